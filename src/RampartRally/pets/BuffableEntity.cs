using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The running buffs of one pet or monster and their one-second clock. Timed buffs lose one second per tick;
/// counted buffs only lose uses through <see cref="DelBuff"/>. Every add restarts the clock, and no time passes
/// while the stage is paused.
/// </summary>
public class BuffableEntity : Component
{
    /// <summary>Definition (by identity) → its running copy.</summary>
    public readonly Dictionary<Buffs, TimedBuff> tBuffs = new(ReferenceEqualityComparer.Instance);
    /// <summary>False until the first buff is added.</summary>
    public bool buffStart;
    /// <summary>Seconds gathered towards the next tick.</summary>
    public float buffTimer;

    private readonly List<TimedBuff> _snapshot = new();

    /// <summary>Activates <c>buff.Buff</c> here; a definition already running keeps its copy and the new one is dropped.</summary>
    public void AddBuff(TimedBuff buff, Action<Buffs>? callBack, Action<Buffs>? finishedCallBack)
    {
        var def = buff.Buff;
        if (def.MaxReiteration > 0 && def.Reiteration == def.MaxReiteration) return;
        if (!tBuffs.TryGetValue(def, out var running))
        {
            running = buff;
            tBuffs[def] = running;
        }
        running.Activate(def, callBack, finishedCallBack);
        buffStart = true;
        buffTimer = 0f;
        def.Reiteration++;
    }

    /// <summary>Uses up one count of a running buff (a running timed buff, whose count is 0, ends at once).</summary>
    public void DelBuff(Buffs buff)
    {
        if (!tBuffs.TryGetValue(buff, out var running)) return;
        running.Tick(buff);
        if (running.IsFinished && tBuffs.TryGetValue(buff, out var now) && ReferenceEquals(now, running)) tBuffs.Remove(buff);
    }

    /// <summary>Forgets every running buff without ending any of them.</summary>
    public void DelBuffAll() => tBuffs.Clear();

    /// <summary>Forgets every running buff without ending any of them.</summary>
    public void ClearBuff() => tBuffs.Clear();

    public bool ExistBuff(TimedBuff buff) => tBuffs.ContainsKey(buff.Buff);

    /// <summary>The running copy's definition, or null.</summary>
    public Buffs? FindBuff(Buffs buff) => tBuffs.TryGetValue(buff, out var running) ? running.Buff : null;

    public override void LateUpdate()
    {
        if (!buffStart) return;
        if (GameManager.InstanceOrNull is { isPaused: true }) return;
        buffTimer += Time.deltaTime;
        if (buffTimer < 1f) return;

        // callbacks may add buffs to this entity: tick a snapshot, so a copy added now waits for the next pass
        _snapshot.Clear();
        foreach (var kv in tBuffs) _snapshot.Add(kv.Value);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var b = _snapshot[i];
            if (b.Buff.Countable) continue;
            b.Tick(b.Buff, 1f);
            if (b.IsFinished && tBuffs.TryGetValue(b.Buff, out var now) && ReferenceEquals(now, b)) tBuffs.Remove(b.Buff);
        }
        _snapshot.Clear();
        // the part beyond a whole second is dropped
        buffTimer = 0f;
    }
}
