/*
 * Builds the world map page and holds the geometry it stands on. MapLayout turns chapter and stage
 * numbers into map positions, and WorldMapPanel.Build uses them to stack the ground art, pins,
 * marker points and clouds in one tall scrolling content. Build then adds the arrows and side
 * buttons over the map, and puts the stage popup and the loading screen on the separate popup
 * layer. The created objects are stored in the panel's fields and arrays, where chapters and
 * stages count from 1 in names and calls but from 0 in array slots. The small components here
 * animate or label single objects: CloudDrift, ChapterTitle and Bob.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>Where things sit on the world map, in map units (x from the left edge, y up from the map's foot).</summary>
public static class MapLayout
{
    /// <summary>
    /// Chapter nodes, clouds and ground art share this fixed width and are centred in the content,
    /// so a pin's x fits the art under it even when the page is wider.
    /// </summary>
    public const float WIDTH = 1080f;
    /// <summary>Height of one chapter's band: twenty stages of 75 each.</summary>
    public const float CHAPTER_HEIGHT = 1500f;
    /// <summary>The castle grounds below chapter 1.</summary>
    public const float FOOT = 700f;
    /// <summary>The sky above chapter 5.</summary>
    public const float CAP = 420f;
    /// <summary>
    /// With five chapters this is 700 + 5 * 1500 + 420 = 8620.
    /// </summary>
    public const float HEIGHT = FOOT + CHAPTER_HEIGHT * WorldMapPanel.CHAPTERS + CAP;
    /// <summary>Pins climb a little less than the 75 per stage of the scroll position, which leaves a gap between chapters for the clouds' edge.</summary>
    public const float STAGE_STEP = 72f;
    /// <summary>
    /// Neighbouring pins are only 72 apart in height, less than this size, so they keep clear of
    /// each other sideways: lanes differ by 160 and the wobble in Pin takes back at most about 27,
    /// leaving 133. Check that sum before enlarging the pins or changing the lanes.
    /// </summary>
    public const float PIN_SIZE = 116f;
    /// <summary>The arrow sits this far right of the marker's x - 70 (the arrow art is centred on its own anchor).</summary>
    public const float ArrowOffsetX = 70f;

    /// <summary>
    /// The x positions of one full swing, right and back. The last lane lies next to the first, so
    /// the repeat after six stages makes no jump.
    /// </summary>
    private static readonly float[] Lanes = [300f, 460f, 620f, 780f, 620f, 460f];

    /// <summary>The bottom of a chapter's band.</summary>
    public static float BandBottom(int chapter) => FOOT + (chapter - 1) * CHAPTER_HEIGHT;

    /// <summary>The centre of a stage pin: climbing 75 per stage along a winding path.</summary>
    public static Vector2 Pin(int chapter, int stage)
    {
        // Counts stages from 0 through the chapters without a restart, so the path keeps winding
        // across a chapter's edge. With twenty stages a chapter, stage 1 of chapter 2 has n = 20
        // and takes lane 20 % 6 = 2, x = 620 plus the wobble.
        var n = (chapter - 1) * WorldMapPanel.STAGES + (stage - 1);
        var x = Lanes[n % Lanes.Length] + 18f * MathF.Sin(n * 1.7f);
        // Stage 1 of chapter 1 lies at 700 + 46 = 746 and stage 20 at 700 + 72 * 19 + 46 = 2114.
        // With half a pin of 58 on top it ends at 2172, still below chapter 2's band, which starts
        // at 2200.
        var y = BandBottom(chapter) + STAGE_STEP * (stage - 1) + 46f;
        return new Vector2(x, y);
    }
}

/// <summary>A cloud half that drifts aside and fades when the chapter under it is revealed.</summary>
public sealed class CloudDrift : Component
{
    /// <summary>
    /// An offset from the resting place, not a target position. Build replaces it for each cloud
    /// half, so the default counts only where nothing else is set.
    /// </summary>
    public Vector2 drift = new(-700f, 0f);
    public float duration = 1f;
    /// <summary>
    /// The resting place, taken at the first Play and then kept. A later Play therefore aims at the
    /// same end point even if the cloud is not at rest when it starts.
    /// </summary>
    private Vector2 _home;
    private bool _homeKnown;

    public void Play()
    {
        if (!_homeKnown) { _home = transform.localPosition; _homeKnown = true; }
        transform.TweenMoveLocal(_home + drift, duration).SetEase(Ease.InOutQuad);
        var img = GetComponent<Image>();
        // The setter reads the current colour and changes only its alpha, so a tint set meanwhile
        // survives. SetTarget files the fade under the game object, which is the key Rewind uses
        // to stop it.
        if (img != null) Tween.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), 0f, duration).SetEase(Ease.InQuad).SetTarget(gameObject);
    }

    public void Rewind()
    {
        // Both tweens are stopped before anything is put back, or a running one would overwrite
        // the restored place or alpha. Two calls are needed because the move belongs to the
        // transform and the fade to the game object.
        scene.Tweens.Kill(transform);
        scene.Tweens.Kill(gameObject);
        // If Play has not run, no resting place is known, but then this component has not moved
        // the cloud either.
        if (_homeKnown) transform.localPosition = _home;
        var img = GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(1f);
    }
}

/// <summary>"CHAPTER n" in the player's language, written once the text table is read.</summary>
public sealed class ChapterTitle : Component
{
    public int chapter;

    /// <summary>
    /// Writing at the start and again at each enabling gives a title that came too early for the
    /// text table another chance.
    /// </summary>
    public override void Start() => Write();
    public override void OnEnable() => Write();

    private void Write()
    {
        var t = GetComponent<Text>();
        // Leaves the text as it is while there is no language manager or its table is not loaded;
        // the pattern covers both cases.
        if (t == null || LanguageManager.InstanceOrNull is not { isLoaded: true } lm) return;
        t.text = lm.GetString("UI_Chapter") + " " + chapter.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A gentle endless bob (the princess marker, the next-stage pin).</summary>
public sealed class Bob : Component
{
    /// <summary>
    /// The swing to each side of the rest position, so the whole travel is twice this: 24 units by
    /// default.
    /// </summary>
    public float height = 12f;
    public float period = 1.1f;
    private float _t;
    /// <summary>
    /// The offset already added to the child, needed to take it off again in the next frame.
    /// </summary>
    private float _last;

    public override void LateUpdate()
    {
        // Unscaled time keeps the bob going while the game's time scale is zero.
        _t += Time.unscaledDeltaTime;
        var y = MathF.Sin(_t / period * MathF.Tau) * height;
        // Moves the first child and not the object itself, so other code can place the object
        // freely. What should bob must be child 0; without a child nothing moves.
        var child = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (child == null) return;
        // Replaces the old offset with the new one instead of setting y outright, so a position
        // given to the child by other code is kept. With the defaults the offset is 12 after a
        // quarter period (0.275 s) and back at 0 after 0.55 s.
        child.localPosition = new Vector2(child.localPosition.X, child.localPosition.Y - _last + y);
        _last = y;
    }
}

public sealed partial class WorldMapPanel
{
    /// <summary>A label that takes its text from the text table (once the table is read).</summary>
    private static Text Localize(Text t, string code)
    {
        // Returns the text it was given, so a call can wrap Ui.CreateText and still hand on the
        // new label.
        UILanguage.Attach(t.gameObject, code);
        return t;
    }

    /// <summary>Builds the world map on a page of the home pager, closed.</summary>
    public static WorldMapPanel Build(Scene scene, Transform page, Transform popupLayer, PagedScrollView? pager)
    {
        var res = scene.Resources;
        var rootRect = Ui.CreateRect(page, "WorldMapPanel", UiLayout.Fill);
        var map = rootRect.gameObject.AddComponent<WorldMapPanel>();
        // The pager around this page; it may be null when the map is built without one.
        map.conflictManager = pager;

        // the scrolling map
        var bg = Ui.CreatePanel(rootRect.transform, "MapScroll", UiLayout.Fill, Palette.SkyBottom);
        // The mask cuts the tall content down to the page.
        var viewport = Ui.CreateRect(bg.transform, "Viewport", UiLayout.Fill);
        viewport.gameObject.AddComponent<RectMask>();
        map.mapViewport = viewport;
        // Anchored and pivoted at the bottom edge, so y = 0 is the map's foot and MapLayout's
        // values can be used here without conversion.
        var content = Ui.CreateRect(viewport.transform, "Content",
            new UiLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, MapLayout.HEIGHT), Vector2.Zero));
        var scroll = bg.gameObject.AddComponent<ScrollView>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.vertical = true;
        scroll.horizontal = false;
        scroll.movementType = ScrollMovement.Clamped;
        map.mapScroll = scroll;
        // contentMap and autoScrollContent are the same rect, so moving one moves the other.
        map.contentMap = content;
        map.autoScrollContent = content;

        // ground art: the castle grounds, five chapter bands and the sky cap
        Band(content.transform, "Foot", MapArt.Foot, 0, MapLayout.FOOT, res);
        for (var c = 1; c <= CHAPTERS; c++)
            Band(content.transform, "Art" + c, MapArt.Chapter(c), MapLayout.BandBottom(c), MapLayout.CHAPTER_HEIGHT, res);
        // Its bottom is the total height less the cap, 8620 - 420 = 8200 with five chapters, which
        // is just where the last band ends.
        Band(content.transform, "Cap", MapArt.Cap, MapLayout.HEIGHT - MapLayout.CAP, MapLayout.CAP, res);

        // the chapter nodes: pins and marker points
        for (var c = 1; c <= CHAPTERS; c++)
        {
            // Each chapter node spans the whole map and not just its own band. Pin measures from
            // the map's foot, so its result can be used as it is, without taking off the band's
            // bottom.
            var chapter = Ui.CreateRect(content.transform, "Chapter" + c.ToString(CultureInfo.InvariantCulture),
                UiLayout.At(0.5f, 0f, MapLayout.WIDTH, MapLayout.HEIGHT, 0, 0, new Vector2(0.5f, 0f)));
            var stages = Ui.CreateRect(chapter.transform, "Stages", UiLayout.Fill);
            // Created after Stages, so what is hung under a point is drawn over the chapter's
            // pins.
            var points = Ui.CreateRect(chapter.transform, "Points", UiLayout.Fill);
            map.mapPoints[c - 1] = points.transform;
            // The loop below fills these arrays in place, so StagePins and StageNames have to hand
            // out the map's own arrays and not copies.
            var pins = map.StagePins(c);
            var names = map.StageNames(c);
            for (var k = 1; k <= STAGES; k++)
            {
                var at = MapLayout.Pin(c, k);
                var name = k.ToString(CultureInfo.InvariantCulture);
                // A bare point at the pin's centre, named after the stage number like the pin
                // itself, so it can be found by that name.
                Ui.CreateRect(points.transform, name, UiLayout.At(0f, 0f, 10, 10, at.X, at.Y, new Vector2(0.5f, 0.5f)));
                // The click handler needs the pin's object, which exists only after CreateButton
                // returns. The variable is declared inside the loop so that each handler captures
                // its own; declared outside, the handlers would share one variable and select the
                // last pin.
                var pinObj = default(GameObject);
                var pin = Ui.CreateButton(stages.transform, name, UiLayout.At(0f, 0f, MapLayout.PIN_SIZE, MapLayout.PIN_SIZE, at.X, at.Y, new Vector2(0.5f, 0.5f)),
                    null, () => map.SelectStage(pinObj!), Color.White, res.GetSprite(PIN_LOCKED));
                pinObj = pin.gameObject;
                pin.pressedScale = 0.9f;
                var flag = Ui.CreateImage(pin.transform, "Flag", UiLayout.At(1f, 1f, 40, 46, -18, -4, new Vector2(0.5f, 0.5f)), res.GetSprite(MapArt.Flag), raycastTarget: false);
                flag.gameObject.SetActive(false);
                var label = Ui.CreateText(pin.transform, "Label", "", UiLayout.At(0.5f, 0.5f, 150, 50, 0, 2), 34f, Color.White);
                label.SetOutline(Palette.Outline, 4f);
                label.bold = true;
                pins[k - 1] = pin;
                names[k - 1] = label;
            }
        }

        // clouds over chapters 2 to 5
        for (var i = 0; i < CHAPTERS - 1; i++)
        {
            // Chapter 1 has no cloud, so slot 0 of chapterCloud belongs to chapter 2.
            var c = i + 2;
            // Begins 210 below the band. The halves are 100 taller than this rect and centred on
            // it, so for chapter 2 (band 2200 to 3700) they reach from 1940 to 3700: the full band
            // and 260 of the chapter below.
            var cloud = Ui.CreateRect(content.transform, "Cloud" + c.ToString(CultureInfo.InvariantCulture),
                UiLayout.At(0.5f, 0f, MapLayout.WIDTH, MapLayout.CHAPTER_HEIGHT + 160, 0, MapLayout.BandBottom(c) - 210, new Vector2(0.5f, 0f)));
            // Each half is 760 wide and hangs 60 over its edge. The left one covers x from -60 to
            // 700 and the right one from 380 to 1140, so they overlap by 320 and leave no slit in
            // the middle.
            var left = Ui.CreateImage(cloud.transform, "Cloud1", UiLayout.At(0f, 0.5f, 760, MapLayout.CHAPTER_HEIGHT + 260, -60, 0, new Vector2(0f, 0.5f)), res.GetSprite(MapArt.CloudLeft));
            // Moving 820 aside takes the left half to x from -880 to -120, fully off the map; the
            // right half mirrors it. A wider cloud needs a longer drift.
            left.gameObject.AddComponent<CloudDrift>().drift = new Vector2(-820f, 40f);
            var right = Ui.CreateImage(cloud.transform, "Cloud2", UiLayout.At(1f, 0.5f, 760, MapLayout.CHAPTER_HEIGHT + 260, 60, 0, new Vector2(1f, 0.5f)), res.GetSprite(MapArt.CloudRight));
            right.gameObject.AddComponent<CloudDrift>().drift = new Vector2(820f, -40f);
            var badge = Ui.CreateImage(cloud.transform, "Lock", UiLayout.Center(150, 150, 0, 90), res.GetSprite(ArtKitLibrary.Icon("Lock")), raycastTarget: false);
            var label = Ui.CreateText(cloud.transform, "Title", "", UiLayout.Center(700, 100, 0, -30), 64f, Color.White);
            var chapterNumber = c;
            label.gameObject.AddComponent<ChapterTitle>().chapter = chapterNumber;
            label.SetOutline(Palette.SteelDark, 6f);
            label.bold = true;
            _ = badge;
            map.chapterCloud[i] = cloud.gameObject;
        }

        // drawing order, from the top chapter down: chapter 5, its cloud, chapter 4, its cloud … chapter 1. A cloud
        // still covers its own chapter, and a lower chapter's pins and marker (at X-20 they reach into the next
        // chapter's cloud edge) are drawn over the cloud above them
        for (var c = CHAPTERS; c >= 1; c--)
        {
            // The parent of a Points rect is its chapter node. Each call puts its object on top of
            // what was placed before, so the loop has to count down; the ground art is not touched
            // and stays at the back.
            map.mapPoints[c - 1]!.parent!.SetAsLastSibling();
            if (c >= 2) map.chapterCloud[c - 2]!.transform.SetAsLastSibling();
        }

        // the princess marker, made once on the first opening
        map.princessPin = parent =>
        {
            // Pivoted at its bottom centre, so the princess stands with her feet on the position
            // she is given. The caller picks the parent and may move this rect, because the bob
            // works on the image inside.
            var marker = Ui.CreateRect(parent, "PrincessPin", UiLayout.At(0f, 0f, 150, 180, 0, 0, new Vector2(0.5f, 0f)));
            marker.gameObject.AddComponent<Bob>();
            // Has to stay the first child of the marker, since that is the one Bob moves. The
            // button sits on this image too, so the area to tap follows the bob.
            var img = Ui.CreateImage(marker.transform, "Image", UiLayout.Fill, res.GetSprite(MapArt.PrincessMarker));
            // tapping the princess opens the stage she stands on
            var tap = img.gameObject.AddComponent<Button>();
            tap.targetGraphic = img;
            tap.onClick.AddListener(map.SelectNextStage);
            return marker.gameObject;
        };

        // the arrows toward a marker out of view
        var up = Ui.CreateImage(rootRect.transform, "ArrowUp", UiLayout.At(0.5f, 1f, 110, 110, 0, -40, new Vector2(0.5f, 1f)), res.GetSprite(MapArt.Arrow), raycastTarget: false);
        var down = Ui.CreateImage(rootRect.transform, "ArrowDown", UiLayout.At(0.5f, 0f, 110, 110, 0, 40, new Vector2(0.5f, 0f)), res.GetSprite(MapArt.Arrow), raycastTarget: false);
        // Both arrows use the same picture; half a turn makes it point down.
        down.transform.localRotation = 180f;
        up.gameObject.SetActive(false);
        down.gameObject.SetActive(false);
        // Slot 0 is the arrow up and slot 1 the arrow down; both start hidden.
        map.mapCursor[0] = up.gameObject;
        map.mapCursor[1] = down.gameObject;

        // side buttons over the map
        var soulShop = SideButton(rootRect.transform, "SoulShop", 0f, -190f, MapArt.SoulShopButton, "UI_Name47", map.OnClickStore, res);
        SideButton(rootRect.transform, "Gift", 0f, -390f, MapArt.GiftButton, "UI_Name50", map.OnClickGift, res);
        SideButton(rootRect.transform, "Setting", 1f, -190f, ArtKitLibrary.Icon("Gear"), "UI_Name38", map.OnClickSetting, res);
        var castle = SideButton(rootRect.transform, "Castle", 1f, -390f, MapArt.CastleButton, "UI_Name20", map.OnClickCastlePopup, res);
        // the soul-shop and castle dots
        var notices = GameNoticeManager.InstanceOrNull;
        // Without a notice manager the dots are built hidden. With one they take its present
        // state, and the manager receives the objects below so that it can switch them later.
        var shopDot = Dot(soulShop.transform, res, notices?.petShopAlertOn ?? false);
        var castleDot = Dot(castle.transform, res, notices?.castleAlertOn ?? false);
        if (notices != null)
        {
            notices.petShopAlert = shopDot;
            notices.castleAlert = castleDot;
        }
        SideButton(rootRect.transform, "Guide", 1f, -590f, MapArt.GuideButton, "UI_Guide", map.OnClickGuide, res);
        var magnet = Ui.CreateRect(rootRect.transform, "Magnet", UiLayout.At(0f, 0f, 10, 10));
        magnet.gameObject.SetActive(false);
        map.magnetBtn = magnet.gameObject;
        var rank = Ui.CreateRect(rootRect.transform, "Rank", UiLayout.At(0f, 0f, 10, 10));
        rank.gameObject.SetActive(false);
        map.rankBtn = rank.gameObject;

        // The popups go to the popup layer and not to this page. HomePager passes a canvas with a
        // higher sorting order there, so they cover the top and bottom menus as well.
        BuildStageInfo(scene, map, popupLayer);
        BuildGameLoad(scene, map, popupLayer);

        map.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = bg.gameObject, m_StartColor = Color.White, m_EndColor = Color.White, m_Time = 0.15f });
        map.Init();
        return map;
    }

    /// <summary>
    /// Places one strip of ground art, made 2 higher and set 1 lower than asked, so that neighbours
    /// overlap and no seam shows between them. The foot runs from -1 to 701 and chapter 1 from 699
    /// to 2201.
    /// </summary>
    private static void Band(Transform content, string name, string sprite, float bottom, float height, ResourceRegistry res)
    {
        var img = Ui.CreateImage(content, name, UiLayout.At(0.5f, 0f, MapLayout.WIDTH, height + 2, 0, bottom - 1, new Vector2(0.5f, 0f)), res.GetSprite(sprite), raycastTarget: false);
        img.preserveAspect = false;
    }

    /// <summary>
    /// Puts the dot 12 inside the parent's upper right corner and returns its object, so that the
    /// caller can switch it on and off.
    /// </summary>
    private static GameObject Dot(Transform parent, ResourceRegistry res, bool on)
    {
        var dot = Ui.CreateImage(parent, "Dot", UiLayout.At(1f, 1f, 46, 46, -12, -12, new Vector2(0.5f, 0.5f)), res.GetSprite(MapArt.AlertDot), raycastTarget: false);
        dot.gameObject.SetActive(on);
        return dot.gameObject;
    }

    /// <summary>
    /// side is the horizontal anchor, 0 for the left edge and 1 for the right, and y counts down
    /// from the top, so it is negative. The centre lies 96 inward; with a half width of 70 that
    /// leaves 26 to the edge.
    /// </summary>
    private static Button SideButton(Transform parent, string name, float side, float y, string sprite, string labelCode, Action onClick, ResourceRegistry res)
    {
        var x = side < 0.5f ? 96f : -96f;
        var b = Ui.CreateButton(parent, name, UiLayout.At(side, 1f, 140, 140, x, y, new Vector2(0.5f, 0.5f)), null, onClick, Color.White, res.GetSprite(MapArt.RoundButton));
        Ui.CreateImage(b.transform, "Icon", UiLayout.Inset(24, 20, 24, 28), res.GetSprite(sprite), raycastTarget: false).preserveAspect = true;
        // An empty label code gives a button with an icon alone.
        if (labelCode.Length == 0) return b;
        var t = Ui.CreateText(b.transform, "Label", "", UiLayout.At(0.5f, 0f, 200, 44, 0, -14, new Vector2(0.5f, 0.5f)), 28f, Color.White);
        Localize(t, labelCode);
        t.SetOutline(Palette.Outline, 4f);
        // Translations differ in length, so the label may shrink from 28 down to 18 to stay within
        // its 200 units.
        t.bestFit = true;
        t.bestFitMinSize = 18f;
        t.bestFitMaxSize = 28f;
        return b;
    }

    /// <summary>
    /// Two rows of three. The parchment strip in BuildStageInfo is 400 high and the rows are 188
    /// apart, so a third row would start at its lower edge; more slots need a larger strip.
    /// </summary>
    public const int PREVIEW_SLOTS = 6;
    public const float PREVIEW_ICON_SIZE = 120f;

    /// <summary>
    /// Builds the popup that shows a stage before it is entered. Its pieces are kept in the map's
    /// fields, so the map can fill in the title, monsters, cost and boost for the chosen stage.
    /// </summary>
    private static void BuildStageInfo(Scene scene, WorldMapPanel map, Transform layer)
    {
        var res = scene.Resources;
        var root = Ui.CreateRect(layer, "StageInfo", UiLayout.Fill);
        var popup = root.gameObject.AddComponent<GameShow>();
        root.gameObject.AddComponent<CanvasGroup>();
        var dim = Ui.CreateImage(root.transform, "Dim", UiLayout.Fill, res.GetSprite(UiArt.Dim), new Color(0.1f, 0.07f, 0.14f, 0f));
        // A tap beside the frame closes the popup. The dim covers the full screen, so it must not
        // shrink when pressed as a normal button does, and its click sound is off.
        var dimClose = dim.gameObject.AddComponent<Button>();
        dimClose.targetGraphic = dim;
        dimClose.pressedScale = 1f;
        dimClose.playClickSound = false;
        dimClose.onClick.AddListener(map.CloseStageInfo);
        var frame = Ui.CreatePanel(root.transform, "Frame", UiLayout.Center(940, 1100, 0, 20), Color.White, res.GetSprite(UiArt.PopupFrame));
        var header = Ui.CreatePanel(frame.transform, "Header", UiLayout.At(0.5f, 1f, 620, 130, 0, 60, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(UiArt.PopupHeader));
        header.raycastTarget = false;
        map.stageTitle = Ui.CreateText(header.transform, "Title", "STAGE 1-1", UiLayout.Inset(30, 12, 30, 34), 58f, Color.White);
        map.stageTitle.SetOutline(Palette.Outline, 6f);
        map.stageTitle.bold = true;
        var close = Ui.CreateButton(frame.transform, "Close", UiLayout.At(1f, 1f, 100, 100, -20, -20, new Vector2(0.5f, 0.5f)), null, map.CloseStageInfo,
            Color.White, res.GetSprite(ArtKitLibrary.Icon("Close")));

        // the monsters of the stage
        var strip = Ui.CreatePanel(frame.transform, "Monsters", UiLayout.At(0.5f, 1f, 840, 400, 0, -120, new Vector2(0.5f, 1f)), new Color(1, 1, 1, 0.85f), res.GetSprite(ArtKitLibrary.PanelParchment));
        strip.raycastTarget = false;
        map.monsterInf = new Image?[PREVIEW_SLOTS];
        map.monsterIcon = new Image?[PREVIEW_SLOTS];
        map.monsterLv = new Text?[PREVIEW_SLOTS];
        map.bossMonster = new GameObject?[PREVIEW_SLOTS];
        for (var i = 0; i < PREVIEW_SLOTS; i++)
        {
            // Slot 4 is column 1 of row 1, so it lies at x = 0 and y = -22 - 188 = -210. Slots of
            // 210 by 175 are thus 40 apart sideways and 13 apart in height.
            var col = i % 3; var row = i / 3;
            var slot = Ui.CreateImage(strip.transform, "Slot" + i, UiLayout.At(0.5f, 1f, 210, 175, (col - 1) * 250, -22 - row * 188, new Vector2(0.5f, 1f)), res.GetSprite(MapArt.MonsterSlot), raycastTarget: false);
            slot.type = ImageType.Sliced;
            var inner = Ui.CreateImage(slot.transform, "Inner", UiLayout.Inset(12, 12, 12, 12), res.GetSprite(MapArt.MonsterSlotInner), raycastTarget: false);
            inner.type = ImageType.Sliced;
            // A small anchor 14 above the slot's middle, which leaves room for the level text; the
            // icon is centred on it and has no sprite yet.
            var holder = Ui.CreateRect(slot.transform, "IconHolder", UiLayout.At(0.5f, 0.5f, 10, 10, 0, 14));
            var icon = Ui.CreateImage(holder.transform, "Icon", UiLayout.Center(100, 100), null, raycastTarget: false);
            icon.preserveAspect = true;
            var lv = Ui.CreateText(slot.transform, "Level", "Lv.1", UiLayout.At(0.5f, 0f, 190, 40, 0, 6, new Vector2(0.5f, 0f)), 30f, Color.White);
            lv.SetOutline(Palette.Outline, 4f);
            var boss = Ui.CreateImage(slot.transform, "Boss", UiLayout.At(0f, 1f, 80, 70, 10, -8, new Vector2(0.5f, 0.5f)), res.GetSprite(MapArt.BossMark), raycastTarget: false);
            boss.gameObject.SetActive(false);
            map.monsterInf[i] = slot;
            map.monsterIcon[i] = icon;
            map.monsterLv[i] = lv;
            map.bossMonster[i] = boss.gameObject;
        }

        // the energy cost
        var cost = Ui.CreatePanel(frame.transform, "Cost", UiLayout.At(0.5f, 1f, 520, 110, 0, -545, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(ArtKitLibrary.PanelDark));
        cost.raycastTarget = false;
        var energyLabel = Localize(Ui.CreateText(cost.transform, "Label", "", UiLayout.At(0f, 0.5f, 260, 80, 30, 0, new Vector2(0f, 0.5f)), 40f, Palette.Cream, TextAnchor.MiddleLeft), "UI_Name23");
        energyLabel.SetOutline(Palette.Outline, 3f);
        map.stageEnergy = Ui.CreateImage(cost.transform, "Energy", UiLayout.At(1f, 0.5f, 190, 90, -24, 0, new Vector2(1f, 0.5f)), null, raycastTarget: false);
        map.stageEnergy.preserveAspect = true;

        // enter, and enter with a video boost
        var enter = Ui.CreateButton(frame.transform, "Enter", UiLayout.At(0.5f, 0f, 400, 190, -215, 110, new Vector2(0.5f, 0f)), null, map.StartGame,
            Color.White, res.GetSprite(ArtKitLibrary.Button("Green")));
        var enterText = Localize(Ui.CreateText(enter.transform, "Text", "", UiLayout.Inset(10, 10, 10, 22), 62f, Color.White), "UI_Name4");
        enterText.SetOutline(Palette.Outline, 5f);
        enterText.bold = true;
        // Slot 0 is the button's own face and slot 1 the energy icon on it. stageAD below follows
        // the same order: face, boost picture, video sign.
        map.stageEnter[0] = enter.GetComponent<Image>();
        var enterIcon = Ui.CreateImage(enter.transform, "Energy", UiLayout.At(0f, 0.5f, 90, 90, 70, 6, new Vector2(0.5f, 0.5f)), res.GetSprite(ArtKitLibrary.Icon("Energy")), raycastTarget: false);
        map.stageEnter[1] = enterIcon;

        var ad = Ui.CreateButton(frame.transform, "EnterAD", UiLayout.At(0.5f, 0f, 400, 190, 215, 110, new Vector2(0.5f, 0f)), null, map.StageGameAfterAD,
            Color.White, res.GetSprite(ArtKitLibrary.Button("Yellow")));
        map.stageAD[0] = ad.GetComponent<Image>();
        map.stageADs = Ui.CreateImage(ad.transform, "Boost", UiLayout.At(0f, 0.5f, 130, 130, 80, 6, new Vector2(0.5f, 0.5f)), res.GetSprite("UI/Home/ball_ad0"), raycastTarget: false);
        map.stageADs.preserveAspect = true;
        map.stageAD[1] = map.stageADs;
        var video = Ui.CreateImage(ad.transform, "Video", UiLayout.At(1f, 1f, 76, 76, -16, 14, new Vector2(0.5f, 0.5f)), res.GetSprite(MapArt.VideoIcon), raycastTarget: false);
        map.stageAD[2] = video;
        // A child of the frame and not of the video button, so it can run 820 wide across both
        // buttons. They end at 110 + 190 = 300, and the text starts at 312.
        map.stageADText = Ui.CreateText(frame.transform, "BoostText", "", UiLayout.At(0.5f, 0f, 820, 70, 0, 312, new Vector2(0.5f, 0f)), 34f, Palette.Ink);
        map.stageADText.bold = true;
        map.stageADText.bestFit = true;
        map.stageADText.bestFitMinSize = 20f;
        map.stageADText.bestFitMaxSize = 34f;
        var adText = Localize(Ui.CreateText(ad.transform, "Text", "", UiLayout.At(1f, 0.5f, 230, 120, -14, 6, new Vector2(1f, 0.5f)), 50f, Color.White), "UI_Name4");
        adText.SetOutline(Palette.Outline, 5f);
        adText.bold = true;

        popup.m_ShowAphlaList.Add(new ShowAphlaObject
        {
            m_Object = dim.gameObject, m_StartColor = new Color(0.1f, 0.07f, 0.14f, 0.6f), m_EndColor = new Color(0.1f, 0.07f, 0.14f, 0f), m_Time = 0.2f,
        });
        popup.m_ShowScaleList.Add(new ShowScaleObject { m_Object = frame.gameObject, m_StartScale = Vector2.One, m_EndScale = Vector2.Zero, m_Time = 0.3f });
        // Comes after the dim and the frame are entered in the show lists, as with the map itself
        // in Build.
        popup.Init();
        map.stageInfo = popup;
        // The button that dismisses goes first and the one that confirms second, the same order as
        // in NickNamePanel.
        KeyControls.Set(popup, close, enter);
    }

    /// <summary>
    /// Builds the screen shown while a stage loads: a full dark sheet with a picture, a caption and
    /// a spinner. It is made after the stage popup on the same layer, so it is drawn over it.
    /// </summary>
    private static void BuildGameLoad(Scene scene, WorldMapPanel map, Transform layer)
    {
        var res = scene.Resources;
        var load = Ui.CreateImage(layer, "GameLoad", UiLayout.Fill, res.GetSprite(ArtKitLibrary.White), Palette.Ink);
        // Kept in a field so that the picture can be exchanged; it starts with the first loading
        // image.
        map.gameLoadImg = Ui.CreateImage(load.transform, "Picture", UiLayout.Fill, res.GetSprite("UI/LoadingImg1"), raycastTarget: false);
        var panel = Ui.CreatePanel(load.transform, "Bar", UiLayout.At(0.5f, 0f, 700, 130, 0, 160, new Vector2(0.5f, 0f)), new Color(1, 1, 1, 0.92f), res.GetSprite(ArtKitLibrary.PanelParchment));
        panel.raycastTarget = false;
        var t = Localize(Ui.CreateText(panel.transform, "Text", "", UiLayout.Inset(20, 10, 20, 18), 48f, Palette.Ink), "UI_Loading");
        t.bold = true;
        var spin = Ui.CreateImage(load.transform, "Spinner", UiLayout.At(0.5f, 0f, 120, 120, 0, 330, new Vector2(0.5f, 0f)), res.GetSprite(UiArt.Spinner), raycastTarget: false);
        var turn = spin.gameObject.AddComponent<TweenRotate>();
        turn.duration = 1.2f;
        // One whole turn ends at the angle it began with, so a repeat shows no jump.
        turn.angle = -360f;
        // Hidden until the map switches on the object kept in gameLoad.
        load.gameObject.SetActive(false);
        map.gameLoad = load.gameObject;
    }
}
