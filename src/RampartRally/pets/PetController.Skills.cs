/*
 * Turns rows of skillDatas into changed numbers, timed buffs and effects on monsters.
 * SetSkill_HitAttack must run before HitCheck, which otherwise finds its critical-hit lists empty;
 * casts and kills read skillDatas directly. An effect with a duration goes through StartBuff,
 * which fills a definition slot and hands a running copy to the pet's BuffableEntity, with either
 * CheckTimeBuff or FinishedBuff as callback. Code that spreads a pet bonus calls StartBuff first
 * and then reads the total from applyBuff. Bonuses given to the princess by active buffs are also
 * booked in _princessShare, which limits what FinishedBuff takes off again.
 */
using System.Collections;
using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The pet's skills: passives applied once when the stage begins, the active skill cast at full mana, the
/// skills triggered by critical hits, by hits on weakened monsters and by kills, and the ends of the buffs
/// they start.
/// </summary>
public partial class PetController
{
    /// <summary>
    /// SetSkill_HitAttack rebuilds the four condition lists: the eff lists go by EffectCondition,
    /// the skill lists by SkillCondition, so one row can stand in two of them.
    /// </summary>
    public List<PetSkillData> effConditionHitAttack = new();
    public List<PetSkillData> skillConditionHitAttack = new();
    public List<PetSkillData> effConditionHitCrit = new();
    public List<PetSkillData> skillConditionHitCrit = new();
    /// <summary>
    /// Filled at the end of the frame by ApplyPassivesAtEndOfFrame, with the passives whose
    /// SkillCondition is "None".
    /// </summary>
    public List<PetSkillData> alwaysEnablePassive = new();

    // buff definition slots (a PetBuff on this object, or none)
    public PetBuff? atkRateBuff, atkRateBuffAll;
    /// <summary>
    /// In each pair the All slot serves the "AllPet" target, the other one a single pet or an
    /// element. A slot is shared by every skill of that kind, so a second skill refills the same
    /// definition and counts as a repeat of it.
    /// </summary>
    public PetBuff? atkPowerBuff, atkPowerBuffAll;
    public PetBuff? mpRegenBuff, mpRegenBuffAll;
    public PetBuff? criRateBuff, criRateBuffAll;
    public PetBuff? criDamageBuff, criDamageBuffAll;
    public PetBuff? silenceDeBuff;
    public PetBuff? princessAtkBuff, princessDefBuff, princessCriBuff;

    /// <summary>Set by an active skill that arms a damage-over-time check on the next hit.</summary>
    public bool activeSkill_HitCheck;

    /// <summary>
    /// Decides which callback a buff gets: End only FinishedBuff, Tick only CheckTimeBuff, ByType
    /// the first when the row's EffectType is "Buff" and the second otherwise.
    /// </summary>
    private enum BuffStyle { End, Tick, ByType }

    /// <summary>
    /// Both delegates are made on the first StartBuff and kept, so later buffs don't allocate new
    /// ones.
    /// </summary>
    private Action<Buffs>? _checkTimeBuff;
    private Action<Buffs>? _finishedBuff;

    /// <summary>The chance rule: a draw r of 0..99 succeeds when the chance is at least r (100 always, 0 once in a hundred).</summary>
    public bool Chance(float percent) => percent >= scene.Random.Percent();

    // ---------------- buffs ----------------

    /// <summary>Fills a definition from a skill row (both stack flags; "Count" makes it counted).</summary>
    public void SettingBuffOrDeBuff(PetBuff buff, PetSkillData data)
    {
        // The definition is changed in place, even while a copy of it is running. Reiteration is
        // left alone, so refilling a slot doesn't reset the count that MaxReiteration limits.
        buff.ID = data.ID;
        buff.Target = data.Target;
        buff.BuffType = data.Effect;
        buff.Duration = data.EffectDuration;
        buff.IsDurationStacked = true;
        buff.IsEffectStacked = true;
        if (data.EffectReiteration == "Count")
        {
            // For a counted buff EffectDuration means uses, not seconds: 3 gives three uses, which
            // only DelBuff takes away, since the one-second clock skips countable buffs.
            buff.Countable = true;
            buff.Count = (int)data.EffectDuration;
        }
        buff.value = data.Value;
        buff.MaxReiteration = data.MaxReiteration;
    }

