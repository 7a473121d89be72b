/*
 * Writes a set of bundles under the harness's folder, chained so that each depends on the one
 * before it, plus the description file that records those links. It then times a plain read of the
 * files, a synchronous load, an asynchronous load driven by engine steps, and an unload. A run is
 * a delegate that returns an empty string on success or an error text, which Measure and Check
 * turn into an exception. Loaded bundles are counted through a static call, so a run's bundles
 * must be released before the next run counts its own.
 */
using System.Collections;
using System.Diagnostics;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Host.assets;

// Loads 500 bundles in dependency chains through the load provider, synchronously and
// asynchronously, against reading the same files' bytes in a plain loop, all in one run.
// Usage: dotnet run -c Release --project bench/Assets.Bench [-- --chains N --depth N --rounds N]
var chains = Arg("--chains", 50);
var depth = Arg("--depth", 10);
var rounds = Arg("--rounds", 7);
var count = chains * depth;

using var h = new EngineHarness();
var root = Path.Combine(h.Folder, "res");
Directory.CreateDirectory(root);
var description = new XAssetDescription();
// The fixed seed gives the same bundle contents on every run with the same arguments.
var rng = new Random(7);
var files = new List<string>();
var tops = new List<string>();
long totalBytes = 0;
for (var c = 0; c < chains; c++)
{
    for (var d = 0; d < depth; d++)
    {
        var name = $"chain{c:D3}/b{d:D2}";
        if (d > 0)
        {
            description.AddDependencies(name, [$"chain{c:D3}/b{d - 1:D2}"]);
        }
        var writer = new BundleWriter();
        var text = new byte[4096];
        rng.NextBytes(text);
        for (var i = 0; i < text.Length; i++)
        {
            // Folds a random byte into a lowercase letter: 200 % 26 is 18, which gives 's'.
            text[i] = (byte)('a' + text[i] % 26);
        }
        var blob = new byte[16384];
        rng.NextBytes(blob);
        writer.Add(new BundleAssetEntry { Name = "text", Kind = BundleAssetKind.Text, Path = "data/text.txt" }, text);
        writer.Add(new BundleAssetEntry { Name = "blob", Kind = BundleAssetKind.Bytes, Path = "data/blob.png" }, blob);
        var path = Path.Combine(root, name + ".kesti3d");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = writer.Build();
        File.WriteAllBytes(path, bytes);
        totalBytes += bytes.Length;
        files.Add(path);
        description.AddAsset($"{name}/text", name);
    }
    // Only the last link of a chain is requested; the count check after loading demands that its
    // dependencies came with it. At depth 10 that is b09, which has to bring in b00 to b08.
    tops.Add($"chain{c:D3}/b{depth - 1:D2}");
}
XAssetDescriptionFile.Write(Path.Combine(root, XAssetDescriptionFile.FILE_NAME), description);
var runner = h.Create("bench").AddComponent<Runner>();

Console.WriteLine($"{count} bundles ({chains} chains of {depth}), {totalBytes / 1024} KiB in all, {rounds} rounds, median shown");

Func<string> readAll = () =>
{
    long sum = 0;
    foreach (var file in files)
    {
        sum += File.ReadAllBytes(file).Length;
    }
    return sum == totalBytes ? "" : "short read";
};
var plain = Measure(readAll);

// Held outside the delegates so that the cleanup can dispose the provider after the stopwatch has
// been read.
XLoadProvider? current = null;
Func<string> loadAll = () =>
{
    current = NewProvider();
    foreach (var top in tops)
    {
        if (current.LoadBundle(top) is null)
        {
            return "a bundle failed";
        }
    }
    var loaded = AssetBundle.GetAllLoadedAssetBundles().Count;
    return loaded == count ? "" : $"{loaded} loaded";
};
var sync = Measure(loadAll, () => current?.Dispose());

