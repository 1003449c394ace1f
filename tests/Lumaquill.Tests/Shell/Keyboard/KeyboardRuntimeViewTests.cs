using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Tests.Shell.Keyboard;

public class KeyboardRuntimeViewTests
{
    [Theory]
    [InlineData("activation", 560f, 530f, new[]
    {
        "Number Row: 1 2 3 4 5 6 7 8 9 0", "QWERTY Row: Q W E R T Y U I O P", "Home Row: A S D F G H J K L", "Bottom Row: Z X C V B N M",
        "Editing Actions: Backspace Clear", "Keyboard Actions: Close",
    })]
    [InlineData("decimal", 500f, 430f, new[]
    {
        "Number Row 1: 7 8 9", "Number Row 2: 4 5 6", "Number Row 3: 1 2 3", "Number Row 4: . 0 Backspace Clear", "Keyboard Actions: Cancel Done",
    })]
    [InlineData("embedded", 0f, 0f, new[]
    {
        "Number Row: 1 2 3 4 5 6 7 8 9 0", "QWERTY Row: Q W E R T Y U I O P", "Home Row: A S D F G H J K L", "Bottom Row: Z X C V B N M Backspace Clear",
    })]
    public void Each_form_builds_its_rows_and_keys_in_order(string form, float panelWidth, float panelHeight, string[] rows)
    {
        using var rig = new KeyboardRig();
        var view = Open(rig, form);
        rig.Host.Step();

        Assert.Equal(LumaquillKeyboardRuntimeView.RootName, view.Root.Name);
        Assert.Equal(form == "embedded", view.IsEmbedded);
        var rowParent = view.Panel?.Transform ?? view.Root.Transform;
        var shown = rowParent.Children.Select(t => t.GameObject).Where(g => g.GetComponent<HorizontalLayoutGroup>() is not null)
            .Select(g => g.Name + ": " + string.Join(" ", g.GetComponentsInChildren<Button>().Select(b => b.GetComponentInChildren<Label>()!.Text)));
        Assert.Equal(rows, shown);
        if (view.Panel is { } panel) Assert.Equal(new Vector2(panelWidth, panelHeight), panel.Rect.Size);
        else Assert.Same(view.Root.Transform.Parent, rig.Controls.Find("Keypad Host"));
    }

    [Fact]
    public void Keys_carry_their_style_tints_feedback_and_a_shared_sprite_rounded_to_even()
    {
        using var rig = new KeyboardRig();
        var view = Open(rig, "activation");
        var q = KeyboardRig.Key(view, "Q");
        var w = KeyboardRig.Key(view, "W");
        var image = (Image)q.TargetGraphic!;

        Assert.Same(image.Sprite, ((Image)w.TargetGraphic!).Sprite);
        Assert.Equal("44x46:12", image.Sprite!.Name);
        Assert.Equal(44, image.Sprite.Texture.Width);
        Assert.Equal(HideFlags.HideAndDontSave, image.Sprite.HideFlags & image.Sprite.Texture.HideFlags);
        Assert.Same(image.Sprite, ViewKit.Sprites["44x46:12"]);
        Assert.Equal(new Engine.Maths.Color(72 / 255f, 72 / 255f, 72 / 255f, 1f), image.Color);
        Assert.Equal((NavigationMode.None, SelectionTransition.ColorTint, 0.08f), (q.Navigation, q.Transition, q.Colors.FadeDuration));
        Assert.Equal(new Engine.Maths.Color(215 / 255f, 239 / 255f, 1f, 1f), q.Colors.HighlightedColor);
        Assert.NotNull(q.GetComponent<ButtonFeedbackTrigger>());
        var close = (Image)KeyboardRig.Key(view, "Close").TargetGraphic!;
        Assert.Equal("220x46:12", close.Sprite!.Name);
        Assert.Equal(new Engine.Maths.Color(48 / 255f, 48 / 255f, 48 / 255f, 1f), close.Color);

        // Hovering a key fades its tint to the highlight.
        rig.Host.Step();
        var centre = q.RectTransform.TransformPoint(new Vector3(q.RectTransform.Rect.Center, 0f));
        Engine.UI.Events.EventSystem.Current.SetPointer(0, new Engine.Maths.Ray(centre - new Vector3(0, 0, 0.5f), Vector3.UnitZ), false);
        rig.Host.StepFrames(10);
        Assert.Equal(q.Colors.HighlightedColor, image.TintColor);
    }

