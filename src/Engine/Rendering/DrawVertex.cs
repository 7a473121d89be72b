namespace Quillmarsh.Engine.Rendering;

/// <summary>A corner of a drawn triangle in a pass's pixels (y down from the pass's top-left), with its texture coordinate and colour.</summary>
public struct DrawVertex
{
    /// <summary>Holds the x.</summary>
    public float X;
    /// <summary>Holds the y.</summary>
    public float Y;
    /// <summary>Holds the u.</summary>
    public float U;
    /// <summary>Holds the v.</summary>
    public float V;
    /// <summary>Holds the color colour.</summary>
    public Color32 Color;

    /// <summary>Makes a draw vertex.</summary>
    public DrawVertex(float x, float y, float u, float v, Color32 color)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        Color = color;
    }
}
