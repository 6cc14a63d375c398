using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The game's texts in Korean and English. The table is read once at start-up; <see cref="GetString"/>
/// answers a text code in the chosen language. The language comes from the saved "LangCode", on first start
/// from the system language; a one-run choice (the command line) overrides both without being saved.
/// </summary>
public class LanguageManager : SceneSingleton<LanguageManager>
{
    public const string LangCodeKey = "LangCode";
    public const string Korean = "Kor";
    public const string English = "Eng";
    public const string NoneText = "None Text";

    /// <summary>The text asset (the JSON of LanguageData.json); when empty it is read from the data folder.</summary>
    public string? languageDat;
    /// <summary>Folder to read LanguageData.json from when <see cref="languageDat"/> is not set (default: the shipped assets).</summary>
    public string? dataDirectory;
    public LanguageData[] datas = [];
    public string langCode = English;

    /// <summary>"Kor" or "Eng" for this run only (not written to the settings); null follows the settings.</summary>
    public string? overrideLangCode;

    /// <summary>The system's UI language as a two-letter code; replaceable for tests.</summary>
    public Func<string> systemLanguage = DetectSystemLanguage;

    /// <summary>The table has been read.</summary>
    public bool isLoaded { get; private set; }

    public void InitData()
    {
        isLoaded = false;
        datas = languageDat != null
            ? DataTables.Parse<LanguageData>(languageDat, DataTables.AssetName<LanguageData>())
            : DataTables.Load<LanguageData>(dataDirectory);

        isLoaded = true;
        if (overrideLangCode is Korean or English)
        {
            langCode = overrideLangCode;
            return;
        }
        langCode = Prefs.GetString(scene, LangCodeKey, "Empty");
        if (langCode is Korean or English) return;
        // a stored value the game does not know (a hand-edited or damaged settings file) would blank every label:
        // it is reported and the system language is used, as on a first start
        if (langCode != "Empty")
            Log.Warn($"settings: \"{LangCodeKey}\" is \"{langCode}\", which is neither \"{Korean}\" nor \"{English}\"; using the system language");
        langCode = systemLanguage() == "ko" ? Korean : English;
    }

    /// <summary>The text of <paramref name="code"/> in the current language; "None Text" when there is none.</summary>
    public string GetString(string code)
    {
        foreach (var d in datas)
        {
            if (d.TextCode != code) continue;
            return langCode switch
            {
                Korean => d.Kor,
                English => d.Eng,
                _ => NoneText,
            };
        }
        return NoneText;
    }

    /// <summary>
    /// Chosen in the settings: saved, and taken at the next start. Until then every text stays in the language
    /// the game started in, so the game never shows half of each.
    /// </summary>
    public void SetLanguage(string code) => Prefs.SetString(scene, LangCodeKey, code);

    /// <summary>The language the settings hold for the next start (the running one when none was chosen).</summary>
    public string ChosenLangCode()
    {
        var saved = Prefs.GetString(scene, LangCodeKey, "Empty");
        return saved is Korean or English ? saved : langCode;
    }

    /// <summary>
    /// The system language as the code of one of the game's twelve languages ("ko", "ja", "en"…): the first of the
    /// operating system's preferred languages that the game has (see <see cref="SystemLanguage"/>), else English.
    /// The culture is no help: the game runs without the system's locale data.
    /// </summary>
    public static string DetectSystemLanguage() => GameLanguages.FromSystem();
}
