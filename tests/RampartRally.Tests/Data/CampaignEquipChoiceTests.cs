namespace RampartRally.Tests.Data;

/// <summary>
/// Which bat the careful player wears: one that hits harder now, or a higher tier once bringing it level with the
/// worn one costs less than the worn one's remaining levels (and the player can pay for it).
/// </summary>
public class CampaignEquipChoiceTests
{
    // the game's enhancement prices: 50 x level^2 gold and 1 + (level - 1) / 2 stones
    private static int Gold(int level) => 50 * level * level;
    private static int Stones(int level) => 1 + (level - 1) / 2;

    private static EquipData Bat(int id, float value, float up, int max, int level, bool worn) => new()
    {
        Id = id, Type = "Weapon", Maxlevel = max, Effect1Value = value, Effect1UpValue = up, EnhanceLv = level, IsEquip = worn,
    };

    [Theory]
    // tier-4 bat at +21 (87.5 %) beside a tier-5 one at +0 (50 %, +13 to pass it: 40950 gold, 49 stones)
    [InlineData(21, 0, 60000, 60, 1008)]      // the worn one's last four levels cost 110700: move up
    [InlineData(21, 0, 30000, 60, 0)]         // the catching up is not in the purse yet
    [InlineData(21, 0, 60000, 40, 0)]         // nor the stones
    [InlineData(25, 0, 0, 0, 1008)]           // the worn one is at its highest level: move up whatever it costs
    [InlineData(3, 0, 0, 0, 1008)]            // at +3 (42.5 %) the tier-5 bat hits harder at once
    [InlineData(24, 0, 1000000, 1000, 0)]     // at +24 one level (31250) is left, passing it would cost 62000: finish it
    public void The_careful_player_moves_to_a_higher_tier_when_it_pays(int wornLevel, int newLevel, int gold, int stones, int expected)
    {
        var worn = Bat(1006, 35, 2.5f, 25, wornLevel, worn: true);
        var next = Bat(1008, 50, 3f, 30, newLevel, worn: false);
        var pick = CampaignPlayer.BetterItem(new List<EquipData> { worn, next }, gold, stones, Gold, Stones);
        Assert.Equal(expected, pick?.Id ?? 0);
    }

    [Fact]
    public void A_stronger_item_of_a_lower_tier_does_not_pull_the_player_back()
    {
        // just moved up: the tier-4 bat at +21 hits harder than the tier-5 at +2, but the tier-5 one grows further
        var old = Bat(1006, 35, 2.5f, 25, 21, worn: false);
        var worn = Bat(1008, 50, 3f, 30, 2, worn: true);
        Assert.Null(CampaignPlayer.BetterItem(new List<EquipData> { old, worn }, 1000000, 1000, Gold, Stones));
    }
}
