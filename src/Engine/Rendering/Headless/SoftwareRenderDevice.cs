/*
 * Rasterises draw passes on the CPU into RGBA byte arrays: one for the screen, and one kept on
 * each render target. DrawPass picks the buffer, wraps it in a Canvas bounded by the pass's
 * rectangle, and for each command sets the clip and builds a Sampler and an optional Fragment.
 * Quads are split in two by DrawQuad, and all triangles end in Canvas.Triangle, which blends pixel
 * by pixel. Screen passes need a BeginFrame before them and an EndFrame after; target passes do
 * not. Buffer rows run top-down while pass rectangles and Texture2D pixels count from the bottom,
 * so y is flipped between them.
 */
using System.Numerics;

namespace Quillmarsh.Engine.Rendering.Headless;

/// <summary>
/// Draws passes in memory, for tests and headless runs that need pixels: textured, tinted quads
/// and triangles with alpha blending and clipping, nearest or bilinear sampling. A custom shader
/// runs only through its <see cref="Shader.Software"/> stage; without one its materials draw like
/// the default one. Drawing the screen costs time, so it
/// happens only while <see cref="DrawsScreen"/> is set; render targets are always drawn.
/// </summary>
public sealed class SoftwareRenderDevice : RenderDevice
{
    /// <summary>
    /// RGBA, four bytes a pixel. It outlives EndFrame, so ReadPixels with a null source still
    /// returns the last drawn frame.
    /// </summary>
    private byte[] _screen = [];
    private int _screenWidth;
    private int _screenHeight;
    private bool _inFrame;

    /// <summary>Whether screen frames are drawn (render targets always are).</summary>
    public bool DrawsScreen { get; set; }

    /// <summary>The number of screen frames drawn.</summary>
    public int FramesDrawn { get; private set; }

    /// <inheritdoc/>
    public override void BeginFrame(int screenWidth, int screenHeight)
    {
        // The switch is read once here, so changing DrawsScreen in mid-frame takes effect at the
        // next BeginFrame.
        _inFrame = DrawsScreen;
        if (!_inFrame)
        {
            return;
        }
        if (screenWidth != _screenWidth || screenHeight != _screenHeight)
        {
            _screenWidth = screenWidth;
            _screenHeight = screenHeight;
            _screen = new byte[Math.Max(0, screenWidth * screenHeight * 4)];
        }
        // The array is reused while the size stays the same, so the last frame must be wiped; the
        // loop then sets each alpha byte, making the start colour opaque black.
        Array.Clear(_screen);
        for (int i = 3; i < _screen.Length; i += 4)
        {
            _screen[i] = 255;
        }
    }

