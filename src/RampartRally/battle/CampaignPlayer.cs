using System.Collections;
using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>How the campaign bot treats the menus between stages.</summary>
public enum PlayerStyle
{
    /// <summary>Only plays: the daily gift is taken, nothing is bought or upgraded until a stage is lost, and then only the bat and ball.</summary>
    Lazy,
    /// <summary>Spends everything on the way: gear, castle, pets, talents, free chests, the soul shop and the free videos.</summary>
    Careful,
}

/// <summary>
/// The player between stages: on the world map, before the next stage is chosen, it visits the screens a sensible
/// player would and uses their own controls (the same handlers their buttons call): it equips the strongest bat
/// and ball (a higher tier once levelling it past the worn one costs less than finishing the worn one), enhances
/// them, upgrades the castle, grades up and places pets, learns talents, opens the free chests, collects the soul
/// stones and buys in the soul shop. Each screen visited counts one menu visit.
/// </summary>
public sealed class CampaignPlayer : Component
{
    /// <summary>Frames a screen gets to answer before the errand gives up on it.</summary>
    public const int SETTLE_FRAMES = 40 * 20;
    /// <summary>Upgrades bought in one stop at most (a guard, far above what a stop buys).</summary>
    public const int MAX_BUYS_PER_STOP = 200;

    public PlayerStyle style = PlayerStyle.Careful;
    /// <summary>Screens visited between stages so far.</summary>
    public int menuVisits;
    /// <summary>A stop is under way.</summary>
    public bool busy { get; private set; }
    /// <summary>Purchases and upgrades refused by the service (each one logged).</summary>
    public int refusals;
    /// <summary>Set by the campaign: the last stage was lost.</summary>
    public bool lostLast;
    /// <summary>
    /// The careful player lost and the stop changed nothing it brings to the stage (nothing to buy): it replays the
    /// stage before for its gold instead of trying the same fight again with the same kit.
    /// </summary>
    public bool farmNext { get; private set; }
    /// <summary>Replays in a row at most before the player tries the stage it lost again whatever it has.</summary>
    public const int MAX_REPLAYS = 3;
    private int _replays;
    private string _kitAtLoss = "";

    /// <summary>Told by the campaign when a stage ends.</summary>
    public void StageEnded(bool victory)
    {
        lostLast = !victory;
        farmNext = false;
        if (!victory)
        {
            _kitAtLoss = Kit();
            _replays = 0;
        }
    }

    private Sequence? _stop;

    /// <summary>Starts the visits of one stop between stages; <see cref="busy"/> is false again when they are done.</summary>
    public void BeginStop()
    {
        if (busy) return;
        busy = true;
        _stop = StartSequence(Stop());
    }

    public override void OnDestroy() => _stop?.Stop();

    private IEnumerator Stop()
    {
        if (style == PlayerStyle.Careful || lostLast)
        {
            yield return Visit(EquipBest());
            yield return Visit(SpendGold());
        }
        if (style == PlayerStyle.Careful)
        {
            yield return Visit(PlacePets());
            yield return Visit(LearnTalents());
            yield return Visit(OpenFreeChests());
            yield return Visit(BuyChestsWithGems());
            yield return Visit(SoulShop());
            // lost, and nothing changed since: a round of the stage before brings the gold for the next upgrade
            if ((lostLast || _replays > 0) && _replays < MAX_REPLAYS && Kit() == _kitAtLoss)
            {
                farmNext = true;
                _replays++;
            }
            else _replays = 0;
        }
        var ui = GameUIManager.Instance;
        ui.pager?.GoToPage(GameUIManager.PAGE_WORLDMAP, animate: false);
        yield return Settle();
        busy = false;
    }

    /// <summary>Runs one errand; it counts as a menu visit when it opened a screen.</summary>
    private IEnumerator Visit(IEnumerator errand)
    {
        _opened = false;
        yield return errand;
        if (_opened) menuVisits++;
        yield return CloseFronts();
    }

    private bool _opened;

    private void Opened() => _opened = true;

    // ---------------- waiting for the screens ----------------

    private static BackendLink? Link => AutoplayCampaign.Link;

