/*
 * Checks the values that Global keeps in the engine's settings: server caches, the language code
 * and the device identifier. Most tests write through the static methods of Global and then read
 * the harness settings directly, to pin the key as well as the value. The last test uses two child
 * processes on one folder, because only that shows that the values are on disk.
 */
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.net;
using Quillmarsh.Host.Tests.shell;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.Tests.net;

public sealed class GlobalStoredTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void CacheIsKeptPerServerUnderItsKey()
    {
        Assert.Equal("", GetServerCache(ServerType.Gate));
        SetServerCache(ServerType.Gate, "gate.example.test;10.0.0.1");
        SetServerCache(ServerType.Resource, "res.example.test;10.0.0.2");
        Assert.Equal("gate.example.test;10.0.0.1", GetServerCache(ServerType.Gate));
        Assert.Equal("res.example.test;10.0.0.2", GetServerCache(ServerType.Resource));
        Assert.Equal("", GetServerCache(ServerType.Game));
        Assert.Equal("gate.example.test;10.0.0.1", _harness.Engine.Settings.GetString(GATE_SERVER_KEY));

        // Cleaning stores an empty text and keeps the key, so HasKey stays true afterwards.
        CleanServerCache(ServerType.Gate);
        Assert.Equal("", GetServerCache(ServerType.Gate));
        Assert.True(_harness.Engine.Settings.HasKey(GATE_SERVER_KEY));
    }

    [Fact]
    public void UnknownServerTypeUsesTheEmptyKey()
    {
        SetServerCache(ServerType.Unknown, "x;y");
        Assert.Equal("x;y", _harness.Engine.Settings.GetString(""));
        Assert.Equal("", GetServerCache(ServerType.Gate));
    }

    [Fact]
    public void SetLanguageStoresTheCodeButTheLanguageInUseStays()
    {
        SetLanguage(LANGUAGE_EN);
        Assert.Equal(LANGUAGE_EN, _harness.Engine.Settings.GetInt(LANGUAGE_KEY));
        // The setting now holds English, yet GetLanguage still answers simplified Chinese: the
        // stored code does not drive the language in use.
        Assert.Equal(LANGUAGE_CN_HANS, GetLanguage());
    }

    [Fact]
    public void DeviceIdentifierIsStableAndRandom()
    {
        var id = deviceIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, deviceIdentifier);

        // With a second harness in place the same static property gives another identifier, so the
        // value belongs to the engine in use and not to the process.
        using var other = new EngineHarness();
        Assert.NotEqual(id, deviceIdentifier);
    }

    [Fact]
    public async Task CacheAndLanguageSurviveAKilledProcess()
    {
        var folder = Path.Combine(_harness.Folder, "device");
        using (var writer = ChildProgram.Start("stored-write", folder))
        {
            var line = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("written", line);
            // The kill leaves no time for an orderly shutdown, so whatever the reader finds must
            // have been stored before the writer printed its line.
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync();
        }

        using var reader = ChildProgram.Start("stored-read", folder);
        var output = await reader.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await reader.WaitForExitAsync();
        Assert.Equal(0, reader.ExitCode);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Order matters here as well as content, and the game line must be present with nothing
        // after its equals sign.
        Assert.Equal(
            new[] { "gate=gate.example.test;10.0.0.1", "resource=res.example.test;[2001:db8::5]", "game=", "language=3" },
            lines);
    }
}