    [Fact]
    public void The_rounded_sprite_is_anti_aliased_by_its_coverage_formula()
    {
        using var rig = new KeyboardRig();
        var sprite = ViewKit.GetCoverageRoundedSprite(44, 46, 12f);
        var texels = sprite.Texture.UploadData.ToArray();
        byte AlphaAt(int x, int y) => texels[(y * 44 + x) * 4 + 3];

        Assert.Equal(0, AlphaAt(0, 0));         // the corner lies outside the arc
        Assert.Equal(255, AlphaAt(22, 23));     // inside
        Assert.Equal(255, AlphaAt(0, 23));      // the straight edge is fully covered at its half pixel
        Assert.Equal(122, AlphaAt(3, 3));       // on the arc: 12.5 - sqrt(8.5² + 8.5²) ≈ 0.479
        Assert.Equal(AlphaAt(3, 3), AlphaAt(40, 42));
        Assert.Same(sprite, ViewKit.GetCoverageRoundedSprite(44, 46, 12f));
    }

    [Theory]
    [InlineData(44, 46, 12f)]
    [InlineData(43, 45, 12f)]
    [InlineData(560, 530, 32f)]
    [InlineData(20, 9, 32f)]
    [InlineData(1, 1, 12f)]
    public void Every_texel_follows_the_coverage_formula_at_even_and_odd_sizes(int width, int height, float radius)
    {
        var texels = ViewKit.FillCoverageRounded(width, height, radius);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                double dx = Math.Max(Math.Abs(x + 0.5 - width / 2.0) - Math.Max(width / 2.0 - radius, 0), 0);
                double dy = Math.Max(Math.Abs(y + 0.5 - height / 2.0) - Math.Max(height / 2.0 - radius, 0), 0);
                double a = Math.Clamp(radius - Math.Sqrt(dx * dx + dy * dy) + 0.5, 0, 1);
                int i = (y * width + x) * 4;
                Assert.Equal((255, 255, 255), (texels[i], texels[i + 1], texels[i + 2]));
                Assert.True(Math.Abs(texels[i + 3] - a * 255) <= 1, $"({x}, {y}) of {width}x{height}: {texels[i + 3]}, not {a * 255:F1}");
            }
    }

    [Fact]
    public void The_floating_panel_centres_on_the_controls_surface_and_only_a_world_space_decimal_pad_moves_towards_the_viewer()
    {
        using var rig = new KeyboardRig();
        var centre = rig.Controls.TransformPoint(new Vector3(rig.Controls.Rect.Center, 0f));

        var activation = Open(rig, "activation");
        Assert.True(Vector3.Distance(centre, activation.Panel!.Position) < 1e-5f);
        LumaquillKeyboardController.GetOrCreate().Cancel();

        var pad = Open(rig, "decimal");
        var expected = centre + Vector3.Normalize(rig.Camera.Transform.Position - centre) * 0.02f;
        Assert.True(Vector3.Distance(expected, pad.Panel!.Position) < 1e-5f, $"{pad.Panel.Position} is not {expected}");
        LumaquillKeyboardController.GetOrCreate().Cancel();

        rig.Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var flat = Open(rig, "decimal");
        Assert.True(Vector3.Distance(centre, flat.Panel!.Position) < 1e-5f);
    }

    [Theory]
    [InlineData(6, "", "_   _   _   _   _   _")]
    [InlineData(6, "AB", "A   B   _   _   _   _")]
    [InlineData(0, "", "_")]
    [InlineData(0, "ABC", "A")]
    public void The_activation_preview_shows_one_slot_per_code_character(int maxLength, string buffer, string shown)
    {
        using var rig = new KeyboardRig();
        var field = rig.Field();
        LumaquillKeyboardTarget.Configure(field, LumaquillKeyboardLayout.ActivationCode, "Code", maxLength, false, LumaquillKeyboardCancelBehavior.PreserveInput)!.Open();
        var view = rig.Controller!.View!;

        view.SetBuffer(buffer);

        Assert.Equal(shown, view.PreviewText!.Text);
    }

    [Fact]
    public void An_inactive_embedded_host_gives_the_floating_panel()
    {
        using var rig = new KeyboardRig();
        var host = GameObject.CreateUI("Keypad Host", rig.Controls).RectTransform!;
        host.GameObject.SetActive(false);
        LumaquillKeyboardTarget.ConfigureEmbeddedActivation(rig.Field(), host)!.Open();

        var view = rig.Controller!.View!;
        Assert.False(view.IsEmbedded);
        Assert.Same(rig.Canvas.Transform, view.Root.Transform.Parent);
        Assert.Equal("Enter activation code", view.Root.GetComponentsInChildren<Label>().First(l => l.Name == "Title").Text);
    }

    internal static LumaquillKeyboardRuntimeView Open(KeyboardRig rig, string form)
    {
        var field = rig.Field(form);
        if (form == "decimal")
        {
            LumaquillKeyboardTarget.ConfigureDecimal(field, "Enter width")!.Open();
        }
        else
        {
            RectTransform? host = null;
            if (form == "embedded")
            {
                host = GameObject.CreateUI("Keypad Host", rig.Controls).RectTransform!;
                host.SizeDelta = new Vector2(484f, 260f);
            }
            LumaquillKeyboardTarget.ConfigureActivation(field, host)!.Open();
        }
        return rig.Controller!.View!;
    }
}
