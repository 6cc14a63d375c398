using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The pause screen of a running stage: continue, start the stage again (no new energy cost) or leave it.</summary>
public sealed class PausePanel : GameShow
{
    public void ContinueGame()
    {
        if (!UIState) return;
        GameManager.Instance.ResumeGame();
        Close(null);
    }

    /// <summary>The same stage from the start: the field is rebuilt, the wall is full again, no energy is spent.</summary>
    public void RestartGame()
    {
        if (!UIState) return;
        var gm = GameManager.Instance;
        gm.EndGame();
        gm.GameStart(PlayerDataManager.Instance.currStage);
        gm.readyShoot = true;
        GameUIManager.Instance.RefreshInGamePanel();
        Close(null);
    }

    public void QuitGame()
    {
        if (!UIState) return;
        GameManager.Instance.QuitGame();
        Close(null);
    }

    public static PausePanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var rootRect = Ui.CreateRect(parent, "PausePanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<PausePanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(820, 820, 0, 40), "UI_Name16");
        var f = frame.transform;
        var carryOn = ResultArt.Button(scene, f, "Continue", UiLayout.At(0.5f, 1f, 560, 140, 0, -150, new Vector2(0.5f, 1f)), "Green", "UI_Name17", p.ContinueGame, 56);
        ResultArt.Button(scene, f, "Restart", UiLayout.At(0.5f, 1f, 560, 140, 0, -330, new Vector2(0.5f, 1f)), "Yellow", "UI_Name13", p.RestartGame, 56);
        ResultArt.Button(scene, f, "Quit", UiLayout.At(0.5f, 1f, 560, 140, 0, -510, new Vector2(0.5f, 1f)), "Red", "UI_ResultQuit", p.QuitGame, 56);
        ResultArt.PopupAnimation(p, dim, frame);
        KeyControls.Set(p, carryOn, carryOn);
        p.Init();
        return p;
    }
}
