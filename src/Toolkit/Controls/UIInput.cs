/*
 * Turns keyboard input into edits of a string and shows it on a label with a caret and a
 * highlight. OnSelect makes a field the shared selection; Update then feeds it typed characters
 * and editing keys. Edits go through Insert, Backspace or DeleteSelection to Set, which stores the
 * value, refreshes the label and reports the change. The shared current field is set while
 * delegates run and stops nested runs. Init must read the label's own text and colour before
 * UpdateLabel overwrites them.
 */
using System.Text;
using Engine;

/// <summary>
/// A text field: while selected (pressed, or <see cref="isSelected"/> set) it takes the typed text,
/// moves a blinking caret, selects text with shift and the arrow keys, and submits on Return (single
/// line) through <see cref="onSubmit"/>; <see cref="onChange"/> runs on every change. Its label shows
/// <see cref="defaultText"/> while the value is empty.
/// </summary>
public class UIInput : Behaviour
{
    /// <summary>
    /// Password makes the label show asterisks; the other two are handled alike here.
    /// </summary>
    public enum InputType
    {
        Standard,
        AutoCorrect,
        Password,
    }

    public enum Validation
    {
        None,
        Integer,
        Float,
        Alphanumeric,
        Username,
        Name,
    }

    /// <summary>
    /// Default submits, except that Ctrl with Return starts a new line in a multi-line label.
    /// </summary>
    public enum OnReturnKey
    {
        Default,
        Submit,
        NewLine,
    }

    /// <summary>
    /// Returns the character to insert, which may differ from the typed one, or 0 to refuse it.
    /// When set, it replaces the built-in validation.
    /// </summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    /// <summary>The field whose delegates are running.</summary>
    public static UIInput? current { get; set; }

    /// <summary>The field that has the keyboard.</summary>
    public static UIInput? selection { get; private set; }

    /// <summary>Seconds between caret blinks.</summary>
    public static float caretBlinkTime { get; set; } = 0.5f;

    public UILabel? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public Validation validation = Validation.None;

    /// <summary>Most characters (0: any).</summary>
    public int characterLimit;

    public bool selectAllTextOnFocus = true;
    public Color activeTextColor = Color.white;
    public Color caretColor = new(1f, 1f, 1f, 0.8f);
    public Color selectionColor = new(1f, 223f / 255f, 141f / 255f, 0.5f);
    public List<EventDelegate> onSubmit = new();
    public List<EventDelegate> onChange = new();

    /// <summary>Handlers of the soft keyboard's enter key, which the platform bridges report.</summary>
    public List<EventDelegate> onKeyboardEnter = new();

    [NonSerialized] public OnValidate? onValidate;

    [SerializeField] protected string mValue = "";
    [NonSerialized] private string _defaultText = "";
    [NonSerialized] private Color _defaultColor = Color.white;
    [NonSerialized] private bool _init;
    /// <summary>
    /// The fixed end of the selection, while _selectionEnd is the end that moves and carries the
    /// caret. Either may be the larger, so code that slices the value sorts them first; equal means
    /// nothing is selected.
    /// </summary>
    [NonSerialized] private int _selectionStart;
    [NonSerialized] private int _selectionEnd;
    [NonSerialized] private float _nextBlink;
    [NonSerialized] private bool _caretShown = true;
    [NonSerialized] private UITexture? _caret;
    [NonSerialized] private UITexture? _highlight;

    public string value
    {
        get => mValue;
        set => Set(value, true);
    }

    /// <summary>The text shown while the value is empty.</summary>
    public string defaultText
    {
        get
        {
            Init();
            return _defaultText;
        }
        set
        {
            // Runs first because a later Init could replace the assigned text with the label's.
            Init();
            _defaultText = value ?? "";
            UpdateLabel();
        }
    }

    public bool isSelected
    {
        get => selection == this;
        // Goes through UICamera's selected object; the selection field itself changes in OnSelect.
        set
        {
            if (value)
            {
                UICamera.selectedObject = gameObject;
            }
            else if (isSelected)
            {
                UICamera.selectedObject = null;
            }
        }
    }

