using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmarsh.Formats;

namespace Quillmarsh.DevServer;

/// <summary>Holds everything the development server serves and listens with; read from its JSON config file or built in code.</summary>
public sealed class DevServerOptions
{
    /// <summary>The address both listeners bind to; loopback unless a team shares the server.</summary>
    public string Listen { get; set; } = "127.0.0.1";

    /// <summary>Port of the HTTPS listener (gate and resource files); 0 takes a free port.</summary>
    public int HttpsPort { get; set; }

    /// <summary>Port of the plain HTTP listener of the HTTP-DNS endpoint; 0 takes a free port, -1 disables it.</summary>
    public int HttpPort { get; set; }

    /// <summary>Where the self-signed certificate is kept (PKCS#12); made on first run.</summary>
    public string CertificatePath { get; set; } = "devserver-cert.pfx";

    /// <summary>Host names the certificate must cover besides localhost, 127.0.0.1 and ::1.</summary>
    public List<string> CertificateNames { get; set; } = [];

    /// <summary>The 16 ASCII digits of the AES initialisation vector, the same as the host's.</summary>
    public string AesIV { get; set; } = "";

    /// <summary>The AES key of the gate exchange (16, 24 or 32 bytes), the same as the host's.</summary>
    public string EntryP { get; set; } = "";

    /// <summary>The 8-byte DES key of the HTTP-DNS account.</summary>
    public string DPlusKey { get; set; } = "";

    /// <summary>The HTTP-DNS account id every query must carry.</summary>
    public string DPlusId { get; set; } = "";

    /// <summary>The gate's answer as it is sent (before encryption), normally a JSON object with "ServerInfo".</summary>
    public string GateAnswer { get; set; } = """{"StatusCode":0,"Debug":"","ServerInfo":{"ServerList":[],"PackageUpdate":[]}}""";

