using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmarsh.Host.platform.Desktop;

/// <summary>What the desktop device plays: the package's channel, the channel SDK's behaviour, the permissions and the privacy configuration.</summary>
/// <remarks>
/// Read from a JSON file (the command line's --device-profile, else "deviceprofile.json" in the data
/// folder, else in the package content). Every field is optional; <see cref="Default"/> is a phone
/// that grants everything and whose SDK starts quickly.
/// </remarks>
public sealed class DeviceProfile
{
    /// <summary>File name looked for in the data folder and in the package content.</summary>
    public const string FileName = "deviceprofile.json";

    /// <summary>The channel the package was built for (sets <c>Global.ChannelId</c>); null keeps the built-in one.</summary>
    public int? ChannelId { get; set; }

    /// <summary>The application's version string, as the phone reports it.</summary>
    public string ApplicationVersion { get; set; } = "1.2.0";

    /// <summary>The store channel the account SDK reports ("getChannelId"), e.g. 104 for MI.</summary>
    public int SdkChannelId { get; set; }

    /// <summary>Seconds between the SDK's initialisation call and its "initialised" callback.</summary>
    public double SdkInitDelaySeconds { get; set; } = 0.5;

    /// <summary>Seconds between a call and its callback for login, purchase, exit and the captcha.</summary>
    public double CallbackDelaySeconds { get; set; } = 0.2;

    /// <summary>How a login answers.</summary>
    public DeviceLogin Login { get; set; } = new();

    /// <summary>Whether purchases succeed.</summary>
    public bool PurchaseSucceeds { get; set; } = true;

    /// <summary>The permissions the application needs, in order, with their grants.</summary>
    public List<DevicePermission> Permissions { get; set; } =
    [
        new() { Name = "android.permission.READ_PHONE_STATE", Granted = true },
        new() { Name = "android.permission.WRITE_EXTERNAL_STORAGE", Granted = true },
        new() { Name = "android.permission.READ_EXTERNAL_STORAGE", Granted = true },
    ];

    /// <summary>Whether a permission request grants what it asks for (the player taps "allow").</summary>
    public bool GrantOnRequest { get; set; } = true;

    /// <summary>The account SDK's privacy configuration ("getPrivacyConfig"); null answers the built-in policy pages.</summary>
    public JsonElement? PrivacyConfig { get; set; }

    /// <summary>The screen's margins taken by a notch or cut-outs; null is a screen that is safe to its edges.</summary>
    public DeviceSafeArea? SafeArea { get; set; }

    /// <summary>Builds the profile reader ahead (a worker can, while the content is checked), so the first <see cref="Parse"/> does not have to.</summary>
    public static void PrepareReader() => _ = JsonSerializer.Deserialize("{}", DeviceProfileJson.Default.DeviceProfile);

    /// <summary>A phone that grants everything.</summary>
    public static DeviceProfile Default() => new();

    /// <summary>Reads a profile file; a missing or malformed file raises a <see cref="DeviceProfileException"/>.</summary>
    public static DeviceProfile Load(string path)
    {
        string text;
        try
        {

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeviceProfileException(path, e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : "cannot be read: " + e.Message, e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a profile from JSON text; <paramref name="path"/> names the source in errors.</summary>
    public static DeviceProfile Parse(string json, string path)
    {
        DeviceProfile? profile;
        try
        {
            profile = JsonSerializer.Deserialize(json, DeviceProfileJson.Default.DeviceProfile);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 1 } p ? $" at {p}" : "";
            throw new DeviceProfileException(path, $"is not a valid profile{where} (line {(e.LineNumber ?? 0) + 1}): {FirstLine(e.Message)}", e);
        }
        if (profile is null)
        {
            throw new DeviceProfileException(path, "must hold one JSON object");
        }
        foreach (var permission in profile.Permissions)
        {
            if (string.IsNullOrWhiteSpace(permission.Name) || permission.Name.Contains(',') || permission.Name.Contains(':'))
            {
                throw new DeviceProfileException(path, $"permission name \"{permission.Name}\" must be a non-empty name without ',' or ':'");
            }
        }
        if (profile.SafeArea is { IsValid: false })
        {
            throw new DeviceProfileException(path, "safe area margins must not be negative");
        }
        if (profile.SdkInitDelaySeconds < 0 || profile.CallbackDelaySeconds < 0)
        {
            throw new DeviceProfileException(path, "delays must not be negative");
        }
        return profile;
    }

    /// <summary>Finds the profile of a run: the file given, else the one in the data folder, else the one in the package content, else the default.</summary>
    public static DeviceProfile Find(string? givenPath, string persistentDataPath, string streamingAssetsPath)
    {
        if (givenPath is not null)
        {
            return Load(givenPath);
        }
        foreach (var folder in new[] { persistentDataPath, streamingAssetsPath })
        {
            var candidate = Path.Combine(folder, FileName);
            if (File.Exists(candidate))
            {
                return Load(candidate);
            }
        }
        return Default();
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}

// The profile's reader, made at build time: the first start reads the file without building
// serialization metadata by reflection first.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(DeviceProfile))]
internal sealed partial class DeviceProfileJson : JsonSerializerContext;
