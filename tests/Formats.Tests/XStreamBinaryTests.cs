
/*
 * Pins the byte format shared by XStreamBinaryWriter and XStreamBinaryReader. The table of
 * encodings fixes the exact bytes of single writes, and the round trip shows that the reader takes
 * items back in the order they were written. The other tests cover the writer's buffer growth and
 * reset, and what the reader does with too few bytes or a bad string count. Fixed-width reads and
 * string reads treat missing bytes differently.
 */
namespace Quillmarsh.Formats.Tests;

public class XStreamBinaryTests
{
    /// <summary>
    /// Integers go high byte first but floats low byte first: 1.0f is 0x3F800000 and comes out as
    /// 00 00 80 3F. Null and "" both write just a zero count, so a reader cannot tell them apart.
    /// </summary>
    public static TheoryData<Action<XStreamBinaryWriter>, byte[]> Encodings => new()
    {
        { w => w.WriteFloat(1.0f), [0x00, 0x00, 0x80, 0x3F] },
        { w => w.WriteInt32(1), [0x00, 0x00, 0x00, 0x01] },
        { w => w.WriteInt16(-2), [0xFF, 0xFE] },
        { w => w.WriteByte(0xAB), [0xAB] },
        { w => w.WriteString(null), [0, 0, 0, 0] },
        { w => w.WriteString(""), [0, 0, 0, 0] },
        // Counted in UTF-8 bytes: two characters, six bytes.
        { w => w.WriteString("资源"), [0, 0, 0, 6, 0xE8, 0xB5, 0x84, 0xE6, 0xBA, 0x90] },
        { w => w.WriteString("é"), [0, 0, 0, 2, 0xC3, 0xA9] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WritesTheStreamEncoding(Action<XStreamBinaryWriter> write, byte[] expected)
    {
        var writer = new XStreamBinaryWriter();
        write(writer);
        Assert.Equal(expected, writer.GetData());
    }

    [Fact]
    public void ReadsBackEveryItem()
    {
        var writer = new XStreamBinaryWriter();
        writer.WriteByte(7);
        writer.WriteInt16(short.MinValue);
        writer.WriteInt32(-123456789);
        writer.WriteFloat(-3.25f);
        writer.WriteString("资源/ui");
        writer.WriteString(null);
        var reader = new XStreamBinaryReader();
        reader.SetBytes(writer.GetData()!);
        Assert.Equal(7, reader.ReadByte());
        Assert.Equal(short.MinValue, reader.ReadInt16());
        Assert.Equal(-123456789, reader.ReadInt32());
        Assert.Equal(-3.25f, reader.ReadFloat());
        Assert.Equal("资源/ui", reader.ReadString());
        Assert.Equal("", reader.ReadString());
        // Equal offsets show that the reads consumed exactly what was written: 1 + 2 + 4 + 4, then
        // 4 + 9 for the text and 4 for the null string, 28 bytes in all.
        Assert.Equal(writer.Offset, reader.Offset);
    }

    [Fact]
    public void GetDataOfAnEmptyWriterIsNull()
    {
        var writer = new XStreamBinaryWriter();
        Assert.Null(writer.GetData());
        writer.WriteByte(1);
        writer.Reset();
        Assert.Null(writer.GetData());
        Assert.Equal(1024, writer.Capacity);
    }

    [Fact]
    public void The1025thByteDoublesTheCapacity()
    {
        var writer = new XStreamBinaryWriter();
        for (var i = 0; i < 1024; i++)
        {
            writer.WriteByte((byte)i);
        }
        Assert.Equal(1024, writer.Capacity);
        writer.WriteByte(0xEE);
        Assert.Equal(2048, writer.Capacity);
        var data = writer.GetData()!;
        Assert.Equal(1025, data.Length);
        Assert.Equal(255, data[1023]);
        Assert.Equal(0xEE, data[1024]);
    }

    [Fact]
    public void ALongStringGrowsByDoublingAndKeepsEarlierBytes()
    {
        var writer = new XStreamBinaryWriter();
        for (var i = 0; i < 10; i++)
        {
            writer.WriteByte((byte)(i + 1));
        }
        var text = new string('x', 5000);
        writer.WriteString(text);
        // The string needs 10 + 4 + 5000 = 5014 bytes, so the capacity doubles from 1024 through
        // 2048 and 4096 to 8192 within one write.
        Assert.Equal(8192, writer.Capacity);
        var data = writer.GetData()!;
        Assert.Equal(10 + 4 + 5000, data.Length);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], data[..10]);
        var reader = new XStreamBinaryReader();
        reader.SetBytes(data);
        for (var i = 0; i < 10; i++)
        {
            reader.ReadByte();
        }
        Assert.Equal(text, reader.ReadString());
    }

    [Fact]
    public void AFixedWidthReadPastTheEndGivesZeroAndStaysPut()
    {
        var reader = new XStreamBinaryReader();
        reader.SetBytes([0x7F, 0x01, 0x02, 0x03, 0x04]);
        Assert.Equal(0x7F, reader.ReadByte());
        Assert.Equal(0x01020304, reader.ReadInt32());
        reader.Reset();
        // Leaves three bytes, 02 03 04. The four-byte reads that follow give zero without moving,
        // so the two-byte read still finds 0x0203.
        reader.ReadInt16();
        Assert.Equal(0, reader.ReadInt32());
        Assert.Equal(2, reader.Offset);
        Assert.Equal(0f, reader.ReadFloat());
        Assert.Equal(0x0203, reader.ReadInt16());
        Assert.Equal(0x04, reader.ReadByte());
        Assert.Equal(0, reader.ReadByte());
        Assert.Equal(5, reader.Offset);
    }

    [Fact]
    public void AStringRunningPastTheEndIsAnError()
    {
        var reader = new XStreamBinaryReader();
        // The count promises five bytes and only two follow. Unlike a short fixed-width read, this
        // throws.
        reader.SetBytes([0, 0, 0, 5, 0x61, 0x62]);
        Assert.Throws<EndOfStreamException>(() => reader.ReadString());
    }

    [Fact]
    public void ANegativeStringCountReadsAsEmpty()
    {
        var reader = new XStreamBinaryReader();
        // The count is -1. Only its four bytes are consumed, which leaves 0x61 for the next read.
        reader.SetBytes([0xFF, 0xFF, 0xFF, 0xFF, 0x61]);
        Assert.Equal("", reader.ReadString());
        Assert.Equal(4, reader.Offset);
    }
}