    /// <summary>
    /// The slot is passed by ref so that a definition created here stays in the caller's field and
    /// the next call finds it. BuffableEntity recognises a repeat by the identity of the
    /// definition, so a new object each time would run beside the old one instead of stacking.
    /// </summary>
    private void StartBuff(ref PetBuff? slot, PetSkillData skill, BuffStyle style)
    {
        slot ??= AddComponent<PetBuff>();
        SettingBuffOrDeBuff(slot, skill);
        var running = slot.InitBuff(gameObject);
        _checkTimeBuff ??= CheckTimeBuff;
        _finishedBuff ??= FinishedBuff;
        // A tick-style buff gets no finish callback, so FinishedBuff neither takes off its bonus
        // nor empties its slot. That is how the pet passives are started.
        var tick = style == BuffStyle.Tick || (style == BuffStyle.ByType && skill.EffectType != "Buff");
        // Looks for the entity in the field, then on the object, and adds one only when both fail,
        // so the pet's buffs share one clock.
        buffable ??= GetComponent<BuffableEntity>() ?? AddComponent<BuffableEntity>();
        // AddBuff drops this new copy when the definition is already running, and ignores the call
        // when MaxReiteration has been reached.
        buffable.AddBuff(running, tick ? _checkTimeBuff : null, tick ? null : _finishedBuff);
    }

    // ---------------- set-up of the skill lists and the passives ----------------

    public void SetSkill_HitAttack()
    {
        // Cleared first, so that a second call doesn't enter the skills twice and give them two
        // draws per critical hit.
        effConditionHitAttack.Clear();
        skillConditionHitAttack.Clear();
        effConditionHitCrit.Clear();
        skillConditionHitCrit.Clear();
        foreach (var s in skillDatas)
        {
            if (s.EffectCondition == "HitAttack") effConditionHitAttack.Add(s);
            if (s.SkillCondition == "HitAttack") skillConditionHitAttack.Add(s);
            if (s.EffectCondition == "HitCritical") effConditionHitCrit.Add(s);
            if (s.SkillCondition == "HitCritical") skillConditionHitCrit.Add(s);
        }
    }

    /// <summary>The passives wait for the end of the frame, so that every pet of the deck exists.</summary>
    public void SetPassiveSkill() => StartSequence(ApplyPassivesAtEndOfFrame());

    private IEnumerator ApplyPassivesAtEndOfFrame()
    {
        // Passives for a whole element or for every pet loop over petControllers, so a pet created
        // later in this frame would miss them if they were applied at once.
        yield return Wait.EndOfFrame;
        alwaysEnablePassive.Clear();
        foreach (var s in skillDatas)
            if (s.SkillType == "Passive" && s.SkillCondition == "None") alwaysEnablePassive.Add(s);
        foreach (var s in alwaysEnablePassive) ApplyPassive(s);
    }

