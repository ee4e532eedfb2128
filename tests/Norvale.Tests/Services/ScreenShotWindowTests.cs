/*
 * Draws known colours into a hidden window and checks that AvatarManager captures the right
 * pixels. The request is made from Lua first, the screen drawers then run inside the frame, and
 * the texture is read from the Lua global after one more world step.
 */
using Engine.Host;
using Engine.Rendering;
using Raylib_cs;

namespace Norvale.Tests.Services;

/// <summary>Screen captures for avatars in a real hidden window.</summary>
[Collection(WorldCollection.Name)]
public sealed class ScreenShotWindowTests : ServicesFixture
{
    private const int W = 64, H = 48;

    [WindowFact]
    public void SaveTex_reads_the_rectangle_of_the_finished_frame_bottom_left_origin_and_calls_back()
    {
        var avatar = AppFacade.Instance.AddManager<AvatarManager>(ManagerName.Avatar);
        Lua.State.SetGlobal("avatar", avatar);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "avatar capture test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "could not open a window on the display");
            // The y of 4 counts from the bottom edge: 48 - 4 - 8 = 36, so the capture covers rows
            // 36 to 43 from the top.
            Run("avatar:SaveTex(8, 4, 16, 8, function(t) shot = t end)");

            // 8 pixels up from the bottom edge: rows 36..39 from the top are green, 40..43 red, the rest blue.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
            Raylib.DrawRectangle(8, 36, 16, 4, new Raylib_cs.Color(0, 255, 0, 255));
            Raylib.DrawRectangle(8, 40, 16, 4, new Raylib_cs.Color(255, 0, 0, 255));
            // Runs after the rectangles and before EndDrawing, so the capture sees the finished
            // picture before the buffers are swapped.
            foreach (var drawer in ScreenDrawers.All) drawer.Draw(World, W, H);
            Raylib.EndDrawing();
            Frames(1);

            var shot = Global<Engine.Rendering.Texture2D>("shot");
            Assert.NotNull(shot);
            Assert.Equal((16, 8, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
            // Row 0 of the texture is its bottom row, so red fills rows 0 to 3 and green rows 4 to
            // 7.
            Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(0, 0));
            Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(15, 3));
            Assert.Equal(new Color32(0, 255, 0), shot.GetPixel(0, 4));
            Assert.Equal(new Color32(0, 255, 0), shot.GetPixel(15, 7));
        }
        finally
        {
            // Runs even when an assertion fails, so no window stays open for later tests.
            Raylib.CloseWindow();
            GraphicsDevice.Invalidate();
        }
    }
}
