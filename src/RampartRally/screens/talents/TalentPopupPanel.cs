using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The talent popup: the talent's name, its description with the current bonus, its points, and the button that
/// puts one free point into it (shown while the talent is open and not full; greyed while no point is free).
/// </summary>
public class TalentPopupPanel : GameShow
{
    public TalentData? itemData;
    public bool setPointEnable;
    public bool upgradeWait;
    public Action? pointCallback;

    public Text? title;
    public Image? icon;
    public Text? description;
    /// <summary>What the next point gives ("Next point: … 2%"), empty when the talent is full.</summary>
    public Text? nextDescription;
    public Text? pointCount;
    public Text? warning;
    public Button? upgradeButton;
    public Text? upgradeLabel;

    /// <summary>A point is being written.</summary>
    public bool isDataExceed => TalentManager.InstanceOrNull is { pointLocked: true };

    public void OpenWith(TalentData data, bool enable, Action? callback)
    {
        itemData = data;
        setPointEnable = enable;
        pointCallback = callback;
        upgradeWait = false;
        TalentManager.InstanceOrNull?.OpenPointPopup();
        Open(null);
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    public override void Refresh() => UpdateData();

    public void UpdateData()
    {
        if (itemData is not { } t) return;
        var used = PlayerDataManager.Instance.talentUseTotal;
        if (title != null) title.text = PetScreens.Text(t.Name);
        if (icon != null) icon.sprite = scene.Resources.GetSprite(PetScreenArt.TalentCard(t.Resource));
        if (icon != null) icon.grey = !TalentManager.IsOpen(t, used);
        var full = t.CurrPoint >= t.MaxPoint;
        upgradeButton?.gameObject.SetActive(setPointEnable && !full);
        if (warning != null)
        {
            if (!setPointEnable && !TalentManager.IsOpen(t, used))
            {
                var parts = PetScreens.Text("UI_Name30").Split('#');
                warning.text = parts[0] + " " + PetScreens.Num(t.OpenPoint) + (parts.Length > 1 ? parts[1] : "");
            }
            else warning.text = "";
        }
        if (pointCount != null) pointCount.text = PetScreens.Num(t.CurrPoint) + "/" + PetScreens.Num(t.MaxPoint);
        if (description != null) description.text = DescriptionText(PetScreens.Text(t.Description), t);
        if (nextDescription != null)
            nextDescription.text = full ? "" : PetScreens.Text("UI_TalentNext") + " " + DescriptionText(PetScreens.Text(t.Description), t, t.CurrPoint + 1);
        LateUpdate();
    }

    /// <summary>
    /// The description with the current bonus: with exactly one "#", the first part, a space, the points times
    /// the whole part of the increment, and the second part; otherwise the part before any "#".
    /// </summary>
    public static string DescriptionText(string text, TalentData t) => DescriptionText(text, t, t.CurrPoint);

    /// <summary>The description as it reads with <paramref name="points"/> in the talent.</summary>
    public static string DescriptionText(string text, TalentData t, int points)
    {
        var parts = text.Split('#');
        if (parts.Length == 2) return parts[0] + " " + PetScreens.Num(points * (int)t.IncValue) + parts[1];
        return parts[0];
    }

    /// <summary>The button greys while there is no free point.</summary>
    public override void LateUpdate()
    {
        if (upgradeButton == null || PlayerDataManager.InstanceOrNull is not { } pdm) return;
        var grey = pdm.talentPoint <= 0;
        if (upgradeButton.targetGraphic is { } g && g.grey != grey) g.grey = grey;
        if (upgradeLabel != null && upgradeLabel.grey != grey) upgradeLabel.grey = grey;
    }

    /// <summary>The upgrade tap: one point, written to the backend; the next is taken 0.1 s after the write.</summary>
    public void OnClickUpgrade()
    {
        if (itemData is not { } t || !setPointEnable) return;
        var tm = TalentManager.Instance;
        if (!tm.CanAddPoint(t)) return;
        upgradeWait = true;
        tm.AddTalentPoint(t, () =>
        {
            upgradeWait = false;
            pointCallback?.Invoke();
            if (ReferenceEquals(itemData, t)) UpdateData();
            var ui = GameUIManager.InstanceOrNull;
            ui?.m_TalentPanel?.titleObj?.UpdateItem();
            ui?.UpdatePlayerStatus();
        });
        UpdateData();
    }

    public void OnClose()
    {
        itemData = null;
        pointCallback = null;
        Close(null);
    }

    // ---------------- layout ----------------

    public static TalentPopupPanel Build(Scene scene, Transform parent)
    {
        PetScreenArt.Register(scene.Resources);
        var res = scene.Resources;
        var (root, frame, dim) = EquipLayout.Popup(scene, parent, "TalentPopupPanel", 900, 1000, 40);
        var p = root.gameObject.AddComponent<TalentPopupPanel>();
        var f = frame.transform;
        var header = Ui.CreatePanel(f, "Header", UiLayout.At(0.5f, 1f, 640, 124, 0, 56, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(UiArt.PopupHeader));
        header.raycastTarget = false;
        p.title = EquipLayout.Label(header.transform, "Title", "", UiLayout.Inset(30, 12, 30, 34), 50, Palette.TextLight, outline: 5);
        p.title.bold = true;
        p.title.bestFit = true;
        p.title.bestFitMinSize = 28f;
        p.title.bestFitMaxSize = 50f;
        p.icon = Ui.CreateImage(f, "Icon", UiLayout.At(0.5f, 1f, 260, 260, 0, -110, new Vector2(0.5f, 1f)), null, raycastTarget: false);
        p.pointCount = EquipLayout.Label(f, "Points", "", UiLayout.At(0.5f, 1f, 400, 80, 0, -380, new Vector2(0.5f, 1f)), 60, TalentListItem.OpenColour, outline: 5);
        p.pointCount.bold = true;
        var descBack = Ui.CreatePanel(f, "DescBack", UiLayout.At(0.5f, 1f, 780, 220, 0, -470, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(PetScreenArt.SkillRow));
        descBack.raycastTarget = false;
        p.description = EquipLayout.Label(descBack.transform, "Description", "", UiLayout.Inset(30, 16, 30, 90), 44, Palette.Ink);
        p.description.bestFit = true;
        p.description.bestFitMinSize = 26f;
        p.description.bestFitMaxSize = 44f;
        p.nextDescription = EquipLayout.Label(descBack.transform, "NextDescription", "", UiLayout.Inset(30, 134, 30, 14), 38, Palette.NextValue);
        p.nextDescription.bold = true;
        p.nextDescription.bestFit = true;
        p.nextDescription.bestFitMinSize = 22f;
        p.nextDescription.bestFitMaxSize = 38f;
        p.warning = EquipLayout.Label(f, "Warning", "", UiLayout.At(0.5f, 0f, 780, 120, 0, 190, new Vector2(0.5f, 0f)), 40, TalentPointInfo.Closed, outline: 3);
        p.upgradeButton = EquipLayout.ColourButton(scene, f, "Upgrade", "Green", UiLayout.At(0.5f, 0f, 440, 160, 0, 60, new Vector2(0.5f, 0f)),
            p.OnClickUpgrade, out var label, "UI_TalentUpgrade", 50);
        p.upgradeLabel = label;
        KeyControls.Set(p, EquipLayout.CloseButton(scene, f, p.OnClose), p.upgradeButton);
        EquipLayout.PopupAnimations(p, frame, dim);
        p.Init();
        return p;
    }
}
