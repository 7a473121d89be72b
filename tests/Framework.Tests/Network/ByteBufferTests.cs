/*
 * Pins the wire format of ByteBuffer and its errors. A buffer made without arguments is for
 * writing, and one made from bytes is for reading. Values carry no type marks, so they must be
 * read in the order they were written.
 */
using Quillmarsh.Framework.Network;

namespace Quillmarsh.Framework.Tests.Network;

public sealed class ByteBufferTests
{
    [Fact]
    public void ValuesRoundTripInOrder()
    {
        using var w = new ByteBuffer();
        w.WriteByte(0xAB);
        w.WriteBool(true);
        w.WriteShort(-2);
        w.WriteInt(0x01020304);
        w.WriteLong(long.MinValue);
        w.WriteFloat(1.5f);
        w.WriteDouble(-0.25);
        w.WriteString("游戏 ok");
        w.WriteString("");
        w.WriteBytes([9, 8, 7]);

        using var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(0xAB, r.ReadByte());
        Assert.True(r.ReadBool());
        Assert.Equal(-2, r.ReadShort());
        Assert.Equal(0x01020304, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal(-0.25, r.ReadDouble());
        Assert.Equal("游戏 ok", r.ReadString());
        Assert.Equal("", r.ReadString());
        Assert.Equal(new byte[] { 9, 8, 7 }, r.ReadBytes());
        // Nothing left over means that each read took exactly the bytes its write produced.
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void NumbersAreBigEndianAndStringsLengthPrefixed()
    {
        using var w = new ByteBuffer();
        w.WriteInt(0x01020304);
        w.WriteString("ab");
        // The int takes four bytes, high byte first. The string follows as a two-byte length, 0 2,
        // and its characters.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 0, 2, (byte)'a', (byte)'b' }, w.ToBytes());
    }

    [Fact]
    public void ReadingPastTheEndRaises()
    {
        // The length says five bytes, but one follows.
        using var r = new ByteBuffer([0, 5, (byte)'a']);
        Assert.Throws<EndOfStreamException>(() => r.ReadString());

        // Byte blocks use a four-byte length. This one claims 2,147,483,647 bytes with none behind
        // it and must fail as a short read.
        using var block = new ByteBuffer([0x7F, 0xFF, 0xFF, 0xFF]);
        Assert.Throws<EndOfStreamException>(() => block.ReadBytes());

        // A length of -1 is reported as invalid data, not as a short read.
        using var negative = new ByteBuffer([0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Throws<InvalidDataException>(() => negative.ReadBytes());
    }

    [Fact]
    public void TooLongStringsAndWritingAReadBufferRaise()
    {
        using var w = new ByteBuffer();
        // 70,000 bytes cannot be expressed in the two-byte length, which holds 65,535 at most.
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('x', 70000)));
        using var r = new ByteBuffer([1]);
        Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
    }
}
