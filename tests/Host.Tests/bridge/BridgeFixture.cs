using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.net;
using Quillmarsh.Host.Tests.platform;

namespace Quillmarsh.Host.Tests.bridge;

/// <summary>A fresh process's bridge state: an engine, the settings, a recording Android side (or none), recorded script calls and log lines.</summary>
public sealed class BridgeFixture : IDisposable
{
    private readonly Action<HostLogLevel, string> _previousSink;

    public BridgeFixture(bool withAndroidSide = true)
    {
        ScriptBridge.ResetForTests();
        Harness = new EngineHarness();
        HostSettings.Apply(HostSettings.Parse(TestSettings.Json, "test settings"));
        Android = withAndroidSide ? new RecordingAndroidSide() : null;
        AndroidActivity.Current = Android;
        InAppBrowser.Current = Browser;
        AppConst.EnableLog = true;
        _previousSink = HostLog.Sink;
        HostLog.Sink = (level, text) =>
        {
            Log.Add(text);
            Levels.Add(level);
        };
        ScriptBridge.FindScriptFunction = (table, function) =>
            ScriptTables.Contains(table) ? args => ScriptCalls.Add((table + "." + function, args)) : null;
    }

    public EngineHarness Harness { get; }

    public RecordingAndroidSide? Android { get; }

    public RecordingBrowser Browser { get; } = new();

    public List<string> Log { get; } = [];

    /// <summary>The level of each line of <see cref="Log"/>, in the same order.</summary>
    public List<HostLogLevel> Levels { get; } = [];

    /// <summary>The script tables that exist; a callback to any other finds no function.</summary>
    public HashSet<string> ScriptTables { get; } = ["ChannelHelper", "IAPManager", "UserPermissionCtrl"];

    public List<(string Function, object?[] Args)> ScriptCalls { get; } = [];

    public void Dispose()
    {
        HostLog.Sink = _previousSink;
        AndroidActivity.Current = null;
        InAppBrowser.Current = null;
        ScriptBridge.ResetForTests();
        ScriptBridge.FindScriptFunction = (_, _) => null;
        Harness.Dispose();
        GlobalState.Reset();
        Quillmarsh.Host.net.Global.ChannelId = 20;
        Quillmarsh.Host.net.Global.BD = "";
        Quillmarsh.Host.net.Global.PackageUpdateLink = "";
    }
}
