using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Base of the controls that react to the pointer: interactable flag, pressed and disabled looks.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerHoverHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private bool _hovered;
    private Graphic? _target;

    /// <summary>The graphic that shows the state (tinted); by default the first graphic on the object.</summary>
    public Graphic? targetGraphic
    {
        get => _target ??= gameObject.GetComponent<Graphic>();
        set { if (_target != null) _target.stateTint = Color.White; _target = value; ApplyLook(); }
    }

    public Color normalTint = Color.White;
    public Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Scale of the element while pressed (1: no change).</summary>
    public float pressedScale = 0.95f;
    /// <summary>Scale and tint while the mouse is over it (not pressed); buttons and toggles grow a little.</summary>
    public float hoverScale = 1f;
    public Color hoverTint = new(0.94f, 0.94f, 0.94f, 1f);
    /// <summary>Grey the target graphic when not interactable.</summary>
    public bool greyWhenDisabled;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            ApplyLook();
        }
    }

    public bool isPressed => _pressed;
    /// <summary>The mouse is over it (and it can be used).</summary>
    public bool isHovered => _hovered && _interactable;

    public void OnHover(bool over)
    {
        if (_hovered == over) return;
        _hovered = over;
        ApplyLook();
    }

    /// <summary>Interactable, active and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public override void OnEnable() => ApplyLook();

    public override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        ApplyLook();
    }

    protected void ApplyLook()
    {
        var hover = _hovered && _interactable && !_pressed;
        var tint = !_interactable ? disabledTint : _pressed ? pressedTint : hover ? hoverTint : normalTint;
        var g = targetGraphic;
        if (g != null)
        {
            g.stateTint = tint;
            if (greyWhenDisabled) g.grey = !_interactable;
        }
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.visualScale = _pressed ? pressedScale : hover ? hoverScale : 1f;
    }
}

/// <summary>A push button: a click (press and release on it) calls <see cref="onClick"/> and the shared click sound.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [ThreadStatic] private static Action? s_clickSound;

    /// <summary>Played on every button click (the game hooks its button sound here).</summary>
    public static Action? ClickSound
    {
        get => s_clickSound;
        set => s_clickSound = value;
    }

    public readonly UiEvent onClick = new();

    public Button() => hoverScale = 1.04f;

    /// <summary>This button plays <see cref="ClickSound"/>.</summary>
    public bool playClickSound = true;

    public void OnPointerClick(PointerEventData e) => Submit();

    /// <summary>Clicks the button from code (repeat buttons, keyboard): nothing when it is not interactable.</summary>
    public void Submit()
    {
        if (!IsInteractable()) return;
        if (playClickSound) ClickSound?.Invoke();
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle() => hoverScale = 1.04f;

    /// <summary>Shown while the toggle is on (a check mark, a highlight).</summary>
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this, true);
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (value) _group?.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        if (Button.ClickSound != null && playClickSound) Button.ClickSound();
        isOn = !_isOn;
    }

    /// <summary>This toggle plays the shared click sound.</summary>
    public bool playClickSound = true;

    public override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Clicking the toggle that is on switches it off (otherwise one always stays on).</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.isOn) return true;
        return false;
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles) if (t.isOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the control.</summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, IDragAxisFilter
{
    private float _value;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    public Slider() { pressedScale = 1f; }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        var n = normalizedValue;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal) { if (reversed) min.X = 1 - n; else max.X = n; }
            else { if (reversed) min.Y = 1 - n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var p = reversed ? 1 - n : n;
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            if (horizontal) { min.X = max.X = p; min.Y = 0; max.Y = 1; }
            else { min.Y = max.Y = p; min.X = 0; max.X = 1; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e); }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e); }

    public bool AcceptsDrag(Vector2 d)
    {
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        return horizontal ? MathF.Abs(d.X) >= MathF.Abs(d.Y) : MathF.Abs(d.Y) >= MathF.Abs(d.X);
    }

    private void SetFromPointer(PointerEventData e)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var local = rt.CanvasToLocal(e.canvasPosition);
        var r = rt.rect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => r.width == 0 ? 0 : (local.X - r.xMin) / r.width,
            SliderDirection.RightToLeft => r.width == 0 ? 0 : (r.xMax - local.X) / r.width,
            SliderDirection.BottomToTop => r.height == 0 ? 0 : (local.Y - r.yMin) / r.height,
            _ => r.height == 0 ? 0 : (r.yMax - local.Y) / r.height,
        };
        normalizedValue = Mathf.Clamp01(t);
    }
}
