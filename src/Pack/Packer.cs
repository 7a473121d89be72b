/*
 * Turns a content source folder into resource files, two index files that list them, and a source
 * stamp. Run drives it all: it checks the target folders, takes the fingerprint, then gathers
 * scripts, built bundles and the asset description in one sorted map from path to bytes. A second
 * set marks which of those paths belong to the launcher, and it alone decides which index lists a
 * file. The helpers raise PackException on bad content, and they all run before the first
 * OutputFolder.Sync. The package folder is written first, then the publish folder for the version
 * if one was asked for, and last the file naming the latest version.
 */
using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Formats;

namespace Quillmarsh.Pack;

/// <summary>Builds the package content folder and the resource publish folder from a content source folder.</summary>
/// <remarks>
/// Source layout: lua/ (scripts, copied under lua/), bundles/ (every folder with a bundle.json
/// is a bundle named by its path in lower case), package/ (files copied into the package content
/// as they are, never indexed) and an optional pack.json. Everything is gathered in memory and
/// sorted before anything is written, so the same source gives the same bytes.
/// </remarks>
internal sealed class Packer(TemplateCheck? checkTemplate, ProgressBar progress)
{
    /// <summary>The launch index's file name.</summary>
    public const string LAUNCH_FILE_NAME = "gamelaunchfiles.dat";

    /// <summary>The game index's file name.</summary>
    public const string GAME_FILE_NAME = "gamefiles.dat";

    /// <summary>The bundle file extension.</summary>
    public const string BUNDLE_EXTENSION = ".kesti3d";

    /// <summary>The file in each output that fingerprints the source and version it was built from.</summary>
    public const string SOURCE_STAMP = ".quillmarsh-pack-source";

    /// <summary>The folders of the content source that the build reads.</summary>
    public static readonly string[] SOURCE_FOLDERS = ["lua", "bundles", "package"];

    /// <summary>The resource root under the data folder.</summary>
    public const string RESOURCE_ROOT = "res";

