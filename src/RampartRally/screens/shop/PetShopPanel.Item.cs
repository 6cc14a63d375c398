using System.Globalization;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>One of the soul shop's six goods: bought once with soul stones, then marked sold.</summary>
public class PetShopItem : Component
{
    public PetShopPanel? panel;
    public Image? tierBack, icon;
    public GameObject? puzzle;
    public Text? count, price, itemName;
    public Image[] btnInfs = [];
    public GameObject? soldMark;
    public int index;
    public uint cost;
    public string itemId = "";
    public List<GrantedItem> items = new();
    public CatalogItem? itemInfos;
    public int getCurrency;
    /// <summary>A purchase is on its way.</summary>
    public bool busy;
    private bool? _shownGrey;

    public void SetData(int index, string itemId, int gold = 0, int gem = 0)
    {
        this.index = index;
        this.itemId = itemId;
        GameUIManager.Instance.SetItemTotalInfo(itemId, tierBack, puzzle, icon, count);
        itemInfos = StoreManager.Instance.GetItemFromCatalog(itemId);
        cost = itemInfos == null ? 0 : ShopGoods.Price(itemInfos.VirtualCurrencyPrices, BackendService.SoulStones);
        if (price != null) price.text = cost.ToString("#,###", CultureInfo.InvariantCulture);
        if (itemName != null) itemName.text = ResultArt.Text(StoreManager.Instance.GetItemName(itemId));
        _shownGrey = null;
        UpdateButton();
    }

    /// <summary>The six purchase marks as stored, missing ones read as "0".</summary>
    public static string[] Marks(string? stored)
    {
        var marks = new string[PetShopPanel.OFFER_COUNT];
        var parts = (string.IsNullOrEmpty(stored) ? PlayerDataManager.NO_SOUL_SHOP_BUY : stored).Split('|');
        for (var i = 0; i < marks.Length; i++) marks[i] = i < parts.Length && parts[i].Length > 0 ? parts[i] : "0";
        return marks;
    }

    /// <summary>This offer's purchase mark ("1" once bought).</summary>
    public string GetBuyCount()
    {
        var marks = Marks(PlayerDataManager.Instance.petShopBuyCount);
        return index >= 0 && index < marks.Length ? marks[index] : "0";
    }

    private string? _marksRead;
    private bool _boughtRead;

    /// <summary>Whether this offer is marked bought (read again only when the marks change).</summary>
    public bool bought
    {
        get
        {
            var marks = PlayerDataManager.Instance.petShopBuyCount;
            if (!ReferenceEquals(marks, _marksRead) || _marksRead == null)
            {
                _marksRead = marks;
                _boughtRead = GetBuyCount() == "1";
            }
            return _boughtRead;
        }
    }

    /// <summary>The marks with this offer's set to "1", joined by "|" (no final bar).</summary>
    public string MarksWithThisBought()
    {
        var marks = Marks(PlayerDataManager.Instance.petShopBuyCount);
        if (index >= 0 && index < marks.Length) marks[index] = "1";
        return string.Join("|", marks);
    }

    /// <summary>Writes the marks with this offer bought; <paramref name="next"/> runs when they are stored.</summary>
    public void SetBuyCount(Action next)
    {
        var marks = MarksWithThisBought();
        BackendController.Instance.SetUserData("SoulShopBuy", marks, () =>
        {
            PlayerDataManager.Instance.petShopBuyCount = marks;
            next();
        });
    }

    public void OnBuy()
    {
        var pdm = PlayerDataManager.Instance;
        if (busy || itemInfos == null || pdm.soulstone < cost || bought) return;
        // the list belongs to the day it was drawn: after 00:00 UTC the backend has started a new one
        if (panel != null && !panel.ListIsToday())
        {
            panel.RefuseStaleList();
            return;
        }
        busy = true;
        var bc = BackendController.Instance;
        // the stones, the goods and the sold mark are one action: Paid's writes join the price's batch
        bc.RunAction("SoulShopBuy", "SoulShopBuy : Success!",
            () => bc.SubtractUserVirtualCurrency((int)cost, BackendService.SoulStones, Paid, () => busy = false));
    }

