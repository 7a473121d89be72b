using System.Runtime.InteropServices;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// A copy of a camera pass as it was drawn, which tells where a later pass draws different pixels:
/// the commands, corners and clips compared one by one, over textures that were not uploaded
/// again since. A pass that samples a render target or draws with a shader of its own is never
/// compared: what those show can change while the pass stays the same.
/// </summary>
public sealed class PassSnapshot
{
    // Room around a changed shape for filtering and rounding.
    private const int Margin = 2;

    private readonly DrawList _pass = new();
    private long[] _textureStates = new long[64];
    private bool _comparable;

    /// <summary>The copied pass (it can be drawn as it is).</summary>
    public DrawList Pass => _pass;

    /// <summary>Copies a pass, with the upload count of every texture it samples.</summary>
    public void Take(DrawList source)
    {
        _pass.CopyFrom(source);
        ReadOnlySpan<DrawCommand> commands = _pass.Commands;
        if (_textureStates.Length < commands.Length)
        {
            _textureStates = new long[Math.Max(commands.Length, _textureStates.Length * 2)];
        }
        _comparable = true;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly DrawCommand c = ref commands[i];
            if (c.Material is { } material && !material.Shader.IsBuiltIn)
            {
                _comparable = false;
            }
            _textureStates[i] = StateOf(c.Texture, ref _comparable);
        }
    }

    /// <summary>
    /// Adds the rectangles where <paramref name="now"/> draws other pixels than <paramref name="then"/>
    /// did, in pixels of the target from its bottom-left corner; false when no rectangles can say it
    /// (another area, clear or number of commands, a pass that cannot be compared): draw it whole.
    /// </summary>
    public static bool AddChanges(PassSnapshot now, PassSnapshot then, List<RectInt> changes)
    {
        DrawList a = now._pass, b = then._pass;
        if (!now._comparable || !then._comparable || a.PixelRect != b.PixelRect || a.TargetWidth != b.TargetWidth || a.TargetHeight != b.TargetHeight
            || a.ClearColor != b.ClearColor || a.Count != b.Count)
        {
            return false;
        }
        ReadOnlySpan<DrawCommand> ca = a.Commands, cb = b.Commands;
        ReadOnlySpan<DrawVertex> va = a.Vertices, vb = b.Vertices;
        ReadOnlySpan<int> ia = a.Indices, ib = b.Indices;
        for (int i = 0; i < ca.Length; i++)
        {
            ref readonly DrawCommand x = ref ca[i];
            ref readonly DrawCommand y = ref cb[i];
            bool same = Same(x, y) && now._textureStates[i] == then._textureStates[i];
            if (x.Kind == DrawKind.Quad && y.Kind == DrawKind.Quad)
            {
                if (!same)
                {
                    Add(changes, a.PixelRect, QuadBounds(x), x);
                    Add(changes, a.PixelRect, QuadBounds(y), y);
                }
                continue;
            }
            if (!same || x.Kind != y.Kind || x.IndexStart + x.IndexCount > ia.Length || y.IndexStart + y.IndexCount > ib.Length)
            {
                AddTriangles(changes, a.PixelRect, x, va, ia, x.IndexStart, x.IndexCount);
                AddTriangles(changes, a.PixelRect, y, vb, ib, y.IndexStart, y.IndexCount);
                continue;
            }
            // The same command over the same index range: only the triangles whose corners moved or changed colour.
            for (int t = x.IndexStart; t + 2 < x.IndexStart + x.IndexCount; t += 3)
            {
                if (!SameCorner(va, ia[t], vb, ib[t]) || !SameCorner(va, ia[t + 1], vb, ib[t + 1]) || !SameCorner(va, ia[t + 2], vb, ib[t + 2]))
                {
                    AddTriangles(changes, a.PixelRect, x, va, ia, t, 3);
                    AddTriangles(changes, a.PixelRect, y, vb, ib, t, 3);
                }
            }
        }
        return true;
    }

    /// <summary>The area a quad command covers, in pass pixels (x0, y0, x1, y1 with y down).</summary>
    public static (float X0, float Y0, float X1, float Y1) QuadBounds(in DrawCommand c)
    {
        if (c.Rotation == 0)
        {
            float left = c.X - c.OriginX, top = c.Y - c.OriginY;
            return (Math.Min(left, left + c.Width), Math.Min(top, top + c.Height), Math.Max(left, left + c.Width), Math.Max(top, top + c.Height));
        }
        float radians = c.Rotation * MathF.PI / 180f, cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float dx = (k is 1 or 2 ? c.Width : 0) - c.OriginX, dy = (k >= 2 ? c.Height : 0) - c.OriginY;
            float px = c.X + (dx * cos) - (dy * sin), py = c.Y + (dx * sin) + (dy * cos);
            x0 = Math.Min(x0, px);
            y0 = Math.Min(y0, py);
            x1 = Math.Max(x1, px);
            y1 = Math.Max(y1, py);
        }
        return (x0, y0, x1, y1);
    }

    private static bool SameCorner(ReadOnlySpan<DrawVertex> va, int i, ReadOnlySpan<DrawVertex> vb, int j) =>
        (uint)i < (uint)va.Length && (uint)j < (uint)vb.Length
        && MemoryMarshal.AsBytes(va.Slice(i, 1)).SequenceEqual(MemoryMarshal.AsBytes(vb.Slice(j, 1)));

    private static void AddTriangles(List<RectInt> changes, RectInt pass, in DrawCommand c, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, int start, int count)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int end = Math.Min(indices.Length, start + count);
        for (int i = Math.Max(0, start); i < end; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                continue;
            }
            ref readonly DrawVertex v = ref vertices[indices[i]];
            x0 = Math.Min(x0, v.X);
            y0 = Math.Min(y0, v.Y);
            x1 = Math.Max(x1, v.X);
            y1 = Math.Max(y1, v.Y);
        }
        if (x0 <= x1)
        {
            Add(changes, pass, (x0, y0, x1, y1), c);
        }
    }

    // Turns an area in pass pixels (y down) into target pixels from the bottom-left, inside the
    // pass and the command's clip, a little larger for rounding and filtering.
    private static void Add(List<RectInt> changes, RectInt pass, (float X0, float Y0, float X1, float Y1) area, in DrawCommand c)
    {
        int left = (int)MathF.Floor(area.X0) - Margin, right = (int)MathF.Ceiling(area.X1) + Margin;
        int top = (int)MathF.Floor(area.Y0) - Margin, bottom = (int)MathF.Ceiling(area.Y1) + Margin;
        if (c.HasClip)
        {
            left = Math.Max(left, c.Clip.X);
            right = Math.Min(right, c.Clip.X + c.Clip.Width);
            top = Math.Max(top, c.Clip.Y);
            bottom = Math.Min(bottom, c.Clip.Y + c.Clip.Height);
        }
        left = Math.Max(left, 0);
        top = Math.Max(top, 0);
        right = Math.Min(right, pass.Width);
        bottom = Math.Min(bottom, pass.Height);
        if (right > left && bottom > top)
        {
            changes.Add(new RectInt(pass.X + left, pass.Y + pass.Height - bottom, right - left, bottom - top));
        }
    }

    // A texture's upload count and filter, which decide what it shows; a render target or a
    // destroyed texture makes the pass one that cannot be compared.
    private static long StateOf(Texture? texture, ref bool comparable)
    {
        if (texture is null)
        {
            return -1;
        }
        if (texture is RenderTarget || !EngineObject.IsAlive(texture))
        {
            comparable = false;
            return -2;
        }
        return ((long)texture.Version << 8) | (long)texture.Filter;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Material, b.Material) && a.Color == b.Color
        && a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height && a.OriginX == b.OriginX && a.OriginY == b.OriginY
        && a.Rotation == b.Rotation && a.Source == b.Source && a.FlipX == b.FlipX && a.FlipY == b.FlipY
        && a.IndexStart == b.IndexStart && a.IndexCount == b.IndexCount && a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip);
}
