using System.Buffers.Binary;
using System.Text;

namespace Quillmarsh.Framework.Network;

/// <summary>Writes and reads the payload of a socket frame: big-endian numbers, length-prefixed UTF-8 strings and byte blocks.</summary>
public sealed class ByteBuffer : IDisposable
{
    private readonly MemoryStream _stream;
    private readonly bool _reading;

    /// <summary>Creates an empty buffer to write into.</summary>
    public ByteBuffer()
    {
        _stream = new MemoryStream();
    }

    /// <summary>Creates a buffer that reads the given bytes from the start.</summary>
    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _stream = new MemoryStream(data, writable: false);
        _reading = true;
    }

    /// <summary>Number of bytes in the buffer.</summary>
    public long Length => _stream.Length;

    /// <summary>Number of bytes not read yet.</summary>
    public long Remaining => _stream.Length - _stream.Position;

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte v) => Writable().WriteByte(v);

    /// <summary>Writes a bool as one byte.</summary>
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);

    /// <summary>Writes a 16-bit integer.</summary>
    public void WriteShort(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        Writable().Write(b);
    }

    /// <summary>Writes a 32-bit integer.</summary>
    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        Writable().Write(b);
    }

    /// <summary>Writes a 64-bit integer.</summary>
    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        Writable().Write(b);
    }

    /// <summary>Writes a 32-bit float.</summary>
    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writable().Write(b);
    }

    /// <summary>Writes a 64-bit float.</summary>
    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writable().Write(b);
    }

    /// <summary>Writes a string as its UTF-8 byte count (16 bits) and the bytes; longer than 65535 bytes raises.</summary>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"a string of {bytes.Length} bytes does not fit a 16-bit length", nameof(v));
        }

        WriteShort(unchecked((short)(ushort)bytes.Length));
        Writable().Write(bytes);
    }

    /// <summary>Writes a byte block as its length (32 bits) and the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        WriteInt(v.Length);
        Writable().Write(v);
    }

    /// <summary>Writes a byte block as it stands, with no length before it.</summary>
    public void WriteBuffer(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writable().Write(v);
    }

    /// <summary>Reads every byte not read yet, with no length before them.</summary>
    public byte[] ReadBuffer() => Read((int)Remaining);

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Read(1)[0];

    /// <summary>Reads a bool.</summary>
    public bool ReadBool() => ReadByte() != 0;

    /// <summary>Reads a 16-bit integer.</summary>
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Read(2));

    /// <summary>Reads a 32-bit integer.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Read(4));

    /// <summary>Reads a 64-bit integer.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Read(8));

    /// <summary>Reads a 32-bit float.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Read(4));

    /// <summary>Reads a 64-bit float.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Read(8));

    /// <summary>Reads a length-prefixed UTF-8 string.</summary>
    public string ReadString()
    {
        var length = (ushort)ReadShort();
        return Encoding.UTF8.GetString(Read(length));
    }

    /// <summary>Reads a length-prefixed byte block; a length beyond the data raises.</summary>
    public byte[] ReadBytes()
    {
        var length = ReadInt();
        if (length < 0)
        {
            throw new InvalidDataException($"negative block length {length}");
        }

        return Read(length);
    }

    /// <summary>Gives all bytes of the buffer.</summary>
    public byte[] ToBytes() => _stream.ToArray();

    /// <summary>Pushes what was written into the buffer's bytes; they are already there, as the buffer lives in memory.</summary>
    public void Flush() => _stream.Flush();

    /// <summary>Closes the buffer.</summary>
    public void Close() => _stream.Dispose();

    /// <inheritdoc/>
    public void Dispose() => Close();

    private MemoryStream Writable() =>
        _reading ? throw new InvalidOperationException("this buffer reads received bytes; make a new one to write") : _stream;

    private byte[] Read(int count)
    {
        if (count > Remaining)
        {
            throw new EndOfStreamException($"{count} bytes asked, {Remaining} left");
        }

        var bytes = new byte[count];
        _stream.ReadExactly(bytes);
        return bytes;
    }
}
