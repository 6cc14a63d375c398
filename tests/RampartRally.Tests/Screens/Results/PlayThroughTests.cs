using RampartRally.Engine;
using RampartRally.Tests.Backend;
using RampartRally.Tests.Framework;
using RampartRally.Tests.Map;

namespace RampartRally.Tests.Results;

/// <summary>
/// Stages 1-1 to 1-10 as a player goes through them: every popup of the home screen opened and closed by the
/// mouse, by the keyboard and by quick taps, each stage entered from its pin, paused and carried on, played to its
/// result and left again. Nothing may hold the game: after each step the screen in front answers.
/// </summary>
[Collection(BackendLogCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    public enum Hands { Mouse, Keys, QuickTaps }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-through-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedInput _input = new();
    private Scene _scene = null!;

    public PlayThroughTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        _scene?.FindSingleton<BackendLink>()?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static GameUIManager UI => GameUIManager.Instance;

    /// <summary>A click held for a few frames, as a mouse gives it.</summary>
    private void Click(Component target)
    {
        var r = target.GetComponent<RectTransform>()!.canvasRect;
        _input.pointer = Canvas.CanvasToScreen(_scene.Screen, new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        _input.down = true;
        _scene.StepFrames(4);
        _input.down = false;
        _scene.Step();
    }

    /// <summary>Presses what the hands press: the control itself (mouse, quick tap) or the key that stands for it.</summary>
    private void Press(Button control, Hands hands, Key key)
    {
        switch (hands)
        {
            case Hands.Mouse: Click(control); break;
            case Hands.QuickTaps: PlayerHands.Tap(_scene, _input, control); break;
            default: PlayerHands.Key(_scene, _input, key); break;
        }
    }

    /// <summary>Closes whatever stands in front, one popup after another, with the hands; fails when one holds.</summary>
    private void CloseEverything(Hands hands, string after)
    {
        for (var i = 0; i < 12; i++)
        {
            _scene.StepUntil(() => GameBackendHarness.Quiet(_scene), 400);
            _scene.StepFrames(30);
            var back = KeyControls.Front(_scene, backKey: true, out var front);
            if (front == null) return;
            // a popup with no way back (a reveal that wants its tap, a result still counting) takes its main button
            var control = back ?? KeyControls.Front(_scene, backKey: false, out _);
            Assert.True(control != null, $"{after}: {front.gameObject.name} is in front with nothing to press");
            Press(control!, hands, back != null ? Key.Escape : Key.Enter);
        }
        Assert.Fail($"{after}: popups keep coming");
    }

    private void OpenAndClose(string what, Action open, Hands hands)
    {
        open();
        // some popups wait for the backend first (the soul shop draws its goods)
        Assert.True(_scene.StepUntil(() => KeyControls.Front(_scene, true, out var f) != null && f != null && GameBackendHarness.Quiet(_scene), 400),
            what + " did not open");
        _scene.StepFrames(20);
        CloseEverything(hands, what);
    }

    [Fact]
    public void Stages_1_1_to_1_10_with_every_popup_by_mouse_keys_and_quick_taps_never_hold_the_game()
    {
        _scene = GameApp.CreateScene(new GameOptions { seed = 9, lang = "Eng", dataDir = _dir, audio = new SilentAudioBackend(), backendLatencyMs = 2 }, _input);
        Assert.True(_scene.StepUntil(() => GameManager.Instance.startupFinished, 40 * 30), "start-up did not finish");
        var played = 0;
        var hands = Hands.Mouse;
        while (PlayerDataManager.Instance.pointStage < 10)
        {
            Assert.True(played++ < 14, "stage 1-10 was not reached");
            hands = (Hands)(played % 3);
            CloseEverything(hands, "home before stage " + played);
            var map = UI.m_WorldMap!;
            OpenAndClose("settings", () => Click(PlayerHands.ButtonNamed(map, "Setting")), hands);
            OpenAndClose("guide", () => Click(PlayerHands.ButtonNamed(map, "Guide")), hands);
            OpenAndClose("castle", () => Click(PlayerHands.ButtonNamed(map, "Castle")), hands);
            OpenAndClose("soul shop", () => Click(PlayerHands.ButtonNamed(map, "SoulShop")), hands);
            OpenAndClose("gift", () => Click(PlayerHands.ButtonNamed(map, "Gift")), hands);
            OpenAndClose("name", () => UI.OpenNickNamePanel(null), hands);
            OpenAndClose("chest information", UI.OpenNormalBoxDropInfo, hands);
            OpenAndClose("energy", () => UI.OpenChargeEnergyPanel(), hands);

            ChestAfterVideo(hands);
            TopUpEnergy(hands);

            // the furthest open stage, from its pin
            var stage = Math.Min(PlayerDataManager.Instance.pointStage + 1, 10);
            Click(MapKit.Map.StagePins(1)[stage - 1]!);
            Assert.True(_scene.StepUntil(() => map.stageInfoOpen, 80), $"stage {stage}: no stage popup");
            _scene.StepFrames(30);
            var enter = KeyControls.Front(_scene, backKey: false, out _);
            Assert.NotNull(enter);
            Press(enter!, hands, Key.Enter);
            Assert.True(_scene.StepUntil(() => GameManager.Instance.princess != null && UI.m_InGame is { UIState: true } && GameManager.Instance.startGame, 40 * 20),
                $"stage {stage} did not start");

            // a pause, and on again
            _scene.StepFrames(40);
            PlayerHands.Key(_scene, _input, Key.Escape);
            Assert.True(_scene.StepUntil(() => UI.m_Pause is { UIState: true, Tweener: false }, 80), $"stage {stage}: no pause screen");
            CloseEverything(hands, $"stage {stage} paused");
            Assert.False(GameManager.Instance.isPaused, $"stage {stage}: still paused");

            // the bot plays; the wall and the princess are kept standing, so the stage ends in its victory whatever its balance
            var bot = _scene.CreateObject("Bot").AddComponent<Autoplay>();
            var gm = GameManager.Instance;
            Assert.True(_scene.StepUntil(() =>
            {
                if (UI.m_InGame is { } hud && hud.wallHp < hud.wallMaxHp / 2) hud.wallHp = hud.wallMaxHp;
                if (gm.princess is { } p && gm.playerAlive && p.hp < p.maxHp / 2) p.hp = p.maxHp;
                // a monster (a boss too) about to reach the castle is felled as a ball would fell it
                foreach (var m in gm.GetAliveMonsters())
                    if (m.transform.position.Y < EnemyBlock.CASTLE_LINE + 0.6f) { m.hp = 0; m.HitByBall(1, 0); }
                return UI.m_StageComplete is { UIState: true } || UI.m_StageDefeat is { UIState: true };
            }, 40 * 60 * 6), $"stage {stage} did not end");
            UnityDestroy(bot);
            Assert.True(UI.m_StageComplete is { UIState: true }, $"stage {stage} was lost with its wall kept standing");
            Assert.True(_scene.StepUntil(() => UI.m_StageComplete is { updatingResult: false }, 40 * 30), $"stage {stage}: the result was not stored");
            CloseEverything(hands, $"stage {stage} result");
            Assert.True(_scene.StepUntil(() => UI.m_WorldMap is { UIState: true } && UI.m_InGame is not { UIState: true }, 40 * 10), $"stage {stage}: not back home");
        }
        Assert.Equal(10, PlayerDataManager.Instance.pointStage);
        Assert.True(played >= 10, $"{played} stages played");
    }

    /// <summary>The store's free chest: its video watched to the end, the opening screen closed again.</summary>
    private void ChestAfterVideo(Hands hands)
    {
        var ui = UI;
        Click(ui.bottomToggle[GameUIManager.PAGE_STORE]);
        _scene.StepFrames(40);
        var card = ui.m_StorePanel!.boxCards.First(c => c.isFree);
        if (hands == Hands.QuickTaps) PlayerHands.Tap(_scene, _input, card.buyFreeAD!);
        else Click(card.buyFreeAD!);
        var video = (LocalRewardedVideoService)AdsManager.Instance.service!;
        Assert.True(video.isShowing, "the chest's video did not start");
        Assert.True(_scene.StepUntil(() => !video.isShowing, 40 * 30), "the chest's video did not end");
        Assert.True(_scene.StepUntil(() => ui.m_GetItemsBoxPanel is { promptShown: true }, 40 * 30), "the chest did not open");
        CloseEverything(hands, "the chest");
        Assert.False(ui.m_GetItemsBoxPanel!.UIState, "the chest's result stayed");
        Click(ui.bottomToggle[GameUIManager.PAGE_WORLDMAP]);
        _scene.StepFrames(40);
    }

    /// <summary>Short of energy for a stage: the energy offer, its video watched to the end.</summary>
    private void TopUpEnergy(Hands hands)
    {
        var pdm = PlayerDataManager.Instance;
        if (pdm.energy >= 6) return;
        UI.OpenChargeEnergyPanel();
        _scene.StepFrames(30);
        var charge = KeyControls.Front(_scene, backKey: false, out _);
        Assert.NotNull(charge);
        Press(charge!, hands, Key.Enter);
        var video = (LocalRewardedVideoService)AdsManager.Instance.service!;
        Assert.True(_scene.StepUntil(() => !video.isShowing, 40 * 30), "the energy video did not end");
        Assert.True(_scene.StepUntil(() => pdm.energy >= 6 && GameBackendHarness.Quiet(_scene), 400), "the energy was not filled");
        CloseEverything(hands, "energy video");
    }

    private static void UnityDestroy(Component c) => Component.Destroy(c.gameObject);
}
