/*
 * Runs the whole game scene, as GameApp creates it, through start-up with scripted input. One test
 * holds the loading screen open and inspects what it shows and draws; the later ones sign in,
 * raise the remaining ready flags by hand and follow the gate, the loading screen's exit and the
 * home music. These steps depend on each other in that order. Another test compares the font's
 * text list with the language table.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Startup;

public class GameSceneTests
{
    [Theory]
    [InlineData("Eng", "UI_Name2")]
    [InlineData("Kor", "UI_Name2")]
    public void The_game_scene_starts_on_the_loading_screen_in_the_chosen_language(string lang, string hintCode)
    {
        var scene = GameApp.CreateScene(new GameOptions { seed = 3, lang = lang }, new ScriptedInput());
        // the player menu page is held back, so the gate stays closed at the screens' share of the gauge
        var home = GameUIManager.Instance;
        scene.DestroyImmediate(home.m_PlayerMenu!.gameObject);
        // The page is held both in this field and in the page list, so both references are cleared
        // along with the destroyed object.
        home.m_PlayerMenu = null;
        home.homePages[GameUIManager.PAGE_PLAYER] = null;
        scene.StepFrames(100); // 2.5 s: the second hint is up
        var gm = GameManager.Instance;
        var lm = LanguageManager.Instance;
        Assert.Equal(lang, lm.langCode);
        Assert.Null(gm.startupError);
        Assert.True(gm.logo!.activeInHierarchy);
        // Expecting the second hint ties the check to the frame count: hints change every 2 s, so
        // fewer than 80 frames would still show the first.
        Assert.Equal(lm.GetString(hintCode), gm.logoContent!.text);
        Assert.NotEqual(LanguageManager.NoneText, gm.logoContent.text);
        // signed in, the player record read, the pets and talents built from it: the screens' share of the gauge
        Assert.True(gm.initGameManager);
        Assert.True(gm.initPetMenu && gm.initTalentMenu);
        Assert.Equal(0.8f, gm.loadingGauge);
        Assert.Equal(0.8f, gm.logoGage!.transform.localScale.X, 3); // the drawn fill has caught up
        Assert.False(gm.startupGatePassed);                      // the record has not arrived
        Assert.False(LanguageManager.Instance.datas.Length == 0);
        Assert.False(Prefs.HasKey(scene, LanguageManager.LangCodeKey)); // a one-run language is not saved

        var list = new DrawList();
        // Building the draw list shows what would really be painted, which the object fields
        // checked above cannot prove.
        list.Build(scene);
        var texts = new List<string>();
        var sprites = new HashSet<string>();
        foreach (var item in list.Items)
        {
            if (item.kind == DrawKind.Text && item.runs != null) foreach (var r in item.runs) texts.Add(r.text);
            if (item.sprite != null) sprites.Add(item.sprite.name);
        }
        Assert.Contains(lm.GetString("UI_Title"), texts);
        Assert.Contains(UiArt.LoadingBackground, sprites);
        Assert.Contains(UiArt.Logo, sprites);
        Assert.Contains(UiArt.GaugeFill, sprites);
        // Looks for the placeholder inside longer strings too, so a label that joins a missing
        // text with other words is also caught.
        Assert.DoesNotContain(texts, t => t.Contains("None Text", StringComparison.Ordinal));
    }

    [Fact]
    public void The_font_list_covers_every_text_of_the_table()
    {
        // Everything is joined into one string, so each row's text has to occur in it unbroken,
        // not just have its letters scattered about.
        var all = string.Concat(GameApp.FontTexts(new GameOptions()));
        foreach (var r in DataTables.Load<LanguageData>())
        {
            Assert.Contains(r.Kor, all);
            Assert.Contains(r.Eng, all);
        }
    }

    /// <summary>
    /// Returns once the player record has been read, within 400 frames (10 s). Tests change the
    /// record after this, as sign-in would otherwise come later than their values.
    /// </summary>
    private static (Scene scene, GameManager gm, BackendLink link, SilentAudioBackend audio) SignedIn()
    {
        var audio = new SilentAudioBackend();
        var scene = GameApp.CreateScene(new GameOptions { seed = 11, lang = "Eng", audio = audio, backendLatencyMs = 20 }, new ScriptedInput());
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.initGameManager, 400), "the player record never arrived");
        return (scene, gm, scene.Singleton<BackendLink>(), audio);
    }

    /// <summary>The screens that raise these flags come with their own parts; they stand in here.</summary>
    private static void OtherScreensReady(GameManager gm) => gm.initPetMenu = gm.initTalentMenu = gm.initPlayerMenu = gm.initShopMenu = true;

    [Fact]
    public void A_new_player_passes_the_gate_without_the_soul_stone_request_and_gets_the_home_music()
    {
        var (scene, gm, link, audio) = SignedIn();
        // Stage 0 is what makes this a new player, and the reason no storage request is expected
        // in the log.
        Assert.Equal(0, PlayerDataManager.Instance.pointStage);
        OtherScreensReady(gm);
        Assert.True(scene.StepUntil(() => gm.startupGatePassed, 10));
        Assert.Equal(1f, gm.loadingGauge);
        Assert.True(scene.StepUntil(() => !gm.logo!.activeSelf, 60));
        Assert.True(scene.StepUntil(() => audio.music != null, 120));
        Assert.Equal("background_home", audio.music!.name);
        Assert.DoesNotContain(link.SentLog, n => n.Contains("SoulStone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_who_cleared_a_stage_has_the_soul_stone_storage_checked_before_the_loading_screen_leaves()
    {
        var (scene, gm, link, audio) = SignedIn();
        // Progress has to be in place before the flags are raised, because the choice to ask for
        // the storage is made as the gate passes.
        PlayerDataManager.Instance.pointChapter = 1;
        PlayerDataManager.Instance.pointStage = 3;
        OtherScreensReady(gm);
        Assert.True(scene.StepUntil(() => gm.startupGatePassed, 10));
        Assert.Contains(link.SentLog, n => n.Contains("SoulStonePerHourAmount", StringComparison.Ordinal));
        // Twice the 60 frames allowed for a new player, as here the storage request and its answer
        // come before the screen leaves.
        Assert.True(scene.StepUntil(() => !gm.logo!.activeSelf, 120));
        Assert.True(scene.StepUntil(() => audio.music != null, 120));
    }
}
