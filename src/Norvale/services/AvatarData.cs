using Engine.Rendering;

namespace Norvale;

/// <summary>One picture of the avatar cache: when it was last used (engine time, seconds) and its sprite.</summary>
public class AvatarData
{
    public float time;
    public Sprite? sprite;

    public AvatarData(float time, Sprite? sprite)
    {
        this.time = time;
        this.sprite = sprite;
    }
}
