namespace Norvale;

/// <summary>Owns the TCP client and hands received messages to the scripts on the main thread.</summary>
public class NetworkManager : Manager
{
}