    /// <summary>
    /// Princess, castle and system targets change their numbers directly and return. Whatever is
    /// left is a pet target and goes on to the buff part below.
    /// </summary>
    private void ApplyPassive(PetSkillData s)
    {
        var gm = GameManager.Instance;
        var c = gm.buffValueComponent;
        switch (s.Target)
        {
            case TARGET_PRINCESS:
                switch (s.Effect)
                {
                    // Passives add up: 10 and then 5 give 15. They are not booked in
                    // _princessShare, so when an active attack buff of 20 ends beside a passive
                    // 10, the 20 goes and the 10 stays.
                    case "AddComboSpeed": c.comboBallSpeed += s.Value; break;
                    case "WaterAttack": c.waterPower += s.Value; break;
                    case "DarkAttack": c.darkPower += s.Value; break;
                    case "LightAttack": c.lightPower += s.Value; break;
                    case "FireAttack": c.firePower += s.Value; break;
                    case "NatureAttack": c.naturePower += s.Value; break;
                    case "AddComboAttack": c.comboAttackPower += s.Value; break;
                    case "AddComboCritDamage": c.comboCritDamage += s.Value; break;
                    case "Attack": c.attackPower += s.Value; break;
                    case "Defense": c.defense += s.Value; break;
                    case "HP": gm.GetPlayer()?.AddMaxHpFromSkill(s.Value); break;
                }
                return;
            case TARGET_CASTLE:
                // Without a game UI the castle passives are skipped, and nothing here applies them
                // later.
                if (s.Effect == "CastleHP") GameUIManager.InstanceOrNull?.UpdateMaxCastleHp(s.Value);
                else if (s.Effect == "Defense") GameUIManager.InstanceOrNull?.UpgradeCastleDef(s.Value);
                return;
            case TARGET_SYSTEM:
                // Assigned, not added: with two such passives the later one in the list counts.
                if (s.Effect == "AddGold") gm.getGoldAddAmount = s.Value;
                return;
        }

        // Only "AllPet" uses the All slot; "Self" and element words such as "FirePet" share the
        // single one.
        var all = s.Target == TARGET_ALLPET;
        switch (s.Effect)
        {
            case "AttackRate":
                if (all) StartBuff(ref atkRateBuffAll, s, BuffStyle.Tick);
                else StartBuff(ref atkRateBuff, s, BuffStyle.Tick);
                // The lambda's second argument is the pet that owns the passive, so each target
                // receives the owner's total from applyBuff and not its own. StartBuff has to come
                // first, because its running copy writes that total.
                ForPassiveTargets(s, static (pet, me) => pet.ChangeBulletSpeed(0, me.applyBuff!.attackRate));
                break;
            case "Attack":
                if (all) StartBuff(ref atkPowerBuffAll, s, BuffStyle.Tick);
                else StartBuff(ref atkPowerBuff, s, BuffStyle.Tick);
                ForPassiveTargets(s, static (pet, me) => pet.ChangeBulletDamage(0, me.applyBuff!.attackPower));
                break;
            case "CritRate":
                if (all) StartBuff(ref criRateBuffAll, s, BuffStyle.Tick);
                else StartBuff(ref criRateBuff, s, BuffStyle.Tick);
                ForPassiveTargets(s, static (pet, me) => pet.ProcCritRate(me.applyBuff!.criticalRate));
                break;
            case "CritDamage":
                if (all) StartBuff(ref criDamageBuffAll, s, BuffStyle.Tick);
                else StartBuff(ref criDamageBuff, s, BuffStyle.Tick);
                ForPassiveTargets(s, static (pet, me) => pet.ProcCritDamage(me.applyBuff!.criticalDamage));
                break;
        }
    }

    /// <summary>"Self" as target condition: this pet only; otherwise every pet of the element (or every pet for "AllPet").</summary>
    private void ForPassiveTargets(PetSkillData s, Action<PetController, PetController> apply)
    {
        // TargetCondition is tested before Target, so an "AllPet" row with the condition "Self"
        // still reaches this pet only.
        if (s.TargetCondition == "Self")
        {
            apply(this, this);
            return;
        }
        var pets = GameManager.Instance.petControllers;
        for (var i = 0; i < pets.Count; i++)
            if (s.Target == TARGET_ALLPET || pets[i].petAttri == s.Target) apply(pets[i], this);
    }

    // ---------------- active skills ----------------

    /// <summary>Casts every active skill that passes its chance, by target and effect.</summary>
    public void CheckActiveSkill()
    {
        var gm = GameManager.Instance;
        var ui = GameUIManager.InstanceOrNull;
        for (var i = 0; i < skillDatas.Count; i++)
        {
            var s = skillDatas[i];
            if (s.SkillType != "Active") continue;
            // Each active skill has its own draw, so one call can cast several skills or none.
            if (!Chance(s.EffectConditionRate)) continue;
            CastActive(gm, ui, s);
            // Each cast overwrites the flag, while a skill that failed its draw leaves it as it
            // was; after the loop it reflects the last skill cast.
            activeSkill_HitCheck = s.EffectCondition == "HitAttack";
            // A description already in the list is not entered again. Name and description are
            // added together, which keeps the two lists in step.
            if (ui != null && s.Description.Contains("Description", StringComparison.Ordinal) && !ui.applySkillDesc.Contains(s.Description))
            {
                ui.applySkillName.Add(s.Name);
                ui.applySkillDesc.Add(s.Description);
                ui.PetSkillGageFullEff(ID);
            }
        }
    }