    /// <summary>Until no request is waiting for an answer (and a frame more for the callbacks that follow).</summary>
    private static IEnumerator Settle(Func<bool>? alsoWhile = null)
    {
        var frames = 0;
        do
        {
            yield return null;
            frames++;
        }
        while (frames < SETTLE_FRAMES && ((Link?.PendingCount ?? 0) > 0 || (alsoWhile?.Invoke() ?? false) || VideoPlaying()));
        yield return null;
    }

    private static bool VideoPlaying() => Scene.Current.FindFirst<RewardedVideoOverlay>() is { playing: true };

    /// <summary>Closes what a purchase or upgrade put up (the items box, notices, questions).</summary>
    private static IEnumerator CloseFronts()
    {
        for (var i = 0; i < 20; i++)
        {
            yield return null;
            var ui = GameUIManager.Instance;
            if (!AutoplayCampaign.DismissPopups(ui)) yield break;
            yield return Settle();
        }
    }

    // ---------------- equipment ----------------

    /// <summary>The value of an item's attack at its level: bats are compared with bats, balls with balls.</summary>
    public static float AttackValue(EquipData item) =>
        item.Effect1Value + item.Effect1UpValue * item.EnhanceLv;

    /// <summary>The value of an item's attack at its highest level.</summary>
    public static float AttackPotential(EquipData item) => item.Effect1Value + item.Effect1UpValue * item.Maxlevel;

    /// <summary>
    /// The item to wear instead of the worn one, if any: one that hits harder now (and can grow as far), or one that
    /// can grow further, once the worn one is at its highest level or once bringing the other level with it costs
    /// no more gold and stones than the player holds and no more gold than the worn one's remaining levels.
    /// </summary>
    public static EquipData? BetterItem(List<EquipData> list, int gold, int stones, Func<int, int> levelGold, Func<int, int> levelStones)
    {
        EquipData? worn = null;
        foreach (var e in list) if (e.IsEquip) worn = e;
        EquipData? best = null;
        foreach (var e in list)
            if (!e.IsEquip && (worn == null || AttackPotential(e) >= AttackPotential(worn)) && (best == null || AttackValue(e) > AttackValue(best))) best = e;
        if (best != null && (worn == null || AttackValue(best) > AttackValue(worn))) return best;
        if (worn == null) return null;
        var atMax = worn.EnhanceLv >= worn.Maxlevel;
        var finish = 0L;
        for (var l = worn.EnhanceLv + 1; l <= worn.Maxlevel; l++) finish += levelGold(l);
        EquipData? grow = null;
        foreach (var e in list)
        {
            if (e.IsEquip || AttackPotential(e) <= (atMax ? AttackValue(worn) : AttackPotential(worn))) continue;
            if (!atMax)
            {
                long catchGold = 0, catchStones = 0;
                var level = e.EnhanceLv;
                while (level < e.Maxlevel && e.Effect1Value + e.Effect1UpValue * level < AttackValue(worn))
                {
                    level++;
                    catchGold += levelGold(level);
                    catchStones += levelStones(level);
                }
                if (catchGold > finish || catchGold > gold || catchStones > stones) continue;
            }
            if (grow == null || AttackPotential(e) > AttackPotential(grow)) grow = e;
        }
        return grow;
    }

    private IEnumerator EquipBest()
    {
        var ui = GameUIManager.Instance;
        ui.pager?.GoToPage(GameUIManager.PAGE_PLAYER, animate: false);
        foreach (var type in new[] { ItemManager.WEAPON, ItemManager.BALL })
        {
            var list = ItemManager.Instance.GetInven(type);
            var pdm = PlayerDataManager.Instance;
            var gm = GameManager.Instance;
            var best = BetterItem(list, pdm.gold, pdm.enhanceStone[type], gm.RequireEnhanceGold, gm.RequireEnhanceStone);
            if (best == null) continue;
            Opened();
            ui.OpenEnhanceItemPanel(list.IndexOf(best), best, type);
            yield return Settle();
            var panel = ui.m_EnhancePanel;
            if (panel == null || !panel.UIState) continue;
            panel.OnClickEquipOrClear();
            yield return Settle(() => panel.busy);
            if (!best.IsEquip) Refused("equipping " + best.Name);
            panel.OnClose();
            yield return Settle();
        }
    }

