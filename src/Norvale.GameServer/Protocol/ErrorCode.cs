namespace Norvale.GameServer.Protocol;

/// <summary>The codes of <see cref="ErrorReply"/>.</summary>
public static class ErrorCode
{
    /// <summary>The frame itself is malformed (length, id or Base64).</summary>
    public const int BadFrame = 1;
    /// <summary>The request carries no valid session token.</summary>
    public const int NotLoggedIn = 2;
    /// <summary>The payload is not a valid message of its id.</summary>
    public const int BadMessage = 3;
    /// <summary>No request has this id.</summary>
    public const int UnknownMessage = 4;
    /// <summary>The server could not reach its storage.</summary>
    public const int StorageFailed = 5;
    /// <summary>The client sends faster than the server serves it.</summary>
    public const int TooManyRequests = 6;
}
