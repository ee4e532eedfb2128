namespace Engine.Input;

/// <summary>Where input comes from: the window, or a script that tests and headless runs drive.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's state into <paramref name="frame"/> (held buttons and keys carry over).</summary>
    void Poll(InputFrame frame);
}
