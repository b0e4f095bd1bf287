/*
 * Keeps a text, a caret and a focus flag, and mirrors them into a label and a placeholder.
 * EventSystem drives it: a press activates it, ProcessKeyboard runs each frame while it is
 * selected, and losing the selection ends the edit. Typed and pasted characters pass through
 * Insert, Filter and Edit, and text changes end in SetText, which redraws the label before raising
 * onValueChanged. Enter raises onSubmit first, and onEndEdit follows when the focus is then
 * released.
 */
using System.Text;

namespace Gomoku.Engine.UI;

/// <summary>
/// A one-line text box: click to focus, type (Chinese and ASCII), edit with the arrow,
/// Home, End, Backspace and Delete keys, paste with Ctrl+V, finish with Enter or a click
/// elsewhere. Password fields show dots.
/// </summary>
public sealed class InputField : Selectable
{
    private const char PasswordDot = '•';

    [SerializeField]
    private string _text = string.Empty;

    [SerializeField]
    private int _characterLimit;

    [SerializeField]
    private ContentType _contentType = ContentType.Standard;

    /// <summary>
    /// Index in UTF-16 units from 0 to the text's length; a character outside the basic plane takes
    /// two.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Composition text last drawn, compared each frame to tell when the label needs redrawing.
    /// </summary>
    private string _shownComposition = string.Empty;
    /// <summary>
    /// True only while onSubmit listeners run, so that ActivateInputField can tell it was called by
    /// one.
    /// </summary>
    private bool _submitting;
    private bool _keepFocus;

    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public OnChangeEvent onValueChanged { get; private set; } = new();

    public SubmitEvent onEndEdit { get; private set; } = new();

    public SubmitEvent onSubmit { get; private set; } = new();

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public bool readOnly { get; set; }

    public char asteriskChar { get; set; } = PasswordDot;

