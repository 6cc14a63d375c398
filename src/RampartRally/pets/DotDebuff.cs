using System.Collections;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A zone on the field (poison cloud, fire wall) that burns every monster inside it once a second for the
/// skill's duration and then disappears.
/// </summary>
public class DotDebuff : Component
{
    /// <summary>Monster objects inside the zone now.</summary>
    public readonly List<GameObject> monsters = new();
    public PetSkillData? skillData;

    private readonly List<GameObject> _hitList = new();

    /// <summary>Starts the zone for <paramref name="data"/>.</summary>
    public void SetData(PetSkillData data)
    {
        skillData = data;
        monsters.Clear();
        StartSequence(Burn(data));
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != "Enemy") return;
        var obj = other.gameObject;
        if (!monsters.Contains(obj)) monsters.Add(obj);
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (other.tag != "Enemy") return;
        monsters.Remove(other.gameObject);
    }

    private static bool StagePaused() => GameManager.InstanceOrNull is { isPaused: true };

    private IEnumerator Burn(PetSkillData data)
    {
        var t = 0;
        while (t < data.EffectDuration)
        {
            // the zone's clock stands still while the stage is paused
            yield return Wait.SecondsUnheld(1f, StagePaused);
            t++;
            var amount = (int)data.Value;
            // a hit may kill a monster and change the list: burn a copy
            _hitList.Clear();
            _hitList.AddRange(monsters);
            for (var i = 0; i < _hitList.Count; i++)
            {
                var m = _hitList[i];
                if (m.isDestroyed) continue;
                var block = m.GetComponent<EnemyBlock>();
                if (block != null && block.alive) block.Damage(Color.Green, amount, true);
            }
            _hitList.Clear();
        }
        Destroy(gameObject);
    }
}
