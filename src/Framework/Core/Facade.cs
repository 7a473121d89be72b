using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Framework.Core;

/// <summary>Fronts the framework: commands, views, notifications and the registry of managers on the manager host object.</summary>
/// <remarks>
/// The application derives its own facade, which registers its start-up command in
/// <see cref="InitFramework"/> and makes the callback notifications. Only one facade exists at a
/// time; making a new one empties the manager registry, which is one for the whole process.
/// </remarks>
public abstract class Facade
{
    private static Facade? s_instance { get => FacadeValues.Of.s_instance; set => FacadeValues.Of.s_instance = value; }
    private static Dictionary<string, Component> s_managers => FacadeValues.Of.s_managers;
    private static List<string> s_order => FacadeValues.Of.s_order;
    private static SceneObject? s_managerHost { get => FacadeValues.Of.s_managerHost; set => FacadeValues.Of.s_managerHost = value; }

    /// <summary>The facade in use, or null when none was made since the last <see cref="ClearInstance"/>.</summary>
    public static Facade? Current => s_instance;

    /// <summary>Gives the facade of a type, making it (and running its initialisation) when there is none.</summary>
    protected static T GetOrCreate<T>()
        where T : Facade, new()
    {
        if (s_instance is T existing)
        {
            return existing;
        }

        var made = new T();
        s_instance = made;
        made.InitFramework();
        return made;
    }

    /// <summary>Drops the facade, so that the next use makes a new one.</summary>
    public static void ClearInstance() => s_instance = null;

    /// <summary>Forgets the manager host and empties the registry; derived facades then register their commands.</summary>
    protected virtual void InitFramework()
    {
        s_managerHost = null;
        s_managers.Clear();
        s_order.Clear();
    }

    /// <summary>Makes the notification that carries a callback.</summary>
    protected abstract IMessage CreateCallbackMessage(string name, object? body, Action? callback);

    // ---- Commands and views ----

    /// <summary>Registers a command type under a notification name.</summary>
    public void RegisterCommand(string name, Type commandType) => Controller.Instance.RegisterCommand(name, commandType);

    /// <summary>Removes the command registered under a name.</summary>
    public void RemoveCommand(string name) => Controller.Instance.RemoveCommand(name);

    /// <summary>Whether a command is registered under a name.</summary>
    public bool HasCommand(string name) => Controller.Instance.HasCommand(name);

    /// <summary>Lets a view receive notifications of the given names.</summary>
    public void RegisterMessage(IView view, IEnumerable<string> names) => Controller.Instance.RegisterViewCommand(view, names);

    /// <summary>Stops a view receiving notifications of the given names.</summary>
    public void RemoveMessage(IView view, IEnumerable<string> names) => Controller.Instance.RemoveViewCommand(view, names);

    /// <summary>Delivers a notification at once, on the calling thread.</summary>
    public void SendMessageCommand(string name, object? body = null) => Controller.Instance.ExecuteCommand(new Message(name, body));

    /// <summary>Delivers a notification that carries a callback, at once.</summary>
    public void SendMessageCommand(string name, object? body, Action? callback) =>
        Controller.Instance.ExecuteCommand(CreateCallbackMessage(name, body, callback));

    // ---- Managers ----

    /// <summary>The scene object named "GameManager" that carries the managers, looked up among active objects when none is remembered.</summary>
    public SceneObject? ManagerHost
    {
        get
        {
            if (!EngineObject.IsAlive(s_managerHost))
            {
                s_managerHost = EngineLoop.Current?.FindObject(FrameworkNames.ManagerHost);
            }

            return s_managerHost;
        }
    }

    /// <summary>Gives the manager registered under a name, else adds a component of the type to the manager host and registers it.</summary>
    /// <remarks>The first registration wins: a second call under a taken name adds no component and answers the first manager.</remarks>
    public T? AddManager<T>(string name)
        where T : Component, new() => AddManager(typeof(T), name) as T;

    /// <summary>Gives the manager registered under a name, else adds a component of the type to the manager host and registers it.</summary>
    public Component? AddManager(Type managerType, string name)
    {
        ArgumentNullException.ThrowIfNull(managerType);
        ArgumentNullException.ThrowIfNull(name);
        if (s_managers.TryGetValue(name, out var existing) && EngineObject.IsAlive(existing))
        {
            return existing;
        }

        var host = ManagerHost;
        if (host is null)
        {
            EngineLoop.Current?.Log.Error($"cannot add the manager '{name}': no active scene object named '{FrameworkNames.ManagerHost}'");
            return null;
        }

        var component = host.AddComponent(managerType);
        if (s_managers.Remove(name))
        {
            s_order.Remove(name);
        }

        s_managers[name] = component;
        s_order.Add(name);
        return component;
    }

    /// <summary>Gives the manager registered under a name, or null.</summary>
    public T? GetManager<T>(string name)
        where T : class => s_managers.TryGetValue(name, out var manager) && EngineObject.IsAlive(manager) ? manager as T : null;

    /// <summary>Removes the manager registered under a name and destroys its component.</summary>
    public void RemoveManager(string name)
    {
        if (s_managers.Remove(name, out var manager))
        {
            s_order.Remove(name);
            EngineObject.Destroy(manager);
        }
    }

    /// <summary>The names registered so far, in registration order.</summary>
    public IReadOnlyList<string> ManagerNames => s_order.ToArray();

    // The values behind the static names above, one set per engine.
    private sealed class FacadeValues
    {
        public static FacadeValues Of => PerEngine<FacadeValues>.Current;

        public Facade? s_instance;
        public readonly Dictionary<string, Component> s_managers = new(StringComparer.Ordinal);
        public readonly List<string> s_order = [];
        public SceneObject? s_managerHost;
    }
}
