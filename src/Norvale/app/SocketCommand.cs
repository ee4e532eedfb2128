namespace Norvale;

/// <summary>Hands one received network message, (id, message), to the scripts' "NetTcp.OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var data = message.Body;
        if (data is null) return;
        var (id, netMessage) = (KeyValuePair<int, NetMessage>)data;
        Util.CallMethod("NetTcp", "OnSocket", id, netMessage);
    }
}