    private void CastActive(GameManager gm, GameUIManager? ui, PetSkillData s)
    {
        var c = gm.buffValueComponent;
        switch (s.Target)
        {
            case TARGET_FIELD:
                if (s.EffectResource == "PoisonCloud") gm.SetPoisonCloudEff(s);
                else if (s.EffectResource == "FireWall") gm.SetLavaEff(s);
                break;

            case TARGET_ALLPET:
                switch (s.Effect)
                {
                    case "CritRate":
                        // The style follows EffectType: as a "Buff" it ends through FinishedBuff,
                        // which sets the critical rate of all pets back to 0.
                        StartBuff(ref criRateBuffAll, s, BuffStyle.ByType);
                        foreach (var pet in gm.petControllers) pet.ProcCritRate(applyBuff!.criticalRate);
                        break;
                    case "MPRecover":
                        StartBuff(ref mpRegenBuffAll, s, BuffStyle.ByType);
                        // The first portion is given at the cast. If the row's EffectType isn't
                        // "Buff", CheckTimeBuff gives the same amount again on each tick.
                        gm.UpdateMpToAllPet((int)s.Value);
                        break;
                    case "Attack":
                        StartBuff(ref atkPowerBuffAll, s, BuffStyle.End);
                        foreach (var pet in gm.petControllers) pet.ChangeBulletDamage(0, applyBuff!.attackPower);
                        break;
                }
                break;

            case TARGET_ALLTARGET:
                switch (s.Effect)
                {
                    case "Attack":
                        foreach (var m in gm.GetAliveMonsters()) m.SetAtk(s.Value);
                        break;
                    case "Defense":
                        foreach (var m in gm.GetAliveMonsters()) m.SetDef(s.Value);
                        break;
                    case "Silence":
                        // Ended by FinishedBuff, which lets the monsters shoot again; without this
                        // buff nothing here would lift the silence.
                        StartBuff(ref silenceDeBuff, s, BuffStyle.End);
                        foreach (var m in gm.GetAliveMonsters()) m.StopShoot();
                        break;
                    case "DoT":
                        foreach (var m in gm.GetAliveMonsters()) m.CheckDamageDeBuff(s);
                        break;
                }
                break;

            case TARGET_SYSTEM:
                if (s.Effect == "GainGold")
                {
                    // Value is a percentage of the gold gathered so far, with the fraction cut
                    // off: 25 with 150 gold adds 37 (from 37.5) and makes 187.
                    gm.stageGetGold += (int)(s.Value / 100f * gm.stageGetGold);
                    ui?.RefreshGoldInGame();
                }
                break;

            case "RandomTarget":
                moveTarget = gm.GetRandomTarget();
                if (s.EffectType == "Projectile") skillAttackPower = (int)s.Value;
                break;

            case TARGET_PRINCESS:
            {
                var princess = gm.GetPlayer();
                if (princess == null) break;
                switch (s.Effect)
                {
                    case "Shield":
                        princess.ActiveShield((int)s.Value);
                        break;
                    case "HPRecover":
                        // ValueType picks the call: "Float" passes a whole number, so 12.8 becomes
                        // 12, while any other word passes Value unchanged to ReCovery.
                        if (s.ValueType == "Float") princess.ReCoveryHP((int)s.Value);
                        else princess.ReCovery(s.Value);
                        break;
                    case "Defense":
                        StartBuff(ref princessDefBuff, s, BuffStyle.End);
                        c.defense += s.Value;
                        // The share must grow by exactly what was added to the stage's number. If
                        // it were left out, FinishedBuff would find nothing to take off and the
                        // bonus would stay.
                        AddPrincessShare(c, PrincessDefense, s.Value);
                        break;
                    case "Attack":
                        StartBuff(ref princessAtkBuff, s, BuffStyle.End);
                        c.attackPower += s.Value;
                        AddPrincessShare(c, PrincessAttack, s.Value);
                        break;
                    case "CritRate":
                        StartBuff(ref princessCriBuff, s, BuffStyle.End);
                        c.criticalRate += s.Value;
                        AddPrincessShare(c, PrincessCritRate, s.Value);
                        break;
                }
                break;
            }

            case "ClosestTarget":
            case "LongestTarget":
                // A projectile only stores its power here. Damage over time starts at the cast
                // only under the condition "None"; rows that depend on a hit are left to HitCheck.
                if (s.EffectType == "Projectile")
                    skillAttackPower = (int)s.Value;
                else if (s.EffectType == "Debuff" && s.Effect == "DoT" && s.EffectCondition == "None" && TargetBlock() is { } target)
                    target.CheckDamageDeBuff(s);
                break;

            case TARGET_CASTLE:
                if (s.Effect == "CastleHPRecover")
                {
                    if (s.ValueType == "Float") ui?.CastleReCoveryHP((int)s.Value);
                    else ui?.CastleReCovery(s.Value);
                }
                break;

            case "Self":
                if (s.Effect == "AttackRate")
                {
                    StartBuff(ref atkRateBuff, s, BuffStyle.End);
                    ChangeBulletSpeed(0, applyBuff!.attackRate);
                }
                else if (s.Effect == "Attack")
                {
                    StartBuff(ref atkPowerBuff, s, BuffStyle.End);
                    ChangeBulletDamage(0, applyBuff!.attackPower);
                }
                break;
        }
    }

