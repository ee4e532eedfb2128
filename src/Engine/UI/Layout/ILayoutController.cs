namespace Engine.UI.Layout;

/// <summary>A component that sets rect sizes during a layout rebuild: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
