using System.Globalization;
using RampartRally.Backend;

namespace RampartRally.Tests.Economy;

/// <summary>
/// One action of the simulated player: started through the game's screens and managers, stepped until it is done,
/// and judged by <see cref="Legal"/>: from the state before, the state after (shown or stored) must be the state
/// before itself, or the whole action with its exact price.
/// </summary>
public abstract class ModelAction
{
    /// <summary>The actions a player picks from (some twice, as they come up more often); a new instance per pick.</summary>
    public static readonly Func<ModelAction>[] All =
    {
        () => new StageWin(), () => new ChestPurchase(), () => new PackPurchase(), () => new SoulShopBuy(), () => new Enhance(),
        () => new CastleUpgrade(), () => new PetGradeUp(), () => new DeckExchange(), () => new TalentPoint(), () => new TalentReset(),
        () => new DailyGift(), () => new EnergyRecharge(), () => new RefusedWin(),
        () => new StageWin(), () => new SoulShopBuy(), () => new PetGradeUp(), () => new DeckExchange(), () => new TalentReset(),
    };

    public abstract string Name { get; }

    /// <summary>Starts the action; throws <see cref="SkipAction"/> when the player cannot do it now. Returns a detail for the trace.</summary>
    public abstract string? Begin(EconomyKit k, Random r, ModelRun run);

    /// <summary>Steps <paramref name="frames"/> frames of the action (the game is then closed).</summary>
    public virtual void StepFor(EconomyKit k, int frames) => k.Scene.StepFrames(frames);

    /// <summary>Steps until the action has answered.</summary>
    public virtual void Finish(EconomyKit k, ModelRun run)
    {
        // The wait runs twice because the handler of an answer can send a further request, which
        // the first wait would miss. A wait that runs out of its 400 frames does not fail here;
        // Legal then judges whatever the game shows at that point.
        k.Scene.StepUntil(() => k.Link.PendingCount == 0, 400);
        // Gives the handlers of the last answers a few frames to run and to send what follows from
        // them.
        k.Scene.StepFrames(3);
        k.Scene.StepUntil(() => k.Link.PendingCount == 0, 400);
    }

    /// <summary>
    /// Whether the action, begun from <paramref name="before"/>, must be done on screen at once: an action whose
    /// price and goods are one queued batch never waits for the connection, nor is it refused for a price within
    /// the balance shown.
    /// </summary>
    public virtual bool MustApply(EconState before) => false;

    /// <summary>Null when <paramref name="after"/> is <paramref name="before"/> or the whole action; else what is wrong.</summary>
    public abstract string? Legal(EconState before, EconState after, ModelRun run);

    /// <summary>Closes what the action opened.</summary>
    public virtual void Tidy(EconomyKit k)
    {
        // Runs after Legal, and the ledger takes the state read before this, so closing panels
        // must not change balances or goods: the ledger would not know of it. The alarm and the
        // popup are closed only while active; a panel that does not exist is passed over.
        var ui = k.UI;
        ui.m_GetItemsBoxPanel?.Close(null);
        if (ui.m_Alarm is { } alarm && alarm.gameObject.activeSelf) alarm.Close(null);
        if (ui.m_PopupPanel is { } popup && popup.gameObject.activeSelf) popup.Close(null);
        k.Scene.StepFrames(3);
    }

    /// <summary>The fields other than <paramref name="allowed"/> that changed.</summary>
    protected static string? Others(EconState a, EconState b, params string[] allowed)
    {
        // the energy refills with time on its own (the screens count it up when they are drawn)
        var d = EconState.Diff(a, b, allowed.Append("energy"));
        return d.Count == 0 ? null : "also changed: " + b.Describe(d) + " (was " + a.Describe(d) + ")";
    }

    /// <summary>Nothing changed at all (the action did not happen).</summary>
    protected static bool Same(EconState a, EconState b, params string[] ignore) => EconState.Diff(a, b, ignore.Append("energy")).Count == 0;

    protected static string Show(EconState s, params string[] keys) => s.Describe(keys);

