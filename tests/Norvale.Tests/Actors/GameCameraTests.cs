/*
 * Checks GameCamera, which fits its view to the ground, follows a target and shakes, and
 * CameraPostEffect, which fades a colour over the picture. The camera measures the ground when it
 * is added, so the scene is built first and the view size can be read without a step. Everything
 * else happens in World.Step, where the clock's FixedStep sets the frame time even though the
 * tests pass 0.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Camera;
using RenderCamera = Engine.Rendering.Camera;

namespace Norvale.Tests.Actors;

[Collection(WorldCollection.Name)]
public sealed class GameCameraTests
{
    public GameCameraTests()
    {
        _ = new World();
        World.Current.Clock.FixedStep = 1 / 60f;
        Screen.SetSize(1080, 1920);
    }

    /// <summary>
    /// A width of 0 or less builds no ground. The ground is centred on x = 2, so a camera that
    /// centres on it can be told from one left at the origin.
    /// </summary>
    private static GameCamera Camera(float groundHalfWidth, float scaleEx = 1f)
    {
        if (groundHalfWidth > 0)
        {
            var ground = new SceneObject("ground") { Tag = "Ground" };
            ground.Transform.Position = new Vector3(2, 0, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(groundHalfWidth * 2, 0.1f, 20);
        }
        var obj = new SceneObject("camera");
        obj.AddComponent<RenderCamera>();
        // scaleEx is set before the component is added, since the view is fitted at that moment.
        var game = new GameCamera { scaleEx = scaleEx };
        obj.AddComponent(game);
        return game;
    }

    /// <summary>
    /// The height is the half width times 1920/1080. Half width 5 is cut to 3.84, giving about
    /// 6.83, and x stays free; 3 gives 5.33 and locks x. 3.8405 is slightly over 3.84 but still
    /// locks.
    /// </summary>
    [Theory]
    [InlineData(5f, 3.84f * 1920 / 1080, false)]
    [InlineData(3f, 3f * 1920 / 1080, true)]
    [InlineData(3.8405f, 3.84f * 1920 / 1080, true)]
    public void The_view_fits_the_ground_width(float halfWidth, float expectedSize, bool locked)
    {
        var cam = Camera(halfWidth);
        Assert.Equal(expectedSize, cam.GetComponent<RenderCamera>()!.OrthographicSize, 3);
        Assert.Equal(locked, cam.LockX);
        Assert.Equal(2f, cam.Transform.Position.X, 4);
        // The screen size is static and outlives the test, so it is set again for those that
        // follow.
        Screen.SetSize(540, 960);
    }

    [Fact]
    public void Without_ground_the_size_is_left_alone_and_the_follow_damps_by_frame_time()
    {
        var cam = Camera(0);
        Assert.Equal(5f, cam.GetComponent<RenderCamera>()!.OrthographicSize);
        var player = new SceneObject("player") { Tag = "Player" };
        cam.Target = player.Transform;
        cam.Transform.Position = Vector3.Zero;
        player.Transform.Position = new Vector3(12, 0, 0);
        // The camera stays this far behind its target, along its own line of sight.
        var offset = -cam.Transform.Forward * cam.distance;

        World.Current.Step(0);
        var desired = player.Transform.Position + offset;
        // dampSpeed 5 at 60 fps: a twelfth of the gap per frame, applied after the frame's updates.
        var once = desired / 12f;
        Assert.True(Vector3.Distance(once, cam.Transform.Position) < 1e-3f, $"{cam.Transform.Position} vs {once}");

        // 5 times 0.25 is 1.25, more than the whole gap, so the step must stop at the goal and not
        // overshoot.
        World.Current.Clock.FixedStep = 0.25f; // a long frame jumps to the goal
        World.Current.Step(0);
        Assert.True(Vector3.Distance(desired, cam.Transform.Position) < 1e-3f);
        Screen.SetSize(540, 960);
    }

    [Fact]
    public void A_shake_holds_the_camera_until_the_newest_one_ends()
    {
        var cam = Camera(5);
        // Without damping the camera reaches its goal in one frame, so positions can be compared
        // directly.
        cam.IsLerp = false;
        var player = new SceneObject("player") { Tag = "Player" };
        cam.Target = player.Transform;
        World.Current.Step(0);
        var resting = cam.Transform.Position;
        cam.Vibrate(CameraVibrationLevel.LIGHT);
        for (int i = 0; i < 3; i++) World.Current.Step(0);
        // The hard shake starts 3 frames into the light one. It must still hold the camera 5
        // frames later and be over after 15, a quarter of a second.
        cam.Vibrate(CameraVibrationLevel.HARD);
        player.Transform.Position = new Vector3(0, 0, 3); // the follow target moves during the shake
        var moved = player.Transform.Position - cam.Transform.Forward * cam.distance;
        for (int i = 0; i < 5; i++) World.Current.Step(0);
        Assert.True(Vector3.Distance(moved, cam.Transform.Position) > 1f, "still shaking: not following yet");
        for (int i = 0; i < 10; i++) World.Current.Step(0);
        // The player moves only along z, so x is expected back where it rested.
        Assert.True(Vector3.Distance(new Vector3(resting.X, moved.Y, moved.Z), cam.Transform.Position) < 1e-3f, $"following again: {cam.Transform.Position}");
        Screen.SetSize(540, 960);
    }
}

[Collection(WorldCollection.Name)]
public sealed class CameraPostEffectTests
{
    [Fact]
    public void Fading_back_to_zero_reaches_exactly_zero()
    {
        _ = new World();
        World.Current.Clock.FixedStep = 1 / 60f;
        var effect = new SceneObject("cam").AddComponent<CameraPostEffect>();
        Assert.Equal("Hidden/Camera Color", effect.ColorMask!.Shader.Name);
        effect.Fade(Engine.Math.Color.Red, 0.6f, 0.2f);
        // A fade of 0.2 seconds takes 12 frames at 60 per second; 20 leave a margin.
        for (int i = 0; i < 20; i++) World.Current.Step(0);
        Assert.Equal(0.6f, effect.ColorIntensity, 4);
        Assert.Equal(Engine.Math.Color.Red, effect.TargetColor);
        effect.Fade(Engine.Math.Color.Red, 0f, 0.2f);
        for (int i = 0; i < 20; i++) World.Current.Step(0);
        // Compared without a tolerance, unlike the 0.6 above: a tiny remainder would fail.
        Assert.Equal(0f, effect.ColorIntensity);
    }
}
