using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Tweens of UI graphics, groups and rectangles; each dies with its object.</summary>
public static class UiTweenExtensions
{
    /// <summary>Fades the whole colour (red, green, blue and alpha) of an image or a text.</summary>
    public static ColorTween TweenColor(this Graphic g, Color to, float duration) =>
        g.scene.Tweens.To(() => g.color, c => g.color = c, to, duration).SetTarget(g);

    /// <summary>Fades only the alpha of an image or a text; it keeps its own red, green and blue.</summary>
    public static FloatTween TweenAlpha(this Graphic g, float to, float duration) =>
        g.scene.Tweens.To(() => g.color.a, a => g.color.a = a, to, duration).SetTarget(g);

    /// <summary>Fades a whole subtree.</summary>
    public static FloatTween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        group.scene.Tweens.To(() => group.alpha, a => group.alpha = a, to, duration).SetTarget(group);

    /// <summary>Runs a filled image's amount (bars, gauges).</summary>
    public static FloatTween TweenFillAmount(this Image image, float to, float duration) =>
        image.scene.Tweens.To(() => image.fillAmount, v => image.fillAmount = v, to, duration).SetTarget(image);

    /// <summary>Moves the element's anchored position (y up).</summary>
    public static Vector2Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        rt.scene.Tweens.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, to, duration).SetTarget(rt);

    public static FloatTween TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        rt.scene.Tweens.To(() => rt.anchoredPosition.X, x => rt.anchoredX = x, to, duration).SetTarget(rt);

    public static FloatTween TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        rt.scene.Tweens.To(() => rt.anchoredPosition.Y, y => rt.anchoredY = y, to, duration).SetTarget(rt);

    /// <summary>Resizes the element (its size delta).</summary>
    public static Vector2Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        rt.scene.Tweens.To(() => rt.sizeDelta, s => rt.sizeDelta = s, to, duration).SetTarget(rt);

    /// <summary>Scrolls a scroll view to a normalized position (x: 0 left, y: 0 bottom).</summary>
    public static Vector2Tween TweenNormalizedPosition(this ScrollView sv, Vector2 to, float duration) =>
        sv.scene.Tweens.To(() => sv.normalizedPosition, p => sv.normalizedPosition = p, to, duration).SetTarget(sv);
}
