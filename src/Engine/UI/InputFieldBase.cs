using System.Text;

namespace Engine;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    /// <summary>Latin letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters of any script and spaces.</summary>
    Name,
    EmailAddress,
    /// <summary>Anything, shown as stars.</summary>
    Password,
    /// <summary>Digits, shown as stars.</summary>
    Pin,
}

public enum InputLineType
{
    SingleLine,
    /// <summary>Wraps, but Enter ends the edit.</summary>
    MultiLineSubmit,
    /// <summary>Enter starts a new line; only losing the focus ends the edit.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text the user types into. Selecting it (a press on it) starts the edit; the typed characters
/// are filtered by <see cref="ContentType"/> and <see cref="CharacterLimit"/>; Backspace deletes the
/// last character; Enter on a single line, a press elsewhere or Escape (which restores the text the
/// edit began with) end the edit and call <see cref="OnEndEdit"/> with the text.
/// </summary>
public abstract class InputFieldBase : Selectable, IPointerClickHandler
{
    private string text = string.Empty;
    private string textAtStart = string.Empty;
    private bool focused;

    private protected InputFieldBase() { }

    /// <summary>The text that shows what is typed.</summary>
    public TextGraphic? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }

    /// <summary>Most characters kept (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter ends the edit (before <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) { Show(); return; }
        text = value;
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (TextComponent != null) TextComponent.SupportRichText = false;
    }

    protected internal override void OnEnable() => Show();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (focused) DeactivateInputField();
    }

    /// <summary>Starts editing (the widget takes the typed characters).</summary>
    public void ActivateInputField()
    {
        if (focused || !IsInteractable() || ReadOnly) return;
        focused = true;
        textAtStart = text;
        Show();
    }

    /// <summary>Ends editing and reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        Show();
        OnEndEdit.Invoke(text);
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    protected internal override void Update()
    {
        if (!focused) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(textAtStart, notify: true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            int cut = text.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
            SetText(text[..cut], notify: true);
        }
        var typed = Input.InputString;
        if (typed.Length > 0) Type(typed);
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (LineType == InputLineType.MultiLineNewline)
            {
                Type("\n");
            }
            else
            {
                OnSubmit.Invoke(text);
                DeactivateInputField();
            }
        }
    }

    private void Type(string typed)
    {
        var sb = new StringBuilder(text);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (CharacterLimit > 0 && sb.Length + rune.Utf16SequenceLength > CharacterLimit) break;
            if (Accepts(rune, sb)) sb.Append(rune.ToString());
        }
        SetText(sb.ToString(), notify: true);
    }

    private bool Accepts(Rune r, StringBuilder current)
    {
        int c = r.Value;
        if (c == '\n') return LineType == InputLineType.MultiLineNewline;
        if (c < 32) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => (c >= '0' && c <= '9') || (c == '-' && current.Length == 0),
            InputContentType.DecimalNumber => (c >= '0' && c <= '9') || (c == '-' && current.Length == 0) || (c == '.' && current.ToString().IndexOf('.') < 0),
            InputContentType.Pin => c >= '0' && c <= '9',
            InputContentType.Alphanumeric => (c >= '0' && c <= '9') || (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z'),
            InputContentType.Name => Rune.IsLetter(r) || c == ' ',
            InputContentType.EmailAddress => Rune.IsLetterOrDigit(r) || "@._-+".Contains((char)c, StringComparison.Ordinal),
            _ => true,
        };
    }

    private void Show()
    {
        var t = TextComponent;
        if (t != null)
        {
            bool masked = ContentType is InputContentType.Password or InputContentType.Pin;
            t.Text = masked ? new string('*', RuneCount(text)) : text;
            t.ShowCaret = focused;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>Stars stand for characters, not UTF-16 units.</summary>
    private static int RuneCount(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }
}

/// <summary>A UI input field.</summary>
public sealed class InputField : InputFieldBase;

/// <summary>The text-mesh flavour of the input field; it shares every behaviour of <see cref="InputField"/>.</summary>
public sealed class MeshInputField : InputFieldBase;
