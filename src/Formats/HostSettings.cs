using System.Text;
using System.Text.Json;
namespace Quillmarsh.Formats;

/// <summary>Holds the configuration that ships beside the package content: server hosts, proxy, policy pages, the AES IV and the keys.</summary>
/// <remarks>
/// Nothing of this is compiled in: the shipped file (content/StreamingAssets/settings.json) points
/// at the development server on loopback, and a production build ships its own file. A missing or
/// malformed file stops the program with one <see cref="HostSettingsException"/> line. The record
/// and its reader live here so the tools can read the same file; putting it in force is the host's.
/// </remarks>
public sealed record HostSettings
{
    /// <summary>File name of the settings file in the package content.</summary>
    public const string FileName = "settings.json";

    /// <summary>Production gate domain; also the initial gate host.</summary>
    public required string GateDomain { get; init; }

    /// <summary>QA gate domain.</summary>
    public required string QaGateDomain { get; init; }

    /// <summary>LAN address of the development gate.</summary>
    public required string DevGateAddress { get; init; }

    /// <summary>LAN address of a developer machine's game server.</summary>
    public required string OnyxGameAddress { get; init; }

    /// <summary>HTTP forward-proxy URL; "" for none.</summary>
    public required string GameProxyLink { get; init; }

    /// <summary>The four built-in privacy pages.</summary>
    public required PolicyUrlData PolicyPages { get; init; }

    /// <summary>The AES IV: 16 bytes, the one the gate server and existing consent files use.</summary>
    public required string AesIV { get; init; }

    /// <summary>Key of the consent files (AES).</summary>
    public required string EntryG { get; init; }

    /// <summary>Key offered to the scripts only.</summary>
    public required string EntryL { get; init; }

    /// <summary>Key of the gate exchange (AES).</summary>
    public required string EntryP { get; init; }

    /// <summary>Endpoint of the HTTP-DNS service: "http://" and its address.</summary>
    public required string DPlusUrl { get; init; }

    /// <summary>Account id of the HTTP-DNS service.</summary>
    public required string DPlusId { get; init; }

    /// <summary>DES key of the HTTP-DNS account: 8 bytes.</summary>
    public required string DPlusKey { get; init; }

    /// <summary>Port of the resource server, or null for the scheme's default.</summary>
    public int? ResourcePort { get; init; }

    /// <summary>The longest response body the host keeps in memory (the gate answer, the index files, the scripts' requests), in bytes; resource files stream to disk instead.</summary>
    public long MaxBodyInMemory { get; init; } = DefaultMaxBodyInMemory;

    /// <summary>How many resource files the update fetches at once, each on a connection of its own; 1 (one after another) unless the file asks for more.</summary>
    public int DownloadConnections { get; init; } = 1;

    /// <summary>The most connections <see cref="DownloadConnections"/> may ask for.</summary>
    public const int MaxDownloadConnections = 16;

    /// <summary>The in-memory body cap when the file names none: 4 MiB.</summary>
    public const long DefaultMaxBodyInMemory = 4L * 1024 * 1024;

    /// <summary>Gives the path of the settings file inside a package content folder.</summary>
    public static string DefaultPathIn(string contentFolder) => Path.Combine(contentFolder, FileName);

