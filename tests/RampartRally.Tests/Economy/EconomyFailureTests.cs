using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Economy;

/// <summary>
/// One test per way a failed write used to lose or double goods: the whole game over the embedded backend, the
/// failure made on purpose at the worst moment, the game closed, and the save read again after a start with the
/// connection working.
/// </summary>
public sealed class EconomyFailureTests : IDisposable
{
    private readonly EconomyKit _k = new(seed: 21);

    public EconomyFailureTests()
    {
        _k.Start();
        var s = _k.Service;
        s.OperatorSetBalance(_k.PlayerId, BackendService.Gold, 5000).Unwrap();
        s.OperatorSetBalance(_k.PlayerId, BackendService.Gems, 500).Unwrap();
        s.OperatorSetBalance(_k.PlayerId, BackendService.SoulStones, 5000).Unwrap();
        s.UpdateUserData(_k.Link.SessionTicket, new Dictionary<string, string>
        {
            ["PetID"] = "101|102|", ["PetPiece"] = "1|2|", ["PetGrade"] = "0|0|",
            ["DPetID"] = "105|-1|-1|-1|-1|-1|-1|-1|", ["DPetPiece"] = "7|0|0|0|0|0|0|0|", ["DPetGrade"] = "1|0|0|0|0|0|0|0|",
            ["MyTP"] = "1", ["MyUTP"] = "6", ["TpId"] = "1|2|", ["TpPt"] = "4|2|",
        }).Unwrap();
        Restart();
    }

    public void Dispose() => _k.Dispose();

    private void Restart(bool nextDay = false)
    {
        _k.Crash();
        if (nextDay) _k.Clock.Advance(TimeSpan.FromDays(1));
        _k.Start();
        Assert.True(_k.Settle(), "the re-send queue did not empty");
        if (_k.UI.m_AttendEvent is { UIState: true } gift) { gift.Close(null); _k.Scene.StepFrames(20); }
    }

    private EconState Stored() => EconState.FromStore(_k.Stored(), _k.Balances(), _k.StoredPublisher());

    /// <summary>Sends what <paramref name="start"/> sends with the connection working, then fails every later request.</summary>
    private void ThenFail(Action start)
    {
        _k.Link.FaultRate = 0;
        start();
        _k.Link.FaultRate = 1;
    }

    [Fact]
    public void A_deck_exchange_whose_write_fails_leaves_every_pet_in_one_place_and_a_restart_keeps_it_so()
    {
        var pm = PetManager.Instance;
        var before = Stored()["Pets"];
        pm.BeginDeckChange(pm.InvenIndexOf(101));
        _k.Link.FaultRate = 1;
        Assert.True(pm.SelectDeckSlot(0));
        _k.Scene.StepFrames(10);
        Assert.Equal(105, pm.deck[0]!.PetID);
        Restart();
        var stored = Stored();
        Assert.Empty(stored.duplicatePets);
        Assert.Equal(before, stored["Pets"]);

        // the first request goes through and every later one fails (a second write, a put-back) before the game
        // closes: the pets are where the game showed them, each in one place
        pm = PetManager.Instance;
        pm.BeginDeckChange(pm.InvenIndexOf(101));
        ThenFail(() => Assert.True(pm.SelectDeckSlot(0)));
        _k.Scene.StepFrames(10);
        var shownDeck = pm.deck[0]!.PetID;
        Restart();
        stored = Stored();
        Assert.Empty(stored.duplicatePets);
        Assert.Equal(3, stored.petCount);
        Assert.Equal(shownDeck, PetManager.Instance.deck[0]!.PetID);
        Assert.Equal("D0", stored.PetPlace(shownDeck));
        Assert.Equal(101, shownDeck);
        Assert.Equal("I", stored.PetPlace(105));
    }

    [Fact]
    public void A_talent_reset_is_one_action_shown_at_once_and_stored_whole_after_a_failed_send_and_a_restart()
    {
        var tm = TalentManager.Instance;
        // the gems and the four talent keys are one queued action: shown at once, nothing stored yet
        _k.Link.FaultRate = 1;
        tm.ConfirmReset();
        _k.Scene.StepFrames(10);
        Assert.Equal((7, 0), (_k.PDM.talentPoint, _k.PDM.talentUseTotal));
        Assert.Equal(400, _k.PDM.diamond);
        Assert.True(BackendController.Instance.hasPendingWrites);
        Assert.Equal(("1", "6", "500"), (Stored()["MyTP"], Stored()["MyUTP"], Stored()["GE"]));
        // closed before it was stored: the next start sends it, once
        Restart();
        var s = Stored();
        Assert.Equal(("7", "0", "0", "400"), (s["MyTP"], s["MyUTP"], s["TpSum"], s["GE"]));
        Assert.Equal((7, 0), (_k.PDM.talentPoint, _k.PDM.talentUseTotal));
        Assert.Equal(400, _k.PDM.diamond);
    }

