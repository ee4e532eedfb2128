namespace Norvale.App;

/// <summary>Parsing shared by the commands that name a game server.</summary>
public static class PlayCommandParse
{
    /// <summary>"HOST:PORT" split, or null when it is not one (a port 1..65535 after the last colon).</summary>
    public static (string Host, int Port)? HostPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return null;
        string host = text[..colon].Trim('[', ']');
        if (!int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out int port) || port is < 1 or > 65535) return null;
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c == '/')) return null;
        return (host, port);
    }
}
