/*
 * Holds the treasure shop's two kinds of card, which pay in different ways. For both, Build
 * creates the card and sets its panel, SetData then fills it from a store item, and OnBuy starts a
 * purchase that the busy flag keeps single. ShopBoxItem takes the gems on screen first and sends
 * the purchase through the backend's queue, reading its free count again if refused. ShopEtcItem
 * changes no balance until the answer arrives, then works out the new ones from the goods granted.
 * Both end by showing the goods through GameUIManager, though a pack does so only when it granted
 * gold or gems.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A treasure-chest card: opened for gems, or while today's free openings last, for free after a rewarded video.
/// A paid card counts down to the next free day.
/// </summary>
public class ShopBoxItem : Component
{
    /// <summary>
    /// Set by Build; SetData uses it without a null check, so it must be there first.
    /// </summary>
    public StorePanel? panel;
    public string storeId = "", itemId = "";
    /// <summary>
    /// Price in gems, sent with the purchase for free and paid openings alike, but taken from the
    /// balance on screen only for paid ones.
    /// </summary>
    public uint reqGem;
    public bool isFree;
    /// <summary>
    /// Free openings allowed; SetData reads it only for a free card, so a card turned paid keeps
    /// the old figure.
    /// </summary>
    public int maxFreeCount;
    /// <summary>
    /// Key of the free count in the publisher data, made from the item id: "GoldBox_AD" gives
    /// "GoldBox_ADFreeCount". It changes with the id when the card turns paid.
    /// </summary>
    public string countKey = "";
    /// <summary>
    /// Free openings already used, raised as soon as a video is finished and read from the record
    /// again if the purchase is refused.
    /// </summary>
    public int viewCount;
    public string boxType = "";
    public int order;
    public List<GrantedItem> items = new();
    /// <summary>
    /// The three countdown fields are passed by reference to ShopCountdown.Tick, which clears this
    /// one at zero.
    /// </summary>
    public bool startTime;
    public float secTime;
    public int remainTotalSec;
    /// <summary>A purchase is on its way (the card's buttons do nothing meanwhile).</summary>
    public bool busy;

    public Image? background, titleBack, icon;
    public Text? title, countdown, priceText, freeCountText;
    public Button? buyCash, buyFreeAD;


    /// <summary>
    /// Fills the card for either mode. SuccessPurchase calls it a second time on the same card to
    /// turn a free one into its paid twin, so whatever differs between the modes has to be set
    /// again here.
    /// </summary>
    public void SetData(string storeId, StoreItem item, ItemCustomData data, bool isFree = true)
    {
        this.storeId = storeId;
        itemId = item.ItemId;
        reqGem = ShopGoods.Price(item.VirtualCurrencyPrices, BackendService.Gems);
        this.isFree = isFree;
        if (isFree) maxFreeCount = ShopGoods.Int(data.FreeCount);
        order = ShopGoods.Int(data.Order);
        var p = panel!;
        // A sprite that can't be found leaves the present one in place, so the card is not
        // blanked; the icon and the title follow the same rule.
        if (background != null) background.sprite = p.GetStoreSprite(data.BGFrame) ?? background.sprite;
        if (icon != null) icon.sprite = p.GetStoreSprite(data.Resource) ?? icon.sprite;
        boxType = data.Resource;
        if (titleBack != null) titleBack.sprite = p.GetTitleBG(data.BGFrame) ?? titleBack.sprite;
        if (title != null) title.text = ResultArt.Text(StoreManager.Instance.GetItemName(itemId));
        if (countdown != null) countdown.text = "";
        countKey = itemId + "FreeCount";
        // Must follow countKey and come before UpdateButtons, which shows what is left of the free
        // openings.
        viewCount = ShopGoods.Int(PlayerDataManager.Instance.GetPublisherValue(countKey));
        UpdateButtons();
        // Stops a countdown from an earlier call; only the paid branch below starts a new one.
        startTime = false;
        if (!isFree)
        {
            remainTotalSec = SecondsToNextDay(BackendController.Instance.UtcNow);
            secTime = 0f;
            startTime = true;
            ShowCountdown();
        }
    }

    /// <summary>Whole seconds from <paramref name="now"/> to the next 00:00 UTC.</summary>
    public static int SecondsToNextDay(DateTime now)
    {
        // Part seconds are cut off: 23:59:30.5 UTC leaves 29.5 and gives 29. Exactly 00:00 gives
        // the full 86400, as the next day is meant, so the result runs from 0 to 86400.
        var utc = now.ToUniversalTime();
        var next = utc.Date.AddDays(1);
        return (int)(next - utc).TotalSeconds;
    }

    /// <summary>
    /// Shows just one of the two buy buttons, which lie on the same spot, and refreshes its figure.
    /// </summary>
    public void UpdateButtons()
    {
        buyFreeAD?.gameObject.SetActive(isFree);
        buyCash?.gameObject.SetActive(!isFree);
        // Shows what is left, not what is used: 3 allowed and 1 used gives "x2".
        if (isFree && freeCountText != null) freeCountText.text = "x" + (maxFreeCount - viewCount).ToString(CultureInfo.InvariantCulture);
        if (!isFree && priceText != null) priceText.text = reqGem.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCountdown()
    {
        if (countdown == null) return;
        // At zero the label goes with the time, so no caption is left without a figure.
        countdown.text = remainTotalSec > 0
            ? ResultArt.Text("UI_ShopNextFree") + " " + GameUIManager.Instance.FormatTimeHourMin(remainTotalSec)
            : "";
    }

    /// <summary>
    /// Does nothing on a free card, whose countdown is off. On a paid card the end of the countdown
    /// only empties the text; the mode stays as it is.
    /// </summary>
    public override void Update()
    {
        if (ShopCountdown.Tick(scene.Time.unscaledDeltaTime, ref startTime, ref secTime, ref remainTotalSec)) ShowCountdown();
    }

    // ---------------- buying ----------------

    public void OnBuy()
    {
        // Covers the video as well as the purchase, since busy is set before either begins.
        if (busy) return;
        var ui = GameUIManager.Instance;
        var pdm = PlayerDataManager.Instance;
        if (isFree)
        {
            // With the free openings used up no video is started, so nobody watches one for
            // nothing.
            if (viewCount >= maxFreeCount) return;
            busy = true;
            // no video could be shown: the callback never comes
            if (!AdsManager.PlayRewardedVideo(FinishedRewardVideo)) busy = false;
            return;
        }
        // The check comes before the balance is lowered, so the gems on screen can't fall below
        // zero here.
        if (pdm.diamond < reqGem)
        {
            ui.OpenNoticeAlarm(ResultArt.Text("UI_Name31"));
            return;
        }
        busy = true;
        // Taken on screen at once, so SuccessPurchase must not take the gems again.
        pdm.diamond -= (int)reqGem;
        ui.RefreshTopMenu();
        StartPurchaseItem();
    }

    /// <summary>The video's end: only a finished video counts a free opening and buys the box.</summary>
    public void FinishedRewardVideo(string result)
    {
        var ui = GameUIManager.Instance;
        // Runs for every result, so an abandoned video brings the music back too.
        ui.ResumeMusic();
        if (result != AdsManager.FINISHED)
        {
            // Nothing was counted or bought, so the card only has to be freed for another try.
            busy = false;
            return;
        }
        // Raised before the purchase starts, because the same figure goes into the queued action
        // and onto the button. SuccessPurchase also compares it with the maximum.
        viewCount++;
        SetPublisher(viewCount);
        // the opening's count and the box are one action: both stored or neither
        StartPurchaseItem(PendingOp.Publisher(new Dictionary<string, string> { [countKey] = viewCount.ToString(CultureInfo.InvariantCulture) }));
    }

    /// <summary>
    /// Changes only the local copy, creating the dictionary if there is none; the queued publisher
    /// action carries the count to the backend.
    /// </summary>
    private void SetPublisher(int value)
    {
        var pdm = PlayerDataManager.Instance;
        pdm.publisherData ??= new Dictionary<string, string>();
        pdm.publisherData[countKey] = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Buys the card's item as one queued action (with <paramref name="with"/>, the free opening's count): kept
    /// before it is sent, and stored whatever the connection or the player does next. The box opens once the
    /// backend has drawn its contents; refused, the record is read again (the gems and the count come back).
    /// </summary>
    private void StartPurchaseItem(params PendingOp[] with)
    {
        // Shows the lowered free count while the purchase is still on its way.
        UpdateButtons();
        var bc = BackendController.Instance;
        bc.QueuePurchase("PurchaseItem", PendingOp.Buy(StoreManager.Instance.catalogName, storeId, itemId, (int)reqGem, BackendService.Gems),
            SuccessPurchase, () =>
            {
                // Without this the card would stay locked after a refusal. The count is taken from
                // the record again, since viewCount still holds the opening that did not go
                // through.
                busy = false;
                viewCount = ShopGoods.Int(PlayerDataManager.Instance.GetPublisherValue(countKey));
                UpdateButtons();
            }, with);
    }

    /// <summary>The contents are in the record (the queue stores them): the opening screen shows them.</summary>
    private void SuccessPurchase(List<GrantedItem> granted)
    {
        var ui = GameUIManager.Instance;
        // True on the last free opening, such as the third of 3. The paid twin has the same id
        // without "_AD", and if the store has none the card stays free, shows "x0" and OnBuy does
        // nothing.
        if (isFree && viewCount >= maxFreeCount && panel != null)
        {
            var paid = panel.GetBoxItem(itemId.Replace("_AD", ""));
            // This replaces itemId, countKey and boxType as well, so the opening screen below gets
            // the paid twin's box type.
            if (paid != null) SetData(storeId, paid, panel.GetBoxItemCustom(paid), isFree: false);
        }
        else
        {
            UpdateButtons();
        }
        items = granted;
        // Freed only after the card may have changed mode, so the next touch acts on the new
        // state.
        busy = false;
        ui.RefreshTopMenu();
        ui.OpenGetItemsBoxPanel(granted, false, 0, 0, boxType);
    }

    public void OnDropItemsInfo()
    {
        var ui = GameUIManager.Instance;
        // Dropping "_AD" lets the free and the paid gold box share one list; other ids get the
        // normal box's list.
        if (itemId.Replace("_AD", "") == "GoldBox") ui.OpenGoldBoxDropInfo();
        else ui.OpenNormalBoxDropInfo();
    }

    // ---------------- layout ----------------

    public static ShopBoxItem Build(Scene scene, StorePanel panel, Transform parent)
    {
        var atlas = ShopArt.CopyInto(scene);
        // The sprites given here are starting pictures; SetData swaps them for the item's own
        // where it finds them.
        var bg = Ui.CreatePanel(parent, "ShopBoxItem", UiLayout.At(0.5f, 1f, StorePanel.BOX_CARD_W, StorePanel.BOX_CARD_H), Color.White, atlas.GetSprite("card_Blue"));
        bg.type = ImageType.Sliced;
        var c = bg.gameObject.AddComponent<ShopBoxItem>();
        c.panel = panel;
        c.background = bg;
        var f = bg.transform;
        c.titleBack = Ui.CreateImage(f, "TitleBack", UiLayout.At(0.5f, 1f, 400, 96, 0, -26, new Vector2(0.5f, 1f)), atlas.GetSprite("smallbox3"), raycastTarget: false);
        c.titleBack.type = ImageType.Sliced;
        c.title = ResultArt.Value(c.titleBack.transform, "Title", UiLayout.Inset(20, 6, 20, 16), 44, Palette.TextLight, outline: 5, bold: true);
        // Translated names differ in length, so the text may shrink from 44 down to 26 to fit the
        // title bar.
        c.title.bestFit = true;
        c.title.bestFitMinSize = 26;
        c.title.bestFitMaxSize = 44;
        Ui.CreateImage(f, "Glow", UiLayout.At(0.5f, 0.5f, 380, 380, 0, 40), ResultArt.Sprite(scene, ArtKitLibrary.Glow), Color.White.WithAlpha(0.55f), raycastTarget: false);
        c.icon = Ui.CreateImage(f, "Icon", UiLayout.At(0.5f, 0.5f, 300, 300, 0, 40), atlas.GetSprite("box_normal"), raycastTarget: false);
        c.icon.preserveAspect = true;
        var info = Ui.CreateButton(f, "Info", UiLayout.At(1f, 1f, 70, 70, -22, -140, new Vector2(1f, 1f)), null, c.OnDropItemsInfo, Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Button("Blue")));
        ResultArt.Value(info.transform, "Text", UiLayout.Inset(4, 2, 4, 10), 42, Palette.TextLight, outline: 4, bold: true).text = "?";
        c.countdown = ResultArt.Value(f, "Countdown", UiLayout.At(0.5f, 0f, 440, 56, 0, 170, new Vector2(0.5f, 0f)), 34, Palette.TextLight, outline: 4);

        // Shares its place, size and handler with the free button below; OnBuy tells the two apart
        // by isFree, not by the button touched.
        c.buyCash = Ui.CreateButton(f, "BuyCash", UiLayout.At(0.5f, 0f, 340, 130, 0, 30, new Vector2(0.5f, 0f)), null, c.OnBuy, Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Button("Green")));
        Ui.CreateImage(c.buyCash.transform, "Gem", UiLayout.At(0f, 0.5f, 76, 76, 40, 4, new Vector2(0f, 0.5f)), atlas.GetSprite(ShopArt.GemIcon), raycastTarget: false).preserveAspect = true;
        c.priceText = ResultArt.Value(c.buyCash.transform, "Price", UiLayout.Inset(120, 8, 24, 18), 52, Palette.TextLight, outline: 5, bold: true);

        c.buyFreeAD = Ui.CreateButton(f, "BuyFreeAD", UiLayout.At(0.5f, 0f, 340, 130, 0, 30, new Vector2(0.5f, 0f)), null, c.OnBuy, Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Button("Yellow")));
        var video = scene.Resources.GetSprite(MapArt.VideoIcon);
        // Falls back to a star when the video icon isn't among the loaded sprites.
        Ui.CreateImage(c.buyFreeAD.transform, "Video", UiLayout.At(0f, 0.5f, 80, 80, 36, 4, new Vector2(0f, 0.5f)), video ?? ResultArt.Sprite(scene, ArtKitLibrary.Icon("Star")), raycastTarget: false).preserveAspect = true;
        ResultArt.Label(c.buyFreeAD.transform, "Free", "UI_ShopFree", UiLayout.Inset(118, 8, 100, 18), 44, Palette.TextLight, outline: 5, bold: true);
        c.freeCountText = ResultArt.Value(c.buyFreeAD.transform, "Count", UiLayout.At(1f, 0.5f, 100, 80, -14, 4, new Vector2(1f, 0.5f)), 40, Palette.TextLight, outline: 4, bold: true);
        return c;
    }
}

/// <summary>A coin or gem pack card, bought with gems or gold.</summary>
public class ShopEtcItem : Component
{
    /// <summary>
    /// Has to be set before SetData, which reads its sprites through it; Build does so.
    /// </summary>
    public StorePanel? panel;
    public string storeId = "", itemId = "";
    /// <summary>
    /// In the unit named by currency; the two are set together in SetData and must stay a pair.
    /// </summary>
    public int price;
    public string currency = BackendService.Gems;
    public int order;
    public List<GrantedItem> items = new();
    /// <summary>
    /// Balances just before a purchase is booked, kept so the goods screen can be given the change
    /// in each.
    /// </summary>
    public int preGold, preDiamond;
    public bool busy;

    public Image? background, titleBack, icon, priceIcon;
    public Text? title, priceText;
    /// <summary>How much gold or how many gems the pack holds, over its picture.</summary>
    public Text? amountText;

    /// <summary>
    /// Picks the currency the pack is sold for and draws price and contents. OnBuy relies on the
    /// price and currency left here, so it must run before the card can be used.
    /// </summary>
    public void SetData(string storeId, StoreItem item, ItemCustomData data)
    {
        this.storeId = storeId;
        itemId = item.ItemId;
        order = ShopGoods.Int(data.Order);
        var p = panel!;
        if (background != null) background.sprite = p.GetStoreSprite(data.BGFrame) ?? background.sprite;
        if (icon != null) icon.sprite = p.GetStoreSprite(data.Resource) ?? icon.sprite;
        if (titleBack != null) titleBack.sprite = p.GetTitleBG(data.BGFrame) ?? titleBack.sprite;
        if (title != null) title.text = ResultArt.Text(StoreManager.Instance.GetItemName(itemId));
        // a pack priced in both is sold for gold
        if (item.VirtualCurrencyPrices.TryGetValue(BackendService.Gold, out var gold))
        {
            currency = BackendService.Gold;
            price = (int)gold;
            if (priceIcon != null) priceIcon.sprite = p.GetStoreSprite(ShopArt.CoinIcon);
        }
        else
        {
            currency = BackendService.Gems;
            // Reached only without a gold price, so gems are the currency even if the item lists
            // no gem price.
            price = (int)ShopGoods.Price(item.VirtualCurrencyPrices, BackendService.Gems);
            if (priceIcon != null) priceIcon.sprite = p.GetStoreSprite(ShopArt.GemIcon);
        }
        // Unlike "#,###", this format keeps a zero: 0 shows as "0" and 1200 as "1,200".
        if (priceText != null) priceText.text = price.ToString("#,0", CultureInfo.InvariantCulture);
        // Without a store manager or a catalog entry the amount is 0, and the text is left empty
        // rather than showing "+0".
        var amount = StoreManager.InstanceOrNull?.GetItemFromCatalog(itemId) is { } entry ? ShopGoods.CurrencyAmount(entry) : 0;
        if (amountText != null) amountText.text = amount > 0 ? "+" + amount.ToString("#,0", CultureInfo.InvariantCulture) : "";
    }

    public void OnBuy()
    {
        if (busy) return;
        var ui = GameUIManager.Instance;
        var pdm = PlayerDataManager.Instance;
        // Only the currency the pack is sold for is checked, and each has its own notice.
        if (currency == BackendService.Gems && pdm.diamond < price)
        {
            ui.OpenNoticeAlarm(ResultArt.Text("UI_Name31"));
            return;
        }
        if (currency == BackendService.Gold && pdm.gold < price)
        {
            ui.OpenNoticeAlarm(ResultArt.Text("UI_Name10"));
            return;
        }
        busy = true;
        var bc = BackendController.Instance;
        BackendFailureWatch? watch = null;
        // No balance has been touched before the answer, so a failure needs nothing put back, only
        // the card freed.
        watch = BackendFailureWatch.Start(bc, _ =>
        {
            watch?.Dispose();
            busy = false;
        });
        bc.PurchaseStoreItem(StoreManager.Instance.catalogName, storeId, itemId, price, currency, granted =>
        {
            // The watch ends first, so a later failure of some other request can't reach this
            // card's handler.
            watch.Dispose();
            SuccessPurchaseItem(granted);
        });
    }

    /// <summary>
    /// The pack is bought: the backend took its price and credited what it holds in the same request, so the
    /// balances shown follow from the answer itself (a balance read that could fail would leave them behind).
    /// </summary>
    private void SuccessPurchaseItem(List<GrantedItem> granted)
    {
        items = granted;
        Log.Info("SuccessPurchaseItem " + granted.Count.ToString(CultureInfo.InvariantCulture));
        var pdm = PlayerDataManager.Instance;
        // Must be read before the price is taken, or the change passed on below would leave out
        // the cost.
        preGold = pdm.gold;
        preDiamond = pdm.diamond;
        if (currency == BackendService.Gold) pdm.gold -= price;
        else if (currency == BackendService.Gems) pdm.diamond -= price;
        var hasCurrency = false;
        foreach (var g in granted)
        {
            var item = StoreManager.Instance.GetItemFromCatalog(g.ItemId);
            // The catalog's class goes before the one in the grant, which serves only when the
            // catalog lacks the item.
            var cls = item?.ItemClass ?? g.ItemClass;
            if (cls != "Gem" && cls != "Gold") continue;
            // Set before the catalog check, so a currency item missing from the catalog still
            // opens the goods screen although its amount can't be added.
            hasCurrency = true;
            if (item == null) continue;
            if (cls == "Gold") pdm.gold += ShopGoods.CurrencyAmount(item);
            else pdm.diamond += ShopGoods.CurrencyAmount(item);
        }
        busy = false;
        var ui = GameUIManager.Instance;
        ui.RefreshTopMenu();
        if (!hasCurrency) return;
        // The figures are net changes: a pack of 500 gold bought for 20 gems passes 500 and -20.
        ui.OpenGetItemsBoxPanel(items, true, pdm.gold - preGold, pdm.diamond - preDiamond, "");
    }

    public static ShopEtcItem Build(Scene scene, StorePanel panel, Transform parent)
    {
        // Creates the card with placeholder pictures and no price; SetData has to follow before it
        // shows a real pack.
        var atlas = ShopArt.CopyInto(scene);
        var bg = Ui.CreatePanel(parent, "ShopEtcItem", UiLayout.At(0.5f, 1f, StorePanel.ETC_CARD_W, StorePanel.ETC_CARD_H), Color.White, atlas.GetSprite("card_Green"));
        bg.type = ImageType.Sliced;
        var c = bg.gameObject.AddComponent<ShopEtcItem>();
        c.panel = panel;
        c.background = bg;
        var f = bg.transform;
        c.titleBack = Ui.CreateImage(f, "TitleBack", UiLayout.At(0.5f, 1f, 270, 74, 0, -18, new Vector2(0.5f, 1f)), atlas.GetSprite("smallbox1"), raycastTarget: false);
        c.titleBack.type = ImageType.Sliced;
        c.title = ResultArt.Value(c.titleBack.transform, "Title", UiLayout.Inset(14, 4, 14, 12), 34, Palette.TextLight, outline: 4, bold: true);
        c.title.bestFit = true;
        c.title.bestFitMinSize = 20;
        c.title.bestFitMaxSize = 34;
        // the icon between the title and the amount, the amount between the icon and the button: none covers another
        c.icon = Ui.CreateImage(f, "Icon", UiLayout.At(0.5f, 0.5f, 130, 130, 0, 42), atlas.GetSprite("GoldPack1"), raycastTarget: false);
        c.icon.preserveAspect = true;
        c.amountText = ResultArt.Value(f, "Amount", UiLayout.At(0.5f, 0.5f, 280, 52, 0, -52), 46, Palette.GoldLight, outline: 5, bold: true);
        c.amountText.bestFit = true;
        c.amountText.bestFitMinSize = 26;
        c.amountText.bestFitMaxSize = 46;
        var buy = Ui.CreateButton(f, "Buy", UiLayout.At(0.5f, 0f, 260, 100, 0, 20, new Vector2(0.5f, 0f)), null, c.OnBuy, Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Button("Green")));
        // The gem is only a start: SetData puts in the coin or the gem to match the currency.
        c.priceIcon = Ui.CreateImage(buy.transform, "PriceIcon", UiLayout.At(0f, 0.5f, 56, 56, 26, 4, new Vector2(0f, 0.5f)), atlas.GetSprite(ShopArt.GemIcon), raycastTarget: false);
        c.priceIcon.preserveAspect = true;
        c.priceText = ResultArt.Value(buy.transform, "Price", UiLayout.Inset(84, 6, 16, 14), 40, Palette.TextLight, outline: 4, bold: true);
        // Lets a long price shrink from 40 down to 24 so it stays beside the icon.
        c.priceText.bestFit = true;
        c.priceText.bestFitMinSize = 24;
        c.priceText.bestFitMaxSize = 40;
        return c;
    }
}
