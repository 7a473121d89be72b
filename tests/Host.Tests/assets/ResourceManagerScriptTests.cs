/*
 * Drives both managers from a Lua script, through the same binder the host uses. The script stores
 * its results in Lua globals, the test steps the engine until the asynchronous callbacks have set
 * theirs, and Global reads them back for the asserts.
 */
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.Tests.assets;

/// <summary>The scripts' side: the managers' members through the host binding, with script functions as callbacks.</summary>
public class ResourceManagerScriptTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly ManagerFixture _f = new();
    private readonly LuaRuntime _lua = new(LuaBinder.Create());

    /// <summary>
    /// The runtime goes first, while the engine objects its scripts hold still exist.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void ScriptsLoadAssetsAndCreatePanelsWithTheirOwnFunctions()
    {
        // The two managers passed after the chunk name arrive as the chunk's varargs and become rm
        // and pm. Mixed-case names go in on purpose, and the missing bundle must call its function
        // with nil.
        _lua.DoString("""
            local rm, pm = ...
            rm:initialize(function() initialized = true end)
            local template = rm:LoadAsset("UI/LoginPanel")
            template_name = template.Name
            local panel = template:Instantiate(nil)
            rm:LoadBundleAsync("ui/common", function(bundle) bundle_seen = bundle ~= nil end)
            rm:LoadBundleAsync("no/such", function(bundle) missing_seen = bundle == nil end)
            pm:CreatePanel("Login", false, false, false, function(ctrl, go) ctrl_name = ctrl; got_panel = go ~= nil end)
            local common = rm:LoadBundle("UI/Common")
            note_text = common:LoadAsset("note").Text
            has_note = common:Contains("note")
            log = rm:GetBundleLog()
            """, "=test", _f.Resources, _f.Panels);
        // Only these three globals are set by callbacks that need frames; the others are ready
        // when DoString returns.
        _f.StepUntil(() => Global("bundle_seen") is true && Global("missing_seen") is true && Global("ctrl_name") is not null);
        Assert.Equal(true, Global("initialized"));
        Assert.Equal("LoginPanel", Global("template_name"));
        Assert.Equal("LoginCtrl", Global("ctrl_name"));
        Assert.Equal(true, Global("got_panel"));
        Assert.Contains("ui/login", (string)Global("log")!);
        Assert.Equal("common note", Global("note_text"));
        Assert.Equal(true, Global("has_note"));
    }

    /// <summary>
    /// Runs a small chunk returning the global and takes its first result; a global not yet set is
    /// nil and comes back as null, so it can be polled.
    /// </summary>
    private object? Global(string name) => _lua.DoString("return " + name)[0];
}
