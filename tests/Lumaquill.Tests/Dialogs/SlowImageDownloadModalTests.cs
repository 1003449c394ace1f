using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Testing;
using Lumaquill.Tests.Diagnostics;
using Modal = Lumaquill.Library.SlowImageDownloadModalController;

namespace Lumaquill.Tests.Dialogs;

public class SlowImageDownloadModalTests
{
    [Theory]
    [InlineData(false, false, Modal.LoadingDescription, "Cancel download", "full-resolution download")]
    [InlineData(true, false, Modal.LocalLoadingDescription, "Cancel loading", "local full-resolution image")]
    [InlineData(true, true, Modal.CachedLoadingDescription, "Cancel loading", "cached full-resolution image")]
    public void EachModeShowsItsTextsAtHeadsetHeight(bool local, bool indicatorOnly, string description, string button, string logLabel)
    {
        using var host = new TestHost();
        host.StartDiagnostics();
        var camera = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), MathUtil.Euler(20f, 0f, 0f));
        camera.AddComponent<Engine.Rendering.Camera>();

        var modal = Modal.Show(null, local, indicatorOnly);
        host.Step();

        var view = modal.View!;
        var hostObject = modal.ModalHost!;
        Assert.Equal(Modal.ModalHostName, hostObject.Name);
        Assert.True(hostObject.ActiveInHierarchy);
        Assert.Equal((Modal.LoadingTitle, description), (view.TitleText!.Text, view.DescriptionText!.Text));
        Assert.Equal(button, view.AcceptButton!.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        Assert.Equal(new Vector2(560f, 360f), hostObject.RectTransform!.Rect.Size);
        // Level with the eyes even though the head looks down.
        Assert.Equal(1.6f, hostObject.Transform.Position.Y, 4);
        Assert.Equal(1.25f, hostObject.Transform.Position.Z, 4);
        Assert.Equal(1, host.Log.Count(l => l.Message == "[ImageDownloadUX] Stencil loading modal shown for " + logLabel + "."));
        Assert.Contains("stencil loading modal shown for " + logLabel, host.BreadcrumbMessages());

        // The cached form has no buttons; its description takes the action row's room.
        Assert.Equal(!indicatorOnly, view.CloseButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(!indicatorOnly, view.AcceptButton.GameObject.ActiveInHierarchy);
        Assert.Equal(indicatorOnly ? 153f + 53f : 153f, view.DescriptionText.RectTransform.Rect.Height);
        Assert.Same(modal, Modal.ActiveModal);
    }

    [Fact]
    public void ASecondDialogClosesTheFirstWithoutCancelingIt()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        int firstCanceled = 0;
        var first = Modal.Show(() => firstCanceled++);
        var firstHost = first.ModalHost!;
        var second = Modal.ShowLocalLoad(null);
        host.Step();

        Assert.Equal(0, firstCanceled);
        Assert.False(first.IsAlive());
        Assert.False(firstHost.IsAlive());
        Assert.Same(second, Modal.ActiveModal);
        Assert.True(second.ModalHost!.ActiveInHierarchy);
    }

    [Fact]
    public void CancelRunsTheActionOnceEvenWithTheCloseButtonInTheSameFrame()
    {
        using var host = new TestHost();
        host.StartDiagnostics();
        int canceled = 0;
        var modal = Modal.Show(() => canceled++);
        host.Step();
        var hostObject = modal.ModalHost!;

        modal.View!.AcceptButton!.Press();
        modal.View!.CloseButton!.Press();
        host.Step();

        Assert.Equal(1, canceled);
        Assert.Equal(1, host.Log.Count(l => l.Message == "[ImageDownloadUX] full-resolution stencil download canceled by the user."));
        Assert.Contains("full-resolution stencil download canceled", host.BreadcrumbMessages());
        Assert.False(modal.IsAlive());
        Assert.False(hostObject.IsAlive());
        Assert.Null(Modal.ActiveModal);
    }

    [Fact]
    public void LocalCancelUsesTheLocalLabelAndCachedClicksAreIgnored()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        int canceled = 0;
        var local = Modal.ShowLocalLoad(() => canceled++);
        local.CancelOperation();
        Assert.Equal(1, canceled);
        Assert.True(host.Logged(LogType.Log, "[ImageDownloadUX] local stencil load canceled by the user."));

        var cached = Modal.ShowCachedLoad();
        cached.CancelOperation();
        Assert.False(cached.IsClosing);
        host.Step();
        Assert.True(cached.IsAlive());
    }

    [Fact]
    public void FinishingALoadNeverRunsTheCancelAction()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        int canceled = 0;
        var modal = Modal.Show(() => canceled++);
        modal.Close(false);
        modal.Close(true);
        modal.Dismiss();
        host.Step();

        Assert.Equal(0, canceled);
        Assert.False(modal.IsAlive());
        Assert.Equal(0, host.Count("canceled by the user"));
    }

    [Fact]
    public void SlowGuidanceSwitchesADownloadOnceAndLeavesOtherModesAlone()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var local = Modal.ShowLocalLoad(null);
        local.ShowSlowDownloadGuidance();
        Assert.Equal(Modal.LoadingTitle, local.View!.TitleText!.Text);
        var cached = Modal.ShowCachedLoad();
        cached.ShowSlowDownloadGuidance();
        Assert.Equal(Modal.CachedLoadingDescription, cached.View!.DescriptionText!.Text);

        var download = Modal.Show(null);
        download.ShowSlowDownloadGuidance();
        download.ShowSlowDownloadGuidance();

        Assert.Equal((Modal.SlowLoadingTitle, Modal.SlowLoadingDescription), (download.View!.TitleText!.Text, download.View.DescriptionText!.Text));
        Assert.Equal(1, host.Count("[ImageDownloadUX] Full-resolution stencil download is taking longer than expected."));
        Assert.True(download.View.AcceptButton!.GameObject.ActiveInHierarchy);
        Assert.NotNull(download.View.LoadingSpinner);
    }

    [Fact]
    public void ADownloadStillRunningAfterTenSecondsOfEngineTimeSwitchesToTheGuidanceOnce()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var download = new TaskCompletionSource<bool>();
        var modal = Modal.Show(() => download.TrySetCanceled());
        var caller = WaitLikeTheFullResolutionLoader(modal, download.Task);

        host.StepSeconds(9.9, deltaTime: 0.1f);
        Assert.Equal(Modal.LoadingTitle, modal.View!.TitleText!.Text);
        host.StepSeconds(0.2, deltaTime: 0.1f);
        Assert.Equal(Modal.SlowLoadingTitle, modal.View.TitleText.Text);
        host.StepSeconds(15, deltaTime: 0.5f);
        download.SetResult(true);
        host.Await(caller);
        host.Step();

        Assert.Equal(1, host.Count("taking longer than expected"));
        Assert.False(modal.IsAlive());
    }

    private static async Task WaitLikeTheFullResolutionLoader(Modal modal, Task download)
    {
        var slow = EngineTask.Delay(TimeSpan.FromMilliseconds(10_000));
        if (await Task.WhenAny(download, slow) == slow && !download.IsCompleted) modal.ShowSlowDownloadGuidance();
        await download;
        modal.Close(false);
    }

    [Fact]
    public void TheSpinnerTurnsClockwiseAtHalfATurnPerSecondWhilePaused()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var modal = Modal.Show(null);
        host.Step();
        var spinner = modal.View!.LoadingSpinner!;
        var before = spinner.LocalRotation;
        Time.TimeScale = 0f;

        host.StepSeconds(0.5);

        var turned = Quaternion.Inverse(before) * spinner.LocalRotation;
        MathUtil.ToAngleAxis(turned, out float degrees, out var axis);
        Assert.Equal(90f, degrees, 1);
        Assert.True(Vector3.Dot(axis, -Vector3.UnitZ) > 0.99f, $"axis {axis}");
    }

    [Fact]
    public void TheTurningSpinnerIsALayerThatRedrawsAndUploadsNothing()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var modal = Modal.Show(null);
        host.Step();
        var canvas = modal.ModalHost!.GetComponent<Canvas>()!;
        var layer = Assert.Single(canvas.Layers);
        Assert.Same(modal.View!.LoadingSpinner!.GetComponent<Image>(), layer.Graphic);
        int canvasVersion = canvas.ContentVersion, layerVersion = layer.Texture.ContentVersion;
        var spinner = modal.View.LoadingSpinner!;
        var before = spinner.LocalRotation;

        host.StepSeconds(0.25);

        Assert.NotEqual(before, spinner.LocalRotation);
        Assert.False(canvas.RasterDirty);
        Assert.Equal((canvasVersion, layerVersion), (canvas.ContentVersion, layer.Texture.ContentVersion));
        Assert.Same(layer, Assert.Single(canvas.Layers));
    }

    [Fact]
    public void TheControllerOutlivesASceneLoadUntilItIsClosed()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var modal = Modal.Show(null);
        host.LoadSceneWithCamera();
        host.Step();

        Assert.True(modal.IsAlive());
        Assert.Same(modal, Modal.ActiveModal);
        modal.Close(false);
        host.Step();
        Assert.Null(Modal.ActiveModal);
    }
}
