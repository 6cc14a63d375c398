/*
 * Drives the pet page, the info popup and the new-pet reveal by calling their click handlers
 * directly, then checks what they display against the pet manager and the stored record. Each test
 * builds its own PetScreenKit from "|"-separated lists and disposes it at the end. Requests to the
 * backend stay pending until the kit settles, so the tests that write tap first, settle next and
 * only then compare. Animate is used where a panel has to finish opening or closing before it is
 * checked.
 */
using RampartRally.Tests.Backend;
using RampartRally.Tests.Pets;
using Xunit;

namespace RampartRally.Tests.PetScreens;

/// <summary>Runs with the backend log tests: its failed requests write the same log lines.</summary>
[Collection(BackendLogCollection.Name)]
public class PetScreenTests
{
    /// <summary>Pet 1 with grades 0 to 10; grade g+1 asks 10 pieces and 100 gold.</summary>
    private static PetData[] TenGrades()
    {
        // The grade 0 row asks nothing, because a row holds the price of reaching its own grade,
        // not of leaving it. Pet 2 has a single row, so the table also holds a pet with no further
        // grade.
        var rows = new List<PetData>();
        for (var g = 0; g <= PetManager.MAX_GRADE; g++) rows.Add(PetKit.Row(1, g, 2, g == 0 ? 0 : 10, g == 0 ? 0 : 100));
        rows.Add(PetKit.Row(2, 0));
        return rows.ToArray();
    }

    /// <summary>
    /// Owned means inventory plus deck, with empty slots left out: pets 3, 4 and 6 and deck pet 5
    /// make 4 of 12, which leaves 8 entries in the book. The deck starts with -1 to show that an
    /// empty slot is not counted.
    /// </summary>
    [Fact]
    public void The_book_title_counts_owned_pets_against_all_pets()
    {
        using var s = PetScreenKit.Pets("3|4|6|", "0|0|0|", "0|0|0|", "-1|5|");
        Assert.Equal(3, s.page.invenItems.Count);
        Assert.Equal(8, s.page.bookItems.Count);
        Assert.EndsWith(": 4/12", s.page.bookTitle!.text);
        // the entries are named by their list position
        Assert.Equal(["0", "1", "2"], s.page.invenItems.ConvertAll(e => e.gameObject.name));
    }

    /// <summary>
    /// Pet 1 sits in the deck, so the first book entry is a pet the player does not own. Its target
    /// is one piece, not the ten of a grade-up, hence "0/1".
    /// </summary>
    [Fact]
    public void A_book_entry_without_pieces_shows_none_of_one_piece_greyed_out()
    {
        using var s = PetScreenKit.Pets(deckIds: "1|");
        var book = s.page.bookItems[0];
        Assert.Equal("0/1", book.pieceText!.text);
        Assert.Equal(0f, book.gauge!.fillAmount);
        Assert.False(book.fullEffectPlaying);
        Assert.True(book.picture!.grey);
        Assert.Equal(PetListItem.BookFrame, book.tierFrame!.color);
        Assert.Equal("", book.gradeText!.text);
        Assert.False(book.alertShown);
    }

    /// <summary>
    /// The gauge is pieces divided by the next grade's requirement, so 4 of 10 fills 0.4. Grade 10
    /// has no next row: the text turns to "MAX" and the gauge is full whatever the pieces, but the
    /// full effect stays off because nothing can be bought.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "4/10", 0.4f, false)]
    [InlineData(3, 10, "10/10", 1f, true)]
    [InlineData(3, 0, "0/10", 0f, false)]
    [InlineData(10, 7, "MAX", 1f, false)]
    public void An_inventory_entry_shows_its_pieces_toward_the_next_grade(int grade, int pieces, string text, float fill, bool fullEffect)
    {
        using var s = PetScreenKit.Pets("1|", pieces + "|", grade + "|", table: TenGrades());
        var entry = s.InvenEntry(1);
        Assert.Equal(text, entry.pieceText!.text);
        Assert.Equal(fill, entry.gauge!.fillAmount, 3);
        Assert.Equal(fullEffect, entry.fullEffectPlaying);
        Assert.Equal("+" + grade, entry.gradeText!.text);
    }

