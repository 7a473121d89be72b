/*
 * Checks how a gate answer becomes host state, without any network. Most tests build an answer
 * with GateAnswer, pass it to InitGateServerData and compare the returned error text and the
 * values in Global. Those values are shared between the calls of a test and decide what a later
 * entry may still set, so Reset gives every test the same start: package version 1.2, channel 20
 * and no servers. The remaining tests cover the background preparation, direct use of
 * InitServerData, the reading of extra data and the text forms of the records.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmarsh.Host.startup;
using Quillmarsh.Host.Tests.net;
using Quillmarsh.Host.Tests.shell;
using static Quillmarsh.Host.net.Global;
using static Quillmarsh.Host.Tests.startup.GateAnswer;

namespace Quillmarsh.Host.Tests.startup;

public sealed class GateExchangeTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Field initializers run before the constructor body, so Reset already writes into this test's
    /// own host context.
    /// </summary>
    public GateExchangeTests() => Reset();

    public void Dispose() => Reset();

    private static void Reset()
    {
        // GameHost, GamePort, SvnVersion and the resource server are not set by the lines below,
        // though tests count on them being empty or zero at the start.
        GlobalState.Reset();
        MajorVersion = 1;
        // With the usual entry version "1.0:1.2:1.3:157" this package equals the maximum version,
        // 1.2, and so counts as current. Tests set 3 to get a package past the maximum, which may
        // take the check servers.
        MinorVersion = 2;
        ChannelId = 20;
        MinServerVersion = MaxServerVersion = CheckServerVersion = ServerStatus = 0;
        BD = SpecialSwitch = MaintainDesc = ExtraData = "";
        PackageUpdateLink = PackageUpdateHint = PackageForceUpdateHint = PackageButtonDesc = "";
        // Starts as true so that a notice with hintSwitch 0 has a visible effect.
        EnablePackageUpdateHint = true;
        ForceOpenProxy = false;
    }

    /// <summary>
    /// There is nothing to compare: awaiting the task rethrows its exception, and that is what
    /// fails the test.
    /// </summary>
    [Fact]
    public async Task ReadingIsPreparedOnAMadeUpAnswerThroughTheCodecAndTheReader()
    {
        Quillmarsh.Host.shell.HostSettingsInForce.Apply(Quillmarsh.Host.Tests.shell.HostSettingsTests.Valid());
        // A warm-up that fails is silent in a start: this is where it would show.
        await GateExchange.PrepareReadingInBackground();
    }

    /// <summary>
    /// Holds the three keys needed to switch to the check servers. OpenProxy is "0" on purpose:
    /// when ForceOpenProxy still ends up true, it can only come from the check CDN being a host
    /// name.
    /// </summary>
    private static JsonObject AllChecks(string cdn = "check.cdn.test:res/c") =>
        Extra(("CheckServer", "check.game.test:7000"), ("CheckCDN", cdn), ("CheckSVNVersion", 200), ("OpenProxy", "0"));

    /// <summary>
    /// Minor version 3 makes the package 1.3 against a maximum of 1.2, so the check values replace
    /// the live ones and resource version 157 becomes 200. That needs CheckServer, CheckCDN and
    /// CheckSVNVersion together; the last row lacks the third, keeps the live servers, and still
    /// obeys OpenProxy. "1" counts as text and as number, while "yes" does not.
    /// </summary>
    public static TheoryData<string, int, JsonObject?, string, int, string, string, int, bool> ServerCases => new()
    {
        // case, package minor version, extra data, game host, game port, resource host, postfix, resource version, force proxy
        { "plain entry", 2, null, "game.example.test", 9000, "cdn.example.test", "res/a", 157, false },
        { "newer package takes the check servers", 3, AllChecks(), "check.game.test", 7000, "check.cdn.test", "res/c", 200, true },
        { "check CDN given by IP takes no proxy", 3, AllChecks("10.9.9.9:res"), "check.game.test", 7000, "10.9.9.9", "res", 200, false },
        { "current package keeps the live servers", 2, AllChecks(), "game.example.test", 9000, "cdn.example.test", "res/a", 157, false },
        { "OpenProxy text 1", 2, Extra(("OpenProxy", "1")), "game.example.test", 9000, "cdn.example.test", "res/a", 157, true },
        { "OpenProxy number 1", 2, Extra(("OpenProxy", 1)), "game.example.test", 9000, "cdn.example.test", "res/a", 157, true },
        { "OpenProxy other", 2, Extra(("OpenProxy", "yes")), "game.example.test", 9000, "cdn.example.test", "res/a", 157, false },
        {
            "two check keys are not enough", 3, Extra(("CheckServer", "check.game.test:7000"), ("CheckCDN", "check.cdn.test:res/c"), ("OpenProxy", "1")),
            "game.example.test", 9000, "cdn.example.test", "res/a", 157, true
        },
    };

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void ServerEntryIsApplied(string name, int minor, JsonObject? extra, string gameHost, int gamePort,
        string resourceHost, string postfix, int resourceVersion, bool forceProxy)
    {
        // Has to be set before the answer is applied, since the choice between live and check
        // servers is made during that call.
        MinorVersion = minor;

        var error = GateExchange.InitGateServerData(Of([Entry(extra: extra)])).ToText();

        Assert.True(error == "", name + ": " + error);
        // The same in every row: "1.0:1.2:1.3" gives 1 * 10000 + 0, + 2 and + 3, whichever servers
        // are chosen.
        Assert.Equal((10000, 10002, 10003), (MinServerVersion, MaxServerVersion, CheckServerVersion));
        Assert.Equal((gameHost, gamePort), (GameHost, GamePort));
        Assert.Equal((resourceHost, postfix), (ResourceHost, ResourcePostfix));
        Assert.Equal(resourceVersion, SvnVersion);
        Assert.Equal(forceProxy, ForceOpenProxy);
        // ExtraData is kept as the text received, not in a parsed form.
        Assert.Equal(("w1", 1, "s1", "maintenance 1", extra?.ToJsonString() ?? ""), (BD, ServerStatus, SpecialSwitch, MaintainDesc, ExtraData));
    }

    /// <summary>
    /// Only the first two parts between colons count: a missing postfix becomes empty, and in
    /// "cdn.example.test:a:b" the "b" is dropped.
    /// </summary>
    [Theory]
    [InlineData("cdn.example.test:res/a", "cdn.example.test", "res/a")]
    [InlineData("cdn.example.test", "cdn.example.test", "")]
    [InlineData("cdn.example.test:a:b", "cdn.example.test", "a")]
    public void ResourceTextSplitsIntoHostAndPostfix(string resource, string host, string postfix)
    {
        Assert.Equal("", GateExchange.InitGateServerData(Of([Entry(resource: resource)])).ToText());

        Assert.Equal((host, postfix), (ResourceHost, ResourcePostfix));
    }

    /// <summary>
    /// A text without a port is accepted and gives -1, unlike a port that is present but not a
    /// number, which is an error.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:9000", "10.0.0.5", 9000)]
    [InlineData("10.0.0.5", "10.0.0.5", -1)]
    public void GameServerTextSplitsIntoHostAndPort(string game, string host, int port)
    {
        Assert.Equal("", GateExchange.InitGateServerData(Of([Entry(game: game)])).ToText());

        Assert.Equal((host, port), (GameHost, GamePort));
    }

    /// <summary>
    /// The first android entry fills the empty game host and resource postfix, so the third finds
    /// them set and leaves them alone. Versions, status and white list are overwritten by each
    /// matching entry, hence 20000 and "second" at the end. The ios entry between them must leave
    /// no trace, which its 9s would show.
    /// </summary>
    [Fact]
    public void HostsComeFromTheFirstMatchingEntryAndTheRestFromTheLast()
    {
        var answer = Of([
            Entry(version: "1.0:1.2:1.3:157", game: "first.game.test:1", resource: "first.cdn.test:r1", status: 1, whiteList: "first"),
            Entry(platform: "ios", version: "9.0:9.0:9.0:9", status: 9),
            Entry(version: "2.0:2.1:2.2:158", game: "second.game.test:2", resource: "second.cdn.test:r2", status: 2, whiteList: "second"),
        ]);

        Assert.Equal("", GateExchange.InitGateServerData(answer).ToText());

        Assert.Equal(("first.game.test", 1, "first.cdn.test", "r1"), (GameHost, GamePort, ResourceHost, ResourcePostfix));
        Assert.Equal((20000, 20001, 20002, 158, 2, "second"), (MinServerVersion, MaxServerVersion, CheckServerVersion, SvnVersion, ServerStatus, BD));
    }

    /// <summary>
    /// The postfix, not the resource host, tells whether the resource server was already taken.
    /// Here it is empty, so "kept.cdn.test" is replaced, while the game host is judged by itself
    /// and stays. An entry whose resource has no postfix therefore does not stop the next one from
    /// setting the resource server.
    /// </summary>
    [Fact]
    public void EmptyPostfixLetsTheNextEntrySetTheResourceServerAgain()
    {
        ResourceHost = "kept.cdn.test";
        GameHost = "kept.game.test";

        Assert.Equal("", GateExchange.InitGateServerData(Of([Entry()])).ToText());

        Assert.Equal(("cdn.example.test", "res/a"), (ResourceHost, ResourcePostfix));
        Assert.Equal("kept.game.test", GameHost);
    }

    /// <summary>
    /// The comparison is case-sensitive, so "Android" does not match "android". Having no matching
    /// entry is not reported as an error; the empty game host is the only sign of it.
    /// </summary>
    [Theory]
    [InlineData("Android")]
    [InlineData("ios")]
    public void AnswerWithoutThisPlatformLeavesTheGameHostEmpty(string platform)
    {
        Assert.Equal("", GateExchange.InitGateServerData(Of([Entry(platform: platform)])).ToText());

        Assert.Equal("", GameHost);
        Assert.Equal(0, SvnVersion);
    }

    /// <summary>
    /// Both notices of channel 20 are applied and the later one wins, with its hintSwitch 0 turning
    /// the hint off. The notice of channel 3 is passed over, and an empty server list is no error.
    /// </summary>
    [Fact]
    public void EveryNoticeOfThisChannelIsAppliedInOrder()
    {
        var answer = Of([], Notice(20, "first", "first force"), Notice(3, "other channel"), Notice(20, "second", "second force", hintSwitch: 0));

        Assert.Equal("", GateExchange.InitGateServerData(answer).ToText());

        Assert.Equal(("second", "second force", "OK", "https://example.test/pkg/20", false),
            (PackageUpdateHint, PackageForceUpdateHint, PackageButtonDesc, PackageUpdateLink, EnablePackageUpdateHint));
    }

    /// <summary>
    /// Each row pairs an answer with a part of the expected error. A field of the wrong type, such
    /// as Status "busy", is reported like text that is no JSON. An empty version still counts as
    /// one part, because splitting an empty string gives one piece. The last row puts a good entry
    /// before a bad one, which shows that the entries are checked before the first is applied.
    /// </summary>
    public static TheoryData<string, string> MalformedAnswers => new()
    {
        { "not json", "not a JSON object" },
        { "[]", "not a JSON object" },
        { "{\"StatusCode\":0}", "no \"ServerInfo\"" },
        { "{\"ServerInfo\":{\"ServerList\":[{\"Platform\":\"android\",\"Status\":\"busy\"}]}}", "not a JSON object" },
        { Of([Entry(version: "1.0:1.2:157")]), "has 3 part(s)" },
        { Of([Entry(version: "")]), "has 1 part(s)" },
        { Of([Entry(version: "1.x:1.2:1.3:157")]), "not major.minor in numbers" },
        { Of([Entry(version: "1.0:1.2:1.3:abc")]), "resource version \"abc\"" },
        { Of([Entry(game: "game.example.test:port")]), "port that is not a number" },
        { Of([Entry(extra: null).Also(e => e["ExtraData"] = "{not json")]), "ExtraData of platform android is not a JSON object" },
        { Of([Entry(extra: null).Also(e => e["ExtraData"] = "[1,2]")]), "ExtraData of platform android is not a JSON object" },
        { Of([Entry(), Entry(version: "1.0")]), "has 1 part(s)" },
    };

    [Theory]
    [MemberData(nameof(MalformedAnswers))]
    public void MalformedAnswerIsAGateErrorAndChangesNothing(string answer, string detail)
    {
        var error = GateExchange.InitGateServerData(answer + "").ToText();

        Assert.StartsWith("the gate answer cannot be used: ", error);
        Assert.Contains(detail, error);
        // These are the values from before the call; a partly applied answer would show here.
        Assert.Equal(("", 0, 0, ""), (GameHost, SvnVersion, MaxServerVersion, BD));
    }

    /// <summary>
    /// The same port text is an error in MalformedAnswers, where the game host is empty and the
    /// entry's server would be taken. The check thus follows what will really be used, which
    /// depends on GameHost and on the entries before.
    /// </summary>
    [Fact]
    public void PortThatIsNeverReadIsNoError()
    {
        // A retry with the game host kept: the entry's game server text is not read at all.
        GameHost = "kept.game.test";
        GamePort = 9000;
        Assert.Equal("", GateExchange.InitGateServerData(Of([Entry(game: "game.example.test:port")])).ToText());
        // 157 shows that the rest of the entry was applied although its game server was skipped.
        Assert.Equal(("kept.game.test", 9000, 157), (GameHost, GamePort, SvnVersion));

        // A later entry of the same answer: only the first one's host and port are taken.
        GameHost = "";
        Assert.Equal("", GateExchange.InitGateServerData(Of([Entry(), Entry(game: "other.game.test:port")])).ToText());
        Assert.Equal(("game.example.test", 9000), (GameHost, GamePort));
    }

    [Fact]
    public void CheckResourceVersionThatIsNotANumberIsAGateError()
    {
        // Together with the three check keys below, this makes the check values the ones in use,
        // so "v2" has to be read as a number.
        MinorVersion = 3;
        var extra = Extra(("CheckServer", "c:1"), ("CheckCDN", "d"), ("CheckSVNVersion", "v2"));

        Assert.Contains("CheckSVNVersion \"v2\" is not a number", GateExchange.InitGateServerData(Of([Entry(extra: extra)])).ToText());
        // CheckServer "c:1" is readable by itself, but must not be applied when the version beside
        // it fails.
        Assert.Equal("", GameHost);
    }

    /// <summary>
    /// InitServerData throws where InitGateServerData returns an error text, so a direct caller has
    /// to handle the FormatException. "1:2" has two parts instead of four.
    /// </summary>
    [Fact]
    public void ServerDataThatCannotBeReadRaisesWhenAppliedDirectly()
    {
        Assert.Throws<FormatException>(() => GateExchange.InitServerData(new ServerListData { GameVersion = "1:2" }));
        Assert.Equal("", GameHost);
    }

    /// <summary>
    /// Strings come without their quotes, and numbers and booleans as written in JSON. A null and a
    /// missing key both give an empty text, so a caller cannot tell them apart.
    /// </summary>
    [Fact]
    public void ExtraDataValuesAreReadAsTexts()
    {
        var table = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>("""{"a":"x","n":157,"f":1.5,"b":true,"z":null}""")!;

        Assert.Equal(["x", "157", "1.5", "true", "", ""],
            new[] { "a", "n", "f", "b", "z", "missing" }.Select(k => GateExchange.GetExtraDataByKey(table, k)));
    }

    /// <summary>
    /// Pins the exact text, with a tab before each equals sign and a line break after each field,
    /// the last one included.
    /// </summary>
    [Fact]
    public void RecordsHaveTheirTextForms()
    {
        var info = GateInfo.CreateFromJSON(Of([Entry()], Notice(20, "r")));
        var entry = "ServerKey\t= k\nGameVersion\t= 1.0:1.2:1.3:157\nPlatform\t= android\nName\t= n\nGameServer\t= game.example.test:9000\n"
            + "Resource\t= cdn.example.test:res/a\nMaintainDesc\t= maintenance 1\nStatus\t= 1\nProxyAddress\t= \nWhiteList\t= w1\n"
            + "SpecialSwitch\t= s1\nExtraData\t= \n";
        var notice = "ChannelID\t= 20\nUpdateLink\t= https://example.test/pkg/20\nupdate_remark\t= force\nRemark\t= r\nButtonDesc\t= OK\nhintSwitch\t= 1\n";

        Assert.Equal(entry, info.ServerInfo!.ServerList![0].ToString());
        Assert.Equal(notice, info.ServerInfo.PackageUpdate![0].ToString());
        Assert.Equal("==GateData====================================\n==ServerList==\n" + entry + "==PackageUpdate==\n" + notice, info.ToString());
        // Reading only the inner ServerInfo object gives the same text as the whole answer, so
        // StatusCode and Debug do not appear in it.
        Assert.Equal(info.ToString(), GateData.CreateFromJSON(JsonNode.Parse(Of([Entry()], Notice(20, "r")))!["ServerInfo"]!.ToJsonString()).ToString());
    }
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the node in place and returns that same node, so that a change fits inside a table
    /// row. MalformedAnswers uses it to put broken text into ExtraData, which Entry cannot do
    /// because it serializes a valid object.
    /// </summary>
    public static JsonObject Also(this JsonObject node, Action<JsonObject> change)
    {
        change(node);
        return node;
    }
}