    private void Refused(string what)
    {
        refusals++;
        Log.Warn("campaign player: " + what + " was refused");
    }

    // ---------------- spending the gold ----------------

    private enum Buy { None, Bat, Ball, Castle, Pet }

    /// <summary>The cheapest upgrade the player can pay for now (gold and stones), and its price.</summary>
    private (Buy kind, int gold, PetData? pet) Cheapest()
    {
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        var best = (kind: Buy.None, gold: int.MaxValue, pet: (PetData?)null);
        foreach (var (kind, type) in new[] { (Buy.Bat, ItemManager.WEAPON), (Buy.Ball, ItemManager.BALL) })
        {
            var worn = Worn(type);
            if (worn == null || worn.EnhanceLv >= worn.Maxlevel) continue;
            var gold = gm.RequireEnhanceGold(worn.EnhanceLv + 1);
            var stones = gm.RequireEnhanceStone(worn.EnhanceLv + 1);
            if (pdm.enhanceStone[type] < stones || pdm.gold < gold) continue;
            if (gold < best.gold) best = (kind, gold, null);
        }
        if (style == PlayerStyle.Careful)
        {
            var next = gm.GetCastleNextInfo(CastleInfoPanel.ShownGrade(pdm.castleGrade));
            if (next != null && pdm.gold >= next.RequiredGold && next.RequiredGold < best.gold) best = (Buy.Castle, next.RequiredGold, null);
            var pm = PetManager.Instance;
            foreach (var pet in OwnedPets(pm))
            {
                if (pet.Grade >= PetManager.MAX_GRADE) continue;
                var gold = pm.NextGradeEnhanceCost(pet.PetID, pet.Grade);
                var pieces = pm.NextGradeReqPiece(pet.PetID, pet.Grade);
                if (gold <= 0 || pdm.gold < gold || pet.havePiece < pieces) continue;
                if (gold < best.gold) best = (Buy.Pet, gold, pet);
            }
        }
        return best;
    }

    /// <summary>The item of that kind the equipment screen shows as worn.</summary>
    public static EquipData? Worn(int type)
    {
        foreach (var e in ItemManager.Instance.GetInven(type))
            if (e.IsEquip) return e;
        return null;
    }

    /// <summary>The level the upgrade of that kind raises.</summary>
    private static int Level(Buy kind, PetData? pet) => kind switch
    {
        Buy.Bat => Worn(ItemManager.WEAPON)?.EnhanceLv ?? 0,
        Buy.Ball => Worn(ItemManager.BALL)?.EnhanceLv ?? 0,
        Buy.Castle => PlayerDataManager.Instance.castleGrade,
        Buy.Pet => pet?.Grade ?? 0,
        _ => 0,
    };

    private static IEnumerable<PetData> OwnedPets(PetManager pm)
    {
        foreach (var p in pm.deck)
            if (p != null && p.PetID > 0) yield return p;
        foreach (var p in pm.inven) yield return p;
    }

