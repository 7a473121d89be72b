/*
 * Checks that HostStart.Prepare puts settings in force by two routes: a record parsed beforehand,
 * or the file named in the options. Each test builds an engine harness and enters a fresh host
 * context before it calls Prepare. The outcome is then read back from HostSettings.Current and
 * from the error writer.
 */
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Host.platform;

namespace Quillmarsh.App.Tests;

/// <summary>The host's set-up before the first frame: the settings read once for the embedded server and the host alike.</summary>
[Collection(HostStateCollection.Name)]
public sealed class HostStartTests
{
    private static string ShippedSettings => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", HostSettings.FileName));

    [Fact]
    public void SettingsReadForTheServerAreTheOnesPutInForceWithoutReadingTheFileAgain()
    {
        using var h = new EngineHarness();
        using var context = new Quillmarsh.Host.HostContext().Attach(h.Engine).Enter();
        // The made-up gate domain marks this record: seeing it in Global.GateHost below shows that
        // the values in force came from here and not from the shipped text.
        var read = HostSettings.Parse(ShippedSettings, "settings") with { GateDomain = "gate.read-once.test" };
        // The file the options name is gone by now: reading it again would fail the start.
        var options = new AppOptions { ConfigFile = Path.Combine(h.Folder, "gone.json") };
        var error = new StringWriter();

        Assert.True(HostStart.Prepare(h.Engine, options, error, read), error.ToString());
        Assert.Same(read, HostSettings.Current);
        Assert.Equal("gate.read-once.test", Quillmarsh.Host.net.Global.GateHost);
        Assert.NotNull(AndroidActivity.Current);
    }

    [Fact]
    public void WithoutSettingsReadAlreadyTheFileIsReadAndADamagedOneIsTheOneLine()
    {
        using var h = new EngineHarness();
        using var context = new Quillmarsh.Host.HostContext().Attach(h.Engine).Enter();
        var file = Path.Combine(h.Folder, "settings.json");
        File.WriteAllText(file, ShippedSettings);
        var error = new StringWriter();
        Assert.True(HostStart.Prepare(h.Engine, new AppOptions { ConfigFile = file }, error), error.ToString());
        Assert.Equal(HostSettings.Load(file), HostSettings.Current);

        File.WriteAllText(file, "{ \"GateDomain\": 1 }");
        // The JSON is well formed, but GateDomain holds a number where text belongs. The writer
        // also served the successful call, so StartsWith fails if that call wrote anything.
        Assert.False(HostStart.Prepare(h.Engine, new AppOptions { ConfigFile = file }, error));
        Assert.StartsWith($"quillmarsh: settings file '{file}'", error.ToString(), StringComparison.Ordinal);
    }
}
