using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The in-stage services: forwarders to the HUD, the combo counter, the revival overlay and its countdown.</summary>
public partial class GameUIManager
{
    public InGamePanel? m_InGame;

    private InGamePanel InGame => m_InGame ??= InGamePanel.Create(scene);

    // ---------------- the HUD ----------------

    public void OpenInGamePanel(Action? callback = null, float dealy = 0f)
    {
        GameManager.InstanceOrNull?.EnsureBattleField();
        var panel = InGame;
        if (panel.UIState) return;
        panel.Open(callback, dealy);
        PlayMusic_Battle();
    }

    public void CloseInGamePanel(Action? callback = null, float dealy = 0f) => m_InGame?.Close(callback, dealy);

    public void UpdateRunningBar(int currWave, int lastWave) => m_InGame?.UpdateRunningBar(currWave, lastWave);
    public void MissedBall() => m_InGame?.MissBall();
    public void RefreshInGamePanel() => m_InGame?.Refresh();
    public void RefreshGoldInGame() => m_InGame?.UpdateGetGold();
    public void CastleReCoveryHP(float amount) => m_InGame?.ReCoveryHP(amount);
    public void CastleReCovery(float hpValue) => m_InGame?.ReCovery(hpValue);
    public void UpgradeCastleDef(float addVar) => m_InGame?.SetCastleDef(addVar);
    public void UpdateMaxCastleHp(float addVar) => m_InGame?.AddMaxHpFromSkill(addVar);
    public void OpenPetSkillGageInfo() => m_InGame?.OpenPetSkillGageInfo();
    public void UpdatePetSkillGage() => m_InGame?.UpdatePetSkillGage();
    public void PetSkillGageFullEff(string id) => m_InGame?.PetSkillGageFullEff(id);
    public void AllPetGetMana() => m_InGame?.AllPetSkillGageEff();
    public void InGameBallWindFairyEff() => m_InGame?.BallWindFairyEff();
    public void PauseButtonHide() => m_InGame?.PauseButtonHide();
    public void UpdateWallBlockState(int damage = 0) => m_InGame?.UpdateWallBlockState(damage);
    public void CastleCollisionDamage(bool isBoss) => m_InGame?.CastleCollisionDamage(isBoss);
    public int CastleWallHp() => m_InGame?.CastleWallHp() ?? 0;

    /// <summary>The layer of the floating HP bars, damage numbers and gold texts over the field.</summary>
    public Transform? GetInGamePanel()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null) return null;
        gm.EnsureBattleField();
        return gm.hpBarRoot;
    }

    /// <summary>One counted batting: the combo rule, then the counter is drawn.</summary>
    public void UpdateHitCombo()
    {
        var (combo, max) = GameManager.Instance.CountComboHit();
        m_InGame?.HitCombo(combo, max);
    }

    private Sequence? _bossWarningEnd;

    public void BossWarning()
    {
        if (bossWarning == null) return;
        bossWarning.SetActive(true);
        _bossWarningEnd?.Stop();
        _bossWarningEnd = Invoke(EndWarning, 2.5f);
    }

    public void EndWarning()
    {
        _bossWarningEnd?.Stop();
        _bossWarningEnd = null;
        bossWarning?.SetActive(false);
    }

    // ---------------- end of stage screens ----------------

    /// <summary>The defeat screen (the stage's own result overlay where the game has no result screens).</summary>
    public void OpenStageDefeatPanel()
    {
        EndPlayerRevival();
        var handled = false;
        OnOpenStageDefeatPanel(ref handled);
        if (!handled) OpenInGameResult(false);
    }

    partial void OnOpenStageDefeatPanel(ref bool handled);

    /// <summary>The pause screen (the HUD's own pause overlay where the game has no pause screen).</summary>
    public void OpenPausePanel()
    {
        var handled = false;
        OnOpenPausePanel(ref handled);
        if (!handled) m_InGame?.ShowPauseOverlay(true);
    }

    partial void OnOpenPausePanel(ref bool handled);

    /// <summary>The HUD's simple result overlay: victory or defeat, the gold, retry and leave.</summary>
    public void OpenInGameResult(bool victory)
    {
        if (victory) PlaySound_Victory(); else PlaySound_Defeat();
        m_InGame?.ShowResult(victory);
    }

    /// <summary>Back from the stage: the HUD closes and the world map opens where the game has one.</summary>
    public void LeaveStage()
    {
        m_InGame?.ShowPauseOverlay(false);
        CloseInGamePanel();
        var handled = false;
        OnLeaveStage(ref handled);
        if (!handled) m_InGame?.ShowStageSelect();
    }

    partial void OnLeaveStage(ref bool handled);

    // ---------------- revival ----------------

    /// <summary>The princess fell: grey background, the overlay and a five-second countdown.</summary>
    public void PlayerRevivalInfo()
    {
        var gm = GameManager.Instance;
        gm.SetBackGroundGray(true);
        playerRevival?.SetActive(true);
        m_InGame?.ShowRevivalDigit(gm.playerRevivalTime);
        checkRevival = true;
        revivalCountTime = 0;
        revivalEndCount = 1;
    }

    partial void OnRevivalStep()
    {
        if (!checkRevival) return;
        revivalCountTime += Time.deltaTime;
        // forty frames of 1/40 s make a second (the float sum falls a hair short of 1)
        if (revivalCountTime < 1f - 1e-4f) return;
        revivalCountTime = 0;
        var gm = GameManager.Instance;
        if (revivalEndCount >= gm.playerRevivalTime)
        {
            checkRevival = false;
            playerRevival?.SetActive(false);
            gm.GameOver(0.1f);
            return;
        }
        m_InGame?.ShowRevivalDigit(gm.playerRevivalTime - revivalEndCount);
        revivalEndCount++;
    }

    public void EndPlayerRevival()
    {
        GameManager.InstanceOrNull?.SetBackGroundGray(false);
        checkRevival = false;
        playerRevival?.SetActive(false);
    }

    public void CloseRevival()
    {
        EndPlayerRevival();
        GameManager.Instance.GameOver(0.1f);
    }

    public void OnClickFreeRevival() => SuccessFreeRevival();

    public void SuccessFreeRevival()
    {
        var gm = GameManager.Instance;
        gm.adRevival = false;
        EndPlayerRevival();
        gm.PlayerReVival();
    }

    public void FailFreeRevival(string msg) => OpenNoticeAlarm(msg);

    /// <summary>A revival paid by a rewarded video, where the game has videos.</summary>
    public void OnClickADRevival()
    {
        checkRevival = false;
        PauseMusic();
        var started = false;
        ShowRewardedRevival(FinishedRewardVideo, ref started);
        if (!started) FinishedRewardVideo("Failed");
    }

    partial void ShowRewardedRevival(Action<string> onResult, ref bool started);

    public void FinishedRewardVideo(string result)
    {
        var gm = GameManager.Instance;
        gm.adRevival = false;
        ResumeMusic();
        if (result != "Finished") return;
        gm.adRevival = true;
        EndPlayerRevival();
        gm.PlayerReVival();
    }

    /// <summary>"STAGE C-S" for the stage in play.</summary>
    public static string StageTitle(int chapter, int stage) =>
        "STAGE " + chapter.ToString(CultureInfo.InvariantCulture) + "-" + stage.ToString(CultureInfo.InvariantCulture);
}
