using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Formats;
using Quillmarsh.Host.util;
using Quillmarsh.Http;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.net;

/// <summary>Finds, for the gate or resource domain, an address at which that server really answers, and says how it was found.</summary>
/// <remarks>
/// The sources are tried in a fixed order: the domain when it is an IP address, the cached address,
/// the domain itself, the DPlus HTTP DNS service, the device's resolver, and last the domain through
/// the HTTP proxy. Every candidate IP of the gate or resource server is proven by a test request
/// that goes to the IP and names the domain in "Host". <see cref="AnalyzeDomain"/> runs the whole
/// chain and reports; <see cref="FetchNextNetworkAddress"/> goes on after a source that failed and
/// records what it finds. Candidates are tried one after another, never in parallel.
/// </remarks>
public sealed partial class NetworkFetcher : Component
{
    /// <summary>Tag offered to the scripts.</summary>
    public const string TAG = "NetworkFetcher";

    /// <summary>DPlus requests are always encrypted.</summary>
    public const bool DPLUS_ENCRYPT_ENABLE = true;

    /// <summary>DPlus requests per pass of the chain.</summary>
    public const int DPLUS_REQUEST_LIMIT = 1;

    /// <summary>The device's resolver as the address chain asks it: the system resolver unless replaced (tests do).</summary>
    public static IAddressResolver Resolver { get => FetcherValues.Of.Resolver; set => FetcherValues.Of.Resolver = value; }

    /// <summary>The live component, set when it is created and cleared when it is destroyed; scripts may replace it.</summary>
    public static NetworkFetcher? Instance { get => FetcherValues.Of.Instance; set => FetcherValues.Of.Instance = value; }

    /// <summary>Base of every DPlus request: "http://" and the service's address, from the settings file.</summary>
    public static string DPLUS_URL => HostSettings.Current.DPlusUrl.TrimEnd('/');

    /// <summary>The DPlus account id, from the settings file.</summary>
    public static string DPLUS_ID => HostSettings.Current.DPlusId;

    /// <summary>The DPlus account's 8-character DES key, from the settings file.</summary>
    public static string DPLUS_KEY => HostSettings.Current.DPlusKey;

    /// <summary>The method of the test requests of the server being fetched.</summary>
    public HttpMethods currentHttpMethod => GetHttpMethod(_serverType);

    /// <summary>Gives the method of a server's test request: GET for the resource server, POST for the others.</summary>
    public static HttpMethods GetHttpMethod(ServerType serverType) =>
        serverType == ServerType.Resource ? HttpMethods.Get : HttpMethods.Post;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        Instance = this;
        ResetAddress();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private bool NoNetwork => Engine.Device.Reachability == NetworkReachability.NotReachable;

    /// <summary>The outcome of one test request.</summary>
    private sealed class TestResult
    {
        public bool Passed;
        public string Url = "";
        public HttpRequest? Request;
    }

    /// <summary>The outcome of one DPlus request.</summary>
    private sealed class DPlusResult
    {
        public bool Succeeded;
        public HttpRequest? Request;
        public string Text = "";
        public List<string> Candidates = [];
    }

    /// <summary>Sends the test request of a server to an address, naming the domain in "Host".</summary>
    private IEnumerator TestAddress(ServerType serverType, string domain, string address, TestResult result)
    {
        result.Url = GetCheckUrl(serverType, address);
        HttpRequest request;
        try
        {
            request = new HttpRequest(new Uri(result.Url, UriKind.Absolute), GetHttpMethod(serverType))
            {
                Timeout = HttpManager.Seconds(HttpManager.TestAddressTimeout),
            };
        }
        catch (UriFormatException)
        {
            // A candidate that makes no URL fails its test like one that does not answer.
            yield break;
        }
        request.AddHeader("Host", domain);
        result.Request = request;
        yield return HostHttp.Send(request, Engine);
        result.Passed = HttpRequestOperation.Succeeded(request);
    }

    /// <summary>Asks the DPlus service for the domain's addresses.</summary>
    private IEnumerator RequestDPlus(string domain, DPlusResult result)
    {
        var request = new HttpRequest(
            new Uri(DPLUS_URL + "/d?dn=" + DataDecode.EncryptDNS(domain, DPLUS_KEY) + "&id=" + Uri.EscapeDataString(DPLUS_ID), UriKind.Absolute))
        {
            Timeout = HttpManager.Seconds(HttpManager.FetchAddressTimeout),
        };
        result.Request = request;
        yield return HostHttp.Send(request, Engine);
        if (!HttpRequestOperation.Succeeded(request))
        {
            yield break;
        }
        result.Succeeded = true;
        result.Text = DataDecode.DecryptDNS(request.Response!.DataAsText, DPLUS_KEY);
        foreach (var piece in result.Text.Split(';'))
        {
            var candidate = CandidateOf(piece.Trim());
            if (candidate is not null)
            {
                result.Candidates.Add(candidate);
            }
        }
    }

    /// <summary>Looks the domain up with the device's resolver, waiting at most the fetch time-out; late answers are ignored.</summary>
    /// <remarks>The wait yields frame by frame rather than blocking the main thread; the bound is the same.</remarks>
    private static IEnumerator LookUp(string domain, List<string> candidates)
    {
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Resolver.GetHostAddressesAsync(domain, CancellationToken.None);
        }
        catch (Exception e)
        {
            Util.Log("get ip address by local dns, exception: " + e);
            yield break;
        }
        var limit = HttpManager.Seconds(HttpManager.FetchAddressTimeout);
        var clock = Stopwatch.StartNew();
        while (!lookup.IsCompleted && clock.Elapsed < limit)
        {
            yield return null;
        }
        if (!lookup.IsCompleted)
        {
            // Abandoned: observe its eventual failure so it is not reported as unobserved.
            _ = lookup.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            yield break;
        }
        if (lookup.IsFaulted || lookup.IsCanceled)
        {
            Util.Log("get ip address by local dns, exception: " + (lookup.Exception?.InnerException ?? lookup.Exception));
            yield break;
        }
        foreach (var address in lookup.Result)
        {
            candidates.Add(AddressText(address));
        }
    }

    /// <summary>Writes an address so that it can stand in a URL: IPv6 in brackets.</summary>
    public static string AddressText(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();

    /// <summary>Takes a piece of a DPlus answer as a candidate when it is an IP address; anything else is no candidate.</summary>
    /// <remarks>The piece becomes the host of a URL, so text that is not an address is never let into one.</remarks>
    private static string? CandidateOf(string piece)
    {
        if (piece.Length == 0 || !IPAddress.TryParse(piece.Trim('[', ']'), out var address))
        {
            return null;
        }
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + piece.Trim('[', ']') + "]" : piece;
    }

    private static string StateText(HttpRequest? request)
    {
        if (request is null)
        {
            return "Error";
        }
        var text = request.State.ToString();
        return request.Response is null ? text : text + "; status code: " + request.Response.StatusCode;
    }

    // The values behind the static names above, one set per host context.
    private sealed class FetcherValues
    {
        public static FetcherValues Of => HostContext.Current.Part<FetcherValues>();

        public IAddressResolver Resolver = new SystemAddressResolver();
        public NetworkFetcher? Instance;
    }
}