    private IEnumerator SpendGold()
    {
        var ui = GameUIManager.Instance;
        for (var n = 0; n < MAX_BUYS_PER_STOP; n++)
        {
            var (kind, _, pet) = Cheapest();
            if (kind == Buy.None) yield break;
            Opened();
            var before = Level(kind, pet);
            switch (kind)
            {
                case Buy.Bat:
                case Buy.Ball:
                {
                    var type = kind == Buy.Bat ? ItemManager.WEAPON : ItemManager.BALL;
                    var worn = Worn(type)!;
                    var list = ItemManager.Instance.GetInven(type);
                    ui.OpenEnhanceItemPanel(list.IndexOf(worn), worn, type);
                    yield return Settle();
                    var panel = ui.m_EnhancePanel;
                    if (panel == null || !panel.UIState) yield break;
                    panel.OnClickEnhance();
                    yield return Settle(() => panel.busy);
                    panel.OnClose();
                    break;
                }
                case Buy.Castle:
                {
                    ui.OpenCastleInfoPanel(null);
                    yield return Settle();
                    var panel = ui.m_CastleInfo;
                    if (panel == null || !panel.UIState) yield break;
                    panel.OnClick_Upgarde();
                    yield return Settle(() => panel.upgrading);
                    panel.OnClose();
                    break;
                }
                case Buy.Pet:
                {
                    ui.pager?.GoToPage(GameUIManager.PAGE_PETS, animate: false);
                    var pm = PetManager.Instance;
                    var slot = Array.IndexOf(pm.deck, pet);
                    ui.OpenPetInfoPanel(pet!, ui.ChangePetFromDeck, null, slot >= 0 ? PetManager.typeDeck : PetManager.typeInven, slot >= 0 ? slot : pm.inven.IndexOf(pet!));
                    yield return Settle();
                    var panel = ui.m_PetInfo;
                    if (panel == null || !panel.UIState) yield break;
                    panel.OnClickEnhance();
                    yield return Settle(() => pm.gradeUpPending);
                    panel.OnClose();
                    break;
                }
            }
            yield return Settle();
            yield return CloseFronts();
            if (Level(kind, pet) <= before)
            {
                // nothing moved: the service said no (or the screen would not take it); stop for this time
                Refused(kind.ToString());
                yield break;
            }
        }
    }

    // ---------------- pets ----------------

    /// <summary>How hard a pet hits per second: its normal attack's damage times its shots per minute.</summary>
    public static float PetStrength(PetData? pet)
    {
        if (pet == null || pet.PetID <= 0) return 0;
        var gm = GameManager.Instance;
        foreach (var s in gm.petSkillDatas)
            if (s.ID == pet.Skill1) return s.Value * pet.AttackSpeed / 60f;
        return pet.AttackSpeed / 60f;
    }

    /// <summary>The pets on the wall: those in the open slots of the deck (none before the pets are loaded).</summary>
    public static IEnumerable<PetData> PetsOnWall()
    {
        var pm = PetManager.InstanceOrNull;
        if (pm == null) yield break;
        for (var i = 0; i < PetManager.DECK_SIZE; i++)
            if (!PetManager.IsSlotLocked(i) && pm.deck[i] is { PetID: > 0 } p) yield return p;
    }

    /// <summary>The summed strength of the pets on the wall.</summary>
    public static float DeckStrength()
    {
        var sum = 0f;
        foreach (var p in PetsOnWall()) sum += PetStrength(p);
        return sum;
    }

    private IEnumerator PlacePets()
    {
        var ui = GameUIManager.Instance;
        var pm = PetManager.Instance;
        for (var n = 0; n < PetManager.DECK_SIZE; n++)
        {
            PetData? candidate = null;
            foreach (var p in pm.inven)
                if (candidate == null || PetStrength(p) > PetStrength(candidate)) candidate = p;
            if (candidate == null) yield break;
            // an open empty slot, else the weakest pet on the wall when the candidate beats it
            var slot = -1;
            for (var i = 0; i < PetManager.DECK_SIZE && slot < 0; i++)
                if (!PetManager.IsSlotLocked(i) && (pm.deck[i] == null || pm.deck[i]!.PetID <= 0)) slot = i;
            if (slot < 0)
            {
                var weakest = float.MaxValue;
                for (var i = 0; i < PetManager.DECK_SIZE; i++)
                    if (!PetManager.IsSlotLocked(i) && PetStrength(pm.deck[i]) < weakest)
                    {
                        weakest = PetStrength(pm.deck[i]);
                        slot = i;
                    }
                if (slot < 0 || weakest >= PetStrength(candidate)) yield break;
            }
            Opened();
            ui.pager?.GoToPage(GameUIManager.PAGE_PETS, animate: false);
            ui.ChangePetFromDeck(candidate);
            yield return null;
            if (!pm.SelectDeckSlot(slot))
            {
                ui.CheckCancelUI();
                yield break;
            }
            yield return Settle(() => pm.exchangePending);
            if (Array.IndexOf(pm.deck, candidate) < 0)
            {
                Refused("placing pet " + candidate.PetID.ToString(CultureInfo.InvariantCulture));
                ui.CheckCancelUI();
                yield break;
            }
            ui.CheckCancelUI();
        }
    }

    // ---------------- talents ----------------

