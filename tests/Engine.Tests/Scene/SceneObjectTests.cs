/*
 * Checks what a scene object offers beyond its lifecycle: messages sent by method name, component
 * lookup, search by name or path, and layers. Receiver and OtherReceiver are the targets for
 * messages and lookups, and Got lists the calls that reached each of them. Failures in a receiver
 * and unknown layer names end up in the harness's messages, where the tests look for them.
 */
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Scene;

/// <summary>
/// An empty interface, present so that components can be looked up by something other than a class.
/// </summary>
public interface IGreeter
{
}

public class Receiver : Component, IGreeter
{
    public List<string> Got = new();

    public void OnLogin(string payload) => Got.Add("login:" + payload);

    public void Ping() => Got.Add("ping");

    /// <summary>
    /// Private, so it is reached here only through SendMessage.
    /// </summary>
    private void Secret(string payload) => Got.Add("secret:" + payload);

    public void Fails(string payload) => throw new InvalidOperationException("receiver failed " + payload);
}

/// <summary>
/// Inherits its methods, so SendMessage must also find the private one declared in the base class.
/// </summary>
public sealed class OtherReceiver : Receiver
{
}

public class SceneObjectTests
{
    [Fact]
    public void SendMessageCallsTheNamedMethodOnEveryComponentThatHasOne()
    {
        using var h = new EngineHarness();
        var obj = h.Create("bridge");
        var a = obj.AddComponent<Receiver>();
        var b = obj.AddComponent<OtherReceiver>();
        // Being disabled does not stop a component from receiving messages.
        b.Enabled = false;
        Assert.Equal(2, obj.SendMessage("OnLogin", "{\"uid\":1}"));
        // Without a payload, the method that takes no parameters is called.
        Assert.Equal(2, obj.SendMessage("Ping"));
        Assert.Equal(2, obj.SendMessage("Secret", "x"));
        // A name without a match gives a count of zero and no exception.
        Assert.Equal(0, obj.SendMessage("NoSuchMethod", "x"));
        Assert.Equal(new[] { "login:{\"uid\":1}", "ping", "secret:x" }, a.Got);
        Assert.Equal(new[] { "login:{\"uid\":1}", "ping", "secret:x" }, b.Got);
    }

    [Fact]
    public void ThrowingReceiverIsLoggedAndTheNextStillGetsTheMessage()
    {
        using var h = new EngineHarness();
        var obj = h.Create("bridge");
        obj.AddComponent<Receiver>();
        obj.AddComponent<Receiver>();
        // The count covers methods that were called, including those that threw.
        Assert.Equal(2, obj.SendMessage("Fails", "p"));
        Assert.Equal(2, h.Messages.Count(m => m.Level == LogLevel.Exception && m.Text.Contains("receiver failed p", StringComparison.Ordinal)));
    }

    [Fact]
    public void ComponentsAreFoundByClassOrInterfaceAndDestroyedOnesAreSkipped()
    {
        using var h = new EngineHarness();
        var obj = h.Create("x");
        var first = obj.AddComponent<Receiver>();
        var second = obj.AddComponent<OtherReceiver>();
        Assert.Same(first, obj.GetComponent<IGreeter>());
        Assert.Same(second, obj.GetComponent<OtherReceiver>());
        // Asking for the base class also returns derived components, in the order they were added.
        Assert.Equal(new Receiver[] { first, second }, obj.GetComponents<Receiver>());
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, obj.GetComponent<Receiver>());
        Assert.Same(second, obj.GetOrAddComponent<OtherReceiver>());
        // One component left shows that the destroyed one is gone and that GetOrAddComponent
        // reused the existing one.
        Assert.Single(obj.Components);
    }

    [Fact]
    public void FindObjectLooksOnlyAmongActiveObjectsDepthFirst()
    {
        using var h = new EngineHarness();
        var first = h.Create("first");
        var dup = h.Create("target");
        dup.Transform.SetParent(first.Transform);
        var second = h.Create("target");
        var manager = h.Create("GameManager");
        manager.SetActive(false);

        // The search goes down into the first root before moving to the next, so the child is
        // found ahead of the later root of the same name.
        Assert.Same(dup, h.Engine.FindObject("target"));
        // A slash separates the names on the way from parent to child.
        Assert.Same(dup, h.Engine.FindObject("first/target"));
        first.SetActive(false);
        // An inactive parent hides its children as well, so the search now reaches the second
        // root.
        Assert.Same(second, h.Engine.FindObject("target"));
        Assert.Null(h.Engine.FindObject("first/target"));
        Assert.Null(h.Engine.FindObject("GameManager"));
        manager.SetActive(true);
        Assert.Same(manager, h.Engine.FindObject("GameManager"));
        Assert.Null(h.Engine.FindObject(""));
    }

    [Fact]
    public void LayersAreSetAndReadByName()
    {
        using var h = new EngineHarness();
        var obj = h.Create("x");
        Assert.Equal("Default", obj.LayerName);
        obj.LayerName = "UI";
        Assert.Equal(5, obj.Layer);
        // An unknown name keeps layer 5 and logs a warning.
        obj.LayerName = "No Such Layer";
        Assert.Equal(5, obj.Layer);
        Assert.Contains(h.MessagesAtLeast(LogLevel.Warning), t => t.Contains("No Such Layer", StringComparison.Ordinal));
        // Layer 5 gives bit 32 and layer 0 gives bit 1, together 33; the unknown name adds
        // nothing.
        Assert.Equal(1 << 5 | 1, Layers.MaskOf("UI", "Default", "nothing"));
    }
}
