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

    // Actions hold their controls once found: a binding added later, and a path written in another case, still count.
    [Fact]
    public void A_binding_added_after_frames_and_a_path_written_in_another_case_reach_the_action()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        var action = input.CreateAction("jump", InputActionType.Button, "<Keyboard>/space");
        action.Enable();
        host.Step();
        action.AddBinding("<Keyboard>/j");
        input.SetButton("<KEYBOARD>/J", true);
        host.Step();
        Assert.True(action.WasPressedThisFrame());
        Assert.True(input.IsControlPressed("<keyboard>/j"));

        input.SetButton("<Keyboard>/j", false);
        input.SetValue("<keyboard>/SPACE", 1f);
        host.Step();
        Assert.True(action.IsPressed());
        Assert.False(action.WasPressedThisFrame());
    }
}
