using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.UI;

namespace Game.UI;

/// <summary>A health bar floating over a character: the bar shows the hit points at once, its shadow follows.</summary>
public class BloodBarBase : Component
{
    public Image? image_bloodbar;
    public Image? image_bloodshadow;
    public Text? text_text;
    public bool isShowText;
    public Vector3 bindOffset;
    public float height;
    /// <summary>How fast the shadow follows, per second.</summary>
    public float shadowDamping = 1f;
    public LerpMethod lerpMethod;
    public IBloodBarOwner? m_owner;
    // The hit points the text shows and the string written for them: the text is written again (and a string
    // made) only when they change or something else wrote the text.
    private float _shownHp = float.NaN;
    private string? _shownText;

    protected override void Start()
    {
        if (text_text != null) text_text.SceneObject.SetActive(isShowText);
    }

    protected override void Update()
    {
        if (m_owner?.transform is not { } owner || owner == null) return;
        var at = owner.Position + bindOffset + new Vector3(0, height, height);
        Transform.Position = OnScreenCanvas() && Engine.Rendering.Camera.Main is { } eye ? Flat(eye.WorldToScreenPoint(at)) : at;
        UpdateBlood(m_owner.hp, m_owner.hpMax, Time.DeltaTime);
    }

    // A bar on a screen-space canvas lives in screen pixels: the owner's point is seen through the main camera.
    private bool OnScreenCanvas() => GetComponentInParent<Canvas>() is { } canvas && canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay;

    private static Vector3 Flat(Vector3 screen) => new(screen.X, screen.Y, 0f);

    public void UpdateBlood(float hp, float maxhp, float dt)
    {
        // No maximum counts as empty rather than a NaN fill.
        float target = maxhp > 0 ? Math.Clamp(hp / maxhp, 0f, 1f) : 0f;
        if (image_bloodbar != null) image_bloodbar.FillAmount = target;
        if (image_bloodshadow != null)
        {
            float current = image_bloodshadow.FillAmount;
            image_bloodshadow.FillAmount = lerpMethod == LerpMethod.Lerp
                ? MathUtil.Lerp(current, target, shadowDamping * dt)
                : MathUtil.MoveTowards(current, target, shadowDamping * dt);
        }
        if (text_text != null && (!hp.Equals(_shownHp) || !ReferenceEquals(text_text.text, _shownText)))
        {
            _shownText = hp.ToString(CultureInfo.InvariantCulture);
            text_text.text = _shownText;
            _shownHp = hp;
        }
    }

    public void BindOwner(IBloodBarOwner? data) => m_owner = data;
}
