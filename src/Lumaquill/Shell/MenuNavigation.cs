using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Tabs of a menu panel: one view per tab, only the chosen one shown.</summary>
public sealed class Menu_Navigation : Behaviour
{
    public GameObject[] Views = Array.Empty<GameObject>();
    public int DefaultTabID;

    [NotCloned] private bool _switched;

    // A tab chosen before the first frame (a control that opened with the menu) is kept.
    protected override void Start() => EnsureTabShown();

    /// <summary>Shows the default tab now unless a tab was already chosen, so a later start leaves the views alone.</summary>
    public void EnsureTabShown()
    {
        if (!_switched) SwitchToTab(DefaultTabID);
    }

    /// <summary>Hides every view, then shows view <paramref name="tabId"/> when there is one.</summary>
    public void SwitchToTab(int tabId)
    {
        _switched = true;
        foreach (var view in Views)
            if (view.IsAlive()) view.SetActive(false);
        if (tabId >= 0 && tabId < Views.Length && Views[tabId].IsAlive()) Views[tabId].SetActive(true);
    }
}

/// <summary>A tab button: a click switches its menu to its tab.</summary>
public sealed class ButtonTabActivator : Behaviour
{
    public Menu_Navigation? menuNavigation;
    public int TabID;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button.IsAlive() && menuNavigation.IsAlive()) button!.OnClick.AddListener(Activate);
    }

    private void Activate()
    {
        if (menuNavigation.IsAlive()) menuNavigation!.SwitchToTab(TabID);
    }
}

/// <summary>Puts a canvas ahead of the head camera, a little below the line of sight.</summary>
public sealed class CanvasPlacement : Behaviour
{
    public float _angle = 4f;
    public float _distance = 2f;
    public float _scale = 2f;

    private RectTransform? _rectTransform;

    public float Angle { get => _angle; set => _angle = value; }
    public float distance { get => _distance; set => _distance = value; }
    public float scale { get => _scale; set => _scale = value; }

    protected override void Start() => PlaceCanvas();

    public void PlaceCanvas()
    {
        var camera = Camera.Main;
        if (!camera.IsAlive())
        {
            EngineLog.Error("Main camera not found!");
            return;
        }
        var cam = camera!.Transform;
        float drop = MathF.Tan(_angle * MathUtil.Deg2Rad) * _distance;
        Transform.Position = cam.Position + cam.Forward * _distance - new Vector3(0f, drop, 0f);
        Transform.Rotation = cam.Rotation;
        _rectTransform ??= GameObject.RectTransform;
        if (_rectTransform is not null) _rectTransform.LocalScale = new Vector3(_scale, _scale, _scale);
    }
}

/// <summary>Hides its pop-up; bound to a close control.</summary>
public sealed class ClosePopup : Behaviour
{
    public GameObject? popup;

    public void Close()
    {
        if (popup.IsAlive()) popup!.SetActive(false);
    }
}

/// <summary>Switches its toggle on at start, telling the toggle's listeners.</summary>
public sealed class SetToggleSelected : Behaviour
{
    public Toggle? myToggle;

    protected override void Start()
    {
        if (myToggle.IsAlive()) myToggle!.IsOn = true;
    }
}
