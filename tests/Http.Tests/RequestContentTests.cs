/*
 * Checks what a request puts on the wire and what its caller gets back, using a loopback server
 * whose echo path returns the received method, host, headers and form fields as lines of text.
 * Other paths return a fixed status text or a counted body of a given size. The harness runs each
 * request to its end, so assertions can read the response, and whatever the callbacks recorded,
 * straight afterwards.
 */
using Quillmarsh.Http.Tests.Support;

namespace Quillmarsh.Http.Tests;

public sealed class RequestContentTests : IAsyncLifetime
{
    private readonly ClientHarness _client = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData(HttpMethods.Get, "GET")]
    [InlineData(HttpMethods.Post, "POST")]
    [InlineData(HttpMethods.Put, "PUT")]
    [InlineData(HttpMethods.Delete, "DELETE")]
    [InlineData(HttpMethods.Patch, "PATCH")]
    [InlineData(HttpMethods.Merge, "MERGE")]
    [InlineData(HttpMethods.Options, "OPTIONS")]
    public void MethodCodeGoesOutAsItsName(HttpMethods method, string name)
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "echo"), method));

        // The line feed is part of the match, so a longer name that merely starts with the
        // expected one would fail.
        Assert.StartsWith("method=" + name + "\n", request.Response!.DataAsText);
    }

    [Fact]
    public void HeadGetsStatusWithoutBody()
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "status/200"), HttpMethods.Head));

        Assert.Equal(200, request.Response!.StatusCode);
        Assert.Empty(request.Response.Data);
    }

    [Fact]
    public void FieldsArriveAsAnEncodedFormInOrder()
    {
        var request = new HttpRequest(new Uri(_server.BaseUrl, "echo"), HttpMethods.Post);
        // Base64 text carries '+', '/' and '=' that a form encoder must escape.
        request.AddField("m", "ab+c/d==");
        request.AddField("name", "飞船 & co");
        _client.Run(request);

        var text = request.Response!.DataAsText;
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", text);
        var fields = text.Split('\n').Where(l => l.StartsWith("field ", StringComparison.Ordinal)).ToArray();
        // The server shows the decoded values, so equal text means the escaping survived the trip,
        // and comparing arrays also fixes the order in which the fields were added.
        Assert.Equal(["field m=ab+c/d==", "field name=飞船 & co"], fields);
    }

    [Fact]
    public void HeadersAndHostAreSent()
    {
        var request = new HttpRequest(new Uri(_server.BaseUrl, "echo"));
        request.AddHeader("Mac", "device-01");
        // An explicit Host header replaces the one derived from the address, while the connection
        // still goes to the loopback server.
        request.AddHeader("Host", "gate.quillmarsh.test");
        _client.Run(request);

        var text = request.Response!.DataAsText;
        Assert.Contains("host=gate.quillmarsh.test\n", text);
        Assert.Contains("Mac: device-01\n", text);
    }

    [Fact]
    public void ResponseHeadersAndTextAreRead()
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "status/200")));

        Assert.Equal("text/plain; charset=utf-8", request.Response!.GetFirstHeaderValue("content-type"));
        Assert.Equal("status 200"u8.ToArray(), request.Response.Data);
    }

    [Fact]
    public void ProgressReachesTheMainThreadInOrderAndEndsAtTheTotal()
    {
        const int size = 300_000;
        // A plain list without a lock is enough, since progress is reported on the main thread, as
        // the thread id in each entry confirms.
        var reports = new List<(long Done, long Total, int Thread, object? Tag)>();
        var request = new HttpRequest(new Uri(_server.BaseUrl, $"bytes/{size}"))
        {
            Tag = "file-a",
            OnDownloadProgress = (r, done, total) => reports.Add((done, total, Environment.CurrentManagedThreadId, r.Tag)),
        };
        // Starts at -1 so that a callback that never ran cannot be mistaken for one that saw zero
        // reports.
        var progressBeforeCallback = -1;
        request.Callback = _ => progressBeforeCallback = reports.Count;
        _client.Run(request);

        Assert.Equal(size, request.Response!.Data.Length);
        // Byte i of this body is i modulo 256, so the last one, at index 299999, must be 223.
        Assert.Equal(unchecked((byte)(size - 1)), request.Response.Data[^1]);
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Equal((size, _client.MainThreadId, (object?)"file-a"), (r.Total, r.Thread, r.Tag)));
        // Sorting the reported counts must change nothing, which means they never went down; equal
        // neighbours are allowed.
        Assert.Equal(reports.Select(r => r.Done).Order(), reports.Select(r => r.Done));
        Assert.Equal(size, reports[^1].Done);
        // The number of reports seen by the callback equals the final number, so no progress came
        // after completion.
        Assert.Equal(reports.Count, progressBeforeCallback);
    }

    [Fact]
    public void BodyPiecesReachTheObserverAsTheyArrive()
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        var pieces = 0;
        var request = new HttpRequest(new Uri(_server.BaseUrl, "bytes/70000"))
        {
            OnDataReceived = (_, piece) =>
            {
                pieces++;
                // The piece is hashed inside the callback, so the test does not depend on its
                // memory staying unchanged afterwards.
                hash.AppendData(piece.Span);
            },
        };
        _client.Run(request);

        Assert.True(pieces > 1);
        // The running hash matches that of the whole body only if the pieces came complete, in
        // order and without repeats.
        Assert.Equal(System.Security.Cryptography.MD5.HashData(request.Response!.Data), hash.GetHashAndReset());
    }

    [Fact]
    public void ObserverThatThrowsFailsTheRequest()
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "bytes/1000"))
        {
            OnDataReceived = (_, _) => throw new IOException("disk full"),
        });

        Assert.Equal(HttpRequestStates.Error, request.State);
        // IsType wants the exact type, so the observer's own exception must be kept on the request
        // and not wrapped in another.
        Assert.IsType<IOException>(request.Exception);
    }
}
