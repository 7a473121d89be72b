using System.Globalization;
using Quillmarsh.Formats;

namespace Quillmarsh.Host.update;

/// <summary>Reads and writes the index line format "path|md5|size".</summary>
/// <remarks>
/// Parsing works on spans and makes strings only for the lines it keeps: the game index of a
/// large game runs to a hundred thousand lines and is parsed three times on every start. Which
/// paths may be touched on the device is <see cref="Quillmarsh.Formats.SafePath"/>'s to say.
/// </remarks>
public static class IndexFormat
{
    private const char Separator = IndexLine.Separator;
    private const char ByteOrderMark = '\uFEFF';

    /// <summary>Gives the line "path|md5|size" without a terminator.</summary>
    public static string FormatLine(FileData file) => IndexLine.Format(file.filePath, file.fileMd5, file.fileSize);

    /// <summary>Writes one index line with the writer's line terminator.</summary>
    public static void WriteLine(TextWriter writer, FileData file)
    {
        writer.Write(file.filePath);
        writer.Write(Separator);
        writer.Write(file.fileMd5);
        writer.Write(Separator);
        Span<char> digits = stackalloc char[20];
        file.fileSize.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        writer.Write(digits[..written]);
        writer.WriteLine();
    }

    /// <summary>Parses a whole index text, split at line feeds, into the map (cleared first).</summary>
    /// <exception cref="IndexFormatException">A kept line's size is not a decimal 64-bit number; the lines before it stay in the map.</exception>
    public static void ParseText(ReadOnlySpan<char> text, FileIndex map)
    {
        map.Clear();
        if (!text.IsEmpty && text[0] == ByteOrderMark)
        {
            text = text[1..];
        }
        while (!text.IsEmpty)
        {
            var end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            ParseLine(line, map);
            text = end < 0 ? [] : text[(end + 1)..];
        }
    }

    /// <summary>Reads a stored index file into the map (cleared first); a missing file, an unreadable one or a bad size ends the reading quietly.</summary>
    /// <remarks>The lines read before a bad one stay: a damaged stored index counts as a partial one, and what it does not list is fetched again.</remarks>
    public static void LoadFile(string path, FileIndex map)
    {
        map.Clear();
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        try
        {
            ParseText(text, map);
        }
        catch (IndexFormatException)
        {
            // Keep what came before the bad line.
        }
    }

    /// <summary>Parses a sequence of lines into the map (cleared first).</summary>
    /// <exception cref="IndexFormatException">A kept line's size is not a decimal 64-bit number; the lines before it stay in the map.</exception>
    public static void ParseLines(IEnumerable<string> lines, FileIndex map)
    {
        map.Clear();
        var first = true;
        foreach (var line in lines)
        {
            var span = line.AsSpan();
            if (first && !span.IsEmpty && span[0] == ByteOrderMark)
            {
                span = span[1..];
            }
            first = false;
            ParseLine(span, map);
        }
    }

    /// <summary>Parses one line into the map: a line without exactly three fields is skipped, a repeated path ignored.</summary>
    /// <exception cref="IndexFormatException">The size field is not a decimal 64-bit number.</exception>
    public static void ParseLine(ReadOnlySpan<char> line, FileIndex map)
    {
        switch (IndexLine.Split(line, out var pathLength, out var md5Start, out var md5Length, out var size))
        {
            case IndexLineKind.NotAnEntry:
                return;
            case IndexLineKind.BadSize:
                throw new IndexFormatException(line.ToString());
        }
        var path = line[..pathLength];
        if (map.ContainsKey(path))
        {
            return;
        }
        map.Add(new FileData(path.ToString(), size, line.Slice(md5Start, md5Length).ToString()));
    }
}
