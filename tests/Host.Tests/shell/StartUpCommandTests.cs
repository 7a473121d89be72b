/*
 * Tests the start-up sequence that activating the object holding Main sets off: the environment
 * check, the registration of ten managers and the clean-up of the start-up command. Five manager
 * slots are filled with recording fakes through ManagerTypes and the other five use the real
 * classes. AppFacade, Controller, ManagerTypes and Woken are static, so the constructor prepares
 * them before a host is activated and Dispose clears the first three again. Tests create the host
 * inactive, arrange what they need, activate it and then step the engine.
 */
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Managers;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.shell;

namespace Quillmarsh.Host.Tests.shell;

public sealed class StartUpCommandTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is there before the facade
    /// is cleared and used.
    /// </summary>
    private readonly EngineHarness _harness = new();

    public StartUpCommandTests()
    {
        AppFacade.ClearInstance();
        Controller.ClearInstance();
        Woken.Clear();
        ManagerTypes.Lua = typeof(FakeLua);
        ManagerTypes.Panel = typeof(FakePanel);
        ManagerTypes.Resource = typeof(FakeResource);
        ManagerTypes.Http = typeof(FakeHttp);
        ManagerTypes.Game = typeof(FakeGame);
    }

    /// <summary>
    /// Overrides and the environment check go back to their normal values, and the facade is
    /// dropped while the engine holding its managers still exists.
    /// </summary>
    public void Dispose()
    {
        ManagerTypes.ResetOverrides();
        StartUpCommand.EnvironmentCheck = Quillmarsh.Host.util.Util.CheckEnvironment;
        AppFacade.ClearInstance();
        Controller.ClearInstance();
        _harness.Dispose();
    }

    /// <summary>
    /// Static because the fakes are created from their type alone and cannot be handed a list. The
    /// constructor empties it for each test.
    /// </summary>
    internal static List<string> Woken { get; } = [];

    // Stand-ins for the managers other parts of the host supply; each notes when it wakes.
    public abstract class Recording : Manager
    {
        /// <summary>
        /// GetType gives the concrete class, so one method here records "FakeLua", "FakePanel" and
        /// so on.
        /// </summary>
        protected override void OnWake() => Woken.Add(GetType().Name);
    }

    public sealed class FakeLua : Recording
    {
    }

    public sealed class FakePanel : Recording
    {
    }

    public sealed class FakeResource : Recording
    {
    }

    public sealed class FakeHttp : Recording
    {
    }

    public sealed class FakeGame : Recording
    {
        public List<string> SeenAtStart { get; } = [];

        /// <summary>
        /// Copies the names registered at the moment this manager starts, which shows whether the
        /// others were already there by then.
        /// </summary>
        protected override void OnStart() => SeenAtStart.AddRange(AppFacade.Instance.ManagerNames);
    }

    /// <summary>
    /// Matches ExpectedNames index by index, and the order is the order of registration. Adding or
    /// moving a manager means changing both arrays.
    /// </summary>
    private static readonly Type[] ExpectedTypes =
    [
        typeof(FakeLua), typeof(FakePanel), typeof(SoundManager), typeof(TimerManager), typeof(NetworkManager),
        typeof(FakeResource), typeof(ThreadManager), typeof(ObjectPoolManager), typeof(FakeHttp), typeof(FakeGame),
    ];

    private static readonly string[] ExpectedNames =
    [
        "LuaScriptMgr", "PanelManager", "SoundManager", "TimeManager", "NetworkManager",
        "ResourceManager", "ThreadManager", "ObjectPoolManager", "HttpManager", "GameManager",
    ];

    /// <summary>The inactive manager host with Main on it, as the start-up scene holds it.</summary>
    private SceneObject InactiveHostWithMain()
    {
        var host = _harness.Create("GameManager");
        // Switched off before Main is added, so start-up waits until the test activates the host.
        host.SetActive(false);
        host.AddComponent<Main>();
        return host;
    }

    [Fact]
    public void ActivatingTheHostRegistersTheTenManagersInOrder()
    {
        var host = InactiveHostWithMain();
        _harness.Step();
        // A frame passes with the host inactive and no fake wakes, so activation is what triggers
        // start-up.
        Assert.Empty(Woken);

        host.SetActive(true);
        _harness.Step();
        _harness.Step();

        Assert.Equal(ExpectedNames, AppFacade.Instance.ManagerNames);
        // Main is component 0 and is skipped. Manager i therefore sits at i + 1, so SoundManager,
        // at index 2, is component 3.
        Assert.Equal(ExpectedTypes, host.Components.Skip(1).Select(c => c.GetType()));
        // Only the fakes write to Woken, so five of the ten names appear, in their registration
        // order.
        Assert.Equal(new[] { "FakeLua", "FakePanel", "FakeResource", "FakeHttp", "FakeGame" }, Woken);

        var game = host.GetComponent<FakeGame>()!;
        // The game manager is registered last, yet on starting it already sees the complete list,
        // its own name included.
        Assert.Equal(ExpectedNames, game.SeenAtStart);
        for (var i = 0; i < ExpectedNames.Length; i++)
        {
            Assert.Same(host.Components[i + 1], AppFacade.Instance.GetManager<Component>(ExpectedNames[i]));
        }

        // The socket command is registered and the start-up command removed after its one run.
        Assert.True(AppFacade.Instance.HasCommand("DispatchMessage"));
        Assert.False(AppFacade.Instance.HasCommand("StartUp"));
    }

    [Fact]
    public void SecondAddManagerUnderATakenNameReturnsTheFirst()
    {
        var host = InactiveHostWithMain();
        host.SetActive(true);
        _harness.Step();

        var first = AppFacade.Instance.GetManager<FakeHttp>(ManagerName.Http);
        Assert.Same(first, AppFacade.Instance.AddManager<FakeHttp>(ManagerName.Http));
        // The name decides, not the type: asking for a FakePanel under the Http name still returns
        // the FakeHttp and adds no component.
        Assert.Same(first, AppFacade.Instance.AddManager(typeof(FakePanel), ManagerName.Http));
        Assert.Single(host.GetComponents<FakeHttp>());
        Assert.Single(host.GetComponents<FakePanel>());
        // Main and ten managers make 11; a further component would mean that one of the repeated
        // calls had created something.
        Assert.Equal(11, host.Components.Count);
    }

    [Fact]
    public void FalseEnvironmentCheckRegistersNothing()
    {
        // Replaced before activation, since the check runs as part of start-up. Dispose puts the
        // real one back.
        StartUpCommand.EnvironmentCheck = () => false;
        var generator = _harness.Create("GlobalGenerator");
        var host = InactiveHostWithMain();
        host.SetActive(true);
        _harness.Step();

        Assert.Empty(AppFacade.Instance.ManagerNames);
        // The one component left is Main itself.
        Assert.Single(host.Components);
        Assert.Empty(generator.Components);
        Assert.False(AppFacade.Instance.HasCommand("DispatchMessage"));
    }

    [Fact]
    public void GlobalGeneratorGetsTheMessageViewWhenPresent()
    {
        // Created before the host is activated, because start-up attaches the view to this object
        // if it finds it.
        var generator = _harness.Create("GlobalGenerator");
        var host = InactiveHostWithMain();
        host.SetActive(true);
        _harness.Step();
        Assert.NotNull(generator.GetComponent<MessageView>());

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "55%");
        // The view keeps the last text by message name, so the lookup shows that the command
        // travelled through the facade to the view.
        Assert.Equal("55%", generator.GetComponent<MessageView>()!.LastText(NotiConst.UPDATE_PROGRESS));
    }

    [Fact]
    public void WithoutGlobalGeneratorTheManagersAreRegisteredAllTheSame()
    {
        var host = InactiveHostWithMain();
        host.SetActive(true);
        _harness.Step();
        Assert.Equal(10, AppFacade.Instance.ManagerNames.Count);
    }

    [Fact]
    public void AnUnpluggedSlotIsSkippedAndLogged()
    {
        // Drops the fakes set in the constructor, so each slot falls back to the type built into
        // the host, if it has one.
        ManagerTypes.ResetOverrides();
        var host = InactiveHostWithMain();
        host.SetActive(true);
        _harness.Step();

        foreach (var name in new[] { "SoundManager", "TimeManager", "NetworkManager", "ThreadManager", "ObjectPoolManager" })
        {
            Assert.Contains(name, AppFacade.Instance.ManagerNames);
        }

        var warnings = _harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning);
        foreach (var name in AppFacade.Instance.ManagerNames)
        {
            // A name that was registered must not be reported as well. The quotes keep one name
            // from matching inside a longer one.
            Assert.DoesNotContain(warnings, w => w.Contains($"'{name}'"));
        }

        // Each of the ten slots ends up either registered or warned about: with five registered
        // there must be five warnings. The sum still holds when more slots gain a built-in type.
        Assert.Equal(10, AppFacade.Instance.ManagerNames.Count + warnings.Count(w => w.Contains("no manager type is built in")));
    }

    [Fact]
    public void RestartingTheSceneRegistersOnTheNewHost()
    {
        var oldHost = InactiveHostWithMain();
        oldHost.SetActive(true);
        _harness.Step();
        var oldGame = AppFacade.Instance.GetManager<FakeGame>(ManagerName.Game);
        // Destroys the host at once and leaves the facade alone, so the same facade must accept
        // new managers under names the old ones held.
        Quillmarsh.Engine.EngineObject.DestroyImmediate(oldHost);

        var newHost = InactiveHostWithMain();
        newHost.SetActive(true);
        _harness.Step();
        var newGame = AppFacade.Instance.GetManager<FakeGame>(ManagerName.Game);
        Assert.NotNull(newGame);
        Assert.NotSame(oldGame, newGame);
        // Being a new object is not enough: the manager must also sit on the new host.
        Assert.Same(newHost, newGame!.SceneObject);
    }

    [Fact]
    public void CallbackMessageCarriesItsCallbackThroughTheFacade()
    {
        var facade = AppFacade.Instance;
        var seen = new List<IMessage>();
        var view = new ListView(seen);
        facade.RegisterMessage(view, [NotiConst.ERROR_MESSAGE]);
        var retries = 0;
        // Sending with a callback wraps it in a CallbackMessage and does not run it; retries stays
        // 0 until the receiver calls it below.
        facade.SendMessageCommand(NotiConst.ERROR_MESSAGE, "网关: 请求出错", () => retries++);

        var message = Assert.IsType<CallbackMessage>(Assert.Single(seen));
        Assert.Equal("网关: 请求出错", message.Body);
        Assert.Null(message.Type);
        message.Callback!();
        Assert.Equal(1, retries);
        message.Callback = null;
        Assert.Null(message.Callback);
    }

    /// <summary>
    /// Adds to the list passed in by the test, so received messages can be read there without
    /// asking the view.
    /// </summary>
    private sealed class ListView(List<IMessage> seen) : IView
    {
        public void OnMessage(IMessage message) => seen.Add(message);
    }
}
