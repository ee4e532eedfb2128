using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Norvale;

/// <summary>Shows the platform's background download: a localised progress text and a filled bar.</summary>
public class DownloaderProgresser : Component
{
    public LanguageTextAdapterWithMap? TextAdapter;
    public Image? ProgressImage;

    protected override void Awake() => Show(false);

    /// <summary>Progress as text from the platform's download service.</summary>
    public void OnDownloadProgress(string progress)
    {
        // "NaN" and "Infinity" parse as floats too, but no bar can show them.
        if (float.TryParse(progress, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
            DownloadProgressUpdate(value);
        else Util.LogWarning($"download progress '{progress}' is not a number");
    }

    /// <summary>A failure reason ("network", "sdcard", …); the platform shows its own message.</summary>
    public void OnDownloadFail(string reason) { }

    public void DownloadProgressUpdate(float progress)
    {
        if (float.IsNaN(progress))
        {
            Util.LogWarning("download progress NaN ignored");
            return;
        }
        // The platform's service may overshoot or start below 0; the text and the bar show 0..1.
        progress = Math.Max(0, progress);
        if (progress >= 1)
        {
            SceneObject.SetActive(false);
            return;
        }
        Show(true);
        if (TextAdapter != null) TextAdapter.values = [progress];
        if (ProgressImage != null) ProgressImage.FillAmount = progress;
    }

    private void Show(bool visible)
    {
        TextAdapter?.SceneObject.SetActive(visible);
        ProgressImage?.SceneObject.SetActive(visible);
    }
}
