using System.Numerics;

namespace Quillmarsh.Engine.Rendering.Text;

/// <summary>Draws a text in the world at its scene object: its first baseline at the object's position, lines aligned against it.</summary>
public sealed class TextRenderer : Renderer
{
    private readonly Mesh _mesh = new();
    private string _builtText = "";
    private (Font?, int, int, float, Color32, TextAlignment) _builtWith;

    /// <summary>The text; '\n' starts a new line.</summary>
    public string Text { get; set; } = "";

    /// <summary>The font (the default one when null).</summary>
    public Font? Font { get; set; }

    /// <summary>The size in pixels at <see cref="PixelsPerUnit"/>.</summary>
    public int FontSize { get; set; } = 24;

    /// <summary>How many text pixels make one world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>The text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where lines sit against the position.</summary>
    public TextAlignment Alignment { get; set; }

    /// <summary>The size of the text block in world units (before the transform's scale).</summary>
    public Vector2 Size { get; private set; }

    private Font? ActiveFont => Font ?? Font.Default;

    /// <inheritdoc/>
    public override Rect WorldBounds
    {
        get
        {
            Rebuild();
            return TransformBounds(_mesh.Bounds);
        }
    }

    /// <inheritdoc/>
    protected internal override void Submit(DrawList pass)
    {
        Rebuild();
        if (ActiveFont is { } font)
        {
            pass.AddMesh(Transform.LocalToWorld, _mesh, font.Atlas, ActiveMaterial, Color.White, null);
        }
    }

    private void Rebuild()
    {
        Font? font = ActiveFont;
        var key = (font, font?.AtlasGeneration ?? 0, FontSize, PixelsPerUnit, Color.ToColor32(), Alignment);
        if (_builtText == Text && key == _builtWith)
        {
            return;
        }
        _mesh.Clear();
        Size = Vector2.Zero;
        if (font is not null && Text.Length > 0)
        {
            Size = font.AppendText(_mesh, Text, FontSize, Vector2.Zero, 1f / PixelsPerUnit, Color.ToColor32(), Alignment);
        }
        // Building may grow the atlas; remember the generation after it.
        _builtWith = key with { Item2 = font?.AtlasGeneration ?? 0 };
        if (font is not null && key.Item2 != _builtWith.Item2)
        {
            _mesh.Clear();
            Size = font.AppendText(_mesh, Text, FontSize, Vector2.Zero, 1f / PixelsPerUnit, Color.ToColor32(), Alignment);
        }
        _builtText = Text;
    }
}
