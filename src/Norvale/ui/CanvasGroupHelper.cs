using Engine.Core;
using Engine.UI;

namespace Norvale;

/// <summary>Shows or hides a canvas group; a group authored not to block raycasts never blocks them.</summary>
public class CanvasGroupHelper : Component
{
    private CanvasGroup? _group;
    private bool _blocksRaycasts;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _blocksRaycasts = _group.BlocksRaycasts;
    }

    /// <summary>Whether the group is shown (alpha above 0.99).</summary>
    public bool Show
    {
        get => _group!.Alpha > 0.99f;
        set
        {
            _group!.Alpha = value ? 1f : 0f;
            _group.BlocksRaycasts = value && _blocksRaycasts;
        }
    }
}
