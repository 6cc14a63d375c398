using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The princess's owned weapons (bats) and balls: the two inventories built from the player record, the rules
/// for equipping and unequipping, enhancement, and the alert rule that marks items ready to be enhanced.
/// Item type 0 is a weapon, 1 a ball (2, the dress, exists but never holds items).
/// </summary>
public class ItemManager : SceneSingleton<ItemManager>
{
    public const int WEAPON = 0;
    public const int BALL = 1;
    public const int DRESS = 2;

    /// <summary>The local setting (followed by the item id) that marks a new item: 1 = not looked at yet, 2 = opened.</summary>
    public const string NEW_ITEM_KEY = "EItem";
    public const int NEW_ITEM_UNSEEN = 1;
    public const int NEW_ITEM_SEEN = 2;

    public List<EquipData> weaponInven = new();
    public List<EquipData> ballInven = new();
    /// <summary>Always empty: there are no dresses yet.</summary>
    public List<EquipData> dressInven = new();

    public override void Awake()
    {
        base.Awake();
        ConnectRecord();
    }

    public override void Start() => ConnectRecord();

    /// <summary>The record saves its weapon and ball lists from these inventories.</summary>
    public void ConnectRecord()
    {
        var pdm = PlayerDataManager.InstanceOrNull;
        if (pdm is null) return;
        pdm.weaponInvenSource = () => weaponInven;
        pdm.ballInvenSource = () => ballInven;
    }

    /// <summary>The inventory of an item type (the dress list for any other type).</summary>
    public List<EquipData> GetInven(int type) => type switch
    {
        WEAPON => weaponInven,
        BALL => ballInven,
        _ => dressInven,
    };

    // ---------------- building the inventories ----------------

    /// <summary>Builds the weapon inventory from the record's "WeaponId", "WeaponLv" and "WeaponEq" lists.</summary>
    public void SetMyWeaponInven()
    {
        var pdm = PlayerDataManager.Instance;
        var lists = pdm.LoadWeaponIven();
        pdm.equipWeapon = null;
        var equipped = BuildInven(weaponInven, WEAPON, lists["WeaponId"], lists["WeaponLv"], lists["WeaponEq"]);
        if (weaponInven.Count == 0 && GameManager.InstanceOrNull?.GetBasicWeapon() is { } basic)
        {
            var item = NewItem(basic);
            item.IsEquip = true;
            weaponInven.Add(item);
            equipped = item;
        }
        pdm.equipWeapon = equipped;
        ConnectRecord();
    }

    /// <summary>Builds the ball inventory from the record's "BallId", "BallLv" and "BallEq" lists.</summary>
    public void SetMyBallInven()
    {
        var pdm = PlayerDataManager.Instance;
        var lists = pdm.LoadBallIven();
        pdm.equipBall = null;
        var equipped = BuildInven(ballInven, BALL, lists["BallId"], lists["BallLv"], lists["BallEq"]);
        if (ballInven.Count == 0 && GameManager.InstanceOrNull?.GetBasicBall() is { } basic)
        {
            var item = NewItem(basic);
            item.IsEquip = true;
            ballInven.Add(item);
            equipped = item;
        }
        pdm.equipBall = equipped;
        ConnectRecord();
    }

    /// <summary>
    /// Fills <paramref name="inven"/> from the parallel lists; returns the equipped item (the last one marked).
    /// Only that one keeps its mark, so a record with two marks still has one equipped item.
    /// </summary>
    private EquipData? BuildInven(List<EquipData> inven, int type, string ids, string levels, string flags)
    {
        inven.Clear();
        var idList = ids.Split('|');
        var lvList = levels.Split('|');
        var eqList = flags.Split('|');
        EquipData? equipped = null;
        for (var i = 0; i < idList.Length; i++)
        {
            var idText = idList[i].Trim();
            if (idText.Length == 0) continue;
            if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                Log.Warn($"player record: {(type == WEAPON ? "WeaponId" : "BallId")} element {i} is \"{idText}\", not an item id; skipped");
                continue;
            }
            var item = new EquipData();
            if (!NewWeaponData(item, id, type))
            {
                Log.Warn($"player record: {(type == WEAPON ? "weapon" : "ball")} {id} is not in the equipment table; skipped");
                continue;
            }
            var lv = 0;
            if (i < lvList.Length) int.TryParse(lvList[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out lv);
            item.EnhanceLv = Math.Clamp(lv, 0, Math.Max(0, item.Maxlevel));
            item.IsEquip = i < eqList.Length && eqList[i].Trim() == "1";
            if (item.IsEquip)
            {
                if (equipped is not null) equipped.IsEquip = false;
                equipped = item;
            }
            inven.Add(item);
        }
        return equipped;
    }

    private static EquipData NewItem(EquipData row)
    {
        var item = row.Clone();
        item.EnhanceLv = 0;
        item.IsEquip = false;
        return item;
    }

