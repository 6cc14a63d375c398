/*
 * Checks that taps on the home pages reach the right pet or talent. The game starts with a
 * scripted pointer and a deck written as text, then the pager jumps to a page and a tap goes
 * through the input to the item's rectangle. Frames are stepped after a jump or a tap, so that the
 * screen has caught up before the popup is read.
 */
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
        // The deck has to be set before the start: pet 101 without a grade, pet 106 at grade 3,
        // shown as +3.
        var scene = MapKit.Start(input: input, beforeStart: _ => PetManager.Instance.devDeck = "101,106:3");
        var ui = GameUIManager.Instance;
        Assert.IsType<PetInvenPanel>(ui.homePages[GameUIManager.PAGE_PETS]);
        var page = ui.m_PetInven!;
        Assert.Equal(101, page.deckItems[0]!.itemData!.PetID);
        Assert.Equal("+3", page.deckItems[1]!.gradeText!.text);
        // The two deck pets count as owned, and books adds the rest to the total.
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
}
