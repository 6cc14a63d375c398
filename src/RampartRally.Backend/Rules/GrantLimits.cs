using System.Globalization;

namespace RampartRally.Backend;

/// <summary>
/// What the game's own flows can pay a player, worked out from the content when the service starts: the gold of
/// a stage (its coins with every bonus at its best, and its reward items), the result screen's video that pays the
/// reward gold again, the level-up gems, the daily gift and its video, and the gold and gem offers of the soul
/// shop. A grant the game asks for (<see cref="BackendService.AddUserVirtualCurrency"/>) may not be larger than
/// the largest of these that the player can reach now, and a day's grants may not add up to more than the
/// player could earn in a day of play. Boxes and gold or gem packs are credited by the purchase itself and never
/// come through a grant.
/// </summary>
public sealed class GrantLimits
{
    /// <summary>The daily gift and its video gift when the title setting "DailyReward" cannot be read (the game's own fallback).</summary>
    public const int FallbackDailyGift = 1000;
    public const int FallbackDailyVideoGift = 2000;

    private readonly BackendContent _content;
    private readonly GameDesign? _design;
    private readonly ServiceLimits _limits;
    private readonly Dictionary<(int, int, bool), StagePay> _stagePay = new();
    private readonly Dictionary<(int, string), int> _soulShopMax = new();

    public GrantLimits(BackendContent content, GameDesign? design)
    {
        _content = content;
        _design = design;
        _limits = content.Limits;
        DailyGift = ReadDailyGift(content);
        EnergyFillSeconds = ReadEnergyFill(content);
        foreach (var level in design?.Levels ?? Array.Empty<DesignLevel>())
        {
            LevelGemMax = Math.Max(LevelGemMax, level.Gem);
            LevelGemTotal += level.Gem;
            LevelEnergyTotal += level.Energy;
        }
        for (int ch = 1; ch <= content.Chapters; ch++)
        {
            foreach (var code in BackendService.CurrencyCodes)
            {
                int before = ch > 1 ? _soulShopMax[(ch - 1, code)] : 0;
                _soulShopMax[(ch, code)] = Math.Max(before, BestCredit(content.SoulShopTableId(ch), code));
            }
            for (int stg = 1; stg <= content.StagesPerChapter; stg++)
            {
                _stagePay[(ch, stg, true)] = ComputeStagePay(ch, stg, true);
                _stagePay[(ch, stg, false)] = ComputeStagePay(ch, stg, false);
            }
        }
    }

    /// <summary>The larger of the two daily gifts (taking it, or the video that pays more).</summary>
    public int DailyGift { get; }
    public int EnergyFillSeconds { get; }
    public int LevelGemMax { get; }
    public int LevelGemTotal { get; }
    public int LevelEnergyTotal { get; }

    /// <summary>The energy one day can give: the refill, full recharges (the tank and its videos) and every level-up gift.</summary>
    public long EnergyPerDay =>
        86_400L / Math.Max(1, EnergyFillSeconds) + (long)_limits.EnergyMax * (1 + _limits.EnergyVideosPerDay) + LevelEnergyTotal;

    /// <summary>What one play of a stage can pay in a currency (coins and reward items; the video is separate).</summary>
    public StagePay Stage(int chapter, int stage, bool firstClear) =>
        _stagePay.TryGetValue((chapter, stage, firstClear), out var p) ? p : StagePay.None;

    /// <summary>The largest gold or gem offer of the soul-shop tables of chapters 1..<paramref name="chapter"/>.</summary>
    public int SoulShopMax(int chapter, string code) =>
        _soulShopMax.TryGetValue((Math.Clamp(chapter, 1, _content.Chapters), code), out var v) ? v : 0;

