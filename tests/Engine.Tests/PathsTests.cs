/*
 * Covers where the engine keeps its files and what it knows of the screen. The tests share one
 * question: which values follow another setting, and which stay put once they are set by hand.
 * Streaming assets and the safe area follow until assigned, while stored settings move with the
 * persistent folder.
 */
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests;

public class PathsTests
{
    [Fact]
    public void StreamingAssetsFollowTheApplicationDataUntilSetAndPathsAreAbsolute()
    {
        var paths = new Paths();
        // The relative path is made absolute and its trailing slash is dropped.
        paths.ApplicationDataPath = "relative/app/";
        Assert.True(Path.IsPathRooted(paths.ApplicationDataPath));
        Assert.EndsWith("relative/app", paths.ApplicationDataPath, StringComparison.Ordinal);
        Assert.Equal(paths.ApplicationDataPath + "/StreamingAssets", paths.StreamingAssetsPath);
        paths.StreamingAssetsPath = "/tmp/pkg";
        // Streaming assets were set explicitly just before, so moving the application data no
        // longer moves them.
        paths.ApplicationDataPath = "/tmp/other";
        Assert.Equal("/tmp/pkg", paths.StreamingAssetsPath);
        Assert.Throws<ArgumentException>(() => paths.PersistentDataPath = "");
    }

    [Fact]
    public void StoredSettingsFollowTheCurrentPersistentDataFolder()
    {
        using var h = new EngineHarness();
        h.Engine.Settings.SetInt("a", 1);
        var other = Path.Combine(h.Folder, "elsewhere");
        h.Engine.Paths.PersistentDataPath = other;
        // The key was stored under the former folder, so it is not found after the move.
        Assert.False(h.Engine.Settings.HasKey("a"));
        h.Engine.Settings.SetInt("b", 2);
        Assert.True(File.Exists(Path.Combine(other, Quillmarsh.Engine.Storage.StoredSettings.FileName)));
    }

    [Fact]
    public void DeviceStateFollowsTheBackendScreenAndKeepsASetSafeArea()
    {
        using var h = new EngineHarness(screenWidth: 800, screenHeight: 600);
        var resized = new List<(int, int)>();
        // Subscribed before the first step, so the initial 800 × 600 is reported as a resize too.
        h.Engine.Device.ScreenResized += (w, hh) => resized.Add((w, hh));
        h.Step();
        Assert.Equal(new Rect(0, 0, 800, 600), h.Engine.Device.SafeArea);
        h.Backend.Resize(1024, 768);
        h.Step();
        Assert.Equal((1024, 768), (h.Engine.Device.ScreenWidth, h.Engine.Device.ScreenHeight));
        Assert.Equal(new Rect(0, 0, 1024, 768), h.Engine.Device.SafeArea);
        h.Engine.Device.SafeArea = new Rect(0, 40, 1024, 700);
        h.Backend.Resize(1000, 700);
        h.Step();
        Assert.Equal(new Rect(0, 40, 1024, 700), h.Engine.Device.SafeArea);
        Assert.Equal(new[] { (800, 600), (1024, 768), (1000, 700) }, resized);
        Assert.Equal(DeviceState.SystemSetting, h.Engine.Device.SleepTimeout);
    }
}