    /// <summary>The HTTP-DNS table: domain to its addresses, answered joined with ";".</summary>
    public Dictionary<string, List<string>> DPlus { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The folder whose files are published as resources; none when empty.</summary>
    public string PublishFolder { get; set; } = "";

    /// <summary>The path below the host under which the publish folder is served, e.g. "res/a"; empty for the root.</summary>
    public string ResourcePostfix { get; set; } = "";

    /// <summary>The folder of the policy pages (user agreement, privacy policy, ...), served under /policy/; none when empty.</summary>
    public string PolicyFolder { get; set; } = "";

    /// <summary>Reads a config file; relative paths in it are taken from the file's folder.</summary>
    /// <exception cref="DevServerConfigException">The file is missing, is not JSON, or a field is wrong.</exception>
    public static DevServerOptions Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DevServerConfigException($"{path}: cannot be read ({e.Message})", e);
        }

        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new DevServerConfigException($"{path}: the file must hold a JSON object");
        }
        catch (JsonException e)
        {
            throw new DevServerConfigException($"{path}: not valid JSON ({e.Message})", e);
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var options = new DevServerOptions();
        options.Listen = ReadString(root, "Listen", path) ?? options.Listen;
        options.HttpsPort = ReadInt(root, "HttpsPort", path) ?? options.HttpsPort;
        options.HttpPort = ReadInt(root, "HttpPort", path) ?? options.HttpPort;
        options.CertificatePath = Path.Combine(folder, ReadString(root, "Certificate", path) ?? options.CertificatePath);
        if (root["CertificateNames"] is JsonNode names)
        {
            options.CertificateNames = ReadStringList(names, "CertificateNames", path);
        }

        if (ReadString(root, "HostSettings", path) is { Length: > 0 } hostSettings)
        {
            // The keys are the host's own: take them from its settings file rather than a second copy.
            try
            {
                options.UseKeysOf(HostSettings.Load(Path.Combine(folder, hostSettings)));
            }
            catch (HostSettingsException e)
            {
                throw new DevServerConfigException($"{path}: field \"HostSettings\": {e.Message}", e);
            }
        }
        else if (root["Keys"] is JsonObject keys)
        {
            options.AesIV = ReadString(keys, "AesIV", path, "Keys.") ?? "";
            options.EntryP = ReadString(keys, "EntryP", path, "Keys.") ?? "";
            options.DPlusKey = ReadString(keys, "DPlusKey", path, "Keys.") ?? "";
            options.DPlusId = ReadString(keys, "DPlusId", path, "Keys.") ?? "";
        }
        else
        {
            throw new DevServerConfigException($"{path}: field \"Keys\" (or \"HostSettings\", the host's settings file) is missing or not an object");
        }

        if (root["Gate"] is JsonNode gate)
        {
            options.GateAnswer = gate.ToJsonString();
        }
        if (root["DPlus"] is JsonNode dplus)
        {
            if (dplus is not JsonObject table)
            {
                throw new DevServerConfigException($"{path}: field \"DPlus\" must map domains to address lists");
            }
            foreach (var (domain, addresses) in table)
            {
                options.DPlus[domain] = addresses is null ? [] : ReadStringList(addresses, "DPlus." + domain, path);
            }
        }
        if (root["Resources"] is JsonObject resources)
        {
            var publish = ReadString(resources, "PublishFolder", path, "Resources.");
            options.PublishFolder = string.IsNullOrEmpty(publish) ? "" : Path.Combine(folder, publish);
            options.ResourcePostfix = ReadString(resources, "Postfix", path, "Resources.") ?? "";
            var policy = ReadString(resources, "PolicyFolder", path, "Resources.");
            options.PolicyFolder = string.IsNullOrEmpty(policy) ? "" : Path.Combine(folder, policy);
        }

        options.Validate(path);
        return options;
    }

    /// <summary>Takes the AES IV, the gate key and the HTTP-DNS account from the host's settings.</summary>
    public DevServerOptions UseKeysOf(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AesIV = settings.AesIV;
        EntryP = settings.EntryP;
        DPlusKey = settings.DPlusKey;
        DPlusId = settings.DPlusId;
        return this;
    }

    /// <summary>Checks the keys, ports and folders; the message names the field at fault.</summary>
    /// <exception cref="DevServerConfigException">A value is unusable.</exception>
    public void Validate(string source = "development server options")
    {
        if (!IPAddress.TryParse(Listen, out _))
        {
            throw new DevServerConfigException($"{source}: field \"Listen\" must be an IP address, got \"{Listen}\"");
        }
        CheckPort(HttpsPort, "HttpsPort", allowNone: false, source);
        CheckPort(HttpPort, "HttpPort", allowNone: true, source);
        CheckKey(AesIV, "Keys.AesIV", [16], source);
        CheckKey(EntryP, "Keys.EntryP", [16, 24, 32], source);
        if (HttpPort != -1)
        {
            CheckKey(DPlusKey, "Keys.DPlusKey", [8], source);
            if (string.IsNullOrEmpty(DPlusId))
            {
                throw new DevServerConfigException($"{source}: field \"Keys.DPlusId\" is missing");
            }
        }
        if (PublishFolder.Length > 0 && !Directory.Exists(PublishFolder))
        {
            throw new DevServerConfigException($"{source}: field \"Resources.PublishFolder\" names a folder that does not exist: {PublishFolder}");
        }
        // The postfix is a folder of URL paths; "" and surrounding slashes are allowed, the rest is a safe name.
        var postfix = ResourcePostfix.Trim('/');
        if (postfix.Length > 0 && SafePath.Check(postfix) is var fault and not PathFault.None)
        {
            throw new DevServerConfigException($"{source}: field \"Resources.Postfix\" {SafePath.Describe(fault)}");
        }
    }

    private static void CheckPort(int port, string field, bool allowNone, string source)
    {
        if (port is < 0 or > 65535 && !(allowNone && port == -1))
        {
            throw new DevServerConfigException($"{source}: field \"{field}\" must be a port (0 for any free one{(allowNone ? ", -1 for none" : "")}), got {port}");
        }
    }

    private static void CheckKey(string key, string field, int[] lengths, string source)
    {
        var length = Encoding.UTF8.GetByteCount(key);
        if (!lengths.Contains(length))
        {
            throw new DevServerConfigException($"{source}: field \"{field}\" must be {string.Join(", ", lengths)} bytes long, got {length}");
        }
    }

    private static string? ReadString(JsonObject node, string field, string path, string prefix = "")
    {
        var value = node[field];
        if (value is null)
        {
            return null;
        }
        if (value is JsonValue v && v.TryGetValue<string>(out var text))
        {
            return text;
        }
        if (value is JsonValue n && n.TryGetValue<long>(out var number))
        {
            return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new DevServerConfigException($"{path}: field \"{prefix}{field}\" must be a text");
    }

    private static int? ReadInt(JsonObject node, string field, string path)
    {
        var value = node[field];
        if (value is null)
        {
            return null;
        }
        if (value is JsonValue v && v.TryGetValue<int>(out var number))
        {
            return number;
        }
        throw new DevServerConfigException($"{path}: field \"{field}\" must be a whole number");
    }

    private static List<string> ReadStringList(JsonNode node, string field, string path)
    {
        if (node is not JsonArray array || array.Any(e => e is not JsonValue v || !v.TryGetValue<string>(out _)))
        {
            throw new DevServerConfigException($"{path}: field \"{field}\" must be a list of texts");
        }
        return array.Select(e => e!.GetValue<string>()).ToList();
    }
}
