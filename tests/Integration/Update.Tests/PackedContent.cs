/*
 * Builds a tiny but complete game with the real content pipeline, so tests update from true
 * pipeline output instead of handwritten indexes. The constructor writes scripts and two bundles
 * into a source folder, lets the caller alter them, then runs the build for one version. The build
 * gets separate folders for the package and for publishing, and the properties expose both for
 * tests to install from and serve.
 */
using Quillmarsh.Pack;

namespace Quillmarsh.Update.Tests;

/// <summary>A small game built by the content pipeline: the package content and the publish folder of one resource version.</summary>
public sealed class PackedContent
{
    public PackedContent(string root, int version, Action<string>? edit = null)
    {
        // Source must be set before the first Write, which resolves its relative paths against it.
        Source = Path.Combine(root, "content");
        Write("pack.json", $$"""{ "resourceVersion": {{version}}, "prefixes": [] }""");
        Write("lua/Main.lua", "function Main() end\n");
        Write("lua/Launcher/Launcher.lua", "Launcher = {}\n");
        Write("lua/Game/Game.lua", "Game = {}\n");
        Write("lua/Game/Rules.lua", "Rules = { level = 1 }\n");
        Write("bundles/common/bundle.json", """{ "launch": true }""");
        Write("bundles/common/strings.txt", "OK|Cancel");
        Write("bundles/home/bundle.json", """{ "dependencies": ["common"] }""");
        Write("bundles/home/notes.txt", "资源 notes");
        Write("bundles/home/data.bytes", new string('x', 200_000));
        // Runs after the default files exist and before the build, so a test can overwrite or add
        // sources and see the result in the indexes.
        edit?.Invoke(Source);
        Package = Path.Combine(root, "StreamingAssets");
        PublishRoot = Path.Combine(root, "publish");
        ContentPipeline.Build(new PackOptions { Source = Source, Output = Package, Publish = PublishRoot, ResourceVersion = version, Progress = false, Quiet = true });
        // The build's files are read from a subfolder named after the version, such as publish/7
        // for version 7.
        Published = Path.Combine(PublishRoot, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public string Source { get; }

    public string Package { get; }

    public string PublishRoot { get; }

    /// <summary>The folder a file host serves for this version.</summary>
    public string Published { get; }

    /// <summary>The lines of a published index.</summary>
    public string[] PublishedLines(string index) => File.ReadAllLines(Path.Combine(Published, index));

    private void Write(string rel, string text)
    {
        var path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
