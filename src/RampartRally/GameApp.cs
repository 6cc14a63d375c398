using Quillmoss;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The composition root: <see cref="CreateScene"/> builds the game's one scene and lists, in order, every manager
/// and screen it adds. Screens not listed here are built by <see cref="GameUIManager"/> the first time they open.
/// </summary>
public static class GameApp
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
        // the save database and the backend's content open beside the rest of the build
        var opening = backendLinkOverride is { } given ? Task.FromResult(given) : OpenBackendLinkAsync(o, scene.Settings);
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

        // the managers, on one object, in the order they wake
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

        // the backend, the player record, the title settings, the alert dots and the store
        var link = OpenBackendLink(scene, o, opening.GetAwaiter().GetResult());
        if (link.Clock is FollowingBackendClock following) following.Follow(() => scene.Time.realtimeSinceStartup);
        if (o.backendFaultsAfterStart && link.FaultRate > 0) managers.AddComponent<FaultsAfterStart>().Hold(link);
        managers.AddComponent<GameSet>();
        managers.AddComponent<GameNoticeManager>();
        var bc = managers.AddComponent<BackendController>();
        bc.link = link;
        // nobody reads a notice in a headless run: progress that cannot be saved ends it; its waits follow the wall clock
        bc.quitWhenSaveFails = o.headless;
        bc.wallClockWaits = o.wallClockWaits;
        managers.AddComponent<PlayerDataManager>();
        managers.AddComponent<ItemManager>();
        managers.AddComponent<StoreManager>();

        // development entries: "--stage C-S" straight into a stage once signed in
        DevStageEntry.Add(scene, o, managers);

        // the home screen: pager with its five pages, top and bottom menus, nickname popup
        HomePager.Build(scene, ui);
        // the campaign bot runs until the host's frames are used up
        if (o.autoplay && string.IsNullOrEmpty(o.stage)) AutoplayCampaign.Add(managers, o.player);

        // the framework's screens: Yes/No popup, notice and waiting indicator over everything, then the loading screen
        // (the other screens are built by GameUIManager the first time they open)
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

    /// <summary>The backend link used by scenes made for tests (null: open the embedded service of the options).</summary>
    [ThreadStatic] public static BackendLink? backendLinkOverride;

    /// <summary>Opens the backend link the options name on a worker thread.</summary>
    private static Task<BackendLink> OpenBackendLinkAsync(GameOptions o, LocalSettings? settings) =>
        Task.Run(() => BackendLink.Open(o, settings));

    /// <summary>
    /// Gives the scene its backend link (the override of a test, else the one the options name) and decides what a
    /// link that cannot work means for the run.
    /// </summary>
    private static BackendLink OpenBackendLink(Scene scene, GameOptions o, BackendLink link)
    {
        scene.SetSingleton(link);
        if (o.answersWhenReady) link.WaitForStore = false;
        // broken shipped content ends the run with the same code as a broken design table (the message is logged);
        // a save database that cannot be opened is not a reason to quit: every request reports it on screen
        if (link.ContentBroken) scene.RequestQuit(GameManager.StartupFailureExitCode);
        // a headless run has nobody to read the notice: a save that cannot be opened ends it with the reason
        else if (!link.CanAnswer && o.headless)
        {
            Log.Error("the game cannot start: " + link.OpenError);
            scene.RequestQuit(ExitCodes.BackendFailure);
        }
        return link;
    }
}