    /// <summary>
    /// Counts the entries equal to "1" in the bar-separated list: "1|0|1|" splits into 1, 0, 1 and
    /// an empty entry, and gives "2"; null gives "0". ModelRun needs it after a purchase because
    /// its own snapshot of the game copies the marks from the ledger.
    /// </summary>
    public static string SoulMarksShown(EconomyKit k) =>
        (k.PDM.petShopBuyCount ?? "").Split('|').Count(e => e == "1").ToString(CultureInfo.InvariantCulture);

    protected static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Enters a stage from the world map (its energy is spent), wins it, and goes home from the result screen.</summary>
public sealed class StageWin : ModelAction
{
    public override string Name => "stage win";
    private int _picked;
    private bool _started;
    /// <summary>The gold picked up, when the test sets it (else a random amount a stage can give).</summary>
    public int? pickedOverride;
    public bool started => _started;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var p = k.PDM;
        var map = k.UI.m_WorldMap!;
        var gm = GameManager.Instance;
        var ch = Math.Clamp(p.pointChapter, 1, 5);
        var st = Math.Clamp(p.pointStage + (r.Next(3) == 0 ? 0 : 1), 1, 20);
        map.SelectStage(Map.MapKit.Pin(ch, st));
        k.Scene.StepFrames(3);
        if (p.energy < map.energy) throw new SkipAction("not enough energy");
        // a player taps the enter control again when entering failed; half the time the entry meets no fault (the
        // win's writes always do)
        var faults = k.Link.FaultRate;
        if (r.Next(2) == 0) k.Link.FaultRate = 0;
        _started = false;
        var tries = 0;
        while (!_started && tries < 4 && p.energy >= map.energy)
        {
            tries++;
            map.StartGame();
            _started = k.Scene.StepUntil(() => gm.princess != null, 120);
            if (_started) break;
            k.Scene.StepUntil(() => k.Link.PendingCount == 0 && !map.entering, 200);
            if (k.UI.m_Alarm is { } alarm && alarm.gameObject.activeSelf) alarm.Close(null);
            k.Scene.StepFrames(3);
        }
        k.Link.FaultRate = faults;
        if (!_started) return $"{ch}-{st}: the stage did not start ({tries} tries)";
        k.Scene.StepFrames(5);
        _picked = pickedOverride ?? r.Next(0, 400);
        gm.stageGetGold = _picked;
        gm.CheckStageComplete();
        return $"{ch}-{st}, {_picked} gold picked up";
    }

    /// <summary>
    /// The base wait lets the win's requests be answered first; the result screen then has up to
    /// 200 frames to open, so that Tidy finds it and can go home through it.
    /// </summary>
    public override void Finish(EconomyKit k, ModelRun run)
    {
        base.Finish(k, run);
        if (!_started) return;
        var ui = k.UI;
        k.Scene.StepUntil(() => ui.m_StageComplete is { UIState: true }, 200);
    }

    public override void Tidy(EconomyKit k)
    {
        var ui = k.UI;
        // home from the result screen (without waiting for its counting animation)
        if (ui.m_StageComplete is { UIState: true } done) done.Close(null);
        // If the princess is still there after the result screen is closed, the stage is ended by
        // hand, so the next action starts from the home screen. The frames that follow let the
        // level-up and new-pet windows open before they are looked for.
        if (GameManager.Instance.princess != null) { GameManager.Instance.EndGame(); ui.LeaveStage(); }
        k.Scene.StepFrames(10);
        if (ui.m_LevelUp is { UIState: true }) ui.m_LevelUp.Close(null);
        if (ui.m_GetPet is { UIState: true } np) np.Close(null);
        k.Scene.StepFrames(10);
        base.Tidy(k);
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        // A win is recognised by progress, not by gold, because the gold picked up can be 0. A
        // change in any one of the four fields counts as won, and the whole win must then be
        // there.
        var won = a["exp"] != b["exp"] || a["level"] != b["level"] || a["pointStage"] != b["pointStage"] || a["pointChapter"] != b["pointChapter"];
        if (!won)
        {
            // entered (energy spent) or not even that: nothing else may change
            return Others(b, a, "energy");
        }
        // A lower bound only: with 60000 gold before and 150 picked up, 60149 fails, while 60150
        // or more passes.
        if (a.N("GD") < b.N("GD") + _picked) return $"the win is stored without its gold: {Show(b, "GD")} -> {Show(a, "GD")}, {_picked} picked up";
        if (a.N("level") > b.N("level"))
        {
            // The points expected are those of the table row for the level reached. Without a new
            // level the free points must stay as they were.
            var row = GameManager.Instance.GetPrincessData((int)a.N("level"))!;
            if (a.N("MyTP") != b.N("MyTP") + row.TalentPoint) return $"a level gained without its talent points: {Show(b, "MyTP")} -> {Show(a, "MyTP")}";
        }
        else if (a["MyTP"] != b["MyTP"]) return "talent points changed without a level";
        // The goods a win may bring are allowed to change without a check of their amounts. Soul
        // stones, the castle, spent talent points and the daily gift are not in the list, so a
        // change to one of them fails.
        return Others(b, a, "energy", "exp", "level", "pointStage", "pointChapter", "GD", "GE", "Stone0", "Stone1", "Stone2", "WeaponId", "WeaponLv", "BallId", "BallLv", "Pets", "MyTP");
    }
}

