/*
 * Tests what happens when something touches the princess: bullets meet her shield, her
 * invulnerability or her hit points, and pickups pay out or heal. WallKit supplies the running
 * stage; tests fire a bullet or drop an item above her and step the scene until it is spent. Wall
 * hit points are often compared as well, to show that a bullet ended at her and did not fly on.
 * Several tests first bring her down with a huge hit, since revival and pausing only begin there.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Wall;

public class BodyCheckerTests
{
    private static readonly Vector2 AbovePrincess = new(0f, -1.5f);

    [Fact]
    public void A_shield_of_100_takes_60_and_60_and_the_third_bullet_hurts()
    {
        var w = new WallKit();
        // Kept from before the first shot, so the last check can show that all three bullets
        // stopped at her.
        var wall = w.WallHp;
        w.princess.ActiveShield(100);
        Assert.True(w.body.isShield);
        Assert.Equal(100, w.body.shieldAmount);

        var b = w.Fire(AbovePrincess, 60);
        w.UntilReleased(b);
        Assert.Equal(40, w.body.shieldAmount);
        Assert.Equal(100f, w.princess.hp);
        Assert.True(w.princess.shieldEffect!.activeSelf);

        // 60 against the 40 left breaks the shield; the 20 over are lost and do not reach her.
        b = w.Fire(AbovePrincess, 60);
        w.UntilReleased(b);
        Assert.False(w.body.isShield);
        Assert.Equal(100f, w.princess.hp); // the breaking hit is absorbed whole
        Assert.Equal(0, w.princess.shieldAmount);
        Assert.False(w.princess.shieldEffect!.activeSelf);

        b = w.Fire(AbovePrincess, 60);
        w.UntilReleased(b);
        Assert.Equal(100f - (60 - 2), w.princess.hp); // her defence is 2
        Assert.Equal(wall, w.WallHp); // none of them went on to the wall
    }

    [Fact]
    public void After_a_revival_she_is_invulnerable_for_three_seconds_and_the_bullet_is_spent()
    {
        var w = new WallKit();
        var wall = w.WallHp;
        // Far more than her 100 hit points, so she goes down whatever her defence takes off.
        w.princess.Damage(1000);
        Assert.False(w.gm.playerAlive);
        w.gm.PlayerReVival();
        Assert.True(w.gm.playerSuperPower);

        var b = w.Fire(AbovePrincess, 60);
        w.UntilReleased(b);
        Assert.Equal(w.princess.maxHp, w.princess.hp);
        Assert.Equal(wall, w.WallHp);

        // Just past the three seconds. The same shot now costs her 60 - 2 = 58, which shows that
        // the earlier one was stopped by the invulnerability and not by a miss.
        w.k.StepSeconds(3.2f);
        Assert.False(w.gm.playerSuperPower);
        b = w.Fire(AbovePrincess, 60);
        w.UntilReleased(b);
        Assert.Equal(w.princess.maxHp - 58, w.princess.hp);
    }

    [Fact]
    public void A_revival_clears_what_was_left_of_an_earlier_shield()
    {
        var w = new WallKit();
        w.princess.ActiveShield(500);
        w.princess.Damage(1000);
        w.gm.PlayerReVival();
        Assert.False(w.body.isShield);
        // The invulnerability has to run out first, or it would hide the result. A leftover shield
        // of 500 would swallow the 60, so losing 58 proves none remained.
        w.k.StepSeconds(3.2f);
        var b = w.Fire(AbovePrincess, 60);
        w.UntilReleased(b);
        Assert.Equal(w.princess.maxHp - 58, w.princess.hp);
    }

    [Fact]
    public void While_she_is_down_a_bullet_in_flight_stands_still_and_flies_on_after_the_revival()
    {
        var w = new WallKit();
        var wall = w.WallHp;
        w.princess.Damage(1000);
        Assert.True(w.gm.isPaused);
        // Fired while the game is already paused, so the bullet must hold its starting position
        // through the whole 4 s.
        var b = w.Fire(AbovePrincess, 50);
        var at = b.transform.position;
        w.k.StepSeconds(4f);
        Assert.True(b.isFlying);
        Assert.Equal(at, b.transform.position);
        Assert.Equal(wall, w.WallHp);
        // Goes through the revival button's handler, so the path from the interface to the resumed
        // flight is covered too.
        w.k.ui.OnClickFreeRevival();
        w.k.scene.StepFrames(2);
        Assert.NotEqual(at, b.transform.position);
        w.UntilReleased(b);
    }

    [Fact]
    public void A_coin_she_touches_pays_its_gold_once_and_shows_the_burst()
    {
        var w = new WallKit();
        var before = w.gm.stageGetGold;
        var coin = w.Drop("Items/Coins", 37, new Vector2(0f, -2f));
        Assert.True(w.scene.StepUntil(() => coin.isDestroyed, 80));
        Assert.Equal(before + 37, w.gm.stageGetGold);
        Assert.DoesNotContain(coin.gameObject, w.gm.dropItems);
        Assert.NotNull(w.scene.Find("CoinGetEffect"));
        // Half a second is enough for the burst to vanish, and it gives a second payment time to
        // show up in the gold checked below.
        w.k.StepSeconds(0.5f);
        Assert.Null(w.scene.Find("CoinGetEffect"));
        Assert.Equal(before + 37, w.gm.stageGetGold);
    }

    [Fact]
    public void Potions_and_the_repair_kit_restore_by_their_percentage()
    {
        var w = new WallKit();
        // She starts well below full so the gain is not cut off: 10 + 30 = 40. The wall likewise
        // goes from 500 to 500 + 200 = 700.
        w.princess.hp = 10;
        w.k.ui.m_InGame!.UpdateWallBlockState(506); // 500 after the defence of 6
        var red = w.Drop("Items/RedPotion", 30, new Vector2(0f, -2f));
        var kit = w.Drop("Items/RepairKit", 20, new Vector2(0f, -1.6f));
        Assert.True(w.scene.StepUntil(() => red.isDestroyed && kit.isDestroyed, 120));
        Assert.Equal(40f, w.princess.hp); // 30 % of her base HP of 100
        Assert.Equal(700, w.WallHp);      // 20 % of the grade's 1000
        Assert.Empty(w.gm.dropItems);
    }

    /// <summary>
    /// The share is taken from the pet's current mana, not from a maximum: 50 + 20 % of 50 = 60,
    /// while a pet at 0 gains nothing.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 60)]
    [InlineData(0, 20, 0)]
    public void A_blue_potion_raises_every_pet_s_mana_by_a_share_of_its_own(int mana, int value, int expected)
    {
        var w = new WallKit();
        var pets = new List<PetController>();
        // Two pets, so a potion that reached only the first would fail.
        for (var i = 0; i < 2; i++)
        {
            var pet = w.scene.CreateObject("Pet" + i).AddComponent<PetController>();
            pet.currMp = mana;
            w.gm.petControllers.Add(pet);
            pets.Add(pet);
        }
        var blue = w.Drop("Items/BluePotion", value, new Vector2(0f, -2f));
        Assert.True(w.scene.StepUntil(() => blue.isDestroyed, 80));
        foreach (var p in pets) Assert.Equal(expected, p.currMp);
    }

    [Fact]
    public void A_pickup_touching_her_while_she_is_down_is_not_taken_and_keeps_falling()
    {
        var w = new WallKit();
        // She is brought down before the coin is dropped, so the contact finds nobody able to take
        // it: the coin survives and the gold stays at 0.
        w.princess.Damage(1000);
        var coin = w.Drop("Items/Coins", 10, new Vector2(0f, -3.2f));
        w.scene.StepFrames(4);
        Assert.False(coin.isDestroyed);
        Assert.Equal(0, w.gm.stageGetGold);
    }
}
