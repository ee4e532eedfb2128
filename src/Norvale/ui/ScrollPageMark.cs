using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.UI;

/// <summary>One marker toggle per page of a <see cref="ScrollPage"/>, the current page's switched on.</summary>
public class ScrollPageMark : Component
{
    public ScrollPage? scrollPage;
    public ToggleGroup? toggleGroup;
    public Toggle? togglePrefab;
    [Engine.Content.NotSerialized] public List<Toggle> toggleList = new();

    private ScrollPage? _subscribed;

    protected override void Awake() => Subscribe();

    // The scroll page reports only after its first frames, so a mark wired after creation still hears it.
    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnPageChanged -= OnPageChanged;
    }

    private void Subscribe()
    {
        if (_subscribed != null || scrollPage == null) return;
        _subscribed = scrollPage;
        scrollPage.OnPageChanged += OnPageChanged;
    }

    private void OnPageChanged(int count, int index)
    {
        while (toggleList.Count < count && togglePrefab != null && toggleGroup != null)
        {
            var marker = Objects.Instantiate(togglePrefab, toggleGroup.Transform);
            marker.SceneObject.SetActive(true);
            marker.Transform.LocalScale = Vector3.One;
            marker.Transform.LocalPosition = Vector3.Zero;
            toggleList.Add(marker);
        }
        while (toggleList.Count > count)
        {
            var last = toggleList[^1];
            toggleList.RemoveAt(toggleList.Count - 1);
            if (last != null) EngineObject.Destroy(last.SceneObject);
        }
        if (index >= 0 && index < toggleList.Count) toggleList[index].IsOn = true;
    }
}
