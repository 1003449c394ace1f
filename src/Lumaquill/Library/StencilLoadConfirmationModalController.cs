using System.Globalization;
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>
/// Asks before a full-resolution load that the preflight warned about, and completes with the answer (true: load).
/// Its host operations give the code-built dialogs their place: beside the scene's sign-in modal inside the main
/// menu, or a free-standing world-space canvas in front of the user.
/// </summary>
public sealed class StencilLoadConfirmationModalController : Behaviour
{
    public const string ControllerName = "Stencil Load Confirmation Controller";
    public const string ModalHostName = "Stencil Load Confirmation Modal";
    public const string LoginModalTemplateName = ModalHosts.LoginModalTemplateName;
    public const float ModalDistanceMeters = 1.25f;
    public const float ModalVerticalOffsetMeters = 0.05f;
    public const float FallbackLocalScale = ModalMetrics.UnitScale;
    public const int FallbackSortingOrder = 40;

    public const string CancelLabel = "Cancel";

    private const string LogPrefix = "[StencilLoadPreflight] ";
    private static readonly TimeSpan CloseAnimationDelay = TimeSpan.FromMilliseconds(120);

    private TaskCompletionSource<bool>? _completion;
    private GameObject? _modalHost;
    private bool _completed;

    /// <summary>The dialog's host while it exists.</summary>
    public GameObject? ModalHost => _modalHost.IsAlive() ? _modalHost : null;

    /// <summary>True means load, false means do not; nothing is shown when no warning applies.</summary>
    public static Task<bool> ShowAsync(StencilLoadPreflightAssessment assessment)
    {
        if (assessment.WarningKind == StencilLoadWarningKind.None) return Task.FromResult(true);
        var go = new GameObject(ControllerName) { HideFlags = HideFlags.HideAndDontSave };
        go.DontDestroyOnLoad();
        return go.AddComponent<StencilLoadConfirmationModalController>().Show(assessment);
    }

    private Task<bool> Show(StencilLoadPreflightAssessment assessment)
    {
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _completion = completion;
        var host = CreateModalHost(out bool inMainMenu);
        if (host is null)
        {
            EngineLog.Error(LogPrefix + "Could not create the confirmation modal host.");
            Fail();
            return completion.Task;
        }
        _modalHost = host;

        var (title, description, acceptLabel) = GetModalCopy(assessment);
        host.SetActive(false);
        var view = CrashDiagnosticsConsentPromptRuntimeView.Build(host.Transform, title, description, acceptLabel, CancelLabel,
            Confirm, Cancel, ModalMetrics.LargeImageWarning.Width, ModalMetrics.LargeImageWarning.Height);
        if (view is null)
        {
            EngineLog.Error(LogPrefix + "Could not build the confirmation modal.");
            Fail();
            return completion.Task;
        }

        if (!inMainMenu) TryPlaceHostInFrontOfCamera(host.Transform);
        host.SetActive(true);
        return completion.Task;
    }

    private void Fail()
    {
        _completed = true;
        _completion?.TrySetResult(false);
        // Nothing is left waiting on this controller, so it goes with its host.
        Destroy(GameObject);
    }

    public void Confirm() => _ = Complete(true);

    public void Cancel() => _ = Complete(false);

    private async Task Complete(bool shouldLoad)
    {
        if (_completed) return;
        _completed = true;
        try
        {
            EngineLog.Log(LogPrefix + (shouldLoad ? "{\"event\":\"load_confirmed\"}" : "{\"event\":\"load_canceled\"}"));
            CrashBreadcrumbLogger.RecordBreadcrumb(shouldLoad ? "stencil load warning confirmed" : "stencil load warning canceled");
            CloseHost(_modalHost);
            await EngineTask.Delay(CloseAnimationDelay);
            if (!this.IsAlive()) return;
            _completion?.TrySetResult(shouldLoad);
            Destroy(GameObject);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
            _completion?.TrySetResult(false);
        }
    }

    protected override void OnDestroy()
    {
        _completion?.TrySetResult(false);
        if (_modalHost.IsAlive()) DestroyImmediate(_modalHost);
        _modalHost = null;
    }

