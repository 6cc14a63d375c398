/*
 * Checks the home screen of the headless game: energy refill, gold label, stage entry, nickname
 * input, bottom toggles and page swipes. MapKit.Start steps a scene until start-up has finished,
 * and the tests then reach panels and player data through that game's singletons, so it has to run
 * first. Results that take time are awaited by stepping frames. Tests built on TopMenu also swap
 * the panel's clock for a fixed one, which makes their refill sums exact.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Map;

public class HomeMenuTests
{
    /// <summary>
    /// Returns the started game with a clock the test owns: utcNow, now and advance share one
    /// variable, so the panel sees what the test sees. It stands at noon UTC unless advanced, and
    /// one unit of energy takes 300 seconds unless the test passes another interval.
    /// </summary>
    private static (Scene scene, TopMenuPanel top, PlayerDataManager p, Func<DateTime> now, Action<double> advance) TopMenu(int fillSec = 300)
    {
        var scene = MapKit.Start();
        var top = GameUIManager.Instance.m_TopMenu!;
        var p = MapKit.Player;
        GameSet.Instance.EnergyFillSec = fillSec;
        var clock = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        top.utcNow = () => clock;
        return (scene, top, p, () => clock, s => clock = clock.AddSeconds(s));
    }

    [Fact]
    public void Opening_the_top_menu_adds_the_energy_earned_since_the_fill_time_once()
    {
        var (scene, top, p, now, _) = TopMenu();
        p.energy = 10;
        // 700 seconds at 300 per unit give two whole units, 10 + 2 = 12, and 100 left over. The
        // fill time moves on by the 600 seconds paid out, which leaves 300 - 100 = 200 seconds,
        // shown as 03:20.
        p.energyFillT = now().AddSeconds(-700);
        top.Refresh();
        Assert.Equal(12, p.energy);
        Assert.Equal(now().AddSeconds(-100), p.energyFillT);
        Assert.Equal("03:20", top.energyFill!.text);
        Assert.Equal("12/20", top.energy!.text);
        Assert.True(top.startEnergyTimer);
        // The clock has not moved, so only the 100 leftover seconds remain to be counted; with the
        // old fill time still in place, the same two units would be granted again.
        top.Refresh();
        Assert.Equal(12, p.energy);
        Assert.Equal("03:20", top.energyFill.text);
    }

    [Fact]
    public void The_countdown_ticks_each_second_and_grants_a_unit_at_zero()
    {
        var (scene, top, p, now, advance) = TopMenu(fillSec: 3);
        p.energy = 18;
        p.energyFillT = now();
        top.Refresh();
        Assert.Equal("00:03", top.energyFill!.text);
        // Forty frames make one second here. The injected clock stays at noon, so the label has to
        // count down with the stepped frames; 80 more complete the three seconds and bring 18 to
        // 19.
        scene.StepFrames(40);
        Assert.Equal("00:02", top.energyFill.text);
        scene.StepFrames(80);
        Assert.Equal(19, p.energy);
        Assert.Equal("19/20", top.energy!.text);
        scene.StepFrames(120);
        Assert.Equal(20, p.energy);
        Assert.False(top.startEnergyTimer);
        Assert.Equal("", top.energyFill.text);
        scene.StepFrames(200);
        Assert.Equal(20, p.energy);
    }

    [Fact]
    public void Near_the_maximum_the_catch_up_stops_at_twenty()
    {
        var (scene, top, p, now, _) = TopMenu();
        p.energy = 19;
        // 3000 seconds are worth ten units, which would make 29; only one fits below the maximum,
        // and then the timer has nothing left to count.
        p.energyFillT = now().AddSeconds(-3000);
        top.Refresh();
        Assert.Equal(20, p.energy);
        Assert.False(top.startEnergyTimer);
    }

    [Fact]
    public void The_energy_button_at_full_energy_does_nothing_and_below_it_offers_energy()
    {
        var (scene, top, p, _, _) = TopMenu();
        var ui = GameUIManager.Instance;
        var offers = 0;
        ui.energyOffered += () => offers++;
        p.energy = p.energyMax;
        top.OnClickChargeEnergy();
        Assert.Equal(0, offers);
        p.energy = p.energyMax - 1;
        top.OnClickChargeEnergy();
        Assert.Equal(1, offers);
    }

    [Theory]
    [InlineData(1234567, "1.23M")]
    [InlineData(999, "999")]
    public void The_top_menu_shows_gold_with_its_suffix(int gold, string shown)
    {
        var (scene, top, p, _, _) = TopMenu();
        p.gold = gold;
        top.Refresh();
        Assert.Equal(shown, top.gold!.text);
    }

    [Fact]
    public void Spending_energy_on_a_stage_restarts_the_refill_interval()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        var p = MapKit.Player;
        map.SelectStage(MapKit.Pin(1, 1));
        scene.StepFrames(20);
        var before = p.energy;
        map.StartGame();
        Assert.True(scene.StepUntil(() => GameManager.Instance.princess != null, 200));
        Assert.Equal(before - map.energy, p.energy);
        // The backend's clock is used here and time passes while the stage loads, so the fill time
        // may lie up to five seconds back, but not ahead.
        var now = BackendController.Instance.UtcNow;
        Assert.InRange((now - p.energyFillT).TotalSeconds, 0, 5);
    }

    [Fact]
    public void Short_of_energy_the_stage_is_not_entered_and_the_energy_offer_opens()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        var ui = GameUIManager.Instance;
        var offers = 0;
        ui.energyOffered += () => offers++;
        map.SelectStage(MapKit.Pin(1, 1));
        scene.StepFrames(20);
        // One unit under the price, set while the stage popup is already open: the map has to
        // notice the change within a single frame.
        MapKit.Player.energy = map.energy - 1;
        scene.StepFrames(1);
        Assert.False(map.enableEnter);
        Assert.True(map.stageEnter[0]!.grey);
        // Called directly, past the grey button, so StartGame itself has to refuse: it raises the
        // offer once, takes no energy and keeps the home canvas up.
        map.StartGame();
        scene.StepFrames(60);
        Assert.Equal(1, offers);
        Assert.Null(GameManager.Instance.princess);
        Assert.Equal(map.energy - 1, MapKit.Player.energy);
        Assert.True(ui.uiCanvas!.activeSelf);
        MapKit.Player.energy = map.energy;
        scene.StepFrames(1);
        Assert.True(map.enableEnter);
        Assert.False(map.stageEnter[0]!.grey);
    }

    [Theory]
    [InlineData("\u200B\u200B", false)]          // two zero-width spaces
    [InlineData("\u200D\uFEFF\u2060", false)]   // joiner, byte-order mark, word joiner
    [InlineData("\u3164\u3164", false)]          // Hangul fillers
    [InlineData(" \u0301 ", false)]               // a combining accent on nothing
    [InlineData("\u200BAnna", true)]
    [InlineData("로잘린드", true)]
    [InlineData("ก่", true)]
    public void A_name_without_a_visible_character_counts_as_empty(string name, bool visible)
    {
        Assert.Equal(visible, NickNamePanel.HasVisibleCharacter(name));
        // Names with a visible character are only put to the check itself; the steps below need
        // one that the panel refuses.
        if (visible) return;
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        var panel = ui.m_NickNamePanel!;
        var link = scene.Singleton<BackendLink>();
        ui.OpenNickNamePanel(null);
        scene.StepFrames(20);
        // Taken once the panel has settled, so that start-up requests don't count; an unchanged
        // number after OnClickYes shows that the refused name was not sent.
        var sent = link.SentLog.Count;
        var before = MapKit.Player.nickName;
        panel.inputName!.text = name;
        panel.OnClickYes();
        scene.StepFrames(20);
        Assert.Equal(sent, link.SentLog.Count);
        Assert.Equal(before, MapKit.Player.nickName);
        Assert.True(panel.UIState);
    }

    [Fact]
    public void An_empty_nickname_is_not_sent_and_a_real_one_is_written_through_the_backend()
    {
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        var panel = ui.m_NickNamePanel!;
        var link = scene.Singleton<BackendLink>();
        ui.OpenNickNamePanel(null);
        scene.StepFrames(20);
        var sent = link.SentLog.Count;
        panel.inputName!.text = "   ";
        panel.OnClickYes();
        scene.StepFrames(20);
        Assert.Equal(sent, link.SentLog.Count);
        Assert.True(panel.UIState);

        // The refusal left the panel open, so the second name goes into the same field. It is
        // stored only after the backend has answered, hence StepUntil instead of a check right
        // after the click.
        panel.inputName.text = "Rosalind";
        panel.OnClickYes();
        Assert.True(scene.StepUntil(() => MapKit.Player.nickName == "Rosalind", 200));
        scene.StepFrames(20);
        Assert.False(panel.UIState);
        Assert.Equal("", panel.inputName.text);
    }

    [Fact]
    public void The_map_toggle_clears_its_dot_scrolls_to_the_map_and_checks_the_castle_dot()
    {
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        var notices = GameNoticeManager.Instance;
        ui.pager!.GoToPage(GameUIManager.PAGE_STORE, animate: false);
        scene.StepFrames(20);
        Assert.True(ui.bottomToggle[GameUIManager.PAGE_STORE].isOn);
        notices.BottomMenuAlert(GameUIManager.PAGE_WORLDMAP, true);
        // Set before the toggle, because switching to the map is what checks the castle dot; this
        // amount is enough to light it.
        MapKit.Player.gold = 1_000_000;
        ui.bottomToggle[GameUIManager.PAGE_WORLDMAP].isOn = true;
        scene.StepFrames(30);
        Assert.False(notices.bottomAlertOn[GameUIManager.PAGE_WORLDMAP]);
        Assert.Equal(GameUIManager.PAGE_WORLDMAP, ui.pager.currentPage);
        Assert.True(notices.castleAlertOn);
        Assert.False(ui.bottomToggle[GameUIManager.PAGE_STORE].isOn);
    }

    [Fact]
    public void Every_page_of_the_pager_has_its_screen_and_the_start_up_gate_opens()
    {
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        var gm = GameManager.Instance;
        Assert.True(gm.AllReady);
        Assert.Equal(5, ui.pager!.pageCount);
        Assert.Equal(GameUIManager.PAGE_WORLDMAP, ui.pager.currentPage);
        Assert.True(ui.bottomToggle[GameUIManager.PAGE_WORLDMAP].isOn);
        for (var i = 0; i < 5; i++) Assert.NotNull(ui.homePages[i]);
        Assert.IsType<PetInvenPanel>(ui.homePages[GameUIManager.PAGE_PETS]);
        Assert.IsType<TalentPanel>(ui.homePages[GameUIManager.PAGE_TALENT]);
        Assert.False(gm.logo!.activeSelf);
    }
}

public class HomePagerTests
{
    [Fact]
    public void Swiping_the_map_sideways_turns_the_page_and_the_bottom_toggle_follows_while_a_vertical_drag_scrolls_the_map()
    {
        var input = new ScriptedInput();
        var scene = MapKit.Start(input: input);
        var ui = GameUIManager.Instance;
        // The daily gift may stand over the home screen; it is closed and given 30 frames to go,
        // so that the drags land on the page beneath.
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }
        var map = MapKit.Map;
        var w = scene.Screen.width; var h = scene.Screen.height;

        // a vertical drag scrolls the map and leaves the page
        var before = map.GetWorldMapPos();
        Drag(scene, input, new System.Numerics.Vector2(w * 0.5f, h * 0.35f), new System.Numerics.Vector2(w * 0.5f, h * 0.65f));
        scene.StepFrames(40);
        Assert.Equal(GameUIManager.PAGE_WORLDMAP, ui.pager!.currentPage);
        Assert.NotEqual(before, map.GetWorldMapPos());

        // a sideways swipe to the left shows the talents page
        Drag(scene, input, new System.Numerics.Vector2(w * 0.8f, h * 0.5f), new System.Numerics.Vector2(w * 0.15f, h * 0.5f));
        scene.StepFrames(40);
        Assert.Equal(GameUIManager.PAGE_TALENT, ui.pager.currentPage);
        Assert.True(ui.bottomToggle[GameUIManager.PAGE_TALENT].isOn);
        Assert.False(ui.bottomToggle[GameUIManager.PAGE_WORLDMAP].isOn);
    }

    /// <summary>
    /// Plays one drag over 12 frames: press, ten equal moves, release. The press already happens at
    /// from, so the moves begin at i = 1 and reach to at i = 10, before the button is let go; the
    /// sideways swipe covers 65% of the width, 6.5% per frame.
    /// </summary>
    private static void Drag(Scene scene, ScriptedInput input, System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        input.pointer = from;
        input.down = true;
        scene.Step();
        for (var i = 1; i <= 10; i++)
        {
            input.pointer = System.Numerics.Vector2.Lerp(from, to, i / 10f);
            scene.Step();
        }
        input.down = false;
        scene.Step();
    }
}
