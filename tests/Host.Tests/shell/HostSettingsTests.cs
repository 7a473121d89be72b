/*
 * Tests loading, checking and applying the host's JSON settings. The tests start from the shipped
 * file, found by walking up to the solution folder, and change one field at a time, so a failure
 * can be traced to that field. Load reads a file and Parse takes text plus a name to use in
 * messages; both report a bad file as HostSettingsException. Apply then copies the values into
 * static places such as Global, HostHttp and GameManager, which the tests put back afterwards.
 */
using System.Text.Json.Nodes;
using Quillmarsh.Formats;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.net;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.Tests.shell;

public sealed class HostSettingsTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly string _folder = Directory.CreateTempSubdirectory("qm-settings-").FullName;

    /// <summary>
    /// Apply changes state outside this object, so it is reset here along with removing the
    /// temporary folder.
    /// </summary>
    public void Dispose()
    {
        GlobalState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The settings file that ships with the package content.</summary>
    internal static string ShippedFile()
    {
        // Climbs from the build output until a folder holds Quillmarsh.sln, so the tests must run
        // from somewhere below the solution folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmarsh.sln")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "content", "StreamingAssets", HostSettings.FileName);
    }

    /// <summary>Valid settings parsed from the shipped file.</summary>
    internal static HostSettings Valid() => HostSettings.Load(ShippedFile());

    [Fact]
    public void ShippedFilePointsAtLoopbackAndApplies()
    {
        var settings = Valid();
        Assert.Equal("localhost", settings.GateDomain);
        // No port in the file is null in the settings but 0 in Global once applied, as checked
        // below.
        Assert.Null(settings.ResourcePort);
        Assert.StartsWith("http://127.0.0.1", settings.DPlusUrl);

        HostSettings.Apply(settings);
        Assert.Same(settings, HostSettings.Current);
        Assert.Equal("localhost", Global.GateHost);
        Assert.Equal(settings.GameProxyLink, Global.GameProxyLink);
        Assert.Equal(settings.PolicyPages, Global.m_offical);
        Assert.Equal(0, Global.ResourcePort);
        Assert.True(DataDecode.HasAesIV);

        // "with" makes a changed copy and leaves the first settings as they were; a port that is
        // set passes through as it is.
        HostSettings.Apply(settings with { ResourcePort = 10443 });
        Assert.Equal(10443, Global.ResourcePort);
    }

    [Fact]
    public void MissingFileNamesTheFile()
    {
        var path = Path.Combine(_folder, "nope.json");
        var e = Assert.Throws<HostSettingsException>(() => HostSettings.Load(path));
        Assert.Equal($"settings file '{path}': is missing", e.Message);
        // The message must fit on one line, so it can be shown or logged whole.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void BrokenJsonNamesTheLine()
    {
        var path = Path.Combine(_folder, "broken.json");
        File.WriteAllText(path, "{\n  \"GateDomain\": \"localhost\",\n  \"QaGateDomain\" \"x\"\n}");
        var e = Assert.Throws<HostSettingsException>(() => HostSettings.Load(path));
        Assert.StartsWith($"settings file '{path}': is not valid JSON (line 3", e.Message);
    }

    /// <summary>
    /// Each row breaks one rule and leaves the other fields valid. Limits are tried just outside
    /// the range where there are two: 0 and 17 connections for 1 to 16. Values are JSON text, so
    /// "\"10443\"" is a string and is refused where the number 10443 would pass. The misspelt
    /// GateDomian is added beside the correct field, which shows that unknown names are refused and
    /// not ignored.
    /// </summary>
    public static TheoryData<string, string?, string> BadFields => new()
    {
        // field to change, its new JSON value (null removes it), expected message tail
        { "EntryP", null, "field \"EntryP\" is missing" },
        { "EntryG", "\"short\"", "field \"EntryG\" must be an AES key of 16, 24 or 32 bytes, not 5" },
        { "EntryL", "42", "field \"EntryL\" must be a string" },
        { "AesIV", "\"12345\"", "field \"AesIV\" must be 16 bytes long, not 5" },
        { "DPlusKey", "\"r8(Lw-J\"", "field \"DPlusKey\" must be 8 bytes long, not 7" },
        { "DPlusId", "\"\"", "field \"DPlusId\" must not be empty" },
        { "DPlusUrl", "\"ftp://10.0.0.1\"", "field \"DPlusUrl\" must be an absolute http URL, not 'ftp://10.0.0.1'" },
        { "GameProxyLink", "\"proxy:8888\"", "field \"GameProxyLink\" must be an absolute http URL, not 'proxy:8888'" },
        { "GateDomain", "\"https://gate\"", "field \"GateDomain\" must be a host name or IP address, not 'https://gate'" },
        { "ResourcePort", "70000", "field \"ResourcePort\" must be null or a port number from 1 to 65535" },
        { "ResourcePort", "\"10443\"", "field \"ResourcePort\" must be null or a port number from 1 to 65535" },
        { "MaxBodyInMemory", "0", "field \"MaxBodyInMemory\" must be null or a whole number of bytes above 0" },
        { "MaxBodyInMemory", "1.5", "field \"MaxBodyInMemory\" must be null or a whole number of bytes above 0" },
        { "MaxBodyInMemory", "\"4MB\"", "field \"MaxBodyInMemory\" must be null or a whole number of bytes above 0" },
        { "DownloadConnections", "0", "field \"DownloadConnections\" must be null or a whole number from 1 to 16" },
        { "DownloadConnections", "17", "field \"DownloadConnections\" must be null or a whole number from 1 to 16" },
        { "PolicyPages", "\"x\"", "field \"PolicyPages\" must be an object with userAgreement, privacyPolicy, childProtectUrl and shareSdkUrl" },
        { "PolicyPages", "{\"userAgreement\":\"https://a/\",\"privacyPolicy\":\"https://a/\",\"childProtectUrl\":\"https://a/\"}", "field \"PolicyPages.shareSdkUrl\" is missing" },
        { "GateDomian", "\"typo\"", "field \"GateDomian\" is not a known setting" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void EachBadFieldIsNamedInOneLine(string field, string? value, string message)
    {
        // Comments are skipped because the parser refuses them by default; the text written back
        // below has none.
        var json = JsonNode.Parse(File.ReadAllText(ShippedFile()), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        if (value is null)
        {
            json.Remove(field);
        }
        else
        {
            // Parsing the value keeps its JSON type: 42 becomes a number and "\"short\"" a string
            // of 5 bytes. A name that is not there yet is added.
            json[field] = JsonNode.Parse(value);
        }

        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, json.ToJsonString());
        var e = Assert.Throws<HostSettingsException>(() => HostSettings.Load(path));
        Assert.Equal($"settings file '{path}': {message}", e.Message);
        // Field normally equals the changed name. PolicyPages has two rows: a value that is no
        // object names PolicyPages itself, while a missing member names the path
        // PolicyPages.shareSdkUrl. Only the second message contains a dot, and that tells them
        // apart here.
        Assert.Equal(field == "PolicyPages" && message.Contains('.') ? "PolicyPages.shareSdkUrl" : field, e.Field);
    }

    [Fact]
    public void ResourcePortMayBeOmittedOrSet()
    {
        var json = JsonNode.Parse(File.ReadAllText(ShippedFile()), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // Removing the field, whether or not the file has it, tests the omitted case apart from an
        // explicit null.
        json.Remove("ResourcePort");
        Assert.Null(HostSettings.Parse(json.ToJsonString(), "x").ResourcePort);
        json["ResourcePort"] = 10443;
        Assert.Equal(10443, HostSettings.Parse(json.ToJsonString(), "x").ResourcePort);
    }

    [Fact]
    public void InMemoryBodyCapDefaultsToAFewMegabytesAndReachesTheHttpService()
    {
        var json = JsonNode.Parse(File.ReadAllText(ShippedFile()), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        json.Remove("MaxBodyInMemory");
        // The default is 4 x 1024 x 1024 = 4194304 bytes, and it is filled in by Parse, so users
        // of the settings need not handle a missing value.
        Assert.Equal(4L * 1024 * 1024, HostSettings.Parse(json.ToJsonString(), "x").MaxBodyInMemory);
        json["MaxBodyInMemory"] = 65536;
        try
        {
            HostSettings.Apply(HostSettings.Parse(json.ToJsonString(), "x"));
            Assert.Equal(65536, HostHttp.MaxBodyInMemory);
        }
        finally
        {
            // The cap is kept by HostHttp and not by the settings, so it is put back even when an
            // assertion above fails.
            HostHttp.SetMaxBodyInMemory(Quillmarsh.Http.HttpServiceOptions.DefaultMaxBodyInMemory);
        }
    }

    [Fact]
    public void DownloadConnectionsDefaultToOneAndReachTheUpdate()
    {
        var json = JsonNode.Parse(File.ReadAllText(ShippedFile()), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        json.Remove("DownloadConnections");
        // A missing field means 1, the lowest value of the allowed range 1 to 16.
        Assert.Equal(1, HostSettings.Parse(json.ToJsonString(), "x").DownloadConnections);
        json["DownloadConnections"] = 8;
        try
        {
            HostSettings.Apply(HostSettings.Parse(json.ToJsonString(), "x"));
            Assert.Equal(8, Quillmarsh.Host.update.GameManager.DownloadConnections);
        }
        finally
        {
            // GameManager holds this value statically; restoring 1, the default checked above,
            // keeps a failed assertion from leaving 8 behind.
            Quillmarsh.Host.update.GameManager.DownloadConnections = 1;
        }
    }

    [Fact]
    public void ArrayInsteadOfObjectIsRejected()
    {
        // An array is valid JSON, so it passes the syntax check and is refused for its root type.
        // The second argument appears in the message as the file name.
        var e = Assert.Throws<HostSettingsException>(() => HostSettings.Parse("[1, 2]", "s.json"));
        Assert.Equal("settings file 's.json': must hold one JSON object", e.Message);
    }
}
