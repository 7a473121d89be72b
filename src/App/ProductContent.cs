using System.Globalization;
using Quillmarsh.Pack;

namespace Quillmarsh.App;

/// <summary>
/// The sample game's content for the default run: built with the content pipeline from the
/// source folder "content" when missing or stale, published for the development server, and laid
/// out as a package that ships only the launch files (so a fresh device downloads the game files).
/// </summary>
/// <remarks>
/// Everything lands in "build/sample" beside the source folder. Several programs may start at
/// once (tests run in parallel): the build is done under an exclusive lock file, and a program that
/// finds the content current uses it as it is.
/// </remarks>
public sealed class ProductContent
{
    /// <summary>The settings file the package ships, inside the source's "StreamingAssets".</summary>
    public const string SettingsFileName = "settings.json";

    private ProductContent(string source, string root, int version)
    {
        Source = source;
        Root = root;
        ResourceVersion = version;
    }

    /// <summary>The content source folder.</summary>
    public string Source { get; }

    /// <summary>The build folder ("build/sample").</summary>
    public string Root { get; }

    /// <summary>The resource version of the build.</summary>
    public int ResourceVersion { get; }

    /// <summary>The application data folder of the product: its "StreamingAssets" is the package content.</summary>
    public string ContentDir => Path.Combine(Root, "app");

    /// <summary>The package content folder.</summary>
    public string PackageContent => Path.Combine(ContentDir, "StreamingAssets");

