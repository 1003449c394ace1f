/*
 * Checks that a button's graphic takes the colour of its strongest current state, where pressed
 * beats hover, hover beats selected, and selected beats normal. One table of event sequences runs
 * against both colorizer components, since they share the PointerStateColorizer base and must
 * agree. Most tests call the pointer handlers directly; the last one sends a simulated controller
 * ray through a real canvas to show that the same handlers are reached in use.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class ButtonVisualStateTests
{
    /// <summary>
    /// The four colours must differ from one another, or a wrong state could pass as the right one.
    /// </summary>
    private static readonly Color Normal = new(0.1f, 0.1f, 0.1f);
    private static readonly Color Hover = new(0.2f, 0.2f, 0.2f);
    private static readonly Color Pressed = new(0.3f, 0.3f, 0.3f);
    private static readonly Color Selected = new(0.4f, 0.4f, 0.4f);

    /// <summary>
    /// Each row is a space-separated list of events and the name of the colour expected at the end.
    /// In "select enter down exit" the colour goes selected, hover, pressed; the exit then drops
    /// both hover and press, and selection shows again. The empty row checks that Configure alone
    /// applies the normal colour.
    /// </summary>
    public static TheoryData<string, string> Sequences => new()
    {
        { "", "normal" },
        { "enter", "hover" },
        { "enter down", "pressed" },
        { "enter down up", "hover" },
        // Dragged off while pressed: no pointer-up arrives, yet the press is over.
        { "enter down exit", "normal" },
        { "select enter down exit", "selected" },
        { "select enter", "hover" },
        { "select enter down", "pressed" },
        { "select deselect", "normal" },
        { "enter down disable", "normal" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Graphic_twin_shows_the_colour_of_the_strongest_state(string events, string expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var image = GameObject.CreateUI("Button").AddComponent<Image>();
        var state = image.GameObject.AddComponent<ButtonGraphicVisualState>();
        state.Configure(image, Normal, Hover, Pressed, Selected);

        Play(state, events);

        Assert.Equal(ColorOf(expected), image.Color);
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Close_button_twin_behaves_the_same(string events, string expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var image = GameObject.CreateUI("Close").AddComponent<Image>();
        var state = image.GameObject.AddComponent<CloseButtonVisualState>();
        state.Configure(image, Normal, Hover, Pressed, Selected);

        Play(state, events);

        Assert.Equal(ColorOf(expected), image.Color);
    }

    [Fact]
    public void Target_defaults_to_the_graphic_on_the_object_and_a_missing_one_is_ignored()
    {
        using var host = new TestHost();
        host.LoadScene();
        var image = GameObject.CreateUI("Button").AddComponent<Image>();
        var state = image.GameObject.AddComponent<ButtonGraphicVisualState>();
        // Read before any Configure call, so the target can only have come from the Image on the
        // same object.
        Assert.Same(image, state.Target);

        var bare = GameObject.CreateUI("Bare").AddComponent<CloseButtonVisualState>();
        // This object has no graphic to fall back on, so the target stays null. The pointer event
        // after it must simply not throw.
        bare.Configure(null, Normal, Hover, Pressed, Selected);
        bare.OnPointerEnter(new PointerEventData(EventSystem.Current));
        Assert.Null(bare.Target);
    }

    [Fact]
    public void Real_pointer_drives_the_colours_of_a_button()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = UiTestKit.WorldCanvas("Panel", new System.Numerics.Vector3(0f, 1.5f, 1f));
        var button = UiTestKit.Button(canvas.Transform, "Ok");
        var image = button.GetComponent<Image>()!;
        var state = button.GameObject.AddComponent<ButtonGraphicVisualState>();
        state.Configure(image, Normal, Hover, Pressed, Selected);
        // One frame runs before aiming, so the canvas and button are set up when the ray is
        // placed.
        host.Step();

        UiTestKit.PointAt(button.GameObject);
        host.Step();
        Assert.Equal(Hover, image.Color);

        // The ray still rests on the button from the step before, so pulling the trigger presses
        // it. Pressing also selects it, which shows once the pointer leaves.
        Platform.Headset.SimulatedHeadset.Of().Right.Trigger = true;
        host.Step();
        Assert.Equal(Pressed, image.Color);

        // Dragged off while held: the press ends, and the button stays selected from the press.
        UiTestKit.PointAway();
        host.Step();
        Assert.Equal(Selected, image.Color);
    }

    /// <summary>
    /// Replays the words in order on the component itself, with no frames stepped between them. It
    /// is generic so that both twins can use it. Empty entries are dropped, so an empty string
    /// sends no events, and an unknown word throws so that a typing error in the table cannot pass
    /// unnoticed.
    /// </summary>
    private static void Play<T>(PointerStateColorizer<T> state, string events) where T : Graphic
    {
        var pointer = new PointerEventData(EventSystem.Current);
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (e)
            {
                case "enter": state.OnPointerEnter(pointer); break;
                case "exit": state.OnPointerExit(pointer); break;
                case "down": state.OnPointerDown(pointer); break;
                case "up": state.OnPointerUp(pointer); break;
                case "select": state.OnSelect(pointer); break;
                case "deselect": state.OnDeselect(pointer); break;
                // Disabling is not a pointer event, but it must clear hover and press too: "enter
                // down disable" ends at normal.
                case "disable": state.Enabled = false; break;
                default: throw new ArgumentException(e);
            }
        }
    }

    /// <summary>
    /// Lets the table hold readable names instead of colours, and throws on a name it does not
    /// know.
    /// </summary>
    private static Color ColorOf(string name) => name switch
    {
        "normal" => Normal,
        "hover" => Hover,
        "pressed" => Pressed,
        "selected" => Selected,
        _ => throw new ArgumentException(name),
    };
}
