using Engine.Core;

namespace Game.Map;

/// <summary>
/// A level piece that only carries data for the map scripts: it switches itself off when it is created so
/// that it never runs a frame of its own.
/// </summary>
public abstract class DataOnlyPiece : Component
{
    protected override void Awake() => Enabled = false;
}
