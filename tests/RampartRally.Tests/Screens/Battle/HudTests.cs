/*
 * Checks the battle HUD: damage numbers, castle wall, wave bar, combo counter, miss mark and
 * pause. Hud starts a stage through BattleKit and returns the kit with its InGamePanel, and each
 * test then calls the panel or GameUIManager directly instead of playing the battle out. Effects
 * that hide themselves are checked by stepping the scene past their display time.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class HudTests
{
    /// <summary>
    /// The two frames after StartStage let the panel and the first monsters come up before a test
    /// reads them. Pass other waves to change the stage, for example to include a boss.
    /// </summary>
    private static (BattleKit k, InGamePanel p) Hud(string waves = "10002:1|10002:1;10002:1")
    {
        var k = new BattleKit(1, waves);
        k.StartStage();
        k.scene.StepFrames(2);
        return (k, k.ui.m_InGame!);
    }

    [Fact]
    public void Ball_hits_show_pooled_numbers_with_the_damage()
    {
        var (k, _) = Hud();
        var m = k.Monsters()[0];
        var ball = k.gm.princess!.ballPool[0].GetComponent<Ball>()!;
        m.HitByBallContact(ball);
        // The pool keeps its idle objects, so only the active ones count as shown.
        var shown = k.ui.uiDamagePool.FindAll(o => o.activeSelf);
        Assert.Single(shown);
        var digits = shown[0].GetComponent<DamageValueOffset>()!.digits;
        // units first, placed rightmost: "10"
        Assert.Equal("0_d", digits[0].sprite!.name);
        Assert.Equal("1_d", digits[1].sprite!.name);
        Assert.True(digits[1].transform.localPosition.X < digits[0].transform.localPosition.X);
        Assert.False(digits[2].enabled);
        k.StepSeconds(DamageValueOffset.SHOW_TIME + 0.1f);
        Assert.False(shown[0].activeSelf);
    }

    [Theory]
    [InlineData(8, 3)]
    [InlineData(5, 1)]
    [InlineData(1, 1)]
    public void Wall_hits_lose_the_damage_minus_the_truncated_defence_at_least_one(int damage, int loss)
    {
        var (_, p) = Hud();
        // The defence is cut to 5 before it is subtracted: 8 - 5 = 3, while 5 - 5 = 0 and 1 - 5 =
        // -4 are both raised to the minimum loss of 1.
        p.wallDef = 5.9f;
        var before = p.wallHp;
        p.UpdateWallBlockState(damage);
        Assert.Equal(before - loss, p.wallHp);
    }

    [Fact]
    public void Wall_text_and_fill_follow_the_hp()
    {
        var (_, p) = Hud();
        Assert.Equal("1000/1000", p.wallBlockHp!.text);
        p.wallDef = 0;
        p.UpdateWallBlockState(250);
        Assert.Equal("750/1000", p.wallBlockHp.text);
        Assert.Equal(0.75f, p.wallBlockHpBar!.fillAmount, 4);
        p.wallHp = 0.5f;
        // Zero damage refreshes the text without taking the minimum loss of 1, and a wall below
        // one point shows its fraction, not 0.
        p.UpdateWallBlockState(0);
        Assert.Equal("0.5/1000", p.wallBlockHp.text);
    }

    [Fact]
    public void Low_wall_warning_plays_and_stops()
    {
        var (k, p) = Hud();
        p.wallDef = 0;
        // Leaves 95 of 1000, low enough for the warning; healing 100 brings it to 195, where the
        // warning stops. The state is read after a step in both cases.
        p.UpdateWallBlockState(905);
        k.scene.Step();
        Assert.True(p.warningTweenPlaying);
        p.ReCoveryHP(100);
        k.scene.Step();
        Assert.False(p.warningTweenPlaying);
        Assert.True(p.wallHealEff!.activeSelf);
        k.StepSeconds(1.1f);
        Assert.False(p.wallHealEff.activeSelf);
    }

    [Fact]
    public void A_boss_at_the_castle_answers_zero_wall_hp_even_from_full()
    {
        var (k, p) = Hud();
        // A boss ignores the remaining hp: the wall drops from 1000 to 0 in one call, defeat
        // starts and the pause button disappears.
        p.CastleCollisionDamage(true);
        Assert.Equal(0, k.ui.CastleWallHp());
        Assert.Equal("0/1000", p.wallBlockHp!.text);
        Assert.False(p.pauseBtn!.gameObject.activeSelf);
        Assert.True(k.gm.defeatStarted);
    }

    [Fact]
    public void Repairs_and_bonuses()
    {
        var (_, p) = Hud();
        p.wallHp = 500;
        // ReCovery takes a percentage of the maximum (10 gives 100), while ReCoveryHP takes plain
        // points and stops at the maximum.
        p.ReCovery(10);
        Assert.Equal(600, p.wallHp);
        p.ReCoveryHP(1000);
        Assert.Equal(1000, p.wallHp);
        p.wallHp = 500;
        // The maximum grows by 100, which equals 20 percent of the 500 hp left and not of the 1000
        // maximum, and the wall ends up full.
        p.AddMaxHpFromSkill(20);
        Assert.Equal(1100, p.wallMaxHp);
        Assert.Equal(1100, p.wallHp);
        p.wallDef = 6;
        // The 50 is a percentage on top of the current defence: 6 * 1.5 = 9.
        p.SetCastleDef(50);
        Assert.Equal(9, p.wallDef);
    }

    /// <summary>
    /// The marker follows the fill as x = 409 - (1 - fill) * 328, from 409 at a full bar to 81 at
    /// an empty one. The last of five waves empties the bar, but a last value of 1 or 0 leaves it
    /// full.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0.6f, 409 - 0.4f * 328)]
    [InlineData(5, 5, 0f, 81f)]
    [InlineData(1, 1, 1f, 409f)]
    [InlineData(1, 0, 1f, 409f)]
    public void Wave_bar_and_boss_marker(int curr, int last, float fill, float x)
    {
        var (k, p) = Hud("10002:1|10007:1");
        Assert.True(k.gm.isBossMap);
        p.UpdateRunningBar(curr, last);
        Assert.Equal(fill, p.runningBar!.fillAmount, 4);
        Assert.Equal(x, p.bossIcon!.anchoredPosition.X, 3);
    }

    [Fact]
    public void Boss_marker_is_hidden_without_a_boss()
    {
        var (_, p) = Hud();
        p.UpdateRunningBar(2, 3);
        Assert.False(p.bossIcon!.gameObject.activeSelf);
    }

    [Fact]
    public void Combo_digits_and_max()
    {
        var (k, p) = Hud();
        p.HitCombo(7);
        Assert.Equal("7", p.ComboShown);
        p.HitCombo(12);
        Assert.Equal("12", p.ComboShown);
        // The cap is asked from the game manager, so the test holds whatever the current settings
        // give.
        var cap = k.gm.ComboCap();
        p.HitCombo(cap, true);
        Assert.Equal("max", p.ComboShown);
        Assert.True(p.hitCount!.activeSelf);
        k.StepSeconds(0.9f);
        Assert.False(p.hitCount.activeSelf);
    }

    [Fact]
    public void Combo_cap_stops_the_count_and_the_bonus()
    {
        var (k, p) = Hud();
        // One hit takes the count from 9 to the cap of 10 and the power from 90 to 100. The next
        // hit must leave both alone while "max" stays on screen.
        k.gs.MaxBallCombo = 10;
        k.gm.hitBallCount = 9;
        k.gm.comboAttackTotalPower = 90;
        k.ui.UpdateHitCombo();
        Assert.Equal(10, k.gm.hitBallCount);
        Assert.Equal("max", p.ComboShown);
        Assert.Equal(100, k.gm.comboAttackTotalPower);
        k.ui.UpdateHitCombo();
        Assert.Equal(10, k.gm.hitBallCount);
        Assert.Equal(100, k.gm.comboAttackTotalPower);
        Assert.Equal("max", p.ComboShown);
    }

    [Fact]
    public void Half_an_extra_combo_step_does_not_raise_the_cap()
    {
        var (k, p) = Hud();
        k.gs.MaxBallCombo = 10;
        // Half a step is dropped when the cap is worked out. Were it rounded up to 11, the hit
        // below would raise the count.
        k.gm.buffValueComponent.addCombo = 0.5f;
        k.gm.hitBallCount = 10;
        k.ui.UpdateHitCombo();
        Assert.Equal(10, k.gm.hitBallCount);
        Assert.Equal("max", p.ComboShown);
    }

    [Fact]
    public void Miss_mark_punches_and_hides()
    {
        var (k, p) = Hud();
        k.ui.MissedBall();
        Assert.True(p.miss!.activeSelf);
        k.StepSeconds(0.9f);
        Assert.False(p.miss.activeSelf);
    }

    [Fact]
    public void Skill_description_markup()
    {
        // Square brackets become a colour tag around their content, and an empty description stays
        // empty.
        Assert.Equal("Deals <color=#FFE500>20</color> damage", InGamePanel.GetSkillDesc("Deals [20] damage"));
        Assert.Equal("", InGamePanel.GetSkillDesc(""));
    }

    [Fact]
    public void No_pets_hide_the_gauges_and_the_stage_title_names_the_stage()
    {
        var (k, p) = Hud();
        Assert.False(p.petSkillGages!.activeSelf);
        Assert.Equal("STAGE 1-1", p.stageName!.text);
    }

    [Fact]
    public void Damage_pool_grows_when_every_number_is_in_use()
    {
        var (k, _) = Hud();
        // Fetching a number does not reserve it; an object counts as in use once it is active.
        // Without SetActive the loop would never use up the pool.
        for (var i = 0; i < 10; i++) k.ui.GetUIDamegePool()!.SetActive(true);
        Assert.Equal(10, k.ui.uiDamagePool.Count);
        var extra = k.ui.GetUIDamegePool();
        Assert.NotNull(extra);
        Assert.Equal(11, k.ui.uiDamagePool.Count);
        extra!.SetActive(true);
        // Clearing hides the numbers and leaves them in the pool for reuse.
        k.ui.ClearUI();
        Assert.All(k.ui.uiDamagePool, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void Pause_button_pauses_and_the_overlay_continues()
    {
        var (k, p) = Hud();
        p.pauseBtn!.Submit();
        Assert.True(k.gm.isPaused);
        // the pause screen replaces the HUD's own overlay
        Assert.True(k.ui.m_Pause!.UIState);
        Assert.False(p.pauseOverlay!.activeSelf);
        var m = k.Monsters()[0];
        // The monster's height is read after two paused seconds and again a second later; exact
        // equality shows that it does not move at all.
        k.StepSeconds(2f);
        var y = m.transform.position.Y;
        k.StepSeconds(1f);
        Assert.Equal(y, m.transform.position.Y);
        k.gm.ResumeGame();
        Assert.False(k.gm.isPaused);
    }
}
