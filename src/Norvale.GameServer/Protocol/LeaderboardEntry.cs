/*
 * Encodes and decodes one leaderboard row, which LeaderboardReply nests as a message of its own.
 */
namespace Norvale.GameServer.Protocol;

public sealed record LeaderboardEntry(int Rank, long PlayerId, string Name, int Kills, int Coins, int TimeMs, string Avatar)
{
    /// <summary>
    /// The field numbers must stay in step with the cases in Read; a changed number would be
    /// skipped there as unknown, leaving 0 or an empty string.
    /// </summary>
    public void Write(ProtoWriter w) =>
        w.Int(1, Rank).Int(2, PlayerId).String(3, Name).Int(4, Kills).Int(5, Coins).Int(6, TimeMs).String(7, Avatar);

    public static LeaderboardEntry Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        int rank = 0, kills = 0, coins = 0, time = 0;
        long id = 0;
        string name = "", avatar = "";
        // Fields may come in a different order; a repeated one overwrites the earlier value.
        for (int f; (f = r.Next()) != 0;)
        {
            switch (f)
            {
                case 1: rank = r.Int32(); break;
                case 2: id = r.Int(); break;
                case 3: name = r.String(); break;
                case 4: kills = r.Int32(); break;
                case 5: coins = r.Int32(); break;
                case 6: time = r.Int32(); break;
                case 7: avatar = r.String(); break;
                default: r.Skip(); break;
            }
        }
        return new LeaderboardEntry(rank, id, name, kills, coins, time, avatar);
    }
}
