/*
 * Feeds progress texts to a DownloaderProgresser and checks three results: whether its view stays
 * active, how far the bar is filled, and whether a warning was logged. A memory sink takes the log
 * during each case, and Dispose shuts the world down and puts a console sink back.
 */
using Engine.Core;
using Engine.UI;

namespace Norvale.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class DownloaderProgresserTests : IDisposable
{
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();

    public DownloaderProgresserTests() => Engine.Core.Log.SetSinks(_log);

    public void Dispose()
    {
        _world.Shutdown();
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
    }

    [Theory]
    [InlineData("0.25", true, 0.25f, false)]
    [InlineData("-0.5", true, 0f, false)]    // a service starting below 0 shows an empty bar
    [InlineData("1", false, 0f, false)]      // done: the whole progress view goes away
    [InlineData("3.5", false, 0f, false)]
    [InlineData("NaN", true, 1f, true)]      // nothing a bar can show: ignored with a warning, the bar untouched
    [InlineData("Infinity", true, 1f, true)]
    [InlineData("half", true, 1f, true)]
    public void Progress_text_from_the_platform_fills_the_bar_within_0_and_1(string progress, bool shown, float fill, bool refused)
    {
        var view = new SceneObject("progress");
        var p = view.AddComponent<DownloaderProgresser>();
        p.ProgressImage = new SceneObject("bar").AddComponent<Image>();
        p.ProgressImage.SceneObject.Transform.SetParent(view.Transform);

        p.OnDownloadProgress(progress);

        Assert.Equal(shown, view.ActiveSelf);
        // In the refused rows the expected 1 is the fill the image had before the call.
        if (shown) Assert.Equal(fill, p.ProgressImage.FillAmount);
        // Comparing with the flag also demands that accepted texts, "-0.5" and "3.5" among them,
        // log no such warning.
        Assert.Equal(refused, _log.Contains($"download progress '{progress}' is not a number", LogLevel.Warning));
    }
}
