using System.Buffers.Text;

namespace Norvale.GameServer;

/// <summary>
/// The server's side of the text frame format: cuts the bytes a client sends into frames. A frame whose
/// length field is sound but whose id or payload is not is reported and skipped, so the client's next frame
/// is still read; a broken length field leaves no way to find the next frame, and ends the connection.
/// At most one frame (65535 bytes) plus one read is ever held.
/// </summary>
public sealed class ServerFrameReader
{
    /// <summary>One outcome of <see cref="Next"/>.</summary>
    public enum Kind { NeedMore, Frame, BadFrame, Broken }

    private readonly byte[] _buffer = new byte[NetFrame.MaxFrameLength + ReadSize];
    private int _start;
    private int _end;

    public const int ReadSize = 4096;

    /// <summary>The free space the next read goes into (call <see cref="Advance"/> with what it read).</summary>
    public Memory<byte> ReadSpace()
    {
        if (_start > 0 && _buffer.Length - _end < ReadSize)
        {
            _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
            _end -= _start;
            _start = 0;
        }
        return _buffer.AsMemory(_end, Math.Min(ReadSize, _buffer.Length - _end));
    }

    public void Advance(int read) => _end += read;

    public int Pending => _end - _start;

    /// <summary>
    /// The next frame: its id and payload (valid until the next call), or why it is bad. <see cref="Kind.Broken"/>
    /// means the stream cannot be read further.
    /// </summary>
    public Kind Next(out int id, out byte[] payload, out string error)
    {
        id = 0;
        payload = [];
        error = "";
        if (_end - _start < 4) return Kind.NeedMore;
        var rest = _buffer.AsSpan(_start, _end - _start);
        int length = NetFrame.ParseHex4(rest);
        if (length < 0) { error = "frame length field is not hexadecimal"; return Kind.Broken; }
        if (length < NetFrame.HeaderLength) { error = $"frame length {length} is shorter than the {NetFrame.HeaderLength}-character header"; return Kind.Broken; }
        if (rest.Length < length) return Kind.NeedMore;
        var frame = rest[..length];
        _start += length;
        if (_start == _end) _start = _end = 0;
        id = NetFrame.ParseHex4(frame[12..]);
        if (id < 0) { id = 0; error = "message id field is not hexadecimal"; return Kind.BadFrame; }
        var base64 = frame[NetFrame.HeaderLength..];
        var body = new byte[Base64.GetMaxDecodedFromUtf8Length(base64.Length)];
        var status = Base64.DecodeFromUtf8(base64, body, out int consumed, out int written);
        if (status != System.Buffers.OperationStatus.Done || consumed != base64.Length)
        {
            error = $"payload of message {id} ({base64.Length} characters) is not valid Base64";
            return Kind.BadFrame;
        }
        payload = written == body.Length ? body : body.AsSpan(0, written).ToArray();
        return Kind.Frame;
    }
}
