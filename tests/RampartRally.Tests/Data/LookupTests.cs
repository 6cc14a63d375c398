/*
 * Pins down how GameManager answers lookups over its in-memory tables: which row wins among
 * duplicates, what an unknown key yields, and how talents change princess and castle stats. Each
 * test builds a fresh scene through NewManager, so rows or talents changed in one test do not
 * reach another. Tests about bonuses call AddTalents on that scene before asking, and the lookup
 * picks the talents up without being handed the TalentManager. The expected numbers follow from
 * the small fixture tables, so changing one fixture row can break several tests.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Data;

public class LookupTests
{
    /// <summary>
    /// The rows hold the cases the tests lean on: monster id 8 twice, castle grades 2 and 3 with
    /// the same 3 slots, equipment id 3 as both Weapon and Ball, two tier 1 weapons, and a chapter
    /// 2 stage between the two of chapter 1. The scene goes out so that a test can add other
    /// managers to it.
    /// </summary>
    private static GameManager NewManager(out Scene scene)
    {
        scene = new Scene(1);
        var gm = scene.CreateObject("GameManager").AddComponent<GameManager>();
        gm.princessDatas =
        [
            new PrincessData { Level = 1, Exp = 0, Attack = 10, Defense = 4, HP = 100, CriRate = 5, CritDamage = 150, TalentPoint = 0, Gem = 0, Energy = 0 },
            new PrincessData { Level = 2, Exp = 50, Attack = 20, Defense = 8, HP = 200, CriRate = 5, CritDamage = 150, TalentPoint = 3, Gem = 10, Energy = 5 },
        ];
        gm.castleDatas =
        [
            new CastleData { Grade = 1, HP = 1000, Defense = 50, Slot = 2, RequiredGold = 0 },
            new CastleData { Grade = 2, HP = 1500, Defense = 60, Slot = 3, RequiredGold = 300 },
            new CastleData { Grade = 3, HP = 2000, Defense = 70, Slot = 3, RequiredGold = 600 },
        ];
        gm.monsterDatas =
        [
            new MonsterData { ID = 7, Boss = 1, Tier = 4, Resource = "7" },
            new MonsterData { ID = 8, Boss = 0, Tier = 2, Resource = "8" },
            new MonsterData { ID = 8, Boss = 1, Tier = 5, Resource = "8b" },
        ];
        gm.petSkillDatas = [new PetSkillData { ID = 1 }, new PetSkillData { ID = 2 }, new PetSkillData { ID = 3 }];
        gm.equipDatas =
        [
            new EquipData { Id = 5, Type = "Ball", Tier = 2 },
            new EquipData { Id = 3, Type = "Weapon", Tier = 2 },
            new EquipData { Id = 1, Type = "Weapon", Tier = 1, Name = "first basic" },
            new EquipData { Id = 2, Type = "Weapon", Tier = 1, Name = "second basic" },
            new EquipData { Id = 3, Type = "Ball", Tier = 1 },
        ];
        gm.equipUpgradeDatas = [new EquipUpgradeData { Level = 1, RequiredGold = 100, RequiredItem = 1 }, new EquipUpgradeData { Level = 2, RequiredGold = 250, RequiredItem = 3 }];
        gm.stageDatas =
        [
            new StageData { Id = 100, Chapter = 1, Energy = 3 },
            new StageData { Id = 1, Chapter = 2, Energy = 5 },
            new StageData { Id = 101, Chapter = 1, Energy = 4 },
        ];
        return gm;
    }

    /// <summary>
    /// A talent's total is its increment times its points, so ("Attack", 5, 2) stands for +10 %.
    /// </summary>
    private static TalentManager AddTalents(Scene scene, params (string word, float inc, int points)[] talents)
    {
        var tm = scene.CreateObject("TalentManager").AddComponent<TalentManager>();
        tm.talentDatas = talents.Select(t => new TalentData { BuffType = t.word, IncValue = t.inc, CurrPoint = t.points }).ToArray();
        return tm;
    }

    [Fact]
    public void Princess_level_beyond_the_table_uses_the_last_row_but_exact_lookups_answer_none()
    {
        var gm = NewManager(out _);
        var info = gm.GetPrincessInfo(99);
        Assert.Equal(2, info.Level);
        Assert.Equal(20f, info.Attack);
        Assert.Equal(0, info.Gem); // granted-per-level values are not part of the stats
        Assert.Equal(0, info.Energy);
        Assert.Equal(3, info.TalentPoint);
        Assert.Null(gm.GetPrincessData(99));
        Assert.Equal(0, gm.GetPrincessTalentPoint(99));
        Assert.Equal(3, gm.GetPrincessTalentPoint(2));
        Assert.Same(gm.princessDatas[1], gm.GetPrincessData(2));
    }

    [Fact]
    public void Princess_talents_add_percentages_and_crit_rate_points_without_touching_the_row()
    {
        var gm = NewManager(out var scene);
        // On the level 1 row, HP 100 with 10 % gives 110 and Defense 4 with 25 % gives 5. "Other"
        // names no stat, so its 100 must not show up in the result.
        AddTalents(scene, ("CritRate", 7.9f, 1), ("Attack", 5f, 2), ("HP", 10f, 1), ("Defense", 25f, 1), ("CritDamage", 10f, 2), ("Other", 100f, 1));
        var info = gm.GetPrincessInfo(1);
        Assert.Equal(12f, info.CriRate);       // 5 + truncate(7.9)
        Assert.Equal(11f, info.Attack, 3);     // +10 %
        Assert.Equal(110f, info.HP, 3);
        Assert.Equal(5f, info.Defense, 3);
        Assert.Equal(180f, info.CritDamage, 3); // +20 %
        // Asking again gives 12 and not 19, because the bonus goes onto a fresh result while the
        // row keeps its 5.
        Assert.Equal(12f, gm.GetPrincessInfo(1).CriRate);
        Assert.Equal(5f, gm.princessDatas[0].CriRate);
        Assert.Equal(10f, gm.princessDatas[0].Attack);
    }

    [Fact]
    public void Negative_talent_totals_do_not_act_on_the_princess()
    {
        var gm = NewManager(out var scene);
        // The totals are -10 % and -3 points. Applied, they would give 9 and 2, so getting 10 and
        // 5 back shows they are ignored.
        AddTalents(scene, ("Attack", -5f, 2), ("CritRate", -3f, 1));
        var info = gm.GetPrincessInfo(1);
        Assert.Equal(10f, info.Attack);
        Assert.Equal(5f, info.CriRate);
    }

    [Fact]
    public void Castle_bonus_does_not_compound_over_repeated_calls()
    {
        var gm = NewManager(out var scene);
        AddTalents(scene, ("CastleHP", 10f, 1), ("CastleDefense", 3f, 3));
        // 10 % of 1000 adds 100. If the bonus were written into the row, the second call would
        // answer 1210.
        Assert.Equal(1100, gm.GetCastleInfo(1).HP);
        Assert.Equal(1100, gm.GetCastleInfo(1).HP);
        Assert.Equal(54, gm.GetCastleInfo(1).Defense); // 50 + truncate(4.5)
        Assert.Equal(1000, gm.castleDatas[0].HP);
        Assert.NotSame(gm.castleDatas[0], gm.GetCastleInfo(1));
    }

    [Fact]
    public void Castle_percentages_are_exact_for_whole_numbers()
    {
        var gm = NewManager(out var scene);
        gm.castleDatas = [new CastleData { Grade = 1, HP = 100, Defense = 100 }];
        // 29 % of 100 must add 29. Computed as 100 * 0.29 in doubles, the product falls just under
        // 29 and truncation would leave 28. The defense total is 1.5 %, which adds 1.5 and is cut
        // to 1.
        AddTalents(scene, ("CastleHP", 29f, 1), ("CastleDefense", 0.5f, 3));
        Assert.Equal(129, gm.GetCastleInfo(1).HP);
        Assert.Equal(101, gm.GetCastleInfo(1).Defense);
    }

    [Fact]
    public void Castle_lookups_fall_back_and_answer_none_as_the_table_says()
    {
        var gm = NewManager(out _);
        Assert.Equal(3, gm.GetCastleInfo(42).Grade);
        Assert.Equal(2000, gm.GetCastleInfo(42).HP);
        // The next grade is the table's own row, unlike the copy GetCastleInfo returns, so writing
        // to it would change the table.
        Assert.Same(gm.castleDatas[1], gm.GetCastleNextInfo(1));
        Assert.Null(gm.GetCastleNextInfo(3));
        Assert.Equal(2, gm.GetGradePetSlotCount(3)); // first grade with 3 slots
        Assert.Equal(0, gm.GetGradePetSlotCount(8));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_grade_below_the_table_is_the_basic_wall_not_the_strongest(int grade)
    {
        // a new player's record holds grade 0 while the table starts at grade 1
        var gm = NewManager(out _);
        var info = gm.GetCastleInfo(grade);
        Assert.Equal(1, info.Grade);
        Assert.Equal(1000, info.HP);
        // Grades 0 and -3 count as grade 1, so the next one is grade 2, at index 1.
        Assert.Same(gm.castleDatas[1], gm.GetCastleNextInfo(grade));
        Assert.Equal(1, gm.CastleGradeInTable(grade));
        // Only the low end is raised: 42 stays 42 here, even though GetCastleInfo(42) answers with
        // the last row.
        Assert.Equal(42, gm.CastleGradeInTable(42));
    }

    [Fact]
    public void Pet_skills_follow_table_order_and_repeat_for_repeated_ids()
    {
        var gm = NewManager(out _);
        // The result follows the table, not the arguments: row 1 appears twice because two
        // arguments ask for it, then row 3. The 0 matches no row and adds nothing.
        var list = gm.GetPetSkill(3, 1, 1, 0);
        Assert.Equal(new[] { 1, 1, 3 }, list.Select(s => s.ID));
        Assert.Same(gm.petSkillDatas[0], list[0]);
        Assert.Empty(gm.GetPetSkill(0, 0, 0, 0));
    }

    [Fact]
    public void Monster_lookups_and_their_fallbacks()
    {
        var gm = NewManager(out _);
        Assert.False(gm.IsBoss(8));          // the first row with id 8 wins
        Assert.True(gm.IsBoss(12345));       // unknown: the table's first row is a boss
        // The first row has tier 4, so a 1 here shows that the tier of an unknown id does not come
        // from that row, as the boss flag does.
        Assert.Equal(1, gm.GetMonsterTier(12345));
        Assert.Equal(2, gm.GetMonsterTier(8));
        Assert.Equal("8", gm.GetMonsterResName(8));
        Assert.Null(gm.GetMonsterResName(12345));
        // CheckBoss takes a position in this list, not a monster id: position 0 holds id 8, which
        // is no boss, and position 1 holds id 7, which is one.
        gm.monsterIdWithLevel.AddRange([[8, 1], [7, 3]]);
        Assert.False(gm.CheckBoss(0));
        Assert.True(gm.CheckBoss(1));
    }

    [Fact]
    public void Equipment_lookups_match_type_with_tier_or_id()
    {
        var gm = NewManager(out _);
        Assert.Equal("first basic", gm.GetBasicWeapon()!.Name);
        // The ball with id 5 comes first in the table but has tier 2, so the tier 1 ball with id 3
        // is the basic one.
        Assert.Equal(3, gm.GetBasicBall()!.Id);
        Assert.Equal("Weapon", gm.GetWeaponData(3)!.Type);
        Assert.Equal("Ball", gm.GetBallData(3)!.Type);
        Assert.Null(gm.GetBallData(1));
        // Id 1 now has tier 2, which shows that the tier makes a weapon basic and not a low id.
        gm.equipDatas = [new EquipData { Id = 1, Type = "Weapon", Tier = 2 }];
        Assert.Null(gm.GetBasicWeapon());
        Assert.Null(gm.GetBasicBall());
    }

    [Theory]
    [InlineData(1, 100, 1)]
    [InlineData(2, 250, 3)]
    [InlineData(3, 0, 0)]
    [InlineData(0, 0, 0)]
    public void Enhancement_costs_are_zero_beyond_the_table(int level, int gold, int stones)
    {
        // The table has rows for levels 1 and 2 only, so 0 and 3 find nothing and cost 0 instead
        // of throwing.
        var gm = NewManager(out _);
        Assert.Equal(gold, gm.RequireEnhanceGold(level));
        Assert.Equal(stones, gm.RequireEnhanceStone(level));
    }

    [Fact]
    public void Stage_numbers_count_rows_of_the_chapter_not_ids()
    {
        var gm = NewManager(out _);
        Assert.Equal(new[] { 100, 101 }, gm.GetStageDatasFromChapter(1).Select(s => s.Id));
        Assert.Empty(gm.GetStageDatasFromChapter(9));
        // Stage 2 of chapter 1 is the chapter's second row, id 101, with energy 4. The chapter has
        // two rows, so asking for stage 3 throws.
        Assert.Equal(4, gm.ReqStageEnergy(1, 2));
        Assert.Equal(5, gm.ReqStageEnergy(2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => gm.ReqStageEnergy(1, 3));
        Assert.Equal(new[] { 100, 101 }, gm.CurrChapterDatas().Select(s => s.Id)); // no player record yet
        // The chapter comes from currChapterSource when that is set, otherwise from the
        // PlayerDataManager, and is 1 when there is neither. The steps add these sources one at a
        // time to show which one wins.
        var pdm = gm.gameObject.AddComponent<PlayerDataManager>();
        pdm.currChapter = 2;
        Assert.Equal(new[] { 1 }, gm.CurrChapterDatas().Select(s => s.Id));
        gm.currChapterSource = () => 1;
        Assert.Equal(new[] { 100, 101 }, gm.CurrChapterDatas().Select(s => s.Id));
        Assert.Null(gm.GetCurrentStageData());
    }
}
