/*
 * Exercises the start-up routine of GameManager: it shows rotating hints while seven ready flags
 * are awaited, passes the gate, then handles the soul stone answer and takes the loading screen
 * away. Most tests use a small scene from Make and raise the flags themselves in place of the
 * screens, so the frame on which the gate opens can be pinned down. Times are counted in frames of
 * 1/40 s. Further tests cover a broken data table and the presence of start-up texts in the real
 * language table.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Startup;

public class ReadinessGateTests
{
    /// <summary>
    /// Only three hints are defined, which is enough because the six-entry hint list repeats the
    /// third.
    /// </summary>
    private const string Texts = """
        {"Items": [
          {"TextCode": "UI_Name1", "Kor": "힌트1", "Eng": "hint one"},
          {"TextCode": "UI_Name2", "Kor": "힌트2", "Eng": "hint two"},
          {"TextCode": "UI_Name3", "Kor": "힌트3", "Eng": "hint three"}
        ]}
        """;

    /// <summary>
    /// Builds the managers without stepping a frame. Texts, data directory and flags are therefore
    /// all set before start-up first runs, and each test decides when that happens by calling Step.
    /// </summary>
    private static (Scene scene, GameManager gm) Make(bool allReady = false, string? dataDir = null)
    {
        var scene = new Scene();
        var managers = scene.CreateObject("Managers");
        var lm = managers.AddComponent<LanguageManager>();
        lm.languageDat = Texts;
        lm.systemLanguage = () => "en";
        var gm = managers.AddComponent<GameManager>();
        gm.designDataDirectory = dataDir;
        if (allReady) SetAll(gm);
        return (scene, gm);
    }

    /// <summary>
    /// Raises all seven flags the gate waits for; leaving out any one would keep it closed.
    /// </summary>
    private static void SetAll(GameManager gm)
    {
        gm.initGameManager = gm.initPlayerMenu = gm.initPetMenu = gm.initWorldMap = true;
        gm.initTalentMenu = gm.initShopMenu = gm.initUIManager = true;
    }

    [Fact]
    public void With_every_flag_already_set_the_first_hint_is_still_shown_then_the_gate_passes()
    {
        var (scene, gm) = Make(allReady: true);
        // A single frame has to do both: put up the first hint and pass the gate.
        scene.Step();
        Assert.Equal("hint one", gm.CurrentHint);
        Assert.Equal(0, gm.hintIndex);
        Assert.True(gm.startupGatePassed);
        Assert.Equal(1f, gm.loadingGauge);
    }

    [Fact]
    public void Hints_advance_every_two_seconds_of_frame_time_and_wrap_after_the_sixth()
    {
        var (scene, gm) = Make();
        scene.Step();
        var seen = new List<int> { gm.hintIndex };
        // Seven changes go from index 0 through 5 and on to 1, so the wrap and the step after it
        // are both seen.
        for (var turn = 0; turn < 7; turn++)
        {
            scene.StepFrames(79);
            Assert.Equal(seen[^1], gm.hintIndex); // not yet: 79 frames are 1.975 s
            scene.Step();
            seen.Add(gm.hintIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0, 1 }, seen);
        Assert.False(gm.startupGatePassed);
    }

    [Fact]
    public void The_hint_list_shows_the_third_hint_four_turns_running()
    {
        var (scene, gm) = Make();
        scene.Step();
        Assert.Equal(new[] { "hint one", "hint two", "hint three", "hint three", "hint three", "hint three" }, gm.hintTexts);
    }

    [Fact]
    public void The_gate_waits_for_the_last_of_the_seven_flags_and_the_start_routine_runs_in_order()
    {
        var (scene, gm) = Make();
        scene.Step();
        Assert.True(gm.stageDatas.Length > 0);       // tables read
        Assert.Equal(0.3f, gm.loadingGauge);         // sign-in requested
        // The first half lets the check pass in a scene that has no ads manager, without asking
        // for its instance.
        Assert.True(AdsManager.InstanceOrNull == null || AdsManager.Instance.isInitialized);
        // Six of the seven flags; the ten frames that follow show that the gate does not open on a
        // majority or after a delay.
        gm.initGameManager = gm.initPlayerMenu = gm.initPetMenu = gm.initWorldMap = gm.initTalentMenu = gm.initShopMenu = true;
        scene.StepFrames(10);
        Assert.False(gm.startupGatePassed);
        gm.initUIManager = true;
        scene.Step();
        Assert.True(gm.startupGatePassed);
    }

    [Fact]
    public void The_interface_builds_itself_once_the_record_pets_and_talents_are_ready()
    {
        var (scene, gm) = Make();
        var ui = scene.Find("Managers")!.AddComponent<GameUIManager>();
        scene.StepFrames(3);
        Assert.False(gm.initUIManager);
        // Two of the three flags the interface depends on. It must still wait, and builds itself
        // on the first frame after the talents' flag joins them.
        gm.initGameManager = gm.initPetMenu = true;
        scene.StepFrames(3);
        Assert.False(gm.initUIManager);
        gm.initTalentMenu = true;
        scene.Step();
        Assert.True(gm.initWorldMap);
        Assert.True(gm.initUIManager);
        // The gauge rests at 0.8 while the player menu and shop flags are missing, and those two
        // alone then open the gate.
        Assert.Equal(0.8f, gm.loadingGauge);
        Assert.False(gm.startupGatePassed);
        gm.initPlayerMenu = gm.initShopMenu = true;
        scene.Step();
        Assert.True(gm.startupGatePassed);
    }

    /// <summary>
    /// The third field is compared with half the second in whole numbers, equality included: 50
    /// against 100 / 2 lights the marker and 49 does not. An empty storage of size 0 counts as lit,
    /// since 0 &gt;= 0.
    /// </summary>
    [Theory]
    [InlineData("3|100|50", true)]
    [InlineData("3|101|50", true)]   // 101 / 2 = 50
    [InlineData("3|100|49", false)]
    [InlineData("3|0|0", true)]
    [InlineData("3|100", false)]     // malformed answers light nothing
    [InlineData("a|b|c", false)]
    [InlineData("", false)]
    public void Soul_stone_storage_half_full_rule(string answer, bool lit)
    {
        Assert.Equal(lit, GameManager.SoulStoneStorageHalfFull(answer));
    }

    [Fact]
    public void The_soul_stone_answer_lights_the_marker_and_the_loading_screen_leaves_in_two_steps()
    {
        var scene = new Scene();
        var managers = scene.CreateObject("Managers");
        var lm = managers.AddComponent<LanguageManager>();
        lm.languageDat = Texts;
        var audio = new SilentAudioBackend();
        scene.Audio = audio;
        var sound = managers.AddComponent<Quillmoss.SoundManager>();
        sound.LoadClips(SoundClips.Clips.GetValueOrDefault);
        var gm = managers.AddComponent<GameManager>();
        var ui = managers.AddComponent<GameUIManager>();
        ui.soundManager = sound;
        FrameworkScreens.BuildLoadingScreen(scene, gm);
        scene.Step();
        Assert.True(gm.logo!.activeSelf);

        // The handler is called directly, as if the backend had answered, so the ready flags play
        // no part in this test. 50 of 100 is just enough to light the marker.
        gm.SoulStonePerHourAmount("5|100|50");
        Assert.True(gm.soulShopAlertAtStart);
        Assert.Equal(1f, gm.loadingGauge);
        // 39 frames are 0.975 s, one short of the second after which the screen goes; the next
        // Step completes it.
        scene.StepFrames(39);
        Assert.True(gm.logo.activeSelf);
        scene.Step();
        Assert.False(gm.logo.activeSelf);      // 1 s: the loading screen goes
        scene.StepFrames(40);
        Assert.True(gm.startupFinished);       // another 1 s
        // Start-up counts as finished before the music begins, so nothing may be playing yet.
        Assert.Null(audio.music);
        scene.StepFrames(12);                  // 0.3 s more: the home music starts
        Assert.Equal("background_home", audio.music?.name);
    }

    [Fact]
    public void A_malformed_table_stops_start_up_with_its_name_and_a_non_zero_exit()
    {
        var dir = Directory.CreateTempSubdirectory("rr-data-");
        try
        {
            // Every table is copied to a temporary directory and just one is spoilt there, so the
            // error can come from that table alone and the real data stays untouched.
            foreach (var f in Directory.GetFiles(DataTables.DefaultDirectory, "*.json"))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(dir.FullName, "CastleData.json"), """{"Items": [{"Grade": 1, "HP": "lots"}]}""");
            var (scene, gm) = Make(dataDir: dir.FullName);
            scene.Step();
            Assert.True(scene.QuitRequested);
            Assert.NotEqual(0, scene.ExitCode);
            Assert.Contains("CastleData.json", gm.startupError);
            // The message must lead to the exact place: row index 0 and the field HP, whose value
            // is a word where a number belongs.
            Assert.Contains("Items[0].HP", gm.startupError);
            Assert.False(gm.startupGatePassed);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

/// <summary>
/// Looks up each text code needed at start-up and in popups in the real language table, and
/// requires a non-blank Korean and English entry for it.
/// </summary>
public class StartupTextTests
{
    [Theory]
    [InlineData("UI_Name1")]
    [InlineData("UI_Name2")]
    [InlineData("UI_Name3")]
    [InlineData("UI_Name59")]
    [InlineData("UI_Title")]
    [InlineData("UI_Subtitle")]
    [InlineData("UI_Loading")]
    [InlineData("UI_Notice")]
    [InlineData("UI_Yes")]
    [InlineData("UI_No")]
    public void Start_up_and_popup_texts_exist_in_both_languages(string code)
    {
        var rows = DataTables.Load<LanguageData>();
        // Array.Find gives null for an unknown code, so the null check has to come before the
        // row's texts are read.
        var row = Array.Find(rows, r => r.TextCode == code);
        Assert.NotNull(row);
        Assert.False(string.IsNullOrWhiteSpace(row!.Kor), code + " Kor");
        Assert.False(string.IsNullOrWhiteSpace(row.Eng), code + " Eng");
    }
}
