using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>
/// The "Loading stencil" dialog shown while a full-resolution stencil image is downloaded, prepared from a headset
/// file or read from the cache: a turning spinner and, except for the cache, one button that cancels. A download that
/// takes long can switch it to guidance for slow connections. At most one exists at a time.
/// </summary>
public sealed class SlowImageDownloadModalController : Behaviour
{
    public const string ControllerName = "Stencil Loading Modal Controller";
    public const string ModalHostName = "Stencil Loading Modal";
    public const string LoadingTitle = "Loading stencil";
    public const string LoadingDescription = "Downloading the full-resolution image. This may take a moment.";
    public const string LocalLoadingDescription = "Preparing the full-resolution image from this headset. Large images may take a moment.";
    public const string CachedLoadingDescription = "Loading the full-resolution image saved on this headset. This may take a moment.";
    public const string SlowLoadingTitle = "Stencil is taking longer to load";
    public const string SlowLoadingDescription =
        "This can happen when your internet connection is slow or the image file is large. You can keep waiting, switch to a faster Wi-Fi network, or reduce the image resolution and try again. You can cancel the download at any time.";

    public const string CancelDownloadLabel = "Cancel download";
    public const string CancelLoadingLabel = "Cancel loading";

    /// <summary>Room the hidden action row (46) and its spacing (7) give back to the description.</summary>
    public const float IndicatorOnlyDescriptionGrowth = 53f;

    private const string LogPrefix = "[ImageDownloadUX] ";
    private const float SpinnerDegreesPerSecond = -180f;

    private static readonly RuntimeLocal<SlowImageDownloadModalController> s_activeModal = new();

    private Action? _cancelOperation;
    private GameObject? _modalHost;
    private CrashDiagnosticsConsentPromptRuntimeView? _view;
    private bool _closing;
    private bool _showingSlowGuidance;
    private bool _isLocalLoad;
    private bool _isIndicatorOnly;

    /// <summary>The dialog currently shown, or none.</summary>
    public static SlowImageDownloadModalController? ActiveModal => s_activeModal.Value is { } m && m.IsAlive() ? m : null;

    public CrashDiagnosticsConsentPromptRuntimeView? View => _view;
    public GameObject? ModalHost => _modalHost.IsAlive() ? _modalHost : null;
    public bool IsClosing => _closing;
    public bool IsShowingSlowGuidance => _showingSlowGuidance;

    public static SlowImageDownloadModalController Show(Action? cancelDownload) => Show(cancelDownload, false, false);

    public static SlowImageDownloadModalController ShowLocalLoad(Action? cancelLoad) => Show(cancelLoad, true, false);

    public static SlowImageDownloadModalController ShowCachedLoad() => Show(null, true, true);

    /// <summary>Replaces the dialog shown (without canceling its operation) by a new one.</summary>
    public static SlowImageDownloadModalController Show(Action? cancelOperation, bool isLocalLoad, bool isIndicatorOnly)
    {
        ActiveModal?.Close(false);
        var go = new GameObject(ControllerName) { HideFlags = HideFlags.HideAndDontSave };
        go.DontDestroyOnLoad();
        var controller = go.AddComponent<SlowImageDownloadModalController>();
        s_activeModal.Value = controller;
        controller.ShowInternal(cancelOperation, isLocalLoad, isIndicatorOnly);
        return controller;
    }

