/*
 * Decodes a finished run as a client reports it, and encodes the same seven fields. Read throws on
 * malformed bytes or on a number that doesn't fit 32 bits. An absent field reads as 0, false or
 * empty, which can't be told apart from one sent with that value, since Write leaves such values
 * out.
 */
namespace Norvale.GameServer.Protocol;

public sealed record SubmitResult(string Token, int Chapter, bool Won, int Kills, int Coins, int TimeMs, string ResultId)
{
    public static SubmitResult Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string token = "", id = "";
        int chapter = 0, kills = 0, coins = 0, time = 0;
        bool won = false;
        for (int f; (f = r.Next()) != 0;)
        {
            switch (f)
            {
                case 1: token = r.String(); break;
                case 2: chapter = r.Int32(); break;
                case 3: won = r.Bool(); break;
                case 4: kills = r.Int32(); break;
                case 5: coins = r.Int32(); break;
                case 6: time = r.Int32(); break;
                case 7: id = r.String(); break;
                default: r.Skip(); break;
            }
        }
        return new SubmitResult(token, chapter, won, kills, coins, time, id);
    }

    public void Write(ProtoWriter w) =>
        w.String(1, Token).Int(2, Chapter).Bool(3, Won).Int(4, Kills).Int(5, Coins).Int(6, TimeMs).String(7, ResultId);
}