    /// <summary>The current target's monster, when it is still on the field.</summary>
    private EnemyBlock? TargetBlock() =>
        moveTarget != null && !moveTarget.isDestroyed ? moveTarget.GetComponent<EnemyBlock>() : null;

    /// <summary>
    /// Stricter than TargetBlock, which also returns a monster that is no longer alive while its
    /// object still exists.
    /// </summary>
    private EnemyBlock? LivingTarget() => TargetBlock() is { alive: true } e ? e : null;

    // ---------------- hits and kills ----------------

    /// <summary>A bullet of this pet hit a monster that is still alive (<paramref name="hpValue"/>: its HP left over its maximum).</summary>
    public void HitCheck(int hitDamage, bool isCritical, float hpValue)
    {
        if (isCritical)
        {
            // The draw comes before the type test, so a row of another type uses up a random
            // number too. Swapping the two would change the sequence of later draws.
            foreach (var s in skillConditionHitCrit)
                if (Chance(s.EffectConditionRate) && s.EffectType == "Debuff") TargetDebuff(s);
            foreach (var s in effConditionHitCrit)
            {
                if (!Chance(s.EffectConditionRate)) continue;
                if (s.EffectType == "Debuff")
                {
                    TargetDebuff(s);
                }
                else if (s.EffectType == "Buff" && s.Target == "Self" && s.Effect == "Attack")
                {
                    // Uses the same slot as a "Self" attack cast and the kill bonus, so these
                    // stack on one definition and end together.
                    StartBuff(ref atkPowerBuff, s, BuffStyle.End);
                    ChangeBulletDamage(0, applyBuff!.attackPower);
                }
            }
        }

        // damage on a weakened monster: only the first such skill is looked at
        foreach (var s in skillDatas)
        {
            // Rows of this kind have no chance draw; the HP limit alone decides.
            if (s.EffectType != "Debuff" || s.TargetCondition != "HPUnder") continue;
            // a small tolerance: 300 of 1000 HP is 30 % although 0.3f × 100 is a hair above 30
            if (s.TargetConditionValue >= hpValue * 100f - 1e-3f && LivingTarget() is { } weak) weak.Damage(Color.Blue, (int)s.Value, false);
            break;
        }

        // defence break after the skill projectile
        var debuff = FirstDebuffByChance();
        // The draw above is made on every hit, whatever the bullet. LivingTarget is asked afresh
        // because the blow just dealt may have killed the monster.
        if (debuff != null && debuff.Effect == "Defense" && bulletType == Bullet.ActiveSkill && LivingTarget() is { } broken)
            broken.SetDef(debuff.Value);

        // damage over time armed by an active skill
        if (activeSkill_HitCheck)
        {
            // A new draw, independent of the one for the defence break, so the two can return
            // different skills on the same hit.
            var dot = FirstDebuffByChance();
            if (dot != null && dot.Effect == "DoT" && LivingTarget() is { } burning) burning.CheckDamageDeBuff(dot);
        }
        // Disarmed after one hit, whether or not the damage over time took hold.
        activeSkill_HitCheck = false;
    }