    /// <summary>The folder the development server publishes (the files of this resource version).</summary>
    public string PublishedVersion => Path.Combine(Root, "publish", ResourceVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>The development server's certificate, kept with the build.</summary>
    public string CertificatePath => Path.Combine(Root, "devserver-cert.pfx");

    /// <summary>What the last call of <see cref="Ensure"/> did: "built" or "current".</summary>
    public string Outcome { get; private set; } = "";

    /// <summary>Finds the content source: the folder named by QUILLMARSH_CONTENT, else "content" with a "pack.json" in the working folder or above the program.</summary>
    public static string? FindSource()
    {
        var named = Environment.GetEnvironmentVariable("QUILLMARSH_CONTENT");
        if (!string.IsNullOrEmpty(named))
        {
            return File.Exists(Path.Combine(named, "pack.json")) ? Path.GetFullPath(named) : null;
        }
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "pack.json")))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    /// <summary>The listing of a source folder's files that <see cref="Ensure"/> compares with its record, being made on the thread pool.</summary>
    /// <param name="Source">The source folder, full path.</param>
    /// <param name="Files">The listing.</param>
    public sealed record SourceListing(string Source, Task<string> Files);

    /// <summary>Starts listing the source folder's files on the thread pool (it only reads), so that <see cref="Ensure"/> finds the listing made.</summary>
    /// <remarks>The first listing of a process costs a start tens of milliseconds (the file system's first use), which the main thread spends making the engine meanwhile.</remarks>
    public static SourceListing ListInBackground(string source)
    {
        source = Path.GetFullPath(source);
        return new SourceListing(source, Task.Run(() => Listing(source)));
    }

    /// <summary>Makes the content current for the source folder; raises <see cref="PackException"/> on bad content and <see cref="IOException"/> when it cannot be written.</summary>
    /// <param name="source">The content source folder.</param>
    /// <param name="root">The build folder; by default QUILLMARSH_BUILD, else "build/sample" beside the source.</param>
    /// <param name="listed">The listing of the source started earlier (<see cref="ListInBackground"/>), if any.</param>
    public static ProductContent Ensure(string source, string? root = null, SourceListing? listed = null)
    {
        source = Path.GetFullPath(source);
        var named = Environment.GetEnvironmentVariable("QUILLMARSH_BUILD");
        root = Path.GetFullPath(root ?? (string.IsNullOrEmpty(named) ? Path.Combine(Path.GetDirectoryName(source)!, "build", "sample") : named));
        Directory.CreateDirectory(root);
        using (AcquireLock(Path.Combine(root, ".lock")))
        {
            // While every source file keeps its size and time of change, the last full check stands.
            // A listing made before the lock serves too: the build below reads the files after it,
            // so a change made meanwhile still shows as a change next time.
            string listing = listed is not null && listed.Source == source ? listed.Files.GetAwaiter().GetResult() : Listing(source);
            string listingFile = Path.Combine(root, ListingFileName);
            if (ReadListing(listingFile, listing) is int known)
            {
                var checkedBefore = new ProductContent(source, root, known);
                if (checkedBefore.OutputsPresent())
                {
                    checkedBefore.Outcome = "current";
                    return checkedBefore;
                }
            }
            var content = new ProductContent(source, root, ReadVersion(source));
            content.Outcome = content.BuildIfStale() ? "built" : "current";
            WriteListing(listingFile, content.ResourceVersion, listing);
            return content;
        }
    }

    // The record of the last full check: the resource version, then the pipeline's build and one
    // line per source file (its path, size and time of change).
    private const string ListingFileName = ".source-listing";

    private static string Listing(string source)
    {
        var text = new System.Text.StringBuilder();
        text.Append("pipeline ").Append(typeof(ContentPipeline).Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            text.Append(Path.GetRelativePath(source, file)).Append('|').Append(info.Length.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    // The resource version the record names when the rest of it is the listing, else null.
    private static int? ReadListing(string file, string listing)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int end = text.IndexOf('\n');
        return end > 0 && text.AsSpan(end + 1).SequenceEqual(listing)
            && int.TryParse(text.AsSpan(0, end), NumberStyles.Integer, CultureInfo.InvariantCulture, out int version) ? version : null;
    }

    private static void WriteListing(string file, int version, string listing)
    {
        try
        {
            File.WriteAllText(file + ".tmp", version.ToString(CultureInfo.InvariantCulture) + "\n" + listing);
            File.Move(file + ".tmp", file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the record the next start checks in full again.
        }
    }

    // What a full check found is still there: the package's index and the stamps of the build and the publish.
    private bool OutputsPresent() =>
        File.Exists(Path.Combine(PackageContent, AppIndex))
        && File.Exists(Path.Combine(Root, "full", "StreamingAssets", ContentPipeline.SourceStampFile))
        && File.Exists(Path.Combine(PublishedVersion, ContentPipeline.SourceStampFile));

    private bool BuildIfStale()
    {
        var options = new PackOptions
        {
            Source = Source,
            Output = Path.Combine(Root, "full", "StreamingAssets"),
            Publish = Path.Combine(Root, "publish"),
            ResourceVersion = ResourceVersion,
            Progress = false,
            Quiet = true,
        };
        var shipped = Path.Combine(Source, "StreamingAssets");
        if (ContentPipeline.IsUpToDate(options) && File.Exists(Path.Combine(PackageContent, AppIndex)) && ShippedFilesCurrent(shipped))
        {
            return false;
        }
        ContentPipeline.Build(options);
        MakePackage(options.Output, shipped);
        return true;
    }

    // The files the package ships as they are (the settings, the device profile): each must be in
    // the package with the same bytes.
    private bool ShippedFilesCurrent(string shipped) =>
        !Directory.Exists(shipped) || Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories).All(file =>
        {
            var copy = Path.Combine(PackageContent, Path.GetRelativePath(shipped, file));
            return File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(file));
        });

    private const string AppIndex = "gamelaunchfiles.dat";
    private const string GameIndex = "gamefiles.dat";

    // The package holds the launch files, their index and the files of the source's
    // "StreamingAssets" (settings, device profile); the game files stay on the
    // resource server. Built beside the old package and swapped in, so a reader never sees half.
    private void MakePackage(string full, string shipped)
    {
        var next = PackageContent + ".next";
        if (Directory.Exists(next))
        {
            Directory.Delete(next, true);
        }
        Directory.CreateDirectory(next);
        var gameFiles = File.ReadAllLines(Path.Combine(full, GameIndex))
            .Select(line => line.Split('|')[0])
            .Where(p => p.Length > 0)
            .ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(full, file).Replace('\\', '/');
            if (relative == GameIndex || gameFiles.Contains(relative) || relative.StartsWith('.'))
            {
                continue;
            }
            var target = Path.Combine(next, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (Directory.Exists(shipped))
        {
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(next, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
        var old = PackageContent + ".old";
        if (Directory.Exists(old))
        {
            Directory.Delete(old, true);
        }
        if (Directory.Exists(PackageContent))
        {
            Directory.Move(PackageContent, old);
        }
        Directory.CreateDirectory(ContentDir);
        Directory.Move(next, PackageContent);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, true);
        }
    }

    // The version pack.json names (1 when it names none), as the pipeline reads it.
    private static int ReadVersion(string source)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(source, "pack.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.TryGetProperty("resourceVersion", out var v) && v.TryGetInt32(out var n) ? n : 1;
    }

    private static FileStream AcquireLock(string path)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }
}