    [Fact]
    public void A_pet_grade_up_whose_pet_write_fails_after_the_gold_keeps_the_new_grade_after_a_restart()
    {
        var pm = PetManager.Instance;
        var pet = pm.deck[0]!;
        var (grade, pieces) = (pet.Grade, pet.havePiece);
        var cost = pm.NextGradeEnhanceCost(pet.PetID, grade);
        var need = pm.NextGradeReqPiece(pet.PetID, grade);
        ThenFail(() => Assert.True(pm.GradeUpPet(pet)));
        _k.Scene.StepFrames(10);
        Assert.Equal(grade + 1, pet.Grade);
        Restart();
        var s = Stored();
        Assert.Equal(grade + 1, s.PetGrade(105));
        Assert.Equal(pieces - need, s.PetPieces(105));
        Assert.Equal(5000 - cost, s.N("GD"));
        Assert.Equal(grade + 1, PetManager.Instance.deck[0]!.Grade);
    }

    [Fact]
    public void The_daily_gift_is_paid_once_a_day_whichever_of_its_writes_fails()
    {
        var (gift, _) = AttendEventPanel.Gifts();
        _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        var panel = _k.UI.m_AttendEvent!;
        // the flag and the gold are one queued action; the send fails and the game closes: it arrives once at the next start
        ThenFail(panel.OnClose);
        _k.Scene.StepFrames(10);
        Assert.False(panel.UIState);
        Assert.Equal(5000 + gift, _k.PDM.gold);
        Restart();
        Assert.Equal(5000 + gift, Stored().N("GD"));
        Assert.Equal("1", Stored()["Today"]);
        Assert.Equal(1, _k.PDM.getTodayAttend);
        // the same day offers it no more
        _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        _k.UI.m_AttendEvent!.OnClose();
        _k.UI.m_AttendEvent.OnCharge();
        Assert.True(_k.Settle());
        Assert.Equal(5000 + gift, Stored().N("GD"));

        // the next day it is offered again, once
        Restart(nextDay: true);
        Assert.Equal(0, _k.PDM.getTodayAttend);
    }

    [Fact]
    public void A_gift_taken_at_23_59_59_and_stored_after_midnight_pays_its_gold_and_leaves_the_new_days_gift()
    {
        var (gift, _) = AttendEventPanel.Gifts();
        var day = _k.Clock.UtcNow.Date;
        _k.Clock.Set(day.AddHours(23).AddMinutes(59).AddSeconds(59));
        _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        // taken with the connection down: the flag and the gold wait in the queue
        _k.Link.FaultRate = 1;
        _k.UI.m_AttendEvent!.OnClose();
        _k.Scene.StepFrames(10);
        Assert.Equal(5000 + gift, _k.PDM.gold);
        Assert.True(BackendController.Instance.hasPendingWrites);

        // closed, and started again just after midnight: the gold arrives, the new day's gift is still there
        _k.Crash();
        _k.Clock.Set(day.AddDays(1).AddSeconds(5));
        _k.Start();
        Assert.True(_k.Settle());
        Assert.Equal(5000 + gift, Stored().N("GD"));
        Assert.Equal("0", Stored()["Today"]);
        Assert.Equal(0, _k.PDM.getTodayAttend);
        Assert.Equal(5000 + gift, _k.PDM.gold);
        if (_k.UI.m_AttendEvent is not { UIState: true }) _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        _k.UI.m_AttendEvent!.OnClose();
        Assert.True(_k.Settle());
        Assert.Equal(5000 + 2 * gift, Stored().N("GD"));
        Assert.Equal("1", Stored()["Today"]);
    }

