using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Pets;

/// <summary>
/// A headless scene with the pet collection and the talents over the embedded backend (in memory): the player's
/// record is written on the service first, then the game signs in and the managers build from it.
/// </summary>
public sealed class PetKit : IDisposable
{
    public const string Texts = """
        {"Items": [
          {"TextCode": "UI_Name10", "Kor": "골드 부족", "Eng": "Not enough gold"},
          {"TextCode": "UI_Name55", "Kor": "조각 부족", "Eng": "Not enough pieces"},
          {"TextCode": "UI_Name31", "Kor": "보석 부족", "Eng": "Not enough gems"},
          {"TextCode": "UI_Name37", "Kor": "초기화?", "Eng": "Reset every talent?"}
        ]}
        """;

    public const string Device = "pet-kit-device";

    public readonly BackendService service;
    public readonly BackendLink link;
    private readonly string _setupTicket;
    /// <summary>The current session: the game's own once it has signed in (its sign-in ends the kit's first one).</summary>
    public string ticket => link is { SessionTicket.Length: > 0 } ? link.SessionTicket : _setupTicket;
    public readonly string playerId;
    public readonly Scene scene;
    public readonly GameManager gm;
    public readonly GameUIManager ui;
    public readonly PlayerDataManager pdm;
    public readonly BackendController bc;
    public readonly PetManager pm;
    public readonly TalentManager tm;

    /// <param name="record">Stored keys of the player before the game signs in.</param>
    /// <param name="gold">Gold and gems on the backend (the starting balances are replaced).</param>
    public PetKit(PetData[]? pets = null, TalentData[]? talents = null, Dictionary<string, string>? record = null, int gold = 0, int gems = 0)
    {
        service = new BackendService(SqliteBackendStore.OpenInMemory(), BackendFixture.LoadContent());
        var signIn = service.SignInWithDevice(Device, "TestModel", "TestOS", createAccount: true).Unwrap();
        _setupTicket = signIn.SessionTicket;
        playerId = signIn.PlayerId;
        if (record != null) service.UpdateUserData(ticket, record).Unwrap();
        SetBalance("GD", gold);
        SetBalance("GE", gems);

        link = new BackendLink(service, 0);
        scene = new Scene(3);
        scene.SetSingleton(link);
        Prefs.SetString(scene, BackendController.DEVICE_ID_KEY, Device);
        var managers = scene.CreateObject("Managers");
        var lm = managers.AddComponent<LanguageManager>();
        lm.languageDat = Texts;
        lm.systemLanguage = () => "en";
        lm.InitData();
        gm = managers.AddComponent<GameManager>();
        gm.enabled = false;
        ui = managers.AddComponent<GameUIManager>();
        FrameworkScreens.BuildPopups(scene, ui);
        managers.AddComponent<GameSet>();
        managers.AddComponent<GameNoticeManager>();
        bc = managers.AddComponent<BackendController>();
        bc.link = link;
        pdm = managers.AddComponent<PlayerDataManager>();
        managers.AddComponent<StoreManager>();
        tm = managers.AddComponent<TalentManager>();
        if (talents != null) tm.talentDatas = talents;
        pm = managers.AddComponent<PetManager>();
        if (pets != null) pm.petDatas = pets;
        scene.MakeCurrent();
        scene.Step();
        pdm.SetPlayerData();
        if (!scene.StepUntil(() => gm.initPetMenu && gm.initTalentMenu && link.PendingCount == 0, 400))
            throw new InvalidOperationException("start-up did not finish; notice: " + Notice);
    }

    private void SetBalance(string code, int amount)
    {
        service.OperatorSetBalance(playerId, code, amount).Unwrap();
    }

    /// <summary>The text of the notice on screen now ("" when none).</summary>
    public string Notice => ui.m_Alarm is { } a && a.gameObject.activeSelf ? a.content?.text ?? "" : "";

    /// <summary>What the backend holds for the player under <paramref name="key"/>.</summary>
    public string Stored(string key) =>
        service.GetUserData(ticket, playerId, [key]).Unwrap().GetValueOrDefault(key) ?? "";

    public int Balance(string code) => service.GetUserInventory(ticket).Unwrap()[code];

    /// <summary>Every request sent from now on fails (the connection drops) until <see cref="Reconnect"/>.</summary>
    public void Disconnect() => link.FaultRate = 1;

    public void Reconnect() => link.FaultRate = 0;

    /// <summary>Steps until no request is waiting.</summary>
    public void Settle()
    {
        if (!scene.StepUntil(() => RampartRally.Tests.Backend.GameBackendHarness.Quiet(scene), 400)) throw new InvalidOperationException("requests stayed unanswered");
        scene.StepFrames(6); // past the 0.1 s guard between two talent points
    }

    public void Dispose() => service.Dispose();

    public static PetData Row(int petId, int grade, int tier = 1, int reqPiece = 0, int reqGold = 0, string attri = "Fire") => new()
    {
        ID = petId, PetID = petId, Name = "Pet_Name" + petId, Tier = tier, Grade = grade, RequiredPiece = reqPiece,
        RequiredGold = reqGold, Resource = petId.ToString(System.Globalization.CultureInfo.InvariantCulture), Attributes = attri,
        MoveSpeed = 12, AttackSpeed = 60, MPRegen = 25, CritRate = 10, CritDamage = 150, Skill1 = 1,
    };

    /// <summary>Pets 1..n at grades 0..4 (tier = id % 3 + 1); grade g+1 asks 10 pieces and 400 gold.</summary>
    public static PetData[] Table(int pets)
    {
        var rows = new List<PetData>();
        for (var id = 1; id <= pets; id++)
            for (var g = 0; g <= 4; g++)
                rows.Add(Row(id, g, id % 3 + 1, g == 0 ? 0 : 10, g == 0 ? 0 : 400));
        return rows.ToArray();
    }
}
