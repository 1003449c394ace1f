using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class ModalOpenerTests
{
    private static ModalOpener BuildModal(bool withAnimation = true)
    {
        var go = new GameObject("Modal");
        go.SetActive(false);
        var modal = go.AddComponent<ModalOpener>();
        if (withAnimation)
        {
            var animation = go.AddComponent<Animation>();
            animation.AddClip(AnimationClip.ScaleUp());
            animation.AddClip(AnimationClip.ScaleDown());
            modal._scaleAnimation = animation;
        }
        return modal;
    }

    [Fact]
    public void Enabling_scales_up_and_raises_Opened_every_time()
    {
        using var host = new TestHost();
        host.LoadScene();
        var modal = BuildModal();
        int opened = 0;
        modal.Opened += () => opened++;

        modal.GameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, modal.Transform.LocalScale);
        Assert.Equal(1, opened);
        host.StepSeconds(0.5);
        Assert.Equal(Vector3.One, modal.Transform.LocalScale);

        modal.GameObject.SetActive(false);
        modal.GameObject.SetActive(true);
        Assert.Equal(2, opened);
    }

    [Fact]
    public void CloseModal_scales_down_and_hides_after_100_ms_of_engine_time()
    {
        using var host = new TestHost();
        host.LoadScene();
        var modal = BuildModal();
        modal.GameObject.SetActive(true);
        host.StepSeconds(0.5);

        modal.CloseModal();
        host.Step(0.05f);
        Assert.True(modal.GameObject.ActiveSelf);
        Assert.True(modal.Transform.LocalScale.X < 1f);

        host.Step(0.06f);
        Assert.False(modal.GameObject.ActiveSelf);
    }

    [Fact]
    public void CloseModal_without_animation_still_hides()
    {
        using var host = new TestHost();
        host.LoadScene();
        var modal = BuildModal(withAnimation: false);
        modal.GameObject.SetActive(true);

        modal.CloseModal();
        host.StepSeconds(0.2);

        Assert.False(modal.GameObject.ActiveSelf);
    }

    [Fact]
    public void Modal_destroyed_while_closing_is_left_alone_without_errors()
    {
        using var host = new TestHost();
        host.LoadScene();
        var modal = BuildModal();
        modal.GameObject.SetActive(true);

        modal.CloseModal();
        EngineObject.Destroy(modal.GameObject);
        host.StepSeconds(0.2);

        Assert.False(modal.GameObject.IsAlive());
        Assert.DoesNotContain(host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
