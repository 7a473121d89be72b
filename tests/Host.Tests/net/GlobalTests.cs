/*
 * Checks the static rules of Global that need no network: version numbers, hint texts, server
 * URLs, the order of address sources, the proxy decision and the server presets. These rules read
 * shared static fields, so a test first sets the fields it needs and then calls the method.
 * GlobalState.Reset runs before and after each test, and the expected values rely on it wherever a
 * test leaves a field alone, for example a resource port of 0.
 */
using System.Globalization;
using Quillmarsh.Formats;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.shell;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.Tests.net;

public sealed class GlobalTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host context is already entered
    /// when the reset writes its values.
    /// </summary>
    public GlobalTests() => GlobalState.Reset();

    public void Dispose() => GlobalState.Reset();

    [Fact]
    public void InitialVersionIs10002()
    {
        Assert.Equal(10002, CurrentBigVersion());
        // The current version is 1.2, held as 1 * 10000 + 2. Equal versions pass only the two
        // comparisons that include equality, and 0.9999 is 9999, still below 10002.
        Assert.True(IsGreaterEqualThanVersion(1, 2));
        Assert.False(IsGreaterThanVersion(1, 2));
        Assert.True(IsLessEqualThanVersion(1, 2));
        Assert.False(IsLessThanVersion(1, 2));
        Assert.True(IsLessThanVersion(1, 3));
        Assert.True(IsGreaterThanVersion(1, 1));
        Assert.True(IsGreaterThanVersion(0, 9999));
        Assert.False(IsGreaterEqualThanVersion(2, 0));
        Assert.False(IsCheckVersion());
        Assert.False(HasQuorlSdk());
    }

    /// <summary>
    /// The result is major * 10000 + minor, so "2.15" gives 20015. Text that does not split into
    /// exactly two parts at the dot gives 0 and raises nothing, which makes it equal to the result
    /// for "0.0".
    /// </summary>
    [Theory]
    [InlineData("2.15", 20015)]
    [InlineData("1.2", 10002)]
    [InlineData("0.0", 0)]
    [InlineData("1.2.3", 0)]
    [InlineData("12", 0)]
    [InlineData("", 0)]
    public void BigVersionOfText(string text, int expected)
    {
        Assert.Equal(expected, GetBigVersion(text));
    }

    /// <summary>
    /// Once there are two parts, both must be whole numbers. "1.5e2" splits into "1" and "5e2", and
    /// the second part is refused.
    /// </summary>
    [Theory]
    [InlineData("a.1")]
    [InlineData("1.")]
    [InlineData("1.x")]
    [InlineData("1.5e2")]
    public void BigVersionOfMalformedTwoPartTextRaises(string text)
    {
        Assert.Throws<FormatException>(() => GetBigVersion(text));
    }

    [Fact]
    public void BigVersionOverflowRaisesInsteadOfWrapping()
    {
        // 300000 * 10000 is 3,000,000,000, above the int limit of 2,147,483,647, so the arithmetic
        // has to be checked.
        Assert.Throws<OverflowException>(() => GetBigVersion("300000.1"));
    }

    public static TheoryData<int, HintCode, string> HintTexts => new()
    {
        { LANGUAGE_CN_HANS, HintCode.NoNetwork, "无法连接到网络" },
        { LANGUAGE_CN_HANT, HintCode.NoNetwork, "無法連接到網路" },
        { LANGUAGE_EN, HintCode.NoNetwork, "Unable to connect to the network" },
        { LANGUAGE_CN_HANT, HintCode.Gate, "网关" },
        { LANGUAGE_CN_HANT, HintCode.ResourceServer, "資原伺服器" },
        { LANGUAGE_EN, HintCode.RequestAborted, "Request cancelled" },
        { LANGUAGE_CN_HANS, HintCode.OutOfDiskSpace, "磁盘空间不足，请确保设备有充足的存储空间" },
        { LANGUAGE_CN_HANT, HintCode.GameInitializing, "飛船正在駛入怪咖星系..." },
        { LANGUAGE_EN, HintCode.GameInitializing, "The spaceship is sailing into space..." },
        { LANGUAGE_EN, HintCode.None, "" },
    };

    [Theory]
    [MemberData(nameof(HintTexts))]
    public void HintTablesHoldTheTextsOfEachLanguage(int language, HintCode code, string text)
    {
        // The numeric value of the code is the index into the table, so the order of the table
        // entries must follow the enum.
        Assert.Equal(text, HintTableOf(language)[(int)code]);
    }

    [Fact]
    public void EveryHintCodeHasATextInEachLanguage()
    {
        var codes = Enum.GetValues<HintCode>();
        // A new hint code needs an entry in all three tables and a new count here. Without the
        // entry, looking up the code would read past the end of a table or give the text of
        // another code.
        Assert.Equal(18, codes.Length);
        foreach (var table in new[] { HintMessageCN_Hans, HintMessageCN_Hant, HintMessageEN })
        {
            Assert.Equal(codes.Length, table.Length);
            Assert.Equal("", table[0]);
            Assert.All(codes.Skip(1), code => Assert.False(string.IsNullOrEmpty(table[(int)code])));
        }
    }

    [Fact]
    public void HintMessageUsesSimplifiedChinese()
    {
        Assert.Equal(LANGUAGE_CN_HANS, GetLanguage());
        Assert.Equal(LANGUAGE_CN_HANS, GetValidLangauge());
        Assert.Equal("重试", GetHintMessage(HintCode.Retry));
        // The codes run from 0 to 17, so 18 is the first index past the table. The lookup does not
        // turn it into an empty text.
        Assert.Throws<IndexOutOfRangeException>(() => GetHintMessage((HintCode)18));
    }

    /// <summary>
    /// A valid language, here 2, wins over the device culture. With 0 or 7 the culture decides:
    /// zh-CN and zh-Hans give 1, the Taiwan, Hong Kong and Hant cultures give 3, and anything else
    /// gives 2, including the invariant culture that the empty name stands for.
    /// </summary>
    [Theory]
    [InlineData(2, "zh-CN", 2)]
    [InlineData(0, "zh-CN", 1)]
    [InlineData(0, "zh-Hans", 1)]
    [InlineData(0, "zh-TW", 3)]
    [InlineData(0, "zh-Hant-HK", 3)]
    [InlineData(0, "zh-HK", 3)]
    [InlineData(7, "de-DE", 2)]
    [InlineData(7, "", 2)]
    public void ValidLanguageFallsBackOnTheDeviceLanguage(int language, string culture, int expected)
    {
        Assert.Equal(expected, ValidLanguageOf(language, CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// The record's properties fulfil the interface directly, so a row can describe any request
    /// state, even one that is hard to bring about over a real connection.
    /// </summary>
    public sealed record Request(int StateCode, bool HasResponse, int StatusCode, bool IsSuccess) : IHttpRequestState;

    /// <summary>
    /// State 3 is the only one where the response counts: a failed status gives a text with its
    /// code, while success or a missing response gives none. States 4 to 7 have a fixed text each,
    /// and the unfinished states 0 and 2 have none.
    /// </summary>
    public static TheoryData<string, Request, string> HttpHints => new()
    {
        { "503", new Request(3, true, 503, false), "请求返回错误码: 503" },
        { "404", new Request(3, true, 404, false), "请求返回错误码: 404" },
        { "200", new Request(3, true, 200, true), "" },
        { "finished without response", new Request(3, false, 0, false), "" },
        { "error", new Request(4, false, 0, false), "请求出错" },
        { "aborted", new Request(5, false, 0, false), "请求被取消" },
        { "connection time-out", new Request(6, false, 0, false), "请求连接超时" },
        { "time-out", new Request(7, false, 0, false), "请求处理超时" },
        { "processing", new Request(2, false, 0, false), "" },
        { "initial", new Request(0, false, 0, false), "" },
    };

    [Theory]
    [MemberData(nameof(HttpHints))]
    public void HttpHintByRequestState(string what, Request request, string expected)
    {
        // The label only tells the rows apart in the test output, and this check gives the
        // parameter a use.
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Equal(expected, GetHttpHintMessage(request));
    }

    /// <summary>
    /// A port of 0 or below is left out of the URL. A positive one is written even when it is 443,
    /// the default of https, so the text differs from the URL without a port.
    /// </summary>
    [Theory]
    [InlineData(-1, "10.0.0.1", "https://10.0.0.1/")]
    [InlineData(0, "10.0.0.1", "https://10.0.0.1/")]
    [InlineData(10341, "10.0.0.1", "https://10.0.0.1:10341/")]
    [InlineData(443, "gate.example.test", "https://gate.example.test:443/")]
    [InlineData(8443, "[::1]", "https://[::1]:8443/")]
    public void GateAndGameUrlsCarryOnlyPositivePorts(int port, string host, string expected)
    {
        // Both ports are set because each URL is built from the port of its own server. GameUrl
        // then joins GameHost with the same GamePort.
        GatePort = port;
        GamePort = port;
        Assert.Equal(expected, GateUrlOf(host));
        Assert.Equal(expected, GameUrlOf(host));
        GameHost = host;
        Assert.Equal(expected, GameUrl);
    }

    /// <summary>
    /// A postfix becomes a path with a slash on both sides, and an empty one adds no second slash:
    /// "res/v2" gives "/res/v2/" and "" gives "/".
    /// </summary>
    [Theory]
    [InlineData("", 0, "10.0.0.2", "https://10.0.0.2/")]
    [InlineData("res/v2", 0, "10.0.0.2", "https://10.0.0.2/res/v2/")]
    [InlineData("res", -1, "[fe80::1]", "https://[fe80::1]/res/")]
    [InlineData("res/v2", 10443, "127.0.0.1", "https://127.0.0.1:10443/res/v2/")]
    [InlineData("", 10443, "localhost", "https://localhost:10443/")]
    public void ResourceUrlCarriesPortAndPostfix(string postfix, int port, string host, string expected)
    {
        ResourcePostfix = postfix;
        ResourcePort = port;
        Assert.Equal(expected, ResourceUrlOf(host));
    }

    [Fact]
    public void CheckUrlsOfEachServer()
    {
        // The gate check uses the gate port and a fixed path. The resource check joins the
        // postfix, the launch file name and SvnVersion as the query, so 4711 ends up in "?v=4711".
        // The other server types have no check URL and give an empty text.
        GatePort = 10341;
        ResourcePostfix = "res";
        SvnVersion = 4711;
        Assert.Equal("https://10.0.0.1:10341/Quillmarsh/ServerInfo", GetCheckUrl(ServerType.Gate, "10.0.0.1"));
        Assert.Equal("https://10.0.0.2/res/gamelaunchfiles.dat?v=4711", GetCheckUrl(ServerType.Resource, "10.0.0.2"));
        Assert.Equal("", GetCheckUrl(ServerType.Game, "10.0.0.3"));
        Assert.Equal("", GetCheckUrl(ServerType.Unknown, "10.0.0.3"));

        // The name is read on each call, so a change shows in the next URL.
        AppConst.LAUNCH_FILE_NAME = "launch.dat";
        Assert.Equal("https://10.0.0.2/res/launch.dat?v=4711", GetCheckUrl(ServerType.Resource, "10.0.0.2"));
    }

    /// <summary>
    /// For a domain name the chain is Unknown, Cache, DPlus, Dns, DomainProxy and then Unknown
    /// again, which here marks the end. A domain that is itself an IP address, with or without
    /// brackets, needs no lookup and goes straight from Unknown to DomainIP, where the chain ends.
    /// </summary>
    [Theory]
    [InlineData(NetworkAddressSource.Unknown, "192.168.1.5", NetworkAddressSource.DomainIP)]
    [InlineData(NetworkAddressSource.Unknown, "[::1]", NetworkAddressSource.DomainIP)]
    [InlineData(NetworkAddressSource.Unknown, "gate.example.test", NetworkAddressSource.Cache)]
    [InlineData(NetworkAddressSource.Cache, "gate.example.test", NetworkAddressSource.DPlus)]
    [InlineData(NetworkAddressSource.DPlus, "gate.example.test", NetworkAddressSource.Dns)]
    [InlineData(NetworkAddressSource.Dns, "gate.example.test", NetworkAddressSource.DomainProxy)]
    [InlineData(NetworkAddressSource.DomainProxy, "gate.example.test", NetworkAddressSource.Unknown)]
    [InlineData(NetworkAddressSource.Domain, "gate.example.test", NetworkAddressSource.Unknown)]
    [InlineData(NetworkAddressSource.DomainIP, "192.168.1.5", NetworkAddressSource.Unknown)]
    [InlineData(NetworkAddressSource.None, "gate.example.test", NetworkAddressSource.Unknown)]
    public void AddressSourceChain(NetworkAddressSource from, string domain, NetworkAddressSource next)
    {
        Assert.Equal(next, PeekNextAddressSource(from, domain));
    }

    [Fact]
    public void HasNextAddressSourceStopsOnlyAtTheFinalSources()
    {
        var stops = new[] { NetworkAddressSource.None, NetworkAddressSource.DomainIP, NetworkAddressSource.DomainProxy };
        foreach (var source in Enum.GetValues<NetworkAddressSource>())
        {
            // Going through the whole enum means that a newly added source is expected to have a
            // successor unless it is listed as a stop above.
            Assert.Equal(!stops.Contains(source), HasNextAddressSource(source));
        }

        // Domain has a next source although the chain names none after it.
        Assert.True(HasNextAddressSource(NetworkAddressSource.Domain));
    }

    [Fact]
    public void OnlyGateAndResourceAddressesAreTested()
    {
        // These are the same two server types for which GetCheckUrl gives a URL.
        Assert.True(NeedCheckAddress(ServerType.Gate));
        Assert.True(NeedCheckAddress(ServerType.Resource));
        Assert.False(NeedCheckAddress(ServerType.Game));
        Assert.False(NeedCheckAddress(ServerType.Unknown));
    }

    public static TheoryData<NetworkAddressSource, NetworkAddressSource, string, bool, bool, bool> ProxyCases()
    {
        const NetworkAddressSource proxy = NetworkAddressSource.DomainProxy;
        const NetworkAddressSource dns = NetworkAddressSource.Dns;
        // gate source, resource source, game host → gate, resource, game
        return new TheoryData<NetworkAddressSource, NetworkAddressSource, string, bool, bool, bool>
        {
            { dns, dns, "game.example.test", false, false, false },
            { proxy, dns, "game.example.test", true, false, true },
            { dns, proxy, "game.example.test", false, true, true },
            { proxy, proxy, "10.1.2.3", true, true, false },
            { proxy, proxy, "", true, true, true },
            { NetworkAddressSource.Unknown, NetworkAddressSource.Domain, "game.example.test", false, false, false },
        };
    }

    [Theory]
    [MemberData(nameof(ProxyCases))]
    public void ShouldUseProxyFollowsHowEachServerWasReached(
        NetworkAddressSource gate, NetworkAddressSource resource, string gameHost, bool gateProxy, bool resourceProxy, bool gameProxy)
    {
        GateAddressSource = gate;
        ResourceAddressSource = resource;
        GameHost = gameHost;
        Assert.Equal(gateProxy, ShouldUseProxy(ServerType.Gate));
        Assert.Equal(resourceProxy, ShouldUseProxy(ServerType.Resource));
        Assert.Equal(gameProxy, ShouldUseProxy(ServerType.Game));
        Assert.False(ShouldUseProxy(ServerType.Unknown));
    }

    /// <summary>
    /// IPv6 is accepted with and without brackets, as URLs need the first form. Null and empty text
    /// give false without raising, and no name is resolved, so "localhost" is not an address.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("10.1.2.3", true)]
    [InlineData("::1", true)]
    [InlineData("[2001:db8::1]", true)]
    [InlineData("gate.example.test", false)]
    [InlineData("localhost", false)]
    [InlineData("1.2.3.4.5", false)]
    public void IsIPAddressOfText(string? text, bool expected)
    {
        Assert.Equal(expected, IsIPAddress(text));
    }

    [Fact]
    public void SetServerAddressWritesThePairOfItsServerOnly()
    {
        SetServerAddress(ServerType.Gate, "10.0.0.1", NetworkAddressSource.DPlus);
        SetServerAddress(ServerType.Game, "10.0.0.2", NetworkAddressSource.Dns);
        SetServerAddress(ServerType.Resource, "res.example.test", NetworkAddressSource.DomainProxy);
        // The unknown type and a number outside the enum must be ignored without raising. They
        // come last, so a write that landed in one of the three pairs would replace its value and
        // fail the checks below.
        SetServerAddress(ServerType.Unknown, "10.9.9.9", NetworkAddressSource.Cache);
        SetServerAddress((ServerType)7, "10.9.9.9", NetworkAddressSource.Cache);

        Assert.Equal(("10.0.0.1", NetworkAddressSource.DPlus), (GateAddress, GateAddressSource));
        Assert.Equal(("10.0.0.2", NetworkAddressSource.Dns), (GameAddress, GameAddressSource));
        Assert.Equal(("res.example.test", NetworkAddressSource.DomainProxy), (ResourceAddress, ResourceAddressSource));
    }

    /// <summary>
    /// Kept are the configured gate host and port, the product mode and the game host name. The
    /// resolved address and source of the gate are cleared together with those of the other
    /// servers, so the gate has to be resolved again after a reset.
    /// </summary>
    [Fact]
    public void ResetAddressKeepsTheGate()
    {
        GateHost = "gate.example.test";
        GatePort = 10341;
        ProductMode = 1;
        GameHostName = "Onyx";
        GameHost = "10.0.0.2";
        GamePort = 10340;
        ResourceHost = "res.example.test";
        ResourcePostfix = "res";
        SetServerAddress(ServerType.Gate, "10.0.0.1", NetworkAddressSource.DPlus);
        SetServerAddress(ServerType.Game, "10.0.0.2", NetworkAddressSource.Dns);
        SetServerAddress(ServerType.Resource, "10.0.0.3", NetworkAddressSource.Domain);

        ResetAddress();

        Assert.Equal(("gate.example.test", 10341, 1, "Onyx"), (GateHost, GatePort, ProductMode, GameHostName));
        // The port goes back to -1, which the URL methods leave out, and not to 0.
        Assert.Equal(("", -1, "", ""), (GameHost, GamePort, ResourceHost, ResourcePostfix));
        Assert.All(new[] { GateAddressSource, GameAddressSource, ResourceAddressSource }, s => Assert.Equal(NetworkAddressSource.Unknown, s));
        Assert.All(new[] { GateAddress, GameAddress, ResourceAddress }, a => Assert.Equal("", a));
    }

    /// <summary>
    /// Stored caches are found by these texts, so changing one would make values already saved on a
    /// device unreachable. The unknown type and numbers outside the enum share the empty key.
    /// </summary>
    [Fact]
    public void CacheKeyOfEachServer()
    {
        Assert.Equal("GateServer", ServerCacheKeyOf(ServerType.Gate));
        Assert.Equal("GameServer", ServerCacheKeyOf(ServerType.Game));
        Assert.Equal("ResourceServer", ServerCacheKeyOf(ServerType.Resource));
        Assert.Equal("", ServerCacheKeyOf(ServerType.Unknown));
        Assert.Equal("", ServerCacheKeyOf((ServerType)3));
    }

    [Fact]
    public void PresetsComeFromTheSettingsWithFixedPortsAndModes()
    {
        // The settings must be applied before InitServerAddressData, which copies the addresses
        // into the presets.
        HostSettings.Apply(HostSettingsTests.Valid() with { GateDomain = "gate.example.test", QaGateDomain = "qa.example.test", DevGateAddress = "192.168.0.10", OnyxGameAddress = "192.168.0.20" });
        Assert.Null(serverAddressDatas);
        InitServerAddressData();

        Assert.Equal(new[] { EnumServerName.DISTRIBUTE, EnumServerName.QA, EnumServerName.DEV, EnumServerName.ONYX }, serverAddressDatas!.Keys);
        var distribute = GetServerAddressData(EnumServerName.DISTRIBUTE)!;
        // The port of -1 keeps the gate URL free of a port. The product mode falls from 3 for the
        // distributed server to 2 for QA and 1 for development.
        Assert.Equal(("gate.example.test", -1, 3), (distribute.GateHost, distribute.GatePort, distribute.ProductMode));
        Assert.Null(distribute.GameHost);
        var qa = GetServerAddressData(EnumServerName.QA)!;
        Assert.Equal(("qa.example.test", -1, 2), (qa.GateHost, qa.GatePort, qa.ProductMode));
        var dev = GetServerAddressData(EnumServerName.DEV)!;
        Assert.Equal(("192.168.0.10", 10341, 1), (dev.GateHost, dev.GatePort, dev.ProductMode));
        var onyx = GetServerAddressData(EnumServerName.ONYX)!;
        // This preset shares the gate of the development one and adds a game server of its own,
        // with its own port and name.
        Assert.Equal(("192.168.0.10", 10341, 1, "192.168.0.20", 10340, "Onyx"),
            (onyx.GateHost, onyx.GatePort, onyx.ProductMode, onyx.GameHost, onyx.GamePort, onyx.GameHostName));
        Assert.Null(GetServerAddressData(EnumServerName.None));

        // No preset is applied to the live fields.
        Assert.Equal(-1, GatePort);
        // The reset before the test had emptied this field, and it now holds the GateDomain of the
        // applied settings.
        Assert.Equal("gate.example.test", GateHost);
    }

    [Fact]
    public void AddServerAddressDataKeepsTheFirstRecord()
    {
        InitServerAddressData();
        var first = GetServerAddressData(EnumServerName.QA);
        // The name is already taken, so this record is dropped without an error and the one from
        // the settings stays.
        AddServerAddressData(EnumServerName.QA, new ServerAddressData { GateHost = "other" });
        Assert.Same(first, GetServerAddressData(EnumServerName.QA));

        var custom = new ServerAddressData { GateHost = "custom" };
        AddServerAddressData(EnumServerName.None, custom);
        AddServerAddressData(EnumServerName.None, new ServerAddressData());
        // The first record wins for a name without a preset too: the empty record added second has
        // not replaced the custom one.
        Assert.Same(custom, GetServerAddressData(EnumServerName.None));

        // A new init replaces the whole map.
        InitServerAddressData();
        // The record added by hand is gone, so custom records have to be added after the init.
        Assert.Null(GetServerAddressData(EnumServerName.None));
        Assert.NotSame(first, GetServerAddressData(EnumServerName.QA));
    }

    [Fact]
    public void EnumValuesOfTheScriptInterface()
    {
        // Enum.GetValues sorts by the unsigned value and puts negative members last, so the
        // numbers are ordered again before the comparison.
        Assert.Equal(new[] { -1, 0, 1, 2 }, Enum.GetValues<ServerType>().Select(v => (int)v).Order());
        Assert.Equal(new[] { -2, -1, 0, 1, 2, 3, 4, 5 }, Enum.GetValues<NetworkAddressSource>().Select(v => (int)v).Order());
        Assert.Equal(20, (int)SelfChannelId.ANDROID_ZELL_MOOT);
        Assert.Equal(19, (int)SelfChannelId.ANDROID_7723);
        // The channel in use has the same number as the first channel checked above.
        Assert.Equal(20, ChannelId);
        Assert.Equal(4, (int)EnumServerName.ONYX);
    }

    [Fact]
    public void SmallProperties()
    {
        Assert.True(SupportHttps);
        Assert.Equal("https://", httpPrefix);
        Assert.Equal("android", currentPlatform);
        fitWidth = true;
        Assert.True(fitWidth);
        // The two fit flags are independent: setting the width leaves the height at its reset
        // value.
        Assert.False(fitHeight);
    }
}
