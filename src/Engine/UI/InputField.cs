using System.Globalization;
using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>Which characters an input field takes.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Digits, with a minus sign first.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point, a minus sign first.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Anything, shown as asterisks.</summary>
    Password,
}

/// <summary>
/// A one-line text box. A click on it gives it the keyboard focus (a click anywhere else takes
/// it away); while focused it takes the characters typed each frame at the caret, Backspace and
/// Delete remove one, Left / Right move the caret (Up / Down to the start / end), Enter ends the edit, Escape ends
/// it with the text it started with. Ending an edit, by key or by losing the focus, raises
/// OnEndEdit with the text. Its <see cref="TextComponent"/> shows the text (or asterisks), its
/// <see cref="Placeholder"/> shows while the text is empty, and a blinking caret shows while focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IFocusHandler
{
    static readonly Logger log = Log.For("UI");

    const float RepeatDelay = 0.5f;
    const float RepeatRate = 0.05f;

    string _text = "";
    string _startText = "";
    int _caret;
    int _limit;
    Text? _textComponent;
    Graphic? _placeholder;
    Image? _caretImage;
    float _blink;
    Key _repeatKey;
    float _repeatTimer;
    long _focusFrame = -1;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    /// <summary>The text; setting it (to a shorter one at the character limit) does not raise OnValueChanged.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", false);
    }

    /// <summary>Sets the text and tells the listeners when it changed.</summary>
    public void SetTextAndNotify(string value) => SetText(value ?? "", true);

    public InputContentType ContentType { get; set; }

    /// <summary>Most characters taken; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            if (value < 0) log.Warning($"InputField '{Name}': character limit {value} is negative; using no limit");
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) SetText(_text[.._limit], false);
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>Where typed characters go: 0 before the first character, Text.Length after the last.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Seconds for one blink of the caret (on, then off).</summary>
    public float CaretBlinkPeriod { get; set; } = 1.06f;

    public Color CaretColor { get; set; } = new(0.196f, 0.196f, 0.196f);

    /// <summary>The label that shows the text; rich text and wrapping are switched off on it (the caret follows one line).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                value.RichText = false;
                value.HorizontalOverflow = HorizontalWrapMode.Overflow;
            }
            _caretImage = null;
            Show();
        }
    }

    /// <summary>Shown while the text is empty (a hint such as "Level...").</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    /// <summary>Takes the keyboard focus (when interactable).</summary>
    public void Focus() => UISystem.For(Runtime).SetFocus(this);

    /// <summary>Gives the focus up, ending the edit.</summary>
    public void Blur()
    {
        if (IsFocused) UISystem.For(Runtime).SetFocus(null);
    }

    bool IFocusHandler.CanFocus => IsInteractable;

    void IFocusHandler.OnFocus()
    {
        IsFocused = true;
        _focusFrame = Runtime.Time.FrameCount;
        _startText = _text;
        _caret = _text.Length;
        _blink = 0;
        _repeatKey = Key.None;
        Show();
    }

    void IFocusHandler.OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Show();
        Raise(OnEndEdit, _text, nameof(OnEndEdit));
    }

    // The system hands the focus over on the press; the click only has to exist so the field is a click target.
    void IPointerClickHandler.OnPointerClick(PointerEvent e) { }

    protected override void OnInteractableChanged(bool interactable)
    {
        if (!interactable) Blur();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused && SceneObjectOrNull != null) UISystem.For(Runtime).SetFocus(null);
        IsFocused = false;
        Show();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        var input = Runtime.Input;
        float dt = Runtime.Time.UnscaledDeltaTime;
        _blink += dt;
        // The keys of the frame the focus arrived in belong to whoever had it (Enter on the field
        // before handing the focus on must not also end this edit, nor its characters land twice).
        if (_focusFrame == Runtime.Time.FrameCount) { Show(); return; }

        foreach (var ch in input.Typed)
        {
            if (!IsFocused) return;
            if (ch == '\b') Backspace();
            else if (ch == '\r' || ch == '\n') { Submit(); return; }
            else if (!char.IsControl(ch)) Insert(ch);
        }

        if (input.GetKeyDown(Key.Enter)) { Submit(); return; }
        if (input.GetKeyDown(Key.Escape))
        {
            SetText(_startText, true);
            Blur();
            return;
        }
        HandleKey(input, Key.Backspace, Backspace, dt);
        HandleKey(input, Key.Delete, DeleteForward, dt);
        HandleKey(input, Key.Left, () => CaretPosition = _caret - 1, dt);
        HandleKey(input, Key.Right, () => CaretPosition = _caret + 1, dt);
        if (input.GetKeyDown(Key.Up)) CaretPosition = 0;
        if (input.GetKeyDown(Key.Down)) CaretPosition = _text.Length;
        Show();
    }

    /// <summary>A key acts when pressed, then again and again while held.</summary>
    void HandleKey(Input input, Key key, Action act, float dt)
    {
        if (input.GetKeyDown(key))
        {
            act();
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            _blink = 0;
            return;
        }
        if (_repeatKey != key) return;
        if (!input.GetKey(key)) { _repeatKey = Key.None; return; }
        _repeatTimer -= dt;
        while (_repeatTimer <= 0)
        {
            act();
            _repeatTimer += RepeatRate;
        }
    }

    void Submit()
    {
        Blur();
    }

    void Insert(char ch)
    {
        if (_limit > 0 && _text.Length >= _limit) return;
        if (!Accepts(ch)) return;
        SetText(_text.Insert(_caret, ch.ToString()), true, _caret + 1);
        _blink = 0;
    }

    bool Accepts(char ch)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && _caret == 0 && !_text.Contains('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return _caret == 0 && !_text.Contains('-');
                return ch == '.' && !_text.Contains('.');
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            default:
                return true;
        }
    }

    void Backspace()
    {
        if (_caret <= 0) return;
        SetText(_text.Remove(_caret - 1, 1), true, _caret - 1);
        _blink = 0;
    }

    void DeleteForward()
    {
        if (_caret >= _text.Length) return;
        SetText(_text.Remove(_caret, 1), true, _caret);
        _blink = 0;
    }

    void SetText(string value, bool notify, int? caret = null)
    {
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(caret ?? Math.Min(_caret, value.Length), 0, value.Length);
        Show();
        if (changed && notify) Raise(OnValueChanged, value, nameof(OnValueChanged));
    }

    string Displayed => ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    /// <summary>Puts the text, the placeholder and the caret in their current state.</summary>
    void Show()
    {
        if (SceneObjectOrNull == null) return;
        var label = _textComponent != null && _textComponent.IsAlive ? _textComponent : null;
        if (label != null)
        {
            label.RichText = false;
            label.Content = Displayed;
        }
        if (_placeholder != null && _placeholder.IsAlive) _placeholder.Enabled = _text.Length == 0;
        ShowCaret(label);
    }

    void ShowCaret(Text? label)
    {
        if (label == null) return;
        if (_caretImage == null || !_caretImage.IsAlive)
        {
            // Made on first focus, never while the field's tree is going away.
            if (!IsFocused || label.SceneObject.IsDestroyPending || !label.SceneObject.IsAlive) return;
            var obj = new SceneObject(Runtime, "Caret", label.Transform);
            _caretImage = obj.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        float period = CaretBlinkPeriod > 0 ? CaretBlinkPeriod : 1.06f;
        bool on = IsFocused && IsActiveAndEnabled && _blink % period < period / 2;
        _caretImage.Enabled = on;
        if (!on) return;
        _caretImage.Color = CaretColor;

        // The caret sits after the characters before it, where the label's alignment puts the line.
        string shown = Displayed;
        float size = label.FontSize;
        float before = TextMeasurers.Width(shown[..Math.Min(_caret, shown.Length)], size, label.Bold);
        float whole = TextMeasurers.Width(shown, size, label.Bold);
        var labelSize = label.RectTransform.Size;
        int column = (int)label.Alignment % 3;
        int row = (int)label.Alignment / 3;
        float x = column switch
        {
            0 => before,
            1 => (labelSize.X - whole) / 2 + before,
            _ => labelSize.X - whole + before,
        };
        float height = size * 1.1f;
        float y = row switch
        {
            0 => labelSize.Y - height / 2,
            1 => labelSize.Y / 2,
            _ => height / 2,
        };
        var rt = _caretImage.RectTransform;
        rt.SetAnchor(Vector2.Zero);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(MathF.Max(1f, size * 0.08f), height);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>The text as an integer (false when it is not one).</summary>
    public bool TryGetInt(out int value) =>
        int.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
