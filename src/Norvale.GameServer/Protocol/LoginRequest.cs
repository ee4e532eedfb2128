/*
 * Decodes and encodes a login; trimming and length checks are left to GameServer.LoginAsync.
 */
namespace Norvale.GameServer.Protocol;

public sealed record LoginRequest(string DeviceId, string Name)
{
    public static LoginRequest Read(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        string device = "", name = "";
        // An absent device id stays empty, which LoginAsync refuses; an absent name is allowed.
        for (int f; (f = r.Next()) != 0;)
        {
            if (f == 1) device = r.String();
            else if (f == 2) name = r.String();
            else r.Skip();
        }
        return new LoginRequest(device, name);
    }

    public void Write(ProtoWriter w) => w.String(1, DeviceId).String(2, Name);
}
