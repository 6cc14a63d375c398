using RampartRally.Engine;
using RampartRally.Tests.Map;
using Xunit;

namespace RampartRally.Tests.PetScreens;

/// <summary>The pet and talent pages inside the whole game, tapped through the pointer as a player would.</summary>
public class PetPagesInGameTests
{
    [Fact]
    public void A_tap_on_a_deck_pet_opens_its_info_and_a_tap_on_a_talent_opens_its_popup()
    {
        var input = new ScriptedInput();
        var scene = MapKit.Start(input: input, beforeStart: _ => PetManager.Instance.devDeck = "101,106:3");
        var ui = GameUIManager.Instance;
        Assert.IsType<PetInvenPanel>(ui.homePages[GameUIManager.PAGE_PETS]);
        var page = ui.m_PetInven!;
        Assert.Equal(101, page.deckItems[0]!.itemData!.PetID);
        Assert.Equal("+3", page.deckItems[1]!.gradeText!.text);
        Assert.EndsWith(": 2/" + (2 + PetManager.Instance.books.Count), page.bookTitle!.text);

        // the day's gift greets the player first
        if (ui.m_AttendEvent is { UIState: true } gift) gift.Close(null);
        scene.StepFrames(20);
        ui.pager!.GoToPage(GameUIManager.PAGE_PETS, animate: false);
        scene.StepFrames(3);
        MapKit.Tap(scene, input, page.deckItems[1]!.GetComponent<RectTransform>()!);
        scene.StepFrames(20);
        Assert.True(ui.m_PetInfo is { UIState: true });
        Assert.Equal(106, ui.m_PetInfo!.petData!.PetID);
        Assert.StartsWith("+ 3 ", ui.m_PetInfo.title!.text);
        // the back key closes the info, not the page
        input.PressKey(Key.Escape);
        scene.StepFrames(20);
        Assert.False(ui.m_PetInfo.UIState);

        ui.pager.GoToPage(GameUIManager.PAGE_TALENT, animate: false);
        scene.StepFrames(3);
        var talent = ui.m_TalentPanel!.entries[0];
        MapKit.Tap(scene, input, talent.GetComponent<RectTransform>()!);
        scene.StepFrames(20);
        Assert.True(ui.m_TalentPopup is { UIState: true });
        Assert.Same(talent.itemData, ui.m_TalentPopup!.itemData);
    }

    /// <summary>Share of the element badge's disc (top right of the picture) where two pictures differ.</summary>
    private static float BadgeDiscDifference(PixelImage a, PixelImage b)
    {
        // the badge sits at (60, 14) with radius 8 on the 72-pixel pet, painted at twice the size on the screens
        int cx = 120, cy = 28, r = 14, inside = 0, differ = 0;
        for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r) continue;
                inside++;
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) + Math.Abs(p.a - q.a) > 0.1f) differ++;
            }
        return differ / (float)inside;
    }

    [Fact]
    public void A_pet_card_and_the_info_popup_show_one_element_badge_not_two()
    {
        var scene = MapKit.Start(beforeStart: _ => PetManager.Instance.devDeck = "101,106:3,112");
        var ui = GameUIManager.Instance;
        var page = ui.m_PetInven!;
        foreach (var card in page.deckItems.Take(3))
        {
            var pet = card!.itemData!;
            // the card carries its own element icon ...
            Assert.NotNull(card.element!.sprite);
            // ... so its picture of the pet leaves out the badge that the field's picture paints on
            var shown = card.picture!.sprite!.texture.image;
            var badged = PetArt.PictureSprite(pet.Resource, pet.Attributes).texture.image;
            Assert.Equal((badged.width, badged.height), (shown.width, shown.height));
            Assert.True(BadgeDiscDifference(shown, badged) > 0.5f, $"pet {pet.PetID}: the card's picture still has its own element badge");
        }

        if (ui.m_AttendEvent is { UIState: true } gift) gift.Close(null);
        var first = page.deckItems[0]!.itemData!;
        ui.OpenPetInfoPanel(first, null, null, PetManager.typeDeck, 0);
        scene.StepFrames(20);
        Assert.NotNull(ui.m_PetInfo!.element!.sprite);
        Assert.Same(page.deckItems[0]!.picture!.sprite, ui.m_PetInfo.picture!.sprite);
    }
}
