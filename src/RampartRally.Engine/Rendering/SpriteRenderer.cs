using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Draws a sprite at its object's world position, rotation and scale.</summary>
public class SpriteRenderer : Component, IDrawSource
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX, flipY;
    public int sortingLayer;
    public int sortingOrder;
    /// <summary>When set, the drawn size in world units (a sliced sprite stretches its middle); else the sprite's own size.</summary>
    public Vector2? size;
    public bool grey;
    public float greyAmount = 1f;

    public virtual void CollectDraw(DrawList list)
    {
        if (sprite == null || color.a <= 0f) return;
        var scale = transform.lossyScale;
        var baseSize = size ?? sprite.worldSize;
        list.Add(new DrawItem
        {
            kind = DrawKind.Sprite,
            space = DrawSpace.World,
            layer = sortingLayer,
            order = sortingOrder,
            depth = transform.z,
            sprite = sprite,
            position = transform.position,
            size = new Vector2(baseSize.X * MathF.Abs(scale.X), baseSize.Y * MathF.Abs(scale.Y)),
            pivot = sprite.pivot,
            rotation = transform.rotation,
            color = color,
            flipX = flipX ^ scale.X < 0,
            flipY = flipY ^ scale.Y < 0,
            grey = grey,
            greyAmount = greyAmount,
            sliced = size.HasValue && sprite.border != Vector4.Zero,
        });
    }
}
