using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The game's one palette: warm castle stone, fresh grass, a soft sky, gold and gems, and a colour per element.
/// Every procedural sprite takes its colours from here so the screens look like one game.
/// </summary>
public static class Palette
{
    private static Color H(string hex) => Color.Hex(hex);

    // sky and field
    public static readonly Color SkyTop = H("#7cc7f2");
    public static readonly Color SkyBottom = H("#c9ecff");
    public static readonly Color Cloud = H("#ffffff");
    public static readonly Color GrassLight = H("#8fd46a");
    public static readonly Color Grass = H("#5fb548");
    public static readonly Color GrassDark = H("#3f8f3a");
    public static readonly Color Dirt = H("#c89a6a");

    // castle stone
    public static readonly Color StoneLight = H("#efe2cc");
    public static readonly Color Stone = H("#d4c0a1");
    public static readonly Color StoneDark = H("#a48b6c");
    public static readonly Color StoneShadow = H("#6f5a45");
    public static readonly Color Roof = H("#e0655a");
    public static readonly Color RoofDark = H("#a8443f");
    public static readonly Color Wood = H("#b9794a");
    public static readonly Color WoodDark = H("#7a4a2b");

    // panels and text
    public static readonly Color Cream = H("#fff7e6");
    public static readonly Color Parchment = H("#f6e4c1");
    public static readonly Color PanelBorder = H("#8a5a3c");
    public static readonly Color Ink = H("#4a3428");
    public static readonly Color InkSoft = H("#7d6352");
    public static readonly Color TextLight = H("#ffffff");
    public static readonly Color Outline = H("#3b2a22");
    public static readonly Color ShadowTint = H("#2a1b1340");
    public static readonly Color Overlay = H("#1e1a2ab0");

    // currencies and rewards
    /// <summary>A value the player gets next (after an upgrade), on the light panels.</summary>
    public static readonly Color NextValue = H("#2f9e45");
    public static readonly Color Gold = H("#ffd23f");
    public static readonly Color GoldLight = H("#fff1a6");
    public static readonly Color GoldDark = H("#d99a1e");
    public static readonly Color GemPink = H("#ff6fae");
    public static readonly Color GemPinkLight = H("#ffc2dc");
    public static readonly Color GemPinkDark = H("#c43f7e");
    public static readonly Color GemBlue = H("#4fb3ff");
    public static readonly Color GemBlueLight = H("#b8e3ff");
    public static readonly Color GemBlueDark = H("#2a72c4");
    public static readonly Color Soul = H("#a77bff");
    public static readonly Color SoulLight = H("#e2d3ff");
    public static readonly Color SoulDark = H("#6a45c4");
    public static readonly Color Energy = H("#ffe14d");
    public static readonly Color Heart = H("#ff5a6e");
    public static readonly Color HeartDark = H("#c2334a");
    public static readonly Color Blush = H("#ff8fa3");
    public static readonly Color Steel = H("#d7e3ee");
    public static readonly Color SteelDark = H("#8aa0b5");

    // buttons
    public static readonly Color ButtonGreen = H("#6fd36a");
    public static readonly Color ButtonGreenDark = H("#3c9a45");
    public static readonly Color ButtonBlue = H("#5ab8ff");
    public static readonly Color ButtonBlueDark = H("#2f78c9");
    public static readonly Color ButtonYellow = H("#ffcf4a");
    public static readonly Color ButtonYellowDark = H("#d08d1c");
    public static readonly Color ButtonRed = H("#ff7066");
    public static readonly Color ButtonRedDark = H("#c2413c");
    public static readonly Color ButtonGrey = H("#c9c4bd");
    public static readonly Color ButtonGreyDark = H("#8c857d");

    // elements
    public static readonly Color Fire = H("#ff7a45");
    public static readonly Color FireDark = H("#c9432a");
    public static readonly Color Water = H("#4aa8ff");
    public static readonly Color WaterDark = H("#2566c2");
    public static readonly Color Nature = H("#63c957");
    public static readonly Color NatureDark = H("#2f8a3a");
    public static readonly Color Light = H("#ffe066");
    public static readonly Color LightDark = H("#d1a21f");
    public static readonly Color Dark = H("#8f6bd6");
    public static readonly Color DarkDark = H("#4f3590");

    /// <summary>The colour of an element word ("Fire", "Water", "Nature", "Light", "Dark"); stone grey for anything else.</summary>
    public static Color Element(string? element) => element switch
    {
        "Fire" => Fire,
        "Water" => Water,
        "Nature" => Nature,
        "Light" => Light,
        "Dark" => Dark,
        _ => Stone,
    };

    /// <summary>The darker shade of an element's colour (outlines, shadows).</summary>
    public static Color ElementDark(string? element) => element switch
    {
        "Fire" => FireDark,
        "Water" => WaterDark,
        "Nature" => NatureDark,
        "Light" => LightDark,
        "Dark" => DarkDark,
        _ => StoneDark,
    };

    /// <summary>The five element words, in the order the game lists them.</summary>
    public static readonly string[] Elements = ["Fire", "Water", "Nature", "Light", "Dark"];

    /// <summary>A colour made lighter (t &gt; 0, towards white) or darker (t &lt; 0, towards black), alpha kept.</summary>
    public static Color Shade(Color c, float t) =>
        t >= 0 ? Color.Lerp(c, new Color(1, 1, 1, c.a), t) : Color.Lerp(c, new Color(0, 0, 0, c.a), -t);
}
