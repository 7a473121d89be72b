using Quillmarsh.Engine.Rendering.Text;

namespace Quillmarsh.Engine.Desktop.Text;

/// <summary>
/// Builds the engine's font from the system's fonts: a Latin face first, then a Chinese face, then
/// whatever fontconfig finds for a character neither has. The families are configurable; the
/// defaults are fontconfig's "sans-serif" and its choice of a face with Chinese glyphs.
/// </summary>
public static class SystemFonts
{
    /// <summary>The fontconfig patterns tried in order when none are given.</summary>
    public static readonly IReadOnlyList<string> DefaultPatterns = ["sans-serif", "sans-serif:charset=4e2d"];

    /// <summary>Makes a font of the first face matching each pattern; null when no usable face is installed.</summary>
    public static Font? Create(Log? log, IReadOnlyList<string>? patterns = null, string family = "sans-serif")
    {
        if (!FontLocator.Available)
        {
            log?.Warning("text: fontconfig (fc-match) is not installed, so no text is drawn; install fontconfig and fonts-dejavu-core and fonts-droid-fallback");
            return null;
        }
        var locator = new FontLocator();
        var sources = new List<IGlyphSource>();
        var seen = new HashSet<FontLocator.FontFace>();
        foreach (string pattern in patterns ?? DefaultPatterns)
        {
            if (locator.Match(pattern) is { } face && seen.Add(face) && Open(face, log) is { } source)
            {
                sources.Add(source);
            }
        }
        if (sources.Count == 0)
        {
            log?.Warning("text: no TrueType font found through fontconfig, so no text is drawn; install fonts-dejavu-core and fonts-droid-fallback");
            return null;
        }
        log?.Info($"text: fonts {string.Join(", ", sources.Select(s => Path.GetFileName(s.Name)))}");
        return new Font("system", sources, codepoint =>
            locator.MatchCharacter(family, codepoint) is { } face && seen.Add(face) ? Open(face, log) : null);
    }

    private static StbGlyphSource? Open(FontLocator.FontFace face, Log? log)
    {
        try
        {
            return new StbGlyphSource(TrueTypeFile.Load(face.Path, face.Index));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            log?.Warning($"text: cannot read {face.Path}: {e.Message}");
            return null;
        }
    }
}
