/*
 * Pins down the text formats of the player record. Pets, deck slots and equipment are held as
 * parallel strings whose elements end in a bar, so position n in one string belongs with position
 * n in its sisters. The tests save through a PlayerDataManager attached to a fresh scene, then
 * compare the raw strings or the maps that the Load methods return. The last three tests cover the
 * helpers around the record: splitting and joining bar lists, converting stored times, and reading
 * title settings over built-in defaults.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

public sealed class PlayerRecordTests
{
    private static PlayerDataManager NewRecord()
    {
        var scene = new Scene(1);
        return scene.CreateObject("Managers").AddComponent<PlayerDataManager>();
    }

    /// <summary>
    /// ID and PetID get the same number, so the expected lists hold whichever of the two serves as
    /// the key.
    /// </summary>
    private static PetData Pet(int id, int pieces, int grade) => new() { ID = id, PetID = id, havePiece = pieces, Grade = grade };

    [Fact]
    public void Saving_and_deleting_pets_keeps_the_three_lists_in_step()
    {
        var p = NewRecord();
        p.SavePetInven(Pet(3, 2, 0));
        p.SavePetInven(Pet(7, 5, 1));
        Assert.Equal("3|7|", p.ownPetIDsInf);
        Assert.Equal("2|5|", p.ownPetPieceInf);
        // Pet 3 is already listed, so its pieces and grade are replaced at its old position:
        // "2|5|" becomes "9|5|" and the order 3, 7 stays.
        p.SavePetInven(Pet(3, 9, 2));
        Assert.Equal("3|7|", p.ownPetIDsInf);
        Assert.Equal("9|5|", p.ownPetPieceInf);
        Assert.Equal("2|1|", p.ownPetGradeInf);
        // Removing pet 3 must drop the first element from the three strings together, or pet 7
        // would be paired with the pieces and grade of pet 3.
        p.DeletePetInven(3);
        Assert.Equal("7|", p.ownPetIDsInf);
        Assert.Equal("5|", p.ownPetPieceInf);
        Assert.Equal("1|", p.ownPetGradeInf);
    }

    [Fact]
    public void Saving_a_pet_not_listed_appends_it_and_empty_elements_are_skipped()
    {
        var p = NewRecord();
        p.ownPetIDsInf = "11||";
        p.ownPetPieceInf = "4||";
        p.ownPetGradeInf = "2||";
        // Pet 1 is not listed, so its element is added to the end of the raw text and the empty
        // element in "11||" survives.
        p.SavePetInven(Pet(1, 1, 0));
        Assert.Equal("11||1|", p.ownPetIDsInf);
        // Pet 11 is listed, so the strings are rebuilt from their non-empty elements. That turns
        // "11||1|" into "11|1|".
        p.SavePetInven(Pet(11, 6, 3));
        Assert.Equal("11|1|", p.ownPetIDsInf);
        Assert.Equal("6|1|", p.ownPetPieceInf);
        Assert.Equal("3|0|", p.ownPetGradeInf);
    }

    [Fact]
    public void The_deck_lists_have_one_element_per_slot()
    {
        var p = NewRecord();
        var slots = new PetData?[8];
        slots[0] = Pet(5, 3, 1);
        slots[2] = Pet(9, 0, 2);
        // A pet with ID -1 must be written just like a null slot: -1 in the ID list and 0 in the
        // other two.
        slots[4] = new PetData { ID = -1, PetID = -1 };
        p.SavePetDeck(slots);
        Assert.Equal("5|-1|9|-1|-1|-1|-1|-1|", p.deckPetIDsInf);
        Assert.Equal("3|0|0|0|0|0|0|0|", p.deckPetPieceInf);
        Assert.Equal("1|0|2|0|0|0|0|0|", p.deckPetGradeInf);
        Assert.Equal("5|-1|9|-1|-1|-1|-1|-1|", p.LoadPetDeck()["DPetID"]);
    }

    [Fact]
    public void Equipment_lists_follow_the_inventory_order()
    {
        var p = NewRecord();
        p.SaveWeaponIven(new List<EquipData>
        {
            new() { Id = 1, EnhanceLv = 4, IsEquip = false },
            new() { Id = 12, EnhanceLv = 0, IsEquip = true },
        });
        Assert.Equal(("1|12|", "4|0|", "0|1|"), (p.ownWeaponId, p.ownWeaponLv, p.ownWeaponEquip));
        var map = p.LoadWeaponIven();
        Assert.Equal("1|12|", map["WeaponId"]);
        // A list that was not saved yet loads as empty text, although the field behind it is still
        // null, as the last assertion shows.
        Assert.Equal("", p.LoadBallIven()["BallId"]);
        // without an inventory to read, saving leaves the lists alone
        p.SaveBallIven();
        Assert.Null(p.ownBallId);
    }

    [Fact]
    public void Bar_lists_skip_empty_elements()
    {
        Assert.Equal(new[] { "3", "7", "12" }, BarList.Split("3||7|12|"));
        Assert.Empty(BarList.Split(""));
        Assert.Empty(BarList.Split(null));
        Assert.Equal("3|7|12|", BarList.Join(new[] { "3", "7", "12" }));
    }

    [Fact]
    public void Stored_times_convert_both_ways()
    {
        var second = new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc);
        Assert.Equal(1000, Quillmoss.Utils.Time.GetMillisecondsByDateTime(second));
        Assert.Equal(second, Quillmoss.Utils.Time.GetUniversalTimeByLongType(1000));
        Assert.Equal(second, Quillmoss.Utils.Time.GetUTCNow("1000"));
        Assert.Equal(DateTime.UnixEpoch, Quillmoss.Utils.Time.GetUTCNow("garbage"));
        // 9,999,999 ticks of 100 ns are 999.9999 ms, so the exact value is 1999.9999. Expecting
        // 1999 shows that the fraction is cut off, not rounded up to 2000.
        Assert.Equal(1999, Quillmoss.Utils.Time.GetMillisecondsByDateTime(second.AddTicks(9_999_999)));
    }

    [Fact]
    public void Missing_or_malformed_title_settings_keep_their_built_in_values()
    {
        var scene = new Scene(1);
        var gs = scene.CreateObject("GameSet").AddComponent<GameSet>();
        Log.ToStdErr = false;
        gs.SetData(new Dictionary<string, string> { ["EnergyFillSec"] = "abc", ["MaxBallCombo"] = "12", ["TodayMagnetCount"] = "5" });
        Assert.Equal(300, gs.EnergyFillSec);
        Assert.Equal(12, gs.MaxBallCombo);
        Assert.Equal(5, gs.TodayMagnetCount);
        // The problem list names both kinds of trouble: EnergyFillSec was present but not a
        // number, while DailyReward was absent from the dictionary.
        Assert.Contains("EnergyFillSec", gs.problems);
        Assert.Contains("DailyReward", gs.problems);
    }
}
