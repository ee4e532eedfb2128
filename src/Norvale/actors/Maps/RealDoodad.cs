using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Norvale;

namespace Game.Map;

/// <summary>A decoration piece; it shows the mainland-China picture where there is one and the device is there.</summary>
public class RealDoodad : Component
{
    public Sprite? Top;
    public Sprite? Top_zh_cn;
    public Vector3 Offset;
    public Vector3 Scale = Vector3.One;
    public string Material = "";

    protected override void Awake()
    {
        var children = Transform.Children;
        if (children.Count == 0) return;
        var renderer = children[0].SceneObject.GetComponent<SpriteRenderer>();
        if (renderer is null) return;
        renderer.Sprite = Top_zh_cn is not null && Util.IsChinaMainland() ? Top_zh_cn : Top;
    }
}
