namespace Norvale;

/// <summary>The registry of SDK adapters the scripts talk to.</summary>
public class SDKManager : Manager
{
}
