using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 2,
    DecimalNumber = 3,
    /// <summary>Letters a–z, A–Z and digits only.</summary>
    Alphanumeric = 4,
}

/// <summary>A per-character rule applied on top of the content type.</summary>
public enum CharacterValidation
{
    None = 0,
    Integer = 1,
    Decimal = 2,
    Alphanumeric = 3,
}

/// <summary>Which system touch keyboard the field asks for when it shows one.</summary>
public enum TouchScreenKeyboardType
{
    Default = 0,
    ASCIICapable = 1,
    NumberPad = 4,
    DecimalPad = 11,
}

/// <summary>
/// An editable text: caret, selection, character limit, content type and a per-character validator. Typing comes
/// from the in-app keyboard or the window through <see cref="InsertText"/>, <see cref="Backspace"/> and friends.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Returns the character to insert at <c>index</c> of <c>text</c>, or '\0' to reject it.</summary>
    public delegate char ValidateInput(string text, int index, char addedChar);

    private string _text = string.Empty;
    private int _characterLimit;
    private InputContentType _contentType;
    private CharacterValidation _characterValidation;
    private int _anchor;
    private int _focus;
    private Label? _textComponent;
    private Graphic? _placeholder;

    public UiEvent<string> OnValueChanged { get; set; } = new();

    public UiEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>Raised with the text when editing starts (the field is selected or clicked into edit mode).</summary>
    public UiEvent<string> OnSelected { get; set; } = new();

    public UiEvent<string> OnSubmit { get; set; } = new();

    /// <summary>Raised with the text when the field loses the selection.</summary>
    public UiEvent<string> OnDeselectEvent { get; set; } = new();

    public ValidateInput? OnValidateInput { get; set; }

    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; UpdateLabel(); }
    }

    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text[.._characterLimit];
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set => _contentType = value;
    }

    public CharacterValidation CharacterValidation
    {
        get => _characterValidation;
        set => _characterValidation = value;
    }

    /// <summary>The system touch keyboard asked for (data on the desktop, where no system keyboard shows).</summary>
    public TouchScreenKeyboardType KeyboardType { get; set; }

    /// <summary>Keeps the system soft keyboard from opening when the field starts editing.</summary>
    public bool ShouldHideSoftKeyboard { get; set; }

    /// <summary>Keeps the system's one-line input box above a soft keyboard hidden.</summary>
    public bool ShouldHideMobileInput { get; set; }

    /// <summary>Width of the caret in canvas units; 0 draws none.</summary>
    public float CaretWidth { get; set; } = 1f;

    /// <summary>Colour behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    /// <summary>Whether typing goes to this field (it is selected and editing: edit mode).</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Leaves the selection in place when focus is lost.</summary>
    public bool KeepSelectionOnDeactivate { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public int CaretPosition
    {
        get => _focus;
        set { _focus = _anchor = Math.Clamp(value, 0, _text.Length); }
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionFocusPosition
    {
        get => _focus;
        set => _focus = Math.Clamp(value, 0, _text.Length);
    }

    public bool HasSelection => _anchor != _focus;

    public string SelectedText => HasSelection ? _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus)) : string.Empty;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (_contentType != InputContentType.Standard || _characterValidation != CharacterValidation.None || OnValidateInput is not null)
        {
            // Text set from code goes through the same rules as typing.
            var sb = new System.Text.StringBuilder();
            foreach (char c in value)
            {
                char ok = Validate(sb.ToString(), sb.Length, c);
                if (ok != '\0') sb.Append(ok);
            }
            value = sb.ToString();
        }
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private char Validate(string text, int index, char c)
    {
        c = _contentType switch
        {
            InputContentType.IntegerNumber => ValidateNumber(text, index, c, decimals: false),
            InputContentType.DecimalNumber => ValidateNumber(text, index, c, decimals: true),
            InputContentType.Alphanumeric => IsAsciiLetterOrDigit(c) ? c : '\0',
            _ => c,
        };
        if (c == '\0') return c;
        c = _characterValidation switch
        {
            CharacterValidation.Integer => ValidateNumber(text, index, c, decimals: false),
            CharacterValidation.Decimal => ValidateNumber(text, index, c, decimals: true),
            CharacterValidation.Alphanumeric => IsAsciiLetterOrDigit(c) ? c : '\0',
            _ => c,
        };
        if (c == '\0') return c;
        return OnValidateInput is null ? c : OnValidateInput(text, index, c);
    }

    private static bool IsAsciiLetterOrDigit(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9';

    private static char ValidateNumber(string text, int index, char c, bool decimals)
    {
        if (c is >= '0' and <= '9')
        {
            // Nothing goes before a minus sign.
            return index == 0 && text.Length > 0 && text[0] == '-' ? '\0' : c;
        }
        if (c == '-') return index == 0 && !text.Contains('-') ? c : '\0';
        if (decimals && (c == '.' || c == ',') && text.IndexOfAny(['.', ',']) < 0 && !(index == 0 && text.StartsWith('-'))) return c;
        return '\0';
    }

    /// <summary>Types <paramref name="input"/> at the caret, replacing the selection; rejected characters are skipped.</summary>
    public void InsertText(string input)
    {
        if (!IsInteractable() || string.IsNullOrEmpty(input)) return;
        var text = DeleteSelection(_text, out int caret);
        foreach (char raw in input)
        {
            if (raw == '\n' || raw == '\r')
            {
                Submit();
                return;
            }
            if (_characterLimit > 0 && text.Length >= _characterLimit) break;
            char c = Validate(text, caret, raw);
            if (c == '\0') continue;
            text = text.Insert(caret, c.ToString());
            caret++;
        }
        Commit(text, caret);
    }

    public void Backspace()
    {
        if (!IsInteractable()) return;
        if (HasSelection)
        {
            Commit(DeleteSelection(_text, out int c), c);
            return;
        }
        if (_focus == 0) return;
        int at = _focus - 1;
        if (at > 0 && char.IsLowSurrogate(_text[at])) at--;
        Commit(_text.Remove(at, _focus - at), at);
    }

    public void Delete()
    {
        if (!IsInteractable()) return;
        if (HasSelection)
        {
            Commit(DeleteSelection(_text, out int c), c);
            return;
        }
        if (_focus >= _text.Length) return;
        int n = char.IsHighSurrogate(_text[_focus]) && _focus + 1 < _text.Length ? 2 : 1;
        Commit(_text.Remove(_focus, n), _focus);
    }

    public void MoveCaret(int delta, bool extendSelection = false)
    {
        int f = Math.Clamp(_focus + delta, 0, _text.Length);
        _focus = f;
        if (!extendSelection) _anchor = f;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
    }

    /// <summary>Ends editing as Enter does: submit, then end edit.</summary>
    public void Submit()
    {
        OnSubmit.Invoke(_text);
        DeactivateInputField();
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Current.CurrentSelected != GameObject) EventSystem.Current.SetSelectedGameObject(GameObject);
        if (IsFocused) return;
        IsFocused = true;
        _anchor = _focus = _text.Length;
        OnSelected.Invoke(_text);
    }

    /// <summary>Leaves edit mode (raising end-edit once); the selection stays when <see cref="KeepSelectionOnDeactivate"/> is set.</summary>
    public void DeactivateInputField() => DeactivateInputField(clearSelection: !KeepSelectionOnDeactivate);

    /// <summary>Leaves edit mode, raising end-edit once; nothing happens outside edit mode.</summary>
    public void DeactivateInputField(bool clearSelection)
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (clearSelection) _anchor = _focus;
        OnEndEdit.Invoke(_text);
    }

    private string DeleteSelection(string text, out int caret)
    {
        int a = Math.Min(_anchor, _focus), b = Math.Max(_anchor, _focus);
        caret = a;
        return b > a ? text.Remove(a, b - a) : text;
    }

    private void Commit(string text, int caret)
    {
        bool changed = text != _text;
        _text = text;
        _anchor = _focus = Math.Clamp(caret, 0, _text.Length);
        if (!changed) return;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_textComponent.IsAlive()) _textComponent!.Text = _text;
        if (_placeholder.IsAlive()) _placeholder!.Enabled = _text.Length == 0;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        if (EventSystem.Current.CurrentSelected != GameObject) eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
        OnDeselectEvent.Invoke(_text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
