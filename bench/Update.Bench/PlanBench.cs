/*
 * Times UpdatePlanner.PlanRemote on generated index texts and compares it with a simple
 * split-and-dictionary version of the same decision. Run builds three copies of one index, writes
 * the stored copy to disk, warms both variants up, then takes the median of 21 runs of each. Both
 * variants check that every line landed in exactly one group by count, so a run that loses lines
 * throws instead of giving a time. Only the planner's median decides the exit code; the baseline
 * is there for scale.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Host.update;

namespace Quillmarsh.Update.Bench;

/// <summary>Times planning a large index: the remote and packaged texts parsed, the stored file read, the plan made.</summary>
internal static class PlanBench
{
    public static int Run(int lines)
    {
        var folder = Directory.CreateTempSubdirectory("qm-plan-bench-").FullName;
        try
        {
            var (remote, packaged, stored) = MakeIndexes(lines);
            // The planner takes the stored index as a path, so reading this file is part of both
            // timings.
            var storedPath = Path.Combine(folder, "gamefiles.dat");
            File.WriteAllText(storedPath, stored);
            // The server's and the package's copies arrive as bytes.
            var remoteBytes = Encoding.UTF8.GetBytes(remote);
            var packagedBytes = Encoding.UTF8.GetBytes(packaged);

            double Plan()
            {
                var watch = Stopwatch.StartNew();
                var error = UpdatePlanner.PlanRemote(remoteBytes, packagedBytes, storedPath, "gamelaunchfiles.dat", "gamefiles.dat", out var plan).ToText();
                watch.Stop();
                // Error text or a total other than the line count makes the timing worthless, so
                // the run stops.
                if (error.Length > 0 || plan!.unchangedFiles.Count + plan.extractFiles.Count + plan.downloadFiles.Count != lines)
                {
                    throw new InvalidOperationException("the plan lost lines: " + error);
                }
                return watch.Elapsed.TotalMilliseconds;
            }

            // Starts from the decoded strings for the remote and packaged copies, while Plan is
            // given their bytes.
            double Baseline()
            {
                // A plain reading: split the texts into arrays, fill dictionaries, compare.
                var watch = Stopwatch.StartNew();
                var r = PlainParse(remote);
                var p = PlainParse(packaged);
                var s = PlainParse(File.ReadAllText(storedPath));
                int unchanged = 0, extract = 0, download = 0;
                // The order of the tests matters: a stored file with the right digest needs
                // nothing, even if the package has it too; the package comes next, and download is
                // what remains.
                foreach (var (path, (md5, _)) in r)
                {
                    if (s.TryGetValue(path, out var x) && x.Md5 == md5)
                    {
                        unchanged++;
                    }
                    else if (p.TryGetValue(path, out var y) && y.Md5 == md5)
                    {
                        extract++;
                    }
                    else
                    {
                        download++;
                    }
                }
                watch.Stop();
                if (unchanged + extract + download != lines)
                {
                    throw new InvalidOperationException("baseline lost lines");
                }
                return watch.Elapsed.TotalMilliseconds;
            }

            // Warm-up runs, whose times are dropped, so that compilation does not weigh on the
            // medians.
            for (var i = 0; i < 5; i++)
            {
                Plan();
                Baseline();
            }
            var ours = Median(Enumerable.Range(0, 21).Select(_ => Plan()));
            var plain = Median(Enumerable.Range(0, 21).Select(_ => Baseline()));
            Console.WriteLine($"plan of a {lines:N0}-line index (3 copies parsed + plan): median {ours:F1} ms (goal < 50 ms) {(ours < 50 ? "OK" : "MISSED")}");
            Console.WriteLine($"plain split + dictionary reading of the same:          median {plain:F1} ms   (ratio {ours / plain:F2})");
            return ours < 50 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Keeps only lines with exactly three fields, which also drops the empty piece after the final
    /// newline. TryAdd keeps the first of duplicate paths, and a size that is not a number throws.
    /// </summary>
    private static Dictionary<string, (string Md5, long Size)> PlainParse(string text)
    {
        var map = new Dictionary<string, (string, long)>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split('|');
            if (parts.Length == 3)
            {
                map.TryAdd(parts[0], (parts[1], long.Parse(parts[2], CultureInfo.InvariantCulture)));
            }
        }
        return map;
    }

    /// <summary>
    /// Takes the middle element, index 10 of the 21 values used here. An even count would give the
    /// upper of the two middle values, and an empty sequence throws.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Makes the three copies of a game index: the stored copy has 90 % of the files current, the package half of them.</summary>
    private static (string Remote, string Packaged, string Stored) MakeIndexes(int lines)
    {
        // A fixed seed gives the same indexes on every run with the same line count.
        var random = new Random(42);
        var remote = new StringBuilder();
        var packaged = new StringBuilder();
        var stored = new StringBuilder();
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns.
        Span<byte> seed = stackalloc byte[8];
        for (var i = 0; i < lines; i++)
        {
            // For i = 12345 this gives "assets/26/bundle_012345.kesti3d"; the number keeps each
            // path unique.
            var path = $"assets/{i % 97}/bundle_{i:D6}{(i % 3 == 0 ? ".kesti3d" : ".lua.bytes")}";
            random.NextBytes(seed);
            var md5 = Convert.ToHexStringLower(MD5.HashData(seed));
            var size = random.NextInt64(100, 20_000_000);
            remote.Append(path).Append('|').Append(md5).Append('|').Append(size).Append('\n');
            // Every tenth line gets a digest starting with "0", which differs unless the real one
            // starts with 0 already, about one in sixteen. These lines are all even, so the
            // package holds the current digest for each: the baseline counts them as extract, and
            // download stays 0.
            var storedMd5 = i % 10 == 0 ? "0" + md5[1..] : md5;
            stored.Append(path).Append('|').Append(storedMd5).Append('|').Append(size).Append('\n');
            if (i % 2 == 0)
            {
                packaged.Append(path).Append('|').Append(md5).Append('|').Append(size).Append('\n');
            }
        }
        return (remote.ToString(), packaged.ToString(), stored.ToString());
    }
}
