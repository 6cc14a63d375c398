using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The defeat screen: the gold collected in the lost stage (already credited) and the way home. Its picture shows
/// what fell: the cracked tower when the wall came down, the fallen princess when she was not revived.
/// </summary>
public sealed class StageDefeatPanel : GameShow
{
    public Text? getGold;
    /// <summary>The picture of a fallen wall, and of a fallen princess (one of them is shown).</summary>
    public Image? wallFallen, princessFallen;

    /// <summary>The stage was lost because the wall fell (otherwise the princess fell and was not revived).</summary>
    public bool wallFell { get; private set; }

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        ShowWhatFell(GameUIManager.InstanceOrNull is { } ui && ui.m_InGame != null && ui.CastleWallHp() <= 0);
        if (getGold != null) getGold.text = "+" + DisplayFormat.GetSuffix(GameManager.Instance.stageGetGold);
        GameUIManager.InstanceOrNull?.PlaySound_Defeat();
    }

    private void ShowWhatFell(bool wall)
    {
        wallFell = wall;
        if (princessFallen != null && princessFallen.sprite == null)
            princessFallen.sprite = scene.Resources.GetSprite(PrincessFallenSprite);
        var princess = !wall && princessFallen is { sprite: not null };
        wallFallen?.gameObject.SetActive(!princess);
        princessFallen?.gameObject.SetActive(princess);
    }

    /// <summary>The battle's own picture of the princess lying down.</summary>
    public const string PrincessFallenSprite = "Battle/Princess/Dead1";

    public void GoHomeMenu() => SuccessGame();

    /// <summary>A lost stage cannot be replayed from here.</summary>
    public void RestartGame() { }

    /// <summary>Back to the world map.</summary>
    public void SuccessGame()
    {
        // A tap that arrives while the panel is not open must not end the game or leave the stage
        // a second time.
        if (!UIState) return;
        GameManager.Instance.EndGame();
        GameUIManager.Instance.LeaveStage();
        Close(null);
    }

    /// <summary>
    /// Only reports the message; the panel stays open and Home still works.
    /// </summary>
    public void FailGame(string msg) => GameUIManager.Instance.OpenNoticeAlarm(msg);

    public static StageDefeatPanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var rootRect = Ui.CreateRect(parent, "StageDefeatPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<StageDefeatPanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(900, 860, 0, 40), "UI_Name12");
        var f = frame.transform;
        // the castle has fallen: a cracked, sad tower with a white flag (a shield would read as defence)
        var broken = Ui.CreateImage(f, "Broken", UiLayout.At(0.5f, 1f, 230, 230, 0, -96, new System.Numerics.Vector2(0.5f, 1f)), ResultArt.DefeatEmblem(scene), raycastTarget: false);
        broken.transform.localRotation = -6f;
        p.wallFallen = broken;
        // the princess lying where the tower would stand
        p.princessFallen = Ui.CreateImage(f, "PrincessFallen", UiLayout.At(0.5f, 1f, 260, 230, 0, -96, new System.Numerics.Vector2(0.5f, 1f)),
            scene.Resources.GetSprite(PrincessFallenSprite), raycastTarget: false);
        p.princessFallen.preserveAspect = true;
        p.princessFallen.gameObject.SetActive(false);
        var gold = Ui.CreatePanel(f, "Gold", UiLayout.At(0.5f, 1f, 700, 130, 0, -340, new System.Numerics.Vector2(0.5f, 1f)),
            Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelParchment));
        gold.raycastTarget = false;
        ResultArt.Icon(scene, gold.transform, "Coin", "Coin", UiLayout.At(0f, 0.5f, 84, 84, 40, 0, new System.Numerics.Vector2(0f, 0.5f)));
        ResultArt.Label(gold.transform, "GoldLabel", "UI_ResultGold", UiLayout.At(0f, 0.5f, 300, 50, 140, 22, new System.Numerics.Vector2(0f, 0.5f)), 30, Palette.InkSoft, TextAnchor.MiddleLeft);
        p.getGold = ResultArt.Value(gold.transform, "GetGold", UiLayout.At(0f, 0.5f, 400, 60, 140, -22, new System.Numerics.Vector2(0f, 0.5f)), 48, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        ResultArt.Label(f, "Hint", "UI_ResultDefeatHint", UiLayout.At(0.5f, 1f, 760, 110, 0, -500, new System.Numerics.Vector2(0.5f, 1f)), 38, Palette.InkSoft);
        var home = ResultArt.Button(scene, f, "Home", UiLayout.At(0.5f, 0f, 440, 140, 0, 70, new System.Numerics.Vector2(0.5f, 0f)), "Blue", "UI_Name14", p.GoHomeMenu, 56);
        ResultArt.PopupAnimation(p, dim, frame);
        KeyControls.Set(p, home, home);
        p.Init();
        return p;
    }
}
