using System.Numerics;
using Engine.Core;

/// <summary>Pins its object's world height to <see cref="y"/>, once or every frame.</summary>
public class PositionYKeeper : Component
{
    public float y = 0.1f;
    public bool syncAllways;

    protected override void Start() => Sync();

    protected override void Update()
    {
        if (syncAllways) Sync();
    }

    public void Sync()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }
}
