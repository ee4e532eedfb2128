/*
 * Each constant is the number that tells the receiver of a frame which message its payload holds,
 * so both ends must share the value and no id can be renumbered alone.
 */
namespace Norvale.GameServer.Protocol;

/// <summary>The frame ids of the messages in game/online/online.proto.</summary>
public static class MessageId
{
    public const int LoginRequest = 1;
    public const int LoginReply = 2;
    public const int ProfileRequest = 3;
    public const int ProfileReply = 4;
    public const int SubmitResult = 5;
    public const int SubmitReply = 6;
    public const int LeaderboardRequest = 7;
    public const int LeaderboardReply = 8;
    public const int PushMessage = 9;
    public const int ErrorReply = 10;
    public const int Ping = 11;
    public const int Pong = 12;
}
