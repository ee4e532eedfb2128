/*
 * Turns a locale name into one SystemLanguage value, without throwing for names it can't place.
 * FromEnvironment picks the name, from the locale variables or else the UI culture, and hands it
 * to FromCultureName. There the name is trimmed to its culture part, Chinese is settled by script
 * or region, and the rest goes through a table of ISO codes. Nothing is cached, so each call reads
 * the environment again.
 */
using System.Globalization;

namespace Engine.Device;

/// <summary>Maps a culture name ("zh-CN", "en_US.UTF-8") to a <see cref="SystemLanguage"/>.</summary>
public static class LanguageCodes
{
    public static SystemLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        // POSIX locales look like "zh_CN.UTF-8@variant".
        var clean = name.Split('.', '@')[0].Replace('_', '-');
        // Compared before lowercasing, so only these exact spellings match; "C.UTF-8" arrives here
        // as "C" and gives English.
        if (clean is "C" or "POSIX") return SystemLanguage.English;
        var lower = clean.ToLowerInvariant();
        // Must come before the table, which has no "zh" entry: a two-letter code can't tell the
        // scripts apart. "zh_TW.UTF-8" ends in "-tw" and gives Traditional, while plain "zh" falls
        // through to Simplified.
        if (lower.StartsWith("zh", StringComparison.Ordinal))
        {
            if (lower.Contains("hant") || lower.EndsWith("-tw") || lower.EndsWith("-hk") || lower.EndsWith("-mo")) return SystemLanguage.ChineseTraditional;
            return SystemLanguage.ChineseSimplified;
        }
        string iso;
        // A name the runtime rejects still yields its first subtag, so an unknown region doesn't
        // lose the language.
        try { iso = CultureInfo.GetCultureInfo(clean).TwoLetterISOLanguageName; }
        catch (CultureNotFoundException) { iso = lower.Split('-')[0]; }
        return iso switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The user's language from LC_ALL, LC_MESSAGES or LANG, else the process's UI culture.</summary>
    public static SystemLanguage FromEnvironment()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            // The first non-empty variable decides, even when it maps to Unknown; later ones are
            // then not consulted.
            if (!string.IsNullOrEmpty(value)) return FromCultureName(value);
        }
        return FromCultureName(CultureInfo.CurrentUICulture.Name);
    }
}
