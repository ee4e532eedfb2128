using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The one order in which canvases and the renderers under them are drawn (lower first):
/// <list type="number">
/// <item><see cref="Pass"/>: 0 for camera canvases, 1 for overlay canvases (an overlay covers the rest);</item>
/// <item><see cref="Layer"/>: the sorting layer's value (<see cref="Engine.Rendering.SortingLayer.GetLayerValueFromID"/>);</item>
/// <item><see cref="Order"/>: the sorting order within the layer;</item>
/// <item><see cref="Sequence"/>: the object's place in a depth-first walk of the scene, so at equal layer and
/// order a renderer inside a panel draws after (above) the panel that holds it.</item>
/// </list>
/// A renderer parented under a canvas reports its sorting layer and order through
/// <see cref="ISortedRenderer"/>; with a panel at order 100 and the next at 200, an effect at 100..199
/// draws above the first and below the second.
/// </summary>
public readonly record struct UiSortKey(int Pass, int Layer, int Order, int Sequence) : IComparable<UiSortKey>
{
    public int CompareTo(UiSortKey other)
    {
        int c = Pass.CompareTo(other.Pass);
        if (c != 0) return c;
        c = Layer.CompareTo(other.Layer);
        if (c != 0) return c;
        c = Order.CompareTo(other.Order);
        return c != 0 ? c : Sequence.CompareTo(other.Sequence);
    }
}
