using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The running copy of one buff definition on one holder: it counts down seconds (timed) or uses (counted) and
/// writes its stat component when the effect is applied and when the buff ends.
/// </summary>
public abstract class TimedBuff
{
    /// <summary>Uses left (counted buffs).</summary>
    public int Count;
    /// <summary>Seconds left (timed buffs).</summary>
    public float Duration;
    /// <summary>How often the effect was applied since the last end.</summary>
    public int EffectStacks;
    public Buffs Buff { get; }
    public GameObject Obj { get; }
    public bool IsFinished;
    public int ReiterationCnt;
    /// <summary>Runs on every tick.</summary>
    public Action<Buffs>? callBack;
    /// <summary>Runs once when the buff ends.</summary>
    public Action<Buffs>? finishedCallBack;

    protected TimedBuff(Buffs buff, GameObject obj)
    {
        Buff = buff;
        Obj = obj;
        ReiterationCnt = 0;
    }

    /// <summary>
    /// Grants the definition once more: the first grant applies the effect and the full time (or uses); a repeat
    /// while running applies again only when effects stack and adds time only when durations stack.
    /// </summary>
    public void Activate(Buffs buff, Action<Buffs>? callBack, Action<Buffs>? finishedCallBack)
    {
        this.callBack = callBack;
        this.finishedCallBack = finishedCallBack;
        if (buff.Countable)
        {
            if (buff.IsEffectStacked || Count <= 0)
            {
                ApplyEffect(buff);
                EffectStacks++;
            }
            if (buff.IsDurationStacked || Count <= 0) Count += buff.Count;
        }
        else
        {
            if (buff.IsEffectStacked || Duration <= 0)
            {
                ApplyEffect(buff);
                EffectStacks++;
            }
            if (buff.IsDurationStacked || Duration <= 0) Duration += buff.Duration;
        }
    }

    /// <summary>One tick of a timed buff: time passes, the tick callback runs, and at 0 the buff ends.</summary>
    public void Tick(Buffs buff, float delta)
    {
        Duration -= delta;
        callBack?.Invoke(buff);
        if (Duration <= 0) Finish(buff);
    }

    /// <summary>One use of a counted buff.</summary>
    public void Tick(Buffs buff)
    {
        Count -= 1;
        callBack?.Invoke(buff);
        if (Count <= 0) Finish(buff);
    }

    private void Finish(Buffs buff)
    {
        End(buff);
        finishedCallBack?.Invoke(buff);
        IsFinished = true;
    }

    public abstract void ApplyEffect(Buffs buff);

    public abstract void End(Buffs buff);
}

/// <summary>Writes the princess side's stage component.</summary>
public sealed class TimedApplyBuff : TimedBuff
{
    private const string Rule = "==================================================";

    public readonly BuffValueComponent? valueComponent;

    public TimedApplyBuff(Buffs buff, GameObject obj) : base(buff, obj)
    {
        valueComponent = obj.GetComponent<BuffValueComponent>() ?? GameManager.InstanceOrNull?.buffValueComponent;
    }

    public override void ApplyEffect(Buffs buff)
    {
        Log.Info(Rule);
        Log.Info("//==============ApplyEffect()=============//");
        Log.Info("ApplyEffect : " + buff.BuffType);
        Log.Info(Rule);
        var c = valueComponent;
        if (c == null) return;
        var v = buff.Amount;
        switch (buff.BuffType)
        {
            case "Attack": c.attackPower += v; break;
            case "HPRecover": c.hpRecovery += v; break;
            case "HP": c.maxHp += v; break;
            case "Defense": c.defense += v; break;
            case "CritRate": c.criticalRate += v; break;
            case "PetAttack": c.petAttackPower += v; break;
            case "PetCritRate": c.petCriticalRate += v; break;
            case "PetAttackRate": c.petAttackRate += v; break;
            case "StunRate": c.stunRate += v; break;
            case "CloneBallRate": c.cloneBallRate += v; break;
            case "PenetrationRate": c.penetrationRate += v; break;
            case "Bulkup": c.Bulkup += v; break;
            case "ExplosionRate": c.explosionRate += v; break;
            case "HeadshotRate": c.headShotRate += v; break;
            case "AddGold": c.addGold += v; break;
            case "AddExp": c.addExp += v; break;
            // one more combo step, however often it is applied
            case "AddCombo": c.addCombo = 1; break;
        }
    }

    public override void End(Buffs buff)
    {
        Log.Info(Rule);
        Log.Info("//==============End()=============//");
        Log.Info(Rule);
        var c = valueComponent;
        if (c != null)
        {
            switch (buff.BuffType)
            {
                case "Attack": c.attackPower = 0; break;
                case "HPRecover": c.hpRecovery = 0; break;
                case "HP": c.maxHp = 0; break;
                case "Defense": c.defense = 0; break;
                case "CritRate": c.criticalRate = 0; break;
                case "PetAttack": c.petAttackPower = 0; break;
                case "PetCritRate": c.petCriticalRate = 0; break;
                case "PetAttackRate": c.petAttackRate = 0; break;
                case "StunRate": c.stunRate = 0; break;
                case "CloneBallRate": c.cloneBallRate = 0; break;
                case "PenetrationRate": c.penetrationRate = 0; break;
                case "Bulkup": c.Bulkup = 0; break;
                case "ExplosionRate": c.explosionRate = 0; break;
                case "HeadshotRate": c.headShotRate = 0; break;
                case "AddGold": c.addGold = 0; break;
                case "AddExp": c.addExp = 0; break;
                case "AddCombo": c.addCombo = 0; break;
            }
        }
        EffectStacks = 0;
    }
}

/// <summary>Writes the holder's own pet/monster component (a pet's bonuses, a monster's damage over time).</summary>
public sealed class PetApplyBuff : TimedBuff
{
    public readonly PetBuffValueComponent? valueComponent;

    public PetApplyBuff(Buffs buff, GameObject obj) : base(buff, obj)
    {
        valueComponent = obj.GetComponent<PetBuffValueComponent>();
    }

    public override void ApplyEffect(Buffs buff)
    {
        var c = valueComponent;
        if (c == null) return;
        var v = buff.Amount;
        switch (buff.BuffType)
        {
            case "Attack": c.attackPower += v; break;
            case "CritRate": c.criticalRate += v; break;
            case "AttackRate": c.attackRate += v; break;
            case "DoT": c.dotDamage += v; break;
            case "MPRegen": c.mpRegenAmount += v; break;
            case "CritDamage": c.criticalDamage += v; break;
        }
    }

    public override void End(Buffs buff)
    {
        var c = valueComponent;
        if (c != null)
        {
            switch (buff.BuffType)
            {
                case "Attack": c.attackPower = 0; break;
                case "CritRate": c.criticalRate = 0; break;
                case "AttackRate": c.attackRate = 0; break;
                case "DoT": c.dotDamage = 0; break;
                case "MPRegen": c.mpRegenAmount = 0; break;
                case "CritDamage": c.criticalDamage = 0; break;
            }
        }
        EffectStacks = 0;
    }
}
