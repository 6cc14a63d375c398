using RampartRally.Engine;

namespace RampartRally.Tests.Equipment;

/// <summary>A signed-in game scene (embedded backend in memory, the shipped tables) for the equipment screens.</summary>
internal static class EquipKit
{
    public static Scene SignedIn(int seed = 5, ScriptedInput? input = null)
    {
        var scene = GameApp.CreateScene(new GameOptions { seed = seed, lang = "Eng", backendLatencyMs = 10 }, input ?? new ScriptedInput());
        Prefs.SetInt(scene, WorldMapPanel.TUTORIAL_KEY, 1); // the first-visit guide stays away
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.initGameManager, 400), "the player record never arrived");
        // the screens are played once the loading screen has left (while it is up, failed requests are sent again)
        Assert.True(scene.StepUntil(() => gm.startupFinished, 400), "the loading screen never left");
        Settle(scene);
        return scene;
    }

    public static BackendLink Link(Scene scene) => scene.Singleton<BackendLink>();

    /// <summary>Steps until every request has its answer.</summary>
    public static void Settle(Scene scene, int maxFrames = 200) =>
        Assert.True(scene.StepUntil(() => RampartRally.Tests.Backend.GameBackendHarness.Quiet(scene), maxFrames), "requests stayed unanswered");

    /// <summary>Sets the player's gold on the backend and in memory.</summary>
    public static void SetGold(Scene scene, int amount)
    {
        var pdm = PlayerDataManager.Instance;
        Settle(scene);
        // an operator's correction: the game itself can never be granted an arbitrary amount
        var r = Link(scene).Service!.OperatorSetBalance(BackendController.Instance.playerId, "GD", amount);
        Assert.True(r.Success, r.Error);
        pdm.gold = amount;
    }

    /// <summary>The gold balance the backend holds.</summary>
    public static int BackendGold(Scene scene)
    {
        var link = Link(scene);
        var r = link.Service!.GetUserInventory(link.SessionTicket);
        Assert.True(r.Success, r.Error);
        return r.Value!.GetValueOrDefault("GD");
    }

    /// <summary>The player's stored record values of these keys.</summary>
    public static Dictionary<string, string> Stored(Scene scene, params string[] keys)
    {
        var link = Link(scene);
        var r = link.Service!.GetUserData(link.SessionTicket, BackendController.Instance.playerId, keys);
        Assert.True(r.Success, r.Error);
        return r.Value!;
    }

    /// <summary>Loads these weapon lists into the record and rebuilds the inventory.</summary>
    public static void SetWeapons(string ids, string lvs, string eqs)
    {
        var pdm = PlayerDataManager.Instance;
        (pdm.ownWeaponId, pdm.ownWeaponLv, pdm.ownWeaponEquip) = (ids, lvs, eqs);
        ItemManager.Instance.SetMyWeaponInven();
    }

    public static void SetBalls(string ids, string lvs, string eqs)
    {
        var pdm = PlayerDataManager.Instance;
        (pdm.ownBallId, pdm.ownBallLv, pdm.ownBallEquip) = (ids, lvs, eqs);
        ItemManager.Instance.SetMyBallInven();
    }

    public static List<int> Ids(List<EquipData> list)
    {
        var ids = new List<int>();
        foreach (var e in list) ids.Add(e.Id);
        return ids;
    }
}
