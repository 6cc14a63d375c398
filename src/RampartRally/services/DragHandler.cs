/*
 * Turns pointer drags into vertical moves of a panel. OnBeginDrag stores how far the pointer is
 * from the panel's position, and OnDrag subtracts that offset, limits the result and writes it
 * back. Both measure through PointerInParent, so the offset and the later positions share one
 * space. Without a panel rect nothing moves.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A panel dragged up and down inside its canvas; it stops at the canvas's top and bottom edges and never rises above 0.</summary>
public class DragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 pointerOffset;
    public RectTransform? canvasRect;
    public RectTransform? panelRect;
    public bool clampedToLeft;
    public bool clampedToRight;
    public bool clampedToTop;
    public bool clampedToBottom;

    public override void Awake()
    {
        canvasRect = Canvas.RootOf(gameObject)?.rectTransform;
        panelRect = GetComponent<RectTransform>();
        clampedToLeft = clampedToRight = clampedToTop = clampedToBottom = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (panelRect == null) return;
        pointerOffset = PointerInParent(e) - (Vector2)panelRect.transform.localPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (panelRect == null || canvasRect == null) return;
        var p = PointerInParent(e) - pointerOffset;
        var canvasHeight = canvasRect.height;
        var panelHeight = panelRect.height;
        var pivotY = panelRect.pivot.Y;
        // The pivot splits the height: the share above it reaches the top edge, the rest the
        // bottom.
        var top = p.Y + panelHeight * (1 - pivotY);
        var bottom = p.Y - panelHeight * pivotY;
        clampedToTop = false;
        clampedToBottom = false;
        if (top > canvasHeight / 2f) clampedToTop = true;
        else if (bottom < -canvasHeight / 2f) clampedToBottom = true;
        var y = p.Y;
        // With canvas 1000, panel 400 and pivot 0.5, a wanted y of -400 puts the bottom at -600,
        // past -500, so y becomes 200 - 500 = -300.
        if (clampedToTop) y = canvasHeight / 2f - panelHeight * (1 - pivotY);
        else if (clampedToBottom) y = panelHeight * pivotY - canvasHeight / 2f;
        // X is forced to 0, so sideways movement is dropped.
        panelRect.transform.localPosition = new Vector2(0, MathF.Min(0f, y));
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The pointer in the panel's parent space (y up, from the parent's pivot).</summary>
    private Vector2 PointerInParent(PointerEventData e)
    {
        var parent = panelRect!.transform.parent?.gameObject.GetComponent<RectTransform>();
        return parent != null ? parent.CanvasToLocal(e.canvasPosition) : e.canvasPosition;
    }
}
