namespace Norvale.GameServer.Protocol;

/// <summary>
/// A notice the server sends on its own. <see cref="Key"/> names the notice for the game's own language
/// tables and <see cref="Args"/> fill its places ({0}, {1}, …); <see cref="Text"/> is the same notice in English,
/// for a game that knows no such key (an older client, which reads only the text).
/// </summary>
public sealed record PushMessage(string Text, string Key, IReadOnlyList<string> Args)
{
    public PushMessage(string text) : this(text, "", []) { }

    public void Write(ProtoWriter w)
    {
        w.String(1, Text).String(2, Key);
        // Repeated strings are written one field each; an empty one must still be written, or the places move.
        foreach (string a in Args) w.StringAlways(3, a);
    }

    public static PushMessage Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string text = "", key = "";
        var args = new List<string>();
        for (int f; (f = r.Next()) != 0;)
        {
            switch (f)
            {
                case 1: text = r.String(); break;
                case 2: key = r.String(); break;
                case 3: args.Add(r.String()); break;
                default: r.Skip(); break;
            }
        }
        return new PushMessage(text, key, args);
    }
}
