namespace Norvale.GameServer.Protocol;

public sealed record PushMessage(string Text)
{
    public void Write(ProtoWriter w) => w.String(1, Text);

    public static PushMessage Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string text = "";
        for (int f; (f = r.Next()) != 0;)
        {
            if (f == 1) text = r.String();
            else r.Skip();
        }
        return new PushMessage(text);
    }
}
