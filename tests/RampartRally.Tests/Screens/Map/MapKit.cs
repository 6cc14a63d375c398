using RampartRally.Engine;

namespace RampartRally.Tests.Map;

/// <summary>The whole game in a headless scene (embedded backend in memory), stepped until the home screen is up.</summary>
public static class MapKit
{
    /// <summary>A started game; <paramref name="tutorialDone"/> marks the tutorial as seen so the opening goes on to its later steps.</summary>
    public static Scene Start(int seed = 5, bool tutorialDone = true, bool reviewDone = true, Action<Scene>? beforeStart = null, ScriptedInput? input = null)
    {
        var scene = GameApp.CreateScene(new GameOptions { seed = seed, lang = "Eng", audio = new SilentAudioBackend(), backendLatencyMs = 10 }, input ?? new ScriptedInput());
        if (tutorialDone) Prefs.SetInt(scene, WorldMapPanel.TUTORIAL_KEY, 1);
        if (reviewDone) Prefs.SetInt(scene, WorldMapPanel.REVIEW_KEY, 1);
        beforeStart?.Invoke(scene);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.startupFinished, 40 * 30), $"start-up did not finish: error {gm.startupError}, flags gm {gm.initGameManager} pet {gm.initPetMenu} talent {gm.initTalentMenu} player {gm.initPlayerMenu} shop {gm.initShopMenu} map {gm.initWorldMap} ui {gm.initUIManager}");
        return scene;
    }

    public static WorldMapPanel Map => GameUIManager.Instance.m_WorldMap!;

    public static PlayerDataManager Player => PlayerDataManager.Instance;

    /// <summary>Sets the progress marker and reopens the map as after a stage.</summary>
    public static void SetProgress(Scene scene, int pointChapter, int pointStage)
    {
        Player.pointChapter = pointChapter;
        Player.pointStage = pointStage;
        Reopen(scene);
    }

    /// <summary>The map closes (home canvas hidden, as during a stage) and opens again.</summary>
    public static void Reopen(Scene scene)
    {
        var ui = GameUIManager.Instance;
        ui.CloseWorldMapPanel(null);
        ui.OpenWorldMapPanel(null, 0f, music: false);
        scene.StepFrames(2);
    }

    public static GameObject Pin(int chapter, int stage) => Map.StagePins(chapter)[stage - 1]!.gameObject;

    public static string PinSprite(int chapter, int stage) => Pin(chapter, stage).GetComponent<Image>()!.sprite!.name;

    public static bool FlagShown(int chapter, int stage) => Pin(chapter, stage).transform.Find("Flag")!.gameObject.activeSelf;

    /// <summary>Taps a UI element at its centre through the pointer, as a player would.</summary>
    public static void Tap(Scene scene, ScriptedInput input, RectTransform target)
    {
        var r = target.canvasRect;
        var screen = Canvas.CanvasToScreen(scene.Screen, new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        input.pointer = screen;
        input.down = true;
        scene.Step();
        input.down = false;
        scene.Step();
    }
}