    /// <summary>
    /// Fills <paramref name="newData"/> from the weapon (type 0) or ball (type 1) row with that id: the table's
    /// static fields. Its enhancement level and equipped flag are left as they are. False when there is no such row.
    /// </summary>
    public bool NewWeaponData(EquipData newData, int id, int type)
    {
        var gm = GameManager.InstanceOrNull;
        var row = gm is null ? null : type == WEAPON ? gm.GetWeaponData(id) : gm.GetBallData(id);
        if (row is null) return false;
        newData.Id = row.Id;
        newData.Name = row.Name;
        newData.Type = row.Type;
        newData.Tier = row.Tier;
        newData.Maxlevel = row.Maxlevel;
        newData.IconResource = row.IconResource;
        newData.Effect1 = row.Effect1;
        newData.Effect1ValueType = row.Effect1ValueType;
        newData.Effect1Value = row.Effect1Value;
        newData.Effect1UpValue = row.Effect1UpValue;
        newData.Effect2 = row.Effect2;
        newData.Effect2ValueType = row.Effect2ValueType;
        newData.Effect2Value = row.Effect2Value;
        newData.Effect2UpValue = row.Effect2UpValue;
        newData.Effect3 = row.Effect3;
        newData.Effect3ValueType = row.Effect3ValueType;
        newData.Effect3Value = row.Effect3Value;
        newData.Effect3UpValue = row.Effect3UpValue;
        return true;
    }

    /// <summary>A new owned item (level 0, not equipped) of that row; null when there is no such row.</summary>
    public EquipData? NewWeaponData(int id, int type)
    {
        var item = new EquipData();
        return NewWeaponData(item, id, type) ? item : null;
    }

    /// <summary>
    /// A gained item: appended to its inventory at level 0, not equipped, the record's lists rebuilt (memory only)
    /// and its new-item mark set. Null when the id is not in the table.
    /// </summary>
    public EquipData? AddNewItem(int id, int type)
    {
        var item = NewWeaponData(id, type);
        if (item is null) return null;
        GetInven(type).Add(item);
        SaveInven(type);
        Prefs.SetInt(scene, NEW_ITEM_KEY + id.ToString(CultureInfo.InvariantCulture), NEW_ITEM_UNSEEN);
        return item;
    }

    /// <summary>Rebuilds the record's lists of that type from its inventory (memory only).</summary>
    public void SaveInven(int type)
    {
        var pdm = PlayerDataManager.Instance;
        if (type == WEAPON) pdm.SaveWeaponIven(weaponInven);
        else if (type == BALL) pdm.SaveBallIven(ballInven);
    }

    // ---------------- order ----------------

