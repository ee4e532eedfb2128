namespace Norvale;

/// <summary>Listens for message names that have no command.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
