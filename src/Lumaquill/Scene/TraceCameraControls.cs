/*
 * Builds the trace camera's user interface in code and wires it to the components that do the
 * work. BuildPanel lays out the panel beside a menu and connects its controls to a
 * DistortionFreeWindowToggle, partly through listeners and partly by filling the toggle's fields.
 * BuildOffsetModal makes the separate window position dialog around a StartCameraViewer, and
 * AddWindowCloseButtons puts buttons on that viewer's camera canvases. Both builders return their
 * object hidden. The layout rests on Row and Cell, which place things by row number and by x
 * within the row.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.TraceCamera;
using EngineScene = Lumaquill.Engine.Core.Scene;

namespace Lumaquill.Scene;

/// <summary>
/// The trace camera's controls: a panel beside a controls menu's Draw page (the page itself has no free rows) with
/// the switch, its state label, the lock hints, and the window settings (zoom, fill, eye placement, eyes, the offset
/// modal's button); and the scene's offset modal with the two offset sliders and a second, mirrored switch.
/// </summary>
public static class TraceCameraControls
{
    public const string PanelName = "Trace Camera Panel";
    public const string SwitchName = "Trace Camera Switch";
    public const string StateLabelName = "Trace Camera State";
    public const string CameraInfoName = "Trace Camera Settings";
    public const string ZoomSliderName = "Trace Camera Zoom Slider";
    public const string FillSliderName = "Trace Camera Fill Slider";
    public const string AdjustButtonName = "Adjust Window Position";
    public const string NotSupportedHintName = "Trace Camera Not Supported Hint";
    public const string PermissionDeniedHintName = "Trace Camera Permission Hint";
    public const string ModalName = "Adjust PTC Position Modal";
    public const string ModalSwitchName = "Trace Camera Mirror Switch";
    public const string OffsetXSliderName = "Offset X Slider";
    public const string OffsetYSliderName = "Offset Y Slider";
    public const string NotSupportedText = "This headset's camera cannot show the trace camera.";
    public const string WindowCloseButtonName = "Trace Camera Window Close";
    public const string OffsetUnitText = "× 5 cm";
    public const string PermissionDeniedText = "The trace camera needs the headset camera permission. Allow it for Lumaquill in the headset's settings.";

    public static readonly Vector2 PanelSize = new(480f, 660f);
    /// <summary>
    /// Rows start 70 units apart and are 56 high, which leaves 14 between them. The width of 440
    /// leaves 20 on either side of the 480 wide panel and modal.
    /// </summary>
    private const float RowHeight = 56f;
    private const float RowStep = 70f;
    private const float Width = 440f;

    /// <summary>The panel beside the menu's panel canvas; it shows while the Draw page shows.</summary>
    public static GameObject BuildPanel(Transform menuRoot, GameObject drawPage, DistortionFreeWindowToggle toggle, Vector2 menuSize, float unitScale)
    {
        var go = GameObject.CreateUI(PanelName, menuRoot);
        var rt = go.RectTransform!;
        rt.SizeDelta = PanelSize;
        // A rect's own scale does not act on its own position, so the position has to be
        // multiplied by unitScale separately. For a menu 800 units wide, x is -((800 + 480) / 2 +
        // 20) = -660 before scaling: half of both widths and a gap of 20.
        rt.LocalScale = new Vector3(unitScale);
        // On the far side of the panel from the stencil (the menu stands to the stencil's left), level with the tabs' content.
        rt.LocalPosition = new Vector3(-((menuSize.X + PanelSize.X) * 0.5f + 20f), (menuSize.Y - PanelSize.Y) * 0.5f - 170f, 0f) * unitScale;
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        go.AddComponent<CanvasRaycaster>();
        go.AddComponent<Image>().Color = UiBuilder.PanelColour;
        UiBuilder.Text("Title", Row(rt, "Title Row", 0), "Trace camera", 32f);

        // The row's 440 units are divided by hand: caption 0 to 200, switch 215 to 285, state 300
        // to 440. Widening one cell means moving those after it.
        var switchRow = Row(rt, "Switch Row", 1);
        UiBuilder.Text("Caption", Cell(switchRow, "Caption Area", 0f, 200f), "Camera window", 26f, TextAnchor.MiddleLeft);
        var cameraSwitch = SwitchCell(switchRow, SwitchName, 215f);
        var state = UiBuilder.Text(StateLabelName, Cell(switchRow, StateLabelName + " Area", 300f, 140f), DistortionFreeWindowToggle.CAMERA_BUTTON_LABEL_TEXT_DISABLED, 26f);
        var notSupported = Hint(rt, NotSupportedHintName, NotSupportedText);
        var denied = Hint(rt, PermissionDeniedHintName, PermissionDeniedText);
        var locks = cameraSwitch.GameObject.AddComponent<PtcToggleEventsHandler>();
        locks._toggle = cameraSwitch;
        locks._notSupportedHoverCanvas = notSupported;
        locks._permissionDeniedHoverCanvas = denied;

        // The settings share one container so that the toggle can be given them as a single
        // object. The inset of 2 * 70 + 10 = 150 units clears the title and switch rows, and row
        // numbers inside start again from 0.
        var info = ViewKit.Stretched(CameraInfoName, rt, 0f, 2f * RowStep + 10f);
        var zoomRow = Row(info, "Zoom Row", 0);
        UiBuilder.Text("Caption", Cell(zoomRow, "Caption Area", 0f, 90f), "Zoom", 26f, TextAnchor.MiddleLeft);
        // The listener is added after the slider has its start value, so it hears only later
        // changes. The label is therefore written by hand from the same 1; change the two
        // together.
        var zoom = ControlsPages.Slider(zoomRow, ZoomSliderName, 95f, 240f, 1f, 3f, 1f);
        var zoomValue = UiBuilder.Text("Zoom Value", Cell(zoomRow, "Zoom Value Area", 340f, 100f), DistortionFreeWindowToggle.ZoomLabel(1f), 26f);
        zoom.OnValueChanged.AddListener(toggle.OnZoomSliderChanged);
        var fillRow = Row(info, "Fill Row", 1);
        UiBuilder.Text("Caption", Cell(fillRow, "Caption Area", 0f, 90f), "Size", 26f, TextAnchor.MiddleLeft);
        var fill = ControlsPages.Slider(fillRow, FillSliderName, 95f, 240f, 0f, 1f, 0f);
        var fillValue = UiBuilder.Text("Fill Value", Cell(fillRow, "Fill Value Area", 340f, 100f), DistortionFreeWindowToggle.FillLabel(0f), 26f);
        fill.OnValueChanged.AddListener(toggle.OnFillSliderChanged);
        // SwitchRow sets the starting states before these listeners are added, so building the
        // panel calls none of the three methods. The states given here have to match what the
        // toggle starts from.
        SwitchRow(info, 2, "Centred on the eye", false).OnValueChanged.AddListener(toggle.CenterEyeCamera);
        SwitchRow(info, 3, "Left eye", false).OnValueChanged.AddListener(toggle.ToggleLeftEye);
        SwitchRow(info, 4, "Right eye", true).OnValueChanged.AddListener(toggle.ToggleRightEye);
        var adjust = UiBuilder.Button(Cell(Row(info, "Adjust Row", 5), AdjustButtonName, 0f, Width), "Window position", 26f, accent: false);
        adjust.OnClick.AddListener(toggle.EnableAdjustPTCPositionModal);

        // The toggle holds the main switch, the texts and the settings container directly. It is
        // not given the zoom and fill sliders, which reach it only through their listeners.
        toggle._cameraToggle = cameraSwitch;
        toggle._cameraButtonLabel = state;
        toggle._cameraInfo = info.GameObject;
        toggle._ptcZoomValueText = zoomValue;
        toggle._ptcFillValueText = fillValue;

        // The panel hangs from the menu root and not from the Draw page, so hiding the page would
        // not hide it by itself; the link on the page ties the two together.
        go.SetActive(false);
        var link = drawPage.AddComponent<EnableDisableObjectsLink>();
        link.objectsToToggle.Add(go);
        return go;
    }

    /// <summary>The scene's offset modal: the window's X and Y offsets (twentieths of a metre) and a mirrored switch.</summary>
    public static GameObject BuildOffsetModal(EngineScene scene, StartCameraViewer viewer, float unitScale)
    {
        var go = GameObject.CreateUI(ModalName, scene);
        var rt = go.RectTransform!;
        // The height is 5 * 70 + 30 = 380 for rows 0 to 4, the last of which ends at 10 + 280 + 56
        // = 346. A further row needs a larger factor here.
        rt.SizeDelta = new Vector2(480f, 5f * RowStep + 30f);
        rt.LocalScale = new Vector3(unitScale);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        go.AddComponent<CanvasRaycaster>();
        go.AddComponent<Image>().Color = UiBuilder.ModalColour;
        UiBuilder.Text("Title", Row(rt, "Title Row", 0), "Window position", 32f);

        // The switch looks for a toggle at each flip, so the modal keeps no reference to one and
        // can be built before any menu. When none is found, the flip does nothing through this
        // listener.
        var mirrorRow = Row(rt, "Mirror Row", 1);
        UiBuilder.Text("Caption", Cell(mirrorRow, "Caption Area", 0f, 300f), "Trace camera", 26f, TextAnchor.MiddleLeft);
        var mirror = SwitchCell(mirrorRow, ModalSwitchName, 330f);
        mirror.GameObject.AddComponent<PTCToggleSync>()._ptcToggle = mirror;
        // The mirror turns the camera on or off through a controls menu's toggle (they all drive the one camera).
        mirror.OnValueChanged.AddListener(isOn => GameObject.FindObjectOfType<DistortionFreeWindowToggle>()?.ToggleWindow(isOn));

        // No listener is added to the offset sliders here: AdjustPTCPosition receives them with
        // their value texts and the viewer.
        var offsets = go.AddComponent<AdjustPTCPosition>();
        offsets._cameraViewer = viewer;
        (offsets.xOffsetSlider, offsets._xOffsetText) = OffsetRow(rt, 2, "Across", OffsetXSliderName);
        (offsets.yOffsetSlider, offsets._yOffsetText) = OffsetRow(rt, 3, "Up", OffsetYSliderName);
        var done = UiBuilder.Button(Cell(Row(rt, "Done Row", 4), "Done", 0f, Width), "Done", 28f);
        // Done only hides the modal. The object and its slider values stay for the next showing,
        // and nothing is confirmed or undone at this point.
        done.OnClick.AddListener(() => go.SetActive(false));
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The slider runs from -10 to 10 and starts at 0, with the value text set to match. At 5 cm a
    /// step, 4 means 20 cm and either end means 50 cm. The slider comes first in the returned pair,
    /// then the value text.
    /// </summary>
    private static (Slider, Label) OffsetRow(RectTransform parent, int row, string caption, string name)
    {
        var r = Row(parent, caption + " Row", row);
        UiBuilder.Text("Caption", Cell(r, "Caption Area", 0f, 90f), caption, 26f, TextAnchor.MiddleLeft);
        var slider = ControlsPages.Slider(r, name, 95f, 200f, -10f, 10f, 0f);
        var value = UiBuilder.Text(caption + " Value", Cell(r, caption + " Value Area", 300f, 50f), "0", 26f);
        // Each step moves the window a twentieth of a metre.
        UiBuilder.Text(caption + " Unit", Cell(r, caption + " Unit Area", 350f, 90f), OffsetUnitText, 22f, TextAnchor.MiddleLeft);
        return (slider, value);
    }

    /// <summary>
    /// Hangs from the middle of the parent's top edge at y = -10 - row * 70, so row 0 is at -10 and
    /// row 2 at -150. The parent's height is not checked.
    /// </summary>
    private static RectTransform Row(RectTransform parent, string name, int row) =>
        ViewKit.AnchoredRect(name, parent, new Vector2(0.5f, 1f), new Vector2(Width, RowHeight), new Vector2(0f, -10f - row * RowStep));

    /// <summary>
    /// x counts from the row's left edge. Nothing keeps cells apart or inside the row, so callers
    /// must keep x + width within 440.
    /// </summary>
    private static RectTransform Cell(RectTransform row, string name, float x, float width) =>
        ViewKit.AnchoredRect(name, row, new Vector2(0f, 0.5f), new Vector2(width, RowHeight), new Vector2(x, 0f));

    private static SwitchToggle SwitchRow(RectTransform parent, int row, string caption, bool isOn)
    {
        var r = Row(parent, caption + " Row", row);
        UiBuilder.Text("Caption", Cell(r, "Caption Area", 0f, 290f), caption, 26f, TextAnchor.MiddleLeft);
        var toggle = SwitchCell(r, caption + " Switch", 300f);
        // Setting the state silently means no listener writes the label, so its first text comes
        // from StateText(isOn) and later flips update it. The caller adds its own listener to the
        // returned toggle.
        toggle.SetIsOnWithoutNotify(isOn);
        var state = UiBuilder.Text(caption + " State", Cell(r, caption + " State Area", 375f, 65f), StateText(isOn), 26f);
        toggle.OnValueChanged.AddListener(on => state.Text = StateText(on));
        return toggle;
    }

    private static string StateText(bool on) => on ? DistortionFreeWindowToggle.CAMERA_BUTTON_LABEL_TEXT_ENABLED : DistortionFreeWindowToggle.CAMERA_BUTTON_LABEL_TEXT_DISABLED;

    /// <summary>
    /// A close button in the top right corner of each eye's camera window; both press the viewer's close button,
    /// which the toggle binds to its stop at every start.
    /// </summary>
    public static void AddWindowCloseButtons(StartCameraViewer viewer)
    {
        // The first usable canvas provides the main button, and the right eye is tried first. If
        // only the left one is usable, its button takes that role; if neither is, _closeButton is
        // left as it was.
        Button? first = null;
        foreach (var config in new[] { viewer._rightEyeConfig, viewer._leftEyeConfig })
        {
            // Skips an eye whose config or canvas is missing or whose canvas is no longer alive,
            // so a viewer with a single eye set up still gets its button.
            if (config?.CameraCanvas is not { } canvas || !canvas.IsAlive()) continue;
            if (canvas.GetComponent<CanvasRaycaster>() is null) canvas.AddComponent<CanvasRaycaster>();
            // The window is 1280 units across about a metre and a half: the button is some 18 cm wide.
            var rt = ViewKit.AnchoredRect(WindowCloseButtonName, canvas.Transform, new Vector2(1f, 1f), new Vector2(160f, 76f), new Vector2(-24f, -24f));
            var button = UiBuilder.Button(rt, "Close", 40f);
            if (first is null)
            {
                first = button;
                viewer._closeButton = button;
            }
            else
            {
                // The second button invokes the first one's event at the moment of the press, so
                // listeners bound to the first button after this method has run work for both.
                var main = first;
                button.OnClick.AddListener(() => main.OnClick.Invoke());
            }
        }
    }

    private static SwitchToggle SwitchCell(RectTransform row, string name, float x) => UiBuilder.Switch(Cell(row, name, x, 70f));

    private static GameObject Hint(RectTransform panel, string name, string text)
    {
        // Both hints use this one slot at y = -150, level with the top of the settings container.
        // They start hidden, and the handler on the main switch is given both.
        var rt = ViewKit.AnchoredRect(name, panel, new Vector2(0.5f, 1f), new Vector2(Width, 130f), new Vector2(0f, -10f - 2f * RowStep));
        rt.GameObject.AddComponent<Image>().Color = UiBuilder.ModalColour;
        UiBuilder.Text("Text", ViewKit.Stretched("Text Area", rt, 12f, 8f, 12f, 8f), text, 24f).RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }
}
