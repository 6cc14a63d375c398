using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// The home screen's art: the world map's five chapter landscapes with the winding path, the castle grounds and
/// the sky above, the stage pins in their three looks, the clouds, the princess marker and the arrows; the top and
/// bottom menus with their icons, the stage popup pieces, the energy cost badges, the video boosts and the loading
/// pictures shown while a stage is entered.
/// </summary>
public static partial class MapArt
{
    public const string Atlas = "UI/Home";
    public const string MapAtlas = "UI/Map";

    public const string Foot = "UI/Map/Foot";
    public const string Cap = "UI/Map/Cap";
    public static string Chapter(int c) => "UI/Map/Chapter" + c.ToString(CultureInfo.InvariantCulture);
    public const string CloudLeft = "UI/Map/CloudLeft";
    public const string CloudRight = "UI/Map/CloudRight";
    public const string Flag = "UI/Home/Flag";
    public const string PrincessMarker = "UI/Home/PrincessPin";
    public const string Arrow = "UI/Home/Arrow";
    public const string RoundButton = "UI/Home/RoundButton";
    public const string SoulShopButton = "UI/Home/SoulShop";
    public const string GiftButton = "UI/Home/Gift";
    public const string CastleButton = "UI/Home/Castle";
    public const string GuideButton = "UI/Home/Guide";
    public const string MonsterSlot = "UI/Home/MonsterSlot";
    public const string MonsterSlotInner = "UI/Home/MonsterSlotInner";
    public const string BossMark = "UI/Home/BossMark";
    public const string VideoIcon = "UI/Home/Video";
    public const string TopBar = "UI/Home/TopBar";
    public const string BottomBar = "UI/Home/BottomBar";
    public const string Pill = "UI/Home/Pill";
    public const string PlusButton = "UI/Home/Plus";
    public const string LevelBadge = "UI/Home/LevelBadge";
    public const string ToggleOff = "UI/Home/ToggleOff";
    public const string ToggleOn = "UI/Home/ToggleOn";
    public const string AlertDot = "UI/Home/Dot";
    public const string IconEquip = "UI/Home/Icon/Equip";
    public const string IconPets = "UI/Home/Icon/Pets";
    public const string IconMap = "UI/Home/Icon/Map";
    public const string IconTalent = "UI/Home/Icon/Talent";
    public const string IconStore = "UI/Home/Icon/Store";
    public static string PageBackdrop(int page) => "UI/Home/Page" + page.ToString(CultureInfo.InvariantCulture);

    /// <summary>The energy costs that have a badge ("3_d" …) in the interface atlas.</summary>
    public const int MaxEnergyBadge = 20;

    private static readonly Lazy<ResourceRegistry> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ResourceRegistry Shared => s_shared.Value;

    /// <summary>Copies the home art into a scene; the energy badges join the scene's own interface atlas.</summary>
    public static void CopyInto(Scene scene)
    {
        var res = scene.Resources;
        var shared = Shared;
        foreach (var s in shared.Sprites) res.AddSprite(s);
        foreach (var name in new[] { Atlas, MapAtlas }) if (shared.GetAtlas(name) is { } a) res.AddAtlas(a);
        var mine = new SpriteAtlas("UI/UIAtlas");
        if (res.GetAtlas("UI/UIAtlas") is { } existing) foreach (var s in existing.Sprites) mine.Add(s);
        for (var n = 1; n <= MaxEnergyBadge; n++)
            if (mine.GetSprite(EnergyBadgeName(n)) == null && shared.GetSprite("UI/Home/Energy/" + n.ToString(CultureInfo.InvariantCulture)) is { } s)
                mine.Add(new Sprite(EnergyBadgeName(n), s.texture, s.rect, s.pivot, s.pixelsPerUnit, s.border));
        res.AddAtlas(mine);
    }

    public static string EnergyBadgeName(int n) => n.ToString(CultureInfo.InvariantCulture) + "_d";

    /// <summary>The preview icon of a monster ("Monster/" + r + "/mon" + r + "_idle1"), drawn from the battle art on first use.</summary>
    public static Sprite? MonsterIcon(Scene scene, GameManager gm, int id)
    {
        var r = gm.GetMonsterResName(id);
        if (r == null) return null;
        var name = "Monster/" + r + "/mon" + r + "_idle1";
        var sprite = scene.Resources.GetSprite(name);
        if (sprite != null) return sprite;
        if (!int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var res)) return null;
        var row = gm.FindMonster(id);
        var look = BattleArt.MonsterSprites(gm, row, res / 10000, res % 10000 - 1, row?.Boss == 1)[0];
        sprite = new Sprite(name, look.texture, look.rect, new Vector2(0.5f, 0.5f), look.pixelsPerUnit);
        scene.Resources.AddSprite(sprite);
        return sprite;
    }

    private static ResourceRegistry Build()
    {
        var registry = new ResourceRegistry();
        var b = new SpriteSheetBuilder();
        PaintMap(b);
        PaintPins(b);
        PaintMenus(b);
        PaintPopupPieces(b);
        b.Build(registry, "HomeSheet");
        return registry;
    }

    private static Color Hex(string h) => Color.Hex(h);
}
