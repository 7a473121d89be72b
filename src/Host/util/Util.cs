using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Host.diagnostics;

namespace Quillmarsh.Host.util;

/// <summary>Offers the host and the scripts paths, MD5 hashes, file sizes, directories, time, conversions and build questions.</summary>
/// <remarks>
/// Stateless. The members over scene objects, the engine's paths and the Lua VM live in the other
/// parts of this partial class; an instance exists only because the script binding offers a constructor.
/// </remarks>
public sealed partial class Util
{
    // ---- Hashes and sizes ----

    /// <summary>Gives the MD5 of a text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>Gives the MD5 of a file's bytes as 32 lower-case hexadecimal digits; any failure raises "md5file() fail, error:…".</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Gives a file's length in bytes; any failure, a missing file included, raises "sizefile() fail, error:…".</summary>
    public static long sizefile(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Length;
        }
        catch (Exception e)
        {
            throw new IOException("sizefile() fail, error:" + e.Message, e);
        }
    }

    // ---- Directories ----

    /// <summary>Creates the directory of a file path (or the path itself when it ends in "/"), with any missing parents.</summary>
    /// <remarks>Both separators are accepted; a creation failure reaches the caller.</remarks>
    public static void EnsureDirectoryExist(string filePath)
    {
        var path = filePath.Replace('\\', '/');
        var directory = path.EndsWith('/') ? path : Path.GetDirectoryName(path);

        // A bare file name lives in the current directory, which exists.
        if (string.IsNullOrEmpty(directory))
        {
            return;
        }

        if (!Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
        }
    }

    // ---- Time ----

    /// <summary>Gives the milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTime() => GetTime(DateTime.UtcNow);

    /// <summary>Gives the milliseconds from the epoch to a UTC time, truncated toward zero.</summary>
    internal static long GetTime(DateTime utc) => (utc.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    // ---- Conversions and random numbers ----

    /// <summary>Converts a value to a 32-bit integer, rounding fractions to nearest (ties to even).</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>Converts a value to a 64-bit integer, rounding fractions to nearest (ties to even).</summary>
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>Converts a value to a float rounded to 2 decimal places.</summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2);

    /// <summary>Gives a random integer from <paramref name="min"/> inclusive to <paramref name="max"/> exclusive.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>Gives a random float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Random(float min, float max)
    {
        // NextSingle never yields 1, so scale by a value just above 1 and clamp to reach max as well.
        var t = Math.Min(System.Random.Shared.NextSingle() * (1f + 1f / (1 << 24)), 1f);
        return min + (max - min) * t;
    }

    /// <summary>Gives the part of an id after its last "_", or the whole id when it has none.</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    // ---- Build and environment questions (fixed in this build) ----

    /// <summary>Whether the environment allows the start-up command to run: always in this build.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>Whether running in the editor: never.</summary>
    public static bool IsEditor => false;

    /// <summary>Whether the opening comic is skipped.</summary>
    public static bool IsSkipComic => false;

    /// <summary>Whether the real-name check is skipped.</summary>
    public static bool IsSkipRealName => false;

    /// <summary>Whether the captcha service is available.</summary>
    public static bool IsSupportGeetest => false;

    /// <summary>Whether assets come from the asset description and its bundles.</summary>
    public static bool IsSupportXAsset => true;

    /// <summary>Whether assets are loaded from the editor's folders.</summary>
    public static bool IsAssetDevMode => false;

    /// <summary>Whether a build symbol is defined: only "DISTRIBUTE".</summary>
    public static bool HasMacroDefinition(string macroDefinition) => macroDefinition == "DISTRIBUTE";

    // ---- Logging: the host's own diagnostic lines, only while AppConst.EnableLog is set ----

    /// <summary>Writes a line at information level when logging is enabled.</summary>
    public static void Log(string str)
    {
        if (AppConst.EnableLog)
        {
            HostLog.Info(str);
        }
    }

    /// <summary>Writes a line at warning level when logging is enabled.</summary>
    public static void LogWarning(string str)
    {
        if (AppConst.EnableLog)
        {
            HostLog.Warning(str);
        }
    }

    /// <summary>Writes a line at error level when logging is enabled.</summary>
    public static void LogError(string str)
    {
        if (AppConst.EnableLog)
        {
            HostLog.Error(str);
        }
    }
}
