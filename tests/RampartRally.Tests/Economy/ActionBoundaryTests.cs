/*
 * Plays the whole game over the embedded backend and checks that what the player paid and what the
 * player got are stored together or not at all. The constructor seeds a known save and restarts
 * the game so that memory is loaded from it. The tests then act through the screens or
 * BackendController, which queues each action as one entry, and they fail, duplicate or refuse
 * that entry. Settle drains the queue, after which the stored values are compared with the numbers
 * in memory.
 */
using System.Globalization;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Economy;

/// <summary>
/// One action, one batch: the castle grade closed at every boundary of its write, a price judged against the gold
/// shown while a win waits in the queue, and an action the backend refuses taken back on screen with its report.
/// </summary>
public sealed class ActionBoundaryTests : IDisposable
{
    private readonly EconomyKit _k = new(seed: 23);

    public ActionBoundaryTests()
    {
        // The first start comes before the seeding, which uses the player id and session ticket.
        // The seeds go straight to the service, past the running game, so the restart at the end
        // is what brings 5000 gold and grade 1 into memory.
        _k.Start();
        _k.Service.OperatorSetBalance(_k.PlayerId, BackendService.Gold, 5000).Unwrap();
        _k.Service.UpdateUserData(_k.Link.SessionTicket, new Dictionary<string, string> { ["CastleG"] = "1" }).Unwrap();
        Restart();
    }

    public void Dispose() => _k.Dispose();

    private void Restart(bool nextDay = false)
    {
        _k.Crash();
        if (nextDay) _k.Clock.Advance(TimeSpan.FromDays(1));
        _k.Start();
        Assert.True(_k.Settle(), "the re-send queue did not empty");
        // Close(null) dismisses the daily gift without taking it, whereas OnClose would pay its
        // gold and break the exact balances expected below.
        if (_k.UI.m_AttendEvent is { UIState: true } gift) { gift.Close(null); _k.Scene.StepFrames(20); }
    }

    /// <summary>
    /// A save without the key counts as grade 0.
    /// </summary>
    private int StoredGrade() => int.Parse(_k.Stored().GetValueOrDefault("CastleG", "0"), CultureInfo.InvariantCulture);
    private int StoredGold() => _k.Balances()[BackendService.Gold];

    private CastleInfoPanel OpenCastle()
    {
        _k.UI.OpenCastleInfoPanel(null);
        _k.Scene.StepFrames(20);
        return _k.UI.m_CastleInfo!;
    }

    /// <summary>
    /// How far the upgrade's write had got when the game was closed.
    /// </summary>
    public enum Boundary { BeforeTheEntry, AfterTheEntry, AppliedAnswerLost, AppliedAnswerLostFourDays, AfterTheAnswer }

    [Theory]
    [InlineData(Boundary.BeforeTheEntry)]
    [InlineData(Boundary.AfterTheEntry)]
    [InlineData(Boundary.AppliedAnswerLost)]
    [InlineData(Boundary.AppliedAnswerLostFourDays)]
    [InlineData(Boundary.AfterTheAnswer)]
    public void A_castle_grade_closed_at_any_boundary_of_its_write_is_there_and_paid_once_or_neither(Boundary at)
    {
        var (grade, gold) = (StoredGrade(), StoredGold());
        var p = OpenCastle();
        // Read before the click, because the check at the end needs the price of this grade and
        // not of the one after it.
        var cost = p.reqGold;
        if (at != Boundary.BeforeTheEntry) p.OnClick_Upgarde();
        if (at is Boundary.AppliedAnswerLost or Boundary.AppliedAnswerLostFourDays)
        {
            // the backend applied the batch but its answer never came back: sent as the queue sends it
            var w = Assert.Single(BackendController.Instance.pendingWrites);
            // No frame has been stepped since the click, so the entry is still queued here and is
            // sent again after the restart under the same id. The backend has to recognise that
            // id, or the gold would fall by twice the cost.
            Assert.True(_k.Service.ExecuteBatch(_k.Link.SessionTicket, BackendController.Instance.BatchOf(w), w.id).Success);
        }
        if (at == Boundary.AfterTheAnswer) Assert.True(_k.Settle());
        _k.Crash();
        // The id of an applied batch must still be known after four days away.
        if (at == Boundary.AppliedAnswerLostFourDays) _k.Clock.Advance(TimeSpan.FromDays(4));
        _k.Start();
        Assert.True(_k.Settle(), "the re-send queue did not empty");
        var (g2, gold2) = (StoredGrade(), StoredGold());
        // From grade 1 and 5000 gold, the save must hold either (1, 5000) or (2, 5000 - cost). A
        // mix of the two means a price without its grade or a grade without its price.
        if (at == Boundary.BeforeTheEntry) Assert.Equal((grade, gold), (g2, gold2));
        else Assert.Equal((grade + 1, gold - cost), (g2, gold2));
        // and the screens show what is stored
        Assert.Equal((g2, gold2), (_k.PDM.castleGrade, _k.PDM.gold));
    }

