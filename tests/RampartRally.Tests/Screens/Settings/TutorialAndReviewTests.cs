/*
 * Drives the tutorial guide, the review prompt and the external links through a headless game,
 * stepping frames so that openings, closings and animations can run. The constructor swaps the
 * static link opener for a recorder and Dispose puts the old one back, so no test starts a real
 * browser. Most tests follow one path: start the game through MapKit or SettingsKit, call a panel
 * method as a button would, step frames, then check the panel's state, its text and the stored
 * preference. Others call the language lookup or the address check directly.
 */
using RampartRally.Engine;
using RampartRally.Tests.Backend;
using RampartRally.Tests.Map;
using static RampartRally.Tests.Settings.SettingsKit;

namespace RampartRally.Tests.Settings;

/// <summary>The guide and the review prompt; this class alone replaces the browser opener.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class TutorialAndReviewTests : IDisposable
{
    /// <summary>
    /// Addresses handed to the opener, in order. xUnit builds a new instance for each test case, so
    /// the list starts empty and exact counts can be asserted.
    /// </summary>
    private readonly List<Uri> _opened = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the opener;
    /// reading it any later would save the recorder itself.
    /// </summary>
    private readonly Func<Uri, bool> _savedOpener = GameLinks.opener;
    /// <summary>
    /// The opener's answer. The lambda reads it at call time, so a test can make the browser fail
    /// halfway through.
    /// </summary>
    private bool _browserWorks = true;

    public TutorialAndReviewTests()
    {
        Log.ToStdErr = false;
        // The opener is static and outlives this instance, so without the restore in Dispose the
        // recorder would stay in place for later tests.
        GameLinks.opener = u =>
        {
            _opened.Add(u);
            return _browserWorks;
        };
    }

    public void Dispose() => GameLinks.opener = _savedOpener;

    /// <summary>
    /// The language source is replaced inside the beforeStart hook, where LanguageManager.Instance
    /// is looked up only when the hook runs.
    /// </summary>
    private static Scene StartWithSystemLanguage(string lang, bool tutorialDone = true, bool reviewDone = true) =>
        MapKit.Start(tutorialDone: tutorialDone, reviewDone: reviewDone, beforeStart: _ => LanguageManager.Instance.systemLanguage = () => lang);

    // ---------------- the guide ----------------

    [Fact]
    public void The_guide_comes_up_on_the_first_visit_only_and_closing_it_offers_the_daily_gift()
    {
        var offered = 0;
        // Subscribed in the hook rather than after Start returns, so that an offer raised during
        // start-up is counted too.
        var scene = MapKit.Start(tutorialDone: false, beforeStart: _ => GameUIManager.Instance.attendOffered += () => offered++);
        var tut = UI.m_tutorial;
        Assert.NotNull(tut);
        Assert.True(tut!.UIState);
        Assert.Equal(0, offered); // the gift waits for the guide
        Assert.Equal(0, MapKit.Player.getTodayAttend);

        tut.OnClose();
        // Gives the closing animation time to end and the gift screen time to come up before both
        // are checked.
        scene.StepFrames(40);
        Assert.False(tut.UIState);
        Assert.Equal(1, Prefs.GetInt(scene, TutorialPanel.TUTORIAL_KEY, 0));
        Assert.Equal(1, offered);
        Assert.True(UI.m_AttendEvent is { UIState: true });

        // later visits of the map go straight on
        MapKit.Reopen(scene);
        // The key stored by OnClose is now 1, so the reopened map has frames enough to show the
        // guide but must not.
        scene.StepFrames(20);
        Assert.False(tut.UIState);
    }

    [Fact]
    public void Closing_the_guide_after_todays_gift_was_taken_offers_nothing()
    {
        var offered = 0;
        var scene = MapKit.Start(beforeStart: _ => GameUIManager.Instance.attendOffered += () => offered++);
        // Marks today's gift as taken before the guide opens, because closing it is what would
        // offer the gift.
        MapKit.Player.getTodayAttend = 1;
        // Start-up may already have raised an offer, so only the change after this point is
        // compared, not the total.
        var before = offered;
        UI.m_WorldMap!.OnClickGuide();
        scene.StepFrames(20);
        UI.m_tutorial!.OnClose();
        Assert.Equal(before, offered);
    }

    [Fact]
    public void The_guide_button_opens_the_guide_on_its_first_page_every_time()
    {
        var scene = StartWithSystemLanguage("en");
        UI.m_WorldMap!.OnClickGuide();
        scene.StepFrames(20);
        var tut = UI.m_tutorial!;
        // Two steps from page 0 lead to page 2, so that finding page 0 after reopening proves a
        // reset and not an untouched counter.
        tut.OnNextPage();
        tut.OnNextPage();
        Assert.Equal(2, tut.pageNum);
        tut.OnClose();
        scene.StepFrames(40);
        UI.m_WorldMap!.OnClickGuide();
        scene.StepFrames(20);
        Assert.True(tut.UIState);
        Assert.Equal(0, tut.pageNum);
        Assert.Same(tut.guideSpr[0], tut.guide!.sprite);
        // The label counts from one while pageNum counts from zero: page 0 of five reads "1 / 5".
        Assert.Equal("1 / 5", tut.pageLabel!.text);
    }

    /// <summary>
    /// Five pages have the indexes 0 to 4. Back from 0 gives 4 and forward from 4 gives 0; the two
    /// rows from page 2 check plain steps to 3 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 4)]
    [InlineData(4, true, 0)]
    [InlineData(2, true, 3)]
    [InlineData(2, false, 1)]
    public void Pages_step_and_wrap_between_the_last_and_the_first(int from, bool next, int expected)
    {
        var scene = StartWithSystemLanguage("en");
        UI.OpenTutorial();
        scene.StepFrames(20);
        var tut = UI.m_tutorial!;
        // The page is set directly and then drawn with UpdatePage, so each row starts from its own
        // page without walking there.
        tut.pageNum = from;
        tut.UpdatePage();
        if (next) tut.OnNextPage(); else tut.OnPrevPage();
        Assert.Equal(expected, tut.pageNum);
        // Number, picture and text are checked separately, since a step that updated only some of
        // them would leave the guide inconsistent.
        Assert.Same(tut.guideSpr[expected], tut.guide!.sprite);
        Assert.Equal(tut.PageText(TutorialPanel.ENGLISH, expected), tut.guideInfo!.text);
    }

    [Fact]
    public void Previous_on_the_first_page_shows_the_fifth_with_its_text()
    {
        var scene = StartWithSystemLanguage("en");
        UI.OpenTutorial();
        scene.StepFrames(20);
        var tut = UI.m_tutorial!;
        tut.OnPrevPage();
        Assert.Equal(4, tut.pageNum);
        // The fifth page's own text numbers its points from 1 again, so the leading "1." is not
        // the page number.
        Assert.StartsWith("1. After watching the AD, you can attack the enemy", tut.guideInfo!.text);
        Assert.Equal("5 / 5", tut.pageLabel!.text);
    }

    /// <summary>
    /// Region and script suffixes are accepted with a hyphen or an underscore ("pt-BR", "zh_Hans").
    /// A language without a guide ("de") and an empty code both fall back to 6, the number of
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ko", 0)]
    [InlineData("id", 1)]
    [InlineData("pt-BR", 2)]
    [InlineData("es", 3)]
    [InlineData("th", 4)]
    [InlineData("ar", 5)]
    [InlineData("en", 6)]
    [InlineData("de", 6)]
    [InlineData("", 6)]
    [InlineData("ru", 7)]
    [InlineData("fr", 8)]
    [InlineData("ja", 9)]
    [InlineData("zh_Hans", 10)]
    [InlineData("vi", 11)]
    public void The_system_language_picks_the_language_number(string system, int expected) =>
        Assert.Equal(expected, TutorialPanel.LanguageNumber(system));

    [Fact]
    public void A_german_system_shows_the_english_guide_even_when_the_game_speaks_korean()
    {
        // System language and game language are set to different values, so the test can tell
        // which of the two the guide follows.
        var scene = MapKit.Start(beforeStart: s =>
        {
            LanguageManager.Instance.systemLanguage = () => "de";
            LanguageManager.Instance.overrideLangCode = LanguageManager.Korean;
        });
        // Confirms that the override took effect; otherwise an English guide would prove nothing.
        Assert.Equal(LanguageManager.Korean, LanguageManager.Instance.langCode);
        UI.OpenTutorial();
        scene.StepFrames(20);
        var tut = UI.m_tutorial!;
        Assert.Equal(TutorialPanel.ENGLISH, tut.languageNum);
        Assert.StartsWith("1. Touch the screen to fire the ball.", tut.guideInfo!.text);
        Assert.Equal(1f, tut.guideInfo.transform.localScale.X);
    }

    [Fact]
    public void Every_language_has_five_distinct_pages_and_none_is_mirrored()
    {
        var scene = StartWithSystemLanguage("ar");
        UI.OpenTutorial();
        scene.StepFrames(20);
        var tut = UI.m_tutorial!;
        Assert.Equal(TutorialPanel.ARABIC, tut.languageNum);
        // right to left is the text renderer's work; a mirrored label would show mirrored glyphs
        Assert.Equal(1f, tut.guideInfo!.transform.localScale.X);
        // One set serves all the languages, so a page copied from one language to another fails as
        // surely as a repeat within one language.
        var seen = new HashSet<string>();
        for (var i = 0; i < TutorialPanel.LANGUAGES; i++)
        {
            tut.TestLang();
            // TestLang moves one language on and wraps. Arabic is 5 of 12, so i = 0 expects 6, i =
            // 6 expects 0 and i = 11 comes back to 5.
            Assert.Equal((TutorialPanel.ARABIC + 1 + i) % TutorialPanel.LANGUAGES, tut.languageNum);
            Assert.Equal(1f, tut.guideInfo.transform.localScale.X);
            var pages = TutorialPanel.Pages(tut.languageNum);
            Assert.Equal(TutorialPanel.PAGES, pages.Length);
            foreach (var p in pages)
            {
                Assert.False(string.IsNullOrWhiteSpace(p));
                // HashSet.Add returns false for a text already present, which turns the insertion
                // itself into the uniqueness check.
                Assert.True(seen.Add(p), "a page repeats: " + p);
            }
        }
        Assert.Equal(TutorialPanel.ARABIC, tut.languageNum); // twelve steps went round once
    }

    // ---------------- the review prompt ----------------

    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(1, 6, true)]
    [InlineData(1, 9, true)]
    [InlineData(1, 4, false)]
    [InlineData(1, 12, false)]
    [InlineData(2, 3, false)]
    public void The_prompt_comes_up_on_the_map_after_chapter_1_stages_3_6_and_9(int chapter, int stage, bool shown)
    {
        var scene = StartWithSystemLanguage("en", reviewDone: false);
        Assert.False(UI.m_GameReview is { UIState: true }); // a new player stands on 1-1
        // The position is written straight into the player data and the map reopened, because the
        // prompt is decided when the map comes up. Stage 12 shows that not every multiple of three
        // counts, and 2-3 that the chapter matters.
        MapKit.Player.currChapter = chapter;
        MapKit.Player.currStage = stage;
        MapKit.Reopen(scene);
        scene.StepFrames(20);
        // The pattern is also false while the panel is null, so rows without a prompt pass whether
        // or not the panel was ever built.
        Assert.Equal(shown, UI.m_GameReview is { UIState: true });
        Assert.Equal(shown, UI.m_WorldMap!.openReviewPopup);
        // The text is read only in the shown rows, as the panel may be null in the others.
        if (shown) Assert.Equal(GameReviewPanel.Eng, UI.m_GameReview!.reviewInfo!.text);
    }

    [Fact]
    public void Declining_answers_the_prompt_for_good()
    {
        var scene = StartWithSystemLanguage("en", reviewDone: false);
        MapKit.Player.currChapter = 1;
        MapKit.Player.currStage = 3;
        MapKit.Reopen(scene);
        scene.StepFrames(20);
        var prompt = UI.m_GameReview!;
        prompt.NotReview();
        scene.StepFrames(40);
        Assert.False(prompt.UIState);
        // Declining stores the same answered mark as rating does, but no address reaches the
        // opener.
        Assert.Equal(1, Prefs.GetInt(scene, GameReviewPanel.REVIEW_KEY, 0));
        Assert.Empty(_opened);

        // Stage 6 would raise the prompt for a player who had not answered, so its absence here
        // comes from the stored answer.
        MapKit.Player.currStage = 6;
        MapKit.Reopen(scene);
        scene.StepFrames(20);
        Assert.False(prompt.UIState);
    }

    [Fact]
    public void Rating_answers_the_prompt_and_opens_the_store_page()
    {
        var scene = StartWithSystemLanguage("ja", reviewDone: false);
        UI.OpenGameReview();
        scene.StepFrames(20);
        var prompt = UI.m_GameReview!;
        Assert.Equal(GameReviewPanel.Japanese, prompt.reviewInfo!.text);
        prompt.MovePlayStore();
        // No frame is stepped after the call, so the prompt must count as closed at once.
        Assert.False(prompt.UIState);
        Assert.Equal(1, Prefs.GetInt(scene, GameReviewPanel.REVIEW_KEY, 0));
        // Comparing the whole list also catches a page opened twice.
        Assert.Equal([new Uri(GameLinks.StorePageUrl)], _opened);
    }

    [Fact]
    public void The_privacy_policy_opens_in_the_browser_and_a_missing_browser_is_told()
    {
        var (scene, panel) = OpenSettings();
        panel.OnPrivacyPolicy();
        Assert.Equal([new Uri(GameLinks.PrivacyPolicyUrl)], _opened);
        // The notice may exist already, so it counts as showing only if its object is active and
        // its UI state is on.
        Assert.False(UI.m_Alarm!.gameObject.activeSelf && UI.m_Alarm.UIState);

        // From here the recorder still notes the address but reports failure, which must raise the
        // notice and leave the settings open behind it.
        _browserWorks = false;
        panel.OnPrivacyPolicy();
        Assert.True(UI.m_Alarm.UIState);
        Assert.True(panel.UIState);
    }

    /// <summary>
    /// Accepted rows are absolute https addresses, with or without path, query and fragment.
    /// Refused rows cover other schemes, a user name and password in the address, raw spaces and
    /// quotes, text before the scheme, an empty string and a missing scheme.
    /// </summary>
    [Theory]
    [InlineData("https://www.quillmoss.com/rampartrally/privacy", true)]
    [InlineData("https://example.org/a?b=c#d", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\";rm -rf ~", false)]
    [InlineData("--help https://example.org/", false)]
    [InlineData("", false)]
    [InlineData("example.org", false)]
    public void Only_a_plain_https_page_is_handed_to_the_browser(string address, bool accepted)
    {
        Assert.Equal(accepted, GameLinks.TryParseSafe(address, out _));
        // Open must agree with the parser and must not reach the opener for a refused address;
        // hence the count of 0 or 1 below.
        Assert.Equal(accepted, GameLinks.Open(address));
        Assert.Equal(accepted ? 1 : 0, _opened.Count);
    }

    [Fact]
    public void The_built_in_addresses_pass_the_check()
    {
        // Open uses the same check, so a built-in address that failed it would leave its button
        // without a page.
        Assert.True(GameLinks.TryParseSafe(GameLinks.PrivacyPolicyUrl, out _));
        Assert.True(GameLinks.TryParseSafe(GameLinks.StorePageUrl, out _));
    }

    [Fact]
    public void The_guide_opened_again_while_it_closes_keeps_its_dimmed_backdrop()
    {
        var scene = StartWithSystemLanguage("en");
        UI.OpenTutorial();
        scene.StepFrames(20);
        var tut = UI.m_tutorial!;
        var dim = tut.transform.Find("Dim")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(ResultArt.DimShown.a, dim.color.a, 3);
        tut.OnClose();
        // A single frame leaves the closing animation started but unfinished, which is the moment
        // this test needs for opening again.
        scene.Step();
        UI.OpenTutorial();
        // Long enough for anything left over from the interrupted closing to take effect, such as
        // hiding the object or fading the backdrop.
        scene.StepFrames(40);
        Assert.True(tut.UIState);
        Assert.True(tut.gameObject.activeSelf);
        Assert.Equal(ResultArt.DimShown.a, dim.color.a, 3);
        Assert.Equal(1f, tut.transform.Find("Frame")!.localScale.X, 3);
    }

    // ---------------- the back key and the screens in front ----------------

    [Fact]
    public void The_back_key_steps_back_through_the_settings_then_closes_the_guide_and_leaves_the_review_unanswered()
    {
        // The input is created here and passed to Start so that the test can press keys in the
        // running game.
        var input = new ScriptedInput();
        var scene = MapKit.Start(input: input, reviewDone: false);
        var ui = UI;
        ui.m_WorldMap!.OnClickSetting();
        scene.StepFrames(20);
        var panel = ui.m_Setting!;
        panel.OnChangeLanguage();
        // Puts a third layer on top of the settings and the language list: the restart popup. Each
        // Escape below must take off just one layer, the topmost first.
        panel.toggles[0]!.isOn = true;
        Assert.Same(panel, Front(ui));

        input.PressKey(Key.Escape);
        scene.StepFrames(5);
        Assert.False(panel.restartPopup!.activeSelf);
        Assert.True(panel.languageSelec!.activeSelf);
        input.PressKey(Key.Escape);
        scene.StepFrames(5);
        Assert.False(panel.languageSelec.activeSelf);
        // Leaving the language list brings the close button back and keeps the settings open; only
        // the third Escape closes the screen.
        Assert.True(panel.closeBtn!.activeSelf);
        Assert.True(panel.UIState);
        input.PressKey(Key.Escape);
        scene.StepFrames(40);
        Assert.False(panel.UIState);
        Assert.True(MapKit.Map.UIState);

        ui.OpenTutorial();
        scene.StepFrames(20);
        Assert.Same(ui.m_tutorial, Front(ui));
        input.PressKey(Key.Escape);
        scene.StepFrames(40);
        Assert.False(ui.m_tutorial!.UIState);
        // Escape counts as closing the guide, so the guide is marked as seen.
        Assert.Equal(1, Prefs.GetInt(scene, TutorialPanel.TUTORIAL_KEY, 0));

        ui.OpenGameReview();
        scene.StepFrames(20);
        Assert.Same(ui.m_GameReview, Front(ui));
        input.PressKey(Key.Escape);
        scene.StepFrames(40);
        Assert.False(ui.m_GameReview!.UIState);
        // Unlike NotReview, Escape stores no answer, so the prompt may come up again.
        Assert.Equal(0, Prefs.GetInt(scene, GameReviewPanel.REVIEW_KEY, 0));
        // Yields the front popup only if it is one of the three screens closed above, so another
        // popup in front does not fail the test.
        Assert.Null(Front(ui) is TutorialPanel or SettingPanel or GameReviewPanel ? Front(ui) : null);
    }

    /// <summary>
    /// The result stays null unless FindFrontPopup puts a popup into the ref argument.
    /// </summary>
    private static GameShow? Front(GameUIManager ui)
    {
        GameShow? found = null;
        ui.FindFrontPopup(ref found);
        return found;
    }
}