    [Fact]
    public void A_grade_ten_pet_offers_no_grade_up()
    {
        // Gold of 5000 rules out a refusal for lack of money, leaving the grade limit as the thing
        // under test.
        using var s = PetScreenKit.Pets("1|", "7|", "10|", gold: 5000, table: TenGrades());
        s.InvenEntry(1).OnClickItem();
        s.Animate();
        var info = s.info!;
        Assert.True(info.UIState);
        Assert.False(info.enhanceButton!.gameObject.activeSelf);
        Assert.True(info.deckButton!.gameObject.activeSelf);
        Assert.Equal("MAX", info.pieceText!.text);
        Assert.Equal(1f, info.gauge!.fillAmount);
        // The handler is called although its button is hidden, so the limit must hold in the logic
        // too; no pending request means nothing was sent.
        info.OnClickEnhance();
        Assert.Equal(0, s.k.link.PendingCount);
        Assert.Equal(10, s.pm.inven[0].Grade);
    }

    /// <summary>
    /// An inventory pet gets both actions, a deck pet keeps the action group but loses the deck
    /// button, and a book pet loses the whole group. The deck button is checked with
    /// activeInHierarchy because for a book pet it may be hidden through its parent alone.
    /// </summary>
    [Theory]
    [InlineData(PetManager.typeInven, true, true)]
    [InlineData(PetManager.typeDeck, true, false)]
    [InlineData(PetManager.typeBook, false, false)]
    public void The_info_buttons_follow_where_the_pet_is(int where, bool actions, bool deckButton)
    {
        using var s = PetScreenKit.Pets("3|", "0|", "1|", "5|");
        var entry = where switch
        {
            PetManager.typeInven => s.InvenEntry(3),
            PetManager.typeDeck => s.page.deckItems[0]!,
            _ => s.page.bookItems[0],
        };
        entry.OnClickItem();
        s.Animate();
        Assert.Equal(actions, s.info!.actionButtons!.activeSelf);
        Assert.Equal(deckButton, s.info.deckButton!.gameObject.activeInHierarchy);
        Assert.Same(entry.itemData, s.info.petData);
    }

    [Fact]
    public void The_info_shows_skills_and_the_grade_that_opens_a_locked_one()
    {
        // The second skill appears only in the grade 2 row while the pet is grade 1, so it must
        // show as locked with "+2 " as its opening grade. The same row supplies the shown price, 6
        // pieces and 1,500 gold.
        var rows = new[] { PetKit.Row(7, 0), PetKit.Row(7, 1, reqPiece: 3, reqGold: 50), PetKit.Row(7, 2, reqPiece: 6, reqGold: 1500) };
        rows[2].Skill2 = 77;
        using var s = PetScreenKit.Pets("7|", "1|", "1|", table: rows);
        // The skill table holds only ID 1, so the lock for skill 77 has to show without a matching
        // skill row.
        s.k.gm.petSkillDatas = [new PetSkillData { ID = 1, Name = "Skill_Name1", Description = "Deals [30] damage to [2] foes" }];
        s.InvenEntry(7).OnClickItem();
        var info = s.info!;
        Assert.Equal("Deals <color=#FFE500>30</color> damage to <color=#FFE500>2</color> foes", PetInfoPanel.HighlightNumbers("Deals [30] damage to [2] foes"));
        Assert.False(info.skillLock[0]!.activeSelf);
        Assert.True(info.skillLock[1]!.activeSelf);
        Assert.StartsWith("+2 ", info.skillOpenGrade[1]!.text);
        Assert.Equal("1/6", info.pieceText!.text);
        Assert.EndsWith("\n1,500", info.costText!.text);
        // not enough pieces: the cost is grey and the button greyed out
        Assert.Equal(PetInfoPanel.CostGrey, info.costText.color);
        Assert.True(info.enhanceGreyed);
    }

