using System.Collections;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.net;

// The driver that goes on after a source that failed, and records what it finds.
public sealed partial class NetworkFetcher
{
    private ServerType _serverType = ServerType.Unknown;
    private string _serverDomain = "";
    private Action<string>? _finishCallback;
    private int _dplusRequestCount;

    /// <summary>Goes down the chain from the source after <paramref name="curSource"/> until one yields an address, records it and calls back.</summary>
    /// <remarks>
    /// One pass at a time: a new call replaces the server, domain and callback of the one before.
    /// After a source that has no successor (<see cref="HasNextAddressSource"/> is false, or
    /// <see cref="NetworkAddressSource.Domain"/>) nothing happens and no callback is made.
    /// </remarks>
    public void FetchNextNetworkAddress(ServerType serverType, string domain, NetworkAddressSource curSource, Action<string>? finishCallback)
    {
        _serverType = serverType;
        _serverDomain = domain ?? "";
        _finishCallback = finishCallback;
        if (string.IsNullOrEmpty(domain) || NoNetwork)
        {
            Finish("", NetworkAddressSource.None, caching: false);
            return;
        }

        switch (PeekNextAddressSource(curSource, domain))
        {
            case NetworkAddressSource.DomainIP:
                CleanServerCache(serverType);
                Finish(domain, NetworkAddressSource.DomainIP, caching: false);
                break;
            case NetworkAddressSource.Cache:
                CacheStep();
                break;
            case NetworkAddressSource.DPlus:
                CleanServerCache(serverType);
                _dplusRequestCount = 0;
                StartStep(DPlusStep());
                break;
            case NetworkAddressSource.Dns:
                CleanServerCache(serverType);
                StartStep(ResolverStep());
                break;
            case NetworkAddressSource.DomainProxy:
                CleanServerCache(serverType);
                Finish(domain, NetworkAddressSource.DomainProxy, caching: false);
                break;
        }
    }

    /// <summary>Takes the cached address for this very domain untested; a stale entry for another domain is cleared.</summary>
    private void CacheStep()
    {
        var cache = GetServerCache(_serverType);
        if (cache.Length > 0)
        {
            var parts = cache.Split(';');
            if (parts.Length == 2 && parts[0] == _serverDomain && parts[1].Length > 0)
            {
                Finish(parts[1], NetworkAddressSource.Cache, caching: false);
                return;
            }
            CleanServerCache(_serverType);
        }
        StartStep(DPlusStep());
    }

    private void StartStep(IEnumerator step)
    {
        if (!IsActiveAndEnabled)
        {
            // A step-wise task cannot run on an inactive component.
            Finish("", NetworkAddressSource.None, caching: false);
            return;
        }
        StartTask(step);
    }

    private IEnumerator DPlusStep()
    {
        var dplus = new DPlusResult();
        yield return RequestDPlus(_serverDomain, dplus);
        if (!dplus.Succeeded)
        {
            Util.Log("d+ failed, state: " + StateText(dplus.Request));
            _dplusRequestCount++;
            StartStep(_dplusRequestCount >= DPLUS_REQUEST_LIMIT ? ResolverStep() : DPlusStep());
            yield break;
        }
        Util.Log("d+ count:" + (_dplusRequestCount + 1) + "; result: " + dplus.Text);
        foreach (var candidate in dplus.Candidates)
        {
            if (!NeedCheckAddress(_serverType))
            {
                Finish(candidate, NetworkAddressSource.DPlus, caching: true);
                yield break;
            }
            var test = new TestResult();
            yield return TestAddress(_serverType, _serverDomain, candidate, test);
            if (test.Passed)
            {
                Util.Log("d+ test url: " + test.Url + "; test successed");
                Finish(candidate, NetworkAddressSource.DPlus, caching: true);
                yield break;
            }
            Util.Log("d+ test url: " + test.Url + "; test failed with state: " + StateText(test.Request));
        }
        StartStep(ResolverStep());
    }

    private IEnumerator ResolverStep()
    {
        var candidates = new List<string>();
        yield return LookUp(_serverDomain, candidates);
        foreach (var candidate in candidates)
        {
            if (!NeedCheckAddress(_serverType))
            {
                Finish(candidate, NetworkAddressSource.Dns, caching: true);
                yield break;
            }
            var test = new TestResult();
            yield return TestAddress(_serverType, _serverDomain, candidate, test);
            if (test.Passed)
            {
                Finish(candidate, NetworkAddressSource.Dns, caching: true);
                yield break;
            }
            Util.Log("dns test url: " + test.Url + "; test failed with state: " + StateText(test.Request));
        }
        Finish(_serverDomain, NetworkAddressSource.DomainProxy, caching: false);
    }

    private void Finish(string address, NetworkAddressSource source, bool caching)
    {
        if (caching)
        {
            SetServerCache(_serverType, _serverDomain + ";" + address);
        }
        SetServerAddress(_serverType, address, source);
        _finishCallback?.Invoke(address);
    }
}
