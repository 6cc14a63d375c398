/*
 * Checks the path from an operating system's language report to one of the game's language codes.
 * SystemLanguage turns Windows ids or locale variables into names, GameLanguages.Of reduces one
 * name to a code or null, and GameLanguages.Choose takes the first usable name in a list, or
 * English. The tests cover each stage alone and then joined. The last ones tie the code list to
 * the guide's language numbers and the Japanese font choice to the same kind of preference list.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Services;

/// <summary>Which of the game's twelve languages the names and ids of each operating system's languages are.</summary>
public sealed class GameLanguagesTests
{
    [Theory]
    // BCP 47 tags as Windows (GetUserPreferredUILanguages) and macOS (preferred languages) give them
    [InlineData("ko-KR", "ko")]
    [InlineData("ko", "ko")]
    [InlineData("en-US", "en")]
    [InlineData("en-GB", "en")]
    [InlineData("ja-JP", "ja")]
    [InlineData("zh-Hans-CN", "zh")]
    [InlineData("zh-Hant-TW", "zh")]
    [InlineData("zh-TW", "zh")]
    [InlineData("pt-BR", "pt")]
    [InlineData("pt-PT", "pt")]
    [InlineData("es-419", "es")]
    [InlineData("es-MX", "es")]
    [InlineData("th-TH", "th")]
    [InlineData("ar-EG", "ar")]
    [InlineData("ar-SA", "ar")]
    [InlineData("ru-RU", "ru")]
    [InlineData("fr-CA", "fr")]
    [InlineData("vi-VN", "vi")]
    [InlineData("id-ID", "id")]
    // POSIX locales of the locale variables
    [InlineData("ko_KR.UTF-8", "ko")]
    [InlineData("ko_KR.eucKR", "ko")]
    [InlineData("pt_BR.UTF-8", "pt")]
    [InlineData("fr_FR.UTF-8@euro", "fr")]
    [InlineData("sr_RS@latin", null)]
    [InlineData("ja_JP", "ja")]
    [InlineData("in_ID", "id")] // Indonesian's old code
    [InlineData("KO_kr", "ko")]
    [InlineData(" th_TH.UTF-8 ", "th")]
    // three-letter codes some systems give
    [InlineData("kor", "ko")]
    [InlineData("jpn", "ja")]
    // languages the game does not have, and no language at all
    [InlineData("de-DE", null)]
    [InlineData("nb_NO.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_system_language_name_is_one_of_the_twelve_or_none(string? name, string? expected)
    {
        Assert.Equal(expected, GameLanguages.Of(name));
    }

    [Theory]
    [InlineData(0x0412, "ko")]  // Korean
    [InlineData(0x0409, "en")]  // English, United States
    [InlineData(0x0809, "en")]  // English, United Kingdom
    [InlineData(0x0411, "ja")]
    [InlineData(0x0804, "zh")]  // Chinese, PRC
    [InlineData(0x0404, "zh")]  // Chinese, Taiwan
    [InlineData(0x0416, "pt")]  // Portuguese, Brazil
    [InlineData(0x0816, "pt")]  // Portuguese, Portugal
    [InlineData(0x0C0A, "es")]  // Spanish, modern sort
    [InlineData(0x041E, "th")]
    [InlineData(0x0C01, "ar")]  // Arabic, Egypt
    [InlineData(0x0419, "ru")]
    [InlineData(0x040C, "fr")]
    [InlineData(0x0421, "id")]
    [InlineData(0x042A, "vi")]
    [InlineData(0x0407, null)]  // German
    [InlineData(0x0000, null)]
    public void A_windows_language_id_is_one_of_the_twelve_or_none(int id, string? expected)
    {
        // Two steps are tested together: id to name, then name to code. In a Windows language id
        // the low ten bits hold the primary language, so 0x0416 and 0x0816 both reduce to 0x16,
        // Portuguese, and differ only in region.
        Assert.Equal(expected, GameLanguages.Of(SystemLanguage.WindowsLanguageName(id)));
    }

    [Fact]
    public void Chinese_ids_name_their_script()
    {
        // All four ids share the primary language 0x04, so the script can come only from the
        // sublanguage bits above it. Of later folds both scripts into zh.
        Assert.Equal("zh-Hans", SystemLanguage.WindowsLanguageName(0x0804));
        Assert.Equal("zh-Hans", SystemLanguage.WindowsLanguageName(0x1004));
        Assert.Equal("zh-Hant", SystemLanguage.WindowsLanguageName(0x0404));
        Assert.Equal("zh-Hant", SystemLanguage.WindowsLanguageName(0x0C04));
    }

    [Theory]
    [InlineData(new string[0], "en")]
    [InlineData(new[] { "ko-KR" }, "ko")]
    [InlineData(new[] { "de-DE", "ko-KR", "en-US" }, "ko")]  // the first language the game has
    [InlineData(new[] { "en-US", "ko-KR" }, "en")]
    [InlineData(new[] { "de-DE", "nl-NL" }, "en")]
    [InlineData(new[] { "C", "ja_JP.UTF-8" }, "ja")]
    public void Of_a_list_of_preferences_the_first_the_game_has_wins(string[] preferred, string expected)
    {
        // Order decides, not closeness: de-DE is skipped and ko-KR beats the later en-US. An empty
        // list and a list with no supported language both end at en.
        Assert.Equal(expected, GameLanguages.Choose(preferred));
    }

    /// <summary>
    /// The rows fix the precedence LC_ALL, then LC_MESSAGES, then LANG, with an empty value
    /// counting as unset. LANGUAGE is a colon-separated list that goes ahead of the locale, so
    /// de:ko with LANG=de_DE.UTF-8 reads as de, ko, de_DE.UTF-8 and the game picks ko. A C or POSIX
    /// locale yields no languages, which Choose turns into en.
    /// </summary>
    public static IEnumerable<object[]> LocaleVariables() =>
    [
        // variables (name=value; …), the languages read, the game's language
        ["LANG=ko_KR.UTF-8", "ko_KR.UTF-8", "ko"],
        ["LANG=en_US.UTF-8; LC_MESSAGES=ja_JP.UTF-8", "ja_JP.UTF-8", "ja"],
        ["LANG=en_US.UTF-8; LC_MESSAGES=ja_JP.UTF-8; LC_ALL=th_TH.UTF-8", "th_TH.UTF-8", "th"],
        ["LANG=de_DE.UTF-8; LANGUAGE=de:ko", "de ko de_DE.UTF-8", "ko"],
        ["LANG=fr_FR.UTF-8; LANGUAGE=", "fr_FR.UTF-8", "fr"],
        // gettext ignores LANGUAGE while the locale is the C one
        ["LANG=C.UTF-8; LANGUAGE=ko", "", "en"],
        ["LC_ALL=POSIX; LANG=ko_KR.UTF-8", "", "en"],
        ["LANG=C", "", "en"],
        ["", "", "en"],
        ["LC_ALL=; LANG=vi_VN.UTF-8", "vi_VN.UTF-8", "vi"],
    ];

    [Theory]
    [MemberData(nameof(LocaleVariables))]
    public void The_locale_variables_are_read_as_gettext_reads_them(string variables, string languages, string expected)
    {
        // Splitting on the first equals sign only gives two parts even for "LANGUAGE=", whose
        // value becomes an empty string. An empty row gives an empty dictionary.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // A missing variable comes back as null and a blank one as "", so the reader meets both
        // forms without the test touching the real process environment.
        var read = SystemLanguage.FromLocaleVariables(v => env.GetValueOrDefault(v));
        Assert.Equal(languages, string.Join(' ', read));
        Assert.Equal(expected, GameLanguages.Choose(read));
    }

    [Theory]
    [InlineData(new[] { "ja-JP" }, true)]
    [InlineData(new[] { "ja_JP.UTF-8" }, true)]
    [InlineData(new[] { "en-US", "ja-JP" }, true)]   // a Japanese reader of English still reads Han in Japanese forms
    [InlineData(new[] { "zh-Hans-CN", "ja-JP" }, false)]
    [InlineData(new[] { "ko-KR" }, false)]
    [InlineData(new[] { "jv-ID" }, false)]          // Javanese is not Japanese
    [InlineData(new string[0], false)]
    public void Han_characters_take_the_japanese_forms_when_japanese_comes_before_chinese(string[] preferred, bool japanese)
    {
        // Japanese need not be first, only ahead of any Chinese entry: en-US, ja-JP is true while
        // zh-Hans-CN, ja-JP is false. With neither language listed the answer is false.
        Assert.Equal(japanese, RampartRally.Engine.RaylibHost.FontChain.PrefersJapanese(preferred));
    }

    [Fact]
    public void This_systems_reading_names_its_source()
    {
        // The lookup hides all locale variables, which makes the result predictable where they are
        // the source: the list must be empty. On Windows and macOS the languages depend on the
        // machine, so only the source name is checked there.
        var reading = SystemLanguage.Read(_ => null);
        var source = OperatingSystem.IsWindows() ? "Windows user interface languages"
            : OperatingSystem.IsMacOS() ? "macOS preferred languages" : "locale variables";
        Assert.Equal(source, reading.Source);
        if (reading.Source == "locale variables") Assert.Empty(reading.Languages);
    }

    [Fact]
    public void Every_language_of_the_guide_is_one_of_the_twelve_and_back()
    {
        // The guide's language count, the code list and its order must change together. A code
        // added or moved in one place only breaks the count or the index check below.
        Assert.Equal(TutorialPanel.LANGUAGES, GameLanguages.Codes.Count);
        foreach (var code in GameLanguages.Codes)
            Assert.Equal(code, GameLanguages.Of(code));
        // the guide's language numbers follow the same list
        for (var i = 0; i < GameLanguages.Codes.Count; i++)
            Assert.Equal(i, TutorialPanel.LanguageNumber(GameLanguages.Codes[i]));
    }
}
