/*
 * Builds the shown string in UpdateLang: FormatText supplies the format, which subclasses may
 * override, and Format fills in the values. Assigning values refreshes at once if the component is
 * active.
 */
using Engine.Device;
using Engine.UI;

namespace Norvale;

/// <summary>Shows the text of its key, formatted with script values or authored values when there are any.</summary>
public class LanguageTextAdapter : LanguageAdapter
{
    public string[] m_values = [];
    [Engine.Content.NotSerialized] public object?[]? m_luaValues;

    public object?[] values
    {
        set
        {
            m_luaValues = value;
            Refresh();
        }
    }

    protected virtual string FormatText(SystemLanguage lang) => LanguageManager.Inst.GetText(key) ?? "";

    public override void UpdateLang(SystemLanguage language)
    {
        // An empty key leaves the present text untouched, whereas a key missing from the table
        // blanks it.
        if (string.IsNullOrEmpty(key)) return;
        var text = GetComponent<Text>();
        var format = FormatText(language);
        string shown;
        // Script values win over authored ones; null or empty falls through, and with neither,
        // braces in the format appear literally.
        if (m_luaValues is { Length: > 0 }) shown = Format(format, m_luaValues, "Format text \"{0}\" error, with args count : {1:D2}");
        else if (m_values is { Length: > 0 }) shown = Format(format, m_values, "Format text \"{0}\" error, with args count : {1}");
        else shown = format;
        if (text != null) text.text = shown;
    }

    private static string Format(string format, object?[] args, string errorText)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            // For example, "{1}" with one argument throws, so the raw format is shown.
            Engine.Core.Log.Error(string.Format(errorText, format, args.Length));
            return format;
        }
    }
}
