/*
 * Calls UpdateLang with the manager's current language on enabling and on a changed key, then on
 * each language change while enabled; subclasses override it to update their element.
 */
using Engine.Core;
using Engine.Device;

namespace Norvale;

/// <summary>The base of the components that bind one UI element to one localisation key.</summary>
public class LanguageAdapter : Component
{
    [Engine.Content.SerializeField] protected string m_key = "";

    public string key
    {
        get => m_key;
        set
        {
            value ??= "";
            if (value == m_key) return;
            m_key = value;
            Refresh();
        }
    }

    public virtual void UpdateLang(SystemLanguage language) { }

    protected void Refresh()
    {
        // A key set while inactive is only stored; the refresh in OnEnable shows it later.
        if (IsActiveAndEnabled) UpdateLang(LanguageManager.Inst.language);
    }

    protected override void OnEnable()
    {
        Refresh();
        LanguageManager.Inst.OnLanguageChangeEvent += UpdateLang;
    }

    protected override void OnDisable() => LanguageManager.Inst.OnLanguageChangeEvent -= UpdateLang;
}
