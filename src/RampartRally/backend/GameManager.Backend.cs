namespace RampartRally;

/// <summary>Start-up's calls into the backend: sign-in, the cleared-stage test and the soul-stone storage check.</summary>
public partial class GameManager
{
    partial void OnRequestSignIn() => PlayerDataManager.InstanceOrNull?.SetPlayerData();

    partial void OnHasClearedAStage(ref bool cleared)
    {
        var p = PlayerDataManager.InstanceOrNull;
        cleared = p is not null && p.pointChapter > 0 && p.pointStage > 0;
    }

    partial void OnRequestSoulStoneState() => BackendController.Instance.SoulStonePerHourAmount(SoulStonePerHourAmount);

    partial void OnLightSoulShopAlert() => GameNoticeManager.InstanceOrNull?.PetShopAlert(true);
}
