using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.net;

// What Global keeps in the stored settings: the server cache and the language. Every write is
// saved before the call returns, so a crash right after keeps the value.
public static partial class Global
{
    private const string DeviceIdentifierKey = "DeviceIdentifier";

    /// <summary>Gives a server's cached "domain;address", "" when none.</summary>
    public static string GetServerCache(ServerType serverType) =>
        HostEngine.Current.Settings.GetString(ServerCacheKeyOf(serverType), "");

    /// <summary>Stores a server's "domain;address" and saves at once.</summary>
    public static void SetServerCache(ServerType serverType, string value) =>
        HostEngine.Current.Settings.SetString(ServerCacheKeyOf(serverType), value ?? "");

    /// <summary>Empties a server's cache.</summary>
    public static void CleanServerCache(ServerType serverType) => SetServerCache(serverType, "");

    /// <summary>Stores the chosen language code under "Language" and saves at once.</summary>
    public static void SetLanguage(int languageCode) => HostEngine.Current.Settings.SetInt(LANGUAGE_KEY, languageCode);

    /// <summary>Identifies this device to the servers: the same text on every run.</summary>
    /// <remarks>
    /// The desktop has no device id of its own, so the first run makes a random one and keeps it
    /// in the stored settings; it says nothing about the machine or its user.
    /// </remarks>
    public static string deviceIdentifier
    {
        get
        {
            var settings = HostEngine.Current.Settings;
            var id = settings.GetString(DeviceIdentifierKey, "");
            if (id.Length == 0)
            {
                id = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(Guid.NewGuid().ToString("N"))));
                settings.SetString(DeviceIdentifierKey, id);
            }

            return id;
        }
    }
}
