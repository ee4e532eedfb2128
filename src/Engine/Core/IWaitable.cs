namespace Engine.Core;

/// <summary>Anything a routine can wait on: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
