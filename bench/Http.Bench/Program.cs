using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography;
using Quillmarsh.DevServer;
using Quillmarsh.Http;

// Compares 1,000 sequential small requests to the development server through Quillmarsh.Http
// (pool thread, main-thread dispatch, state tracking) with a plain HttpClient loop, in the same
// run and against the same server. The baseline is the usual async loop (send, await, read the body).
// Each round runs 1,000 of each, interleaved in blocks of 50; the median of the per-round ratios is
// compared with the limit. Exits 1 when the ratio reaches the limit.
const int requestsPerRound = 1000;
// Each round interleaves the two loops in blocks, so that a load change on the machine hits both alike.
const int blockSize = 50;
const int rounds = 21;
const double limit = 1.2;

var folder = Directory.CreateTempSubdirectory("quillmarsh-http-bench-").FullName;
try
{
    var publish = Directory.CreateDirectory(Path.Combine(folder, "publish")).FullName;
    File.WriteAllText(Path.Combine(publish, "gamelaunchfiles.dat"), "lua/main.lua|0123456789abcdef0123456789abcdef|1024\n");
    // Throw-away keys: the benchmark only fetches a resource file, the keys merely satisfy the options.
    var options = new DevServerOptions
    {
        AesIV = RandomDigits(16),
        EntryP = RandomDigits(16),
        DPlusKey = RandomDigits(8),
        DPlusId = "1",
        HttpPort = -1,
        CertificatePath = Path.Combine(folder, "cert.pfx"),
        CertificateNames = ["res.quillmarsh.test"],
        PublishFolder = publish,
        ResourcePostfix = "res",
    };
    await using var server = await DevelopmentServer.StartAsync(options);
    var url = new Uri(server.BaseUrl, "res/gamelaunchfiles.dat?v=157");
    var fingerprint = server.CertificateFingerprint;

    var dispatcher = new QueuedDispatcher();
    using var service = new HttpService(dispatcher, new HttpServiceOptions { TrustedCertificateFingerprints = [fingerprint] });
    using var plain = new HttpClient(new SocketsHttpHandler
    {
        UseProxy = false,
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == SslPolicyErrors.None
                || (errors == SslPolicyErrors.RemoteCertificateChainErrors
                    && certificate?.GetCertHashString(HashAlgorithmName.SHA256) == fingerprint),
        },
    });

    long ours = 0, theirs = 0;
    TimeSpan RunOurs(int count)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var request = new HttpRequest(url);
            request.AddHeader("Host", "res.quillmarsh.test");
            request.Send(service);
            // The bench thread plays the engine's main thread, which polls its queue every frame rather
            // than sleeping on it: spin on the queue so that thread wake-up latency is not what is measured.
            var spin = new SpinWait();
            while (!request.IsDone)
            {
                if (dispatcher.RunPending() == 0)
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                }
            }
            if (request.Response?.IsSuccess != true)
            {
                throw new InvalidOperationException($"request {i} ended {request.State}");
            }
            ours += request.Response.Data.Length;
        }
        return clock.Elapsed;
    }
    async Task<TimeSpan> RunPlainAsync(int count)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            message.Headers.Host = "res.quillmarsh.test";
            using var response = await plain.SendAsync(message);
            if (!response.IsSuccessStatusCode)
            {
                throw new InvalidOperationException($"request {i} answered {(int)response.StatusCode}");
            }
            theirs += (await response.Content.ReadAsByteArrayAsync()).Length;
        }
        return clock.Elapsed;
    }
    TimeSpan RunPlain(int count) => RunPlainAsync(count).GetAwaiter().GetResult();

    // Warm both paths (connections, TLS sessions, JIT) before measuring.
    RunOurs(requestsPerRound);
    RunPlain(requestsPerRound);
    var oursTimes = new List<double>();
    var plainTimes = new List<double>();
    for (var round = 0; round < rounds; round++)
    {
        double oursMs = 0, plainMs = 0;
        for (var block = 0; block < requestsPerRound / blockSize; block++)
        {
            if ((round + block) % 2 == 0)
            {
                oursMs += RunOurs(blockSize).TotalMilliseconds;
                plainMs += RunPlain(blockSize).TotalMilliseconds;
            }
            else
            {
                plainMs += RunPlain(blockSize).TotalMilliseconds;
                oursMs += RunOurs(blockSize).TotalMilliseconds;
            }
        }
        oursTimes.Add(oursMs);
        plainTimes.Add(plainMs);
    }
    if (ours != theirs)
    {
        throw new InvalidOperationException("the two loops received different amounts of data");
    }

    var oursMedian = Median(oursTimes);
    var plainMedian = Median(plainTimes);
    // Each round's two loops ran back to back, so their ratio sees the same load on the machine.
    var ratio = Median(oursTimes.Zip(plainTimes, (a, b) => a / b).ToList());
    Console.WriteLine($"{requestsPerRound} sequential HTTPS GETs to the development server, median of {rounds} rounds:");
    Console.WriteLine($"  Quillmarsh.Http : {oursMedian,8:0.0} ms  ({oursMedian * 1000 / requestsPerRound:0.0} us/request)");
    Console.WriteLine($"  plain HttpClient: {plainMedian,8:0.0} ms  ({plainMedian * 1000 / requestsPerRound:0.0} us/request)");
    Console.WriteLine($"  ratio           : {ratio:0.000} (median of the per-round ratios; limit {limit})");
    return ratio < limit ? 0 : 1;
}
finally
{
    Directory.Delete(folder, true);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static string RandomDigits(int count) =>
    string.Concat(Enumerable.Range(0, count).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
