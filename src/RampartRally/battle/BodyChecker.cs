using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The princess's body trigger. Enemy bullets hurt her or wear down her shield (the hit that breaks it is absorbed
/// whole; during her invulnerable time after a revival they do nothing); pickups that touch her are collected.
/// Nothing is taken while she is down.
/// </summary>
public sealed class BodyChecker : Component
{
    public const float GET_EFFECT_TIME = 0.4f;

    public Princess? player;
    /// <summary>Template of the little burst shown when a coin is collected.</summary>
    public string getEff = "Items/CoinGetEffect";
    public bool isShield;
    public int shieldAmount;
    public bool passed;

    /// <summary>Puts up a shield of <paramref name="amount"/> points (the princess's running total).</summary>
    public void StartShield(int amount)
    {
        isShield = true;
        shieldAmount = amount;
    }

    /// <summary>Takes the shield down without a hit (the princess cleared it).</summary>
    public void StopShield()
    {
        isShield = false;
        shieldAmount = 0;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null || !gm.playerAlive) return;
        var go = other.gameObject;
        if (go.name.Contains(CastleBlock.NAME_ENEMY_BULLET, StringComparison.Ordinal))
        {
            if (SpriteBullet.TakeOnContact(go, out var damage)) BulletHit(damage);
            return;
        }
        switch (go.tag)
        {
            case "Coin":
                CollectCoin(go);
                break;
            case "RedPotion":
            case "BluePotion":
            case "RepairKit":
                CollectPotion(go);
                break;
        }
    }

    /// <summary>A bullet of <paramref name="damage"/> struck her.</summary>
    public void BulletHit(int damage)
    {
        var gm = GameManager.Instance;
        if (isShield)
        {
            shieldAmount -= damage;
            if (shieldAmount <= 0)
            {
                isShield = false;
                shieldAmount = 0;
                player?.DeActShield();
            }
            return;
        }
        if (gm.playerSuperPower) return;
        player?.Damage(damage);
    }

    private void CollectCoin(GameObject coin)
    {
        if (coin.isDestroyed) return;
        var item = coin.GetComponent<DropItem>();
        if (item == null) return;
        var gm = GameManager.Instance;
        gm.stageGetGold += item.goldAmount;
        gm.dropItems.Remove(coin);
        Destroy(coin);
        ShowGetEffect();
        var ui = GameUIManager.Instance;
        ui.RefreshGoldInGame();
        ui.PlaySound_Coin();
        gm.coinFlights?.Launch(coin.transform.position);
        player?.GetGoldText(item.goldAmount.ToString(CultureInfo.InvariantCulture));
    }

    private void CollectPotion(GameObject potion)
    {
        if (potion.isDestroyed) return;
        var item = potion.GetComponent<DropItem>();
        if (item == null) return;
        var gm = GameManager.Instance;
        switch (potion.tag)
        {
            case "RedPotion":
                player?.ReCovery(item.goldAmount);
                break;
            case "BluePotion":
                var pets = gm.petControllers;
                for (var i = 0; i < pets.Count; i++)
                    if (pets[i] != null && !pets[i].isDestroyed) pets[i].ReCoveryMP(item.goldAmount);
                break;
            case "RepairKit":
                GameUIManager.Instance.CastleReCovery(item.goldAmount);
                break;
        }
        gm.dropItems.Remove(potion);
        Destroy(potion);
        GameUIManager.Instance.PlaySound_Coin();
    }

    private void ShowGetEffect()
    {
        if (player == null || !scene.Resources.HasTemplate(getEff)) return;
        var at = player.transform.position;
        var fx = scene.Instantiate(getEff);
        fx.transform.position = new Vector2(at.X - 0.12f, at.Y + 1f);
        fx.transform.localScale = new Vector2(0.45f, 0.45f);
        fx.transform.TweenMoveY(at.Y + 2f, 0.15f);
        Destroy(fx, GET_EFFECT_TIME);
    }
}
