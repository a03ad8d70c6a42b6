namespace FareRush.Engine;

/// <summary>Something the player can press; drives its graphic's hover, pressed and disabled looks.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public bool Hovered { get; private set; }
    public bool Pressed { get; private set; }

    public Color HoverTint { get; set; } = new(1.12f, 1.12f, 1.12f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.7f);

    /// <summary>Interactable and not shut off by a canvas group above it.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.InteractableAt(Object);

    public override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public override void LateUpdate()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsInteractable ? DisabledTint : Pressed ? PressedTint : Hovered ? HoverTint : Color.White;
    }

    public override void OnDisable()
    {
        Hovered = Pressed = false;
        if (TargetGraphic != null) TargetGraphic.StateTint = Color.White;
    }

    public virtual void OnPointerEnter(PointerEventData data) => Hovered = true;
    public virtual void OnPointerExit(PointerEventData data) { Hovered = false; Pressed = false; }
    public virtual void OnPointerDown(PointerEventData data) => Pressed = IsInteractable;
    public virtual void OnPointerUp(PointerEventData data) => Pressed = false;
}

/// <summary>A push button; its click event holds the handlers the scene bound to it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Pressed by Enter (and the pad's south button) while its panel is the one on top.</summary>
    public bool IsDefault { get; set; }
    /// <summary>Pressed by Escape (and the pad's east button) while its panel is the one on top.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Marks the button as its panel's default, for scene builders.</summary>
    public Button AsDefault()
    {
        IsDefault = true;
        return this;
    }

    /// <summary>Marks the button as its panel's way back, for scene builders.</summary>
    public Button AsCancel()
    {
        IsCancel = true;
        return this;
    }

    public void OnPointerClick(PointerEventData data) => Click();

    /// <summary>Presses the button as a click would: only when it is shown and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return false;
        Runtime.Ui.RaiseClicked(this);
        OnClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>The check mark shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (Checkmark != null) Checkmark.Object.SetActive(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark != null) Checkmark.Object.SetActive(value);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (IsActiveAndEnabled && IsInteractable) IsOn = !IsOn;
    }
}

/// <summary>A drop-down list of texts; choosing one raises the value event with its index.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int _value;

    public List<string> Options { get; } = new();
    public UiEvent<int> OnValueChanged { get; } = new();
    /// <summary>The label showing the chosen option.</summary>
    public Text? CaptionText { get; set; }
    public bool Expanded { get; private set; }
    /// <summary>First option shown when the list is open (the list scrolls).</summary>
    public int ScrollOffset { get; set; }
    public int VisibleOptions { get; set; } = 8;

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) { RefreshCaption(); return; }
            _value = v;
            RefreshCaption();
            OnValueChanged.Invoke(v);
        }
    }

    public string? SelectedText => _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshCaption();
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Value = SelectedText ?? "";
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        if (Expanded) Hide();
        else Show();
    }

    /// <summary>The row the keys and the pad have reached in the open list; Enter chooses it.</summary>
    public int Highlight { get; private set; }

    /// <summary>Moves the highlighted row of the open list, scrolling to keep it shown.</summary>
    public void MoveHighlight(int step)
    {
        if (Options.Count == 0) return;
        HighlightRow(Highlight + step);
    }

    /// <summary>Highlights one row (the pointer's or the keys'): there is one highlight, whoever moved it last.</summary>
    public void HighlightRow(int index)
    {
        if (Options.Count == 0) return;
        Highlight = Math.Clamp(index, 0, Options.Count - 1);
        if (Highlight < ScrollOffset) ScrollOffset = Highlight;
        if (Highlight >= ScrollOffset + VisibleOptions) ScrollOffset = Highlight - VisibleOptions + 1;
    }

    string _typed = "";
    double _typedAt = double.NegativeInfinity;

    /// <summary>Seconds between typed letters or digits that still make one word to look for.</summary>
    public const double TypeAheadSeconds = 1.0;

    /// <summary>
    /// A letter or digit typed with the list open: the highlight jumps to the first option that starts with
    /// what was typed in the last second (typing "199" in a list of years reaches 1990). A typed character
    /// that makes no match starts a new word with it.
    /// </summary>
    public void TypeAhead(char c, double now)
    {
        if (Options.Count == 0) return;
        _typed = now - _typedAt <= TypeAheadSeconds ? _typed + c : c.ToString();
        _typedAt = now;
        int found = Options.FindIndex(o => o.StartsWith(_typed, StringComparison.OrdinalIgnoreCase));
        if (found < 0 && _typed.Length > 1)
        {
            _typed = c.ToString();
            found = Options.FindIndex(o => o.StartsWith(_typed, StringComparison.OrdinalIgnoreCase));
        }
        if (found >= 0) HighlightRow(found);
    }

    public void Show()
    {
        Expanded = true;
        _typed = "";
        Highlight = _value;
        ScrollOffset = Math.Clamp(_value - VisibleOptions / 2, 0, Math.Max(0, Options.Count - VisibleOptions));
        Runtime.Ui.OpenDropdown = this;
    }

    public void Hide()
    {
        Expanded = false;
        if (Runtime.Ui.OpenDropdown == this) Runtime.Ui.OpenDropdown = null;
    }

    /// <summary>Chooses an option as the open list would.</summary>
    public void Choose(int index)
    {
        if (Options.Count == 0) { Hide(); return; }
        Hide();
        Value = index;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}

/// <summary>
/// A value picked along a bar: click or drag on it, or, with the focus on it, the left and right keys
/// (the d-pad, the stick) step it. It shows itself through a fill image and a label.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IAdjustable
{
    float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    /// <summary>The step of the keys, and the grid the pointer's value snaps to.</summary>
    public float Step { get; set; } = 0.1f;
    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>Filled to the value's share of the range.</summary>
    public Image? Fill { get; set; }
    /// <summary>Shows the value through <see cref="Format"/>.</summary>
    public Text? ValueText { get; set; }
    /// <summary>A knob kept at the value's place along the bar.</summary>
    public RectTransform? Handle { get; set; }
    public Func<float, string> Format { get; set; } = v => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    public float Value
    {
        get => _value;
        set
        {
            float v = Snap(value);
            if (v == _value) { Refresh(); return; }
            _value = v;
            Refresh();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Snap(value);
        Refresh();
    }

    float Snap(float v)
    {
        v = Math.Clamp(v, Min, Max);
        if (Step > 0) v = Math.Clamp(Min + MathF.Round((v - Min) / Step) * Step, Min, Max);
        return v;
    }

    void Refresh()
    {
        float share = Max > Min ? (_value - Min) / (Max - Min) : 1f;
        if (Fill != null) Fill.FillAmount = share;
        if (Handle != null) Handle.AnchorMin = Handle.AnchorMax = new System.Numerics.Vector2(share, 0.5f);
        if (ValueText != null) ValueText.Value = Format(_value);
    }

    public void Adjust(int steps)
    {
        if (IsActiveAndEnabled && IsInteractable) Value = _value + steps * Step;
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        FromPointer(data.Position);
    }

    public void OnDrag(PointerEventData data) => FromPointer(data.Position);

    void FromPointer(System.Numerics.Vector2 p)
    {
        if (!IsActiveAndEnabled || !IsInteractable || GetComponent<RectTransform>() is not { } r) return;
        var (x, _, w, _) = r.ScreenRect;
        if (w > 0) Value = Min + (Max - Min) * Math.Clamp((p.X - x) / w, 0f, 1f);
    }
}
