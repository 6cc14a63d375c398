using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The battlefield's fixed objects: camera, background, wall, monster root, pet row, HP-bar layer, effects.</summary>
public partial class GameManager
{
    public GameObject? battleFieldRoot;
    /// <summary>The layer of floating HP bars, damage numbers and gold texts (world space, over the field).</summary>
    public Transform? hpBarRoot;
    /// <summary>Parent of the pooled damage numbers (drawn over the HP bars; the pool outlives the stages).</summary>
    public Transform? damageNumberRoot;
    public GameObject? castleWallObj;
    public TopWallBox? topWallBox;
    /// <summary>Caught coins flying up to the HUD's gold counter.</summary>
    public CoinFlights? coinFlights;
    private Camera? _mainCamera;

    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera != null && !_mainCamera.isDestroyed) return _mainCamera;
            _mainCamera = Camera.Main(scene);
            return _mainCamera;
        }
    }

    /// <summary>Builds the battlefield once (the art is registered on the way if it is not yet).</summary>
    public void EnsureBattleField()
    {
        if (battleFieldRoot != null && !battleFieldRoot.isDestroyed) return;
        var res = scene.Resources;
        if (!res.HasTemplate(playerTemplate)) BattleArt.Register(res);

        if (MainCamera == null)
        {
            var camObj = scene.CreateObject("Main Camera");
            camObj.tag = "MainCamera";
            _mainCamera = camObj.AddComponent<Camera>();
        }

        battleFieldRoot = scene.CreateObject("BattleField");
        var root = battleFieldRoot.transform;
        // the shot layer exists with the field, so a pause always has a pool to hold
        BulletPool.Of(scene).held = isPaused;

        backGroundRoot = scene.CreateObject("BackGround", root);
        var names = new[] { "Center", "Left", "Right", "Left2", "Right2" };
        var xs = new[] { 0f, -BattleArt.FieldWidth, BattleArt.FieldWidth, -2 * BattleArt.FieldWidth, 2 * BattleArt.FieldWidth };
        for (var i = 0; i < backGrounds.Length; i++)
        {
            var bg = scene.CreateObject(names[i], backGroundRoot.transform);
            bg.transform.localPosition = new Vector2(xs[i], 0f);
            var sr = bg.AddComponent<SpriteRenderer>();
            sr.sortingLayer = BattleLayers.Background;
            sr.size = new Vector2(BattleArt.FieldWidth, 10f);
            backGrounds[i] = sr;
        }
        castleWallObj = scene.Instantiate("Field/CastleWall", backGroundRoot.transform);
        backGroundRoot.SetActive(false);

        monsterBlockRoot = scene.CreateObject("MonsterBlocks", root).transform;
        petArrangeSlotTrans = scene.CreateObject("PetSlots", root).transform;
        petArrangeSlotTrans.localPosition = new Vector2(0f, -3.78f); // on top of the wall, above the HUD's gauges
        hpBarRoot = scene.CreateObject("HpBars", root).transform;
        damageNumberRoot = scene.CreateObject("DamageNumbers", root).transform;

        // the damage numbers live over the field, in the HP-bar layer
        var ui = GameUIManager.InstanceOrNull;
        if (ui != null)
        {
            if (ui.m_UIObject.Length == 0) ui.m_UIObject = ["UI/DamageNumber"];
            ui.m_DamageTrans = damageNumberRoot;
            foreach (var n in ui.uiDamagePool)
                if (!n.isDestroyed) n.transform.SetParent(damageNumberRoot);
            while (ui.uiDamagePool.Count < GameUIManager.DamagePoolSize)
            {
                var n = scene.Instantiate(ui.m_UIObject[0], damageNumberRoot);
                n.SetActive(false);
                ui.uiDamagePool.Add(n);
            }
        }

        coinFlights = scene.CreateObject("CoinFlights", root).AddComponent<CoinFlights>();
        // the HUD's coin icon sits in the top left corner of the screen
        coinFlights.target = () => MainCamera?.ScreenToWorld(new Vector2(scene.Screen.width * 0.057f, scene.Screen.height * 0.032f)) ?? new Vector2(-2.5f, 4.7f);

        var top = scene.CreateObject("TopWallBox", root);
        topWallBox = top.AddComponent<TopWallBox>();
        // the top of the interface: the upper edge of the screen
        topWallBox.topAnchorScreen = () => new Vector2(scene.Screen.width / 2f, 0f);
        topWallBox.Place();

        clearEff = scene.Instantiate("Field/ClearBanner", root);
        clearEff.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            endGameEff[i] = scene.Instantiate("Field/VictoryEffect" + (i + 1), root);
            endGameEff[i]!.SetActive(false);
        }
        playerDeadEff = scene.Instantiate("Field/PlayerDeadEffect", root);
        playerDeadEff.SetActive(false);
    }

    /// <summary>The coin fountain of a killed boss.</summary>
    public void MoneyBlastEff(string gold, int count) => MoneyBlastEffHook(gold, count);

    partial void MoneyBlastEffHook(string gold, int count);
}
