namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// The named sorting layers, drawn in the order they were defined: "Default" first, then each
/// layer the game adds. Within a layer, renderers draw by sorting order.
/// </summary>
public static class SortingLayers
{
    private static readonly List<string> s_names = ["Default"];
    private static readonly object s_gate = new();

    /// <summary>The layer every renderer starts on.</summary>
    public const string Default = "Default";

    /// <summary>Adds a layer above all defined ones (no change when it exists) and returns its id.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_gate)
        {
            int id = s_names.IndexOf(name);
            if (id >= 0)
            {
                return id;
            }
            s_names.Add(name);
            return s_names.Count - 1;
        }
    }

    /// <summary>The id of a named layer, or -1 when no layer has that name.</summary>
    public static int IdOf(string name)
    {
        lock (s_gate)
        {
            return s_names.IndexOf(name);
        }
    }

    /// <summary>The name of a layer id, or "" for an unknown one.</summary>
    public static string NameOf(int id)
    {
        lock (s_gate)
        {
            return id >= 0 && id < s_names.Count ? s_names[id] : "";
        }
    }

    /// <summary>The defined layers, bottom first.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_gate)
            {
                return [.. s_names];
            }
        }
    }
}