    /// <summary>Where the caret is (index into the value).</summary>
    public int cursorPosition
    {
        // A field without the focus reports the end of its value.
        get => isSelected ? _selectionEnd : mValue.Length;
        set
        {
            // Moves both ends, which drops any selection.
            _selectionStart = _selectionEnd = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public int selectionStart
    {
        get => isSelected ? _selectionStart : mValue.Length;
        set
        {
            _selectionStart = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public int selectionEnd
    {
        get => isSelected ? _selectionEnd : mValue.Length;
        set
        {
            _selectionEnd = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    /// <summary>The selected text.</summary>
    public string selectedText
    {
        get
        {
            int a = Math.Min(_selectionStart, _selectionEnd), b = Math.Max(_selectionStart, _selectionEnd);
            return isSelected && b > a ? mValue[a..b] : "";
        }
    }

    /// <summary>The caret widget (made when the field is first selected).</summary>
    public UITexture? caret => _caret;

    protected void Init()
    {
        if (_init)
        {
            return;
        }
        _init = true;
        label ??= GetComponentInChildren<UILabel>(true);
        if (label != null)
        {
            // With an empty value the label still shows its placeholder, which becomes the default
            // text. With a value set, the label's text may be that value, so it is not taken.
            _defaultText = string.IsNullOrEmpty(mValue) ? label.text : _defaultText;
            _defaultColor = label.color;
        }
    }

    public override void Start()
    {
        Init();
        UpdateLabel();
    }

    /// <summary>Sets the value (cut to the limit); with <paramref name="notify"/> the change delegates run.</summary>
    public void Set(string? newValue, bool notify = true)
    {
        Init();
        newValue ??= "";
        if (characterLimit > 0 && newValue.Length > characterLimit)
        {
            newValue = newValue[..characterLimit];
        }
        // Compared after cutting, so text that differs just beyond the limit counts as no change
        // and reports nothing.
        if (mValue == newValue)
        {
            return;
        }
        mValue = newValue;
        // A shorter value could leave the selection past its end, and slicing with it would throw.
        _selectionStart = Math.Min(_selectionStart, mValue.Length);
        _selectionEnd = Math.Min(_selectionEnd, mValue.Length);
        // Comes before the delegates, so they find the label up to date.
        UpdateLabel();
        if (notify)
        {
            ExecuteOnChange();
        }
    }

    private void ExecuteOnChange()
    {
        if (EventDelegate.IsValid(onChange))
        {
            ExecuteAsCurrent(onChange);
        }
        // Sent even when the delegates were skipped because some field's are already running.
        UICamera.Notify(gameObject, "OnChange", null);
    }

    /// <summary>Runs the submit delegates.</summary>
    public void Submit()
    {
        ExecuteAsCurrent(onSubmit);
        UICamera.Notify(gameObject, "OnSubmit", null);
    }

    /// <summary>
    /// The soft keyboard's enter key: while the field's object is active, runs <see cref="onKeyboardEnter"/>
    /// with this field as <see cref="current"/>, or leaving another current field current.
    /// </summary>
    public void KeyBoardEnter()
    {
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        // ExecuteAsCurrent would skip the handlers while a field is current, so they are run
        // directly here.
        if (current != null)
        {
            EventDelegate.Execute(onKeyboardEnter);
            return;
        }
        ExecuteAsCurrent(onKeyboardEnter);
    }

    /// <summary>Runs delegates with this field as <see cref="current"/>; nothing while some field's delegates already run.</summary>
    private void ExecuteAsCurrent(List<EventDelegate> list)
    {
        // Lets an onChange delegate set the value, for instance to tidy it, without starting the
        // delegates over again.
        if (current != null)
        {
            return;
        }
        current = this;
        try
        {
            EventDelegate.Execute(list);
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>The last frame whose typed characters a field took (each frame's go to one field only).</summary>
    private static int _typedFrame = -1;

    /// <summary>
    /// The loop the frame number belongs to; another loop can reach the same number, and its
    /// characters must not count as taken.
    /// </summary>
    private static EngineLoop? _typedLoop;

    /// <summary>
    /// Takes this frame's typed characters, unless a field took them already: in the update, and
    /// when the field gains or loses the focus, since what was typed between two frames may have come
    /// just after the press that gave this field the focus, or just before the one that takes it away.
    /// </summary>
    private void TakeTypedText()
    {
        if (_typedFrame == Time.frameCount && _typedLoop == EngineLoop.current)
        {
            return;
        }
        // Marked before the characters are handled: a submit may move the focus, and the next
        // field's OnSelect would otherwise take the same characters again.
        _typedFrame = Time.frameCount;
        _typedLoop = EngineLoop.current;
        foreach (char ch in Input.inputString)
        {
            // Checked for each character because Return can run handlers that take the focus away;
            // the rest of the frame's text is then dropped.
            if (!isSelected)
            {
                return;
            }
            switch (ch)
            {
                case '\b':
                    Backspace();
                    break;
                case '\n':
                case '\r':
                    Return();
                    break;
                default:
                    // Other control characters, such as tab, are not inserted.
                    if (!char.IsControl(ch))
                    {
                        Insert(ch.ToString());
                    }
                    break;
            }
        }
    }

    public void OnSelect(bool selected)
    {
        Init();
        if (selected)
        {
            selection = this;
            if (selectAllTextOnFocus)
            {
                _selectionStart = 0;
                _selectionEnd = mValue.Length;
            }
            else
            {
                _selectionStart = _selectionEnd = mValue.Length;
            }
            _caretShown = true;
            // Restarts the blink so that the caret shows for a full interval after the focus
            // arrives.
            _nextBlink = Time.unscaledTime + caretBlinkTime;
            // Has to follow the assignment of selection, since characters are taken just by the
            // selected field.
            TakeTypedText();
        }
        else if (selection == this)
        {
            // Has to come before selection is cleared, for the same reason.
            TakeTypedText();
            selection = null;
        }
        UpdateLabel();
    }

    public override void OnDisable()
    {
        if (selection == this)
        {
            isSelected = false;
            // Cleared here as well, so that a disabled field does not stay the selection whatever
            // UICamera does with the request.
            selection = null;
        }
    }

    public override void Update()
    {
        if (!isSelected)
        {
            return;
        }
        string typed = Input.inputString;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // Backspace and Return can arrive both as a typed character and as a key press. These
        // flags let the key checks below act just when the character was missing, so that one
        // press is not handled twice. They look at the text itself, so they also hold when
        // OnSelect took it earlier in the frame.
        bool typedBackspace = typed.Contains('\b');
        bool typedReturn = typed.Contains('\n') || typed.Contains('\r');
        TakeTypedText();
        // A typed Return may have submitted and moved the focus.
        if (!isSelected)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && !typedBackspace)
        {
            Backspace();
        }
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && !typedReturn)
        {
            Return();
            if (!isSelected)
            {
                return;
            }
        }
        if (Input.GetKeyDown(KeyCode.Delete))
        {
            // Removes the selection or, without one, the character after the caret, whose index
            // stays the same.
            if (!DeleteSelection() && _selectionEnd < mValue.Length)
            {
                Set(mValue.Remove(_selectionEnd, 1));
            }
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            // Steps from the moving end of the selection, even without shift; MoveCaret keeps the
            // result within the value.
            MoveCaret(_selectionEnd - 1, shift);
        }
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            MoveCaret(_selectionEnd + 1, shift);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(mValue.Length, shift);
        }
        if (Time.unscaledTime >= _nextBlink)
        {
            _caretShown = !_caretShown;
            _nextBlink = Time.unscaledTime + caretBlinkTime;
            UpdateCaret();
        }
    }

    /// <summary>
    /// With extend, the fixed end stays: from 3, one step left gives start 3 and end 2, which
    /// selects the character at index 2. Without it both ends move and the selection is dropped.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, mValue.Length);
        _selectionEnd = to;
        if (!extend)
        {
            _selectionStart = to;
        }
        // Keeps the caret visible while it moves instead of leaving it in the hidden half of a
        // blink.
        _caretShown = true;
        UpdateLabel();
    }

    private void Return()
    {
        bool multi = label != null && label.multiLine;
        if (onReturnKey == OnReturnKey.NewLine || (onReturnKey == OnReturnKey.Default && multi && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))))
        {
            // Goes through validation like typed text, so a kind such as Integer refuses the line
            // break.
            Insert("\n");
            return;
        }
        Submit();
    }

    private void Backspace()
    {
        if (!DeleteSelection() && _selectionEnd > 0)
        {
            int at = _selectionEnd - 1;
            // Moved before Set, which redraws the caret and runs the delegates: with "abc" and the
            // caret at 3, it goes to 2 and the value becomes "ab".
            _selectionStart = _selectionEnd = at;
            Set(mValue.Remove(at, 1));
        }
    }

    /// <summary>
    /// Returns false when nothing is selected, which tells Backspace and Delete to remove a single
    /// character instead.
    /// </summary>
    private bool DeleteSelection()
    {
        int a = Math.Min(_selectionStart, _selectionEnd), b = Math.Max(_selectionStart, _selectionEnd);
        if (b <= a)
        {
            return false;
        }
        // The caret ends up where the removed text began.
        _selectionStart = _selectionEnd = a;
        Set(mValue.Remove(a, b - a));
        return true;
    }

    /// <summary>Types text at the caret (replacing the selection), validated character by character.</summary>
    public void Insert(string text)
    {
        // Removing a selection calls Set itself, so replacing text can report two changes: the
        // removal, then the insertion.
        DeleteSelection();
        var sb = new StringBuilder(mValue);
        // Read after the removal, which may have moved the caret.
        int at = _selectionEnd;
        foreach (char raw in text)
        {
            // With a limit of 5 and the value "abcd", inserting "xyz" adds just the x.
            if (characterLimit > 0 && sb.Length >= characterLimit)
            {
                break;
            }
            // Each character is judged against the text built so far, so a second point in one
            // pasted number is refused as it would be when typed.
            char c = onValidate != null ? onValidate(sb.ToString(), at, raw) : Validate(sb.ToString(), at, raw);
            if (c == 0)
            {
                continue;
            }
            sb.Insert(at++, c);
        }
        // Counts accepted characters only, so the caret lands right after the last one inserted.
        _selectionStart = _selectionEnd = at;
        Set(sb.ToString());
        // Set returns early when the value did not change, so the label is refreshed here too.
        UpdateLabel();
    }

    /// <summary>The character to insert for the validation kind, or 0 to refuse it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (validation)
        {
            case Validation.Integer:
                if (char.IsAsciiDigit(ch)) return ch;
                // A minus is accepted just at the start, and once.
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case Validation.Float:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if (ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            case Validation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case Validation.Username:
                // Capitals are turned into small letters rather than refused: "Bob7" becomes
                // "bob7".
                if (char.IsAsciiLetterUpper(ch)) return char.ToLowerInvariant(ch);
                return char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) ? ch : '\0';
            case Validation.Name:
                if (char.IsLetter(ch))
                {
                    // The first letter of each word becomes a capital and the others small: "mary
                    // ANN" becomes "Mary Ann".
                    bool first = pos == 0 || text[pos - 1] == ' ';
                    return first ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                // Refuses a space at the start or directly after another one.
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                // Accepts one apostrophe in the text, and not as its first character.
                if (ch == '\'' && pos > 0 && !text.Contains('\'')) return ch;
                return '\0';
            default:
                return ch;
        }
    }

    /// <summary>Shows the value (or the default text) and the caret.</summary>
    public void UpdateLabel()
    {
        if (label == null)
        {
            return;
        }
        if (string.IsNullOrEmpty(mValue))
        {
            // A selected empty field hides the default text, leaving the caret alone.
            label.text = isSelected ? "" : _defaultText;
            label.color = _defaultColor;
        }
        else
        {
            // One asterisk per character keeps the label as long as the value, so caret indices
            // fit both.
            label.text = inputType == InputType.Password ? new string('*', mValue.Length) : mValue;
            label.color = isSelected ? activeTextColor : _defaultColor;
        }
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (label == null)
        {
            return;
        }
        bool show = isSelected;
        // The overlays are made on first selection, so a field that never gets the focus has none
        // and returns below.
        if (show && _caret == null)
        {
            _caret = MakeOverlay("Caret");
            _highlight = MakeOverlay("Highlight");
        }
        if (_caret == null || _highlight == null)
        {
            return;
        }
        if (!show)
        {
            _caret.gameObject.SetActive(false);
            _highlight.gameObject.SetActive(false);
            return;
        }
        int a = Math.Min(_selectionStart, _selectionEnd), b = Math.Max(_selectionStart, _selectionEnd);
        // The overlays are children of the label, so its caret positions serve directly as their
        // local positions.
        Vector2 end = label.GetCaretPosition(_selectionEnd, out float lineHeight);
        // A selection shows the highlight instead of the caret.
        _caret.gameObject.SetActive(_caretShown && a == b);
        _caret.color = caretColor;
        // The highlight lies one step above the label and the caret one step above that.
        _caret.depth = label.depth + 2;
        _caret.SetDimensions(2, Math.Max(2, (int)MathF.Round(lineHeight)));
        _caret.transform.localPosition = new Vector3(end.x, end.y, 0f);
        if (b > a)
        {
            Vector2 start = label.GetCaretPosition(a, out _);
            Vector2 stop = label.GetCaretPosition(b, out _);
            _highlight.gameObject.SetActive(true);
            _highlight.color = selectionColor;
            _highlight.depth = label.depth + 1;
            // Carets at x 10 and 52.4 give a width of 42; the minimum of 2 keeps a very narrow
            // selection visible.
            _highlight.SetDimensions(Math.Max(2, (int)MathF.Round(MathF.Abs(stop.x - start.x))), Math.Max(2, (int)MathF.Round(lineHeight)));
            _highlight.transform.localPosition = new Vector3(MathF.Min(start.x, stop.x), start.y, 0f);
        }
        else
        {
            _highlight.gameObject.SetActive(false);
        }
    }

    private UITexture MakeOverlay(string name)
    {
        // UpdateCaret has checked the label before calling. The overlay takes the label's layer so
        // that it is drawn along with it.
        var go = new GameObject(label!.name + " " + name) { layer = label.gameObject.layer };
        go.transform.SetParent(label.transform, false);
        UITexture tex = go.AddComponent<UITexture>();
        // Makes the position set in UpdateCaret the lower left corner, from which the overlay
        // grows up and to the right.
        tex.rawPivot = UIPivot.BottomLeft;
        tex.mainTexture = Texture2D.whiteTexture;
        return tex;
    }
}
