using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Starts a stage for development, tests and the benchmark: "--stage C-S", "--boost N" and "--autoplay".
/// <see cref="CreateStageScene"/> builds a scene of its own with the player record's defaults in memory;
/// <see cref="StartStage"/> starts a stage in a game scene that is already signed in.
/// </summary>
public static class BattleLauncher
{
    /// <summary>Reads "C-S" (chapter and stage, both from 1).</summary>
    public static bool TryParseStage(string? text, out int chapter, out int stage)
    {
        chapter = stage = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var dash = text.IndexOf('-');
        return dash > 0
            && int.TryParse(text.AsSpan(0, dash), NumberStyles.Integer, CultureInfo.InvariantCulture, out chapter)
            && int.TryParse(text.AsSpan(dash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out stage)
            && chapter >= 1 && stage >= 1;
    }

    /// <summary>The boost number of "--boost N" (-1 for none; 0 to 3 are the four boosts).</summary>
    public static int ParseBoost(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return -1;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < -1 || n > 3)
            throw new ArgumentException($"--boost takes -1 (none) or 0 to 3, not '{text}'");
        return n;
    }

    /// <summary>
    /// A scene that plays one stage straight away: the managers with the player record's defaults, the tables
    /// from the assets, the HUD, and the bot when asked.
    /// </summary>
    public static Scene CreateStageScene(GameOptions o, IInputSource? input = null, string? dataDirectory = null)
    {
        if (!TryParseStage(o.stage, out var chapter, out var stage))
            throw new ArgumentException($"--stage takes C-S (for example 1-1), not '{o.stage}'");
        var scene = new Scene(o.seed, input);
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var managers = scene.CreateObject("Managers");
        var pdm = managers.AddComponent<PlayerDataManager>();
        managers.AddComponent<GameSet>();
        managers.AddComponent<TalentManager>();
        managers.AddComponent<GameUIManager>();
        var gm = managers.AddComponent<GameManager>();
        gm.LoadTables(dataDirectory);
        pdm.currChapter = chapter;
        if (pdm.castleGrade < 1) pdm.castleGrade = 1;
        gm.currChapterSource = () => PlayerDataManager.Instance.currChapter;
        var starter = managers.AddComponent<StageStarter>();
        starter.chapter = chapter;
        starter.stage = stage;
        starter.boost = ParseBoost(o.boost);
        if (o.autoplay)
        {
            var bot = managers.AddComponent<Autoplay>();
            bot.quitWhenFinished = o.headless;
        }
        return scene;
    }

    /// <summary>Opens the HUD and starts a stage of a chapter, ready to fire.</summary>
    public static void StartStage(int chapter, int stage, int boost = -1)
    {
        var gm = GameManager.Instance;
        var pdm = PlayerDataManager.Instance;
        pdm.currChapter = chapter;
        gm.currChapterSource ??= () => PlayerDataManager.Instance.currChapter;
        gm.adRewardNum = boost;
        GameUIManager.Instance.OpenInGamePanel();
        gm.GameStart(stage);
        gm.StartGame();
    }
}

/// <summary>Starts the stage on the scene's first frame, once every manager has woken.</summary>
public sealed class StageStarter : Component
{
    public int chapter = 1;
    public int stage = 1;
    public int boost = -1;

    public override void Start()
    {
        BattleLauncher.StartStage(chapter, stage, boost);
        enabled = false;
    }
}
