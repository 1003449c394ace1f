/*
 * Turns a menu switch into trace-camera requests and draws the switch, label and buttons from what
 * the viewer reports back. A toggle enters at ToggleWindow, passes the lease, restart and support
 * checks, may wait for the permission callbacks, and ends in StartCamera, which hands the stencil
 * to the viewer. The On state comes from the viewer's CameraStarted event or from a sync with its
 * present state, not from the toggle itself. OnEnable attaches the listeners and OnDisable
 * detaches them, so SyncCameraUiWithViewer catches up with what happened in between.
 */
using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The trace-camera switch of a controls menu: turns the user's switch into start and stop requests after the
/// support and permission checks, mirrors the trace camera's lifecycle on the switch and its label, forwards the
/// window settings, shows a notice when the trace camera stopped itself, and is the scanners' hand-over point
/// (<see cref="MarkerCameraRequested"/>, <see cref="MarkerIntentVersion"/>). Every toggle drives the scene's one trace camera.
/// </summary>
public sealed class DistortionFreeWindowToggle : Behaviour
{
    public const string CAMERA_BUTTON_LABEL_TEXT_DISABLED = "Off";
    public const string CAMERA_BUTTON_LABEL_TEXT_ENABLED = "On";
    public const string CAMERA_BUTTON_LABEL_TEXT_STARTING = "Starting";
    public const string CAMERA_BUTTON_LABEL_TEXT_STOPPING = "Stopping";
    public const string BreadcrumbCategory = "precision_camera_toggle";
    private const string CameraPermission = AndroidPermission.HeadsetCamera;

    public DetailedControlsMenuController? m_detailedControlsMenuController;
    public SwitchToggle? _cameraToggle;
    public GameObject? _cameraInfo;
    public Label? _cameraButtonLabel;
    public Selectable? _closeButton;
    public Selectable? _deleteButton;
    public Label? _ptcFillValueText;
    public Label? _ptcZoomValueText;

    public StartCameraViewer? m_startCameraViewer;

    /// <summary>True only while the switch shows On.</summary>
    public bool m_isRendering;

    /// <summary>
    /// Set to 1 when the permission is already held and to 0 just before a request; the granted
    /// callback raises it, so a granted request ends at 1 again.
    /// </summary>
    private int _permissionsGranted;
    /// <summary>
    /// True from the permission request on. A grant leaves it set while the viewer starts, so
    /// MarkerCameraRequested does not drop in between; a start, a stop, a refusal, a dismissal or
    /// OnDisable clears it.
    /// </summary>
    private bool _pendingStartAfterPermission;
    private bool _toggleListenerRegistered;
    /// <summary>
    /// OnEnable and Start both call RegisterViewerEvents; without this flag the handlers would be
    /// subscribed twice and run twice per event.
    /// </summary>
    private bool _cameraViewerEventsRegistered;
    /// <summary>
    /// Kept so that the delegate added in OnEnable is the one RemoveListener gets in UnregisterAll.
    /// </summary>
    private Action<bool>? _toggleListener;

    public bool PermissionDenied { get; private set; }
    public bool NotSupported { get; private set; }
    /// <summary>
    /// Goes up by one on each ToggleWindow call, on or off, before the checks, so a request that is
    /// then refused counts too. A caller can compare two readings to learn whether a toggle came in
    /// between.
    /// </summary>
    public int MarkerIntentVersion { get; private set; }
    public int PermissionsGranted => _permissionsGranted;
    public bool PendingStartAfterPermission => _pendingStartAfterPermission;

    /// <summary>Whether the user wants the trace camera: on, waiting for the permission answer, or starting.</summary>
    public bool MarkerCameraRequested => m_isRendering || _pendingStartAfterPermission || (m_startCameraViewer.IsAlive() && m_startCameraViewer!.IsStarting);

    public bool IsRendering() => m_isRendering;

    protected override void Awake() => ResolveStartCameraViewer();

    protected override void OnEnable()
    {
        ResolveStartCameraViewer();
        if (!_toggleListenerRegistered && _cameraToggle.IsAlive())
        {
            _toggleListener ??= ToggleWindow;
            _cameraToggle!.OnValueChanged.AddListener(_toggleListener);
            _toggleListenerRegistered = true;
        }
        RegisterViewerEvents();
        // The argument is still masked by NotSupported and PermissionDenied. The sync below locks
        // the switch again if the viewer is starting, stopping or in need of a restart.
        SetSwitchInteractable(true);
        SyncCameraUiWithViewer();
    }

