using Quillmarsh.Formats;
using Quillmarsh.Host.diagnostics;

namespace Quillmarsh.Host.util;

/// <summary>Encrypts, decrypts and compresses the texts and buffers the host exchanges with its servers and stores on the device.</summary>
/// <remarks>
/// The host's (and the scripts') face of <see cref="DataCodec"/>, holding the codec of the configured IV.
/// Each operation's failure behaviour is part of its contract and differs on purpose: the two
/// <c>…WithKey</c> operations log and hand their input back, <see cref="DecryptLuaProto"/> and
/// <see cref="DecryptDNS"/> answer "", and everything else lets the error reach the caller.
/// </remarks>
public static class DataDecode
{
    private static DataCodec? s_codec { get => CodecValues.Of.s_codec; set => CodecValues.Of.s_codec = value; }

    /// <summary>Sets the AES initialisation vector: 16 UTF-8 bytes from the settings file, the same for every key.</summary>
    /// <remarks>The gate server and the consent files already on devices were written with this IV, so it is configuration, never a constant in code.</remarks>
    public static void SetAesIV(string iv) => s_codec = new DataCodec(iv);

    /// <summary>Whether an AES IV has been configured.</summary>
    public static bool HasAesIV => s_codec is not null;

    /// <summary>The codec of the configured IV; raises when none was configured.</summary>
    public static DataCodec Codec =>
        s_codec ?? throw new InvalidOperationException("the AES IV is not configured (settings file field \"AesIV\")");

    /// <summary>Encrypts a text with AES and answers Base64; on any failure logs it and answers the input unchanged.</summary>
    public static string EncryptWithKey(string toE, string key)
    {
        try
        {
            return Codec.EncryptText(toE, key);
        }
        catch (Exception e)
        {
            HostLog.Info("DataDecode: EncryptWithKey - catch exception: " + e);
            return toE;
        }
    }

    /// <summary>Decrypts Base64 AES text; on any failure logs it at error level and answers the input unchanged.</summary>
    public static string DecryptWithKey(string toD, string key)
    {
        try
        {
            return Codec.DecryptText(toD, key);
        }
        catch (Exception e)
        {
            HostLog.Error("DataDecode: DecryptWithKey - catch exception: " + e);
            return toD;
        }
    }

    /// <summary>Decrypts a buffer that holds Base64 text of AES cipher text into the plain bytes; errors propagate.</summary>
    public static byte[] DecryptLuaBuffer(byte[] encryptBuffer, string key) => Codec.DecryptLuaBuffer(encryptBuffer, key);

    /// <summary>Encrypts a text, optionally gzipped first, with AES into Base64; errors propagate.</summary>
    public static string EncryptLuaProto(string srcStr, bool gzip, string key) => Codec.EncryptLuaProto(srcStr, gzip, key);

    /// <summary>Inverts <see cref="EncryptLuaProto"/>; answers "" on any failure (wrong key, bad padding, bad gzip, no IV).</summary>
    public static string DecryptLuaProto(string encryptStr, bool gzip, string key) => s_codec is null ? "" : s_codec.DecryptLuaProto(encryptStr, gzip, key);

    /// <summary>Encrypts a text with DES-ECB under an 8-byte key into lower-case hexadecimal; errors propagate.</summary>
    public static string EncryptDNS(string str, string key) => DataCodec.EncryptDNS(str, key);

    /// <summary>Decrypts hexadecimal DES text; answers "" on any failure, including empty input.</summary>
    public static string DecryptDNS(string data, string key) => DataCodec.DecryptDNS(data, key);

    /// <summary>Reads hexadecimal text into bytes, ignoring spaces; an odd digit count or a non-hex pair raises a format error.</summary>
    public static byte[] HexStringToBytes(string hexString) => DataCodec.HexStringToBytes(hexString);

    /// <summary>Gzips the UTF-8 bytes of a text at the strongest level.</summary>
    public static byte[] CompressStringUseGZip(string s) => DataCodec.CompressStringUseGZip(s);

    /// <summary>Gzips a buffer (one RFC 1952 member) at the strongest level.</summary>
    public static byte[] CompressBufferUseGZip(byte[] b) => DataCodec.CompressBufferUseGZip(b);

    /// <summary>Gunzips a buffer and reads it as UTF-8 text; malformed data raises.</summary>
    public static string UncompressStringUseGZip(byte[] compressed) => DataCodec.UncompressStringUseGZip(compressed);

    /// <summary>Gunzips a buffer (one gzip member); malformed, truncated or corrupted data raises.</summary>
    public static byte[] UncompressBufferUseGZip(byte[] compressed) => DataCodec.UncompressBufferUseGZip(compressed);

    // The values behind the static names above, one set per host context.
    private sealed class CodecValues
    {
        public static CodecValues Of => HostContext.Current.Part<CodecValues>();

        public DataCodec? s_codec;
    }
}
