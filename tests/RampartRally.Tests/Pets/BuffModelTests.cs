/*
 * Pins down how BuffableEntity runs timed and counted buffs and how they write the value
 * components. Holder puts the entity and both components on one object; a test makes a definition,
 * adds it and steps the scene by chosen frame lengths. One clock serves the entity's buffs and
 * ticks once at least a second has gathered. Running buffs sit in tBuffs by definition, so a
 * repeat joins its running entry and a second definition gets another. An ending buff sets its
 * field to zero instead of taking its share off.
 */
using RampartRally.Components;
using RampartRally.Engine;
using Xunit;

namespace RampartRally.Tests.Pets;

public class BuffModelTests
{
    private sealed class Holder
    {
        public readonly Scene scene = new(1);
        public readonly GameObject obj;
        public readonly BuffableEntity entity;
        public readonly PetBuffValueComponent pet;
        public readonly BuffValueComponent stage;

        public Holder()
        {
            obj = scene.CreateObject("Holder");
            entity = obj.AddComponent<BuffableEntity>();
            pet = obj.AddComponent<PetBuffValueComponent>();
            stage = obj.AddComponent<BuffValueComponent>();
            scene.Step();
        }

        /// <summary>
        /// Both stack flags default to on, and a max of 0 sets no limit on repeats.
        /// </summary>
        public PetBuff PetDef(string word, float value, float duration, bool durationStacked = true, bool effectStacked = true, int max = 0)
        {
            var d = obj.AddComponent<PetBuff>();
            d.BuffType = word;
            d.value = value;
            d.Duration = duration;
            d.IsDurationStacked = durationStacked;
            d.IsEffectStacked = effectStacked;
            d.MaxReiteration = max;
            return d;
        }

        public BuffValue StageDef(string word, float value, float duration)
        {
            var d = obj.AddComponent<BuffValue>();
            d.BuffType = word;
            d.value = value;
            d.Duration = duration;
            d.IsDurationStacked = d.IsEffectStacked = true;
            return d;
        }

        /// <summary>
        /// InitBuff turns the definition into the running buff; the definition itself stays the key
        /// for tBuffs, FindBuff and DelBuff.
        /// </summary>
        public void Add(Buffs d, Action<Buffs>? tick = null, Action<Buffs>? end = null) =>
            entity.AddBuff(d.InitBuff(obj), tick, end);
    }

    /// <summary>
    /// A tick sets the clock back to zero and drops the excess. With 0.4 s frames the 0.2 s left
    /// over at 1.2 s is lost; if it were kept, the second tick would come at 2.0 s, frame 5, not 6.
    /// </summary>
    [Fact]
    public void Three_second_buff_with_long_frames_ticks_at_1_2_2_4_and_3_6_seconds()
    {
        var h = new Holder();
        var def = h.PetDef("Attack", 20, 3);
        var ticks = new List<int>();
        var endedAt = -1;
        var frame = 0;
        h.Add(def, _ => ticks.Add(frame), _ => endedAt = frame);
        Assert.Equal(20, h.pet.attackPower);
        for (frame = 1; frame <= 12; frame++) h.scene.Step(0.4f);
        // frames of 0.4 s: 1.2 s is frame 3, 2.4 s frame 6, 3.6 s frame 9; the tick callback also runs on the last tick
        Assert.Equal(new[] { 3, 6, 9 }, ticks);
        Assert.Equal(9, endedAt);
        Assert.Equal(0, h.pet.attackPower);
        Assert.Empty(h.entity.tBuffs);
    }

    [Fact]
    public void Every_add_restarts_the_clock_of_the_whole_entity()
    {
        var h = new Holder();
        var longBuff = h.PetDef("CritRate", 5, 2);
        var ticks = 0;
        h.Add(longBuff, _ => ticks++);
        // This word writes no field, yet adding it still restarts the clock.
        var other = h.PetDef("Unknown", 0, 100);
        // 18 s go by in pieces of 0.9 s, so the clock never gets to 1 s and the 2 s buff does not
        // age.
        for (var i = 0; i < 20; i++)
        {
            h.scene.Step(0.3f);
            h.scene.Step(0.3f);
            h.scene.Step(0.3f);
            h.Add(other); // every 0.9 s
        }
        Assert.Equal(0, ticks);
        Assert.Equal(5, h.pet.criticalRate);
        Assert.True(h.entity.tBuffs.ContainsKey(longBuff));
    }

