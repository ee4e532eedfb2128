using System.Collections;
using Engine.Audio;
using Engine.Core;
using Norvale;

/// <summary>
/// A tab strip: releasing a tab's button (pressed on it and not left) plays the button sound through the
/// Lua sound module and, one frame later, shows that tab's content and disables its button.
/// </summary>
public class PageView : Component
{
    public PageGroupData[]? m_Pages;
    public int m_index;

    /// <summary>The selected tab.</summary>
    public int Index => m_index;

    protected override void Start()
    {
        var pages = m_Pages ?? [];
        for (int i = 0; i < pages.Length; i++) Wire(pages[i], i);
        SetIndex(m_index);
    }

    /// <summary>Selects a tab, clamped to the tabs (0 when there are none).</summary>
    public void SetIndex(int index)
    {
        var pages = m_Pages ?? [];
        m_index = pages.Length == 0 ? 0 : Math.Clamp(index, 0, pages.Length - 1);
        for (int j = 0; j < pages.Length; j++)
        {
            var tab = pages[j];
            if (tab is null) continue;
            if (tab.btn != null) tab.btn.Interactable = j != m_index;
            if (tab.page != null) tab.page.SetActive(j == m_index);
        }
    }

    private void Wire(PageGroupData? tab, int index)
    {
        var button = tab?.btn;
        if (button == null) return;
        var handler = ButtonHandler.Get(button.SceneObject);
        var source = button.SceneObject.GetComponent<AudioSource>();
        if (source == null)
        {
            source = button.SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }
        source.ReverbZoneMix = 0f;
        source.SpatialBlend = 0.5f;
        bool pressed = false;
        handler.onDown.Add(_ => { if (button.Interactable) pressed = true; });
        handler.onUp.Add(_ =>
        {
            if (pressed)
            {
                Util.CallMethod("SoundManager", "PlayButtonSound", button, source);
                StartRoutine(SelectNextFrame(index));
            }
            pressed = false;
        });
        handler.onExit.Add(_ => pressed = false);
    }

    private IEnumerator SelectNextFrame(int index)
    {
        yield return null;
        SetIndex(index);
    }
}