// The goal's figure: reading the files and loading them synchronously in alternating rounds (the
// order swapped every round), the median of the per-round ratios, so the machine's load falls on both alike.
var ratios = new List<double>();
for (var r = 0; r < rounds * 3; r++)
{
    double read = 0, load = 0;
    for (var k = 0; k < 2; k++)
    {
        var sw = Stopwatch.StartNew();
        // Even rounds read first and odd rounds load first: at r = 1, k = 0 compares true with
        // false and loads, then k = 1 compares false with false and reads.
        if ((k == 0) == (r % 2 == 0))
        {
            Check(readAll());
            read = sw.Elapsed.TotalMilliseconds;
        }
        else
        {
            Check(loadAll());
            load = sw.Elapsed.TotalMilliseconds;
            current?.Dispose();
        }
    }
    ratios.Add(load / read);
}
ratios.Sort();

var frames = 0;
var unloadMs = 0.0;
var async = Measure(() =>
{
    var provider = current = NewProvider();
    var tasks = tops.Select(top => runner.StartTask(provider.LoadBundleAsync(top))).ToList();
    // Reset on each run, so the frame count printed in the report belongs to the last round.
    frames = 0;
    while (tasks.Any(t => !t.IsDone))
    {
        h.Step();
        frames++;
        // Bounds the wait, so a task that never completes ends the benchmark with an error instead
        // of a hang.
        if (frames > 100_000)
        {
            return "did not finish";
        }
    }
    var loaded = AssetBundle.GetAllLoadedAssetBundles().Count;
    return loaded == count ? "" : $"{loaded} loaded";
}, () => current?.Dispose());

var unload = Measure(() =>
{
    var provider = NewProvider();
    foreach (var top in tops)
    {
        provider.LoadBundle(top);
    }
    var sw = Stopwatch.StartNew();
    foreach (var top in tops)
    {
        provider.UnloadBundle(top);
    }
    // Timed separately because the figure Measure takes for this delegate covers the load as well.
    unloadMs = sw.Elapsed.TotalMilliseconds;
    return AssetBundle.GetAllLoadedAssetBundles().Count == 0 ? "" : "bundles left loaded";
});

Report("plain File.ReadAllBytes loop", plain, plain);
Report("provider LoadBundle (sync)", sync, plain);
Report($"provider LoadBundleAsync ({frames} frames)", async, plain);
Console.WriteLine($"(unloading all {count} by count after a sync load: {unloadMs:F2} ms, last round)");
Console.WriteLine($"synchronous load against reading the files: median of {ratios.Count} per-round ratios {ratios[ratios.Count / 2]:F2} (goal at most 2), load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}");
return 0;

XLoadProvider NewProvider()
{
    var provider = new XLoadProvider();
    provider.Initialize(root, XAssetDescriptionFile.FILE_NAME);
    return provider;
}

// Runs once untimed as a warm-up, then returns the median of the timed rounds in milliseconds; 7
// rounds take the sorted element 3. Rounds must be at least 1, as an empty list has no middle.
// Cleanup stays outside the timing and comes before the error check, so a failed run is released
// too.
double Measure(Func<string> run, Action? cleanup = null)
{
    var error = run();
    cleanup?.Invoke();
    if (error != "")
    {
        throw new InvalidOperationException(error);
    }
    var times = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        var sw = Stopwatch.StartNew();
        error = run();
        sw.Stop();
        cleanup?.Invoke();
        if (error != "")
        {
            throw new InvalidOperationException(error);
        }
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return times[times.Count / 2];
}

static void Check(string error)
{
    if (error != "")
    {
        throw new InvalidOperationException(error);
    }
}

static void Report(string what, double ms, double baseline) =>
    Console.WriteLine($"{what,-44} {ms,9:F2} ms  {ms / baseline,6:F2}x plain");

int Arg(string name, int fallback)
{
    // Falls back when the name is absent, is the last argument, or is followed by something that
    // is not an integer.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

sealed class Runner : Component
{
}
