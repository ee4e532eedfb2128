namespace Engine.UI.Layout;

/// <summary>
/// A component that tells layout groups how big it wants to be. Sizes below 0 mean "no opinion";
/// flexible sizes share out leftover space in proportion.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority's opinions win.</summary>
    int LayoutPriority { get; }

    /// <summary>Called before the widths are read, children first.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called before the heights are read (after widths are set), children first.</summary>
    void CalculateLayoutInputVertical();
}
