using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The equipment screens: the player menu page, the inventory, the enhancement popup and the castle upgrade.</summary>
public partial class GameUIManager
{
    public PlayerMenuPanel? m_PlayerMenu;
    public PrincessInvenPanel? m_PrincessInven;
    public EnhanceItemsPanel? m_EnhancePanel;
    public CastleInfoPanel? m_CastleInfo;

    /// <summary>The canvas of the equipment popups (made when one is first needed).</summary>
    public Canvas? equipCanvas;
    public const int EQUIP_POPUP_ORDER = 500;

    private Transform EquipPopupRoot()
    {
        if (equipCanvas == null || equipCanvas.isDestroyed)
            equipCanvas = Ui.CreateCanvas(scene, "EquipCanvas", EQUIP_POPUP_ORDER);
        return equipCanvas.transform;
    }

    private PrincessInvenPanel PrincessInven() => m_PrincessInven ??= PrincessInvenPanel.Build(scene, EquipPopupRoot());
    private EnhanceItemsPanel EnhancePanel() => m_EnhancePanel ??= EnhanceItemsPanel.Build(scene, EquipPopupRoot());
    private CastleInfoPanel CastleInfo() => m_CastleInfo ??= CastleInfoPanel.Build(scene, EquipPopupRoot());

    // ---------------- the menus ----------------

    /// <summary>Redraws the player menu page and the top menu.</summary>
    public void UpdatePlayerMenuPanel()
    {
        m_PlayerMenu?.Refresh();
        OnRefreshTopMenu();
    }

    /// <summary>Redraws the player menu page.</summary>
    public void UpdatePlayerStatus() => m_PlayerMenu?.Refresh();

    /// <summary>The result screens' refresh of the home menus.</summary>
    partial void OnRefreshPlayerMenus() => UpdatePlayerMenuPanel();

    /// <summary>The top menu's experience bar takes the player menu's fill (the home menus implement it).</summary>
    partial void OnUpdatePlayerExp(float amount);

    /// <summary>The player menu's nickname control opens the nickname popup (the home menus implement it).</summary>
    partial void OnOpenNickNamePanel();

    /// <summary>The castle grew more pet places: the pet deck view is rebuilt (the pet screens implement it).</summary>
    partial void OnPetSlotsAdded();

    internal void ShowPlayerExp(float amount) => OnUpdatePlayerExp(amount);
    internal void OpenNickNameFromPlayerMenu() => OnOpenNickNamePanel();
    internal void RebuildPetDeckView() => OnPetSlotsAdded();

    // ---------------- inventory ----------------

    /// <summary>Opens the inventory of one item type (0 weapon, 1 ball), unless it is open already.</summary>
    public void OpenPrincessInevenPanel(int type)
    {
        var p = PrincessInven();
        if (p.UIState) return;
        p.Open(null, 0f);
        p.SetListView(type);
    }

    public void ClosePrincessInevenPanel() => m_PrincessInven?.Close(null, 0f);

    /// <summary>Re-initializes one entry of the inventory list.</summary>
    public void UpdatePrincessIneven(int type, int index, EquipData data) => m_PrincessInven?.RefreshListItem(type, index, data);

    /// <summary>Sorts the inventory again and redraws every entry.</summary>
    public void RefreshPrincessIneven() => m_PrincessInven?.RefreshList();

    // ---------------- enhancement ----------------

    /// <summary>Opens the enhancement popup for the item at list position <paramref name="index"/>, unless it is open already.</summary>
    public void OpenEnhanceItemPanel(int index, EquipData data, int type)
    {
        var p = EnhancePanel();
        if (p.UIState) return;
        p.Open(null, 0f);
        p.InitItem(index, data, type);
    }

    // ---------------- castle ----------------

    public void OpenCastleInfoPanel(Action? callback, float dealy = 0f)
    {
        var p = CastleInfo();
        if (p.UIState) return;
        p.Open(callback, dealy);
    }

    public void CloseCastleInfoPanel(Action? callback, float dealy = 0f) => m_CastleInfo?.Close(callback, dealy);
}

/// <summary>Shared pieces of the equipment screens built in code.</summary>
internal static class EquipLayout
{
    public static readonly Color DimColor = new(0.1f, 0.07f, 0.14f, 0.65f);
    public static readonly Color DimHidden = new(0.1f, 0.07f, 0.14f, 0f);

