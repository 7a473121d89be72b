/*
 * Checks how a message sent through the facade reaches its receiver: a command registered by type
 * under the message name, or else the views registered for that name. Tests register receivers on
 * TestFacade.Instance, send by name and inspect what the receivers recorded. Facade and controller
 * are static state, so each test starts and ends with TestFacade.Reset and the class belongs to
 * the collection that does not run in parallel. The engine harness supplies scene objects for
 * views that are components.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Tests.Core;

[Collection(FrameworkStateCollection.Name)]
public sealed class ControllerTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public ControllerTests() => TestFacade.Reset();

    public void Dispose()
    {
        TestFacade.Reset();
        _harness.Dispose();
    }

    /// <summary>
    /// Records its runs in a static list, because the controller creates the instances from the
    /// type and the test never holds one. The list outlives a test, so a test that counts runs
    /// clears it first.
    /// </summary>
    public sealed class CountingCommand : ICommand
    {
        public static List<(CountingCommand Instance, IMessage Message)> Runs { get; } = [];

        public void Execute(IMessage message) => Runs.Add((this, message));
    }

    /// <summary>
    /// A view living on a scene object, so that a test can destroy it while it is still registered.
    /// OnSeen lets a test run code in the middle of a delivery.
    /// </summary>
    public sealed class ViewComponent : Component, IView
    {
        public List<string> Seen { get; } = [];

        public Action<IMessage>? OnSeen { get; set; }

        public void OnMessage(IMessage message)
        {
            Seen.Add(message.Name + ":" + message.Body);
            OnSeen?.Invoke(message);
        }
    }

    /// <summary>
    /// A view with no scene object behind it, showing that delivery does not depend on the receiver
    /// being a component.
    /// </summary>
    private sealed class PlainView : IView
    {
        public List<IMessage> Seen { get; } = [];

        public void OnMessage(IMessage message) => Seen.Add(message);
    }

    [Fact]
    public void EachNotificationMakesAndRunsANewCommand()
    {
        CountingCommand.Runs.Clear();
        var facade = TestFacade.Instance;
        facade.RegisterCommand("Go", typeof(CountingCommand));
        facade.SendMessageCommand("Go", 1);
        facade.SendMessageCommand("Go", 2);

        Assert.Equal(2, CountingCommand.Runs.Count);
        Assert.NotSame(CountingCommand.Runs[0].Instance, CountingCommand.Runs[1].Instance);
        Assert.Equal(new object?[] { 1, 2 }, CountingCommand.Runs.Select(r => r.Message.Body));
        // A send without a type leaves Type null instead of an empty string.
        Assert.Null(CountingCommand.Runs[0].Message.Type);

        facade.RemoveCommand("Go");
        Assert.False(facade.HasCommand("Go"));
        // With the command removed the send finds no receiver. It must neither run anything nor
        // throw, so the count stays at two.
        facade.SendMessageCommand("Go", 3);
        Assert.Equal(2, CountingCommand.Runs.Count);
    }

    [Fact]
    public void RegisteringANonCommandTypeFails()
    {
        // A type that does not implement ICommand is refused at registration, before any message
        // could try to run it.
        Assert.Throws<ArgumentException>(() => TestFacade.Instance.RegisterCommand("X", typeof(string)));
    }

    [Fact]
    public void ViewsReceiveTheirNamesSynchronouslyAndStopAfterRemoval()
    {
        var facade = TestFacade.Instance;
        var a = new PlainView();
        var b = new PlainView();
        facade.RegisterMessage(a, ["One", "Two"]);
        facade.RegisterMessage(b, ["Two"]);
        // Repeats a registration on purpose. The view must still receive "Two" once per send,
        // which the single entry in b.Seen confirms.
        facade.RegisterMessage(b, ["Two"]);

        facade.SendMessageCommand("One", "x");
        facade.SendMessageCommand("Two", "y");
        Assert.Equal(new[] { "One", "Two" }, a.Seen.Select(m => m.Name));
        Assert.Single(b.Seen);

        facade.RemoveMessage(a, ["Two"]);
        facade.SendMessageCommand("Two", "z");
        Assert.Equal(2, a.Seen.Count);
        Assert.Equal(2, b.Seen.Count);
        // A name nobody listens to, sent with a null body, is ignored; the test fails only if this
        // throws.
        facade.SendMessageCommand("Nobody", null);
    }

    [Fact]
    public void ACommandTakesPrecedenceOverViews()
    {
        CountingCommand.Runs.Clear();
        var facade = TestFacade.Instance;
        var view = new PlainView();
        // The view is registered before the command, so the command cannot win merely by having
        // come first.
        facade.RegisterMessage(view, ["Both"]);
        facade.RegisterCommand("Both", typeof(CountingCommand));
        facade.SendMessageCommand("Both", null);
        Assert.Single(CountingCommand.Runs);
        Assert.Empty(view.Seen);
    }

    [Fact]
    public void CallbackNotificationCarriesTheCallback()
    {
        var facade = TestFacade.Instance;
        var view = new PlainView();
        facade.RegisterMessage(view, ["ErrorMessage"]);
        var called = 0;
        facade.SendMessageCommand("ErrorMessage", "Gate: failed", () => called++);

        var message = Assert.IsAssignableFrom<ICallbackMessage>(Assert.Single(view.Seen));
        Assert.Equal("Gate: failed", view.Seen[0].Body);
        // The controller only carries the callback and leaves calling it to the receiver. A count
        // of one after this call shows that sending did not invoke it as well.
        message.Callback!();
        Assert.Equal(1, called);
    }

    [Fact]
    public void DestroyedViewComponentsAreSkipped()
    {
        var facade = TestFacade.Instance;
        var live = _harness.Create("a").AddComponent<ViewComponent>();
        var dead = _harness.Create("b").AddComponent<ViewComponent>();
        facade.RegisterMessage(live, ["N"]);
        facade.RegisterMessage(dead, ["N"]);
        // The test does not unregister the dead view, so its entry must be passed over at delivery
        // time.
        EngineObject.DestroyImmediate(dead.SceneObject);

        facade.SendMessageCommand("N", 1);
        Assert.Single(live.Seen);
        Assert.Empty(dead.Seen);
    }

    [Fact]
    public void AViewRemovingItselfWhileHandlingDoesNotDisturbDelivery()
    {
        var facade = TestFacade.Instance;
        var first = _harness.Create("a").AddComponent<ViewComponent>();
        var second = _harness.Create("b").AddComponent<ViewComponent>();
        // Changes the registrations for "N" while "N" is being delivered. Walking the live list by
        // index would make the second view slide into the freed place and miss the first message.
        first.OnSeen = _ => facade.RemoveMessage(first, ["N"]);
        facade.RegisterMessage(first, ["N"]);
        facade.RegisterMessage(second, ["N"]);

        facade.SendMessageCommand("N", 1);
        facade.SendMessageCommand("N", 2);
        Assert.Equal(new[] { "N:1" }, first.Seen);
        Assert.Equal(new[] { "N:1", "N:2" }, second.Seen);
    }

    [Fact]
    public void ClearingTheControllerForgetsCommandsAndViews()
    {
        var facade = TestFacade.Instance;
        var view = new PlainView();
        facade.RegisterMessage(view, ["N"]);
        facade.RegisterCommand("C", typeof(CountingCommand));
        // Only the controller is dropped. The facade reference taken earlier stays in use and must
        // see no commands or views from before.
        Controller.ClearInstance();
        Assert.False(facade.HasCommand("C"));
        facade.SendMessageCommand("N", 1);
        Assert.Empty(view.Seen);
    }
}