    private void ShowInternal(Action? cancelOperation, bool isLocalLoad, bool isIndicatorOnly)
    {
        _cancelOperation = cancelOperation;
        _isLocalLoad = isLocalLoad;
        _isIndicatorOnly = isIndicatorOnly;

        var host = StencilLoadConfirmationModalController.CreateModalHost(out bool inMainMenu);
        if (host is null)
        {
            EngineLog.Error(LogPrefix + "Could not create the stencil-loading modal host.");
            Close(false);
            return;
        }
        _modalHost = host;
        host.Name = ModalHostName;
        host.SetActive(false);

        string description = isIndicatorOnly ? CachedLoadingDescription : isLocalLoad ? LocalLoadingDescription : LoadingDescription;
        string label = isLocalLoad ? CancelLoadingLabel : CancelDownloadLabel;
        _view = CrashDiagnosticsConsentPromptRuntimeView.BuildSingleSecondaryAction(host.Transform, LoadingTitle, description, label,
            CancelOperation, ModalMetrics.SlowDownload.Width, ModalMetrics.SlowDownload.Height);
        if (_view is null)
        {
            EngineLog.Error(LogPrefix + "Could not build the stencil-loading modal.");
            Close(false);
            return;
        }

        if (isIndicatorOnly)
        {
            if (_view.CloseButton.IsAlive()) _view.CloseButton!.GameObject.SetActive(false);
            if (_view.AcceptButton.IsAlive() && _view.AcceptButton!.Transform.Parent is { } row) row.GameObject.SetActive(false);
            var element = _view.DescriptionText.IsAlive() ? _view.DescriptionText!.GetComponent<LayoutElement>() : null;
            if (element is not null) element.PreferredHeight += IndicatorOnlyDescriptionGrowth;
        }

        if (!inMainMenu) StencilLoadConfirmationModalController.TryPlaceHostAtHeadsetHeight(host.Transform);

        string logLabel = isIndicatorOnly ? "cached full-resolution image" : isLocalLoad ? "local full-resolution image" : "full-resolution download";
        EngineLog.Log(LogPrefix + "Stencil loading modal shown for " + logLabel + ".");
        CrashBreadcrumbLogger.RecordBreadcrumb("stencil loading modal shown for " + logLabel);
        host.SetActive(true);
    }

    protected override void Update() => RotateSpinner();

    private void RotateSpinner()
    {
        var spinner = _view?.LoadingSpinner;
        if (!spinner.IsAlive()) return;
        // Unscaled, so it keeps turning while the game is paused (time scale 0).
        float dt = Math.Max(Time.UnscaledDeltaTime, 0f);
        spinner!.LocalRotation *= MathUtil.AngleAxis(SpinnerDegreesPerSecond * dt, System.Numerics.Vector3.UnitZ);
    }

    /// <summary>Switches a download dialog to the slow-connection texts, once.</summary>
    public void ShowSlowDownloadGuidance()
    {
        if (_isLocalLoad || _closing || _showingSlowGuidance || _view is null) return;
        _showingSlowGuidance = true;
        if (_view.TitleText.IsAlive()) _view.TitleText!.Text = SlowLoadingTitle;
        if (_view.DescriptionText.IsAlive()) _view.DescriptionText!.Text = SlowLoadingDescription;
        EngineLog.Log(LogPrefix + "Full-resolution stencil download is taking longer than expected.");
        CrashBreadcrumbLogger.RecordBreadcrumb("full-resolution stencil download taking longer than expected");
    }

    public void Dismiss() => Close(false);

    /// <summary>The click handler of the dialog's button and close button.</summary>
    public void CancelOperation()
    {
        if (_isIndicatorOnly) return;
        Close(true);
    }

    /// <summary>Closes once; with <paramref name="cancelDownload"/> it first runs the cancel action.</summary>
    public void Close(bool cancelDownload)
    {
        if (_closing) return;
        _closing = true;
        if (cancelDownload && !_isIndicatorOnly)
        {
            string label = _isLocalLoad ? "local stencil load" : "full-resolution stencil download";
            EngineLog.Log(LogPrefix + label + " canceled by the user.");
            CrashBreadcrumbLogger.RecordBreadcrumb(label + " canceled");
            try
            {
                _cancelOperation?.Invoke();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, this);
            }
        }
        if (_modalHost.IsAlive()) _modalHost!.SetActive(false);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_activeModal.Value == this) s_activeModal.Value = null;
        if (_modalHost.IsAlive()) DestroyImmediate(_modalHost);
        _modalHost = null;
        _cancelOperation = null;
        _view = null;
    }
}
