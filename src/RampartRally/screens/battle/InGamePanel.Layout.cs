/*
 * Builds the battle HUD and its overlays from code and switches the overlays on and off.
 * GameUIManager calls Create when it first needs the panel; Create lays out the widgets, stores
 * them in the fields the Show methods and AnimateWarning read later, and returns the panel
 * switched off. The boss banner and the revival overlay are built here too, but handed to
 * GameUIManager, which shows and hides them. The revival, pause, result and stage-select overlays
 * hang from the canvas beside the HUD root, not under it, so they can show while the root is
 * inactive. The stage picker keeps its own chapter and stage, which MoveSelection holds within the
 * stages that exist and PlaySelected launches.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The HUD's layout, built in code over the 1080×1920 canvas, and its overlays.</summary>
public sealed partial class InGamePanel
{
    /// <summary>
    /// In canvas units. The bar's lower edge and the monsters' start point are both worked out from
    /// this height, so changing it moves them together.
    /// </summary>
    public const float TOP_BAR_HEIGHT = 172f;
    /// <summary>Monsters walk from half their height under the bar, so they start in full view.</summary>
    public const float WALK_START_BELOW_BAR = 78f;
    public const int CANVAS_ORDER = 10;

    public Text? waveText;
    /// <summary>
    /// Index 0 is the left edge and 1 the right. The slots are null until Create fills them, which
    /// is why AnimateWarning tests each one.
    /// </summary>
    public Image?[] warningEdges = new Image?[2];
    public GameObject? pauseOverlay;
    public GameObject? resultOverlay;
    public Text? resultTitle;
    public Text? resultGold;
    public GameObject? stageSelect;
    public Text? stageSelectTitle;
    public Image? revivalDigit;
    public Button? freeRevivalBtn;
    public Button? adRevivalBtn;
    /// <summary>
    /// Both count from 1. ShowStageSelect loads them from the player record, MoveSelection steps
    /// and limits them, and PlaySelected starts whatever they hold.
    /// </summary>
    private int _selectChapter = 1, _selectStage = 1;

    private static readonly Color Dim = new(0.08f, 0.06f, 0.12f, 0.72f);
    private static readonly Color InkColor = Color.Hex("#3b2a22");

    /// <summary>Builds the HUD on its own canvas, closed, and hands the revival overlay and boss banner to the UI manager.</summary>
    public static InGamePanel Create(Scene scene)
    {
        var res = scene.Resources;
        // One sprite stands for the whole battle art set: if it is there, registration is skipped.
        // This has to come before the lookups below, because the widgets take their sprites while
        // they are being built.
        if (res.GetSprite("UI/Battle/Panel") == null) BattleArt.Register(res);
        var canvas = Ui.CreateCanvas(scene, "InGameCanvas", CANVAS_ORDER);
        var rootRect = Ui.CreateRect(canvas.transform, "InGamePanel", UiLayout.Fill);
        var root = rootRect.transform;
        var p = rootRect.gameObject.AddComponent<InGamePanel>();
        // Set before the combo digits are built, since they take their first sprites from this
        // atlas.
        p.m_Atlas = res.GetAtlas("UI/ComboAtlas");
        var panel = res.GetSprite("UI/Battle/Panel");

        // top bar: chapter strip, title, wave bar, gold, pause
        // the chapter's strip, darkened by its tint so the bar's texts stand out (one layer: the screen is fill-rate bound)
        p.topBackGround = Ui.CreateImage(root, "TopBackGround", UiLayout.Top(TOP_BAR_HEIGHT), null, new Color(0.36f, 0.33f, 0.45f, 1f), raycastTarget: false);
        // Lets the strip stretch to the bar's full width and height whatever the picture's own
        // proportions are.
        p.topBackGround.preserveAspect = false;
        Ui.CreateImage(root, "TopEdge", UiLayout.Top(10, -TOP_BAR_HEIGHT + 5), null, InkColor, raycastTarget: false);
        // An empty marker without a graphic. Its y is -172 - 78 = -250, so it sits 250 units below
        // the canvas top, and the centred pivot makes its position the exact point.
        p.startSpawn = Ui.CreateRect(root, "StartSpawn", UiLayout.At(0.5f, 1f, 10, 10, 0, -TOP_BAR_HEIGHT - WALK_START_BELOW_BAR, new Vector2(0.5f, 0.5f)));
        p.stageName = Ui.CreateText(root, "StageName", "STAGE 1-1", UiLayout.At(0.5f, 1f, 600, 70, 0, -12), 52f, Color.White);
        p.stageName.SetOutline(InkColor, 5f);
        p.stageName.bold = true;

        var barBox = Ui.CreateRect(root, "RunningBarBox", UiLayout.At(0.5f, 1f, 490, 60, 0, -78));
        Ui.CreatePanel(barBox.transform, "Back", UiLayout.At(0f, 0.5f, 356, 40, 67, 0, new Vector2(0f, 0.5f)), new Color(0.16f, 0.12f, 0.2f, 0.9f), panel);
        // Inset in the dark back by 14 units at both ends: the back runs from 67 to 423, the bar
        // from 81 to 409. Changing one width or offset means changing the other.
        p.runningBar = Ui.CreateImage(barBox.transform, "RunningBar", UiLayout.At(0f, 0.5f, 328, 24, 81, 0, new Vector2(0f, 0.5f)), null, Color.Hex("#ffcf4a"), raycastTarget: false);
        // A filled image shows progress through its fill amount, so the rectangle keeps its size
        // and stays aligned with the back.
        p.runningBar.type = ImageType.Filled;
        p.runningBar.fillMethod = FillMethod.Horizontal;
        p.runningBar.fillOrigin = 0;
        var boss = Ui.CreateImage(barBox.transform, "BossIcon", UiLayout.At(0f, 0.5f, 64, 64, BOSS_X_START, 0, new Vector2(0.5f, 0.5f)), res.GetSprite("UI/Battle/BossMarker"), raycastTarget: false);
        p.bossIcon = boss.rectTransform;
        p.waveText = Ui.CreateText(root, "WaveText", "WAVE 1/1", UiLayout.At(0.5f, 1f, 300, 40, 0, -128), 30f, Color.Hex("#fff1a6"));
        p.waveText.SetOutline(InkColor, 3f);

        Ui.CreateImage(root, "GoldIcon", UiLayout.At(0f, 1f, 64, 64, 30, -30), res.GetSprite("Battle/Item/Coin"), raycastTarget: false);
        p.getGold = Ui.CreateText(root, "GetGold", "0", UiLayout.At(0f, 1f, 240, 64, 104, -30), 46f, Color.White, TextAnchor.MiddleLeft);
        p.getGold.SetOutline(InkColor, 4f);

        // The handler looks up GameManager at the click, not while the HUD is being built.
        p.pauseBtn = Ui.CreateButton(root, "PauseBtn", UiLayout.At(1f, 1f, 110, 110, -26, -26), null, () => GameManager.Instance.PauseGame(true),
            sprite: res.GetSprite("UI/Battle/Pause"));

        // combo and miss
        var combo = Ui.CreateRect(root, "HitCount", UiLayout.At(1f, 0.5f, 300, 260, -40, 240, new Vector2(1f, 0.5f)));
        // The group object is kept, so one switch shows or hides the label, both digits and the
        // burst together.
        p.hitCount = combo.gameObject;
        // the burst behind the counter at every tenth hit in a row
        var burst = Ui.CreateImage(combo.transform, "MilestoneBurst", UiLayout.At(0.5f, 0.5f, 360, 360, 0, 20), res.GetSprite("Battle/Fx/Burst"), raycastTarget: false);
        burst.gameObject.AddComponent<MilestonePop>().image = burst;
        p.comboBurst = burst.gameObject;
        p.comboBurst.SetActive(false);
        var comboLabel = Ui.CreateText(combo.transform, "ComboLabel", "COMBO", UiLayout.At(0.5f, 0f, 300, 60, 0, 10), 48f, Color.Hex("#ffe14d"));
        comboLabel.SetOutline(InkColor, 5f);
        comboLabel.bold = true;
        // Index 0 is the tens digit and index 1 the units, and the atlas names its sprites by the
        // digit itself. The pair starts as "10"; the centres lie 100 units apart and each digit is
        // 96 wide, leaving a gap of 4.
        p.comboImg[0] = Ui.CreateImage(combo.transform, "Tens", UiLayout.At(0.5f, 0.5f, 96, 128, -50, 30), p.m_Atlas?.GetSprite("1"), raycastTarget: false);
        p.comboImg[1] = Ui.CreateImage(combo.transform, "Units", UiLayout.At(0.5f, 0.5f, 96, 128, 50, 30), p.m_Atlas?.GetSprite("0"), raycastTarget: false);
        p.hitCount.SetActive(false);
        var miss = Ui.CreateImage(root, "Miss", UiLayout.At(0.5f, 0f, 300, 130, 0, 560), res.GetSprite("UI/Battle/Miss"), raycastTarget: false);
        // Replaces the 300×130 given in the layout with the sprite's own size; the anchor and
        // offset from the layout still place it.
        miss.SetNativeSize();
        p.miss = miss.gameObject;
        p.miss.SetActive(false);

        // the wall's HP at the bottom
        var wallBox = Ui.CreateRect(root, "WallBlockBox", UiLayout.At(0.5f, 0f, 760, 80, 0, 34, new Vector2(0.5f, 0f)));
        Ui.CreatePanel(wallBox.transform, "Back", UiLayout.Fill, new Color(0.16f, 0.12f, 0.2f, 0.92f), panel);
        // The inset of 14 on every side leaves 732×52 of the 760×80 box for the bar. The HP text
        // is created after it so that it lies over the fill.
        p.wallBlockHpBar = Ui.CreateImage(wallBox.transform, "WallBlockHpBar", UiLayout.Inset(14, 14, 14, 14), null, Color.Hex("#ff6b6b"), raycastTarget: false);
        p.wallBlockHpBar.type = ImageType.Filled;
        p.wallBlockHpBar.fillMethod = FillMethod.Horizontal;
        p.wallBlockHp = Ui.CreateText(wallBox.transform, "WallBlockHp", "0/0", UiLayout.Fill, 40f, Color.White);
        p.wallBlockHp.SetOutline(InkColor, 4f);
        Ui.CreateImage(wallBox.transform, "WallIcon", UiLayout.At(0f, 0.5f, 96, 96, -40, 0, new Vector2(0.5f, 0.5f)), res.GetSprite("UI/Battle/WallIcon"), raycastTarget: false);
        // The negative inset makes the glow reach 16 units past the box on every side, 792×112
        // around 760×80, so it shows as a rim around the bar.
        var heal = Ui.CreateImage(wallBox.transform, "WallHealEff", UiLayout.Inset(-16, -16, -16, -16), null, new Color(0.45f, 1f, 0.5f, 0.45f), raycastTarget: false);
        p.wallHealEff = heal.gameObject;
        p.wallHealEff.SetActive(false);

        // pet gauges above the wall bar (the pets themselves stand on top of the wall)
        var gages = Ui.CreateRect(root, "PetSkillGages", UiLayout.At(0.5f, 0f, 960, 110, 0, 130, new Vector2(0.5f, 0f)));
        p.petSkillGages = gages.gameObject;
        // Writes indexes 0 to 7 of four arrays (slot, icon, energy, full effect), so each must
        // have room for eight. A different number of slots also needs a new spacing to fit the
        // 960-wide row.
        for (var i = 0; i < 8; i++)
        {
            // Slot centres run from 60 (i = 0) to 900 (i = 7) in steps of 120. At 104 wide that
            // leaves 16 between neighbours, and the last slot ends at 952, inside the row's 960.
            var slot = Ui.CreatePanel(gages.transform, "Slot" + i, UiLayout.At(0f, 0.5f, 104, 104, 60 + i * 120, 0, new Vector2(0.5f, 0.5f)), new Color(0.16f, 0.12f, 0.2f, 0.85f), panel);
            // The gauges are for display, so they are taken out of hit testing and do not catch
            // touches.
            slot.raycastTarget = false;
            p.petGageObj[i] = slot.gameObject;
            p.petGagaIcon[i] = Ui.CreateImage(slot.transform, "Icon", UiLayout.At(0.5f, 0.5f, 80, 80, 0, 8), null, Color.White, raycastTarget: false);
            var energy = Ui.CreateImage(slot.transform, "Energy", UiLayout.At(0.5f, 0f, 84, 12, 0, 8, new Vector2(0.5f, 0f)), null, Color.Hex("#5ab8ff"), raycastTarget: false);
            energy.type = ImageType.Filled;
            energy.fillMethod = FillMethod.Horizontal;
            energy.fillAmount = 0;
            p.petEnergy[i] = energy;
            var eff = Ui.CreateImage(slot.transform, "Full", UiLayout.Inset(-8, -8, -8, -8), null, new Color(1f, 0.95f, 0.5f, 0.5f), raycastTarget: false);
            p.petGageEff[i] = eff.gameObject;
            eff.gameObject.SetActive(false);
        }
        p.petSkillGages.SetActive(false);

        // pet skill banner
        var banner = Ui.CreatePanel(root, "SkillDesc", UiLayout.At(0.5f, 0.5f, 860, 180, 0, 260), new Color(0.16f, 0.12f, 0.2f, 0.9f), panel);
        banner.raycastTarget = false;
        p.skillDescObj = banner.gameObject;
        p.skillDesc[0] = Ui.CreateText(banner.transform, "Name", "", UiLayout.At(0.5f, 1f, 800, 70, 0, -14), 48f, Color.Hex("#ffe14d"));
        p.skillDesc[1] = Ui.CreateText(banner.transform, "Desc", "", UiLayout.At(0.5f, 0f, 800, 90, 0, 14), 36f, Color.White);
        p.skillDescObj.SetActive(false);

        // wind fairy
        var wind = Ui.CreateImage(root, "WindEff", UiLayout.At(0.5f, 0.5f, 480, 330, 0, 120), res.GetSprite("Battle/Fx/Wind"), raycastTarget: false);
        p.windEff = wind.gameObject;
        p.windEff.SetActive(false);
        var windText = Ui.CreateText(root, "WindHelpTxt", "The wind fairy brings the ball back!", UiLayout.At(0.5f, 0.5f, 900, 70, 0, -80), 42f, Color.White);
        windText.SetOutline(InkColor, 4f);
        // The text is a sibling of the wind picture, not its child, so the two objects have to be
        // switched on and off separately.
        p.windHelpTxt = windText.gameObject;
        p.windHelpTxt.SetActive(false);

        // low-wall warning: red edges
        p.warningEdges[0] = Ui.CreateImage(root, "WarnLeft", UiLayout.Left(36), null, new Color(1f, 0.15f, 0.15f, 0f), raycastTarget: false);
        // Both edges start with alpha 0 and their objects stay active. AnimateWarning changes the
        // alpha and keeps the red chosen here.
        p.warningEdges[1] = Ui.CreateImage(root, "WarnRight", UiLayout.Right(36), null, new Color(1f, 0.15f, 0.15f, 0f), raycastTarget: false);

        // the boss banner and the revival overlay belong to the UI manager
        var ui = GameUIManager.Instance;
        var bossBanner = Ui.CreatePanel(root, "BossWarning", UiLayout.At(0.5f, 0.5f, 1080, 200, 0, 300), new Color(0.75f, 0.1f, 0.15f, 0.88f));
        bossBanner.raycastTarget = false;
        var bossText = Ui.CreateText(bossBanner.transform, "Text", "BOSS IS COMING!", UiLayout.Fill, 80f, Color.White);
        bossText.SetOutline(InkColor, 6f);
        bossText.bold = true;
        bossBanner.gameObject.SetActive(false);
        // GameUIManager's BossWarning switches this on and EndWarning switches it off. The banner
        // sits under the HUD root, so it also needs the root to be active to be seen.
        ui.bossWarning = bossBanner.gameObject;

        var rev = Ui.CreatePanel(canvas.transform, "PlayerRevival", UiLayout.Fill, Dim);
        // the popups' own frame and title ribbon
        ResultArt.EnsureArt(scene);
        // The video icon is tested as the sign that the map art is present; the copy must come
        // before the video mark below asks for that sprite.
        if (res.GetSprite(MapArt.VideoIcon) == null) MapArt.CopyInto(scene);
        var revBox = Ui.CreatePanel(rev.transform, "Box", UiLayout.Center(820, 1000, 0, 40), Color.White, res.GetSprite(UiArt.PopupFrame));
        var revHeader = Ui.CreatePanel(revBox.transform, "Header", UiLayout.At(0.5f, 1f, 640, 130, 0, 60, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(UiArt.PopupHeader));
        revHeader.raycastTarget = false;
        var revTitle = Ui.CreateText(revHeader.transform, "Title", "Continue?", UiLayout.Inset(40, 12, 40, 34), 60f, Palette.TextLight);
        revTitle.SetOutline(Palette.Outline, 6f);
        revTitle.bold = true;
        p.revivalDigit = Ui.CreateImage(revBox.transform, "Count", UiLayout.At(0.5f, 1f, 136, 180, 0, -170), res.GetAtlas("UI/UIAtlas")?.GetSprite("d_5"), raycastTarget: false);
        p.adRevivalBtn = Ui.CreateButton(revBox.transform, "ADRevival", UiLayout.At(0.5f, 0f, 560, 130, 0, 370), "Super Power", () => GameUIManager.Instance.OnClickADRevival(),
            sprite: res.GetSprite("UI/Battle/Button/Yellow"), fontSize: 52f);
        // it plays a video: the video mark and the "AD" badge of every video button
        var videoMark = Ui.CreateImage(p.adRevivalBtn.transform, "Video", UiLayout.At(0f, 0.5f, 84, 84, 30, 4, new Vector2(0f, 0.5f)),
            res.GetSprite(MapArt.VideoIcon), raycastTarget: false);
        videoMark.preserveAspect = true;
        // Anchored to the button's top right corner and pushed 14 right and 20 up, so the badge
        // sticks out over the corner.
        var adBadge = Ui.CreatePanel(p.adRevivalBtn.transform, "AdBadge", UiLayout.At(1f, 1f, 92, 52, 14, 20), Palette.ButtonRed, res.GetSprite(ArtKitLibrary.White));
        adBadge.raycastTarget = false;
        var badgeText = Ui.CreateText(adBadge.transform, "Text", "", UiLayout.Fill, 32f, Palette.TextLight);
        badgeText.bold = true;
        // The label is created empty because its wording comes from the language key attached
        // here.
        UILanguage.Attach(badgeText.gameObject, "UI_AdBadge");
        // Asked once, while the HUD is being built; a video service that becomes available later
        // does not bring the button up through this line.
        p.adRevivalBtn.gameObject.SetActive(AdRevivalAvailable());
        p.freeRevivalBtn = Ui.CreateButton(revBox.transform, "FreeRevival", UiLayout.At(0.5f, 0f, 560, 130, 0, 215), "Revive", () => GameUIManager.Instance.OnClickFreeRevival(),
            sprite: res.GetSprite("UI/Battle/Button/Green"), fontSize: 56f);
        // Giving up goes through CloseRevival, which stops the countdown and hides the overlay
        // before it ends the game, so the countdown cannot end it a second time.
        Ui.CreateButton(revBox.transform, "Close", UiLayout.At(0.5f, 0f, 360, 100, 0, 70), "Give up", () => GameUIManager.Instance.CloseRevival(),
            sprite: res.GetSprite("UI/Battle/Button/Red"), fontSize: 44f);
        rev.gameObject.SetActive(false);
        ui.playerRevival = rev.gameObject;

        p.pauseOverlay = BuildPauseOverlay(canvas.transform, res, panel);
        (p.resultOverlay, p.resultTitle, p.resultGold) = BuildResultOverlay(canvas.transform, res, panel);
        (p.stageSelect, p.stageSelectTitle) = BuildStageSelect(p, canvas.transform, res, panel);

        // Switches off the HUD root alone. The overlays on the canvas were each switched off when
        // they were built.
        rootRect.gameObject.SetActive(false);
        return p;
    }

    /// <summary>Whether rewarded videos can pay for a revival (no video service yet: only the free revival).</summary>
    private static bool AdRevivalAvailable()
    {
        var available = false;
        CheckAdRevival(ref available);
        return available;
    }

    /// <summary>
    /// An optional hook. Where no body is supplied, C# drops the call and the caller's false
    /// stands, so the video button stays hidden.
    /// </summary>
    static partial void CheckAdRevival(ref bool available);

    /// <summary>
    /// Static, so the Continue handler finds the panel through GameUIManager. It hides the overlay
    /// first and then resumes the game; Quit leaves the hiding to what follows, such as
    /// GameUIManager.LeaveStage.
    /// </summary>
    private static GameObject BuildPauseOverlay(Transform parent, ResourceRegistry res, Sprite? panel)
    {
        var o = Ui.CreatePanel(parent, "PauseOverlay", UiLayout.Fill, Dim);
        var box = Ui.CreatePanel(o.transform, "Box", UiLayout.Center(760, 640), Color.Hex("#fff7e6"), panel);
        var t = Ui.CreateText(box.transform, "Title", "PAUSED", UiLayout.At(0.5f, 1f, 700, 120, 0, -50), 80f, InkColor);
        t.bold = true;
        Ui.CreateButton(box.transform, "Continue", UiLayout.At(0.5f, 0f, 520, 130, 0, 240), "Continue", () =>
        {
            GameUIManager.Instance.m_InGame?.ShowPauseOverlay(false);
            GameManager.Instance.ResumeGame();
        }, sprite: res.GetSprite("UI/Battle/Button/Green"), fontSize: 56f);
        Ui.CreateButton(box.transform, "Quit", UiLayout.At(0.5f, 0f, 520, 130, 0, 70), "Quit", () => GameManager.Instance.QuitGame(),
            sprite: res.GetSprite("UI/Battle/Button/Red"), fontSize: 56f);
        o.gameObject.SetActive(false);
        return o.gameObject;
    }

    /// <summary>
    /// The title and gold texts are returned with the overlay because ShowResult rewrites them;
    /// "VICTORY" and "0" are just starting values.
    /// </summary>
    private static (GameObject, Text, Text) BuildResultOverlay(Transform parent, ResourceRegistry res, Sprite? panel)
    {
        var o = Ui.CreatePanel(parent, "ResultOverlay", UiLayout.Fill, new Color(0.08f, 0.06f, 0.12f, 0.55f));
        var box = Ui.CreatePanel(o.transform, "Box", UiLayout.Center(800, 720, 0, -80), Color.Hex("#fff7e6"), panel);
        var title = Ui.CreateText(box.transform, "Title", "VICTORY", UiLayout.At(0.5f, 1f, 740, 130, 0, -50), 96f, Color.Hex("#f2a72e"));
        title.SetOutline(InkColor, 6f);
        title.bold = true;
        Ui.CreateImage(box.transform, "Coin", UiLayout.At(0.5f, 1f, 80, 80, -120, -240), res.GetSprite("Battle/Item/Coin"), raycastTarget: false);
        var gold = Ui.CreateText(box.transform, "Gold", "0", UiLayout.At(0.5f, 1f, 300, 80, 60, -240), 60f, InkColor, TextAnchor.MiddleLeft);
        Ui.CreateButton(box.transform, "Retry", UiLayout.At(0.5f, 0f, 540, 130, 0, 220), "Play again", () => GameManager.Instance.RestartGame(),
            sprite: res.GetSprite("UI/Battle/Button/Green"), fontSize: 56f);
        Ui.CreateButton(box.transform, "Home", UiLayout.At(0.5f, 0f, 540, 130, 0, 60), "Leave", () => GameManager.Instance.QuitGame(),
            sprite: res.GetSprite("UI/Battle/Button/Blue"), fontSize: 56f);
        o.gameObject.SetActive(false);
        return (o.gameObject, title, gold);
    }

    /// <summary>
    /// Takes the panel itself, unlike the other two builders, because the arrows and Play call its
    /// private instance methods. The title is returned so that MoveSelection can rewrite it.
    /// </summary>
    private static (GameObject, Text) BuildStageSelect(InGamePanel p, Transform parent, ResourceRegistry res, Sprite? panel)
    {
        var o = Ui.CreatePanel(parent, "StageSelect", UiLayout.Fill, new Color(0.12f, 0.1f, 0.2f, 0.96f));
        var title = Ui.CreateText(o.transform, "Stage", "STAGE 1-1", UiLayout.Center(800, 160, 0, 200), 96f, Color.White);
        title.SetOutline(InkColor, 6f);
        Ui.CreateButton(o.transform, "Prev", UiLayout.Center(160, 160, -380, 200), "<", () => p.MoveSelection(-1), sprite: res.GetSprite("UI/Battle/Button/Blue"), fontSize: 80f);
        Ui.CreateButton(o.transform, "Next", UiLayout.Center(160, 160, 380, 200), ">", () => p.MoveSelection(1), sprite: res.GetSprite("UI/Battle/Button/Blue"), fontSize: 80f);
        Ui.CreateButton(o.transform, "Play", UiLayout.Center(560, 150, 0, -60), "Play", () => p.PlaySelected(), sprite: res.GetSprite("UI/Battle/Button/Green"), fontSize: 64f);
        o.gameObject.SetActive(false);
        return (o.gameObject, title);
    }

    // ---------------- overlays ----------------

    public void ShowPauseOverlay(bool on) => pauseOverlay?.SetActive(on);

    /// <summary>
    /// Text, colour and gold are set anew on each call, so one overlay serves victory and defeat.
    /// The gold is the stage's count at this moment; it does not follow later changes.
    /// </summary>
    public void ShowResult(bool victory)
    {
        if (resultOverlay == null) return;
        resultOverlay.SetActive(true);
        if (resultTitle != null)
        {
            resultTitle.text = victory ? "VICTORY" : "DEFEAT";
            resultTitle.color = victory ? Color.Hex("#f2a72e") : Color.Hex("#8a7fa0");
        }
        if (resultGold != null) resultGold.text = GameUIManager.Instance.GetSuffix(GameManager.Instance.stageGetGold);
    }

    private void HideResult() => resultOverlay?.SetActive(false);

    /// <summary>A small stage picker for when there is no world map to go back to.</summary>
    public void ShowStageSelect()
    {
        if (stageSelect == null) return;
        var pdm = PlayerDataManager.Instance;
        // A record holding 0 or less for the chapter or stage is raised to 1, the lowest value the
        // picker works with.
        _selectChapter = Math.Max(1, pdm.currChapter);
        _selectStage = Math.Max(1, pdm.currStage);
        stageSelect.SetActive(true);
        // A step of 0 writes the title and checks the loaded stage. A stage past the end of its
        // chapter moves on to the next chapter's first stage, or back to the last existing one if
        // no chapter follows.
        MoveSelection(0);
    }

    /// <summary>
    /// Steps the selection and carries it across chapters. With ten stages in chapters 1 and 2,
    /// 2-10 plus 1 gives 11, which is over 10, so it becomes 3-1 if chapter 3 has stages and stays
    /// 2-10 if not; 2-1 minus 1 gives 0 and becomes 1-10. At 1-1 a step back stays put.
    /// </summary>
    private void MoveSelection(int delta)
    {
        var gm = GameManager.Instance;
        var count = gm.GetStageDatasFromChapter(_selectChapter).Count;
        _selectStage += delta;
        if (_selectStage < 1)
        {
            // The chapter is lowered before its stages are counted, so the count is the earlier
            // chapter's and the selection lands on its last stage.
            if (_selectChapter > 1 && gm.GetStageDatasFromChapter(_selectChapter - 1).Count > 0) { _selectChapter--; _selectStage = gm.GetStageDatasFromChapter(_selectChapter).Count; }
            else _selectStage = 1;
        }
        else if (_selectStage > count)
        {
            // A chapter exists if it has stages; there is no separate chapter limit. In a chapter
            // without stages the count is 0, and Max keeps the stage at 1.
            if (gm.GetStageDatasFromChapter(_selectChapter + 1).Count > 0) { _selectChapter++; _selectStage = 1; }
            else _selectStage = Math.Max(1, count);
        }
        if (stageSelectTitle != null) stageSelectTitle.text = GameUIManager.StageTitle(_selectChapter, _selectStage);
    }

    /// <summary>
    /// Hides the picker before the launch, since it lies on the canvas and would otherwise stay
    /// over the stage.
    /// </summary>
    private void PlaySelected()
    {
        stageSelect?.SetActive(false);
        BattleLauncher.StartStage(_selectChapter, _selectStage, GameManager.Instance.adRewardNum);
    }

    /// <summary>
    /// GameUIManager calls this with the full revival time and then once a second with one less:
    /// for a time of 5 the digits are 5, 4, 3, 2, 1, and the next second ends the game.
    /// </summary>
    public void ShowRevivalDigit(int n)
    {
        if (revivalDigit == null) return;
        // The sprite name is "d_" plus the number, such as "d_3". If the atlas or that sprite is
        // not found, the digit already shown stays instead of going blank.
        revivalDigit.sprite = scene.Resources.GetAtlas("UI/UIAtlas")?.GetSprite("d_" + n.ToString(CultureInfo.InvariantCulture)) ?? revivalDigit.sprite;
    }

    /// <summary>
    /// Uses unscaled time, so the pulse keeps moving when the time scale is 0. Alpha swings between
    /// 0 and 0.5 around 0.25, one full pulse taking 2π / 8, about 0.79 s; with no warning playing
    /// it is 0.
    /// </summary>
    private void AnimateWarning()
    {
        _warningT += Time.unscaledDeltaTime;
        var a = warningTweenPlaying ? 0.25f + 0.25f * MathF.Sin(_warningT * 8f) : 0f;
        // The colour is written only when the alpha differs, so while no warning plays the edges
        // stay at 0 and are not touched every frame.
        foreach (var e in warningEdges)
            if (e != null && e.color.a != a) e.color = new Color(e.color.r, e.color.g, e.color.b, a);
    }
}