/// <summary>
/// A win the backend refuses (its gold is more than the game pays at once): the whole action, result, level,
/// progress, pets and gold, is taken back on screen, and the backend's report is shown.
/// </summary>
public sealed class RefusedWin : ModelAction
{
    public override string Name => "refused win";
    private readonly StageWin _win = new() { pickedOverride = 9_000_000 };
    private bool _reported;

    public override string? Begin(EconomyKit k, Random r, ModelRun run) => _win.Begin(k, r, run);

    public override void StepFor(EconomyKit k, int frames) => _win.StepFor(k, frames);

    public override void Finish(EconomyKit k, ModelRun run)
    {
        var bc = BackendController.Instance;
        _reported = false;
        var errors = bc.serverErrorCall;
        bc.serverErrorCall = e => { if (e.Contains("Refused", StringComparison.Ordinal)) _reported = true; errors?.Invoke(e); };
        _win.Finish(k, run);
        k.Scene.StepUntil(() => !bc.hasPendingWrites && !bc.takingBack && k.Link.PendingCount == 0, 4000);
        bc.serverErrorCall = errors;
        if (!_reported && _win.started) throw new InvalidOperationException("the refused win was not reported through the error sink");
    }

    public override void Tidy(EconomyKit k) => _win.Tidy(k);

    public override string? Legal(EconState b, EconState a, ModelRun run) => Others(b, a, "energy");
}

/// <summary>A paid chest of the shop (gems).</summary>
public sealed class ChestPurchase : ModelAction
{
    public override string Name => "chest purchase";
    private int _price;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var store = k.UI.m_StorePanel!;
        var cards = store.boxCards.Where(c => !c.busy && (c.isFree ? c.viewCount < c.maxFreeCount : c.reqGem <= k.PDM.diamond)).ToList();
        if (cards.Count == 0) throw new SkipAction("no chest to open");
        var card = cards[r.Next(cards.Count)];
        // a free opening follows a video (the kit's videos finish on the next frame)
        _price = card.isFree ? 0 : (int)card.reqGem;
        card.OnBuy();
        return card.itemId + (card.isFree ? " after a video" : " for " + _price + " gems");
    }

    /// <summary>The box opens once the backend has drawn it: the queue is given the time to store it.</summary>
    public override void Finish(EconomyKit k, ModelRun run)
    {
        base.Finish(k, run);
        var bc = BackendController.Instance;
        k.Scene.StepUntil(() => !bc.pendingWrites.Any(w => w.ops.Exists(o => o.name == PendingOp.Purchase)) && k.Link.PendingCount == 0, 4000);
    }

    public override bool MustApply(EconState before) => _price > 0;

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        // a chest may hold gems itself: never fewer than its price taken once
        if (a.N("GE") < b.N("GE") - _price) return $"gems {Show(b, "GE")} -> {Show(a, "GE")}, the chest costs {_price}";
        var goods = a.PieceTotal > b.PieceTotal || a.petCount > b.petCount || a.Count("WeaponId") > b.Count("WeaponId") || a.Count("BallId") > b.Count("BallId")
                    || a.N("Stone0") + a.N("Stone1") + a.N("Stone2") > b.N("Stone0") + b.N("Stone1") + b.N("Stone2") || a.N("GD") > b.N("GD")
                    || a.N("GE") > b.N("GE") - _price;
        if (!goods) return "the chest is paid but nothing it holds arrived";
        return Others(b, a, "GE", "GD", "Stone0", "Stone1", "Stone2", "WeaponId", "WeaponLv", "BallId", "BallLv", "Pets");
    }
}