    [Fact]
    public void A_stacked_repeat_doubles_the_amount_adds_a_full_duration_and_the_end_sets_zero()
    {
        var h = new Holder();
        var def = h.PetDef("Attack", 20, 3);
        h.Add(def);
        h.scene.Step(1f); // one tick: 2 s left
        h.Add(def);
        Assert.Equal(40, h.pet.attackPower);
        // Taken now, because the entry leaves tBuffs at the end and its state is checked after
        // that.
        var running = h.entity.tBuffs[def];
        // 3 s less one tick, plus a full 3 s.
        Assert.Equal(5f, running.Duration);
        Assert.Equal(2, running.EffectStacks);
        for (var i = 0; i < 4; i++) h.scene.Step(1f);
        Assert.Equal(40, h.pet.attackPower);
        h.scene.Step(1f);
        Assert.Equal(0, h.pet.attackPower);
        Assert.Equal(0, running.EffectStacks);
        Assert.True(running.IsFinished);
    }

    /// <summary>
    /// After one tick 2 s are left. A repeat adds 3 s only with the duration flag, and another 20
    /// only with the effect flag.
    /// </summary>
    [Theory]
    [InlineData(false, false, 20, 2f)]
    [InlineData(true, false, 20, 5f)]
    [InlineData(false, true, 40, 2f)]
    public void Repeat_without_a_stack_flag_changes_only_what_its_flag_allows(bool durationStacked, bool effectStacked, float amount, float left)
    {
        var h = new Holder();
        var def = h.PetDef("Attack", 20, 3, durationStacked, effectStacked);
        h.Add(def);
        h.scene.Step(1f);
        h.Add(def);
        Assert.Equal(amount, h.pet.attackPower);
        Assert.Equal(left, h.entity.tBuffs[def].Duration);
        // The repeat is counted even if neither flag lets it change anything.
        Assert.Equal(2, def.Reiteration);
    }

    [Fact]
    public void Two_buffs_on_one_field_add_up_and_the_first_end_clears_the_field()
    {
        var h = new Holder();
        h.Add(h.PetDef("Attack", 20, 1));
        h.Add(h.PetDef("Attack", 10, 5));
        Assert.Equal(30, h.pet.attackPower);
        // The 1 s buff ends and writes 0, not 30 - 20 = 10, so the 5 s buff runs on without its
        // share.
        h.scene.Step(1f);
        Assert.Equal(0, h.pet.attackPower);
        Assert.Single(h.entity.tBuffs);
    }

    [Fact]
    public void A_reused_definition_stops_at_its_reiteration_limit_for_good()
    {
        var h = new Holder();
        var def = h.PetDef("Attack", 10, 1, max: 2);
        h.Add(def);
        h.Add(def);
        Assert.Equal(20, h.pet.attackPower);
        h.scene.Step(1f);
        h.scene.Step(1f);
        Assert.Equal(0, h.pet.attackPower);
        Assert.Empty(h.entity.tBuffs);
        // Reiteration is kept on the definition and does not go back at the end, so a third add is
        // refused although nothing is running.
        h.Add(def);
        Assert.Equal(0, h.pet.attackPower);
        Assert.Empty(h.entity.tBuffs);
        Assert.Equal(2, def.Reiteration);
    }

    [Fact]
    public void AddCombo_is_one_however_often_it_is_applied_and_zero_after_its_end()
    {
        var h = new Holder();
        var def = h.StageDef("AddCombo", 3, 1);
        h.Add(def);
        h.Add(def);
        // A second definition does not add up either: the field is a switch of 0 or 1, whatever
        // the value.
        h.Add(h.StageDef("AddCombo", 7, 4));
        Assert.Equal(1, h.stage.addCombo);
        // The doubled first buff lasts 2 s; its end clears the field while the 4 s one still has
        // time left.
        for (var i = 0; i < 2; i++) h.scene.Step(1f);
        Assert.Equal(0, h.stage.addCombo);
    }

    [Theory]
    [InlineData("Attack")]
    [InlineData("Defense")]
    [InlineData("CritRate")]
    [InlineData("CloneBallRate")]
    [InlineData("PenetrationRate")]
    [InlineData("Bulkup")]
    [InlineData("AddGold")]
    public void Princess_side_words_write_their_field_and_end_at_zero(string word)
    {
        var h = new Holder();
        h.stage.defense = 4; // another source's share is lost at the end too
        h.stage.attackPower = 4;
        h.stage.criticalRate = 4;
        h.Add(h.StageDef(word, 15, 1));
        Func<float> field = word switch
        {
            "Attack" => () => h.stage.attackPower,
            "Defense" => () => h.stage.defense,
            "CritRate" => () => h.stage.criticalRate,
            "CloneBallRate" => () => h.stage.cloneBallRate,
            "PenetrationRate" => () => h.stage.penetrationRate,
            "Bulkup" => () => h.stage.Bulkup,
            _ => () => h.stage.addGold,
        };
        // At least, because a field that began at 4 holds more than 15.
        Assert.True(field() >= 15);
        h.scene.Step(1f);
        Assert.Equal(0, field());
    }

