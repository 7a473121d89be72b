/*
 * Posts forms to a running development server and requests files from it, then checks the replies
 * and the list of recorded gate requests. xUnit builds a new instance for each test case, so each
 * starts with its own folder, server and empty record list. InitializeAsync prepares the publish
 * folder, starts the server and only then creates the client, which needs the fingerprint of the
 * running server. DisposeAsync undoes this in reverse, deleting the folder last.
 */
using System.Net;
using System.Text;
using Quillmarsh.Formats;

namespace Quillmarsh.DevServer.Tests;

/// <summary>A client that floods or garbles the gate costs the server no memory and gets a short 4xx; the server's own key is never served.</summary>
public sealed class GateLimitTests : IAsyncLifetime
{
    /// <summary>
    /// Built with the same AesIV the server gets from the fixture's options; with another value the
    /// server could not read back the text the tests compare.
    /// </summary>
    private static readonly DataCodec Codec = new(Fixture.AesIV);
    private readonly Fixture _fixture = new();
    private DevelopmentServer _server = null!;
    private HttpClient _client = null!;

    private Uri Gate => new(_server.BaseUrl, "Quillmarsh/ServerInfo");

    public async Task InitializeAsync()
    {
        var publish = Directory.CreateDirectory(Path.Combine(_fixture.Folder, "publish")).FullName;
        File.WriteAllText(Path.Combine(publish, "gamefiles.dat"), "game index");
        _server = await DevelopmentServer.StartAsync(_fixture.Options(o =>
        {
            o.PublishFolder = publish;
            o.ResourcePostfix = "res";
            // Careless but possible: the certificate kept beside the files it serves.
            o.CertificatePath = Path.Combine(publish, "cert.pfx");
        }));
        _client = Fixture.TrustingClient(_server.CertificateFingerprint);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        _fixture.Dispose();
    }

    [Fact]
    public async Task ManyLargeRequestsKeepOnlyTheNewestRecordsCut()
    {
        var filler = new string('x', 100_000);
        // Sends 20 requests more than the limit, numbered from 0, so numbers 0 to 19 must be
        // dropped and the list must run from 20 to the limit plus 19.
        for (var i = 0; i < DevelopmentServer.GateRecordLimit + 20; i++)
        {
            using var content = new FormUrlEncodedContent([new("m", Codec.EncryptLuaProto($"request {i} {filler}", false, Fixture.EntryP))]);
            using var response = await _client.PostAsync(Gate, content);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var records = _server.GateRequests;
        Assert.Equal(DevelopmentServer.GateRecordLimit, records.Count);
        // The space after the number matters: without it, "request 20" would also match "request
        // 200".
        Assert.StartsWith("request 20 ", records[0].Plain, StringComparison.Ordinal);
        Assert.StartsWith($"request {DevelopmentServer.GateRecordLimit + 19} ", records[^1].Plain, StringComparison.Ordinal);
        // The limit plus one allows a cut record to carry one character beyond the kept text.
        Assert.All(records, r => Assert.True(r.Plain.Length <= DevelopmentServer.RecordTextLimit + 1));
    }

    /// <summary>
    /// The names select a body in the test's switch. An oversized value expects 413, while forms
    /// that can't be parsed or have too many fields expect 400.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Malformed => new()
    {
        { "huge m", HttpStatusCode.RequestEntityTooLarge },
        { "thousands of fields", HttpStatusCode.BadRequest },
        { "broken multipart", HttpStatusCode.BadRequest },
        { "multipart without a boundary", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task MalformedFormGetsAShort4xxWithoutAStackTrace(string kind, HttpStatusCode status)
    {
        // The last arm catches "multipart without a boundary", and would also catch a new name
        // added to Malformed without an arm of its own.
        HttpContent content = kind switch
        {
            "huge m" => new FormUrlEncodedContent([new("m", new string('A', 2_000_000))]),
            "thousands of fields" => new StringContent(string.Join('&', Enumerable.Range(0, 5000).Select(i => $"f{i}=1")), Encoding.ASCII, "application/x-www-form-urlencoded"),
            "broken multipart" => Multipart("--b\r\nContent-Disposition: form-data; name=\"m\"\r\n\r\nvalue without its closing boundary", "multipart/form-data; boundary=b"),
            _ => Multipart("--b\r\n\r\n", "multipart/form-data"),
        };
        using (content)
        {
            using var response = await _client.PostAsync(Gate, content);
            var body = await response.Content.ReadAsStringAsync();

            Assert.Equal(status, response.StatusCode);
            Assert.DoesNotContain("Exception", body, StringComparison.Ordinal);
            // Frames of a .NET stack trace begin with this indented "at", so its absence shows
            // that no trace leaked into the reply.
            Assert.DoesNotContain("   at ", body, StringComparison.Ordinal);
            Assert.InRange(body.Length, 1, 200);
        }
        // A refused form must leave no record at all, not even a shortened one.
        Assert.Empty(_server.GateRequests);
    }

    private static ByteArrayContent Multipart(string body, string contentType)
    {
        // Raw bytes are used because MultipartFormDataContent would write a correct boundary and
        // closing line itself, which is just what these cases must lack.
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }

    [Theory]
    [InlineData("res/cert.pfx")]
    [InlineData("res/./cert.pfx")]
    [InlineData("res/%63ert.pfx")]
    [InlineData("res//cert.pfx")]
    public async Task OwnCertificateIsNeverServedFromThePublishFolder(string path)
    {
        // This check and the request for gamefiles.dat rule out false passes: the certificate
        // exists and the "res" prefix does serve this folder, so the 404 below concerns the
        // certificate alone.
        Assert.True(File.Exists(Path.Combine(_fixture.Folder, "publish", "cert.pfx")));
        using var index = await _client.GetAsync(new Uri(_server.BaseUrl, "res/gamefiles.dat"));
        Assert.Equal(HttpStatusCode.OK, index.StatusCode);

        using var response = await _client.GetAsync(new Uri(_server.BaseUrl + path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
