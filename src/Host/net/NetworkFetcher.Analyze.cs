using System.Collections;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.net;

// The whole chain as one step-wise task that reports what it found and stores nothing.
public sealed partial class NetworkFetcher
{
    /// <summary>Runs the whole chain for the gate or resource domain and reports (source, address) once.</summary>
    /// <returns>The step-wise task; the caller runs it or waits for it. It keeps its state to itself, so it may run beside a fetch pass.</returns>
    public IEnumerator AnalyzeDomain(ServerType serverType, string domain, Action<NetworkAddressSource, string> onComplete)
    {
        if (string.IsNullOrEmpty(domain) || NoNetwork)
        {
            onComplete(NetworkAddressSource.Unknown, "");
            yield break;
        }
        if (IsIPAddress(domain))
        {
            onComplete(NetworkAddressSource.DomainIP, domain);
            yield break;
        }

        var cache = GetServerCache(serverType).Split(';');
        if (cache.Length == 2 && cache[0] == domain && cache[1].Length > 0)
        {
            var cached = new TestResult();
            yield return TestAddress(serverType, domain, cache[1], cached);
            if (cached.Passed)
            {
                onComplete(NetworkAddressSource.Cache, cache[1]);
                yield break;
            }
        }

        var direct = new TestResult();
        yield return TestAddress(serverType, domain, domain, direct);
        if (direct.Passed)
        {
            onComplete(NetworkAddressSource.Domain, domain);
            yield break;
        }

        var dplus = new DPlusResult();
        yield return RequestDPlus(domain, dplus);
        string? found = null;
        yield return FirstWorking(serverType, domain, dplus.Candidates, a => found = a);
        if (found is not null)
        {
            onComplete(NetworkAddressSource.DPlus, found);
            yield break;
        }

        var resolved = new List<string>();
        yield return LookUp(domain, resolved);
        yield return FirstWorking(serverType, domain, resolved, a => found = a);
        if (found is not null)
        {
            onComplete(NetworkAddressSource.Dns, found);
            yield break;
        }

        onComplete(NetworkAddressSource.DomainProxy, domain);
    }

    /// <summary>Finds the first candidate that passes its test, or the first one untested when the server needs no test.</summary>
    private IEnumerator FirstWorking(ServerType serverType, string domain, List<string> candidates, Action<string> found)
    {
        foreach (var candidate in candidates)
        {
            if (!NeedCheckAddress(serverType))
            {
                found(candidate);
                yield break;
            }
            var test = new TestResult();
            yield return TestAddress(serverType, domain, candidate, test);
            if (test.Passed)
            {
                found(candidate);
                yield break;
            }
        }
    }
}
