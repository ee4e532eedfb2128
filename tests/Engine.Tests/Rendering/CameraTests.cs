/*
 * Checks a camera's conversions between world, viewport and screen space, its box culling, its
 * layer mask and the lookup of the main camera. Each test gets its camera from Make, which starts
 * a fresh world and sets the shared screen size that the pixel results depend on. Points are
 * compared by distance through Near because the conversions work in floats. No window is opened,
 * so arithmetic and lookup are covered but not drawing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public class CameraTests
{
    /// <summary>
    /// The world comes first because the scene object is created without naming one. The default
    /// 540 × 960 screen has an aspect of 0.5625, so at size 5 the orthographic view reaches 5 units
    /// up and 2.81 sideways.
    /// </summary>
    private static Camera Make(bool ortho, Vector3 position, Vector3 euler, int w = 540, int h = 960)
    {
        new World();
        Screen.SetSize(w, h);
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true, 0, 10, -10, 45, 0, 0)]
    [InlineData(false, 0, 10, -10, 45, 0, 0)]
    [InlineData(false, 3, -2, 7, 10, 200, 30)]
    [InlineData(true, -5, 1, 2, 90, 0, 0)]
    public void ScreenAndWorldConversionsAreInverse(bool ortho, float x, float y, float z, float ex, float ey, float ez)
    {
        var cam = Make(ortho, new Vector3(x, y, z), new Vector3(ex, ey, ez));
        // Right and up are perpendicular to forward, so the depth stays 12 whatever the rotation.
        // The sideways and downward offsets differ, so a swapped or mirrored axis would show.
        var world = cam.Transform.Position + cam.Transform.Forward * 12 + cam.Transform.Right * 1.5f - cam.Transform.Up * 0.75f;
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(12, screen.Z, 3);
        Near(world, cam.ScreenToWorldPoint(screen));
        Near(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)));
        // +x of the camera is to the right of the screen and +y up (bottom-left origin).
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 12);
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        Assert.True(screen.X > centre.X && screen.Y < centre.Y);
        // A ray through the screen point passes through the world point.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projecting onto the ray gives the distance to its closest point, which equals the world
        // point only if the ray really passes through it. The sign check below rules out a ray
        // pointing backwards.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along));
        Assert.True(along > 0);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheHeightAndWidthFollowsTheAspect()
    {
        var cam = Make(true, Vector3.Zero, Vector3.Zero, 1080, 1920);
        // The size works out at 6.827, and times the aspect of 0.5625 that gives a half-width of
        // 3.84, the value expected at the right edge.
        cam.OrthographicSize = 3.84f * 1920f / 1080f;
        var right = cam.ViewportToWorldPoint(new Vector3(1, 0.5f, 10));
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1, 10));
        Assert.Equal(3.84f, right.X, 3);
        Assert.Equal(cam.OrthographicSize, top.Y, 3);
        // Orthographic rays are parallel to the view direction.
        Near(Vector3.UnitZ, cam.ScreenPointToRay(new Vector2(0, 0)).Direction);
    }

    [Fact]
    public void PerspectiveTopEdgeIsAtHalfTheFieldOfView()
    {
        var cam = Make(false, Vector3.Zero, Vector3.Zero);
        float d = 10;
        // Half of the 60° field of view is 30°, so at depth 10 the top edge lies at 10 × tan 30° ≈
        // 5.77. The angle is vertical, so the aspect plays no part.
        var top = cam.WorldToViewportPoint(new Vector3(0, d * MathF.Tan(MathF.PI / 6), d));
        Assert.Equal(1f, top.Y, 3);
        Assert.Equal(0.5f, top.X, 3);
    }

    [Fact]
    public void ViewportRectOffsetsScreenPoints()
    {
        var cam = Make(true, Vector3.Zero, Vector3.Zero, 400, 200);
        // The right half of 400 × 200 is a 200 × 200 square, hence aspect 1 and a centre at 200 +
        // 100 = 300.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(200, 0, 200, 200), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(300, centre.X, 3);
        Assert.Equal(100, centre.Y, 3);
        cam.Rect = new Rect(-1, 0.5f, 5, 5); // clamped into the target
        Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), cam.Rect);
    }

    [Theory]
    [InlineData(true, 0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(true, 0, 0, -3, 0.5f, false)]     // behind
    [InlineData(true, 0, 0, 2000, 0.5f, false)]   // beyond the far plane
    [InlineData(true, 3.2f, 0, 10, 0.5f, true)]   // overlapping the right edge (half-width 2.81)
    [InlineData(true, 3.4f, 0, 10, 0.5f, false)]  // just outside it
    [InlineData(false, 0, 7.2f, 10, 0.5f, false)] // above the 60° cone (top at 5.77 at z = 10, 6.06 at 10.5)
    [InlineData(false, 0, 5.5f, 10, 0.5f, true)]
    public void CullingKeepsBoxesThatTouchTheViewVolume(bool ortho, float x, float y, float z, float half, bool visible)
    {
        // The second argument holds half extents: at x = 3.2 the box starts at 2.7, inside the
        // edge at 2.81, while at 3.4 it starts at 2.9.
        var cam = Make(ortho, Vector3.Zero, Vector3.Zero);
        Assert.Equal(visible, cam.IsVisible(new Vector3(x, y, z), new Vector3(half)));
    }

    [Fact]
    public void CullingMaskSelectsLayersAndMainCameraIsTagged()
    {
        var cam = Make(true, Vector3.Zero, Vector3.Zero);
        cam.CullingMask = LayerMask.GetMask("Default") | (1 << 9);
        Assert.True(cam.SeesLayer(0));
        Assert.True(cam.SeesLayer(9));
        Assert.False(cam.SeesLayer(5));
        // A layer number beyond the 32 bits of the mask counts as not seen.
        Assert.False(cam.SeesLayer(40));
        // The tag alone makes a camera the main one, and it must also be enabled.
        Assert.Null(Camera.Main);
        cam.Tag = "MainCamera";
        Assert.Same(cam, Camera.Main);
        cam.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
