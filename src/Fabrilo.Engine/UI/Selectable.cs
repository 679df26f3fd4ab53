using System.Numerics;

namespace Fabrilo.Engine.UI;

public enum SelectionState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// Base of the controls the user operates. It tracks hover and press from the pointer events and paints its
/// target image and label in the colours of the state. A control is interactable when <see cref="Interactable"/>
/// is set and no <see cref="CanvasGroup"/> above forbids it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool _hover, _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>The image recoloured by state (usually the control's own background).</summary>
    public Image? TargetGraphic { get; set; }
    public StateColors? Colors { get; set; }

    /// <summary>A label recoloured by state.</summary>
    public Text? Label { get; set; }
    public StateColors? LabelColors { get; set; }

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Combined(Node).interactable;

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed && _hover ? SelectionState.Pressed
        : _hover || _pressed ? SelectionState.Hover
        : SelectionState.Normal;

    public bool IsHovered => _hover;
    public bool IsPressed => _pressed;

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
        TargetGraphic ??= Node.GetComponent<Image>();
    }

    protected override void OnDisable()
    {
        _hover = _pressed = false;
    }

    protected override void LateUpdate() => ApplyState();

    /// <summary>Paints the target and label for the current state (called every frame).</summary>
    public virtual void ApplyState()
    {
        var s = State;
        if (TargetGraphic != null && Colors != null) TargetGraphic.Color = Colors.For(s);
        if (Label != null && LabelColors != null) Label.Color = LabelColors.For(s);
    }

    public virtual void OnPointerEnter(PointerEvent e) => _hover = true;
    public virtual void OnPointerExit(PointerEvent e) => _hover = false;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button != MouseButton.Left) return;
        _pressed = true;
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button != MouseButton.Left) return;
        _pressed = false;
    }

    /// <summary>Forgets the press, e.g. when a scroll view takes the drag.</summary>
    internal void CancelPress() => _pressed = false;
}

/// <summary>
/// A push button. Its node's name is what it reports: <see cref="OnClick"/> is raised with that name, which
/// panels and list items dispatch on ("btn_ok", "btn_close", ...).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised with the button node's name when the button is clicked while interactable.</summary>
    public event Action<string>? OnClick;

    /// <summary>Shown only while the button is not interactable: a tab marks the current page that way.</summary>
    public Graphic? SelectedMark { get; set; }

    public override void ApplyState()
    {
        base.ApplyState();
        if (SelectedMark != null && SelectedMark.Node != Node)
        {
            var show = !IsInteractable();
            if (SelectedMark.Node.ActiveSelf != show) SelectedMark.Node.SetActive(show);
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        Click();
    }

    /// <summary>Runs the click handlers as a user's click would (for keyboard activation).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClick?.Invoke(Node.Name);
    }

    /// <summary>Connects every button below <paramref name="root"/> (inactive ones too) to one handler.</summary>
    public static int ConnectAll(Node root, Action<string> handler)
    {
        var n = 0;
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            b.OnClick += handler;
            n++;
        }
        return n;
    }
}

/// <summary>Allows only one toggle of the group to be on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();

    /// <summary>Whether clicking the toggle that is on may turn it off (leaving none on).</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn && t.IsActiveAndEnabled);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }
}

/// <summary>An on/off switch (a check box, or a tab or chip in a <see cref="ToggleGroup"/>).</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    /// <summary>Raised with the new state whenever it changes (not when set without notifying).</summary>
    public event Action<bool>? OnValueChanged;

    /// <summary>Shown only while on (the check mark).</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>Fill and outline of the box while on and off; null keeps the images as they are.</summary>
    public Color? OnColor { get; set; }
    public Color? OffColor { get; set; }
    public Color? OffOutline { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.TurnedOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    void Set(bool on, bool notify)
    {
        if (_isOn == on) return;
        _isOn = on;
        if (on) _group?.TurnedOn(this);
        if (notify) OnValueChanged?.Invoke(on);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    public override void ApplyState()
    {
        base.ApplyState();
        if (Checkmark != null && Checkmark.Node != Node && Checkmark.Node.ActiveSelf != _isOn) Checkmark.Node.SetActive(_isOn);
        if (TargetGraphic != null && OnColor is { } on && OffColor is { } off)
        {
            var c = _isOn ? on : off;
            if (!IsInteractable()) c = c.WithAlpha(c.A * 0.5f);
            TargetGraphic.Color = c;
            if (OffOutline is { } o) TargetGraphic.OutlineColor = _isOn ? on : o;
        }
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>
/// A horizontal slider (also the progress bars): the fill's right edge and the handle follow the value.
/// Dragging or pressing on it sets the value while interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float _min, _max = 1, _value;

    public event Action<float>? OnValueChanged;

    /// <summary>Stretched from the left; its right anchor is the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Centred on the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _max - _min == 0 ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (screen.X - r.X) / r.Width;
    }
}
