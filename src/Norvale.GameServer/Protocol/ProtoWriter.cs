/*
 * Builds one message by appending fields to a single array that grows as needed; the calls return
 * the writer so that they can be chained. Every field is a tag varint followed by a varint value
 * or by a length and its bytes. A nested message is finished in its own writer first, because its
 * length has to go ahead of its content.
 */
using System.Text;

namespace Norvale.GameServer.Protocol;

/// <summary>Writes protocol-buffer fields (varints, strings, nested messages) into a growing buffer.</summary>
public sealed class ProtoWriter
{
    private byte[] _buffer = new byte[64];
    private int _length;

    public int Length => _length;

    /// <summary>
    /// A view of the live buffer, so use it before the next write or Reset; ToArray gives a copy
    /// that lasts.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => Written.ToArray();

    /// <summary>
    /// Keeps the grown array, so one writer can be reused for many messages.
    /// </summary>
    public void Reset() => _length = 0;

    public ProtoWriter Int(int field, long value)
    {
        // Zero is proto3's default, and a reader takes a missing field as 0.
        if (value == 0) return this;
        Tag(field, 0);
        // A negative value becomes a large unsigned one and takes the full 10 bytes.
        Varint((ulong)value);
        return this;
    }

    public ProtoWriter Bool(int field, bool value) => Int(field, value ? 1 : 0);

    public ProtoWriter String(int field, string? value) => string.IsNullOrEmpty(value) ? this : StringAlways(field, value);

    /// <summary>The string even when it is empty (an element of a repeated field keeps its place).</summary>
    public ProtoWriter StringAlways(int field, string? value)
    {
        value ??= "";
        int bytes = Encoding.UTF8.GetByteCount(value);
        Tag(field, 2);
        Varint((ulong)bytes);
        Ensure(bytes);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
        return this;
    }

    public ProtoWriter Message(int field, ProtoWriter nested)
    {
        // Written even when the nested message is empty, so its presence isn't lost.
        Tag(field, 2);
        Varint((ulong)nested.Length);
        Ensure(nested.Length);
        nested.Written.CopyTo(_buffer.AsSpan(_length));
        _length += nested.Length;
        return this;
    }

    /// <summary>Appends bytes that are already encoded fields.</summary>
    public ProtoWriter Raw(ReadOnlySpan<byte> fields)
    {
        Ensure(fields.Length);
        fields.CopyTo(_buffer.AsSpan(_length));
        _length += fields.Length;
        return this;
    }

    public ProtoWriter Bytes(int field, ReadOnlySpan<byte> value)
    {
        if (value.IsEmpty) return this;
        Tag(field, 2);
        Varint((ulong)value.Length);
        return Raw(value);
    }

    private void Tag(int field, int wireType) => Varint((ulong)((field << 3) | wireType));

    private void Varint(ulong value)
    {
        // 64 bits at 7 per byte need at most 10 bytes.
        Ensure(10);
        while (value >= 0x80)
        {
            // Low 7 bits go first, with the top bit meaning more follow: 300 becomes AC 02.
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    private void Ensure(int more)
    {
        if (_length + more <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
