namespace Quillmarsh.Engine.Rendering;

/// <summary>A corner of a drawn triangle in a pass's pixels (y down from the pass's top-left), with its texture coordinate and colour.</summary>
public struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;

    public DrawVertex(float x, float y, float u, float v, Color32 color)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        Color = color;
    }
}
