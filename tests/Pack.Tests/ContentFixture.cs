/*
 * Builds a throwaway content tree in a new temporary directory: a settings file, Lua scripts, the
 * bundles common and login, and a package file. The constructor writes a complete, packable tree
 * through Write and WriteBytes; a test then overwrites or deletes single files before it packs.
 * Images and sounds are encoded here by Png and Wav, so tests know their exact sizes and pixels.
 * Outputs named through Out lie beside the content folder under Root, so Dispose removes sources
 * and outputs together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillmarsh.Pack.Tests;

/// <summary>A small content source folder in a temporary directory, with real PNG and WAV files.</summary>
public sealed class ContentFixture : IDisposable
{
    public string Root { get; }
    public string Source => Path.Combine(Root, "content");

    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("qm-pack-").FullName;
        Write("pack.json", """{ "resourceVersion": 3, "prefixes": [] }""");
        Write("lua/Main.lua", "function Main() end\n");
        Write("lua/Launcher/Launcher.lua", "Launcher = {}\n");
        Write("lua/Game/Game.lua", "Game = {}\n");
        Write("bundles/common/bundle.json", """{ "launch": false }""");
        WriteBytes("bundles/common/common.png", Png(64, 32));
        // Both sprites must lie within the 64x32 texture written above: icon starts at x 32 and is
        // 32 wide, so it ends exactly at the right edge.
        Write("bundles/common/common.atlas.json", """
            { "texture": "common.png", "sprites": [
              { "name": "btn", "x": 0, "y": 0, "width": 32, "height": 32, "border": [4, 4, 4, 4] },
              { "name": "icon", "x": 32, "y": 0, "width": 32, "height": 16 } ] }
            """);
        WriteBytes("bundles/common/click.wav", Wav());
        // Sets up only a, although b.png goes into the folder as well; b becomes a sprite too,
        // just without a border from here.
        Write("bundles/common/icons.atlas.json", """{ "folder": "icons", "sprites": [ { "name": "a", "border": [1, 2, 3, 4] } ] }""");
        WriteBytes("bundles/common/icons/a.png", Png(10, 12));
        WriteBytes("bundles/common/icons/b.png", Png(20, 5));
        Write("bundles/login/bundle.json", """{ "dependencies": ["common"], "launch": true, "prefix": "ui/" }""");
        Write("bundles/common/strings.txt", "OK|Cancel");
        Write("bundles/login/LoginPanel.template.json", LoginPanel("strings"));
        // The non-ASCII characters let the round trip test see that UTF-8 text survives packing
        // and loading.
        Write("bundles/login/notes.txt", "资源 notes");
        WriteBytes("bundles/login/bg.png", Png(8, 8));
        Write("package/video/logo.txt", "not indexed");
    }

    /// <summary>A panel whose root points at its child and at an asset of another bundle.</summary>
    public static string LoginPanel(string externalKey, string componentType = "Quillmarsh.Pack.Tests.PanelProbe") => $$"""
        {
          "Name": "LoginPanel",
          "Components": [
            { "Type": "{{componentType}}", "Fields": { "Button": { "$object": 1 }, "Strings": { "$external": "{{externalKey}}" }, "Icon": { "$external": "common#icon" }, "Atlas": { "$external": "common#common" }, "Title": "Login" } }
          ],
          "Children": [ { "Name": "Button", "Position": [10, 20, 0] } ]
        }
        """;

    public void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string rel, byte[] data)
    {
        var path = Path.Combine(Source, rel);
        // File.WriteAllBytes does not create folders, so the parents are made first; a test can
        // then add a whole new bundle with plain writes.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    public void Delete(string rel) => File.Delete(Path.Combine(Source, rel));

    public string Out(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Encodes an RGBA PNG with a gradient, so every image has distinct pixels.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with its filter type; 0 means the bytes that follow are stored
            // unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                // The casts wrap at 256: red repeats after 64 columns and green after 32 rows, so
                // pixels are distinct only in images up to 64x32.
                raw.Write([(byte)(x * 4), (byte)(y * 8), 128, 255]);
            }
        }
        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so it must be closed
        // before compressed is read; the true keeps the memory stream open.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // 8 bits per channel and color type 6, RGBA. The three bytes left at zero select deflate,
        // the standard filters and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Encodes a short mono 16-bit PCM WAV.</summary>
    public static byte[] Wav(int samples = 800)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts all that follows this field: 36 header bytes and two bytes per
        // sample, so 800 samples give 1636.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        // At 8000 samples a second the default 800 last 0.1 seconds, the length the round trip
        // test expects.
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            w.Write((short)(Math.Sin(i / 5.0) * 8000));
        }
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the chunk's type and data but not its length field.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. typeBytes, .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// Bit-by-bit CRC-32 with the reflected polynomial, as PNG uses it: it starts from all ones and
    /// inverts the result.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }
}
