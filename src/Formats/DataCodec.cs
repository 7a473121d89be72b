using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Quillmarsh.Formats;

/// <summary>Encrypts, decrypts and compresses the texts and buffers exchanged between the host and its servers, with every key given explicitly.</summary>
/// <remarks>
/// Two cipher settings: AES-CBC/PKCS#7 with one IV and Base64 text (gate exchange, consent files,
/// Lua protos), and DES-ECB/PKCS#7 with lower-case hexadecimal text (the HTTP-DNS service). The IV
/// belongs to the codec and each key to the call, so the host and the development server each hold
/// their own codec and nothing process-wide is set. Each operation's failure behaviour is part of
/// its contract: <see cref="DecryptLuaProto"/> and <see cref="DecryptDNS"/> answer "", everything
/// else lets the error reach the caller. Every call builds a fresh cipher object, so any thread may call.
/// </remarks>
public sealed class DataCodec
{
    private readonly byte[] _aesIv;

    /// <summary>Makes a codec for an AES initialisation vector of 16 UTF-8 bytes, the same for every key.</summary>
    /// <remarks>The gate server and the consent files already on devices were written with this IV, so it is configuration, never a constant in code.</remarks>
    public DataCodec(string aesIv)
    {
        ArgumentNullException.ThrowIfNull(aesIv);
        var bytes = Encoding.UTF8.GetBytes(aesIv);
        if (bytes.Length != 16)
        {
            throw new ArgumentException($"the AES IV must be 16 bytes, got {bytes.Length}", nameof(aesIv));
        }

        _aesIv = bytes;
    }

    /// <summary>Encrypts a text with AES under a key and answers Base64; errors propagate.</summary>
    public string EncryptText(string text, string key) => Convert.ToBase64String(AesEncrypt(Encoding.UTF8.GetBytes(text), key));

    /// <summary>Decrypts Base64 AES text under a key; errors propagate.</summary>
    public string DecryptText(string base64, string key) => Encoding.UTF8.GetString(AesDecrypt(Convert.FromBase64String(base64), key));

    /// <summary>Decrypts a buffer that holds Base64 text of AES cipher text into the plain bytes; errors propagate.</summary>
    public byte[] DecryptLuaBuffer(byte[] encryptBuffer, string key)
    {
        var base64 = Encoding.UTF8.GetString(encryptBuffer);
        return AesDecrypt(Convert.FromBase64String(base64), key);
    }

    /// <summary>Encrypts a text, optionally gzipped first, with AES into Base64; errors propagate.</summary>
    public string EncryptLuaProto(string srcStr, bool gzip, string key)
    {
        var bytes = Encoding.UTF8.GetBytes(srcStr);
        if (gzip)
        {
            bytes = CompressBufferUseGZip(bytes);
        }

        return Convert.ToBase64String(AesEncrypt(bytes, key));
    }

    /// <summary>Inverts <see cref="EncryptLuaProto"/>; answers "" on any failure (wrong key, bad padding, bad gzip).</summary>
    public string DecryptLuaProto(string encryptStr, bool gzip, string key)
    {
        try
        {
            var bytes = AesDecrypt(Convert.FromBase64String(encryptStr), key);
            if (gzip)
            {
                bytes = UncompressBufferUseGZip(bytes);
            }

            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>Encrypts a text with DES-ECB under an 8-byte key into lower-case hexadecimal; errors propagate.</summary>
    public static string EncryptDNS(string str, string key)
    {
        using var des = CreateDes(key);
        var cipher = des.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7);
        return Convert.ToHexStringLower(cipher);
    }

    /// <summary>Decrypts hexadecimal DES text; answers "" on any failure, including empty input.</summary>
    public static string DecryptDNS(string data, string key)
    {
        try
        {
            using var des = CreateDes(key);
            return Encoding.UTF8.GetString(des.DecryptEcb(HexStringToBytes(data), PaddingMode.PKCS7));
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>Reads hexadecimal text into bytes, ignoring spaces; an odd digit count or a non-hex pair raises a format error.</summary>
    public static byte[] HexStringToBytes(string hexString)
    {
        var text = hexString.Replace(" ", "");
        if (text.Length % 2 != 0)
        {
            // The padding space makes the last pair fail below, which is the intended error.
            text += " ";
        }

        var result = new byte[text.Length / 2];
        for (var i = 0; i < result.Length; i++)
        {
            var high = HexDigit(text[2 * i]);
            var low = HexDigit(text[2 * i + 1]);
            if (high < 0 || low < 0)
            {
                throw new FormatException($"'{text.Substring(2 * i, 2)}' at {2 * i} is not a hexadecimal byte");
            }

            result[i] = (byte)(high << 4 | low);
        }

        return result;
    }

    /// <summary>Gzips the UTF-8 bytes of a text at the strongest level.</summary>
    public static byte[] CompressStringUseGZip(string s) => CompressBufferUseGZip(Encoding.UTF8.GetBytes(s));

    /// <summary>Gzips a buffer (one RFC 1952 member) at the strongest level.</summary>
    public static byte[] CompressBufferUseGZip(byte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (b.Length == 0)
        {
            // The framework's gzip writer emits nothing at all for no input; an empty text must
            // still become a real gzip member that every reader (ours included) accepts.
            return (byte[])EmptyGzipMember.Clone();
        }

        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = 9 }, leaveOpen: true))
        {
            gzip.Write(b);
        }

        return output.ToArray();
    }

