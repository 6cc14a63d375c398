/*
 * Turns a player's economy into comparable text fields for the tests. FromMemory first maps the
 * game's values to the backend's record keys, and FromStore passes the stored record on; both then
 * go through Build, so defaults, sums and pet lists are treated alike on the two sides. Diff
 * compares the resulting fields, while the pet helpers read the parsed pets map.
 */
using System.Globalization;
using System.Text;
using RampartRally.Backend;

namespace RampartRally.Tests.Economy;

/// <summary>
/// The economy's part of a player as plain fields: balances, castle, stones, equipment levels, pets (with their
/// place), talents, level and progress, the day's gift flag, the soul-shop marks and the energy. Read either from what
/// the game holds in memory (what it shows) or from what the backend has stored, so the two can be compared.
/// </summary>
public sealed class EconState
{
    public readonly SortedDictionary<string, string> f = new(StringComparer.Ordinal);
    /// <summary>Pets listed twice (in the deck and the inventory, or twice in one list), by id.</summary>
    public readonly List<int> duplicatePets = new();

    public string this[string key] => f.TryGetValue(key, out var v) ? v : "";
    /// <summary>
    /// Gives 0 for an absent field and also for text that is not a whole number, so a 0 does not
    /// prove that the field was there.
    /// </summary>
    public long N(string key) => long.TryParse(this[key], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// These are the keys Diff compares. MagnetView is built as well but is not listed, so a
    /// difference in it goes unreported.
    /// </summary>
    public static readonly string[] Fields =
    {
        "GD", "GE", "ST", "CastleG", "Stone0", "Stone1", "Stone2", "WeaponId", "WeaponLv", "BallId", "BallLv", "MyTP", "MyUTP", "TpSum",
        "level", "exp", "pointChapter", "pointStage", "energy", "Today", "Marks", "Pets",
    };

    /// <summary>What the game shows now.</summary>
    public static EconState FromMemory(PlayerDataManager p, string? marksOverride = null)
    {
        var d = new Dictionary<string, string>
        {
            ["CastleG"] = S(p.castleGrade), ["Stone0"] = S(p.enhanceStone[0]), ["Stone1"] = S(p.enhanceStone[1]), ["Stone2"] = S(p.enhanceStone[2]),
            ["WeaponId"] = p.ownWeaponId ?? "", ["WeaponLv"] = p.ownWeaponLv ?? "", ["BallId"] = p.ownBallId ?? "", ["BallLv"] = p.ownBallLv ?? "",
            ["MyTP"] = S(p.talentPoint), ["MyUTP"] = S(p.talentUseTotal), ["TpPt"] = p.myTalentCurrpoints ?? "",
            ["level"] = S(p.Level), ["exp"] = p.currExp.ToString(CultureInfo.InvariantCulture), ["pointChapter"] = S(p.pointChapter),
            ["pointStage"] = S(p.pointStage), ["MagnetView"] = S(p.magnetViewCount), ["energy"] = S(p.energy),
            ["PetID"] = p.ownPetIDsInf ?? "", ["PetPiece"] = p.ownPetPieceInf ?? "", ["PetGrade"] = p.ownPetGradeInf ?? "",
            ["DPetID"] = p.deckPetIDsInf ?? "", ["DPetPiece"] = p.deckPetPieceInf ?? "", ["DPetGrade"] = p.deckPetGradeInf ?? "",
            ["SoulShopBuy"] = marksOverride ?? p.petShopBuyCount ?? "",
        };
        return Build(d, new Dictionary<string, int> { ["GD"] = p.gold, ["GE"] = p.diamond, ["ST"] = p.soulstone }, p.getTodayAttend == 1);
    }

    /// <summary>What the backend holds.</summary>
    public static EconState FromStore(Dictionary<string, string> record, Dictionary<string, int> balances, Dictionary<string, string> publisher) =>
        Build(record, balances, publisher.GetValueOrDefault(BackendService.KeyTodayReward) == "1");

    private static EconState Build(Dictionary<string, string> r, Dictionary<string, int> balances, bool today)
    {
        var s = new EconState();
        foreach (var c in new[] { "GD", "GE", "ST" }) s.f[c] = S(balances.GetValueOrDefault(c));
        // A key the record lacks reads as "0", so an unwritten value equals a zero in memory.
        // Level and chapter fall back to 1 and energy to its maximum in the same way.
        foreach (var k in new[] { "CastleG", "Stone0", "Stone1", "Stone2", "MyTP", "MyUTP", "pointStage", "exp" })
            s.f[k] = Num(r.GetValueOrDefault(k), "0");
        s.f["level"] = Num(r.GetValueOrDefault("level"), "1");
        s.f["pointChapter"] = Num(r.GetValueOrDefault("pointChapter"), "1");
        s.f["MagnetView"] = Num(r.GetValueOrDefault("MagnetView"), "");
        s.f["energy"] = Num(r.GetValueOrDefault("energy"), S(PlayerDataManager.ENERGY_MAX));
        foreach (var k in new[] { "WeaponId", "WeaponLv", "BallId", "BallLv" }) s.f[k] = r.GetValueOrDefault(k) ?? "";
        // Only the sum of the talent points is kept: "4|2|" gives 6. The list itself is not stored
        // under TpPt.
        s.f["TpSum"] = S(Elements(r.GetValueOrDefault("TpPt")).Sum(e => int.TryParse(e, out var v) ? v : 0));
        s.f["Today"] = today ? "1" : "0";
        s.f["Marks"] = S(Elements(r.GetValueOrDefault("SoulShopBuy")).Count(e => e == "1"));
        // the pets: id -> place, grade, pieces
        var pets = new SortedDictionary<int, string>();
        // The three lists run in parallel, so position n in each belongs to the same pet. A deck
        // pet 105 in the first slot with grade 1 and 7 pieces becomes "D0/g1/p7"; an inventory pet
        // gets "I" without a position.
        void Add(string ids, string pieces, string grades, bool deck)
        {
            var i = Split(r.GetValueOrDefault(ids));
            var pc = Split(r.GetValueOrDefault(pieces));
            var g = Split(r.GetValueOrDefault(grades));
            for (var n = 0; n < i.Length; n++)
            {
                // Skips empty deck slots (-1) and the empty element after a trailing "|". The
                // position still advances, so later deck pets keep their slot number.
                if (i[n].Length == 0 || i[n] == "-1" || !int.TryParse(i[n], out var id)) continue;
                var entry = $"{(deck ? "D" + n : "I")}/g{At(g, n)}/p{At(pc, n)}";
                // The first entry for an id stays. The inventory is added before the deck, so a
                // pet found in both keeps the place "I" and its id is noted as a duplicate.
                if (!pets.TryAdd(id, entry)) s.duplicatePets.Add(id);
            }
        }
        Add("PetID", "PetPiece", "PetGrade", false);
        Add("DPetID", "DPetPiece", "DPetGrade", true);
        var sb = new StringBuilder();
        // The map is sorted by id, so a different order in the inventory makes no difference here,
        // while another deck slot does.
        foreach (var (id, e) in pets) sb.Append(id).Append('=').Append(e).Append(' ');
        s.f["Pets"] = sb.ToString().TrimEnd();
        s.petCount = pets.Count;
        s.pets = pets;
        return s;
    }

    public int petCount;
    public SortedDictionary<int, string> pets = new();

    /// <summary>
    /// Splits an entry such as "D0/g1/p7" at the slashes and drops the letter, giving 1 for the
    /// grade. The -1 means the pet is not held, which keeps it apart from grade 0.
    /// </summary>
    public int PetGrade(int id) => pets.TryGetValue(id, out var e) ? int.Parse(e.Split('/')[1][1..], CultureInfo.InvariantCulture) : -1;
    public int PetPieces(int id) => pets.TryGetValue(id, out var e) ? int.Parse(e.Split('/')[2][1..], CultureInfo.InvariantCulture) : -1;
    public string PetPlace(int id) => pets.TryGetValue(id, out var e) ? e.Split('/')[0] : "";
    /// <summary>
    /// Adds up as long, so large piece counts do not overflow an int.
    /// </summary>
    public long PieceTotal => pets.Values.Sum(e => (long)int.Parse(e.Split('/')[2][1..], CultureInfo.InvariantCulture));
    /// <summary>
    /// Sums a "|" list kept in a field, so "3|5|" gives 8; elements that are not numbers count as
    /// 0.
    /// </summary>
    public long LevelSum(string key) => Elements(this[key]).Sum(e => int.TryParse(e, out var v) ? v : 0);
    public int Count(string key) => Elements(this[key]).Count(e => e.Length > 0);

    /// <summary>The fields that differ.</summary>
    public static List<string> Diff(EconState a, EconState b, IEnumerable<string>? ignore = null)
    {
        var skip = ignore == null ? new HashSet<string>() : new HashSet<string>(ignore);
        var list = new List<string>();
        // The comparison is on text, and the result keeps the order of Fields.
        foreach (var k in Fields)
            if (!skip.Contains(k) && a[k] != b[k]) list.Add(k);
        return list;
    }

    public string Describe(IEnumerable<string> keys) => string.Join(", ", keys.Select(k => k + "=" + this[k]));

    /// <summary>
    /// The copy has its own maps, so calling Set on it leaves this state as it was.
    /// </summary>
    public EconState Copy()
    {
        var c = new EconState();
        foreach (var (k, v) in f) c.f[k] = v;
        c.petCount = petCount;
        foreach (var (k, v) in pets) c.pets[k] = v;
        return c;
    }

    /// <summary>
    /// Changes the text field only. Setting "Pets" does not alter the pets map, which PetGrade,
    /// PetPieces and PieceTotal read.
    /// </summary>
    public void Set(string key, string value) => f[key] = value;

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(string? v, string fallback) => string.IsNullOrEmpty(v) ? fallback : v;
    /// <summary>
    /// Keeps empty elements, because Add matches the lists by position. Elements drops them and
    /// suits only sums and counts.
    /// </summary>
    private static string[] Split(string? v) => (v ?? "").Split('|');
    /// <summary>
    /// A list that is too short or has a gap gives "0", so a pet without a stored grade or piece
    /// count still gets a complete entry.
    /// </summary>
    private static string At(string[] a, int i) => i < a.Length && a[i].Length > 0 ? a[i] : "0";
    private static IEnumerable<string> Elements(string? v) => (v ?? "").Split('|').Where(e => e.Length > 0);
}
