/*
 * Tests ResourceManager's loading, name handling and clean-up over the fixture's bundles. Most
 * tests initialise it first, as this is what creates the load provider; one leaves that out to
 * show what loads return without it. Reference counts are read through the fixture's Record, and
 * asynchronous loads are awaited by stepping frames.
 */
using Quillmarsh.Engine.Assets;
using Quillmarsh.Host.assets;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.assets;

public class ResourceManagerTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Must stay below _hostContext, so that the fixture is built inside this test's own host
    /// values.
    /// </summary>
    private readonly ManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InitializeCallsBackBeforeItReturns()
    {
        var called = false;
        _f.Resources.initialize(() => called = true);
        // No frame is stepped in between, so the callback has to run within the call itself.
        Assert.True(called);
        Assert.NotNull(_f.Resources.LoadProvider);
    }

    [Fact]
    public void NamesAreLowerCasedBeforeTheDescriptionIsAsked()
    {
        _f.Resources.initialize();
        Assert.NotNull(_f.Resources.LoadAsset("UI/LoginPanel"));
        Assert.Equal(1, _f.Record("ui/login")!.ReferenceCount);
        Assert.NotNull(_f.Resources.LoadBundle("UI/Common"));
        // Loading the panel from ui/login already counted ui/common once as its dependency, and
        // the direct load makes it 2. The two unloads below take one off each, which leaves
        // neither bundle loaded.
        Assert.Equal(2, _f.Record("ui/common")!.ReferenceCount);
        _f.Resources.UnloadAsset("UI/LOGINPANEL");
        _f.Resources.UnloadBundle("ui/COMMON");
        Assert.Null(_f.Resources.LoadProvider!.GetBundle("ui/login"));
        // With all bundles released, the log is just its two heading lines.
        Assert.Equal("=============资源管理==============\n~~~AssetBundle计数~~~\n", _f.Resources.GetBundleLog());
    }

    [Fact]
    public void AsyncLoadsCallTheirFunctionsWithTheResultOrNull()
    {
        _f.Resources.initialize();
        var bundles = new List<AssetBundle?>();
        var templates = new List<SceneObjectTemplate?>();
        _f.Resources.LoadBundleAsync("UI/Common", bundles.Add);
        _f.Resources.LoadBundleAsync("no/such", bundles.Add);
        _f.Resources.LoadAssetAsync("ui/LoginPanel", templates.Add);
        _f.Resources.LoadAssetAsync("unknown", templates.Add);
        _f.StepUntil(() => bundles.Count == 2 && templates.Count == 2);
        // The two loads finish on their own threads' time: their order is not fixed.
        Assert.Contains(bundles, b => b?.Name == "common");
        Assert.Contains(null, bundles);
        Assert.Contains(templates, t => t?.Name == "LoginPanel");
        Assert.Contains(null, templates);
    }

    /// <summary>
    /// With no provider yet, direct loads return null, the callback gets null before the call
    /// returns, without a frame, and the log is empty.
    /// </summary>
    [Fact]
    public void LoadsBeforeInitializeGiveNothingAndDoNotFail()
    {
        Assert.Null(_f.Resources.LoadAsset("ui/loginpanel"));
        Assert.Null(_f.Resources.LoadSprites("x"));
        var got = new List<AssetBundle?>();
        _f.Resources.LoadBundleAsync("ui/common", got.Add);
        Assert.Equal([null], got);
        Assert.Equal("", _f.Resources.GetBundleLog());
    }

    [Fact]
    public void AMissingDescriptionFailsInitialize()
    {
        // The fixture has already written the description, so it is removed here before initialize
        // tries to read it.
        File.Delete(Path.Combine(_f.Root, ResourceManager.DESCRIPTION_NAME));
        Assert.ThrowsAny<IOException>(() => _f.Resources.initialize());
    }

    [Fact]
    public void DestroyingTheManagerUnloadsEverything()
    {
        _f.Resources.initialize();
        var bundle = _f.Resources.LoadBundle("ui/login")!;
        Quillmarsh.Engine.EngineObject.DestroyImmediate(_f.Resources);
        // The local still holds its reference, so this rests on the bundle type's own == treating
        // an unloaded bundle as null. Assert.Null checks the reference itself and would fail here.
        Assert.True(bundle == null);
        Assert.Contains("~ResourceManager was destroy!", _f.Log);
    }
}
