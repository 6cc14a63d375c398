/*
 * Drives the client's BackendController operations through a GameBackendHarness and checks which
 * lines they write to the static Log. The theory looks an operation up by name in a table of
 * delegates, runs it once over a working link and once with the link's fault rate at 1, and
 * compares the captured lines with the expected prefixes. The stage result has a test of its own
 * because its write stays pending after a failed send and goes out later. A listener registered in
 * the constructor fills the shared line list, which the tests clear before each run so that
 * start-up lines don't count.
 */
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

/// <summary>Each operation writes its own success line, and its failure line followed by the report.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class BackendLogLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own directory
    /// and database and can't see another row's saved player.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-loglines-" + Guid.NewGuid().ToString("N"));
    private readonly BackendService _service;
    /// <summary>
    /// The list is its own lock: the listener can be called from other test threads, so reads,
    /// writes and clears take the lock, and assertions work on a copy.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>The lines so far (other test classes log from their own threads meanwhile).</summary>
    private string[] Logged() { lock (_log) return _log.ToArray(); }
    private readonly IDisposable _listen;

    /// <summary>
    /// The directory has to exist before the store opens its file in it. Listening starts last, so
    /// lines written while the service is being built are not captured.
    /// </summary>
    public BackendLogLineTests()
    {
        Directory.CreateDirectory(_dir);
        _service = new BackendService(SqliteBackendStore.Open(Path.Combine(_dir, "save.db")), GameBackendHarness.Content(),
            new ManualBackendClock(new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc)), new SeededBackendRandom(2));
        Log.ToStdErr = false;
        _listen = Log.Listen(l => { lock (_log) _log.Add(l); });
    }

    /// <summary>
    /// The listener goes first, because Log is static and would otherwise keep calling into a
    /// finished test. The service is closed before its directory is deleted, and a delete that
    /// still fails with an IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _listen.Dispose();
        _service.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The keys are the names the theory rows use, not necessarily method names: "GetSoulShopList"
    /// runs CheckSetSoulShopList. Callbacks are null or empty because only the log, the notice and
    /// the controller's state are checked.
    /// </summary>
    private static readonly Dictionary<string, Action<BackendController>> Ops = new()
    {
        ["SetUserData"] = bc => bc.SetUserData("energy", "5", null),
        ["UpdatePlayerInven"] = bc => bc.UpdatePlayerInven(null),
        ["UpdatePetInven"] = bc => bc.UpdatePetInven(null),
        ["UpdatePetDeck"] = bc => bc.UpdatePetDeck(null),
        ["UpdateCastleInfo"] = bc => bc.UpdateCastleInfo(1, null),
        ["UpdatePlayerNickName"] = bc => bc.UpdatePlayerNickName("Rosa", null),
        ["UpdatePetInvenAndAllItems"] = bc => bc.UpdatePetInvenAndAllItems(null),
        ["UpdateStageComplete"] = bc => bc.UpdateStageComplete("1", "0", "1", "1", "1", "1", "2", null),
        ["StartGame"] = bc => bc.StartGame(null, 1),
        ["UpdateSTGetTime"] = bc => bc.UpdateSTGetTime(_ => { }, 0),
        ["GetCatalogItems"] = bc => bc.GetCatalogItems("Test", null),
        ["GetStoreItems"] = bc => bc.GetStoreItems("Test", "Store_Box", null),
        ["GetSoulShopList"] = bc => bc.CheckSetSoulShopList(1, _ => { }),
        ["GetUserData"] = bc => bc.GetUserData("energy", _ => { }),
        ["AddUserVirtualCurrency"] = bc => bc.AddUserVirtualCurrency(5, "GD", null),
        ["UpdateTodayAttendReward"] = bc => bc.UpdateTodayAttendReward(null),
        ["SoulStonePerHourAmount"] = bc => bc.SoulStonePerHourAmount(null),
        ["EndInitSoulShop"] = bc => bc.EndInitSoulShop(null),
        ["ClientGameSetData"] = bc => bc.ClientGameSetData(),
        ["PurchaseStoreItem"] = bc => bc.PurchaseStoreItem("Test", "Store_Box", "Box_AD", 0, "GE", null),
        ["CheckStageComplete"] = bc => bc.CheckStageComplete(_ => { }, 1, 1),
        ["AccumSoulStone"] = bc => bc.AccumSoulStone(null, 0),
    };

    /// <summary>
    /// Each row gives the operation, the start of its success line (null when none is checked) and
    /// the start of its failure line. The two need not carry the same name: GetCatalogItems
    /// succeeds under its own name but fails under "UpdateUserData".
    /// </summary>
    [Theory]
    [InlineData("SetUserData", "UpdateUserData : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("UpdatePlayerInven", "UpdateUserData : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("UpdatePetInven", "UpdateUserData : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("UpdatePetDeck", "UpdateUserData : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("UpdateCastleInfo", "UpdateUserData : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("UpdatePlayerNickName", "UpdateUserData : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("UpdatePetInvenAndAllItems", "UpdatePetInvenAndAllItems : Success!", "UpdatePetInvenAndAllItems : Fail ... ")]
    [InlineData("StartGame", "StartGame : Success!", "StartGame : Fail ... ")]
    [InlineData("UpdateSTGetTime", "UpdateSTGetTime : Success!", "UpdateSTGetTime : Fail ... ")]
    [InlineData("GetCatalogItems", "GetCatalogItems : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("GetStoreItems", "GetStoreItems : Success!", "UpdateUserData : Fail ... ")]
    [InlineData("GetSoulShopList", null, "UpdateUserData : Fail ... ")]
    [InlineData("GetUserData", null, "Got error retrieving user data: ")]
    [InlineData("AddUserVirtualCurrency", null, "Got error retrieving user data: ")]
    [InlineData("UpdateTodayAttendReward", null, "Got error retrieving user data: ")]
    [InlineData("SoulStonePerHourAmount", null, "Got error retrieving user data: ")]
    [InlineData("EndInitSoulShop", null, "Got error retrieving user data: ")]
    [InlineData("ClientGameSetData", null, "Got error getting titleData: ")]
    [InlineData("PurchaseStoreItem", "Start Purchase", "")]
    [InlineData("CheckStageComplete", "SuccessCheckStage :::::: ", "")]
    [InlineData("AccumSoulStone", null, "")]
    public void Operations_log_their_lines(string op, string? successLine, string failPrefix)
    {
        var h = new GameBackendHarness(_service, deviceId: "log-lines");
        h.StartUp();
        var bc = h.BC;

        lock (_log) _log.Clear();
        Ops[op](bc);
        h.Settle();
        if (successLine is not null) Assert.Contains(Logged(), l => l.StartsWith(successLine, StringComparison.Ordinal));
        // Proves the link worked in the first run, so the failure found below comes from the fault
        // rate alone.
        Assert.DoesNotContain(Logged(), l => l.Contains("the connection to the game server was lost"));

        lock (_log) _log.Clear();
        h.Link.FaultRate = 1;
        Ops[op](bc);
        h.Settle();
        // Assert.Single returns the one match and also fails on two, so a failure reported twice
        // would be caught here.
        var failure = Assert.Single(Logged(), l => l.Contains("the connection to the game server was lost"));
        Assert.StartsWith(failPrefix, failure, StringComparison.Ordinal);
        // StartsWith says nothing for a prefix of no length, so these rows check instead that the
        // report carries no " : Fail ..." heading.
        if (failPrefix.Length == 0) Assert.DoesNotContain(" : Fail ...", failure);
        Assert.NotNull(h.Notice);
        // The controller must come back to End after a failure too, not only after an answer.
        Assert.Equal(BackendController.State.End, bc.netState);
    }

    /// <summary>
    /// Follows one stage result through a failed send and the later successful one, with the
    /// pending flag going from true to false.
    /// </summary>
    [Fact]
    public void The_stage_result_logs_its_line_once_stored_and_a_refused_send_its_failure_line_without_a_notice()
    {
        var h = new GameBackendHarness(_service, deviceId: "log-lines-stage");
        h.StartUp();
        var bc = h.BC;

        lock (_log) _log.Clear();
        h.Link.FaultRate = 1;
        bc.UpdateStageComplete("1", "0", "1", "1", "1", "1", "2", null, gold: 10);
        // Steps only a few frames, so the assertions see the controller after the failed send
        // while the write is still waiting.
        h.Scene.StepFrames(4);
        var failure = Assert.Single(Logged(), l => l.Contains("the connection to the game server was lost"));
        Assert.StartsWith("UpdateUserData : Fail ... ", failure, StringComparison.Ordinal);
        Assert.Null(h.Notice); // kept for a re-send: no screen is told its own request failed
        Assert.DoesNotContain(Logged(), l => l.StartsWith("UpdateStageComplete : Success!", StringComparison.Ordinal));
        Assert.True(bc.hasPendingWrites);

        h.Link.FaultRate = 0;
        h.Settle();
        // One success line in total: it is absent after the failed send and written once when the
        // re-sent result is stored.
        Assert.Single(Logged(), l => l.StartsWith("UpdateStageComplete : Success!", StringComparison.Ordinal));
        Assert.False(bc.hasPendingWrites);
        Assert.Equal(BackendController.State.End, bc.netState);
    }
}
