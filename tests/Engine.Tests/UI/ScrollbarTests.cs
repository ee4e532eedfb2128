using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A scroll view's bar through the real pointer: it follows the content and moves it.</summary>
[Collection(WorldCollection.Name)]
public sealed class ScrollbarTests : IDisposable
{
    private readonly UiScene _s = new();
    private readonly ScrollRect _scroll;
    private readonly Scrollbar _bar;
    private readonly RectTransform _handle;

    // A 400 × 400 view of a 4000-high list, and beside it a 40 × 400 bar whose handle is a tenth of it.
    public ScrollbarTests()
    {
        _scroll = DefaultControls.CreateScrollView(_s.Root);
        UiScene.Place(_scroll.RectTransform, new Vector2(540, 960), new Vector2(400, 400));
        _scroll.Horizontal = false;
        _scroll.Content!.SizeDelta = new Vector2(0, 4000);
        var barRect = DefaultControls.CreateUiObject("bar", _s.Root);
        UiScene.Place(barRect, new Vector2(780, 960), new Vector2(40, 400));
        barRect.SceneObject.AddComponent<Image>();
        _bar = barRect.SceneObject.AddComponent<Scrollbar>();
        _handle = DefaultControls.CreateUiObject("handle", barRect.Transform);
        _handle.OffsetMin = _handle.OffsetMax = Vector2.Zero;
        _handle.SceneObject.AddComponent<Image>();
        _bar.HandleRect = _handle;
        _scroll.VerticalScrollbar = _bar;
        _s.Frames(2);
    }

    public void Dispose() => _s.Dispose();

    private float HandleCentreY()
    {
        var c = _handle.GetWorldCorners();
        return (c[0].Y + c[2].Y) / 2;
    }

    [Fact]
    public void The_bar_shows_the_visible_share_and_follows_the_wheel()
    {
        Assert.Equal(0.1f, _bar.Size, 3);
        Assert.Equal(1f, _bar.Value, 3);                       // the list starts at its top
        Assert.Equal(960 + 200 - 20, HandleCentreY(), 0);       // so the handle sits at the bar's top

        _s.Input.MoveMouse(new Vector2(540, 960));
        _s.Frame();
        _s.Input.Scroll(new Vector2(0, -5));                    // the wheel turned down: the list moves up
        _s.Frames(2);
        float expected = 1 - 5 * _scroll.ScrollSensitivity / 3600f;
        Assert.Equal(expected, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(expected, _bar.Value, 3);
        Assert.True(HandleCentreY() < 960 + 180, "the handle did not move down with the list");
    }

    [Fact]
    public void Dragging_the_handle_to_the_bottom_of_the_bar_shows_the_end_of_the_list()
    {
        _s.Drag(new Vector2(780, HandleCentreY()), new Vector2(780, 760 - 50));
        _s.Frames(2);
        Assert.Equal(0f, _bar.Value, 3);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(760 + 20, HandleCentreY(), 0);

        // A press on the bar half-way centres the handle there, and the list follows.
        _s.Click(new Vector2(780, 960));
        Assert.Equal(0.5f, _bar.Value, 2);
        Assert.Equal(0.5f, _scroll.VerticalNormalizedPosition, 2);
    }
}
