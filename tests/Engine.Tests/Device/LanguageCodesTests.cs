/*
 * Checks how locale names map to SystemLanguage values, that those values keep their numbers, and
 * which addresses Application.OpenURL passes on. The address test swaps the static opener for a
 * list, so nothing is really opened.
 */
using Engine.Device;

namespace Engine.Tests.Device;

[Collection(WorldCollection.Name)]
public sealed class LanguageCodesTests
{
    /// <summary>
    /// For Chinese the region or script part decides: CN and Hans give Simplified, TW and Hant give
    /// Traditional. Either separator is accepted, and an encoding suffix such as .UTF-8 does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void Locale_names_map_to_the_language_codes_scripts_test(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, LanguageCodes.FromCultureName(locale));

    [Fact]
    public void The_language_codes_scripts_compare_against_are_fixed()
    {
        // The numbers pair with the names in order, from Chinese = 6 to Unknown = 42. Renumbering
        // the enum would change what scripts compare against.
        Assert.Equal([6, 10, 22, 23, 40, 41, 42],
            new[] { SystemLanguage.Chinese, SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Korean,
                    SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Unknown }.Select(l => (int)l));
    }

    [Fact]
    public void Only_web_and_mail_addresses_are_opened()
    {
        var opened = new List<string>();
        var previous = Application.UrlOpener;
        // The opener is static, so it is restored in the finally block even if a call throws.
        Application.UrlOpener = opened.Add;
        try
        {
            Application.OpenURL("https://example.invalid/terms");
            Application.OpenURL("file:///etc/passwd");
            Application.OpenURL("--help");
            Application.OpenURL("mailto:team@example.invalid");
        }
        finally { Application.UrlOpener = previous; }
        Assert.Equal(["https://example.invalid/terms", "mailto:team@example.invalid"], opened);
    }
}
