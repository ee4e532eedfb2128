/*
 * Encodes and decodes the answer to a submitted result. False, 0 and empty strings aren't written,
 * so a refusal without a rank is sent as just its id and reason, and Read's starting values fill
 * in the rest. Field numbers must stay the same in both methods.
 */
namespace Norvale.GameServer.Protocol;

public sealed record SubmitReply(string ResultId, bool Accepted, string Reason, int Rank, bool Duplicate)
{
    public void Write(ProtoWriter w) =>
        w.String(1, ResultId).Bool(2, Accepted).String(3, Reason).Int(4, Rank).Bool(5, Duplicate);

    public static SubmitReply Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string id = "", reason = "";
        bool accepted = false, duplicate = false;
        int rank = 0;
        for (int f; (f = r.Next()) != 0;)
        {
            switch (f)
            {
                case 1: id = r.String(); break;
                case 2: accepted = r.Bool(); break;
                case 3: reason = r.String(); break;
                case 4: rank = r.Int32(); break;
                case 5: duplicate = r.Bool(); break;
                default: r.Skip(); break;
            }
        }
        return new SubmitReply(id, accepted, reason, rank, duplicate);
    }
}
