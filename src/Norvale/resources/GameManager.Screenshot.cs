using System.Collections;
using Engine.Core;
using Engine.Device;
using Engine.Hub;
using Engine.Rendering;

namespace Norvale;

public partial class GameManager
{
    /// <summary>Shares a screenshot: captured at the end of the frame, written as PNG to the data folder, then shared.</summary>
    public void CaptureScreenshot(string title, string context, string url) => StartRoutine(CaptureScreenshotRoutine(title, context, url));

    private IEnumerator CaptureScreenshotRoutine(string title, string context, string url)
    {
        yield return Wait.EndOfFrame;
        var path = Path.Combine(Application.PersistentDataPath, DateTime.Now.ToString("yyyy-MM-dd-HHmmss") + ".png");
        var capture = ScreenCapture.CaptureScreenshot(path);
        yield return capture;
        if (capture.Error is not null)
        {
            Util.LogWarning("screenshot share failed: " + capture.Error);
            yield break;
        }
        Util.Log("=============> 截图路径:" + path);
        DeviceServices.Share(title, context + url, path);
    }
}
