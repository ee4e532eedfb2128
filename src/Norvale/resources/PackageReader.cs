using System.Buffers.Binary;
using System.Text;

namespace Norvale;

/// <summary>
/// Reads the primitive encodings of the package containers from a stream, checking every count and size
/// against the bytes that remain before anything is allocated; short or damaged data raises
/// <see cref="InvalidDataException"/> naming the container.
/// </summary>
internal sealed class PackageReader
{
    private readonly Stream _stream;
    private readonly string _source;
    private readonly byte[] _scratch = new byte[8];

    public PackageReader(Stream stream, string source)
    {
        _stream = stream;
        _source = source;
    }

    public long Remaining => _stream.Length - _stream.Position;

    public int ReadInt32(string field)
    {
        Fill(4, field);
        return BinaryPrimitives.ReadInt32LittleEndian(_scratch);
    }

    public long ReadInt64(string field)
    {
        Fill(8, field);
        return BinaryPrimitives.ReadInt64LittleEndian(_scratch);
    }

    /// <summary>A count that must be non-negative and fit in the rest, each item taking at least <paramref name="minItemBytes"/>.</summary>
    public int ReadCount(string field, int minItemBytes)
    {
        int count = ReadInt32(field);
        if (count < 0) throw Damaged($"{field} is negative ({count})");
        if ((long)count * minItemBytes > Remaining)
            throw Damaged($"{field} says {count} but only {Remaining} bytes remain");
        return count;
    }

    /// <summary>A length-prefixed UTF-8 string (7-bit variable-length byte count).</summary>
    public string ReadString(string field)
    {
        long length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw Damaged($"the length of {field} is not a valid 7-bit encoded number");
            int b = _stream.ReadByte();
            if (b < 0) throw Truncated(field);
            length |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > int.MaxValue) throw Damaged($"{field} is {length} bytes long, more than supported");
        if (length > Remaining) throw Damaged($"{field} claims {length} bytes but only {Remaining} remain");
        byte[] bytes = new byte[length];
        _stream.ReadExactly(bytes);
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw Damaged($"{field} is not valid UTF-8"); }
    }

    /// <summary>A byte length that must be within 0..<paramref name="max"/> and within what remains.</summary>
    public long CheckLength(long length, string field, long max = long.MaxValue)
    {
        if (length < 0) throw Damaged($"{field} is negative ({length})");
        if (length > Remaining) throw Damaged($"{field} claims {length} bytes but only {Remaining} remain");
        if (length > max) throw Damaged($"{field} is {length} bytes, more than supported");
        return length;
    }

    public byte[] ReadBytes(long length, string field)
    {
        CheckLength(length, field, int.MaxValue);
        byte[] bytes = new byte[length];
        _stream.ReadExactly(bytes);
        return bytes;
    }

    public InvalidDataException Damaged(string what) =>
        new($"{_source} is damaged at byte {_stream.Position}: {what}");

    private InvalidDataException Truncated(string field) =>
        new($"{_source} is truncated at byte {_stream.Position}: {field} is cut off");

    private void Fill(int count, string field)
    {
        int got = _stream.ReadAtLeast(_scratch.AsSpan(0, count), count, throwOnEndOfStream: false);
        if (got < count) throw Truncated(field);
    }
}
