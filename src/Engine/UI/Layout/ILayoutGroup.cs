namespace Engine.UI.Layout;

/// <summary>A layout controller that drives its children's rects (rebuilds start from the outermost one).</summary>
public interface ILayoutGroup : ILayoutController { }
