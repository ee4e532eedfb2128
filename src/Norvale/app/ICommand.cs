namespace Norvale;

/// <summary>Handles one message; a fresh instance runs for every message it is registered for.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