    /// <summary>The next talent to put a point into: the points are spread, the open talent with the fewest first.</summary>
    public static TalentData? TalentToLearn(TalentData[] talents, int used)
    {
        TalentData? pick = null;
        foreach (var t in talents)
            if (TalentManager.IsOpen(t, used) && t.CurrPoint < t.MaxPoint && (pick == null || t.CurrPoint < pick.CurrPoint))
                pick = t;
        return pick;
    }

    private IEnumerator LearnTalents()
    {
        var ui = GameUIManager.Instance;
        var tm = TalentManager.Instance;
        var pdm = PlayerDataManager.Instance;
        for (var n = 0; n < 200 && pdm.talentPoint > 0; n++)
        {
            var pick = TalentToLearn(tm.talentDatas, pdm.talentUseTotal);
            if (pick == null) yield break;
            Opened();
            ui.pager?.GoToPage(GameUIManager.PAGE_TALENT, animate: false);
            var before = pdm.talentPoint;
            ui.OpenTalentPopup(pick, true, null);
            yield return Settle();
            var popup = ui.m_TalentPopup;
            if (popup == null || !popup.UIState) yield break;
            popup.OnClickUpgrade();
            yield return Settle(() => popup.upgradeWait);
            // the next point is taken a moment after the write
            for (var i = 0; i < 6; i++) yield return null;
            popup.OnClose();
            yield return Settle();
            if (pdm.talentPoint >= before)
            {
                Refused("talent " + pick.ID.ToString(CultureInfo.InvariantCulture));
                yield break;
            }
        }
    }

    // ---------------- the shop's free chests ----------------

    private IEnumerator OpenFreeChests()
    {
        var ui = GameUIManager.Instance;
        for (var n = 0; n < 10; n++)
        {
            var store = ui.m_StorePanel;
            if (store == null) yield break;
            ShopBoxItem? card = null;
            foreach (var c in store.boxCards)
                if (c != null && !c.isDestroyed && c.isFree && c.viewCount < c.maxFreeCount && !c.busy) { card = c; break; }
            if (card == null) yield break;
            Opened();
            ui.pager?.GoToPage(GameUIManager.PAGE_STORE, animate: false);
            var pdm = PlayerDataManager.Instance;
            var key = card.countKey;
            var before = ShopGoods.Int(pdm.GetPublisherValue(key));
            var id = card.itemId;
            card.OnBuy();
            var shown = VideoPlaying();
            yield return Settle(() => !card.isDestroyed && card.busy);
            yield return CloseFronts();
            if (ShopGoods.Int(pdm.GetPublisherValue(key)) <= before)
            {
                // no video to show, or the opening was refused
                if (shown) Refused("free chest " + id);
                yield break;
            }
        }
    }

    /// <summary>Chests bought with gems in one stop at most.</summary>
    public const int MAX_GEM_CHESTS_PER_STOP = 5;

    /// <summary>
    /// The gems go where they buy most: the dearest chest the player can pay for (the gold chest holds better gear
    /// and pet pieces than the normal one), again while the gems last.
    /// </summary>
    private IEnumerator BuyChestsWithGems()
    {
        var ui = GameUIManager.Instance;
        var pdm = PlayerDataManager.Instance;
        // the shop's page is built the first time it is shown
        if (ui.m_StorePanel == null && pdm.diamond > 0)
        {
            ui.pager?.GoToPage(GameUIManager.PAGE_STORE, animate: false);
            yield return Settle();
        }
        for (var n = 0; n < MAX_GEM_CHESTS_PER_STOP; n++)
        {
            var store = ui.m_StorePanel;
            if (store == null) yield break;
            ShopBoxItem? card = null;
            foreach (var c in store.boxCards)
                if (c != null && !c.isDestroyed && !c.isFree && !c.busy && c.reqGem > 0 && c.reqGem <= pdm.diamond && (card == null || c.reqGem > card.reqGem))
                    card = c;
            if (card == null) yield break;
            Opened();
            ui.pager?.GoToPage(GameUIManager.PAGE_STORE, animate: false);
            var before = pdm.diamond;
            var id = card.itemId;
            card.OnBuy();
            yield return Settle(() => !card.isDestroyed && card.busy);
            yield return CloseFronts();
            if (pdm.diamond >= before)
            {
                Refused("chest " + id);
                yield break;
            }
        }
    }

