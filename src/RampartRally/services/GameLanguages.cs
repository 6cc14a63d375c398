using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The twelve languages the guide and the review prompt are written in, and which of them a system's language
/// names are: "ko-KR", "ko_KR.UTF-8", "zh-Hans-CN", "zh_TW", "pt-BR", "in" (the old code of Indonesian)… A list of
/// preferences gives its first language the game has; with none of them, English.
/// </summary>
public static class GameLanguages
{
    public const string English = "en";

    /// <summary>The codes of the twelve languages.</summary>
    public static readonly IReadOnlyList<string> Codes = ["ko", "id", "pt", "es", "th", "ar", "en", "ru", "fr", "ja", "zh", "vi"];

    /// <summary>
    /// The game's language of one system language name (a BCP 47 tag such as "zh-Hant-TW", a POSIX locale such as
    /// "pt_BR.UTF-8@euro", or a bare code), or null when it is none of the twelve.
    /// </summary>
    public static string? Of(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var s = name.Trim();
        var cut = s.IndexOfAny(['-', '_', '.', '@']);
        var code = (cut < 0 ? s : s[..cut]).ToLowerInvariant();
        code = code switch
        {
            "in" => "id",   // Indonesian's code before 1989, still used by some systems
            "kor" => "ko",  // three-letter codes that systems also give
            "jpn" => "ja",
            "zho" or "chi" => "zh",
            "eng" => "en",
            _ => code,
        };
        foreach (var c in Codes)
            if (c == code) return c;
        return null;
    }

    /// <summary>The first of <paramref name="preferred"/> (most preferred first) that the game has; English when none is.</summary>
    public static string Choose(IEnumerable<string> preferred)
    {
        foreach (var name in preferred)
            if (Of(name) is { } code) return code;
        return English;
    }

    private static string? s_logged;

    /// <summary>The game's language for the system's languages; the first answer of the process is logged with its source.</summary>
    public static string FromSystem()
    {
        var reading = SystemLanguage.Current;
        var code = Choose(reading.Languages);
        if (s_logged == null)
        {
            s_logged = code;
            var said = reading.Languages.Count == 0 ? "none" : string.Join(", ", reading.Languages);
            Log.Info($"system language: {code} (the {reading.Source} say {said})");
        }
        return code;
    }
}
