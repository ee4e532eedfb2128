using System.Collections;
using System.Globalization;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Math.Color;

namespace Norvale;

/// <summary>
/// Plays the splash screens of the built-in folder "splash_images": sprites named order_colour
/// ("1_#1E2A38"), shown in numeric order on their background colour for <see cref="delaySeconds"/> each.
/// </summary>
public class SplashScreenController : Component
{
    public float delaySeconds = 2f;
    private Image? _background;
    private Image? _image;

    protected override void Awake()
    {
        if (Transform.ChildCount > 0) _background = Transform.GetChild(0).SceneObject.GetComponent<Image>();
        if (Transform.ChildCount > 1) _image = Transform.GetChild(1).SceneObject.GetComponent<Image>();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start() => StartRoutine(ShowSplashScreens(Entries()));

    /// <summary>The splash entries, sorted by the number before the underscore.</summary>
    internal static List<(Sprite Sprite, Color Background)> Entries()
    {
        var entries = new List<(int Order, Sprite Sprite, Color Background)>();
        foreach (var sprite in Resources.LoadAll<Sprite>("splash_images"))
        {
            var parts = sprite.Name.Split('_', 2);
            // A name without a number before the underscore is an authoring error: stop here, loudly.
            int order = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            entries.Add((order, sprite, Hex2Color(parts.Length > 1 ? parts[1] : "")));
        }
        return entries.OrderBy(e => e.Order).Select(e => (e.Sprite, e.Background)).ToList();
    }

    public static Color Hex2Color(string hex) => Color.TryParseHtml(hex, out var c) ? c : Color.White;

    private IEnumerator ShowSplashScreens(List<(Sprite Sprite, Color Background)> entries)
    {
        foreach (var (sprite, background) in entries)
        {
            if (_background != null) _background.Color = background;
            if (_image != null)
            {
                _image.Sprite = sprite;
                _image.SetNativeSize();
            }
            // Real time since start-up: the wall clock, or the simulated clock in fixed-step runs.
            float shownAt = Time.RealtimeSinceStartup;
            while ((Time.RealtimeSinceStartup - shownAt) * 1000 <= delaySeconds * 1000) yield return null;
        }
        if (SceneObject == null || IsDestroyed)
        {
            Util.Log("ShowSplashScreens gameObject is null");
            yield break;
        }
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
