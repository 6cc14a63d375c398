using RampartRally.Engine;

namespace RampartRally;

/// <summary>The red alert dots of the home screens: one per bottom-menu entry, the soul shop, the soul-stone box and the castle.</summary>
public class GameNoticeManager : SceneSingleton<GameNoticeManager>
{
    public const int BOTTOM_MENU_COUNT = 5;

    /// <summary>The dot objects, set by the screens that show them (any may be absent).</summary>
    public GameObject?[] bottomAlert = new GameObject?[BOTTOM_MENU_COUNT];
    public GameObject? petShopAlert;
    public GameObject? soulStoneAlert;
    public GameObject? castleAlert;

    /// <summary>Whether each dot is on (kept even while its object is absent).</summary>
    public bool[] bottomAlertOn = new bool[BOTTOM_MENU_COUNT];
    public bool petShopAlertOn;
    public bool soulStoneAlertOn;
    public bool castleAlertOn;

    /// <summary>Entry 1 (pets) follows this flag each frame; set by the pet list.</summary>
    public bool petInvenAlert;
    /// <summary>Entry 0 (equipment) follows this flag each frame; set by the item list.</summary>
    public bool playerInvenAlert;

    public void BottomMenuAlert(int index, bool on = true)
    {
        if (index < 0 || index >= BOTTOM_MENU_COUNT) return;
        if (index == 1) petInvenAlert = on;
        Show(bottomAlert[index], ref bottomAlertOn[index], on);
    }

    public void PetShopAlert(bool on = true) => Show(petShopAlert, ref petShopAlertOn, on);

    public void SoulStoneAlert(bool on = true) => Show(soulStoneAlert, ref soulStoneAlertOn, on);

    /// <summary>The castle dot is on exactly when the gold held pays for the next castle grade.</summary>
    public void CastleAlert()
    {
        var pdm = PlayerDataManager.InstanceOrNull;
        var next = pdm is null ? null : GameManager.InstanceOrNull?.GetCastleNextInfo(pdm.castleGrade);
        Show(castleAlert, ref castleAlertOn, next is not null && pdm!.gold >= next.RequiredGold);
    }

    public override void LateUpdate()
    {
        if (bottomAlertOn[1] != petInvenAlert) Show(bottomAlert[1], ref bottomAlertOn[1], petInvenAlert);
        if (bottomAlertOn[0] != playerInvenAlert) Show(bottomAlert[0], ref bottomAlertOn[0], playerInvenAlert);
    }

    private static void Show(GameObject? dot, ref bool state, bool on)
    {
        state = on;
        if (dot is not null && !dot.isDestroyed) dot.SetActive(on);
    }
}
