/*
 * Builds and lays out the shop page: a scrolling list with a box section above a currency-pack
 * section. Build creates the backdrop, the list and two empty rows, registers the panel with
 * GameUIManager, then fills the sections whose store data that manager already holds.
 * SetBoxListView and SetEtcListView each clear their own cards, reuse or create their title and
 * place the cards by the Order in the items' custom data. Both end in Layout, which stacks the two
 * sections again, so either one can be refilled without the other.
 */
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Page 4 of the home pager: the treasure chests (opened for gems, or a few times a day for free after a video)
/// and the coin and gem packs, built from the two store lists.
/// </summary>
public class StorePanel : GameShow
{
    public const float BOX_CARD_W = 470, BOX_CARD_H = 640;
    public const float ETC_CARD_W = 310, ETC_CARD_H = 400;
    /// <summary>
    /// A row must hold its cards: two boxes take 2 * 470 + 30 = 970 and three packs take 3 * 310 +
    /// 2 * 30 = 990, both inside ROW_W. Check these sums before changing a card width or the gap.
    /// </summary>
    public const float TITLE_H = 110, GAP = 30, ROW_W = 1000;
    public const int ETC_PER_ROW = 3;

    public SpriteAtlas? storeAtlas;
    public ScrollView? scroll;
    public RectTransform? listContent;
    /// <summary>The box store as read.</summary>
    public StoreInfo? data;
    public string boxStoreId = "";
    /// <summary>The last section title added.</summary>
    public ShopTitle? titleObj;
    public ShopTitle? boxTitle, etcTitle;
    public RectTransform? boxRow, etcRow;
    public readonly List<ShopBoxItem> boxCards = new();
    public readonly List<ShopEtcItem> etcCards = new();
    /// <summary>
    /// Turns true on the first Update after startup has finished, so the development screen is
    /// requested once per panel.
    /// </summary>
    private bool _devChecked;

    // ---------------- the sections ----------------

    /// <summary>The box section: one card per free variant ("…_AD"), free while today's openings last, paid after.</summary>
    public void SetBoxListView(string storeId, StoreInfo store)
    {
        // Set before the loop, because GetBoxItem searches this field for the paid variant.
        data = store;
        boxStoreId = storeId;
        ClearRow(boxRow, boxCards);
        boxTitle = AddTitle("BoxTitle", store);
        var pdm = PlayerDataManager.Instance;
        foreach (var item in store.Store)
        {
            // Paid items are skipped in this loop and reached through their free variant:
            // "Gold_AD" leads to the paid id "Gold".
            if (!item.ItemId.Contains("AD")) continue;
            var paidId = item.ItemId.Replace("_AD", "");
            // The openings used are stored under the item id plus "FreeCount". With a limit of 3,
            // counts 0 to 2 give the free card and 3 gives the paid one.
            var used = ShopGoods.Int(pdm.GetPublisherValue(item.ItemId + "FreeCount"));
            var custom = ShopGoods.ParseCustom(item.CustomData);
            var card = ShopBoxItem.Build(scene, this, boxRow!.transform);
            if (used < ShopGoods.Int(custom.FreeCount))
            {
                card.SetData(storeId, item, custom, isFree: true);
            }
            else
            {
                var paid = GetBoxItem(paidId);
                if (paid == null)
                {
                    Log.Warn($"the box store has no item \"{paidId}\" for \"{item.ItemId}\"");
                    // The card was built before the look-up, so it has to be destroyed here. It
                    // never enters boxCards, and the other cards keep their places because each is
                    // placed by its own Order.
                    Destroy(card.gameObject);
                    continue;
                }
                // Replaces the free variant's data, so the position below follows the paid item's
                // Order.
                custom = GetBoxItemCustom(paid);
                card.SetData(storeId, paid, custom, isFree: false);
            }
            Place(card.transform, ShopGoods.Int(custom.Order), 2, BOX_CARD_W, BOX_CARD_H);
            boxCards.Add(card);
        }
        Layout();
    }

    /// <summary>The currency-pack section: one card per store item, at its list position.</summary>
    public void SetEtcListView(string storeId, StoreInfo store)
    {
        // Unlike the box section, this one keeps no reference to its store, so GetBoxItem finds
        // boxes only.
        ClearRow(etcRow, etcCards);
        etcTitle = AddTitle("EtcTitle", store);
        foreach (var item in store.Store)
        {
            var custom = ShopGoods.ParseCustom(item.CustomData);
            var card = ShopEtcItem.Build(scene, this, etcRow!.transform);
            card.SetData(storeId, item, custom);
            Place(card.transform, ShopGoods.Int(custom.Order), ETC_PER_ROW, ETC_CARD_W, ETC_CARD_H);
            etcCards.Add(card);
        }
        Layout();
    }

