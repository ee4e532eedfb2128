using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Norvale.GameServer;

/// <summary>
/// The session tokens this server handed out at login. A token is 32 random bytes (Base64url), names one
/// player, and lives as long as the server process or until the same device logs in again; a client that
/// reconnects (to this server or another one on the same database) logs in again and gets a new token.
/// </summary>
public sealed class SessionTokens
{
    private readonly ConcurrentDictionary<string, long> _players = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, string> _byPlayer = new();

    public int Count => _players.Count;

    public string Issue(long playerId)
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        _players[token] = playerId;
        if (_byPlayer.TryGetValue(playerId, out var old)) _players.TryRemove(old, out _);
        _byPlayer[playerId] = token;
        return token;
    }

    /// <summary>The live token of a player, else null (for an operator's tools and tests; never logged).</summary>
    public string? TokenOf(long playerId) => _byPlayer.TryGetValue(playerId, out var token) ? token : null;

    /// <summary>The player of a valid token, else null.</summary>
    public long? Check(string token) => token.Length > 0 && _players.TryGetValue(token, out long player) ? player : null;

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
