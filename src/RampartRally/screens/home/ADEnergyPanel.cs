/*
 * Offers a full energy bar in exchange for a rewarded video. OnCharge starts the video and
 * FinishedRewardVideo receives its result, raises the energy in PlayerDataManager at once and
 * sends the new value to the backend. SuccessCharge then closes the panel, while a failure
 * reported through the watch puts the old energy back. From the write until either outcome, busy
 * blocks both buttons and any further video result.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The energy offer: a rewarded video watched to its end fills the energy to the maximum.</summary>
public sealed class ADEnergyPanel : GameShow
{
    public Text? energyText;
    /// <summary>The recharge is being stored.</summary>
    public bool busy;
    /// <summary>
    /// Held only while a recharge is being stored; EndWatch disposes and clears it on success and
    /// on failure.
    /// </summary>
    private BackendFailureWatch? _watch;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        busy = false;
    }

    public override void Refresh()
    {
        var pdm = PlayerDataManager.InstanceOrNull;
        // Reads like "3 / 10"; without player data the previous text stays.
        if (pdm != null && energyText != null)
            energyText.text = pdm.energy.ToString(CultureInfo.InvariantCulture) + " / " + pdm.energyMax.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Watches a video.</summary>
    public void OnCharge()
    {
        if (!UIState || busy) return;
        AdsManager.PlayRewardedVideo(FinishedRewardVideo);
    }

    public void FinishedRewardVideo(string result)
    {
        // Comes before the result check, so the music also returns when the video was skipped or
        // failed.
        GameUIManager.Instance.ResumeMusic();
        // A second result during the write must stop here: with energy 3 of 10 it would save 10 as
        // the value to restore, and a failed write could no longer go back to 3.
        if (result != AdsManager.FINISHED || busy) return;
        var pdm = PlayerDataManager.Instance;
        var before = pdm.energy;
        pdm.energy = pdm.energyMax;
        busy = true;
        // The watch is started and stored before the write is sent, so EndWatch can already
        // dispose it if an answer arrives during the call.
        var bc = BackendController.Instance;
        // a failed write leaves the energy as stored: the full bar is taken back and the offer stays open
        _watch = BackendFailureWatch.Start(bc, _ =>
        {
            EndWatch();
            pdm.energy = before;
            Refresh();
        });
        bc.SetUserData("energy", pdm.energy.ToString(CultureInfo.InvariantCulture), SuccessCharge);
    }

    public void SuccessCharge()
    {
        EndWatch();
        GameUIManager.Instance.RefreshTopMenuAfterReward();
        Close(null);
    }

    private void EndWatch()
    {
        busy = false;
        _watch?.Dispose();
        _watch = null;
    }

    /// <summary>Closes without a recharge.</summary>
    public void OnClose()
    {
        if (!UIState || busy) return;
        Close(null);
    }

    public static ADEnergyPanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var rootRect = Ui.CreateRect(parent, "ADEnergyPanel", UiLayout.Fill);
        // The component has to exist before the buttons, which are bound to its OnClose and
        // OnCharge.
        var p = rootRect.gameObject.AddComponent<ADEnergyPanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(860, 900, 0, 40), "UI_Name23");
        var f = frame.transform;
        var icon = ResultArt.Icon(scene, f, "Energy", "Energy", UiLayout.At(0.5f, 1f, 220, 220, 0, -110, new Vector2(0.5f, 1f)));
        icon.preserveAspect = true;
        p.energyText = ResultArt.Value(f, "EnergyText", UiLayout.At(0.5f, 1f, 500, 80, 0, -340, new Vector2(0.5f, 1f)), 56, Palette.Ink, bold: true);
        ResultArt.Label(f, "Offer", "UI_EnergyOffer", UiLayout.At(0.5f, 1f, 740, 120, 0, -440, new Vector2(0.5f, 1f)), 40, Palette.InkSoft);
        var close = ResultArt.Button(scene, f, "Close", UiLayout.At(0.5f, 0f, 340, 140, -190, 70, new Vector2(0.5f, 0f)), "Grey", "UI_Close", p.OnClose, 52);
        var charge = ResultArt.Button(scene, f, "Charge", UiLayout.At(0.5f, 0f, 360, 140, 190, 70, new Vector2(0.5f, 0f)), "Yellow", "UI_Name48", p.OnCharge, 44);
        ResultArt.PopupAnimation(p, dim, frame);
        KeyControls.Set(p, close, charge);
        p.Init();
        return p;
    }
}