    /// <summary>
    /// Reuses the section's title if there is one, so refilling changes its text instead of adding
    /// a second bar. A name other than "BoxTitle" selects the currency-pack title. The caller must
    /// store the result in its own field, since only titleObj is set here.
    /// </summary>
    private ShopTitle AddTitle(string name, StoreInfo store)
    {
        var existing = name == "BoxTitle" ? boxTitle : etcTitle;
        var t = existing ?? ShopTitle.Build(scene, listContent!.transform, name);
        // the store's own name when the text table has none for it
        var lm = LanguageManager.InstanceOrNull;
        var text = lm?.GetString(store.StoreId);
        t.SetTitle(text == null || text == LanguageManager.NoneText ? store.MarketingDisplayName : text);
        titleObj = t;
        return t;
    }

    /// <summary>
    /// Emptying the list matters as much as destroying the cards: Layout and Refresh go through it
    /// and must not meet the old ones.
    /// </summary>
    private static void ClearRow(RectTransform? row, System.Collections.IList cards)
    {
        foreach (Component c in cards) if (!c.isDestroyed) Destroy(c.gameObject);
        cards.Clear();
    }

    /// <summary>A card at list position <paramref name="order"/> of a row of <paramref name="perRow"/> columns.</summary>
    private static void Place(Transform card, int order, int perRow, float w, float h)
    {
        if (order < 0) order = 0;
        var col = order % perRow;
        var line = order / perRow;
        var total = perRow * w + (perRow - 1) * GAP;
        var x = -total / 2 + w / 2 + col * (w + GAP);
        var y = -h / 2 - line * (h + GAP);
        var rt = card.gameObject.GetComponent<RectTransform>()!;
        // Anchored to the row's top centre with the pivot in the card's middle, which is why x and
        // y include half a card.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Counts lines from the highest order, not from the number of cards, so gaps in the numbering
    /// keep their room: orders 0 and 5 in three columns give 5 / 3 + 1 = 2 lines. An empty list
    /// gives 0.
    /// </summary>
    private static int Lines(List<int> orders, int perRow)
    {
        var max = -1;
        foreach (var o in orders) max = Math.Max(max, o);
        return max < 0 ? 0 : max / perRow + 1;
    }

    /// <summary>Stacks the two sections and sizes the scrolling list.</summary>
    public void Layout()
    {
        if (listContent == null) return;
        float y = 30;
        // y is the distance from the top of the content, handed from section to section. A box
        // section with one line takes it from 30 to 30 + 134 + 640 + 50 = 854, where the next
        // title starts.
        y = Section(boxTitle, boxRow, boxCards.ConvertAll(c => c.order), 2, BOX_CARD_H, y);
        y = Section(etcTitle, etcRow, etcCards.ConvertAll(c => c.order), ETC_PER_ROW, ETC_CARD_H, y);
        listContent.sizeDelta = new Vector2(listContent.sizeDelta.X, y + 60);
    }

    /// <summary>
    /// Returns y unchanged while the title or row is missing, so a section not yet filled takes no
    /// room. y grows downwards but anchored positions grow upwards, hence the minus signs.
    /// </summary>
    private static float Section(ShopTitle? title, RectTransform? row, List<int> orders, int perRow, float cardH, float y)
    {
        if (title == null || row == null) return y;
        var trt = title.gameObject.GetComponent<RectTransform>()!;
        trt.anchoredPosition = new Vector2(0, -y);
        y += TITLE_H + 24;
        var lines = Lines(orders, perRow);
        // Gaps lie between lines only; Math.Max keeps an empty row at height 0 instead of -30.
        var h = lines * cardH + Math.Max(0, lines - 1) * GAP;
        row.anchoredPosition = new Vector2(0, -y);
        row.sizeDelta = new Vector2(ROW_W, h);
        return y + h + 50;
    }

    // ---------------- look-ups ----------------

    /// <summary>The box store's item with this id, or null.</summary>
    public StoreItem? GetBoxItem(string itemId)
    {
        if (data == null) return null;
        foreach (var item in data.Store)
            if (item.ItemId == itemId) return item;
        return null;
    }

    public ItemCustomData GetBoxItemCustom(StoreItem storeData) => ShopGoods.ParseCustom(storeData.CustomData);

    /// <summary>
    /// Falls back to ShopArt when storeAtlas is not set, which Build otherwise does.
    /// </summary>
    public Sprite? GetStoreSprite(string name) => (storeAtlas ?? ShopArt.CopyInto(scene)).GetSprite(name);

    /// <summary>The title ribbon for a card background name.</summary>
    public static string? TitleBGName(string name)
    {
        // The tests are case-sensitive and the first colour found wins.
        if (name.Contains("Purple")) return "smallbox2";
        if (name.Contains("Blue")) return "smallbox3";
        if (name.Contains("Green")) return "smallbox1";
        if (name.Contains("Yellow")) return "smallbox4";
        return null;
    }

    public Sprite? GetTitleBG(string name) => TitleBGName(name) is { } n ? GetStoreSprite(n) : null;

    /// <summary>Redraws every card's buttons (balances may have changed).</summary>
    public override void Refresh()
    {
        // Reaches the box cards only; the currency packs stay as they were drawn.
        foreach (var c in boxCards) if (!c.isDestroyed) c.UpdateButtons();
    }

    /// <summary>
    /// Polls each frame until the game manager exists and reports that startup has finished, then
    /// acts once.
    /// </summary>
    public override void Update()
    {
        if (_devChecked) return;
        var gm = GameManager.InstanceOrNull;
        if (gm == null || !gm.startupFinished) return;
        _devChecked = true;
        GameUIManager.InstanceOrNull?.OpenDevelopmentScreen();
    }

    // ---------------- layout ----------------

    /// <summary>Builds the page under <paramref name="parent"/> (stretched over it) and hands it to the UI manager.</summary>
    public static StorePanel Build(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var atlas = ShopArt.CopyInto(scene);
        var rootRect = Ui.CreateRect(parent, "StorePanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<StorePanel>();
        p.storeAtlas = atlas;
        Ui.CreateImage(rootRect.transform, "Backdrop", UiLayout.Fill, atlas.GetSprite(ShopArt.Backdrop), raycastTarget: false);
        Ui.CreateImage(rootRect.transform, "Glow", UiLayout.At(0.5f, 1f, 1100, 900, 0, 100, new Vector2(0.5f, 1f)),
            ResultArt.Sprite(scene, ArtKitLibrary.Glow), Color.White.WithAlpha(0.6f), raycastTarget: false);
        p.scroll = Ui.CreateScrollView(rootRect.transform, "List", UiLayout.Inset(0, 20, 0, 0), new Vector2(1080, 1600));
        p.scroll.horizontal = false;
        p.listContent = p.scroll.content;
        // Both rows start with height 0 and their pivot on the top edge; Section sets their
        // position and height later.
        p.boxRow = Ui.CreateRect(p.listContent!.transform, "BoxRow", UiLayout.At(0.5f, 1f, ROW_W, 0, 0, 0, new Vector2(0.5f, 1f)));
        p.etcRow = Ui.CreateRect(p.listContent.transform, "EtcRow", UiLayout.At(0.5f, 1f, ROW_W, 0, 0, 0, new Vector2(0.5f, 1f)));
        var ui = GameUIManager.InstanceOrNull;
        if (ui != null)
        {
            // Registered before BuildBoxDropInfos runs, so the manager already knows the panel
            // during that call. A store list that is still null leaves its section out until the
            // matching Set method is called.
            ui.m_StorePanel = p;
            ui.BuildBoxDropInfos();
            if (ui.boxStoreData != null) p.SetBoxListView(ui.boxStoreId, ui.boxStoreData);
            if (ui.etcStoreData != null) p.SetEtcListView(ui.etcStoreId, ui.etcStoreData);
        }
        p.Show();
        return p;
    }
}

/// <summary>A section title of the shop page.</summary>
public class ShopTitle : Component
{
    public Text? content;

    public void SetTitle(string text)
    {
        if (content != null) content.text = text;
    }

    /// <summary>
    /// The bar's height has to stay TITLE_H, because Section moves down by that amount to find the
    /// top of the row.
    /// </summary>
    public static ShopTitle Build(Scene scene, Transform parent, string name)
    {
        var atlas = ShopArt.CopyInto(scene);
        var bar = Ui.CreatePanel(parent, name, UiLayout.At(0.5f, 1f, 720, StorePanel.TITLE_H, 0, 0, new Vector2(0.5f, 1f)), Color.White, atlas.GetSprite(ShopArt.SectionBar));
        bar.type = ImageType.Sliced;
        bar.raycastTarget = false;
        var t = bar.gameObject.AddComponent<ShopTitle>();
        t.content = ResultArt.Value(bar.transform, "Title", UiLayout.Inset(30, 8, 30, 18), 54, Palette.TextLight, outline: 6, bold: true);
        return t;
    }
}
