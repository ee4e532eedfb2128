/*
 * Pins the byte layout of ByteBuffer and its behaviour on short or damaged input. Integers are
 * little-endian while float and double are big-endian, and the prefixed forms start with a 4-byte
 * little-endian length. One test compares written bytes with a hand-made array and reads them back
 * in the same order, since the data carries no type marks. The others cover the two kinds of
 * length: one given by the caller may run past the end, one read from the data may not.
 */
namespace Norvale.Tests.Net;

public sealed class ByteBufferTests
{
    [Fact]
    public void Writes_the_documented_byte_orders_and_reads_them_back()
    {
        var w = new ByteBuffer();
        w.WriteByte(0xAB);
        w.WriteShort(0x1234);
        w.WriteShort(-2);
        w.WriteInt(1);
        w.WriteLong(-2);
        w.WriteFloat(1.0f);
        w.WriteDouble(-2.0);
        // The prefix counts UTF-8 bytes, not characters: this one letter is C3 A9, so its length
        // is 2.
        w.WriteString("é");
        w.WriteBytes([9, 0]);
        // WriteStr adds no length, which is why the matching read at the end has to be told 2.
        w.WriteStr("ok");
        byte[] expected =
        [
            0xAB, 0x34, 0x12, 0xFE, 0xFF,
            0x01, 0x00, 0x00, 0x00,
            0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
            0x3F, 0x80, 0x00, 0x00,
            0xC0, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x02, 0x00, 0x00, 0x00, 0xC3, 0xA9,
            0x02, 0x00, 0x00, 0x00, 0x09, 0x00,
            (byte)'o', (byte)'k',
        ];
        var bytes = w.ToBytes();
        Assert.Equal(expected, bytes);

        var r = new ByteBuffer(bytes);
        Assert.Equal(0xAB, r.ReadByte());
        Assert.Equal(0x1234, r.ReadShort());
        Assert.Equal(-2, r.ReadShort());
        Assert.Equal(1, r.ReadInt());
        Assert.Equal(-2L, r.ReadLong());
        Assert.Equal(1.0f, r.ReadFloat());
        Assert.Equal(-2.0, r.ReadDouble());
        Assert.Equal("é", r.ReadString());
        Assert.Equal([9, 0], r.ReadBuffer());
        Assert.Equal("ok", r.ReadString(2));
    }

    [Fact]
    public void Base64_forms_are_length_prefixed_ascii()
    {
        var w = new ByteBuffer();
        w.WriteBase64Buffer([0, 1, 2]);
        w.WriteBase64Str("hi");
        Assert.Equal("\u0004\0\0\0AAEC\u0004\0\0\0aGk="u8.ToArray(), w.ToBytes());

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal([0, 1, 2], r.ReadBase64Buffer());
        // Skips the prefix by hand, because ReadBase64LenBuff takes the number of Base64
        // characters from its caller.
        r.ReadInt();
        Assert.Equal("hi"u8.ToArray(), r.ReadBase64LenBuff(4));

        var bad = new ByteBuffer();
        // WriteBytes adds a correct prefix of 4, so the length check passes and the decoding
        // itself fails.
        bad.WriteBytes("A!=="u8.ToArray());
        Assert.Contains("not valid Base64", Assert.Throws<FormatException>(() => new ByteBuffer(bad.ToBytes()).ReadBase64Buffer()).Message);
    }

    /// <summary>
    /// Raw reads return what is left, down to nothing, whereas fixed-size numbers throw because a
    /// partial value has no meaning. A negative count is a caller's error and throws too.
    /// </summary>
    [Fact]
    public void Reads_of_an_explicit_length_past_the_end_are_short_and_never_allocate_beyond_the_buffer()
    {
        var r = new ByteBuffer([1, 2, 3]);
        Assert.Equal([1, 2], r.ReadBytes(2));
        Assert.Equal([3], r.ReadBytes(int.MaxValue));
        Assert.Empty(r.ReadBytes(10));
        Assert.Equal("", r.ReadString(5));
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        Assert.Throws<EndOfStreamException>(() => r.ReadFloat());
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer([1]).ReadBytes(-1));
    }

    /// <summary>
    /// Prefixes are signed and little-endian, so FF FF FF 7F is 2147483647 and FF FF FF FF is -1.
    /// The remaining bytes are counted after the 4-byte prefix, and "at byte 0" is where the prefix
    /// starts.
    /// </summary>
    public static TheoryData<byte[], string> DamagedPrefixes => new()
    {
        { [0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3], "length 2147483647 at byte 0 is more than the 3 bytes that remain" },
        { [0x04, 0x00, 0x00, 0x00, 1, 2, 3], "length 4 at byte 0 is more than the 3 bytes that remain" },
        { [0x01, 0x00, 0x00, 0x00], "length 1 at byte 0 is more than the 0 bytes that remain" },
        { [0xFF, 0xFF, 0xFF, 0xFF, 1], "length -1 at byte 0 is negative" },
        { [0x00, 0x00, 0x00, 0x80], "length -2147483648 at byte 0 is negative" },
    };

    [Theory]
    [MemberData(nameof(DamagedPrefixes))]
    public void A_length_prefix_that_is_negative_or_beyond_the_end_raises_for_every_prefixed_read(byte[] data, string message)
    {
        // Every read gets a fresh buffer, since a read moves the position and the message names
        // it.
        Func<ByteBuffer, object>[] reads = [b => b.ReadString(), b => b.ReadBytes(), b => b.ReadBuffer(), b => b.ReadBase64Buffer()];
        foreach (var read in reads)
            Assert.Equal(message, Assert.Throws<InvalidDataException>(() => read(new ByteBuffer(data))).Message);
        // A prefix that fits exactly is no damage.
        Assert.Equal([7], new ByteBuffer([1, 0, 0, 0, 7]).ReadBytes());
    }

    [Fact]
    public void A_buffer_made_from_bytes_overwrites_them_but_cannot_grow()
    {
        var data = new byte[] { 1, 2, 3, 4, 5 };
        var b = new ByteBuffer(data);
        b.WriteInt(0x0A0B0C0D);
        // The buffer writes into the caller's own array. Reads and writes share one position, so
        // after the 4-byte int the next read yields the fifth byte, and a further write finds no
        // room.
        Assert.Equal([0x0D, 0x0C, 0x0B, 0x0A, 5], data);
        Assert.Equal(5, b.ReadByte());
        Assert.Throws<NotSupportedException>(() => b.WriteShort(1));

        b.Close();
        Assert.Throws<ObjectDisposedException>(() => b.ReadByte());
    }
}
