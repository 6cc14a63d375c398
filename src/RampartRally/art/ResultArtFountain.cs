using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// "Items/MoneyCoinFountain": coins that burst upward from a killed boss and fall back in arcs, with the gold
/// texts of <see cref="GetMoneyTextEff"/> on the same object. Purely a look: it credits nothing.
/// </summary>
public sealed class MoneyFountain : Component
{
    public const string RESOURCE = "Items/MoneyCoinFountain";
    public const int COINS = 14;

    private readonly Transform?[] _coins = new Transform?[COINS];
    private readonly Vector2[] _velocity = new Vector2[COINS];
    private readonly float[] _delay = new float[COINS];
    private float _t;

    public static void Register(ResourceRegistry res) => res.RegisterTemplate(RESOURCE, Build);

    private static GameObject Build(Scene scene)
    {
        if (scene.Resources.GetSprite("Battle/Item/Coin") == null) BattleArt.Register(scene.Resources);
        var root = scene.CreateObject("MoneyCoinFountain");
        var f = root.AddComponent<MoneyFountain>();
        root.AddComponent<GetMoneyTextEff>();
        var sprite = scene.Resources.GetSprite("Battle/Item/Coin");
        for (var i = 0; i < COINS; i++)
        {
            var coin = scene.CreateObject("Coin" + i, root.transform);
            var sr = coin.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingLayer = BattleLayers.Effect;
            sr.sortingOrder = i;
            coin.transform.localScale = new Vector2(0.45f, 0.45f);
            coin.SetActive(false);
            f._coins[i] = coin.transform;
            // a fan of arcs, a little different for every coin
            var angle = 90f + (i - (COINS - 1) / 2f) * 9f + scene.Random.Range(-4f, 4f);
            f._velocity[i] = Mathf.FromAngle(angle) * scene.Random.Range(1.6f, 2.6f);
            f._delay[i] = i * 0.05f;
        }
        return root;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        _t += dt;
        for (var i = 0; i < COINS; i++)
        {
            var c = _coins[i];
            if (c == null || _t < _delay[i]) continue;
            if (!c.gameObject.activeSelf) c.gameObject.SetActive(true);
            _velocity[i].Y -= 4.5f * dt;
            c.localPosition += _velocity[i] * dt;
            c.localRotation += 360f * dt;
        }
    }
}