/// <summary>A gold pack bought with gems.</summary>
public sealed class PackPurchase : ModelAction
{
    public override string Name => "pack purchase";
    private int _price;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var store = k.UI.m_StorePanel!;
        // Other cards on the same shelf are left out, since Legal accepts no change besides gems
        // and gold.
        var cards = store.etcCards.Where(c => c.itemId.StartsWith("GoldPack", StringComparison.Ordinal) && c.price <= k.PDM.diamond).ToList();
        if (cards.Count == 0) throw new SkipAction("no gold pack affordable");
        var card = cards[r.Next(cards.Count)];
        _price = card.price;
        card.OnBuy();
        return card.itemId + " for " + _price + " gems";
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        if (a.N("GE") != b.N("GE") - _price) return $"gems {Show(b, "GE")} -> {Show(a, "GE")}, the pack costs {_price}";
        // Only a rise in gold is asked for; the size of the pack is not compared.
        if (a.N("GD") <= b.N("GD")) return "the pack is paid but its gold did not arrive";
        return Others(b, a, "GE", "GD");
    }
}

/// <summary>One of today's soul-shop goods, from the world map's shop button.</summary>
public sealed class SoulShopBuy : ModelAction
{
    public override bool MustApply(EconState before) => _bought;
    public override string Name => "soul-shop buy";
    private int _cost;
    private bool _bought;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        _bought = false;
        // the list is drawn with the connection working (eight requests in a row would rarely all pass); the
        // purchase itself meets the faults
        var faults = k.Link.FaultRate;
        k.Link.FaultRate = 0;
        k.UI.m_WorldMap!.OnClickStore();
        // Opening ends in either the shop or an alarm, so both end the wait. The second wait
        // covers requests still on their way once the shop is up.
        k.Scene.StepUntil(() => k.UI.m_PetShopPanel is { UIState: true } || k.UI.m_Alarm is { UIState: true }, 300);
        k.Scene.StepUntil(() => k.Link.PendingCount == 0, 200);
        // Restored before the skip checks, so the action leaves the fault rate as it found it
        // whichever way it ends.
        k.Link.FaultRate = faults;
        k.Scene.StepFrames(5);
        var shop = k.UI.m_PetShopPanel;
        if (shop is not { UIState: true }) throw new SkipAction("the shop did not open");
        // An offer without its item data is left out, as are those already sold or dearer than the
        // soul stones at hand.
        var offers = shop.offers.Where(o => !o.bought && o.cost <= k.PDM.soulstone && o.itemInfos != null).ToList();
        if (offers.Count == 0) throw new SkipAction("nothing left to buy");
        var offer = offers[r.Next(offers.Count)];
        _cost = (int)offer.cost;
        _bought = true;
        offer.OnBuy();
        return offer.itemId + " for " + _cost + " soul stones";
    }

    public override void Tidy(EconomyKit k)
    {
        base.Tidy(k);
        if (k.UI.m_PetShopPanel is { UIState: true } shop) shop.OnClose();
        k.Scene.StepFrames(20);
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        // The marks are left out of the comparison and judged on their own. If nothing else
        // changed and the marks did not either, the purchase did not happen; if a mark moved after
        // a tap, the offer was marked without payment.
        if (Same(b, a, "Marks")) return a["Marks"] == b["Marks"] || !_bought ? null : "an offer is marked sold that was never paid for";
        if (a.N("ST") != b.N("ST") - _cost) return $"soul stones {Show(b, "ST")} -> {Show(a, "ST")}, the offer costs {_cost}";
        // The count must rise by exactly one, for example from 2 to 3, so both a missing mark and
        // a second one fail.
        if (a.N("Marks") != b.N("Marks") + 1) return $"the offer is paid but not marked sold once: marks {b["Marks"]} -> {a["Marks"]}";
        // Gems count as goods here, unlike for a chest, because the price is paid in soul stones.
        var goods = a.PieceTotal > b.PieceTotal || a.petCount > b.petCount || a.Count("WeaponId") > b.Count("WeaponId") || a.Count("BallId") > b.Count("BallId")
                    || a.N("Stone0") + a.N("Stone1") + a.N("Stone2") > b.N("Stone0") + b.N("Stone1") + b.N("Stone2") || a.N("GD") > b.N("GD") || a.N("GE") > b.N("GE");
        if (!goods) return "the offer is paid but its goods did not arrive";
        return Others(b, a, "ST", "Marks", "GD", "GE", "Stone0", "Stone1", "Stone2", "WeaponId", "WeaponLv", "BallId", "BallLv", "Pets");
    }
}