    /// <summary>
    /// The flag goes from 1 (new, dot shown) to 2 (seen) when the entry is opened, and the
    /// page-wide alert goes out with the last dot.
    /// </summary>
    [Fact]
    public void Opening_a_new_pet_clears_its_dot()
    {
        using var s = PetScreenKit.Pets("3|", "0|", "0|", "5|");
        s.pm.SetNewPetFlag(3, 1);
        // The flag was set behind the page's back, so the list must be redrawn before the dot can
        // appear.
        s.page.RefreshInven();
        var entry = s.InvenEntry(3);
        Assert.True(entry.alertShown);
        Assert.True(GameNoticeManager.Instance.petInvenAlert);
        entry.OnClickItem();
        Assert.False(entry.alertShown);
        Assert.False(GameNoticeManager.Instance.petInvenAlert);
        Assert.Equal(2, s.pm.GetNewPetFlag(3));
        // A second redraw proves that the dot is gone from the data and not just hidden on this
        // entry.
        s.page.RefreshInven();
        Assert.False(s.InvenEntry(3).alertShown);
    }

    /// <summary>
    /// Both gold and pieces are short at first, and the gold notice wins. Once gold suffices, the
    /// missing pieces are reported instead.
    /// </summary>
    [Fact]
    public void Grade_up_refusals_come_from_the_popup_gold_first()
    {
        using var s = PetScreenKit.Pets("3|", "5|", "0|", gold: 100);
        s.InvenEntry(3).OnClickItem();
        s.info!.OnClickEnhance();
        Assert.Equal("Not enough gold", s.k.Notice);
        // Only the local gold is raised; the backend balance stays at 100, so the later balance
        // check shows that neither refusal reached it.
        s.k.pdm.gold = 400;
        s.info.UpdateData();
        s.info.OnClickEnhance();
        Assert.Equal("Not enough pieces", s.k.Notice);
        Assert.Equal(0, s.pm.inven[0].Grade);
        Assert.Equal(0, s.k.link.PendingCount);
        Assert.Equal(100, s.k.Balance("GD"));
        Assert.False(s.info.effectPlaying);
    }

    /// <summary>
    /// Going from grade 3 to 4 costs 10 pieces and 400 gold, so 12 pieces become 2 and 500 gold
    /// becomes 100, both locally and in the backend.
    /// </summary>
    [Fact]
    public void A_grade_up_from_the_popup_redraws_the_popup_and_the_entry()
    {
        using var s = PetScreenKit.Pets("3|", "12|", "3|", gold: 500);
        var entry = s.InvenEntry(3);
        entry.OnClickItem();
        var info = s.info!;
        Assert.Equal(Palette.TextLight, info.costText!.color);
        Assert.False(info.enhanceGreyed);
        info.OnClickEnhance();
        info.OnClickEnhance(); // a second tap while the gold is being paid starts nothing more
        s.k.Settle();
        // The pet and its entry are looked up again after settling, so the checks do not depend on
        // objects held from before the grade-up.
        var pet = s.pm.inven[0];
        Assert.Equal(4, pet.Grade);
        Assert.Equal(2, pet.havePiece);
        Assert.Equal(100, s.k.pdm.gold);
        Assert.Equal(100, s.k.Balance("GD"));
        Assert.StartsWith("+ 4 ", info.title!.text);
        Assert.Equal("+4", s.InvenEntry(3).gradeText!.text);
        Assert.Equal("2/0", info.pieceText!.text); // grade 4 is this table's last row
        // the effect plays for 2 s, then hides; closing stops it at once
        Assert.True(info.effectPlaying);
        info.OnClose();
        Assert.False(info.effectPlaying);
        // Closing in the middle of the effect must also put the title back to its normal scale, or
        // the next opening would start with a distorted title.
        Assert.Equal(System.Numerics.Vector2.One, info.title.transform.localScale);
    }

