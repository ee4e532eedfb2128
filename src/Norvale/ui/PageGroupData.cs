using Engine.Core;
using Engine.UI;

/// <summary>One tab of a <see cref="PageView"/>: its button and the content it shows.</summary>
public sealed class PageGroupData
{
    public Button? btn;
    public SceneObject? page;
}