    protected override void Start()
    {
        ResolveStartCameraViewer();
        // Without a viewer Start ends before the support check, so NotSupported and the info
        // object stay as they were.
        if (!m_startCameraViewer.IsAlive())
        {
            EngineLog.Error("StartCameraViewer not found in the scene.", this);
            return;
        }
        RegisterViewerEvents();
        if (PassthroughCameraManager.IsPassthroughCameraSupported == PassthroughCameraSupport.Supported)
        {
            SetCameraInfo(true);
            SyncCameraUiWithViewer();
            return;
        }
        EngineLog.Error("Device does not support the Passthrough Camera API!", this);
        if (_cameraToggle.IsAlive()) _cameraToggle!.Interactable = false;
        SetCameraInfo(false);
        // Keeps later SetSwitchInteractable(true) calls from enabling the switch again, as that
        // method masks its argument with this flag.
        NotSupported = true;
        SceneController.Instance?.SetCameraNotSupported();
    }

    protected override void OnDisable()
    {
        // With the flag down, a grant that arrives after the disable is recorded but starts no
        // camera.
        _pendingStartAfterPermission = false;
        UnregisterAll();
    }

    /// <summary>
    /// If OnDisable has already run, the cleared registration flags make this second call remove
    /// nothing.
    /// </summary>
    protected override void OnDestroy() => UnregisterAll();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _pendingStartAfterPermission) RecordToggleBreadcrumb("ptc_permission_pending_pause");
    }

    /// <summary>
    /// Leaves the pending start untouched: the permission answer, not the returning focus, decides
    /// whether it goes on.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (_pendingStartAfterPermission) RecordToggleBreadcrumb(focused ? "ptc_permission_pending_focus_returned" : "ptc_permission_pending_focus_lost");
    }

    /// <summary>
    /// Keeps a viewer that is still alive. Otherwise it goes through the roots of the active scene,
    /// looks on the root itself and then among its children, inactive ones included, and takes the
    /// first viewer found. With none found the field stays null, which callers test through
    /// IsAlive.
    /// </summary>
    private void ResolveStartCameraViewer()
    {
        if (m_startCameraViewer.IsAlive()) return;
        m_startCameraViewer = null;
        foreach (var root in EngineRuntime.Current.ActiveScene.GetRootGameObjects())
        {
            var found = root.GetComponent<StartCameraViewer>() ?? root.GetComponentInChildren<StartCameraViewer>(includeInactive: true);
            if (found is null) continue;
            m_startCameraViewer = found;
            return;
        }
    }

    private void RegisterViewerEvents()
    {
        if (_cameraViewerEventsRegistered || !m_startCameraViewer.IsAlive()) return;
        m_startCameraViewer!.CameraStarted += HandleCameraStarted;
        m_startCameraViewer.CameraStopped += HandleCameraStopped;
        m_startCameraViewer.CameraStoppedBySystem += HandleCameraStoppedBySystem;
        _cameraViewerEventsRegistered = true;
    }

    private void UnregisterAll()
    {
        if (_toggleListenerRegistered && _cameraToggle is not null && _toggleListener is not null) _cameraToggle.OnValueChanged.RemoveListener(_toggleListener);
        _toggleListenerRegistered = false;
        // Tests for null and not IsAlive, so the handlers also come off a viewer that is destroyed
        // as an engine object but still referenced here.
        if (_cameraViewerEventsRegistered && m_startCameraViewer is not null)
        {
            m_startCameraViewer.CameraStarted -= HandleCameraStarted;
            m_startCameraViewer.CameraStopped -= HandleCameraStopped;
            m_startCameraViewer.CameraStoppedBySystem -= HandleCameraStoppedBySystem;
        }
        _cameraViewerEventsRegistered = false;
    }

    /// <summary>The user's switch (and the scanners' reopening call).</summary>
    public void ToggleWindow(bool isOn)
    {
        MarkerIntentVersion++;
        // While a scanner holds the camera, a request to turn on ends here without reaching the
        // viewer; a request to turn off still goes through.
        if (isOn && MarkerCameraLease.ScannerOwnsCamera) return;
        // Catches both directions: the switch goes to Off and is locked, and neither a start nor a
        // stop reaches the viewer. The notice appears only if it was not consumed before.
        if (m_startCameraViewer.IsAlive() && m_startCameraViewer!.IsRestartRequired)
        {
            SwitchOff();
            OffPresentation(allowInteraction: false);
            PTCToggled(false);
            ShowSystemStopNoticeIfNeeded();
            return;
        }
        if (NotSupported)
        {
            SwitchOff();
            return;
        }
        CheckCompatability(isOn);
    }

    // Runs to its end within the call: the only wait, the permission answer, comes back through the callbacks.
    private void CheckCompatability(bool isOn)
    {
        if (!isOn)
        {
            _pendingStartAfterPermission = false;
            StopCamera();
            return;
        }
        // Shown before the checks, so the switch is already locked while the permission question
        // is open. The failure paths below replace it with the Off state.
        StartingPresentation();
        if (PassthroughCameraManager.IsPassthroughCameraSupported != PassthroughCameraSupport.Supported)
        {
            EngineLog.Error("Device does not support the Passthrough Camera API!", this);
            // Must come before OffPresentation, which reads it: although allowInteraction is true,
            // the switch ends up locked.
            NotSupported = true;
            SwitchOff();
            OffPresentation(allowInteraction: true);
            SetCameraInfo(false);
            PTCToggled(false);
            SceneController.Instance?.SetCameraNotSupported();
            return;
        }
        var permissions = AndroidPlatform.Current.Permissions;
        if (permissions.IsGranted(CameraPermission))
        {
            MarkerCameraPermission.Granted(CameraPermission);
            _permissionsGranted = 1;
            SetCameraInfo(true);
            StartCamera(true);
            return;
        }
        _permissionsGranted = 0;
        // Raised before the request, because the granted callback drops an answer that finds it
        // down, and the answer could come before Request returns.
        _pendingStartAfterPermission = true;
        var callbacks = new PermissionRequestCallbacks();
        callbacks.PermissionGranted += PermissionCallbacksPermissionGranted;
        callbacks.PermissionDenied += PermissionCallbacksPermissionDenied;
        // Both kinds of refusal share one handler and leave the same state. A dismissal has its
        // own, which does not raise PermissionDenied.
        callbacks.PermissionDeniedAndDontAskAgain += PermissionCallbacksPermissionDenied;
        callbacks.PermissionRequestDismissed += PermissionCallbacksPermissionDismissed;
        permissions.Request(CameraPermission, callbacks);
    }

    /// <summary>
    /// Hands the stencil and its renderer to the viewer. Callers come here with support and
    /// permission settled, which is why both refusal flags are cleared first. The switch does not
    /// show On yet; that waits for CameraStarted.
    /// </summary>
    private void StartCamera(bool isOn)
    {
        PermissionDenied = false;
        NotSupported = false;
        SetCameraInfo(true);
        if (!isOn)
        {
            StopCamera();
            return;
        }
        var menu = m_detailedControlsMenuController;
        var stencil = menu.IsAlive() ? menu!.StencilObject : null;
        var renderer = menu.IsAlive() ? menu!.StencilRenderer : null;
        // A start needs viewer, stencil and renderer. If one is missing, StopCamera clears the
        // pending start and takes the switch out of Starting, where it would otherwise stay
        // locked.
        if (!m_startCameraViewer.IsAlive() || !stencil.IsAlive() || !renderer.IsAlive())
        {
            RecordToggleBreadcrumb("ptc_toggle_start_missing_dependencies");
            StopCamera();
            return;
        }
        var viewer = m_startCameraViewer!;
        // A viewer that cannot start now still gets the call below; the switch stays at Starting
        // meanwhile.
        if (!viewer.CanStartCameraNow)
        {
            RecordToggleBreadcrumb("ptc_toggle_start_deferred_unfocused");
            StartingPresentation();
        }
        // Multiplies the local scales per axis: a stencil of 0.5 by 0.5 with a renderer of 0.4 by
        // 0.3 gives 0.2 by 0.15.
        var size = new System.Numerics.Vector2(stencil!.Transform.LocalScale.X * renderer!.Transform.LocalScale.X, stencil.Transform.LocalScale.Y * renderer.Transform.LocalScale.Y);
        // The last argument gives the viewer a way back into StopCamera, the path the user's Off
        // takes.
        viewer.StartCamera(stencil.Transform, renderer, size, StopCamera);
        SetButtonsInteractable(false);
    }

    /// <summary>Stops the trace camera; the Off state follows at once or when the release completes.</summary>
    public void StopCamera()
    {
        _pendingStartAfterPermission = false;
        if (m_startCameraViewer.IsAlive()) m_startCameraViewer!.StopCamera();
        // Asked after the stop call, since the viewer may be done at once or still releasing.
        // While it is stopping, CameraStopped brings the Off state later; otherwise, or with no
        // viewer, the handler is called directly. If the event already came during the call, the
        // handler writes the same values again.
        if (m_startCameraViewer.IsAlive() && m_startCameraViewer!.IsStopping) StoppingPresentation();
        else HandleCameraStopped();
    }

    private void PermissionCallbacksPermissionGranted(string name)
    {
        MarkerCameraPermission.Granted(name);
        // The grant is recorded before this test, so it counts even when the menu was disabled or
        // the start withdrawn meanwhile; only the camera start is dropped.
        if (!IsActiveAndEnabled || !_pendingStartAfterPermission) return;
        _permissionsGranted++;
        PermissionDenied = false;
        SetCameraInfo(true);
        if (m_startCameraViewer.IsAlive() && !m_startCameraViewer!.CanStartCameraNow)
        {
            RecordToggleBreadcrumb("ptc_permission_granted_unfocused");
            StartingPresentation();
        }
        StartCamera(true);
    }

    private void PermissionCallbacksPermissionDenied(string name)
    {
        MarkerCameraPermission.Denied(name);
        _pendingStartAfterPermission = false;
        // Must be set before OffPresentation, which reads it through SetSwitchInteractable: the
        // switch ends up Off and locked although allowInteraction is true. A grant or StartCamera
        // clears the flag.
        PermissionDenied = true;
        SwitchOff();
        OffPresentation(allowInteraction: true);
        SetCameraInfo(false);
        SceneController.Instance?.SetCameraPermissionDenied();
        PTCToggled(false);
    }

    /// <summary>
    /// A dismissed question is not a refusal: no refusal flag is raised, so the switch becomes
    /// usable and a later On can ask again.
    /// </summary>
    private void PermissionCallbacksPermissionDismissed(string name)
    {
        _pendingStartAfterPermission = false;
        SwitchOff();
        OffPresentation(allowInteraction: true);
        SetCameraInfo(false);
        PTCToggled(false);
    }

    /// <summary>
    /// The sync also calls this for a camera that is already running, so it sets states outright
    /// and does not depend on what was shown before.
    /// </summary>
    private void HandleCameraStarted()
    {
        _pendingStartAfterPermission = false;
        if (_cameraToggle.IsAlive())
        {
            _cameraToggle!.SetIsOnWithoutNotify(true);
            _cameraToggle.Interactable = !NotSupported && !PermissionDenied;
        }
        SetLabel(CAMERA_BUTTON_LABEL_TEXT_ENABLED);
        SetCameraInfo(true);
        SetButtonsInteractable(false);
        MenuToggled(true);
        PTCToggled(true);
        m_isRendering = true;
    }

    private void HandleCameraStopped()
    {
        _pendingStartAfterPermission = false;
        SwitchOff();
        OffPresentation(allowInteraction: true);
        PTCToggled(false);
    }

    private void HandleCameraStoppedBySystem()
    {
        _pendingStartAfterPermission = false;
        SwitchOff();
        // A stop that needs a restart leaves the switch locked; after another system stop the user
        // may try again.
        OffPresentation(allowInteraction: !(m_startCameraViewer.IsAlive() && m_startCameraViewer!.IsRestartRequired));
        PTCToggled(false);
        ShowSystemStopNoticeIfNeeded();
    }

    /// <summary>
    /// The order of the tests is their priority, with a needed restart first. An idle viewer goes
    /// to the system-stop handler and not the plain one, so a stop that happened while this menu
    /// was disabled still gets its notice; with none waiting, only the Off state is drawn.
    /// </summary>
    private void SyncCameraUiWithViewer()
    {
        if (!m_startCameraViewer.IsAlive()) return;
        var viewer = m_startCameraViewer!;
        if (viewer.IsRestartRequired) HandleCameraStoppedBySystem();
        else if (viewer.IsRendering) HandleCameraStarted();
        else if (viewer.IsStarting) StartingPresentation();
        else if (viewer.IsStopping) StoppingPresentation();
        else HandleCameraStoppedBySystem();
    }

    private void StartingPresentation() => TransitionalPresentation(CAMERA_BUTTON_LABEL_TEXT_STARTING);

    private void StoppingPresentation() => TransitionalPresentation(CAMERA_BUTTON_LABEL_TEXT_STOPPING);

    /// <summary>
    /// Starting and Stopping differ only in the label. The switch is unset and takes no input, so
    /// the next change has to come from the viewer, a permission answer or code.
    /// </summary>
    private void TransitionalPresentation(string label)
    {
        if (_cameraToggle.IsAlive())
        {
            _cameraToggle!.SetUnset();
            _cameraToggle.Interactable = false;
        }
        SetLabel(label);
        SetCameraInfo(true);
        SetButtonsInteractable(false);
        MenuToggled(false);
        PTCToggled(false);
        m_isRendering = false;
    }

    /// <summary>
    /// The only state that unlocks the close and delete buttons. It does not move the switch or
    /// tell the scene controller: callers pair it with SwitchOff and PTCToggled(false).
    /// </summary>
    private void OffPresentation(bool allowInteraction)
    {
        SetSwitchInteractable(allowInteraction);
        SetLabel(CAMERA_BUTTON_LABEL_TEXT_DISABLED);
        SetButtonsInteractable(true);
        MenuToggled(false);
        m_isRendering = false;
    }

    /// <summary>
    /// The argument can lock the switch but cannot override a refusal: true passes only while
    /// NotSupported and PermissionDenied are both false.
    /// </summary>
    private void SetSwitchInteractable(bool allow)
    {
        if (_cameraToggle.IsAlive()) _cameraToggle!.Interactable = allow && !NotSupported && !PermissionDenied;
    }

    /// <summary>
    /// A change with notification would call ToggleWindow again and count as a request in
    /// MarkerIntentVersion.
    /// </summary>
    private void SwitchOff()
    {
        if (_cameraToggle.IsAlive()) _cameraToggle!.SetIsOnWithoutNotify(false);
    }

    private void SetLabel(string text)
    {
        if (_cameraButtonLabel.IsAlive()) _cameraButtonLabel!.Text = TextFormatter.FormatText(text, _cameraButtonLabel);
    }

    private void SetCameraInfo(bool shown)
    {
        if (_cameraInfo.IsAlive()) _cameraInfo!.SetActive(shown);
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (_closeButton.IsAlive()) _closeButton!.Interactable = interactable;
        if (_deleteButton.IsAlive()) _deleteButton!.Interactable = interactable;
    }

    private void MenuToggled(bool isOn)
    {
        if (m_detailedControlsMenuController.IsAlive()) m_detailedControlsMenuController!.PrecisionDrawCameraToggled(isOn);
    }

    private static void PTCToggled(bool isOn) => SceneController.Instance?.PTCToggled(isOn);

    /// <summary>The notice of a system stop not shown yet: one per stop, worded by its reason.</summary>
    private void ShowSystemStopNoticeIfNeeded()
    {
        // Asking consumes the notice, so when several toggles share the viewer, the first to ask
        // shows it and the others return here.
        if (!m_startCameraViewer.IsAlive() || !m_startCameraViewer!.TryConsumeSystemStopNotice()) return;
        var (title, body) = SystemStopNotice(m_startCameraViewer.LastSystemStopReason);
        RuntimeNoticeModalController.Show(title, body);
    }

    public static (string Title, string Body) SystemStopNotice(StartCameraViewer.CameraSystemStopReason reason) => reason switch
    {
        StartCameraViewer.CameraSystemStopReason.SustainedLowMemory => ("Trace camera stopped",
            "The headset continued reporting low memory after Lumaquill released unused resources, so the trace camera was stopped to protect your work. You can close other apps or remove an unused stencil, then try again."),
        StartCameraViewer.CameraSystemStopReason.DisposeTimeout => ("Trace camera needs a restart",
            "The headset camera did not finish shutting down correctly. Restart Lumaquill before turning the trace camera on again."),
        _ => ("Trace camera couldn't start",
            "The headset camera did not produce a usable image. Turn the trace camera on again. If it keeps happening, restart Lumaquill and include diagnostics in a support ticket."),
    };

    /// <summary>The zoom factor itself (the trace camera clamps it to 1..3); the label shows the value given.</summary>
    public void OnZoomSliderChanged(float value)
    {
        if (m_startCameraViewer.IsAlive()) m_startCameraViewer!.SetImageZoom01(value);
        if (_ptcZoomValueText.IsAlive()) _ptcZoomValueText!.Text = TextFormatter.FormatText(ZoomLabel(value), _ptcZoomValueText);
    }

    public void OnFillSliderChanged(float value)
    {
        if (m_startCameraViewer.IsAlive()) m_startCameraViewer!.SetFillAmount(value);
        if (_ptcFillValueText.IsAlive()) _ptcFillValueText!.Text = TextFormatter.FormatText(FillLabel(value), _ptcFillValueText);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point whatever the device's language: 2.5 gives 2.50x.
    /// </summary>
    public static string ZoomLabel(float value) => string.Format(CultureInfo.InvariantCulture, "{0:F2}x", value);

    /// <summary>
    /// Shows a fill of 0..1 as 1..3, while the viewer gets the raw value: 0 gives 1.00x, 0.25 gives
    /// 1.50x and 1 gives 3.00x.
    /// </summary>
    public static string FillLabel(float value) => string.Format(CultureInfo.InvariantCulture, "{0:F2}x", 1f + 2f * value);

    /// <summary>
    /// Inverted on the way: center true asks the viewer not to place the canvas on the passthrough
    /// pose.
    /// </summary>
    public void CenterEyeCamera(bool center)
    {
        if (m_startCameraViewer.IsAlive()) m_startCameraViewer!.SetPlaceCanvasOnPassthroughPose(!center);
    }

    public void ToggleLeftEye(bool isOn)
    {
        if (m_startCameraViewer.IsAlive()) m_startCameraViewer!.ToggleLeftEye(isOn);
    }

    public void ToggleRightEye(bool isOn)
    {
        if (m_startCameraViewer.IsAlive()) m_startCameraViewer!.ToggleRightEye(isOn);
    }

    public void EnableAdjustPTCPositionModal()
    {
        if (SceneController.Instance?.GetAdjustPTCPositionModal() is not { } modal || !modal.IsAlive()) return;
        modal.SetActive(true);
        // Sits 0.05 units against this object's forward axis with the same rotation, so the two do
        // not share a plane.
        modal.Transform.SetPositionAndRotation(Transform.Position - Transform.Forward * 0.05f, Transform.Rotation);
    }

    /// <summary>
    /// The state snapshot goes only to the diagnostics breadcrumb and is taken at the call, so
    /// record before changing the flags if the entry should show what led to the change.
    /// </summary>
    private void RecordToggleBreadcrumb(string name)
    {
        CrashBreadcrumbLogger.RecordBreadcrumb(name);
        LumaquillDiagnostics.AddBreadcrumb(BreadcrumbCategory, name, LumaquillDiagnosticBreadcrumbLevel.Info, BuildToggleDiagnosticData());
    }

    internal Dictionary<string, string> BuildToggleDiagnosticData()
    {
        static string B(bool b) => b ? "True" : "False";
        // A destroyed viewer is turned into null here, so the property patterns below yield False
        // for it and nothing is read from a dead object.
        var v = m_startCameraViewer.IsAlive() ? m_startCameraViewer : null;
        return new Dictionary<string, string>
        {
            ["pending_start_after_permission"] = B(_pendingStartAfterPermission),
            ["permissions_granted"] = _permissionsGranted.ToString(CultureInfo.InvariantCulture),
            ["permission_denied"] = B(PermissionDenied),
            ["not_supported"] = B(NotSupported),
            ["toggle_rendering"] = B(m_isRendering),
            ["viewer_present"] = B(v is not null),
            ["viewer_can_start"] = B(v is { CanStartCameraNow: true }),
            ["viewer_rendering"] = B(v is { IsRendering: true }),
            ["viewer_starting"] = B(v is { IsStarting: true }),
            ["viewer_deferred_until_foreground"] = B(v is { IsStartDeferredUntilForeground: true }),
        };
    }
}