    [Fact]
    public void A_soul_shop_purchase_sent_only_after_midnight_is_refused_and_taken_back_in_memory_from_its_entry()
    {
        _k.Clock.Set(_k.Clock.UtcNow.Date.AddHours(23).AddMinutes(59).AddSeconds(50));
        _k.UI.m_WorldMap!.OnClickStore();
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_PetShopPanel is { UIState: true }, 300));
        Assert.True(_k.Settle());
        var offer = _k.UI.m_PetShopPanel!.offers.First(o => o.cost <= _k.PDM.soulstone);
        var before = EconState.FromMemory(_k.PDM);
        var marks = _k.PDM.petShopBuyCount;
        var bc = BackendController.Instance;
        var reloads = bc.recordReloads;
        // bought just before midnight with the connection down; it comes back after midnight
        _k.Link.FaultRate = 1;
        offer.OnBuy();
        _k.Scene.StepFrames(10);
        Assert.True(bc.hasPendingWrites);
        Assert.NotEqual(before.N("ST"), _k.PDM.soulstone);
        _k.Clock.Set(_k.Clock.UtcNow.Date.AddDays(1).AddSeconds(5));
        _k.Link.FaultRate = 0;
        Assert.True(_k.Settle());
        _k.Scene.StepFrames(5);
        // refused by the backend's new day: the stones, the goods and the sold mark are back as they were, from the
        // entry alone (no read of the record), and the player is told in words
        Assert.Empty(EconState.Diff(before, EconState.FromMemory(_k.PDM), ["energy"]));
        Assert.Equal(marks, _k.PDM.petShopBuyCount);
        Assert.Equal(reloads, bc.recordReloads);
        Assert.Equal(before.N("ST"), Stored().N("ST"));
        var text = LanguageManager.Instance.GetString(BackendService.SoulShopNewDay);
        Assert.Equal(text, _k.UI.m_Alarm?.content?.text);
    }

    [Fact]
    public void A_soul_shop_list_drawn_yesterday_sells_nothing_after_midnight_and_the_new_list_starts_unsold()
    {
        _k.UI.m_WorldMap!.OnClickStore();
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_PetShopPanel is { UIState: true }, 300));
        Assert.True(_k.Settle());
        var shop = _k.UI.m_PetShopPanel!;
        var offer = shop.offers.First(o => o.cost <= _k.PDM.soulstone);
        var stones = _k.PDM.soulstone;
        // the screen stays open past 00:00 UTC
        _k.Clock.Set(new DateTime(2026, 6, 2, 0, 0, 5, DateTimeKind.Utc));
        var sent = _k.Link.SentLog.Count;
        offer.OnBuy();
        _k.Scene.StepFrames(10);
        Assert.Equal(ResultArt.Text("UI_SoulShopNewDay"), _k.UI.m_Alarm!.content!.text);
        Assert.False(shop.UIState);
        Assert.Empty(_k.Link.SentLog.Skip(sent));
        Assert.Equal(stones, _k.PDM.soulstone);

        // the next visit draws today's list, with no offer sold
        _k.UI.m_Alarm.Close(null);
        _k.UI.m_WorldMap.OnClickStore();
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_PetShopPanel is { UIState: true }, 300));
        Assert.True(_k.Settle());
        Assert.All(_k.UI.m_PetShopPanel!.offers, o => Assert.False(o.bought));
        Assert.False(_k.Stored().TryGetValue(BackendService.KeySoulShopBuy, out var marks) && marks.Contains('1'), "marks: " + marks);
        Assert.Equal(stones, _k.Balances()[BackendService.SoulStones]);
    }

    [Theory]
    [InlineData(1, false)] // closed while the win's write is on its way: sent again at the next start
    [InlineData(3, false)] // closed right after its answer: stored whole
    [InlineData(40, true)] // every request after the win fails until the game closes
    public void A_won_stage_is_stored_whole_with_its_gold_wherever_the_game_is_closed(int framesAfterWin, bool failAfterWin)
    {
        var gm = GameManager.Instance;
        EnterFirstStageFromTheMap();
        var gold = _k.PDM.gold;
        gm.stageGetGold = 120;
        if (failAfterWin) _k.Link.FaultRate = 1;
        gm.CheckStageComplete();
        _k.Scene.StepFrames(framesAfterWin);
        // the game shows the win with its gold at once: that is what the save must hold
        var shown = _k.PDM.gold;
        Assert.True(shown >= gold + 120, $"shown {shown}, before {gold}");
        Restart();
        var s = Stored();
        Assert.Equal(("1", "1"), (s["pointChapter"], s["pointStage"]));
        Assert.Equal(shown, s.N("GD"));
        Assert.Equal(shown, _k.PDM.gold);
    }

    /// <summary>Taps stage 1-1 on the map and enters it, as a player would, until the field is up.</summary>
    private void EnterFirstStageFromTheMap()
    {
        var gm = GameManager.Instance;
        var map = _k.UI.m_WorldMap!;
        map.SelectStage(Map.MapKit.Pin(1, 1));
        _k.Scene.StepFrames(3);
        map.StartGame();
        Assert.True(_k.Scene.StepUntil(() => gm.princess != null, 200), "the stage did not start");
        _k.Scene.StepFrames(5);
    }

    [Fact]
    public void The_next_stage_is_asked_for_only_once_the_last_win_is_stored()
    {
        var gm = GameManager.Instance;
        EnterFirstStageFromTheMap();
        _k.Link.FaultRate = 1;
        gm.stageGetGold = 50;
        gm.CheckStageComplete();
        _k.Scene.StepFrames(5);
        Assert.True(BackendController.Instance.hasPendingWrites);
        _k.Link.FaultRate = 0;
        var sent = _k.Link.SentLog.Count;
        string? reward = null;
        BackendController.Instance.CheckStageComplete(r => reward = r, 1, 2);
        Assert.True(_k.Settle());
        Assert.NotNull(reward);
        var order = _k.Link.SentLog.Skip(sent).ToList();
        Assert.True(order.IndexOf("UpdateStageComplete") >= 0 && order.IndexOf("UpdateStageComplete") < order.IndexOf("StageComplete"), string.Join(",", order));
    }

    [Fact]
    public void A_soul_shop_purchase_still_unsaved_at_midnight_is_refused_by_the_new_day_and_taken_back()
    {
        _k.UI.m_WorldMap!.OnClickStore();
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_PetShopPanel is { UIState: true }, 300));
        Assert.True(_k.Settle());
        var offer = _k.UI.m_PetShopPanel!.offers.First(o => o.cost <= _k.PDM.soulstone);
        var before = Stored();
        // the connection drops as the purchase is made: stones, goods and sold mark wait in the queue
        _k.Link.FaultRate = 1;
        offer.OnBuy();
        _k.Scene.StepFrames(10);
        Assert.True(BackendController.Instance.hasPendingWrites);
        Assert.Contains("1", _k.PDM.petShopBuyCount);

        // closed, and started again the next day: that day's list is gone, the purchase is refused whole
        var lines = new List<string>();
        using (Log.Listen(lines.Add)) Restart(nextDay: true);
        var s = Stored();
        Assert.Equal(before.N("ST"), s.N("ST"));
        Assert.Equal(before.f.Where(kv => kv.Key != "Today" && kv.Key != "Marks"), s.f.Where(kv => kv.Key != "Today" && kv.Key != "Marks"));
        Assert.Equal("0", s["Marks"]);
        Assert.False(_k.Stored().ContainsKey(BackendService.KeyInitSoulShop), "yesterday's list was marked as today's");
        Assert.Contains(lines, l => l.Contains("refused SoulShopBuy", StringComparison.Ordinal) && l.Contains(BackendService.SoulShopNewDay, StringComparison.Ordinal));
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_Alarm is { UIState: true }, 200), "the refusal was not shown");
        // the screens show what the backend holds
        Assert.Equal(s.N("ST"), _k.PDM.soulstone);
        Assert.Equal(s.N("GD"), _k.PDM.gold);
        Assert.Equal(s["Pets"], EconState.FromMemory(_k.PDM)["Pets"]);
    }
}

