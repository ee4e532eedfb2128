namespace Norvale.GameServer.Protocol;

/// <summary>LoginReply (token, profile) and ProfileReply (profile) share this shape; the token is "" in the latter.</summary>
public sealed record LoginReply(string Token, Profile Profile)
{
    public void Write(ProtoWriter w, ProtoWriter scratch)
    {
        scratch.Reset();
        Profile.Write(scratch);
        w.String(1, Token).Message(2, scratch);
    }

    /// <summary>Writes the ProfileReply form: the profile as field 1.</summary>
    public void WriteProfileOnly(ProtoWriter w, ProtoWriter scratch)
    {
        scratch.Reset();
        Profile.Write(scratch);
        w.Message(1, scratch);
    }

    public static LoginReply Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string token = "";
        Profile profile = new(0, "", "", 0, 0, 0);
        for (int f; (f = r.Next()) != 0;)
        {
            if (f == 1) token = r.String();
            else if (f == 2) profile = Profile.Read(r.Bytes());
            else r.Skip();
        }
        return new LoginReply(token, profile);
    }
}
