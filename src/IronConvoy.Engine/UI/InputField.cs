/*
 * Holds a line of text, turns keyboard and pointer input into edits of it, and mirrors the result
 * into a label and a placeholder. Focus follows the UI system's selection: selecting the object
 * starts an edit and deselecting it ends one. While focused, the per-frame update reads the input,
 * works out a new caret or string, and hands strings to SetText, which stores them, keeps caret
 * and anchor in range, refreshes the visuals and then notifies listeners. Caret and anchor
 * together describe the selection, so every edit has to keep both within the text.
 */
namespace IronConvoy.Engine.UI;

/// <summary>
/// A one-line text box. A press focuses it (placing the caret under the pointer; dragging selects); while focused it
/// takes the typed characters and Backspace, Delete, Left, Right, Home, End (Shift extends the selection, Ctrl+A selects
/// all). Enter, Escape, a press elsewhere or hiding it ends the edit with <see cref="OnEndEdit"/>.
/// <see cref="TextComponent"/> shows the text, <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IDragHandler
{
    private string _text = string.Empty;
    /// <summary>
    /// Caret and anchor are indexes from 0 to the text length. Equal values mean no selection, and
    /// either one may be the larger.
    /// </summary>
    private int _caret;
    private int _anchor;
    private float _blinkStart;
    private Text? _textComponent;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label showing the text (it also draws the caret and the selection); it is set not to wrap.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            // Lets go of the old label only while it still points here, so a label since taken
            // over by another field keeps its new editor.
            if (_textComponent != null && _textComponent.Editor == this)
            {
                _textComponent.Editor = null;
            }
            _textComponent = value;
            if (value != null)
            {
                // One line: the caret and the selection follow the first line only.
                value.Editor = this;
                value.Wrap = false;
            }
            Refresh();
        }
    }

    public Graphic? Placeholder
    {
        get;
        set
        {
            field = value;
            Refresh();
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Seconds of one caret blink (shown for the first half); 0 keeps it on.</summary>
    public float CaretBlinkPeriod { get; set; } = 1f;

    public bool IsFocused { get; private set; }

    /// <summary>The caret's index in the text; the selection runs from <see cref="SelectionAnchor"/> to it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            RestartBlink();
        }
    }

    public int SelectionAnchor => _anchor;

    /// <summary>
    /// The caret may lie before the anchor: caret 2 and anchor 5 give the three characters from
    /// index 2.
    /// </summary>
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }
            if (CaretBlinkPeriod <= 0f)
            {
                return true;
            }
            // With a period of 1, the caret shows 0.3 s after a restart, hides at 0.7 s and shows
            // again at 1.2 s, where the remainder is 0.2.
            float t = (Time.UnscaledTime - _blinkStart) % CaretBlinkPeriod;
            return t < CaretBlinkPeriod * 0.5f;
        }
    }

    /// <summary>The text; setting it (cut to the limit) raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField() => UiSystem.For(SceneObject.Host).SetSelected(SceneObject);

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) if the field is focused.</summary>
    public void DeactivateInputField()
    {
        UiSystem ui = UiSystem.For(SceneObject.Host);
        // Checked first so that ending this edit does not clear a selection that belongs to
        // another object.
        if (ui.Selected == SceneObject)
        {
            ui.SetSelected(null);
        }
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    public void OnSelect()
    {
        // A field that is not interactable can be selected yet stays unfocused, so it takes no
        // typing and raises no end event.
        if (!IsInteractable())
        {
            return;
        }
        IsFocused = true;
        _caret = _anchor = _text.Length;
        RestartBlink();
    }

    public void OnDeselect() => EndEdit();

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }
        // Cleared before the event is raised, so a listener that deselects or disables the field
        // cannot raise it a second time.
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            // Ending the edit first makes a deselect callback from the next call return early, so
            // listeners hear of the end once.
            EndEdit();
            DeactivateInputField();
        }
    }

    protected override void OnPressStarted(PointerEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }
        int index = IndexAt(eventData);
        _caret = index;
        // With Shift held the anchor stays put, so the press extends the selection to the pointer.
        if (!Input.GetKey(Key.LeftShift) && !Input.GetKey(Key.RightShift))
        {
            _anchor = index;
        }
        RestartBlink();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused && IsPressed)
        {
            // Only the caret moves; the anchor stays where the press left it, and the span between
            // them becomes the selection.
            _caret = IndexAt(eventData);
            RestartBlink();
        }
    }

    private int IndexAt(PointerEventData eventData)
    {
        IUiPainter? painter = UiSystem.For(SceneObject.Host).LastPainter;
        // Finding an index needs a painter to measure text and a label to measure; without either,
        // the caret goes to the end.
        if (painter == null || _textComponent == null)
        {
            return _text.Length;
        }
        return Math.Clamp(_textComponent.IndexAtX(painter, eventData.Position.X), 0, _text.Length);
    }

    protected override void Update()
    {
        if (!IsFocused)
        {
            return;
        }
        // Losing interactability in the middle of an edit ends it here, on the next update.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        // Typed characters are skipped in the frame of Ctrl+A, since inserting one would replace
        // the text just selected.
        if (ctrl && Input.GetKeyDown(Key.A))
        {
            SelectAll();
        }
        else
        {
            string typed = Input.InputString;
            for (int i = 0; i < typed.Length; i++)
            {
                if (!char.IsControl(typed[i]))
                {
                    Insert(typed[i]);
                }
            }
        }
        if (Input.GetKeyDown(Key.Backspace))
        {
            Erase(backward: true);
        }
        if (Input.GetKeyDown(Key.Delete))
        {
            Erase(backward: false);
        }
        if (Input.GetKeyDown(Key.Left))
        {
            // Without Shift a selection collapses to its left edge: caret 5 and anchor 2 go to 2,
            // not 4. At index 0 the step to -1 is clamped by MoveCaret.
            MoveCaret(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
        }
        if (Input.GetKeyDown(Key.Right))
        {
            MoveCaret(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
        }
        if (Input.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }
        if (Input.GetKeyDown(Key.End))
        {
            MoveCaret(_text.Length, shift);
        }
        // Handled last, so characters typed in the same frame are already in the text that
        // OnEndEdit passes on.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
        }
    }

    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }
        RestartBlink();
    }

    private void Insert(char c)
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        // The selected characters are about to be replaced, so they don't count. At limit 5 with 5
        // characters, typing over 2 selected ones gives 4 and passes; with none selected it gives
        // 6 and is refused.
        if (CharacterLimit > 0 && _text.Length - (b - a) + 1 > CharacterLimit)
        {
            return;
        }
        string next = string.Concat(_text.AsSpan(0, a), new ReadOnlySpan<char>(in c), _text.AsSpan(b));
        // Set before SetText so that change listeners see the new caret, and so the selection
        // collapses even when the typed character equals the one it replaces and SetText returns
        // early.
        _caret = _anchor = a + 1;
        SetText(next, notify: true);
    }

    private void Erase(bool backward)
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        // A selection is removed whole in either direction. Otherwise the empty range grows by
        // one: in "abc" with the caret at 1, Backspace leaves "bc" and Delete leaves "ac".
        if (a == b)
        {
            if (backward && a > 0)
            {
                a--;
            }
            else if (!backward && b < _text.Length)
            {
                b++;
            }
            else
            {
                return;
            }
        }
        string next = string.Concat(_text.AsSpan(0, a), _text.AsSpan(b));
        _caret = _anchor = a;
        SetText(next, notify: true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        // Cutting comes before the comparison, so an overlong value that shortens to the current
        // text counts as no change.
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        if (value == _text)
        {
            return;
        }
        _text = value;
        // The new text may be shorter, and SelectedText would throw on indexes past its end;
        // listeners run only after this.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        RestartBlink();
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (_textComponent != null)
        {
            _textComponent.Value = _text;
        }
        if (Placeholder != null)
        {
            // Switches the graphic alone, not its object, and overrides any Enabled value set
            // elsewhere at each refresh.
            Placeholder.Enabled = _text.Length == 0;
        }
    }

    private void RestartBlink()
    {
        // Properties can be set while the field has no owner or no host is current; the clock is
        // left unread then.
        if (OwnerField != null && EngineHost.HasCurrent)
        {
            _blinkStart = Time.UnscaledTime;
        }
    }
}
