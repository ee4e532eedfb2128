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

    protected override void Awake()
    {
        if (scrollPage != null) scrollPage.OnPageChanged += OnPageChanged;
    }

    protected override void OnDestroy()
    {
        if (scrollPage != null) scrollPage.OnPageChanged -= OnPageChanged;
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
