using Engine.Core;

namespace Tools;

/// <summary>One object that reaches its active state <see cref="Status"/> after <see cref="cd"/> seconds.</summary>
[Serializable]
public class WaitVisibilityItem
{
    public SceneObject? obj;
    public bool Status;
    public float cd;
    public bool isDone;
    public float internalTimer;

    public void OnUpdate(float dt)
    {
        if (isDone) return;
        internalTimer += dt;
        if (internalTimer >= cd) SetDone();
    }

    public void SetDone()
    {
        isDone = true;
        obj?.SetActive(Status);
    }

    public void Reset()
    {
        isDone = false;
        obj?.SetActive(!Status);
        internalTimer = 0;
    }
}
