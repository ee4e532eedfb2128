using System.Numerics;
using Engine.Core;
using Engine.Hub;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Norvale;

// The operations of Util that reach the scene, the UI, the screen and the hub's device services.
public partial class Util
{
    /// <summary>Whether a world position's x and y lie within the world corners of a UI rectangle, edges included.</summary>
    public static bool WorldPosInRect(Vector3 pos, RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return pos.X >= minX && pos.X <= maxX && pos.Y >= minY && pos.Y <= maxY;
    }

    /// <summary>The object whose collider a ray from the camera through a screen point hits first, on the "Default" layer only.</summary>
    public static SceneObject? Click3DObject(Vector2 screenPos, Camera camera, float distance)
    {
        var ray = camera.ScreenPointToRay(screenPos);
        int mask = Engine.Core.LayerMask.GetMask("Default");
        return Physics.Raycast(ray.Origin, ray.Direction, out var hit, distance, mask) ? hit.Collider.SceneObject : null;
    }

    /// <summary>Closes every panel, clears the download cache and releases every asset the hub's resource manager holds.</summary>
    public static void ClearCache()
    {
        ManagerRegistry.Get<IPanelCloser>(ManagerName.Panel)?.CleanAll();
        Engine.Web.WebCache.Clear();
        ResourceManager.ReleaseAll();
    }

    /// <summary>
    /// Shares through the hub's share sheet (<paramref name="flag"/> non-zero), or shares a screenshot
    /// taken at the end of the frame (<paramref name="flag"/> zero).
    /// </summary>
    public static void Share(string title, string content, string url, int flag, Action? success = null, Action? fail = null)
    {
        if (flag != 0)
        {
            DeviceServices.Share(title, content + " " + url);
            success?.Invoke();
            return;
        }
        var game = ManagerRegistry.Get<IScreenshotShare>(ManagerName.Game);
        if (game == null)
        {
            fail?.Invoke();
            return;
        }
        game.CaptureScreenshot(title, content, url);
        success?.Invoke();
    }

    public static void Review() => DeviceServices.RateApp("MarketStar");

    public static void CaptureScreenshot(string name) => ScreenCapture.CaptureScreenshot(name);

    public static void CopyToClipboard(string text) => DeviceServices.Clipboard = text;

    public static string ReadToClipborad() => DeviceServices.Clipboard;

    public static void CrashManual() => DeviceServices.Crash("CrashManual from the scripts");

    public static void AddDropDownOptions(Dropdown dropdown, List<string> options, bool clear)
    {
        if (clear) dropdown.ClearOptions();
        dropdown.AddOptions(options);
    }

    /// <summary>Asks the avatar manager for the device id, which it passes to <paramref name="func"/> later; returns "" at once.</summary>
    public static string GetIdfaOrImei(Engine.Lua.LuaFunction? func)
    {
        var avatar = ManagerRegistry.Get<IDeviceIdSource>(ManagerName.Avatar);
        if (avatar == null) func?.Dispose();
        else avatar.GetAndroidImei(func);
        return "";
    }
}
