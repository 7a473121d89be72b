/*
 * Checks the AES, DES, hexadecimal and gzip conversions of DataDecode, by round trips and against
 * fixed results made elsewhere. Each test enters its own host context, then the constructor sets
 * the AES IV there and routes log lines into a list. The operations fail in different ways, and
 * the tests pin which: EncryptWithKey and DecryptWithKey hand back their input and log,
 * DecryptLuaProto and DecryptDNS answer an empty string, and the others throw. A change to shared
 * code must keep these apart.
 */
using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.Tests.util;

public sealed class DataDecodeTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Lengths matter here and not contents: AES takes a 16-byte IV and a key of 16, 24 or 32
    /// bytes, DES a key of 8. All are ASCII, so characters and bytes agree.
    /// </summary>
    private const string Iv = "4039581726350194";
    private const string Key16 = "0123456789abcdef";
    private const string Key24 = "0123456789abcdefghijklmn";
    private const string Key32 = "abcdefghijklmnopqrstuvwxyz012345";
    private const string DesKey = "dnskey01";

    /// <summary>
    /// Holds what the code under test logs. Since some failures only show up as a log line, an
    /// empty list is how a test proves that nothing was caught on the way.
    /// </summary>
    private readonly List<(HostLogLevel Level, string Text)> _log = [];

    /// <summary>
    /// Field initializers run before this body, so the new host context is already entered when the
    /// IV is set.
    /// </summary>
    public DataDecodeTests()
    {
        DataDecode.SetAesIV(Iv);
        HostLog.Sink = (level, text) => _log.Add((level, text));
    }

    public void Dispose() => HostLog.Sink = null!;

    /// <summary>
    /// The cases cover each key size, multi-byte text and block edges. "exactly sixteen!" fills one
    /// 16-byte block, so padding adds a whole second one.
    /// </summary>
    public static TheoryData<string, string> AesRoundTrips => new()
    {
        { "", Key16 },
        { "hello", Key16 },
        { "无法连接到网络", Key24 },
        { new string('x', 1000) + "€", Key32 },
        { "exactly sixteen!", Key16 },
    };

    [Theory]
    [MemberData(nameof(AesRoundTrips))]
    public void AesTextRoundTripsForEveryKeySize(string text, string key)
    {
        var cipher = DataDecode.EncryptWithKey(text, key);
        // Both methods hand back their input on failure, so two failures in a row would look like
        // a perfect round trip. This check and the empty log rule that out.
        Assert.NotEqual(text, cipher);
        Assert.Equal(text, DataDecode.DecryptWithKey(cipher, key));
        Assert.Equal(text, DataDecode.DecryptLuaProto(cipher, false, key));
        Assert.Empty(_log);
    }

    [Theory]
    // Reference cipher texts made with an independent AES-CBC implementation and the same IV.
    [InlineData("hello", Key16, "kUNlkg6A7o9VDnbL+pogzA==")]
    [InlineData("无法连接到网络", Key32, "kHoUNO30Fai8hj6VyKKr5aXQighT8JaVRrVH6a0Lr+U=")]
    public void AesMatchesReferenceCipherText(string text, string key, string expected)
    {
        // A round trip can't show a wrong mode or IV used on both sides; a fixed cipher text can.
        // The IV is fixed, so equal text and key give equal output. Seven Chinese characters are
        // 21 bytes, padded to 32.
        Assert.Equal(expected, DataDecode.EncryptWithKey(text, key));
        Assert.Equal(expected, DataDecode.EncryptLuaProto(text, false, key));
    }

    [Fact]
    public void EmptyTextIsOnePaddingBlock()
    {
        var cipher = DataDecode.EncryptWithKey("", Key16);
        // Padding is added even to empty text, giving 16 bytes. Base64 turns those into five full
        // groups and one single byte, so 24 characters ending in "==".
        Assert.Equal(24, cipher.Length);
        Assert.EndsWith("==", cipher);
        Assert.Equal(16, Convert.FromBase64String(cipher).Length);
        Assert.Equal("", DataDecode.DecryptWithKey(cipher, Key16));
    }

    [Fact]
    public void EncryptWithKeyHandsBackInputAndLogsAtInfoOnBadKey()
    {
        // The key has nine bytes, a length AES refuses. The exception is caught and logged at
        // Info, while DecryptWithKey logs at Error.
        Assert.Equal("plain", DataDecode.EncryptWithKey("plain", "short key"));
        var line = Assert.Single(_log);
        Assert.Equal(HostLogLevel.Info, line.Level);
        Assert.StartsWith("DataDecode: EncryptWithKey - catch exception: ", line.Text);
        Assert.Contains("CryptographicException", line.Text);
    }

    /// <summary>
    /// The rows fail at different steps: base64 decoding, block length, padding and key length.
    /// Each must end in the same answer.
    /// </summary>
    public static TheoryData<string, string> UndecryptableTexts => new()
    {
        { "not base64!", Key16 },
        { "AAAA", Key16 },                                    // 3 bytes: not a whole block
        { DataDecode_EncryptFixed("hello"), Key32 },          // wrong key: padding check fails
        { "kUNlkg6A7o9VDnbL+pogzA==", "bad key length" },
    };

    /// <summary>
    /// The test data is built outside a test instance, when the constructor hasn't set the IV, so
    /// this helper sets it itself.
    /// </summary>
    private static string DataDecode_EncryptFixed(string text)
    {
        DataDecode.SetAesIV(Iv);
        return DataDecode.EncryptWithKey(text, Key16);
    }

    [Theory]
    [MemberData(nameof(UndecryptableTexts))]
    public void DecryptWithKeyHandsBackInputAndLogsAtError(string text, string key)
    {
        Assert.Equal(text, DataDecode.DecryptWithKey(text, key));
        var line = Assert.Single(_log);
        Assert.Equal(HostLogLevel.Error, line.Level);
        Assert.StartsWith("DataDecode: DecryptWithKey - catch exception: ", line.Text);
    }

    [Theory]
    [MemberData(nameof(UndecryptableTexts))]
    public void DecryptLuaProtoAnswersEmptyOnFailure(string text, string key)
    {
        // Decryption comes before decompression, so these inputs fail the same way whether or not
        // gzip is asked for.
        Assert.Equal("", DataDecode.DecryptLuaProto(text, false, key));
        Assert.Equal("", DataDecode.DecryptLuaProto(text, true, key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("local t = {1, 2, 3} -- 中文")]
    public void LuaProtoRoundTripsWithAndWithoutGzip(string text)
    {
        foreach (var gzip in new[] { false, true })
        {
            // The cipher text doesn't record whether gzip was used, so both calls must be given
            // the same flag.
            var cipher = DataDecode.EncryptLuaProto(text, gzip, Key16);
            Assert.Equal(text, DataDecode.DecryptLuaProto(cipher, gzip, Key16));
        }
    }

    [Fact]
    public void LuaProtoIsBase64OfAesOfGzip()
    {
        // Takes the layers off by hand to pin their order: base64 outside, then AES-CBC with PKCS7
        // padding, then gzip around the UTF-8 text. Changing the order would break data that is
        // already encrypted, even if round trips still passed.
        var cipher = DataDecode.EncryptLuaProto("payload", true, Key16);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        var gz = aes.DecryptCbc(Convert.FromBase64String(cipher), Encoding.UTF8.GetBytes(Iv), PaddingMode.PKCS7);
        Assert.Equal("payload", DataDecode.UncompressStringUseGZip(gz));
    }

    [Fact]
    public void DecryptLuaProtoWithGzipOnUngzippedPlainAnswersEmpty()
    {
        // The AES step succeeds here and only decompression fails, which must give the same empty
        // answer.
        var cipher = DataDecode.EncryptLuaProto("not gzipped", false, Key16);
        Assert.Equal("", DataDecode.DecryptLuaProto(cipher, true, Key16));
    }

    [Fact]
    public void LuaBufferDecryptsBase64BytesAndPropagatesErrors()
    {
        var plain = Encoding.UTF8.GetBytes("print('hi')");
        // The buffer holds the base64 text as bytes, not the raw cipher bytes.
        var buffer = Encoding.UTF8.GetBytes(DataDecode.EncryptLuaProto("print('hi')", false, Key16));
        Assert.Equal(plain, DataDecode.DecryptLuaBuffer(buffer, Key16));

        Assert.Throws<FormatException>(() => DataDecode.DecryptLuaBuffer(Encoding.UTF8.GetBytes("%%%"), Key16));
        Assert.ThrowsAny<CryptographicException>(() => DataDecode.DecryptLuaBuffer(buffer, Key32));
        // EncryptLuaProto throws on a bad key, although DecryptLuaProto answers empty. Nothing is
        // logged in either of these throwing methods.
        Assert.Throws<CryptographicException>(() => DataDecode.EncryptLuaProto("x", false, "bad"));
        Assert.Empty(_log);
    }

    [Fact]
    public void AesWithoutConfiguredIVFailsInTheOperationsOwnWay()
    {
        // The IV is a setting of the host context; clear it through reflection only for this case.
        var field = typeof(DataDecode).GetProperty("s_codec", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // The property is looked up by its name, so renaming it makes the lookup give null and
        // this line throw.
        field.SetValue(null, null);
        try
        {
            Assert.False(DataDecode.HasAesIV);
            // The same missing IV shows both styles: EncryptWithKey logs it and hands back its
            // input, EncryptLuaProto lets the exception out.
            Assert.Equal("x", DataDecode.EncryptWithKey("x", Key16));
            Assert.Contains("AES IV is not configured", _log[0].Text);
            Assert.Throws<InvalidOperationException>(() => DataDecode.EncryptLuaProto("x", false, Key16));
        }
        finally
        {
            DataDecode.SetAesIV(Iv);
        }
    }

    [Theory]
    [InlineData("0123456789")]
    [InlineData("")]
    [InlineData("40395817263501945")]
    public void IVMustBeSixteenBytes(string iv)
    {
        // The lengths are 10, 0 and 17 bytes. A refused IV must leave the one set by the
        // constructor in place, which the next check confirms.
        Assert.Throws<ArgumentException>(() => DataDecode.SetAesIV(iv));
        Assert.True(DataDecode.HasAesIV);
    }

    /// <summary>
    /// DES works in 8-byte blocks and padding adds 1 to 8 bytes, each written as two digits. So 7
    /// bytes become 8 and give 16 digits, while 8 bytes become 16 and give 32. The count goes by
    /// UTF-8 bytes, not characters.
    /// </summary>
    public static TheoryData<string, int> DnsLengths => new()
    {
        { "", 16 },
        { "a", 16 },
        { "1234567", 16 },
        { "无无", 16 },        // 6 UTF-8 bytes
        { "12345678", 32 },
        { "无无无", 32 },      // 9 UTF-8 bytes
        { "123456789012345", 32 },
        { "1234567890123456", 48 },
    };

    [Theory]
    [MemberData(nameof(DnsLengths))]
    public void DnsCipherIsLowerHexOfWholeBlocks(string text, int digits)
    {
        var hex = DataDecode.EncryptDNS(text, DesKey);
        Assert.Equal(digits, hex.Length);
        Assert.Matches("^[0-9a-f]+$", hex);
        Assert.Equal(text, DataDecode.DecryptDNS(hex, DesKey));
        Assert.Equal(text, DataDecode.DecryptDNS(hex.ToUpperInvariant(), DesKey));
    }

    [Fact]
    public void DnsMatchesReferenceCipherText()
    {
        Assert.Equal("3f8e366541b653ae", DataDecode.EncryptDNS("hello", DesKey));
    }

    [Theory]
    [InlineData("")]
    [InlineData("3f28484df063039")]     // odd digit count
    [InlineData("zz28484df063039b")]    // not hexadecimal
    [InlineData("3f28484df063")]        // not a whole block
    public void DecryptDNSAnswersEmptyOnFailure(string data)
    {
        // A fault in the digits and a fault in the block length end alike, in an empty answer and
        // no exception.
        Assert.Equal("", DataDecode.DecryptDNS(data, DesKey));
    }

    [Fact]
    public void DesKeyMustBeEightBytes()
    {
        // A key of the wrong length throws when encrypting but gives an empty answer when
        // decrypting. For a wrong key of the right length only one thing is pinned: the text
        // doesn't come back.
        Assert.ThrowsAny<ArgumentException>(() => DataDecode.EncryptDNS("x", "seven77"));
        Assert.Equal("", DataDecode.DecryptDNS("3f8e366541b653ae", "nine99999"));
        Assert.NotEqual("hello", DataDecode.DecryptDNS("3f8e366541b653ae", "otherkey"));
    }

    [Theory]
    [InlineData("0a 1B", new byte[] { 0x0A, 0x1B })]
    [InlineData("", new byte[0])]
    [InlineData(" ff  00 ", new byte[] { 0xFF, 0x00 })]
    public void HexStringToBytesReadsPairsIgnoringSpaces(string text, byte[] expected)
    {
        // Spaces are dropped wherever they stand, also at the ends and doubled, and both letter
        // cases are read.
        Assert.Equal(expected, DataDecode.HexStringToBytes(text));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0g")]
    [InlineData("-1")]
    public void HexStringToBytesRejectsMalformedText(string text)
    {
        // The cases are an odd digit count, a letter outside a to f, and a sign, which a plain
        // number parser might accept.
        Assert.Throws<FormatException>(() => DataDecode.HexStringToBytes(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("飞船正在驶入怪咖星系...")]
    public void GzipStringRoundTrips(string text)
    {
        var compressed = DataDecode.CompressStringUseGZip(text);
        // The gzip mark and the deflate method number must be there even for empty text, so
        // compressing "" never gives an empty array.
        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, compressed[..3]);
        Assert.Equal(text, DataDecode.UncompressStringUseGZip(compressed));
    }

    [Fact]
    public void GzipBufferRoundTripsAndCompresses()
    {
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("line of the index file\n", 500)));
        var compressed = DataDecode.CompressBufferUseGZip(data);
        // The text is 23 × 500 = 11,500 bytes, so the result must stay under 1,150.
        Assert.True(compressed.Length < data.Length / 10);
        Assert.Equal(data, DataDecode.UncompressBufferUseGZip(compressed));
    }

    [Fact]
    public void GunzipReadsGzipFromOtherTools()
    {
        // "héllo world" gzipped by another gzip implementation.
        byte[] foreign = [31, 139, 8, 0, 0, 0, 0, 0, 2, 3, 203, 56, 188, 50, 39, 39, 95, 161, 60, 191, 40, 39, 5, 0, 211, 175, 153, 131, 12, 0, 0, 0];
        Assert.Equal("héllo world", DataDecode.UncompressStringUseGZip(foreign));
    }

    [Fact]
    public void GunzipReadsEveryMemberOfAMultiMemberFile()
    {
        // The empty second part makes a member that yields no bytes; reading must go on past it
        // and not take it for the end.
        var parts = new[] { "first member, ", "", "a second member with more text\n", "héllo" };
        var joined = parts.SelectMany(p => DataDecode.CompressBufferUseGZip(Encoding.UTF8.GetBytes(p))).ToArray();
        // A member written by another gzip implementation may follow ours.
        byte[] foreign = [31, 139, 8, 0, 0, 0, 0, 0, 2, 3, 203, 56, 188, 50, 39, 39, 95, 161, 60, 191, 40, 39, 5, 0, 211, 175, 153, 131, 12, 0, 0, 0];

        Assert.Equal(string.Concat(parts) + "héllo world", DataDecode.UncompressStringUseGZip([.. joined, .. foreign]));
        // A second member cut short is still caught.
        Assert.Throws<InvalidDataException>(() => DataDecode.UncompressBufferUseGZip([.. joined, .. foreign[..^4]]));
    }

    public static TheoryData<string, byte[]> MalformedGzip()
    {
        // Random bytes hardly compress, so cutting the result in half lands well inside the data.
        // The seed keeps the cases the same on each run.
        var random = new byte[4000];
        new Random(7).NextBytes(random);
        var good = DataDecode.CompressBufferUseGZip(random);
        var badCrc = (byte[])good.Clone();
        // A gzip trailer is a 4-byte CRC followed by a 4-byte length, so the sixth byte from the
        // end lies in the CRC. The data and the length stay right and only the checksum can reveal
        // the change.
        badCrc[^6] ^= 1;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not gzip", Encoding.UTF8.GetBytes("plain text, certainly not gzip") },
            { "cut in half", good[..(good.Length / 2)] },
            { "trailer missing", good[..^8] },
            { "trailer cut", good[..^3] },
            { "crc wrong", badCrc },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedGzip))]
    public void GunzipRejectsMalformedData(string what, byte[] data)
    {
        // The label only names the case in the test's output; this line makes use of the
        // parameter.
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Throws<InvalidDataException>(() => DataDecode.UncompressBufferUseGZip(data));
    }
}