/// <summary>The enhancement of the first weapon or ball in the princess's inventory.</summary>
public sealed class Enhance : ModelAction
{
    public override bool MustApply(EconState before) => true;
    public override string Name => "enhancement";
    private int _cost, _stones, _kind;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var ui = k.UI;
        _kind = r.Next(2) == 0 ? ItemManager.WEAPON : ItemManager.BALL;
        ui.OpenPrincessInevenPanel(_kind);
        // The panel gets 20 frames after opening before its entries are read, and the same again
        // after the click that brings up the enhancement panel.
        k.Scene.StepFrames(20);
        var inv = ui.m_PrincessInven!;
        if (inv.Entries.Count == 0) throw new SkipAction("no item");
        inv.Entries[0].OnClickItem();
        k.Scene.StepFrames(20);
        var popup = ui.m_EnhancePanel!;
        if (!popup.UIState || popup.isMaxLevel || popup.busy) throw new SkipAction("the item cannot be enhanced");
        // Cost and stones are those of the next level and are read before the click, while the
        // panel still shows the item as it is.
        _cost = popup.reqCost;
        _stones = popup.reqStoneCnt;
        if (k.PDM.gold < _cost || popup.stoneHaveCnt < _stones) throw new SkipAction("not enough gold or stones");
        popup.OnClickEnhance();
        return $"{(_kind == ItemManager.WEAPON ? "weapon" : "ball")} for {_cost} gold and {_stones} stones";
    }

    public override void Tidy(EconomyKit k)
    {
        var ui = k.UI;
        // Closes from the inside out: the enhancement panel, then the inventory it was opened
        // from, then what the base class closes.
        ui.m_EnhancePanel?.OnClose();
        k.Scene.StepFrames(20);
        ui.m_PrincessInven?.Close(null);
        k.Scene.StepFrames(10);
        base.Tidy(k);
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        var lv = _kind == ItemManager.WEAPON ? "WeaponLv" : "BallLv";
        var stone = "Stone" + _kind;
        // Both level lists are left out of the equality and the sum of the chosen kind is compared
        // instead. The action did not happen when nothing else changed and that sum is the same;
        // otherwise the exact price and a sum one higher are required.
        if (Same(b, a, "WeaponLv", "BallLv") && b.LevelSum(lv) == a.LevelSum(lv)) return null;
        if (a.N("GD") != b.N("GD") - _cost) return $"gold {Show(b, "GD")} -> {Show(a, "GD")}, the enhancement costs {_cost}";
        if (a.N(stone) != b.N(stone) - _stones) return $"stones {Show(b, stone)} -> {Show(a, stone)}, the enhancement uses {_stones}";
        if (a.LevelSum(lv) != b.LevelSum(lv) + 1) return $"paid, but the level went {b[lv]} -> {a[lv]}";
        return Others(b, a, "GD", stone, "WeaponLv", "BallLv");
    }
}

