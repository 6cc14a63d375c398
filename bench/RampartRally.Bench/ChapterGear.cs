using System.Globalization;
using RampartRally;

/// <summary>
/// The princess level, bat, ball, enhancement and castle grade of a player on the curve at the start of each
/// chapter's boss stages (the points the content playthrough test checks; chapter 3 lies between), so the bot clears
/// every wave. The stage benchmark and the drawing benchmark both play with them.
/// </summary>
internal static class ChapterGear
{
    private static readonly (int level, int weapon, int ball, int enhance, int castle)[] Curve =
        [(1, 1001, 2001, 0, 1), (22, 1002, 2002, 11, 8), (30, 1004, 2004, 8, 11), (39, 1006, 2006, 6, 13), (56, 1008, 2008, 11, 17)];

    /// <summary>Gives the player of a stage scene the gear of the stage's chapter ("C-S").</summary>
    public static void Equip(string stage) => Equip(int.Parse(stage.Split('-')[0], CultureInfo.InvariantCulture));

    public static void Equip(int chapter)
    {
        var (level, weapon, ball, enhance, castle) = Curve[Math.Clamp(chapter, 1, Curve.Length) - 1];
        BattleLauncher.Equip(level, castle, weapon, enhance, ball, enhance);
    }
}
