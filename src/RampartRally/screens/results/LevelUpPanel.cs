/*
 * Shows the gifts of the player's current level and stores them in two backend steps: first energy
 * and talent points, then gems. Open leads through UpdateLevel to Grant, whose success callback
 * SuccessLevelUp credits the gems and ends in EndUpdate. A watch held in _watch marks a request in
 * flight, and a failed step leaves its repeat in _retry. OnClose, the claim button's handler,
 * reads both fields to choose between waiting, retrying and closing. Create builds the popup and
 * wires the texts that UpdateLevel fills.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The level-up popup: shows the new level and grants its gifts — energy and talent points written to the
/// record, gems credited — once per level reached.
/// </summary>
public sealed class LevelUpPanel : GameShow
{
    public Text? newLevel;
    public Text? getEnergy;
    public Text? getGem;
    public Text? getTalent;
    /// <summary>
    /// Carries the gem gift from Grant to SuccessLevelUp, which as a callback takes no arguments;
    /// it stays set so that a gem-only retry knows the amount.
    /// </summary>
    public int addGem;

    /// <summary>The last level whose gifts were granted (a second opening for the same level grants nothing).</summary>
    public int grantedLevel;
    private BackendFailureWatch? _watch;
    /// <summary>
    /// Null when nothing is left to send again. After a failed first step it repeats the whole
    /// grant, after a failed gem step just the gem credit, since energy and talent are stored by
    /// then.
    /// </summary>
    private Action? _retry;

    /// <summary>Storing the gifts failed; the claim button tries again.</summary>
    public bool grantFailed => _retry != null;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        UpdateLevel();
    }

    public void UpdateLevel()
    {
        var pdm = PlayerDataManager.Instance;
        var row = GameManager.Instance.GetPrincessData(pdm.Level);
        // A level without a data row gives zero gifts: the texts show +0.
        var energy = row?.Energy ?? 0;
        var gem = row?.Gem ?? 0;
        var talent = row?.TalentPoint ?? 0;
        if (newLevel != null) newLevel.text = Num(pdm.Level);
        if (getEnergy != null) getEnergy.text = "+" + Num(energy);
        if (getGem != null) getGem.text = "+" + Num(gem);
        if (getTalent != null) getTalent.text = "+" + Num(talent);
        if (grantedLevel == pdm.Level) return;
        // a level reached by a won stage has its gifts in the save already (they travelled with the stage result)
        if (pdm.levelGiftLevel >= pdm.Level)
        {
            grantedLevel = pdm.Level;
            return;
        }
        Grant(pdm, energy, talent, gem);
    }

    private void Grant(PlayerDataManager pdm, int energy, int talent, int gem)
    {
        grantedLevel = pdm.Level;
        _retry = null;
        // energy may go past the maximum here
        pdm.energy += energy;
        pdm.talentPoint += talent;
        addGem = gem;
        var bc = BackendController.Instance;
        _watch?.Dispose();
        _watch = BackendFailureWatch.Start(bc, _ =>
        {
            // not stored: the gifts are taken back and the claim button sends them again
            EndWatch();
            // Subtracting the gift, not restoring an old value, keeps other changes made during
            // the request: 20 energy plus a gift of 10 is 30; if 5 are spent meanwhile, 25 - 10
            // leaves 15.
            pdm.energy -= energy;
            pdm.talentPoint -= talent;
            // Zero lets a reopened popup reach Grant again for the same level; Grant then clears
            // _retry, so the gifts are not added twice.
            grantedLevel = 0;
            _retry = () => Grant(pdm, energy, talent, gem);
        });
        // Sends the new totals, not the increments, so the record must be raised before this call.
        bc.UpdatePlayerLevelUp(pdm.energy, pdm.talentPoint, SuccessLevelUp);
    }

    public void SuccessLevelUp()
    {
        // The first watch must end here, or a failing gem request would also undo the energy and
        // talent already stored.
        EndWatch();
        if (addGem <= 0)
        {
            // With no gems to credit the request is skipped; passing the present balance still
            // refreshes the menus.
            EndUpdate(PlayerDataManager.Instance.diamond);
            return;
        }
        var bc = BackendController.Instance;
        _watch = BackendFailureWatch.Start(bc, _ =>
        {
            EndWatch();
            _retry = SuccessLevelUp;
        });
        bc.AddUserVirtualCurrency(addGem, BackendService.Gems, EndUpdate);
    }

    public void EndUpdate(int balance)
    {
        EndWatch();
        _retry = null;
        PlayerDataManager.Instance.diamond = balance;
        GameUIManager.Instance.RefreshPlayerMenus();
        GameNoticeManager.InstanceOrNull?.BottomMenuAlert(3, true);
    }

    private void EndWatch()
    {
        _watch?.Dispose();
        _watch = null;
    }

    public void FailLevelUp(string msg) => GameUIManager.Instance.OpenNoticeAlarm(msg);

    /// <summary>Closes the popup; when storing the gifts failed, the claim sends them again instead.</summary>
    public void OnClose()
    {
        // A claim during a request is ignored, so an extra tap neither closes the popup early nor
        // sends the gifts twice.
        if (!UIState || _watch != null) return;
        if (_retry != null)
        {
            // The popup stays open here; once the retry has succeeded _retry is null and the next
            // claim closes it.
            _retry();
            return;
        }
        Close(null);
        var ui = GameUIManager.Instance;
        if (ui.HasNewPets()) ui.OpenNewPetScreen();
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static LevelUpPanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var rootRect = Ui.CreateRect(parent, "LevelUpPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<LevelUpPanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(880, 1000, 0, 40), "UI_Name15", Palette.GoldLight);
        var f = frame.transform;
        var glow = Ui.CreateImage(f, "Glow", UiLayout.At(0.5f, 1f, 440, 440, 0, -240, new Vector2(0.5f, 0.5f)), ResultArt.Sprite(scene, ArtKitLibrary.Glow),
            Palette.GoldLight, raycastTarget: false);
        var spin = glow.gameObject.AddComponent<TweenRotate>();
        spin.duration = 6f;
        spin.angle = -360f;
        var star = ResultArt.Icon(scene, f, "Star", "Star", UiLayout.At(0.5f, 1f, 260, 260, 0, -110, new Vector2(0.5f, 1f)));
        p.newLevel = ResultArt.Value(star.transform, "NewLevel", UiLayout.Inset(0, 40, 0, 30), 96, Palette.TextLight, outline: 8, bold: true);

        (string code, string icon, float y)[] gifts = [("UI_Name23", "Energy", -420), ("Item_Gem", "Gem", -530), ("UI_ResultTalent", "Star", -640)];
        // Filled in the order of gifts: energy, gem, talent. The index assignments after the loop
        // depend on that order.
        var values = new Text[3];
        for (var i = 0; i < gifts.Length; i++)
        {
            var (code, icon, y) = gifts[i];
            var row = Ui.CreatePanel(f, "Gift" + i, UiLayout.At(0.5f, 1f, 700, 96, 0, y, new Vector2(0.5f, 1f)), Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelParchment));
            row.raycastTarget = false;
            ResultArt.Icon(scene, row.transform, "Icon", icon, UiLayout.At(0f, 0.5f, 72, 72, 30, 0, new Vector2(0f, 0.5f)));
            ResultArt.Label(row.transform, "Label", code, UiLayout.At(0f, 0.5f, 360, 60, 120, 0, new Vector2(0f, 0.5f)), 38, Palette.Ink, TextAnchor.MiddleLeft);
            values[i] = ResultArt.Value(row.transform, "Value", UiLayout.At(1f, 0.5f, 200, 60, -30, 0, new Vector2(1f, 0.5f)), 46, Palette.Ink, TextAnchor.MiddleRight, bold: true);
        }
        p.getEnergy = values[0];
        p.getGem = values[1];
        p.getTalent = values[2];
        var claim = ResultArt.Button(scene, f, "Claim", UiLayout.At(0.5f, 0f, 440, 140, 0, 60, new Vector2(0.5f, 0f)), "Green", "UI_Name46", p.OnClose, 56);
        ResultArt.PopupAnimation(p, dim, frame);
        // claiming is what closes the popup
        KeyControls.Set(p, claim, claim);
        p.Init();
        return p;
    }
}
