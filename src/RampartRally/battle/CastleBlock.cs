using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The castle wall's trigger area. Enemy bullets that reach it hurt the wall (with a spark where they struck and a
/// small shake); pickups that fall onto it are lost (those the magnet draws to the princess fly on to her).
/// </summary>
public sealed class CastleBlock : Component
{
    public const string NAME_ENEMY_BULLET = "EnemyBullet";

    /// <summary>Hit sparks, reused in turn (children of one holder under the wall).</summary>
    public GameObject?[] hitObj = [];

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.name.Contains(NAME_ENEMY_BULLET, StringComparison.Ordinal))
        {
            var bulletX = go.transform.localPosition.X;
            if (!SpriteBullet.TakeOnContact(go, out var damage)) return;
            var eff = GetHitEffects();
            if (eff != null)
            {
                eff.SetActive(true);
                eff.transform.localPosition = new Vector2(bulletX, 1f);
            }
            ShakeManager.InstanceOrNull?.DoShake();
            Damage(damage);
            return;
        }
        if (IsPickup(go.tag))
        {
            // a pickup the magnet is drawing to the princess is on its way to her, not falling onto the wall
            var item = go.GetComponent<DropItem>();
            if (item != null && (item.magnetSequence1 != null || item.magnetSequence2 != null)) return;
            GameManager.InstanceOrNull?.dropItems.Remove(go);
            Destroy(go);
        }
    }

    public static bool IsPickup(string tag) => tag is "Coin" or "BluePotion" or "RedPotion" or "RepairKit";

    /// <summary>The wall loses the damage less its defence (at least 1); at 0 HP the stage is lost.</summary>
    public void Damage(int damage) => GameUIManager.Instance.UpdateWallBlockState(damage);

    /// <summary>The first hit spark that is not showing, or none.</summary>
    public GameObject? GetHitEffects()
    {
        for (var i = 0; i < hitObj.Length; i++)
        {
            var o = hitObj[i];
            if (o != null && !o.isDestroyed && !o.activeSelf) return o;
        }
        return null;
    }
}