    public static string Text(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;

    public static Sprite? Sprite(Scene scene, string name) => scene.Resources.GetSprite(name);

    public static Sprite? Home(Scene scene, string name) => EquipArt.Atlas(scene).GetSprite(name);

    public static Text Label(Transform parent, string name, string text, UiLayout layout, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var t = Ui.CreateText(parent, name, text, layout, size, color, align);
        if (outline > 0) t.SetOutline(Palette.Outline, outline);
        return t;
    }

    /// <summary>A label that takes its text from the text table.</summary>
    public static Text Coded(Transform parent, string name, string code, UiLayout layout, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var t = Label(parent, name, "", layout, size, color, align, outline);
        UILanguage.Attach(t.gameObject, code);
        return t;
    }

    /// <summary>
    /// A popup's root over the whole canvas: a dim that catches taps, a frame with a header that pops in.
    /// Returns the root, the frame and the dim.
    /// </summary>
    public static (RectTransform root, Image frame, Image dim) Popup(Scene scene, Transform parent, string name, float width, float height, float y = 0)
    {
        var root = Ui.CreateRect(parent, name, UiLayout.Fill);
        var dim = Ui.CreateImage(root.transform, "Dim", UiLayout.Fill, Sprite(scene, UiArt.Dim), DimHidden);
        var frame = Ui.CreatePanel(root.transform, "Frame", UiLayout.Center(width, height, 0, y), Color.White, Sprite(scene, UiArt.PopupFrame));
        return (root, frame, dim);
    }

    public static void PopupAnimations(GameShow show, Image frame, Image dim)
    {
        show.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = dim.gameObject, m_StartColor = DimColor, m_EndColor = DimHidden, m_Time = 0.2f });
        show.m_ShowScaleList.Add(new ShowScaleObject { m_Object = frame.gameObject, m_StartScale = Vector2.One, m_EndScale = Vector2.Zero, m_Time = 0.3f });
    }

    public static Image Header(Scene scene, Transform frame, out Text title, string code)
    {
        var header = Ui.CreatePanel(frame, "Header", UiLayout.At(0.5f, 1f, 600, 120, 0, 54, new Vector2(0.5f, 1f)),
            Color.White, Sprite(scene, UiArt.PopupHeader));
        header.raycastTarget = false;
        title = Coded(header.transform, "Title", code, UiLayout.Inset(30, 12, 30, 34), 50, Palette.TextLight, outline: 5);
        title.bestFit = true;
        title.bestFitMinSize = 30f;
        title.bestFitMaxSize = 50f;
        return header;
    }

    public static Button CloseButton(Scene scene, Transform frame, Action onClick)
    {
        var b = Ui.CreateButton(frame, "Close", UiLayout.At(1f, 1f, 110, 110, 30, 30), null, onClick, Color.White,
            Sprite(scene, ArtKitLibrary.Button("Red")));
        Ui.CreateImage(b.transform, "X", UiLayout.Inset(22, 22, 22, 26), Sprite(scene, ArtKitLibrary.Icon("Close")), raycastTarget: false);
        return b;
    }

    public static Button ColourButton(Scene scene, Transform parent, string name, string colour, UiLayout layout, Action onClick,
        out Text label, string code = "", float size = 46)
    {
        var b = Ui.CreateButton(parent, name, layout, null, onClick, Color.White, Sprite(scene, ArtKitLibrary.Button(colour)));
        label = code.Length > 0
            ? Coded(b.transform, "Text", code, UiLayout.Inset(12, 8, 12, 16), size, Palette.TextLight, outline: 4)
            : Label(b.transform, "Text", "", UiLayout.Inset(12, 8, 12, 16), size, Palette.TextLight, outline: 4);
        label.bestFit = true;
        label.bestFitMinSize = 24f;
        label.bestFitMaxSize = size;
        return b;
    }

    /// <summary>Shortest round-trip form of a float ("2.5", "17.5", "10").</summary>
    public static string Num(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Num(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Thousands separators, and nothing at all for 0 (the "{0:#,###}" pattern).</summary>
    public static string Price(int v) => v.ToString("#,###", System.Globalization.CultureInfo.InvariantCulture);
}