/// <summary>One grade of the castle.</summary>
public sealed class CastleUpgrade : ModelAction
{
    public override bool MustApply(EconState before) => true;
    public override string Name => "castle upgrade";
    private int _cost;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var ui = k.UI;
        ui.OpenCastleInfoPanel(null);
        k.Scene.StepFrames(20);
        var p = ui.m_CastleInfo!;
        // Skips a castle at its top grade or with an upgrade still running, before a cost is taken
        // from the panel.
        if (p.gradeMax || p.upgrading) throw new SkipAction("the castle cannot rise");
        _cost = p.reqGold;
        if (k.PDM.gold < _cost) throw new SkipAction("not enough gold");
        p.OnClick_Upgarde();
        return "for " + _cost + " gold";
    }

    public override void Tidy(EconomyKit k)
    {
        k.Scene.StepFrames(60);
        k.UI.m_CastleInfo?.Close(null);
        k.Scene.StepFrames(10);
        base.Tidy(k);
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        // The gold must drop by the exact cost, and the grade must then be one above the shown
        // grade. From a stored 0, ShownGrade gives 1, so the paid record must hold 2.
        if (a.N("GD") != b.N("GD") - _cost) return $"gold {Show(b, "GD")} -> {Show(a, "GD")}, the grade costs {_cost}";
        // a new player's stored grade 0 is the table's grade 1
        if (a.N("CastleG") != CastleInfoPanel.ShownGrade((int)b.N("CastleG")) + 1) return $"paid, but the castle went {b["CastleG"]} -> {a["CastleG"]}";
        return Others(b, a, "GD", "CastleG");
    }
}

/// <summary>A pet one grade up, from the pet's info.</summary>
public sealed class PetGradeUp : ModelAction
{
    public override bool MustApply(EconState before) => true;
    public override string Name => "pet grade-up";
    private int _pet, _cost, _pieces;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var pm = PetManager.Instance;
        // Candidates come from the filled deck slots and the inventory together. Each must be
        // below the top grade and have the pieces and the gold for its next step; a step that asks
        // for no pieces is left out.
        var owned = pm.deck.Where(d => !PetManager.IsEmptySlot(d)).Select(d => d!).Concat(pm.inven)
            .Where(p => p.Grade < PetManager.MAX_GRADE && pm.NextGradeReqPiece(p.PetID, p.Grade) <= p.havePiece && pm.NextGradeEnhanceCost(p.PetID, p.Grade) <= k.PDM.gold
                        && pm.NextGradeReqPiece(p.PetID, p.Grade) > 0)
            .ToList();
        if (owned.Count == 0 || pm.gradeUpPending) throw new SkipAction("no pet ready");
        var pet = owned[r.Next(owned.Count)];
        _pet = pet.PetID;
        // Cost and pieces depend on the grade, so they are read before GradeUpPet, at the grade
        // the pet still has.
        _cost = pm.NextGradeEnhanceCost(pet.PetID, pet.Grade);
        _pieces = pm.NextGradeReqPiece(pet.PetID, pet.Grade);
        if (!pm.GradeUpPet(pet)) throw new SkipAction("refused");
        return $"pet {_pet} to grade {pet.Grade + 1} for {_cost} gold and {_pieces} pieces";
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        if (a.N("GD") != b.N("GD") - _cost) return $"gold {Show(b, "GD")} -> {Show(a, "GD")}, the grade costs {_cost}";
        // Grade and pieces must move together: if the step takes 10 pieces, a pet at grade 0 with
        // 40 pieces must end at grade 1 with 30.
        if (a.PetGrade(_pet) != b.PetGrade(_pet) + 1 || a.PetPieces(_pet) != b.PetPieces(_pet) - _pieces)
            return $"paid, but pet {_pet} went grade {b.PetGrade(_pet)}/{b.PetPieces(_pet)} pieces -> {a.PetGrade(_pet)}/{a.PetPieces(_pet)}";
        // The pets are one field for Others, which is told to allow it below, so the remaining
        // pets have to be compared here one by one.
        foreach (var (id, e) in b.pets)
            if (id != _pet && (!a.pets.TryGetValue(id, out var e2) || e2 != e)) return $"pet {id} changed too: {e} -> {e2}";
        return Others(b, a, "GD", "Pets");
    }
}

