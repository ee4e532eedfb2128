using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Records which rect properties a component drives, so others can ask <see cref="RectTransform.DrivenBy"/>
/// and <see cref="RectTransform.DrivenProperties"/> who owns a rect's size. <see cref="Clear"/> releases them.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<RectTransform>? _driven;

    public void Add(Component driver, RectTransform rect, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(rect);
        (_driven ??= new()).Add(rect);
        rect.DrivenBy = driver;
        rect.DrivenProperties |= properties;
    }

    public void Clear()
    {
        if (_driven is null) return;
        foreach (var rect in _driven)
        {
            if (rect.IsDestroyed) continue;
            rect.DrivenBy = null;
            rect.DrivenProperties = DrivenTransformProperties.None;
        }
        _driven.Clear();
    }
}
