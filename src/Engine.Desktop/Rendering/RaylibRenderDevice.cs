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

    /// <inheritdoc/>
    public override void BeginFrame(int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _submissions = 0;
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
    }

    /// <inheritdoc/>
    public override void DrawPass(DrawList pass, RenderTarget? target)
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
        Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        if (pass.ClearColor is { } clear)
        {
            Color32 c = clear.ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        DrawCommands(pass);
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

    private void DrawCommands(DrawList pass)
    {
        RectInt r = pass.PixelRect;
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
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else
                {
                    Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
                }
                clipped = c.HasClip;
                clip = c.Clip;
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
            DrawTriangles(texture, vertices, indices, c.IndexStart, c.IndexCount);
        }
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
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }
}
