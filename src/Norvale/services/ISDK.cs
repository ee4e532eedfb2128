namespace Norvale;

/// <summary>One SDK adapter in the <see cref="SDKManager"/>'s registry, which hands it named events.</summary>
public interface ISDK
{
    /// <summary>The adapter's registry name ("GameCenter", "Firebase", …).</summary>
    string ToName();
    void Init(SDKManager host);
    void Start();
    void Call(string @event, object?[] arg);
    void Back(object?[] arg);
    void OnApplicationPause(bool pause);
    void Close();
}