    /// <summary>
    /// Follows the whole path: popup, choice of slot, exchange, redraw. While choosing, the lists
    /// below the deck are hidden, the chosen pet is shown as the move item and every slot wobbles.
    /// </summary>
    [Fact]
    public void A_deck_exchange_runs_through_the_screen()
    {
        using var s = PetScreenKit.Pets("3|4|", "1|2|", "0|0|", "5|-1|", "7|0|", "1|0|");
        s.InvenEntry(3).OnClickItem();
        s.Animate();
        s.info!.OnClickSettingDeck();
        s.Animate();
        Assert.False(s.info.UIState);
        Assert.True(s.page.choosing);
        Assert.True(s.pm.changeDeckState);
        Assert.False(s.page.subLists!.activeSelf);
        Assert.Equal(3, s.page.moveItem!.itemData!.PetID);
        Assert.All(s.page.deckItems, d => Assert.True(d!.wobbling));
        s.page.deckItems[0]!.OnClickItem();
        s.k.Settle();
        Assert.Equal(3, s.pm.deck[0]!.PetID);
        Assert.Equal(3, s.page.deckItems[0]!.itemData!.PetID);
        // The displaced pet takes its own 7 pieces along to the inventory.
        Assert.Contains(s.page.invenItems, e => e.itemData?.PetID == 5 && e.pieceText!.text == "7/10");
        Assert.DoesNotContain(s.page.invenItems, e => e.itemData?.PetID == 3);
        Assert.False(s.page.choosing);
        Assert.True(s.page.subLists.activeSelf);
        Assert.All(s.page.deckItems, d => Assert.False(d!.wobbling));
        // The deck is stored with all eight slots, so the two-entry list the test began with comes
        // back padded with -1.
        Assert.Equal("3|-1|-1|-1|-1|-1|-1|-1|", s.k.Stored("DPetID"));
    }

    /// <summary>
    /// An empty slot gives no pet back, so the inventory falls from two entries to one. The title
    /// still counts 3 owned pets, since moving one between inventory and deck changes nothing
    /// there.
    /// </summary>
    [Fact]
    public void Exchanging_into_an_empty_slot_through_the_screen_shrinks_the_inventory_list()
    {
        using var s = PetScreenKit.Pets("3|4|", "1|2|", "0|0|", "5|-1|");
        // Starts the choice directly, without going through the info popup.
        s.ui.ChangePetFromDeck(s.pm.inven[s.pm.InvenIndexOf(4)]);
        s.page.deckItems[1]!.OnClickItem();
        s.k.Settle();
        Assert.Single(s.page.invenItems);
        Assert.Equal(3, s.page.invenItems[0].itemData!.PetID);
        Assert.Equal(4, s.page.deckItems[1]!.itemData!.PetID);
        Assert.EndsWith(": 3/12", s.page.bookTitle!.text);
    }

    /// <summary>
    /// The connection is cut before the slot is tapped, so the write itself fails. Deck, inventory
    /// and stored record must then all read as they did before the tap.
    /// </summary>
    [Fact]
    public void A_failed_exchange_through_the_screen_shows_every_pet_where_it_was()
    {
        using var s = PetScreenKit.Pets("3|4|", "1|2|", "0|0|", "5|-1|", "7|0|", "1|0|");
        s.ui.ChangePetFromDeck(s.pm.inven[s.pm.InvenIndexOf(3)]);
        s.k.Disconnect();
        s.page.deckItems[0]!.OnClickItem();
        // while the exchange is written, neither another slot nor the cancel button starts anything
        s.page.deckItems[2]!.OnClickItem();
        // Both ways of cancelling are tried while the write is pending. The choice must stay open,
        // because its outcome is not known yet.
        s.page.OnClickCancelChange();
        s.ui.CheckCancelUI();
        Assert.True(s.page.choosing);
        Assert.True(s.pm.exchangePending);
        // The link is restored only after the pending state has ended, so the exchange has already
        // failed by then and cannot succeed late.
        Assert.True(s.scene.StepUntil(() => !s.pm.exchangePending, 50));
        s.k.Reconnect();
        s.k.Settle();
        Assert.Equal(5, s.page.deckItems[0]!.itemData!.PetID);
        Assert.True(PetManager.IsEmptySlot(s.page.deckItems[2]!.itemData));
        var shown = s.page.invenItems.ConvertAll(e => e.itemData!.PetID);
        // Sorted because the check is about which pets are listed, not their order after the
        // failure.
        shown.Sort();
        Assert.Equal([3, 4], shown);
        Assert.False(s.page.choosing);
        Assert.True(s.page.subLists!.activeSelf);
        Assert.All(s.page.deckItems, d => Assert.False(d!.wobbling));
        Assert.StartsWith("5|-1|", s.k.Stored("DPetID"));
        Assert.Contains("connection", s.k.Notice);
    }