/// <summary>An inventory pet into a deck slot (the slot's pet, if any, goes to the inventory).</summary>
public sealed class DeckExchange : ModelAction
{
    public override string Name => "deck exchange";
    /// <summary>
    /// The old pet is -1 when the slot was empty; Legal then has no pet to look for in the
    /// inventory.
    /// </summary>
    private int _pet, _slot, _old;

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var pm = PetManager.Instance;
        if (pm.inven.Count == 0 || pm.exchangePending) throw new SkipAction("no inventory pet");
        var at = r.Next(pm.inven.Count);
        _pet = pm.inven[at].PetID;
        _slot = r.Next(PetManager.DECK_SIZE);
        // Read before the exchange begins, while the slot still holds its former pet.
        _old = PetManager.IsEmptySlot(pm.deck[_slot]) ? -1 : pm.deck[_slot]!.PetID;
        // Takes the position in the inventory, not the pet's id, and must come before
        // SelectDeckSlot, which puts that pet into the slot or returns false.
        pm.BeginDeckChange(at);
        if (!pm.SelectDeckSlot(_slot)) throw new SkipAction("the slot cannot take it");
        return $"pet {_pet} into slot {_slot}{(_old >= 0 ? $" (pet {_old} out)" : "")}";
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        // Places are written as "D" with the slot number for the deck and "I" for the inventory.
        if (a.PetPlace(_pet) != "D" + _slot) return $"pet {_pet} is at {a.PetPlace(_pet)}, not in slot {_slot}";
        if (_old >= 0 && a.PetPlace(_old) != "I") return $"pet {_old} is at {a.PetPlace(_old)}, not in the inventory";
        if (a.petCount != b.petCount) return $"{b.petCount} pets before, {a.petCount} after";
        foreach (var (id, e) in b.pets)
        {
            // A pet missing afterwards becomes an empty string, whose tail is empty, so it fails
            // the comparison below instead of throwing.
            var e2 = a.pets.GetValueOrDefault(id) ?? "";
            // Drops the first part of the entry, the place, and compares the rest: an entry
            // "I/0/30" may become "D2/0/30", but not "D2/0/29".
            if (e.Split('/')[1..] is var tail && e2.Split('/')[1..].SequenceEqual(tail) == false) return $"pet {id} changed its grade or pieces: {e} -> {e2}";
            // The two exchanged pets are the only ones whose place may differ; any other entry
            // must be the same text as before.
            if (id != _pet && id != _old && e2 != e) return $"pet {id} moved: {e} -> {e2}";
        }
        return Others(b, a, "Pets");
    }
}

/// <summary>One talent point into an open talent.</summary>
public sealed class TalentPoint : ModelAction
{
    public override string Name => "talent point";

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var tm = TalentManager.Instance;
        tm.OpenPointPopup();
        // The random choice is made among the talents the manager says can take a point now, so
        // closed or full ones and an empty pool lead to a skip.
        var open = tm.talentDatas.Where(tm.CanAddPoint).ToList();
        if (open.Count == 0) throw new SkipAction("no point to spend");
        var t = open[r.Next(open.Count)];
        if (!tm.AddTalentPoint(t)) throw new SkipAction("refused");
        return "into talent " + t.ID;
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        // The three numbers move together: 6 free, 0 spent and 0 in the talents must become 5, 1
        // and 1. This keeps free plus spent equal to the points earned, which ModelRun checks
        // after each restart.
        if (a.N("MyTP") != b.N("MyTP") - 1 || a.N("MyUTP") != b.N("MyUTP") + 1 || a.N("TpSum") != b.N("TpSum") + 1)
            return $"talents {Show(b, "MyTP", "MyUTP", "TpSum")} -> {Show(a, "MyTP", "MyUTP", "TpSum")}";
        return Others(b, a, "MyTP", "MyUTP", "TpSum");
    }
}

