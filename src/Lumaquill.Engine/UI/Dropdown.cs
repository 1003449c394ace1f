/*
 * Keeps a list of options and a chosen index, mirrors the choice in a caption label and image, and
 * opens a list of toggles to pick from. A left click calls Show or Hide; Show builds the list from
 * the template or from scratch, then moves it under the root canvas. Each item's toggle calls
 * OnSelectItem, which sets Value and closes the list. Changes to the options or the value end in
 * RefreshShownValue, so the caption follows them, but an open list keeps the items it was built
 * with.
 */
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
        // The index is kept as it is; if it lies past the end of the new list, the caption goes
        // blank until a valid one is set.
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
        // Only a request that equals the stored index unclamped stops here. With three options and
        // index 2, setting 2 just refreshes, while setting 9 clamps to 2 and goes on to notify.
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

    /// <summary>
    /// Resets the index without invoking OnValueChanged.
    /// </summary>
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
            // An option without a sprite turns the image off rather than leaving an empty graphic
            // showing.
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
            // Read before the anchors change, because the rect's size depends on them. The plain
            // list stretches to its parent with a SizeDelta width of 0, so its real width has to
            // be captured here and written back once the anchors meet in one point.
            var size = rt.Rect.Size;
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            var topCentre = (corners[1] + corners[2]) * 0.5f;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            // With the pivot on the top edge, setting the position to topCentre below puts that
            // edge back where it was, and the list extends downwards from it.
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = size;
            list.Transform.SetParent(root.Transform, true);
            list.Transform.Position = topCentre;
        }
        // A template may bring its own canvas, which is then reused.
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
    }

    public void Hide()
    {
        if (_list.IsAlive()) Destroy(_list);
        // Makes IsExpanded false at once, whenever the destruction takes effect.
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
            // The list still opens, just without generated items.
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
            // Drops listeners that came along from the prototype, leaving the selection listener
            // added below as the one that reacts.
            toggle.OnValueChanged.RemoveAllListeners();
            // The lambda needs its own copy, since the loop variable is shared by all iterations.
            // With three options, capturing i would make every item pass 3, which Set clamps to
            // the last option.
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        // Hidden only after the loop, so the prototype does not appear as an extra item beside its
        // copies.
        proto.GameObject.SetActive(false);
        return list;
    }

    private GameObject BuildPlain(RectTransform self)
    {
        var list = GameObject.CreateUI("Dropdown List", self);
        var rt = list.RectTransform!;
        // Anchored along the bottom edge of the dropdown with the pivot at its own top, the list
        // hangs directly below at the same width.
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = Vector2.Zero;
        // An empty list still gets the height of one row; four options at the default height give
        // 4 * 32 = 128.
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
            // Set before the listener is attached and without notifying, so building the list
            // cannot select an item.
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            var labelGo = GameObject.CreateUI("Item Label", item.Transform);
            labelGo.RectTransform!.Stretch(10, 2, 10, 2);
            var label = labelGo.AddComponent<Label>();
            label.Text = _options[i].Text;
            label.FontSize = ItemHeight * 0.55f;
            label.Alignment = TextAnchor.MiddleLeft;
            // Pointer rays skip the text and hit the item's background, which is on the same
            // object as the toggle.
            label.RaycastTarget = false;
        }
        return list;
    }

    /// <summary>
    /// Runs whichever way the toggle flipped, so clicking the item already chosen also closes the
    /// list; Value then only refreshes the caption and does not notify.
    /// </summary>
    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // An open list usually sits under the root canvas, not under this object, so it would stay
        // on screen if it were not removed here.
        Hide();
    }
}
