using System.Buffers.Binary;
using System.Text;

namespace Quillmarsh.Formats;

/// <summary>Writes the asset description's binary stream: big-endian integers, little-endian floats, length-prefixed UTF-8 strings.</summary>
public sealed class XStreamBinaryWriter
{
    private const int INITIAL_CAPACITY = 1024;

    private byte[] m_buffer = new byte[INITIAL_CAPACITY];
    private int m_offset;

    /// <summary>The size of the buffer in use; grows by doubling.</summary>
    public int Capacity => m_buffer.Length;

    /// <summary>The number of bytes written so far, which is also the next write position.</summary>
    public int Offset => m_offset;

    /// <summary>Returns a new array with exactly the bytes written so far, or null when nothing was written.</summary>
    public byte[]? GetData()
    {
        if (m_offset == 0)
        {
            return null;
        }
        var data = new byte[m_offset];
        Buffer.BlockCopy(m_buffer, 0, data, 0, m_offset);
        return data;
    }

    /// <summary>Rewinds to the start and keeps the buffer for reuse.</summary>
    public void Reset()
    {
        m_offset = 0;
    }

    /// <summary>Writes one byte as it is.</summary>
    public void WriteByte(byte value)
    {
        Ensure(1);
        m_buffer[m_offset] = value;
        m_offset += 1;
    }

    /// <summary>Writes a signed 16-bit integer in network order.</summary>
    public void WriteInt16(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16BigEndian(m_buffer.AsSpan(m_offset, 2), value);
        m_offset += 2;
    }

    /// <summary>Writes a signed 32-bit integer in network order.</summary>
    public void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32BigEndian(m_buffer.AsSpan(m_offset, 4), value);
        m_offset += 4;
    }

    /// <summary>Writes a single-precision float; unlike the integers it stays little-endian.</summary>
    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(m_buffer.AsSpan(m_offset, 4), value);
        m_offset += 4;
    }

    /// <summary>Writes the UTF-8 byte count as an int32 and then the bytes; null and "" write a count of 0.</summary>
    public void WriteString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            WriteInt32(0);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(value);
        WriteInt32(bytes.Length);
        if (m_buffer.Length < m_offset + bytes.Length)
        {
            _Expand(bytes.Length);
        }
        Buffer.BlockCopy(bytes, 0, m_buffer, m_offset, bytes.Length);
        m_offset += bytes.Length;
    }

    /// <summary>Doubles the capacity until <paramref name="size"/> more bytes fit after the offset.</summary>
    private void _Expand(int size)
    {
        // A long keeps the doubling from overflowing for writes close to 2 GB.
        long capacity = m_buffer.Length;
        while (capacity < (long)m_offset + size)
        {
            capacity *= 2;
        }
        if (capacity > Array.MaxLength)
        {
            throw new InvalidOperationException("The stream cannot grow beyond the largest array.");
        }
        var buffer = new byte[capacity];
        Buffer.BlockCopy(m_buffer, 0, buffer, 0, m_offset);
        m_buffer = buffer;
    }

    private void Ensure(int size)
    {
        if (m_buffer.Length < m_offset + size)
        {
            _Expand(size);
        }
    }
}
