/*
 * Builds the talent page and keeps it in step with the player's spent points. TalentPanel.Build
 * creates the header and an empty scrolling list; SetListView fills that list once, either during
 * Build or on a later change event from TalentManager. Once it is filled, events only redraw
 * through RefreshAll. Group titles and entries also check PlayerDataManager.talentUseTotal in
 * LateUpdate, so their colours and greying follow the total without an event. A tap on an entry
 * refreshes it and opens the popup, which receives the entry's UpdateItem as a callback.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Page 3 of the home pager: the free and spent talent points with the reset button, then every talent of the
/// table grouped by the spent total that opens it. Tapping a talent opens its popup.
/// </summary>
public class TalentPanel : GameShow
{
    public const int COLUMNS = 3;
    public const float ENTRY_SCALE = 0.6f;
    /// <summary>An entry's size before its 0.6 scale.</summary>
    public const float ENTRY_W = 420f, ENTRY_H = 500f;
    /// <summary>
    /// A scaled entry measures 252 by 300, which leaves 60 across and 20 down between neighbours in
    /// these cells.
    /// </summary>
    public const float CELL_W = 312f, CELL_H = 320f;
    public const float GROUP_TITLE_H = 100f;
    public const float LIST_WIDTH = COLUMNS * CELL_W;

    /// <summary>
    /// Holds titles and group rects together in list order; GroupCount tells them apart by their
    /// component.
    /// </summary>
    public readonly List<GameObject> listObjs = new();
    public TalentMyPoint? titleObj;
    public readonly List<TalentListItem> entries = new();
    public readonly List<TalentPointInfo> groupTitles = new();
    public ScrollView? scroll;
    public RectTransform? listContent;

    /// <summary>
    /// The manager subscribed to, kept so that OnDestroy removes the handler from that same object.
    /// </summary>
    private TalentManager? _tm;
    private bool _built;

    public override void Refresh() => RefreshAll();

    /// <summary>The header and every entry redraw.</summary>
    public void RefreshAll()
    {
        titleObj?.UpdateItem();
        foreach (var e in entries) e.UpdateItem();
    }

    /// <summary>
    /// Builds the list once: the first talents (sharing the first talent's opening total) form a group without a
    /// title; each change of the opening total starts a titled group.
    /// </summary>
    public void SetListView()
    {
        if (_built || listContent == null) return;
        var tm = TalentManager.InstanceOrNull;
        if (tm == null) return;
        // Set only after a manager was found, so a call that came too early can be repeated. From
        // here on the list is never rebuilt, only redrawn.
        _built = true;
        var datas = tm.GetDatas();
        var y = 0f;
        var col = 0;
        RectTransform? group = null;
        var first = datas.Length > 0 ? datas[0].OpenPoint : 0;
        var current = first;
        // Groups are runs of equal OpenPoint in table order. Nothing is sorted here, so a total
        // that came back further down would start another group with the same title.
        for (var i = 0; i < datas.Length; i++)
        {
            var t = datas[i];
            if (group == null || t.OpenPoint != current)
            {
                // Closes the previous group, so it must run before col is reset. Four entries take
                // ceil(4 / 3) = 2 rows and move y by 640 + 10. Without the float cast, integer
                // division would drop the partly filled row.
                if (group != null) y += MathF.Ceiling(col / (float)COLUMNS) * CELL_H + 10f;
                col = 0;
                // False only for the very first group, which therefore gets no title and starts at
                // the top.
                if (group != null || t.OpenPoint != first)
                {
                    var title = TalentPointInfo.Create(scene, listContent.transform, t.OpenPoint, y);
                    groupTitles.Add(title);
                    listObjs.Add(title.gameObject);
                    y += GROUP_TITLE_H;
                }
                current = t.OpenPoint;
                group = Ui.CreateRect(listContent.transform, "Group" + PetScreens.Num(t.OpenPoint), UiLayout.At(0.5f, 1f, LIST_WIDTH, CELL_H, 0, -y, new Vector2(0.5f, 1f)));
                listObjs.Add(group.gameObject);
            }
            // col counts entries within the group. For col = 4 the entry falls in column 1 of row
            // 1, centred at x = 312 + 156 = 468 and y = -320 - 160 = -480.
            var entry = TalentListItem.Create(scene, group.transform, t, new Vector2((col % COLUMNS) * CELL_W + CELL_W / 2f, -(col / COLUMNS) * CELL_H - CELL_H / 2f));
            entries.Add(entry);
            col++;
            // Runs after col++, so the height covers the entry just added; the fourth entry raises
            // it from 320 to 640.
            group.sizeDelta = new Vector2(LIST_WIDTH, MathF.Ceiling(col / (float)COLUMNS) * CELL_H);
        }
        // No further group follows to add the last group's height, so it is added here. An empty
        // table leaves y at 0 and the content 40 high.
        if (group != null) y += MathF.Ceiling(col / (float)COLUMNS) * CELL_H;
        listContent.sizeDelta = new Vector2(listContent.sizeDelta.X, y + 40f);
        // Entries are created without a picture or points; this draws them for the first time.
        RefreshAll();
    }

    /// <summary>The number of groups of talents (titled or not).</summary>
    public int GroupCount
    {
        get
        {
            var n = 0;
            foreach (var o in listObjs) if (o.GetComponent<TalentPointInfo>() == null) n++;
            return n;
        }
    }

    /// <summary>
    /// Builds the list if it could not be built earlier. SetListView ends in a full redraw, so the
    /// two branches need not be combined.
    /// </summary>
    private void OnTalentChanged()
    {
        if (isDestroyed) return;
        if (!_built) SetListView();
        else RefreshAll();
    }

    /// <summary>
    /// The manager would otherwise keep a reference to this panel and go on calling it. _tm is null
    /// when Build found no manager, and then there is nothing to remove.
    /// </summary>
    public override void OnDestroy()
    {
        if (_tm != null) _tm.onTalentChanged -= OnTalentChanged;
    }

    // ---------------- layout ----------------

    public static TalentPanel Build(Scene scene, Transform parent)
    {
        PetScreenArt.Register(scene.Resources);
        var res = scene.Resources;
        var rootRect = Ui.CreateRect(parent, "TalentPanel", UiLayout.Fill);
        var root = rootRect.transform;
        var p = rootRect.gameObject.AddComponent<TalentPanel>();
        Ui.CreateImage(root, "Back", UiLayout.Fill, null, Color.Hex("#efe4f7"), raycastTarget: false);
        Ui.CreateImage(root, "Glow", UiLayout.At(0.5f, 1f, 1000, 800, 0, 0, new Vector2(0.5f, 1f)), res.GetSprite(ArtKitLibrary.Glow),
            Color.White.WithAlpha(0.7f), raycastTarget: false);

        p.titleObj = TalentMyPoint.Create(scene, root, p);
        var board = Ui.CreatePanel(root, "ListBoard", UiLayout.Inset(35, 300, 35, 20), Color.Hex("#fffaf0"), res.GetSprite(ArtKitLibrary.PanelParchment));
        board.raycastTarget = false;
        p.scroll = Ui.CreateScrollView(board.transform, "Scroll", UiLayout.Inset(24, 24, 24, 24), new Vector2(LIST_WIDTH, 1000));
        p.listContent = p.scroll.content;

        var tm = TalentManager.InstanceOrNull;
        if (tm != null)
        {
            p._tm = tm;
            // Subscribed whether or not the list can be built now: if the talent menu is not
            // initialised yet, the next event builds the list, and later ones redraw it.
            tm.onTalentChanged += p.OnTalentChanged;
            if (GameManager.InstanceOrNull is { initTalentMenu: true }) p.SetListView();
        }
        p.Show();
        if (GameUIManager.InstanceOrNull is { } ui) ui.m_TalentPanel = p;
        return p;
    }
}

/// <summary>The talent page's header: free points, spent points and the reset button (while points are spent).</summary>
public class TalentMyPoint : Component
{
    public Text? freeText;
    public Text? usedText;
    public Button? resetButton;
    public TalentPanel? panel;

    /// <summary>
    /// Leaves the header as it is while there is no player data. With a spent total of 0 there is
    /// nothing to reset, so the button is hidden.
    /// </summary>
    public void UpdateItem()
    {
        var pdm = PlayerDataManager.InstanceOrNull;
        if (pdm == null) return;
        if (freeText != null) freeText.text = PetScreens.Text("UI_Name27") + " : " + PetScreens.Num(pdm.talentPoint);
        if (usedText != null) usedText.text = PetScreens.Text("UI_Name28") + " : " + PetScreens.Num(pdm.talentUseTotal);
        resetButton?.gameObject.SetActive(pdm.talentUseTotal > 0);
    }

    /// <summary>The reset: 100 gems, after a confirmation; the page redraws afterwards.</summary>
    public void OnClickReset()
    {
        // The redraw is passed as a callback, so it happens when the manager reports back, not
        // when this method returns. The top menu lies outside this panel and needs its own
        // refresh.
        TalentManager.Instance.ResetTalentPoints(() =>
        {
            panel?.RefreshAll();
            GameUIManager.InstanceOrNull?.RefreshTopMenu();
        });
    }

    /// <summary>
    /// Both texts start empty; UpdateItem fills them and decides whether the button shows.
    /// </summary>
    public static TalentMyPoint Create(Scene scene, Transform parent, TalentPanel panel)
    {
        var res = scene.Resources;
        var card = Ui.CreatePanel(parent, "TalentMyPoint", UiLayout.At(0.5f, 1f, 1010, 240, 0, -40, new Vector2(0.5f, 1f)), Color.White,
            res.GetSprite(ArtKitLibrary.PanelParchment));
        card.raycastTarget = false;
        var h = card.gameObject.AddComponent<TalentMyPoint>();
        h.panel = panel;
        Ui.CreateImage(card.transform, "Star", UiLayout.At(0f, 0.5f, 150, 150, 36, 0, new Vector2(0f, 0.5f)), res.GetSprite(ArtKitLibrary.Icon("Star")), raycastTarget: false);
        h.freeText = EquipLayout.Label(card.transform, "Free", "", UiLayout.At(0f, 1f, 520, 80, 210, -36, new Vector2(0f, 1f)), 48, Palette.Ink, TextAnchor.MiddleLeft);
        h.freeText.bold = true;
        h.usedText = EquipLayout.Label(card.transform, "Used", "", UiLayout.At(0f, 0f, 520, 70, 210, 40, new Vector2(0f, 0f)), 40, Palette.InkSoft, TextAnchor.MiddleLeft);
        h.resetButton = EquipLayout.ColourButton(scene, card.transform, "Reset", "Red", UiLayout.At(1f, 0.5f, 250, 150, -36, 0, new Vector2(1f, 0.5f)),
            h.OnClickReset, out var label, "UI_TalentReset", 40);
        // Moves the caption up to make room for the gem cost at the button's lower edge.
        label.rectTransform.anchoredPosition = new Vector2(0, 16);
        var cost = Ui.CreateRect(h.resetButton.transform, "Cost", UiLayout.At(0.5f, 0f, 200, 50, 0, 22, new Vector2(0.5f, 0f)));
        Ui.CreateImage(cost.transform, "Gem", UiLayout.At(0f, 0.5f, 46, 46, 20, 0, new Vector2(0f, 0.5f)), res.GetSprite(ArtKitLibrary.Icon("Gem")), raycastTarget: false);
        EquipLayout.Label(cost.transform, "Amount", PetScreens.Num(TalentManager.RESET_GEM_COST), UiLayout.Inset(70, 0, 10, 0), 36, Palette.TextLight, TextAnchor.MiddleLeft, outline: 4);
        return h;
    }
}

/// <summary>A group title: the spent total that opens the group; red until it is reached.</summary>
public class TalentPointInfo : Component
{
    public static readonly Color Closed = Color.Hex("#ff6b6b");
    public int point;
    public Text? text;

    /// <summary>
    /// Compares each frame, so the title needs no event. Reaching the total is enough: with point =
    /// 10, a spent total of 9 shows red and 10 shows light. Missing player data counts as 0 spent.
    /// The colour is written only when it differs.
    /// </summary>
    public override void LateUpdate()
    {
        if (text == null) return;
        var used = PlayerDataManager.InstanceOrNull?.talentUseTotal ?? 0;
        var c = used < point ? Closed : Palette.TextLight;
        if (text.color != c) text.color = c;
    }

    public static TalentPointInfo Create(Scene scene, Transform parent, int point, float y)
    {
        // The bar is 20 lower than GROUP_TITLE_H and starts 10 below y, which leaves a margin of
        // 10 above and below it.
        var bar = Ui.CreatePanel(parent, "PointInfo" + PetScreens.Num(point), UiLayout.At(0.5f, 1f, TalentPanel.LIST_WIDTH - 20, TalentPanel.GROUP_TITLE_H - 20, 0, -y - 10, new Vector2(0.5f, 1f)),
            Color.White, scene.Resources.GetSprite(PetScreenArt.TalentGroupBar));
        bar.raycastTarget = false;
        var info = bar.gameObject.AddComponent<TalentPointInfo>();
        info.point = point;
        Ui.CreateImage(bar.transform, "Lock", UiLayout.At(0f, 0.5f, 56, 56, 24, 0, new Vector2(0f, 0.5f)), scene.Resources.GetSprite(ArtKitLibrary.Icon("Lock")), raycastTarget: false);
        info.text = EquipLayout.Label(bar.transform, "Text", PetScreens.Text("UI_Name29") + " : " + PetScreens.Num(point), UiLayout.Inset(96, 4, 24, 8), 40,
            Palette.TextLight, TextAnchor.MiddleLeft, outline: 4);
        info.text.bold = true;
        // Gives the title its right colour at once instead of waiting for the first frame.
        info.LateUpdate();
        return info;
    }
}

/// <summary>One talent: its card and its points; grey until enough points are spent to open it.</summary>
public class TalentListItem : Component
{
    public static readonly Color FullColour = Color.FromBytes(255, 127, 0);
    public static readonly Color OpenColour = Color.FromBytes(129, 193, 71);
    public static readonly Color ClosedColour = Color.Hex("#9a9a9a");

    public TalentData? itemData;
    /// <summary>
    /// Result of the last UpdateItem, handed to the popup on a tap. It is true exactly when the
    /// talent was open at that moment, even if its points were already full.
    /// </summary>
    public bool setPointEnable;
    public Image? icon;
    public Text? pointText;
    public Text? nameText;

    /// <summary>
    /// Draws one of three states, tested in order: full, closed, open. Full comes first, so a
    /// talent at 5/5 keeps FullColour and is not greyed even if its opening total is not reached.
    /// At 2/5 it is grey with ClosedColour while closed, and shows OpenColour once open.
    /// </summary>
    public void UpdateItem()
    {
        if (itemData is not { } t || pointText == null) return;
        // Uses the card back when the resources have no sprite for this talent's own card.
        if (icon != null) icon.sprite = scene.Resources.GetSprite(PetScreenArt.TalentCard(t.Resource)) ?? scene.Resources.GetSprite(PetScreenArt.TalentCardBack);
        pointText.text = PetScreens.Num(t.CurrPoint) + "/" + PetScreens.Num(t.MaxPoint);
        var used = PlayerDataManager.Instance.talentUseTotal;
        if (t.CurrPoint >= t.MaxPoint)
        {
            pointText.color = FullColour;
            SetGrey(false);
            setPointEnable = TalentManager.IsOpen(t, used);
        }
        else if (!TalentManager.IsOpen(t, used))
        {
            SetGrey(true);
            pointText.color = ClosedColour;
            setPointEnable = false;
        }
        else
        {
            SetGrey(false);
            pointText.color = OpenColour;
            setPointEnable = true;
        }
    }

    private void SetGrey(bool grey)
    {
        if (icon != null) icon.grey = grey;
    }

    /// <summary>
    /// Also false while there is no icon.
    /// </summary>
    public bool iconGrey => icon is { grey: true };

    /// <summary>A talent closed again (after a reset) greys; one that opened while grey redraws.</summary>
    public override void LateUpdate()
    {
        if (itemData is not { } t || icon == null || PlayerDataManager.InstanceOrNull is not { } pdm) return;
        // icon.grey serves as the record of the last drawn state, so the entry is redrawn when it
        // disagrees with the current total rather than each frame as a matter of course.
        var open = TalentManager.IsOpen(t, pdm.talentUseTotal);
        if (!open && !icon.grey) UpdateItem();
        else if (open && icon.grey) UpdateItem();
    }

    public void OnClickItem()
    {
        if (itemData is not { } t) return;
        // Run first because setPointEnable is passed by value below and must match the current
        // total. A closed talent opens the popup too, with the flag false.
        UpdateItem();
        GameUIManager.Instance.OpenTalentPopup(t, setPointEnable, UpdateItem);
    }

    /// <summary>
    /// The card is laid out at 420 by 500 and then scaled as a whole, so sizes and fonts here are
    /// unscaled: the 260 icon appears 156 wide. The pivot is in the middle, so the position passed
    /// in is the centre of the cell, measured from the group's top left corner.
    /// </summary>
    public static TalentListItem Create(Scene scene, Transform parent, TalentData t, Vector2 at)
    {
        var res = scene.Resources;
        var btn = Ui.CreateButton(parent, "Talent" + PetScreens.Num(t.ID), UiLayout.At(0f, 1f, TalentPanel.ENTRY_W, TalentPanel.ENTRY_H, at.X, at.Y, new Vector2(0.5f, 0.5f)),
            null, null, Color.White, res.GetSprite(PetScreenArt.TalentCardBack));
        btn.transform.localScale = new Vector2(TalentPanel.ENTRY_SCALE, TalentPanel.ENTRY_SCALE);
        var item = btn.gameObject.AddComponent<TalentListItem>();
        item.itemData = t;
        btn.onClick.AddListener(item.OnClickItem);
        item.icon = Ui.CreateImage(btn.transform, "Icon", UiLayout.At(0.5f, 1f, 260, 260, 0, -26, new Vector2(0.5f, 1f)), null, raycastTarget: false);
        item.nameText = EquipLayout.Coded(btn.transform, "Name", t.Name, UiLayout.At(0.5f, 0f, 390, 70, 0, 112, new Vector2(0.5f, 0f)), 46, Palette.Ink);
        // Lets a long name shrink from 46 to no less than 28 to fit its 390-wide field.
        item.nameText.bestFit = true;
        item.nameText.bestFitMinSize = 28f;
        item.nameText.bestFitMaxSize = 46f;
        item.pointText = EquipLayout.Label(btn.transform, "Point", "", UiLayout.At(0.5f, 0f, 390, 86, 0, 22, new Vector2(0.5f, 0f)), 64, OpenColour, outline: 5);
        item.pointText.bold = true;
        return item;
    }
}
