/*
 * Tests the packer from source folder to finished output: what a build writes, which inputs it
 * refuses, which files it may delete or rewrite, and when a build counts as up to date. Each test
 * gets a fresh ContentFixture, changes it if needed, and mostly builds through the Pack helper;
 * some go through ContentPipeline or start the program as a child process. Several tests build
 * twice into the same folder, because the second run depends on what the first one left there.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Formats;
using Quillmarsh.Host.assets;

namespace Quillmarsh.Pack.Tests;

public class PackerTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Names are resolved under the fixture's root, so two calls with the same outName build into
    /// the same folder. With no version given, the resourceVersion in the fixture's pack.json
    /// applies, which is 3.
    /// </summary>
    private PackSummary Pack(string outName, string? publish = null, int? version = null) =>
        new Packer(TemplateChecker.Check, new ProgressBar(null)).Run(new PackOptions
        {
            Source = _content.Source,
            Output = _content.Out(outName),
            Publish = publish is null ? null : _content.Out(publish),
            ResourceVersion = version,
        });

    /// <summary>
    /// Maps each path, the text before the first bar, to its whole line. ToDictionary throws on a
    /// repeated key, so a path listed twice in one index fails the test.
    /// </summary>
    private static Dictionary<string, string> Lines(string indexFile) =>
        File.ReadAllText(indexFile).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => l.Split('|')[0], l => l);

    [Fact]
    public void BuildsBundlesDescriptionScriptsAndIndexes()
    {
        var summary = Pack("out");
        var outDir = _content.Out("out");

        var launch = Lines(Path.Combine(outDir, "gamelaunchfiles.dat"));
        var game = Lines(Path.Combine(outDir, "gamefiles.dat"));
        // The launch bundle brings its dependency along; the game script stays in the game index.
        Assert.Equal(
            ["lua/Launcher/Launcher.lua", "lua/Main.lua", "res/aaxdescription.dat", "res/common.kesti3d", "res/login.kesti3d"],
            launch.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["lua/Game/Game.lua"], game.Keys);
        // An index line is path|md5|size. Both values are recomputed from the file on disk, so an
        // index written from other bytes than the output would fail.
        foreach (var line in launch.Values.Concat(game.Values))
        {
            var parts = line.Split('|');
            var bytes = File.ReadAllBytes(Path.Combine(outDir, parts[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), parts[1]);
            Assert.Equal(bytes.Length.ToString(), parts[2]);
        }
        // Five launch files and one game script make six. The package file video/logo.txt is in
        // the output folder but in neither index, so it does not count.
        Assert.Equal(6, summary.Files);
        Assert.Equal(5, summary.LaunchFiles);
        Assert.False(summary.HasBaseline);
        Assert.True(File.Exists(Path.Combine(outDir, "video/logo.txt")));

        // Assets are looked up by lowercase name behind their bundle's prefix: LoginPanel in
        // login, whose prefix is ui/, becomes ui/loginpanel. The bundle common sets no prefix, so
        // click stays click.
        var description = XAssetDescriptionFile.Read(Path.Combine(outDir, "res/aaxdescription.dat"));
        Assert.Equal("login", description.GetBundleByAsset("ui/loginpanel"));
        Assert.Equal("login", description.GetBundleByAsset("ui/bg"));
        Assert.Equal("common", description.GetBundleByAsset("common"));
        Assert.Equal("common", description.GetBundleByAsset("click"));
        Assert.Equal(["common"], description.GetDependencies("login"));
        Assert.Empty(description.GetDependencies("common"));
        Assert.Equal("common", description.GetAtlasBySprite("btn"));
        Assert.Equal("loginpanel", description.GetAssetNameWithoutPrefix("ui/loginpanel"));

        // The bundle common comes to four assets: the atlases common and icons, the sound click
        // and the text strings. The PNGs in icons/ are sprites of their atlas and add none.
        using var common = BundleArchive.Open(File.ReadAllBytes(Path.Combine(outDir, "res/common.kesti3d")));
        var atlas = common.Find("common")!;
        Assert.Equal(BundleAssetKind.Atlas, atlas.Kind);
        Assert.Equal(["btn", "icon"], atlas.Sprites!.Select(s => s.Name));
        Assert.Equal([4, 4, 4, 4], atlas.Sprites![0].Border);
        Assert.Equal(BundleAssetKind.Audio, common.Find("click")!.Kind);
        // The atlas's image is not a texture asset of its own.
        Assert.Equal(4, common.Manifest.Assets.Count);
        // The manifest keeps the case of the file name, LoginPanel, unlike the lowercase names
        // asked of the description above. Ordinal order puts the capital letter first.
        using var login = BundleArchive.Open(File.ReadAllBytes(Path.Combine(outDir, "res/login.kesti3d")));
        Assert.Equal(["LoginPanel", "bg", "notes"], login.Manifest.Assets.Select(a => a.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void BuildingTwiceGivesIdenticalBytes()
    {
        Pack("a");
        Pack("b");
        var a = _content.Out("a");
        var b = _content.Out("b");
        // The relative paths are compared first, so a file that only one build wrote is noticed
        // before the bytes are. Anything that varies between runs, such as a time stamp or an
        // unsorted listing, would show up here.
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        Assert.Equal(files, Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
        foreach (var file in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(a, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, file))), file);
        }
    }

    [Fact]
    public void PublishingReportsWhatChangedSinceTheLastVersion()
    {
        // Nothing has been published yet, so the first run has no version to compare with.
        var first = Pack("out", "publish", 1);
        Assert.False(first.HasBaseline);
        _content.Write("lua/Game/Game.lua", "Game = { v = 2 }\n");
        _content.Write("lua/Game/New.lua", "-- new\n");
        // The text file is packed inside login.kesti3d, so deleting it removes no output file. It
        // changes that bundle and the description that lists the bundle's assets, which with
        // Game.lua makes the three changed files.
        _content.Delete("bundles/login/notes.txt");
        var second = Pack("out", "publish", 2);

        // With a publish folder the baseline is the version published before; a plain rebuild
        // names "the last build" instead.
        Assert.Equal("resource version 1", second.Baseline);
        Assert.Equal(["lua/Game/New.lua"], second.Added);
        Assert.Equal(["lua/Game/Game.lua", "res/aaxdescription.dat", "res/login.kesti3d"], second.Changed.Order(StringComparer.Ordinal));
        Assert.Empty(second.Removed);
        Assert.Contains("1 added, 3 changed, 0 removed", second.ToString());
        Assert.True(File.Exists(_content.Out("publish/1/gamefiles.dat")));
        Assert.Equal(File.ReadAllBytes(_content.Out("out/res/login.kesti3d")), File.ReadAllBytes(_content.Out("publish/2/res/login.kesti3d")));
        // Package files are copied to the output folder but not into a published version.
        Assert.False(File.Exists(_content.Out("publish/2/video/logo.txt")));
        Assert.Equal("2\n", File.ReadAllText(_content.Out("publish/latest.txt")));
    }

    /// <summary>
    /// Each case pairs one change to the valid fixture with a part of the error it must cause, so
    /// the numbers rest on the fixture's files. The sprite far starts at x 40 and is 32 wide, so it
    /// ends at 72, beyond the texture's 64. The PNG cut to 60 bytes keeps its signature and header,
    /// 33 bytes, and is therefore reported as damaged and not as unreadable. A misspelt key such as
    /// dependancies is an error too, not something to skip.
    /// </summary>
    public static TheoryData<Action<ContentFixture>, string> BadInputs => new()
    {
        { c => c.Delete("bundles/common/common.png"), "bundles/common/common.atlas.json: names the texture common.png, which is missing" },
        { c => c.Write("bundles/common/common.atlas.json", """{ "texture": "common.png", "sprites": [ { "name": "far", "x": 40, "y": 0, "width": 32, "height": 32 } ] }"""),
            "bundles/common/common.atlas.json: sprite \"far\" (40,0 32x32) lies outside its atlas texture common.png (64x32)" },
        { c => c.Write("bundles/login/bundle.json", """{ "dependencies": ["nope"] }"""), "bundles/login/bundle.json: depends on \"nope\"" },
        { c => c.Write("bundles/common/bundle.json", """{ "dependencies": ["login"] }"""), "dependency cycle: common -> login -> common" },
        { c => c.Write("bundles/login/movie.mp4", "x"), "bundles/login/movie.mp4: is of no known content kind" },
        { c => c.Write("bundles/common/icons.atlas.json", """{ "folder": "icons", "sprites": [ { "name": "zz" } ] }"""),
            "bundles/common/icons.atlas.json: sets up the sprite \"zz\", but icons/ has no zz.png" },
        { c => c.Write("bundles/common/icons/b.png", "junk"), "bundles/common/icons/b.png: is not a readable PNG image" },
        { c => c.Write("bundles/common/icons.atlas.json", """{ "folder": "icons", "sprites": [ { "name": "b", "border": [10, 0, 11, 0] } ] }"""),
            "bundles/common/icons.atlas.json: sprite \"b\" has borders that do not fit it" },
        { c => c.Write("bundles/login/bundle.json", "{ \"dependencies\": [ }"), "bundles/login/bundle.json: is not valid" },
        { c => c.Write("bundles/login/bundle.json", """{ "dependancies": [] }"""), "bundles/login/bundle.json: is not valid" },
        { c => c.Write("bundles/common/click.wav", "not a wav"), "bundles/common/click.wav: is not a WAV sound" },
        { c => c.Write("bundles/login/bg.png", "not an image"), "bundles/login/bg.png: is not a readable PNG or JPEG image" },
        { c => c.WriteBytes("bundles/login/bg.png", ContentFixture.Png(8, 8)[..60]), "bundles/login/bg.png: is a damaged or unsupported PNG image" },
        { c => { c.Write("bundles/other/bundle.json", "{}"); c.WriteBytes("bundles/other/click.wav", ContentFixture.Wav()); }, "bundles/other/bundle.json: holds the asset \"click\" that bundle \"common\" holds too" },
        { c => c.Write("bundles/login/LoginPanel.template.json", "{ oops"), "bundles/login/LoginPanel.template.json: is not a valid template" },
        // A script that does not compile: its line and the compiler's words.
        { c => c.Write("lua/Game/Broken.lua", "local a = 1\n\nfunction f()\n  if a then\nend\n"), "lua/Game/Broken.lua:6: 'end' expected (to close 'function' at line 3) near <eof>" },
        { c => c.Write("lua/Game/Broken.lua", "x = = 2\n"), "lua/Game/Broken.lua:1: unexpected symbol near '='" },
        { c => c.Write("bundles/login/LoginPanel.template.json", ContentFixture.LoginPanel("strings", "Quillmarsh.NoSuch.Widget")),
            "bundles/login/LoginPanel.template.json: names the unknown component type \"Quillmarsh.NoSuch.Widget\" (on object \"LoginPanel\")" },
        { c => c.Write("bundles/login/LoginPanel.template.json", ContentFixture.LoginPanel("nowhere")),
            "bundles/login/LoginPanel.template.json: refers to the asset \"nowhere\", which is neither in bundle \"login\" nor in a bundle it depends on" },
        { c => c.Write("bundles/login/LoginPanel.template.json", """{ "Name": "x", "Kids": [] }"""), "bundles/login/LoginPanel.template.json: is not a valid template" },
        { c => c.Write("bundles/login/LoginPanel.template.json", "null"), "bundles/login/LoginPanel.template.json: is not a valid template: it is empty" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputIsOneLineNamingTheFile(Action<ContentFixture> damage, string expected)
    {
        damage(_content);
        var ex = Assert.Throws<PackException>(() => Pack("out"));
        // Contains is enough because the table holds only the telling part of a message; the check
        // after it keeps the error to a single line.
        Assert.Contains(expected, ex.Line);
        Assert.DoesNotContain('\n', ex.Line);
        // The fault must be found before anything is written, so a failed first build leaves no
        // output folder behind.
        Assert.False(Directory.Exists(_content.Out("out")));
    }

    [Fact]
    public void NeverDeletesFilesItDidNotWrite()
    {
        var shared = _content.Out("shared");
        Directory.CreateDirectory(Path.Combine(shared, "lua"));
        File.WriteAllText(Path.Combine(shared, "settings.json"), "keep me");
        File.WriteAllText(Path.Combine(shared, "lua", "mine.lua"), "keep me too");
        // The first build fills a folder that already holds foreign files, one of them inside lua,
        // where the packer writes too. It also leaves the record of its own files, which the next
        // build uses to decide what it may delete.
        Pack("shared");
        _content.Delete("lua/Game/Game.lua");
        // A doctored record must not reach outside the folder either.
        File.AppendAllText(Path.Combine(shared, OutputFolder.RECORD), "../victim.txt\n");
        File.WriteAllText(_content.Out("victim.txt"), "outside");
        // Game.lua is gone from the sources now, so this build has one stale file of its own to
        // remove, while the record also names a path above the folder.
        Pack("shared");
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(shared, "settings.json")));
        Assert.Equal("keep me too", File.ReadAllText(Path.Combine(shared, "lua", "mine.lua")));
        Assert.True(File.Exists(_content.Out("victim.txt")));
        Assert.False(File.Exists(Path.Combine(shared, "lua/Game/Game.lua")));
        // The folder lua/Game held nothing else, so it goes with its last file; lua stays because
        // mine.lua is still in it.
        Assert.False(Directory.Exists(Path.Combine(shared, "lua/Game")));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("lua", false)]
    [InlineData("bundles/x", false)]
    [InlineData("package", false)]
    [InlineData("StreamingAssets", true)]
    public void TheOutputMayLieBesideTheSourcesButNotInWhatIsRead(string inside, bool allowed)
    {
        // bundles/x does not exist in the fixture and is refused all the same, so the rule goes by
        // the path and not by what is on disk. StreamingAssets lies in the source folder as well,
        // but outside lua, bundles and package, so the build runs through.
        var options = new PackOptions { Source = _content.Source, Output = Path.Combine(_content.Source, inside) };
        var ex = Record.Exception(() => ContentPipeline.Build(options));
        Assert.Equal(allowed, ex is null);
        if (!allowed)
        {
            Assert.Contains("cannot be an output folder", Assert.IsType<PackException>(ex).Message);
        }
    }

    [Fact]
    public void AScriptSavedWhileTheBuildRunsLeavesTheBuildStale()
    {
        var options = new PackOptions { Source = _content.Source, Output = _content.Out("out"), Publish = _content.Out("pub") };
        var saved = false;
        // The bundles are built after the scripts are read: a save then is one the build missed.
        TemplateFault? SaveDuringTheBuild(byte[] json, List<string> keys)
        {
            // The flag limits the save to the first call. The real checker still gives the
            // verdict, so the build itself succeeds and publishes.
            if (!saved)
            {
                saved = true;
                _content.Write("lua/Game/Game.lua", "Game = { saved = true }");
            }
            return TemplateChecker.Check(json, keys);
        }
        new Packer(SaveDuringTheBuild, new ProgressBar(null)).Run(options);
        Assert.True(saved);
        // The folder 3 is the version from pack.json. Its script still has the text read before
        // the save.
        Assert.DoesNotContain("saved = true", File.ReadAllText(Path.Combine(_content.Out("pub"), "3", "lua", "Game", "Game.lua")), StringComparison.Ordinal);
        // The save came before the build had ended, so a build stamped with its end time or with
        // the sources as they were then would wrongly pass as current. The state to compare with
        // is the one that was read.
        Assert.False(ContentPipeline.IsUpToDate(options));
        ContentPipeline.Build(options);
        Assert.Contains("saved = true", File.ReadAllText(Path.Combine(_content.Out("pub"), "3", "lua", "Game", "Game.lua")), StringComparison.Ordinal);
    }

    [Fact]
    public void UpToDateFollowsTheSourceAndTheVersion()
    {
        var options = new PackOptions { Source = _content.Source, Output = _content.Out("out"), Publish = _content.Out("pub") };
        Assert.False(ContentPipeline.IsUpToDate(options));
        ContentPipeline.Build(options);
        Assert.True(ContentPipeline.IsUpToDate(options));
        // The output was built as version 3, so asking for 9 makes it stale although no source
        // file has changed.
        Assert.False(ContentPipeline.IsUpToDate(new PackOptions { Source = _content.Source, Output = _content.Out("out"), ResourceVersion = 9 }));
        _content.Write("bundles/login/notes.txt", "other notes");
        Assert.False(ContentPipeline.IsUpToDate(options));
        ContentPipeline.Build(options);
        Assert.True(ContentPipeline.IsUpToDate(options));
        // The sources and the output folder are still current here; the missing publish folder
        // alone must make the build stale.
        Directory.Delete(_content.Out("pub"), true);
        Assert.False(ContentPipeline.IsUpToDate(options));
    }

    [Fact]
    public void AnUnchangedFileIsNotRewritten()
    {
        Pack("out");
        var bundle = _content.Out("out/res/common.kesti3d");
        // A stamp far in the past makes a rewrite visible, since writing the file would set the
        // present time.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(bundle, stamp);
        // Only a script changes, so the bundle comes out with the same bytes and must be left
        // alone, while Game.lua is written again.
        _content.Write("lua/Game/Game.lua", "Game = { changed = true }\n");
        Pack("out");
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(bundle));
        Assert.Contains("changed", File.ReadAllText(_content.Out("out/lua/Game/Game.lua")));
    }

    [Fact]
    public void RebuildReplacesStaleFiles()
    {
        Pack("out");
        _content.Delete("lua/Game/Game.lua");
        var summary = Pack("out");
        Assert.False(File.Exists(_content.Out("out/lua/Game/Game.lua")));
        // Without a publish folder, the run is compared with the previous build of the same output
        // folder, so the deleted script is reported as removed.
        Assert.Equal(["lua/Game/Game.lua"], summary.Removed);
        Assert.Equal("the last build", summary.Baseline);
    }

    [Fact]
    public void TheProgramExitsNonZeroWithOneErrorLine()
    {
        _content.Delete("bundles/common/common.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "quillmarsh-pack.dll");
        var psi = new ProcessStartInfo("dotnet", [dll, "--source", _content.Source, "--out", _content.Out("out")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(1, process.ExitCode);
        // The whole of standard error is compared, so a stack trace or a second line would fail.
        // The text is that of the first case in BadInputs behind the prefix "error: ".
        Assert.Equal("error: bundles/common/common.atlas.json: names the texture common.png, which is missing", stderr.Trim());

        // An unknown option is a usage error with exit code 2, so that a calling script can tell
        // it from the 1 for bad content.
        using var usage = Process.Start(new ProcessStartInfo("dotnet", [dll, "--bogus"]) { RedirectStandardError = true })!;
        usage.StandardError.ReadToEnd();
        usage.WaitForExit();
        Assert.Equal(2, usage.ExitCode);
    }

    [Fact]
    public void FindsTheFirstCycle()
    {
        // Both b and c lead to d. Reaching a node by two paths is no cycle, so a search that only
        // marks visited nodes would fail the first check.
        var graph = new Dictionary<string, IReadOnlyList<string>>
        {
            ["a"] = ["b", "c"],
            ["b"] = ["d"],
            ["c"] = ["d"],
            ["d"] = [],
        };
        Assert.Null(Packer.FindCycle(graph));
        graph["d"] = ["c"];
        // The new edge closes the loop between c and d. From a by way of b the walk meets d, then
        // c, then d again; the result starts and ends with the repeated node and leaves out the
        // lead a, b.
        Assert.Equal(["d", "c", "d"], Packer.FindCycle(graph));
    }
}
