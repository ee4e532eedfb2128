/*
 * Tests attack telegraphs, the ground markings that show an area and fill up. SetProgress gives a
 * marking its size and SetOffset its fill, and warningType selects which data object of the
 * component they act on, so the tests set the type and that object's parts first. Rush and
 * animation line data are also tested directly through SetDistance. A memory log sink catches the
 * errors that unknown types and non-finite fills produce.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Effect.Warning;

namespace Norvale.Tests.Effects;

[Collection(WorldCollection.Name)]
public sealed class WarningEffectTests : IDisposable
{
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The sink joins a log shared by the whole process, so Dispose has to take it out again or it
    /// would go on collecting lines from other tests.
    /// </summary>
    public WarningEffectTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _world.Shutdown();
    }

    private static SpriteRenderer Sprite(Vector2 size)
    {
        var r = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        r.Size = size;
        return r;
    }

    private static Transform Node() => new SceneObject("node").Transform;

    /// <summary>
    /// The inner scale is size times the fill clamped to 0..1: 3 * 0.5 = 1.5, a fill of 2 stops at
    /// 3, and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f, 1.5f)]
    [InlineData(3f, 2f, 3f)]
    [InlineData(3f, -1f, 0f)]
    public void A_full_circle_grows_its_inner_circle_with_the_clamped_fill(float size, float fill, float inner)
    {
        var warning = new SceneObject("warn").AddComponent<WarningEffect>();
        warning.warningType = WarningType.FullCircle;
        warning._warningFullCircle.outerCircle = Node();
        warning._warningFullCircle.innerCircle = Node();
        warning.SetProgress(size, 0);
        // Setting the size also empties the fill; the inner circle stays at zero until SetOffset
        // is called.
        Assert.Equal(Vector3.Zero, warning._warningFullCircle.innerCircle.LocalScale);
        warning.SetOffset(fill);
        Assert.Equal(new Vector3(size), warning._warningFullCircle.outerCircle.LocalScale);
        Assert.Equal(new Vector3(inner), warning._warningFullCircle.innerCircle!.LocalScale);
    }

    /// <summary>
    /// The fillable length is 5 - 0.2 - 0.3 = 4.5. A fill of 0.5 makes the outer sprite 2.25 high
    /// and puts the indicator at 0.2 + 2.25 = 2.45; a fill of 3 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f, 4.7f)]
    [InlineData(0.5f, 2.25f, 2.45f)]
    [InlineData(0f, 0f, 0.2f)]
    [InlineData(3f, 4.5f, 4.7f)]
    public void A_full_line_fills_between_its_margins(float fill, float outerHeight, float indicatorZ)
    {
        var warning = new SceneObject("warn").AddComponent<WarningEffect>();
        warning.warningType = WarningType.FullLine;
        var line = warning._warningFullLine;
        line._frame = Sprite(new Vector2(1, 1));
        line._inner = Sprite(new Vector2(1, 1));
        line._outer = Sprite(new Vector2(1, 1));
        line._indicatorLine = Node();
        line._indicatorWidth = 0.5f;
        line._margin = new Vector2(0.2f, 0.3f);
        line._marginLR = new Vector2(0.25f, 0.25f);
        warning.SetProgress(5, 1);
        Assert.Equal(new Vector2(1, 5), line._frame.Size);
        // Width 1 less 0.25 on each side gives 0.5.
        Assert.Equal(new Vector2(0.5f, 4.5f), line._inner.Size);
        Assert.Equal((0.2f, 0f), (line._inner.Transform.LocalPosition.Y, line._outer.Size.Y));
        // The line's width of 1 divided by the indicator's own width of 0.5.
        Assert.Equal(2f, line._indicatorLine.LocalScale.X);
        warning.SetOffset(fill);
        Assert.Equal(outerHeight, line._outer.Size.Y, 5);
        Assert.Equal(0.5f, line._outer.Size.X, 5);
        Assert.Equal(0.2f, line._outer.Transform.LocalPosition.Y, 5);
        // The indicator moves along its local Z, while the sprites are placed and sized along Y.
        Assert.Equal(indicatorZ, line._indicatorLine.LocalPosition.Z, 5);
    }

    [Fact]
    public void Rush_lines_and_circles_size_themselves_and_ignore_fills()
    {
        var rush = new WarningRushData
        {
            frameRender = Sprite(new Vector2(2, 1)), arrowSprite = Sprite(new Vector2(1, 1)), arrowMask = Node(),
            arrowOffset = new Vector2(0.5f, 1f), arrowMaskSpriteSize = new Vector2(64, 200),
        };
        rush.arrowSprite.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        // The width of 99 is ignored: the frame keeps its own 2.
        rush.SetDistance(6, 99);
        Assert.Equal(new Vector2(2, 6), rush.frameRender.Size);
        // The 1.5 is the sum of the two arrowOffset values. Dividing by the sprite's own scale of
        // 0.5 makes the arrow cover 4.5 once scaled.
        Assert.Equal(new Vector2(1, 9), rush.arrowSprite.Size);               // (6 - 1.5) / 0.5
        Assert.Equal(new Vector3(1, 4.5f, 1), rush.arrowMask.LocalScale);     // 4.5 * 100 / 200 / 0.5

        var line = new WarningAnimationLineData { _spriteRenderer = Sprite(new Vector2(0.7f, 1)) };
        // A width of 0 keeps the sprite's own 0.7; the positive width further down replaces it.
        line.SetDistance(4, 0);
        Assert.Equal(new Vector2(0.7f, 4), line._spriteRenderer.Size);
        line.SetDistance(4, 2);
        Assert.Equal(new Vector2(2, 4), line._spriteRenderer.Size);

        var warning = new SceneObject("warn").AddComponent<WarningEffect>();
        warning.warningType = WarningType.Circle;
        warning._warningCircle.sizeRoot = Node();
        warning.SetProgress(2.5f, 0);
        // A plain circle has no fill, so its scale stays at the 2.5 set before.
        warning.SetOffset(0.5f);
        Assert.Equal(new Vector3(2.5f), warning._warningCircle.sizeRoot.LocalScale);

        // A value outside the enum is logged as an error and does not throw.
        warning.warningType = (WarningType)7;
        warning.SetProgress(1, 1);
        Assert.True(_log.Contains("没有实现此类型:7", LogLevel.Error));
    }

    /// <summary>
    /// The fourth type, Rush, gets no parts below, so its case also shows that filling one touches
    /// none of them.
    /// </summary>
    [Theory]
    [InlineData(WarningType.FullCircle, 0.5f, null)]
    [InlineData(WarningType.FullLine, 0.25f, null)]
    [InlineData(WarningType.Circle, 0.5f, null)]
    [InlineData(WarningType.Rush, 1f, null)]
    [InlineData(WarningType.FullCircle, float.NaN, "fill NaN is not a finite number")]
    [InlineData(WarningType.FullLine, float.PositiveInfinity, "is not a finite number")]
    [InlineData((WarningType)7, 0.5f, "没有实现此类型:7")]
    public void Filling_a_telegraph_every_frame_logs_only_faults(WarningType type, float fill, string? error)
    {
        var warning = new SceneObject("warn").AddComponent<WarningEffect>();
        warning.warningType = type;
        warning._warningFullCircle.innerCircle = Node();
        warning._warningFullLine._outer = Sprite(new Vector2(1, 1));
        warning._warningCircle.sizeRoot = Node();
        // Drops whatever the set-up logged, so the counts below belong to SetOffset alone.
        _log.Clear();
        for (int frame = 0; frame < 30; frame++) warning.SetOffset(fill);
        if (error is null)
        {
            Assert.Empty(_log.Lines);
        }
        else
        {
            // One error for each of the 30 calls: a repeated fault is not reported just once.
            Assert.Equal(30, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains(error)));
            // A NaN that got through the clamp would end up in the scale, so both parts are
            // checked whatever the type.
            Assert.True(float.IsFinite(warning._warningFullCircle.innerCircle.LocalScale.X)); // a bad fill changes nothing
            Assert.True(float.IsFinite(warning._warningFullLine._outer.Size.Y));
        }
    }
}
