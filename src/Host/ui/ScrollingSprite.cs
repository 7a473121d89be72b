using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.ui;

/// <summary>Draws its sprite as a band that scrolls sideways without end: two pieces of the picture that meet at a moving seam.</summary>
/// <remarks>
/// A positive <see cref="MoveSpeed"/> moves the picture to the left, a negative one to the right.
/// The sprite type, the flip and the post-fill callback play no part here.
/// </remarks>
public class ScrollingSprite : UISprite
{
    /// <summary>The scroll speed in widget units per second; its sign sets the direction.</summary>
    public float MoveSpeed = 150;

    /// <summary>The overlap of the two pieces at the seam, in multiples of the pixel size, so no gap shows.</summary>
    public float OffsetScale = 1;

    private float _uvOffset;
    private bool _moving;

    /// <summary>Gets or sets whether the band scrolls.</summary>
    public bool Moving
    {
        get => _moving;
        set => _moving = value;
    }

    /// <summary>Gets the scroll position, 0 to 1 of the picture's width.</summary>
    public float UVOffset
    {
        get => _uvOffset;
        internal set => _uvOffset = value;
    }

    /// <summary>Appends the one or two quads of the band at its scroll position.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var s = GetAtlasSprite();
        if (MainTexture is null || Atlas is null || s is null)
        {
            return;
        }
        var outer = Atlas.ToUV(s.X, s.Y, s.Width, s.Height);
        OuterUV = outer;
        float uL = outer.XMin, vB = outer.YMin, uR = outer.XMax, vT = outer.YMax;
        float t = MoveSpeed < 0 ? 1 - _uvOffset : _uvOffset;
        Vector4 d = DrawingDimensions;
        float x0 = d.X, y0 = d.Y, x1 = d.Z, y1 = d.W;
        float xs = x0 + (x1 - x0) * (1 - t);
        float e = (uR - uL) * t;
        Color c = DrawingColor;
        AddQuad(verts, uvs, cols, x0, y0, xs, y1, uL + e, vB, uR, vT, c);
        if (t > 0)
        {
            float p = PixelSize * OffsetScale;
            AddQuad(verts, uvs, cols, xs - p, y0, x1, y1, uL, vB, uL + e, vT, c);
        }
    }

    /// <inheritdoc />
    protected override void OnWake()
    {
        base.OnWake();
        _uvOffset = 0;
        _moving = false;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_moving && MoveSpeed != 0)
        {
            _uvOffset += MathF.Abs(MoveSpeed) * Engine.Time.DeltaTime / (float)Width;
            if (_uvOffset > 1)
            {
                // Back to the start, not one less: the picture repeats seamlessly at 0 and 1.
                _uvOffset = 0;
            }
            MarkAsChanged();
        }
    }
}
