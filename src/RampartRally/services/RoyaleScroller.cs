using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Lets a sideways swipe that starts on a vertical list go to the outer pager: once the pointer moves more
/// sideways than up or down, the inner column lists are switched off until the touch ends.
/// </summary>
public class RoyaleScroller : Component
{
    public float x;
    public float y;
    public PagedScrollView? mainScrollRect;
    public List<ScrollView>? columnRects;
    public bool isDragingHorizontally;
    public bool isMoving;
    public Vector2 touchOrigin;

    public override void Update()
    {
        var input = scene.Input;
        if (input.pointerPressed) touchOrigin = input.pointerPosition;
        if (!isDragingHorizontally)
        {
            var d = input.pointerHeld ? input.pointerDelta : Vector2.Zero;
            x = d.X;
            y = d.Y;
            isMoving = d != Vector2.Zero;
            if (MathF.Abs(x) > MathF.Abs(y) + 1f)
            {
                isDragingHorizontally = true;
                DisableScrollRects();
            }
            else
            {
                EnableScrollRects();
            }
        }
        else if (input.pointerReleased || !input.pointerHeld)
        {
            isDragingHorizontally = false;
            isMoving = false;
            EnableScrollRects();
        }
    }

    public void DisableScrollRects() => HandleScrollRectsState(false);
    public void EnableScrollRects() => HandleScrollRectsState(true);

    public void HandleScrollRectsState(bool state)
    {
        if (columnRects == null) return;
        foreach (var r in columnRects)
            if (r != null && !r.isDestroyed && r.enabled != state) r.enabled = state;
    }
}
