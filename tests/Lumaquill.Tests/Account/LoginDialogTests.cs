/*
 * Tests the sign-in dialog without the menu around it. The constructor sets up a host, a
 * world-space canvas and an empty modal with a ModalOpener; most tests then call
 * LoginModalRuntimeView.Build on that opener and check the sizes, position, text field or ray hits
 * that result. The last two leave the dialog out and test the pin handler and the monospace tag on
 * objects of their own.
 */
using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Account;

/// <summary>The code-built sign-in dialog on its own, inside a world-space canvas.</summary>
public sealed class LoginDialogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up when the first object
    /// is created.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly GameObject _canvas;
    private readonly ModalOpener _opener;

    public LoginDialogTests()
    {
        _canvas = GameObject.CreateUI("Menu");
        _canvas.RectTransform!.SizeDelta = new Vector2(1000f, 640f);
        // At this scale the 1000 by 640 canvas is 1 by 0.64 world units; the ray test below
        // depends on it.
        _canvas.Transform.LocalScale = new Vector3(0.001f);
        _canvas.Transform.Position = new Vector3(0f, 1.6f, 1f);
        _canvas.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        _canvas.AddComponent<CanvasRaycaster>();
        var modal = GameObject.CreateUI("Login Modal", _canvas.Transform);
        modal.RectTransform!.SizeDelta = new Vector2(300f, 200f);
        _opener = modal.AddComponent<ModalOpener>();
    }

    public void Dispose() => _host.Dispose();

    private RectTransform Modal => _opener.GameObject.RectTransform!;

    private (float, float) ModalSize() => (Modal.Rect.Width, Modal.Rect.Height);

    private float PanelHeight(LoginModalRuntimeView view) => view.ActivationCodePanel!.GetComponent<LayoutElement>()!.PreferredHeight;

    [Fact]
    public void The_modal_is_sized_for_each_panel_and_for_the_status_card()
    {
        var view = LoginModalRuntimeView.Build(_opener, null)!;
        Assert.Equal((440f, 356f), ModalSize());

        view.ActivationCodePanel!.SetActive(true);
        view.MetaQuestPanel!.SetActive(false);
        view.ApplyModalHeight(false, false);
        Assert.Equal((560f, 440f), ModalSize());
        Assert.Equal(320f, PanelHeight(view));

        // The status card adds 48 units to both the modal and its panel: 440 + 48 = 488 and 320 +
        // 48 = 368. Hiding it must take the same 48 off again.
        view.SetActivationStatusVisibility(true);
        Assert.Equal((560f, 488f), ModalSize());
        Assert.Equal(368f, PanelHeight(view));
        Assert.True(view.ActivationStatusRoot!.ActiveSelf);
        // The sprite's name begins with the size it was made for, so this fails if the dialog
        // grows but keeps its old background.
        Assert.Equal("560x488:20:FFFFFFFF:FFFFFFFF", view.Root.GetComponent<Image>()!.Sprite!.Name);

        view.SetActivationStatusVisibility(false);
        Assert.Equal((560f, 440f), ModalSize());
        Assert.Equal(320f, PanelHeight(view));

        // With the first argument true, the modal returns to the size it had when built.
        view.ApplyModalHeight(true, true);
        Assert.Equal((440f, 356f), ModalSize());
    }

    [Theory]
    [InlineData(-10f, -80f)]
    [InlineData(-200f, -80f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 5f)]
    public void A_modal_towards_the_viewer_moves_to_z_minus_80(float z, float expected)
    {
        // Any negative depth ends at -80, whether it started nearer (-10) or farther (-200); zero
        // and positive depths stay, and x and y are untouched.
        Modal.LocalPosition = new Vector3(12f, 7f, z);

        LoginModalRuntimeView.Build(_opener, null);

        Assert.Equal(new Vector3(12f, 7f, expected), Modal.LocalPosition);
    }

    [Fact]
    public void Building_again_leaves_one_dialog_and_hides_the_panels_own_content()
    {
        var own = GameObject.CreateUI("Scene Content", Modal);
        LoginModalRuntimeView.Build(_opener, null);
        // No frame is stepped between the two builds, so the first dialog must already be gone
        // from the modal when the second call returns.
        var second = LoginModalRuntimeView.Build(_opener, null)!;

        var children = Enumerable.Range(0, Modal.ChildCount).Select(i => Modal.GetChild(i).GameObject).ToList();
        Assert.Single(children, c => c.Name == LoginModalRuntimeView.RootName);
        Assert.Same(second.Root, children.Single(c => c.Name == LoginModalRuntimeView.RootName));
        Assert.False(own.ActiveSelf);
        Assert.True(second.Root.ActiveSelf);
        Assert.Null(LoginModalRuntimeView.Build(null, null));
    }

    /// <summary>
    /// Letters outside A to Z, such as é and ß, are dropped rather than converted, and a seventh
    /// character is ignored.
    /// </summary>
    public static TheoryData<string, string> Typed => new()
    {
        { "a", "A" },
        { "z9", "Z9" },
        { "-", "" },
        { " ", "" },
        { "é", "" },
        { "ß1", "1" },
        { "AB12CDE", "AB12CD" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void The_code_field_takes_letters_and_digits_as_capitals_and_at_most_six(string typed, string expected)
    {
        var field = LoginModalRuntimeView.Build(_opener, null)!.ActivationCodeInput!;
        // Inserted one character at a time, as key presses would be, so each passes the filter
        // alone.
        foreach (char c in typed) field.InsertText(c.ToString());

        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// 8 and 11 lie on either side of the nine-unit margin; -20 is a point inside the button
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(-20f, true)]
    [InlineData(11f, false)]
    public void The_close_button_takes_rays_up_to_nine_units_beyond_its_edge(float beyondRightEdge, bool hits)
    {
        var view = LoginModalRuntimeView.Build(_opener, null)!;
        _host.Step(0.02f);
        var close = view.CloseButton!.GameObject.RectTransform!;
        // The button's pivot is its top right corner; the point lies level with its middle.
        var target = close.TransformPoint(new Vector3(beyondRightEdge, -20f, 0f));
        var forward = _canvas.Transform.Forward;
        var results = new List<PointerHit>();

        // The ray starts half a world unit, or 500 canvas units, in front of the target on the
        // viewer's side and runs straight into the canvas.
        _canvas.GetComponent<CanvasRaycaster>()!.Raycast(new Ray(target - forward * 0.5f, forward), 10f, results);

        Assert.Equal(hits, results.Any(h => h.Target == close.GameObject));
    }

    [Theory]
    [InlineData("AB12C", false)]
    [InlineData("AB12CD", true)]
    [InlineData("AB12CDE", false)]
    public void The_pin_handler_submits_at_the_sixth_character(string text, bool submits)
    {
        var go = GameObject.CreateUI("Pin", _canvas.Transform);
        // Kept inactive while it is wired up, so the handler does not start before its label and
        // button are set. Its input field is left unset on purpose: the handler has to find the
        // one on its own object.
        go.SetActive(false);
        var field = go.AddComponent<InputField>();
        var handler = go.AddComponent<LoginPinHandler>();
        handler.displayText = GameObject.CreateUI("Display", go.Transform).AddComponent<Label>();
        handler.loginButton = GameObject.CreateUI("Log In", _canvas.Transform).AddComponent<Button>();
        int clicks = 0;
        handler.loginButton.OnClick.AddListener(() => clicks++);
        go.SetActive(true);
        _host.Step(0.02f);

        // Only a length of exactly six clicks the button; five is too short, and seven must not
        // submit either.
        handler.OnTextChange(text);

        Assert.Equal(submits ? 1 : 0, clicks);
        // The doubled "mspace=" is part of the expected text, and a zero-width space follows the
        // closing tag. The next test shows that the label accepts this spelling.
        Assert.Equal("<mspace=mspace=75>" + text + "</mspace>\u200B", handler.displayText.Text);
        Assert.Same(field, handler.pinInputField);
        Assert.Equal('Q', field.OnValidateInput!("", 0, 'q'));
    }

    [Fact]
    public void A_monospaced_run_gives_every_character_the_same_cell()
    {
        var go = GameObject.CreateUI("Display", _canvas.Transform);
        go.RectTransform!.SizeDelta = new Vector2(800f, 100f);
        var label = go.AddComponent<Label>();
        label.FontSize = 40f;
        label.Wrap = false;

        label.Text = "<mspace=mspace=75>Wi</mspace>";
        float narrowAndWide = label.PreferredWidth;
        label.Text = "<mspace=75>MM</mspace>";

        // Two characters at 75 units each make 150, although "W" is wider than "i". Both spellings
        // of the tag give the same width.
        Assert.Equal(150f, narrowAndWide, 2);
        Assert.Equal(150f, label.PreferredWidth, 2);
        Assert.Equal("Wi", RichText.Strip("<mspace=75>Wi</mspace>"));
    }
}
