/*
 * Reads and writes a message whose one known field is the token, number 1; without that field the
 * token reads as empty instead of raising an error.
 */
namespace Norvale.GameServer.Protocol;

/// <summary>A request that carries only its session token (ProfileRequest).</summary>
public sealed record TokenRequest(string Token)
{
    public static TokenRequest Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string token = "";
        for (int f; (f = r.Next()) != 0;)
        {
            if (f == 1) token = r.String();
            else r.Skip();
        }
        return new TokenRequest(token);
    }

    public void Write(ProtoWriter w) => w.String(1, Token);
}
