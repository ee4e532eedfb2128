namespace Norvale;

/// <summary>The event codes the scripts' "NetTcp.OnSocket" receives with each network message.</summary>
public static class Protocal
{
    /// <summary>The connection is open (an empty message).</summary>
    public const int Connect = 101;

    /// <summary>The connection ended on an error (an empty message).</summary>
    public const int Exception = 102;

    /// <summary>The server closed the connection or could not be reached (an empty message).</summary>
    public const int Disconnect = 103;

    /// <summary>A message arrived from the server.</summary>
    public const int Message = 104;

    /// <summary>A message could not be sent (its id and unencoded payload).</summary>
    public const int MessageFailed = 105;
}
