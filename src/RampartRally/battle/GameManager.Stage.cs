/*
 * Sets a stage up and then feeds its monsters onto the field wave by wave. GameStart resets the
 * stage's counters and buffs, dresses the background, creates the princess and the pets, and calls
 * SetStageData, which reads the wave script and ends by arming the timer in MonsterSpawn. From
 * then on UpdateWaveRelease does the work frame by frame until the last wave is out. The parts
 * share two parallel records: monsterCntFromWave holds the size of each wave, and
 * monsterIdWithLevel holds all monsters in one flat list that waveDataIndex walks through.
 * monBlocksToSpawn must hold the current chapter's templates before a wave is released.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>Stage set-up: the field, the princess, the pets and the waves of monsters.</summary>
public partial class GameManager
{
    /// <summary>
    /// Columns already taken in the wave being released. It is cleared and reused rather than
    /// allocated again for each wave.
    /// </summary>
    private readonly List<Vector2> _usedBlockPositions = new(6);

    /// <summary>Starts stage <paramref name="stage"/> (1-based within the player's current chapter).</summary>
    public void GameStart(int stage)
    {
        EnsureBattleField();
        var pdm = PlayerDataManager.Instance;
        // Only fills in a default, so a chapter source assigned earlier is kept.
        currChapterSource ??= () => PlayerDataManager.Instance.currChapter;
        var buff = buffValueComponent;

        SettingEquipValues();

        // All four are zeroed first so that a bonus from the previous stage cannot carry over. An
        // adRewardNum outside 0 to 3 then leaves the stage without any of them.
        buff.cloneBallRate = 0;
        buff.Bulkup = 0;
        buff.knockBackRate = 0;
        buff.penetrationRate = 0;
        switch (adRewardNum)
        {
            case 0: buff.cloneBallRate = 100; break;
            case 1: buff.Bulkup = 10; break;
            case 2: buff.knockBackRate = 100; break;
            case 3: buff.penetrationRate = 100; break;
        }

        var info = GetPrincessInfo(pdm.Level);
        princessCriDmg = info.CritDamage;
        princessCriRate = info.CriRate;

        playerSuperPower = false;
        stageGetGold = 0;
        getGoldAddAmount = 0;
        comboAttackTotalPower = 0;
        ballColLoopCount = 0;
        maxComboThisStage = 0;

        pdm.currStage = stage;
        var chapter = pdm.currChapter;
        GameUIManager.Instance.m_InGame?.UpdateStageTitle();

        // Eight entries match the limit of eight deck slots in SpawnMyPet, which fills this array
        // from the front.
        petObj = new GameObject?[8];
        isTouchLock = false;
        defeatStarted = false;
        stageClear = false;
        stageOutcome = StageOutcome.None;

        // background of the chapter
        backGroundRoot!.SetActive(true);
        var atlas = scene.Resources.GetAtlas("BackGroundAtlas/BackGround" + chapter.ToString(CultureInfo.InvariantCulture));
        var c = chapter.ToString(CultureInfo.InvariantCulture);
        // A missing atlas gives null sprites here instead of an exception, and the painting loop
        // below skips them.
        backGrounds[0].sprite = atlas?.GetSprite("Chapter" + c);
        backGrounds[1].sprite = atlas?.GetSprite("Chapter" + c + "_Left");
        backGrounds[2].sprite = atlas?.GetSprite("Chapter" + c + "_Right");
        backGrounds[3].sprite = atlas?.GetSprite("Chapter" + c + "_Left2");
        backGrounds[4].sprite = atlas?.GetSprite("Chapter" + c + "_Right2");
        // painted from now on, beside the stage's start
        foreach (var bg in backGrounds) bg.sprite?.texture.PaintSoon();
        SetBackGroundGray(false);
        topWallBox?.Place();
        ShowSideBackgrounds();

        // The template sequence is lazy, so it is copied into a list that each wave release can
        // search again.
        monBlocksToSpawn = new List<string>(ChapterMonsterTemplates(chapter));

        playerObj = scene.Instantiate(playerTemplate);
        playerObj.name = "Player";
        playerObj.transform.localPosition = new Vector2(0f, -4f);
        playerObj.transform.localScale = new Vector2(0.7f, 0.7f);
        princess = playerObj.GetComponent<Princess>();

        SpawnMyPet();
        SetStageData(stage);
        GameUIManager.Instance.OpenPetSkillGageInfo();

        var gs = GameSet.Instance;
        dropBluePotion = gs.BluePotionDropRateBase;
        dropRedPotion = gs.RedPotionDropRateBase;
        dropRepairKit = gs.RepairKitDropRateBase;
        stageStartTime = Time.time;
    }

    /// <summary>
    /// The side pieces of the background only show in windows wider than the field, the outer pair only in
    /// windows wider than three fields (checked again on resize).
    /// </summary>
    public void ShowSideBackgrounds()
    {
        // Without a camera the half width counts as 0, which hides the side pieces.
        var half = MainCamera?.halfWidth ?? 0f;
        for (var i = 1; i < backGrounds.Length; i++)
        {
            // Integer division pairs the pieces: indexes 1 and 2 give ring 1, indexes 3 and 4 give
            // ring 2. Ring 1 needs a half width above 0.5 field widths and ring 2 above 1.5. The
            // extra 0.01 keeps rounding from showing a piece when the window is just as wide as
            // the field.
            var ring = (i + 1) / 2;
            var shown = half > BattleArt.FieldWidth * (ring - 0.5f) + 0.01f;
            if (backGrounds[i] != null && backGrounds[i].gameObject.activeSelf != shown) backGrounds[i].gameObject.SetActive(shown);
        }
    }

    /// <summary>The monster templates preloaded for a chapter, in order (none outside chapters 1 to 5).</summary>
    public static IEnumerable<string> ChapterMonsterTemplates(int chapter)
    {
        if (chapter < 1 || chapter > 5) yield break;
        // Chapter 1 numbers its monsters from 2, the others from 1: chapter 1 yields Mon10002 to
        // Mon10007, chapter 3 yields Mon30001 to Mon30006.
        var first = chapter == 1 ? 2 : 1;
        for (var i = 0; i < 6; i++)
            yield return "Mon" + (chapter * 10000 + first + i).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Arms the first shot: lifting the finger fires the resting ball.</summary>
    public void StartGame() => readyShoot = true;

    /// <summary>Selects the stage record and reads its wave script.</summary>
    public void SetStageData(int stage)
    {
        // Both positions go back to zero together with the lists they index; a stale value would
        // start the new script in the middle.
        waveNum = 0;
        waveDataIndex = 0;
        monsterCntFromWave.Clear();
        monsterIdWithLevel.Clear();
        var stages = CurrChapterDatas();
        if (stage < 1 || stage > stages.Count)
            throw new ArgumentOutOfRangeException(nameof(stage), $"chapter {PlayerDataManager.Instance.currChapter} has no stage {stage} ({stages.Count} stages)");
        currStageData = stages[stage - 1];
        // The parser instance is used when there is one, otherwise the static method; either way
        // the results land in the same two lists.
        var parser = JsonParsingManager.InstanceOrNull;
        if (parser != null) parser.ParseJson_MonsterWave(currStageData.Wave, monsterCntFromWave, monsterIdWithLevel);
        else JsonParsingManager.ParseWaveScript(currStageData.Wave, monsterCntFromWave, monsterIdWithLevel);
        totalWaveNum = monsterCntFromWave.Count;
        isBossMap = false;
        // CheckBoss takes a position in monsterIdWithLevel, not a monster id. One boss anywhere in
        // the script makes this a boss map.
        for (var i = 0; i < monsterIdWithLevel.Count; i++)
            if (CheckBoss(i)) { isBossMap = true; break; }
        MonsterSpawn();
    }

    /// <summary>Arms the wave timer so that the first wave comes on the second frame.</summary>
    public void MonsterSpawn()
    {
        monBlocks.Clear();
        startSpawn = true;
        // The timer starts one second short of a release. On the first frame UpdateWaveRelease
        // normally finds no monsters under monsterBlockRoot and fills the timer up, so the wave
        // comes a frame later. If monsters are still there, the wave waits out that second.
        spawnTimer = SPAWN_COOL_TIME - 1f;
    }

    /// <summary>The wave release of one frame.</summary>
    private void UpdateWaveRelease(float dt)
    {
        if (!startSpawn) return;
        _usedBlockPositions.Clear();
        spawnTimer += dt;
        // A wave is due when the cooldown has run out, even if monsters of the previous one are
        // still on the field.
        if (spawnTimer >= SPAWN_COOL_TIME)
        {
            spawnTimer = 0;
            waveNum++;
            GameUIManager.Instance.UpdateRunningBar(waveNum, totalWaveNum);
            // waveNum was raised just above and counts from 1, hence the minus one.
            var count = monsterCntFromWave[waveNum - 1];
            var lastWasBoss = false;
            for (var i = 0; i < count; i++)
            {
                // waveDataIndex runs on across waves. With wave sizes 3 and 2, the first wave
                // takes entries 0 to 2 and the second takes 3 and 4.
                var boss = CheckBoss(waveDataIndex);
                var id = monsterIdWithLevel[waveDataIndex][0];
                var name = "Mon" + GetMonsterResName(id);
                string? template = null;
                // Only templates of the current chapter are accepted, so a script naming another
                // chapter's monster stops with an exception instead of spawning it.
                foreach (var t in monBlocksToSpawn)
                    if (t == name) { template = t; break; }
                if (template == null)
                    throw new InvalidOperationException($"stage '{currStageData?.Name}': monster {id} has no template '{name}' in chapter {PlayerDataManager.Instance.currChapter}");
                var mon = scene.Instantiate("Monster/" + template, monsterBlockRoot);
                mon.name = template;
                // A boss stands in the middle of the row and does not reserve a column in the used
                // list.
                mon.transform.localPosition = boss ? new Vector2(0f, SPAWN_ROW_Y) : GetBlockPosition(_usedBlockPositions);
                monBlocks.Add(mon);
                SetMonsterData(waveDataIndex, mon);
                waveDataIndex++;
                lastWasBoss = boss;
            }
            if (waveNum == totalWaveNum)
            {
                // lastWasBoss keeps only the latest monster's answer, so the warning depends on
                // the final entry of the final wave.
                if (count > 0 && lastWasBoss) GameUIManager.Instance.BossWarning();
                startSpawn = false;
            }
        }
        else if (monsterBlockRoot != null && monsterBlockRoot.childCount == 0)
        {
            // The field is empty, so the rest of the cooldown is skipped and the next wave comes
            // on the next frame.
            spawnTimer = SPAWN_COOL_TIME;
        }
    }

    /// <summary>A free column on the spawn row for a normal monster (no two share a column in one wave).</summary>
    public Vector2 GetBlockPosition(List<Vector2> pos)
    {
        // This check has to come before the loop: with every column taken, the redraw below would
        // never end.
        if (pos.Count >= BLOCK_COLUMNS.Length)
            throw new InvalidOperationException($"stage '{currStageData?.Name}': a wave holds more than {BLOCK_COLUMNS.Length} normal monsters");
        while (true)
        {
            // The 6 has to agree with the length of BLOCK_COLUMNS. A column already in the list is
            // drawn again; exact comparison works because equal columns come from the same table
            // entry.
            var p = new Vector2(BLOCK_COLUMNS[scene.Random.Range(0, 6)], SPAWN_ROW_Y);
            if (pos.Contains(p)) continue;
            pos.Add(p);
            return p;
        }
    }

    /// <summary>The table row of a monster kind (the first row when no row has that id).</summary>
    public MonsterData GetMonsterRow(int id)
    {
        // An unknown id is not an error here: the monster silently gets the first row's stats.
        // Only an empty table throws.
        return FindMonster(id) ?? (monsterDatas.Length > 0 ? monsterDatas[0]
            : throw new InvalidOperationException("the MonsterData table is empty"));
    }

    /// <summary>Gives a freshly spawned monster its stats and shots.</summary>
    public void SetMonsterData(int index, GameObject monObj)
    {
        var id = monsterIdWithLevel[index][0];
        var level = monsterIdWithLevel[index][1];
        var row = GetMonsterRow(id);
        var block = monObj.GetComponent<EnemyBlock>()
            ?? throw new InvalidOperationException($"monster template '{monObj.name}' has no EnemyBlock");
        // Set before the projectiles are read, because the boss branch below depends on it.
        block.isBoss = row.Boss == 1;
        var stats = BattleRules.MonsterStats(row, level);
        block.SetInfoData(stats.hp, stats.atk, stats.def, stats.speed, row.DropGold, row.DropCount, level, row.Attributes);

        // An empty projectile field or "0" marks a monster that does not shoot.
        if (string.IsNullOrEmpty(row.Projectile) || row.Projectile == "0")
        {
            block.longDistance = false;
            return;
        }
        block.longDistance = true;
        // The field lists projectile ids separated by bars, so "12|15" fills bullet slots 0 and 1.
        // A boss is first told how many slots there will be.
        var ids = row.Projectile.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (block.isBoss) block.SetBulletTemplate(ids.Length);
        for (var j = 0; j < ids.Length; j++)
        {
            var pid = int.Parse(ids[j], CultureInfo.InvariantCulture);
            var p = GetProjectile(pid)
                ?? throw new InvalidOperationException($"monster {row.ID} ('{row.Resource}'): projectile {pid} is not in the projectile table");
            block.SetBulletData(j, p.Speed, p.Cooltime, p.Accelate, p.Count, p.Angle, p.Rpm, p.Target, p.Resource);
        }
    }

    /// <summary>Creates the pets of the deck on the castle wall, side by side and centred.</summary>
    public void SpawnMyPet()
    {
        // Counts pets actually placed, while slot counts deck positions. Skipped slots therefore
        // leave no gap on the wall or in petObj.
        var i = 0;
        var deck = PetDeckSlots();
        for (var slot = 0; slot < deck.Count && slot < 8; slot++)
        {
            var data = deck[slot];
            if (data == null || data.ID == -1 || data.PetID == -1) continue;
            var path = "Pet/Pet" + data.Resource;
            if (!scene.Resources.HasTemplate(path))
            {
                Log.Warn($"deck slot {slot}: pet {data.ID} has no template '{path}'; it stays home this stage");
                continue;
            }
            var pet = scene.Instantiate(path, petArrangeSlotTrans);
            pet.transform.localPosition = new Vector2(i * PET_SPACING_X, 0f);
            pet.transform.localZ = i * PET_SPACING_Z;
            petObj[i] = pet;
            var ctrl = pet.GetComponent<PetController>()
                ?? throw new InvalidOperationException($"pet template '{path}' has no PetController");
            ctrl.InitValue(data.Resource);
            SetMyPetData(pet, data);
            i++;
        }
        if (petArrangeSlotTrans != null)
            petArrangeSlotTrans.localPosition = new Vector2((i - 1) * -PET_SPACING_X * 0.5f, petArrangeSlotTrans.localPosition.Y);
    }

    public void SetMyPetData(GameObject pet, PetData data)
    {
        // The caller must pass a pet that has a PetController; SpawnMyPet has checked this before
        // calling.
        var ctrl = pet.GetComponent<PetController>()!;
        petControllers.Add(ctrl);
        ctrl.SetData(data.Attributes, data.MoveSpeed, data.AttackSpeed, data.MPRegen, data.MaxRange,
            data.Skill1, data.Skill2, data.Skill3, data.Skill4, data.CritRate, data.CritDamage);
    }

    /// <summary>The eight deck slots of the pet collection (empty when there is no collection yet).</summary>
    private IReadOnlyList<PetData?> PetDeckSlots()
    {
        // A missing player data instance, source or result each end in an empty list, so the stage
        // simply starts without pets.
        var slots = PlayerDataManager.InstanceOrNull?.deckSlotsSource?.Invoke();
        return slots ?? Array.Empty<PetData?>();
    }
}
