using System.Globalization;
using System.Text;
using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Economy;

/// <summary>
/// A simulated player performs random sequences of the economy's actions through the game's own screens and
/// managers, against the embedded backend, with a share of requests failing and the game closed at random frames
/// (mid-action too). After each start with the connection working, the stored record is checked against a ledger
/// the test keeps: each action either happened whole or not at all (no price without its goods, no goods without
/// their price), what the game showed is what was stored, every pet is in one place, free and spent talent points
/// add up to the points earned, and the daily gift is paid once a day.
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

    public void Play(int actions)
    {
        SetUpPlayer();
        for (var i = 0; i < actions; i++)
        {
            // now and then the game is closed between actions, or an action is cut off at a random frame
            var crashAt = _r.NextDouble() < 0.15 ? _r.Next(1, 12) : -1;
            var action = Pick();
            RunAction(action, crashAt);
            if (crashAt < 0 && _r.NextDouble() < 0.06) Restart("closed between actions", newDay: _r.NextDouble() < 0.5);
        }
        Restart("end of the run", newDay: false);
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

    /// <summary>Closes the game and starts it again with the connection working, then checks the stored record.</summary>
    private void Restart(string why, bool newDay, ModelAction? interrupted = null, EconState? before = null)
    {
        // a soul-shop purchase still queued when the day ends is refused by the backend's new day
        // ("UI_SoulShopNewDay"): its stones stay and its goods never come
        var staleBuys = newDay ? BackendController.Instance.pendingWrites.Where(w => w.name == "SoulShopBuy").ToList() : new List<PendingWrite>();
        _k.Crash();
        if (newDay)
        {
            _day++;
            _k.Clock.Advance(TimeSpan.FromDays(1));
        }
        Note($"restart ({why}{(newDay ? ", next day" : "")})");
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
        if (interrupted != null)
        {
            stored.Set("energy", before!["energy"]);
            var error = interrupted.Legal(before!, stored, this);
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

    private void RunAction(ModelAction action, int crashAt)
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
        Note($"{action.Name}{(detail == null ? "" : " " + detail)}{(crashAt >= 0 ? $" (game closed after {crashAt} frames)" : "")}");
        if (crashAt >= 0)
        {
            action.StepFor(_k, crashAt);
            Restart("cut off " + action.Name, newDay: false, interrupted: action, before: before);
            return;
        }
        action.Finish(_k, this);
        _k.Scene.StepFrames(2);
        var after = Shown();
        if (action is SoulShopBuy) after.Set("Marks", ModelAction.SoulMarksShown(_k));
        var error = action.Legal(before, after, this);
        if (error != null) Fail($"{action.Name} left the game showing a state the player could not reach: {error}");
        action.Tidy(_k);
        _ledger = after;
    }

    // ---------------- what the ledger knows ----------------

    public bool GiftTakenToday => _giftDays.Contains(_day);
    public void GiftTaken() => _giftDays.Add(_day);
    public Random R => _r;
}

public sealed class SkipAction(string why) : Exception(why);