    /// <summary>
    /// Two separate exits are tried in turn, the back key and a page change. Neither may alter the
    /// deck or send a request.
    /// </summary>
    [Fact]
    public void Leaving_the_page_or_the_back_key_gives_up_the_choice()
    {
        using var s = PetScreenKit.Pets("3|", "1|", "0|", "5|");
        s.ui.ChangePetFromDeck(s.pm.inven[0]);
        Assert.True(s.page.choosing);
        s.ui.CheckCancelUI();
        Assert.False(s.page.choosing);
        Assert.False(s.pm.changeDeckState);
        s.ui.ChangePetFromDeck(s.pm.inven[0]);
        s.ui.pager!.GoToPage(GameUIManager.PAGE_TALENT, animate: false);
        // The page change is noticed as frames run, so a few are stepped before checking.
        s.scene.StepFrames(3);
        Assert.False(s.page.choosing);
        Assert.Equal(5, s.pm.deck[0]!.PetID);
        Assert.Equal(0, s.k.link.PendingCount);
    }

    /// <summary>
    /// All eight deck slots are taken, so the new pet has to go to the inventory. The page must
    /// redraw by itself when pieces arrive, as the test neither refreshes it nor steps the scene.
    /// </summary>
    [Fact]
    public void A_new_pet_in_the_inventory_appears_on_the_page_marked()
    {
        using var s = PetScreenKit.Pets(deckIds: "1|2|3|4|5|6|7|8|", deckPieces: "0|0|0|0|0|0|0|0|", deckGrades: "0|0|0|0|0|0|0|0|");
        Assert.Empty(s.page.invenItems);
        Assert.True(s.page.emptyInvenHint!.activeSelf);
        s.pm.ProcGetPetPiece(11, 2);
        Assert.Single(s.page.invenItems);
        var entry = s.InvenEntry(11);
        Assert.True(entry.alertShown);
        Assert.Equal("2/10", entry.pieceText!.text);
        Assert.False(s.page.emptyInvenHint.activeSelf);
        Assert.DoesNotContain(s.page.bookItems, b => b.itemData!.PetID == 11);
    }

    /// <summary>
    /// Two pets are gained, so arrIndex runs from 0 to 1 and the third accepted tap closes the
    /// screen. While starFadeEff is set, a tap is ignored and the picture stays a black silhouette.
    /// </summary>
    [Fact]
    public void The_new_pet_reveal_waits_for_each_reveal_then_closes_after_the_last()
    {
        using var s = PetScreenKit.Pets(deckIds: "1|");
        s.pm.ProcGetPetPiece(4, 1);
        s.pm.ProcGetPetPiece(6, 1);
        s.ui.OpenNewPetScreen();
        var reveal = s.ui.m_GetPet!;
        Assert.True(reveal.UIState);
        Assert.True(reveal.starFadeEff);
        Assert.Equal(RampartRally.Engine.Color.Black, reveal.picture!.color);
        reveal.OnClickNext(); // too early: ignored
        Assert.Equal(0, reveal.arrIndex);
        // The wait is bounded, so a reveal that never finishes fails here instead of hanging the
        // test.
        Assert.True(s.scene.StepUntil(() => !reveal.starFadeEff, 200));
        Assert.Equal(RampartRally.Engine.Color.White, reveal.picture.color);
        Assert.True(reveal.petName!.gameObject.activeSelf);
        Assert.True(reveal.touchHint!.activeSelf);
        Assert.False(reveal.whiteBack!.gameObject.activeSelf);
        reveal.OnClickNext();
        Assert.Equal(1, reveal.arrIndex);
        Assert.True(reveal.starFadeEff);
        // The name must be hidden again for the second pet, or it would give the pet away before
        // its reveal ends.
        Assert.False(reveal.petName.gameObject.activeSelf);
        Assert.True(s.scene.StepUntil(() => !reveal.starFadeEff, 200));
        reveal.OnClickNext();
        s.Animate();
        Assert.False(reveal.UIState);
        Assert.False(reveal.gameObject.activeSelf);
    }

    /// <summary>
    /// The reveal panel stays null here, which shows that it was not even created, let alone
    /// opened.
    /// </summary>
    [Fact]
    public void Without_new_pets_the_reveal_does_not_open()
    {
        using var s = PetScreenKit.Pets(deckIds: "1|");
        s.ui.OpenNewPetScreen();
        Assert.Null(s.ui.m_GetPet);
    }
}
