namespace Engine.UI.Layout;

/// <summary>A layout controller that drives its own object's rect (a content-size fitter, a size limiter).</summary>
public interface ILayoutSelfController : ILayoutController { }
