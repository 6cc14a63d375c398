using System.Numerics;
using System.Text;

namespace RampartRally.Engine;

/// <summary>
/// A one-line text field. A click gives it the keyboard; typed characters go in at the caret, Backspace/Delete
/// remove, Left/Right/Home/End move the caret, Enter submits (<see cref="onSubmit"/> then <see cref="onEndEdit"/>)
/// and a press elsewhere ends the edit (<see cref="onEndEdit"/>). The caret blinks while focused; a text wider than
/// the field scrolls so the caret stays visible.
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
        set { _caret = Math.Clamp(value, 0, _text.Length); _blink = 0; Refresh(); }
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
        _caret = Math.Clamp(_caret, 0, _text.Length);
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
            _text = _text.Remove(_caret, NextStep(_caret) - _caret);
            changed = true;
        }
        var moved = false;
        if (input.KeyPressed(Key.Left) && _caret > 0) { _caret = PrevStep(_caret); moved = true; }
        if (input.KeyPressed(Key.Right) && _caret < _text.Length) { _caret = NextStep(_caret); moved = true; }
        if (input.KeyPressed(Key.Home)) { _caret = 0; moved = true; }
        if (input.KeyPressed(Key.End)) { _caret = _text.Length; moved = true; }
        if (changed || moved) { _blink = 0; Refresh(); }
        if (changed) onValueChanged.Invoke(_text);
        if (input.KeyPressed(Key.Enter)) Submit();
    }

    private bool Backspace()
    {
        if (_caret == 0) return false;
        var from = PrevStep(_caret);
        _text = _text.Remove(from, _caret - from);
        _caret = from;
        return true;
    }

    /// <summary>The caret position one character before <paramref name="i"/> (a surrogate pair is one character).</summary>
    private int PrevStep(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    /// <summary>The caret position one character after <paramref name="i"/>.</summary>
    private int NextStep(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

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
        // the shown part never starts on the second half of a pair
        if (_scroll > 0 && _scroll < shown.Length && char.IsLowSurrogate(shown[_scroll])) _scroll++;
        // and show as much as fits after it
        var end = _scroll;
        while (end < shown.Length && (width <= 0 || TextLayout.Width(shown.Substring(_scroll, end - _scroll + 1), fs) <= width)) end++;
        if (end < shown.Length && end > _scroll && char.IsHighSurrogate(shown[end - 1])) end--;
        var visible = shown.Substring(_scroll, end - _scroll);
        textComponent.richText = false;
        textComponent.wrap = false;
        textComponent.text = visible;
    }

    private int CaretFromX(float localX)
    {
        if (textComponent == null) return _text.Length;
        var r = textComponent.rectTransform.rect;
        var shown = Shown;
        var fs = textComponent.fontSize;
        var visibleEnd = _scroll + textComponent.text.Length;
        var x0 = TextStartX(r, textComponent.text);
        var best = _scroll;
        var bestD = float.MaxValue;
        for (var i = _scroll; i <= visibleEnd && i <= shown.Length; i++)
        {
            var x = x0 + TextLayout.Width(shown.Substring(_scroll, i - _scroll), fs);
            var d = MathF.Abs(x - localX);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private float TextStartX(RectF r, string visible)
    {
        var w = TextLayout.Width(visible, textComponent!.fontSize);
        return textComponent.alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.center.X - w / 2f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - w,
            _ => r.xMin,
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
        var shown = Shown;
        var before = shown.Substring(_scroll, Math.Clamp(_caret - _scroll, 0, shown.Length - _scroll));
        var x = TextStartX(r, textComponent.text) + TextLayout.Width(before, textComponent.fontSize);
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