    /// <summary>Highest tier first, then the equipped items before the others (kept in place otherwise).</summary>
    public void SortInven(int type)
    {
        var list = GetInven(type);
        // stable on both keys, so the same inventory always shows in the same order
        var sorted = new List<EquipData>(list.Count);
        sorted.AddRange(list);
        var indexed = new List<(EquipData item, int index)>(sorted.Count);
        for (var i = 0; i < sorted.Count; i++) indexed.Add((sorted[i], i));
        indexed.Sort((a, b) =>
        {
            var c = a.item.IsEquip == b.item.IsEquip ? 0 : a.item.IsEquip ? -1 : 1;
            if (c != 0) return c;
            c = b.item.Tier.CompareTo(a.item.Tier);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
        list.Clear();
        foreach (var (item, _) in indexed) list.Add(item);
    }

    // ---------------- equipping ----------------

    /// <summary>Equips <paramref name="item"/>: every other item of its list loses its mark.</summary>
    public void Equip(EquipData item, int type)
    {
        foreach (var e in GetInven(type)) e.IsEquip = false;
        item.IsEquip = true;
        var pdm = PlayerDataManager.Instance;
        if (type == WEAPON) pdm.equipWeapon = item;
        else pdm.equipBall = item;
    }

    /// <summary>Takes <paramref name="item"/> off; refused (false) when it is the only item of its list.</summary>
    public bool Unequip(EquipData item, int type)
    {
        if (GetInven(type).Count <= 1) return false;
        item.IsEquip = false;
        var pdm = PlayerDataManager.Instance;
        if (type == WEAPON)
        {
            if (ReferenceEquals(pdm.equipWeapon, item)) pdm.equipWeapon = null;
        }
        else if (ReferenceEquals(pdm.equipBall, item))
        {
            pdm.equipBall = null;
        }
        return true;
    }

    /// <summary>Whether any item of that type is equipped.</summary>
    public bool HasEquipped(int type)
    {
        foreach (var e in GetInven(type)) if (e.IsEquip) return true;
        return false;
    }

    // ---------------- enhancement ----------------

    /// <summary>Gold for the next enhancement of <paramref name="item"/> (0 at its highest level).</summary>
    public static int NextEnhanceGold(EquipData item) =>
        item.EnhanceLv >= item.Maxlevel ? 0 : GameManager.Instance.RequireEnhanceGold(item.EnhanceLv + 1);

    /// <summary>Stones for the next enhancement (at the highest level: those of the last step).</summary>
    public static int NextEnhanceStone(EquipData item) =>
        GameManager.Instance.RequireEnhanceStone(item.EnhanceLv >= item.Maxlevel ? item.EnhanceLv : item.EnhanceLv + 1);

    // ---------------- alerts ----------------

    /// <summary>The new-item mark of an item id (0 when absent).</summary>
    public int GetNewItemMark(int id) => Prefs.GetInt(scene, NEW_ITEM_KEY + id.ToString(CultureInfo.InvariantCulture));

    public void SetNewItemMark(int id, int mark) =>
        Prefs.SetInt(scene, NEW_ITEM_KEY + id.ToString(CultureInfo.InvariantCulture), mark);

    /// <summary>
    /// Whether the item is ready to be enhanced and worth a dot: not opened yet, below its highest level,
    /// and the gold and stones of its type pay for the next step.
    /// </summary>
    public bool CheckAlert(EquipData data, int posType)
    {
        if (GetNewItemMark(data.Id) == NEW_ITEM_SEEN) return false;
        if (data.EnhanceLv >= data.Maxlevel) return false;
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        var stones = posType >= 0 && posType < pdm.enhanceStone.Length ? pdm.enhanceStone[posType] : 0;
        return pdm.gold >= gm.RequireEnhanceGold(data.EnhanceLv + 1)
            && stones >= gm.RequireEnhanceStone(data.EnhanceLv + 1);
    }

    public bool CheckAlertWeapon() => CheckAlertList(weaponInven, WEAPON);

    public bool CheckAlertBall() => CheckAlertList(ballInven, BALL);

    public bool CheckAlertDress() => false;

    private bool CheckAlertList(List<EquipData> list, int type)
    {
        foreach (var e in list)
        {
            if (!CheckAlert(e, type)) continue;
            var gnm = GameNoticeManager.InstanceOrNull;
            if (gnm is not null) gnm.playerInvenAlert = true;
            return true;
        }
        return false;
    }

    // ---------------- undoing a refused write ----------------

    /// <summary>What an equipment change may touch: kept before the change, put back when the backend refuses it.</summary>
    public sealed class Snapshot
    {
        internal readonly List<EquipData> weapons = new();
        internal readonly List<EquipData> balls = new();
        internal readonly List<(EquipData item, int lv, bool eq)> items = new();
        internal EquipData? equipWeapon, equipBall;
        internal readonly int[] stones = new int[3];
        internal string? weaponId, weaponLv, weaponEq, ballId, ballLv, ballEq;
    }

    public Snapshot TakeSnapshot()
    {
        var pdm = PlayerDataManager.Instance;
        var s = new Snapshot();
        s.weapons.AddRange(weaponInven);
        s.balls.AddRange(ballInven);
        foreach (var e in weaponInven) s.items.Add((e, e.EnhanceLv, e.IsEquip));
        foreach (var e in ballInven) s.items.Add((e, e.EnhanceLv, e.IsEquip));
        s.equipWeapon = pdm.equipWeapon;
        s.equipBall = pdm.equipBall;
        for (var i = 0; i < s.stones.Length && i < pdm.enhanceStone.Length; i++) s.stones[i] = pdm.enhanceStone[i];
        (s.weaponId, s.weaponLv, s.weaponEq) = (pdm.ownWeaponId, pdm.ownWeaponLv, pdm.ownWeaponEquip);
        (s.ballId, s.ballLv, s.ballEq) = (pdm.ownBallId, pdm.ownBallLv, pdm.ownBallEquip);
        return s;
    }

    public void Restore(Snapshot s)
    {
        var pdm = PlayerDataManager.Instance;
        weaponInven.Clear();
        weaponInven.AddRange(s.weapons);
        ballInven.Clear();
        ballInven.AddRange(s.balls);
        foreach (var (item, lv, eq) in s.items)
        {
            item.EnhanceLv = lv;
            item.IsEquip = eq;
        }
        pdm.equipWeapon = s.equipWeapon;
        pdm.equipBall = s.equipBall;
        for (var i = 0; i < s.stones.Length && i < pdm.enhanceStone.Length; i++) pdm.enhanceStone[i] = s.stones[i];
        (pdm.ownWeaponId, pdm.ownWeaponLv, pdm.ownWeaponEquip) = (s.weaponId, s.weaponLv, s.weaponEq);
        (pdm.ownBallId, pdm.ownBallLv, pdm.ownBallEquip) = (s.ballId, s.ballLv, s.ballEq);
    }
}
