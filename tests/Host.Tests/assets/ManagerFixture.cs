/*
 * Sets up a ResourceManager and a PanelManager over real bundle files for the manager, panel and
 * script tests. The constructor turns logging on and captures it, writes the description and four
 * bundles under the engine's data path, and then adds both managers to one object. Initialising
 * ResourceManager is left to the test, so the state before it can be tested too. Dispose puts the
 * static log settings back.
 */
using System.Text;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Host.assets;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.util;
using Quillmarsh.UI;

namespace Quillmarsh.Host.Tests.assets;

/// <summary>A root whose fit flags a template sets, so the panel manager's changes to them can be seen.</summary>
public sealed class TemplateRoot : UIRoot
{
    public bool StartFitWidth;
    public bool StartFitHeight;

    /// <summary>
    /// The flags are copied after the base wake-up, so they hold the template's values whatever the
    /// base class set.
    /// </summary>
    protected override void OnWake()
    {
        base.OnWake();
        FitWidth = StartFitWidth;
        FitHeight = StartFitHeight;
    }
}

/// <summary>An engine whose data folder holds resources with panel bundles, and the two managers on one host object.</summary>
public sealed class ManagerFixture : IDisposable
{
    public EngineHarness H { get; } = new();
    public ResourceManager Resources { get; }
    public PanelManager Panels { get; }
    public List<string> Log { get; } = [];
    public string Root { get; }
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the value from before
    /// logging is turned on, for Dispose to restore.
    /// </summary>
    private readonly bool _enableLog = AppConst.EnableLog;

    public ManagerFixture()
    {
        AppConst.EnableLog = true;
        HostLog.Sink = (_, text) =>
        {
            // List is not safe for concurrent adds, and the lock keeps log calls from different
            // threads apart.
            lock (Log)
            {
                Log.Add(text);
            }
        };
        // Plain concatenation, built from the manager's own constant so that files land where it
        // looks for them.
        Root = Util.DataPath + ResourceManager.RESOURCE_ROOT;
        Directory.CreateDirectory(Root);
        var description = new XAssetDescription();
        // Asset and bundle names are in lower case because the manager lower-cases what it is
        // asked for. "ui/loginpanel" leads to bundle ui/login, which brings in ui/common.
        description.AddAssetPrefix("ui/");
        description.AddDependencies("ui/login", ["ui/common"]);
        description.AddAsset("ui/loginpanel", "ui/login");
        description.AddAsset("ui/note", "ui/common");
        XAssetDescriptionFile.Write(Path.Combine(Root, ResourceManager.DESCRIPTION_NAME), description);
        // The bundles differ by purpose: login has both fit flags off, ui/login starts with only
        // the height flag on, ui/common has a text but no panel, and plain has a panel without a
        // UI root.
        WriteBundle("login", Panel("LoginPanel", fitWidth: false, fitHeight: false));
        WriteBundle("ui/login", Panel("LoginPanel", fitWidth: false, fitHeight: true));
        WriteBundle("ui/common", null, ("note", "common note"));
        WriteBundle("plain", Panel("LoginPanel", null, false));

        var host = H.Create("Managers");
        Resources = host.AddComponent<ResourceManager>();
        Panels = host.AddComponent<PanelManager>();
    }

    /// <summary>A panel template: a root (with a UI root unless <paramref name="fitWidth"/> is null) and one child.</summary>
    private static string Panel(string name, bool? fitWidth, bool fitHeight)
    {
        // A null width leaves the component list empty. The layer, position and scale in the
        // template differ from the defaults, so a test can tell whether the panel manager reset
        // them.
        var root = fitWidth is null
            ? ""
            : $$"""{ "Type": "{{typeof(TemplateRoot).FullName}}", "Fields": { "StartFitWidth": {{(fitWidth.Value ? "true" : "false")}}, "StartFitHeight": {{(fitHeight ? "true" : "false")}} } }""";
        return $$"""{ "Name": "{{name}}", "Layer": "UI", "Position": [5, 6, 0], "Scale": [2, 2, 2], "Components": [ {{root}} ], "Children": [ { "Name": "Title" } ] }""";
    }

    private void WriteBundle(string name, string? panel, params (string Name, string Text)[] texts)
    {
        var writer = new BundleWriter();
        if (panel is not null)
        {
            // The entry is named LoginPanel in each bundle that has a panel, so tests pick a
            // variant by bundle name alone.
            writer.Add(new BundleAssetEntry { Name = "LoginPanel", Kind = BundleAssetKind.Template, Path = "templates/LoginPanel.json" }, Encoding.UTF8.GetBytes(panel));
        }
        foreach (var (asset, text) in texts)
        {
            writer.Add(new BundleAssetEntry { Name = asset, Kind = BundleAssetKind.Text, Path = asset + ".txt" }, Encoding.UTF8.GetBytes(text));
        }
        var path = Path.Combine(Root, name + XLoadProvider.BUNDLE_EXTENSION);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.Build());
    }

    /// <summary>
    /// Null before ResourceManager is initialised, as there is no provider yet, and for a bundle
    /// without a record.
    /// </summary>
    public XAssetData? Record(string bundle) => (Resources.LoadProvider as XLoadProvider)?.GetBundleData(bundle);

    public void StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the engine");
            H.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The engine goes down while the sink is still attached, so messages logged during
        // teardown are still captured.
        H.Dispose();
        HostLog.Sink = null!;
        AppConst.EnableLog = _enableLog;
    }
}
