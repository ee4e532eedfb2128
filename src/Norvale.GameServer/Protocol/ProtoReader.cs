using System.Text;

namespace Norvale.GameServer.Protocol;

/// <summary>
/// Reads the fields of one protocol-buffer message. Every length is checked against the data before it is
/// used; malformed data raises <see cref="InvalidDataException"/> naming the offset, never reads past the end.
/// Unknown fields are skipped, so a newer client's extra fields do not break an older server.
/// </summary>
public ref struct ProtoReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _at;
    private int _wireType;

    public ProtoReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _at = 0;
        _wireType = -1;
    }

    /// <summary>Offset of the next field.</summary>
    public int Position => _at;

    /// <summary>The next field number, or 0 at the end of the data.</summary>
    public int Next()
    {
        if (_at >= _data.Length) return 0;
        ulong tag = Varint();
        int field = (int)(tag >> 3);
        _wireType = (int)(tag & 7);
        if (field <= 0 || tag >> 3 > int.MaxValue) throw Bad($"field number {tag >> 3} at offset {_at}");
        return field;
    }

    public long Int()
    {
        if (_wireType != 0) throw Bad($"wire type {_wireType} where a varint was expected at offset {_at}");
        return (long)Varint();
    }

    /// <summary>A varint field as a 32-bit integer (the wire carries 64 bits; what does not fit is refused).</summary>
    public int Int32()
    {
        long v = Int();
        if (v is < int.MinValue or > int.MaxValue) throw Bad($"value {v} does not fit 32 bits at offset {_at}");
        return (int)v;
    }

    public bool Bool() => Int() != 0;

    public string String() => Encoding.UTF8.GetString(Bytes());

    public ReadOnlySpan<byte> Bytes()
    {
        if (_wireType != 2) throw Bad($"wire type {_wireType} where a length-delimited field was expected at offset {_at}");
        ulong length = Varint();
        if (length > (ulong)(_data.Length - _at)) throw Bad($"length {length} at offset {_at} runs past the end ({_data.Length - _at} bytes left)");
        var slice = _data.Slice(_at, (int)length);
        _at += (int)length;
        return slice;
    }

    public void Skip()
    {
        switch (_wireType)
        {
            case 0: Varint(); break;
            case 1: Advance(8); break;
            case 2: Bytes(); break;
            case 5: Advance(4); break;
            default: throw Bad($"wire type {_wireType} cannot be skipped at offset {_at}");
        }
    }

    private void Advance(int n)
    {
        if (n > _data.Length - _at) throw Bad($"{n} bytes needed at offset {_at}, {_data.Length - _at} left");
        _at += n;
    }

    private ulong Varint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_at >= _data.Length) throw Bad($"varint runs past the end at offset {_at}");
            byte b = _data[_at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw Bad($"varint longer than 10 bytes at offset {_at}");
    }

    private static InvalidDataException Bad(string what) => new("malformed message: " + what);
}