    /// <inheritdoc/>
    public override void DrawPass(DrawList pass, RenderTarget? target)
    {
        byte[] pixels;
        int width, height;
        if (target is not null)
        {
            pixels = BufferOf(target);
            width = target.Width;
            height = target.Height;
        }
        else
        {
            if (!_inFrame)
            {
                // A screen pass outside a drawn frame is dropped before any work is done.
                return;
            }
            pixels = _screen;
            width = _screenWidth;
            height = _screenHeight;
        }
        var canvas = new Canvas(pixels, width, height, pass.PixelRect);
        if (pass.ClearColor is { } clear)
        {
            canvas.Clear(clear.ToColor32());
        }
        ReadOnlySpan<DrawVertex> vertices = pass.Vertices;
        ReadOnlySpan<int> indices = pass.Indices;
        foreach (ref readonly DrawCommand c in pass.Commands)
        {
            // Set for every command, because the clip stays on the canvas; null goes back to the
            // whole pass rectangle, so one command's clip cannot leak into the next.
            canvas.SetClip(c.HasClip ? c.Clip : null);
            Sampler sampler = SamplerOf(c.Texture);
            // Without a software stage the fragment is null and the pixel stays texture times
            // vertex colour.
            Fragment? fragment = c.Material is { } m && m.Shader.Software is { } software ? new Fragment(m, software) : null;
            if (c.Kind == DrawKind.Quad)
            {
                DrawQuad(canvas, c, sampler, fragment);
                continue;
            }
            // Only whole triples are drawn: an IndexCount of 7 gives two triangles and the seventh
            // index is ignored.
            for (int i = c.IndexStart; i + 2 < c.IndexStart + c.IndexCount; i += 3)
            {
                canvas.Triangle(vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], sampler, fragment);
            }
        }
        target?.MarkDrawn();
    }

    /// <inheritdoc/>
    public override void EndFrame()
    {
        // Only drawn frames are counted. Clearing the flag afterwards makes later screen passes
        // drop out until the next BeginFrame.
        if (_inFrame)
        {
            FramesDrawn++;
        }
        _inFrame = false;
    }

    /// <inheritdoc/>
    public override byte[] ReadPixels(RenderTarget? source, RectInt rect)
    {
        byte[] pixels = source is null ? _screen : BufferOf(source);
        int width = source?.Width ?? _screenWidth, height = source?.Height ?? _screenHeight;
        // Starts zeroed, so the parts of the rectangle outside the source come back as transparent
        // black instead of failing.
        var result = new byte[Math.Max(0, rect.Width * rect.Height * 4)];
        for (int y = 0; y < rect.Height; y++)
        {
            int sy = rect.Y + y;
            // As a uint a negative value becomes huge, so this one comparison rejects both ends of
            // the range.
            if ((uint)sy >= (uint)height)
            {
                continue;
            }
            // The buffers hold rows top-down, the result bottom-up.
            int row = height - 1 - sy;
            for (int x = 0; x < rect.Width; x++)
            {
                int sx = rect.X + x;
                if ((uint)sx >= (uint)width)
                {
                    continue;
                }
                Array.Copy(pixels, (row * width + sx) * 4, result, (y * rect.Width + x) * 4, 4);
            }
        }
        return result;
    }

    /// <summary>
    /// Creates the target's pixels on first use and stores them in BackendData, so later passes and
    /// samplers share the same array. A changed size replaces it with a zeroed buffer, losing what
    /// was drawn before.
    /// </summary>
    private static byte[] BufferOf(RenderTarget target)
    {
        int size = target.Width * target.Height * 4;
        if (target.BackendData is not byte[] buffer || buffer.Length != size)
        {
            buffer = new byte[size];
            target.BackendData = buffer;
        }
        return buffer;
    }

    /// <summary>
    /// Gives the default sampler, which has no pixels, for a missing, destroyed or empty texture;
    /// the shape is then drawn in its plain vertex colour. The size checks also keep Texel's clamp
    /// range valid, since a width of 0 would give an upper bound of -1.
    /// </summary>
    private static Sampler SamplerOf(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t when EngineObject.IsAlive(t) && t.Width > 0 && t.Height > 0:
                return new Sampler(t.Pixels, t.Width, t.Height, bottomUp: true, t.Filter == FilterMode.Bilinear);
            case RenderTarget r when EngineObject.IsAlive(r) && r.Width > 0 && r.Height > 0:
                return new Sampler(BufferOf(r), r.Width, r.Height, bottomUp: false, r.Filter == FilterMode.Bilinear);
            default:
                return default;
        }
    }

    private static void DrawQuad(Canvas canvas, DrawCommand c, Sampler sampler, Fragment? fragment)
    {
        float angle = c.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // Turns a point measured from the quad's top-left into pass pixels. The origin is the
        // pivot and lands on (X, Y): with no rotation, X = 100 and OriginX = 5 put the left edge
        // at 95. As y points down, a positive angle turns clockwise on the screen.
        Vector2 Corner(float dx, float dy)
        {
            float x = dx - c.OriginX, y = dy - c.OriginY;
            return new Vector2(c.X + x * cos - y * sin, c.Y + x * sin + y * cos);
        }
        // An absent texture has size 0; the floor of 1 avoids dividing by zero.
        float tw = Math.Max(1, sampler.Width), th = Math.Max(1, sampler.Height);
        float u0 = c.Source.XMin / tw, u1 = c.Source.XMax / tw;
        // The top of the quad shows the top of the source rectangle.
        float vTop = c.Source.YMax / th, vBottom = c.Source.YMin / th;
        // Flips swap texture coordinates only, so the quad's corners and pivot stay where they
        // are.
        if (c.FlipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (c.FlipY)
        {
            (vTop, vBottom) = (vBottom, vTop);
        }
        Vector2 a = Corner(0, 0), b = Corner(c.Width, 0), d = Corner(c.Width, c.Height), e = Corner(0, c.Height);
        var va = new DrawVertex(a.X, a.Y, u0, vTop, c.Color);
        var vb = new DrawVertex(b.X, b.Y, u1, vTop, c.Color);
        var vd = new DrawVertex(d.X, d.Y, u1, vBottom, c.Color);
        var ve = new DrawVertex(e.X, e.Y, u0, vBottom, c.Color);
        // Both triangles share the diagonal va-vd; the edge ownership rule in Triangle keeps its
        // pixels from being blended twice.
        canvas.Triangle(va, vb, vd, sampler, fragment);
        canvas.Triangle(va, vd, ve, sampler, fragment);
    }

    /// <summary>
    /// Pairs the stage with its material, which is passed to the stage at every pixel.
    /// </summary>
    private sealed record Fragment(Material Material, SoftwareFragment Stage);

    private readonly struct Sampler
    {
        private readonly byte[]? _pixels;
        private readonly bool _bottomUp;
        private readonly bool _bilinear;

        public Sampler(byte[] pixels, int width, int height, bool bottomUp, bool bilinear)
        {
            _pixels = pixels;
            Width = width;
            Height = height;
            _bottomUp = bottomUp;
            _bilinear = bilinear;
        }

        public int Width { get; }

        public int Height { get; }

        public bool HasTexture => _pixels is not null;

        /// <summary>
        /// Texel centres lie at half units, hence the 0.5 shift. With a width of 4, u = 0.6 gives x
        /// = 1.9: nearest undoes the shift and takes texel 2, while bilinear mixes texels 1 and 2
        /// with a weight of 0.9 on the second.
        /// </summary>
        public Vector4 Sample(float u, float v)
        {
            if (_pixels is null)
            {
                return Vector4.One;
            }
            float x = u * Width - 0.5f, y = v * Height - 0.5f;
            if (!_bilinear)
            {
                return Texel((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f));
            }
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            Vector4 top = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), fx);
            Vector4 bottom = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), fx);
            return Vector4.Lerp(top, bottom, fy);
        }

        /// <summary>
        /// Clamping repeats the border texels outside 0..1, and bilinear sampling relies on it at
        /// the edges. Here y counts from the bottom, so in a top-down buffer 4 rows high y = 0
        /// reads row 3.
        /// </summary>
        private Vector4 Texel(int x, int y)
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
            int row = _bottomUp ? y : Height - 1 - y;
            int o = (row * Width + x) * 4;
            byte[] p = _pixels!;
            return new Vector4(p[o], p[o + 1], p[o + 2], p[o + 3]) * (1f / 255f);
        }
    }

    // Pixels top-down; the pass's origin is the top-left of its pixel rectangle.
    private sealed class Canvas
    {
        private readonly byte[] _pixels;
        private readonly int _width;
        private readonly int _height;
        /// <summary>
        /// Added to pass coordinates to get buffer coordinates.
        /// </summary>
        private readonly int _offsetX;
        private readonly int _offsetY;
        /// <summary>
        /// The pass rectangle cut to the buffer; the upper bounds are exclusive. The clip always
        /// lies within it, which keeps the writes inside the array.
        /// </summary>
        private readonly int _x0;
        private readonly int _y0;
        private readonly int _x1;
        private readonly int _y1;
        private int _clipX0;
        private int _clipY0;
        private int _clipX1;
        private int _clipY1;

        public Canvas(byte[] pixels, int width, int height, RectInt passRect)
        {
            _pixels = pixels;
            _width = width;
            _height = height;
            _offsetX = passRect.X;
            // The pass rectangle is measured from the bottom: in a buffer 100 high, a YMax of 40
            // puts the pass's top at row 60.
            _offsetY = height - passRect.YMax;
            _x0 = Math.Max(0, _offsetX);
            _y0 = Math.Max(0, _offsetY);
            _x1 = Math.Min(width, _offsetX + passRect.Width);
            _y1 = Math.Min(height, _offsetY + passRect.Height);
            SetClip(null);
        }

        public void SetClip(RectInt? clip)
        {
            (_clipX0, _clipY0, _clipX1, _clipY1) = (_x0, _y0, _x1, _y1);
            if (clip is { } c)
            {
                // The clip is relative to the pass's top-left with y down, so it needs only the
                // offset, no flip. If it misses the pass, the lower bound reaches or passes the
                // upper one and nothing is drawn.
                _clipX0 = Math.Max(_clipX0, _offsetX + c.X);
                _clipY0 = Math.Max(_clipY0, _offsetY + c.Y);
                _clipX1 = Math.Min(_clipX1, _offsetX + c.X + c.Width);
                _clipY1 = Math.Min(_clipY1, _offsetY + c.Y + c.Height);
            }
        }

        /// <summary>
        /// Overwrites all four channels without blending, over the pass rectangle and regardless of
        /// the clip.
        /// </summary>
        public void Clear(Color32 color)
        {
            for (int y = _y0; y < _y1; y++)
            {
                for (int x = _x0; x < _x1; x++)
                {
                    int o = (y * _width + x) * 4;
                    _pixels[o] = color.R;
                    _pixels[o + 1] = color.G;
                    _pixels[o + 2] = color.B;
                    _pixels[o + 3] = color.A;
                }
            }
        }

        public void Triangle(DrawVertex a, DrawVertex b, DrawVertex c, Sampler sampler, Fragment? fragment)
        {
            // The vertices are struct copies, so shifting them leaves the pass's own list
            // unchanged.
            a.X += _offsetX;
            a.Y += _offsetY;
            b.X += _offsetX;
            b.Y += _offsetY;
            c.X += _offsetX;
            c.Y += _offsetY;
            float area = Edge(a, b, c.X, c.Y);
            // A triangle without area covers nothing and would make the division below blow up.
            if (MathF.Abs(area) < 1e-6f)
            {
                return;
            }
            // Swapping two corners gives every triangle the same winding, so inside always means
            // non-negative edge values and mirrored triangles are drawn too.
            if (area < 0)
            {
                (b, c) = (c, b);
                area = -area;
            }
            // The bounding box may be a little too large; the edge test in the loop rejects the
            // extra pixels.
            int minX = Math.Max(_clipX0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int maxX = Math.Min(_clipX1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int minY = Math.Max(_clipY0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int maxY = Math.Min(_clipY1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            // Must follow the swap, since ownership depends on the edge's direction. Each flag is
            // named after the corner opposite its edge.
            bool ownsA = Owns(b, c), ownsB = Owns(c, a), ownsC = Owns(a, b);
            float inverse = 1f / area;
            Vector4 ca = ToVector(a.Color), cb = ToVector(b.Color), cc = ToVector(c.Color);
            // Edge values step by constants along a row and down the rows.
            float stepX0 = -(c.Y - b.Y), stepX1 = -(a.Y - c.Y), stepX2 = -(b.Y - a.Y);
            bool solid = !sampler.HasTexture;
            for (int y = minY; y <= maxY; y++)
            {
                float py = y + 0.5f, px0 = minX + 0.5f;
                // Computed afresh for each row at the pixel centre, so rounding from the steps
                // along one row does not carry into the next.
                float e0 = Edge(b, c, px0, py), e1 = Edge(c, a, px0, py), e2 = Edge(a, b, px0, py);
                for (int x = minX; x <= maxX; x++, e0 += stepX0, e1 += stepX1, e2 += stepX2)
                {
                    // A pixel centre on an edge two triangles share belongs to exactly one of them.
                    if (e0 < 0 || e1 < 0 || e2 < 0 || (e0 == 0 && !ownsA) || (e1 == 0 && !ownsB) || (e2 == 0 && !ownsC))
                    {
                        continue;
                    }
                    // The three edge values add up to the area, so these weights add up to 1; each
                    // is 1 at its own corner and 0 on the opposite edge.
                    float w0 = e0 * inverse, w1 = e1 * inverse, w2 = e2 * inverse;
                    Vector4 color = w0 * ca + w1 * cb + w2 * cc;
                    float u = w0 * a.U + w1 * b.U + w2 * c.U, v = w0 * a.V + w1 * b.V + w2 * c.V;
                    if (!solid)
                    {
                        color *= sampler.Sample(u, v);
                    }
                    if (fragment is not null)
                    {
                        // The stage receives the textured, tinted colour and its result replaces
                        // it; values outside 0..1 are limited when written.
                        color = fragment.Stage(fragment.Material, new Vector2(u, v), color);
                    }
                    Blend(x, y, color);
                }
            }
        }

        /// <summary>
        /// Twice the signed area of p, q and the point, positive when they run clockwise on the
        /// screen: (0,0), (2,0), (2,2) gives 4.
        /// </summary>
        private static float Edge(in DrawVertex p, in DrawVertex q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);

        // Antisymmetric: of the two directions of an edge, exactly one owns it.
        private static bool Owns(in DrawVertex p, in DrawVertex q) => q.Y > p.Y || (q.Y == p.Y && q.X > p.X);

        private static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) * (1f / 255f);

        /// <summary>
        /// The source colour is not premultiplied: it is weighted by its alpha here, and the old
        /// pixel by the rest. Red 1 at alpha 0.5 over opaque black stores red 128 and alpha 255.
        /// Zero alpha leaves the pixel alone, and full alpha skips the mixing.
        /// </summary>
        private void Blend(int x, int y, Vector4 source)
        {
            if (source.W <= 0)
            {
                return;
            }
            int o = (y * _width + x) * 4;
            byte[] p = _pixels;
            if (source.W >= 1)
            {
                p[o] = ToByte(source.X);
                p[o + 1] = ToByte(source.Y);
                p[o + 2] = ToByte(source.Z);
                p[o + 3] = 255;
                return;
            }
            float alpha = source.W, keep = 1 - alpha;
            p[o] = ToByte(source.X * alpha + p[o] * keep * (1f / 255f));
            p[o + 1] = ToByte(source.Y * alpha + p[o + 1] * keep * (1f / 255f));
            p[o + 2] = ToByte(source.Z * alpha + p[o + 2] * keep * (1f / 255f));
            p[o + 3] = ToByte(alpha + p[o + 3] * keep * (1f / 255f));
        }

        /// <summary>
        /// Limits first, as the cast would not saturate, then rounds to nearest by adding 0.5
        /// before truncating.
        /// </summary>
        private static byte ToByte(float unit) => unit >= 1 ? (byte)255 : unit <= 0 ? (byte)0 : (byte)(unit * 255f + 0.5f);
    }
}
