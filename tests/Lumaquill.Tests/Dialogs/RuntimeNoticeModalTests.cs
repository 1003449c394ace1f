using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Dialogs;

public class RuntimeNoticeModalTests
{
    [Fact]
    public void ANoticeFloatsInFrontOfTheUserWithOneOkButton()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera(new Vector3(0f, 1.6f, 0f));
        var notice = RuntimeNoticeModalController.Show("Camera stopped", "The system stopped the camera.");
        host.Step();

        var modal = notice.ModalHost!;
        Assert.Equal(RuntimeNoticeModalController.ModalHostName, modal.Name);
        Assert.True(modal.ActiveInHierarchy);
        Assert.Null(modal.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.65f, 1.25f), modal.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector2(440f, 300f), modal.RectTransform!.Rect.Size);
        var buttons = modal.GetComponentsInChildren<Button>().Select(b => b.GameObject.Name).ToList();
        Assert.Equal(["Close Button", "Accept Button"], buttons);
        var labels = modal.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Equal(["Camera stopped", "The system stopped the camera.", "OK"], labels);

        host.Click(modal.Transform.FindDeep("Accept Button")!.GameObject.RectTransform!);

        Assert.False(notice.IsAlive());
        Assert.False(modal.IsAlive());
        Assert.Null(RuntimeNoticeModalController.Active);
    }

    [Fact]
    public void ASecondNoticeReplacesTheFirstAndClosingTwiceDoesNothingMore()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var first = RuntimeNoticeModalController.Show("One", "First");
        var firstHost = first.ModalHost!;
        var second = RuntimeNoticeModalController.Show("Two", "Second");
        host.Step();

        Assert.False(first.IsAlive());
        Assert.False(firstHost.IsAlive());
        Assert.Same(second, RuntimeNoticeModalController.Active);
        Assert.Single(GameObject.FindObjectsOfType<RuntimeNoticeModalController>(includeInactive: true));

        var secondHost = second.ModalHost!;
        second.Close();
        second.Close();
        host.Step();
        Assert.False(second.IsAlive());
        Assert.False(secondHost.IsAlive());
        Assert.Null(RuntimeNoticeModalController.Active);
        Assert.DoesNotContain(host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void WithAnOpenMenuTheNoticeSitsInsideIt()
    {
        using var host = new TestHost();
        host.LoadSceneWithCamera();
        var menu = DialogTestKit.MainMenuWithLoginModal();
        var notice = RuntimeNoticeModalController.Show("Camera stopped", "Body");
        host.Step();

        var modal = notice.ModalHost!;
        Assert.Same(menu.Transform, modal.Transform.Parent);
        Assert.Equal(ModalMetrics.LargeImageWarning.LocalZ, modal.Transform.LocalPosition.Z);
        Assert.True(modal.ActiveInHierarchy);
    }
}