    public bool isFocused { get; private set; }

    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// Pin is masked like Password, besides accepting digits only.
    /// </summary>
    public InputType inputType => _contentType is ContentType.Password or ContentType.Pin ? InputType.Password : InputType.Standard;

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // The type decides whether the label is masked, so it is redrawn; text already held is
            // not filtered again.
            UpdateLabel();
        }
    }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
            {
                // Goes through the property, so shortening the text for a lower limit also raises
                // onValueChanged.
                text = _text[.._characterLimit];
            }
        }
    }

    /// <summary>The text; setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }

        // Selecting first makes the previously focused field finish its edit before this one takes
        // focus.
        EventSystem.SetSelected(this);
        // Set when a submit listener reactivates the field, and left alone otherwise.
        // ProcessKeyboard reads it to decide whether Enter gives up the focus.
        _keepFocus |= _submitting;
        // A click on a field that already has focus leaves the caret where it is.
        if (!isFocused)
        {
            isFocused = true;
            _caret = _text.Length;
            UpdateLabel();
        }
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }

        // Cleared before the event, so a nested call returns early and onEndEdit is raised once
        // per edit.
        isFocused = false;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    /// <summary>Replaces the whole text as typing would: filtered, limited, then the change and end-of-edit events.</summary>
    internal void TypeReplace(string input)
    {
        // The old text is being replaced, so the filter sees an empty field and the whole limit is
        // available.
        string filtered = Filter(input ?? string.Empty, 0, string.Empty);
        SetText(filtered, notify: true);
        _caret = _text.Length;
        if (isFocused)
        {
            // Deselecting normally reaches DeactivateInputField through OnDeselect, and the call
            // after it then does nothing. That call covers a field that is focused but not
            // selected.
            EventSystem.SetSelected(null);
            DeactivateInputField();
        }
        else
        {
            UpdateLabel();
            onEndEdit.Invoke(_text);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isFocused)
        {
            // Focus is dropped without raising onEndEdit. EventSystem clears the selection in its
            // next frame if the field is still inactive.
            isFocused = false;
            UpdateLabel();
        }
    }

    internal override void OnPointerDown(Vector2 point) => ActivateInputField();

    internal override void OnDeselect() => DeactivateInputField();

    /// <summary>Applies this frame's typing and editing keys while focused.</summary>
    internal void ProcessKeyboard()
    {
        if (!isFocused || readOnly || !IsInteractable())
        {
            return;
        }

        if (Input.compositionString != _shownComposition)
        {
            UpdateLabel();
        }

        string typed = Input.inputString;
        if (Input.Control && Input.GetKeyDownOrRepeat(KeyCode.V))
        {
            // Pasted line breaks are removed so that several lines join into one.
            typed += GUIUtility.systemCopyBuffer.Replace("\r", string.Empty).Replace("\n", string.Empty);
        }

        if (typed.Length > 0)
        {
            Insert(typed);
        }

        if (Input.compositionString.Length > 0)
        {
            // While the input method composes, its keys are its own.
            return;
        }

        if (Input.GetKeyDownOrRepeat(KeyCode.Backspace) && _caret > 0)
        {
            // Removes one whole character: StepBack may go back two units, and the caret lands
            // where the removed part began.
            int from = StepBack(_text, _caret);
            Edit(_text.Remove(from, _caret - from), from);
        }

        if (Input.GetKeyDownOrRepeat(KeyCode.Delete) && _caret < _text.Length)
        {
            int to = StepForward(_text, _caret);
            Edit(_text.Remove(_caret, to - _caret), _caret);
        }

        if (Input.GetKeyDownOrRepeat(KeyCode.LeftArrow))
        {
            _caret = StepBack(_text, _caret);
            UpdateLabel();
        }

        if (Input.GetKeyDownOrRepeat(KeyCode.RightArrow))
        {
            _caret = StepForward(_text, _caret);
            UpdateLabel();
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            _caret = 0;
            UpdateLabel();
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            _caret = _text.Length;
            UpdateLabel();
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // A listener that activates the field again (a chat line ready for the next one) keeps it focused.
            _keepFocus = false;
            // Enter submits with the field still focused. If a listener calls ActivateInputField
            // meanwhile, _keepFocus turns true and the field stays selected; otherwise deselecting
            // it raises onEndEdit after onSubmit.
            _submitting = true;
            try
            {
                onSubmit.Invoke(_text);
            }
            finally
            {
                // Reset even if a listener throws, or later activations would look like part of a
                // submit.
                _submitting = false;
            }

            if (!_keepFocus)
            {
                EventSystem.SetSelected(null);
            }
        }
    }

    private void Insert(string typed)
    {
        var clean = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            // Control characters are dropped here; Backspace, Enter and the like are handled as
            // keys instead.
            if (!char.IsControl(c))
            {
                clean.Append(c);
            }
        }

        string add = Filter(clean.ToString(), _caret, _text);
        if (add.Length == 0)
        {
            return;
        }

        Edit(_text.Insert(_caret, add), _caret + add.Length);
    }

    private void Edit(string newText, int caret)
    {
        SetText(newText, notify: true);
        // Set after SetText, which only clamps the old caret and may run listeners that change the
        // text again, hence the clamp. Typing "c" at the end of "ab" leaves the caret at 2 until
        // this moves it to 3, and the label is then redrawn.
        _caret = Math.Clamp(caret, 0, _text.Length);
        UpdateLabel();
    }

    /// <summary>The part of <paramref name="input"/> that the content type and limit let in at <paramref name="at"/>.</summary>
    private string Filter(string input, int at, string existing)
    {
        var sb = new StringBuilder(input.Length);
        // Units still free: a limit of 5 with 3 present leaves 2. If none are free, the loop stops
        // at once and nothing is let in.
        int room = _characterLimit > 0 ? _characterLimit - existing.Length : int.MaxValue;
        foreach (char c in input)
        {
            if (sb.Length >= room)
            {
                break;
            }

            // Where the character would land, counting those already accepted. For IntegerNumber,
            // "-12" typed at 0 in an empty field passes whole, but at 1 after "5" only "12" does.
            // For DecimalNumber, "1.2.3" becomes "1.23" because the second point is refused.
            int pos = at + sb.Length;
            bool ok = _contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !existing.Contains('-') && !sb.ToString().Contains('-')),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0) || (c == '.' && !existing.Contains('.') && !sb.ToString().Contains('.')),
                ContentType.Pin => char.IsAsciiDigit(c),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (ok)
            {
                sb.Append(c);
            }
        }

        // Never cut a surrogate pair in half at the limit.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1]))
        {
            sb.Length--;
        }

        return sb.ToString();
    }

    /// <summary>
    /// Null becomes empty, and text over the limit is cut. Unchanged text raises no event, and the
    /// content type is not checked here, so text set from code may hold characters that typing
    /// would refuse.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value ??= string.Empty;
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        // Drawn before the event, so listeners find the label already up to date.
        UpdateLabel();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void UpdateLabel()
    {
        // Input-method text being composed shows at the caret, with the input method's own cursor.
        string composing = isFocused && !readOnly ? Input.compositionString : string.Empty;
        _shownComposition = composing;
        if (textComponent is not null && !textComponent.IsDestroyed)
        {
            // One mask character per UTF-16 unit keeps the caret index valid in both the real and
            // the masked text.
            string shown = inputType == InputType.Password ? new string(asteriskChar, _text.Length) : _text;
            int caret = Math.Min(_caret, shown.Length);
            if (composing.Length > 0)
            {
                shown = shown.Insert(caret, composing);
            }

            textComponent.text = shown;
            // The input method's cursor is counted from the caret: caret 2 with cursor 1 in a
            // three-unit composition gives 3. An unfocused field passes -1.
            textComponent.CaretIndex = isFocused ? caret + Math.Clamp(Input.CompositionCursor, 0, composing.Length) : -1;
            textComponent.CompositionStart = caret;
            textComponent.CompositionLength = composing.Length;
            textComponent.SingleLineInput = lineType == LineType.SingleLine;
        }

        if (placeholder is not null && !placeholder.IsDestroyed)
        {
            // Uses the owner's hiding flag, so the placeholder's own enabled state is left
            // untouched.
            placeholder.HiddenByOwner = _text.Length > 0 || composing.Length > 0;
        }
    }

    /// <summary>
    /// Steps over a surrogate pair as one character. With a letter followed by a pair, stepping
    /// back from 3 gives 1, and from 1 gives 0; it stops at 0.
    /// </summary>
    private static int StepBack(string s, int i) => i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    /// <summary>
    /// Mirror of StepBack: in the same string, 1 goes to 3, and the result stops at the text's
    /// length.
    /// </summary>
    private static int StepForward(string s, int i) => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : Math.Min(s.Length, i + 1);

    public sealed class OnChangeEvent : UnityEvent<string>
    {
    }

    public sealed class SubmitEvent : UnityEvent<string>
    {
    }
}
