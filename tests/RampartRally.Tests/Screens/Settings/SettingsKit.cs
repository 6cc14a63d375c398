using Quillmoss;
using RampartRally.Engine;
using RampartRally.Tests.Map;

namespace RampartRally.Tests.Settings;

/// <summary>The game started headless with the settings screen at hand.</summary>
public static class SettingsKit
{
    public static GameUIManager UI => GameUIManager.Instance;
    public static SoundManager Sound => SoundManager.Instance;

    /// <summary>A started game (tutorial and review answered unless asked) with the settings screen open.</summary>
    public static (Scene scene, SettingPanel panel) OpenSettings(Action<Scene>? beforeStart = null)
    {
        var scene = MapKit.Start(beforeStart: beforeStart);
        UI.m_WorldMap!.OnClickSetting();
        scene.StepFrames(20);
        var panel = UI.m_Setting!;
        Assert.True(panel.UIState);
        return (scene, panel);
    }

    /// <summary>The game over a data folder (its settings file and save), in the system language given.</summary>
    public static Scene StartIn(string dir, string systemLanguage = "en", bool tutorialDone = true)
    {
        Log.ToStdErr = false;
        var scene = GameApp.CreateScene(new GameOptions { dataDir = dir, seed = 3, audio = new SilentAudioBackend(), backendLatencyMs = 1 }, new ScriptedInput());
        LanguageManager.Instance.systemLanguage = () => systemLanguage;
        if (tutorialDone) Prefs.SetInt(scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(scene, WorldMapPanel.REVIEW_KEY, 1);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.startupFinished, 40 * 30), $"start-up did not finish: {gm.startupError}");
        return scene;
    }

    /// <summary>The game ends as the player quits it: the settings are written and the files let go.</summary>
    public static void Quit(Scene scene)
    {
        Assert.True(scene.Settings!.Save());
        scene.Settings.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public static string SpriteOf(Image? image) => image!.sprite!.name;
}
