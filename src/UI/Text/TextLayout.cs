using System.Numerics;
using System.Text;

namespace Quillmarsh.UI.Text;

/// <summary>Breaks texts into lines at a width and measures them; knows where English and Chinese texts may break.</summary>
public static class TextLayout
{
    // Closing punctuation never starts a line: it stays with the char before it.
    private const string NoLineStart = "，。、；：？！）》」』】〕〉”’%,.;:?!)]}";

    // Opening punctuation never ends a line: it goes on with the char after it.
    private const string NoLineEnd = "（《「『【〔〈“‘([{";

    /// <summary>Breaks the text into lines no wider than maxWidth (no limit when maxWidth is 0 or less); "\n" always breaks.</summary>
    public static List<TextLine> Wrap(string text, IUIFont font, int size, float maxWidth, float spacingX = 0f)
    {
        var lines = new List<TextLine>();
        if (string.IsNullOrEmpty(text))
        {
            return lines;
        }
        bool wrap = maxWidth > 0f;
        int lineStart = 0;
        float width = 0f;
        // Width up to the last char that is not a blank: what the line prints if it ends here.
        float contentWidth = 0f;
        int glyphs = 0;
        // The last place where the line may end, and the width of the line up to there.
        int breakAt = -1;
        float breakWidth = 0f;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, i) - lineStart, TrimmedWidth(text, lineStart, i, font, size, spacingX)));
                i++;
                lineStart = i;
                width = 0f;
                contentWidth = 0f;
                glyphs = 0;
                breakAt = -1;
                continue;
            }
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int runeLength);
            int cp = rune.Value;
            float advance = font.GetAdvance(cp, size);
            float added = glyphs > 0 ? advance + spacingX : advance;
            bool blank = cp == ' ' || cp == '\t';
            if (wrap && !blank && glyphs > 0 && width + added > maxWidth)
            {
                int end;
                float endWidth;
                if (breakAt > lineStart)
                {
                    end = breakAt;
                    endWidth = breakWidth;
                }
                else
                {
                    // One word longer than the line: cut it where it overflows.
                    end = i;
                    endWidth = contentWidth;
                }
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, end) - lineStart, endWidth));
                int next = end;
                while (next < text.Length && (text[next] == ' ' || text[next] == '\t'))
                {
                    next++;
                }
                lineStart = next;
                i = next;
                width = 0f;
                contentWidth = 0f;
                glyphs = 0;
                breakAt = -1;
                continue;
            }
            // A break may come before a blank, before and after a CJK char (unless closing punctuation follows).
            if (blank && glyphs > 0 && width == contentWidth)
            {
                breakAt = i;
                breakWidth = contentWidth;
            }
            else if (IsCjk(cp) && glyphs > 0 && !NoLineStart.Contains((char)cp) && !NoLineEnd.Contains(text[i - 1]))
            {
                breakAt = i;
                breakWidth = contentWidth;
            }
            width += added;
            if (!blank)
            {
                contentWidth = width;
            }
            glyphs++;
            i += runeLength;
            if (IsCjk(cp) && i < text.Length && !NoLineStart.Contains(text[i]) && !(cp <= char.MaxValue && NoLineEnd.Contains((char)cp))
                && text[i] != ' ' && text[i] != '\n')
            {
                breakAt = i;
                breakWidth = contentWidth;
            }
        }
        lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, text.Length) - lineStart, TrimmedWidth(text, lineStart, text.Length, font, size, spacingX)));
        return lines;
    }

    /// <summary>Measures the printed size of the text: the widest line and the height of all lines.</summary>
    public static Vector2 Measure(string text, IUIFont font, int size, float maxWidth, float spacingX = 0f, float spacingY = 0f)
    {
        var lines = Wrap(text, font, size, maxWidth, spacingX);
        return MeasureLines(lines, font, size, spacingY);
    }

    /// <summary>Measures lines already broken: the widest line and the height of all lines.</summary>
    public static Vector2 MeasureLines(List<TextLine> lines, IUIFont font, int size, float spacingY = 0f)
    {
        if (lines.Count == 0)
        {
            return Vector2.Zero;
        }
        float w = 0f;
        foreach (var line in lines)
        {
            w = MathF.Max(w, line.Width);
        }
        float h = lines.Count * font.GetLineHeight(size) + (lines.Count - 1) * spacingY;
        return new Vector2(w, h);
    }

    /// <summary>Measures the width of text[start..end) with blanks at the end left out.</summary>
    public static float TrimmedWidth(string text, int start, int end, IUIFont font, int size, float spacingX)
    {
        end = TrimEnd(text, start, end);
        float width = 0f;
        int glyphs = 0;
        int i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out Rune rune, out int runeLength);
            width += font.GetAdvance(rune.Value, size) + (glyphs > 0 ? spacingX : 0f);
            glyphs++;
            i += runeLength;
        }
        return width;
    }

    /// <summary>Tells whether a code point is a Chinese, Japanese or Korean char or full-width punctuation, where lines may break.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF);

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\t' || text[end - 1] == '\r'))
        {
            end--;
        }
        return end;
    }
}
