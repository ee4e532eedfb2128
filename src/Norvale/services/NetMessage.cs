namespace Norvale;

/// <summary>One message of the game server: an id (16 bits travel on the wire) and its binary body.</summary>
public class NetMessage
{
    public uint id;
    public byte[] body;

    public NetMessage() : this(0, []) { }
    public NetMessage(uint id) : this(id, []) { }

    public NetMessage(uint id, byte[] body)
    {
        this.id = id;
        this.body = body ?? [];
    }
}
