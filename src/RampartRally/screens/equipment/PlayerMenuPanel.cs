/*
 * Builds and repaints the player's page, on which progress, status, equipment and the castle are
 * shown. Build creates the widgets, wires the buttons and registers the page with the interface
 * manager. Refresh then copies the state of the player, game and item managers into the widgets,
 * first the info and then the slots. The castle card is separate: Update polls for its grade and
 * redraws it on a change. The page holds little state of its own, but a refresh also writes to
 * shared managers: the next experience goal, the equip values, the inventory notice and the ready
 * flag.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Page 0 of the home pager: the princess with her nickname, level and experience, her status values (attack,
/// defence, HP) and the equipment slots (weapon, ball, dress) that open the inventories.
/// </summary>
public class PlayerMenuPanel : GameShow
{
    public Text? nickName;
    /// <summary>The invitation to choose a name, shown while the name is still the player id.</summary>
    public TextTweener? nameInvite;
    /// <summary>The castle card under the status: the wall's picture, grade, HP and defence, and the way to upgrade it.</summary>
    public Image? castlePicture;
    public Text? castleTitle, castleHp, castleDef;
    /// <summary>
    /// The castle grade last drawn. It starts at -1, so the first valid grade, for example 1,
    /// differs and fills the card.
    /// </summary>
    private int _castleShown = -1;
    public Text? level;
    public Text? exp;
    public Image? expGauge;
    /// <summary>Attack, defence, HP.</summary>
    public Text?[] statusValue = new Text?[3];
    /// <summary>Weapon slot, ball slot.</summary>
    public Image?[] equipTier = new Image?[2];
    public Image?[] equipIcon = new Image?[2];
    public Text?[] equipEnhanceLv = new Text?[2];
    /// <summary>Weapon, ball, dress.</summary>
    public GameObject?[] alert = new GameObject?[3];
    /// <summary>
    /// Must be set before Slot runs, because Slot reads it without a null check. UpdateEquipments
    /// fetches it again before it draws the icons.
    /// </summary>
    public SpriteAtlas? m_Atlas;

    public const string COMING_SOON = "Coming Soon.....";

    /// <summary>
    /// Centre pivot, for widgets whose offset gives the position of their middle.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    public override void Refresh()
    {
        UpdateInfo();
        UpdateEquipments();
    }

    /// <summary>Name, level, experience, status values and the alert dots.</summary>
    public void UpdateInfo()
    {
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        // The goal comes from the row of the next level: at level 4 it is the Exp of row 5. It is
        // stored in the player data, and the text and the bar below both read it from there.
        pdm.nextExp = gm.GetPrincessInfo(pdm.Level + 1).Exp;
        if (nickName != null) nickName.text = pdm.nickName;
        // An empty name does not count as unnamed. Without a backend controller the comparison is
        // with null, so the invitation stays off.
        var unnamed = pdm.nickName.Length > 0 && pdm.nickName == BackendController.InstanceOrNull?.playerId;
        // Acts only when the wanted state differs from the object's active state, so repeated
        // refreshes with the same name leave the running tween alone.
        if (nameInvite != null && unnamed != nameInvite.gameObject.activeSelf)
        {
            if (unnamed) nameInvite.Show();
            else nameInvite.Init();
        }
        if (level != null) level.text = "Lv." + pdm.Level.ToString(CultureInfo.InvariantCulture);
        if (exp != null) exp.text = EquipLayout.Num(pdm.currExp) + " / " + EquipLayout.Num(pdm.nextExp);
        // at the last level there is nothing more to earn: the bar shows full
        var fill = pdm.nextExp > 0 ? Math.Clamp((float)pdm.currExp / pdm.nextExp, 0f, 1f) : 1f;
        // With 30 of 120 earned the bar is filled to 0.25; 150 of 120 is clamped to 1. The cast to
        // float comes before the division so that the fraction is kept.
        if (expGauge != null) expGauge.fillAmount = fill;

        // Runs before playerAttackPower is read below, so the attack shown follows the equipment
        // set at this moment.
        gm.SettingEquipValues();
        // This is the row of the current level, unlike the row above it that supplied the
        // experience goal.
        var info = gm.GetPrincessInfo(pdm.Level);
        SetStatus(0, gm.playerAttackPower.ToString(CultureInfo.InvariantCulture));
        // The cast drops the fraction, so 17.9 is shown as 17. HP below goes through Num instead
        // and is not cast.
        SetStatus(1, ((int)info.Defense).ToString(CultureInfo.InvariantCulture));
        SetStatus(2, EquipLayout.Num(info.HP));

        // The top menu gets the same fill as this page, so the two bars cannot be computed
        // differently.
        GameUIManager.InstanceOrNull?.ShowPlayerExp(fill);

        var im = ItemManager.Instance;
        // Kept in locals because each result is used twice: for the slot's own dot and for the
        // page's notice below.
        var weapon = im.CheckAlertWeapon();
        var ball = im.CheckAlertBall();
        SetAlert(0, weapon);
        SetAlert(1, ball);
        SetAlert(2, im.CheckAlertDress());
        // the page's dot in the bottom menu follows whether anything can be enhanced now
        var gnm = GameNoticeManager.InstanceOrNull;
        // The dress alert lights its own dot only and does not count here. The flag is assigned on
        // each refresh, so it also goes back to false.
        if (gnm != null) gnm.playerInvenAlert = weapon || ball;
    }

    /// <summary>
    /// The index follows statusValue: 0 attack, 1 defence, 2 HP. A missing label is skipped.
    /// </summary>
    private void SetStatus(int i, string text)
    {
        if (statusValue[i] is { } t) t.text = text;
    }

    private void SetAlert(int i, bool on)
    {
        if (alert[i] is { } dot) dot.SetActive(on);
    }

    /// <summary>The weapon and ball slots; the first call reports the player menu ready.</summary>
    public void UpdateEquipments()
    {
        m_Atlas = EquipArt.Atlas(scene);
        var pdm = PlayerDataManager.Instance;
        // ShowSlot writes a level only when it is above 0, so the labels are cleared first.
        // Without this, swapping a +3 weapon for one at level 0 would leave "+3" on the slot.
        for (var i = 0; i < 2; i++)
            if (equipEnhanceLv[i] is { } t) t.text = "";
        ShowSlot(0, pdm.equipWeapon, EquipArt.SwordIcon);
        ShowSlot(1, pdm.equipBall, EquipArt.BallIcon);
        // Set only after both slots are drawn, and set again on each later call without further
        // effect here.
        GameManager.Instance.initPlayerMenu = true;
    }

    /// <summary>
    /// Draws slot 0 or 1 from the equipped item, or the plain icon when nothing is equipped. It
    /// relies on UpdateEquipments having fetched the atlas and cleared the level label.
    /// </summary>
    private void ShowSlot(int i, EquipData? item, string emptySprite)
    {
        var tier = equipTier[i];
        var icon = equipIcon[i];
        if (item != null)
        {
            if (tier != null)
            {
                // The empty case below hides the frame, so it has to be switched on again when an
                // item returns.
                tier.gameObject.SetActive(true);
                DisplayFormat.TierLook(tier, item.Tier, tile: false);
            }
            if (icon != null)
            {
                icon.sprite = m_Atlas?.GetSprite(item.IconResource);
                // Called after the sprite is assigned, since the size is taken from the sprite now
                // set.
                icon.SetNativeSize();
            }
            if (item.EnhanceLv > 0 && equipEnhanceLv[i] is { } t) t.text = "+" + item.EnhanceLv.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            // An empty slot has no tier to show, so the frame is hidden rather than left in the
            // colour of the last item.
            tier?.gameObject.SetActive(false);
            if (icon != null)
            {
                icon.sprite = m_Atlas?.GetSprite(emptySprite);
                icon.SetNativeSize();
            }
        }
    }

    // ---------------- controls ----------------

    /// <summary>Redraws the castle card when the wall's grade has changed.</summary>
    public override void Update()
    {
        // Waits until both managers exist and the castle table has rows. _castleShown is untouched
        // until then, so the card is drawn on the first update after the data arrives.
        if (PlayerDataManager.InstanceOrNull is not { } pdm || GameManager.InstanceOrNull is not { } gm || gm.castleDatas.Length == 0) return;
        // The grade as the table resolves it is used for the comparison, the row, the picture and
        // the title alike, so these four agree with each other.
        var g = gm.CastleGradeInTable(pdm.castleGrade);
        if (g == _castleShown) return;
        // Remembered before drawing, so later updates return early until the grade changes. A
        // widget assigned afterwards would stay undrawn until then.
        _castleShown = g;
        var row = gm.GetCastleInfo(g);
        if (castlePicture != null) castlePicture.sprite = EquipArt.Atlas(scene).GetSprite(EquipArt.Castle(g));
        if (castleTitle != null) castleTitle.text = "+" + g.ToString(CultureInfo.InvariantCulture) + " " + EquipLayout.Text("UI_Name20");
        // HP and defence both lose their fraction here: 250.7 is shown as 250.
        if (castleHp != null) castleHp.text = ((int)row.HP).ToString(CultureInfo.InvariantCulture);
        if (castleDef != null) castleDef.text = ((int)row.Defense).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Passes no callback: the card needs none, because Update notices a new grade by itself.
    /// </summary>
    public void OnClickCastle() => GameUIManager.InstanceOrNull?.OpenCastleInfoPanel(null);

    public void OnClickChangeNickName() => GameUIManager.InstanceOrNull?.OpenNickNameFromPlayerMenu();

    /// <summary>
    /// While the inventory is already open the call returns before it sets the list, so a tap here
    /// does not switch an open ball list to weapons.
    /// </summary>
    public void OnClickWeaponPopup() => GameUIManager.Instance.OpenPrincessInevenPanel(ItemManager.WEAPON);

    public void OnClickBallPopup() => GameUIManager.Instance.OpenPrincessInevenPanel(ItemManager.BALL);

    /// <summary>
    /// The dress slot opens no inventory; it shows the notice text instead.
    /// </summary>
    public void OnClickDressPopup() => GameUIManager.Instance.OpenNoticeAlarm(COMING_SOON);

    public void OnClickSpecialPointPopup() { }

    // ---------------- layout ----------------

    /// <summary>
    /// Builds the page under <paramref name="parent"/> (stretched over it; the home pager's page 0), registers
    /// it with the interface manager and returns it. Its contents are drawn by the first refresh.
    /// </summary>
    public static PlayerMenuPanel Build(Transform parent)
    {
        var scene = parent.gameObject.scene;
        var atlas = EquipArt.Atlas(scene);
        var rootRect = Ui.CreateRect(parent, "PlayerMenuPanel", UiLayout.Fill);
        var root = rootRect.transform;
        var p = rootRect.gameObject.AddComponent<PlayerMenuPanel>();
        // Assigned before the Slot calls further down, which take their sprites from it.
        p.m_Atlas = atlas;

        // the backdrop: a soft royal room
        var back = Ui.CreateImage(root, "Back", UiLayout.Fill, null, Color.Hex("#f7e7d2"), raycastTarget: false);
        back.color = Color.Hex("#f3dfc6");
        Ui.CreateImage(root, "Glow", UiLayout.At(0.5f, 1f, 900, 900, 0, -580, Mid), EquipLayout.Sprite(scene, ArtKitLibrary.Glow),
            Color.White.WithAlpha(0.8f), raycastTarget: false);

        // name, level and experience
        var card = Ui.CreatePanel(root, "InfoCard", UiLayout.At(0.5f, 1f, 960, 200, 0, -40, new Vector2(0.5f, 1f)), Color.White,
            EquipLayout.Sprite(scene, ArtKitLibrary.PanelParchment));
        card.raycastTarget = false;
        var levelBadge = Ui.CreatePanel(card.transform, "LevelBadge", UiLayout.At(0f, 0.5f, 200, 120, 30, 0, new Vector2(0f, 0.5f)), Color.White,
            EquipLayout.Sprite(scene, ArtKitLibrary.Button("Blue")));
        levelBadge.raycastTarget = false;
        // "Lv.1", like the "0 / 0" and "0" texts below, stands only until the first refresh
        // overwrites it.
        p.level = EquipLayout.Label(levelBadge.transform, "Level", "Lv.1", UiLayout.Inset(8, 6, 8, 14), 52, Palette.TextLight, outline: 5);
        p.level.bold = true;
        // The transparent button spans the name's whole area, so a tap beside a short name still
        // counts.
        var nameBtn = Ui.CreateButton(card.transform, "NickName", UiLayout.At(0f, 1f, 560, 80, 250, -24, new Vector2(0f, 1f)), null,
            p.OnClickChangeNickName, Color.Clear);
        p.nickName = EquipLayout.Label(nameBtn.transform, "Text", "", UiLayout.Fill, 50, Palette.Ink, TextAnchor.MiddleLeft);
        // Lets a long name shrink from 50 down to 28 so that it fits the 560 wide field.
        p.nickName.bestFit = true;
        p.nickName.bestFitMinSize = 28f;
        p.nickName.bestFitMaxSize = 50f;
        // the gear beside the name changes it too
        Ui.CreateButton(card.transform, "Pen", UiLayout.At(1f, 1f, 70, 70, -40, -30, new Vector2(1f, 1f)), null, p.OnClickChangeNickName,
            Color.White, EquipLayout.Sprite(scene, ArtKitLibrary.Icon("Gear")));
        // a new player's name is the raw player id: a gently pulsing pill invites them to choose one
        var invite = Ui.CreateButton(root, "NameInvite", UiLayout.At(0.5f, 1f, 760, 80, 0, -252, new Vector2(0.5f, 1f)), null, p.OnClickChangeNickName,
            Color.White, EquipLayout.Sprite(scene, ArtKitLibrary.PanelDark));
        ((Image)invite.targetGraphic!).type = ImageType.Sliced;
        var inviteText = EquipLayout.Label(invite.transform, "Text", EquipLayout.Text("UI_NameInvite"), UiLayout.Inset(20, 6, 20, 10), 38, Palette.GoldLight, outline: 3);
        inviteText.bold = true;
        inviteText.bestFit = true;
        inviteText.bestFitMinSize = 22f;
        inviteText.bestFitMaxSize = 38f;
        // Ties the label to its text code, as Coded does, in addition to the text given at
        // creation.
        UILanguage.Attach(inviteText.gameObject, "UI_NameInvite");
        p.nameInvite = invite.gameObject.AddComponent<TextTweener>();
        p.nameInvite.m_MinValue = 0.97f;
        p.nameInvite.m_MaxValue = 1.03f;
        p.nameInvite.m_ChangeValue = 0.003f;
        // Called once the range and step are set. UpdateInfo later chooses between Show and Init,
        // when the player's name can be compared with the id.
        p.nameInvite.Init();
        var gaugeBack = Ui.CreatePanel(card.transform, "ExpBack", UiLayout.At(0f, 0f, 660, 56, 250, 30, new Vector2(0f, 0f)), Color.White,
            EquipLayout.Sprite(scene, UiArt.GaugeBack));
        gaugeBack.raycastTarget = false;
        p.expGauge = Ui.CreateImage(gaugeBack.transform, "ExpGauge", UiLayout.Inset(7, 7, 7, 9), EquipLayout.Sprite(scene, UiArt.GaugeFill), raycastTarget: false);
        // The fill type is what makes fillAmount visible: UpdateInfo sets 0 to 1 and the bar is
        // cut horizontally from origin 0.
        p.expGauge.type = ImageType.Filled;
        p.expGauge.fillMethod = FillMethod.Horizontal;
        p.expGauge.fillOrigin = 0;
        p.exp = EquipLayout.Label(gaugeBack.transform, "Exp", "0 / 0", UiLayout.Inset(10, 4, 10, 6), 34, Palette.TextLight, outline: 4);

        // the princess
        var portrait = Ui.CreateImage(root, "Princess", UiLayout.At(0.5f, 1f, 420, 460, 0, -580, Mid), atlas.GetSprite(EquipArt.Portrait), raycastTarget: false);
        portrait.preserveAspect = true;

        // equipment slots: weapon and ball beside her, the dress below
        Slot(scene, p, root, 0, new Vector2(-360, -460), p.OnClickWeaponPopup, EquipArt.SwordIcon);
        // The index must match the arrays: 0 weapon, 1 ball, 2 dress. UpdateInfo and
        // UpdateEquipments address the slots by these numbers.
        Slot(scene, p, root, 1, new Vector2(360, -460), p.OnClickBallPopup, EquipArt.BallIcon);
        Slot(scene, p, root, 2, new Vector2(-360, -720), p.OnClickDressPopup, EquipArt.DressIcon);
        var special = Ui.CreateButton(root, "SpecialPoint", UiLayout.At(0.5f, 1f, 200, 200, 360, -720, Mid), null, p.OnClickSpecialPointPopup,
            Color.White.WithAlpha(0.55f), atlas.GetSprite(EquipArt.SlotBack));
        Ui.CreateImage(special.transform, "Star", UiLayout.Inset(50, 50, 50, 50), EquipLayout.Sprite(scene, ArtKitLibrary.Icon("Star")), Color.White.WithAlpha(0.5f), raycastTarget: false);

        // status values
        var status = Ui.CreatePanel(root, "Status", UiLayout.At(0.5f, 1f, 960, 170, 0, -960, Mid), Color.White,
            EquipLayout.Sprite(scene, ArtKitLibrary.PanelParchment));
        status.raycastTarget = false;
        // The order must match the SetStatus calls in UpdateInfo, or an icon would stand beside
        // the wrong value.
        string[] icons = ["Sword", "Shield", "Heart"];
        for (var i = 0; i < 3; i++)
        {
            // Column centres are -320, 0 and 320. Each icon sits 80 left of its centre and each
            // value 55 right, so the middle pair is at -80 and 55.
            var x = -320 + i * 320;
            Ui.CreateImage(status.transform, "Icon" + i, UiLayout.At(0.5f, 0.5f, 90, 90, x - 80, 0), EquipLayout.Sprite(scene, ArtKitLibrary.Icon(icons[i])), raycastTarget: false);
            p.statusValue[i] = EquipLayout.Label(status.transform, "Value" + i, "0", UiLayout.At(0.5f, 0.5f, 200, 80, x + 55, 0), 52, Palette.Ink, TextAnchor.MiddleLeft);
            p.statusValue[i]!.bold = true;
        }
        // the castle wall, so the space under the status shows what the wall is and leads to its upgrade
        var castle = Ui.CreatePanel(root, "Castle", UiLayout.At(0.5f, 1f, 960, 300, 0, -1085, new Vector2(0.5f, 1f)), Color.White,
            EquipLayout.Sprite(scene, ArtKitLibrary.PanelParchment));
        castle.raycastTarget = false;
        // Grade 1 is only the starting picture; Update replaces it with the one for the player's
        // grade.
        p.castlePicture = Ui.CreateImage(castle.transform, "Picture", UiLayout.At(0f, 0.5f, 300, 260, 30, 0, new Vector2(0f, 0.5f)), atlas.GetSprite(EquipArt.Castle(1)), raycastTarget: false);
        p.castlePicture.preserveAspect = true;
        p.castleTitle = EquipLayout.Label(castle.transform, "Title", "", UiLayout.At(0f, 1f, 560, 70, 360, -24, new Vector2(0f, 1f)), 46, Palette.Ink, TextAnchor.MiddleLeft);
        p.castleTitle.bold = true;
        string[] castleIcons = ["Heart", "Shield"];
        for (var i = 0; i < 2; i++)
        {
            // Measured from the card's left edge: the icons start at 360 and 570, and their values
            // 74 further on, at 434 and 644.
            var x = 360 + i * 210;
            Ui.CreateImage(castle.transform, "Icon" + i, UiLayout.At(0f, 0.5f, 64, 64, x, 0, new Vector2(0f, 0.5f)), EquipLayout.Sprite(scene, ArtKitLibrary.Icon(castleIcons[i])), raycastTarget: false);
            var v = EquipLayout.Label(castle.transform, "Value" + i, "0", UiLayout.At(0f, 0.5f, 140, 64, x + 74, 0, new Vector2(0f, 0.5f)), 44, Palette.Ink, TextAnchor.MiddleLeft);
            v.bold = true;
            // Follows castleIcons: the heart's label becomes castleHp and the shield's castleDef,
            // the fields Update writes to.
            if (i == 0) p.castleHp = v; else p.castleDef = v;
        }
        EquipLayout.ColourButton(scene, castle.transform, "Upgrade", "Green", UiLayout.At(1f, 0f, 300, 100, -30, 24, new Vector2(1f, 0f)), p.OnClickCastle, out _, "UI_Name21", 40);
        p.Show();
        // Without an interface manager the page is still returned, but UpdatePlayerMenuPanel will
        // not reach it until someone sets m_PlayerMenu.
        if (GameUIManager.InstanceOrNull is { } ui) ui.m_PlayerMenu = p;
        return p;
    }

    /// <summary>
    /// Makes one slot button at an offset from the top centre and stores its widgets in the panel's
    /// arrays under index i. Requires m_Atlas to be set.
    /// </summary>
    private static void Slot(Scene scene, PlayerMenuPanel p, Transform root, int i, Vector2 at, Action onClick, string emptySprite)
    {
        var atlas = p.m_Atlas!;
        var slot = Ui.CreateButton(root, "Slot" + i, UiLayout.At(0.5f, 1f, 220, 220, at.X, at.Y, Mid), null, onClick, Color.White, atlas.GetSprite(EquipArt.SlotBack));
        slot.targetGraphic!.color = Color.White;
        ((Image)slot.targetGraphic).type = ImageType.Sliced;
        // Only weapon and ball have a tier frame, a changing icon and a level. Those arrays have
        // two places, so index 2 must not reach them.
        if (i < 2)
        {
            var tier = Ui.CreateImage(slot.transform, "Tier", UiLayout.Inset(4, 4, 4, 4), atlas.GetSprite(EquipArt.TierFrame), raycastTarget: false);
            tier.type = ImageType.Sliced;
            p.equipTier[i] = tier;
            p.equipIcon[i] = Ui.CreateNativeImage(slot.transform, "Icon", atlas.GetSprite(emptySprite)!);
            p.equipIcon[i]!.raycastTarget = false;
            p.equipEnhanceLv[i] = EquipLayout.Label(slot.transform, "EnhanceLv", "", UiLayout.At(1f, 0f, 120, 60, -14, 10, new Vector2(1f, 0f)), 44,
                Palette.TextLight, TextAnchor.LowerRight, outline: 5);
        }
        else
        {
            // The dress icon is kept in no field, because no refresh changes it.
            var icon = Ui.CreateNativeImage(slot.transform, "Icon", atlas.GetSprite(emptySprite)!);
            icon.raycastTarget = false;
        }
        var dot = Ui.CreateImage(slot.transform, "Alert", UiLayout.At(1f, 1f, 56, 56, 8, 8), atlas.GetSprite(EquipArt.AlertDot), raycastTarget: false);
        // Starts hidden; SetAlert switches it from the first UpdateInfo on.
        dot.gameObject.SetActive(false);
        p.alert[i] = dot.gameObject;
    }
}