    [Fact]
    public void Unknown_words_run_their_time_and_callbacks_and_change_nothing()
    {
        var h = new Holder();
        var ended = 0;
        h.Add(h.PetDef("Silence", 50, 2), null, _ => ended++);
        h.Add(h.StageDef("Nonsense", 50, 2));
        // The time runs out as for a known word, so the end callback fires on the second tick.
        h.scene.Step(1f);
        h.scene.Step(1f);
        Assert.Equal(1, ended);
        Assert.Equal(0, h.pet.attackPower + h.pet.criticalRate + h.pet.dotDamage + h.stage.attackPower);
        Assert.Empty(h.entity.tBuffs);
    }

    [Fact]
    public void Counted_buffs_wait_for_their_uses_and_end_through_DelBuff()
    {
        var h = new Holder();
        var def = h.PetDef("CritDamage", 30, 0);
        // Countable takes the buff off the clock: its Duration of 0 does not end it, and uses are
        // spent through DelBuff.
        def.Countable = true;
        def.Count = 2;
        var ticks = 0;
        var ended = 0;
        h.Add(def, _ => ticks++, _ => ended++);
        for (var i = 0; i < 5; i++) h.scene.Step(1f);
        Assert.Equal(0, ticks);
        Assert.Equal(30, h.pet.criticalDamage);
        // The first of two uses: the tick callback runs and the buff stays.
        h.entity.DelBuff(def);
        Assert.Equal(1, ticks);
        Assert.NotNull(h.entity.FindBuff(def));
        h.entity.DelBuff(def);
        Assert.Equal(2, ticks);
        Assert.Equal(1, ended);
        Assert.Equal(0, h.pet.criticalDamage);
        Assert.Null(h.entity.FindBuff(def));
        h.entity.DelBuff(def); // no longer running: nothing
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void DelBuff_ends_a_running_timed_buff_at_once()
    {
        var h = new Holder();
        var def = h.PetDef("AttackRate", 25, 10);
        var t = def.InitBuff(h.obj);
        h.entity.AddBuff(t, null, null);
        Assert.True(h.entity.ExistBuff(t));
        h.entity.DelBuff(def);
        Assert.False(h.entity.ExistBuff(t));
        Assert.Equal(0, h.pet.attackRate);
    }

    [Fact]
    public void Clearing_forgets_the_buffs_without_ending_them()
    {
        var h = new Holder();
        var ended = 0;
        h.Add(h.PetDef("Attack", 10, 1), null, _ => ended++);
        h.Add(h.PetDef("DoT", 4, 1), null, _ => ended++);
        // ClearBuff empties the list without running the end, so no callback fires and both fields
        // keep their amounts.
        h.entity.ClearBuff();
        h.scene.Step(1f);
        Assert.Equal(0, ended);
        Assert.Equal(10, h.pet.attackPower);
        Assert.Equal(4, h.pet.dotDamage);
        h.Add(h.PetDef("Attack", 1, 1));
        h.entity.DelBuffAll();
        Assert.Empty(h.entity.tBuffs);
    }

    [Fact]
    public void A_buff_added_from_a_tick_waits_for_the_next_pass()
    {
        var h = new Holder();
        var late = h.PetDef("CritRate", 5, 1);
        var lateTicks = 0;
        var first = h.PetDef("Attack", 10, 3);
        h.Add(first, _ =>
        {
            // Without the check the second tick would add late again while it is still running.
            if (!h.entity.tBuffs.ContainsKey(late)) h.Add(late, _ => lateTicks++);
        });
        h.scene.Step(1f);
        Assert.Equal(0, lateTicks);
        Assert.True(h.entity.tBuffs.ContainsKey(late));
        Assert.Equal(5, h.pet.criticalRate);
        h.scene.Step(1f);
        Assert.Equal(1, lateTicks);
        Assert.Equal(0, h.pet.criticalRate);
    }

    [Fact]
    public void A_monster_DoT_applied_twice_with_effect_stacking_sums_until_it_ends()
    {
        var h = new Holder();
        var def = h.PetDef("DoT", 6, 2, durationStacked: false, effectStacked: true);
        h.Add(def);
        h.Add(def);
        Assert.Equal(12, h.pet.dotDamage);
        // The repeat raised 6 to 12 but added no time, so both shares end together after 2 s.
        h.scene.Step(1f);
        Assert.Equal(12, h.pet.dotDamage);
        h.scene.Step(1f);
        Assert.Equal(0, h.pet.dotDamage);
    }
}
