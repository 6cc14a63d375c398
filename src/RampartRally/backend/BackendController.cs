using System.Globalization;
using System.Text.Json;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Every backend request of the game passes through here. A request sets the connection state to
/// <see cref="State.Connect"/> (the waiting indicator shows), is answered in a later frame, sets <see cref="State.End"/>
/// and calls the caller back; a failure writes its log line and goes to the one error sink.
/// </summary>
public partial class BackendController : SceneSingleton<BackendController>
{
    public enum State
    {
        Connect = 0,
        End = 1,
        DisConnect = 2,
    }

    /// <summary>The game's title on the backend.</summary>
    public const string TITLE_ID = "RampartRally";
    /// <summary>The local setting that keeps this install's device identifier.</summary>
    public const string DEVICE_ID_KEY = "DeviceId";

    public const string FAIL_UPDATE = "UpdateUserData : Fail ...";
    public const string FAIL_RETRIEVE = "Got error retrieving user data:";
    public const string FAIL_TITLE = "Got error getting titleData:";

    /// <summary>The current connection state; the waiting indicator shows from start-up until a request ends it.</summary>
    public State netState = State.Connect;
    /// <summary>The error sink.</summary>
    public Action<string>? serverErrorCall;
    /// <summary>Where the full read of the player record goes after sign-in.</summary>
    public Action<Dictionary<string, string>>? userDataResult;
    /// <summary>The player id from sign-in.</summary>
    public string playerId = "";

    /// <summary>The way to the service; taken from the scene when not set before the first request.</summary>
    public BackendLink? link;

    /// <summary>Whether the game runs on an Android phone (never on the desktop build).</summary>
    public bool isAndroid;

    public override void Awake()
    {
        base.Awake();
        link ??= scene.FindSingleton<BackendLink>();
    }

    public override void Update()
    {
        HookSaveFailures();
        Link?.Pump(scene);
        PumpQueue();
        PumpReload();
        WatchUnstoredWrites();
    }

    public override void LateUpdate()
    {
        GameUIManager.InstanceOrNull?.ConnectionState(netState == State.Connect);
    }

    private BackendLink? Link => link ??= scene.FindSingleton<BackendLink>();

    /// <summary>Now, by the clock the backend runs on (the device's UTC clock in a real run).</summary>
    public DateTime UtcNow => Link?.Clock.UtcNow ?? DateTime.UtcNow;

    public void SetServerErrorCall(Action<string> callback) => serverErrorCall = callback;

    public void EndConnect() => netState = State.End;

    // ---- the request pattern --------------------------------------------------------------------------------

    /// <summary>
    /// Sends one request. <paramref name="connect"/> sets the waiting state first. On failure the log gets
    /// <paramref name="failLine"/> followed by the report (the report alone when it is null), and the report goes
    /// to the error sink.
    /// </summary>
    private void Request<T>(string name, bool connect, Func<IBackendOperations, string, BackendResult<T>> call, Action<T> onSuccess, string? failLine, Action? undo = null)
    {
        if (connect) netState = State.Connect;
        var l = Link;
        if (l is null)
        {
            // no backend was wired into this scene: answer like a connection that cannot be made, one frame later
            scene.Post(() => Fail(failLine, "The game server is not configured.", undo));
            return;
        }
        l.Send(name, call, value =>
        {
            GameManager.InstanceOrNull?.StartupRequestAnswered();
            onSuccess(value);
        }, report =>
        {
            // while the game is loading a failed request is sent again rather than stopping the start
            var gm = GameManager.InstanceOrNull;
            if (gm is not null && gm.RetryDuringStartup(name, report, () => Request(name, connect, call, onSuccess, failLine, undo), l.CanAnswer))
            {
                Log.Info((failLine is null ? "" : failLine + " ") + report);
                return;
            }
            Fail(failLine, report, undo);
        }, scene);
    }

