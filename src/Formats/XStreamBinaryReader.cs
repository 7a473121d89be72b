using System.Buffers.Binary;
using System.Text;

namespace Quillmarsh.Formats;

/// <summary>Reads the asset description's binary stream in place, in the encoding of <see cref="XStreamBinaryWriter"/>.</summary>
public sealed class XStreamBinaryReader
{
    private byte[] m_buffer = [];
    private int m_offset;

    /// <summary>The next read position.</summary>
    public int Offset => m_offset;

    /// <summary>Reads the given array without copying it; the position is kept.</summary>
    public void SetBytes(byte[] data)
    {
        m_buffer = data ?? [];
    }

    /// <summary>Rewinds to the start of the data.</summary>
    public void Reset()
    {
        m_offset = 0;
    }

    /// <summary>Reads one byte, or 0 at the end of the data.</summary>
    public byte ReadByte()
    {
        if (!Has(1))
        {
            return 0;
        }
        var value = m_buffer[m_offset];
        m_offset += 1;
        return value;
    }

    /// <summary>Reads a big-endian int16, or 0 (without moving) when fewer than 2 bytes remain.</summary>
    public short ReadInt16()
    {
        if (!Has(2))
        {
            return 0;
        }
        var value = BinaryPrimitives.ReadInt16BigEndian(m_buffer.AsSpan(m_offset, 2));
        m_offset += 2;
        return value;
    }

    /// <summary>Reads a big-endian int32, or 0 (without moving) when fewer than 4 bytes remain.</summary>
    public int ReadInt32()
    {
        if (!Has(4))
        {
            return 0;
        }
        var value = BinaryPrimitives.ReadInt32BigEndian(m_buffer.AsSpan(m_offset, 4));
        m_offset += 4;
        return value;
    }

    /// <summary>Reads a little-endian float, or 0 (without moving) when fewer than 4 bytes remain.</summary>
    public float ReadFloat()
    {
        if (!Has(4))
        {
            return 0f;
        }
        var value = BinaryPrimitives.ReadSingleLittleEndian(m_buffer.AsSpan(m_offset, 4));
        m_offset += 4;
        return value;
    }

    /// <summary>Reads a length-prefixed UTF-8 string; a count of 0 or less gives "".</summary>
    /// <exception cref="EndOfStreamException">The count runs past the end of the data.</exception>
    public string ReadString()
    {
        var count = ReadInt32();
        if (count <= 0)
        {
            return "";
        }
        if (!Has(count))
        {
            throw new EndOfStreamException(
                $"A string of {count} bytes at offset {m_offset} runs past the end of the data ({m_buffer.Length} bytes).");
        }
        var value = Encoding.UTF8.GetString(m_buffer, m_offset, count);
        m_offset += count;
        return value;
    }

    private bool Has(int width) => (long)m_offset + width <= m_buffer.Length;
}
