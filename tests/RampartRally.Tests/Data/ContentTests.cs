/*
 * Checks the shipped JSON tables offline, without stepping a battle. The tables are loaded once
 * into a lazily built Content that the tests share, so a test must only read them. Most tests
 * create a Problems list, walk a table by index so a message can point at the exact record, and
 * finish with AssertNone, which fails with the whole list. Wave scripts go through
 * JsonParsingManager, the parser the game itself supplies. The last test uses plain asserts
 * instead and works out by hand how a new player fares in the first stage.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Data;

/// <summary>
/// The shipped design tables, read through the game's own loaders, checked against every limit the game
/// relies on. Each failure names the asset, the record and the field.
/// </summary>
public sealed class ContentTests
{
    /// <summary>
    /// Both monsters and pets are held to these words, and each word also needs at least one
    /// monster and one pet.
    /// </summary>
    private static readonly string[] Elements = ["Fire", "Water", "Nature", "Light", "Dark"];

    /// <summary>The monster templates each chapter preloads ("Mon" + id).</summary>
    private static int[] ChapterTemplates(int chapter) => chapter switch
    {
        1 => [10002, 10003, 10004, 10005, 10006, 10007],
        >= 2 and <= 5 => Enumerable.Range(chapter * 10000 + 1, 6).ToArray(),
        _ => [],
    };

    /// <summary>
    /// Keeps the loaded tables together. Stages, monsters and most others live in the GameManager,
    /// while pets, talents and texts are loaded directly beside it.
    /// </summary>
    private sealed class Content
    {
        public readonly GameManager gm;
        public readonly PetData[] pets = DataTables.Load<PetData>();
        public readonly TalentData[] talents = DataTables.Load<TalentData>();
        public readonly LanguageData[] texts = DataTables.Load<LanguageData>();

        public Content()
        {
            // GameManager is a component, so it needs a scene object to sit on. LoadTables is
            // called by hand because no frame of this scene is stepped.
            gm = new Scene(1).CreateObject("GameManager").AddComponent<GameManager>();
            gm.LoadTables();
        }
    }

    /// <summary>
    /// The first test to touch C pays for the loading and later ones get the same instance. If
    /// loading throws, Lazy keeps the exception and throws it again for the other tests, so one
    /// broken table can fail them all.
    /// </summary>
    private static readonly Lazy<Content> Shipped = new(() => new Content());
    private static Content C => Shipped.Value;

    /// <summary>Collects every broken limit so one run shows them all.</summary>
    private sealed class Problems
    {
        private readonly List<string> _list = new();
        /// <summary>
        /// The index is the zero-based place in the table, so the first stage's id is reported as
        /// "StageData.json: Items[0].Id".
        /// </summary>
        public void Add(string asset, int index, string field, string what) => _list.Add($"{asset}.json: Items[{index}].{field}: {what}");
        /// <summary>
        /// For faults that belong to no single record, such as a missing tier or too few rows.
        /// </summary>
        public void Table(string asset, string what) => _list.Add($"{asset}.json: {what}");
        /// <summary>
        /// The caller builds the message before the call, even when the check passes. Whatever the
        /// message reads must therefore be valid in the good case too, which is why null cases are
        /// handled before calls that use the row.
        /// </summary>
        public void Check(bool ok, string asset, int index, string field, string what) { if (!ok) Add(asset, index, field, what); }
        /// <summary>
        /// Has to be the last call of a test: problems that were only collected do not fail
        /// anything by themselves.
        /// </summary>
        public void AssertNone() => Assert.True(_list.Count == 0, string.Join("\n", _list));
    }

    /// <summary>
    /// Returns the monsters of a script as [id, level] pairs in script order. Passing null for the
    /// counts gives up the borders between waves, so callers that need them parse for themselves or
    /// split the text at ";".
    /// </summary>
    private static List<int[]> Entries(string wave)
    {
        var list = new List<int[]>();
        JsonParsingManager.ParseWaveScript(wave, null, list);
        return list;
    }

    [Fact]
    public void Stages_five_chapters_of_twenty_with_sound_wave_scripts()
    {
        var p = new Problems();
        var stages = C.gm.stageDatas;
        for (int chapter = 1; chapter <= 5; chapter++)
            if (C.gm.GetStageDatasFromChapter(chapter).Count != 20)
                p.Table("StageData", $"chapter {chapter} has {C.gm.GetStageDatasFromChapter(chapter).Count} stages, not 20");

        var ids = new HashSet<int>();
        for (int i = 0; i < stages.Length; i++)
        {
            var s = stages[i];
            // HashSet.Add returns false for a value it already holds, so the later of two equal
            // ids is the one reported.
            p.Check(ids.Add(s.Id), "StageData", i, "Id", $"{s.Id} is used twice");
            p.Check(s.Chapter is >= 1 and <= 5, "StageData", i, "Chapter", $"{s.Chapter} has no monster templates");
            var counts = new List<int>();
            var entries = new List<int[]>();
            // The parser fills two lists: the number of monsters in each wave, and all monsters of
            // the stage in one flat list.
            JsonParsingManager.ParseWaveScript(s.Wave, counts, entries);
            p.Check(counts.Count is >= 3 and <= 8, "StageData", i, "Wave", $"{counts.Count} waves (3 to 8 expected)");

            var templates = ChapterTemplates(s.Chapter);
            // Position in the flat list, kept across waves. With counts of 2 and 1, the first wave
            // reads entries 0 and 1 and the second reads entry 2.
            int at = 0;
            for (int w = 0; w < counts.Count; w++)
            {
                int normals = 0;
                // Both counters advance in the loop header, so the continue below for an unknown
                // monster still moves on to the next entry.
                for (int k = 0; k < counts[w]; k++, at++)
                {
                    var (id, level) = (entries[at][0], entries[at][1]);
                    var m = C.gm.FindMonster(id);
                    // Leaves this entry here because the boss test further down needs the
                    // monster's row.
                    if (m == null) { p.Add("StageData", i, "Wave", $"wave {w + 1}: monster {id} is not in MonsterData"); continue; }
                    p.Check(templates.Contains(id), "StageData", i, "Wave", $"wave {w + 1}: monster {id} has no template in chapter {s.Chapter}");
                    p.Check(level >= 1, "StageData", i, "Wave", $"wave {w + 1}: monster {id} has level {level}");
                    // Bosses are not counted against the columns, so six normal monsters and a
                    // boss in one wave still pass.
                    if (m.Boss != 1) normals++;
                }
                p.Check(normals <= 6, "StageData", i, "Wave", $"wave {w + 1} has {normals} normal monsters (at most 6 columns)");
            }
        }
        p.AssertNone();
    }

    [Fact]
    public void Stages_ten_and_twenty_end_with_a_boss_and_costs_rise_gently()
    {
        var p = new Problems();
        var stages = C.gm.stageDatas;
        for (int chapter = 1; chapter <= 5; chapter++)
        {
            var list = C.gm.GetStageDatasFromChapter(chapter);
            for (int n = 1; n <= list.Count; n++)
            {
                // The list holds one chapter only, so the row is looked up again to get its index
                // in the whole table for the messages.
                int i = Array.IndexOf(stages, list[n - 1]);
                // Takes the text after the last ";", so "10002:1;10003:1|10007:2" leaves
                // "10003:1|10007:2", whose last monster is 10007.
                var last = list[n - 1].Wave.Split(';')[^1];
                var lastWave = Entries(last);
                bool bossLast = C.gm.IsBoss(lastWave[^1][0]);
                // An unknown monster counts as no boss here, and the wave script test reports it.
                bool anyBoss = Entries(list[n - 1].Wave).Exists(e => C.gm.FindMonster(e[0])?.Boss == 1);
                // Stages 10 and 20 are judged by their very last monster alone; in the other
                // stages a boss anywhere is a fault.
                if (n is 10 or 20)
                    p.Check(bossLast, "StageData", i, "Wave", $"stage {chapter}-{n} must end with a boss (its warning needs the boss last)");
                else
                    p.Check(!anyBoss, "StageData", i, "Wave", $"stage {chapter}-{n} is not a boss stage but has a boss");
                // The name must match the chapter and the place within it, so rows listed out of
                // order within a chapter show up here as well.
                p.Check(list[n - 1].Name == $"{chapter}-{n}", "StageData", i, "Name", $"\"{list[n - 1].Name}\" should read {chapter}-{n}");
            }
        }
        // Neighbours are compared over the whole table, across chapter borders too. Energy may
        // stay the same from one stage to the next, but experience must strictly rise.
        for (int i = 1; i < stages.Length; i++)
        {
            p.Check(stages[i].Energy >= stages[i - 1].Energy, "StageData", i, "Energy", "costs less than the stage before");
            p.Check(stages[i].Exp > stages[i - 1].Exp, "StageData", i, "Exp", "grants no more experience than the stage before");
        }
        // Costs never fall if the loop above found nothing, so the first and the last row are
        // enough to bound all the others.
        p.Check(stages[0].Energy >= 1 && stages[^1].Energy <= 10, "StageData", 0, "Energy", "energy costs should stay between 1 and 10");
        p.AssertNone();
    }

    [Fact]
    public void Difficulty_rises_smoothly_from_stage_to_stage()
    {
        var p = new Problems();
        var stages = C.gm.stageDatas;
        // Takes an [id, level] pair and gives the HP at that level. With a base of 60 and an
        // increment of 12, level 3 gives (12 * 2 + 60) * 0.5 = 42, the same sum the wave tests
        // expect of a spawned monster.
        float HpOf(int[] e)
        {
            var m = C.gm.FindMonster(e[0])!;
            return (m.HPInc * (e[1] - 1) + m.HPBase) * 0.5f;
        }
        // An index of -1 means that no ordinary stage has been seen yet, so the first one is only
        // remembered and not compared.
        int prevIndex = -1, prevNormals = 0, prevWaves = 0;
        float prevMeanHp = 0;
        for (int i = 0; i < stages.Length; i++)
        {
            var all = Entries(stages[i].Wave);
            // Skipping also leaves the remembered values alone, so the stage after a boss is
            // compared with the one before it: 1-11 with 1-9.
            if (all.Exists(e => C.gm.IsBoss(e[0]))) continue; // boss stages are the peaks
            var normals = all.FindAll(e => !C.gm.IsBoss(e[0]));
            int waves = stages[i].Wave.Split(';').Length;
            // The mean runs over monsters and not over kinds, so a kind that comes ten times
            // weighs ten times.
            float meanHp = normals.Sum(HpOf) / normals.Count;
            if (prevIndex >= 0)
            {
                p.Check(normals.Count >= prevNormals, "StageData", i, "Wave", $"{normals.Count} monsters after {prevNormals} in {stages[prevIndex].Name}");
                p.Check(waves >= prevWaves, "StageData", i, "Wave", $"{waves} waves after {prevWaves} in {stages[prevIndex].Name}");
                // The average may fall by a fifth or grow by three fifths: after a stage averaging
                // 100 HP, 80 to 160 is accepted. The small dip leaves room for new kinds of
                // monsters at a chapter's start.
                p.Check(meanHp >= prevMeanHp * 0.8f && meanHp <= prevMeanHp * 1.6f, "StageData", i, "Wave",
                    $"monsters average {meanHp:0} HP after {prevMeanHp:0} in {stages[prevIndex].Name}");
            }
            (prevIndex, prevNormals, prevWaves, prevMeanHp) = (i, normals.Count, waves, meanHp);
        }
        p.AssertNone();
    }

    [Fact]
    public void Monsters_of_every_chapter_exist_with_shots_that_exist()
    {
        var p = new Problems();
        var mons = C.gm.monsterDatas;
        var ids = new HashSet<int>();
        for (int i = 0; i < mons.Length; i++)
        {
            var m = mons[i];
            p.Check(ids.Add(m.ID), "MonsterData", i, "ID", $"{m.ID} is used twice");
            // The templates are called "Mon" plus the id, so the resource must be the id written
            // as text: 10002 needs "10002".
            p.Check(m.Resource == m.ID.ToString(), "MonsterData", i, "Resource", $"\"{m.Resource}\" does not name the template Mon{m.ID}");
            p.Check(Elements.Contains(m.Attributes), "MonsterData", i, "Attributes", $"\"{m.Attributes}\" is not an element");
            p.Check(m.Boss is 0 or 1, "MonsterData", i, "Boss", $"{m.Boss} is neither 0 nor 1");
            p.Check(m.Tier is >= 1 and <= 5, "MonsterData", i, "Tier", $"{m.Tier} has no grade colour");
            // Base HP must be above zero, while an increment of 0 is accepted and means that the
            // level adds nothing.
            p.Check(m.HPBase > 0 && m.HPInc >= 0, "MonsterData", i, "HPBase", "HP must be positive and grow with level");
            p.Check(m.DefenseBase >= 0 && m.DefenseInc >= 0, "MonsterData", i, "DefenseBase", "defense must not be negative");
            p.Check(m.MoveSpeed > 0, "MonsterData", i, "MoveSpeed", "the monster would never reach the castle");
            p.Check(m.DropGold > 0 && m.DropCount > 0, "MonsterData", i, "DropGold", "drops no gold");
            // The field can hold several values separated by "|", and only the first is checked:
            // "10|5" gives "10".
            var rate = m.DamageRate.Split('|')[0];
            p.Check(int.TryParse(rate, out _), "MonsterData", i, "DamageRate", $"first element \"{rate}\" is not an integer");
            // The text "0" marks a monster without shots, so there is nothing to look up for it.
            if (m.Projectile != "0")
            {
                var shots = m.Projectile.Split('|');
                // A boss may list several projectiles, as it gets one shot slot for each, but a
                // normal monster has only one slot to fill.
                if (m.Boss != 1) p.Check(shots.Length == 1, "MonsterData", i, "Projectile", "a normal monster's template carries one shot slot");
                foreach (var s in shots)
                {
                    // Text that is not a number ends up as null like an unknown id, so one check
                    // covers both cases.
                    var proj = int.TryParse(s, out var pid) ? C.gm.GetProjectile(pid) : null;
                    p.Check(proj != null, "MonsterData", i, "Projectile", $"\"{s}\" is not a projectile id");
                    if (proj != null)
                        p.Check(proj.Resource.Contains("EnemyBullet"), "MonsterData", i, "Projectile", $"projectile {pid} is not an enemy bullet");
                }
            }
        }
        for (int chapter = 1; chapter <= 5; chapter++)
        {
            // The lookup gives null for a missing monster. That case is reported and the chapter
            // left, since the two checks after it read every row.
            var kinds = ChapterTemplates(chapter).Select(C.gm.FindMonster).ToList();
            if (kinds.Contains(null)) { p.Table("MonsterData", $"chapter {chapter} misses some of its six monsters"); continue; }
            if (!kinds.Exists(m => m!.Boss == 1)) p.Table("MonsterData", $"chapter {chapter} has no boss");
            // Ranged means having a projectile and not being the boss; a chapter whose only
            // shooters are its boss and one other monster is reported.
            if (kinds.Count(m => m!.Boss != 1 && m.Projectile != "0") < 2) p.Table("MonsterData", $"chapter {chapter} has fewer than two ranged monsters");
        }
        foreach (var e in Elements)
            if (!Array.Exists(mons, m => m.Attributes == e)) p.Table("MonsterData", $"no monster of element {e}");
        p.AssertNone();
    }

    [Fact]
    public void Projectiles_are_readable_patterns()
    {
        var p = new Problems();
        var rows = C.gm.projectileDatas;
        var ids = new HashSet<int>();
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            p.Check(ids.Add(r.ID), "ProjectileData", i, "ID", $"{r.ID} is used twice");
            p.Check(r.Resource.Contains("EnemyBullet") || r.Resource.Contains("PlayerBullet"), "ProjectileData", i, "Resource",
                $"\"{r.Resource}\" is neither an enemy nor a pet bullet");
            // The general limit for enemy and pet bullets alike; enemy bullets get a tighter one
            // of 4 further down, so a pet bullet at 6 passes and an enemy bullet at 6 does not.
            p.Check(r.Speed is > 0 and <= 8, "ProjectileData", i, "Speed", $"{r.Speed} is not a speed a player can follow");
            p.Check(r.Count is >= 1 and <= 8, "ProjectileData", i, "Count", $"{r.Count} bullets per line");
            p.Check(r.Target is 0 or 1, "ProjectileData", i, "Target", $"pattern kind {r.Target} has no shot template");
            p.Check(r.Rpm >= 0, "ProjectileData", i, "Rpm", "negative rate");
            // The limits inside apply only to what the player has to dodge, and pet bullets are
            // left out.
            if (r.Resource.Contains("EnemyBullet"))
            {
                p.Check(r.Cooltime >= 2, "ProjectileData", i, "Cooltime", $"{r.Cooltime} s between volleys leaves no time to dodge");
                p.Check(r.Speed <= 4, "ProjectileData", i, "Speed", $"enemy bullets at {r.Speed} are too fast to dodge");
                // A fan has one gap fewer than bullets. Five bullets 30 degrees apart span 4 * 30
                // = 120 and just pass, six span 150 and fail, and a single bullet has no width.
                // The angle is taken without its sign, so fans opening either way are measured
                // alike.
                p.Check(Math.Abs(r.Angle) * (r.Count - 1) <= 120, "ProjectileData", i, "Angle", "the fan is wider than the field");
            }
        }
        p.AssertNone();
    }

    [Fact]
    public void Princess_levels_and_castle_grades_rise()
    {
        var p = new Problems();
        var pr = C.gm.princessDatas;
        if (pr.Length < 60) p.Table("PrincessData", $"{pr.Length} levels, at least 60 expected");
        for (int i = 0; i < pr.Length; i++)
        {
            // Levels start at 1 and follow the row order without gaps, so a missing or swapped row
            // shows up from that row on.
            p.Check(pr[i].Level == i + 1, "PrincessData", i, "Level", $"{pr[i].Level} should be {i + 1}");
            // The first level has nothing before it to compare with. It is also not reached by a
            // level-up, so its talent points are not checked.
            if (i == 0) continue;
            p.Check(pr[i].Exp > pr[i - 1].Exp, "PrincessData", i, "Exp", "needs no more experience than the level before");
            p.Check(pr[i].Attack > pr[i - 1].Attack, "PrincessData", i, "Attack", "does not rise");
            p.Check(pr[i].HP > pr[i - 1].HP, "PrincessData", i, "HP", "does not rise");
            // Defense may stand still between levels, unlike attack and HP, which must grow each
            // time.
            p.Check(pr[i].Defense >= pr[i - 1].Defense, "PrincessData", i, "Defense", "falls");
            p.Check(pr[i].CriRate >= pr[i - 1].CriRate && pr[i].CriRate <= 100, "PrincessData", i, "CriRate", "falls or exceeds 100");
            p.Check(pr[i].TalentPoint >= 1, "PrincessData", i, "TalentPoint", "a level-up grants no talent point");
        }

        var cs = C.gm.castleDatas;
        if (cs.Length < 15) p.Table("CastleData", $"{cs.Length} grades, at least 15 expected");
        for (int i = 0; i < cs.Length; i++)
        {
            p.Check(cs[i].Grade == i + 1, "CastleData", i, "Grade", $"{cs[i].Grade} should be {i + 1}");
            p.Check(cs[i].Slot is >= 2 and <= 8, "CastleData", i, "Slot", $"{cs[i].Slot} pet slots (2 to 8)");
            if (i == 0) continue;
            p.Check(cs[i].HP > cs[i - 1].HP, "CastleData", i, "HP", "does not rise");
            p.Check(cs[i].Defense > cs[i - 1].Defense, "CastleData", i, "Defense", "does not rise");
            p.Check(cs[i].RequiredGold > cs[i - 1].RequiredGold, "CastleData", i, "RequiredGold", "does not rise");
            // Grades may share a slot count, but an upgrade must not take a slot away from a deck
            // that is already filled.
            p.Check(cs[i].Slot >= cs[i - 1].Slot, "CastleData", i, "Slot", "loses pet slots");
        }
        // The length is tested first because both ends of the table are read here, and an empty
        // table has already been reported above.
        if (cs.Length > 0 && (cs[0].Slot != 2 || cs[^1].Slot != 8)) p.Table("CastleData", "pet slots should run from 2 to 8");
        // Each count from 2 to 8 needs a grade of its own, so an upgrade cannot jump from 2 slots
        // to 4: then no grade would open 3. The lookup answers 0 when it finds none.
        for (int slot = 2; slot <= 8; slot++)
            if (C.gm.GetGradePetSlotCount(slot) == 0) p.Table("CastleData", $"no grade opens {slot} pet slots");
        p.AssertNone();
    }

    [Fact]
    public void Equipment_covers_every_tier_and_enhancement_costs_rise()
    {
        var p = new Problems();
        var eq = C.gm.equipDatas;
        var ids = new HashSet<int>();
        string[] effects = ["Attack", "AttackRate", "None"];
        for (int i = 0; i < eq.Length; i++)
        {
            var e = eq[i];
            // One set serves weapons and balls together, so a ball may not reuse the id of a
            // weapon.
            p.Check(ids.Add(e.Id), "EquipData", i, "Id", $"{e.Id} is used twice (the new-item marks are kept by id)");
            p.Check(e.Type is "Weapon" or "Ball", "EquipData", i, "Type", $"\"{e.Type}\"");
            p.Check(e.Tier is >= 1 and <= 5, "EquipData", i, "Tier", $"{e.Tier}");
            p.Check(e.IconResource.Length > 0, "EquipData", i, "IconResource", "no icon");
            // Only the cost at the item's top level is asked for. The levels below it are covered
            // by the upgrade table check further down, which wants them numbered from 1 without
            // gaps.
            p.Check(e.Maxlevel >= 1 && C.gm.RequireEnhanceGold(e.Maxlevel) > 0, "EquipData", i, "Maxlevel", $"{e.Maxlevel} has no enhancement cost");
            // Pairs each effect with its field name, so the message can say which of the three is
            // wrong.
            foreach (var (f, name) in new[] { (e.Effect1, "Effect1"), (e.Effect2, "Effect2"), (e.Effect3, "Effect3") })
                p.Check(effects.Contains(f), "EquipData", i, name, $"\"{f}\" is not an effect");
            p.Check(e.Effect1 == "Attack" && e.Effect1Value > 0 && e.Effect1UpValue > 0, "EquipData", i, "Effect1", "the first effect should be a growing attack");
        }
        foreach (var type in new[] { "Weapon", "Ball" })
        {
            var ofType = eq.Where(e => e.Type == type).ToList();
            if (ofType.Count < 8) p.Table("EquipData", $"{ofType.Count} of type {type}, at least 8 expected");
            for (int t = 1; t <= 5; t++)
                if (!ofType.Exists(e => e.Tier == t)) p.Table("EquipData", $"no {type} of tier {t}");
            // The basic bat and ball of a new account are of this tier, so with two of them, or
            // none, it would be unclear which one to hand out.
            if (ofType.Count(e => e.Tier == 1) != 1) p.Table("EquipData", $"exactly one basic (tier 1) {type} expected");
        }
        var up = C.gm.equipUpgradeDatas;
        for (int i = 0; i < up.Length; i++)
        {
            p.Check(up[i].Level == i + 1, "EquipUpgradeData", i, "Level", $"{up[i].Level} should be {i + 1}");
            if (i == 0) continue;
            // Gold must rise at every level, while the number of items needed may stay the same
            // for several levels.
            p.Check(up[i].RequiredGold > up[i - 1].RequiredGold, "EquipUpgradeData", i, "RequiredGold", "does not rise");
            p.Check(up[i].RequiredItem >= up[i - 1].RequiredItem, "EquipUpgradeData", i, "RequiredItem", "falls");
        }
        if (up.Length < 30) p.Table("EquipUpgradeData", $"{up.Length} levels, 30 expected");
        p.AssertNone();
    }

    [Fact]
    public void Every_pet_has_grades_zero_to_ten_with_rising_costs_and_real_skills()
    {
        var p = new Problems();
        var pets = C.pets;
        // Maps a pet id to the positions of its grade rows. Positions are kept rather than the
        // rows themselves because the messages need the index in the table.
        var byPet = new Dictionary<int, List<int>>();
        for (int i = 0; i < pets.Length; i++)
        {
            if (!byPet.TryGetValue(pets[i].PetID, out var list)) byPet[pets[i].PetID] = list = new();
            list.Add(i);
        }
        if (byPet.Count < 12) p.Table("PetData", $"{byPet.Count} pets, at least 12 expected");
        foreach (var e in Elements) if (!Array.Exists(pets, x => x.Attributes == e)) p.Table("PetData", $"no pet of element {e}");
        for (int t = 1; t <= 5; t++) if (!Array.Exists(pets, x => x.Tier == t)) p.Table("PetData", $"no pet of tier {t}");

        foreach (var (petId, rows) in byPet)
        {
            var grades = rows.Select(i => pets[i].Grade).ToList();
            // The sequence must be exactly 0, 1, 2 up to 10. The order matters as much as the set,
            // because the checks below take the row before as the grade before.
            if (!grades.SequenceEqual(Enumerable.Range(0, 11)))
                p.Table("PetData", $"pet {petId} has grades [{string.Join(",", grades)}], 0 to 10 in order expected");
            // The lowest listed grade is the pattern for what must not change when the pet is
            // upgraded.
            var first = pets[rows[0]];
            for (int k = 0; k < rows.Count; k++)
            {
                int i = rows[k];
                var r = pets[i];
                p.Check(petId > 0, "PetData", i, "PetID", "-1 is the empty deck slot");
                p.Check(r.ID == petId, "PetData", i, "ID", "every grade row of a pet carries its pet id");
                p.Check(r.Name == first.Name && r.Tier == first.Tier && r.Attributes == first.Attributes && r.Resource == first.Resource,
                    "PetData", i, "Name", "name, tier, element and resource must stay the same over the grades");
                p.Check(Elements.Contains(r.Attributes), "PetData", i, "Attributes", $"\"{r.Attributes}\" is not an element");
                p.Check(r.AttackSpeed > 0 && r.MoveSpeed > 0 && r.MPRegen > 0, "PetData", i, "AttackSpeed", "the pet would not act");
                p.Check(r.MinRange <= r.MaxRange, "PetData", i, "MinRange", "above MaxRange");
                int[] skills = [r.Skill1, r.Skill2, r.Skill3, r.Skill4];
                for (int s = 0; s < 4; s++)
                {
                    // A skill id of 0 is an empty slot, which is fine for a skill the grade has
                    // not unlocked.
                    if (skills[s] == 0) continue;
                    // The lookup takes four ids and returns the skills it finds. With one real id
                    // and three zeros, a count of 1 means that the skill exists.
                    p.Check(C.gm.GetPetSkill(skills[s], 0, 0, 0).Count == 1, "PetData", i, $"Skill{s + 1}", $"skill {skills[s]} is not in PetSkillData");
                }
                var normal = C.gm.GetPetSkill(r.Skill1, 0, 0, 0);
                // The comparison with true is needed because the projectile may be null, and then
                // the whole expression is null and counts as a failure. The count is tested first,
                // so the list is never read when it is empty.
                p.Check(normal.Count == 1 && normal[0].SkillType == "Attack" && normal[0].EffectType == "Projectile"
                        && C.gm.GetProjectile(normal[0].ProjectileID)?.Resource.Contains("PlayerBullet") == true,
                    "PetData", i, "Skill1", "the first skill must be a normal attack with a pet projectile");
                // Grade 0 has no lower grade, and what follows compares with the row before.
                if (k == 0) continue;
                var prev = pets[rows[k - 1]];
                p.Check(r.RequiredPiece > prev.RequiredPiece, "PetData", i, "RequiredPiece", "does not rise with the grade");
                p.Check(r.RequiredGold > prev.RequiredGold, "PetData", i, "RequiredGold", "does not rise with the grade");
                p.Check(r.AttackSpeed >= prev.AttackSpeed && r.CritRate >= prev.CritRate && r.CritDamage >= prev.CritDamage,
                    "PetData", i, "AttackSpeed", "a higher grade is weaker");
                // The first skill may change its id with the grade, so it is compared by its value
                // and not by its id.
                p.Check(normal.Count == 1 && normal[0].Value >= C.gm.GetPetSkill(prev.Skill1, 0, 0, 0)[0].Value,
                    "PetData", i, "Skill1", "a higher grade hits softer");
                int[] before = [prev.Skill1, prev.Skill2, prev.Skill3, prev.Skill4];
                // Starts at 1 to leave out the first skill, which was compared above. For the
                // others an empty slot may be filled at a higher grade, but once filled it must
                // keep the same id.
                for (int s = 1; s < 4; s++)
                    p.Check(before[s] == 0 || skills[s] == before[s], "PetData", i, $"Skill{s + 1}", "an unlocked skill is lost or changed at a higher grade");
            }
        }
        p.AssertNone();
    }

    [Fact]
    public void Pet_skills_speak_the_skill_vocabulary_and_cover_every_combination()
    {
        var p = new Problems();
        var rows = C.gm.petSkillDatas;
        // Skill ids that some pet row names in any of its four slots. A skill outside this set
        // could not be reached in play and is reported below.
        var used = new HashSet<int>(C.pets.SelectMany(x => new[] { x.Skill1, x.Skill2, x.Skill3, x.Skill4 }));
        var ids = new HashSet<int>();
        // The words a skill may name as its target. "Field" and "System" are no creatures: the
        // first needs a zone resource, checked below, and the second serves the gold effects.
        string[] targets = ["Self", "AllPet", "Princess", "Castle", "AllTarget", "ClosestTarget", "LongestTarget", "RandomTarget", "Field", "System",
                            "FirePet", "WaterPet", "NaturePet", "LightPet", "DarkPet"];
        for (int i = 0; i < rows.Length; i++)
        {
            var s = rows[i];
            p.Check(ids.Add(s.ID), "PetSkillData", i, "ID", $"{s.ID} is used twice");
            p.Check(used.Contains(s.ID), "PetSkillData", i, "ID", $"skill {s.ID} belongs to no pet");
            p.Check(s.SkillType is "Attack" or "Active" or "Passive", "PetSkillData", i, "SkillType", $"\"{s.SkillType}\"");
            p.Check(s.SkillCondition is "None" or "HitCritical" or "HitAttack", "PetSkillData", i, "SkillCondition", $"\"{s.SkillCondition}\"");
            p.Check(s.EffectCondition is "None" or "HitCritical" or "HitAttack" or "KillTarget", "PetSkillData", i, "EffectCondition", $"\"{s.EffectCondition}\"");
            p.Check(s.EffectReiteration is "Time" or "Count" or "Effect", "PetSkillData", i, "EffectReiteration", $"\"{s.EffectReiteration}\"");
            p.Check(targets.Contains(s.Target), "PetSkillData", i, "Target", $"\"{s.Target}\"");
            p.Check(s.EffectConditionRate is >= 0 and <= 100, "PetSkillData", i, "EffectConditionRate", $"{s.EffectConditionRate}");
            // The projectile id is looked up only for this effect type; with other types the field
            // is not checked.
            if (s.EffectType == "Projectile")
                p.Check(C.gm.GetProjectile(s.ProjectileID) != null, "PetSkillData", i, "ProjectileID", $"{s.ProjectileID} is not in ProjectileData");
            if (s.Target == "Field")
                p.Check(s.EffectResource is "PoisonCloud" or "FireWall", "PetSkillData", i, "EffectResource", $"\"{s.EffectResource}\" is no zone");
            // Zones are left out, since the rule is only for damage put on a target. There it
            // needs at least one second of duration to tick, and repeating by "Count" is refused.
            if (s.Effect == "DoT" && s.Target != "Field")
                p.Check(s.EffectReiteration != "Count" && s.EffectDuration >= 1, "PetSkillData", i, "EffectReiteration", "a counted damage-over-time never ticks");
            // Passives that have a skill condition are not held to this, because they wait for a
            // hit anyway.
            if (s.SkillType == "Passive" && s.SkillCondition == "None")
                p.Check(s.EffectCondition == "None", "PetSkillData", i, "EffectCondition", "a passive applied at the start cannot wait for a trigger");
            if (s.SkillType == "Active")
                p.Check(s.Description.Contains("Description"), "PetSkillData", i, "Description", "the skill banner shows only descriptions whose key contains \"Description\"");
        }

        // every combination the pet rules give a meaning to is used by at least one skill
        bool Has(Func<PetSkillData, bool> f) => Array.Exists(rows, x => f(x));
        var missing = new List<string>();
        // Notes a combination by its readable name when no row matches, so the test can list all
        // the gaps in one message instead of stopping at the first.
        void Need(string what, Func<PetSkillData, bool> f) { if (!Has(f)) missing.Add(what); }
        // Narrower than the skill type alone: only passives without a condition count, the ones in
        // force from the start. Those triggered by hits are asked for separately further down.
        bool Passive(PetSkillData x) => x.SkillType == "Passive" && x.SkillCondition == "None";
        bool Active(PetSkillData x) => x.SkillType == "Active";
        foreach (var eff in new[] { "AddComboSpeed", "WaterAttack", "DarkAttack", "LightAttack", "FireAttack", "NatureAttack",
                                     "AddComboAttack", "AddComboCritDamage", "Attack", "Defense", "HP" })
            Need("passive Princess " + eff, x => Passive(x) && x.Target == "Princess" && x.Effect == eff);
        Need("passive Castle CastleHP", x => Passive(x) && x.Target == "Castle" && x.Effect == "CastleHP");
        Need("passive Castle Defense", x => Passive(x) && x.Target == "Castle" && x.Effect == "Defense");
        Need("passive System AddGold", x => Passive(x) && x.Target == "System" && x.Effect == "AddGold");
        // The ending "Pet" takes in the five element targets, such as "FirePet", beside the pet
        // itself and the whole deck. Any one of them is enough for each effect.
        foreach (var eff in new[] { "AttackRate", "Attack", "CritRate", "CritDamage" })
            Need("passive pet " + eff, x => Passive(x) && (x.Target is "Self" or "AllPet" || x.Target.EndsWith("Pet", StringComparison.Ordinal)) && x.Effect == eff);
        Need("passive Self with TargetCondition Self", x => Passive(x) && x.TargetCondition == "Self");
        Need("passive AllPet", x => Passive(x) && x.Target == "AllPet");
        // "AllPet" has the same ending, so it is taken out here; otherwise it would satisfy the
        // need for an element skill.
        Need("passive element pet", x => Passive(x) && x.Target.EndsWith("Pet", StringComparison.Ordinal) && x.Target != "AllPet");
        Need("active Field PoisonCloud", x => Active(x) && x.Target == "Field" && x.EffectResource == "PoisonCloud");
        Need("active Field FireWall", x => Active(x) && x.Target == "Field" && x.EffectResource == "FireWall");
        foreach (var eff in new[] { "CritRate", "MPRecover", "Attack" }) Need("active AllPet " + eff, x => Active(x) && x.Target == "AllPet" && x.Effect == eff);
        // Recovery over time is told from an instant one by two things: it is not a buff, and it
        // lasts at least a second.
        Need("active AllPet MPRecover ticking", x => Active(x) && x.Target == "AllPet" && x.Effect == "MPRecover" && x.EffectType != "Buff" && x.EffectDuration >= 1);
        foreach (var eff in new[] { "Attack", "Defense", "Silence", "DoT" }) Need("active AllTarget " + eff, x => Active(x) && x.Target == "AllTarget" && x.Effect == eff);
        Need("active System GainGold", x => Active(x) && x.Target == "System" && x.Effect == "GainGold");
        Need("active RandomTarget Projectile", x => Active(x) && x.Target == "RandomTarget" && x.EffectType == "Projectile");
        // The opposite case of the line before: the skill picks a random target but fires nothing
        // of its own.
        Need("active RandomTarget retarget", x => Active(x) && x.Target == "RandomTarget" && x.EffectType != "Projectile");
        foreach (var eff in new[] { "Shield", "Defense", "Attack", "CritRate" }) Need("active Princess " + eff, x => Active(x) && x.Target == "Princess" && x.Effect == eff);
        // "Float" means a fixed amount and any other value type counts as a percentage. Both are
        // wanted, here for the princess and below for the castle.
        Need("active Princess HPRecover flat", x => Active(x) && x.Target == "Princess" && x.Effect == "HPRecover" && x.ValueType == "Float");
        Need("active Princess HPRecover percent", x => Active(x) && x.Target == "Princess" && x.Effect == "HPRecover" && x.ValueType != "Float");
        Need("active Castle CastleHPRecover flat", x => Active(x) && x.Target == "Castle" && x.Effect == "CastleHPRecover" && x.ValueType == "Float");
        Need("active Castle CastleHPRecover percent", x => Active(x) && x.Target == "Castle" && x.Effect == "CastleHPRecover" && x.ValueType != "Float");
        foreach (var t in new[] { "ClosestTarget", "LongestTarget" })
        {
            Need("active " + t + " Projectile", x => Active(x) && x.Target == t && x.EffectType == "Projectile");
            Need("active " + t + " DoT", x => Active(x) && x.Target == t && x.EffectType == "Debuff" && x.Effect == "DoT" && x.EffectCondition == "None");
        }
        Need("active Self AttackRate", x => Active(x) && x.Target == "Self" && x.Effect == "AttackRate");
        Need("active Self Attack", x => Active(x) && x.Target == "Self" && x.Effect == "Attack");
        // A critical hit can set off a skill through the skill's own condition or through the
        // condition of its effect. The two are separate fields, so each way needs its own example.
        Need("critical-hit debuff by SkillCondition", x => x.SkillCondition == "HitCritical" && x.EffectType == "Debuff");
        Need("critical-hit debuff by EffectCondition", x => x.EffectCondition == "HitCritical" && x.EffectType == "Debuff");
        Need("critical-hit self attack buff", x => x.EffectCondition == "HitCritical" && x.EffectType == "Buff" && x.Target == "Self" && x.Effect == "Attack");
        Need("HP-under damage", x => x.EffectType == "Debuff" && x.TargetCondition == "HPUnder" && x.TargetConditionValue > 0);
        // Active skills are excluded because the active defense debuff on all targets is already
        // asked for above; this one has to come from an attack or a passive.
        Need("defense break", x => x.EffectType == "Debuff" && x.Effect == "Defense" && x.SkillType != "Active");
        Need("active arming a damage-over-time hit", x => Active(x) && x.EffectCondition == "HitAttack");
        Need("kill Attack", x => x.SkillType == "Attack" && x.EffectCondition == "KillTarget" && x.Effect == "Attack");
        Need("kill MPRecover", x => x.SkillType == "Attack" && x.EffectCondition == "KillTarget" && x.Effect == "MPRecover");
        // All gaps go into one message, since they belong to the table as a whole and to no single
        // row.
        if (missing.Count > 0) p.Table("PetSkillData", "no skill uses: " + string.Join(", ", missing));
        p.AssertNone();
    }

    [Fact]
    public void Talents_feed_every_bonus_word_in_point_groups()
    {
        var p = new Problems();
        var t = C.talents;
        // The bonus words that talents have to feed. A word is reported when no talent carries it,
        // but a talent with a word outside this list is not.
        string[] words = ["Attack", "Defense", "HP", "CritRate", "CritDamage", "CastleHP", "CastleDefense", "MaxCombo", "AddComboAttack",
                          "AddComboSpeed", "AddGold", "PetCritRate", "PetCritDamage", "PetDamage", "PetAttackRate"];
        foreach (var w in words) if (!Array.Exists(t, x => x.BuffType == w)) p.Table("TalentData", $"no talent feeds \"{w}\"");
        var ids = new HashSet<int>();
        for (int i = 0; i < t.Length; i++)
        {
            p.Check(ids.Add(t[i].ID), "TalentData", i, "ID", $"{t[i].ID} is used twice");
            p.Check(t[i].Description.Length > 0, "TalentData", i, "Description", "no text key");
            p.Check(t[i].MaxPoint > 0, "TalentData", i, "MaxPoint", "takes no points");
            // 3 and -2 pass, while 2.5 would be shown as 2 and 0 would give nothing for the point
            // spent.
            p.Check(t[i].IncValue == MathF.Truncate(t[i].IncValue) && t[i].IncValue != 0, "TalentData", i, "IncValue",
                "the talent screen shows the bonus with the increment truncated, so it must be a whole number");
            p.Check(t[i].BuffType != "AddComboSpeed" || t[i].IncValue < 0, "TalentData", i, "IncValue", "the combo speed bonus acts only below 0");
            // Talents with the same opening points form a group, and sorted rows keep each group
            // together.
            p.Check(i == 0 || t[i].OpenPoint >= t[i - 1].OpenPoint, "TalentData", i, "OpenPoint", "groups must be listed by their opening points");
            p.Check(t[i].Resource.Length > 0, "TalentData", i, "Resource", "no icon");
        }
        if (t.Length > 0 && t[0].OpenPoint != 0) p.Table("TalentData", "the first group must be open from the start");
        // The number of groups is the number of different opening values, however many talents
        // share one.
        if (t.Select(x => x.OpenPoint).Distinct().Count() < 3) p.Table("TalentData", "fewer than three point groups");
        // All the points a player can collect over the levels in the table. A group that asks for
        // more than this sum could never be opened.
        int allPoints = C.gm.princessDatas.Sum(x => x.TalentPoint);
        if (t.Where(x => x.OpenPoint > 0).Any(x => x.OpenPoint > allPoints)) p.Table("TalentData", "a group opens later than the last level allows");
        p.AssertNone();
    }

    /// <summary>Keys whose Korean text is rightly not in Hangul: the language menu names English in English.</summary>
    private static readonly HashSet<string> KoreanSameAsEnglish = ["UI_LangEnglish"];

    /// <summary>Hangul, or no letters at all (numbers, signs, placeholders).</summary>
    private static bool IsKorean(string s) =>
        s.Any(ch => ch is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F')
        || !RichText.Parse(s, Color.White).Any(r => r.text.Any(char.IsLetter));

    [Fact]
    public void Every_text_key_has_korean_and_english()
    {
        var p = new Problems();
        var texts = C.texts;
        // Text rows by their key. It is filled completely in the loop below before the other
        // tables are checked against it.
        var keys = new Dictionary<string, LanguageData>();
        for (int i = 0; i < texts.Length; i++)
        {
            // TryAdd keeps the first row of a doubled key and returns false for the second, which
            // is the one reported.
            p.Check(keys.TryAdd(texts[i].TextCode, texts[i]), "LanguageData", i, "TextCode", $"\"{texts[i].TextCode}\" is listed twice");
            // Trimming makes a text of spaces count as empty.
            p.Check(texts[i].Kor.Trim().Length > 0, "LanguageData", i, "Kor", $"\"{texts[i].TextCode}\" has no Korean text");
            p.Check(texts[i].Eng.Trim().Length > 0, "LanguageData", i, "Eng", $"\"{texts[i].TextCode}\" has no English text");
            // in Korean mode every text read by key is Korean: a Korean text with letters but no Hangul is untranslated
            p.Check(IsKorean(texts[i].Kor) || KoreanSameAsEnglish.Contains(texts[i].TextCode), "LanguageData", i, "Kor",
                $"\"{texts[i].TextCode}\" has no Korean translation (\"{texts[i].Kor}\")");
        }
        // Reports a missing key at the record that asks for it, so the message leads to the table
        // using the key and not to the language table.
        void Key(string asset, int index, string field, string key)
        {
            if (!keys.ContainsKey(key)) p.Add(asset, index, field, $"text key \"{key}\" is not in LanguageData");
        }
        var gm = C.gm;
        for (int i = 0; i < gm.monsterDatas.Length; i++) Key("MonsterData", i, "Name", gm.monsterDatas[i].Name);
        for (int i = 0; i < gm.equipDatas.Length; i++) Key("EquipData", i, "Name", gm.equipDatas[i].Name);
        for (int i = 0; i < gm.petSkillDatas.Length; i++)
        {
            Key("PetSkillData", i, "Name", gm.petSkillDatas[i].Name);
            Key("PetSkillData", i, "Description", gm.petSkillDatas[i].Description);
        }
        for (int i = 0; i < C.pets.Length; i++) Key("PetData", i, "Name", C.pets[i].Name);
        for (int i = 0; i < C.talents.Length; i++)
        {
            Key("TalentData", i, "Name", C.talents[i].Name);
            Key("TalentData", i, "Description", C.talents[i].Description);
            // A description without a text was reported just above, so it is passed over here. The
            // sign marks where the bonus goes: "Attack +#%" is fine, but none or two would break
            // the line.
            if (keys.TryGetValue(C.talents[i].Description, out var d))
                p.Check(d.Kor.Count(ch => ch == '#') == 1 && d.Eng.Count(ch => ch == '#') == 1, "TalentData", i, "Description",
                    $"the text of \"{d.TextCode}\" must hold exactly one \"#\" in both languages");
        }
        for (int i = 0; i < gm.cardDatas.Length; i++)
        {
            Key("CardData", i, "Name", gm.cardDatas[i].Name);
            Key("CardData", i, "Description", gm.cardDatas[i].Description);
        }
        for (int i = 0; i < gm.itemDatas.Length; i++) Key("ItemData", i, "Name", gm.itemDatas[i].Name);

        // texts the screens ask for by key
        int[] screens = [1, 2, 3, 5, 6, 7, 9, 10, 18, 20, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 44, 49, 55, 59];
        foreach (var n in screens)
            if (!keys.ContainsKey("UI_Name" + n)) p.Table("LanguageData", $"the screens' key \"UI_Name{n}\" is missing");
        // A missing key was reported by the loop above, so only a text that exists is counted
        // here.
        if (keys.TryGetValue("UI_Name30", out var open) && (open.Kor.Count(ch => ch == '#') != 1 || open.Eng.Count(ch => ch == '#') != 1))
            p.Table("LanguageData", "\"UI_Name30\" is split at its one \"#\" in both languages");
        for (int chapter = 1; chapter <= 5; chapter++)
            if (!keys.ContainsKey("Chapter_Name" + chapter)) p.Table("LanguageData", $"chapter {chapter} has no name");

        // the store shows a catalog item's display name up to its first "/" as a text key
        var catalog = Path.Combine(AppContext.BaseDirectory, "assets", "backend", "catalog.json");
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(catalog)))
            foreach (var cat in doc.RootElement.GetProperty("Catalogs").EnumerateArray())
                foreach (var item in cat.GetProperty("Items").EnumerateArray())
                {
                    var name = item.GetProperty("DisplayName").GetString() ?? "";
                    // "Potion/5" gives "Potion", and a name without a slash is used whole.
                    var key = name.Split('/')[0];
                    if (!keys.ContainsKey(key))
                        p.Table("LanguageData", $"catalog item {item.GetProperty("ItemId").GetString()} is named by \"{key}\", which has no text");
                }
        p.AssertNone();
    }

    /// <summary>
    /// Works out the first fight by formula instead of playing it, so a failure tells which monster
    /// is too tough or too fast.
    /// </summary>
    [Fact]
    public void A_new_player_can_win_stage_one_one_with_the_basic_bat_and_ball()
    {
        var gm = C.gm;
        var princess = gm.GetPrincessInfo(1);
        var bat = gm.GetBasicWeapon()!;
        var ball = gm.GetBasicBall()!;
        // a fresh account: level 1, both basic items at +0, no pets, no talents
        float attack = ball.Effect1 == "Attack" ? princess.Attack + ball.Effect1Value : princess.Attack;
        // The ball adds a flat amount and the bat then a percentage of the sum. A base of 15 with
        // a ball of 5 and a bat of 10 gives 20 + 2 = 22.
        float hit = bat.Effect1 == "Attack" ? attack + attack * bat.Effect1Value / 100f : attack;
        // The cast drops the fraction, so a hit of 22.9 counts as 22 and the estimate stays on the
        // low side.
        int power = (int)hit;

        var stage = gm.GetStageDatasFromChapter(1)[0];
        var counts = new List<int>();
        var entries = new List<int[]>();
        JsonParsingManager.ParseWaveScript(stage.Wave, counts, entries);
        // Tighter than the 3 to 8 waves allowed in general, since this is the very first stage.
        Assert.InRange(counts.Count, 3, 4);
        foreach (var (id, level) in entries.Select(e => (e[0], e[1])))
        {
            var m = gm.FindMonster(id)!;
            // The same growth by level as in the difficulty test: level 1 adds no increment, and
            // the sum is halved.
            float hp = (m.HPInc * (level - 1) + m.HPBase) * 0.5f;
            float def = m.DefenseInc * (level - 1) + m.DefenseBase;
            Assert.True(m.Boss != 1 && m.Projectile == "0", $"1-1 should hold only melee monsters, found {id}");
            // Defense comes off each hit, and a part of a hit counts as a whole one: 42 HP against
            // 22 attack and 2 defense gives 42 / 20 = 2.1, so 3 hits.
            int hits = (int)MathF.Ceiling(hp / (power - def));
            // Attack above defense is tested as well, because otherwise the division gives a
            // negative number of hits, which would pass the limit of four.
            Assert.True(power > def && hits <= 4, $"monster {id} takes {hits} hits from a new player's {power} attack");
            // it walks from the top of the field (y 4) to the castle (y -3) in over a minute
            Assert.True(7f / (m.MoveSpeed * 0.1f * 0.7f) > 60f, $"monster {id} reaches the castle too soon");
        }
    }
}
