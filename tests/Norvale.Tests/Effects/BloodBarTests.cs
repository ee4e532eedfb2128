/*
 * Tests a health bar whose main fill jumps to the current value while a shadow fill trails behind.
 * Bar builds the component with its images and text, and Owner supplies hit points and a transform
 * that a test can change or destroy. One test calls UpdateBlood directly with its own time step;
 * the others bind an owner or leave the bar alone and let the world's steps drive it. The world is
 * created before any scene object and shut down after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.UI;

namespace Norvale.Tests.Effects;

public sealed class BloodBarTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// With a fixed step set, Step(0f) still advances the clock, by 0.25 s a call.
    /// </summary>
    public BloodBarTests() => _world.Clock.FixedStep = 0.25f;

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// Keeps handing out the same transform after its object is destroyed, so the bar has to notice
    /// a dead transform and not just a null one.
    /// </summary>
    private sealed class Owner(Transform body) : IBloodBarOwner
    {
        public float hp { get; set; } = 100;
        public float hpMax { get; set; } = 100;
        public Transform? transform => body;
    }

    /// <summary>
    /// The object stays inactive until each field is set, so the component first becomes active
    /// with its images, text and settings in place. Both fills start at 1, the value the expected
    /// shadows are worked out from.
    /// </summary>
    private static BloodBarBase Bar(LerpMethod method, bool showText = true)
    {
        var bar = new SceneObject("bar");
        bar.SetActive(false);
        var c = bar.AddComponent<BloodBarBase>();
        c.image_bloodbar = new SceneObject("fill").AddComponent<Image>();
        c.image_bloodshadow = new SceneObject("shadow").AddComponent<Image>();
        c.image_bloodbar.FillAmount = c.image_bloodshadow.FillAmount = 1;
        c.text_text = new SceneObject("text").AddComponent<Text>();
        c.shadowDamping = 0.5f;
        c.lerpMethod = method;
        c.isShowText = showText;
        c.bindOffset = new Vector3(0, 1, 0);
        c.height = 0.5f;
        bar.SetActive(true);
        return c;
    }

    /// <summary>
    /// The text shows the raw hit points even where the fill is clamped: 150 of 100 fills the bar
    /// to 1 but reads "150", and 12.5 of 0 reads "12.5" on an empty bar.
    /// </summary>
    [Theory]
    [InlineData(LerpMethod.MoveTowards, 0f, 100f, 0f, 0.875f)]   // by 0.5/s over 0.25 s
    [InlineData(LerpMethod.Lerp, 0f, 100f, 0f, 0.875f)]          // 1 + (0 - 1) * 0.125
    [InlineData(LerpMethod.MoveTowards, 150f, 100f, 1f, 1f)]
    [InlineData(LerpMethod.MoveTowards, 95f, 100f, 0.95f, 0.95f)] // within one step: reached
    [InlineData(LerpMethod.MoveTowards, 12.5f, 0f, 0f, 0.875f)]  // no maximum reads as empty
    public void The_bar_jumps_and_its_shadow_follows(LerpMethod method, float hp, float max, float fill, float shadow)
    {
        var bar = Bar(method);
        bar.UpdateBlood(hp, max, 0.25f);
        Assert.Equal(fill, bar.image_bloodbar!.FillAmount, 5);
        Assert.Equal(shadow, bar.image_bloodshadow!.FillAmount, 5);
        Assert.Equal(hp.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.text_text!.text);
    }

    // Every enemy's bar updates every frame; its number is only written again when the hit points change.
    [Fact]
    public void A_bar_whose_hit_points_stay_the_same_makes_no_garbage_and_a_changed_number_is_shown()
    {
        var body = new SceneObject("enemy");
        // Formatting this number creates a string, so a bar that rewrote its text each frame would
        // show up in the allocation count.
        var owner = new Owner(body.Transform) { hp = 1e9f, hpMax = 1e9f };
        var bar = Bar(LerpMethod.MoveTowards);
        bar.BindOwner(owner);
        // The first steps may allocate while things are set up and the text is first written, so
        // they run before the baseline is taken.
        for (int i = 0; i < 3; i++) _world.Step(0f);
        // Counts this thread alone, which keeps tests running in parallel out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _world.Step(0f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1E+09", bar.text_text!.text);

        owner.hp = 75;
        _world.Step(0f);
        Assert.Equal("75", bar.text_text.text);
        bar.text_text.text = "something else";   // another writer: the bar's number comes back
        _world.Step(0f);
        Assert.Equal("75", bar.text_text.text);
    }

    [Fact]
    public void The_bar_follows_its_owner_and_stays_put_once_the_owner_is_gone()
    {
        var body = new SceneObject("enemy");
        body.Transform.Position = new Vector3(2, 0, 3);
        var owner = new Owner(body.Transform) { hp = 50 };
        var bar = Bar(LerpMethod.MoveTowards, showText: false);
        bar.BindOwner(owner);
        _world.Step(0f);
        // Hiding the text turns its object off, yet the number is still written to it, as the "50"
        // below shows.
        Assert.False(bar.text_text!.SceneObject.ActiveSelf);
        // The height of 0.5 goes into both Y and Z: 0 + 1 + 0.5 = 1.5 with the offset, and 3 + 0.5
        // = 3.5.
        Assert.Equal(new Vector3(2, 1.5f, 3.5f), bar.Transform.Position);
        Assert.Equal(0.5f, bar.image_bloodbar!.FillAmount);
        Assert.Equal("50", bar.text_text.text);

        EngineObject.DestroyImmediate(body);
        // Had the bar gone on reading its owner, the fill would drop to 0.1.
        owner.hp = 10;
        _world.Step(0f);
        Assert.Equal(new Vector3(2, 1.5f, 3.5f), bar.Transform.Position);
        Assert.Equal(0.5f, bar.image_bloodbar.FillAmount);

        var shown = Bar(LerpMethod.Lerp);
        // Switched off by hand on a bar that has no owner; the next step must turn it on again
        // because isShowText is set.
        shown.text_text!.SceneObject.SetActive(false);
        _world.Step(0f);
        Assert.True(shown.text_text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_a_screen_canvas_the_bar_stands_at_its_owners_point_as_the_main_camera_sees_it()
    {
        Screen.SetSize(540, 960);
        // The bar is given no camera, so it has to find this one through the tag.
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 10, -10);
        eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        var camera = eye.AddComponent<Engine.Rendering.Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        var canvas = new SceneObject("3DCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var body = new SceneObject("enemy");
        body.Transform.Position = new Vector3(1, 0, 2);
        var bar = Bar(LerpMethod.MoveTowards, showText: false);
        bar.Transform.SetParent(canvas.Transform, false);
        bar.BindOwner(new Owner(body.Transform));
        _world.Step(0f);   // the canvas takes the screen's size in its first layout
        _world.Step(0f);
        // The same world point as in the test above: the body's position plus the offset of 1 in Y
        // and the height of 0.5 in Y and Z.
        var seen = camera.WorldToScreenPoint(new Vector3(1, 1.5f, 2.5f));
        Assert.Equal(seen.X, bar.Transform.Position.X, 3);
        Assert.Equal(seen.Y, bar.Transform.Position.Y, 3);
        // Only the screen X and Y are taken over; the depth is dropped.
        Assert.Equal(0f, bar.Transform.Position.Z);
        Assert.InRange(seen.X, 271f, 539f);   // right of the centre, on the screen
    }
}