    /// <summary>Title, description and accept label for the warnings of <paramref name="assessment"/>; the first matching case wins.</summary>
    public static (string Title, string Description, string AcceptLabel) GetModalCopy(StencilLoadPreflightAssessment assessment)
    {
        var culture = CultureInfo.CurrentCulture;
        string size = string.Format(culture, "{0:N0} x {1:N0}", assessment.Width, assessment.Height);
        if (assessment.RequiresResize)
        {
            string description =
                string.Format(culture, "This image is {0} pixels. The maximum supported dimension is {1:N0} pixels per side. ", size, assessment.MaximumDimension)
                + string.Format(culture, "It will be resized to {0:N0} x {1:N0}, preserving its proportions. ", assessment.TargetWidth, assessment.TargetHeight)
                + "This may take a couple of minutes. The app may temporarily freeze while processing. Keep Lumaquill open.";
            if (assessment.HasMemoryPressure) description += " Memory is already high. Save your work before continuing.";
            return ("Resize image to load", description, "Resize and load");
        }
        if (assessment.IsVeryHighResolution && assessment.HasMemoryPressure)
        {
            return ("Large image and memory warning",
                "This image is " + size + " and may take up to a minute to load. Loading it alongside your other stencils will use a large amount of memory. This may cause the application to slow down or eventually crash. Save your work before continuing.",
                "Load anyway");
        }
        if (assessment.HasMemoryPressure)
        {
            return ("Memory warning",
                "Loading this image alongside your other stencils will use a large amount of memory. This may cause the application to slow down or eventually crash. Save your work before continuing.",
                "Load anyway");
        }
        return ("Very high-resolution image",
            "This image is " + size + ". It may take up to a minute to load at full quality. Keep Lumaquill open while it finishes.",
            "Load image");
    }

    /// <summary>Closes a dialog host through its modal opener, or hides it when it has none.</summary>
    internal static void CloseHost(GameObject? host)
    {
        if (!host.IsAlive()) return;
        var opener = host!.GetComponent<ModalOpener>();
        if (opener.IsAlive()) opener!.CloseModal();
        else host.SetActive(false);
    }

    /// <summary>A new, inactive dialog host: beside the scene's sign-in modal when its menu is open, else free-standing.</summary>
    public static GameObject? CreateModalHost(out bool isPlacedInMainMenu)
    {
        isPlacedInMainMenu = false;
        try
        {
            var template = ModalHosts.FindLoginModalTemplate();
            var parent = template?.Transform.Parent;
            if (template is not null && parent is not null && parent.GameObject.ActiveInHierarchy)
            {
                isPlacedInMainMenu = true;
                return ModalHosts.CreateHostFromTemplate(template, ModalHostName, ModalMetrics.LargeImageWarning.LocalZ,
                    sortingOffset: 30, minSortingOrder: FallbackSortingOrder);
            }
            return CreateFallbackHost();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            isPlacedInMainMenu = false;
            return null;
        }
    }

    private static GameObject CreateFallbackHost()
    {
        var host = GameObject.CreateUI(ModalHostName);
        host.SetActive(false);
        host.Layer = Layers.UI;
        host.RectTransform!.SizeDelta = new Vector2(ModalMetrics.LargeImageWarning.Width, ModalMetrics.LargeImageWarning.Height);
        TryPlaceHostInFrontOfCamera(host.Transform);
        host.Transform.LocalScale = new Vector3(FallbackLocalScale);
        ModalHosts.AddFreeStandingCanvas(host, FallbackSortingOrder);
        return host;
    }

    /// <summary>1.25 m along the view and 0.05 m up, facing along the view.</summary>
    public static bool TryPlaceHostInFrontOfCamera(Transform? hostTransform) =>
        ModalHosts.PlaceInFrontOfCamera(hostTransform, ModalDistanceMeters, ModalVerticalOffsetMeters);

    /// <summary>1.25 m ahead on the horizontal, at eye height, upright.</summary>
    public static bool TryPlaceHostAtHeadsetHeight(Transform? hostTransform)
    {
        var camera = Camera.Main;
        if (!hostTransform.IsAlive() || camera is null) return false;
        var head = camera.Transform;
        var direction = head.Forward with { Y = 0f };
        if (direction.LengthSquared() <= 0.0001f)
        {
            // Looking straight up or down: the heading still says where the user faces.
            direction = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, head.EulerAngles.Y, 0f));
            direction.Y = 0f;
        }
        direction = MathUtil.Normalize(direction);
        var position = head.Position + direction * ModalDistanceMeters;
        position.Y = head.Position.Y;
        hostTransform!.SetPositionAndRotation(position, MathUtil.LookRotation(direction, Vector3.UnitY));
        return true;
    }
}