public sealed class UnreadableResendQueueTests : IDisposable
{
    private readonly EconomyKit _k = new(seed: 5);

    public void Dispose() => _k.Dispose();

    [Fact]
    public void An_unreadable_queue_of_unsent_writes_is_kept_aside_and_reported_not_overwritten_by_the_next_save()
    {
        _k.Start();
        const string broken = "[{\"name\":\"grade up\",\"ops\":[{";
        Prefs.SetString(_k.Scene, BackendController.PENDING_KEY, broken);
        _k.Scene.Settings!.Save();
        _k.Crash();

        var lines = new List<string>();
        using (Log.Listen(l => { lock (lines) lines.Add(l); }))
            _k.Start();
        Assert.Equal(broken, Prefs.GetString(_k.Scene, BackendController.PENDING_KEY + BackendController.UNREADABLE_SUFFIX));
        Assert.Contains(lines, l => l.Contains("cannot be read", StringComparison.Ordinal) && l.Contains(BackendController.UNREADABLE_SUFFIX, StringComparison.Ordinal));

        // the game goes on with an empty queue, and queueing again leaves the kept text alone
        BackendController.Instance.SendUntilStored("a test write", new PendingOp[0]);
        _k.Scene.StepFrames(10);
        Assert.Equal(broken, Prefs.GetString(_k.Scene, BackendController.PENDING_KEY + BackendController.UNREADABLE_SUFFIX));
    }
}
