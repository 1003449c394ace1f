/*
 * Show creates a persistent controller object, and ShowInternal gives it a separate modal host
 * filled with the notice's view. Because the two are separate objects, ending a notice means
 * disposing of both: Close handles the normal path, and OnDestroy removes a host that is still
 * alive. s_active holds the current notice so that the next Show can replace it.
 */
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;

namespace Lumaquill.Shell;

/// <summary>A one-button ("OK") notice built at run time, such as the system stopping the camera; at most one at a time.</summary>
public sealed class RuntimeNoticeModalController : Behaviour
{
    public const string ControllerName = "Runtime Notice Modal Controller";
    public const string ModalHostName = "Trace Camera Stop Notice Modal";
    public const string AcceptLabel = "OK";

    private static readonly RuntimeLocal<RuntimeNoticeModalController> s_active = new();

    private GameObject? _modalHost;
    private bool _closing;

    /// <summary>The notice shown now, or none.</summary>
    public static RuntimeNoticeModalController? Active => s_active.Value is { } n && n.IsAlive() ? n : null;

    public GameObject? ModalHost => _modalHost.IsAlive() ? _modalHost : null;

    /// <summary>Shows a notice with one "OK" button, replacing any notice still open.</summary>
    public static RuntimeNoticeModalController Show(string? title, string? description)
    {
        if (Active is { } previous) Destroy(previous.GameObject);

        var go = new GameObject(ControllerName) { HideFlags = HideFlags.HideAndDontSave };
        go.DontDestroyOnLoad();
        var notice = go.AddComponent<RuntimeNoticeModalController>();
        // Registered before the modal is built. If building fails, ShowInternal closes the notice,
        // yet it is still returned, so a caller may receive one that has already closed.
        s_active.Value = notice;
        notice.ShowInternal(title, description);
        return notice;
    }

    private void ShowInternal(string? title, string? description)
    {
        var host = StencilLoadConfirmationModalController.CreateModalHost(out bool inMainMenu);
        if (host is null)
        {
            EngineLog.Error("Could not create the runtime notice modal host.");
            Close();
            return;
        }
        _modalHost = host;
        host.Name = ModalHostName;
        // Stays inactive until the view is built and the host placed, so a half-built panel is not
        // shown.
        host.SetActive(false);

        // Close is passed for both callbacks, so whichever one the view calls ends the notice in
        // the same way.
        var view = CrashDiagnosticsConsentPromptRuntimeView.Build(host.Transform, title, description, AcceptLabel, string.Empty, Close, Close);
        if (view is null)
        {
            EngineLog.Error("Could not build the runtime notice modal.");
            Close();
            return;
        }

        if (!inMainMenu) StencilLoadConfirmationModalController.TryPlaceHostInFrontOfCamera(host.Transform);
        host.SetActive(true);
    }

    /// <summary>Closes the notice; later calls do nothing.</summary>
    public void Close()
    {
        // Guards against a second call, such as a repeated press, closing the host and destroying
        // the controller again.
        if (_closing) return;
        _closing = true;
        StencilLoadConfirmationModalController.CloseHost(_modalHost);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this notice; when a replaced notice is destroyed
        // after its successor was registered, the successor stays active.
        if (s_active.Value == this) s_active.Value = null;
        // Show destroys a previous notice without calling Close, so its host has to be removed
        // here.
        if (_modalHost.IsAlive()) DestroyImmediate(_modalHost);
        _modalHost = null;
    }
}
