/*
 * Checks the store page through the whole game: free and paid chests, coin and gem packs, and the
 * screen that reveals a chest's contents. ShopKit supplies the running game, the embedded backend
 * and, through FakeVideos, a scripted video result. Purchase tests prepare balances, call OnBuy,
 * wait with Idle and compare three views of the outcome: the values in PlayerDataManager, the
 * backend's stored data and the open panels. Setting FaultRate on the link to 1 holds a purchase
 * in the queue, which separates what is shown at once from what is stored. The game is reached
 * through static instances, and the shared xUnit collection keeps these tests from running in
 * parallel with others in it.
 */
using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Shop;

/// <summary>The store page over the whole game: chests for gems or after a video, coin and gem packs, the opening screen.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// A new kit per test, with its own folder, so free openings used up in one test are still
    /// available in the next.
    /// </summary>
    private readonly ShopKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>Today's free openings of the chest are used up, so its card asks for gems.</summary>
    private ShopBoxItem PaidCard(string paidId)
    {
        // The free form of a chest has the same id with "_AD" added, and its counter adds
        // "FreeCount" to that: NormalBox gives NormalBox_ADFreeCount.
        var freeId = paidId + "_AD";
        var free = ShopGoods.ParseCustom(_k.Store.GetBoxItem(freeId)!.CustomData);
        // Sets the used count to the daily limit in the game's local copy only; the backend's
        // stored count does not change.
        _k.PDM.publisherData![freeId + "FreeCount"] = free.FreeCount;
        // Rebuilding makes the section read the changed count. The card is looked up after this
        // because earlier references may belong to the replaced section.
        _k.RebuildBoxes();
        var card = _k.BoxCard(paidId);
        Assert.False(card.isFree);
        return card;
    }

    /// <summary>
    /// Values a chest can change, copied out singly so that two records compare by content and a
    /// later change to the stone array cannot alter an earlier record.
    /// </summary>
    private (int gold, int gem, int s0, int s1, int s2, string? pieces) Record()
    {
        var p = _k.PDM;
        return (p.gold, p.diamond, p.enhanceStone[0], p.enhanceStone[1], p.enhanceStone[2], p.ownPetPieceInf);
    }

    [Fact]
    public void The_page_shows_a_free_card_per_chest_and_every_pack_in_list_order()
    {
        Assert.Same(_k.Store, _k.UI.homePages[GameUIManager.PAGE_STORE]);
        // Both chests begin in their free form, which is why the ids carry the suffix; BoxCard
        // strips it and finds a card in either form.
        Assert.Equal(["NormalBox_AD", "GoldBox_AD"], _k.Store.boxCards.Select(c => c.itemId));
        Assert.All(_k.Store.boxCards, c => Assert.True(c.isFree));
        Assert.Equal("x10", _k.BoxCard("NormalBox").freeCountText!.text);
        Assert.Equal(["GoldPack_1", "GoldPack_2", "GoldPack_3", "GemPack_1", "GemPack_2"], _k.Store.etcCards.Select(c => c.itemId));
        Assert.Equal("Treasure Chests", _k.Store.boxTitle!.content!.text);
    }

    [Fact]
    public void A_chest_bought_with_too_few_gems_is_refused_and_changes_nothing()
    {
        var card = PaidCard("NormalBox");
        // Leaves one gem less than the price on the backend: with 500 held and a price of 150 it
        // takes away 351 and leaves 149.
        _k.Service.SubtractUserVirtualCurrency(_k.Link.SessionTicket, BackendService.Gems, _k.Balances()[BackendService.Gems] - ((int)card.reqGem - 1)).Unwrap();
        // The subtraction above went straight to the backend, so the game's copy has to be set to
        // the same figure by hand.
        _k.PDM.diamond = (int)card.reqGem - 1;
        var before = Record();
        var stored = _k.Stored();
        // Taken after the preparation, so equality later means that OnBuy sent nothing.
        var sent = _k.Link.SentLog.Count;

        card.OnBuy();
        _k.Idle();

        Assert.Equal("Not enough gems.", _k.NoticeText);
        Assert.Equal(sent, _k.Link.SentLog.Count);
        Assert.Equal(before, Record());
        Assert.Equal(stored, _k.Stored());
        Assert.Equal((int)card.reqGem - 1, _k.Balances()[BackendService.Gems]);
        Assert.False(_k.UI.m_GetItemsBoxPanel is { UIState: true });
    }

    [Fact]
    public void A_chest_bought_with_gems_takes_them_at_once_and_applies_and_stores_its_three_items()
    {
        var card = PaidCard("NormalBox");
        // Adds enough gems for the purchase to go through, then the baseline is read from the
        // mirrored balance.
        _k.Give(BackendService.Gems, 100);
        var gems = _k.PDM.diamond;
        var (_, _, s0, s1, s2, _) = Record();

        card.OnBuy();
        // Checked before a single frame is stepped: the price leaves the shown balance inside
        // OnBuy, not when the backend answers.
        Assert.Equal(gems - (int)card.reqGem, _k.PDM.diamond);
        _k.Idle(40);

        var box = _k.UI.m_GetItemsBoxPanel!;
        Assert.True(box.UIState);
        Assert.Equal(3, box.items.Count);
        Assert.DoesNotContain(box.items, i => i.ItemId.Contains("Box"));
        var balances = _k.Balances();
        // Compared with the backend and not with the price alone, because the chest may contain
        // gems or gold of its own.
        Assert.Equal(balances[BackendService.Gems], _k.PDM.diamond);
        Assert.Equal(balances[BackendService.Gold], _k.PDM.gold);
        var store = StoreManager.Instance;
        // Adds up the upgrade stones won, by slot: weapon 0, ball 1, dress 2. Two weapon items of
        // 2 and 3 stones would give [5, 0, 0]; items of other classes get slot -1 and are skipped.
        int[] stones = [0, 0, 0];
        foreach (var g in box.items)
        {
            var item = store.GetItemFromCatalog(g.ItemId)!;
            var slot = item.ItemClass switch { "UpgradeItemWeapon" => 0, "UpgradeItemBall" => 1, "UpgradeItemDress" => 2, _ => -1 };
            if (slot >= 0) stones[slot] += store.GetStoreItemCount(item.CustomData);
        }
        Assert.Equal([s0 + stones[0], s1 + stones[1], s2 + stones[2]], _k.PDM.enhanceStone);
        var saved = _k.Stored();
        Assert.Equal((s0 + stones[0]).ToString(), saved["Stone0"]);
        // A player without pieces may have null in the game and no key in the save; both are read
        // as empty text so that they count as equal.
        Assert.Equal(_k.PDM.ownPetPieceInf ?? "", saved.GetValueOrDefault("PetPiece", ""));
    }

    [Fact]
    public void A_chest_bought_while_the_connection_is_down_is_paid_once_and_opens_when_it_works_again()
    {
        var card = PaidCard("NormalBox");
        _k.Give(BackendService.Gems, 100);
        // Recorded after the gems are given, so the differences below come from the purchase
        // alone.
        var before = Record();
        var storedGems = _k.Balances()[BackendService.Gems];
        var price = (int)card.reqGem;
        // Raised before OnBuy, so the purchase itself cannot reach the backend, not merely the
        // save after it.
        _k.Link.FaultRate = 1;

        card.OnBuy();
        _k.Scene.StepFrames(40);
        // one queued action: the price is shown as paid, the box waits for its draw, nothing is stored yet
        Assert.Equal(before.gem - price, _k.PDM.diamond);
        Assert.Equal(storedGems, _k.Balances()[BackendService.Gems]);
        // The card stays busy while its purchase waits, because the contents are not known until
        // the backend has drawn them.
        Assert.True(card.busy);
        Assert.False(_k.NoticeShown);
        Assert.False(_k.UI.m_GetItemsBoxPanel is { UIState: true });

        _k.Link.FaultRate = 0;
        _k.Idle();
        Assert.False(card.busy);
        Assert.True(_k.UI.m_GetItemsBoxPanel is { UIState: true });
        // paid once: the gems are the price less, plus any gems the box itself held
        var won = 0;
        foreach (var g in _k.UI.m_GetItemsBoxPanel!.items)
            if (StoreManager.Instance.GetItemFromCatalog(g.ItemId) is { } item && item.ItemClass == "Gem") won += ShopGoods.CurrencyAmount(item);
        // With 200 gems, a price of 150 and 10 gems won, both sides must show 60; a second charge
        // would give a lower figure.
        Assert.Equal(storedGems - price + won, _k.Balances()[BackendService.Gems]);
        Assert.Equal(before.gem - price + won, _k.PDM.diamond);
        Assert.NotEqual(before, Record());
        // the contents reached the save too
        Assert.Equal(_k.PDM.ownPetPieceInf ?? "", _k.Stored().GetValueOrDefault("PetPiece", ""));
    }

    [Fact]
    public void A_chest_the_backend_refuses_is_taken_back_on_screen_with_its_report()
    {
        var card = PaidCard("NormalBox");
        var before = Record();
        var storedGems = _k.Balances()[BackendService.Gems];
        _k.PDM.diamond = storedGems + 100; // the game believes in more gems than the backend holds
        // With only 10 gems on the backend and the game showing 100 more than it held before, the
        // game's own check passes and the backend is the one to refuse.
        _k.Service.OperatorSetBalance(_k.BC.playerId, BackendService.Gems, 10).Unwrap();

        card.OnBuy();
        _k.Idle();

        // The gems go to the backend's figure of 10 and not back to the value before the purchase,
        // which is why the comparison below leaves gems out.
        Assert.Equal(10, _k.PDM.diamond);
        Assert.Equal(10, _k.Balances()[BackendService.Gems]);
        Assert.Equal((before.gold, before.s0, before.s1, before.s2, before.pieces), (_k.PDM.gold, _k.PDM.enhanceStone[0], _k.PDM.enhanceStone[1], _k.PDM.enhanceStone[2], _k.PDM.ownPetPieceInf));
        Assert.True(_k.NoticeShown);
        Assert.Contains("Not enough GE", _k.NoticeText);
        Assert.False(card.busy);
        Assert.False(_k.UI.m_GetItemsBoxPanel is { UIState: true });
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_video_that_does_not_finish_opens_nothing_and_keeps_the_free_count(ShowResult result)
    {
        var card = _k.BoxCard("NormalBox");
        // FakeVideos passes this result to the card's callback from a posted action, so it must be
        // set before OnBuy.
        _k.Videos.next = result;
        var before = Record();

        card.OnBuy();
        _k.Idle();

        // Proves that the video did start, so the unchanged counts below come from its result and
        // not from a card that did nothing.
        Assert.Equal(1, _k.Videos.shown);
        Assert.Equal(0, card.viewCount);
        Assert.Equal("x10", card.freeCountText!.text);
        Assert.DoesNotContain("PurchaseItem", _k.Link.SentLog);
        // The key may be absent when no free opening was stored, and that means the same as "0".
        Assert.Equal("0", _k.StoredPublisher().GetValueOrDefault("NormalBox_ADFreeCount", "0"));
        Assert.Equal(before, Record());
        Assert.False(card.busy);
    }

    [Fact]
    public void A_finished_video_counts_one_free_opening_and_opens_the_chest_for_no_gems()
    {
        var card = _k.BoxCard("NormalBox");
        var gems = _k.PDM.diamond;

        card.OnBuy();
        _k.Idle(40);

        Assert.Equal(1, card.viewCount);
        Assert.True(card.isFree);
        Assert.Equal("x9", card.freeCountText!.text);
        Assert.Equal("1", _k.StoredPublisher()["NormalBox_ADFreeCount"]);
        Assert.True(_k.UI.m_GetItemsBoxPanel!.UIState);
        Assert.Equal(3, _k.UI.m_GetItemsBoxPanel.items.Count);
        Assert.Equal(_k.Balances()[BackendService.Gems], _k.PDM.diamond);
        // Not an equality, because gems inside the chest can raise the balance; a charge not made
        // good by such gems would lower it.
        Assert.True(_k.PDM.diamond >= gems);
    }

    [Fact]
    public void The_last_free_opening_of_the_day_turns_the_card_into_the_paid_one_and_it_stays_paid_after_a_restart()
    {
        var card = _k.BoxCard("GoldBox");
        // The limit of one is what lets a single opening use up the day's allowance and switch the
        // card.
        Assert.Equal(1, card.maxFreeCount);

        card.OnBuy();
        _k.Idle(40);

        Assert.False(card.isFree);
        Assert.Equal("GoldBox", card.itemId);
        Assert.Equal(150u, card.reqGem);
        Assert.True(card.buyCash!.gameObject.activeSelf);
        Assert.False(card.buyFreeAD!.gameObject.activeSelf);
        Assert.True(card.startTime);
        Assert.StartsWith("Next free in ", card.countdown!.text);

        _k.Restart();
        // The restart builds a new store page, so the card is fetched again; its paid state now
        // has to come from the stored count.
        var again = _k.BoxCard("GoldBox");
        Assert.False(again.isFree);
        // Allows two seconds either way, because the clock moves between the moment the card
        // computed its countdown and this reading.
        Assert.InRange(again.remainTotalSec, ShopBoxItem.SecondsToNextDay(_k.BC.UtcNow) - 2, ShopBoxItem.SecondsToNextDay(_k.BC.UtcNow) + 2);
        Assert.Equal("Next free in " + DisplayFormat.FormatTimeHourMin(again.remainTotalSec), again.countdown!.text);
        // the free card of the other chest is untouched
        Assert.True(_k.BoxCard("NormalBox").isFree);
    }

    [Fact]
    public void A_free_opening_whose_send_fails_is_stored_with_its_count_once_the_connection_works()
    {
        var card = _k.BoxCard("NormalBox");
        // The video itself still finishes while the link is down; what waits is the purchase with
        // its count, so neither may be stored ahead of the other.
        _k.Link.FaultRate = 1;
        card.OnBuy();
        _k.Scene.StepFrames(40);
        // the opening's count and the box are one queued action
        Assert.Equal("0", _k.StoredPublisher().GetValueOrDefault("NormalBox_ADFreeCount", "0"));
        Assert.False(_k.UI.m_GetItemsBoxPanel is { UIState: true });
        _k.Link.FaultRate = 0;
        _k.Idle();

        // One, and not two: sending the queued action again must not count the opening twice.
        Assert.Equal(1, card.viewCount);
        Assert.Equal("x9", card.freeCountText!.text);
        Assert.Equal("1", _k.StoredPublisher()["NormalBox_ADFreeCount"]);
        Assert.True(_k.UI.m_GetItemsBoxPanel is { UIState: true });
    }

    /// <summary>
    /// Each row is short of the currency its pack is sold for and well supplied with the other, so
    /// the notice also proves which balance was checked.
    /// </summary>
    [Theory]
    [InlineData("GemPack_1", 5999, 1000, "Not enough gold.")]
    [InlineData("GoldPack_3", 100000, 299, "Not enough gems.")]
    public void A_pack_without_the_balance_for_it_is_refused(string itemId, int gold, int gems, string notice)
    {
        var card = _k.Store.etcCards.Single(c => c.itemId == itemId);
        // Only the game's own figures are set, which is enough because the refusal is decided from
        // them before anything is sent.
        _k.PDM.gold = gold;
        _k.PDM.diamond = gems;
        var sent = _k.Link.SentLog.Count;

        card.OnBuy();
        _k.Idle();

        Assert.Equal(notice, _k.NoticeText);
        Assert.Equal(sent, _k.Link.SentLog.Count);
        Assert.Equal((gold, gems), (_k.PDM.gold, _k.PDM.diamond));
    }

    [Fact]
    public void A_pack_priced_in_gold_and_gems_is_sold_for_gold()
    {
        // Builds a card by hand, so that it can be given a price in both currencies.
        var card = ShopEtcItem.Build(_k.Scene, _k.Store, _k.Store.etcRow!.transform);
        card.SetData(StoreManager.STORE_GOLD, new StoreItem
        {
            ItemId = "GemPack_1",
            VirtualCurrencyPrices = new Dictionary<string, uint> { [BackendService.Gems] = 5, [BackendService.Gold] = 4000 },
        }, new ItemCustomData { BGFrame = "card_Yellow", Resource = "GemPack1" });
        // Gold is chosen although the gem price is listed first and is the smaller number, so
        // neither order nor amount decides.
        Assert.Equal((BackendService.Gold, 4000), (card.currency, card.price));
        Assert.Equal(ShopArt.CoinIcon, card.priceIcon!.sprite!.name);
        Assert.Equal("4,000", card.priceText!.text);
    }

    [Fact]
    public void A_gold_pack_bought_with_gems_reads_the_balances_and_shows_the_gold_gained()
    {
        var card = _k.Store.etcCards.Single(c => c.itemId == "GoldPack_1");
        var (gold, gems) = (_k.PDM.gold, _k.PDM.diamond);
        // Precondition: the gems a new player starts with must cover this pack, or the purchase
        // would be refused.
        Assert.True(gems >= card.price);

        card.OnBuy();
        _k.Idle(20);

        Assert.Equal((gold + 3000, gems - card.price), (_k.PDM.gold, _k.PDM.diamond));
        var box = _k.UI.m_GetItemsBoxPanel!;
        Assert.True(box.UIState);
        Assert.True(box.boxSkip);
        // The gain is passed to the panel separately from the item list, which holds the pack
        // itself.
        Assert.Equal(3000, box.addGold);
        Assert.Equal(["GoldPack_1"], box.items.Select(i => i.ItemId));
    }

    [Fact]
    public void The_opening_screen_reveals_three_items_a_third_of_a_second_apart_and_ignores_touches_before_the_prompt()
    {
        // Hands the panel fixed items directly, without a purchase, so the order and the displayed
        // counts are known. The three ids cover gold, an upgrade stone and a pet piece.
        var items = new List<GrantedItem> { new() { ItemId = "Gold_300" }, new() { ItemId = "StoneWeapon_2" }, new() { ItemId = "PetPiece_101_2" } };
        _k.UI.OpenGetItemsBoxPanel(items, false, 0, 0, "box_gold");
        var panel = _k.UI.m_GetItemsBoxPanel!;
        Assert.True(panel.boxObj!.gameObject.activeSelf);
        Assert.Equal("box_gold", panel.boxObj.sprite!.name);

        var shownAt = new List<int>();
        // Ends as soon as the prompt shows; the 400 frames are a limit that turns a stuck reveal
        // into a failed check below.
        for (var f = 0; f < 400 && !panel.promptShown; f++)
        {
            // Steps singly and notes the frame at which each new card is first seen. Two cards
            // appearing together would get the same frame number and fail the spacing check.
            _k.Scene.Step();
            while (shownAt.Count < panel.cards.Count) shownAt.Add(_k.Scene.Time.frameCount);
            // Tries to close in the middle of the reveal; the panel must stay open.
            if (f == 20)
            {
                panel.OnClose();
                Assert.True(panel.UIState);
            }
        }
        Assert.True(panel.promptShown);
        Assert.Equal(3, shownAt.Count);
        // Turns the reveal interval from seconds into whole frames; the checks allow one frame
        // either way for rounding.
        var step = (int)Math.Round(GetItemsBoxPanel.REVEAL_STEP * GameTime.FrameRate);
        Assert.InRange(shownAt[1] - shownAt[0], step - 1, step + 1);
        Assert.InRange(shownAt[2] - shownAt[1], step - 1, step + 1);
        Assert.Equal(["Gold_300", "StoneWeapon_2", "PetPiece_101_2"], panel.cards.Select(c => c.itemId));
        Assert.True(panel.cards[2].puzzle!.activeSelf);
        Assert.Equal("300", panel.cards[0].count!.text);

        panel.OnClose();
        _k.Scene.StepFrames(20);
        Assert.False(panel.UIState);
        Assert.Empty(panel.cards);
    }

    /// <summary>
    /// The colour is found without the "card_" prefix, and purple wins over blue when a name holds
    /// both: PurpleBlue gives smallbox2. A colour without a ribbon gives null, and no sprite is
    /// then asked for.
    /// </summary>
    [Theory]
    [InlineData("card_Purple", "smallbox2")]
    [InlineData("card_Blue", "smallbox3")]
    [InlineData("card_Green", "smallbox1")]
    [InlineData("card_Yellow", "smallbox4")]
    [InlineData("PurpleBlue", "smallbox2")]
    [InlineData("card_Red", null)]
    public void The_title_ribbon_follows_the_card_colour(string background, string? ribbon)
    {
        Assert.Equal(ribbon, StorePanel.TitleBGName(background));
        if (ribbon != null) Assert.NotNull(_k.Store.GetTitleBG(background));
    }

    [Fact]
    public void A_refused_save_after_a_paid_chest_keeps_the_items_and_stores_them_once_the_connection_returns()
    {
        var card = PaidCard("NormalBox");
        _k.Give(BackendService.Gems, 100);
        card.OnBuy();
        // Waits until the purchase appears in the sent log before the link goes down; with the
        // fault raised earlier, the purchase itself would be held back and no contents would show.
        Assert.True(_k.Scene.StepUntil(() => _k.Link.SentLog.Contains("PurchaseItem"), 100));
        _k.Link.FaultRate = 1;
        // the chest is paid: its contents show at once and wait in the re-send queue
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_GetItemsBoxPanel is { UIState: true }, 100));
        _k.Scene.StepFrames(40);
        // The contents are on screen, but their save is still waiting; this is the state the
        // restart has to survive.
        Assert.True(_k.BC.hasPendingWrites);
        Assert.False(card.busy);
        // A copy, because the array belongs to the running game and could change under the
        // comparison after the restart.
        var stones = (int[])_k.PDM.enhanceStone.Clone();

        // the game closes before the connection returns; the next start (connection working) loses nothing
        _k.Restart();
        // Link is now the one found in the new scene, so this shows that the fault did not carry
        // over and the queued writes could go out during start-up.
        Assert.Equal(0, _k.Link.FaultRate);
        Assert.Equal(stones, _k.PDM.enhanceStone);
        Assert.False(_k.BC.hasPendingWrites);
        var saved = _k.Stored();
        Assert.Equal(stones[0].ToString(), saved["Stone0"]);
        Assert.Equal(stones[1].ToString(), saved["Stone1"]);
        Assert.Equal(stones[2].ToString(), saved["Stone2"]);
    }

    [Theory]
    [InlineData("GoldBox", true)]
    [InlineData("NormalBox", false)]
    public void The_question_mark_of_a_chest_tells_what_it_holds(string paidId, bool gold)
    {
        _k.BoxCard(paidId).OnDropItemsInfo();
        Assert.Equal(gold, _k.UI.goldBoxDropInfo!.activeSelf);
        Assert.Equal(!gold, _k.UI.normalBoxDropInfo!.activeSelf);
        // The same chest is asked again in its paid form, whose id lacks the suffix, and must lead
        // to the same information.
        var card = PaidCard(paidId);
        // Both panels are closed first, so the last check sees what the paid card opened and not
        // what the free card left open.
        _k.UI.CloseGoldBoxDropInfo();
        _k.UI.CloseNormalBoxDropInfo();
        card.OnDropItemsInfo();
        Assert.Equal(gold, _k.UI.goldBoxDropInfo.activeSelf);
    }
}