    /// <summary>Runs the whole build; bad input raises a <see cref="PackException"/> before anything is written.</summary>
    public PackSummary Run(PackOptions options)
    {
        // The root is made absolute because CheckTarget compares it as text with other absolute
        // paths.
        var sourceRoot = Path.GetFullPath(options.Source);
        if (!Directory.Exists(sourceRoot))
        {
            throw new PackException(options.Source, "is not a folder (the content source)");
        }
        var settings = PackSettings.Load(sourceRoot);
        // A version from the command line wins over the one in pack.json, which is 1 when the file
        // or the property is absent.
        var version = options.ResourceVersion ?? settings.ResourceVersion;
        CheckTarget(sourceRoot, options.Output);
        if (options.Publish is not null)
        {
            CheckTarget(sourceRoot, options.Publish);
        }

        // The sources' fingerprint is taken before they are read: a file saved while the build
        // runs leaves a stamp that no longer matches, so the next check builds again.
        var stamp = Encoding.ASCII.GetBytes(Fingerprint(sourceRoot, version));

        // Resource files by their path in the data folder, in ordinal order.
        var resources = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Holds keys of resources. A resource in this set goes to the launch index and any other
        // to the game index, so each is listed exactly once.
        var launch = new HashSet<string>(StringComparer.Ordinal);

        // Scripts are checked before any is gathered. The extension is matched without regard to
        // case; other files under lua/ skip this check but are still packed by the loop below.
        LuaCompileCheck.Check(ListFiles(sourceRoot, "lua").Where(f => f.Rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            .Select(f => (f.Full, Shown(sourceRoot, f.Full))));
        foreach (var (rel, full) in ListFiles(sourceRoot, "lua"))
        {
            var path = "lua/" + rel;
            resources[path] = ReadSource(full, Shown(sourceRoot, full));
            // An entry ending in "/" covers everything below that folder; any other must equal the
            // whole path, and case counts. With the defaults, "Main.lua" and
            // "Launcher/ui/Start.lua" are launch files, while "Launcher.lua" and "sub/Main.lua"
            // are not.
            if (settings.LaunchScripts.Any(p => p.EndsWith('/') ? rel.StartsWith(p, StringComparison.Ordinal) : rel == p))
            {
                launch.Add(path);
            }
        }

        var bundles = BuildBundles(sourceRoot);
        // References can only be checked once every bundle is built, because a bundle's assets and
        // sprites are taken from the build results, and a reference may point into another bundle.
        CheckReferences(bundles);
        var description = Describe(sourceRoot, settings, bundles);
        var descriptionPath = RESOURCE_ROOT + "/" + XAssetDescriptionFile.FILE_NAME;
        resources[descriptionPath] = Encoding.UTF8.GetBytes(XAssetDescriptionFile.ToText(description));
        // The description covers the bundles of both indexes, so it is a launch file whatever the
        // settings say.
        launch.Add(descriptionPath);

        var launchBundles = LaunchClosure(bundles);
        foreach (var bundle in bundles.Values)
        {
            var path = RESOURCE_ROOT + "/" + bundle.Name + BUNDLE_EXTENSION;
            resources[path] = bundle.Bytes;
            if (launchBundles.Contains(bundle.Name))
            {
                launch.Add(path);
            }
        }

        // An index puts one file on a line with "|" between the fields, so a path holding either
        // separator would be read back wrongly. This runs after all resources are added, so bundle
        // and script paths are both covered.
        foreach (var path in resources.Keys)
        {
            if (path.Contains('|') || path.Contains('\n') || path.Contains('\r'))
            {
                throw new PackException(path, "cannot be listed in an index file (its path holds \"|\" or a line break)");
            }
        }

        // Hash and size come from the same byte arrays that are written later, so an index cannot
        // disagree with its files even if a source changes during the build.
        var entries = resources.ToDictionary(p => p.Key, p => new IndexEntry(p.Key, Md5(p.Value), p.Value.Length), StringComparer.Ordinal);
        var launchIndex = IndexText(entries.Values.Where(e => launch.Contains(e.Path)));
        var gameIndex = IndexText(entries.Values.Where(e => !launch.Contains(e.Path)));

        // Package files are kept apart from resources, which keeps them out of both indexes, the
        // file count and the publish folder.
        var package = ListFiles(sourceRoot, "package")
            .Select(f => (Path: f.Rel, Bytes: ReadSource(f.Full, Shown(sourceRoot, f.Full))))
            .ToList();
        foreach (var (path, _) in package)
        {
            // Package files are copied over the resources further down, so a shared path would
            // silently replace content whose hash is already in an index. The names the build
            // itself puts into the folder are reserved for the same reason.
            if (resources.ContainsKey(path) || path is LAUNCH_FILE_NAME or GAME_FILE_NAME or OutputFolder.RECORD or SOURCE_STAMP)
            {
                throw new PackException("package/" + path, "would overwrite a built resource of the same path");
            }
        }

        // What changed is measured against the last publish, or the last build when nothing is published.
        var (baselineName, baseline) = options.Publish is not null
            ? LastPublish(options.Publish, version)
            : ("the last build", ReadIndexes(options.Output));

        // The baseline must be read before this point. Syncing replaces the indexes it comes from,
        // and a rebuild would then be compared with itself and show no changes.
        progress.Report(1, 1, "writing");
        var indexes = new[] { LAUNCH_FILE_NAME, GAME_FILE_NAME };
        // A copy is extended here because the publish folder is made from resources later and must
        // not receive the package-only files.
        var packageFiles = new Dictionary<string, byte[]>(resources, StringComparer.Ordinal);
        foreach (var (path, bytes) in package)
        {
            packageFiles[path] = bytes;
        }
        packageFiles[LAUNCH_FILE_NAME] = launchIndex;
        packageFiles[GAME_FILE_NAME] = gameIndex;
        packageFiles[SOURCE_STAMP] = stamp;
        OutputFolder.Sync(options.Output, packageFiles, indexes);
        string? publishFolder = null;
        if (options.Publish is not null)
        {
            publishFolder = Path.Combine(options.Publish, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var published = new Dictionary<string, byte[]>(resources, StringComparer.Ordinal)
            {
                [LAUNCH_FILE_NAME] = launchIndex,
                [GAME_FILE_NAME] = gameIndex,
                [SOURCE_STAMP] = stamp,
            };
            OutputFolder.Sync(publishFolder, published, indexes);
            // The version is named as latest only after its folder is complete. If the sync above
            // throws, latest.txt keeps pointing at the earlier version.
            WriteAtomically(Path.Combine(options.Publish, "latest.txt"), Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
        }
        progress.Done();

        // Changes are found by path and hash: a path missing from the baseline is added, one with
        // another MD5 is changed, and one only the baseline has is removed. A moved file therefore
        // shows as one removed and one added. Without a baseline all three lists stay empty and
        // HasBaseline tells the summary why.
        return new PackSummary
        {
            ResourceVersion = version,
            Files = entries.Count,
            Bytes = entries.Values.Sum(e => e.Size),
            LaunchFiles = launch.Count,
            Bundles = bundles.Count,
            PackageFiles = package.Count,
            Baseline = baselineName,
            Added = entries.Keys.Where(p => baseline is not null && !baseline.ContainsKey(p)).ToList(),
            Changed = entries.Values.Where(e => baseline is not null && baseline.TryGetValue(e.Path, out var old) && old.Md5 != e.Md5).Select(e => e.Path).ToList(),
            Removed = baseline?.Keys.Where(p => !entries.ContainsKey(p)).Order(StringComparer.Ordinal).ToList() ?? [],
            HasBaseline = baseline is not null,
            OutputFolder = Path.GetFullPath(options.Output),
            PublishFolder = publishFolder is null ? null : Path.GetFullPath(publishFolder),
        };
    }

    /// <summary>
    /// Works in three passes: read every definition, check dependencies and cycles over the whole
    /// set, then build. The checks cannot join the first pass, since a bundle may depend on one
    /// whose name sorts after it.
    /// </summary>
    private SortedDictionary<string, BuiltBundle> BuildBundles(string sourceRoot)
    {
        var bundlesRoot = Path.Combine(sourceRoot, "bundles");
        var definitions = new SortedDictionary<string, (string Folder, string Shown, BundleDefinition Definition)>(StringComparer.Ordinal);
        if (Directory.Exists(bundlesRoot))
        {
            // Sorting fixes which file is reported first when several are wrong, whatever order
            // the file system returns.
            foreach (var file in Directory.EnumerateFiles(bundlesRoot, "bundle.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var shown = Shown(sourceRoot, file);
                var folder = Path.GetDirectoryName(file)!;
                var rel = Path.GetRelativePath(bundlesRoot, folder).Replace('\\', '/');
                // A bundle.json directly in bundles/ has the relative path ".", which leaves no
                // folder name to call the bundle by.
                if (rel == ".")
                {
                    throw new PackException(shown, "must lie in a sub-folder of bundles/ (the folder's path names the bundle)");
                }
                // The folder bundles/UI/Main gives "ui/main". On a case-sensitive file system
                // UI/Main and ui/main can both exist and end up with the same name, which the
                // duplicate check below catches.
                var name = rel.ToLowerInvariant();
                if (!name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' or '.' or '/') || !SafePath.IsSafe(name))
                {
                    throw new PackException(shown, $"its folder gives the bundle name \"{name}\"; use letters, digits, '_', '-' and '.' only");
                }
                if (definitions.TryGetValue(name, out var other))
                {
                    throw new PackException(shown, $"gives the bundle name \"{name}\" that {other.Shown} gives too");
                }
                var definition = Json.Read<BundleDefinition>(file, shown);
                // Dependencies are lowered like the names so that ordinal lookups match. A null
                // entry becomes an empty string, which is no bundle's name and so is reported as
                // an unknown dependency.
                definition.Dependencies = definition.Dependencies.Select(d => (d ?? "").ToLowerInvariant()).ToList();
                definitions[name] = (folder, shown, definition);
            }
        }

        foreach (var (name, (_, shown, definition)) in definitions)
        {
            foreach (var dependency in definition.Dependencies)
            {
                if (!definitions.ContainsKey(dependency))
                {
                    throw new PackException(shown, $"depends on \"{dependency}\", which is no bundle (no bundles/{dependency}/bundle.json)");
                }
            }
            // The names are already in lower case here, so "UI/Main" and "ui/main" in one list
            // count as the same dependency.
            if (definition.Dependencies.Distinct(StringComparer.Ordinal).Count() != definition.Dependencies.Count)
            {
                throw new PackException(shown, "names a dependency twice");
            }
        }
        // Each dependency is known to exist by now, so every name in a cycle has a definition and
        // cycle[0] can be looked up for its file. A cycle reads like "a -> b -> a".
        var cycle = FindCycle(definitions.ToDictionary(d => d.Key, d => (IReadOnlyList<string>)d.Value.Definition.Dependencies));
        if (cycle is not null)
        {
            throw new PackException(definitions[cycle[0]].Shown, "has a dependency cycle: " + string.Join(" -> ", cycle));
        }

        var builder = new BundleBuilder(sourceRoot, checkTemplate);
        var built = new SortedDictionary<string, BuiltBundle>(StringComparer.Ordinal);
        var done = 0;
        foreach (var (name, (folder, shown, definition)) in definitions)
        {
            // Reports the bundles finished so far, not the one starting: with four bundles the bar
            // shows 0, 25, 50 and 75 percent.
            progress.Report(done, definitions.Count, "bundle " + name);
            built[name] = builder.Build(folder, name, definition, shown);
            done++;
        }
        return built;
    }

    private static XAssetDescription Describe(string sourceRoot, PackSettings settings, SortedDictionary<string, BuiltBundle> bundles)
    {
        var description = new XAssetDescription();
        // All prefixes, first those of pack.json and then those of the bundles, are registered
        // before any asset. The prefix removal tested below must see the complete set, or an asset
        // could pass and then clash with a prefix added by a later bundle.
        foreach (var prefix in settings.Prefixes)
        {
            description.AddAssetPrefix(prefix);
        }
        foreach (var bundle in bundles.Values)
        {
            if (bundle.Definition.Prefix.Length > 0)
            {
                description.AddAssetPrefix(bundle.Definition.Prefix.ToLowerInvariant());
            }
        }
        // Maps each full asset name to its bundle across all bundles, so that the error for a
        // duplicate can name the first holder.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in bundles.Values)
        {
            if (bundle.Definition.Dependencies.Count > 0)
            {
                description.AddDependencies(bundle.Name, bundle.Definition.Dependencies);
            }
            foreach (var asset in bundle.Assets)
            {
                var full = (bundle.Definition.Prefix + asset).ToLowerInvariant();
                if (owners.TryGetValue(full, out var other))
                {
                    throw new PackException(bundle.DefinitionFile, $"holds the asset \"{full}\" that bundle \"{other}\" holds too; asset names must be unique");
                }
                owners[full] = bundle.Name;
                // The loader finds the asset inside its bundle by the name with the prefix removed;
                // a prefix that also matches elsewhere in a name would lose the asset.
                var inner = description.GetAssetNameWithoutPrefix(full);
                // Prefix "ui_" and asset "Panel" give the full name "ui_panel", and removal must
                // lead back to "panel". Case is ignored because the full name was lowered while
                // the asset name keeps its own case.
                if (!string.Equals(inner, asset, StringComparison.OrdinalIgnoreCase))
                {
                    throw new PackException(bundle.DefinitionFile,
                        $"the asset \"{full}\" would be looked up as \"{inner}\" inside the bundle after prefix removal; rename it or change the prefixes");
                }
                description.AddAsset(full, bundle.Name);
            }
            foreach (var (sprite, atlas) in bundle.Sprites)
            {
                // The atlas is named with prefix and in lower case, in the same form as the full
                // asset names above.
                description.AddSprite(sprite, (bundle.Definition.Prefix + atlas).ToLowerInvariant());
            }
        }
        // short.MaxValue is the limit for each count separately. The prefixes are counted here,
        // after the bundles have added theirs to those of pack.json.
        if (bundles.Count > short.MaxValue || description.GetAssetPrefixs().Count > short.MaxValue)
        {
            throw new PackException(Shown(sourceRoot, Path.Combine(sourceRoot, "bundles")), "holds more than 32767 bundles or prefixes, more than the asset description can list");
        }
        return description;
    }

    /// <summary>Checks that every asset a template refers to lies in its bundle or one the bundle depends on.</summary>
    private static void CheckReferences(SortedDictionary<string, BuiltBundle> bundles)
    {
        foreach (var bundle in bundles.Values)
        {
            if (bundle.References.Count == 0)
            {
                continue;
            }
            // Collects every key the bundle may refer to: its own assets and sprites and those of
            // all direct and indirect dependencies. Case is ignored when a reference is matched.
            var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var stack = new Stack<string>([bundle.Name]);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (stack.TryPop(out var name))
            {
                // A bundle can be pushed more than once when two dependencies share a third; it is
                // expanded only the first time.
                if (!seen.Add(name))
                {
                    continue;
                }
                // The lookup cannot miss, since BuildBundles has refused any dependency that is
                // not a bundle.
                var reached = bundles[name];
                known.UnionWith(reached.Assets);
                // A sprite is referred to as atlas, "#", sprite, so sprite "ok" in atlas "icons"
                // has the key "icons#ok".
                known.UnionWith(reached.Sprites.Select(s => s.Atlas + "#" + s.Sprite));
                // The host gives every atlas a UI toolkit atlas of the same name as a sub-asset.
                known.UnionWith(reached.Sprites.Select(s => s.Atlas + "#" + s.Atlas));
                foreach (var dependency in reached.Definition.Dependencies)
                {
                    stack.Push(dependency);
                }
            }
            foreach (var (file, key) in bundle.References)
            {
                if (!known.Contains(key))
                {
                    throw new PackException(file, $"refers to the asset \"{key}\", which is neither in bundle \"{bundle.Name}\" nor in a bundle it depends on");
                }
            }
        }
    }

    /// <summary>Returns the first dependency cycle found (first bundle repeated at the end), or null.</summary>
    internal static List<string>? FindCycle(IReadOnlyDictionary<string, IReadOnlyList<string>> graph) =>
        DependencyGraph.FindCycle(graph.Keys.Order(StringComparer.Ordinal), node => graph.TryGetValue(node, out var dependencies) ? dependencies : []);

    private static HashSet<string> LaunchClosure(SortedDictionary<string, BuiltBundle> bundles)
    {
        // A launch bundle is useless without its dependencies, so they ship with the launcher too.
        var result = new HashSet<string>(StringComparer.Ordinal);
        // Starts from the bundles marked for launch and follows dependencies to the end. If a is
        // marked, a needs b and b needs c, all three are returned although only a carries the
        // mark.
        var stack = new Stack<string>(bundles.Values.Where(b => b.Definition.Launch).Select(b => b.Name));
        while (stack.TryPop(out var name))
        {
            if (result.Add(name))
            {
                foreach (var dependency in bundles[name].Definition.Dependencies)
                {
                    stack.Push(dependency);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Sorts by ordinal path, ends lines with "\n" on every platform and writes no byte order mark,
    /// so equal entries give equal bytes. No entries give an empty file.
    /// </summary>
    private static byte[] IndexText(IEnumerable<IndexEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var entry in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            sb.Append(entry.Line).Append('\n');
        }
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>
    /// Gives 32 lower-case hex digits. Run compares them as plain text with hashes from earlier
    /// indexes, so a change of letter case here would report every file as changed.
    /// </summary>
    private static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// Picks the highest numbered folder that does not exceed the version: with 3, 5 and 9 present,
    /// version 7 is compared with 5. The version itself qualifies, so publishing it again is
    /// compared with its previous content.
    /// </summary>
    private static (string, Dictionary<string, IndexEntry>?) LastPublish(string publishRoot, int version)
    {
        if (!Directory.Exists(publishRoot))
        {
            return ("no earlier publish", null);
        }
        var last = Directory.GetDirectories(publishRoot)
            .Select(d => int.TryParse(Path.GetFileName(d), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1)
            .Where(v => v >= 0 && v <= version)
            .DefaultIfEmpty(-1)
            .Max();
        if (last < 0)
        {
            return ("no earlier publish", null);
        }
        return ($"resource version {last}", ReadIndexes(Path.Combine(publishRoot, last.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Returns null when neither index exists, which callers treat as having no baseline; an empty
    /// map means a baseline that listed nothing. One index alone is enough.
    /// </summary>
    private static Dictionary<string, IndexEntry>? ReadIndexes(string folder)
    {
        var launch = Path.Combine(folder, LAUNCH_FILE_NAME);
        var game = Path.Combine(folder, GAME_FILE_NAME);
        if (!File.Exists(launch) && !File.Exists(game))
        {
            return null;
        }
        var map = new Dictionary<string, IndexEntry>(StringComparer.Ordinal);
        foreach (var file in new[] { launch, game }.Where(File.Exists))
        {
            foreach (var (path, entry) in IndexEntry.Parse(File.ReadAllText(file)))
            {
                // The launch index is read first, so its entry is kept if the game index lists the
                // same path.
                map.TryAdd(path, entry);
            }
        }
        return map;
    }

    /// <summary>Fingerprints what a build reads (pack.json and every file of lua/, bundles/, package/), the resource version and this pipeline's own code.</summary>
    internal static string Fingerprint(string sourceRoot, int version)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The line break ends each text, so that neighbouring values such as a path and what
        // precedes it cannot run together into the same bytes.
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Add("version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The module version id belongs to this build of the assembly, so output made by a
        // different build of the program no longer matches even when the content is unchanged.
        Add("pipeline " + typeof(Packer).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        var settings = Path.Combine(sourceRoot, "pack.json");
        var files = new List<(string Rel, string Full)>();
        if (File.Exists(settings))
        {
            files.Add(("pack.json", settings));
        }
        // The order is part of the result: pack.json first, then the folders as SOURCE_FOLDERS
        // lists them, each sorted by ListFiles. Reordering that array changes every fingerprint.
        foreach (var folder in SOURCE_FOLDERS)
        {
            files.AddRange(ListFiles(sourceRoot, folder).Select(f => (folder + "/" + f.Rel, f.Full)));
        }
        foreach (var (rel, full) in files)
        {
            // The path is hashed as well as the content, so renaming a file changes the
            // fingerprint. The content goes in as a hash of fixed length, which keeps the boundary
            // between files clear.
            Add(rel);
            hash.AppendData(SHA256.HashData(File.ReadAllBytes(full)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Refuses an output folder that would write into what the build reads (or a drive root).</summary>
    /// <remarks>An output beside the sources, such as content/StreamingAssets, is fine: only lua/, bundles/ and package/ are read.</remarks>
    private static void CheckTarget(string sourceRoot, string target)
    {
        // Trailing separators are removed so that "content/lua/" and "content/lua" compare equal.
        // A drive root keeps its separator, which lets the root test below match.
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        var source = Path.TrimEndingDirectorySeparator(sourceRoot);
        var read = SOURCE_FOLDERS.Select(f => Path.Combine(source, f)).ToList();
        // The separator is appended before the prefix test so that only real sub-folders match:
        // "content/lua/out" is refused, but "content/lua-out" is accepted.
        if (full == source || Path.GetPathRoot(full) == full
            || read.Any(r => full == r || full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
        {
            throw new PackException(target, "cannot be an output folder: the build reads from it (the content source, its lua/, bundles/ or package/) or it is a drive root");
        }
    }

    /// <summary>
    /// The temporary file lies beside the target, so the move stays on one volume and a reader
    /// finds the old content or the new, not a half-written file.
    /// </summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Build and fingerprint both list files through here, so they see the same paths in the same
    /// order. Paths use "/" on every platform and sort by ordinal value, and a missing folder
    /// counts as empty.
    /// </summary>
    private static IEnumerable<(string Rel, string Full)> ListFiles(string sourceRoot, string sub)
    {
        var root = Path.Combine(sourceRoot, sub);
        if (!Directory.Exists(root))
        {
            return [];
        }
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(root, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
    }

    private static byte[] ReadSource(string full, string shown)
    {
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable source becomes a PackException so that Program reports it as bad
            // content with exit code 1; left as an IOException it would be taken for a failure to
            // write the output.
            throw new PackException(shown, "cannot be read: " + ex.Message);
        }
    }

    /// <summary>
    /// Gives the path used in error messages: relative to the source root, with "/" on every
    /// platform.
    /// </summary>
    private static string Shown(string sourceRoot, string full) => Path.GetRelativePath(sourceRoot, full).Replace('\\', '/');
}
