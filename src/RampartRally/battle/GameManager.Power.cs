namespace RampartRally;

/// <summary>The princess's power, the combo and her experience.</summary>
public partial class GameManager
{
    /// <summary>Recomputes <see cref="playerAttackPower"/> and <see cref="ballSpeed"/> from her level and equipment.</summary>
    public void SettingEquipValues()
    {
        var pdm = PlayerDataManager.Instance;
        var info = GetPrincessInfo(pdm.Level);
        (playerAttackPower, ballSpeed) = BattleRules.EquipValues(info.Attack, pdm.equipBall, pdm.equipWeapon);
    }

    public void ResetPower() => SettingEquipValues();

    /// <summary>The combo cap before buffs: the title setting plus the "MaxCombo" talent.</summary>
    public int MaxHitBallCount()
    {
        var cap = GameSet.Instance.MaxBallCombo;
        var t = TalentValue("MaxCombo");
        if (t > 0) cap += (int)t;
        return cap;
    }

    /// <summary>The combo cap with the buffs.</summary>
    public int ComboCap() => MaxHitBallCount() + (int)buffValueComponent.addCombo;

    /// <summary>
    /// One counted batting: raises the combo count up to the cap and the combo attack bonus.
    /// Returns the count to show and whether it is shown as the maximum.
    /// </summary>
    public (int combo, bool max) CountComboHit()
    {
        var cap = ComboCap();
        if (hitBallCount == cap) return (cap, true);
        hitBallCount++;
        if (hitBallCount > maxComboThisStage) maxComboThisStage = hitBallCount;
        var shown = buffValueComponent.addCombo + MaxHitBallCount() > hitBallCount ? (hitBallCount, false) : (cap, true);
        AddComboAttack();
        return shown;
    }

    public void AddComboAttack()
    {
        comboAttackTotalPower += 10f;
        var t = TalentValue("AddComboAttack");
        if (t > 0) comboAttackTotalPower += t;
        comboAttackTotalPower += buffValueComponent.comboAttackPower;
    }

    public void CancelComboAttack() => comboAttackTotalPower = 0;

    /// <summary>The pets' combo speed bonus; only a negative value (faster) counts.</summary>
    public float ComboBallSpeedFromPetSkill() => MathF.Min(buffValueComponent.comboBallSpeed, 0f);

    /// <summary>Adds the stage's experience after a win; at most one level per stage.</summary>
    public void UpdatePlayerStageExp()
    {
        var pdm = PlayerDataManager.Instance;
        var stage = GetCurrentStageData();
        if (stage == null) return;
        pdm.currExp += stage.Exp;
        if (pdm.currExp >= pdm.nextExp) LevelUpPrincess();
    }

    public void LevelUpPrincess()
    {
        var pdm = PlayerDataManager.Instance;
        pdm.currExp -= pdm.nextExp;
        pdm.Level++;
        pdm.nextExp = GetPrincessInfo(pdm.Level + 1).Exp;
    }

    private static float TalentValue(string word) => TalentManager.InstanceOrNull?.GetBuffValue(word) ?? 0f;
}
