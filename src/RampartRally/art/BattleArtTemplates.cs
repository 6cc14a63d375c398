/*
 * Fills a resource registry with named builders for the battle's objects: princess, ball,
 * monsters, bars, numbers, pickups, wall and effects. A builder takes a scene, makes a root
 * object, hangs children under it through Child and AddSprite, and wires the components to each
 * other before it returns the root. The small components below the builders then move what was
 * built, frame by frame: EffectMotion for effects, MonsterMotion for a monster's body, PickupHop
 * for a pickup's look. They keep their own timers, and apart from CoinFlights they rewrite the
 * local transform of the object they sit on, so that object must not be positioned by anyone else.
 * CoinFlights is not part of a template; it makes its own coins when Launch is called.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally;

public static partial class BattleArt
{
    /// <summary>
    /// Hands over functions only, so no object is made here. The paths are the keys that templates
    /// are asked for by, so renaming one means changing its users too.
    /// </summary>
    private static void RegisterTemplates(ResourceRegistry res)
    {
        PickupArt.Register(res);
        res.RegisterTemplate("Player", BuildPrincess);
        res.RegisterTemplate("Ball", BuildBall);
        // Five chapters of seven monsters give the names Mon10001 to Mon10007 up to Mon50001 to
        // Mon50007; chapter 3 with index 4, for example, is 3 * 10000 + 4 + 1, "Mon30005".
        for (var ch = 1; ch <= 5; ch++)
            for (var i = 0; i < 7; i++)
            {
                // The lambda runs after the loops have ended, and a for variable is shared by all
                // its passes. Without these copies every monster would be built with chapter 6 and
                // index 7.
                var chapter = ch; var index = i;
                var name = "Mon" + (ch * 10000 + i + 1).ToString(CultureInfo.InvariantCulture);
                res.RegisterTemplate("Monster/" + name, s => BuildMonster(s, name, chapter, index));
            }
        res.RegisterTemplate("UI/EnemyHpBar", s => BuildHpBar(s, false));
        res.RegisterTemplate("UI/PlayerHpBar", s => BuildHpBar(s, true));
        res.RegisterTemplate("UI/DamageNumber", BuildDamageNumber);
        res.RegisterTemplate("UI/GoldText", BuildGoldText);
        res.RegisterTemplate("Items/Coins", s => BuildPickup(s, "Coin", "Battle/Item/Coin", 1.3f));
        res.RegisterTemplate("Items/BluePotion", s => BuildPickup(s, "BluePotion", "Battle/Item/BluePotion", 1.1f));
        res.RegisterTemplate("Items/RedPotion", s => BuildPickup(s, "RedPotion", "Battle/Item/RedPotion", 1.1f));
        res.RegisterTemplate("Items/RepairKit", s => BuildPickup(s, "RepairKit", "Battle/Item/RepairKit", 1.1f));
        res.RegisterTemplate("Field/CastleWall", BuildWall);
        res.RegisterTemplate("Field/ClearBanner", s => BuildEffect(s, "ClearBanner", "Battle/Fx/Clear", new Vector2(0, 1.2f), 1.3f, BattleLayers.Banner, pulse: true));
        res.RegisterTemplate("Field/VictoryEffect1", s => BuildEffect(s, "VictoryBurst", "Battle/Fx/Burst", new Vector2(0, 1.2f), 2.4f, BattleLayers.Banner - 2, spin: true));
        res.RegisterTemplate("Field/VictoryEffect2", s => BuildEffect(s, "VictoryConfetti", "Battle/Fx/Confetti", new Vector2(0, 0.5f), 1f, BattleLayers.Banner + 1, fall: true));
        res.RegisterTemplate("Field/VictoryEffect3", s => BuildEffect(s, "VictoryStars", "Battle/Fx/Stars", new Vector2(0, 2.6f), 1f, BattleLayers.Banner + 2, pulse: true));
        res.RegisterTemplate("Field/PlayerDeadEffect", s => BuildEffect(s, "PlayerDead", "Battle/Fx/Down", Vector2.Zero, 1.2f, BattleLayers.Effect));
    }

    private static SpriteRenderer AddSprite(GameObject go, Sprite? sprite, int layer, int order = 0)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingLayer = layer;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// A null sprite makes a bare anchor without a SpriteRenderer, and layer and order are then
    /// ignored. Callers that fetch the renderer straight from the result therefore rely on a sprite
    /// having been passed.
    /// </summary>
    private static GameObject Child(Scene s, GameObject parent, string name, Vector2 local, Sprite? sprite, int layer, bool active = true, float scale = 1f, int order = 0)
    {
        var go = s.CreateObject(name, parent.transform);
        go.transform.localPosition = local;
        go.transform.localScale = new Vector2(scale, scale);
        if (sprite != null) AddSprite(go, sprite, layer, order);
        if (!active) go.SetActive(false);
        return go;
    }

    // ------------------------------------------------------------------ princess

    private static GameObject BuildPrincess(Scene s)
    {
        var res = s.Resources;
        var go = s.CreateObject("Player");
        go.tag = "Player";
        var sr = AddSprite(go, Get(res, "Battle/Princess/Idle0"), BattleLayers.Princess);
        var anim = go.AddComponent<SpriteAnimator>();
        anim.target = sr;
        Sprite F(string n) => Get(res, "Battle/Princess/" + n);
        anim.AddClip("Idle", new SpriteAnimator.Clip { frames = [F("Idle0"), F("Idle1")], fps = 3f });
        // Four frames at 14 a second last about 0.29 s; the last pose is listed twice to hold it
        // longer before the clip hands over to "Idle".
        anim.AddClip("Attack", new SpriteAnimator.Clip { frames = [F("Attack0"), F("Attack1"), F("Attack2"), F("Attack2")], fps = 14f, loop = false, next = "Idle" });
        anim.AddClip("Hit", new SpriteAnimator.Clip { frames = [F("Hit0"), F("Hit0")], fps = 6f, loop = false, next = "Idle" });
        // Unlike "Attack" and "Hit", this clip names no next one, so it does not lead back to
        // "Idle".
        anim.AddClip("Dead", new SpriteAnimator.Clip { frames = [F("Dead0"), F("Dead1")], fps = 4f, loop = false });
        anim.AddClip("Win", new SpriteAnimator.Clip { frames = [F("Win0"), F("Win1")], fps = 4f });
        anim.Play("Idle");
        var col = go.AddComponent<BoxCollider2D>();
        col.isTrigger = true;
        // With the offset below, the trigger covers x from -0.65 to 0.65 and y from 0.75 to 1.25
        // above the princess's origin, a flat band and not her whole figure.
        col.size = new Vector2(1.3f, 0.5f);
        col.offset = new Vector2(0f, 1.0f);
        var p = go.AddComponent<Princess>();
        p.animator = anim;
        p.entity = sr;
        // The anchors have no sprite: only their transforms matter, as points that move along with
        // the princess.
        var shoot = Child(s, go, "ShootPoint", new Vector2(0f, 1.75f), null, 0);
        shoot.tag = "Shoot";
        p.fireTransform = shoot.transform;
        p.topAnchor = Child(s, go, "TopAnchor", new Vector2(0f, 2.35f), null, 0).transform;
        p.hitNumTrans = Child(s, go, "HitNum", new Vector2(0f, 1.3f), null, 0).transform;
        // Starts inactive, like the shield and heal effects, so it shows only once something
        // activates it; the AutoHide added next carries a time of 0.25.
        p.chargeAtkEffect = Child(s, go, "ChargeEffect", new Vector2(0.5f, 1.0f), Get(res, "Battle/Fx/Charge"), BattleLayers.Effect, false, 0.9f);
        p.chargeAtkEffect.AddComponent<AutoHide>().time = 0.25f;
        p.shieldEffect = Child(s, go, "Shield", new Vector2(0f, 0.8f), Get(res, "Battle/Fx/Shield"), BattleLayers.Effect, false, 1.1f);
        p.buffEffects[0] = Child(s, go, "HealEffect", new Vector2(0f, 1.0f), Get(res, "Battle/Fx/Heal"), BattleLayers.Effect, false);
        Child(s, go, "Shadow", new Vector2(0f, 0.05f), Get(res, "Battle/Shadow"), BattleLayers.Shadow, true, 1.2f);
        PickupArt.AttachBodyChecker(s, go, p);
        return go;
    }

    // ------------------------------------------------------------------ ball

    private static GameObject BuildBall(Scene s)
    {
        var res = s.Resources;
        var go = s.CreateObject("Ball");
        go.tag = "Ball";
        var sr = AddSprite(go, res.GetAtlas("UI/UIAtlas")?.GetSprite("ball9"), BattleLayers.Ball);
        var rig = go.AddComponent<Rigidbody2D>();
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.15f;
        col.isTrigger = true;
        var trail = go.AddComponent<BallTrail>();
        var ball = go.AddComponent<Ball>();
        ball.ballSpr = sr;
        ball.rig = rig;
        ball.ballCollider = col;
        ball.smokeParticle = trail;
        ball.trailBooster = Child(s, go, "Booster", Vector2.Zero, null, 0, false);
        // The blast is a child with a tag and a trigger circle of its own, so its contacts can be
        // told from those of the ball. It starts inactive and is handed to the ball as
        // explosionTrigger.
        var ex = Child(s, go, "Explosion", Vector2.Zero, Get(res, "Battle/Fx/Explosion"), BattleLayers.Ball - 2, false, 0.55f);
        ex.tag = "Explosion";
        var exCol = ex.AddComponent<CircleCollider2D>();
        exCol.isTrigger = true;
        exCol.radius = 0.7f;
        ex.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.45f);
        ball.explosionTrigger = ex;
        return go;
    }

    // ------------------------------------------------------------------ monsters

    /// <summary>The physics layer of the monster blocks.</summary>
    public const int MONSTER_LAYER = 12;

    private static GameObject BuildMonster(Scene s, string name, int chapter, int index)
    {
        var res = s.Resources;
        // The data row decides whether this is a boss. Without a row the template's place in its
        // chapter decides, and that check counts from 1, hence index + 1.
        var row = FindRow(s, name);
        var boss = row != null ? row.Boss == 1 : IsBossTemplate(chapter, index + 1);
        // At least four looks are needed, in fixed places: 0 idle, 1 the pale squint, 2 attack, 3
        // the white flash.
        var looks = MonsterSprites(s.FindSingleton<GameManager>(), row, chapter, index, boss);
        var go = s.CreateObject(name);
        go.tag = "Enemy";
        // monsters never touch each other: no rule reads those contacts, and packed waves made them quadratic
        go.layer = MONSTER_LAYER;
        // The setting belongs to the scene's physics, so it is made in the scene being built for;
        // repeating it for each monster changes nothing.
        s.Physics.IgnoreLayerCollision(MONSTER_LAYER, MONSTER_LAYER);
        go.transform.localScale = new Vector2(EnemyBlock.NORMAL_SCALE, EnemyBlock.NORMAL_SCALE);
        // The picture sits on a child because MonsterMotion overwrites its own object's local
        // position and scale every frame. On the root that would undo the scale set above and the
        // monster's way down the field.
        var body = Child(s, go, "Body", Vector2.Zero, looks[0], BattleLayers.Monster);
        var sr = body.GetComponent<SpriteRenderer>()!;
        var anim = go.AddComponent<SpriteAnimator>();
        anim.target = sr;
        anim.AddClip("idle", new SpriteAnimator.Clip { frames = [looks[0]], fps = 1f });
        // struck: a white flash, then the pale squint
        anim.AddClip("hit", new SpriteAnimator.Clip { frames = [looks[3], looks[1], looks[1]], fps = 12f, loop = false, next = "idle" });
        // One look listed three times at 6 frames a second keeps the pose for 0.5 s before "idle"
        // returns.
        anim.AddClip("attack", new SpriteAnimator.Clip { frames = [looks[2], looks[2], looks[2]], fps = 6f, loop = false, next = "idle" });
        anim.Play("idle");
        // Shadow, collider and smoke are all derived from this one size, in the root's local
        // units. A normal monster gets a box of 2.3 * 0.86 by 2.3 * 0.8, about 1.98 by 1.84; a
        // boss gets about 3.10 by 2.88.
        var extent = boss ? 3.6f : 2.3f;
        var shadow = Child(s, go, "Shadow", new Vector2(0f, -extent * 0.42f), Get(res, "Battle/Shadow"), BattleLayers.Shadow, true, extent * 0.55f);
        var col = go.AddComponent<BoxCollider2D>();
        col.size = new Vector2(extent * 0.86f, extent * 0.8f);
        var move = go.AddComponent<MoveDown>();
        move.smokeEff = Child(s, go, "Smoke", new Vector2(0f, -extent * 0.45f), Get(res, "Battle/Fx/Smoke"), BattleLayers.Effect, false, 1.6f);
        var e = go.AddComponent<EnemyBlock>();
        e.isBoss = boss;
        e.sprite = sr;
        e.animator = anim;
        e.shadow = shadow.GetComponent<SpriteRenderer>();
        e.moveDown = move;
        // The link goes both ways: the block knows its mover and the mover its block, so both
        // components must exist before this point.
        move.enemy = e;
        // The slot number is the meaning of the effect: 0 normal, 1 explosion, 2 pierce and death,
        // 3 critical, 4 kill. The order must stay in step with the code that picks a slot.
        e.hitEffs[0] = Child(s, go, "HitNormal", Vector2.Zero, Get(res, "Battle/Fx/Hit"), BattleLayers.Effect, false, 2.2f);
        e.hitEffs[1] = Child(s, go, "HitExplosion", Vector2.Zero, Get(res, "Battle/Fx/Explosion"), BattleLayers.Effect, false, 2.0f);
        e.hitEffs[2] = Child(s, go, "HitPierceAndDeath", Vector2.Zero, Get(res, "Battle/Fx/Poof"), BattleLayers.Effect, false, boss ? 4f : 2.6f);
        // a critical hit's big star and the ring of a kill
        e.hitEffs[3] = Child(s, go, "HitCritical", Vector2.Zero, Get(res, "Battle/Fx/Critical"), BattleLayers.Effect + 1, false, boss ? 4.2f : 3.4f);
        e.hitEffs[4] = Child(s, go, "KillBurst", Vector2.Zero, Get(res, "Battle/Fx/KillRing"), BattleLayers.Effect - 1, false, boss ? 5f : 3.2f);
        // Walks the whole array without a null check, so each slot has to be filled above first.
        // The 0.3 is a common default that slots 2 and 4 replace below.
        foreach (var fx in e.hitEffs) fx!.AddComponent<AutoHide>().time = 0.3f;
        e.hitEffs[2]!.GetComponent<AutoHide>()!.time = 0.5f;
        e.hitEffs[3]!.AddComponent<EffectMotion>().spin = true;
        e.hitEffs[4]!.AddComponent<EffectMotion>().grow = true;
        // Matches the 0.35 s after which EffectMotion's grow stops, so the ring's time ends when
        // its growth does.
        e.hitEffs[4]!.GetComponent<AutoHide>()!.time = 0.35f;
        // the body bobs while it walks and pops when the monster is beaten
        var motion = body.AddComponent<MonsterMotion>();
        motion.body = sr;
        motion.flashSprite = looks[3];
        e.motion = motion;
        return go;
    }

    /// <summary>
    /// Returns the first row whose Resource, put after "Mon", equals the template name. Null means
    /// no GameManager in the scene or no such row, and BuildMonster then falls back on chapter and
    /// index.
    /// </summary>
    private static MonsterData? FindRow(Scene s, string templateName)
    {
        var gm = s.FindSingleton<GameManager>();
        if (gm == null) return null;
        foreach (var m in gm.monsterDatas)
            if ("Mon" + m.Resource == templateName) return m;
        return null;
    }

    // ------------------------------------------------------------------ bars, numbers, pickups, field

    private static GameObject BuildHpBar(Scene s, bool player)
    {
        var res = s.Resources;
        var go = s.CreateObject(player ? "PlayerHpBar" : "EnemyHpBar");
        var w = player ? 1.0f : 0.7f;
        var frame = Child(s, go, "Frame", Vector2.Zero, Get(res, "Battle/BarFrame"), BattleLayers.Bar);
        frame.GetComponent<SpriteRenderer>()!.size = new Vector2(w, 0.16f);
        // The fill starts 0.03 inside the frame's left edge, at -0.47 for the player's bar of
        // width 1. The 0.06 taken off the width below is twice this inset, so change the numbers
        // together.
        var fillRoot = Child(s, go, "FillRoot", new Vector2(-w / 2f + 0.03f, 0f), null, 0);
        var fill = Child(s, fillRoot, "Fill", Vector2.Zero, Get(res, player ? "Battle/BarFillGreen" : "Battle/BarFillRed"), BattleLayers.Bar, true, 1f, 1);
        var fsr = fill.GetComponent<SpriteRenderer>()!;
        fsr.size = new Vector2(w - 0.06f, 0.1f);
        var bar = go.AddComponent<HPValueOffset>();
        bar.fill = fsr;
        // Must equal the width given to the fill's size above, since it tells the bar how wide a
        // full fill is.
        bar.fillWidth = w - 0.06f;
        // Digits, magnet icon and low-health fill are set for the player only; an enemy's bar
        // leaves these fields as the component made them.
        if (player)
        {
            var atlas = res.GetAtlas("UI/DamageDigits");
            bar.digitAtlas = atlas;
            bar.digitSpacing = 0.13f;
            var digits = Child(s, go, "Digits", new Vector2(0f, 0.2f), null, 0);
            bar.digits = new SpriteRenderer[5];
            // All five digits are made on the same spot with the "0_d" look; spreading them is
            // left to the bar, which gets digitSpacing for it.
            for (var i = 0; i < 5; i++)
            {
                var d = Child(s, digits, "D" + i, Vector2.Zero, atlas?.GetSprite("0_d"), BattleLayers.Bar + 1, true, 0.75f);
                bar.digits[i] = d.GetComponent<SpriteRenderer>()!;
            }
            bar.magnetIcon = Child(s, go, "Magnet", new Vector2(-w / 2f - 0.14f, 0f), Get(res, "Battle/Magnet"), BattleLayers.Bar + 1, false);
            bar.lowFillSprite = Get(res, "Battle/BarFillRed");
        }
        return go;
    }

    private static GameObject BuildDamageNumber(Scene s)
    {
        var atlas = s.Resources.GetAtlas("UI/DamageDigits");
        var go = s.CreateObject("DamageNumber");
        var dv = go.AddComponent<DamageValueOffset>();
        dv.digitAtlas = atlas;
        dv.digits = new SpriteRenderer[7];
        // The renderers are made once, stacked on the root's origin, which leaves room for seven
        // digits.
        for (var i = 0; i < dv.digits.Length; i++)
        {
            var d = Child(s, go, "D" + i, Vector2.Zero, atlas?.GetSprite("0_d"), BattleLayers.Number, true);
            dv.digits[i] = d.GetComponent<SpriteRenderer>()!;
        }
        return go;
    }

    private static GameObject BuildGoldText(Scene s)
    {
        var atlas = s.Resources.GetAtlas("UI/DamageDigits");
        var go = s.CreateObject("GoldText");
        var gt = go.AddComponent<GoldText>();
        gt.digitAtlas = atlas;
        gt.plus = Child(s, go, "Plus", Vector2.Zero, atlas?.GetSprite("plus_d"), BattleLayers.Number).GetComponent<SpriteRenderer>();
        // The tint is set on the plus and on each digit separately, as both use the same digit
        // atlas as the damage numbers.
        gt.plus!.color = Color.Hex("#ffd23f");
        gt.digits = new SpriteRenderer[7];
        for (var i = 0; i < gt.digits.Length; i++)
        {
            var d = Child(s, go, "D" + i, Vector2.Zero, atlas?.GetSprite("0_d"), BattleLayers.Number);
            gt.digits[i] = d.GetComponent<SpriteRenderer>()!;
            gt.digits[i].color = Color.Hex("#ffd23f");
        }
        return go;
    }

    /// <summary>
    /// The tag is also the object's name and decides the look's motion: only "Coin" spins.
    /// </summary>
    private static GameObject BuildPickup(Scene s, string tag, string sprite, float speed)
    {
        var go = s.CreateObject(tag);
        go.tag = tag;
        // the look hops out of the monster (a coin spins as it falls); the pickup itself falls straight
        var look = Child(s, go, "Look", Vector2.Zero, Get(s.Resources, sprite), BattleLayers.Pickup);
        var hop = look.AddComponent<PickupHop>();
        hop.spin = tag == "Coin";
        var col = go.AddComponent<CircleCollider2D>();
        col.isTrigger = true;
        col.radius = 0.16f;
        var item = go.AddComponent<DropItem>();
        item.speed = speed;
        return go;
    }

    private static GameObject BuildWall(Scene s)
    {
        var go = s.CreateObject("CastleWall");
        go.tag = "CastleWall";
        go.transform.localPosition = new Vector2(0f, -3.55f);
        var sr = AddSprite(go, Get(s.Resources, "Battle/Wall"), BattleLayers.Wall);
        // This size is reused for the side panels. Each panel is 1.6 field widths wide and the
        // step between them is the same, so the three join edge to edge over 4.8 field widths.
        sr.size = new Vector2(FieldWidth * 1.6f, 1.67f);
        // the wall runs on past the field's sides and its masonry down past the field's foot, for windows wider or
        // taller than the field (the camera then shows more of the world)
        var wallSprite = sr.sprite;
        var baseSprite = Get(s.Resources, "Battle/WallBase");
        for (var k = -1; k <= 1; k++)
        {
            // The middle panel is the root's own sprite, so only the two sides need a child.
            if (k != 0) Child(s, go, k < 0 ? "WallLeft" : "WallRight", new Vector2(k * FieldWidth * 1.6f, 0f), wallSprite, BattleLayers.Wall)
                .GetComponent<SpriteRenderer>()!.size = sr.size;
            // Rows lie 2.3 apart but are 2.33 high, so neighbours overlap by 0.03 and no gap shows
            // between them. Order -1 puts the masonry behind the wall on the same layer.
            for (var row = 0; row < 3; row++)
                Child(s, go, "Masonry", new Vector2(k * FieldWidth * 1.6f, -1.62f - row * 2.3f), baseSprite, BattleLayers.Wall, order: -1)
                    .GetComponent<SpriteRenderer>()!.size = new Vector2(FieldWidth * 1.6f, 2.33f);
        }
        var col = go.AddComponent<BoxCollider2D>();
        col.isTrigger = true;
        // The trigger is one field width wide, although the picture runs on. With the offset it
        // covers local y from -1.5 to -0.1, which is -5.05 to -3.65 with the root at -3.55.
        col.size = new Vector2(FieldWidth, 1.4f);
        col.offset = new Vector2(0f, -0.8f);
        PickupArt.AttachCastleBlock(s, go);
        return go;
    }

    private static GameObject BuildEffect(Scene s, string name, string sprite, Vector2 pos, float scale, int layer, bool pulse = false, bool spin = false, bool fall = false)
    {
        var go = s.CreateObject(name);
        // Position and scale must be set before EffectMotion is first enabled, because it then
        // records them as its base. The flags can follow later, as they are read in each Update.
        go.transform.localPosition = pos;
        go.transform.localScale = new Vector2(scale, scale);
        AddSprite(go, Get(s.Resources, sprite), layer);
        var fx = go.AddComponent<EffectMotion>();
        fx.pulse = pulse;
        fx.spin = spin;
        fx.fall = fall;
        return go;
    }
}

/// <summary>A little life for an effect object while it is shown: pop in, pulse, spin or drift down. Real-time based.</summary>
public sealed class EffectMotion : Component
{
    /// <summary>
    /// The flags can be combined, except that grow replaces the scale that pop and pulse have
    /// worked out.
    /// </summary>
    public bool pulse, spin, fall, grow;
    private float _t;
    private Vector2 _scale, _pos;
    private bool _init;

    public override void OnEnable()
    {
        // The base is taken only once. On a later showing the transform still holds the last
        // animated values, and reading those would make the effect shrink or wander from use to
        // use.
        if (!_init) { _scale = transform.localScale; _pos = transform.localPosition; _init = true; }
        _t = 0;
        // Starts at the size Update gives for time 0, so the effect does not flash up at full size
        // before its first update.
        transform.localScale = _scale * 0.3f;
        transform.localPosition = _pos;
    }

    public override void Update()
    {
        _t += Time.unscaledDeltaTime;
        // Grows from 0.3 to 1 within 0.25 s and overshoots on the way: the ease peaks near 1.1 at
        // about 0.145 s, which gives a scale of about 1.07.
        var pop = _t < 0.25f ? 0.3f + 0.7f * EaseOutBack(_t / 0.25f) : 1f;
        var k = pulse ? 1f + 0.04f * MathF.Sin(_t * 6f) : 1f;
        transform.localScale = _scale * (pop * k);
        if (spin) transform.localRotation = _t * 25f;
        // Drifts 0.6 units a second from the base with no lower limit; only the next OnEnable puts
        // it back.
        if (fall) transform.localPosition = _pos + new Vector2(0f, -0.6f * _t);
        // Has to come last to override the scale set above. It runs from 0.4 to 0.4 + 2.4 * 0.35 =
        // 1.24 times the base, then holds.
        if (grow) transform.localScale = _scale * (0.4f + 2.4f * MathF.Min(_t, 0.35f));
    }

    /// <summary>
    /// Gives 0 at t = 0 (1 - 2.70158 + 1.70158) and 1 at t = 1, passing above 1 in between. It
    /// expects t from 0 to 1, which the caller's 0.25 s check ensures.
    /// </summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
    }
}

/// <summary>
/// A monster's body on the field: a gentle bob while it walks (each monster on its own beat) and, when it is
/// beaten, a pop: its last look swells and fades in a fifth of a second. Scaled time, so a pause holds it.
/// </summary>
public sealed class MonsterMotion : Component
{
    public const float POP_TIME = 0.2f;
    public SpriteRenderer? body;
    /// <summary>The white look a boss flashes with when struck (a boss plays no hit clip).</summary>
    public Sprite? flashSprite;
    public const float FLASH_TIME = 0.08f;
    /// <summary>
    /// Seconds of flash left; zero or less means no flash.
    /// </summary>
    private float _flashT;
    /// <summary>The pop's own copy of the body (the body itself hides at once when the monster is beaten).</summary>
    public SpriteRenderer? pop;
    /// <summary>
    /// _popT is the time since the pop began, and a negative value means that none is running.
    /// </summary>
    private float _t, _popT = -1f;
    private float _phase = -1f;

    public override void Update()
    {
        var dt = Time.deltaTime;
        // Worked out at the first update, when the monster has its place on the field. The result
        // is at least 0.1, so the negative start value marks "not set yet" and this runs once. At
        // x = 1 or x = -1 it is 1.8.
        if (_phase < 0f) _phase = MathF.Abs(transform.position.X) * 1.7f + 0.1f;
        if (_popT >= 0f)
        {
            _popT += dt;
            // Halfway, at 0.1 s, k is 0.5: the copy is 1.25 times its size and half transparent.
            var k = MathF.Min(1f, _popT / POP_TIME);
            if (pop != null)
            {
                pop.transform.localScale = new Vector2(1f + 0.5f * k, 1f + 0.5f * k);
                pop.color = new Color(1f, 1f, 1f, 1f - k);
                // The copy is switched off, not destroyed, so that Pop can use it again.
                if (k >= 1f) pop.enabled = false;
            }
            if (k >= 1f) _popT = -1f;
            // The body does not bob while the pop runs; _t stands still too, so the walk later
            // goes on from the same beat.
            return;
        }
        _t += dt;
        // One sine wave takes about 0.9 s and makes two hops, since the height uses its absolute
        // value. The stretch uses the signed value: 1.035 wide and 0.965 high at b = 1, the
        // reverse at b = -1.
        var b = MathF.Sin((_t + _phase) * 7f);
        transform.localPosition = new Vector2(0f, MathF.Abs(b) * 0.08f);
        transform.localScale = new Vector2(1f + 0.035f * b, 1f - 0.035f * b);
    }

    /// <summary>A short white flash of the body over whatever look it has.</summary>
    public void Flash()
    {
        // Sets the look at once and restarts the timer, so a second hit during a flash prolongs
        // it. Without a flash sprite or body it does nothing.
        if (flashSprite == null || body == null) return;
        _flashT = FLASH_TIME;
        body.sprite = flashSprite;
    }

    /// <summary>Whether the flash is showing.</summary>
    public bool flashing => _flashT > 0f;

    /// <summary>
    /// Runs after the updates, so it has the last word on the look. When the time is up it merely
    /// stops overwriting; the earlier look is not restored here but left to the animator.
    /// </summary>
    public override void LateUpdate()
    {
        if (_flashT <= 0f || body == null) return;
        _flashT -= Time.deltaTime;
        // the animator set the look in its update; the flash covers it until it ends
        if (_flashT > 0f) body.sprite = flashSprite;
    }

    /// <summary>Starts the pop from the body's current look.</summary>
    public void Pop()
    {
        if (body == null) return;
        if (pop == null)
        {
            // Made on the first pop, as a sibling of the body, so hiding the body does not hide
            // it. Sharing a parent is also what lets the local position be copied straight across
            // below.
            var go = scene.CreateObject("Pop", transform.parent);
            pop = go.AddComponent<SpriteRenderer>();
            pop.sortingLayer = body.sortingLayer;
            pop.sortingOrder = body.sortingOrder + 1;
        }
        pop.transform.localPosition = transform.localPosition;
        // Takes whatever look the body has at this moment, so a pop during a flash shows the white
        // one.
        pop.sprite = body.sprite;
        pop.enabled = true;
        pop.color = Color.White;
        _popT = 0f;
    }
}

/// <summary>
/// A pickup's look as it leaves a monster: a hop up and back onto its path with a squash on landing; coins keep
/// turning like a spinning coin. Only the look moves, never the pickup that the princess catches.
/// </summary>
public sealed class PickupHop : Component
{
    public const float HOP_TIME = 0.4f;
    public const float HOP_HEIGHT = 0.45f;
    public bool spin;
    private float _t;
    private float _side;

    public override void OnEnable()
    {
        _t = 0f;
        // Right of the middle the look drifts left, otherwise right, so the hop leans towards the
        // centre of the field. A missing parent counts as right.
        _side = transform.parent != null && transform.parent.position.X > 0 ? -1f : 1f;
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        // A coin's width swings between 0.35 and 1, about every 0.63 s, so it never thins to
        // nothing. This goes on after the landing.
        var sx = spin ? 0.35f + 0.65f * MathF.Abs(MathF.Cos(_t * 5f)) : 1f;
        if (_t < HOP_TIME)
        {
            // At 0.2 s k is 0.5: the look is 0.25 to the side and at its full height, 0.45 * 4 *
            // 0.5 * 0.5 = 0.45. Both offsets are back at zero for k = 1.
            var k = _t / HOP_TIME;
            // up and down again, drifting a little sideways and back
            transform.localPosition = new Vector2(_side * 0.25f * MathF.Sin(MathF.PI * k), HOP_HEIGHT * 4f * k * (1f - k));
            transform.localScale = new Vector2(sx, 1f);
            return;
        }
        var land = _t - HOP_TIME;
        // On landing the look is 1.25 times as wide and 0.75 as high, and eases back to normal
        // over 0.12 s.
        var squash = land < 0.12f ? 0.25f * (1f - land / 0.12f) : 0f;
        transform.localPosition = Vector2.Zero;
        transform.localScale = new Vector2(sx * (1f + squash), 1f - squash);
    }
}

/// <summary>
/// Coins the princess catches fly up to the gold counter of the HUD. A few pooled sprites on the field's root,
/// real time, nothing allocated per coin.
/// </summary>
public sealed class CoinFlights : Component
{
    public const int POOL = 8;
    public const float FLIGHT_TIME = 0.45f;
    /// <summary>
    /// The three arrays belong together: one index is one coin, with its sprite, its time in flight
    /// and its starting point.
    /// </summary>
    private readonly SpriteRenderer?[] _coins = new SpriteRenderer?[POOL];
    private readonly float[] _t = new float[POOL];
    private readonly Vector2[] _from = new Vector2[POOL];
    private int _next;
    /// <summary>Where the coins land: the HUD's coin icon in world units.</summary>
    public Func<Vector2>? target;
    /// <summary>Flights started (for a look at the battle's feel).</summary>
    public int launched;

    public void Launch(Vector2 from)
    {
        // Slots are taken in turn without checking whether they are free. A ninth coin launched
        // while eight are flying takes over the oldest one and starts it afresh.
        var i = _next;
        _next = (_next + 1) % POOL;
        var c = _coins[i];
        // A slot's object is made at its first use and kept from then on.
        if (c == null)
        {
            var go = scene.CreateObject("FlyingCoin", transform);
            c = go.AddComponent<SpriteRenderer>();
            c.sprite = scene.Resources.GetSprite("Battle/Item/Coin");
            c.sortingLayer = BattleLayers.Number;
            _coins[i] = c;
        }
        c.gameObject.SetActive(true);
        c.transform.position = from;
        _from[i] = from;
        _t[i] = 0f;
        launched++;
    }

    public override void Update()
    {
        // Asked for anew each frame, so coins in flight follow a target that moves. The fixed
        // point serves when no target is set.
        var to = target?.Invoke() ?? new Vector2(-2.5f, 4.7f);
        for (var i = 0; i < POOL; i++)
        {
            var c = _coins[i];
            // Being active is what marks a slot as in flight; there is no separate flag.
            if (c == null || !c.gameObject.activeSelf) continue;
            _t[i] += Time.unscaledDeltaTime;
            var k = MathF.Min(1f, _t[i] / FLIGHT_TIME);
            // Smooths the way so that it starts and ends gently: k = 0.25 gives about 0.16 and k =
            // 0.5 gives 0.5.
            var e = k * k * (3f - 2f * k);
            // an arc that first swings out to the side, then homes in
            var p = Vector2.Lerp(_from[i], to, e) + new Vector2(0.9f * MathF.Sin(MathF.PI * k), 0f);
            c.transform.position = p;
            var sc = 1.2f - 0.5f * k;
            c.transform.localScale = new Vector2(sc, sc);
            // Hiding the coin ends the flight, and its slot is then skipped until Launch wakes it
            // again.
            if (k >= 1f) c.gameObject.SetActive(false);
        }
    }
}
