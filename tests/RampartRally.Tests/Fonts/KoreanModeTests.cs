using System.Text.RegularExpressions;
using RampartRally.Engine;

namespace RampartRally.Tests.Fonts;

public class KoreanModeTests
{
    /// <summary>Captions the art draws as they are in both languages (not looked up by key).</summary>
    private static readonly HashSet<string> FixedCaptions = ["Lv", "EXP"];

    [Fact]
    public void In_korean_mode_every_home_page_shows_korean_texts()
    {
        var scene = GameApp.CreateScene(new GameOptions { seed = 5, lang = "Kor", audio = new SilentAudioBackend(), backendLatencyMs = 10 }, new ScriptedInput());
        Prefs.SetInt(scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(scene, WorldMapPanel.REVIEW_KEY, 1);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.startupFinished, 40 * 30), "start-up did not finish");
        var ui = GameUIManager.Instance;
        var untranslated = new SortedSet<string>();
        var drawn = 0;
        for (var page = 0; page < 5; page++)
        {
            ui.pager!.GoToPage(page, animate: false);
            scene.StepFrames(10);
            var list = new DrawList();
            list.Build(scene);
            foreach (var item in list.Items)
            {
                if (item.kind != DrawKind.Text || item.runs == null) continue;
                var t = string.Concat(item.runs.Select(r => r.text));
                drawn++;
                Assert.DoesNotContain(LanguageManager.NoneText, t);
                // an English word and no Hangul: an English text shown in Korean mode (counts like "x10", levels like
                // "Lv.1" and the player's generated name are not words)
                if (Regex.IsMatch(t, "[A-Za-z]{3,}") && !Regex.IsMatch(t, "^[0-9A-F]{16}$")
                    && !t.Any(c => c is >= '\uAC00' and <= '\uD7A3') && !FixedCaptions.Contains(t)
                    && !t.StartsWith("STAGE ", StringComparison.Ordinal) && !t.StartsWith("WAVE ", StringComparison.Ordinal))
                    untranslated.Add(t);
            }
        }
        Assert.True(drawn > 50, $"only {drawn} texts were drawn");
        Assert.True(untranslated.Count == 0, "shown in English in Korean mode: " + string.Join(" | ", untranslated));
    }
}
