/*
 * Shows an inventory item as a tappable tile and keeps its marks in step with the item. The
 * registered template builds the widgets through Create; InitItem then binds an item and its type,
 * and UpdateItem paints them. The alert dot is decided on each repaint, while the equipped mark is
 * compared with the item in LateUpdate. A tap marks the item as seen, clears the dots and hands
 * the item to the enhancement popup.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>One entry of the inventory list: the item in its tier frame, its level, the equipped mark and the alert dot.</summary>
public class ItemListItem : Component
{
    /// <summary>The template the inventory list makes its entries from.</summary>
    public const string TEMPLATE = "UI/Home/ItemListItem";
    public const float SIZE = 200f;

    public Image? tierColor;
    public Image? itemIcon;
    public Text? enhance;
    public GameObject? equip;
    public GameObject? alert;
    public EquipData? itemData;
    public int posType;

    public void InitItem(EquipData data, int type)
    {
        itemData = data;
        posType = type;
        UpdateItem();
    }

    /// <summary>
    /// Repaints from the bound item, and leaves the widgets as they are while none is bound.
    /// </summary>
    public void UpdateItem()
    {
        if (itemData is not { } item) return;
        if (tierColor != null) DisplayFormat.TierLook(tierColor, item.Tier, tile: false);
        if (itemIcon != null)
        {
            itemIcon.sprite = EquipArt.Atlas(scene).GetSprite(item.IconResource);
            itemIcon.SetNativeSize();
        }
        // Level 3 shows "+3"; level 0 shows an empty text, which also wipes what a former item
        // left here.
        if (enhance != null) enhance.text = item.EnhanceLv > 0 ? "+" + item.EnhanceLv.ToString(CultureInfo.InvariantCulture) : "";
        // the entry may have shown another item before: the dot always follows this one
        alert?.SetActive(CheckAlert());
    }

    /// <summary>Whether the dot is shown: the item can be enhanced now or is new, and has not been opened.</summary>
    public bool CheckAlert()
    {
        if (itemData is not { } item) return false;
        var im = ItemManager.Instance;
        var mark = im.GetNewItemMark(item.Id);
        // A mark above NEW_ITEM_UNSEEN gives false. At that value the dot shows without asking the
        // item manager; below it, CheckAlert there decides for this item and type.
        return mark <= ItemManager.NEW_ITEM_UNSEEN && (mark == ItemManager.NEW_ITEM_UNSEEN || im.CheckAlert(item, posType));
    }

    public override void LateUpdate()
    {
        // Equipping elsewhere needs no call to this entry, since the flag is compared here.
        // SetActive runs only when the two differ.
        if (equip != null && itemData != null && equip.activeSelf != itemData.IsEquip) equip.SetActive(itemData.IsEquip);
    }

    public void OnClickItem()
    {
        if (itemData is not { } item) return;
        ItemManager.Instance.SetNewItemMark(item.Id, ItemManager.NEW_ITEM_SEEN);
        alert?.SetActive(false);
        if (GameNoticeManager.InstanceOrNull is { } gnm)
        {
            gnm.playerInvenAlert = false;
            gnm.BottomMenuAlert(0, false);
        }
        // The list position is read from the object's name: "7" gives 7, and a name that is no
        // integer, such as the "Item" set by Create, gives 0. Whoever renames entries changes what
        // the popup receives.
        var index = int.TryParse(gameObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        GameUIManager.Instance.OpenEnhanceItemPanel(index, item, posType);
    }

    /// <summary>Registers the entry template (once per scene).</summary>
    public static void RegisterTemplate(Scene scene)
    {
        if (scene.Resources.HasTemplate(TEMPLATE)) return;
        scene.Resources.RegisterTemplate(TEMPLATE, Create);
    }

    private static GameObject Create(Scene scene)
    {
        var atlas = EquipArt.Atlas(scene);
        var go = scene.CreateObject("Item");
        var rootRect = go.AddComponent<RectTransform>();
        UiLayout.At(0f, 1f, SIZE, SIZE).ApplyTo(rootRect);
        var entry = rootRect.gameObject.AddComponent<ItemListItem>();
        var btn = Ui.CreateButton(rootRect.transform, "Button", UiLayout.Fill, null, entry.OnClickItem, Color.White, atlas.GetSprite(EquipArt.SlotBack));
        ((Image)btn.targetGraphic!).type = ImageType.Sliced;
        entry.tierColor = Ui.CreateImage(btn.transform, "Tier", UiLayout.Inset(4, 4, 4, 4), atlas.GetSprite(EquipArt.TierFrame), raycastTarget: false);
        entry.tierColor.type = ImageType.Sliced;
        entry.itemIcon = Ui.CreateNativeImage(btn.transform, "Icon", atlas.GetSprite(EquipArt.SwordIcon)!);
        entry.itemIcon.raycastTarget = false;
        entry.enhance = EquipLayout.Label(btn.transform, "Enhance", "", UiLayout.At(1f, 0f, 120, 56, -14, 8, new Vector2(1f, 0f)), 40,
            Palette.TextLight, TextAnchor.LowerRight, outline: 5);
        var mark = Ui.CreateImage(btn.transform, "Equip", UiLayout.At(0f, 1f, 64, 64, 10, -10), atlas.GetSprite(EquipArt.EquipMark), raycastTarget: false);
        // Hidden until LateUpdate finds a bound item that is equipped.
        mark.gameObject.SetActive(false);
        entry.equip = mark.gameObject;
        var dot = Ui.CreateImage(btn.transform, "Alert", UiLayout.At(1f, 1f, 52, 52, 6, 6), atlas.GetSprite(EquipArt.AlertDot), raycastTarget: false);
        dot.gameObject.SetActive(false);
        entry.alert = dot.gameObject;
        return go;
    }
}
