using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmarsh.Engine.Scene;

/// <summary>
/// A thing in a scene: a name, a layer, an active flag, a transform that places it in the
/// hierarchy, and components that give it behaviour. It belongs to the engine it was made in (the
/// current engine of the calling thread) and to the scene that was active then.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_messageMethods = new();

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Makes an active scene object at the root of the current engine's active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(EngineLoop.Current ?? throw new InvalidOperationException("no engine runs on this thread"), name)
    {
    }

    /// <summary>Makes an active scene object at the root of the given engine's active scene.</summary>
    public SceneObject(EngineLoop engine, string name = "SceneObject")
        : base(name)
    {
        Engine = engine;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        Scene = engine.Scenes.ActiveScene;
        engine.AddRoot(Transform);
    }

    /// <summary>The engine the object lives in.</summary>
    /// <summary>
    /// Makes an object straight under a parent that is inactive in the hierarchy, as a tree being
    /// built is: no root entry to undo and no activity pass, since nothing under the parent can wake yet.
    /// </summary>
    internal SceneObject(Transform inactiveParent, string name, bool activeSelf)
        : base(name)
    {
        Engine = inactiveParent.SceneObject.Engine;
        Transform = new Transform(this);
        _activeSelf = activeSelf;
        ActiveInHierarchy = false;
        Scene = Engine.Scenes.ActiveScene;
        Transform.AttachUnderInactiveParent(inactiveParent);
    }

    /// <summary>Gives the engine.</summary>
    public EngineLoop Engine { get; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object was made in.</summary>
    public SceneInfo Scene { get; internal set; }

    internal override EngineLoop? OwningEngine => Engine;

    /// <summary>The layer number, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, Layers.Count - 1);
    }

    /// <summary>The layer by name; setting an unknown name logs a warning and leaves the layer.</summary>
    public string LayerName
    {
        get => Layers.LayerToName(_layer);
        set
        {
            int layer = Layers.NameToLayer(value);
            if (layer < 0)
            {
                Engine.Log.Warning($"unknown layer '{value}' for '{Name}'");
                return;
            }
            _layer = layer;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True when the object is kept when another scene loads (the whole tree of its root is kept).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Turns the object on or off; children follow in the hierarchy, components get enable/disable.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        Engine.OnActiveChanged(this);
    }

    /// <summary>Clones this object's tree (components and their saved fields) under the given parent, or beside the original.</summary>
    public SceneObject Clone(Transform? parent = null) => Serialization.SceneObjectSerializer.Clone(this, parent);

    /// <summary>Keeps this object's tree when another scene loads; a child is first moved to the root.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null, true);
        }
        SurvivesSceneLoads = true;
    }

    /// <summary>Adds a component of the given kind; it wakes at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given kind; it wakes at once when the object is active in the hierarchy.</summary>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            Engine.WakeAndEnable(component);
        }
        return component;
    }

    /// <summary>Makes a component and attaches it without running any callback (cloning sets its fields first).</summary>
    internal Component CreateComponent(Type type)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        return component;
    }

    internal void AppendCreatedComponent(Component component) => _components.Add(component);

    /// <summary>Gets the first live component of the given kind (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Gets the first live component of the given kind, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Gets the component of the given kind, adding one when there is none.</summary>
    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Gets every live component of the given kind in the order they were added.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    /// <summary>Gets the first component of the kind on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Gets every component of the kind on this object and below it, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        list.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>
    /// Calls the method of the given name on every live component of this object that has one
    /// (public or not, taking no argument or one that fits <paramref name="argument"/>), in
    /// component order, and returns how many were called. Lookups are cached per type and name.
    /// A throwing receiver is logged and the others still run.
    /// </summary>
    public int SendMessage(string methodName, object? argument = null)
    {
        int delivered = 0;
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var method = FindMessageMethod(component.GetType(), methodName, argument?.GetType());
            if (method is null)
            {
                continue;
            }
            delivered++;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e)
            {
                Engine.Log.Exception(e.InnerException ?? e);
            }
        }
        return delivered;
    }

    private static MethodInfo? FindMessageMethod(Type type, string name, Type? argumentType) =>
        s_messageMethods.GetOrAdd((type, name, argumentType), static key =>
        {
            var (t, n, arg) = key;
            MethodInfo? noArgs = null;
            for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
            {
                foreach (var m in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && (arg is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null : ps[0].ParameterType.IsAssignableFrom(arg)))
                    {
                        return m;
                    }
                    if (ps.Length == 0)
                    {
                        noArgs ??= m;
                    }
                }
            }
            return noArgs;
        });

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        Engine.DestroySceneObject(this);
    }

    internal void FinishDestroy() => base.DestroyNow();
}
