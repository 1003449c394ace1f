using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

/// <summary>A choice among text options; clicking shows the list, picking an item sets the value.</summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData(string text = "", Sprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; }
        public Sprite? Image { get; set; }
    }

    private List<OptionData> _options = new();
    private int _value;
    [NotCloned] private GameObject? _list;

    public UiEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>Label showing the chosen option.</summary>
    public Label? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>
    /// Optional inactive template of the list: it is cloned when shown, its first toggle is the item prototype and the
    /// first label inside that toggle shows the option. Without one a plain list is built.
    /// </summary>
    public RectTransform? Template { get; set; }

    /// <summary>Height of an item of the built-in list.</summary>
    public float ItemHeight { get; set; } = 32f;

    public List<OptionData> Options
    {
        get => _options;
        set { _options = value ?? new List<OptionData>(); RefreshShownValue(); }
    }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public bool IsExpanded => _list.IsAlive();

    /// <summary>The list while it is shown.</summary>
    public GameObject? List => _list.IsAlive() ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value && value == v) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) _options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var data = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (CaptionText.IsAlive()) CaptionText!.Text = data?.Text ?? string.Empty;
        if (CaptionImage.IsAlive())
        {
            CaptionImage!.Sprite = data?.Image;
            CaptionImage.Enabled = data?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var self = GameObject.RectTransform!;
        var root = self.Canvas?.RootCanvas;
        GameObject list;
        if (Template.IsAlive()) list = BuildFromTemplate(self);
        else list = BuildPlain(self);
        list.Name = "Dropdown List";
        _list = list;

        // Lift the list to the top of the canvas so it draws over later siblings, keeping its place on screen.
        if (root is not null && list.Transform.Parent != root.Transform)
        {
            var rt = list.RectTransform!;
            var size = rt.Rect.Size;
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            var topCentre = (corners[1] + corners[2]) * 0.5f;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = size;
            list.Transform.SetParent(root.Transform, true);
            list.Transform.Position = topCentre;
        }
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
    }

    public void Hide()
    {
        if (_list.IsAlive()) Destroy(_list);
        _list = null;
    }

    private GameObject BuildFromTemplate(RectTransform self)
    {
        var list = GameObject.Instantiate(Template!.GameObject, self, false);
        list.SetActive(true);
        var proto = list.GetComponentInChildren<Toggle>(includeInactive: true);
        if (proto is null)
        {
            EngineLog.Error("The dropdown template has no item toggle.", this);
            return list;
        }
        var parent = proto.Transform.Parent!;
        for (int i = 0; i < _options.Count; i++)
        {
            var item = GameObject.Instantiate(proto.GameObject, parent, false);
            item.SetActive(true);
            item.Name = $"Item {i}: {_options[i].Text}";
            var label = item.GetComponentInChildren<Label>(true);
            if (label is not null) label.Text = _options[i].Text;
            var toggle = item.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.OnValueChanged.RemoveAllListeners();
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        proto.GameObject.SetActive(false);
        return list;
    }

    private GameObject BuildPlain(RectTransform self)
    {
        var list = GameObject.CreateUI("Dropdown List", self);
        var rt = list.RectTransform!;
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, ItemHeight * Math.Max(1, _options.Count));
        list.AddComponent<Image>().Color = new Color(0.16f, 0.16f, 0.16f, 1f);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        for (int i = 0; i < _options.Count; i++)
        {
            var item = GameObject.CreateUI($"Item {i}: {_options[i].Text}", rt);
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.3f, 0.3f, 0.3f, 1f) : new Color(0.2f, 0.2f, 0.2f, 1f);
            var toggle = item.AddComponent<Toggle>();
            toggle.TargetGraphic = bg;
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            var labelGo = GameObject.CreateUI("Item Label", item.Transform);
            labelGo.RectTransform!.Stretch(10, 2, 10, 2);
            var label = labelGo.AddComponent<Label>();
            label.Text = _options[i].Text;
            label.FontSize = ItemHeight * 0.55f;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
        return list;
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}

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