    /// <summary>
    /// The largest single grant of <paramref name="code"/> the game can ask for now: the stage last entered (its
    /// coins and reward, or the video that pays the reward again; its gems with those of a level reached by the
    /// win), a level-up, the daily gift, a soul-shop offer.
    /// </summary>
    public long OneGo(string code, int furthestChapter, StartedStage? last, bool withDailyGift = true)
    {
        long best = SoulShopMax(furthestChapter, code);
        if (code == BackendService.Gold && withDailyGift) best = Math.Max(best, DailyGift);
        if (code == BackendService.Gems) best = Math.Max(best, LevelGemMax);
        if (last is not null)
        {
            var pay = Stage(last.Chapter, last.Stage, last.FirstClear);
            // a win that reaches a new level credits that level's gems with the stage's own in one grant
            best = Math.Max(best, code == BackendService.Gold ? pay.CoinGold + pay.RewardGold : code == BackendService.Gems ? pay.RewardGems + LevelGemMax : 0);
        }
        return best;
    }

    /// <summary>
    /// The most a day can pay in <paramref name="code"/> for a player whose next stage is (<paramref name="nextChapter"/>,
    /// <paramref name="nextStage"/>): every unit of the day's energy spent on the best-paying stage open to the
    /// player (with the result video every time), every level-up gift, the daily gift and a full soul shop.
    /// </summary>
    public long DailyTotal(string code, int furthestChapter, int nextChapter, int nextStage)
    {
        if (code == BackendService.SoulStones) return 0;
        double bestPerEnergy = 0;
        foreach (var ((ch, stg, _), pay) in _stagePay)
        {
            if (ch > nextChapter || (ch == nextChapter && stg > nextStage)) continue;
            double perPlay = code == BackendService.Gold ? pay.CoinGold + 2.0 * pay.RewardGold : pay.RewardGems;
            bestPerEnergy = Math.Max(bestPerEnergy, perPlay / Math.Max(1, pay.Energy));
        }
        double total = EnergyPerDay * bestPerEnergy + (double)_limits.SoulShopOffers * SoulShopMax(furthestChapter, code);
        if (code == BackendService.Gold) total += DailyGift;
        if (code == BackendService.Gems) total += LevelGemTotal;
        return (long)Math.Min(long.MaxValue / 2, Math.Ceiling(total));
    }

    private StagePay ComputeStagePay(int chapter, int stage, bool firstClear)
    {
        long rewardGold = 0, rewardGems = 0;
        var reward = _content.GetCatalogItem(_content.RewardCatalog,
            firstClear ? _content.FirstClearRewardId(chapter, stage) : _content.RepeatClearRewardId(chapter, stage));
        if (reward is not null)
        {
            if (firstClear)
            {
                foreach (var id in reward.Bundle.BundledItems)
                {
                    rewardGold += GameCredit(id, BackendService.Gold);
                    rewardGems += GameCredit(id, BackendService.Gems);
                }
            }
            else
            {
                // one draw per table: the best node of each
                foreach (var tableId in reward.Bundle.BundledResultTables)
                {
                    rewardGold += BestCredit(tableId, BackendService.Gold);
                    rewardGems += BestCredit(tableId, BackendService.Gems);
                }
            }
        }
        var design = _design?.GetStage(chapter, stage);
        long coins = 0;
        if (design is not null && _design is not null)
        {
            // every coin at the top of its random spread, with the gold talents full and the best passive pet bonus,
            // then the gold skill cast on the whole purse as often as the service allows for
            double perCoin = 1.1 * (1 + _design.TalentGoldPercent / 100.0) * (1 + _design.PetCoinGoldPercent / 100.0);
            double purse = design.BaseCoinGold * perCoin * Math.Pow(1 + _design.PetGainGoldPercent / 100.0, _limits.GoldSkillCasts);
            coins = (long)Math.Ceiling(purse);
        }
        return new StagePay
        {
            CoinGold = coins,
            RewardGold = rewardGold,
            RewardGems = rewardGems,
            Energy = design?.Energy ?? 1,
        };
    }

    /// <summary>The most one draw from a drop table can credit in a currency (0 when there is no such table).</summary>
    private int BestCredit(string tableId, string code)
    {
        var table = _content.GetDropTable(tableId);
        if (table is null) return 0;
        int best = 0;
        foreach (var node in table.Nodes) best = Math.Max(best, GameCredit(node.ItemId, code));
        return best;
    }