    /// <summary>Reads and checks a settings file; every problem raises a <see cref="HostSettingsException"/>.</summary>
    public static HostSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : "cannot be read: " + e.Message;
            throw new HostSettingsException(path, null, problem, e);
        }

        return Parse(text, path);
    }

    private static readonly JsonDocumentOptions s_documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Does the reader's first-use work (loading the JSON parser, the address checks) on the calling thread, so that the first <see cref="Load"/> on another thread finds it done.</summary>
    /// <remarks>A start calls it on a worker while the main thread makes the engine and checks the content: the first reading costs tens of milliseconds, a later one well under one.</remarks>
    public static void PrepareReader()
    {
        using var document = JsonDocument.Parse("""{ "GameProxyLink": "http://127.0.0.1:8888/", "DevGateAddress": "127.0.0.1", /* a comment */ }""", s_documentOptions);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var value = property.Value.GetString()!;
            _ = Uri.TryCreate(value, UriKind.Absolute, out _);
            _ = Uri.CheckHostName(value);
            _ = Encoding.UTF8.GetByteCount(value);
        }
    }

    /// <summary>Reads and checks settings from JSON text; <paramref name="path"/> names the source in errors.</summary>
    public static HostSettings Parse(string json, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_documentOptions);
        }
        catch (JsonException e)
        {
            throw new HostSettingsException(path, null, $"is not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1})", e);
        }

        using (document)
        {
            var reader = new FieldReader(document.RootElement, path);
            var settings = new HostSettings
            {
                GateDomain = reader.Host("GateDomain"),
                QaGateDomain = reader.Host("QaGateDomain"),
                DevGateAddress = reader.Host("DevGateAddress"),
                OnyxGameAddress = reader.Host("OnyxGameAddress"),
                GameProxyLink = reader.Url("GameProxyLink", allowEmpty: true, httpOnly: true),
                PolicyPages = reader.PolicyPages("PolicyPages"),
                AesIV = reader.Bytes("AesIV", 16),
                EntryG = reader.AesKey("EntryG"),
                EntryL = reader.Text("EntryL"),
                EntryP = reader.AesKey("EntryP"),
                DPlusUrl = reader.Url("DPlusUrl", allowEmpty: false, httpOnly: true),
                DPlusId = reader.Text("DPlusId"),
                DPlusKey = reader.Bytes("DPlusKey", 8),
                ResourcePort = reader.OptionalPort("ResourcePort"),
                MaxBodyInMemory = reader.OptionalByteCount("MaxBodyInMemory") ?? DefaultMaxBodyInMemory,
                DownloadConnections = reader.OptionalCount("DownloadConnections", 1, MaxDownloadConnections) ?? 1,
            };
            reader.RejectUnknownFields();
            return settings;
        }
    }

    /// <summary>Reads the fields of the settings object, naming each one in its error.</summary>
    private sealed class FieldReader(JsonElement root, string path)
    {
        private readonly HashSet<string> _known = new(StringComparer.Ordinal);

        public string Text(string field)
        {
            var element = Required(field);
            if (element.ValueKind != JsonValueKind.String)
            {
                throw Fail(field, "must be a string");
            }

            var value = element.GetString()!;
            if (value.Length == 0)
            {
                throw Fail(field, "must not be empty");
            }

            return value;
        }

        public string Host(string field)
        {
            var value = Text(field);
            var bare = value.StartsWith('[') && value.EndsWith(']') ? value[1..^1] : value;
            if (Uri.CheckHostName(bare) == UriHostNameType.Unknown)
            {
                throw Fail(field, $"must be a host name or IP address, not '{value}'");
            }

            return value;
        }

        public string Url(string field, bool allowEmpty, bool httpOnly)
        {
            var element = Required(field);
            if (element.ValueKind != JsonValueKind.String)
            {
                throw Fail(field, "must be a string");
            }

            return CheckUrl(field, element.GetString()!, allowEmpty, httpOnly);
        }

        public string Bytes(string field, int length)
        {
            var value = Text(field);
            var count = Encoding.UTF8.GetByteCount(value);
            if (count != length)
            {
                throw Fail(field, $"must be {length} bytes long, not {count}");
            }

            return value;
        }

        public string AesKey(string field)
        {
            var value = Text(field);
            var count = Encoding.UTF8.GetByteCount(value);
            if (count is not (16 or 24 or 32))
            {
                throw Fail(field, $"must be an AES key of 16, 24 or 32 bytes, not {count}");
            }

            return value;
        }

        public int? OptionalPort(string field)
        {
            _known.Add(field);
            if (!root.TryGetProperty(field, out var element) || element.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var port) || port is < 1 or > 65535)
            {
                throw Fail(field, "must be null or a port number from 1 to 65535");
            }

            return port;
        }

        public int? OptionalCount(string field, int min, int max)
        {
            _known.Add(field);
            if (!root.TryGetProperty(field, out var element) || element.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var count) || count < min || count > max)
            {
                throw Fail(field, $"must be null or a whole number from {min} to {max}");
            }

            return count;
        }

        public long? OptionalByteCount(string field)
        {
            _known.Add(field);
            if (!root.TryGetProperty(field, out var element) || element.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out var count) || count < 1)
            {
                throw Fail(field, "must be null or a whole number of bytes above 0");
            }

            return count;
        }

        public PolicyUrlData PolicyPages(string field)
        {
            var element = Required(field);
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(field, "must be an object with userAgreement, privacyPolicy, childProtectUrl and shareSdkUrl");
            }

            string Page(string name)
            {
                var qualified = field + "." + name;
                if (!element.TryGetProperty(name, out var page))
                {
                    throw Fail(qualified, "is missing");
                }

                if (page.ValueKind != JsonValueKind.String)
                {
                    throw Fail(qualified, "must be a string");
                }

                return CheckUrl(qualified, page.GetString()!, allowEmpty: false, httpOnly: false);
            }

            return new PolicyUrlData
            {
                userAgreement = Page("userAgreement"),
                privacyPolicy = Page("privacyPolicy"),
                childProtectUrl = Page("childProtectUrl"),
                shareSdkUrl = Page("shareSdkUrl"),
            };
        }

        public void RejectUnknownFields()
        {
            foreach (var property in root.EnumerateObject())
            {
                if (!_known.Contains(property.Name))
                {
                    throw Fail(property.Name, "is not a known setting");
                }
            }
        }

        private string CheckUrl(string field, string value, bool allowEmpty, bool httpOnly)
        {
            if (value.Length == 0)
            {
                return allowEmpty ? value : throw Fail(field, "must not be empty");
            }

            var ok = Uri.TryCreate(value, UriKind.Absolute, out var uri)
                && (uri.Scheme == Uri.UriSchemeHttp || (!httpOnly && uri.Scheme == Uri.UriSchemeHttps));
            return ok ? value : throw Fail(field, $"must be an absolute {(httpOnly ? "http" : "http(s)")} URL, not '{value}'");
        }

        private JsonElement Required(string field)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new HostSettingsException(path, null, "must hold one JSON object");
            }

            _known.Add(field);
            return root.TryGetProperty(field, out var element) ? element : throw Fail(field, "is missing");
        }

        private HostSettingsException Fail(string field, string problem) => new(path, field, problem);
    }
}
