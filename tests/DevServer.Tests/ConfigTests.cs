/*
 * Tests how the development server takes its settings: what DevServerOptions.Load reads from a
 * JSON file, how it words a refusal, and how the built program behaves with good and bad
 * arguments. Write puts each sample file into the fixture's folder, against which its relative
 * paths are resolved. Some tests inspect the options or the DevServerConfigException in process;
 * the others go through StartProgram and read what the program prints.
 */
using System.Diagnostics;
using Quillmarsh.Formats;

namespace Quillmarsh.DevServer.Tests;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// The doubled braces are the placeholders, so the single ones stay as JSON. DPlusId is a
    /// number here although the loaded option is the text "24". BadFiles replaces single values in
    /// this block to spoil one key at a time.
    /// </summary>
    private const string Keys = $$"""
        "Keys": { "AesIV": "{{Fixture.AesIV}}", "EntryP": "{{Fixture.EntryP}}", "DPlusKey": "{{Fixture.DPlusKey}}", "DPlusId": 24 }
        """;

    private readonly Fixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void FileIsReadWithPathsBesideIt()
    {
        Directory.CreateDirectory(Path.Combine(_fixture.Folder, "publish"));
        var path = Write($$"""
            {
              // comments are allowed
              "HttpsPort": 0, "HttpPort": -1,
              "Certificate": "certs/dev.pfx",
              "CertificateNames": ["gate.quillmarsh.test"],
              {{Keys}},
              "Gate": { "StatusCode": 0, "ServerInfo": { "ServerList": [], "PackageUpdate": [] } },
              "DPlus": { "gate.quillmarsh.test": ["127.0.0.1"] },
              "Resources": { "PublishFolder": "publish", "Postfix": "res" },
            }
            """);

        var options = DevServerOptions.Load(path);

        Assert.Equal(Path.Combine(_fixture.Folder, "certs", "dev.pfx"), options.CertificatePath);
        Assert.Equal(Path.Combine(_fixture.Folder, "publish"), options.PublishFolder);
        Assert.Equal("24", options.DPlusId);
        Assert.Equal(-1, options.HttpPort);
        // The file spells the name in lower case; this lookup passes only if the table ignores
        // case.
        Assert.Equal(["127.0.0.1"], options.DPlus["GATE.quillmarsh.test"]);
        Assert.Contains("\"ServerInfo\"", options.GateAnswer);
    }

    /// <summary>
    /// Each row pairs a file's content with a fragment its error must contain. Rows about other
    /// fields still include valid Keys, because a file without them is refused for that alone, as
    /// the "{}" row shows. Replacing EntryP by "short" gives 5 bytes, hence "got 5"; 70000 lies
    /// above the highest port, 65535.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "not valid JSON" },
        { "[1]", "must hold a JSON object" },
        { "{}", "\"Keys\"" },
        { $$"""{ {{Keys.Replace(Fixture.EntryP, "short")}} }""", "\"Keys.EntryP\" must be 16, 24, 32 bytes long, got 5" },
        { $$"""{ {{Keys.Replace(Fixture.AesIV, "12345")}} }""", "\"Keys.AesIV\"" },
        { $$"""{ {{Keys.Replace(Fixture.DPlusKey, "toolongkey")}} }""", "\"Keys.DPlusKey\"" },
        { $$"""{ "HttpsPort": "x", {{Keys}} }""", "\"HttpsPort\" must be a whole number" },
        { $$"""{ "HttpsPort": 70000, {{Keys}} }""", "\"HttpsPort\" must be a port" },
        { $$"""{ "Listen": "example.com", {{Keys}} }""", "\"Listen\" must be an IP address" },
        { $$"""{ "DPlus": { "a": "1.2.3.4" }, {{Keys}} }""", "\"DPlus.a\" must be a list of texts" },
        { $$"""{ "Resources": { "PublishFolder": "nowhere" }, {{Keys}} }""", "\"Resources.PublishFolder\"" },
        { $$"""{ "Resources": { "Postfix": "res/../.." }, {{Keys}} }""", "\"Resources.Postfix\"" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsReportedWithItsFieldInOneLine(string content, string expected)
    {
        var path = Write(content);

        var error = Assert.Throws<DevServerConfigException>(() => DevServerOptions.Load(path));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void KeysCanComeFromTheHostsSettingsFile()
    {
        // Five levels up lead from a build output such as tests/DevServer.Tests/bin/Debug/net to
        // the folder that holds both tests and content.
        var shipped = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/StreamingAssets/settings.json"));
        var path = Write($$"""{ "HostSettings": {{System.Text.Json.JsonSerializer.Serialize(shipped)}} }""");
        var settings = HostSettings.Load(shipped);

        var options = DevServerOptions.Load(path);

        Assert.Equal((settings.AesIV, settings.EntryP, settings.DPlusKey, settings.DPlusId), (options.AesIV, options.EntryP, options.DPlusKey, options.DPlusId));
        var error = Assert.Throws<DevServerConfigException>(() => DevServerOptions.Load(Write("""{ "HostSettings": "missing.json" }""")));
        Assert.Contains("\"HostSettings\"", error.Message);
    }

    [Fact]
    public async Task PortInUseIsOneLineNamingThePort()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server cannot bind it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var error = await Assert.ThrowsAsync<DevServerConfigException>(() => DevelopmentServer.StartAsync(_fixture.Options(o => o.HttpsPort = port)));

        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        Assert.Contains("HttpsPort", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void MissingFileIsReported()
    {
        var error = Assert.Throws<DevServerConfigException>(() => DevServerOptions.Load(Path.Combine(_fixture.Folder, "none.json")));

        Assert.Contains("cannot be read", error.Message);
    }

    [Fact]
    public async Task ProgramServesFromItsConfigUntilStopped()
    {
        Directory.CreateDirectory(Path.Combine(_fixture.Folder, "publish"));
        File.WriteAllText(Path.Combine(_fixture.Folder, "publish", "a.txt"), "hello");
        var path = Write($$"""{ {{Keys}}, "Resources": { "PublishFolder": "publish", "Postfix": "res" } }""");
        using var process = StartProgram("--config", path);
        try
        {
            // These reads must follow the order of printing: each discards the lines before its
            // match, so a swapped pair would lose the address.
            var gate = await ReadLineStartingAsync(process, "gate and resources: ");
            var fingerprint = await ReadLineStartingAsync(process, "certificate sha256: ");
            using var client = Fixture.TrustingClient(fingerprint);

            Assert.Equal("hello", await client.GetStringAsync(new Uri(new Uri(gate), "res/a.txt?v=2")));
            Assert.Equal("200", await ReadLineStartingAsync(process, "GET /res/a.txt?v=2 -> "));
        }
        finally
        {
            // The program runs until it is stopped; waiting for its end keeps it from still using
            // the publish folder when the fixture is disposed.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Exit code 2 answers wrong arguments, including none at all, and 1 a config file that cannot
    /// be read.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2)]
    [InlineData(1, "--config", "/nonexistent/devserver.json")]
    public async Task ProgramRefusesBadArgumentsWithOneLine(int exitCode, params string[] args)
    {
        using var process = StartProgram(args);
        // Reading to the end comes before waiting for the exit, since a program blocked on a full
        // error pipe would never end.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(exitCode, process.ExitCode);
        Assert.StartsWith("quillmarsh-devserver: ", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    private string Write(string content)
    {
        var path = Path.Combine(_fixture.Folder, $"devserver-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        return path;
    }

    private static Process StartProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "quillmarsh-devserver.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    private static async Task<string> ReadLineStartingAsync(Process process, string prefix)
    {
        // The 30 seconds cover the whole search, not each line; when they run out the read throws
        // OperationCanceledException.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // A null line means the output has closed, so a program that ended early reaches the throw
        // below without waiting for the time limit.
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line[prefix.Length..];
            }
        }
        throw new InvalidOperationException("the program ended before printing " + prefix);
    }
}
