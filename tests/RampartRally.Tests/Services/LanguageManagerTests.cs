/*
 * Checks how LanguageManager settles on a language and looks up texts. Each test builds a fresh
 * Scene, stores a preference in it if needed, and then calls Make, which fills the manager's
 * inputs and runs InitData. The choice goes from a one-run override to the saved LangCode and then
 * to the system language. Preferences belong to the scene, so a saved value must be written before
 * InitData, and calling InitData again acts as the next start.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class LanguageManagerTests
{
    /// <summary>
    /// UI_Dup appears twice on purpose, with different texts, so a lookup shows which record was
    /// kept.
    /// </summary>
    private const string Table = """
        {"Items": [
          {"TextCode": "UI_Name1", "Kor": "안녕", "Eng": "Hello"},
          {"TextCode": "UI_Dup", "Kor": "첫째", "Eng": "First"},
          {"TextCode": "UI_Dup", "Kor": "둘째", "Eng": "Second"}
        ]}
        """;

    /// <summary>
    /// The table, system language and override must be set before InitData, which makes the choice
    /// from them. A saved code goes into the scene's preferences before this call.
    /// </summary>
    private static LanguageManager Make(Scene scene, string system, string? overrideCode = null)
    {
        var lm = scene.CreateObject("Language").AddComponent<LanguageManager>();
        lm.languageDat = Table;
        lm.systemLanguage = () => system;
        lm.overrideLangCode = overrideCode;
        lm.InitData();
        return lm;
    }

    /// <summary>
    /// Only ko leads to Korean; ja and an empty name fall to English, since the table has just
    /// those two languages.
    /// </summary>
    [Theory]
    [InlineData("ko", "안녕")]
    [InlineData("ja", "Hello")]
    [InlineData("en", "Hello")]
    [InlineData("", "Hello")]
    public void First_start_follows_the_system_language_and_writes_nothing(string system, string expected)
    {
        var scene = new Scene();
        var lm = Make(scene, system);
        Assert.Equal(expected, lm.GetString("UI_Name1"));
        Assert.False(Prefs.HasKey(scene, LanguageManager.LangCodeKey));
    }

    /// <summary>
    /// The match is exact, so "eng" is refused as well as "Jpn" and an empty code. The ko row shows
    /// that the fallback is the system language and not a fixed English.
    /// </summary>
    [Theory]
    [InlineData("Jpn", "ko", "안녕")]
    [InlineData("eng", "en", "Hello")]
    [InlineData("", "en", "Hello")]
    public void A_stored_code_that_is_neither_Kor_nor_Eng_is_reported_and_the_system_language_is_used(string stored, string system, string expected)
    {
        var scene = new Scene();
        Prefs.SetString(scene, LanguageManager.LangCodeKey, stored);
        var lines = new List<string>();
        LanguageManager lm;
        // Listening covers just the setup, so the report must come from choosing the language and
        // not from a later lookup.
        using (Log.Listen(lines.Add)) lm = Make(scene, system);
        Assert.Equal(expected, lm.GetString("UI_Name1"));
        Assert.Contains(lines, l => l.Contains("\"LangCode\"") && l.Contains("\"" + stored + "\""));
    }

    [Fact]
    public void A_saved_choice_wins_over_the_system_language()
    {
        var scene = new Scene();
        Prefs.SetString(scene, LanguageManager.LangCodeKey, "Eng");
        Assert.Equal("Hello", Make(scene, "ko").GetString("UI_Name1"));
    }

    [Fact]
    public void The_one_run_choice_overrides_both_and_is_not_saved()
    {
        var scene = new Scene();
        Prefs.SetString(scene, LanguageManager.LangCodeKey, "Eng");
        // The saved code and the system both say English, so Korean can come only from the
        // override.
        var lm = Make(scene, "en", overrideCode: "Kor");
        Assert.Equal("안녕", lm.GetString("UI_Name1"));
        Assert.Equal("Eng", Prefs.GetString(scene, LanguageManager.LangCodeKey));
    }

    [Fact]
    public void Unknown_codes_and_languages_give_none_text_and_the_first_duplicate_wins()
    {
        var scene = new Scene();
        var lm = Make(scene, "en");
        Assert.Equal("None Text", lm.GetString("UI_Nope"));
        Assert.Equal("None Text", lm.GetString("ui_name1")); // exact, case-sensitive
        Assert.Equal("First", lm.GetString("UI_Dup"));
        // UI_Name1 exists in the table, so this failure comes from the language having no column
        // and not from the text code.
        lm.langCode = "Jpn";
        Assert.Equal("None Text", lm.GetString("UI_Name1"));
    }

    [Fact]
    public void A_language_change_is_saved_and_taken_at_the_next_start_only()
    {
        var scene = new Scene();
        var lm = Make(scene, "en");
        var canvas = Ui.CreateCanvas(scene, "c");
        var label = Ui.CreateText(canvas.transform, "l", "", UiLayout.Fill);
        // Attach fills the label at once: the text is checked before a single frame has run.
        UILanguage.Attach(label.gameObject, "UI_Name1");
        Assert.Equal("Hello", label.text);
        // SetLanguage only writes the preference. The two frames that follow give a label a chance
        // to refresh, which it must not do while the running language stays English.
        lm.SetLanguage("Kor");
        scene.StepFrames(2);
        Assert.Equal("Kor", Prefs.GetString(scene, LanguageManager.LangCodeKey));
        Assert.Equal("Hello", lm.GetString("UI_Name1"));
        Assert.Equal("Hello", label.text);
        // the next start reads the saved choice
        lm.InitData();
        Assert.Equal("안녕", lm.GetString("UI_Name1"));
    }

    [Fact]
    public void A_malformed_text_table_names_the_asset_record_and_member()
    {
        var scene = new Scene();
        var lm = scene.CreateObject("Language").AddComponent<LanguageManager>();
        // The first record is valid and the second has a number for TextCode, so the expected
        // index 1 shows that records are counted from zero.
        lm.languageDat = """{"Items": [{"TextCode": "A", "Kor": "가", "Eng": "a"}, {"TextCode": 5, "Kor": "", "Eng": ""}]}""";
        var e = Assert.Throws<DataLoadException>(lm.InitData);
        Assert.Contains("LanguageData.json", e.Message);
        Assert.Equal(1, e.RecordIndex);
        Assert.Equal("TextCode", e.Member);
    }
}
