using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quillmarsh.Formats;

/// <summary>What one line of an index file holds.</summary>
public enum IndexLineKind
{
    /// <summary>Not a file line (not exactly three "|"-separated fields): readers skip it.</summary>
    NotAnEntry,

    /// <summary>A file line: path, MD5 and a decimal size.</summary>
    Entry,

    /// <summary>Three fields, but the size is not a decimal 64-bit number: the index is damaged here.</summary>
    BadSize,
}

/// <summary>The one rule for a line of an index file, "path|md5|size", shared by every reader of the format.</summary>
/// <remarks>
/// A line has exactly three "|"-separated fields; the size is a decimal 64-bit number, white space
/// around it allowed. What a reader does with a bad size (fail, stop, skip) is its own choice. The
/// rule reads text and UTF-8 bytes alike, so the fast byte reader and the text readers cannot drift.
/// </remarks>
public static class IndexLine
{
    /// <summary>The field separator.</summary>
    public const char Separator = '|';

    /// <summary>Splits one line without its terminator into its fields: the path is <c>line[..pathLength]</c>, the MD5 <c>line[md5Start..(md5Start + md5Length)]</c>.</summary>
    public static IndexLineKind Split<T>(ReadOnlySpan<T> line, out int pathLength, out int md5Start, out int md5Length, out long size)
        where T : unmanaged, IBinaryInteger<T>
    {
        md5Start = md5Length = 0;
        size = 0;
        var separator = T.CreateTruncating(Separator);
        pathLength = line.IndexOf(separator);
        if (pathLength < 0)
        {
            return IndexLineKind.NotAnEntry;
        }
        var rest = line[(pathLength + 1)..];
        var second = rest.IndexOf(separator);
        if (second < 0)
        {
            return IndexLineKind.NotAnEntry;
        }
        var sizeText = rest[(second + 1)..];
        if (sizeText.Contains(separator))
        {
            return IndexLineKind.NotAnEntry;
        }
        md5Start = pathLength + 1;
        md5Length = second;
        return TryParseSize(sizeText, out size) ? IndexLineKind.Entry : IndexLineKind.BadSize;
    }

    /// <summary>Gives the line "path|md5|size" without a terminator.</summary>
    public static string Format(string path, string md5, long size) =>
        string.Concat(path, "|", md5, "|", size.ToString(CultureInfo.InvariantCulture));

    private static bool TryParseSize<T>(ReadOnlySpan<T> text, out long size)
        where T : unmanaged, IBinaryInteger<T>
    {
        // The common form, plain digits, is read here; anything else (white space, a sign, a carriage
        // return) goes through the general parser so the rules stay exactly those of a decimal integer.
        if (text.Length is > 0 and < 19)
        {
            long value = 0;
            var i = 0;
            for (; i < text.Length; i++)
            {
                var digit = uint.CreateTruncating(text[i]) - '0';
                if (digit > 9)
                {
                    break;
                }
                value = value * 10 + digit;
            }
            if (i == text.Length)
            {
                size = value;
                return true;
            }
        }
        if (typeof(T) == typeof(byte))
        {
            return long.TryParse(MemoryMarshal.Cast<T, byte>(text), NumberStyles.Integer, CultureInfo.InvariantCulture, out size);
        }
        return long.TryParse(MemoryMarshal.Cast<T, char>(text), NumberStyles.Integer, CultureInfo.InvariantCulture, out size);
    }
}
