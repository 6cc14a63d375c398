using System.Globalization;
using System.Text;
using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Economy;

/// <summary>
/// A simulated player performs random sequences of the economy's actions through the game's own screens and
/// managers, against the embedded backend, with a share of requests failing and the game closed at every boundary
/// of an action's write (before its queue entry, right after it, after the backend applied it with its answer
/// lost, after its answer) and at random frames, sometimes just before midnight, sometimes for four days; now and
/// then the backend refuses an action (a win paying more than the game pays). After every action the save with
/// what the re-send queue still holds laid over it is what the screens show; after each start with the connection
/// working, the stored record is checked against a ledger the test keeps: each action either happened whole or not
/// at all (no price without its goods, no goods without their price), what the game showed is what was stored,
/// every pet is in one place, free and spent talent points add up to the points earned, and the daily gift is paid
/// once a day.
/// </summary>
public abstract class EconomyModelTestsBase
{
    protected static void Run(int seed)
    {
        var run = new ModelRun(seed);
        try
        {
            run.Play(actions: 20);
            if (Environment.GetEnvironmentVariable("RR_MODEL_TRACE") == "1") throw new ModelViolation(run.Trace);
        }
        catch (Exception e) when (e is not ModelViolation)
        {
            throw new ModelViolation($"seed {seed}: {e.GetType().Name}: {e.Message}\n{run.Trace}\n{e.StackTrace}");
        }
        finally
        {
            run.Dispose();
        }
    }
}

// the seeds are shared out over a few classes so they run side by side
public sealed class EconomyModelTests : EconomyModelTestsBase
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(13)]
    public void Random_actions_with_failures_and_restarts_keep_the_record_sound(int seed) => Run(seed);
}

public sealed class EconomyModelTests2 : EconomyModelTestsBase
{
    [Theory]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(33)]
    public void Random_actions_with_failures_and_restarts_keep_the_record_sound(int seed) => Run(seed);
}

public sealed class EconomyModelTests3 : EconomyModelTestsBase
{
    [Theory]
    [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(73)]
    public void Random_actions_with_failures_and_restarts_keep_the_record_sound(int seed) => Run(seed);
}

public sealed class ModelViolation(string message) : Exception(message);

/// <summary>One simulated player: the kit, the random source, the ledger and the trace.</summary>
public sealed class ModelRun : IDisposable
{
    private readonly int _seed;
    private readonly Random _r;
    private readonly EconomyKit _k;
    private readonly StringBuilder _trace = new();
    private EconState _ledger = null!;
    private long _earnedTalentPoints;
    private double _faultRate;
    private int _day;
    private readonly HashSet<int> _giftDays = new();

    public string Trace => "action trace:\n" + _trace;

    public ModelRun(int seed)
    {
        _seed = seed;
        _r = new Random(seed);
        _k = new EconomyKit(seed);
    }

    public void Dispose() => _k.Dispose();

    private void Note(string line) => _trace.Append("  ").Append(line).Append('\n');

    private void Fail(string what) => throw new ModelViolation($"seed {_seed}: {what}\n{Trace}");

    // ---------------- the run ----------------

    /// <summary>Where an action's write is cut off by closing the game.</summary>
    public enum Kill { None, AtFrame, AfterEntry, AfterSend, AfterAnswer }

    public void Play(int actions)
    {
        SetUpPlayer();
        for (var i = 0; i < actions; i++)
        {
            // now and then an action is cut off at a boundary of its write or at a random frame, and now and then
            // it is made just before midnight (the game then starts again on the next day)
            var roll = _r.NextDouble();
            var kill = roll < 0.07 ? Kill.AtFrame : roll < 0.12 ? Kill.AfterEntry : roll < 0.17 ? Kill.AfterSend : roll < 0.21 ? Kill.AfterAnswer : Kill.None;
            var crashAt = kill == Kill.AtFrame ? _r.Next(1, 12) : 0;
            var lateNight = _r.NextDouble() < 0.08;
            if (lateNight)
            {
                var now = _k.Clock.UtcNow;
                _k.Clock.Set(now.Date.AddHours(23).AddMinutes(59).AddSeconds(50));
                // the hours that passed refill the energy on screen first
                _k.Scene.StepFrames(5);
                _ledger = Shown();
            }
            var action = Pick();
            RunAction(action, kill, crashAt, lateNight ? 1 : 0);
            if (kill == Kill.None && (lateNight || _r.NextDouble() < 0.06))
            {
                var days = lateNight ? 1 : _r.NextDouble() < 0.5 ? 0 : _r.NextDouble() < 0.7 ? 1 : 4;
                Restart("closed between actions", days);
            }
        }
        Restart("end of the run", 0);
    }

