using System.Globalization;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The shop screens: the store page, the box-opening screen and the soul shop, with the shared item card.</summary>
public partial class GameUIManager
{
    public StorePanel? m_StorePanel;
    public GetItemsBoxPanel? m_GetItemsBoxPanel;
    public PetShopPanel? m_PetShopPanel;

    /// <summary>The canvas of the shop's popups (over the home screen and its menus).</summary>
    public Canvas? shopCanvas;
    public const int SHOP_POPUP_ORDER = 520;

    private Transform ShopPopupRoot()
    {
        if (shopCanvas == null || shopCanvas.isDestroyed)
            shopCanvas = Ui.CreateCanvas(scene, "ShopCanvas", SHOP_POPUP_ORDER);
        return shopCanvas.transform;
    }

    private GetItemsBoxPanel GetItemsBox() => m_GetItemsBoxPanel ??= GetItemsBoxPanel.Build(scene, ShopPopupRoot());
    private PetShopPanel PetShop() => m_PetShopPanel ??= PetShopPanel.Build(scene, ShopPopupRoot());

    // ---------------- the store lists ----------------

    partial void OnStoreBoxListView(string storeId, StoreInfo data) => m_StorePanel?.SetBoxListView(storeId, data);

    partial void OnSetEtcListView(string storeId, StoreInfo data) => m_StorePanel?.SetEtcListView(storeId, data);

    // ---------------- the opening screen ----------------

    /// <summary>Opens the box-opening screen with the granted items.</summary>
    public void OpenGetItemsBoxPanel(List<GrantedItem> items, bool skip = false, int gold = 0, int gem = 0, string boxType = "")
    {
        var p = GetItemsBox();
        p.Open(null, 0f);
        p.SetData(items, skip, gold, gem, boxType);
    }

    public void CloseGetItemsBoxPanel() => m_GetItemsBoxPanel?.Close(null, 0f);

    // ---------------- the soul shop ----------------

    /// <summary>The soul shop with today's goods: its alert dot goes off, the screen opens with the list.</summary>
    public void OpenPetShop(string? itemNames)
    {
        GameNoticeManager.InstanceOrNull?.PetShopAlert(false);
        var p = PetShop();
        p.Open(null, 0f);
        p.SetDataList(itemNames ?? "");
    }

    partial void OnOpenPetShop(string? itemNames, ref bool opened)
    {
        OpenPetShop(itemNames);
        opened = true;
    }

    public void ClosePetShop() => m_PetShopPanel?.OnClose();

    /// <summary>Redraws the soul shop's figures when it is open.</summary>
    public void RefreshPetShop()
    {
        if (m_PetShopPanel != null && m_PetShopPanel.UIState) m_PetShopPanel.UpdateInfo();
    }

    // ---------------- what is in the chests ----------------

    /// <summary>Builds the two chest information popups (hidden) unless the scene has its own.</summary>
    internal void BuildBoxDropInfos()
    {
        normalBoxDropInfo ??= BoxDropInfo("NormalBoxDropInfo", "Item_NormalBox", "UI_ShopNormalBoxInfo", "box_normal", CloseNormalBoxDropInfo);
        goldBoxDropInfo ??= BoxDropInfo("GoldBoxDropInfo", "Item_GoldBox", "UI_ShopGoldBoxInfo", "box_gold", CloseGoldBoxDropInfo);
    }

