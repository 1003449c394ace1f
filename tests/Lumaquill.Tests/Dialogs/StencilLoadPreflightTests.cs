using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.Testing;
using Lumaquill.Tests.Diagnostics;
using W = Lumaquill.Library.StencilLoadWarningKind;

namespace Lumaquill.Tests.Dialogs;

public class StencilLoadPreflightTests
{
    private const long Budget = 1_879_048_192;

    public static TheoryData<int, int, long, long, long?, W, string, string> Cases => new()
    {
        // Small image, little memory in use: no warning.
        { 6000, 4000, 0, Budget, null, W.None, "", "" },
        { 8000, 4000, 0, Budget, null, W.VeryHighResolution, "Very high-resolution image", "Load image" },
        { 7999, 4000, 0, Budget, null, W.None, "", "" },
        { 20000, 12000, 0, Budget, 0, W.ResizeRequired | W.VeryHighResolution, "Resize image to load", "Resize and load" },
        // Memory pressure at the 90 % line (1,691,143,372.8 bytes).
        { 1000, 1000, 1_600_000_000, Budget, 100_000_000, W.MemoryPressure, "Memory warning", "Load anyway" },
        { 1000, 1000, 1_700_000_000, Budget, 100_000_000, W.None, "", "" },
        { 1000, 1000, 1_700_000_000, Budget, 134_217_728, W.MemoryPressure, "Memory warning", "Load anyway" },
        { 1000, 1000, 1_691_143_372, Budget, 1, W.MemoryPressure, "Memory warning", "Load anyway" },
        { 1000, 1000, 1_691_143_371, Budget, 1, W.None, "", "" },
        { 9000, 4000, 1_600_000_000, Budget, 100_000_000, W.VeryHighResolution | W.MemoryPressure, "Large image and memory warning", "Load anyway" },
        { 20000, 12000, 1_600_000_000, Budget, 100_000_000, W.ResizeRequired | W.VeryHighResolution | W.MemoryPressure, "Resize image to load", "Resize and load" },
        // A budget of 0 counts as 1: any retained bytes are already over the line.
        { 1000, 1000, 1, 0, 134_217_728, W.MemoryPressure, "Memory warning", "Load anyway" },
        { 1000, 1000, 1, 0, 134_217_727, W.None, "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EvaluateSetsTheWarningsAndTheDialogTexts(int width, int height, long retained, long budget, long? additional,
        W expected, string title, string accept)
    {
        var a = StencilLoadPreflightPolicy.Evaluate(width, height, retained, budget, includeHighResolutionWarning: true, additional, 16384);

        Assert.Equal(expected, a.WarningKind);
        Assert.Equal(expected != W.None, a.RequiresConfirmation);
        if (expected == W.None) return;
        var (t, _, acceptLabel) = StencilLoadConfirmationModalController.GetModalCopy(a);
        Assert.Equal((title, accept), (t, acceptLabel));
    }

    [Fact]
    public void EvaluateReportsTheTargetSizeTheEstimateAndTheClampedFigures()
    {
        var resized = StencilLoadPreflightPolicy.Evaluate(20000, 12000, -5, Budget, true, maximumTextureDimension: 16384);
        Assert.Equal((16384, 9830), (resized.TargetWidth, resized.TargetHeight));
        Assert.Equal(16384, resized.MaximumDimension);
        Assert.Equal(16384L * 9830 * 16 / 3, resized.EstimatedTextureBytes);
        Assert.Equal(resized.EstimatedTextureBytes, resized.AdditionalTextureBytes);
        Assert.Equal(0, resized.RetainedTextureBytes);

        var negative = StencilLoadPreflightPolicy.Evaluate(100, 100, 10, 0, false, additionalTextureBytes: -50);
        Assert.Equal((0L, 1L, 10L), (negative.AdditionalTextureBytes, negative.TextureBudgetBytes, negative.ProjectedRetainedTextureBytes));
        Assert.Equal((100, 100), (negative.TargetWidth, negative.TargetHeight));

        // The high-resolution warning only when asked for; a larger limit is still capped at 16384.
        var quiet = StencilLoadPreflightPolicy.Evaluate(8000, 4000, 0, Budget, includeHighResolutionWarning: false, maximumTextureDimension: 40000);
        Assert.Equal((W.None, 16384), (quiet.WarningKind, quiet.MaximumDimension));

        // No target size: the estimate is the largest value, and the source size stands in for the target.
        var empty = StencilLoadPreflightPolicy.Evaluate(0, 0, 0, Budget, true, additionalTextureBytes: 0);
        Assert.Equal((long.MaxValue, 0, 0), (empty.EstimatedTextureBytes, empty.TargetWidth, empty.TargetHeight));
    }

    [Theory]
    [InlineData(1L, 2L, 3L)]
    [InlineData(-1L, 2L, 2L)]
    [InlineData(long.MaxValue, 1L, long.MaxValue)]
    [InlineData(long.MaxValue - 1, 1L, long.MaxValue)]
    public void SaturatingAddClampsNegativesAndOverflow(long a, long b, long sum) =>
        Assert.Equal(sum, StencilLoadPreflightPolicy.SaturatingAdd(a, b));

    [Fact]
    public void DescriptionsFollowTheWarnings()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        string Describe(int w, int h, long retained, long additional) => StencilLoadConfirmationModalController.GetModalCopy(
            StencilLoadPreflightPolicy.Evaluate(w, h, retained, Budget, true, additional, 16384)).Description;

        Assert.Equal(
            "This image is 20,000 x 12,000 pixels. The maximum supported dimension is 16,384 pixels per side. "
            + "It will be resized to 16,384 x 9,830, preserving its proportions. "
            + "This may take a couple of minutes. The app may temporarily freeze while processing. Keep Lumaquill open.",
            Describe(20000, 12000, 0, 0));
        Assert.EndsWith("Keep Lumaquill open. Memory is already high. Save your work before continuing.", Describe(20000, 12000, 1_600_000_000, 100_000_000));
        Assert.Equal(
            "This image is 9,000 x 4,000 and may take up to a minute to load. Loading it alongside your other stencils will use a large amount of memory. This may cause the application to slow down or eventually crash. Save your work before continuing.",
            Describe(9000, 4000, 1_600_000_000, 100_000_000));
        Assert.Equal(
            "Loading this image alongside your other stencils will use a large amount of memory. This may cause the application to slow down or eventually crash. Save your work before continuing.",
            Describe(100, 100, 1_600_000_000, 100_000_000));
        Assert.Equal(
            "This image is 12,000 x 8,000. It may take up to a minute to load at full quality. Keep Lumaquill open while it finishes.",
            Describe(12000, 8000, 0, 0));
    }