    /// <summary>
    /// The offer is bought: its stones, its goods, the offer's sold mark and the list it belongs to are one
    /// action of the re-send queue, stored together or not at all, so a paid offer always arrives and is marked
    /// sold once. The backend's day decides: a purchase from a list of a day that is over is refused with
    /// "UI_SoulShopNewDay" and taken back on screen, nothing charged.
    /// </summary>
    private void Paid(int balance)
    {
        var pdm = PlayerDataManager.Instance;
        var ui = GameUIManager.Instance;
        pdm.soulstone = balance;
        var item = itemInfos!;
        getCurrency = ShopGoods.Apply(scene, item);
        var code = item.ItemClass == "Gold" ? BackendService.Gold : item.ItemClass == "Gem" ? BackendService.Gems : null;
        if (code == BackendService.Gold) pdm.gold += getCurrency;
        else if (code == BackendService.Gems) pdm.diamond += getCurrency;
        items = new List<GrantedItem> { new() { ItemId = item.ItemId, ItemClass = item.ItemClass } };
        var marks = MarksWithThisBought();
        pdm.petShopBuyCount = marks;

        var record = BackendController.PlayerInvenOp();
        foreach (var (k, v) in BackendController.PetAllOp().data!) record.data![k] = v;
        record.data![BackendService.KeySoulShopBuy] = marks;
        record.data!["SoulShopList"] = pdm.soulShopSaleList ?? "";
        record.data![BackendService.KeyInitSoulShop] = "1";
        var bc = BackendController.Instance;
        if (code != null && getCurrency > 0) bc.AddUserVirtualCurrency(getCurrency, code, null);
        bc.SendUntilStored("SoulShopBuy", record);

        busy = false;
        panel?.UpdateInfo();
        ui.RefreshTopMenu();
        ui.OpenGetItemsBoxPanel(items, true, 0, 0, "");
    }

    /// <summary>Greys the button while the offer cannot be bought; changed only when the state changes.</summary>
    public void UpdateButton()
    {
        var pdm = PlayerDataManager.InstanceOrNull;
        if (pdm == null) return;
        var sold = bought;
        if (soldMark != null && soldMark.activeSelf != sold) soldMark.SetActive(sold);
        var grey = pdm.soulstone < cost || sold;
        if (_shownGrey == grey) return;
        _shownGrey = grey;
        foreach (var img in btnInfs) img.grey = grey;
        if (price != null) price.color = grey ? Palette.ButtonGrey : Palette.TextLight;
    }

    public override void Update() => UpdateButton();

    public static PetShopItem Build(Scene scene, PetShopPanel panel, Transform parent, int index)
    {
        var atlas = ShopArt.CopyInto(scene);
        var col = index % 3;
        var line = index / 3;
        var x = col * (PetShopPanel.OFFER_W + PetShopPanel.OFFER_GAP);
        var y = -line * (PetShopPanel.OFFER_H + PetShopPanel.OFFER_GAP);
        var bg = Ui.CreatePanel(parent, "PetShopItem", UiLayout.At(0f, 1f, PetShopPanel.OFFER_W, PetShopPanel.OFFER_H, x, y, new Vector2(0f, 1f)), Color.White, atlas.GetSprite(ShopArt.OfferCard));
        bg.type = ImageType.Sliced;
        bg.raycastTarget = false;
        var c = bg.gameObject.AddComponent<PetShopItem>();
        c.panel = panel;
        BoxItem.ItemCard(scene, bg.transform, c, out c.tierBack, out c.icon, out c.puzzle, out c.count);
        c.tierBack.transform.localScale = new Vector2(0.95f, 0.95f);
        c.itemName = ResultArt.Value(bg.transform, "Name", UiLayout.At(0.5f, 1f, 250, 44, 0, -218, new Vector2(0.5f, 1f)), 28, Palette.Ink, bold: true);
        c.itemName.bestFit = true;
        c.itemName.bestFitMinSize = 16;
        c.itemName.bestFitMaxSize = 28;
        var buy = Ui.CreateButton(bg.transform, "Buy", UiLayout.At(0.5f, 0f, 230, 90, 0, 14, new Vector2(0.5f, 0f)), null, c.OnBuy, Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Button("Blue")));
        var soul = Ui.CreateImage(buy.transform, "Soul", UiLayout.At(0f, 0.5f, 54, 54, 20, 4, new Vector2(0f, 0.5f)), atlas.GetSprite(ShopArt.SoulIcon), raycastTarget: false);
        soul.preserveAspect = true;
        c.btnInfs = [buy.GetComponent<Image>()!, soul];
        c.price = ResultArt.Value(buy.transform, "Price", UiLayout.Inset(76, 6, 14, 14), 38, Palette.TextLight, outline: 4, bold: true);
        var sold = Ui.CreatePanel(bg.transform, "Sold", UiLayout.Center(230, 80, 0, 40), Palette.ButtonRed, ResultArt.Sprite(scene, ArtKitLibrary.White));
        sold.raycastTarget = false;
        sold.transform.localRotation = 12f;
        ResultArt.Label(sold.transform, "Text", "UI_SoulShopSold", UiLayout.Fill, 40, Palette.TextLight, outline: 4, bold: true);
        c.soldMark = sold.gameObject;
        c.soldMark.SetActive(false);
        return c;
    }
}