    /// <summary>
    /// Draws in list order and stops at the first success, so earlier debuffs have priority. With
    /// two debuffs of chance 49, each draw succeeds for 50 of 100 values: the first is returned in
    /// 50 % of calls, the second in 25 %, none in 25 %.
    /// </summary>
    private PetSkillData? FirstDebuffByChance()
    {
        foreach (var s in skillDatas)
            if (s.EffectType == "Debuff" && Chance(s.EffectConditionRate)) return s;
        return null;
    }

    private void TargetDebuff(PetSkillData s)
    {
        if ((s.Target == "ClosestTarget" || s.Target == "LongestTarget") && s.Effect == "DoT" && TargetBlock() is { } target)
            target.CheckDamageDeBuff(s);
    }

    /// <summary>A monster this pet shot last has died.</summary>
    public void KillCheck()
    {
        // Only the first matching row counts, and it works without a chance draw.
        PetSkillData? skill = null;
        foreach (var s in skillDatas)
        {
            if (s.SkillType == "Attack" && s.EffectCondition == "KillTarget")
            {
                skill = s;
                break;
            }
        }
        if (skill == null) return;
        if (skill.Effect == "Attack")
        {
            StartBuff(ref atkPowerBuff, skill, BuffStyle.End);
            ChangeBulletDamage(0, applyBuff!.attackPower);
        }
        else if (skill.Effect == "MPRecover")
        {
            UpdateMP((int)skill.Value);
        }
    }

    // ---------------- the princess's share ----------------

    private const int PrincessAttack = 0, PrincessDefense = 1, PrincessCritRate = 2;
    // what this pet's princess buffs have added to the stage's numbers since her last fall cleared them
    private readonly float[] _princessShare = new float[3];
    /// <summary>
    /// The clearCount for which _princessShare is valid; a different count means the stage's
    /// numbers were cleared in between.
    /// </summary>
    private int _princessShareClears;

    /// <summary>
    /// Syncs before adding. The other way round, the next sync would notice an older clear and wipe
    /// this new amount as well.
    /// </summary>
    private void AddPrincessShare(BuffValueComponent c, int field, float value)
    {
        SyncPrincessShare(c);
        _princessShare[field] += value;
    }

    /// <summary>How much an ending princess buff may take off: its amount, but never more than this pet's buffs still have there.</summary>
    private float TakePrincessShare(BuffValueComponent c, int field, float amount)
    {
        SyncPrincessShare(c);
        // With a share of 10 and an amount of 15, only 10 is taken; after a clear the share is 0
        // and nothing is, so the bonus isn't pushed below what others gave. Math.Max keeps the
        // upper limit from going under 0, where Math.Clamp would throw.
        var taken = Math.Clamp(amount, 0f, Math.Max(0f, _princessShare[field]));
        _princessShare[field] -= taken;
        return taken;
    }

    private void SyncPrincessShare(BuffValueComponent c)
    {
        if (_princessShareClears == c.clearCount) return;
        // her fall cleared the numbers: nothing this pet added before it is still there
        _princessShareClears = c.clearCount;
        Array.Clear(_princessShare);
    }

    // ---------------- buff callbacks ----------------

