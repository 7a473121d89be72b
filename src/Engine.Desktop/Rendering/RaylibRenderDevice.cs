using System.Numerics;
using System.Runtime.InteropServices;
using Quillmarsh.Engine.Rendering;
using Raylib_cs;
using EngineShader = Quillmarsh.Engine.Rendering.Shader;
using EngineTexture = Quillmarsh.Engine.Rendering.Texture;
using EngineTexture2D = Quillmarsh.Engine.Rendering.Texture2D;
using Material = Quillmarsh.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Quillmarsh.Engine.Desktop.Rendering;

/// <summary>
/// Draws camera passes with the graphics card through raylib: quads through its texture drawing,
/// triangles through its immediate-mode batch, a viewport and projection per camera, scissors for
/// clip rectangles, and GLSL shaders with the materials' properties as uniforms. Textures are
/// uploaded bottom row first, so texture coordinates and render targets share one orientation.
/// </summary>
public sealed unsafe class RaylibRenderDevice : RenderDevice, IDisposable
{
    private readonly Dictionary<int, RenderTexture2D> _targets = [];
    private readonly Dictionary<int, (RlTexture Texture, int Version, int Width, int Height, FilterMode Filter)> _textures = [];
    private readonly Dictionary<EngineShader, Raylib_cs.Shader> _shaders = [];
    private RlTexture _white;
    private int _screenWidth;
    private int _screenHeight;
    private Material? _boundMaterial;
    private bool _shaderActive;
    private byte[]? _lastFrame;

    // The screen passes of the frame the window shows, and those of the frame being drawn.
    private List<PassSnapshot> _shown = [];
    private List<PassSnapshot> _next = [];
    private readonly List<RectInt> _changes = [];
    private int _shownCount;
    private int _nextCount;
    private int _shownWidth;
    private int _shownHeight;
    private bool _inFrame;
    private bool _direct;
    private int _undrawnFrames;
    private bool _redrawNext;
    // The canvas holds the shown frame when it is valid: a frame that changes a little is drawn
    // there in the changed rectangles only, and the canvas is then copied to the screen.
    private RenderTexture2D _canvas;
    private bool _canvasValid;

    /// <summary>The most frames in a row left undrawn: now and then the frame is drawn anyway, so a window uncovered by another one gets its picture back.</summary>
    public const int MaxUndrawnFrames = 30;

    // Past this share of the screen (or this many rectangles) a change is drawn whole.
    private const double PartialAreaLimit = 0.4;
    private const int PartialRectLimit = 64;

    /// <summary>Makes the device; call it once the window is open.</summary>
    public RaylibRenderDevice()
    {
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        EngineTexture.Released += OnTextureReleased;
    }

    /// <summary>Keeps a copy of each finished screen frame, so the last one can be saved after the window closed.</summary>
    public bool KeepsLastFrame { get; set; }

    /// <summary>The number of draw submissions (quads and triangle groups) of the last frame.</summary>
    public int LastFrameSubmissions { get; private set; }

    private int _submissions;

    /// <summary>
    /// Draws a screen frame only where it differs from the one the window shows: a frame with no
    /// change is not drawn at all (the owner then presents nothing, see <see cref="FrameUnchanged"/>),
    /// one that changes a little is drawn in the changed rectangles of a copy of the screen.
    /// </summary>
    public bool DrawsOnlyChanges { get; set; }

    /// <summary>Whether the frame just ended drew nothing because it equals the one the window shows.</summary>
    public bool FrameUnchanged { get; private set; }

    /// <summary>The number of screen frames drawn in changed rectangles only (the rest were drawn whole or not at all).</summary>
    public int PartialFrames { get; private set; }

    /// <summary>Draws the next frame whole even when it is unchanged (the window lost its picture, say).</summary>
    public void RedrawNextFrame() => _redrawNext = true;

