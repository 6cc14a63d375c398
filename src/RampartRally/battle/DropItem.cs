/*
 * Moves a pickup each frame in LateUpdate, either letting it fall or starting a magnet sequence
 * that homes in on the princess. The two sequence fields also serve as state: CastleBlock reads
 * them to leave an item in flight alone.
 */
using System.Collections;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A pickup left by a monster (coin, potion, repair kit). It falls down the field, or flies to the princess once
/// the stage is won or the magnet boost is on.
/// </summary>
public sealed class DropItem : Component
{
    public const float MAGNET_SPEED = 10f;
    public const float LOST_BELOW_Y = -6f;

    public int goldAmount;
    public bool isMagnet;
    public Sequence? magnetSequence1;
    public Sequence? magnetSequence2;
    public float speed = 1.2f;

    public void SetValue(int value, bool isMagnet = false)
    {
        goldAmount = value;
        this.isMagnet = isMagnet;
    }

    public override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm.finalMonsterDead)
        {
            // Runs every frame after the last monster's death, so the null check keeps it to one
            // sequence. It precedes the pause test, so a pause does not hold back the start.
            magnetSequence1 ??= StartSequence(MagnetMode());
            return;
        }
        if (gm.isPaused || magnetSequence2 != null) return;
        if (transform.position.Y <= -1.2f && gm.magnetAllItems)
        {
            magnetSequence2 = StartSequence(MagnetMode());
            return;
        }
        transform.position += new Vector2(0f, -speed * Time.deltaTime);
        if (transform.position.Y < LOST_BELOW_Y)
        {
            gm.dropItems.Remove(gameObject);
            Destroy(gameObject);
        }
    }

    public IEnumerator MagnetMode()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            var target = GameManager.Instance.princessTrans;
            if (target != null)
            {
                var to = target.position - transform.position;
                var step = MAGNET_SPEED * Time.deltaTime;
                // Snapping within one step avoids overshoot and normalizing a zero vector: at 0.02
                // s a step is 0.2, so an item 0.15 away lands exactly.
                transform.position = to.Length() <= step ? target.position : transform.position + Vector2.Normalize(to) * step;
            }
            yield return null;
        }
    }
}