    /// <summary>Gunzips a buffer and reads it as UTF-8 text; malformed data raises.</summary>
    public static string UncompressStringUseGZip(byte[] compressed) => Encoding.UTF8.GetString(UncompressBufferUseGZip(compressed));

    /// <summary>Gunzips a buffer of one or more gzip members; malformed, truncated or corrupted data raises.</summary>
    public static byte[] UncompressBufferUseGZip(byte[] compressed)
    {
        ArgumentNullException.ThrowIfNull(compressed);
        if (compressed.Length < GzipMinimumLength || compressed[0] != 0x1f || compressed[1] != 0x8b)
        {
            throw new InvalidDataException("the data is not in gzip format");
        }

        byte[] plain;
        using (var input = new MemoryStream(compressed, writable: false))
        using (var gzip = new GZipStream(input, CompressionMode.Decompress))
        using (var output = new MemoryStream())
        {
            gzip.CopyTo(output);
            plain = output.ToArray();
        }

        // The inflater hands back whatever it got from a cut-off stream without complaint, so each
        // member's trailer (CRC-32 and length of its plain bytes) is checked here: a download cut
        // short must fail rather than yield half a file.
        if (!TrailersMatch(compressed, plain))
        {
            throw new InvalidDataException("the gzip data is truncated or corrupted (trailer check failed)");
        }

        return plain;
    }

    /// <summary>Whether the data splits into gzip members whose trailers match consecutive slices of the plain bytes, the last member ending the data.</summary>
    /// <remarks>
    /// Several members one after another are one valid gzip file (RFC 1952), and the inflater reads
    /// them all. Where one member ends is found from the trailers: a place followed by the end of the
    /// data or by another member's header whose preceding eight bytes give the CRC-32 and length of
    /// the next slice of plain bytes.
    /// </remarks>
    private static bool TrailersMatch(byte[] compressed, byte[] plain)
    {
        var memberStart = 0;
        long plainStart = 0;
        while (memberStart < compressed.Length)
        {
            var found = false;
            for (var end = memberStart + GzipMinimumLength; end <= compressed.Length; end++)
            {
                var atHeader = end == compressed.Length
                    || (end + 2 < compressed.Length && compressed[end] == 0x1f && compressed[end + 1] == 0x8b && compressed[end + 2] == 8);
                if (!atHeader)
                {
                    continue;
                }
                var trailer = compressed.AsSpan(end - 8, 8);
                var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(trailer);
                var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
                // The length field holds the member's length modulo 2^32; members here are far smaller.
                if (plainStart + size > plain.Length || crc != Crc32.HashToUInt32(plain.AsSpan((int)plainStart, (int)size)))
                {
                    continue;
                }
                memberStart = end;
                plainStart += size;
                found = true;
                break;
            }
            if (!found)
            {
                return false;
            }
        }
        return plainStart == plain.Length;
    }

    // Header (10 bytes, strongest level, unknown OS), an empty final block, CRC 0 and length 0.
    private static readonly byte[] EmptyGzipMember =
        [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 2, 0xff, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    // Header (10 bytes), the shortest deflate stream (2 bytes) and the trailer (8 bytes).
    private const int GzipMinimumLength = 20;

    private byte[] AesEncrypt(byte[] plain, string key)
    {
        using var aes = CreateAes(key);
        return aes.EncryptCbc(plain, _aesIv, PaddingMode.PKCS7);
    }

    private byte[] AesDecrypt(byte[] cipher, string key)
    {
        using var aes = CreateAes(key);
        return aes.DecryptCbc(cipher, _aesIv, PaddingMode.PKCS7);
    }

    private static Aes CreateAes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            // Setting the key checks its size: 16, 24 or 32 bytes, anything else raises.
            aes.Key = Encoding.UTF8.GetBytes(key);
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    private static DES CreateDes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var des = DES.Create();
        try
        {
            des.Key = Encoding.UTF8.GetBytes(key);
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
