using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quillmarsh.Engine.Rendering.Text;

/// <summary>
/// A font made of faces tried in order for each character (so Chinese and Latin text mixes in one
/// line), with its glyphs rasterised on first use into one atlas texture that grows when full.
/// A character no face has is drawn as the first face's missing-glyph box.
/// </summary>
public sealed class Font
{
    private const int Padding = 1;
    private const int MaximumAtlasSize = 4096;

    private readonly List<IGlyphSource> _sources;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _glyphs = [];
    private readonly Func<int, IGlyphSource?>? _findFallback;
    private readonly HashSet<int> _askedFallback = [];
    private int _shelfX = Padding;
    private int _shelfY = Padding;
    private int _shelfHeight;

    /// <summary>Makes a font of faces in fallback order, with an optional finder of further faces for characters none of them has.</summary>
    public Font(string name, IEnumerable<IGlyphSource> sources, Func<int, IGlyphSource?>? findFallback = null, int atlasSize = 1024)
    {
        Name = name;
        _sources = [.. sources];
        if (_sources.Count == 0)
        {
            throw new ArgumentException("a font needs at least one face", nameof(sources));
        }
        _findFallback = findFallback;
        Atlas = new Texture2D(atlasSize, atlasSize, $"{name} glyphs") { Filter = FilterMode.Bilinear };
    }

    private static readonly Lock s_defaultGate = new();
    private static Font? s_default;
    private static Task<Font?>? s_defaultLoading;

    /// <summary>The font the engine draws text with when none is given; the backend sets it. Read while it loads in the background, it waits for it.</summary>
    public static Font? Default
    {
        get
        {
            Task<Font?>? loading;
            lock (s_defaultGate)
            {
                if (s_default is not null || s_defaultLoading is null)
                {
                    return s_default;
                }
                loading = s_defaultLoading;
            }
            Font? loaded = loading.GetAwaiter().GetResult();
            lock (s_defaultGate)
            {
                if (ReferenceEquals(s_defaultLoading, loading))
                {
                    s_default ??= loaded;
                    s_defaultLoading = null;
                }
                return s_default;
            }
        }
        set
        {
            lock (s_defaultGate)
            {
                s_default = value;
                s_defaultLoading = null;
            }
        }
    }

    /// <summary>Whether a default font is set or on its way.</summary>
    public static bool HasDefaultOrLoading
    {
        get
        {
            lock (s_defaultGate)
            {
                return s_default is not null || s_defaultLoading is not null;
            }
        }
    }

    /// <summary>
    /// Starts making the default font on the thread pool (finding system fonts takes a while), unless
    /// one is set or loading; the first read of <see cref="Default"/> waits for it.
    /// </summary>
    public static void LoadDefaultInBackground(Func<Font?> load)
    {
        lock (s_defaultGate)
        {
            if (s_default is null && s_defaultLoading is null)
            {
                s_defaultLoading = Task.Run(load);
            }
        }
    }

    /// <summary>The font's name.</summary>
    public string Name { get; }

    /// <summary>The faces in the order they are tried.</summary>
    public IReadOnlyList<IGlyphSource> Sources => _sources;

    /// <summary>The texture all glyphs are drawn from.</summary>
    public Texture2D Atlas { get; }

    /// <summary>Counts atlas growths: text built before a growth must be built again.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>Raised when the atlas grew (every glyph's texture coordinates changed).</summary>
    public event Action? AtlasRebuilt;

    /// <summary>The height of a line (ascent, descent and gap) at a pixel size.</summary>
    public float LineHeight(int pixelSize)
    {
        var (ascent, descent, gap) = _sources[0].Metrics(pixelSize);
        return ascent - descent + gap;
    }

    /// <summary>The ascent above the baseline at a pixel size.</summary>
    public float Ascent(int pixelSize) => _sources[0].Metrics(pixelSize).Ascent;

