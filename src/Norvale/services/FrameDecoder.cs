using System.Buffers.Text;
using System.Text;

namespace Norvale;

/// <summary>
/// Cuts the received byte stream into text frames and decodes them. Bytes of an incomplete frame are kept
/// until the rest arrives; since a length field has four hex digits, no more than one frame's worth
/// (65535 bytes) plus the newest read is ever held, whatever the peer sends.
/// </summary>
public sealed class FrameDecoder
{
    private byte[] _buffer = new byte[4096];
    private int _start;
    private int _end;

    /// <summary>Bytes received but not yet part of a whole frame.</summary>
    public int Pending => _end - _start;

    /// <summary>Forgets every pending byte.</summary>
    public void Clear() => _start = _end = 0;

    /// <summary>
    /// Appends <paramref name="data"/> and adds every complete frame, in order, to <paramref name="messages"/>.
    /// Returns null, or the reason the stream is broken (the frames before the broken one are still added).
    /// </summary>
    public string? Feed(ReadOnlySpan<byte> data, List<NetMessage> messages)
    {
        Append(data);
        while (_end - _start >= 4)
        {
            var rest = _buffer.AsSpan(_start, _end - _start);
            int length = NetFrame.ParseHex4(rest);
            if (length < 0) return Fail($"frame length field \"{Ascii(rest[..4])}\" is not hexadecimal");
            if (length < NetFrame.HeaderLength) return Fail($"frame length {length} is shorter than the {NetFrame.HeaderLength}-character header");
            if (rest.Length < length) break;
            var error = Decode(rest[..length], out var message);
            if (error is not null) return Fail(error);
            messages.Add(message!);
            _start += length;
        }
        if (_start == _end) _start = _end = 0;
        return null;
    }

    private string Fail(string reason)
    {
        Clear();
        return reason;
    }

    private static string? Decode(ReadOnlySpan<byte> frame, out NetMessage? message)
    {
        message = null;
        int id = NetFrame.ParseHex4(frame[12..]);
        if (id < 0) return $"message id field \"{Ascii(frame.Slice(12, 4))}\" is not hexadecimal";
        var base64 = frame[NetFrame.HeaderLength..];
        // Sized from the padding, so the usual frame costs one array and no copy.
        int padding = base64.Length < 2 || base64[^1] != (byte)'=' ? 0 : base64[^2] == (byte)'=' ? 2 : 1;
        var body = new byte[System.Math.Max(0, base64.Length / 4 * 3 - padding)];
        var status = Base64.DecodeFromUtf8(base64, body, out int consumed, out int written);
        if (status != System.Buffers.OperationStatus.Done || consumed != base64.Length)
            return $"payload of message {id} ({base64.Length} characters) is not valid Base64";
        message = new NetMessage((uint)id, written == body.Length ? body : body.AsSpan(0, written).ToArray());
        return null;
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        int pending = _end - _start;
        if (_buffer.Length - _end < data.Length)
        {
            // Compact first; grow only when the unparsed tail plus the new bytes still do not fit.
            var target = pending + data.Length <= _buffer.Length ? _buffer : new byte[Math.Max(_buffer.Length * 2, pending + data.Length)];
            _buffer.AsSpan(_start, pending).CopyTo(target);
            _buffer = target;
            _start = 0;
            _end = pending;
        }
        data.CopyTo(_buffer.AsSpan(_end));
        _end += data.Length;
    }

    private static string Ascii(ReadOnlySpan<byte> s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (byte b in s) sb.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        return sb.ToString();
    }
}
