/*
 * Decodes and encodes a leaderboard query; the limit is kept as received, and GameConnection
 * brings it into range.
 */
namespace Norvale.GameServer.Protocol;

public sealed record LeaderboardRequest(string Token, int Chapter, int Limit)
{
    public static LeaderboardRequest Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string token = "";
        int chapter = 0, limit = 0;
        // An absent limit stays 0, which the connection turns into the maximum.
        for (int f; (f = r.Next()) != 0;)
        {
            if (f == 1) token = r.String();
            else if (f == 2) chapter = r.Int32();
            else if (f == 3) limit = r.Int32();
            else r.Skip();
        }
        return new LeaderboardRequest(token, chapter, limit);
    }

    public void Write(ProtoWriter w) => w.String(1, Token).Int(2, Chapter).Int(3, Limit);
}
