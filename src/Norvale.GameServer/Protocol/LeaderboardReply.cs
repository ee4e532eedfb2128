/*
 * Encodes and decodes a chapter's leaderboard, with field 2 repeated once per entry.
 */
namespace Norvale.GameServer.Protocol;

public sealed record LeaderboardReply(int Chapter, IReadOnlyList<LeaderboardEntry> Entries)
{
    public void Write(ProtoWriter w, ProtoWriter scratch)
    {
        w.Int(1, Chapter);
        foreach (var e in Entries)
        {
            // Without the reset, each entry would also carry the bytes of those before it.
            scratch.Reset();
            e.Write(scratch);
            w.Message(2, scratch);
        }
    }

    public static LeaderboardReply Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        int chapter = 0;
        var entries = new List<LeaderboardEntry>();
        for (int f; (f = r.Next()) != 0;)
        {
            // Each field 2 appends an entry, so wire order becomes list order.
            if (f == 1) chapter = r.Int32();
            else if (f == 2) entries.Add(LeaderboardEntry.Read(r.Bytes()));
            else r.Skip();
        }
        return new LeaderboardReply(chapter, entries);
    }
}
