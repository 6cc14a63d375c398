/*
 * Converts the safe rectangle from pixels to anchor fractions, checking on each update but writing
 * anchors only when the rectangle changes.
 */
using System.Numerics;
using RampartRally.Engine;

namespace Quillmoss;

/// <summary>Keeps a panel inside the device's safe area (anchors follow the safe rectangle).</summary>
public class SafeArea : Component
{
    public RectTransform? Panel;
    public RectF LastSafeArea = new(0, 0, 0, 0);

    public override void Awake()
    {
        Panel = GetComponent<RectTransform>();
        Refresh();
    }

    public override void Update() => Refresh();

    public void ForceRefresh()
    {
        // Clearing the remembered rectangle makes Refresh see a change and write the anchors
        // again.
        LastSafeArea = new RectF(0, 0, 0, 0);
        Refresh();
    }

    private void Refresh()
    {
        var screen = scene.Screen;
        var safe = screen.safeArea;
        if (safe == LastSafeArea) return;
        LastSafeArea = safe;
        if (Panel == null || screen.width <= 0 || screen.height <= 0) return;
        // On a 1000 x 2000 screen, y 100 and height 1800 give vertical anchors 0.05 and 0.95.
        var min = new Vector2(safe.x / screen.width, safe.y / screen.height);
        var max = new Vector2((safe.x + safe.width) / screen.width, (safe.y + safe.height) / screen.height);
        Panel.anchorMin = min;
        Panel.anchorMax = max;
    }
}
