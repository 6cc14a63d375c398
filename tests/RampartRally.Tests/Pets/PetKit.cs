using RampartRally.Engine;

namespace RampartRally.Tests.Pets;

/// <summary>A headless scene with the managers of the pet collection and the talents, on a small pet and talent table.</summary>
public sealed class PetKit
{
    public const string Texts = """
        {"Items": [
          {"TextCode": "UI_Name10", "Kor": "골드 부족", "Eng": "Not enough gold"},
          {"TextCode": "UI_Name55", "Kor": "조각 부족", "Eng": "Not enough pieces"},
          {"TextCode": "UI_Name31", "Kor": "보석 부족", "Eng": "Not enough gems"},
          {"TextCode": "UI_Name37", "Kor": "초기화?", "Eng": "Reset every talent?"}
        ]}
        """;

    public readonly Scene scene;
    public readonly GameManager gm;
    public readonly GameUIManager ui;
    public readonly PlayerDataManager pdm;
    public readonly BackendController bc;
    public readonly PetManager pm;
    public readonly TalentManager tm;

    public PetKit(PetData[]? pets = null, TalentData[]? talents = null, Action<PlayerDataManager>? record = null)
    {
        scene = new Scene(3);
        var managers = scene.CreateObject("Managers");
        var lm = managers.AddComponent<LanguageManager>();
        lm.languageDat = Texts;
        lm.systemLanguage = () => "en";
        pdm = managers.AddComponent<PlayerDataManager>();
        bc = managers.AddComponent<BackendController>();
        ui = managers.AddComponent<GameUIManager>();
        FrameworkScreens.BuildPopups(scene, ui);
        gm = managers.AddComponent<GameManager>();
        tm = managers.AddComponent<TalentManager>();
        if (talents != null) tm.talentDatas = talents;
        pm = managers.AddComponent<PetManager>();
        if (pets != null) pm.petDatas = pets;
        scene.Step();
        record?.Invoke(pdm);
        gm.initGameManager = true;
        scene.StepFrames(2);
    }

    public string Notice => ui.m_Alarm?.content?.text ?? "";

    public void FailNextWrite() => bc.failNext = true;

    /// <summary>The next request of this name fails.</summary>
    public void FailNext(string request) => bc.failName = request;

    public void Settle() => scene.StepFrames(20);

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
