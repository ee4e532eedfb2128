/*
 * Starts the game from Awake: it shows the splash, sets the global flags, registers the game
 * plug-in and then decides whether consent must be asked for. StartInitStep2 follows directly or
 * from the panel's agree button, and starts the plug-in hub. From then on the hub's Progress event
 * drives the loading bar until this component is destroyed.
 */
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Core;
using Engine.Device;
using Engine.Hub;
using Engine.Settings;
using Engine.UI;

namespace Norvale;

/// <summary>
/// The boot component of the start scene: splash screens, run-time flags, the game plug-in, the
/// once-per-installation consent panel, then the hub's plug-ins (which boot the facade and the scripts).
/// </summary>
public class Main : Component
{
    /// <summary>The persistent key stored once consent is given.</summary>
    public const string TosConsentKey = "ShowTosOnLoginScreenForInGame";

    public bool m_Debug;
    public bool m_Serverlog;
    public BundleMode m_BundleMode;
    public UpdateMode m_UpdateMode;
    public SystemLanguage m_Lang = SystemLanguage.English;
    public SceneObject? resLoaderCanvas;
    public Image? resLoaderProgress;
    public Text? packageVersion;
    public Component? gameRating;
    public SceneObject? uiCanvas;
    [NotSerialized] public JsonObject m_ChannelData = new();

    protected override void Awake()
    {
        Util.Log("Main Awake");
        // The engine has no analytics or performance reporting of its own to switch off.
        var splash = Resources.Load<ObjectTemplate>("splash_screen");
        if (splash is not null) Objects.Instantiate(splash);
        else Util.LogWarning("no splash_screen template in the built-in resources");

        // Overwrites the value set in the scene, so the two flags derived from it below come out
        // as UpdateMode true and EditorUpdate false.
        m_UpdateMode = UpdateMode.MOBILE_UPDATE;
        AppConst.DebugMode = false;
        Engine.Core.Log.Enabled = false;
        AppConst.Serverlog = false;
        CryptoPrefs.WarnIfDevelopmentKey();
        AppConst.UpdateMode = m_UpdateMode != UpdateMode.NOT_UPDATE;
        AppConst.EditorUpdate = m_UpdateMode == UpdateMode.MOBILE_AND_EDITOR_UPDATE;
        // Both conditions are needed: outside the editor this is false whatever the bundle mode.
        AppConst.EditorNotUseBundle = Application.IsEditor && m_BundleMode == BundleMode.DEFAULT;
        AppConst.EditorLanguage = Application.SystemLanguage;

        // Must come before the consent test, because either branch can lead to StartAll, which
        // needs the plug-in registered.
        PluginHub.Register<GamePlugin>();

        // Tests that the key exists, not what it holds, so a stored 0 would also count as consent.
        if (!PluginHub.ShowTosInGame || PlayerPrefs.HasKey(TosConsentKey)) StartInitStep2();
        else ShowTOSPanel(() =>
        {
            PlayerPrefs.SetInt(TosConsentKey, 1);
            // Written out before the boot goes on, so a failure in a later step does not bring the
            // panel back on the next start.
            PlayerPrefs.Save();
            StartInitStep2();
        });
    }

    public void ShowTOSPanel(Action? argreeCallback)
    {
        // Kept in a local, like the background below, because the agree handler has to show again
        // what is hidden here.
        var loading = Transform.Find("LoadingCanvas")?.SceneObject;
        loading?.SetActive(false);
        if (uiCanvas == null) return;

        uiCanvas.SetActive(true);
        var background = SceneObject.Find("Canvas/stretchable_bg");
        background?.SetActive(false);

        var panel = uiCanvas.Transform.Find("TOSPanel");
        if (panel is null)
        {
            Util.LogError("the consent canvas has no TOSPanel");
            return;
        }
        // Child logs a missing node and returns null, which OnClick accepts, so one absent button
        // does not stop the rest of the panel from being wired.
        var refuse = Child(panel, "bg/_frame/buttonList/refuse");
        refuse?.SceneObject.SetActive(true);
        OnClick(refuse, () => Application.Quit(0));
        Child(panel, "bg/_frame/close")?.SceneObject.SetActive(false);
        OnClick(Child(panel, "bg/_frame/buttonList/agree"), () =>
        {
            // The loading view is restored and the panel hidden before the callback, since the
            // callback goes straight on into the boot.
            loading?.SetActive(true);
            background?.SetActive(true);
            uiCanvas.SetActive(false);
            argreeCallback?.Invoke();
        });
        var settings = DeploymentSettings.Current;
        OnClick(Child(panel, "bg/_frame/frame3/_scroll/_Viewport/privacy_btn"), () => Application.OpenURL(settings.PrivacyPolicyUrl));
        OnClick(Child(panel, "bg/_frame/frame3/_scroll/_Viewport/agreement_btn"), () => Application.OpenURL(settings.UserAgreementUrl));
        // The boot stops here until someone answers; a run nobody watches must say so instead of waiting in silence.
        Util.Log(ConsentWaitingLine);
    }

    /// <summary>The log line of a boot that waits for the consent panel.</summary>
    public const string ConsentWaitingLine = "waiting for the terms-of-service consent: press \"agree\" on the panel (headless and CI runs: play --accept-terms)";

    public void StartInitStep2()
    {
        PluginHub.StartAll();
        PluginHub.Progress += ProgressUpdated;
        // Inactive objects are searched too, so a background that is hidden at this moment still
        // gets its callback.
        foreach (var background in World.Current.FindObjectsOfType<MainSceneBackground>(includeInactive: true))
            background.initCallback?.Invoke();
    }

    public void ProgressUpdated(string pluginName, int current, int max)
    {
        // Other plug-ins report through the same event; the bar follows the resource stage alone.
        if (pluginName != PluginHub.ResourcesInit || resLoaderCanvas == null) return;
        if (!resLoaderCanvas.ActiveSelf) resLoaderCanvas.SetActive(true);
        // The cast avoids integer division: 3 of 12 gives 0.25, and 15 of 12 is clamped to 1. A
        // max of 0 means nothing to load and counts as full, which also avoids dividing by zero.
        if (resLoaderProgress != null) resLoaderProgress.FillAmount = max == 0 ? 1f : System.Math.Clamp((float)current / max, 0f, 1f);
        // Hides the canvas on the final report; for 0 of 0 it is shown and hidden within the same
        // call.
        if (current == max) resLoaderCanvas.SetActive(false);
    }

    /// <summary>
    /// The hub's event would otherwise keep this component referenced and go on calling it after
    /// its end. Removing a handler that was never added, as when consent was not given, does
    /// nothing.
    /// </summary>
    protected override void OnDestroy() => PluginHub.Progress -= ProgressUpdated;

    private static Transform? Child(Transform panel, string path)
    {
        var found = panel.Find(path);
        if (found is null) Util.LogWarning($"the consent panel has no {path}");
        return found;
    }

    private static void OnClick(Transform? target, Action action)
    {
        var button = target?.SceneObject.GetComponent<Button>();
        button?.OnClick.AddListener(action);
    }
}
