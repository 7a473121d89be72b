using System.Numerics;
using System.Text;

namespace Quillmarsh.Formats;

/// <summary>Why a relative name was refused as a path inside a folder.</summary>
public enum PathFault
{
    /// <summary>Nothing: the name may be used.</summary>
    None,

    /// <summary>The name is empty.</summary>
    Empty,

    /// <summary>The name starts at the root of the file system ("/etc/passwd").</summary>
    Rooted,

    /// <summary>The name starts with a drive letter ("C:/x", "c:x").</summary>
    DriveLetter,

    /// <summary>The name holds a backslash, which some systems read as a folder separator.</summary>
    Backslash,

    /// <summary>The name holds a NUL or another control character.</summary>
    ControlCharacter,

    /// <summary>A segment is "..": the name climbs out of its folder.</summary>
    ParentSegment,

    /// <summary>A segment is empty or ".", so the name means a folder rather than a file ("a/.", "a//b", "a/").</summary>
    FolderItself,
}

/// <summary>Checks relative names that come from content, the network or scripts, and places them inside a root folder.</summary>
/// <remarks>
/// Every place that takes such a name goes through here, so a name is either good everywhere or refused
/// everywhere. A name is '/'-separated segments; any file name is good as a segment, dots included
/// ("a..b.lua", ".hidden", "x.", "..."), except "" (a folder), "." (the folder itself) and ".." (its parent).
/// Names are refused outright rather than cleaned up: a cleaned-up name would name another file.
/// </remarks>
public static class SafePath
{
    /// <summary>Tells why a relative name may not be used as a path inside a folder, or <see cref="PathFault.None"/>.</summary>
    public static PathFault Check(ReadOnlySpan<char> name) => CheckUnits(name);

    /// <summary>Tells why the UTF-8 bytes of a relative name may not be used as a path inside a folder, or <see cref="PathFault.None"/>.</summary>
    public static PathFault Check(ReadOnlySpan<byte> utf8Name) => CheckUnits(utf8Name);

    /// <summary>Tells whether a relative name may be used as a path inside a folder.</summary>
    public static bool IsSafe(string? name) => name is not null && Check(name.AsSpan()) == PathFault.None;

    /// <summary>Tells whether the UTF-8 bytes of a relative name may be used as a path inside a folder.</summary>
    public static bool IsSafe(ReadOnlySpan<byte> utf8Name) => Check(utf8Name) == PathFault.None;

    /// <summary>Tells whether a name is a safe name of one segment: a file right inside its folder, no folder part.</summary>
    public static bool IsPlainFileName(string? name) => IsSafe(name) && !name!.Contains('/');

    /// <summary>Places a relative name inside a root folder and gives the full path, or the reason it may not be placed.</summary>
    /// <remarks>
    /// Besides the name's own check, the full path must really lie below the root, so a root given with
    /// "." or ".." parts of its own cannot be left either.
    /// </remarks>
    public static PathFault TryResolve(string root, string? name, out string fullPath)
    {
        fullPath = "";
        var fault = name is null ? PathFault.Empty : Check(name.AsSpan());
        if (fault != PathFault.None)
        {
            return fault;
        }
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, name!));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return PathFault.ParentSegment;
        }
        fullPath = full;
        return PathFault.None;
    }

    /// <summary>Gives the full path of a relative name inside a root folder, or null when it may not be placed there.</summary>
    public static string? Resolve(string root, string? name) => TryResolve(root, name, out var full) == PathFault.None ? full : null;

    /// <summary>Describes a fault in a few words, for a log line or a tool's report ("climbs out of its folder").</summary>
    public static string Describe(PathFault fault) => fault switch
    {
        PathFault.None => "is a good name",
        PathFault.Empty => "is empty",
        PathFault.Rooted => "starts at the root of the file system",
        PathFault.DriveLetter => "starts with a drive letter",
        PathFault.Backslash => "holds a backslash",
        PathFault.ControlCharacter => "holds a control character",
        PathFault.ParentSegment => "climbs out of its folder (\"..\")",
        PathFault.FolderItself => "names a folder rather than a file (an empty or \".\" segment)",
        _ => "is refused",
    };

    /// <summary>Describes a refused name for a log line: the name (as text) and what is wrong with it.</summary>
    public static string Describe(ReadOnlySpan<byte> utf8Name, PathFault fault) => $"\"{Encoding.UTF8.GetString(utf8Name)}\" {Describe(fault)}";

    // One rule for both forms: a name read as text and a name read as the bytes of an index line. Only
    // ASCII is ever looked at, and UTF-8 never puts an ASCII byte inside a longer character, so both
    // forms of the same name always get the same answer.
    private static PathFault CheckUnits<T>(ReadOnlySpan<T> name)
        where T : unmanaged, IBinaryInteger<T>
    {
        if (name.IsEmpty)
        {
            return PathFault.Empty;
        }
        var slash = T.CreateTruncating('/');
        var dot = T.CreateTruncating('.');
        if (name[0] == slash)
        {
            return PathFault.Rooted;
        }
        if (name.Length >= 2 && name[1] == T.CreateTruncating(':') && IsAsciiLetter(name[0]))
        {
            return PathFault.DriveLetter;
        }
        var segmentStart = 0;
        var fault = PathFault.None;
        for (var i = 0; i <= name.Length; i++)
        {
            if (i < name.Length && name[i] != slash)
            {
                var unit = int.CreateTruncating(name[i]);
                if (unit == '\\')
                {
                    return PathFault.Backslash;
                }
                if (unit < 0x20 || unit == 0x7F)
                {
                    return PathFault.ControlCharacter;
                }
                continue;
            }
            // A segment ends here. Keep looking after a folder-itself fault: a backslash or ".." later
            // on is the graver reason and the one worth reporting.
            var length = i - segmentStart;
            if (length == 2 && name[segmentStart] == dot && name[segmentStart + 1] == dot)
            {
                fault = PathFault.ParentSegment;
            }
            else if ((length == 0 || (length == 1 && name[segmentStart] == dot)) && fault == PathFault.None)
            {
                fault = PathFault.FolderItself;
            }
            segmentStart = i + 1;
        }
        return fault;
    }

    private static bool IsAsciiLetter<T>(T unit)
        where T : unmanaged, IBinaryInteger<T>
    {
        var value = int.CreateTruncating(unit);
        return value is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
    }
}
