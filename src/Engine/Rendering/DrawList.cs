using System.Numerics;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// One camera's pass: the sorted draw commands of a frame, in pass pixels (y down from the top-left
/// of the camera's pixel rectangle). Renderers add to it in world units; backends draw it.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private float _left;
    private float _top;

    /// <summary>The camera the pass belongs to.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Where the pass lands, in pixels of its target (or the screen) from the bottom-left.</summary>
    public RectInt PixelRect { get; private set; }

    /// <summary>The size in pixels of what the pass draws into (the screen or the camera's target).</summary>
    public int TargetWidth { get; private set; }

    /// <summary>The height in pixels of what the pass draws into.</summary>
    public int TargetHeight { get; private set; }

    /// <summary>The colour the pass clears its rectangle to first; null keeps what is there.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>The world area the camera sees.</summary>
    public Rect WorldView { get; private set; }

    /// <summary>Pass pixels per world unit.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>The number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The commands in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>The corners the triangle commands index into.</summary>
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The triangle corner indices.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>The number of corners.</summary>
    public int VertexCount { get; private set; }

    /// <summary>The number of indices.</summary>
    public int IndexCount { get; private set; }

    /// <summary>Starts the pass over for a camera and the area it draws into.</summary>
    public void Reset(Camera? camera, Rect worldView, RectInt pixelRect, int targetWidth, int targetHeight)
    {
        Camera = camera;
        WorldView = worldView;
        PixelRect = pixelRect;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        PixelsPerUnit = worldView.Height > 0 ? pixelRect.Height / worldView.Height : 0;
        _left = worldView.XMin;
        _top = worldView.YMax;
        Count = 0;
        VertexCount = 0;
        IndexCount = 0;
        ClearColor = null;
    }

    /// <summary>Makes this pass a copy of another: its area, clear, commands, corners and indices.</summary>
    public void CopyFrom(DrawList source)
    {
        Reset(source.Camera, source.WorldView, source.PixelRect, source.TargetWidth, source.TargetHeight);
        ClearColor = source.ClearColor;
        if (_commands.Length < source.Count)
        {
            _commands = new DrawCommand[source._commands.Length];
        }
        if (_vertices.Length < source.VertexCount)
        {
            _vertices = new DrawVertex[source._vertices.Length];
        }
        if (_indices.Length < source.IndexCount)
        {
            _indices = new int[source._indices.Length];
        }
        source.Commands.CopyTo(_commands);
        source.Vertices.CopyTo(_vertices);
        source.Indices.CopyTo(_indices);
        Count = source.Count;
        VertexCount = source.VertexCount;
        IndexCount = source.IndexCount;
    }

    /// <summary>Converts a world point to pass pixels.</summary>
    public Vector2 WorldToPass(Vector2 world) => new((world.X - _left) * PixelsPerUnit, (_top - world.Y) * PixelsPerUnit);

    /// <summary>Converts a world rectangle to a pass clip rectangle (top-left corner, whole pixels).</summary>
    public RectInt WorldToClip(Rect world)
    {
        Vector2 a = WorldToPass(new Vector2(world.XMin, world.YMax));
        Vector2 b = WorldToPass(new Vector2(world.XMax, world.YMin));
        int x0 = (int)MathF.Round(a.X), y0 = (int)MathF.Round(a.Y);
        int x1 = (int)MathF.Round(b.X), y1 = (int)MathF.Round(b.Y);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Sums the pixels the pass's commands cover (overlaps counted each time), for measuring
    /// overdraw: quads by their rectangle cut to the pass and their clip, triangles by their area.
    /// </summary>
    public double CoveredPixels()
    {
        double total = 0;
        Span<Vector2> polygon = stackalloc Vector2[16];
        Span<Vector2> scratch = stackalloc Vector2[16];
        foreach (ref readonly DrawCommand c in Commands)
        {
            float left = 0, top = 0, right = PixelRect.Width, bottom = PixelRect.Height;
            if (c.HasClip)
            {
                left = Math.Max(left, c.Clip.X);
                top = Math.Max(top, c.Clip.Y);
                right = Math.Min(right, c.Clip.X + c.Clip.Width);
                bottom = Math.Min(bottom, c.Clip.Y + c.Clip.Height);
            }
            if (right <= left || bottom <= top)
            {
                continue;
            }
            if (c.Kind == DrawKind.Triangles)
            {
                for (int i = c.IndexStart; i + 2 < c.IndexStart + c.IndexCount; i += 3)
                {
                    DrawVertex a = _vertices[_indices[i]], b = _vertices[_indices[i + 1]], d = _vertices[_indices[i + 2]];
                    polygon[0] = new Vector2(a.X, a.Y);
                    polygon[1] = new Vector2(b.X, b.Y);
                    polygon[2] = new Vector2(d.X, d.Y);
                    total += ClippedArea(polygon, 3, scratch, left, top, right, bottom);
                }
                continue;
            }
            if (c.Rotation != 0)
            {
                // A turned quad: its four corners about the turning point, then cut like a polygon.
                float radians = c.Rotation * MathF.PI / 180f, cos = MathF.Cos(radians), sin = MathF.Sin(radians);
                float ox = -c.OriginX, oy = -c.OriginY, w = Math.Abs(c.Width), h = Math.Abs(c.Height);
                ReadOnlySpan<Vector2> corners = [new(ox, oy), new(ox + w, oy), new(ox + w, oy + h), new(ox, oy + h)];
                for (int k = 0; k < 4; k++)
                {
                    polygon[k] = new Vector2(c.X + (corners[k].X * cos) - (corners[k].Y * sin), c.Y + (corners[k].X * sin) + (corners[k].Y * cos));
                }
                total += ClippedArea(polygon, 4, scratch, left, top, right, bottom);
                continue;
            }
            float x0 = c.X - c.OriginX, y0 = c.Y - c.OriginY;
            float x1 = x0 + Math.Abs(c.Width), y1 = y0 + Math.Abs(c.Height);
            float cw = Math.Min(x1, right) - Math.Max(x0, left), ch = Math.Min(y1, bottom) - Math.Max(y0, top);
            if (cw > 0 && ch > 0)
            {
                total += (double)cw * ch;
            }
        }
        return total;
    }

    // Cuts a convex polygon to a rectangle one edge at a time and returns the area left.
    private static double ClippedArea(Span<Vector2> polygon, int count, Span<Vector2> scratch, float left, float top, float right, float bottom)
    {
        count = ClipEdge(polygon, count, scratch, 0, left, 1);
        count = ClipEdge(scratch, count, polygon, 0, right, -1);
        count = ClipEdge(polygon, count, scratch, 1, top, 1);
        count = ClipEdge(scratch, count, polygon, 1, bottom, -1);
        double area = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = polygon[i], q = polygon[(i + 1) % count];
            area += ((double)p.X * q.Y) - ((double)q.X * p.Y);
        }
        return Math.Abs(area) * 0.5;
    }

    // Keeps the part of the polygon where sign * (coordinate - limit) >= 0.
    private static int ClipEdge(Span<Vector2> input, int count, Span<Vector2> output, int axis, float limit, int sign)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = input[i], q = input[(i + 1) % count];
            float dp = sign * ((axis == 0 ? p.X : p.Y) - limit), dq = sign * ((axis == 0 ? q.X : q.Y) - limit);
            if (dp >= 0)
            {
                output[n++] = p;
            }
            if ((dp >= 0) != (dq >= 0))
            {
                output[n++] = p + ((q - p) * (dp / (dp - dq)));
            }
        }
        return n;
    }

    /// <summary>Adds a ready command (pass pixels).</summary>
    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, Count * 2);
        }
        _commands[Count++] = command;
    }

    /// <summary>
    /// Adds a sprite placed by a world matrix: simple (one quad, its rectangle scaled to
    /// <paramref name="size"/>) or sliced (nine quads whose borders keep their size).
    /// </summary>
    public void AddSprite(in Matrix4x4 world, Sprite sprite, Color32 color, bool flipX, bool flipY, Vector2 size, bool sliced, Material? material)
    {
        Vector2 axisX = new(world.M11, world.M12);
        Vector2 axisY = new(world.M21, world.M22);
        float scaleX = axisX.Length(), scaleY = axisY.Length();
        if (scaleX == 0 || scaleY == 0 || size.X == 0 || size.Y == 0)
        {
            return;
        }
        float cross = axisX.X * axisY.Y - axisX.Y * axisY.X;
        bool mirrored = cross < 0;
        float dot = Vector2.Dot(axisX, axisY);
        if (MathF.Abs(dot) > 1e-4f * scaleX * scaleY)
        {
            AddSkewedSprite(world, sprite, color, flipX, flipY, size, material);
            return;
        }
        float angle = MathF.Atan2(axisX.Y, axisX.X);
        Vector2 pivot = WorldToPass(new Vector2(world.M41, world.M42));
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
        var command = new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = material?.MainTexture ?? sprite.Texture,
            Material = material,
            Color = color,
            X = pivot.X,
            Y = pivot.Y,
            Rotation = -angle * (180f / MathF.PI),
        };
        float kx = scaleX * PixelsPerUnit, ky = scaleY * PixelsPerUnit;
        bool mirrorY = flipY ^ mirrored;
        Rect r = sprite.Rect;
        if (!sliced || !sprite.HasBorder)
        {
            AddPiece(ref command, x0, x0 + size.X, y0, y0 + size.Y, r, flipX, mirrorY, kx, ky);
            return;
        }
        // Borders keep their size in world units; when the drawn size is smaller than both
        // borders together, they shrink in proportion so the pieces never overlap.
        Vector4 b = sprite.Border;
        float ppu = sprite.PixelsPerUnit;
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        float fitX = left + right > size.X ? size.X / (left + right) : 1f;
        float fitY = bottom + top > size.Y ? size.Y / (bottom + top) : 1f;
        Span<float> xs = [x0, x0 + left * fitX, x0 + size.X - right * fitX, x0 + size.X];
        Span<float> ys = [y0, y0 + bottom * fitY, y0 + size.Y - top * fitY, y0 + size.Y];
        Span<float> us = [r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax];
        Span<float> vs = [r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0)
                {
                    continue;
                }
                var source = Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]);
                AddPiece(ref command, xs[i], xs[i + 1], ys[j], ys[j + 1], source, flipX, mirrorY, kx, ky);
            }
        }
    }

    private void AddPiece(ref DrawCommand command, float x0, float x1, float y0, float y1, Rect source, bool mirrorX, bool mirrorY, float kx, float ky)
    {
        if (mirrorX)
        {
            (x0, x1) = (-x1, -x0);
        }
        if (mirrorY)
        {
            (y0, y1) = (-y1, -y0);
        }
        command.Width = (x1 - x0) * kx;
        command.Height = (y1 - y0) * ky;
        command.OriginX = -x0 * kx;
        command.OriginY = y1 * ky;
        command.Source = source;
        command.FlipX = mirrorX;
        command.FlipY = mirrorY;
        Add(command);
    }

    // A parent scaled unevenly and then turned shears its children: such a sprite is no
    // turned rectangle any more, so it goes out as two triangles.
    private void AddSkewedSprite(in Matrix4x4 world, Sprite sprite, Color32 color, bool flipX, bool flipY, Vector2 size, Material? material)
    {
        Texture texture = material?.MainTexture ?? sprite.Texture;
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        if (flipX)
        {
            (x0, x1) = (-x1, -x0);
        }
        if (flipY)
        {
            (y0, y1) = (-y1, -y0);
        }
        Rect r = sprite.Rect;
        float w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        float u0 = r.XMin / w, u1 = r.XMax / w, v0 = r.YMin / h, v1 = r.YMax / h;
        if (flipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (flipY)
        {
            (v0, v1) = (v1, v0);
        }
        int start = VertexCount;
        AddVertex(world, x0, y0, u0, v0, color);
        AddVertex(world, x1, y0, u1, v0, color);
        AddVertex(world, x1, y1, u1, v1, color);
        AddVertex(world, x0, y1, u0, v1, color);
        int first = IndexCount;
        AddIndex(start);
        AddIndex(start + 1);
        AddIndex(start + 2);
        AddIndex(start);
        AddIndex(start + 2);
        AddIndex(start + 3);
        Add(new DrawCommand { Kind = DrawKind.Triangles, Texture = texture, Material = material, Color = new Color32(255, 255, 255, 255), IndexStart = first, IndexCount = 6 });
    }

    private void AddVertex(in Matrix4x4 world, float x, float y, float u, float v, Color32 color)
    {
        Vector2 p = WorldToPass(Vector2.Transform(new Vector2(x, y), world));
        AddPassVertex(new DrawVertex(p.X, p.Y, u, v, color));
    }

    /// <summary>
    /// Adds a mesh placed by a world matrix, its corner colours multiplied by <paramref name="tint"/>,
    /// optionally clipped to a world rectangle.
    /// </summary>
    public void AddMesh(in Matrix4x4 world, Mesh mesh, Texture? texture, Material? material, Color tint, Rect? worldClip)
    {
        int vertexCount = mesh.Vertices.Count;
        if (vertexCount == 0 || mesh.Indices.Count == 0)
        {
            return;
        }
        int start = VertexCount;
        bool white = tint == Color.White;
        for (int i = 0; i < vertexCount; i++)
        {
            Vector3 v = mesh.Vertices[i];
            Vector2 uv = i < mesh.Uvs.Count ? mesh.Uvs[i] : default;
            Color32 c = i < mesh.Colors.Count ? mesh.Colors[i] : new Color32(255, 255, 255, 255);
            if (!white)
            {
                c = (((Color)c) * tint).ToColor32();
            }
            Vector2 p = WorldToPass(Vector2.Transform(new Vector2(v.X, v.Y), world));
            AddPassVertex(new DrawVertex(p.X, p.Y, uv.X, uv.Y, c));
        }
        int first = IndexCount;
        foreach (int index in mesh.Indices)
        {
            if ((uint)index < (uint)vertexCount)
            {
                AddIndex(start + index);
            }
        }
        int count = (IndexCount - first) / 3 * 3;
        IndexCount = first + count;
        var command = new DrawCommand
        {
            Kind = DrawKind.Triangles,
            Texture = texture,
            Material = material,
            Color = new Color32(255, 255, 255, 255),
            IndexStart = first,
            IndexCount = count,
        };
        if (worldClip is { } clip)
        {
            command.HasClip = true;
            command.Clip = WorldToClip(clip);
        }
        Add(command);
    }

    /// <summary>Adds a corner already in pass pixels; returns its index.</summary>
    public int AddPassVertex(in DrawVertex vertex)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, VertexCount * 2);
        }
        _vertices[VertexCount] = vertex;
        return VertexCount++;
    }

    /// <summary>Adds a triangle corner index.</summary>
    public void AddIndex(int index)
    {
        if (IndexCount == _indices.Length)
        {
            Array.Resize(ref _indices, IndexCount * 2);
        }
        _indices[IndexCount++] = index;
    }
}
