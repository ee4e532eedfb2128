namespace Norvale;

/// <summary>The body of loading-view messages: a status text and a progress 0..1.</summary>
public class LoadingMessage
{
    public string message;
    public float value;

    public LoadingMessage(string message, float value)
    {
        this.message = message;
        this.value = value;
    }
}
