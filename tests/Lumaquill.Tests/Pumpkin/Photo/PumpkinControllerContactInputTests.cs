using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinControllerContactInputTests
{
    private static void Controller(EngineRuntime runtime, bool button, float tracked, float state)
    {
        runtime.Input.SetButton(ControlPaths.RightPrimaryButton, button);
        runtime.Input.SetValue(ControlPaths.RightIsTracked, tracked);
        runtime.Input.SetValue(ControlPaths.RightTrackingState, state);
    }

    [Theory]
    [InlineData(1f, 3f, true)]
    [InlineData(0f, 3f, false)] // not tracked
    [InlineData(1f, 1f, false)] // position without rotation: lying on a table
    [InlineData(1f, 2f, false)]
    [InlineData(1f, 0f, false)]
    public void Only_a_controller_tracked_with_position_and_rotation_reads_as_tracked(float tracked, float state, bool expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var tip = new GameObject("Tip").Transform;
        tip.Position = new Vector3(0.1f, 1.2f, 0.4f);
        using var input = new PumpkinControllerContactInput();
        Controller(host.Runtime, button: true, tracked, state);
        host.Step();

        Assert.Equal(expected, input.TryRead(tip, out var position, out bool confirm));
        Assert.Equal(tip.Position, position);
        Assert.True(confirm);
        Assert.False(input.TryRead(null, out position, out _));
        Assert.Equal(Vector3.Zero, position);
    }

    [Fact]
    public void A_held_button_confirms_once_and_again_after_a_release()
    {
        using var host = new TestHost();
        host.LoadScene();
        var tip = new GameObject("Tip").Transform;
        var input = new PumpkinControllerContactInput();
        var confirms = new List<bool>();
        foreach (bool down in new[] { false, true, true, true, false, true })
        {
            Controller(host.Runtime, down, 1f, 3f);
            host.Step();
            input.TryRead(tip, out _, out bool confirm);
            confirms.Add(confirm);
        }
        Assert.Equal([false, true, false, false, false, true], confirms);

        input.Dispose();
        Assert.DoesNotContain(host.Runtime.Input.Actions, a => a.Name.StartsWith("Pumpkin ", StringComparison.Ordinal));
    }
}
