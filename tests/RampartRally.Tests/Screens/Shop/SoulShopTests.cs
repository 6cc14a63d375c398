/*
 * Runs the soul shop through the whole game, from the world map button to what the backend has
 * stored. xUnit builds a new instance for each test, so each starts with its own ShopKit and data
 * folder. Typically Open brings up the panel, ShopKit.Give sets the stone balance on the backend
 * and in PlayerDataManager together, and OnBuy starts a purchase. Requests answer over later
 * frames, so Idle has to run before stored values are compared. Record, the link's SentLog and the
 * backend balances then show whether the screen and the save agree.
 */
using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Shop;

/// <summary>The soul shop over the whole game: today's six goods, bought once each with soul stones.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class SoulShopTests : IDisposable
{
    private readonly ShopKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>The world map's soul-shop button, as a player would press it.</summary>
    private PetShopPanel Open()
    {
        // The button handler is called directly; the panel is usable only after Idle has let the
        // requests answer and the opening animation run.
        _k.UI.m_WorldMap!.OnClickStore();
        _k.Idle(30);
        var p = _k.UI.m_PetShopPanel!;
        Assert.True(p.UIState);
        return p;
    }

    /// <summary>
    /// Takes a value snapshot of what a purchase can change. The three stone counts are copied out
    /// one by one because a tuple holding the array would compare by reference and miss changes
    /// made in place.
    /// </summary>
    private (int, int, int, int, int, int, string?, string?) Record()
    {
        var p = _k.PDM;
        return (p.gold, p.diamond, p.soulstone, p.enhanceStone[0], p.enhanceStone[1], p.enhanceStone[2], p.ownPetPieceInf, p.petShopBuyCount);
    }

    [Fact]
    public void The_map_button_draws_six_goods_once_and_opens_the_shop_with_them_in_order()
    {
        // The alert is switched on first so that the later check proves that opening the shop
        // clears it.
        GameNoticeManager.Instance.PetShopAlert(true);
        var p = Open();

        var list = _k.PDM.soulShopSaleList!.Split('|');
        Assert.Equal(6, list.Length);
        // Offers must follow the order of the sale list, because the bought marks are stored by
        // position and not by item id.
        Assert.Equal(list, p.offers.Select(o => o.itemId));
        Assert.Equal(["0", "1", "2", "3", "4", "5"], p.offers.Select(o => o.gameObject.name));
        Assert.False(GameNoticeManager.Instance.petShopAlertOn);
        Assert.All(p.offers, o => Assert.True(o.cost > 0));
        Assert.Equal(list.Length, _k.Stored()["SoulShopList"].Split('|').Length);
    }

    [Fact]
    public void An_offer_bought_with_too_few_stones_is_refused_and_changes_nothing()
    {
        var p = Open();
        var offer = p.offers[1];
        // Give adds to the balance, so the amount is the target less what is held: for a cost of
        // 50 with 20 in hand it adds 29 and leaves 49, one stone short.
        _k.Give(BackendService.SoulStones, (int)offer.cost - 1 - _k.PDM.soulstone);
        _k.Scene.StepFrames(2);
        Assert.True(offer.btnInfs[0].grey);
        var before = Record();
        // An unchanged length after OnBuy shows that the refusal happens in the game, before any
        // request goes out.
        var sent = _k.Link.SentLog.Count;

        offer.OnBuy();
        _k.Idle();

        Assert.Equal(sent, _k.Link.SentLog.Count);
        Assert.Equal(before, Record());
        Assert.Equal((int)offer.cost - 1, _k.Balances()[BackendService.SoulStones]);
        Assert.False(_k.UI.m_GetItemsBoxPanel is { UIState: true });
    }

    [Fact]
    public void Buying_the_third_offer_for_exactly_the_balance_marks_it_and_leaves_no_stones()
    {
        var p = Open();
        var offer = p.offers[2];
        // Tops the balance up to exactly the cost, the lowest balance that must still be accepted.
        _k.Give(BackendService.SoulStones, (int)offer.cost - _k.PDM.soulstone);
        _k.Scene.StepFrames(2);
        Assert.False(offer.btnInfs[0].grey);

        offer.OnBuy();
        _k.Idle(30);

        Assert.Equal(0, _k.PDM.soulstone);
        Assert.Equal(0, _k.Balances()[BackendService.SoulStones]);
        Assert.Equal("0", p.soulStone!.text);
        // One flag per offer, in list order: buying index 2 sets the third of the six.
        Assert.Equal("0|0|1|0|0|0", _k.PDM.petShopBuyCount);
        Assert.Equal("0|0|1|0|0|0", _k.Stored()["SoulShopBuy"]);
        var box = _k.UI.m_GetItemsBoxPanel!;
        Assert.True(box.UIState);
        Assert.True(box.boxSkip);
        Assert.Equal([offer.itemId], box.items.Select(i => i.ItemId));
        // The goods may themselves be gold or gems, so the balances are compared with the backend
        // and not with fixed numbers.
        Assert.Equal(_k.Balances()[BackendService.Gold], _k.PDM.gold);
        Assert.Equal(_k.Balances()[BackendService.Gems], _k.PDM.diamond);
        Assert.True(offer.btnInfs[0].grey);
        Assert.True(offer.soldMark!.activeSelf);

        // a sold offer cannot be bought again, whatever the balance
        _k.Give(BackendService.SoulStones, (int)offer.cost);
        // The count is taken after the new stones are given, so an equal count later means that
        // the sold mark stopped the purchase and not a lack of stones.
        var sent = _k.Link.SentLog.Count;
        offer.OnBuy();
        _k.Idle();
        Assert.Equal(sent, _k.Link.SentLog.Count);
    }

    [Fact]
    public void A_purchase_while_the_connection_is_down_is_shown_at_once_and_stored_whole_once_it_works()
    {
        var p = Open();
        var offer = p.offers[0];
        // Twice the cost leaves exactly one cost after a single purchase, so being charged twice
        // would show as 0. The exact checks below rely on a new player holding no soul stones.
        _k.Give(BackendService.SoulStones, (int)offer.cost * 2);
        var before = Record();
        // With this rate the send keeps failing, so the purchase stays queued until the rate
        // returns to 0.
        _k.Link.FaultRate = 1;

        offer.OnBuy();
        // Steps plain frames because Idle asserts that requests have answered, which is not
        // expected while the link is down.
        _k.Scene.StepFrames(40);
        // one queued action: stones, goods and sold mark shown at once, nothing stored yet, no notice
        Assert.NotEqual(before, Record());
        Assert.Equal((int)offer.cost * 2, _k.Balances()[BackendService.SoulStones]);
        Assert.False(_k.NoticeShown);
        Assert.False(offer.busy);
        // Kept to prove that the later successful send does not apply the goods a second time on
        // screen.
        var shown = Record();
        _k.Link.FaultRate = 0;
        _k.Idle();
        Assert.Equal(shown, Record());
        Assert.Equal((int)offer.cost, _k.Balances()[BackendService.SoulStones]);
    }

    [Fact]
    public void The_days_goods_and_what_was_bought_stay_the_same_after_a_restart()
    {
        var p = Open();
        var list = _k.PDM.soulShopSaleList;
        var offer = p.offers[4];
        _k.Give(BackendService.SoulStones, (int)offer.cost);
        offer.OnBuy();
        _k.Idle(30);
        Assert.Equal("0|0|0|0|1|0", _k.PDM.petShopBuyCount);

        // Restart closes the scene's link and builds a new scene over the same folder, so panels
        // and offers taken earlier are stale and Open is called again.
        _k.Restart();
        Assert.Equal(list, _k.PDM.soulShopSaleList);
        var again = Open();
        Assert.Equal(list!.Split('|'), again.offers.Select(o => o.itemId));
        Assert.Equal("0|0|0|0|1|0", _k.PDM.petShopBuyCount);
        Assert.True(again.offers[4].bought);
        // The neighbouring offer is checked too, so a mark restored one position off would be
        // noticed.
        Assert.False(again.offers[3].bought);
        Assert.Equal(list, _k.Stored()["SoulShopList"]);
    }

    /// <summary>
    /// The rows sit on the half-way limit: 60 of 120 lights the dot and 59 does not. A maximum of 0
    /// keeps it dark even with 5 stored, although 5 is more than half of 0.
    /// </summary>
    [Theory]
    [InlineData(60, 120, true)]
    [InlineData(59, 120, false)]
    [InlineData(5, 0, false)]
    public void A_half_full_storage_lights_the_soul_stone_dot(int stored, int max, bool lit)
    {
        var p = Open();
        // Cleared after opening, since Open may already have set the dot; what is read below then
        // comes from UpdateInfo alone.
        GameNoticeManager.Instance.SoulStoneAlert(false);
        _k.PDM.soulstoneAccum = stored;
        _k.PDM.soulstoneMax = max;
        p.UpdateInfo();
        Assert.Equal(lit, GameNoticeManager.Instance.soulStoneAlertOn);
        Assert.Equal(PetShopPanel.Amount(stored) + "/" + PetShopPanel.Amount(max), p.totalAmount!.text);
        // the jar pulses while it holds stones
        Assert.NotNull(p.boxTween);
        _k.PDM.soulstoneAccum = 0;
        p.UpdateInfo();
        Assert.Null(p.boxTween);
    }

    /// <summary>
    /// Negative amounts are shown as 0, and separators start at four digits, so 7 stays "7" while
    /// 1234 becomes "1,234".
    /// </summary>
    [Theory]
    [InlineData(1234, "1,234")]
    [InlineData(0, "0")]
    [InlineData(-3, "0")]
    [InlineData(7, "7")]
    [InlineData(1000000, "1,000,000")]
    public void Amounts_show_with_thousands_separators_and_nothing_below_zero(int value, string shown)
    {
        Assert.Equal(shown, PetShopPanel.Amount(value));
    }

    [Fact]
    public void The_hint_names_the_furthest_chapter_in_the_players_language()
    {
        var p = Open();
        // Only the local field is changed; UpdateInfo rebuilds the hint from it, giving "3-20" for
        // chapter 3.
        _k.PDM.pointChapter = 3;
        p.UpdateInfo();
        Assert.Equal("<color=#000000ff>After Clear</color><color=#fad855ff>3-20</color><color=#000000ff>Stage\nYou can get rare & extraordinary Item in this Store</color>", p.nextInfo!.text);
        // Korean puts the stage before the rest of the sentence, so the coloured stage text must
        // come first there.
        LanguageManager.Instance.langCode = LanguageManager.Korean;
        p.UpdateInfo();
        Assert.StartsWith("<color=#fad855ff>3-20</color>", p.nextInfo.text);
    }

    [Fact]
    public void The_countdown_runs_to_the_next_day_and_closing_removes_the_offers()
    {
        var p = Open();
        var start = p.remainTotalSec;
        Assert.InRange(start, 1, 24 * 3600);
        Assert.Equal(DisplayFormat.FormatTimeHourMinSec(start), p.resetInfo!.text);
        // Three seconds of frames plus one more, so that the third whole second has been counted
        // when the value is read.
        _k.Scene.StepFrames(GameTime.FrameRate * 3 + 1);
        Assert.Equal(start - 3, p.remainTotalSec);
        Assert.Equal(DisplayFormat.FormatTimeHourMinSec(start - 3), p.resetInfo.text);

        p.OnClose();
        _k.Scene.StepFrames(20);
        Assert.False(p.UIState);
        Assert.Empty(p.offers);
    }

    [Theory]
    [InlineData("Gold_1000", BackendService.Gold, 1000)]
    [InlineData("Gem_10", BackendService.Gems, 10)]
    public void A_currency_offer_is_credited_on_the_server_too(string itemId, string code, int amount)
    {
        var p = Open();
        var offer = p.offers[0];
        // Replaces the goods of slot 0, so the test does not depend on what was drawn for today.
        // The cost is read after this because it belongs to the new item.
        offer.SetData(0, itemId);
        _k.Give(BackendService.SoulStones, (int)offer.cost);
        var before = _k.Balances()[code];

        offer.OnBuy();
        _k.Idle(30);

        Assert.Equal(before + amount, _k.Balances()[code]);
        Assert.Equal(before + amount, code == BackendService.Gold ? _k.PDM.gold : _k.PDM.diamond);
        Assert.Equal(amount, offer.getCurrency);
        // Slot 0 was bought, so the stored flags must begin with 1.
        Assert.StartsWith("1|", _k.Stored()["SoulShopBuy"]);
    }
}