/// <summary>Every spent talent point back, for 100 gems.</summary>
public sealed class TalentReset : ModelAction
{
    public override bool MustApply(EconState before) => true;
    public override string Name => "talent reset";

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var p = k.PDM;
        if (p.talentUseTotal == 0 || p.diamond < TalentManager.RESET_GEM_COST) throw new SkipAction("nothing to reset or too few gems");
        // Goes straight to the confirmed reset, so nothing has to be answered on a dialog first.
        TalentManager.Instance.ConfirmReset();
        return $"{p.talentUseTotal} points back";
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        if (a.N("GE") != b.N("GE") - TalentManager.RESET_GEM_COST) return $"gems {Show(b, "GE")} -> {Show(a, "GE")}, the reset costs 100";
        // All spent points return at once: 4 free and 2 spent must become 6 and 0, with no points
        // left in the talents. A partial return fails even if the price is right.
        if (a.N("MyTP") != b.N("MyTP") + b.N("MyUTP") || a.N("MyUTP") != 0 || a.N("TpSum") != 0)
            return $"paid, but the talents went {Show(b, "MyTP", "MyUTP", "TpSum")} -> {Show(a, "MyTP", "MyUTP", "TpSum")}";
        return Others(b, a, "GE", "MyTP", "MyUTP", "TpSum");
    }
}

/// <summary>The day's gift from its screen: taken, or doubled with a video.</summary>
public sealed class DailyGift : ModelAction
{
    public override bool MustApply(EconState before) => before["Today"] == "0";
    public override string Name => "daily gift";
    private int _amount;

    /// <summary>
    /// Does not skip when today's gift is already taken: asking again on the same day is one of the
    /// cases Legal has to judge.
    /// </summary>
    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        var ui = k.UI;
        ui.OpenAttendEventPanel();
        k.Scene.StepFrames(20);
        var panel = ui.m_AttendEvent!;
        var video = r.Next(2) == 0;
        var (gift, videoGift) = AttendEventPanel.Gifts();
        // Holds a single payment, so if the repeated tap below were paid as well, the gold would
        // rise by twice this and Legal would fail.
        _amount = video ? videoGift : gift;
        // a player may tap more than once while it is being stored
        if (video) panel.OnCharge();
        else panel.OnClose();
        k.Scene.StepFrames(2);
        if (!video) panel.OnClose();
        return video ? "with the video" : "taken";
    }

    public override void Tidy(EconomyKit k)
    {
        base.Tidy(k);
        if (k.UI.m_AttendEvent is { UIState: true } panel) panel.Close(null);
        k.Scene.StepFrames(20);
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        // A refused repeat changes nothing and passes here. Any change that gets past this line
        // while the flag was already set counts as a second payment; ModelRun clears the flag in
        // its ledger when it moves to the next day.
        if (Same(b, a)) return null;
        if (b["Today"] == "1") return $"the gift was paid again on the same day: {Show(b, "GD", "Today")} -> {Show(a, "GD", "Today")}";
        if (a["Today"] != "1" || a.N("GD") != b.N("GD") + _amount)
            return $"the gift {Show(b, "GD", "Today")} -> {Show(a, "GD", "Today")} (gift {_amount})";
        return Others(b, a, "GD", "Today");
    }
}

/// <summary>The energy offer: a video fills the energy.</summary>
public sealed class EnergyRecharge : ModelAction
{
    public override string Name => "energy recharge";

    public override string? Begin(EconomyKit k, Random r, ModelRun run)
    {
        if (k.PDM.energy >= k.PDM.energyMax) throw new SkipAction("energy is full");
        k.UI.OpenChargeEnergyPanel();
        k.Scene.StepFrames(20);
        // Starts the video, which the kit's fake service ends on the next frame with its preset
        // result.
        k.UI.m_ADEnergy!.OnCharge();
        return $"from {k.PDM.energy}";
    }

    public override void Tidy(EconomyKit k)
    {
        base.Tidy(k);
        if (k.UI.m_ADEnergy is { UIState: true } panel) panel.Close(null);
        k.Scene.StepFrames(20);
    }

    public override string? Legal(EconState b, EconState a, ModelRun run)
    {
        if (Same(b, a)) return null;
        // Energy must be exactly full after any change. This is judged only when the action runs
        // to its end: after a cut-off, ModelRun copies the earlier energy into the stored record,
        // since it also refills with time.
        if (a.N("energy") != PlayerDataManager.ENERGY_MAX) return $"energy {b["energy"]} -> {a["energy"]}";
        return Others(b, a, "energy");
    }
}
