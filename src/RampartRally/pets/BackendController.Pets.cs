using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The writes of the pet collection and the talents with a failure callback as well: the callback runs before
/// the error sink shows the report, so the caller can put its local state back as it was.
/// </summary>
public partial class BackendController
{
    public void UpdatePetInven(Action? callback, Action<string>? failCallback) =>
        WriteOrUndo("UpdatePetInven", PetInvenData(PlayerDataManager.Instance), callback, failCallback);

    public void UpdatePetDeck(Action? callback, Action<string>? failCallback) =>
        WriteOrUndo("UpdatePetDeck", PetDeckData(PlayerDataManager.Instance), callback, failCallback);

    /// <summary>The inventory and the deck lists in one write (a deck exchange moves a pet between them).</summary>
    public void UpdatePetInvenAndDeck(Action? callback, Action<string>? failCallback) =>
        WriteOrUndo("UpdatePetInvenAndDeck", PetAllData(PlayerDataManager.Instance), callback, failCallback);

    public void InitTalentPoint(int talentPoint, Action? callback, Action<string>? failCallback) =>
        WriteOrUndo("InitTalentPoint", new Dictionary<string, string>
        {
            ["MyTP"] = talentPoint.ToString(CultureInfo.InvariantCulture), ["MyUTP"] = "0",
        }, callback, failCallback);

    public void UpdateTalentPtList(int talentPoint, int talentUseTotal, string ids, string pts, Action? callback, Action<string>? failCallback) =>
        WriteOrUndo("UpdateTalentPtList", new Dictionary<string, string>
        {
            ["MyTP"] = talentPoint.ToString(CultureInfo.InvariantCulture),
            ["MyUTP"] = talentUseTotal.ToString(CultureInfo.InvariantCulture),
            ["TpId"] = ids ?? "",
            ["TpPt"] = pts ?? "",
        }, callback, failCallback);

    // the writes of the record's lists, for the re-send queue
    public static PendingOp PetAllOp() => PendingOp.Data(PetAllData(PlayerDataManager.Instance));
    public static PendingOp PlayerInvenOp() => PendingOp.Data(PlayerInvenData(PlayerDataManager.Instance));

    private void WriteOrUndo(string name, Dictionary<string, string> data, Action? callback, Action<string>? failCallback) =>
        WriteData(name, true, data, () => Done("UpdateUserData : Success!", callback), FAIL_UPDATE,
            failCallback == null ? null : () => failCallback(FAIL_UPDATE));
}
