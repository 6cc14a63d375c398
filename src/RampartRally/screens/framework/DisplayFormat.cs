using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Number, time and grade display shared by every screen (reached through <see cref="GameUIManager"/>;
/// kept here so they need no scene).
/// </summary>
public static class DisplayFormat
{
    private static readonly string[] Suffixes = { "", "K", "M", "B", "T", "Qa", "Qi", "S" };

    /// <summary>
    /// Large amounts with a suffix: three leading digits, cut (never rounded), a point after the leading group:
    /// 1234 → 1.23K, 12345 → 12.3K, 123456 → 123K. Below 1000 the plain number.
    /// </summary>
    public static string GetSuffix(long num)
    {
        if (num < 1000) return num.ToString(CultureInfo.InvariantCulture);
        return GetSuffixOfDigits(num.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The same rule on a decimal digit string (for amounts beyond a long).</summary>
    public static string GetSuffixOfDigits(string s)
    {
        var n = s.Length;
        if (n < 4) return s;
        var group = (n - 1) / 3;
        var suffix = group < Suffixes.Length ? Suffixes[group] : "";
        var head = (n % 3) switch
        {
            1 => $"{s[0]}.{s[1]}{s[2]}",
            2 => $"{s[0]}{s[1]}.{s[2]}",
            _ => $"{s[0]}{s[1]}{s[2]}",
        };
        return head + suffix;
    }

    /// <summary>"01h02m05s" for 3725.</summary>
    public static string FormatTimeHourMinSec(int totalSec)
    {
        var hours = totalSec / 3600;
        var minutes = totalSec % 3600 / 60;
        var seconds = totalSec % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h{1:D2}m{2:D2}s", hours, minutes, seconds);
    }

    /// <summary>"01h02m" for 3725.</summary>
    public static string FormatTimeHourMin(int totalSec)
    {
        var hours = totalSec / 3600;
        var minutes = totalSec % 3600 / 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h{1:D2}m", hours, minutes);
    }

    /// <summary>Whole hours dropped first: "02:05" for 3725.</summary>
    public static string FormatTimeMinSec(int totalSec)
    {
        var rest = totalSec % 3600;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", rest / 60, rest % 60);
    }

    /// <summary>Grade 2 green, 3 blue, 4 purple, 5 orange; any other grade white.</summary>
    public static Color GetGradeColor(int grade) => grade switch
    {
        2 => Color.FromBytes(51, 235, 51),
        3 => Color.FromBytes(6, 146, 254),
        4 => Color.FromBytes(176, 5, 254),
        5 => Color.FromBytes(254, 114, 7),
        _ => Color.White,
    };

    /// <summary>
    /// Dresses an item's frame in the painted rim of its tier, tinted by <see cref="GetGradeColor"/>. A
    /// <paramref name="tile"/> (the image behind the icon) also gets the light inner panel, untinted, so an icon of
    /// the tier's own colour still reads on it. Without the tier art in the scene only the tint changes.
    /// </summary>
    public static void TierLook(Image image, int tier, bool tile)
    {
        image.color = GetGradeColor(tier);
        var res = image.gameObject.scene.Resources;
        if (res.GetSprite(UiArt.TierFrame(tier)) is not { } frame) return;
        image.sprite = frame;
        image.type = ImageType.Sliced;
        if (!tile) return;
        var inner = image.transform.Find("TierInner")?.gameObject.GetComponent<Image>()
            ?? Ui.CreateImage(image.transform, "TierInner", UiLayout.Inset(14, 14, 14, 14), res.GetSprite(UiArt.TierInner), raycastTarget: false);
        inner.type = ImageType.Sliced;
        inner.color = Color.White;
        // behind whatever the tile already holds (an icon, an amount, a name)
        inner.transform.SetAsFirstSibling();
    }

    /// <summary>The part of a catalog image value before its first "/" (the resource name).</summary>
    public static string GetStoreItemName(string value)
    {
        var slash = value.IndexOf('/');
        return slash < 0 ? value : value[..slash];
    }
}
