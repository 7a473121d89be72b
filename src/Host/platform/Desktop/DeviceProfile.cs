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
    /// <remarks>
    /// A plain profile (known fields, each of its own kind) is read straight from the parsed text;
    /// anything else goes to the serializer, which reads it the same way and words what is wrong.
    /// The serializer costs a start about a tenth of a second the first time it is used, the plain
    /// reading a millisecond.
    /// </remarks>
    public static DeviceProfile Parse(string json, string path)
    {
        var profile = ReadPlain(json) ?? Deserialize(json, path);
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

    /// <summary>Reads the profile with the serializer; a malformed one raises a <see cref="DeviceProfileException"/>.</summary>
    internal static DeviceProfile Deserialize(string json, string path)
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
        return profile ?? throw new DeviceProfileException(path, "must hold one JSON object");
    }

    /// <summary>Reads a plain profile as the serializer would; null for anything else (not JSON, an unknown or repeated field, a value of another kind).</summary>
    internal static DeviceProfile? ReadPlain(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            var profile = new DeviceProfile();
            bool plain = root.ValueKind == JsonValueKind.Object && EachField(root, (name, value) => name switch
            {
                nameof(ChannelId) => value.ValueKind == JsonValueKind.Null ? Set(() => profile.ChannelId = null)
                    : Int(value, out int channel) && Set(() => profile.ChannelId = channel),
                nameof(ApplicationVersion) => Text(value, out var version) && Set(() => profile.ApplicationVersion = version),
                nameof(SdkChannelId) => Int(value, out int sdkChannel) && Set(() => profile.SdkChannelId = sdkChannel),
                nameof(SdkInitDelaySeconds) => Number(value, out double initDelay) && Set(() => profile.SdkInitDelaySeconds = initDelay),
                nameof(CallbackDelaySeconds) => Number(value, out double callbackDelay) && Set(() => profile.CallbackDelaySeconds = callbackDelay),
                nameof(Login) => ReadLogin(value, out var login) && Set(() => profile.Login = login),
                nameof(PurchaseSucceeds) => Flag(value, out bool purchase) && Set(() => profile.PurchaseSucceeds = purchase),
                nameof(Permissions) => ReadPermissions(value, out var permissions) && Set(() => profile.Permissions = permissions),
                nameof(GrantOnRequest) => Flag(value, out bool grant) && Set(() => profile.GrantOnRequest = grant),
                nameof(PrivacyConfig) => Set(() => profile.PrivacyConfig = value.ValueKind == JsonValueKind.Null ? null : value.Clone()),
                nameof(SafeArea) => value.ValueKind == JsonValueKind.Null ? Set(() => profile.SafeArea = null)
                    : ReadSafeArea(value, out var area) && Set(() => profile.SafeArea = area),
                _ => false,
            });
            return plain ? profile : null;
        }
    }

    // Calls read for each field in order; false at the first field read refuses or seen before.
    private static bool EachField(JsonElement obj, Func<string, JsonElement, bool> read)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in obj.EnumerateObject())
        {
            if (!seen.Add(field.Name) || !read(field.Name, field.Value))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Set(Action set)
    {
        set();
        return true;
    }

    private static bool Int(JsonElement value, out int result)
    {
        result = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out result);
    }

    private static bool Number(JsonElement value, out double result)
    {
        result = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out result);
    }

    private static bool Flag(JsonElement value, out bool result)
    {
        result = value.ValueKind == JsonValueKind.True;
        return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    private static bool Text(JsonElement value, out string result)
    {
        result = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
        return value.ValueKind == JsonValueKind.String;
    }

    // Reads an object of known fields into a new T; false when it is not an object or a field is refused.
    private static bool ReadObject<T>(JsonElement value, out T result, Func<T, string, JsonElement, bool> read)
        where T : new()
    {
        var target = new T();
        result = target;
        return value.ValueKind == JsonValueKind.Object && EachField(value, (name, field) => read(target, name, field));
    }

    private static bool ReadLogin(JsonElement value, out DeviceLogin login) =>
        ReadObject(value, out login, (read, name, field) => name switch
        {
            nameof(DeviceLogin.Succeeds) => Flag(field, out bool succeeds) && Set(() => read.Succeeds = succeeds),
            nameof(DeviceLogin.Token) => Text(field, out var token) && Set(() => read.Token = token),
            nameof(DeviceLogin.ExtendData) => Text(field, out var data) && Set(() => read.ExtendData = data),
            _ => false,
        });

    private static bool ReadPermissions(JsonElement value, out List<DevicePermission> permissions)
    {
        permissions = [];
        if (value.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        foreach (var item in value.EnumerateArray())
        {
            if (!ReadObject(item, out DevicePermission permission, (read, name, field) => name switch
            {
                nameof(DevicePermission.Name) => Text(field, out var text) && Set(() => read.Name = text),
                nameof(DevicePermission.Granted) => Flag(field, out bool granted) && Set(() => read.Granted = granted),
                _ => false,
            }))
            {
                return false;
            }
            permissions.Add(permission);
        }
        return true;
    }

    private static bool ReadSafeArea(JsonElement value, out DeviceSafeArea area) =>
        ReadObject(value, out area, (read, name, field) => name switch
        {
            nameof(DeviceSafeArea.Left) => Int(field, out int left) && Set(() => read.Left = left),
            nameof(DeviceSafeArea.Right) => Int(field, out int right) && Set(() => read.Right = right),
            nameof(DeviceSafeArea.Top) => Int(field, out int top) && Set(() => read.Top = top),
            nameof(DeviceSafeArea.Bottom) => Int(field, out int bottom) && Set(() => read.Bottom = bottom),
            _ => false,
        });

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
