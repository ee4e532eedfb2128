using System.Buffers.Binary;
using System.Text;

namespace Norvale;

/// <summary>
/// The binary reader and writer scripts build and parse message payloads with. Integers are little-endian,
/// floats and doubles big-endian; strings and byte arrays carry a 4-byte length. A buffer made from bytes
/// reads them from the start and may overwrite them but not grow; an empty buffer grows as it is written.
/// Reads of byte arrays and strings of an explicit length past the end return what is there; a length
/// prefix that is negative or claims more than the buffer still holds is damaged data and raises.
/// </summary>
public class ByteBuffer
{
    private readonly MemoryStream stream;
    private readonly BinaryWriter writer;
    private readonly BinaryReader reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
        reader = new BinaryReader(stream);
    }

    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        stream = new MemoryStream(data, writable: true);
        writer = new BinaryWriter(stream);
        reader = new BinaryReader(stream);
    }

    /// <summary>Closes the writer, the reader and the stream.</summary>
    public void Close()
    {
        writer.Close();
        reader.Close();
        stream.Close();
    }

    public void WriteByte(byte v) => writer.Write(v);

    public void WriteInt(int v) => writer.Write(v);

    /// <summary>
    /// Writes <paramref name="v"/> as 16 bits, signed or unsigned (so both -1 and 65535 write FF FF); a value
    /// that fits neither is refused rather than cut to its low bits.
    /// </summary>
    public void WriteShort(int v)
    {
        if (v < short.MinValue || v > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(v), v, $"WriteShort: {v} does not fit in 16 bits ({short.MinValue}..{ushort.MaxValue})");
        writer.Write(unchecked((ushort)v));
    }

    public void WriteLong(long v) => writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        writer.Write(b);
    }

    /// <summary>A 4-byte length, then the UTF-8 bytes of <paramref name="v"/>.</summary>
    public void WriteString(string v) => WriteBytes(Encoding.UTF8.GetBytes(v ?? ""));

    /// <summary>A 4-byte length, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        v ??= [];
        writer.Write(v.Length);
        writer.Write(v);
    }

    public void WriteBuffer(byte[] v) => WriteBytes(v);

    /// <summary>The ASCII bytes of <paramref name="v"/>, with no length.</summary>
    public void WriteStr(string v) => writer.Write(Encoding.ASCII.GetBytes(v ?? ""));

    /// <summary>The Base64 text of <paramref name="v"/>, written like <see cref="WriteBytes"/>.</summary>
    public void WriteBase64Buffer(byte[] v) => WriteBytes(Encoding.ASCII.GetBytes(Convert.ToBase64String(v ?? [])));

    /// <summary>The Base64 text of the ASCII bytes of <paramref name="v"/>, written like <see cref="WriteBytes"/>.</summary>
    public void WriteBase64Str(string v) => WriteBase64Buffer(Encoding.ASCII.GetBytes(v ?? ""));

    public byte ReadByte() => reader.ReadByte();

    public int ReadInt() => reader.ReadInt32();

    public short ReadShort() => reader.ReadInt16();

    public long ReadLong() => reader.ReadInt64();

    public float ReadFloat()
    {
        Span<byte> b = stackalloc byte[4];
        ReadExactly(b, "float");
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        ReadExactly(b, "double");
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    /// <summary>A 4-byte length, then that many bytes decoded as UTF-8.</summary>
    public string ReadString() => ReadString(ReadLength());

    /// <summary><paramref name="len"/> bytes decoded as UTF-8.</summary>
    public string ReadString(int len) => Encoding.UTF8.GetString(ReadBytes(len));

    /// <summary>A 4-byte length, then that many bytes.</summary>
    public byte[] ReadBytes() => ReadBytes(ReadLength());

    /// <summary><paramref name="len"/> raw bytes, or fewer at the end of the buffer.</summary>
    public byte[] ReadBytes(int len)
    {
        if (len < 0) throw new ArgumentOutOfRangeException(nameof(len), len, $"cannot read {len} bytes: the count is negative");
        // The count often comes from the payload itself: never allocate more than the buffer still holds.
        return reader.ReadBytes((int)Math.Min(len, Math.Max(0, stream.Length - stream.Position)));
    }

    public byte[] ReadBuffer() => ReadBytes();

    /// <summary><see cref="ReadBytes()"/>, decoded from Base64.</summary>
    public byte[] ReadBase64Buffer() => FromBase64(ReadBytes());

    /// <summary><paramref name="len"/> raw bytes, decoded from Base64.</summary>
    public byte[] ReadBase64LenBuff(int len) => FromBase64(ReadBytes(len));

    /// <summary>Flushes and returns everything in the buffer.</summary>
    public byte[] ToBytes()
    {
        writer.Flush();
        return stream.ToArray();
    }

    public void Flush() => writer.Flush();

    // A prefix beyond the end would otherwise read as a short (often empty) value and hide the damage.
    private int ReadLength()
    {
        long at = stream.Position;
        int len = reader.ReadInt32();
        if (len < 0) throw new InvalidDataException($"length {len} at byte {at} is negative");
        long remaining = stream.Length - stream.Position;
        if (len > remaining)
            throw new InvalidDataException($"length {len} at byte {at} is more than the {remaining} bytes that remain");
        return len;
    }

    private void ReadExactly(Span<byte> into, string what)
    {
        writer.Flush();
        if (stream.Read(into) != into.Length)
            throw new EndOfStreamException($"no {what} to read: the buffer ends at byte {stream.Length}");
    }

    private static byte[] FromBase64(byte[] ascii)
    {
        try { return Convert.FromBase64String(Encoding.ASCII.GetString(ascii)); }
        catch (FormatException e) { throw new FormatException($"{ascii.Length} bytes read are not valid Base64", e); }
    }
}
