/*
 * Checks how text components follow the current language: each test puts a Text and a localising
 * component on a scene object, changes a table, key, language or setting, and reads the Text back.
 * Most tests go through the shared LanguageManager, whose tables the adapters read; the font test
 * calls Apply directly, and the first-screen test steps the world instead. xUnit builds a new
 * instance per test, so the constructor renews the world, language state and log sink before each
 * one.
 */
using Engine.Core;
using Engine.Device;
using Engine.UI;

namespace Norvale.Tests.Localisation;

/// <summary>
/// The world, language manager and log sinks are process-wide, and xUnit never runs classes of one
/// collection in parallel.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LocalisationTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public LocalisationTests()
    {
        _ = new World();
        LanguageManager.Reset();
        Log.SetSinks(_log);
    }

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());

    /// <summary>
    /// The Text is added first, so it is already on the object when the adapter arrives.
    /// </summary>
    private static (T Adapter, Text Text) Make<T>() where T : LanguageAdapter, new()
    {
        var obj = new SceneObject("label");
        var text = obj.AddComponent<Text>();
        return (obj.AddComponent<T>(), text);
    }

    [Fact]
    public void Adapters_follow_the_tables_and_language_changes()
    {
        var (adapter, text) = Make<LanguageTextAdapter>();
        var table = LanguageManager.Inst.GetTextFilter();
        table["hello"] = "你好";
        adapter.key = "hello";
        Assert.Equal("你好", text.text);

        // No key is set here: the language call alone must make the adapter read the replaced
        // entry.
        LanguageManager.Inst.GetTextFilter()["hello"] = "Hello";
        LanguageManager.Inst.SetLanguageWithFillCompleted(SystemLanguage.English);
        Assert.Equal("Hello", text.text);
        Assert.Equal(SystemLanguage.English, LanguageManager.Inst.language);

        adapter.key = "missing";
        Assert.Equal("", text.text);

        // A marker written by hand: a refresh would look up "missing" again and blank it.
        text.text = "untouched";
        adapter.key = "missing"; // the same key: no refresh
        Assert.Equal("untouched", text.text);

        // While disabled, the adapter ignores both the new key and the new table; enabling it must
        // catch up with both.
        adapter.Enabled = false;
        adapter.key = "hello";
        LanguageManager.Inst.ResetLanguage(SystemLanguage.Japanese, new() { ["hello"] = "こんにちは" });
        Assert.Equal("untouched", text.text);
        adapter.Enabled = true;
        Assert.Equal("こんにちは", text.text);
    }

    [Fact]
    public void Format_failures_are_logged_with_the_count_and_show_the_raw_text()
    {
        LanguageManager.Inst.GetTextFilter()["fmt"] = "{0} of {1}";
        var (byScript, scriptText) = Make<LanguageTextAdapter>();
        byScript.values = [3];
        byScript.key = "fmt";
        Assert.Equal("{0} of {1}", scriptText.text);
        Assert.True(_log.Contains("Format text \"{0} of {1}\" error, with args count : 01", LogLevel.Error));

        // The logged count differs by source, "01" for values and "1" for m_values, so the earlier
        // message cannot satisfy this check.
        var (byAuthor, authorText) = Make<LanguageTextAdapter>();
        byAuthor.m_values = ["3"];
        byAuthor.key = "fmt";
        Assert.True(_log.Contains("Format text \"{0} of {1}\" error, with args count : 1", LogLevel.Error));

        // Setting values is enough to format again, without touching the key.
        byScript.values = [3, 5];
        Assert.Equal("3 of 5", scriptText.text);
    }

    [Fact]
    public void A_map_adapter_falls_back_to_its_default_text()
    {
        var (adapter, text) = Make<LanguageTextAdapterWithMap>();
        adapter.DefaultLanguageText = "default";
        adapter.SuportLanguages = [SystemLanguage.English, SystemLanguage.Japanese];
        // Texts pair with languages by index: English finds entry 0, Japanese would need the
        // absent entry 1, and Korean is not listed, so both get the default.
        adapter.texts = ["english"];
        adapter.key = "any";
        LanguageManager.Inst.SetLanguageWithFillCompleted(SystemLanguage.English);
        Assert.Equal("english", text.text);
        LanguageManager.Inst.SetLanguageWithFillCompleted(SystemLanguage.Japanese);
        Assert.Equal("default", text.text);
        LanguageManager.Inst.SetLanguageWithFillCompleted(SystemLanguage.Korean);
        Assert.Equal("default", text.text);
    }

    [Fact]
    public void Fonts_and_fitting_switch_between_chinese_and_other_languages()
    {
        var obj = new SceneObject("label");
        var text = obj.AddComponent<Text>();
        var other = Engine.Rendering.Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var fonts = new FontByLanguage { japaneseFont = other, enableTextSettingSwitching = true };
        fonts.westernSetting.resizeTextMaxSize = 30;
        fonts.easternSetting.resizeTextMaxSize = 50;
        obj.AddComponent(fonts);
        fonts.Apply(SystemLanguage.English);
        Assert.Same(other, text.Font);
        Assert.Equal(30, text.ResizeTextMaxSize);
        fonts.Apply(SystemLanguage.ChineseSimplified);
        Assert.Null(text.Font);
        Assert.Equal(50, text.ResizeTextMaxSize);
        // Korean mixes the two sides: the non-Chinese font, but the eastern maximum size of 50.
        fonts.Apply(SystemLanguage.Korean);
        Assert.Same(other, text.Font);
        Assert.Equal(50, text.ResizeTextMaxSize);
    }

    [Fact]
    public void The_first_screen_shows_the_device_language_or_the_first_entry()
    {
        var previous = Application.SystemLanguage;
        try
        {
            // German matches neither entry, so the first one, "Start", is expected. The setting is
            // static, hence the restore in finally.
            Application.SystemLanguage = SystemLanguage.German;
            var obj = new SceneObject("first");
            var text = obj.AddComponent<Text>();
            var multi = new AppEnterMultiLang { multiTexts = [new() { lang = SystemLanguage.English, text = "Start" }, new() { lang = SystemLanguage.ChineseSimplified, text = "开始" }] };
            obj.AddComponent(multi);
            World.Current.Step(0);
            Assert.Equal("Start", text.text);
        }
        finally { Application.SystemLanguage = previous; }
    }
}