    /// <summary>A new player with gold, gems, soul stones, pets and talent points to spend (written on the backend, then read by the game).</summary>
    private void SetUpPlayer()
    {
        _k.Start();
        var s = _k.Service;
        var t = _k.Link.SessionTicket;
        s.OperatorSetBalance(_k.PlayerId, BackendService.Gold, 60000).Unwrap();
        s.OperatorSetBalance(_k.PlayerId, BackendService.Gems, 4000).Unwrap();
        s.OperatorSetBalance(_k.PlayerId, BackendService.SoulStones, 6000).Unwrap();
        s.UpdateUserData(t, new Dictionary<string, string>
        {
            ["PetID"] = "101|102|103|", ["PetPiece"] = "40|40|40|", ["PetGrade"] = "0|1|0|",
            ["DPetID"] = "104|105|-1|-1|-1|-1|-1|-1|", ["DPetPiece"] = "30|30|0|0|0|0|0|0|", ["DPetGrade"] = "0|0|0|0|0|0|0|0|",
            ["MyTP"] = "6", ["MyUTP"] = "0", ["Stone0"] = "40", ["Stone1"] = "40", ["Stone2"] = "10",
            ["WeaponId"] = "1001|", ["WeaponLv"] = "0|", ["WeaponEq"] = "1|", ["BallId"] = "2001|", ["BallLv"] = "0|", ["BallEq"] = "1|",
        }).Unwrap();
        _earnedTalentPoints = 6;
        _k.Crash();
        _k.Start();
        _ledger = Stored();
        CheckStructure(_ledger, "start");
        _faultRate = 0.3 + _r.NextDouble() * 0.3;
        _k.Link.FaultRate = _faultRate;
        Note($"player set up; fault rate {_faultRate:0.00}");
    }

    private EconState Stored() => EconState.FromStore(_k.Stored(), _k.Balances(), _k.StoredPublisher());

    private EconState Shown()
    {
        var m = EconState.FromMemory(_k.PDM);
        // the soul-shop marks are read from the backend when the shop opens; the ledger keeps them otherwise
        m.Set("Marks", _ledger["Marks"]);
        return m;
    }