    /// <summary>Gets a glyph, rasterising it into the atlas on first use.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = Math.Max(1, pixelSize);
        if (_glyphs.TryGetValue((codepoint, pixelSize), out Glyph glyph))
        {
            return glyph;
        }
        IGlyphSource source = SourceFor(codepoint, out bool fromFallback);
        GlyphBitmap? bitmap = source.Rasterize(codepoint, pixelSize);
        glyph = bitmap is null ? new Glyph(default, 0, 0, 0, 0, pixelSize * 0.5f, fromFallback) : Place(bitmap, fromFallback);
        _glyphs[(codepoint, pixelSize)] = glyph;
        return glyph;
    }

    /// <summary>The face that draws a character: the first that has it, else a fallback found for it, else the first.</summary>
    public IGlyphSource SourceFor(int codepoint, out bool fromFallback)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            if (_sources[i].HasGlyph(codepoint))
            {
                fromFallback = i > 0;
                return _sources[i];
            }
        }
        fromFallback = false;
        if (_findFallback is not null && !IsControl(codepoint) && _askedFallback.Add(codepoint) && _findFallback(codepoint) is { } found
            && found.HasGlyph(codepoint) && !_sources.Exists(s => s.Name == found.Name))
        {
            _sources.Add(found);
            fromFallback = true;
            return found;
        }
        return _sources[0];
    }

    /// <summary>The width of one line of text at a pixel size.</summary>
    public float MeasureLine(string text, int pixelSize)
    {
        float width = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            width += GetGlyph(rune.Value, pixelSize).Advance;
        }
        return width;
    }

    /// <summary>
    /// Adds text to a mesh as one quad per glyph: lines split at '\n', the first baseline at
    /// <paramref name="origin"/>, each pixel <paramref name="unitsPerPixel"/> mesh units, lines
    /// aligned against the origin. Returns the width and height of the block in mesh units.
    /// </summary>
    public Vector2 AppendText(Mesh mesh, string text, int pixelSize, Vector2 origin, float unitsPerPixel, Color32 color, TextAlignment alignment = TextAlignment.Left)
    {
        string[] lines = text.Split('\n');
        float lineHeight = LineHeight(pixelSize);
        float widest = 0;
        float atlasWidth = Atlas.Width, atlasHeight = Atlas.Height;
        for (int l = 0; l < lines.Length; l++)
        {
            string line = lines[l].TrimEnd('\r');
            float width = MeasureLine(line, pixelSize);
            widest = MathF.Max(widest, width);
            float penX = alignment switch
            {
                TextAlignment.Center => -width * 0.5f,
                TextAlignment.Right => -width,
                _ => 0,
            };
            float baseline = -l * lineHeight;
            foreach (Rune rune in line.EnumerateRunes())
            {
                Glyph g = GetGlyph(rune.Value, pixelSize);
                if (g.HasPixels)
                {
                    // Rounding the pen keeps glyph pixels on screen pixels at 1:1 scale (crisp text).
                    float x0 = MathF.Round(penX) + g.BearingX, y1 = baseline + g.BearingY;
                    var rect = new Rect(origin.X + x0 * unitsPerPixel, origin.Y + (y1 - g.Height) * unitsPerPixel, g.Width * unitsPerPixel, g.Height * unitsPerPixel);
                    var uv = new Rect(g.AtlasRect.X / atlasWidth, g.AtlasRect.Y / atlasHeight, g.AtlasRect.Width / atlasWidth, g.AtlasRect.Height / atlasHeight);
                    mesh.AddQuad(rect, uv, color);
                }
                penX += g.Advance;
            }
        }
        return new Vector2(widest * unitsPerPixel, lines.Length * lineHeight * unitsPerPixel);
    }

    private static bool IsControl(int codepoint) => codepoint < 0x20 || CharUnicodeInfo.GetUnicodeCategory(codepoint) == UnicodeCategory.Control;

    private Glyph Place(GlyphBitmap bitmap, bool fromFallback)
    {
        if (bitmap.Width == 0 || bitmap.Height == 0)
        {
            return new Glyph(default, 0, 0, bitmap.BearingX, bitmap.BearingY, bitmap.Advance, fromFallback);
        }
        if (_shelfX + bitmap.Width + Padding > Atlas.Width)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        while (_shelfY + bitmap.Height + Padding > Atlas.Height || bitmap.Width + 2 * Padding > Atlas.Width)
        {
            if (!Grow())
            {
                return new Glyph(default, 0, 0, bitmap.BearingX, bitmap.BearingY, bitmap.Advance, fromFallback);
            }
        }
        // The atlas is white with the coverage as alpha, so the vertex colour tints the text.
        var block = new byte[bitmap.Width * bitmap.Height * 4];
        for (int row = 0; row < bitmap.Height; row++)
        {
            int flipped = bitmap.Height - 1 - row;
            for (int col = 0; col < bitmap.Width; col++)
            {
                int o = (flipped * bitmap.Width + col) * 4;
                block[o] = block[o + 1] = block[o + 2] = 255;
                block[o + 3] = bitmap.Coverage[row * bitmap.Width + col];
            }
        }
        // Shelves fill the atlas from its top (high y) downwards.
        int y = Atlas.Height - _shelfY - bitmap.Height;
        Atlas.SetPixelBlock(_shelfX, y, bitmap.Width, bitmap.Height, block);
        Atlas.Apply();
        var rect = new Rect(_shelfX, y, bitmap.Width, bitmap.Height);
        _shelfX += bitmap.Width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, bitmap.Height);
        return new Glyph(rect, bitmap.Width, bitmap.Height, bitmap.BearingX, bitmap.BearingY, bitmap.Advance, fromFallback);
    }

    // Doubles the atlas, keeping every glyph where it is relative to the top-left corner.
    private bool Grow()
    {
        int size = Atlas.Width * 2;
        if (size > MaximumAtlasSize)
        {
            return false;
        }
        int oldWidth = Atlas.Width, oldHeight = Atlas.Height;
        byte[] old = Atlas.Pixels;
        Atlas.Reinitialize(size, size);
        int lift = size - oldHeight;
        for (int row = 0; row < oldHeight; row++)
        {
            Array.Copy(old, row * oldWidth * 4, Atlas.Pixels, ((row + lift) * size) * 4, oldWidth * 4);
        }
        foreach (var key in _glyphs.Keys.ToArray())
        {
            Glyph g = _glyphs[key];
            if (g.HasPixels)
            {
                _glyphs[key] = g with { AtlasRect = new Rect(g.AtlasRect.X, g.AtlasRect.Y + lift, g.AtlasRect.Width, g.AtlasRect.Height) };
            }
        }
        Atlas.Apply();
        AtlasGeneration++;
        AtlasRebuilt?.Invoke();
        return true;
    }
}
