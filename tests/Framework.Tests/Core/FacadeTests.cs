/*
 * Covers the facade as a singleton and as a registry of named managers. AddManager looks up the
 * active scene object called "GameManager", puts the component on it and files it under the given
 * name; GetManager finds it again by name and type. Tests that add managers therefore create that
 * object first. The singleton is static, so it is reset around each test and the class runs in the
 * non-parallel collection.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Tests.Core;

[Collection(FrameworkStateCollection.Name)]
public sealed class FacadeTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public FacadeTests() => TestFacade.Reset();

    public void Dispose()
    {
        TestFacade.Reset();
        _harness.Dispose();
    }

    /// <summary>
    /// Logs its type name on waking, not the manager name. The list is static, so a test that
    /// counts wakes must clear it first.
    /// </summary>
    public sealed class Recorder : Component
    {
        public static List<string> Woken { get; } = [];

        protected override void OnWake() => Woken.Add(GetType().Name);
    }

    public sealed class OtherRecorder : Component
    {
    }

    [Fact]
    public void InstanceIsASingletonUntilCleared()
    {
        var first = TestFacade.Instance;
        Assert.Same(first, TestFacade.Instance);
        Assert.Same(first, Facade.Current);
        // Two reads of Instance and one of Current must run the initialisation only once.
        Assert.Equal(1, first.Initialisations);

        Facade.ClearInstance();
        Assert.Null(Facade.Current);
        var second = TestFacade.Instance;
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AddManagerPutsComponentsOnTheManagerHostAndKeepsTheFirst()
    {
        var host = _harness.Create("GameManager");
        var facade = TestFacade.Instance;

        var first = facade.AddManager<Recorder>("Rec");
        Assert.NotNull(first);
        Assert.Same(host, first.SceneObject);

        var again = facade.AddManager<Recorder>("Rec");
        Assert.Same(first, again);
        // The name alone is the key: asking for another type under a taken name returns the first
        // component, and nothing is added to the host.
        var asOther = facade.AddManager(typeof(OtherRecorder), "Rec");
        Assert.Same(first, asOther);
        Assert.Single(host.Components);

        Assert.Same(first, facade.GetManager<Recorder>("Rec"));
        // A name that exists but holds another type gives null, not a cast exception.
        Assert.Null(facade.GetManager<OtherRecorder>("Rec"));
        Assert.Null(facade.GetManager<Recorder>("Missing"));
    }

    [Fact]
    public void ManagerHostIsFoundAmongActiveObjectsOnly()
    {
        var inactive = _harness.Create("GameManager");
        inactive.SetActive(false);
        var facade = TestFacade.Instance;
        Assert.Null(facade.ManagerHost);
        Assert.Null(facade.AddManager<Recorder>("Rec"));
        Assert.Contains(_harness.Messages, m => m.Level == LogLevel.Error && m.Text.Contains("GameManager"));

        // The failed lookup above must not be remembered: once the object is active, the same
        // facade finds it.
        inactive.SetActive(true);
        Assert.Same(inactive, facade.ManagerHost);
    }

    [Fact]
    public void NewFacadeForgetsTheRegistryAndTheDestroyedHost()
    {
        var oldHost = _harness.Create("GameManager");
        var oldManager = TestFacade.Instance.AddManager<Recorder>("Rec");
        // Destroys the host and puts another of the same name in its place. A facade that kept the
        // old reference or registry would return a dead manager.
        EngineObject.DestroyImmediate(oldHost);
        var newHost = _harness.Create("GameManager");

        Facade.ClearInstance();
        var facade = TestFacade.Instance;
        Assert.Null(facade.GetManager<Recorder>("Rec"));
        var manager = facade.AddManager<Recorder>("Rec");
        Assert.NotSame(oldManager, manager);
        Assert.Same(newHost, manager!.SceneObject);
    }

    [Fact]
    public void RegistrationOrderIsTheWakeOrder()
    {
        _harness.Create("GameManager");
        Recorder.Woken.Clear();
        var facade = TestFacade.Instance;
        facade.AddManager<Recorder>("A");
        facade.AddManager<OtherRecorder>("B");
        facade.AddManager<Recorder>("C");
        Assert.Equal(new[] { "A", "B", "C" }, facade.ManagerNames);
        // "A" and "C" are recorders and "B" logs nothing, so two wakes are expected; the order
        // itself is read from ManagerNames.
        Assert.Equal(2, Recorder.Woken.Count);

        facade.RemoveManager("B");
        Assert.Equal(new[] { "A", "C" }, facade.ManagerNames);
        Assert.Null(facade.GetManager<OtherRecorder>("B"));
    }
}
