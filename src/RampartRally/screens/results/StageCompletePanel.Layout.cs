/*
 * Builds the victory screen as a tree of rectangles, images and texts, and hands the parts that
 * change to the panel's fields, which its other methods fill. Create makes the fixed parts once
 * and leaves a factory, itemTemplate, that UpdateResult calls for each reward; CreateEntry does
 * the work of that factory. The level, stats and reward blocks hang from the window's top edge
 * while the two buttons stand on its bottom edge, so FitToRewards can change the height and both
 * groups keep their distance to their edge.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The victory screen's layout over the 1080×1920 canvas.</summary>
public sealed partial class StageCompletePanel
{
    /// <summary>Builds the screen under <paramref name="parent"/>, closed.</summary>
    public static StageCompletePanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var rootRect = Ui.CreateRect(parent, "StageCompletePanel", UiLayout.Fill);
        // Added before the children, as the buttons below bind to its methods and the built parts
        // are stored in its fields.
        var p = rootRect.gameObject.AddComponent<StageCompletePanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(960, WINDOW_HEIGHT, 0, 20), "UI_Name11", Palette.GoldLight);
        var f = frame.transform;
        // Built at the two-row height; FitToRewards later sets it for the real count: 4 rewards
        // make one row and 1320 - 236 = 1084, 5 make two rows and 1320.
        p.windowRect = frame.rectTransform;

        // first-clear ribbon
        var first = Ui.CreatePanel(f, "FirstReward", UiLayout.At(1f, 1f, 300, 90, -30, -30), Palette.ButtonRed, ResultArt.Sprite(scene, ArtKitLibrary.Button("Red")));
        first.raycastTarget = false;
        first.transform.localRotation = -8f;
        ResultArt.Label(first.transform, "Text", "UI_ResultFirst", UiLayout.Inset(10, 6, 10, 14), 40, Palette.TextLight, outline: 4, bold: true);
        p.firstReward = first.gameObject;
        // Hidden until SetData switches it by firstClear.
        first.gameObject.SetActive(false);

        // level badge and experience bar
        var lvBox = Ui.CreateRect(f, "Level", UiLayout.At(0.5f, 1f, 820, 130, 0, -130, new Vector2(0.5f, 1f)));
        var badge = Ui.CreateImage(lvBox.transform, "Badge", UiLayout.At(0f, 0.5f, 130, 130, 0, 0, new Vector2(0f, 0.5f)),
            ResultArt.Sprite(scene, ArtKitLibrary.Circle), Palette.ButtonBlue, raycastTarget: false);
        Ui.CreateText(badge.transform, "Lv", "Lv", UiLayout.At(0.5f, 1f, 120, 44, 0, -10), 32, Palette.TextLight).SetOutline(Palette.Outline, 3);
        // SetData writes the level before the stage here, and LevelUpAnim puts in the current one
        // after the bar has finished.
        p.myLevel = ResultArt.Value(badge.transform, "MyLevel", UiLayout.Inset(0, 36, 0, 8), 60, Palette.TextLight, outline: 5, bold: true);
        var barBack = Ui.CreatePanel(lvBox.transform, "ExpBack", UiLayout.At(0f, 0.5f, 650, 56, 160, 0, new Vector2(0f, 0.5f)),
            Color.White, ResultArt.Sprite(scene, ArtKitLibrary.BarBack));
        barBack.raycastTarget = false;
        p.expGauge = Ui.CreateImage(barBack.transform, "ExpGauge", UiLayout.Inset(8, 8, 8, 8), ResultArt.Sprite(scene, ArtKitLibrary.White),
            Palette.Energy, raycastTarget: false);
        // ShowFill changes nothing but fillAmount, so the filled type and its direction have to be
        // set here for the bar to grow.
        p.expGauge.type = ImageType.Filled;
        p.expGauge.fillMethod = FillMethod.Horizontal;
        p.expGauge.fillOrigin = 0;
        p.expGauge.fillAmount = 0;

        // gold collected and experience earned
        var stats = Ui.CreatePanel(f, "Stats", UiLayout.At(0.5f, 1f, 820, 130, 0, -285, new Vector2(0.5f, 1f)),
            Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelParchment));
        stats.raycastTarget = false;
        ResultArt.Icon(scene, stats.transform, "GoldIcon", "Coin", UiLayout.At(0f, 0.5f, 80, 80, 40, 0, new Vector2(0f, 0.5f)));
        ResultArt.Label(stats.transform, "GoldLabel", "UI_ResultGold", UiLayout.At(0f, 0.5f, 260, 50, 130, 22, new Vector2(0f, 0.5f)), 30, Palette.InkSoft, TextAnchor.MiddleLeft);
        p.getGold = ResultArt.Value(stats.transform, "GetGold", UiLayout.At(0f, 0.5f, 260, 60, 130, -22, new Vector2(0f, 0.5f)), 48, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        // The experience half repeats the gold half 400 units to the right: its icon starts at 410
        // + 30 = 440 instead of 40, its texts at 530 instead of 130.
        ResultArt.Icon(scene, stats.transform, "ExpIcon", "Star", UiLayout.At(0.5f, 0.5f, 80, 80, 30, 0, new Vector2(0f, 0.5f)));
        ResultArt.Label(stats.transform, "ExpLabel", "UI_ResultExp", UiLayout.At(0.5f, 0.5f, 260, 50, 120, 22, new Vector2(0f, 0.5f)), 30, Palette.InkSoft, TextAnchor.MiddleLeft);
        p.getExp = ResultArt.Value(stats.transform, "GetExp", UiLayout.At(0.5f, 0.5f, 260, 60, 120, -22, new Vector2(0f, 0.5f)), 48, Palette.Ink, TextAnchor.MiddleLeft, bold: true);

        // the rewards
        ResultArt.Label(f, "RewardsLabel", "UI_ResultRewards", UiLayout.At(0.5f, 1f, 600, 60, 0, -445, new Vector2(0.5f, 1f)), 44, Palette.Ink, bold: true);
        // Room for two rows: 2 * 236 = 472 of 480. They end 515 + 472 = 987 below the window's
        // top, and the buttons begin at 1320 - 210 = 1110; with one row it is 751 and 874, the
        // same gap of 123.
        var list = Ui.CreateRect(f, "ItemList", UiLayout.At(0.5f, 1f, 820, 480, 0, -515, new Vector2(0.5f, 1f)));
        // A point without size at the list's top centre, from which PlaceEntry measures: the first
        // of three cards lands at x = (0 - 1) * 200 = -200 and y = -118.
        var listAnchor = Ui.CreateRect(list.transform, "Items", UiLayout.At(0.5f, 1f, 0, 0, 0, 0, new Vector2(0.5f, 1f)));
        p.itemListTrans = listAnchor.transform;
        p.itemTemplate = parentTrans => CreateEntry(scene, parentTrans);

        // buttons
        p.homeButton = ResultArt.Button(scene, f, "Home", UiLayout.At(0.5f, 0f, 400, 140, -215, 70, new Vector2(0.5f, 0f)), "Blue", "UI_Name14", p.GoHomeMenu, 56);
        // RestartGame plays the rewarded video for the bonus gold; it does not restart the stage.
        p.videoButton = ResultArt.Button(scene, f, "GoldVideo", UiLayout.At(0.5f, 0f, 400, 140, 215, 70, new Vector2(0.5f, 0f)), "Yellow", "UI_Name53", p.RestartGame, 52);
        // RefreshVideoButton keeps the button disabled until a reward containing gold has been
        // counted.
        p.videoButton.greyWhenDisabled = true;
        var adBadge = Ui.CreatePanel(p.videoButton.transform, "AdBadge", UiLayout.At(1f, 1f, 92, 52, 14, 20), Palette.ButtonRed, ResultArt.Sprite(scene, ArtKitLibrary.White));
        adBadge.raycastTarget = false;
        ResultArt.Label(adBadge.transform, "Text", "UI_AdBadge", UiLayout.Fill, 32, Palette.TextLight, bold: true);

        ResultArt.PopupAnimation(p, dim, frame);
        // while the result is still being stored the screen has no way out
        var keys = KeyControls.Set(p, null, null);
        // A function and not a fixed button, because updatingResult changes after Create;
        // GoHomeMenu makes the same check for taps.
        keys.backNow = keys.mainNow = () => p.updatingResult ? null : p.homeButton;
        p.Init();
        return p;
    }

    /// <summary>Width of a reward card.</summary>
    public const float CARD_WIDTH = 180f;
    /// <summary>Room left on each side of a card's name for the frame's bevelled edge.</summary>
    public const float NAME_MARGIN = 18f;

    /// <summary>One reward card (the entry template).</summary>
    public static StageRewardEntry CreateEntry(Scene scene, Transform parent)
    {
        // The card is 20 smaller each way than the 200 by 236 slot PlaceEntry gives it, which
        // leaves the gap between neighbours.
        var card = Ui.CreatePanel(parent, "RewardItem", UiLayout.Center(CARD_WIDTH, 216), Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelPopup));
        card.raycastTarget = false;
        var e = card.gameObject.AddComponent<StageRewardEntry>();
        e.frame = card;
        e.icon = Ui.CreateImage(card.transform, "Icon", UiLayout.At(0.5f, 1f, 110, 110, 0, -20, new Vector2(0.5f, 1f)), null, Color.White, raycastTarget: false);
        e.icon.preserveAspect = true;
        // the amount under the icon, never over it; a long one shrinks to its width
        e.amount = ResultArt.Value(card.transform, "Amount", UiLayout.At(0.5f, 1f, 170, 44, 0, -132, new Vector2(0.5f, 1f)), 36, Palette.TextLight, outline: 4, bold: true);
        e.amount.bestFit = true;
        e.amount.bestFitMinSize = 20;
        e.amount.bestFitMaxSize = 36;
        // the name keeps inside the frame's bevelled edge (NAME_MARGIN on each side); long names shrink and wrap there
        e.itemName = ResultArt.Value(card.transform, "Name", UiLayout.At(0.5f, 0f, CARD_WIDTH - 2 * NAME_MARGIN, 54, 0, 8, new Vector2(0.5f, 0f)), 26, Palette.Ink);
        // The name has 180 - 2 * 18 = 144 units of width, so its size may drop from 26 to 14.
        e.itemName.bestFit = true;
        e.itemName.bestFitMinSize = 14;
        e.itemName.bestFitMaxSize = 26;
        return e;
    }
}
