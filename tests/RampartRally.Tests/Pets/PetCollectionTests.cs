/*
 * Checks how the player's pets move between the eight-slot deck, the inventory and the book, and
 * how each change reaches the stored record. A test writes bar-separated lists through Kit, and
 * PetKit signs in and lets PetManager build its lists from them. The test then calls PetManager
 * and compares three views: the live lists, the strings in PlayerDataManager and, after Settle,
 * what the backend holds. Id, piece and grade lists run in parallel, so position n in each
 * describes the same pet. Calls that send a request need Settle before the stored side can be
 * read.
 */
using RampartRally.Tests.Backend;
using Xunit;

namespace RampartRally.Tests.Pets;

/// <summary>Runs with the backend log tests: its failed requests write the same log lines.</summary>
[Collection(BackendLogCollection.Name)]
public class PetCollectionTests
{
    // every kit owns an in-memory service: dispose it

    private static PetKit Kit(string ids = "", string pieces = "", string grades = "", string deckIds = "", string deckPieces = "", string deckGrades = "", int gold = 0) =>
        new(PetKit.Table(12), null, new Dictionary<string, string>
        {
            ["PetID"] = ids, ["PetPiece"] = pieces, ["PetGrade"] = grades,
            ["DPetID"] = deckIds, ["DPetPiece"] = deckPieces, ["DPetGrade"] = deckGrades,
        }, gold);

