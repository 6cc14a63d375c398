using System.Numerics;
using System.Text;

namespace RampartRally.Engine;

/// <summary>
/// A one-line text field. A click gives it the keyboard; typed characters go in at the caret, Backspace/Delete
/// remove, Left/Right/Home/End move the caret, Enter submits (<see cref="onSubmit"/> then <see cref="onEndEdit"/>)
/// and a press elsewhere ends the edit (<see cref="onEndEdit"/>). The caret blinks while focused; a text wider than
/// the field scrolls so the caret stays visible. The caret stands between text elements (a letter with its marks is
/// one) where the text is drawn: Left and Right move it on screen, so in Arabic Left goes on through the text, and a
/// click finds the nearest place whichever way the text reads.
/// </summary>
public sealed class TextInput : Selectable, IPointerClickHandler, IFocusable
{
    private string _text = string.Empty;
    private int _caret;
    private int _scroll; // first character shown
    private float _blink;
    private Caret? _caretGraphic;

    /// <summary>Shows the text (rich text off); its rectangle is the editing area.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters allowed (0: no limit).</summary>
    public int characterLimit;
    /// <summary>Show every character as this one (passwords); '\0' shows the text.</summary>
    public char maskCharacter;
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 4f;
    public Color caretColor = new(0.1f, 0.1f, 0.1f, 1f);
    public bool readOnly;
    /// <summary>Measures the field's text for the caret as it is drawn (the game's <see cref="TextMetrics.Measurer"/> when null).</summary>
    public ITextMeasurer? measurer;

    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public readonly UiEvent<string> onSubmit = new();

    public TextInput() { pressedScale = 1f; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => _caret;
        set { _caret = TextCarets.Snap(_text, value); _blink = 0; Refresh(); }
    }

    public bool isFocused => UiEventSystem.For(scene).focused == this;

