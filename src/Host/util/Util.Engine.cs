using System.Reflection;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Serialization;
using Quillmarsh.Formats;

namespace Quillmarsh.Host.util;

// The members over the engine: paths, the network state and scene-object helpers for the scripts.
public sealed partial class Util
{
    // ---- Paths ----

    /// <summary>The writable data folder, ending in "/": the persistent data path, "/" and the app name in lower case.</summary>
    /// <remarks>The desktop host plays a phone, so it follows the mobile rule.</remarks>
    public static string DataPath => HostEngine.Current.Paths.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    /// <summary>The package's shipped content, ending in "/": the streaming-assets folder.</summary>
    public static string AppContentPath() => HostEngine.Current.Paths.StreamingAssetsPath + "/";

    /// <summary>The editor's check of the runtime files: nothing to check outside the editor.</summary>
    public static int CheckRuntimeFile() => 0;

    // ---- Network ----

    /// <summary>Whether the device has a network at all.</summary>
    public static bool NetAvailable => HostEngine.Current.Device.Reachability != NetworkReachability.NotReachable;

    /// <summary>Whether the device is on a local area network (Wi-Fi or cable) rather than carrier data or nothing.</summary>
    public static bool IsWifi => HostEngine.Current.Device.Reachability == NetworkReachability.LocalArea;

    // ---- Scene-object helpers ----

    /// <summary>Gives the scene object at a child path ("a/b/c") below an object, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go?.Transform, subnode);

    /// <summary>Gives the scene object at a child path below a transform, or null.</summary>
    public static SceneObject? Child(Transform? go, string subnode) =>
        EngineObject.IsAlive(go) ? go.Find(subnode)?.SceneObject : null;

    /// <summary>Gives the scene object at a path below an object's parent, or null.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go?.Transform, subnode);

    /// <summary>Gives the scene object at a path below a transform's parent, or null.</summary>
    public static SceneObject? Peer(Transform? go, string subnode) =>
        EngineObject.IsAlive(go) && go.Parent is { } parent ? parent.Find(subnode)?.SceneObject : null;

    /// <summary>Gives the component of a type on the object at a path below an object; null when there is none.</summary>
    public static T? Get<T>(SceneObject? go, string subnode)
        where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>Gives the component of a type on the object at a path below a transform; null when there is none.</summary>
    public static T? Get<T>(Transform? go, string subnode)
        where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>Gives the component of a type on the object at a path below a component's object; null when there is none.</summary>
    public static T? Get<T>(Component? go, string subnode)
        where T : class => EngineObject.IsAlive(go) ? Get<T>(go.SceneObject, subnode) : null;

    /// <summary>Destroys every component of a type on an object, then adds a fresh one; null for no object.</summary>
    public static T? Add<T>(SceneObject? go)
        where T : Component, new()
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }

        foreach (var old in go.GetComponents<T>())
        {
            EngineObject.DestroyImmediate(old);
        }

        return go.AddComponent<T>();
    }

    /// <summary>Destroys every component of a type on a transform's object, then adds a fresh one; null for no transform.</summary>
    public static T? Add<T>(Transform? go)
        where T : Component, new() => EngineObject.IsAlive(go) ? Add<T>(go.SceneObject) : null;

    /// <summary>Destroys all children of a transform, last to first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        var children = go.Children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            EngineObject.Destroy(children[i].SceneObject);
        }
    }

    /// <summary>Adds a component whose type is named by an assembly and a class name ("assembly.classname") to an object.</summary>
    /// <remarks>Only component types are accepted; anything else raises instead of being made.</remarks>
    public static Component AddComponent(SceneObject go, string assembly, string classname)
    {
        ArgumentNullException.ThrowIfNull(go);
        var loaded = Assembly.Load(new AssemblyName(assembly));
        var fullName = assembly + "." + classname;
        var type = loaded.GetType(fullName, throwOnError: true)!;
        return go.AddComponent(type);
    }

    /// <summary>Folder of the package's built-in templates, below the application data.</summary>
    public const string BuiltInResourcesFolder = "Resources";

    /// <summary>Gives the built-in scene-object template of a name ("Resources/&lt;name&gt;.json" in the application data), or null when there is none or the file holds something else.</summary>
    /// <remarks>The name comes from the scripts: one that would leave the resources folder finds nothing.</remarks>
    public static SceneObjectTemplate? LoadPrefab(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var file = SafePath.Resolve(Path.Combine(HostEngine.Current.Paths.ApplicationDataPath, BuiltInResourcesFolder), name + ".json");
        if (file is null || !File.Exists(file))
        {
            return null;
        }

        try
        {
            var data = SceneObjectSerializer.FromJson(File.ReadAllText(file));
            return new SceneObjectTemplate(name, data);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
