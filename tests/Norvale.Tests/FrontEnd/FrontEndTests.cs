/*
 * Drives the booted game through pointer clicks on UI paths and checks the texts, the log and the
 * stored settings that result. Each test has its own data folder and calls Boot before it touches
 * the screen; a second Boot on that folder plays the part of a restart, so what is still there
 * must have been saved. Lua chunks set up states that would take long to reach by playing, or read
 * the menu modules directly. Expected texts are Chinese until a test switches the language.
 */
using System.Globalization;
using Engine.Core;
using Engine.Device;
using Engine.Settings;
using Engine.UI;

namespace Norvale.Tests.FrontEnd;

/// <summary>The game's front end as a player meets it: menu, chapters, upgrades, settings, shop, saved progress.</summary>
public sealed class FrontEndTests : FrontEndScene
{
    /// <summary>
    /// Lies in the menu's header, outside the pages, so it can be read whichever page is open.
    /// </summary>
    private const string Coins = "MenuPanel/header/coins";

    /// <summary>
    /// Follows one sum along its whole way: result panel, menu, log line, then the menu and the
    /// profile after a restart.
    /// </summary>
    [Fact]
    public void A_won_chapter_pays_its_coins_into_the_menu_and_a_restart_keeps_them_and_the_next_chapter_open()
    {
        Boot();
        Assert.Equal("金币：0", TextOf(Coins));
        // Checked before the battle, so that the open button after the restart is known to come
        // from the win.
        Assert.False(Ui("MenuPanel/pages/battle/chapters/viewport/content/chapter2")!.GetComponent<Button>()!.Interactable);
        WinTheFirstChapter();
        // An exact sum can be expected because Boot resets GameRandom to a fixed seed and the host
        // runs at a fixed step of 1/60 s.
        Assert.Equal("金币：130", TextOf("ResultPanel/frame/coins"));
        Click("ResultPanel/frame/Back");
        RunUntil(() => Ui(Coins) is not null, 5);
        Assert.Equal("金币：130", TextOf(Coins));
        Assert.Contains("LogV:progress: chapter 1 won, coins 130", Logs.Lines.Select(l => l.Message));

        // Boot stops the running host and clears the captured log, so the coins and the open
        // chapter have to come from the data folder.
        Boot();
        Assert.Equal("金币：130", TextOf(Coins));
        var second = Ui("MenuPanel/pages/battle/chapters/viewport/content/chapter2")!;
        Assert.True(second.GetComponent<Button>()!.Interactable, "the won chapter did not open the next one");
        // Only the form of the time is fixed, digits with one decimal as in "12.3 秒", so a change
        // in the battle's length does not break the test.
        Assert.Matches(@"^最佳\n\d+\.\d 秒$", TextOf("MenuPanel/pages/battle/chapters/viewport/content/chapter1/best"));
        // The results log of the profile lists the battle.
        Click("MenuPanel/header/profile");
        RunUntil(() => Ui("ProfilePanel/frame/log/viewport/content/entry1/text") is not null, 5);
        Assert.Matches(@"^第 1 章  胜利  击杀 13  金币 130  \d+\.\d 秒$", TextOf("ProfilePanel/frame/log/viewport/content/entry1/text"));
    }

    /// <summary>
    /// Ends in a slash so that an entry's name can be appended directly.
    /// </summary>
    private const string Entries = "MenuPanel/pages/battle/chapters/viewport/content/";

    // The chapter "Start" plays, as the page's heading names it and the gold mark in the list shows it.
    private static void AssertChosen(int n, string heading)
    {
        // Ui returns null for an inactive object, so a hidden mark counts as absent. With n = 2
        // the mark must be found on chapter 2 and be missing on 1, 3 and 4; later entries are not
        // looked at.
        Assert.Equal(heading, TextOf("MenuPanel/pages/battle/chapter"));
        for (int i = 1; i <= 4; i++)
            Assert.True((Ui(Entries + $"chapter{i}/mark") is not null) == (i == n), $"chapter {i} is {(i == n ? "not " : "")}marked while chapter {n} is chosen");
    }

