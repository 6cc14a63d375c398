using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The inventory popup of one item type: the owned weapons (or balls), equipped first and then by tier, each
/// opening the enhancement popup. It will not close while nothing of its type is equipped.
/// </summary>
public class PrincessInvenPanel : GameShow
{
    public Transform? contentTrans;
    /// <summary>Resource path of the list entry template.</summary>
    public string itemTemplate = ItemListItem.TEMPLATE;
    public int listType;
    public ScrollView? scroll;
    public Text? titleText;

    public const int COLUMNS = 4;
    public const float CELL = 220f;
    public const float LIST_WIDTH = 4 * CELL;

    private readonly List<ItemListItem> _entries = new();

    /// <summary>The entries in list order.</summary>
    public IReadOnlyList<ItemListItem> Entries => _entries;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    /// <summary>Shows the items of <paramref name="type"/> in the sorted order.</summary>
    public void SetListView(int type)
    {
        listType = type;
        ClearEntries();
        if (titleText != null) titleText.text = EquipLayout.Text("UI_Name56");
        SortInven();
        ItemListItem.RegisterTemplate(scene);
        var list = ItemManager.Instance.GetInven(type);
        for (var i = 0; i < list.Count; i++)
        {
            var go = scene.Instantiate(itemTemplate, contentTrans);
            go.name = i.ToString(CultureInfo.InvariantCulture);
            go.transform.localScale = Vector2.One;
            var rt = go.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2((i % COLUMNS) * CELL + (CELL - ItemListItem.SIZE) / 2f, -(i / COLUMNS) * CELL - (CELL - ItemListItem.SIZE) / 2f);
            var entry = go.GetComponent<ItemListItem>()!;
            entry.InitItem(list[i], type);
            _entries.Add(entry);
        }
        if (contentTrans?.gameObject.GetComponent<RectTransform>() is { } content)
            content.sizeDelta = new Vector2(content.sizeDelta.X, MathF.Ceiling(list.Count / (float)COLUMNS) * CELL);
    }

    /// <summary>Equipped items first, then by tier from the highest; the inventory keeps this order.</summary>
    public void SortInven() => ItemManager.Instance.SortInven(listType);

    /// <summary>Sorts again and shows the items in the existing entries.</summary>
    public void RefreshList()
    {
        SortInven();
        var list = ItemManager.Instance.GetInven(listType);
        for (var i = 0; i < _entries.Count && i < list.Count; i++) _entries[i].InitItem(list[i], listType);
    }

    /// <summary>Shows <paramref name="data"/> in the entry at list position <paramref name="index"/>.</summary>
    public void RefreshListItem(int type, int index, EquipData data)
    {
        var name = index.ToString(CultureInfo.InvariantCulture);
        foreach (var e in _entries)
        {
            if (e.gameObject.name != name) continue;
            e.InitItem(data, type);
            return;
        }
    }

    /// <summary>The close control: refused with a notice while nothing of this type is equipped.</summary>
    public void OnClose()
    {
        if (!ItemManager.Instance.HasEquipped(listType))
        {
            GameUIManager.Instance.OpenNoticeAlarm(EquipLayout.Text("UI_Name36"));
            return;
        }
        SaveClosed();
    }

    public void SaveClosed()
    {
        ClearEntries();
        Close(null, 0f);
    }

    private void ClearEntries()
    {
        foreach (var e in _entries)
            if (!e.isDestroyed) scene.DestroyImmediate(e.gameObject);
        _entries.Clear();
    }

    // ---------------- layout ----------------

    public static PrincessInvenPanel Build(Scene scene, Transform parent)
    {
        EquipArt.Register(scene.Resources);
        var (root, frame, dim) = EquipLayout.Popup(scene, parent, "PrincessInvenPanel", 1000, 1340, 20);
        var p = root.gameObject.AddComponent<PrincessInvenPanel>();
        EquipLayout.Header(scene, frame.transform, out var title, "UI_Name56");
        p.titleText = title;
        var listBack = Ui.CreatePanel(frame.transform, "ListBack", UiLayout.Inset(50, 120, 50, 70), Color.Hex("#e8d2b4"),
            EquipLayout.Sprite(scene, ArtKitLibrary.PanelParchment));
        listBack.raycastTarget = false;
        p.scroll = Ui.CreateScrollView(listBack.transform, "Scroll", UiLayout.At(0.5f, 0.5f, LIST_WIDTH, 1110), new Vector2(LIST_WIDTH, CELL));
        p.contentTrans = p.scroll.content!.transform;
        KeyControls.Set(p, EquipLayout.CloseButton(scene, frame.transform, p.OnClose), null);
        EquipLayout.PopupAnimations(p, frame, dim);
        ItemListItem.RegisterTemplate(scene);
        p.Init();
        return p;
    }
}
