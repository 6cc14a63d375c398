/*
 * Builds the pet and talent pages on a bare canvas over a PetKit, so tests can tap entries without
 * starting the whole game. The constructor makes the kit first, because canvas, pager and pages
 * are all created in its scene. The shortcut properties read through to that one PetKit, which
 * this class owns and disposes.
 */
using RampartRally.Engine;
using RampartRally.Tests.Pets;

namespace RampartRally.Tests.PetScreens;

/// <summary>The pet collection and talents over the in-memory backend, with the pet page and the talent page built on a canvas.</summary>
public sealed class PetScreenKit : IDisposable
{
    public readonly PetKit k;
    public readonly PetInvenPanel page;
    public readonly TalentPanel talents;

    /// <summary>
    /// The pager must exist before the pages, since each is built onto the transform of its own
    /// pager page. The closing step gives tests pages that have already been through one frame.
    /// </summary>
    public PetScreenKit(PetData[]? pets = null, TalentData[]? talentTable = null, Dictionary<string, string>? record = null, int gold = 0, int gems = 0)
    {
        k = new PetKit(pets, talentTable, record, gold, gems);
        var canvas = Ui.CreateCanvas(k.scene, "HomeCanvas", 5);
        var pager = Ui.CreatePager(canvas.transform, "Pager", UiLayout.Fill, 5);
        k.ui.pager = pager;
        page = PetInvenPanel.Build(k.scene, pager.GetPage(GameUIManager.PAGE_PETS)!.transform, pager);
        talents = TalentPanel.Build(k.scene, pager.GetPage(GameUIManager.PAGE_TALENT)!.transform);
        k.scene.Step();
    }

    /// <summary>
    /// Each list ends its values with "|", and the same position in the ids, pieces and grades
    /// lists belongs to one pet. For example, deckIds "5|-1|" puts pet 5 in slot 0 and leaves slot
    /// 1 empty.
    /// </summary>
    public static PetScreenKit Pets(string ids = "", string pieces = "", string grades = "", string deckIds = "", string deckPieces = "", string deckGrades = "", int gold = 0, PetData[]? table = null) =>
        new(table ?? PetKit.Table(12), null, new Dictionary<string, string>
        {
            ["PetID"] = ids, ["PetPiece"] = pieces, ["PetGrade"] = grades,
            ["DPetID"] = deckIds, ["DPetPiece"] = deckPieces, ["DPetGrade"] = deckGrades,
        }, gold);

    public Scene scene => k.scene;
    public PetManager pm => k.pm;
    public GameUIManager ui => k.ui;
    public PetInfoPanel? info => k.ui.m_PetInfo;

    /// <summary>The inventory entry showing pet <paramref name="petId"/>.</summary>
    public PetListItem InvenEntry(int petId) => page.invenItems.Find(e => e.itemData?.PetID == petId)
        ?? throw new InvalidOperationException("no inventory entry shows pet " + petId);

    /// <summary>Steps until the open/close animations are over.</summary>
    public void Animate() => scene.StepFrames(20);

    public void Dispose() => k.Dispose();
}