    /// <summary>Gives the field the keyboard with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (readOnly || !IsInteractable()) return;
        UiEventSystem.For(scene).SetFocus(this);
        _caret = _text.Length;
        _blink = 0;
        Refresh();
    }

    /// <summary>Takes the keyboard away (ends the edit).</summary>
    public void DeactivateInputField()
    {
        if (isFocused) UiEventSystem.For(scene).SetFocus(null);
    }

    public void OnFocusLost()
    {
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isFocused) ActivateInputField();
        else if (textComponent != null)
        {
            // a click inside a focused field moves the caret to the nearest character boundary
            var local = textComponent.rectTransform.CanvasToLocal(e.canvasPosition);
            _caret = CaretFromX(local.X);
            _blink = 0;
            Refresh();
        }
    }

    public override void Awake()
    {
        var go = scene.CreateObject("Caret", transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        _caretGraphic = go.AddComponent<Caret>();
        _caretGraphic.owner = this;
        _caretGraphic.raycastTarget = false;
        Refresh();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (UiEventSystem.Current?.focused == this) UiEventSystem.For(scene).SetFocus(null);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        value = Clean(value);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = TextCarets.Snap(_text, _caret);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private static string Clean(string s)
    {
        var ok = true;
        foreach (var ch in s) if (char.IsControl(ch)) { ok = false; break; }
        if (ok) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    public override void Update()
    {
        if (!isFocused) return;
        _blink += Time.unscaledDeltaTime;
        var input = scene.Input;
        var changed = false;
        var typed = input.typed;
        if (typed.Length > 0 && !readOnly)
        {
            for (var i = 0; i < typed.Length; i++)
            {
                var ch = typed[i];
                if (ch == '\n' || ch == '\r') { Submit(); return; }
                if (ch == '\b') { changed |= Backspace(); continue; }
                if (char.IsControl(ch)) continue;
                // a character beyond the first plane comes as a pair of halves and is kept or dropped whole
                var n = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
                if (n == 1 && char.IsSurrogate(ch)) continue;
                if (characterLimit > 0 && _text.Length + n > characterLimit) { i += n - 1; continue; }
                _text = _text.Insert(_caret, typed.Substring(i, n));
                _caret += n;
                i += n - 1;
                changed = true;
            }
        }
        if (input.KeyPressed(Key.Backspace) && !readOnly) changed |= Backspace();
        if (input.KeyPressed(Key.Delete) && !readOnly && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, TextCarets.NextBoundary(_text, _caret) - _caret);
            changed = true;
        }
        var moved = false;
        if (changed) _caret = TextCarets.Snap(_text, _caret);
        // the arrows move the caret on screen: in a line read right to left, Left goes on through the text
        if (input.KeyPressed(Key.Left)) { _caret = Carets(Shown).Step(_caret, -1); moved = true; }
        if (input.KeyPressed(Key.Right)) { _caret = Carets(Shown).Step(_caret, +1); moved = true; }
        if (input.KeyPressed(Key.Home)) { _caret = 0; moved = true; }
        if (input.KeyPressed(Key.End)) { _caret = _text.Length; moved = true; }
        if (changed || moved) { _blink = 0; Refresh(); }
        if (changed) onValueChanged.Invoke(_text);
        if (input.KeyPressed(Key.Enter)) Submit();
    }

    /// <summary>
    /// Removes what is before the caret: a mark typed last (a Thai tone mark, a Vietnamese accent) on its own, so it
    /// can be typed again; else the whole element before it (a letter with its marks, a pair of halves).
    /// </summary>
    private bool Backspace()
    {
        if (_caret == 0) return false;
        var from = TextCarets.PreviousBoundary(_text, _caret);
        var last = _caret - 1;
        if (last > from && char.IsLowSurrogate(_text[last]) && char.IsHighSurrogate(_text[last - 1])) last--;
        if (last > from && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(_text, last) is
                System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
                or System.Globalization.UnicodeCategory.EnclosingMark)
            from = last;
        _text = _text.Remove(from, _caret - from);
        _caret = TextCarets.Snap(_text, from);
        return true;
    }

    private TextCarets? _carets, _carets2;
    private float _caretsSize;

    /// <summary>The caret places of a text of the field (the whole text and its shown part are each kept once measured).</summary>
    private TextCarets Carets(string s)
    {
        var fs = textComponent?.fontSize ?? 40f;
        if (fs != _caretsSize) { _carets = _carets2 = null; _caretsSize = fs; }
        if (_carets != null && _carets.text == s) return _carets;
        if (_carets2 != null && _carets2.text == s) { (_carets, _carets2) = (_carets2, _carets); return _carets; }
        var c = (measurer ?? TextMetrics.Measurer).Carets(s, fs);
        (_carets2, _carets) = (_carets, c);
        return c;
    }

    private void Submit()
    {
        onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    private string Shown => maskCharacter != '\0' ? new string(maskCharacter, _text.Length) : _text;

    /// <summary>Redraws the shown part of the text and the placeholder.</summary>
    private void Refresh()
    {
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
        if (textComponent == null) return;
        var shown = Shown;
        var width = textComponent.rectTransform.size.X;
        var fs = textComponent.fontSize;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, shown.Length));
        if (_caret < _scroll) _scroll = _caret;
        // move the window right until the caret fits
        while (_scroll < _caret && width > 0 && TextLayout.Width(shown.Substring(_scroll, _caret - _scroll), fs) > width) _scroll++;
        // the shown part starts and ends between text elements (never inside a letter with its marks or a pair)
        var snapped = TextCarets.Snap(shown, _scroll);
        _scroll = snapped < _scroll ? Math.Min(TextCarets.NextBoundary(shown, snapped), _caret) : snapped;
        // and show as much as fits after it
        var end = _scroll;
        while (end < shown.Length && (width <= 0 || TextLayout.Width(shown.Substring(_scroll, end - _scroll + 1), fs) <= width)) end++;
        if (end < shown.Length) end = Math.Max(TextCarets.Snap(shown, end), Math.Min(shown.Length, TextCarets.NextBoundary(shown, _scroll)));
        var visible = shown.Substring(_scroll, end - _scroll);
        textComponent.richText = false;
        textComponent.wrap = false;
        textComponent.text = visible;
    }

    private int CaretFromX(float localX)
    {
        if (textComponent == null) return _text.Length;
        var r = textComponent.rectTransform.rect;
        var visible = Carets(textComponent.text);
        return Math.Min(_text.Length, _scroll + visible.Nearest(localX - TextStartX(r, visible)));
    }

    /// <summary>Where the shown line starts in the text's rectangle (a left-aligned line read right to left is set against the right edge, as drawn).</summary>
    private float TextStartX(RectF r, TextCarets visible)
    {
        var w = visible.width;
        return textComponent!.alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.center.X - w / 2f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - w,
            _ => visible.rightToLeft ? r.xMax - w : r.xMin,
        };
    }

    /// <summary>Where the caret is drawn: local x in the text's rectangle, and whether it shows this frame.</summary>
    internal bool CaretPlacement(out Vector2 center, out float height)
    {
        center = default;
        height = 0;
        if (textComponent == null || !isFocused || !isActiveAndEnabled) return false;
        if (caretBlinkRate > 0 && (_blink % caretBlinkRate) >= caretBlinkRate / 2f) return false;
        var trt = textComponent.rectTransform;
        var r = trt.rect;
        var visible = Carets(textComponent.text);
        var x = TextStartX(r, visible) + visible.X(Math.Clamp(_caret - _scroll, 0, visible.text.Length));
        height = textComponent.fontSize * 1.1f;
        // from the text's local space into this field's local space (both are plain children in practice)
        var canvasPoint = trt.LocalToCanvas(new Vector2(x, r.center.Y));
        var own = gameObject.GetComponent<RectTransform>();
        center = own != null ? own.CanvasToLocal(canvasPoint) : Vector2.Zero;
        return true;
    }

    /// <summary>The blinking caret of a text input.</summary>
    internal sealed class Caret : Graphic
    {
        public TextInput? owner;

        internal override void Emit(DrawList list, in UiNode node)
        {
            if (owner == null || !owner.CaretPlacement(out var center, out var h)) return;
            // the caret object sits on the field's left-middle anchor: convert the field-local centre to its own frame
            var ownRt = owner.gameObject.GetComponent<RectTransform>();
            if (ownRt == null) return;
            var canvasPoint = ownRt.LocalToCanvas(center);
            var local = node.frame.FromCanvas(canvasPoint);
            var item = new DrawItem { kind = DrawKind.Rect, color = owner.caretColor * new Color(1, 1, 1, node.alpha) };
            Place(ref item, in node, new RectF(local.X - owner.caretWidth / 2f, local.Y - h / 2f, owner.caretWidth, h));
            // Place puts the item's position at the node's pivot; the pivot fraction points into the caret rect
            list.Add(in item);
        }

        internal override bool HitLocal(Vector2 local, RectF rect) => false;
    }
}
