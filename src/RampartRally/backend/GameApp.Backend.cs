using RampartRally.Engine;

namespace RampartRally;

public static partial class GameApp
{
    /// <summary>The backend link used by scenes made for tests (null: open the embedded service of the options).</summary>
    [ThreadStatic] public static BackendLink? backendLinkOverride;

    /// <summary>The backend, the player record, the title settings, the alert dots and the store join the scene.</summary>
    static partial void AddGamePartsPartial(Scene scene, GameOptions o, GameObject managers)
    {
        var link = backendLinkOverride ?? BackendLink.Open(o, scene.Settings);
        scene.SetSingleton(link);
        // broken shipped content ends the run with the same code as a broken design table (the message is logged);
        // a save database that cannot be opened is not a reason to quit: every request reports it on screen
        if (link.ContentBroken) scene.RequestQuit(GameManager.StartupFailureExitCode);
        // a headless run has nobody to read the notice: a save that cannot be opened ends it with the reason
        else if (!link.CanAnswer && o.headless)
        {
            Log.Error("the game cannot start: " + link.OpenError);
            scene.RequestQuit(ExitCodes.BackendFailure);
        }
        if (o.backendFaultsAfterStart && link.FaultRate > 0) managers.AddComponent<FaultsAfterStart>().Hold(link);
        managers.AddComponent<GameSet>();
        managers.AddComponent<GameNoticeManager>();
        var bc = managers.AddComponent<BackendController>();
        bc.link = link;
        managers.AddComponent<PlayerDataManager>();
        managers.AddComponent<ItemManager>();
        managers.AddComponent<StoreManager>();
    }
}
