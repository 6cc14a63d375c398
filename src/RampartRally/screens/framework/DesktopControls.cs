using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The keyboard and the gamepad, by what is on screen:
/// <list type="bullet">
/// <item>a stage in play: ←/→ or A/D (the d-pad, the left stick) move the princess at a steady speed; Space (pad A)
/// fires the resting ball; P (pad Start) opens the pause screen, and so does Escape (pad B), the back key;</item>
/// <item>the pause screen: P or Enter (pad Start or A) carry on, and Escape presses its carry-on button;</item>
/// <item>the revival offer: Enter (pad A) takes the first revival offered; giving up stays a tap;</item>
/// <item>a popup or screen in front: Enter or Space (pad A) press its main button (see <see cref="KeyControls"/>);
/// Escape (pad B) is the back key, which presses its own close or back control.</item>
/// </list>
/// A key that acts on a popup never fires the ball. Losing the window's focus (or minimising it) during a stage
/// opens the pause screen; getting it back refreshes the top menu (the energy and its countdown).
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>World units per second: crosses the princess's range in under half a second.</summary>
    public const float KEY_SPEED = 9f;

    private bool _hadFocus = true;

    public override void Update()
    {
        var input = scene.Input;
        var gm = GameManager.InstanceOrNull;
        var ui = GameUIManager.InstanceOrNull;
        if (gm == null || ui == null) return;

        UpdateFocus(input, gm, ui);
        // nothing to look up in a frame without keys (most frames of a pointer or a bot)
        if (!input.anyKeyInput) return;

        var enter = input.KeyPressed(Key.Enter) || input.KeyPressed(Key.PadA);
        var inStage = gm.princess != null && ui.m_InGame is { UIState: true };
        if (inStage && ui.m_Pause is { UIState: true, Tweener: false } pause)
        {
            // Escape is the back key, which presses the pause screen's own carry-on button
            if (enter || input.KeyPressed(Key.P))
                pause.ContinueGame();
            return;
        }
        if (inStage && ui.checkRevival)
        {
            if (enter) TakeFirstRevival(ui);
            return;
        }
        var main = KeyControls.Front(scene, backKey: false, out var front);
        if (front != null || PopupInFront(ui))
        {
            // Enter (or Space) presses the main button of the popup in front; Escape stays the back key
            if (enter || input.KeyPressed(Key.Space)) (front != null ? main : FrontMainButton())?.Submit();
            return;
        }
        if (inStage) StageKeys(input, gm);
    }

    /// <summary>
    /// The back key during a stage in play with nothing in front: the pause screen. True when a stage is on
    /// screen (the back key then does nothing else).
    /// </summary>
    public static bool BackKeyInStage(GameUIManager ui)
    {
        var gm = GameManager.InstanceOrNull;
        if (gm?.princess == null || ui.m_InGame is not { UIState: true }) return false;
        if (ui.checkRevival || gm.outcomeDecided || !gm.playerAlive || gm.isPaused) return true;
        gm.PauseGame(true);
        return true;
    }

    private static void StageKeys(InputState input, GameManager gm)
    {
        var p = gm.princess!;
        if (gm.outcomeDecided || !gm.playerAlive) return;
        if (!gm.isPaused && input.KeyPressed(Key.P))
        {
            gm.PauseGame(true);
            return;
        }
        if (gm.isPaused || gm.isTouchLock) return;
        var dir = 0f;
        if (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.KeyHeld(Key.PadLeft)) dir -= 1f;
        if (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.KeyHeld(Key.PadRight)) dir += 1f;
        if (dir == 0f) dir = input.stickX;
        if (dir != 0f)
        {
            var x = p.transform.position.X + Math.Clamp(dir, -1f, 1f) * KEY_SPEED * p.Time.unscaledDeltaTime;
            p.Move(new System.Numerics.Vector2(Math.Clamp(x, Princess.MIN_X, Princess.MAX_X), 0f));
        }
        if (input.KeyPressed(Key.Space) || input.KeyPressed(Key.PadA)) p.FireRestingBall();
    }

    private static void TakeFirstRevival(GameUIManager ui)
    {
        var hud = ui.m_InGame;
        if (hud?.freeRevivalBtn is { } free && free.gameObject.activeInHierarchy && free.IsInteractable()) free.Submit();
        else if (hud?.adRevivalBtn is { } ad && ad.gameObject.activeInHierarchy && ad.IsInteractable()) ad.Submit();
    }

    /// <summary>Focus lost during a stage in play: the pause screen. Focus back: the top menu is brought up to date.</summary>
    private void UpdateFocus(InputState input, GameManager gm, GameUIManager ui)
    {
        var focused = input.focused;
        if (focused == _hadFocus) return;
        _hadFocus = focused;
        if (!focused)
        {
            if (gm.princess != null && ui.m_InGame is { UIState: true } && !gm.isPaused && !gm.outcomeDecided && gm.playerAlive)
                gm.PauseGame(true);
            return;
        }
        if (ui.m_TopMenu is { } top) top.UpdatePlayerInfo();
    }

    /// <summary>A screen stands in front of the home pages or the stage (a popup, a result screen, the guide…).</summary>
    public static bool PopupInFront(GameUIManager ui)
    {
        foreach (var show in ui.scene.FindAll<GameShow>())
        {
            if (!show.UIState || !show.gameObject.activeInHierarchy) continue;
            if (show is InGamePanel or TopMenuPanel or BottomPanel) continue;
            if (Array.IndexOf(ui.homePages, show) >= 0) continue;
            return true;
        }
        return false;
    }

    /// <summary>The green button of the screen in front: visible at its centre (nothing covers it), frontmost canvas first.</summary>
    public Button? FrontMainButton()
    {
        Button? best = null;
        var bestOrder = int.MinValue;
        var green = ArtKitLibrary.Button("Green");
        foreach (var b in scene.FindAll<Button>())
        {
            if (!b.gameObject.activeInHierarchy || !b.IsInteractable()) continue;
            if (b.targetGraphic is not Image { sprite: { } s } || s.name != green) continue;
            var rt = b.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.canvasRect;
            var hit = UiRaycaster.RaycastCanvas(scene, new System.Numerics.Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
            if (hit == null || !hit.transform.IsChildOf(b.transform)) continue;
            var order = Canvas.RootOf(b.gameObject)?.sortingOrder ?? 0;
            if (best != null && order <= bestOrder) continue;
            best = b;
            bestOrder = order;
        }
        return best;
    }
}
