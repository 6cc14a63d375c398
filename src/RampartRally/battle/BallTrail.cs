/*
 * Records the ball's position once per frame of flight and draws the stored puffs. LateUpdate ages
 * the slots and overwrites the oldest one; CollectDraw skips slots whose age has reached their
 * life. A life of zero marks an empty slot.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The ball's smoke trail: a ring of recent positions drawn as fading puffs. Its life and size ranges grow with
/// the combo. Nothing is allocated per frame.
/// </summary>
public sealed class BallTrail : Component, IDrawSource
{
    /// <summary>
    /// A puff ends with its life or when ten newer ones have overwritten it, whichever comes first;
    /// at 60 frames a second that is about 0.17 s.
    /// </summary>
    private const int N = 10;
    private readonly Vector2[] _pos = new Vector2[N];
    private readonly float[] _age = new float[N];
    private readonly float[] _life = new float[N];
    private readonly float[] _size = new float[N];
    private int _head;
    private float _lifeMin = 0.2f, _lifeMax = 0.3f, _sizeMin = 0.2f, _sizeMax = 0.3f;
    public Color color = new(1f, 0.95f, 0.8f, 0.4f);
    public int sortingLayer = BattleLayers.Ball - 1;

    public void SetRange(float lifeMin, float lifeMax, float sizeMin, float sizeMax)
    {
        // Each maximum is raised to at least its minimum, so the random ranges stay ordered even
        // for a combo of 0. Puffs already laid keep their values.
        _lifeMin = MathF.Max(0.05f, MathF.Min(lifeMin, 1.2f));
        _lifeMax = MathF.Max(_lifeMin, MathF.Min(lifeMax, 1.4f));
        _sizeMin = MathF.Max(0.05f, MathF.Min(sizeMin, 0.45f));
        _sizeMax = MathF.Max(_sizeMin, MathF.Min(sizeMax, 0.55f));
    }

    public override void OnEnable()
    {
        // Empties the ring so that puffs from before a disable do not reappear.
        for (var i = 0; i < N; i++) _life[i] = 0;
    }

    public override void LateUpdate()
    {
        var dt = Time.deltaTime;
        // Ageing comes before the hold check, so old puffs still fade while no new ones are laid.
        for (var i = 0; i < N; i++) _age[i] += dt;
        var gm = GameManager.Instance;
        if (gm.startGame || gm.isPaused) return;
        _head = (_head + 1) % N;
        _pos[_head] = transform.position;
        _age[_head] = 0;
        _life[_head] = Random.Range(_lifeMin, _lifeMax);
        _size[_head] = Random.Range(_sizeMin, _sizeMax);
    }

    public void CollectDraw(DrawList list)
    {
        for (var i = 0; i < N; i++)
        {
            if (_life[i] <= 0 || _age[i] >= _life[i]) continue;
            // Runs from 1 down to 0; at half life the puff has 0.7 of its first size and half its
            // alpha.
            var k = 1f - _age[i] / _life[i];
            list.Add(new DrawItem
            {
                kind = DrawKind.Circle,
                space = DrawSpace.World,
                layer = sortingLayer,
                position = _pos[i],
                size = new Vector2(_size[i] * 0.3f * (0.4f + 0.6f * k), 0),
                color = new Color(color.r, color.g, color.b, color.a * k),
            });
        }
    }
}

/// <summary>Sorting layers of the battlefield, back to front.</summary>
public static class BattleLayers
{
    public const int Background = -100;
    public const int Wall = -50;
    public const int Shadow = -10;
    public const int Monster = 0;
    public const int Pickup = 5;
    public const int Pet = 8;
    public const int Princess = 10;
    /// <summary>
    /// BallTrail takes this value minus one by default, so 19 is in use as well.
    /// </summary>
    public const int Ball = 20;
    public const int Effect = 30;
    public const int Bar = 40;
    public const int Number = 50;
    public const int Banner = 60;
}
