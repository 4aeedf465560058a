namespace IronConvoy.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
}

/// <summary>State tints multiplied into the target graphic's colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// The base of widgets the player works: hover and press state, <see cref="Interactable"/>, and a colour tint of
/// the <see cref="TargetGraphic"/> per state (the graphic on the same object unless set). A widget under a
/// non-interactable <see cref="CanvasGroup"/> counts as not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _targetSet;
    private RectTransform? _rect;

    public bool Interactable { get; set; } = true;

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the state tints; defaults to the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet || OwnerField == null ? _target : _target ??= GetComponent<Graphic>();
        set
        {
            if (_target != null && _target.TintSource == this)
            {
                _target.TintSource = null;
            }
            _target = value;
            _targetSet = true;
            if (IsActiveAndEnabled && value != null)
            {
                value.TintSource = this;
            }
        }
    }

    public RectTransform RectTransform => _rect ??= UiSystem.EnsureRect(SceneObject);

    /// <summary>The pointer is over this widget.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Keyboard or gamepad focus is on this widget (<see cref="UiSystem.Selected"/>); drawn as highlighted.</summary>
    public bool HasFocus => OwnerField != null && UiSystem.For(OwnerField.Host).Selected == OwnerField;

    /// <summary>The pointer went down on this widget and has not come up.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable here and in every group above (as of the latest layout).</summary>
    public bool IsInteractable() => Interactable && RectTransform.InteractableInHierarchy;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered || HasFocus ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint for the current state (white without a colour transition).</summary>
    public Color CurrentTint => Transition == Transition.ColorTint ? Colors.For(CurrentState) : Color.White;

    protected override void Awake() => _rect ??= UiSystem.EnsureRect(SceneObject);

    protected override void OnEnable()
    {
        if (TargetGraphic is { } g)
        {
            g.TintSource = this;
        }
    }

    protected override void OnDisable()
    {
        if (_target != null && _target.TintSource == this)
        {
            _target.TintSource = null;
        }
        bool wasPressed = IsPressed;
        IsPressed = false;
        IsHovered = false;
        if (wasPressed)
        {
            OnPressEnded();
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        IsPressed = true;
        OnPressStarted(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPressed)
        {
            return;
        }
        IsPressed = false;
        OnPressEnded();
    }

    /// <summary>Enter or the gamepad's South pressed while this widget has the focus.</summary>
    public virtual void OnSubmit()
    {
    }

    /// <summary>A press began on this interactable widget.</summary>
    protected virtual void OnPressStarted(PointerEventData eventData)
    {
    }

    /// <summary>The press ended: the button came up, a drag elsewhere took it over, or the widget went away.</summary>
    protected virtual void OnPressEnded()
    {
    }
}

/// <summary>
/// A push button: <see cref="OnClick"/> when pressed and released on it; <see cref="OnPointerDownEvent"/> and
/// <see cref="OnPointerUpEvent"/> pair up around every press so a held control (the brake) acts while it is held,
/// and the up event also comes when the button is disabled or hidden mid-press.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public UiEvent OnPointerDownEvent { get; } = new();

    public UiEvent OnPointerUpEvent { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    /// <summary>A submitted button clicks, as a pointer click would.</summary>
    public override void OnSubmit()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected override void OnPressStarted(PointerEventData eventData) => OnPointerDownEvent.Invoke();

    protected override void OnPressEnded() => OnPointerUpEvent.Invoke();
}

/// <summary>An on/off box: a click flips <see cref="IsOn"/>; <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (a tick).</summary>
    public Graphic? Checkmark
    {
        get;
        set
        {
            field = value;
            ShowCheckmark();
        }
    }

    /// <summary>Setting it from code raises <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    public override void OnSubmit()
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            return;
        }
        _isOn = value;
        ShowCheckmark();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark != null)
        {
            Checkmark.Enabled = _isOn;
        }
    }
}
