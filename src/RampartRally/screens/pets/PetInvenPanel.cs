using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>Small helpers the pet and talent screens share.</summary>
internal static class PetScreens
{
    public static string Text(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;

    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Page 1 of the home pager: the deck of eight slots on top, then the owned pets outside the deck and the book of
/// pets not owned yet. Tapping a card opens its info; the info's deck button brings the pet here as the card being
/// moved, and the next tap on an open deck slot exchanges it with that slot's pet.
/// </summary>
public class PetInvenPanel : GameShow
{
    public const int COLUMNS = 4;
    public const float CELL = 236f;
    public const float LIST_WIDTH = COLUMNS * CELL;
    public const float TITLE_HEIGHT = 110f;

    public PetListItem?[] deckItems = new PetListItem?[PetManager.DECK_SIZE];
    public readonly List<PetListItem> invenItems = new();
    public readonly List<PetListItem> bookItems = new();
    public Text? deckTitle;
    public Text? invenTitle;
    public Text? bookTitle;
    /// <summary>The inventory and book lists (hidden while a deck slot is being chosen).</summary>
    public GameObject? subLists;
    public ScrollView? scroll;
    public RectTransform? listContent;
    public RectTransform? invenRoot;
    public RectTransform? bookRoot;
    public GameObject? emptyInvenHint;
    /// <summary>The view of the card being moved, with its entry.</summary>
    public GameObject? moveView;
    public PetListItem? moveItem;

    private PetManager? _pm;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    public override void Refresh()
    {
        if (PetManager.InstanceOrNull == null) return;
        SetDeck();
        SetInvenView();
        SetBookView();
        UpdatePageAlert();
    }

    /// <summary>The pets page's dot in the bottom menu: on while any card shows its dot.</summary>
    public void UpdatePageAlert()
    {
        if (GameNoticeManager.InstanceOrNull is not { } gnm) return;
        var any = false;
        foreach (var d in deckItems) any |= d != null && d.alertShown;
        foreach (var e in invenItems) any |= e.alertShown;
        gnm.petInvenAlert = any;
    }

    // ---------------- the deck ----------------

    /// <summary>Draws the eight deck entries from the deck.</summary>
    public void SetDeck()
    {
        for (var i = 0; i < deckItems.Length; i++) RefreshDeck(i);
    }

    public void RefreshDeck(int index)
    {
        if (index < 0 || index >= deckItems.Length || deckItems[index] is not { } item) return;
        item.UpdateItem(PetManager.Instance.deck[index], PetManager.typeDeck);
    }

    // ---------------- the inventory ----------------

    /// <summary>Rebuilds the inventory list: one entry per owned pet outside the deck, in order, named by its index.</summary>
    public void SetInvenView()
    {
        var inven = PetManager.Instance.inven;
        while (invenItems.Count > inven.Count) DestroyLast(invenItems);
        while (invenItems.Count < inven.Count) AddEntry(invenItems, invenRoot, OnClickInven);
        for (var i = 0; i < inven.Count; i++) invenItems[i].UpdateItem(inven[i], PetManager.typeInven);
        emptyInvenHint?.SetActive(inven.Count == 0);
        LayoutLists();
    }

    public void RefreshInven(int index)
    {
        var inven = PetManager.Instance.inven;
        if (index >= 0 && index < invenItems.Count && index < inven.Count) invenItems[index].UpdateItem(inven[index], PetManager.typeInven);
    }

    /// <summary>Redraws every present entry; entries beyond the list's end go.</summary>
    public void RefreshInven()
    {
        var inven = PetManager.Instance.inven;
        while (invenItems.Count > inven.Count) DestroyLast(invenItems);
        for (var i = 0; i < invenItems.Count; i++) invenItems[i].UpdateItem(inven[i], PetManager.typeInven);
        emptyInvenHint?.SetActive(inven.Count == 0);
        LayoutLists();
    }

    public void RefreshInvenAll()
    {
        SetInvenView();
        SetBookView();
    }

    /// <summary>An entry for the inventory pet at <paramref name="index"/> (a new pet went to the inventory).</summary>
    public void SetNewInvenItem(int index)
    {
        var inven = PetManager.Instance.inven;
        if (index < 0 || index >= inven.Count) return;
        if (invenItems.Count < inven.Count) AddEntry(invenItems, invenRoot, OnClickInven);
        invenItems[Math.Min(index, invenItems.Count - 1)].UpdateItem(inven[index], PetManager.typeInven);
        LayoutLists();
    }

    // ---------------- the book ----------------

    /// <summary>Rebuilds the book and its title: owned / (owned + not owned).</summary>
    public void SetBookView()
    {
        var pm = PetManager.Instance;
        while (bookItems.Count > pm.books.Count) DestroyLast(bookItems);
        while (bookItems.Count < pm.books.Count) AddEntry(bookItems, bookRoot, OnClickBook);
        for (var i = 0; i < pm.books.Count; i++) bookItems[i].UpdateItem(pm.books[i], PetManager.typeBook);
        var owned = OwnedCount(pm);
        if (bookTitle != null) bookTitle.text = PetScreens.Text("UI_Name18") + ": " + PetScreens.Num(owned) + "/" + PetScreens.Num(owned + pm.books.Count);
        LayoutLists();
    }

    /// <summary>Pets in the inventory plus deck slots holding a pet.</summary>
    public static int OwnedCount(PetManager pm)
    {
        var owned = pm.inven.Count;
        foreach (var slot in pm.deck)
            if (!PetManager.IsEmptySlot(slot)) owned++;
        return owned;
    }

    // ---------------- the deck exchange ----------------

    /// <summary>Whether the screen waits for a deck slot for the moved pet.</summary>
    public bool choosing => moveView != null && moveView.activeSelf;

    /// <summary>Shows <paramref name="pet"/> as the card being moved and lets the open deck slots wobble.</summary>
    public void ReadyChangeDeck(PetData pet)
    {
        var pm = PetManager.Instance;
        var at = pm.inven.IndexOf(pet);
        if (at < 0) return;
        pm.BeginDeckChange(at);
        subLists?.SetActive(false);
        moveView?.SetActive(true);
        moveItem?.UpdateItem(pet, PetListItem.POS_MOVING);
        foreach (var slot in deckItems)
            if (slot != null && !slot.isLockOn) slot.StartWobble();
    }

    /// <summary>Leaves the choosing mode.</summary>
    public void ClrChangeDeck()
    {
        PetManager.InstanceOrNull?.CheckCancelUI();
        subLists?.SetActive(true);
        moveView?.SetActive(false);
        foreach (var slot in deckItems) slot?.StopWobble();
    }

    public void OnClickCancelChange()
    {
        if (PetManager.InstanceOrNull is { exchangePending: true }) return;
        ClrChangeDeck();
    }

    // ---------------- taps ----------------

    private void OnClickDeck(PetListItem item)
    {
        var pm = PetManager.Instance;
        if (pm.changeDeckState)
        {
            if (item.isLockOn) return;
            pm.SelectDeckSlot(item.objIndex);
            return;
        }
        if (item.isLockOn)
        {
            GameUIManager.InstanceOrNull?.OpenPopupYesOrNo(PetScreens.Text("UI_Name32"), () => GameUIManager.Instance.MovePlayerCastle(), null);
            return;
        }
        if (PetManager.IsEmptySlot(item.itemData)) return;
        OpenInfo(item, item.objIndex);
    }

    private void OnClickInven(PetListItem item)
    {
        if (PetManager.Instance.changeDeckState) return;
        var index = invenItems.IndexOf(item);
        PetManager.Instance.selectIvenIndex = index;
        OpenInfo(item, index);
    }

    private void OnClickBook(PetListItem item)
    {
        if (PetManager.Instance.changeDeckState) return;
        OpenInfo(item, bookItems.IndexOf(item));
    }

    private void OpenInfo(PetListItem item, int index)
    {
        if (item.itemData is not { } pet) return;
        if (item.posType != PetManager.typeBook) PetManager.Instance.MarkPetOpened(pet.PetID);
        item.HideAlert();
        UpdatePageAlert();
        var entry = item;
        GameUIManager.Instance.OpenPetInfoPanel(pet, p => GameUIManager.Instance.ChangePetFromDeck(p),
            p => entry.UpdateItem(p, entry.posType), item.posType, index);
    }

    // ---------------- collection changes ----------------

    private void OnCollectionChanged()
    {
        if (isDestroyed) return;
        Refresh();
        var pm = PetManager.Instance;
        if (choosing && !pm.changeDeckState && !pm.exchangePending) ClrChangeDeck();
    }

    private void OnNewInvenItem(int index) => SetNewInvenItem(index);

    public override void OnDestroy()
    {
        if (_pm != null)
        {
            _pm.onCollectionChanged -= OnCollectionChanged;
            _pm.onNewInvenItem -= OnNewInvenItem;
        }
    }

    // ---------------- layout ----------------

    private void AddEntry(List<PetListItem> list, RectTransform? root, Action<PetListItem> onClick)
    {
        if (root == null) return;
        var i = list.Count;
        var item = PetListItem.Create(scene, root.transform, PetScreens.Num(i), CellPosition(i));
        item.onClick = onClick;
        list.Add(item);
    }

    private void DestroyLast(List<PetListItem> list)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        if (!last.isDestroyed) scene.DestroyImmediate(last.gameObject);
    }

    private static Vector2 CellPosition(int i) => new((i % COLUMNS) * CELL + CELL / 2f, -(i / COLUMNS) * CELL - CELL / 2f);

    private static float GridHeight(int count) => MathF.Max(1, MathF.Ceiling(count / (float)COLUMNS)) * CELL;

    /// <summary>Stacks the inventory title, its grid, the book title and its grid in the scrolling content.</summary>
    private void LayoutLists()
    {
        if (listContent == null || invenRoot == null || bookRoot == null) return;
        var invenHeight = GridHeight(invenItems.Count);
        invenRoot.anchoredPosition = new Vector2(invenRoot.anchoredPosition.X, -TITLE_HEIGHT);
        invenRoot.sizeDelta = new Vector2(LIST_WIDTH, invenHeight);
        var bookTop = TITLE_HEIGHT + invenHeight + 20f;
        if (bookTitle?.gameObject.transform.parent?.gameObject.GetComponent<RectTransform>() is { } bar)
            bar.anchoredPosition = new Vector2(bar.anchoredPosition.X, -bookTop);
        bookRoot.anchoredPosition = new Vector2(bookRoot.anchoredPosition.X, -(bookTop + TITLE_HEIGHT));
        var bookHeight = GridHeight(bookItems.Count);
        bookRoot.sizeDelta = new Vector2(LIST_WIDTH, bookHeight);
        listContent.sizeDelta = new Vector2(listContent.sizeDelta.X, bookTop + TITLE_HEIGHT + bookHeight + 40f);
    }

    /// <summary>
    /// Builds the page under <paramref name="parent"/> (stretched over it), hands it to the interface manager and
    /// follows the collection; its contents are drawn once the collection is built.
    /// </summary>
    public static PetInvenPanel Build(Scene scene, Transform parent, PagedScrollView? pager = null)
    {
        PetScreenArt.Register(scene.Resources);
        var res = scene.Resources;
        var rootRect = Ui.CreateRect(parent, "PetInvenPanel", UiLayout.Fill);
        var root = rootRect.transform;
        var p = rootRect.gameObject.AddComponent<PetInvenPanel>();

        Ui.CreateImage(root, "Back", UiLayout.Fill, null, Color.Hex("#e3f3d6"), raycastTarget: false);
        Ui.CreateImage(root, "Glow", UiLayout.At(0.5f, 1f, 1000, 700, 0, -40, new Vector2(0.5f, 1f)), res.GetSprite(ArtKitLibrary.Glow),
            Color.White.WithAlpha(0.7f), raycastTarget: false);

        // the deck: two rows of four on a parchment board
        var deck = Ui.CreatePanel(root, "DeckBoard", UiLayout.At(0.5f, 1f, 1010, 600, 0, -40, new Vector2(0.5f, 1f)), Color.White,
            res.GetSprite(ArtKitLibrary.PanelParchment));
        deck.raycastTarget = false;
        var deckHeader = Ui.CreatePanel(deck.transform, "Header", UiLayout.At(0.5f, 1f, 520, 110, 0, 40, new Vector2(0.5f, 1f)), Color.White,
            res.GetSprite(UiArt.PopupHeader));
        deckHeader.raycastTarget = false;
        p.deckTitle = EquipLayout.Coded(deckHeader.transform, "Title", "UI_Name19", UiLayout.Inset(30, 10, 30, 30), 50, Palette.TextLight, outline: 5);
        p.deckTitle.bold = true;
        var slots = Ui.CreateRect(deck.transform, "Slots", UiLayout.At(0.5f, 1f, LIST_WIDTH, 2 * CELL, 0, -86, new Vector2(0.5f, 1f)));
        for (var i = 0; i < PetManager.DECK_SIZE; i++)
        {
            var item = PetListItem.Create(scene, slots.transform, PetScreens.Num(i), CellPosition(i));
            item.objIndex = i;
            item.onClick = p.OnClickDeck;
            p.deckItems[i] = item;
        }

        // the lists below: the inventory and the book in one scrolling column
        var listBoard = Ui.CreatePanel(root, "ListBoard", UiLayout.Inset(35, 660, 35, 20), Color.Hex("#fffaf0"),
            res.GetSprite(ArtKitLibrary.PanelParchment));
        listBoard.raycastTarget = false;
        p.subLists = listBoard.gameObject;
        p.scroll = Ui.CreateScrollView(listBoard.transform, "Scroll", UiLayout.Inset(24, 24, 24, 24), new Vector2(LIST_WIDTH, 800));
        p.listContent = p.scroll.content;
        var content = p.scroll.content!.transform;
        SectionBar(scene, content, "InvenTitle", 0, out p.invenTitle);
        UILanguage.Attach(p.invenTitle.gameObject, "UI_PetOwned");
        p.invenRoot = Ui.CreateRect(content, "Inven", UiLayout.At(0.5f, 1f, LIST_WIDTH, CELL, 0, -TITLE_HEIGHT, new Vector2(0.5f, 1f)));
        p.emptyInvenHint = EquipLayout.Coded(p.invenRoot.transform, "EmptyHint", "UI_PetInvenEmpty", UiLayout.Inset(20, 20, 20, 20), 38,
            Palette.InkSoft).gameObject;
        SectionBar(scene, content, "BookTitle", TITLE_HEIGHT + CELL + 20, out p.bookTitle);
        p.bookRoot = Ui.CreateRect(content, "Book", UiLayout.At(0.5f, 1f, LIST_WIDTH, CELL, 0, -(2 * TITLE_HEIGHT + CELL + 20), new Vector2(0.5f, 1f)));

        // the card being moved, shown instead of the lists while a deck slot is chosen
        var move = Ui.CreatePanel(root, "MoveView", UiLayout.Inset(35, 660, 35, 20), Color.Hex("#fff3d6"), res.GetSprite(ArtKitLibrary.PanelParchment));
        p.moveView = move.gameObject;
        EquipLayout.Coded(move.transform, "Hint", "UI_PetChooseSlot", UiLayout.At(0.5f, 1f, 880, 120, 0, -170, new Vector2(0.5f, 1f)), 46, Palette.Ink).bold = true;
        p.moveItem = PetListItem.Create(scene, move.transform, "MovingCard", new Vector2(505, -450), 280);
        Ui.CreateImage(move.transform, "Arrow", UiLayout.At(0.5f, 1f, 110, 110, 0, -40, new Vector2(0.5f, 1f)), res.GetSprite(ArtKitLibrary.Icon("Arrow")),
            raycastTarget: false).transform.localRotation = 90f;
        EquipLayout.ColourButton(scene, move.transform, "Cancel", "Grey", UiLayout.At(0.5f, 0f, 360, 130, 0, 60, new Vector2(0.5f, 0f)),
            p.OnClickCancelChange, out _, "UI_PetCancelMove");
        move.gameObject.SetActive(false);

        var pm = PetManager.InstanceOrNull;
        if (pm != null)
        {
            p._pm = pm;
            pm.onCollectionChanged += p.OnCollectionChanged;
            pm.onNewInvenItem += p.OnNewInvenItem;
            if (GameManager.InstanceOrNull is { initPetMenu: true }) p.Refresh();
        }
        // leaving the page gives up a choice in progress
        pager?.onPageChanged.AddListener(page =>
        {
            if (page != GameUIManager.PAGE_PETS && p.choosing) p.OnClickCancelChange();
        });
        p.Show();
        if (GameUIManager.InstanceOrNull is { } ui) ui.m_PetInven = p;
        return p;
    }

    private static void SectionBar(Scene scene, Transform content, string name, float top, out Text title)
    {
        var bar = Ui.CreatePanel(content, name, UiLayout.At(0.5f, 1f, LIST_WIDTH - 20, TITLE_HEIGHT - 20, 0, -top - 10, new Vector2(0.5f, 1f)),
            Color.White, scene.Resources.GetSprite(PetScreenArt.TalentGroupBar));
        bar.raycastTarget = false;
        title = EquipLayout.Label(bar.transform, "Title", "", UiLayout.Inset(30, 4, 30, 8), 44, Palette.TextLight, TextAnchor.MiddleLeft, outline: 4);
        title.bold = true;
    }
}
