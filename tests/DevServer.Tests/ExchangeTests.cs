/*
 * Runs a real DevelopmentServer and checks its services over the network: the encrypted gate
 * answer, the DPlus name lookup and the resource files. InitializeAsync fills a publish folder,
 * starts the server and only then builds the client, which needs the server's fingerprint. xunit
 * does this anew for each test, so recorded gate requests and a changed failure status do not
 * carry over. The tests take the client's side: they encrypt what they send and decrypt the
 * answers with the fixture's keys.
 */
using System.Net;
using Quillmarsh.Formats;

namespace Quillmarsh.DevServer.Tests;

public sealed class ExchangeTests : IAsyncLifetime
{
    private const string Answer = """{"StatusCode":0,"ServerInfo":{"ServerList":[{"Platform":"android","GameServer":"10.0.0.5:9000"}],"PackageUpdate":[]}}""";
    private static readonly DataCodec Codec = new(Fixture.AesIV);
    private readonly Fixture _fixture = new();
    // Several of the server's pieces and a part of one, so every step of the sending loop is seen.
    private static readonly byte[] LargeFile = RandomBytes((3 * 256 * 1024) + 1234);
    /// <summary>
    /// Set in InitializeAsync, which xunit awaits before the test method; a constructor could not
    /// await the start.
    /// </summary>
    private DevelopmentServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        var publish = Directory.CreateDirectory(Path.Combine(_fixture.Folder, "publish"));
        Directory.CreateDirectory(Path.Combine(publish.FullName, "lua"));
        File.WriteAllText(Path.Combine(publish.FullName, "gamelaunchfiles.dat"), "launch index");
        File.WriteAllBytes(Path.Combine(publish.FullName, "lua", "main.kesti3d"), [0, 1, 2, 255]);
        File.WriteAllBytes(Path.Combine(publish.FullName, "lua", "large.kesti3d"), LargeFile);
        File.WriteAllText(Path.Combine(_fixture.Folder, "secret.txt"), "outside the publish folder");
        _server = await DevelopmentServer.StartAsync(_fixture.Options(o =>
        {
            o.GateAnswer = Answer;
            o.DPlus["gate.quillmarsh.test"] = ["127.0.0.2", "127.0.0.1"];
            o.PublishFolder = publish.FullName;
            o.ResourcePostfix = "res/a";
        }));
        _client = Fixture.TrustingClient(_server.CertificateFingerprint);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and the folder last, because the server serves
        // files from it.
        _client.Dispose();
        await _server.DisposeAsync();
        _fixture.Dispose();
    }

    [Fact]
    public async Task GateAnswersTheEncryptedAnswerAndRecordsTheRequest()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.BaseUrl, "Quillmarsh/ServerInfo"))
        {
            Content = new FormUrlEncodedContent([new("m", Codec.EncryptLuaProto("{}", false, Fixture.EntryP))]),
        };
        // The connection still goes to the address in BaseUrl; only the Host header carries the
        // gate's name, which the record checked below must hold.
        request.Headers.Host = "gate.quillmarsh.test";
        request.Headers.Add("Mac", "device-7");

        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Answer, Codec.DecryptLuaProto(body, false, Fixture.EntryP));
        // The record holds the Mac header, the Host header and the field after decryption, so "{}"
        // shows that the server read the text and not its cipher.
        Assert.Equal([new GateRequestRecord("device-7", "gate.quillmarsh.test", "{}")], _server.GateRequests);
    }

    [Fact]
    public async Task GateAnswersAnEmptyProbeWithSuccessAndNothingElse()
    {
        using var response = await _client.PostAsync(new Uri(_server.BaseUrl, "Quillmarsh/ServerInfo"), null);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync());
        Assert.Empty(_server.GateRequests);
    }

    /// <summary>
    /// The first value is not base64 at all, the second is well-formed base64 that is still
    /// refused; both must give 400 and leave no record.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public async Task GateRejectsAFieldItCannotDecrypt(string field)
    {
        using var response = await _client.PostAsync(new Uri(_server.BaseUrl, "Quillmarsh/ServerInfo"),
            new FormUrlEncodedContent([new("m", field)]));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(_server.GateRequests);
    }

    [Fact]
    public async Task GateFailureStatusReplacesTheAnswer()
    {
        // This takes effect on the running server. The request below is a valid one, so 503 can
        // only come from this setting.
        _server.GateFailureStatus = 503;

        using var response = await _client.PostAsync(new Uri(_server.BaseUrl, "Quillmarsh/ServerInfo"),
            new FormUrlEncodedContent([new("m", Codec.EncryptLuaProto("{}", false, Fixture.EntryP))]));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }

    /// <summary>
    /// A null answer means that only the status is checked. A name missing from the table still
    /// gets 200, with an empty text once decrypted, while a wrong account id gets 403.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string?> DPlusCases => new()
    {
        // domain asked, account id, status, decrypted answer
        { "gate.quillmarsh.test", Fixture.DPlusId, HttpStatusCode.OK, "127.0.0.2;127.0.0.1" },
        { "GATE.quillmarsh.test", Fixture.DPlusId, HttpStatusCode.OK, "127.0.0.2;127.0.0.1" },
        { "unknown.quillmarsh.test", Fixture.DPlusId, HttpStatusCode.OK, "" },
        { "gate.quillmarsh.test", "25", HttpStatusCode.Forbidden, null },
    };

    [Theory]
    [MemberData(nameof(DPlusCases))]
    public async Task DPlusAnswersTheTableEncryptedWithTheAccountKey(string domain, string id, HttpStatusCode status, string? answer)
    {
        // Only the name is encrypted; the id travels as plain text.
        var url = $"{_server.DPlusUrl}/d?dn={DataCodec.EncryptDNS(domain, Fixture.DPlusKey)}&id={id}";

        using var response = await _client.GetAsync(url);

        Assert.Equal(status, response.StatusCode);
        if (answer is not null)
        {
            Assert.Equal(answer, DataCodec.DecryptDNS(await response.Content.ReadAsStringAsync(), Fixture.DPlusKey));
        }
    }

    [Fact]
    public async Task DPlusRejectsANameItCannotDecrypt()
    {
        using var response = await _client.GetAsync($"{_server.DPlusUrl}/d?dn=zz12&id={Fixture.DPlusId}");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task PlainListenerServesOnlyTheDPlusEndpoint()
    {
        // The same empty POST gets 200 at BaseUrl, and the file below is found there too, so the
        // 404 here belongs to the plain listener.
        using var gate = await _client.PostAsync($"{_server.DPlusUrl}/Quillmarsh/ServerInfo", null);
        using var file = await _client.GetAsync($"{_server.DPlusUrl}/res/a/gamelaunchfiles.dat");

        Assert.Equal(HttpStatusCode.NotFound, gate.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, file.StatusCode);
    }

    /// <summary>
    /// The version query plays no part in finding the file, and a file that is in the publish
    /// folder is not found without the res/a prefix.
    /// </summary>
    [Theory]
    [InlineData("res/a/gamelaunchfiles.dat?v=157", HttpStatusCode.OK)]
    [InlineData("res/a/gamelaunchfiles.dat", HttpStatusCode.OK)]
    [InlineData("res/a/lua/main.kesti3d?v=3", HttpStatusCode.OK)]
    [InlineData("res/a/missing.dat?v=1", HttpStatusCode.NotFound)]
    [InlineData("gamelaunchfiles.dat", HttpStatusCode.NotFound)]
    [InlineData("res/a/..%2F..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("res/a/%2E%2E/%2E%2E/secret.txt", HttpStatusCode.NotFound)]
    public async Task ResourceFilesAreServedUnderThePostfixOnly(string path, HttpStatusCode status)
    {
        using var response = await _client.GetAsync(new Uri(_server.BaseUrl, path));

        Assert.Equal(status, response.StatusCode);
        // Only the kesti3d row compares content; its byte 255 would not survive being decoded as
        // UTF-8 text.
        if (status == HttpStatusCode.OK && path.Contains("kesti3d"))
        {
            Assert.Equal(new byte[] { 0, 1, 2, 255 }, await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task ALargeFileArrivesWholeAndMarkedNoCache()
    {
        var url = new Uri(_server.BaseUrl, "res/a/lua/large.kesti3d?v=9");

        using var get = await _client.GetAsync(url);
        // HEAD must announce the same length as GET, 787666 bytes, and the same cache rule, but
        // send no body.
        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(LargeFile, await get.Content.ReadAsByteArrayAsync());
        Assert.True(get.Headers.CacheControl?.NoCache);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(LargeFile.Length, head.Content.Headers.ContentLength);
        Assert.True(head.Headers.CacheControl?.NoCache);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task FilesServedFromTheRootLeaveTheServersOwnPathsAlone()
    {
        // This case needs its own server, as the shared one serves its files under res/a and not
        // from the root.
        using var fixture = new Fixture();
        var publish = Directory.CreateDirectory(Path.Combine(fixture.Folder, "publish")).FullName;
        File.WriteAllText(Path.Combine(publish, "d"), "a file named like the HTTP-DNS endpoint");
        File.WriteAllText(Path.Combine(publish, "gamefiles.dat"), "game index");
        await using var server = await DevelopmentServer.StartAsync(fixture.Options(o =>
        {
            o.PublishFolder = publish;
            o.ResourcePostfix = "";
        }));
        using var client = Fixture.TrustingClient(server.CertificateFingerprint);

        using var file = await client.GetAsync(new Uri(server.BaseUrl, "gamefiles.dat?v=1"));
        // 400 is the lookup's reply to a name it cannot decrypt, as in
        // DPlusRejectsANameItCannotDecrypt; had the file named d been served instead, the status
        // would be 200.
        using var dplus = await client.GetAsync(new Uri(server.BaseUrl, "d?dn=zz12&id=" + Fixture.DPlusId));

        Assert.Equal("game index", await file.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, dplus.StatusCode);
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(21).NextBytes(bytes);
        return bytes;
    }
}
