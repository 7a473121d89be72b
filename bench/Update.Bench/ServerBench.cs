namespace Quillmarsh.Update.Bench;

/// <summary>
/// The development server's resource files against nginx serving the same folder with the same
/// certificate: curl fetches each set from one and then the other (the order swapped every round),
/// on one connection and on eight; the figure is the median of the per-round throughput ratios.
/// </summary>
internal static class ServerBench
{
    private const string Domain = "res.quillmarsh.test";

    public static int Run(int rounds)
    {
        var root = Directory.CreateTempSubdirectory("qm-server-bench-").FullName;
        try
        {
            var publish = Path.Combine(root, "publish");
            Directory.CreateDirectory(publish);
            using var server = ServerProcess.Start(root, publish, Domain);
            using var nginx = new Nginx(publish, Path.Combine(root, "cert.pfx"), Domain);
            var ok = true;
            foreach (var set in GamePassBench.Sets)
            {
                var files = GamePassBench.Publish(publish, set.Count, set.Size);
                var bytes = (double)set.Count * set.Size;
                foreach (int parallel in new[] { 1, 8 })
                {
                    var ratios = new List<double>();
                    var ours = new List<double>();
                    var theirs = new List<double>();
                    // One warm-up of each, so that both have the files in the page cache.
                    Curl.Fetch(root, Domain, server.HttpsPort, files, parallel);
                    Curl.Fetch(root, Domain, nginx.Port, files, parallel);
                    for (int round = 0; round < rounds; round++)
                    {
                        double dev, ng;
                        if (round % 2 == 0)
                        {
                            dev = Curl.Fetch(root, Domain, server.HttpsPort, files, parallel);
                            ng = Curl.Fetch(root, Domain, nginx.Port, files, parallel);
                        }
                        else
                        {
                            ng = Curl.Fetch(root, Domain, nginx.Port, files, parallel);
                            dev = Curl.Fetch(root, Domain, server.HttpsPort, files, parallel);
                        }
                        ours.Add(dev);
                        theirs.Add(ng);
                        ratios.Add(ng / dev);
                    }
                    double ratio = Rounds.Median(ratios);
                    bool met = ratio >= 0.9;
                    ok &= met;
                    Console.WriteLine(FormattableString.Invariant(
                        $"{set.Name,-14} {parallel} connection(s): development server {bytes / 1048576 / Rounds.Median(ours),7:F1} MB/s, nginx {bytes / 1048576 / Rounds.Median(theirs),7:F1} MB/s; median of {rounds} per-round ratios {ratio:F2}x nginx (goal >= 0.9){(met ? " OK" : " MISSED")}; load {Rounds.Load()}"));
                }
            }
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