    /// <summary>Every one-second tick of a buff started in tick style: mana over time.</summary>
    public void CheckTimeBuff(Buffs tBuff)
    {
        // Pet passives also run in tick style, so buffs of other types arrive here each second and
        // must pass without effect.
        if (tBuff.BuffType != "MPRecover") return;
        var v = (int)tBuff.Amount;
        if (tBuff.Target == "Self") UpdateMP(v);
        else if (tBuff.Target == TARGET_ALLPET) GameManager.Instance.UpdateMpToAllPet(v);
    }

    /// <summary>A buff ended (its field on this pet is already 0): the bonuses it gave are taken off and its slot emptied.</summary>
    public void FinishedBuff(Buffs tBuff)
    {
        Log.Info("__________ FinishedBuff __________");
        Log.Info(tBuff.BuffType);
        Log.Info(">>> " + (applyBuff?.criticalRate ?? 0f).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var gm = GameManager.Instance;
        var c = gm.buffValueComponent;
        var pets = gm.petControllers;
        var target = tBuff.Target;
        // True for words such as "FirePet", which are then compared with each pet's petAttri;
        // false for "AllPet", "Self" and the princess.
        var element = target.EndsWith("Pet", StringComparison.Ordinal) && target != TARGET_ALLPET;
        switch (tBuff.BuffType)
        {
            case "CritRate":
                // Emptying the slot makes the next StartBuff create a new definition whose
                // Reiteration starts at 0. If the old one were kept, a buff that had reached
                // MaxReiteration would be refused from then on.
                if (target == "Self") { ProcCritRate(0); criRateBuff = null; }
                else if (target == TARGET_PRINCESS) { c.criticalRate -= TakePrincessShare(c, PrincessCritRate, tBuff.Amount); princessCriBuff = null; }
                else if (target == TARGET_ALLPET) { foreach (var p in pets) p.ProcCritRate(0); criRateBuffAll = null; }
                else if (element) { foreach (var p in pets) if (p.petAttri == target) p.ProcCritRate(0); criRateBuff = null; }
                break;
            case "CritDamage":
                if (target == "Self") { ProcCritDamage(0); criDamageBuff = null; }
                else if (target == TARGET_ALLPET) { foreach (var p in pets) p.ProcCritDamage(0); criDamageBuffAll = null; }
                else if (element) { foreach (var p in pets) if (p.petAttri == target) p.ProcCritDamage(0); criDamageBuff = null; }
                break;
            case "MPRegen":
                // Mana regeneration returns to each pet's own skillRegen, not to 0 as the other
                // bonuses do.
                if (target == "Self") { recoveryMpAmount = skillRegen; mpRegenBuff = null; }
                else if (target == TARGET_ALLPET) { foreach (var p in pets) p.recoveryMpAmount = p.skillRegen; mpRegenBuffAll = null; }
                break;
            case "Silence":
                if (target == TARGET_ALLTARGET)
                {
                    // The living monsters are looked up now, not remembered from the cast, so
                    // those that died during the silence are left out.
                    foreach (var m in gm.GetAliveMonsters()) m.Shoot();
                    silenceDeBuff = null;
                }
                break;
            case "AttackRate":
                if (target == "Self") { ChangeBulletSpeed(0, 0); atkRateBuff = null; }
                else if (target == TARGET_ALLPET) { foreach (var p in pets) p.ChangeBulletSpeed(0, 0); atkRateBuffAll = null; }
                break;
            case "Attack":
                if (target == "Self") { ChangeBulletDamage(0, 0); atkPowerBuff = null; }
                else if (target == TARGET_ALLPET) { foreach (var p in pets) p.ChangeBulletDamage(0, 0); atkPowerBuffAll = null; }
                else if (target == TARGET_PRINCESS) { c.attackPower -= TakePrincessShare(c, PrincessAttack, tBuff.Amount); princessAtkBuff = null; }
                break;
            case "Defense":
                // Takes off at most what this pet's defence buffs still have in the number, so
                // passives and other pets' shares remain.
                if (target == TARGET_PRINCESS) { c.defense -= TakePrincessShare(c, PrincessDefense, tBuff.Amount); princessDefBuff = null; }
                break;
        }
    }
}
