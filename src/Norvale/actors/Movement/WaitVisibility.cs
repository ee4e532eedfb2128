using Engine.Core;

namespace Tools;

/// <summary>A timed list of objects to show or hide, restarted whenever this component is enabled.</summary>
public class WaitVisibility : Component
{
    public WaitVisibilityItem[] items = [];
    public bool isAllDone;

    protected override void OnEnable()
    {
        if (items.Length == 0)
        {
            isAllDone = true;
            return;
        }
        foreach (var item in items) item.Reset();
        isAllDone = false;
    }

    protected override void Update()
    {
        if (isAllDone) return;
        bool all = true;
        foreach (var item in items)
        {
            item.OnUpdate(Time.DeltaTime);
            all &= item.isDone;
        }
        isAllDone = all;
    }
}