    /// <summary>What the game credits for one granted item: the bundle's gold of a "Gold" item, the bundle's gems of a "Gem" item.</summary>
    private int GameCredit(string itemId, string code)
    {
        var item = _content.GetCatalogItem(_content.RewardCatalog, itemId);
        if (item is null) return 0;
        bool counts = (code == BackendService.Gold && item.ItemClass == "Gold") || (code == BackendService.Gems && item.ItemClass == "Gem");
        return counts && item.Bundle.BundledVirtualCurrencies.TryGetValue(code, out var v) ? (int)Math.Min(v, int.MaxValue) : 0;
    }

    private static int ReadDailyGift(BackendContent content)
    {
        if (content.TitleData.TryGetValue("DailyReward", out var text))
        {
            var parts = text.Split('|');
            if (parts.Length >= 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) && a > 0
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b > 0)
                return Math.Max(a, b);
        }
        return Math.Max(FallbackDailyGift, FallbackDailyVideoGift);
    }

    private static int ReadEnergyFill(BackendContent content)
    {
        if (!content.TitleData.TryGetValue("EnergyFillSec", out var text)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var sec) || sec < 1)
            throw new BackendContentException($"{BackendContent.TitleDataFile}: record Data, field \"EnergyFillSec\": must be a whole number of seconds of at least 1 (the daily grant limits are worked out from it)");
        return sec;
    }
}

/// <summary>What one play of a stage can pay.</summary>
public sealed class StagePay
{
    public static readonly StagePay None = new();
    /// <summary>The most gold its coins can come to.</summary>
    public long CoinGold { get; init; }
    /// <summary>The gold of its reward items (paid again by the result screen's video).</summary>
    public long RewardGold { get; init; }
    public long RewardGems { get; init; }
    public int Energy { get; init; } = 1;
}

/// <summary>The stage the service last saw the player enter, and whether it was entered as a first clear.</summary>
public sealed class StartedStage
{
    public int Chapter { get; init; }
    public int Stage { get; init; }
    public bool FirstClear { get; init; }
    /// <summary>The repeat-clear drop tables not drawn yet, in order.</summary>
    public List<string> TablesLeft { get; init; } = new();

    private sealed record Stored(int ch, int stg, bool first, List<string> left);

    public string Encode() => System.Text.Json.JsonSerializer.Serialize(new Stored(Chapter, Stage, FirstClear, TablesLeft));

    /// <summary>The stage kept by <see cref="Encode"/>; null when there is none or the text is not one.</summary>
    public static StartedStage? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        Stored? s;
        try { s = System.Text.Json.JsonSerializer.Deserialize<Stored>(text); }
        catch (System.Text.Json.JsonException) { return null; }
        if (s is null) return null;
        return new StartedStage { Chapter = s.ch, Stage = s.stg, FirstClear = s.first, TablesLeft = s.left ?? new List<string>() };
    }
}

/// <summary>
/// The service's own limits (the "Limits" object of settings.json; every field may be left out). The energy
/// figures bound a day of play: the game lets a player refill the whole tank after a video without a daily limit,
/// so the service assumes at most <see cref="EnergyVideosPerDay"/> of them.
/// </summary>
public sealed class ServiceLimits
{
    public int EnergyMax { get; init; } = 20;
    public int EnergyVideosPerDay { get; init; } = 24;
    /// <summary>How often the pets' gold skill may be cast on the purse in one stage.</summary>
    public int GoldSkillCasts { get; init; } = 10;
    /// <summary>Id pattern of a chapter's soul-shop drop table; {0} is the chapter.</summary>
    public string SoulShopTable { get; init; } = "PetShop_Ch{0}";
    public int SoulShopOffers { get; init; } = 6;
    /// <summary>The largest argument of a server function (UTF-8 bytes).</summary>
    public int MaxArgumentBytes { get; init; } = 4096;
    /// <summary>The most a player's data and publisher data may hold together (UTF-8 bytes of keys and values).</summary>
    public int MaxPlayerBytes { get; init; } = 1024 * 1024;
    /// <summary>The most keys a player's data and publisher data may hold together.</summary>
    public int MaxPlayerKeys { get; init; } = 256;
}
