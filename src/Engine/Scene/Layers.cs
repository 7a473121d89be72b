namespace Quillmarsh.Engine.Scene;

/// <summary>
/// The names of the 32 layers a scene object can be on; cameras choose what they draw by layer.
/// Layer 0 is "Default" and layer 5 is "UI"; others are defined by the game.
/// </summary>
public static class Layers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;

    private static readonly string?[] s_names = new string?[Count];
    private static readonly object s_gate = new();

    static Layers()
    {
        s_names[0] = "Default";
        s_names[5] = "UI";
    }

    /// <summary>Names a layer (replacing its old name).</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_gate)
        {
            s_names[layer] = name;
        }
    }

    /// <summary>Gets the layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_gate)
        {
            return Array.IndexOf(s_names, name);
        }
    }

    /// <summary>Gets the name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Count)
        {
            return "";
        }
        lock (s_gate)
        {
            return s_names[layer] ?? "";
        }
    }

    /// <summary>Gets the bit mask of the named layers (unknown names add nothing).</summary>
    public static int MaskOf(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }
}
