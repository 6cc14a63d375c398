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

    private void WriteOrUndo(string name, Dictionary<string, string> data, Action? callback, Action<string>? failCallback) =>
        Request(name, true, (s, t) => s.UpdateUserData(t, data), _ => Done("UpdateUserData : Success!", callback), FAIL_UPDATE,
            failCallback == null ? null : () => failCallback(FAIL_UPDATE));
}