    /// <summary>
    /// Closes the game and starts it again with the connection working, <paramref name="days"/> days later (1: just
    /// after the next midnight; 4: recorded answers of before are gone), then checks the stored record.
    /// </summary>
    private void Restart(string why, int days, ModelAction? interrupted = null, EconState? before = null)
    {
        bool newDay = days > 0;
        // a soul-shop purchase still queued when the day ends is refused by the backend's new day
        // ("UI_SoulShopNewDay"): its stones stay and its goods never come
        var bc = BackendController.Instance;
        var staleBuys = newDay ? bc.pendingWrites.Where(w => w.name == "SoulShopBuy" && w.player == bc.playerId).ToList() : new List<PendingWrite>();
        _k.Crash();
        if (newDay)
        {
            _day += days;
            var now = _k.Clock.UtcNow;
            _k.Clock.Set(days == 1 ? now.Date.AddDays(1).AddSeconds(5) : now.AddDays(days));
        }
        Note($"restart ({why}{(days == 1 ? ", after midnight" : days > 1 ? $", {days} days later" : "")})");
        _k.Start(0);
        if (!_k.Settle(600)) Fail("the re-send queue did not empty after a restart with the connection working");
        var stored = Stored();
        CheckStructure(stored, "after restart");
        if (newDay)
        {
            // the backend's new day clears the day's gift flag and the soul-shop marks
            _ledger.Set("Today", "0");
            _ledger.Set("Marks", "0");
        }
        if (interrupted != null && newDay)
        {
            // the backend's new day cleared the gift flag and the soul-shop marks of the day the action began on
            before = before!.Copy();
            before.Set("Today", "0");
            before.Set("Marks", "0");
        }
        if (interrupted != null && staleBuys.Count > 0)
        {
            // a soul-shop purchase of the day before, still queued, was refused by the new day: what the cut-off
            // action did cannot be told apart from the goods taken back; the record must still be sound and shown
            Note("  soul-shop purchase of the day before taken back; the cut-off action is judged by the record's soundness only");
        }
        else if (interrupted != null)
        {
            stored.Set("energy", before!["energy"]);
            var judged = stored.Copy();
            // a gift of the day before arrives with its gold but leaves the new day's gift to be taken
            if (newDay && interrupted is DailyGift && stored.N("GD") != before!.N("GD")) judged.Set("Today", "1");
            var error = interrupted.Legal(before!, judged, this);
            if (error != null) Fail($"after {interrupted.Name} was cut off by the restart the stored record is not one the player could reach: {error}");
            _ledger = stored;
        }
        else
        {
            var ignore = new List<string> { "energy" };
            foreach (var w in staleBuys)
            {
                foreach (var op in w.ops.Where(o => o.IsCurrency))
                {
                    long sign = op.name == PendingOp.PayCurrency ? 1 : -1;
                    _ledger.Set(op.code!, (_ledger.N(op.code!) + sign * op.amount).ToString(CultureInfo.InvariantCulture));
                }
                ignore.AddRange(["Pets", "Stone0", "Stone1", "Stone2", "WeaponId", "WeaponLv", "BallId", "BallLv"]);
                Note($"  soul-shop purchase of the day before taken back ({w.name})");
            }
            // the energy refills with time on its own (the stored value and its fill time give the shown one)
            var diff = EconState.Diff(_ledger, stored, ignore);
            if (diff.Count > 0)
                Fail($"the stored record is not what the game showed: shown {_ledger.Describe(diff)}; stored {stored.Describe(diff)}");
        }
        // what the game shows after the start is what is stored
        var shown = Shown();
        var shownDiff = EconState.Diff(stored, shown, ["Marks", "energy"]);
        if (shownDiff.Count > 0) Fail($"after the start the game shows {shown.Describe(shownDiff)} but the save holds {stored.Describe(shownDiff)}");
        _ledger = stored;
        _k.Link.FaultRate = _faultRate;
    }

    /// <summary>The invariants any stored record must keep on its own.</summary>
    private void CheckStructure(EconState s, string when)
    {
        if (s.duplicatePets.Count > 0) Fail($"{when}: pets {string.Join(",", s.duplicatePets)} are in two places ({s["Pets"]})");
        foreach (var id in new[] { 101, 102, 103, 104, 105 })
            if (!s.pets.ContainsKey(id)) Fail($"{when}: pet {id} is in neither the deck nor the inventory ({s["Pets"]})");
        var earned = _earnedTalentPoints + LevelTalentPoints((int)s.N("level"));
        if (s.N("MyTP") + s.N("MyUTP") != earned)
            Fail($"{when}: free {s["MyTP"]} + spent {s["MyUTP"]} talent points, but {earned} were earned (level {s["level"]})");
        if (s.N("TpSum") != s.N("MyUTP")) Fail($"{when}: the talents hold {s["TpSum"]} points but {s["MyUTP"]} are counted as spent");
        if (s.N("GD") < 0 || s.N("GE") < 0 || s.N("ST") < 0) Fail($"{when}: a negative balance");
    }

    /// <summary>Talent points granted by the levels above 1 up to <paramref name="level"/>.</summary>
    private long LevelTalentPoints(int level)
    {
        long sum = 0;
        for (var l = 2; l <= level; l++) sum += GameManager.Instance.GetPrincessData(l)?.TalentPoint ?? 0;
        return sum;
    }

    // ---------------- one action ----------------

    private ModelAction Pick()
    {
        var all = ModelAction.All;
        return all[_r.Next(all.Length)]();
    }

