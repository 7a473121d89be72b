/*
 * Checks which end state a request reaches for each way an exchange can go: an answer, a refused
 * connection, two kinds of timeout, or an abort before or during sending. xUnit builds a new
 * instance per test case, so each one has its own client harness and a loopback server whose
 * request count starts at zero. Tests that need only the outcome use Run, which sends and pumps
 * the dispatcher until the request is done; those that look at moments in between call Send and
 * Pump themselves.
 */
using System.Diagnostics;
using Quillmarsh.Http.Tests.Support;

namespace Quillmarsh.Http.Tests;

public sealed class RequestStateTests : IAsyncLifetime
{
    private readonly ClientHarness _client = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// An error status is still an answer: 404 and 503 end as Finished without an exception, and
    /// only IsSuccess sets them apart from 200 and 204.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(404, false)]
    [InlineData(503, false)]
    public void AnyResponseFinishesWithItsStatus(int status, bool success)
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, $"status/{status}")));

        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.NotNull(request.Response);
        Assert.Equal(status, request.Response.StatusCode);
        Assert.Equal(success, request.Response.IsSuccess);
        Assert.Null(request.Exception);
        // A 204 response carries no body, so there is no text to compare.
        if (status != 204)
        {
            Assert.Equal("status " + status, request.Response.DataAsText);
        }
    }

    [Fact]
    public void RefusedConnectionIsAnError()
    {
        var request = _client.Run(new HttpRequest(new Uri($"http://127.0.0.1:{RawListeners.RefusedPort()}/")));

        // The reverse of an error status: with no answer at all, Response stays null and Exception
        // holds the cause.
        Assert.Equal(HttpRequestStates.Error, request.State);
        Assert.Null(request.Response);
        Assert.NotNull(request.Exception);
    }

    [Fact]
    public void ServerThatNeverAnswersTimesOutAfterTheRequestTimeout()
    {
        using var silent = new RawListeners.Silent();
        var clock = Stopwatch.StartNew();

        var request = _client.Run(new HttpRequest(new Uri($"http://127.0.0.1:{silent.Port}/"))
        {
            Timeout = TimeSpan.FromMilliseconds(400),
        });

        Assert.Equal(HttpRequestStates.TimedOut, request.State);
        Assert.Null(request.Response);
        // The clock starts before the send, so about 0.4 s is expected. The lower bound allows for
        // timer inaccuracy, and the upper one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.35, 5);
        // One accepted connection shows that the time ran out while waiting for the answer, not
        // while connecting, and that the client did not connect again.
        Assert.Equal(1, silent.Accepted);
    }

    [Fact]
    public void ConnectionThatNeverOpensHitsTheConnectionTimeout()
    {
        using var unaccepting = new RawListeners.Unaccepting();

        // Pump gives up after 10 s, so the 20 s request timeout cannot end this test in time; only
        // the connection timeout can.
        var request = _client.Run(new HttpRequest(new Uri($"http://127.0.0.1:{unaccepting.Port}/"))
        {
            Timeout = TimeSpan.FromSeconds(20),
            ConnectTimeout = TimeSpan.FromMilliseconds(300),
        });

        Assert.Equal(HttpRequestStates.ConnectionTimedOut, request.State);
        Assert.IsType<ConnectTimeoutException>(FindInner<ConnectTimeoutException>(request.Exception));
    }

    [Fact]
    public void RequestTimeoutStillAppliesWhileTheConnectionIsOpening()
    {
        using var unaccepting = new RawListeners.Unaccepting();

        // The limits are swapped here: the connection may take 20 s, so the 300 ms request timeout
        // has to cover the connecting phase as well.
        var request = _client.Run(new HttpRequest(new Uri($"http://127.0.0.1:{unaccepting.Port}/"))
        {
            Timeout = TimeSpan.FromMilliseconds(300),
            ConnectTimeout = TimeSpan.FromSeconds(20),
        });

        Assert.Equal(HttpRequestStates.TimedOut, request.State);
    }

    [Fact]
    public void AbortWhileOnTheWireEndsAbortedWithOneCallback()
    {
        using var silent = new RawListeners.Silent();
        var calls = 0;
        var request = new HttpRequest(new Uri($"http://127.0.0.1:{silent.Port}/"), callback: _ => calls++);
        request.Send(_client.Service);
        // Both conditions matter: the accept proves that the connection reached the listener, and
        // Processing that the client no longer counts the request as queued.
        _client.Pump(() => silent.Accepted == 1 && request.State == HttpRequestStates.Processing);

        request.Abort();
        _client.Pump(() => request.IsDone);
        // A second abort must change nothing. RunPending then delivers whatever it might have
        // queued, so an extra callback would show up in the count.
        request.Abort();
        _client.Dispatcher.RunPending();

        Assert.Equal(HttpRequestStates.Aborted, request.State);
        Assert.Null(request.Response);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AbortBeforeSendingMakesNoRequest()
    {
        var request = new HttpRequest(new Uri(_server.BaseUrl, "status/200"));
        request.Abort();

        // No pumping is needed: a request that was not sent becomes Aborted inside the call
        // itself.
        Assert.Equal(HttpRequestStates.Aborted, request.State);
        Assert.Throws<InvalidOperationException>(() => request.Send(_client.Service));
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void OutcomeAndCallbackArriveOnlyThroughTheDispatcher()
    {
        // Managed thread ids are positive, so -1 means that the callback has not run.
        var callbackThread = -1;
        var request = new HttpRequest(new Uri(_server.BaseUrl, "status/200"),
            callback: _ => callbackThread = Environment.CurrentManagedThreadId);
        request.Send(_client.Service);

        // Without pumping, the request can reach the server but must not look finished.
        SpinWait.SpinUntil(() => _server.RequestCount == 1 && _client.Dispatcher.Pending > 0, TimeSpan.FromSeconds(10));
        Assert.False(request.IsDone);
        Assert.Equal(-1, callbackThread);

        _client.Pump(() => request.IsDone);
        Assert.Equal(_client.MainThreadId, callbackThread);
        Assert.Equal(HttpRequestStates.Finished, request.State);
    }

    [Fact]
    public void RequestIsSentOnlyOnce()
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "status/200")));

        Assert.Throws<InvalidOperationException>(() => request.Send(_client.Service));
        // A request that was sent is closed to changes too: headers and form fields are refused
        // just like a second Send.
        Assert.Throws<InvalidOperationException>(() => request.AddHeader("Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.AddField("late", "1"));
    }

    /// <summary>
    /// Looks at the exception itself first, then follows InnerException inwards. If the outer
    /// exception merely wraps a T, the second pass returns that T; a null argument or a chain
    /// without a T gives null, which makes the caller's IsType fail.
    /// </summary>
    private static T? FindInner<T>(Exception? e)
        where T : Exception
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }
        return null;
    }
}
