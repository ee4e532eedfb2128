using System.Collections;
using Engine.Animation;
using Engine.Core;
using Norvale;

namespace Game.UI;

/// <summary>The intro cut-scene: shown once per installation, then it removes itself.</summary>
public class Cutscene : Component
{
    public const string PrefsKey = "cutscene1";
    /// <summary>How long the cut-scene shows, in seconds.</summary>
    public const float Length = 4.83f;

    public SceneObject? Root;
    public Animator? Ani;

    protected override void Awake()
    {
        if (CryptoPrefs.HasKey(PrefsKey))
        {
            Root?.SetActive(false);
            return;
        }
        CryptoPrefs.SetInt(PrefsKey, 1);
        CryptoPrefs.Save();
        SceneObject.DontDestroyOnLoad(SceneObject);
        Root?.SetActive(true);
        StartRoutine(PlayOnce());
    }

    private IEnumerator PlayOnce()
    {
        yield return Wait.Seconds(Length);
        if (Root != null) Root.SetActive(false);
        EngineObject.Destroy(SceneObject);
    }
}