    [Fact]
    public void With_a_win_still_queued_an_upgrade_priced_within_the_gold_shown_waits_behind_it_and_is_accepted()
    {
        var pdm = _k.PDM;
        // a won stage whose gold is still in the queue (the connection is down)
        _k.Link.FaultRate = 1;
        pdm.gold += 400;
        BackendController.Instance.UpdateStageComplete(pdm.Level.ToString(CultureInfo.InvariantCulture), pdm.currExp.ToString(CultureInfo.InvariantCulture),
            "1", "1", pdm.pointChapter.ToString(CultureInfo.InvariantCulture), pdm.pointStage.ToString(CultureInfo.InvariantCulture), "0", null, gold: 400);
        // Puts the stored gold below the price while the gold shown, 190 + 400 = 590, still covers
        // it.
        _k.Service.OperatorSetBalance(_k.PlayerId, BackendService.Gold, 190).Unwrap();
        pdm.gold = 190 + 400;
        var p = OpenCastle();
        var cost = p.reqGold;
        // Guards the setup: at a cost of 190 or less the upgrade would pass without the win, and
        // above 590 it would be refused on screen.
        Assert.True(cost > 190 && cost <= 590, $"the grade costs {cost}");
        p.OnClick_Upgarde();
        _k.Scene.StepFrames(20);
        Assert.Equal(590 - cost, pdm.gold);
        _k.Link.FaultRate = 0;
        Assert.True(_k.Settle());
        _k.Scene.StepFrames(10);
        // The win has to be applied first: 190 + 400 - cost. In the other order the backend would
        // see 190 gold against a higher price.
        Assert.Equal(590 - cost, StoredGold());
        Assert.Equal(2, StoredGrade());
        Assert.False(_k.UI.m_Alarm is { UIState: true }, "refused: " + _k.UI.m_Alarm?.content?.text);
        Assert.Equal(0, BackendController.Instance.recordReloads);
    }

    [Fact]
    public void A_win_the_backend_refuses_is_taken_back_on_screen_with_the_backends_report()
    {
        var pdm = _k.PDM;
        // Taken before the edits below, so the undo has to reach back past changes made in memory
        // before the action was queued.
        var before = EconState.FromMemory(pdm);
        var errors = new List<string>();
        var sink = BackendController.Instance.serverErrorCall;
        // Records the error and still passes it to the handler that was there before.
        BackendController.Instance.serverErrorCall = e => { errors.Add(e); sink?.Invoke(e); };
        // a win whose gold is more than the game pays at once: the backend refuses the whole action
        pdm.Level += 1;
        pdm.currExp = 5;
        pdm.pointStage = 1;
        pdm.gold += 9_000_000;
        var lines = new List<string>();
        using (Log.Listen(lines.Add))
        {
            BackendController.Instance.UpdateStageComplete(pdm.Level.ToString(CultureInfo.InvariantCulture), "5", "1", "1", "1", "1", "0", null, gold: 9_000_000);
            Assert.True(_k.Settle());
            _k.Scene.StepFrames(10);
        }
        var shown = EconState.FromMemory(pdm);
        Assert.Empty(EconState.Diff(before, shown, ["energy", "Marks"]));
        var report = Assert.Single(errors);
        Assert.Contains("Refused", report);
        Assert.True(_k.UI.m_Alarm is { UIState: true });
        Assert.Contains(lines, l => l.Contains("the backend refused UpdateStageComplete", StringComparison.Ordinal));
        Assert.Equal(5000, StoredGold());
    }

