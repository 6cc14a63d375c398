using System.Diagnostics;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Finds a TrueType font that covers Hangul and Latin through fontconfig, by a preference list, with a few
/// well-known paths when fontconfig is not there.
/// </summary>
public static class FontLocator
{
    /// <summary>fontconfig patterns in order of preference; the family must match for all but the last ones.</summary>
    public static readonly (string pattern, string? family)[] Preferences =
    [
        ("NanumGothic:style=Bold", "NanumGothic"),
        ("NanumGothic", "NanumGothic"),
        ("NanumSquareRound:style=Bold", "NanumSquareRound"),
        ("NanumBarunGothic", "NanumBarunGothic"),
        ("Noto Sans CJK KR", "Noto Sans CJK KR"),
        ("sans:lang=ko", null),
    ];

    public static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>The best font file found, or null. Only .ttf/.otf files (collections may not load).</summary>
    public static string? Find()
    {
        foreach (var (pattern, family) in Preferences)
        {
            var (file, families) = Match(pattern);
            if (file == null || !IsLoadable(file)) continue;
            if (family != null && !families.Contains(family, StringComparison.OrdinalIgnoreCase)) continue;
            return file;
        }
        foreach (var p in KnownPaths) if (IsLoadable(p)) return p;
        return null;
    }

    /// <summary>A Latin font to fall back on when nothing with Hangul exists.</summary>
    public static string? FindLatin()
    {
        var (file, _) = Match("sans:style=Bold");
        if (file != null && IsLoadable(file)) return file;
        foreach (var p in KnownPaths) if (IsLoadable(p)) return p;
        return null;
    }

    private static bool IsLoadable(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(path);
    }

    private static (string? file, string families) Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{family}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return (null, "");
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return (null, ""); }
            if (p.ExitCode != 0) return (null, "");
            var nl = output.IndexOf('\n');
            return nl < 0 ? (output.Trim(), "") : (output[..nl].Trim(), output[(nl + 1)..].Trim());
        }
        catch (Exception)
        {
            // fontconfig is not installed
            return (null, "");
        }
    }
}