    /// <summary>How many requests have failed to the error sink so far (a screen waiting on a chain watches it).</summary>
    public int failedRequests { get; private set; }

    private void Fail(string? failLine, string report, Action? undo)
    {
        failedRequests++;
        undo?.Invoke();
        Log.Info(failLine is null ? report : failLine + " " + report);
        if (serverErrorCall is not null) serverErrorCall(report);
        else EndConnect();
    }

    /// <summary>Ends the state, writes the success line and calls the caller back.</summary>
    private void Done(string? successLine, Action? callback)
    {
        netState = State.End;
        // a member of an open action is not stored yet: the action's own line follows when it is
        if (successLine is not null && !actionOpen) Log.Info(successLine);
        callback?.Invoke();
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- sign-in --------------------------------------------------------------------------------------------

    /// <summary>Signs in with the platform game account (phones only; the desktop service answers that it is not available).</summary>
    public void LoginWithPlatformAccount(Action<Dictionary<string, string>> callback)
    {
        userDataResult = callback;
        Request("LoginWithPlatformAccount", false, (s, _) => s.SignInWithPlatformAccount(ServerAuthCode(), createAccount: true), OnRegistration, FAIL_RETRIEVE);
    }

    /// <summary>The server auth code of the platform sign-in; the desktop has no platform game services.</summary>
    private static string ServerAuthCode() => "";

    /// <summary>Signs in with this install's device identifier, creating the account on the first start.</summary>
    public void LoginWithAndroidDeviceID(Action<Dictionary<string, string>> callback)
    {
        userDataResult = callback;
        // a save that lost progress is settled first: never met with a silent new player
        if (AskAboutTheSave(() => LoginWithAndroidDeviceID(callback))) return;
        var deviceId = GetDeviceIdentifier();
        const string model = "Desktop";
        var os = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        Request("LoginWithDeviceID", false, (s, _) => s.SignInWithDevice(deviceId, model, os, createAccount: true), result =>
        {
            // the identifier signed in: now, and only now, it may replace what either copy holds
            KeepSignedInDeviceId(deviceId);
            OnRegistration(result);
        }, FAIL_RETRIEVE);
    }

    /// <summary>
    /// This install's device identifier: a random one made on the first start and kept in the local settings,
    /// so two installs are two players. A second copy is kept apart from the settings (the save database, or a
    /// small file beside the settings with a remote backend): a settings file that is damaged or gone, or whose
    /// identifier is not one (see <see cref="DeviceIdentifier.IsWellFormed"/>), takes the identifier back from
    /// there, and the player stays the same player. A copy that holds an identifier is only replaced once another
    /// has signed in (<see cref="KeepSignedInDeviceId"/>); an empty one is filled at once.
    /// </summary>
    public string GetDeviceIdentifier()
    {
        var id = Prefs.GetString(scene, DEVICE_ID_KEY);
        var copy = Link?.DeviceIdCopy;
        var stored = copy?.Read();
        var kept = stored;
        string? problem = scene.Settings?.LoadProblem;
        if (!string.IsNullOrEmpty(id) && !DeviceIdentifier.IsWellFormed(id))
        {
            problem = $"the settings' \"{DEVICE_ID_KEY}\" holds {DeviceIdentifier.Describe(id)}, which is not a device identifier";
            Log.Warn("device identifier: " + problem);
            id = "";
        }
        if (!string.IsNullOrEmpty(kept) && !DeviceIdentifier.IsWellFormed(kept))
        {
            Log.Warn($"device identifier: {copy!.Where} holds {DeviceIdentifier.Describe(kept)}, which is not a device identifier; it is not used");
            kept = null;
        }
        if (string.IsNullOrEmpty(id))
        {
            if (!string.IsNullOrEmpty(kept))
            {
                id = kept;
                if (problem is not null) Log.Warn($"the device identifier was taken back from {copy!.Where} ({problem})");
                else Log.Info($"the device identifier was taken back from {copy!.Where}");
            }
            else
            {
                id = Guid.NewGuid().ToString("N");
                // the settings were there but could not be used, and nothing else kept the identifier: this
                // install's player cannot be found again, and the player must hear it rather than find out later
                if (problem is not null) ReportIdentityLost(problem);
            }
            if (Prefs.GetString(scene, DEVICE_ID_KEY).Length == 0)
            {
                Prefs.SetString(scene, DEVICE_ID_KEY, id);
                // kept at once: an install that lost its identifier would start over as a new player
                scene.Settings?.Save();
            }
        }
        // an empty second copy loses nothing by being filled now
        if (copy is not null && string.IsNullOrEmpty(stored)) copy.Write(id);
        return id;
    }

    /// <summary>
    /// After <paramref name="deviceId"/> signed in: the settings and the second copy both hold it, whatever they held
    /// before (a damaged value in the settings is replaced only now, so a sign-in that fails has overwritten nothing).
    /// </summary>
    private void KeepSignedInDeviceId(string deviceId)
    {
        if (Prefs.GetString(scene, DEVICE_ID_KEY) != deviceId)
        {
            Prefs.SetString(scene, DEVICE_ID_KEY, deviceId);
            scene.Settings?.Save();
        }
        // the second copy may sit in the save database: written beside the requests, never holding a frame
        if (Link is { DeviceIdCopy: { } copy } l)
            l.InBackground("keeping the device identifier", () => { if (copy.Read() != deviceId) copy.Write(deviceId); });
    }

    /// <summary>Set when this start made a new identifier because the old one was lost with the settings.</summary>
    public bool identityLost { get; private set; }

    private void ReportIdentityLost(string problem)
    {
        identityLost = true;
        Log.Error($"the device identifier was lost ({problem}) and no second copy was found; a new player begins");
        var text = LanguageManager.InstanceOrNull?.GetString("UI_IdentityLost");
        if (string.IsNullOrEmpty(text) || text == LanguageManager.NoneText)
            text = "This computer's player could not be found: its settings file was damaged. A new player has begun.";
        GameUIManager.InstanceOrNull?.OpenNoticeAlarm(text);
    }

    private void OnRegistration(SignInResult result)
    {
        Log.Info("logged in " + result.PlayerId);
        playerId = result.PlayerId;
        if (Link is { } l) l.SessionTicket = result.SessionTicket;
        Request("GetAccountInfo", false, (s, t) => s.GetAccountInfo(t), info =>
        {
            GetAccountSuccess(info);
            ClientGameSetData();
        }, null);
    }

    private void GetAccountSuccess(AccountInfo info)
    {
        var pdm = PlayerDataManager.InstanceOrNull;
        if (pdm is not null) pdm.nickName = string.IsNullOrEmpty(info.DisplayName) ? playerId : info.DisplayName;
    }

    /// <summary>Reads the title settings into <see cref="GameSet"/>, then reads the whole player record.</summary>
    public void ClientGameSetData()
    {
        Request("GetTitleData", false, (s, t) => s.GetTitleData(t), data =>
        {
            var gs = GameSet.InstanceOrNull ?? scene.CreateObject("GameSet").AddComponent<GameSet>();
            gs.SetData(data);
            GetUserData();
        }, FAIL_TITLE);
    }

    /// <summary>The full read of the player record, delivered to <see cref="userDataResult"/>.</summary>
    public void GetUserData()
    {
        Log.Info("_____ GetUserData _____");
        var keys = PlayerDataManager.RecordKeys;
        Request("GetUserData", false, (s, t) => s.GetUserData(t, playerId, keys), data =>
        {
            Log.Info("Got user data:");
            userDataResult?.Invoke(WithPending(PendingOp.UserData, data, keys));
        }, FAIL_RETRIEVE);
    }

    /// <summary>Sets the display name; <paramref name="successCallback"/> gets the name as stored.</summary>
    public void UpdatePlayerNickName(string name, Action<string>? successCallback)
    {
        Request("UpdateUserTitleDisplayName", true, (s, t) => s.UpdateUserTitleDisplayName(t, name), stored =>
        {
            netState = State.End;
            Log.Info("UpdateUserData : Success!");
            successCallback?.Invoke(stored);
        }, FAIL_UPDATE);
    }

    // ---- player data ----------------------------------------------------------------------------------------

    /// <summary>Writes one player-data key.</summary>
    public void SetUserData(string key, string value, Action? callback)
    {
        Write("SetUserData", new Dictionary<string, string> { [key] = value }, "UpdateUserData : Success!", FAIL_UPDATE, callback);
    }

    /// <summary>Reads one player-data key; <paramref name="callback"/> gets null when the key is absent.</summary>
    public void GetUserData(string key, Action<string?> callback)
    {
        Request("GetUserData", true, (s, t) => s.GetUserData(t, playerId, new[] { key }), data =>
        {
            netState = State.End;
            data = WithPending(PendingOp.UserData, data, new[] { key });
            callback(data.TryGetValue(key, out var v) ? v : null);
        }, FAIL_RETRIEVE);
    }

    /// <summary>One write of several keys with the usual state, log lines and callback.</summary>
    private void Write(string name, Dictionary<string, string> data, string successLine, string failLine, Action? callback, bool connect = true, Action? undo = null)
    {
        WriteData(name, connect, data, () => Done(successLine, callback), failLine, undo);
    }

    /// <summary>A write that continues a chain: no state change and no log line on success.</summary>
    private void WriteStep(string name, Dictionary<string, string> data, string failLine, Action next)
    {
        WriteData(name, false, data, next, failLine);
    }

    /// <summary>Every write of player data: sent at once, or behind the writes that wait in the re-send queue.</summary>
    private void WriteData(string name, bool connect, Dictionary<string, string> data, Action onStored, string? failLine, Action? undo = null)
    {
        if (JoinAction(PendingOp.Data(data)))
        {
            onStored();
            return;
        }
        if (JoinQueue(name, PendingOp.Data(data), onStored)) return;
        Request(name, connect, (s, t) => s.UpdateUserData(t, data), _ => onStored(), failLine, undo);
    }

    /// <summary>Every write of publisher data, like <see cref="WriteData"/>.</summary>
    private void WritePublisherData(string name, bool connect, Dictionary<string, string> data, Action onStored, string? failLine)
    {
        if (JoinAction(PendingOp.Publisher(data)))
        {
            onStored();
            return;
        }
        if (JoinQueue(name, PendingOp.Publisher(data), onStored)) return;
        Request(name, connect, (s, t) => s.UpdateUserPublisherData(t, data), _ => onStored(), failLine);
    }

    private static Dictionary<string, string> PlayerInvenData(PlayerDataManager p)
    {
        var data = new Dictionary<string, string>
        {
            ["Stone0"] = Num(p.enhanceStone[0]),
            ["Stone1"] = Num(p.enhanceStone[1]),
            ["Stone2"] = Num(p.enhanceStone[2]),
        };
        if (p.ownWeaponId is not null)
        {
            data["WeaponId"] = p.ownWeaponId;
            data["WeaponLv"] = p.ownWeaponLv ?? "";
            data["WeaponEq"] = p.ownWeaponEquip ?? "";
        }
        if (p.ownBallId is not null)
        {
            data["BallId"] = p.ownBallId;
            data["BallLv"] = p.ownBallLv ?? "";
            data["BallEq"] = p.ownBallEquip ?? "";
        }
        return data;
    }

    private static Dictionary<string, string> PetInvenData(PlayerDataManager p) => new()
    {
        ["PetID"] = p.ownPetIDsInf ?? "",
        ["PetPiece"] = p.ownPetPieceInf ?? "",
        ["PetGrade"] = p.ownPetGradeInf ?? "",
    };

    private static Dictionary<string, string> PetDeckData(PlayerDataManager p) => new()
    {
        ["DPetID"] = p.deckPetIDsInf ?? "",
        ["DPetPiece"] = p.deckPetPieceInf ?? "",
        ["DPetGrade"] = p.deckPetGradeInf ?? "",
    };

    private static Dictionary<string, string> PetAllData(PlayerDataManager p)
    {
        var d = PetInvenData(p);
        foreach (var (k, v) in PetDeckData(p)) d[k] = v;
        return d;
    }

    /// <summary>Writes the stones and, when loaded, the weapon and ball lists.</summary>
    public void UpdatePlayerInven(Action? callback) =>
        Write("UpdatePlayerInven", PlayerInvenData(PlayerDataManager.Instance), "UpdateUserData : Success!", FAIL_UPDATE, callback);

    /// <summary>As <see cref="UpdatePlayerInven(Action?)"/>; <paramref name="fail"/> runs before the error report when the write is refused.</summary>
    public void UpdatePlayerInven(Action? callback, Action? fail) =>
        Write("UpdatePlayerInven", PlayerInvenData(PlayerDataManager.Instance), "UpdateUserData : Success!", FAIL_UPDATE, callback, undo: fail);

    public void UpdatePetInven(Action? callback) =>
        Write("UpdatePetInven", PetInvenData(PlayerDataManager.Instance), "UpdateUserData : Success!", FAIL_UPDATE, callback);

    public void UpdatePetDeck(Action? callback) =>
        Write("UpdatePetDeck", PetDeckData(PlayerDataManager.Instance), "UpdateUserData : Success!", FAIL_UPDATE, callback);

    /// <summary>Writes the six pet and deck lists, then the stones and equipment (<see cref="UpdatePlayerInven"/>).</summary>
    public void UpdatePetAllInfo(Action? callback)
    {
        netState = State.Connect;
        WriteStep("UpdatePetAllInfo", PetAllData(PlayerDataManager.Instance), FAIL_UPDATE, () =>
        {
            Log.Info("UpdateUserData : Success!");
            UpdatePlayerInven(callback);
        });
    }

    /// <summary>Writes stones and equipment, then the six pet and deck lists; then <paramref name="done"/>.</summary>
    public void UpdatePetInvenAndAllItems(Action? done)
    {
        netState = State.Connect;
        WriteStep("UpdatePetInvenAndAllItems", PlayerInvenData(PlayerDataManager.Instance), "UpdatePetInvenAndAllItems : Fail ...", () =>
            Write("UpdatePetInvenAndAllItems", PetAllData(PlayerDataManager.Instance), "UpdatePetInvenAndAllItems : Success!",
                "UpdatePetInvenAndAllItems : Fail ...", done));
    }

    public void UpdateCastleInfo(int grade, Action? callback) =>
        Write("UpdateCastleInfo", new Dictionary<string, string> { ["CastleG"] = Num(grade) }, "UpdateUserData : Success!", FAIL_UPDATE, callback);

    /// <summary>As <see cref="UpdateCastleInfo(int, Action?)"/>; <paramref name="fail"/> runs before the error report when the write is refused.</summary>
    public void UpdateCastleInfo(int grade, Action? callback, Action? fail) =>
        Write("UpdateCastleInfo", new Dictionary<string, string> { ["CastleG"] = Num(grade) }, "UpdateUserData : Success!", FAIL_UPDATE, callback, undo: fail);

    public void UpdatePlayerLevelUp(int energy, int talentPoint, Action? callback) =>
        Write("UpdatePlayerLevelUp", new Dictionary<string, string> { ["energy"] = Num(energy), ["MyTP"] = Num(talentPoint) },
            "UpdateUserData : Success!", FAIL_UPDATE, callback);

    public void InitTalentPoint(int talentPoint, Action? callback) =>
        Write("InitTalentPoint", new Dictionary<string, string> { ["MyTP"] = Num(talentPoint), ["MyUTP"] = "0" },
            "UpdateUserData : Success!", FAIL_UPDATE, callback);

    public void UpdateTalentPtList(int talentPoint, int talentUseTotal, string ids, string pts, Action? callback) =>
        Write("UpdateTalentPtList", new Dictionary<string, string>
        {
            ["MyTP"] = Num(talentPoint), ["MyUTP"] = Num(talentUseTotal), ["TpId"] = ids ?? "", ["TpPt"] = pts ?? "",
        }, "UpdateUserData : Success!", FAIL_UPDATE, callback);

    /// <summary>
    /// The stage result (level, experience, stage, progress, magnet count) with the pets, stones and equipment in
    /// one write, followed by the gold and gems of the win, all through the re-send queue; then
    /// <paramref name="callback"/>, at once. <paramref name="levelGifts"/> adds "energy" and "MyTP" of a level gained.
    /// </summary>
    public void UpdateStageComplete(string lv, string exp, string chapter, string stage, string pointCh, string pointStg, string magnetView, Action? callback,
        int gold = 0, int gems = 0, (string energy, string talentPoint)? levelGifts = null)
    {
        var p = PlayerDataManager.Instance;
        var data = new Dictionary<string, string>
        {
            ["level"] = lv, ["exp"] = exp, ["chapter"] = chapter, ["stage"] = stage,
            ["pointChapter"] = pointCh, ["pointStage"] = pointStg, ["MagnetView"] = magnetView,
        };
        foreach (var (k, v) in PetAllData(p)) data[k] = v;
        foreach (var (k, v) in PlayerInvenData(p)) data[k] = v;
        if (levelGifts is { } g)
        {
            data["energy"] = g.energy;
            data["MyTP"] = g.talentPoint;
        }
        SendUntilStored("UpdateStageComplete", "UpdateStageComplete : Success!", PendingOp.Data(data), PendingOp.Add(BackendService.Gold, gold), PendingOp.Add(BackendService.Gems, gems));
        callback?.Invoke();
    }

    /// <summary>Writes the magnet count of a lost stage, then adds its gold; <paramref name="callback"/> gets the new balance.</summary>
    public void UpdateStageDefeat(int amount, string magnetView, Action<int>? callback)
    {
        netState = State.Connect;
        WriteStep("UpdateStageDefeat", new Dictionary<string, string> { ["MagnetView"] = magnetView }, FAIL_UPDATE, () =>
        {
            Log.Info("UpdateUserData : Success!");
            AddUserVirtualCurrency(amount, BackendService.Gold, callback);
        });
    }

    // ---- publisher data -------------------------------------------------------------------------------------

    /// <summary>Reads one publisher-data key of the player (start-up; the state is left as it is).</summary>
    public void GetPublisherData(string key, Action<string?> callback)
    {
        Request("GetUserPublisherData", false, (s, t) => s.GetUserPublisherData(t, playerId, new[] { key }), data =>
        {
            data = WithPending(PendingOp.PublisherData, data, new[] { key });
            callback(data.TryGetValue(key, out var v) ? v : null);
        }, null);
    }

    /// <summary>Reads all publisher data of the player (start-up).</summary>
    public void GetAllPublisherData(Action<Dictionary<string, string>> callback)
    {
        Request("GetUserPublisherData", false, (s, t) => s.GetUserPublisherData(t, playerId), data => callback(WithPending(PendingOp.PublisherData, data, null)), null);
    }

    /// <summary>Writes publisher-data keys as a start-up step (the state is left as it is).</summary>
    public void UpdatePublisherData(Dictionary<string, string> data, Action? callback)
    {
        WritePublisherData("UpdateUserPublisherData", false, data, () => callback?.Invoke(), null);
    }

    /// <summary>Writes a player-data key as a start-up step (the state is left as it is).</summary>
    public void UpdateStartupData(string key, string value, Action? callback)
    {
        WriteData("UpdateUserData", false, new Dictionary<string, string> { [key] = value }, () => callback?.Invoke(), null);
    }

    /// <summary>Marks today's attendance gift as taken.</summary>
    public void UpdateTodayAttendReward(Action? callback)
    {
        WritePublisherData("UpdateTodayAttendReward", true, new Dictionary<string, string> { [BackendService.KeyTodayReward] = "1" },
            () => Done(null, callback), FAIL_RETRIEVE);
    }

    /// <summary>
    /// Today's gift in one request: the day's flag "IsTodayReward" and <paramref name="gold"/> added, both in one
    /// transaction of the backend or neither. <paramref name="callback"/> gets the new balance.
    /// </summary>
    public void UpdateTodayAttendRewardWithGold(int gold, Action<int> callback)
    {
        // one action: kept before it is sent, stored whatever the connection does next, and judged by the
        // backend's day when it arrives (a gift of yesterday pays its gold without taking today's)
        var balance = 0;
        RunAction("UpdateTodayAttendReward", "UpdateTodayAttendReward : Success!", () =>
        {
            UpdateTodayAttendReward(null);
            AddUserVirtualCurrency(gold, BackendService.Gold, b => balance = b);
        });
        // answered at once, as every member of an action is: a refusal that comes later takes it back
        netState = State.End;
        callback(balance);
    }

    /// <summary>Stores a box's free openings used today under its publisher-data key.</summary>
    public void UpdateADFreeCount(string countKey, int count, Action? callback)
    {
        WritePublisherData("UpdateADFreeCount", true, new Dictionary<string, string> { [countKey] = Num(count) },
            () => Done("UpdateUserData : Success!", callback), FAIL_UPDATE);
    }

    // ---- energy and time ------------------------------------------------------------------------------------

    /// <summary>Spends <paramref name="energy"/> units: the fill time restarts now; "EnergyFillTime" and "energy" are written.</summary>
    public void StartGame(Action? callback, int energy)
    {
        var p = PlayerDataManager.Instance;
        int before = p.energy;
        var beforeFill = p.energyFillT;
        p.energy -= energy;
        p.energyFillT = UtcNow;
        var data = new Dictionary<string, string>
        {
            ["EnergyFillTime"] = Num(Quillmoss.Utils.Time.GetMillisecondsByDateTime(p.energyFillT)),
            ["energy"] = Num(p.energy),
        };
        // a spend the backend did not store is no spend: the energy and the fill time go back when it fails
        WriteData("StartGame", true, data, () => Done("StartGame : Success!", callback), "StartGame : Fail ...", () =>
        {
            p.energy = before;
            p.energyFillT = beforeFill;
        });
    }

    /// <summary>
    /// Reads "EnergyFillTime" and "STGetTime"; <paramref name="callback"/> gets the fill time in milliseconds (0
    /// when absent). A missing "STGetTime" is written first.
    /// </summary>
    public void GetGameValueFillTime(Action<long> callback)
    {
        Request("GetUserData", false, (s, t) => s.GetUserData(t, playerId, new[] { "EnergyFillTime", BackendService.KeySoulStoneTime }), data =>
        {
            long fill = 0;
            if (data.TryGetValue("EnergyFillTime", out var f) && f.Length > 0
                && !long.TryParse(f, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fill))
            {
                Log.Warn($"player record: \"EnergyFillTime\" holds \"{f}\", not a whole number; using 0");
                fill = 0;
            }
            if (!data.ContainsKey(BackendService.KeySoulStoneTime)) UpdateSTGetTime(callback, fill);
            else callback(fill);
        }, FAIL_RETRIEVE);
    }

    /// <summary>Writes "STGetTime" = now; then <paramref name="callback"/> gets <paramref name="value"/>.</summary>
    public void UpdateSTGetTime(Action<long> callback, long value)
    {
        var now = Num(Quillmoss.Utils.Time.GetMillisecondsByDateTime(UtcNow));
        WriteData("UpdateSTGetTime", false, new Dictionary<string, string> { [BackendService.KeySoulStoneTime] = now }, () =>
        {
            netState = State.End;
            Log.Info("UpdateSTGetTime : Success!");
            callback(value);
        }, "UpdateSTGetTime : Fail ...");
    }

    // ---- currencies -----------------------------------------------------------------------------------------

    /// <summary>Reads the balances of "GD", "GE" and "ST".</summary>
    public void GetUserVirtualCurrency(Action<Dictionary<string, int>>? callback)
    {
        Request("GetUserInventory", true, (s, t) => s.GetUserInventory(t), balances =>
        {
            callback?.Invoke(WithPending(balances));
            netState = State.End;
        }, FAIL_RETRIEVE);
    }

    public void AddUserVirtualCurrency(int amount, string code, Action<int>? callback)
    {
        if (AddInAction(amount, code, callback)) return;
        Request("AddUserVirtualCurrency", true, (s, t) => s.AddUserVirtualCurrency(t, code, amount), balance =>
        {
            callback?.Invoke(WithPending(code, balance));
            netState = State.End;
        }, FAIL_RETRIEVE);
    }

    public void SubtractUserVirtualCurrency(int amount, string code, Action<int>? callback) =>
        SubtractUserVirtualCurrency(amount, code, callback, null);

    /// <summary>Charges <paramref name="amount"/>; <paramref name="fail"/> runs before the error report when the charge is refused.</summary>
    public void SubtractUserVirtualCurrency(int amount, string code, Action<int>? callback, Action? fail)
    {
        if (PayInAction(amount, code, callback, fail)) return;
        Request("SubtractUserVirtualCurrency", true, (s, t) => s.SubtractUserVirtualCurrency(t, code, amount), balance =>
        {
            Log.Info("amount " + Num(amount) + " " + JsonSerializer.Serialize(new { VirtualCurrency = code, Balance = balance }));
            callback?.Invoke(WithPending(code, balance));
            netState = State.End;
        }, FAIL_RETRIEVE, fail);
    }

    // ---- catalog, stores, purchases -------------------------------------------------------------------------

    public void GetCatalogItems(string catalogName, Action<List<CatalogItem>>? callback)
    {
        Request("GetCatalogItems", true, (s, t) => s.GetCatalogItems(t, catalogName), items =>
        {
            netState = State.End;
            Log.Info("GetCatalogItems : Success!");
            callback?.Invoke(new List<CatalogItem>(items));
        }, FAIL_UPDATE);
    }

    public void GetStoreItems(string catalogName, string storeId, Action<StoreInfo>? callback)
    {
        Request("GetStoreItems", true, (s, t) => s.GetStoreItems(t, catalogName, storeId), store =>
        {
            netState = State.End;
            Log.Info("GetStoreItems : Success!");
            callback?.Invoke(store);
        }, FAIL_UPDATE);
    }

    /// <summary>
    /// Buys a store item. From a gold or gem store every granted item is handed on; from any other store the
    /// bought container is taken out of the list first (what remains is its contents) and the caller's follow-up
    /// write ends the waiting state.
    /// </summary>
    public void PurchaseStoreItem(string catalogName, string storeId, string itemId, int price, string currency, Action<List<GrantedItem>>? callback)
    {
        netState = State.Connect;
        Log.Info("Start Purchase");
        Request("PurchaseItem", true, (s, t) => s.PurchaseItem(t, catalogName, storeId, itemId, price, currency), granted =>
        {
            var list = new List<GrantedItem>(granted);
            if (storeId.Contains("Gold") || storeId.Contains("Gem"))
            {
                netState = State.End;
            }
            else
            {
                int i = list.FindIndex(g => g.ItemId == itemId);
                if (i >= 0) list.RemoveAt(i);
            }
            callback?.Invoke(list);
        }, null);
    }
}
