using Lumaquill.Engine.Input;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Input;

public class InputSystemTests
{
    // A frame walks a kept copy of the actions: one made or disposed after it (even by an action's own callback)
    // must be taken up or dropped from the next frame on.
    [Fact]
    public void Actions_made_or_disposed_after_a_frame_are_walked_from_the_next_frame_on()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        const string control = "<Keyboard>/x";
        var first = input.CreateAction("first", InputActionType.Button, control);
        first.Enable();
        InputAction? late = null;
        first.Performed += _ =>
        {
            late = input.CreateAction("late", InputActionType.Button, control);
            late.Enable();
        };
        input.SetButton(control, true);
        host.Step();
        Assert.True(first.IsPressed());
        Assert.NotNull(late);
        Assert.False(late!.IsPressed());

        host.Step();
        Assert.True(late.IsPressed());

        first.Dispose();
        input.SetButton(control, false);
        host.Step();
        Assert.False(late.IsPressed());
        Assert.DoesNotContain(first, input.Actions);
    }
}