    /// <summary>
    /// Renders the deck as comma-separated ids with -1 for an empty slot, so one string comparison
    /// covers both which pets are there and which slots they sit in.
    /// </summary>
    private static string DeckIds(PetKit k)
    {
        var parts = new List<string>();
        foreach (var s in k.pm.deck) parts.Add(PetManager.IsEmptySlot(s) ? "-1" : s!.PetID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }

    [Fact]
    public void The_collection_is_built_once_the_record_arrives_and_raises_the_pet_menu_flag()
    {
        // Position ties the lists together: pet 3 has 5 pieces at grade 1, pet 1 has 0 at grade 0,
        // and pet 2 is grade 2 with no piece element left for it. With pet 7 in the deck, eight of
        // the twelve table pets remain for the book.
        using var k = Kit("3|1|2|", "5|0|", "1|0|2|", "-1|7|-1|-1|-1|-1|-1|-1|", "0|4|0|0|0|0|0|0|", "0|2|0|0|0|0|0|0|");
        Assert.True(k.gm.initPetMenu);
        Assert.Equal("-1,7,-1,-1,-1,-1,-1,-1", DeckIds(k));
        Assert.Equal(2, k.pm.deck[1]!.Grade);
        Assert.Equal(4, k.pm.deck[1]!.havePiece);
        // inventory sorted by tier, highest first: tiers are id % 3 + 1 → 2 (tier 3), 1 (tier 2), 3 (tier 1)
        Assert.Equal(new[] { 2, 1, 3 }, k.pm.inven.ConvertAll(p => p.PetID));
        var three = k.pm.inven[2];
        Assert.Equal(5, three.havePiece);
        Assert.Equal(1, three.Grade);
        Assert.Equal(0, k.pm.inven[0].havePiece); // empty piece element → 0
        // the book holds the grade-0 rows of the other nine pets, in table order
        Assert.Equal(new[] { 4, 5, 6, 8, 9, 10, 11, 12 }, k.pm.books.ConvertAll(p => p.PetID));
    }

    [Fact]
    public void Stored_pets_without_a_table_row_are_skipped()
    {
        // Two kinds of missing row are covered: pet 99 is not in the table at all, and pet 4 is
        // stored at grade 9 while the table stops at grade 4. The same unknown id in the deck
        // turns its slot into an empty one.
        using var k = Kit("3|99|4|", "1|1|1|", "0|0|9|", "99|-1|", "0|0|", "0|0|");
        Assert.Equal(new[] { 3 }, k.pm.inven.ConvertAll(p => p.PetID));
        Assert.True(PetManager.IsEmptySlot(k.pm.deck[0]));
    }

    [Fact]
    public void A_first_piece_of_a_new_pet_takes_the_first_free_deck_slot()
    {
        // Three stored elements are enough: the deck is padded to eight slots with -1. Slot 1 is
        // the gap between pets 5 and 9, so pet 4 must land there and not after the last pet.
        using var k = Kit(deckIds: "5|-1|9|");
        k.pm.ProcGetPetPiece(4, 1);
        Assert.Equal("5,4,9,-1,-1,-1,-1,-1", DeckIds(k));
        Assert.Equal(0, k.pm.deck[1]!.Grade);
        Assert.Equal(1, k.pm.deck[1]!.havePiece);
        // The record string is rebuilt along with the live deck, keeping a -1 for each empty slot
        // so that positions survive a reload.
        Assert.Equal("5|4|9|-1|-1|-1|-1|-1|", k.pdm.deckPetIDsInf);
        Assert.DoesNotContain(k.pm.books, b => b.PetID == 4);
        Assert.Equal(new[] { "Pet_Name4" }, k.pm.newPetName);
        Assert.Equal(0, k.pm.GetNewPetFlag(4));
    }

    [Fact]
    public void The_result_screens_see_the_pets_a_reward_completed()
    {
        // Pet 5 is already in the deck and slot 1 is free, so the two rewards separate the cases:
        // more pieces for a known pet, then a first piece of pet 8.
        using var k = Kit(deckIds: "5|-1|");
        Assert.False(k.ui.HasNewPets());
        k.pm.ProcGetPetPiece(5, 3); // pieces of an owned pet bring nothing new
        Assert.False(k.ui.HasNewPets());
        k.pm.ProcGetPetPiece(8, 1);
        Assert.True(k.ui.HasNewPets());
        k.ui.ClearNewPets();
        Assert.False(k.ui.HasNewPets());
        Assert.Equal(8, k.pm.deck[1]!.PetID);
    }

    [Fact]
    public void With_a_full_deck_a_new_pet_goes_to_the_inventory_marked_new()
    {
        // All eight slots are taken, which leaves the inventory as the place for pet 11. Unlike a
        // pet that lands in the deck, it gets the new flag 1.
        using var k = Kit(deckIds: "1|2|3|4|5|6|7|8|", deckPieces: "0|0|0|0|0|0|0|0|", deckGrades: "0|0|0|0|0|0|0|0|");
        // Starts at -1 so that the 0 expected below proves the callback ran; 0 is also the pet's
        // index in the inventory.
        var announced = -1;
        k.pm.onNewInvenItem = i => announced = i;
        k.pm.ProcGetPetPiece(11, 2);
        Assert.Single(k.pm.inven);
        Assert.Equal(11, k.pm.inven[0].PetID);
        Assert.Equal(2, k.pm.inven[0].havePiece);
        Assert.Equal(1, k.pm.GetNewPetFlag(11));
        Assert.Equal(0, announced);
        Assert.Equal("11|", k.pdm.ownPetIDsInf);
        Assert.Equal("2|", k.pdm.ownPetPieceInf);
    }

    [Fact]
    public void Pieces_of_a_deck_pet_are_added_in_the_deck_and_of_an_inventory_pet_in_the_inventory()
    {
        // Pet 5 starts with 2 pieces in the deck and pet 3 with 1 in the inventory, so adding 9
        // gives 11 and 10. Pieces go to wherever the pet already is, without creating a second
        // entry.
        using var k = Kit("3|", "1|", "0|", "5|-1|", "2|0|", "1|0|", gold: 1000);
        k.pm.ProcGetPetPiece(5, 9);
        Assert.Equal(11, k.pm.deck[0]!.havePiece);
        Assert.Empty(k.pm.inven.FindAll(p => p.PetID == 5));
        Assert.StartsWith("5|-1|", k.pdm.deckPetIDsInf);
        Assert.StartsWith("11|", k.pdm.deckPetPieceInf);
        // A mark of 2 is set first so that the later 0 can only come from the piece reward, not
        // from a flag that was never set.
        k.pm.SetNewPetFlag(3, 2);
        k.pm.ProcGetPetPiece(3, 9); // 10 pieces and 1000 gold: ready for grade 1 → the mark goes to 0
        Assert.Equal(10, k.pm.inven[0].havePiece);
        Assert.Equal("10|", k.pdm.ownPetPieceInf);
        Assert.Equal(0, k.pm.GetNewPetFlag(3));
    }

    [Fact]
    public void Exchanging_a_deck_pet_for_an_inventory_pet_writes_both_lists()
    {
        using var k = Kit("3|4|", "1|2|", "0|0|", "5|-1|", "7|0|", "1|0|");
        // The index has to be looked up, because the inventory is sorted by tier and not by stored
        // order: pet 4 (tier 2) comes before pet 3 (tier 1).
        var at = k.pm.InvenIndexOf(3);
        k.pm.BeginDeckChange(at);
        // The exchange takes two steps: BeginDeckChange picks the inventory pet, then
        // SelectDeckSlot names the slot and sends the write. The lists are checked after Settle,
        // once the answer has arrived.
        Assert.True(k.pm.SelectDeckSlot(0));
        k.Settle();
        Assert.Equal(3, k.pm.deck[0]!.PetID);
        Assert.Contains(k.pm.inven, p => p.PetID == 5 && p.havePiece == 7 && p.Grade == 1);
        Assert.DoesNotContain(k.pm.inven, p => p.PetID == 3);
        Assert.False(k.pm.changeDeckState);
        Assert.Equal("3|-1|-1|-1|-1|-1|-1|-1|", k.Stored("DPetID"));
        // Compared in sorted form, since the test cares about which pets are stored and not about
        // their order.
        Assert.Equal(["4", "5"], Sorted(k.Stored("PetID")));
    }

    [Fact]
    public void Exchanging_into_an_empty_slot_takes_the_pet_out_of_the_inventory()
    {
        using var k = Kit("3|4|", "1|2|", "0|0|", "5|-1|");
        // Slot 1 is empty, so nothing comes back in return: the inventory shrinks from two pets to
        // one.
        k.pm.BeginDeckChange(k.pm.InvenIndexOf(4));
        k.pm.SelectDeckSlot(1);
        k.Settle();
        Assert.Equal(4, k.pm.deck[1]!.PetID);
        Assert.Equal(new[] { 3 }, k.pm.inven.ConvertAll(p => p.PetID));
        Assert.Equal("3|", k.Stored("PetID"));
        Assert.Equal("5|4|-1|-1|-1|-1|-1|-1|", k.Stored("DPetID"));
    }

    [Fact]
    public void A_failed_exchange_leaves_every_pet_where_it_was()
    {
        using var k = Kit("3|4|", "1|2|", "0|0|", "5|-1|", "7|0|", "1|0|");
        var invenBefore = k.pdm.ownPetIDsInf;
        var deckBefore = k.pdm.deckPetIDsInf;
        k.pm.BeginDeckChange(k.pm.InvenIndexOf(3));
        // The connection drops before the slot is chosen, so the exchange request itself fails.
        // Reconnecting before Settle does not rescue it, and it lets the later Stored checks read
        // the record.
        k.Disconnect();
        // Remembers how many requests were sent so far, so that Skip leaves just those sent by the
        // exchange.
        var sent = k.link.SentLog.Count;
        k.pm.SelectDeckSlot(0);
        // both lists travel in one write: there is no moment where only one of them is stored
        Assert.Equal(["UpdatePetInvenAndDeck"], k.link.SentLog.Skip(sent));
        k.Reconnect();
        k.Settle();
        Assert.Equal(5, k.pm.deck[0]!.PetID);
        Assert.Equal(new[] { 3, 4 }, Sorted(k.pm.inven.ConvertAll(p => p.PetID)));
        Assert.Equal(invenBefore, k.pdm.ownPetIDsInf);
        Assert.StartsWith(deckBefore!, k.pdm.deckPetIDsInf + "", StringComparison.Ordinal);
        // what is stored: each pet in exactly one place
        Assert.Equal(["3", "4"], Sorted(k.Stored("PetID")));
        Assert.StartsWith("5|-1|", k.Stored("DPetID"));
        // Both flags must be down again after the failure, or the deck would still count as being
        // in the middle of an exchange.
        Assert.False(k.pm.changeDeckState);
        Assert.False(k.pm.exchangePending);
        Assert.Contains("connection", k.Notice);
    }

    [Fact]
    public void A_grade_up_with_too_little_gold_answers_the_gold_text_before_the_pieces_text()
    {
        // Both requirements are missed at first: 100 gold against 400, and 5 pieces against 10.
        // That makes the order of the two checks visible.
        using var k = Kit("3|", "5|", "0|", gold: 100);
        var pet = k.pm.inven[0];
        Assert.False(k.pm.GradeUpPet(pet));
        Assert.Equal("Not enough gold", k.Notice);
        // Raises the gold in memory alone, enough to get past the gold check. The backend balance
        // stays at 100, and no request is pending because both refusals happen locally.
        k.pdm.gold = 400;
        Assert.False(k.pm.GradeUpPet(pet));
        Assert.Equal("Not enough pieces", k.Notice);
        Assert.Equal(0, pet.Grade);
        Assert.Equal(0, k.link.PendingCount);
        Assert.Equal(100, k.Balance("GD"));
    }

    [Fact]
    public void A_grade_up_pays_the_gold_and_changes_the_pet_in_place()
    {
        // Grade 3 to 4 costs 10 pieces and 400 gold, which leaves 12 - 10 = 2 pieces and 500 - 400
        // = 100 gold.
        using var k = Kit("3|", "12|", "3|", gold: 500);
        var pet = k.pm.inven[0];
        Assert.True(k.pm.GradeUpPet(pet));
        k.Settle();
        // The same object must be upgraded, not replaced, so that references taken before the
        // grade-up still show the current grade and pieces.
        Assert.Same(pet, k.pm.inven[0]);
        Assert.Equal(4, pet.Grade);
        Assert.Equal(2, pet.havePiece);
        Assert.Equal(100, k.pdm.gold);
        Assert.Equal("4|", k.Stored("PetGrade"));
        Assert.Equal("2|", k.Stored("PetPiece"));
        Assert.False(k.pm.GradeUpPet(pet)); // grade 4 is the last row of this table
    }

    [Fact]
    public void Grade_lookups_follow_the_table()
    {
        // A lookup for the next grade reads the row one above the given grade: from grade 1 it
        // finds 6 pieces and 90 gold in the grade 2 row. From grade 2 there is no further row and
        // the answer is 0.
        var rows = new[] { PetKit.Row(7, 0), PetKit.Row(7, 1, reqPiece: 3, reqGold: 50), PetKit.Row(7, 2, reqPiece: 6, reqGold: 90) };
        rows[0].Skill2 = 0;
        rows[1].Skill2 = 0;
        rows[2].Skill2 = 77;
        using var k = new PetKit(rows);
        Assert.Equal(6, k.pm.NextGradeReqPiece(7, 1));
        Assert.Equal(90, k.pm.NextGradeEnhanceCost(7, 1));
        Assert.Equal(0, k.pm.NextGradeReqPiece(7, 2));
        // Index 1 answers 2, the first grade whose row has a non-zero Skill2. A 0 is ambiguous: it
        // is the answer for index 0, whose skill is set from grade 0, and also for index 3.
        Assert.Equal(2, k.pm.OpenGradePetSkill(7, 1));
        Assert.Equal(0, k.pm.OpenGradePetSkill(7, 0));
        Assert.Equal(0, k.pm.OpenGradePetSkill(7, 3));
        Assert.Equal("Monster/7/", PetManager.GetResourcePath("7"));
        Assert.Equal("mon7_idle1", PetManager.GetIdlePetResource("7"));
        // The id -1 yields an entry whose own PetID is -1, not null, while pet 7 yields null
        // although the table has rows for it.
        Assert.Equal(-1, PetManager.GetPetData(-1)!.PetID);
        Assert.Null(PetManager.GetPetData(7));
    }

    /// <summary>
    /// Splits a stored list and drops the empty element after the closing bar. The sort is by text,
    /// so "10" would come before "2".
    /// </summary>
    private static string[] Sorted(string bars)
    {
        var list = new List<string>(bars.Split('|', StringSplitOptions.RemoveEmptyEntries));
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }

    /// <summary>
    /// Sorts the list it is given in place. Callers pass the fresh list made by ConvertAll, so the
    /// inventory keeps its own order.
    /// </summary>
    private static int[] Sorted(List<int> ids)
    {
        ids.Sort();
        return ids.ToArray();
    }
}