    private GameObject BoxDropInfo(string name, string titleCode, string textCode, string box, Action close)
    {
        ResultArt.EnsureArt(scene);
        var atlas = ShopArt.CopyInto(scene);
        var root = Ui.CreateRect(ShopPopupRoot(), name, UiLayout.Fill);
        var dim = Ui.CreateButton(root.transform, "Dim", UiLayout.Fill, null, close, ResultArt.DimShown, ResultArt.Sprite(scene, ArtKitLibrary.White));
        dim.playClickSound = false;
        var (frame, _) = ResultArt.Window(scene, root.transform, UiLayout.Center(860, 860, 0, 40), titleCode);
        var f = frame.transform;
        var icon = Ui.CreateImage(f, "Box", UiLayout.At(0.5f, 1f, 260, 260, 0, -110, new Vector2(0.5f, 1f)), atlas.GetSprite(box), raycastTarget: false);
        icon.preserveAspect = true;
        ResultArt.Label(f, "Info", textCode, UiLayout.Inset(60, 400, 60, 200), 40, Palette.Ink);
        var closeButton = ResultArt.Button(scene, f, "Close", UiLayout.At(0.5f, 0f, 340, 130, 0, 50, new Vector2(0.5f, 0f)), "Blue", "UI_Close", close);
        KeyControls.Set(root, closeButton, closeButton);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    // ---------------- the item card ----------------

    /// <summary>
    /// Fills an item card from the catalog: the tier background tinted by grade, the icon by item class, the piece
    /// marker for pet pieces and the amount.
    /// </summary>
    public void SetItemTotalInfo(string itemId, Image? tierBack, GameObject? puzzle, Image? icon, Text? count)
    {
        var item = StoreManager.InstanceOrNull?.GetItemFromCatalog(itemId);
        if (item == null)
        {
            Log.Warn("item card: \"" + itemId + "\" is not in the catalog");
            return;
        }
        var res = scene.Resources;
        var parts = item.ItemImageUrl.Split('/');
        var name = parts.Length > 0 ? parts[0] : "";
        var grade = parts.Length > 1 ? ShopGoods.Int(parts[1]) : 1;
        if (tierBack != null)
        {
            DisplayFormat.TierLook(tierBack, grade, tile: true);
        }
        puzzle?.SetActive(false);
        if (icon != null)
        {
            icon.sprite = ItemIcon(item);
            icon.preserveAspect = true;
            icon.color = Color.White;
        }
        if (item.ItemClass == "PetPiece") puzzle?.SetActive(true);
        if (count != null)
        {
            count.text = item.ItemClass switch
            {
                "Gold" => GetSuffix(ShopGoods.CurrencyAmount(item)),
                "Gem" => ShopGoods.CurrencyAmount(item).ToString(CultureInfo.InvariantCulture),
                _ => StoreManager.Instance.GetStoreItemCount(item.CustomData).ToString(CultureInfo.InvariantCulture),
            };
        }
    }

    /// <summary>
    /// The one icon of a catalog item, the same on every screen (chests, shops, the victory cards): its own picture
    /// by item class (the pet of a pet piece, the stone of its kind…), else the plain drawing of its class.
    /// </summary>
    public Sprite? ItemIcon(CatalogItem item)
    {
        var parts = item.ItemImageUrl.Split('/');
        return ItemIconSprite(item, parts.Length > 0 ? parts[0] : "") ?? ResultArt.ItemIcon(scene, item.ItemClass, item.ItemImageUrl);
    }

    /// <summary>The icon by item class: the resource path first, then the game's own drawing of that kind of item.</summary>
    private Sprite? ItemIconSprite(CatalogItem item, string name)
    {
        var res = scene.Resources;
        ShopArt.CopyInto(scene);
        switch (item.ItemClass)
        {
            case "Gold":
            case "Gem":
                return res.GetSprite("UI/Store/" + name) ?? res.GetSprite(ShopArt.Path(item.ItemClass));
            case "UpgradeItemWeapon":
            case "UpgradeItemBall":
            case "UpgradeItemDress":
            {
                var type = item.ItemClass == "UpgradeItemWeapon" ? 0 : item.ItemClass == "UpgradeItemBall" ? 1 : 2;
                return res.GetSprite("UI/Home/" + name) ?? EquipArt.Atlas(scene).GetSprite(EquipArt.Stone(type));
            }
            case "Ball":
                return res.GetSprite("UI/Ball/" + name) ?? EquipArt.Atlas(scene).GetSprite(name);
            case "Weapon":
                return res.GetSprite("UI/Weapon/" + name) ?? EquipArt.Atlas(scene).GetSprite(name);
            case "PetPiece":
            {
                var path = PetManager.GetResourcePath(name) + PetManager.GetIdlePetResource(name);
                var sprite = res.GetSprite(path);
                if (sprite != null) return sprite;
                var pm = PetManager.InstanceOrNull;
                var petId = ShopGoods.Int(name);
                if (pm != null)
                    foreach (var row in pm.petDatas)
                        if (row.PetID == petId)
                            return PetArt.PictureSprite(row.Resource, row.Attributes);
                return null;
            }
        }
        return null;
    }

    // ---------------- development ----------------

    /// <summary>
    /// For looking at the shop screens while developing: the environment variable RR_DEV_SCREEN set to "store"
    /// turns the pager to the store page once the home screen is up; "soulshop" opens the soul shop; "box" plays
    /// the opening of a golden chest.
    /// </summary>
    internal void OpenDevelopmentScreen()
    {
        var which = Environment.GetEnvironmentVariable("RR_DEV_SCREEN");
        if (string.IsNullOrEmpty(which)) return;
        // the daily gift that opens over the map first is put aside
        Invoke(() =>
        {
            GameShow? front = null;
            FindFrontPopup(ref front);
            front?.Close(null, 0f);
            switch (which)
            {
                case "store":
                    pager?.GoToPage(PAGE_STORE, animate: false);
                    break;
                case "soulshop":
                    m_WorldMap?.OnClickStore();
                    break;
                case "settings":
                    OpenSettingPanel();
                    break;
                case "tutorial":
                    OpenTutorial();
                    break;
                case "review":
                    OpenGameReview();
                    break;
                case "box":
                    pager?.GoToPage(PAGE_STORE, animate: false);
                    OpenGetItemsBoxPanel(new List<GrantedItem> { new() { ItemId = "Gold_300" }, new() { ItemId = "StoneWeapon_2" }, new() { ItemId = "PetPiece_101_2" } }, false, 0, 0, "box_gold");
                    break;
            }
        }, 1.5f);
    }
}