    [Fact]
    public void Back_from_a_won_chapter_offers_the_chapter_it_opened_and_the_list_marks_the_choice()
    {
        Boot();
        AssertChosen(1, "第 1 章 · 庭院");
        WinTheFirstChapter();
        Click("ResultPanel/frame/Back");
        RunUntil(() => Ui("MenuPanel/pages/battle/chapter") is not null, 5);
        AssertChosen(2, "第 2 章 · 蜂巢");

        // A restart offers the first chapter not yet won; a click on another chapter moves the mark.
        Boot();
        AssertChosen(2, "第 2 章 · 蜂巢");
        // Chapter 1 is already won, so this also shows that a won chapter can be chosen again.
        Click(Entries + "chapter1");
        AssertChosen(1, "第 1 章 · 庭院");
        // A lost battle keeps its chapter; a won one never moves past a chapter that is still locked.
        Lua("local p = require('ui.pages.battle') p.AfterBattle(2, false) assert(p.Chosen() == 2, 'a loss moved the choice') " +
            "p.AfterBattle(1, true) assert(p.Chosen() == 2, 'a win of chapter 1 did not move on') " +
            "p.AfterBattle(2, true) assert(p.Chosen() == 2, 'the choice moved onto a locked chapter')");
    }

    /// <summary>
    /// Pauses twice, because there are two ways out: resuming and giving up must each set the time
    /// scale back to 1.
    /// </summary>
    [Fact]
    public void The_pause_button_stands_the_battle_still_and_giving_up_returns_to_the_menu_recording_nothing()
    {
        Boot();
        Click("MenuPanel/pages/battle/Start");
        RunUntil(() => Logs.Contains("LogV:Battle started") && Ui("BattleBar/pause") is not null, 10);
        // Lets the battle run for half a second of game time first, so the pause stops a battle
        // that is under way.
        Frames(30);
        Click("BattleBar/pause");
        Assert.Equal("已暂停", TextOf("PausePanel/frame/title"));
        Assert.Equal(0f, Time.TimeScale);
        var player = SceneObject.FindWithTag("Player")!.Transform;
        // Taken after the frames that Click runs, when the pause is already in force. The 60
        // frames that follow still run, but neither value may change, and the comparison has no
        // tolerance.
        var (at, clock) = (player.Position, Time.TotalTime);
        Frames(60);
        Assert.Equal((at, clock), (player.Position, Time.TotalTime));

        Click("PausePanel/frame/resume");
        Frames(2);
        Assert.Null(Ui("PausePanel"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Time.TotalTime > clock, "the battle's clock did not run again after resuming");

        Click("BattleBar/pause");
        Click("PausePanel/frame/giveup");
        RunUntil(() => Ui("MenuPanel/pages/battle/Start") is not null, 10);
        // The battle was left while paused, so a time scale still at 0 here would freeze whatever
        // is played next.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(Ui("BattleBar"));
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Contains("LogV:game: chapter 1 given up", Logs.Lines.Select(l => l.Message));
        // A won chapter logs "progress: chapter 1 won, ...", so the lack of any such line shows
        // that giving up recorded no result.
        Assert.Null(Line("progress: chapter"));
        Assert.Equal("金币：0", TextOf(Coins));
        // The next battle starts unpaused, with its button.
        Click("MenuPanel/pages/battle/Start");
        // The log is not cleared between the two battles, so the first one's line is still in it.
        // Waiting for a count of two is what proves that the second battle started.
        RunUntil(() => Logs.Lines.Count(l => l.Message == "LogV:Battle started") == 2 && Ui("BattleBar/pause") is not null, 10);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_bought_upgrade_costs_its_coins_and_the_next_battle_plays_with_it()
    {
        Boot();
        // 120 coins pay for the first level at 50 and leave 70, which is too little for the second
        // at 100. Refresh brings the sum onto the menu, as the coins were added without a click.
        Lua("require('data.progress').AddCoins(120) require('ui.menu').Refresh()");
        Click("MenuPanel/tabs/tab_hero");
        Assert.Equal("50 金币", TextOf("MenuPanel/pages/hero/up_hp/buy/label"));
        Click("MenuPanel/pages/hero/up_hp/buy");
        Assert.Equal("金币：70", TextOf(Coins));
        Assert.Equal("等级 1 / 5", TextOf("MenuPanel/pages/hero/up_hp/level"));
        Assert.Equal("生命 340", TextOf("MenuPanel/pages/hero/up_hp/value"));
        // The next level costs more than is left: refused, nothing spent.
        Click("MenuPanel/pages/hero/up_hp/buy");
        Assert.Equal("金币不足：需要 100，只有 70", TextOf("MenuPanel/pages/hero/note"));
        Assert.Equal("金币：70", TextOf(Coins));

        Click("MenuPanel/tabs/tab_battle");
        Click("MenuPanel/pages/battle/Start");
        RunUntil(() => Logs.Contains("LogV:Battle started"), 10);
        // The hero's own data is read here, so the 340 promised on the upgrade page is compared
        // with what the battle really uses. Current health must start at the raised maximum too.
        var hero = SceneObject.FindWithTag("Player")!.GetComponent<Game.Character.CharacterDataBase>()!;
        Assert.Equal(340, hero.hpMax);
        Assert.Equal(340, hero.hp);
    }

    // Every text of the settings page and the menu around it, by its key.
    private static readonly string[] SettingsKeys =
        ["back", "profile", "wallet", "tab_battle", "tab_hero", "tab_settings", "tab_shop", "settings_heading", "sfx_on", "music_on", "language", "reset"];

    /// <summary>
    /// Compares the page before and after one click without reopening it, so each text has to be
    /// renewed in place.
    /// </summary>
    [Fact]
    public void Switching_the_language_in_settings_changes_every_visible_text_image_and_font_at_once_and_is_kept()
    {
        Boot();
        Click("MenuPanel/tabs/tab_settings");
        // Keeps the strings and not the components, whose text changes with the switch.
        var before = VisibleTexts().ToDictionary(e => e.Key, e => e.Value.Text.text);
        // A lower bound: each listed key must be visible, and further ones are allowed. Without it
        // the loop below could pass on a page that shows few texts or none.
        Assert.Superset(SettingsKeys.ToHashSet(), before.Keys.ToHashSet());
        var flag = Ui("MenuPanel/pages/settings/flag")!.GetComponent<Image>()!;
        var zhFlag = flag.Sprite;

        Click("MenuPanel/pages/settings/lang_en");
        var after = VisibleTexts();
        // The switch may neither add nor drop a text. The keys are sorted because a dictionary
        // promises no order.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        var lm = LanguageManager.Inst;
        Assert.Equal(SystemLanguage.English, lm.language);
        foreach (var (key, (text, adapter)) in after)
        {
            // A text with values is a format string, filled in here with the invariant culture;
            // one without values is compared as it stands and never goes through string.Format.
            string expected = adapter.m_luaValues is { Length: > 0 } v ? string.Format(CultureInfo.InvariantCulture, lm.GetText(key)!, v) : lm.GetText(key)!;
            Assert.Equal(expected, text.text);
            // Catches a key whose entry is the same in both languages, so each text visible on
            // this page needs a translation that differs from the Chinese.
            Assert.NotEqual(before[key], text.text);
            Assert.Equal("DejaVuSans", text.Font?.Name);
        }
        // Compares references on the same Image component: the sprite must have been exchanged,
        // not the object.
        Assert.NotSame(zhFlag, flag.Sprite);
        Assert.Equal("Coins: 0", TextOf(Coins));

        Boot();
        Assert.Equal("Coins: 0", TextOf(Coins));
        Assert.Equal("Start", TextOf("MenuPanel/pages/battle/Start/label"));
    }

    /// <summary>
    /// Switches through the Lua module while the page is open, so the page has to follow without
    /// being left and entered again.
    /// </summary>
    [Fact]
    public void The_leaderboard_page_speaks_the_language_and_follows_a_switch_at_once()
    {
        Boot();
        Click("MenuPanel/tabs/tab_leaderboard");
        Assert.Equal("排行榜", TextOf("MenuPanel/pages/leaderboard/heading"));
        // Offline is the launch option a scene gets unless it overrides Launch, hence this status.
        Assert.Equal("第 1 章 · 离线", TextOf("MenuPanel/pages/leaderboard/status"));
        Lua("require('ui.lang').Set('en')");
        Assert.Equal("Ranks", TextOf("MenuPanel/pages/leaderboard/heading"));
        Assert.Equal("Chapter 1 · Offline", TextOf("MenuPanel/pages/leaderboard/status"));
        Assert.Equal("", TextOf("MenuPanel/pages/leaderboard/me"));
        // The row is built straight from its language entry, because the offline page has no
        // scores to show. The time is passed as the finished text '61.5', so its decimals are
        // settled before the entry is filled in.
        Assert.Equal("3. Ann  kills 12  coins 340  61.5 s", Lua<string>("return require('ui.lang').Text('lb_row', 3, 'Ann', 12, 340, '61.5')"));
    }

    /// <summary>
    /// Maps each language key to its text and adapter, leaving out hidden objects and adapters with
    /// an empty key. When two adapters share a key the later one replaces the earlier, where Add
    /// would throw.
    /// </summary>
    private static Dictionary<string, (Text Text, LanguageTextAdapter Adapter)> VisibleTexts()
    {
        var result = new Dictionary<string, (Text, LanguageTextAdapter)>();
        foreach (var adapter in Ui("MenuPanel")!.GetComponentsInChildren<LanguageTextAdapter>())
        {
            if (!adapter.SceneObject.ActiveInHierarchy || adapter.key == "") continue;
            result[adapter.key] = (adapter.GetComponent<Text>()!, adapter);
        }
        return result;
    }

    [Fact]
    public void The_sound_switches_act_at_once_and_a_restart_keeps_them()
    {
        Boot();
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Click("MenuPanel/tabs/tab_settings");
        Click("MenuPanel/pages/settings/sfx");
        Click("MenuPanel/pages/settings/music");
        Assert.False(sound.CanPlaySoundEffect());
        Assert.False(sound.CanPlayBackSound());
        Assert.Equal("音效：关", TextOf("MenuPanel/pages/settings/sfx/label"));
        // A second store reads the file while the game is still running, which shows that the
        // click itself saved the switches. The default of 1 makes a missing key fail the check.
        var prefs = new PrefsStore(PrefsPath);
        Assert.Equal(0, prefs.GetInt("Norvale_SoundEffect", 1));
        Assert.Equal(0, prefs.GetInt("Norvale_BackSound", 1));

        Boot();
        // Fetched again because the earlier reference belongs to the game that Boot has just
        // stopped.
        sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Assert.False(sound.CanPlaySoundEffect());
        Assert.False(sound.CanPlayBackSound());
        Click("MenuPanel/tabs/tab_settings");
        Assert.Equal("音乐：关", TextOf("MenuPanel/pages/settings/music/label"));
        // Switches the music back on, so the saved "off" is shown to be a state that can be left
        // and not a lock.
        Click("MenuPanel/pages/settings/music");
        Assert.True(sound.CanPlayBackSound());
    }

    /// <summary>
    /// Each row fails at another stage of reading: decryption, presence of the check sum, its
    /// match, and the type of the value. The prefix "encrypt:" is a mark for the test, which
    /// encrypts the rest before storing it; "int" asks for a number in place of a string.
    /// </summary>
    public static TheoryData<string, string> DamagedSaves => new()
    {
        // what the stored value is, and the reason the game must give
        { "not Base64 at all %%%", "it does not decrypt" },
        { "encrypt:coins=999999", "no check sum" },
        { "encrypt:{\"v\":1,\"coins\":999999,\"up\":{\"attack\":0,\"hp\":0,\"rate\":0,\"skill\":0},\"best\":{},\"cleared\":0,\"log\":{}}|0123456789abcdef0123456789abcdef", "the check sum does not match" },
        { "int", "it is empty" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_save_is_refused_with_its_reason_shown_and_never_becomes_coins(string stored, string reason)
    {
        // Written before Boot, so the game finds the damaged value when it starts. The store opens
        // the file in which the scene's constructor has already put the consent, which the game
        // needs to get to its menu.
        var prefs = new PrefsStore(PrefsPath);
        // CryptoPrefs keeps its values under the hash of their name, so the damage has to be
        // planted under that hash.
        string key = CryptoPrefs.GetHash("Norvale_Progress");
        if (stored == "int") prefs.SetInt(key, 999999);
        else prefs.SetString(key, stored.StartsWith("encrypt:") ? CryptoPrefs.Encrypt(stored["encrypt:".Length..]) : stored);
        prefs.Save();

        Boot();
        RunUntil(() => Ui("MessagePanel/frame/text") is not null, 5);
        Assert.Equal($"存档数据损坏（{reason}），已拒绝读取，进度从零开始。", TextOf("MessagePanel/frame/text"));
        Assert.Contains($"LogE:progress: the saved progress was refused ({reason}); starting from zero", Logs.Lines.Select(l => l.Message));
        Click("MessagePanel/frame/ok");
        Assert.Null(Ui("MessagePanel"));
        // Three of the rows carry 999999 coins; a zero here shows that none of that got through
        // along with the message.
        Assert.Equal("金币：0", TextOf(Coins));
    }

    [Fact]
    public void Reset_asks_first_its_question_blocks_the_menu_beneath_and_yes_clears_the_progress()
    {
        Boot();
        Lua("require('data.progress').AddCoins(300) require('ui.menu').Refresh()");
        Click("MenuPanel/tabs/tab_settings");
        // A position and not a path, because the later click must land on that point of the screen
        // whatever lies on top of it.
        var shopTab = CentreOf("MenuPanel/tabs/tab_shop");
        Click("MenuPanel/pages/settings/reset");
        Assert.NotNull(Ui("ConfirmPanel/frame/yes"));
        // The question covers the screen: a click on a tab beneath it reaches nothing.
        ClickAt(shopTab);
        // Would be "shop" if the click had gone through the question to the tab.
        Assert.Equal("settings", Lua<string>("return require('ui.menu').Current()"));
        Click("ConfirmPanel/frame/no");
        Assert.Equal("金币：300", TextOf(Coins));

        Click("MenuPanel/pages/settings/reset");
        Click("ConfirmPanel/frame/yes");
        RunUntil(() => Ui("MessagePanel/frame/text") is not null, 5);
        Assert.Equal("进度已重置", TextOf("MessagePanel/frame/text"));
        Assert.Equal("金币：0", TextOf(Coins));
        // The entry must be gone altogether; a saved progress of zero coins would not pass.
        Assert.False(CryptoPrefs.HasKey("Norvale_Progress"));
    }

    [Fact]
    public void Pages_switch_through_the_tabs_and_back_returns_along_the_way_taken()
    {
        Boot();
        Assert.Null(Ui("MenuPanel/header/back"));
        // Leaves battle, hero and settings to go back to, with shop open. The loop below takes
        // them in reverse until the back button disappears, which gives settings, hero, battle.
        foreach (var tab in new[] { "hero", "settings", "shop" }) Click($"MenuPanel/tabs/tab_{tab}");
        Assert.NotNull(Ui("MenuPanel/pages/shop/pack1"));
        Assert.Null(Ui("MenuPanel/pages/settings"));
        // The open page's own tab cannot be clicked, so it cannot put the same page on the way
        // back twice.
        Assert.False(Ui("MenuPanel/tabs/tab_shop")!.GetComponent<Button>()!.Interactable);
        var visited = new List<string>();
        while (Ui("MenuPanel/header/back") is not null)
        {
            Click("MenuPanel/header/back");
            visited.Add(Lua<string>("return require('ui.menu').Current()")!);
        }
        Assert.Equal(["settings", "hero", "battle"], visited);
        Assert.NotNull(Ui("MenuPanel/pages/battle/Start"));
    }

    [Fact]
    public void A_page_another_module_adds_gets_its_own_tab_and_joins_the_back_stack()
    {
        Boot();
        // The menu is closed here and opened again a frame later, so the new tab is looked for in
        // a freshly opened menu.
        Lua("require('ui.menu').AddPage('extra', { template = 'Prefabs/ui/LogEntry', tabKey = 'results_log' }) require('ui.menu').Close()");
        Frames(1);
        Lua("require('ui.menu').Open()");
        Frames(2);
        Assert.Equal("战绩", TextOf("MenuPanel/tabs/tab_extra/label"));
        // Six tabs share the bar now: the four authored pages, the game's leaderboard and this one.
        var widths = new[] { "battle", "hero", "settings", "shop", "leaderboard", "extra" }.Select(t => Ui($"MenuPanel/tabs/tab_{t}")!.GetComponent<RectTransform>()!.Rect.Width).ToList();
        // Six tabs share a width of 1080: 180 for each, less 20, leaves 160, compared to one
        // decimal. Another page in the menu changes this number.
        Assert.All(widths, w => Assert.Equal(1080 / 6f - 20, w, 1));
        Click("MenuPanel/tabs/tab_extra");
        Assert.NotNull(Ui("MenuPanel/pages/extra"));
        Assert.Null(Ui("MenuPanel/pages/battle"));
        Assert.False(Ui("MenuPanel/tabs/tab_extra")!.GetComponent<Button>()!.Interactable);
        Click("MenuPanel/tabs/tab_hero");
        Assert.Null(Ui("MenuPanel/pages/extra"));
        // The way taken was battle, extra, hero, so the first step back must reach the added page
        // and the second the battle page.
        Click("MenuPanel/header/back");
        Assert.NotNull(Ui("MenuPanel/pages/extra"));
        Click("MenuPanel/header/back");
        Assert.NotNull(Ui("MenuPanel/pages/battle/Start"));
    }

    /// <summary>
    /// The refusal must appear in three places, the message, the shop page and the log, while the
    /// coins stay as they were.
    /// </summary>
    [Fact]
    public void A_purchase_on_the_desktop_is_refused_through_the_payment_manager_and_adds_no_coins()
    {
        Boot();
        Click("MenuPanel/tabs/tab_shop");
        Click("MenuPanel/pages/shop/pack2/buy");
        RunUntil(() => Ui("MessagePanel/frame/text") is not null, 5);
        Assert.Equal("无法购买：此平台不支持购买", TextOf("MessagePanel/frame/text"));
        Assert.Equal("无法购买：此平台不支持购买", TextOf("MenuPanel/pages/shop/answer"));
        Assert.Equal("金币：0", TextOf(Coins));
        // Ties the clicked pack2 to the product it asks for, which the screen texts do not name.
        Assert.Contains("LogV:shop: norvale.coins.1200 refused: not available on this platform", Logs.Lines.Select(l => l.Message));
    }

    [Fact]
    public void The_chapter_list_scrolls_by_drag_with_inertia_and_by_wheel_and_its_bar_follows()
    {
        Boot();
        var scroll = Ui("MenuPanel/pages/battle/chapters")!.GetComponent<ScrollRect>()!;
        var bar = Ui("MenuPanel/pages/battle/chapters_bar")!.GetComponent<Scrollbar>()!;
        Assert.Equal(24, scroll.Content!.Transform.ChildCount);
        // 1 is the top of the list; the value falls as the list moves on.
        Assert.Equal(1f, bar.Value, 3);
        Assert.InRange(bar.Size, 0.15f, 0.3f);   // five of the 24 entries are in view
        var from = CentreOf("MenuPanel/pages/battle/chapters");
        Input.Schedule(i => i.PressMouse(from));
        // Six moves of 30 drag the pointer up by 180 in all. With the press and the release that
        // makes eight scheduled events, and they get nine frames, one more than their number, as
        // in ClickAt.
        for (int step = 1; step <= 6; step++)
        {
            var at = from + new System.Numerics.Vector2(0, 30 * step);
            Input.Schedule(i => i.MoveMouse(at));
        }
        Input.Schedule(i => i.ReleaseMouse());
        Frames(9);
        // Read just after the release, so any further movement in the next 20 frames comes without
        // input and must be inertia.
        float released = scroll.VerticalNormalizedPosition;
        Assert.True(released < 1f, "the drag did not move the list");
        Frames(20);
        Assert.True(scroll.VerticalNormalizedPosition < released - 0.01f, "the list stopped at once: no inertia");
        Assert.Equal(scroll.VerticalNormalizedPosition, bar.Value, 3);

        // Two seconds of game time let the inertia run out; otherwise the list could still be
        // drifting and pass for one moved by the wheel.
        Frames(120);
        float still = scroll.VerticalNormalizedPosition;
        // The pointer is put back over the list before the wheel turns, since the drag ended 180
        // above this point.
        Input.Schedule(i => i.MoveMouse(from));
        Input.Schedule(i => i.Scroll(new System.Numerics.Vector2(0, -3)));
        Frames(3);
        Assert.True(scroll.VerticalNormalizedPosition < still, "the wheel did not scroll the list");
        // A click on an entry chooses that chapter; a locked one cannot be chosen.
        Click("MenuPanel/pages/battle/chapters/viewport/content/chapter1");
        Assert.Equal("第 1 章 · 庭院", TextOf("MenuPanel/pages/battle/chapter"));
    }

    [Fact]
    public void A_chapter_entry_takes_clicks_only_where_the_list_shows_it()
    {
        Boot();
        // Winning 23 chapters opens the sixth, among others. Were it still locked, the click on
        // its hidden part would choose nothing for that reason and prove nothing about clipping.
        Lua("local p = require('data.progress') for n = 1, 23 do p.Record(n, true, { kills = 1, coins = 0, time = 10 }) end require('ui.menu').Refresh()");
        const string Content = "MenuPanel/pages/battle/chapters/viewport/content/";
        var view = Ui("MenuPanel/pages/battle/chapters/viewport")!.GetComponent<RectTransform>()!.GetWorldCorners();
        var tabs = Ui("MenuPanel/tabs")!.GetComponent<RectTransform>()!.GetWorldCorners();
        var sixth = Ui(Content + "chapter6")!.GetComponent<RectTransform>()!.GetWorldCorners();
        // A precondition of the layout: the entry must lie across the list's bottom edge, with a
        // part shown and a part hidden. Corner 0 is at the bottom and corner 1 at the top.
        Assert.True(sixth[0].Y < view[0].Y && sixth[1].Y > view[0].Y, "the sixth entry is not cut by the bottom of the list");
        // Below the list's bottom edge and above the tab bar the sixth entry is clipped away: a click there chooses nothing.
        float hiddenY = (view[0].Y + MathF.Max(tabs[1].Y, sixth[0].Y)) / 2;
        // The point lies halfway between the list's bottom edge and the higher of the tab bar's
        // top and the entry's bottom. With edges at 400, 300 and 340 it would be 370, inside the
        // entry but clear of both list and tabs. Without a gap between list and tab bar this check
        // fails before the click can mislead.
        Assert.True(hiddenY < view[0].Y && hiddenY > tabs[1].Y);
        ClickAt(new System.Numerics.Vector2((sixth[0].X + sixth[2].X) / 2, hiddenY));
        // Still the choice made at boot: neither the recorded wins nor the click on the hidden
        // part may have moved it.
        Assert.Equal(1, Lua<int>("return require('ui.pages.battle').Chosen()"));
        // Its shown part takes the click.
        ClickAt(new System.Numerics.Vector2((sixth[0].X + sixth[2].X) / 2, (view[0].Y + sixth[1].Y) / 2));
        // The same entry at the same X now answers, so the clipping alone made the difference.
        Assert.Equal(6, Lua<int>("return require('ui.pages.battle').Chosen()"));
        Assert.Equal("第 6 章 · 狂奔", TextOf("MenuPanel/pages/battle/chapter"));
    }
}