    /// <inheritdoc/>
    public override void BeginFrame(int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _submissions = 0;
        _inFrame = true;
        _nextCount = 0;
        _direct = !DrawsOnlyChanges;
        if (_direct)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        }
    }

    /// <inheritdoc/>
    public override void DrawPass(DrawList pass, RenderTarget? target)
    {
        if (!_inFrame || _direct)
        {
            Draw(pass, target);
            if (_inFrame && target is null && DrawsOnlyChanges)
            {
                Keep(pass);
            }
            return;
        }
        if (target is not null)
        {
            // A target drawn now may be sampled by a pass held back: those are drawn first, whole.
            DrawWhole(toCanvas: false);
            _direct = true;
            Draw(pass, target);
            return;
        }
        Keep(pass);
    }

    // Copies a screen pass of this frame (held back for the end of the frame, or kept to compare the next one with).
    private void Keep(DrawList pass)
    {
        if (_nextCount == _next.Count)
        {
            _next.Add(new PassSnapshot());
        }
        _next[_nextCount++].Take(pass);
    }

    // Clears the screen (or the canvas) and draws this frame's passes held back so far.
    private void DrawWhole(bool toCanvas)
    {
        if (toCanvas)
        {
            Raylib.BeginTextureMode(CanvasOf(_screenWidth, _screenHeight));
        }
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        for (int i = 0; i < _nextCount; i++)
        {
            Draw(_next[i].Pass, null);
        }
        if (toCanvas)
        {
            Raylib.EndTextureMode();
        }
    }

    // Where this frame's passes differ from the shown ones, or false when it is best drawn whole.
    private bool FindChanges()
    {
        _changes.Clear();
        if (_redrawNext || _nextCount != _shownCount || _screenWidth != _shownWidth || _screenHeight != _shownHeight)
        {
            return false;
        }
        for (int i = 0; i < _nextCount; i++)
        {
            if (!PassSnapshot.AddChanges(_next[i], _shown[i], _changes) || _changes.Count > PartialRectLimit * 4)
            {
                return false;
            }
        }
        Merge(_changes);
        double area = 0;
        foreach (RectInt r in _changes)
        {
            area += (double)r.Width * r.Height;
        }
        return _changes.Count <= PartialRectLimit && area <= PartialAreaLimit * _screenWidth * _screenHeight;
    }

    // Joins rectangles that overlap until none do, so no pixel is drawn twice.
    private static void Merge(List<RectInt> rects)
    {
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < rects.Count; i++)
            {
                for (int j = rects.Count - 1; j > i; j--)
                {
                    RectInt a = rects[i], b = rects[j];
                    if (a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax)
                    {
                        int x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
                        rects[i] = new RectInt(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
                        rects.RemoveAt(j);
                        joined = true;
                    }
                }
            }
        }
    }

    // Draws this frame's passes into the canvas inside each changed rectangle only.
    private void DrawChanges()
    {
        Raylib.BeginTextureMode(_canvas);
        foreach (RectInt change in _changes)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(change.X, change.Y, change.Width, change.Height);
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            for (int i = 0; i < _nextCount; i++)
            {
                Draw(_next[i].Pass, null, change);
            }
        }
        Raylib.EndTextureMode();
    }

    // Copies the canvas to the screen as it is (no blending: it is the whole picture).
    private void ShowCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_canvas.Texture, new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height), Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private RenderTexture2D CanvasOf(int width, int height)
    {
        if (_canvas.Id != 0 && (_canvas.Texture.Width != width || _canvas.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(_canvas);
            _canvas = default;
        }
        if (_canvas.Id == 0)
        {
            _canvas = Raylib.LoadRenderTexture(width, height);
        }
        return _canvas;
    }

    // Decides at the frame's end how much of it to draw, and keeps its passes as the shown ones.
    private void FinishScreen()
    {
        FrameUnchanged = false;
        if (!_direct)
        {
            bool partial = FindChanges();
            if (partial && _changes.Count == 0 && _undrawnFrames < MaxUndrawnFrames)
            {
                // Every pass equals what the window shows: it keeps showing it.
                FrameUnchanged = true;
                _undrawnFrames++;
                return;
            }
            if (partial && _canvasValid)
            {
                DrawChanges();
                PartialFrames++;
                ShowCanvas();
            }
            else if (partial)
            {
                // A small change after a whole frame: the canvas starts from this frame, drawn whole.
                DrawWhole(toCanvas: true);
                _canvasValid = true;
                ShowCanvas();
            }
            else
            {
                DrawWhole(toCanvas: false);
                _canvasValid = false;
            }
        }
        else
        {
            _canvasValid = false;
        }
        _redrawNext = false;
        _undrawnFrames = 0;
        (_shown, _next) = (_next, _shown);
        _shownCount = _nextCount;
        _shownWidth = _screenWidth;
        _shownHeight = _screenHeight;
    }

    // A limit (target pixels from the bottom-left) draws only what falls inside it.
    private void Draw(DrawList pass, RenderTarget? target, RectInt? limit = null)
    {
        int height;
        if (target is not null)
        {
            RenderTexture2D rt = TargetOf(target);
            Raylib.BeginTextureMode(rt);
            height = target.Height;
        }
        else
        {
            height = _screenHeight;
        }
        RectInt r = pass.PixelRect;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(r.X, r.Y, r.Width, r.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, r.Width, r.Height, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableScissorTest();
        RectInt area = limit is { } l ? Intersect(r, l) : r;
        Rlgl.Scissor(area.X, area.Y, area.Width, area.Height);
        if (pass.ClearColor is { } clear)
        {
            Color32 c = clear.ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        DrawCommands(pass, area, limit is not null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Unbind();
        if (target is not null)
        {
            Raylib.EndTextureMode();
            target.MarkDrawn();
        }
        else
        {
            // Give the rest of the frame raylib's own full-screen setup back.
            Rlgl.Viewport(0, 0, _screenWidth, height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, _screenWidth, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
    }

    private static RectInt Intersect(RectInt a, RectInt b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Draws a pass's commands inside area (target pixels, bottom-up); when limited, only the
    // commands and triangles that reach into it are sent.
    private void DrawCommands(DrawList pass, RectInt area, bool limited)
    {
        RectInt r = pass.PixelRect;
        // The area in pass pixels, y down.
        float areaLeft = area.X - r.X, areaRight = area.XMax - r.X, areaTop = r.Y + r.Height - area.YMax, areaBottom = r.Y + r.Height - area.Y;
        ReadOnlySpan<DrawVertex> vertices = pass.Vertices;
        ReadOnlySpan<int> indices = pass.Indices;
        bool clipped = false;
        RectInt clip = default;
        foreach (ref readonly DrawCommand c in pass.Commands)
        {
            if (c.HasClip != clipped || (c.HasClip && c.Clip != clip))
            {
                Rlgl.DrawRenderBatchActive();
                if (c.HasClip)
                {
                    // Clip rectangles are top-down in the pass; the scissor is bottom-up in the target.
                    int x0 = Math.Max(r.X, r.X + c.Clip.X), x1 = Math.Min(r.X + r.Width, r.X + c.Clip.X + c.Clip.Width);
                    int top = r.Y + r.Height - c.Clip.Y, bottom = top - c.Clip.Height;
                    int y0 = Math.Max(r.Y, bottom), y1 = Math.Min(r.Y + r.Height, top);
                    RectInt scissor = Intersect(area, new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
                    Rlgl.Scissor(scissor.X, scissor.Y, scissor.Width, scissor.Height);
                }
                else
                {
                    Rlgl.Scissor(area.X, area.Y, area.Width, area.Height);
                }
                clipped = c.HasClip;
                clip = c.Clip;
            }
            if (limited && c.Kind == DrawKind.Quad)
            {
                var (qx0, qy0, qx1, qy1) = PassSnapshot.QuadBounds(c);
                if (qx1 < areaLeft || qx0 > areaRight || qy1 < areaTop || qy0 > areaBottom)
                {
                    continue;
                }
            }
            Bind(c.Material);
            RlTexture texture = TextureOf(c.Texture);
            _submissions++;
            if (c.Kind == DrawKind.Quad)
            {
                float sw = c.Source.Width, sh = c.Source.Height;
                // Rows are stored bottom-up: a negative height shows the source upright.
                var source = new Rectangle(c.Source.X, c.Source.Y, c.FlipX ? -sw : sw, c.FlipY ? sh : -sh);
                if (c.Texture is null)
                {
                    source = new Rectangle(0, 0, 1, 1);
                }
                Raylib.DrawTexturePro(texture, source, new Rectangle(c.X, c.Y, c.Width, c.Height), new Vector2(c.OriginX, c.OriginY), c.Rotation, new RlColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A));
                continue;
            }
            if (limited)
            {
                DrawTrianglesWithin(texture, vertices, indices, c.IndexStart, c.IndexCount, areaLeft, areaTop, areaRight, areaBottom);
            }
            else
            {
                DrawTriangles(texture, vertices, indices, c.IndexStart, c.IndexCount);
            }
        }
    }

    // The triangles of a range that reach into an area (pass pixels, y down), the others left out.
    private static void DrawTrianglesWithin(RlTexture texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, int start, int count,
        float left, float top, float right, float bottom)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        int sent = 0;
        for (int t = start; t + 2 < start + count; t += 3)
        {
            ref readonly DrawVertex a = ref vertices[indices[t]];
            ref readonly DrawVertex b = ref vertices[indices[t + 1]];
            ref readonly DrawVertex c = ref vertices[indices[t + 2]];
            if (Math.Max(a.X, Math.Max(b.X, c.X)) < left || Math.Min(a.X, Math.Min(b.X, c.X)) > right
                || Math.Max(a.Y, Math.Max(b.Y, c.Y)) < top || Math.Min(a.Y, Math.Min(b.Y, c.Y)) > bottom)
            {
                continue;
            }
            if (sent + 3 > 3 * 512)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.CheckRenderBatchLimit(3 * 512);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture.Id);
                sent = 0;
            }
            if (sent == 0)
            {
                Rlgl.CheckRenderBatchLimit(3 * 512);
            }
            Corner(a);
            Corner(b);
            Corner(c);
            sent += 3;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    private static void Corner(in DrawVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.U, v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    private static void DrawTriangles(RlTexture texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, int start, int count)
    {
        const int Chunk = 3 * 512;
        for (int s = start; s < start + count; s += Chunk)
        {
            int n = Math.Min(Chunk, start + count - s);
            Rlgl.CheckRenderBatchLimit(n);
            // Changing the batch's mode resets its texture: set the mode first, then the texture.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture.Id);
            for (int i = s; i < s + n; i++)
            {
                ref readonly DrawVertex v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Leave the batch in quad mode, or the next texture drawing would lose its texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    /// <inheritdoc/>
    public override void EndFrame()
    {
        _inFrame = false;
        if (DrawsOnlyChanges)
        {
            FinishScreen();
            if (FrameUnchanged)
            {
                return;
            }
        }
        LastFrameSubmissions = _submissions;
        if (KeepsLastFrame)
        {
            Rlgl.DrawRenderBatchActive();
            _lastFrame = ReadScreen(new RectInt(0, 0, _screenWidth, _screenHeight));
        }
    }

    /// <inheritdoc/>
    public override byte[] ReadPixels(RenderTarget? source, RectInt rect)
    {
        if (source is null)
        {
            if (_lastFrame is not null)
            {
                return Crop(_lastFrame, _screenWidth, _screenHeight, rect);
            }
            return ReadScreen(rect);
        }
        RenderTexture2D rt = TargetOf(source);
        Image image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Texture memory is bottom row first, as the result wants.
            var all = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, all, 0, all.Length);
            return Crop(all, image.Width, image.Height, rect);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] ReadScreen(RectInt rect)
    {
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var all = new byte[w * h * 4];
            byte* data = (byte*)image.Data;
            // The screen image comes top row first; turn it bottom-up.
            for (int y = 0; y < h; y++)
            {
                Marshal.Copy((nint)(data + (h - 1 - y) * w * 4), all, y * w * 4, w * 4);
            }
            return Crop(all, w, h, rect);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Crop(byte[] all, int width, int height, RectInt rect)
    {
        if (rect.X == 0 && rect.Y == 0 && rect.Width == width && rect.Height == height)
        {
            return all;
        }
        var result = new byte[Math.Max(0, rect.Width * rect.Height * 4)];
        for (int y = 0; y < rect.Height; y++)
        {
            int sy = rect.Y + y;
            if ((uint)sy >= (uint)height)
            {
                continue;
            }
            for (int x = 0; x < rect.Width; x++)
            {
                int sx = rect.X + x;
                if ((uint)sx < (uint)width)
                {
                    Array.Copy(all, (sy * width + sx) * 4, result, (y * rect.Width + x) * 4, 4);
                }
            }
        }
        return result;
    }

    private RenderTexture2D TargetOf(RenderTarget target)
    {
        if (_targets.TryGetValue(target.Id, out RenderTexture2D rt) && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
        {
            return rt;
        }
        if (rt.Id != 0)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(Math.Max(1, target.Width), Math.Max(1, target.Height));
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _targets[target.Id] = rt;
        return rt;
    }

    private RlTexture TextureOf(EngineTexture? texture)
    {
        switch (texture)
        {
            case RenderTarget target when EngineObject.IsAlive(target):
                RlTexture t = TargetOf(target).Texture;
                Raylib.SetTextureFilter(t, target.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                return t;
            case EngineTexture2D picture when EngineObject.IsAlive(picture) && picture.Width > 0 && picture.Height > 0:
                return Upload(picture);
            default:
                return _white;
        }
    }

    private RlTexture Upload(EngineTexture2D picture)
    {
        if (_textures.TryGetValue(picture.Id, out var held) && held.Version == picture.Version && held.Filter == picture.Filter)
        {
            return held.Texture;
        }
        fixed (byte* pixels = picture.Pixels)
        {
            if (held.Texture.Id != 0 && held.Width == picture.Width && held.Height == picture.Height)
            {
                Raylib.UpdateTexture(held.Texture, pixels);
            }
            else
            {
                if (held.Texture.Id != 0)
                {
                    Raylib.UnloadTexture(held.Texture);
                }
                var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                held.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureWrap(held.Texture, TextureWrap.Clamp);
            }
        }
        Raylib.SetTextureFilter(held.Texture, picture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures[picture.Id] = (held.Texture, picture.Version, picture.Width, picture.Height, picture.Filter);
        return held.Texture;
    }

    private void Bind(Material? material)
    {
        if (material is null || material.Shader.IsBuiltIn)
        {
            if (_shaderActive)
            {
                Unbind();
            }
            return;
        }
        if (ReferenceEquals(material, _boundMaterial) && _shaderActive)
        {
            return;
        }
        Raylib_cs.Shader shader = ShaderOf(material.Shader);
        Raylib.BeginShaderMode(shader);
        _shaderActive = true;
        _boundMaterial = material;
        int textureSlot = 0;
        foreach (var (name, value) in material.Values)
        {
            int location = Raylib.GetShaderLocation(shader, name);
            if (location < 0)
            {
                continue;
            }
            switch (value.Kind)
            {
                case ShaderValueKind.Int:
                    Raylib.SetShaderValue(shader, location, value.Int, ShaderUniformDataType.Int);
                    break;
                case ShaderValueKind.Float:
                    Raylib.SetShaderValue(shader, location, value.Float, ShaderUniformDataType.Float);
                    break;
                case ShaderValueKind.Color:
                    Raylib.SetShaderValue(shader, location, new Vector4(value.Color.R, value.Color.G, value.Color.B, value.Color.A), ShaderUniformDataType.Vec4);
                    break;
                case ShaderValueKind.Texture when name != Material.MainTextureProperty && textureSlot < 7:
                    textureSlot++;
                    Raylib.SetShaderValueTexture(shader, location, TextureOf(value.Texture));
                    break;
            }
        }
    }

    private void Unbind()
    {
        if (_shaderActive)
        {
            Raylib.EndShaderMode();
        }
        _shaderActive = false;
        _boundMaterial = null;
    }

    private Raylib_cs.Shader ShaderOf(EngineShader shader)
    {
        if (_shaders.TryGetValue(shader, out Raylib_cs.Shader compiled))
        {
            return compiled;
        }
        // An empty stage keeps raylib's default one; a shader that fails to compile falls back to the default program.
        compiled = Raylib.LoadShaderFromMemory(shader.VertexSource.Length == 0 ? null! : shader.VertexSource, shader.FragmentSource.Length == 0 ? null! : shader.FragmentSource);
        _shaders[shader] = compiled;
        return compiled;
    }

    private void OnTextureReleased(EngineTexture texture)
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        if (_textures.Remove(texture.Id, out var held) && held.Texture.Id != 0)
        {
            Raylib.UnloadTexture(held.Texture);
        }
        if (_targets.Remove(texture.Id, out RenderTexture2D rt))
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>Frees every texture, target and shader held on the graphics card.</summary>
    public void Dispose()
    {
        EngineTexture.Released -= OnTextureReleased;
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        foreach (var held in _textures.Values)
        {
            Raylib.UnloadTexture(held.Texture);
        }
        foreach (var rt in _targets.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        foreach (var shader in _shaders.Values)
        {
            Raylib.UnloadShader(shader);
        }
        if (_canvas.Id != 0)
        {
            Raylib.UnloadRenderTexture(_canvas);
            _canvas = default;
            _canvasValid = false;
        }
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }
}