    private void RunAction(ModelAction action, Kill kill, int crashAt, int restartDays)
    {
        var before = Shown();
        string? detail;
        try
        {
            detail = action.Begin(_k, _r, this);
        }
        catch (SkipAction e)
        {
            Note($"{action.Name}: skipped ({e.Message})");
            return;
        }
        var killed = kill switch
        {
            Kill.AtFrame => $" (game closed after {crashAt} frames)",
            Kill.AfterEntry => " (game closed right after the action was queued)",
            Kill.AfterSend => " (game closed after the backend applied it, its answer lost)",
            Kill.AfterAnswer => " (game closed after its answer)",
            _ => "",
        };
        Note($"{action.Name}{(detail == null ? "" : " " + detail)}{killed}");
        if (kill is Kill.AtFrame or Kill.AfterEntry or Kill.AfterSend)
        {
            if (kill == Kill.AtFrame) action.StepFor(_k, crashAt);
            if (kill == Kill.AfterSend) ApplyOldestQueued();
            Restart("cut off " + action.Name, restartDays, interrupted: action, before: before);
            return;
        }
        action.Finish(_k, this);
        _k.Scene.StepFrames(2);
        var after = Shown();
        if (action is SoulShopBuy) after.Set("Marks", ModelAction.SoulMarksShown(_k));
        var error = action.Legal(before, after, this);
        if (error != null) Fail($"{action.Name} left the game showing a state the player could not reach: {error}");
        // an action priced within what the screen shows is done at once, whatever the connection does
        if (action.MustApply(before) && Same(before, after))
            Fail($"{action.Name} was not done although the screen showed what it costs ({before.Describe(["GD", "GE", "ST"])})");
        action.Tidy(_k);
        _ledger = after;
        CheckSaveAndQueue(action.Name);
        if (kill == Kill.AfterAnswer) Restart("closed after " + action.Name, restartDays);
    }

    private static bool Same(EconState a, EconState b) => EconState.Diff(a, b, ["energy", "Marks"]).Count == 0;

    /// <summary>
    /// The boundary after the send: the backend runs the oldest queued action as the queue sends it (its number,
    /// its day, its request id), and its answer never comes back.
    /// </summary>
    private void ApplyOldestQueued()
    {
        var bc = BackendController.Instance;
        var w = bc.pendingWrites.FirstOrDefault(e => e.player == bc.playerId);
        if (w == null) return;
        var answer = _k.Service.ExecuteBatch(_k.Link.SessionTicket, bc.BatchOf(w), w.id);
        Note($"  the backend {(answer.Success ? "applied" : "refused")} {w.name} (action {w.seq})");
    }

    /// <summary>After every action: the save, with what the re-send queue still holds laid over it, is what the screens show.</summary>
    private void CheckSaveAndQueue(string after)
    {
        var bc = BackendController.Instance;
        if (!_k.Scene.StepUntil(() => !bc.takingBack && _k.Link.PendingCount == 0, 2400))
            Fail($"after {after} a refused action was not taken back");
        var record = _k.Stored();
        var publisher = _k.StoredPublisher();
        var balances = _k.Balances();
        long today = UtcDays.Of(_k.Clock.UtcNow);
        foreach (var w in bc.pendingWrites)
        {
            if (w.player != bc.playerId) continue;
            foreach (var op in w.ops)
            {
                if (op.name == PendingOp.AddCurrency) balances[op.code!] += op.amount;
                else if (op.Price > 0) balances[op.code!] -= op.Price;
                else if (op.name == PendingOp.Purchase) continue;
                else
                {
                    var into = op.name == PendingOp.PublisherData ? publisher : record;
                    foreach (var (key, value) in op.data!)
                        if (w.day == today || !BackendService.IsDayBoundKey(key)) into[key] = value;
                }
            }
        }
        var expected = EconState.FromStore(record, balances, publisher);
        var shown = Shown();
        var diff = EconState.Diff(expected, shown, ["energy", "Marks"]);
        if (diff.Count > 0)
            Fail($"after {after} the screens show {shown.Describe(diff)} but the save with its queue holds {expected.Describe(diff)}");
    }

    // ---------------- what the ledger knows ----------------

    public bool GiftTakenToday => _giftDays.Contains(_day);
    public void GiftTaken() => _giftDays.Add(_day);
    public Random R => _r;
}

public sealed class SkipAction(string why) : Exception(why);
