/*
 * Builds composite controls out of the simpler panel, rectangle and text factories. Each control
 * starts from one root element placed by the caller's layout, gets its children beneath it, and
 * only then receives the behaviour component, whose references are wired to those children before
 * it is returned. The returned component sits on the root object, so moving or destroying that
 * object affects the whole control.
 */
using System.Numerics;

namespace RampartRally.Engine;

public static partial class Ui
{
    /// <summary>A one-line text input: background, "Text" and "Placeholder" children.</summary>
    public static TextInput CreateTextInput(Transform parent, string name, UiLayout layout, string placeholder = "", float fontSize = 40f,
        Color? color = null, Color? textColor = null, int characterLimit = 0)
    {
        var bg = CreatePanel(parent, name, layout, color ?? Color.White);
        // Placeholder and typed text share the same inset and left alignment, so they start at the
        // same spot. A 400 by 80 field leaves both 368 by 72.
        var ph = CreateText(bg.transform, "Placeholder", placeholder, UiLayout.Inset(16, 4, 16, 4), fontSize, new Color(0.5f, 0.5f, 0.5f, 1f), TextAnchor.MiddleLeft, false);
        var txt = CreateText(bg.transform, "Text", "", UiLayout.Inset(16, 4, 16, 4), fontSize, textColor ?? Color.Black, TextAnchor.MiddleLeft, false);
        txt.richText = false;
        var input = bg.gameObject.AddComponent<TextInput>();
        input.targetGraphic = bg;
        input.textComponent = txt;
        input.placeholder = ph;
        input.characterLimit = characterLimit;
        return input;
    }

    /// <summary>
    /// A scroll view: a clipping "Viewport" stretched over the element and a "Content" rectangle of the given size
    /// anchored to the top (vertical lists) or the left (horizontal lists).
    /// </summary>
    public static ScrollView CreateScrollView(Transform parent, string name, UiLayout layout, Vector2 contentSize, bool vertical = true,
        bool horizontal = false, Color? background = null)
    {
        // Without a background colour the panel is clear, yet its image remains a raycast target,
        // the CreateImage default.
        var bg = CreatePanel(parent, name, layout, background ?? Color.Clear);
        var viewport = CreateRect(bg.transform, "Viewport", UiLayout.Fill);
        viewport.gameObject.AddComponent<RectMask>();
        // The scrolling axis takes its length from contentSize and the other stretches with the
        // viewport: a vertical list ignores contentSize.X, a horizontal one contentSize.Y. With
        // both flags or neither, the content has the full fixed size at the top-left corner.
        var content = vertical && !horizontal
            ? CreateRect(viewport.transform, "Content", new UiLayout(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, contentSize.Y), Vector2.Zero))
            : horizontal && !vertical
                ? CreateRect(viewport.transform, "Content", new UiLayout(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(contentSize.X, 0), Vector2.Zero))
                : CreateRect(viewport.transform, "Content", UiLayout.At(0, 1, contentSize.X, contentSize.Y));
        var sv = bg.gameObject.AddComponent<ScrollView>();
        sv.viewport = viewport;
        sv.content = content;
        sv.vertical = vertical;
        sv.horizontal = horizontal;
        return sv;
    }

    /// <summary>A page-snapping horizontal pager with <paramref name="pageCount"/> empty pages named "Page0"…</summary>
    public static PagedScrollView CreatePager(Transform parent, string name, UiLayout layout, int pageCount = 0, Color? background = null)
    {
        var bg = CreatePanel(parent, name, layout, background ?? Color.Clear);
        var viewport = CreateRect(bg.transform, "Viewport", UiLayout.Fill);
        viewport.gameObject.AddComponent<RectMask>();
        // Content starts with zero width and the viewport's full height, its left edge on the
        // viewport's.
        var content = CreateRect(viewport.transform, "Content", new UiLayout(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero));
        for (var i = 0; i < pageCount; i++) CreateRect(content.transform, "Page" + i, UiLayout.Fill);
        var pager = bg.gameObject.AddComponent<PagedScrollView>();
        pager.viewport = viewport;
        pager.content = content;
        // Needs the viewport, content and pages set up above, so keep it last.
        pager.LayoutPages();
        return pager;
    }

    /// <summary>A floating-text root stretched over the parent.</summary>
    public static FloatingTextRoot CreateFloatingTextRoot(Transform parent, string name = "FloatingTexts")
    {
        var rt = CreateRect(parent, name, UiLayout.Fill);
        return rt.gameObject.AddComponent<FloatingTextRoot>();
    }

}