    // ---------------- the soul shop ----------------

    private IEnumerator SoulShop()
    {
        var ui = GameUIManager.Instance;
        var map = ui.m_WorldMap;
        var pdm = PlayerDataManager.Instance;
        if (map == null || pdm.pointStage <= 0 && pdm.pointChapter <= 1) yield break;
        ui.pager?.GoToPage(GameUIManager.PAGE_WORLDMAP, animate: false);
        map.OnClickStore();
        // a new day's list is drawn a good at a time, with pauses between the draws: the shop opens after the last
        yield return Settle(() => ui.m_PetShopPanel is not { UIState: true });
        var shop = ui.m_PetShopPanel;
        if (shop == null || !shop.UIState) yield break;
        Opened();
        if (pdm.soulstoneAccum > 0)
        {
            shop.OnAccumSoulStone();
            yield return Settle(() => shop.collecting);
        }
        // the dearest first: the rare goods are what the stones are saved for
        var offers = new List<PetShopItem>(shop.offers);
        offers.Sort((a, b) => b.cost.CompareTo(a.cost));
        foreach (var offer in offers)
        {
            if (offer.isDestroyed || offer.bought || offer.cost > pdm.soulstone || offer.itemInfos == null) continue;
            var before = pdm.soulstone;
            offer.OnBuy();
            yield return Settle(() => offer.busy);
            yield return CloseFronts();
            if (pdm.soulstone >= before) Refused("soul shop " + offer.itemId);
        }
        if (shop.UIState) shop.OnClose();
        yield return Settle();
    }

    /// <summary>
    /// The daily gift in front of the map: the careful player watches the video for twice the gold, the lazy one
    /// takes the gift. True while the gift (or its video) is still on screen, so nothing else is tapped meanwhile.
    /// </summary>
    public bool TakeGift(GameUIManager ui)
    {
        if (VideoPlaying()) return true;
        GameShow? front = null;
        ui.FindFrontPopup(ref front);
        if (front is not AttendEventPanel gift) return false;
        if (gift.Tweener || gift.busy || (Link?.PendingCount ?? 0) > 0) return true;
        if (!_giftTried)
        {
            _giftTried = true;
            menuVisits++;
            if (style == PlayerStyle.Careful)
            {
                gift.OnCharge();
                if (VideoPlaying()) return true;
            }
        }
        gift.OnClose();
        return true;
    }

    private bool _giftTried;

    /// <summary>What the player brings to a stage: bat, ball, castle, pets on the wall and talents.</summary>
    public static string Kit()
    {
        var pdm = PlayerDataManager.Instance;
        var w = Worn(ItemManager.WEAPON);
        var b = Worn(ItemManager.BALL);
        return string.Create(CultureInfo.InvariantCulture,
            $"{w?.Id}+{w?.EnhanceLv} {b?.Id}+{b?.EnhanceLv} {pdm.castleGrade} {DeckList()} {pdm.talentUseTotal}");
    }

    /// <summary>The pets on the wall as "id:grade" separated by commas (the form of the "--pets" option).</summary>
    public static string DeckList() =>
        string.Join(",", PetsOnWall().Select(p => p.PetID.ToString(CultureInfo.InvariantCulture) + ":" + p.Grade.ToString(CultureInfo.InvariantCulture)));

    /// <summary>One line about the player's state, for the log.</summary>
    public static string Describe()
    {
        var pdm = PlayerDataManager.Instance;
        var w = Worn(ItemManager.WEAPON);
        var b = Worn(ItemManager.BALL);
        return string.Create(CultureInfo.InvariantCulture,
            $"level {pdm.Level}, bat {w?.Id ?? 0}+{w?.EnhanceLv ?? 0}, ball {b?.Id ?? 0}+{b?.EnhanceLv ?? 0}, castle {pdm.castleGrade}, deck {DeckStrength():0.0} ({DeckList()}), talents {pdm.talentUseTotal}, gold {pdm.gold}, gems {pdm.diamond}, souls {pdm.soulstone}");
    }
}
