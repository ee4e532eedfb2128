using System.Buffers.Binary;
using System.Buffers.Text;

namespace Norvale;

/// <summary>
/// The two frame forms sent to the game server. Text frames: four hex digits of total length, two "0000"
/// fields, four hex digits of message id, then the Base64 payload. Binary frames: a little-endian header of
/// length, checksum and sequence id before the raw payload.
/// </summary>
public static class NetFrame
{
    /// <summary>Characters before the Base64 payload of a text frame.</summary>
    public const int HeaderLength = 16;

    /// <summary>The longest text frame: its length field has exactly four hex digits.</summary>
    public const int MaxFrameLength = 0xFFFF;

    /// <summary>The largest payload whose Base64 form fits one text frame.</summary>
    public const int MaxPayload = (MaxFrameLength - HeaderLength) / 4 * 3;

    /// <summary>The largest message id the four-digit id field can carry.</summary>
    public const int MaxId = 0xFFFF;

    /// <summary>Bytes before the payload of a binary frame.</summary>
    public const int BinaryHeaderLength = 10;

    /// <summary>The largest binary payload whose length (plus the header) fits the 16-bit length field.</summary>
    public const int MaxBinaryPayload = ushort.MaxValue - BinaryHeaderLength;

    /// <summary>Seed of the binary frame's checksum, shared with the server; it marks this client's traffic.</summary>
    public const uint ChecksumSeed = 0x4E56524C;

    /// <summary>The ASCII bytes of one text frame carrying <paramref name="payload"/> under <paramref name="id"/>.</summary>
    public static byte[] EncodeText(int id, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[TextLength(id, payload.Length)];
        WriteText(frame, id, payload);
        return frame;
    }

    /// <summary>The length of the text frame carrying <paramref name="payloadLength"/> bytes under <paramref name="id"/>; refuses what no frame can carry.</summary>
    public static int TextLength(int id, int payloadLength)
    {
        if ((uint)id > MaxId)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"message id {id} does not fit the four hex digits of a frame (0 to {MaxId})");
        if ((uint)payloadLength > MaxPayload)
            throw new ArgumentException($"payload of {payloadLength} bytes is too long for one frame (at most {MaxPayload} bytes)", nameof(payloadLength));
        return HeaderLength + Base64.GetMaxEncodedToUtf8Length(payloadLength);
    }

    /// <summary>Writes the text frame of <paramref name="payload"/> under <paramref name="id"/> at the start of <paramref name="to"/>; returns its length.</summary>
    public static int WriteText(Span<byte> to, int id, ReadOnlySpan<byte> payload)
    {
        int total = TextLength(id, payload.Length);
        if (to.Length < total) throw new ArgumentException($"the frame needs {total} bytes, the buffer has {to.Length}", nameof(to));
        WriteHex4(to, 0, total);
        "00000000"u8.CopyTo(to[4..]);
        WriteHex4(to, 12, id);
        Base64.EncodeToUtf8(payload, to[HeaderLength..total], out _, out _);
        return total;
    }

    /// <summary>One binary frame: length + 10, checksum and <paramref name="sequence"/> (all little-endian), then the payload.</summary>
    public static byte[] EncodeBinary(uint sequence, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxBinaryPayload)
            throw new ArgumentException($"payload of {payload.Length} bytes is too long for one binary frame (at most {MaxBinaryPayload} bytes)", nameof(payload));
        var frame = new byte[BinaryHeaderLength + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(payload.Length + BinaryHeaderLength));
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(2), Checksum(sequence, payload));
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(6), sequence);
        payload.CopyTo(frame.AsSpan(BinaryHeaderLength));
        return frame;
    }

    /// <summary>The binary frame's checksum: from sequence + seed, shift left and XOR each byte, last byte first.</summary>
    public static uint Checksum(uint sequence, ReadOnlySpan<byte> payload)
    {
        uint sum = unchecked(sequence + ChecksumSeed);
        for (int i = payload.Length - 1; i >= 0; i--) sum = (sum << 1) ^ payload[i];
        return sum;
    }

    private static void WriteHex4(Span<byte> to, int at, int value)
    {
        const string digits = "0123456789abcdef";
        for (int i = 3; i >= 0; i--, value >>= 4) to[at + i] = (byte)digits[value & 0xF];
    }

    /// <summary>Four hex digits (either case) as a number, or -1 when any of them is not a hex digit.</summary>
    public static int ParseHex4(ReadOnlySpan<byte> s)
    {
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            int c = s[i], d;
            if (c is >= '0' and <= '9') d = c - '0';
            else if (c is >= 'a' and <= 'f') d = c - 'a' + 10;
            else if (c is >= 'A' and <= 'F') d = c - 'A' + 10;
            else return -1;
            value = value << 4 | d;
        }
        return value;
    }
}
