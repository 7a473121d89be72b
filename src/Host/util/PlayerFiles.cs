using Quillmarsh.Formats;

namespace Quillmarsh.Host.util;

/// <summary>Keeps the player's own files (the home layout, the notification schedule) in a folder of their own beside the data folder, which an updater may wipe.</summary>
/// <remarks>
/// Earlier builds kept these files inside the data folder. <see cref="MoveOutOfDataFolder"/> moves
/// any that are still there, once; a file already in the player folder wins and the old copy stays
/// where it is. Each move is one rename, so a killed program leaves the file in one place or the other.
/// </remarks>
public static class PlayerFiles
{
    /// <summary>The player folder's name, beside the data folder.</summary>
    public const string FOLDER_NAME = "player";

    /// <summary>The player files that earlier builds kept in the data folder, relative to it, with the suffixes of their set-aside copies.</summary>
    private static readonly (string Name, string[] Siblings)[] s_known =
    [
        ("home/layout.txt", [".damaged"]),
        ("notifications.json", [".bad"]),
    ];

    /// <summary>The player folder, ending in "/".</summary>
    public static string Folder => HostEngine.Current.Paths.PersistentDataPath + "/" + FOLDER_NAME + "/";

    /// <summary>Gives the full path of a player file, moving it out of the data folder first when it is still there.</summary>
    /// <exception cref="ArgumentException">The name (it comes from the scripts) would leave the player folder or names no file.</exception>
    public static string PathOf(string name)
    {
        var fault = SafePath.TryResolve(Folder, name, out var path);
        if (fault != PathFault.None)
        {
            throw new ArgumentException($"the player file name \"{name}\" {SafePath.Describe(fault)}", nameof(name));
        }
        MoveOutOfDataFolder();
        return path;
    }

    /// <summary>Moves the player files still in the data folder to the player folder; answers how many were moved.</summary>
    public static int MoveOutOfDataFolder()
    {
        var moved = 0;
        foreach (var (name, siblings) in s_known)
        {
            moved += Move(name);
            foreach (var suffix in siblings)
            {
                moved += MoveSetAside(name + suffix);
            }
        }
        return moved;
    }

    private static int MoveSetAside(string stem)
    {
        var oldFolder = Path.GetDirectoryName(Util.DataPath + stem)!;
        if (!Directory.Exists(oldFolder))
        {
            return 0;
        }
        var moved = 0;
        var prefix = Path.GetFileName(stem);
        var relativeFolder = Path.GetDirectoryName(stem) ?? "";
        foreach (var file in Directory.GetFiles(oldFolder, prefix + "*"))
        {
            moved += Move(Path.Combine(relativeFolder, Path.GetFileName(file)).Replace('\\', '/'));
        }
        return moved;
    }

    private static int Move(string name)
    {
        var from = Util.DataPath + name;
        var to = Folder + name;
        if (!File.Exists(from) || File.Exists(to))
        {
            return 0;
        }
        try
        {
            Util.EnsureDirectoryExist(to);
            File.Move(from, to);
            Util.Log("moved the player file " + name + " out of the data folder");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning("the player file " + name + " could not be moved: " + e.Message);
            return 0;
        }
    }
}
