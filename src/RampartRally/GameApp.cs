using Quillmoss;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>Builds the game's one scene with every manager, the camera and the framework screens.</summary>
public static partial class GameApp
{
    /// <summary>
    /// The game scene for a run. Nothing is read here: the start routine of <see cref="GameManager"/> reads the
    /// texts and tables on the first frame; a malformed asset makes the scene ask the host to quit with a
    /// non-zero code (<see cref="GameManager.StartupFailureExitCode"/>) after logging the asset, record and member.
    /// </summary>
    public static Scene CreateScene(GameOptions o, IInputSource? input)
    {
        var scene = new Scene(o.seed, input);
        if (o.audio != null) scene.Audio = o.audio;
        if (scene.Settings == null)
        {
            if (string.IsNullOrEmpty(o.SettingsDir)) scene.Settings = LocalSettings.InMemory();
            else
            {
                var settings = new LocalSettings(o.SettingsDir);
                // a change made just before quitting is written too
                AppDomain.CurrentDomain.ProcessExit += (_, _) => settings.Save();
                scene.Settings = settings;
            }
        }
        ArtKitLibrary.CopyInto(scene);
        UiArt.CopyInto(scene);
        SoundClips.Register(scene.Resources);
        Button.ClickSound = () => GameUIManager.InstanceOrNull?.PlaySound_Button();

        // the camera rig: the shake moves the rig, the fit sizes the camera
        var rig = scene.CreateObject("CameraRig");
        rig.AddComponent<ShakeManager>();
        var camObj = scene.CreateObject("Main Camera", rig.transform);
        camObj.tag = "MainCamera";
        camObj.AddComponent<Camera>().backgroundColor = Palette.SkyBottom;
        camObj.AddComponent<CameraScaler>();

        var managers = scene.CreateObject("Managers");
        var lm = managers.AddComponent<LanguageManager>();
        lm.overrideLangCode = o.lang;

        var sound = managers.AddComponent<SoundManager>();
        sound.LoadClips(SoundClips.Clips.GetValueOrDefault);

        var ads = managers.AddComponent<AdsManager>();
        ads.videosEnabled = o.ads != "off";

        var gm = managers.AddComponent<GameManager>();
        gm.adsManager = ads;
        // nobody can answer "try again" in a headless run: it ends with the backend-failure code instead
        gm.quitWhenStartupFails = o.headless;

        managers.AddComponent<TalentManager>();
        managers.AddComponent<PetManager>().devDeck = o.pets;
        var ui = managers.AddComponent<GameUIManager>();
        ui.soundManager = sound;
        ui.uiAtlas = UiArt.GatherUiAtlas(scene.Resources);
        managers.AddComponent<DesktopControls>();
        AddGamePartsPartial(scene, o, managers);
        DevStageEntry.Add(scene, o, managers);
        AddHomeScreensPartial(scene, o, managers);

        FrameworkScreens.BuildPopups(scene, ui);
        FrameworkScreens.BuildLoadingScreen(scene, gm);
        return scene;
    }

    /// <summary>Every text the game may show (both languages), so the renderer can load their glyphs.</summary>
    public static IEnumerable<string> FontTexts(GameOptions o)
    {
        LanguageData[] rows;
        try
        {
            rows = DataTables.Load<LanguageData>();
        }
        catch (DataLoadException)
        {
            // the start routine reports it properly and ends the run
            return ["0123456789"];
        }
        var texts = new List<string>(rows.Length * 2 + 1) { "0123456789+-.:/%→" };
        foreach (var r in rows)
        {
            texts.Add(r.Kor);
            texts.Add(r.Eng);
        }
        // the guide and the review prompt also speak the system's language
        texts.AddRange(TutorialPanel.AllTexts());
        return texts;
    }

    /// <summary>The managers of the other parts of the game (backend, record, store…) join "Managers" here.</summary>
    static partial void AddGamePartsPartial(Scene scene, GameOptions o, GameObject managers);

    /// <summary>The home screens (pager, world map, menus) and the managers they wait for join the scene here.</summary>
    static partial void AddHomeScreensPartial(Scene scene, GameOptions o, GameObject managers);
}
