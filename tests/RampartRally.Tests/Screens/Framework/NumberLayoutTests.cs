/*
 * Opens the store, the chest result and the victory screen with real amounts and checks that no
 * number's rectangle meets that of its icon. Both tests hand their cards to Clear, which does the
 * comparison. The screens have to be stepped until their cards are laid out before the rectangles
 * are read.
 */
using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;
using RampartRally.Tests.Map;
using RampartRally.Tests.Results;

namespace RampartRally.Tests.Framework;

/// <summary>No number overlaps its icon: the amounts of item cards, currency packs and reward cards keep clear of them.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class NumberLayoutTests
{
    /// <summary>
    /// Both rectangles are taken in canvas coordinates, so they can be compared even when the two
    /// elements have different parents.
    /// </summary>
    private static void Clear(Component number, Component icon, string what)
    {
        var n = number.GetComponent<RectTransform>()!.canvasRect;
        var i = icon.GetComponent<RectTransform>()!.canvasRect;
        Assert.False(n.Overlaps(i), $"{what}: the number {n} lies over its icon {i}");
    }

    [Fact]
    public void Chest_cards_and_currency_packs_keep_their_amounts_off_their_icons()
    {
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        ui.pager!.GoToPage(GameUIManager.PAGE_STORE, animate: false);
        scene.StepFrames(20);
        foreach (var pack in ui.m_StorePanel!.etcCards) Clear(pack.amountText!, pack.icon!, pack.itemId);

        ui.OpenGetItemsBoxPanel([new GrantedItem { ItemId = "Gold_3000" }, new GrantedItem { ItemId = "Gem_10" }], true, 3000, 10, "");
        Assert.True(scene.StepUntil(() => ui.m_GetItemsBoxPanel!.promptShown, 200));
        var cards = ui.m_GetItemsBoxPanel!.cards;
        // 3000 gold is shown shortened, so the width checked is that of "3.00K".
        Assert.Equal("3.00K", cards[0].count!.text);
        foreach (var c in cards) Clear(c.count!, c.icon!, c.itemId);
    }

    [Fact]
    public void The_victory_screen_s_reward_cards_keep_their_amounts_off_their_icons()
    {
        using var k = new ResultsKit();
        var panel = k.Win("Gold_100|Gem_5|StoneWeapon_2");
        k.Scene.StepFrames(40);
        // An empty list would let the loop below pass without checking a card.
        Assert.NotEmpty(panel.entries);
        foreach (var e in panel.entries) Clear(e.amount!, e.icon!, e.amount!.text);
    }
}