    [Fact]
    public void The_usual_calls_inside_an_action_are_members_of_one_batch_and_each_answers_once()
    {
        var bc = BackendController.Instance;
        var pdm = _k.PDM;
        var (grade, gold) = (StoredGrade(), StoredGold());
        var calls = new List<string>();
        var sent = _k.Link.SentLog.Count;
        bc.RunAction("UpdateCastleInfo", null, () =>
        {
            // The callback runs at once with the new balance, and the grade call inside it joins
            // the same open action. Nothing enters the queue until the body returns.
            bc.SubtractUserVirtualCurrency(200, BackendService.Gold, balance =>
            {
                calls.Add("paid " + balance);
                bc.UpdateCastleInfo(grade + 1, () => calls.Add("grade"));
            });
            Assert.Empty(bc.pendingWrites);
        });
        // The call hands the reduced balance to its callback and leaves pdm.gold alone, so with
        // 5000 gold this reads "paid 4800".
        Assert.Equal(["paid " + (pdm.gold - 200), "grade"], calls);
        var w = Assert.Single(bc.pendingWrites);
        Assert.Equal([PendingOp.PayCurrency, PendingOp.UserData], w.ops.Select(o => o.name));
        Assert.True(_k.Settle());
        // Two operations travel as one request, named after the action.
        Assert.Equal(["UpdateCastleInfo"], _k.Link.SentLog.Skip(sent));
        Assert.Equal((grade + 1, gold - 200), (StoredGrade(), StoredGold()));
        // The answer from the backend must not run the callbacks a second time.
        Assert.Equal(2, calls.Count);

        // more than the balance shown: refused at once, nothing of the action is queued or sent
        var undone = false;
        bc.RunAction("UpdateCastleInfo", null,
            () => bc.SubtractUserVirtualCurrency(pdm.gold + 1, BackendService.Gold, _ => calls.Add("paid again"), () => undone = true));
        Assert.True(undone);
        Assert.Empty(bc.pendingWrites);
        Assert.Equal(2, calls.Count);
        Assert.Contains("Not enough GD", _k.UI.m_Alarm?.content?.text);
        // Actions do not nest: opening one inside another throws.
        Assert.Throws<InvalidOperationException>(() => bc.RunAction("one", null, () => bc.RunAction("two", null, () => { })));
        // a body that throws half-way queues nothing: no price without its goods
        Assert.Throws<InvalidOperationException>(() => bc.RunAction("half", null, () =>
        {
            bc.SubtractUserVirtualCurrency(10, BackendService.Gold, null);
            throw new InvalidOperationException("the screen failed");
        }));
        Assert.Empty(bc.pendingWrites);
        // The failed body must also close its action, or the next RunAction would count as nested.
        Assert.False(bc.actionOpen);
    }

    [Fact]
    public void A_chest_applied_whose_answer_was_lost_brings_its_contents_when_sent_again_four_days_later()
    {
        var bc = BackendController.Instance;
        var card = _k.UI.m_StorePanel!.boxCards.First(c => c.isFree && c.viewCount < c.maxFreeCount);
        var before = EconState.FromStore(_k.Stored(), _k.Balances(), _k.StoredPublisher());
        _k.Link.FaultRate = 1;
        card.OnBuy();
        // The purchase is not queued within the click itself, so frames are stepped until its
        // entry appears.
        Assert.True(_k.Scene.StepUntil(() => bc.pendingWrites.Any(w => w.name == "PurchaseItem"), 40));
        // the backend bought and drew it, and the answer never came back
        var w = bc.pendingWrites.Single(e => e.name == "PurchaseItem");
        Assert.True(_k.Service.ExecuteBatch(_k.Link.SessionTicket, bc.BatchOf(w), w.id).Success);
        _k.Crash();
        _k.Clock.Advance(TimeSpan.FromDays(4));
        _k.Start();
        Assert.True(_k.Settle());
        _k.Scene.StepFrames(5);
        var after = EconState.FromStore(_k.Stored(), _k.Balances(), _k.StoredPublisher());
        // The contents are drawn, so a rise in any one kind of goods counts as delivery.
        var goods = after.PieceTotal > before.PieceTotal || after.petCount > before.petCount || after.Count("WeaponId") > before.Count("WeaponId")
                    || after.Count("BallId") > before.Count("BallId") || after.N("GD") > before.N("GD") || after.N("GE") > before.N("GE")
                    || after.N("Stone0") + after.N("Stone1") + after.N("Stone2") > before.N("Stone0") + before.N("Stone1") + before.N("Stone2");
        Assert.True(goods, "the chest was drawn but its contents never reached the save");
        Assert.Empty(EconState.Diff(after, EconState.FromMemory(_k.PDM), ["energy", "Marks"]));
    }

    [Fact]
    public void Entering_a_stage_the_map_does_not_open_is_answered_with_an_error_and_nothing_starts()
    {
        var bc = BackendController.Instance;
        var errors = new List<string>();
        var sink = bc.serverErrorCall;
        bc.serverErrorCall = e => { errors.Add(e); sink?.Invoke(e); };
        string? rewards = null;
        bc.CheckStageComplete(r => rewards = r, 5, 20);
        Assert.True(_k.Settle());
        _k.Scene.StepFrames(5);
        // A refusal reaches serverErrorCall and leaves the reward callback uncalled.
        Assert.Null(rewards);
        Assert.Contains(errors, e => e.Contains("stage 5-20 is not open", StringComparison.Ordinal));
        Assert.Null(GameManager.Instance.princess);
        // the first stage opens as the map shows it
        bc.CheckStageComplete(r => rewards = r, 1, 1);
        Assert.True(_k.Settle());
        Assert.NotNull(rewards);
    }
}
