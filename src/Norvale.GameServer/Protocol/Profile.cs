/*
 * Carries a player's profile to and from protocol-buffer fields, with Write and Read agreeing on
 * field numbers 1 to 6. The writer leaves out zeros and empty strings, and Read starts from those
 * same values, so a new player with no runs comes back unchanged.
 */
namespace Norvale.GameServer.Protocol;

public sealed record Profile(long PlayerId, string Name, string Avatar, int Runs, int Wins, long Coins)
{
    public void Write(ProtoWriter w) =>
        w.Int(1, PlayerId).String(2, Name).String(3, Avatar).Int(4, Runs).Int(5, Wins).Int(6, Coins);

    public static Profile Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        long id = 0, coins = 0;
        string name = "", avatar = "";
        int runs = 0, wins = 0;
        for (int f; (f = r.Next()) != 0;)
        {
            switch (f)
            {
                case 1: id = r.Int(); break;
                case 2: name = r.String(); break;
                case 3: avatar = r.String(); break;
                case 4: runs = r.Int32(); break;
                case 5: wins = r.Int32(); break;
                case 6: coins = r.Int(); break;
                default: r.Skip(); break;
            }
        }
        return new Profile(id, name, avatar, runs, wins, coins);
    }
}
