/*
 * Encodes and decodes an error answer, in which RequestId is the message id of the request
 * concerned, or 0 for a broken frame.
 */
namespace Norvale.GameServer.Protocol;

public sealed record ErrorReply(int Code, string Text, uint RequestId)
{
    public void Write(ProtoWriter w) => w.Int(1, Code).String(2, Text).Int(3, RequestId);

    public static ErrorReply Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        int code = 0;
        string text = "";
        uint request = 0;
        // Missing fields keep the defaults above and unknown ones are skipped.
        for (int f; (f = r.Next()) != 0;)
        {
            if (f == 1) code = r.Int32();
            else if (f == 2) text = r.String();
            else if (f == 3) request = (uint)r.Int();
            else r.Skip();
        }
        return new ErrorReply(code, text, request);
    }
}