    [Fact]
    public void TextureLoadResultForms()
    {
        var texture = new Texture2D(2, 2);
        Assert.True(StencilTextureLoadResult.Success(texture).Succeeded);
        Assert.Same(texture, StencilTextureLoadResult.Success(texture).Texture);
        Assert.Equal((false, true), (StencilTextureLoadResult.Canceled().Succeeded, StencilTextureLoadResult.Canceled().WasCanceled));
        Assert.Equal((false, false), (StencilTextureLoadResult.Failed().Succeeded, StencilTextureLoadResult.Failed().WasCanceled));
        EngineObject.DestroyImmediate(texture);
        var gone = StencilTextureLoadResult.Success(texture);
        Assert.Null(gone.Texture);
        Assert.False(gone.Succeeded);
    }

    [Fact]
    public void NoWarningAnswersLoadAtOnceAndShowsNothing()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var task = StencilLoadConfirmationModalController.ShowAsync(StencilLoadPreflightPolicy.Evaluate(6000, 4000, 0, Budget, true));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(task.Result);
        Assert.Null(GameObject.Find(StencilLoadConfirmationModalController.ModalHostName, includeInactive: true));
        Assert.Null(GameObject.Find(StencilLoadConfirmationModalController.ControllerName, includeInactive: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAnswerCompletesOnceAfterTheCloseAnimation(bool confirm)
    {
        using var host = new TestHost();
        host.StartDiagnostics();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
        camera.AddComponent<Camera>();
        var task = StencilLoadConfirmationModalController.ShowAsync(StencilLoadPreflightPolicy.Evaluate(8000, 4000, 0, Budget, true));
        host.Step();

        var controller = GameObject.Find(StencilLoadConfirmationModalController.ControllerName)!.GetComponent<StencilLoadConfirmationModalController>()!;
        var modal = controller.ModalHost!;
        Assert.True(modal.ActiveInHierarchy);
        var labels = modal.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Very high-resolution image", labels);
        Assert.Contains("Load image", labels);
        Assert.Contains("Cancel", labels);

        var view = modal.Transform.GetChild(0);
        var accept = view.FindDeep("Accept Button")!.GameObject.GetComponent<Button>()!;
        var decline = view.FindDeep("Decline Button")!.GameObject.GetComponent<Button>()!;
        var close = view.FindDeep("Close Button")!.GameObject.GetComponent<Button>()!;
        (confirm ? accept : decline).Press();
        // During the 120 ms wait the other buttons change nothing.
        close.Press();
        accept.Press();
        host.StepSeconds(0.1);
        Assert.False(task.IsCompleted);
        host.StepSeconds(0.05);

        Assert.True(task.IsCompleted);
        Assert.Equal(confirm, task.Result);
        var line = "[StencilLoadPreflight] " + (confirm ? "{\"event\":\"load_confirmed\"}" : "{\"event\":\"load_canceled\"}");
        Assert.Equal(1, host.Log.Count(l => l.Message == line));
        Assert.Equal(1, host.Count("[StencilLoadPreflight] "));
        Assert.Single(host.BreadcrumbMessages(), m => m == (confirm ? "stencil load warning confirmed" : "stencil load warning canceled"));
        host.Step();
        Assert.False(controller.IsAlive());
        Assert.False(modal.IsAlive());
    }

    [Fact]
    public void DestroyingTheControllerBeforeAnAnswerMeansDoNotLoad()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var task = StencilLoadConfirmationModalController.ShowAsync(StencilLoadPreflightPolicy.Evaluate(8000, 4000, 0, Budget, true));
        var controller = GameObject.Find(StencilLoadConfirmationModalController.ControllerName)!.GetComponent<StencilLoadConfirmationModalController>()!;
        var modal = controller.ModalHost!;

        EngineObject.Destroy(controller.GameObject);
        host.Step();

        Assert.False(host.Await(task));
        Assert.False(modal.IsAlive());
    }

    [Fact]
    public void WithoutASignInModalTheHostFloatsInFrontOfTheUser()
    {
        using var host = new TestHost();
        var camera = host.LoadSceneWithCamera(new Vector3(1f, 1.5f, 2f), Engine.Maths.MathUtil.Euler(0f, 90f, 0f));
        var modal = StencilLoadConfirmationModalController.CreateModalHost(out bool inMenu)!;

        Assert.False(inMenu);
        Assert.False(modal.ActiveSelf);
        Assert.Null(modal.Transform.Parent);
        Assert.Equal(StencilLoadConfirmationModalController.ModalHostName, modal.Name);
        Assert.Equal(Layers.UI, modal.Layer);
        Assert.Equal(new Vector2(560f, 400f), modal.RectTransform!.Rect.Size);
        Assert.Equal(new Vector3(0.0015f), modal.Transform.LocalScale);
        // Facing +X: 1.25 m along it and 0.05 m up.
        AssertNear(new Vector3(2.25f, 1.55f, 2f), modal.Transform.Position);
        AssertNear(camera.Transform.Forward, modal.Transform.Forward);
        var canvas = modal.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.WorldSpace, true, 40), (canvas.RenderMode, canvas.OverrideSorting, canvas.SortingOrder));
        Assert.NotNull(modal.GetComponent<Engine.UI.Events.CanvasRaycaster>());
        Assert.NotNull(modal.GetComponent<ModalOpener>());
    }

    [Fact]
    public void WithAnOpenMenuTheHostSitsBesideTheSignInModal()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var menu = DialogTestKit.MainMenuWithLoginModal(sortingOrder: 25);
        var modal = StencilLoadConfirmationModalController.CreateModalHost(out bool inMenu)!;

        Assert.True(inMenu);
        Assert.Same(menu.Transform, modal.Transform.Parent);
        Assert.False(modal.ActiveSelf);
        var rect = modal.RectTransform!;
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.4f)), (rect.AnchorMin, rect.Pivot));
        Assert.Equal(new Vector2(700f, 500f), rect.Rect.Size);
        Assert.Equal(new Vector3(0f, 0f, -80f), rect.LocalPosition);
        var canvas = modal.GetComponent<Canvas>()!;
        Assert.Equal((true, 55), (canvas.OverrideSorting, canvas.SortingOrder));
        Assert.NotNull(modal.GetComponent<ModalOpener>());
    }

    [Fact]
    public void AClosedMenuLeavesTheHostFreeStanding()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        DialogTestKit.MainMenuWithLoginModal(menuActive: false);
        var modal = StencilLoadConfirmationModalController.CreateModalHost(out bool inMenu)!;

        Assert.False(inMenu);
        Assert.Null(modal.Transform.Parent);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(-90f, 0f, 0f, 1f)]
    [InlineData(90f, 90f, 1f, 0f)]
    [InlineData(30f, -90f, -1f, 0f)]
    public void AtHeadsetHeightTheHostStandsLevelAtEyeHeight(float pitch, float yaw, float dirX, float dirZ)
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera(new Vector3(0f, 1.7f, 0f), Engine.Maths.MathUtil.Euler(pitch, yaw, 0f));
        var target = new GameObject("Target").Transform;

        Assert.True(StencilLoadConfirmationModalController.TryPlaceHostAtHeadsetHeight(target));
        AssertNear(new Vector3(dirX * 1.25f, 1.7f, dirZ * 1.25f), target.Position);
        AssertNear(new Vector3(dirX, 0f, dirZ), target.Forward);
        AssertNear(Vector3.UnitY, target.Up);
    }

    [Fact]
    public void PlacementNeedsAHostAndACamera()
    {
        using var host = new TestHost();
        host.LoadScene();
        var target = new GameObject("Target").Transform;
        Assert.False(StencilLoadConfirmationModalController.TryPlaceHostInFrontOfCamera(target));
        Assert.False(StencilLoadConfirmationModalController.TryPlaceHostAtHeadsetHeight(target));
        Assert.False(StencilLoadConfirmationModalController.TryPlaceHostInFrontOfCamera(null));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class CultureScope : IDisposable
    {
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
