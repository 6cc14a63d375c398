using System.Collections;
using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Owns the talent table, fills in the player's points once the player record has arrived and answers, for a
/// bonus word, the total of every talent that feeds it. Putting points in and resetting them are written to the
/// backend; a failed write puts the local counters back, so memory and the stored record never drift apart.
/// </summary>
public class TalentManager : SceneSingleton<TalentManager>
{
    /// <summary>Gems a reset of every talent costs.</summary>
    public const int RESET_GEM_COST = 100;

    /// <summary>The talent table's JSON text (null: read the shipped asset).</summary>
    public string? talentJsonData;
    /// <summary>Folder of the design tables (null: the shipped assets).</summary>
    public string? dataDirectory;
    /// <summary>The talent table in table order; <see cref="TalentData.CurrPoint"/> holds the player's points.</summary>
    public TalentData[] talentDatas = [];

    /// <summary>A point write is under way (or failed): no further point is taken until the popup opens again.</summary>
    public bool pointLocked { get; private set; }
    /// <summary>Called whenever points change (the talent screens refresh).</summary>
    public Action? onTalentChanged;

    public override void Awake()
    {
        base.Awake();
        try
        {
            talentDatas = talentJsonData != null
                ? DataTables.Parse<TalentData>(talentJsonData)
                : DataTables.Load<TalentData>(dataDirectory);
        }
        catch (DataLoadException e)
        {
            Log.Error("the game cannot start: " + e.Message);
            scene.RequestQuit(GameManager.StartupFailureExitCode);
        }
    }

    public override void Start() => StartSequence(WaitForPlayerRecord());

    private IEnumerator WaitForPlayerRecord()
    {
        while (GameManager.InstanceOrNull is not { initGameManager: true }) yield return Wait.EndOfFrame;
        SetListTalentPoint();
        onTalentChanged?.Invoke();
        GameManager.Instance.initTalentMenu = true;
    }

    public TalentData[] GetDatas() => talentDatas;

    /// <summary>
    /// Fills <see cref="TalentData.CurrPoint"/> from the stored "TpId"/"TpPt" lists, matched to the table by
    /// position (not by the stored id); positions beyond the table and empty points are skipped.
    /// </summary>
    public void SetListTalentPoint()
    {
        var lists = PlayerDataManager.Instance.LoadTalentPointList();
        var ids = (lists.GetValueOrDefault("TpId") ?? "").Split('|');
        var pts = (lists.GetValueOrDefault("TpPt") ?? "").Split('|');
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0 || i >= talentDatas.Length || i >= pts.Length || pts[i].Length == 0) continue;
            if (int.TryParse(pts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p))
                talentDatas[i].CurrPoint = p;
            else
                Log.Warn($"player record: \"TpPt\" element {i} is \"{pts[i]}\", not a whole number; talent {talentDatas[i].ID} keeps {talentDatas[i].CurrPoint}");
        }
    }

    /// <summary>The sum of IncValue × CurrPoint over the talents whose BuffType is <paramref name="type"/>; 0 when none.</summary>
    public float GetBuffValue(string type)
    {
        var total = 0f;
        var list = talentDatas;
        for (var i = 0; i < list.Length; i++)
            if (list[i].BuffType == type) total += list[i].IncValue * list[i].CurrPoint;
        return total;
    }

    // ---------------- spending ----------------

    /// <summary>Whether <paramref name="t"/> is open (enough points spent anywhere).</summary>
    public static bool IsOpen(TalentData t, int talentUseTotal) => talentUseTotal >= t.OpenPoint;

    /// <summary>Whether one more point may go into <paramref name="t"/> now.</summary>
    public bool CanAddPoint(TalentData t)
    {
        var pdm = PlayerDataManager.Instance;
        return !pointLocked && IsOpen(t, pdm.talentUseTotal) && t.CurrPoint < t.MaxPoint && pdm.talentPoint > 0;
    }

    /// <summary>The talent popup was opened again: points are accepted again after a failed write.</summary>
    public void OpenPointPopup() => pointLocked = false;

    /// <summary>
    /// Puts one point into <paramref name="t"/> and writes the four talent keys. The next point is accepted
    /// 0.1 s after the write succeeds; a failed write puts the counters back and takes no more points until the
    /// popup opens again. Answers false when the point is not allowed.
    /// </summary>
    public bool AddTalentPoint(TalentData t, Action? onWritten = null)
    {
        if (!CanAddPoint(t)) return false;
        var pdm = PlayerDataManager.Instance;
        var oldFree = pdm.talentPoint;
        var oldUsed = pdm.talentUseTotal;
        var oldPoint = t.CurrPoint;
        pdm.talentPoint -= 1;
        pdm.talentUseTotal += 1;
        t.CurrPoint += 1;
        pdm.SaveTalentPointList();
        pointLocked = true;
        onTalentChanged?.Invoke();
        BackendController.Instance.UpdateTalentPtList(pdm.talentPoint, pdm.talentUseTotal,
            pdm.myTalentPointIds ?? "", pdm.myTalentCurrpoints ?? "",
            () =>
            {
                onTalentChanged?.Invoke();
                onWritten?.Invoke();
                Invoke(() => pointLocked = false, 0.1f);
            },
            _ =>
            {
                pdm.talentPoint = oldFree;
                pdm.talentUseTotal = oldUsed;
                t.CurrPoint = oldPoint;
                pdm.SaveTalentPointList();
                onTalentChanged?.Invoke();
            });
        return true;
    }

    // ---------------- reset ----------------

    /// <summary>The reset button: needs 100 gems, asks for confirmation, then gives every spent point back.</summary>
    public void ResetTalentPoints(Action? onDone = null)
    {
        var pdm = PlayerDataManager.Instance;
        var ui = GameUIManager.InstanceOrNull;
        if (pdm.diamond < RESET_GEM_COST)
        {
            ui?.OpenNoticeAlarm(Text("UI_Name31"));
            return;
        }
        if (ui == null) ConfirmReset(onDone);
        else ui.OpenPopupYesOrNo(Text("UI_Name37"), () => ConfirmReset(onDone), null);
    }

    /// <summary>
    /// The confirmed reset: the spent points become free for 100 gems. The gems and the four talent keys are one
    /// action of the re-send queue, stored together or not at all, so a failure can neither give points for
    /// nothing nor take the gems without the reset; refused, the points and the gems are taken back on screen.
    /// </summary>
    public void ConfirmReset(Action? onDone = null)
    {
        var pdm = PlayerDataManager.Instance;
        var bc = BackendController.Instance;
        bc.RunAction("ResetTalent", "ResetTalent : Success!", () =>
            bc.SubtractUserVirtualCurrency(RESET_GEM_COST, RampartRally.Backend.BackendService.Gems, balance =>
            {
                pdm.diamond = balance;
                pdm.talentPoint += pdm.talentUseTotal;
                pdm.talentUseTotal = 0;
                foreach (var t in talentDatas) t.CurrPoint = 0;
                pdm.SaveTalentPointList();
                bc.UpdateTalentPtList(pdm.talentPoint, pdm.talentUseTotal, pdm.myTalentPointIds ?? "", pdm.myTalentCurrpoints ?? "", null);
                onTalentChanged?.Invoke();
                GameUIManager.InstanceOrNull?.RefreshTopMenuAfterReward();
                onDone?.Invoke();
            }));
    }

    private static string Text(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? code;
}
