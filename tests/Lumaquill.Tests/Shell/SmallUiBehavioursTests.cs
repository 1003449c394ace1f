/*
 * Covers small self-contained UI components: hover menus, fades, panels placed in front of the
 * camera or beside a stencil, a generated indicator mesh, a text field with extra tinted graphics,
 * and relays that pass clicks or activation on. Each test that needs frames or scene objects runs
 * in its own TestHost and advances time by stepping, so the delays and easing can be checked
 * against exact amounts of time. Objects whose components read their fields when enabled are built
 * inactive and activated once they are wired. The layout theory is the exception: it calls a
 * static calculation directly and needs no host.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class SmallUiBehavioursTests
{
    private const float Frame = 0.01f;

    private static PointerEventData Pointer() => new(EventSystem.Current);

    /// <summary>
    /// Sets only the link from button to menu. The opposite link, from the menu to its button, is
    /// left for the button to make by the first step.
    /// </summary>
    private static (HoverButtonHandler Button, HoverMenuHandler Menu) BuildHover()
    {
        var button = GameObject.CreateUI("Help Button").AddComponent<HoverButtonHandler>();
        var menu = GameObject.CreateUI("Help Menu").AddComponent<HoverMenuHandler>();
        button.hoverMenu = menu.GameObject;
        return (button, menu);
    }

    [Fact]
    public void The_hover_menu_stays_open_while_the_pointer_crosses_into_it_and_hides_a_tenth_of_a_second_after_it_left_both()
    {
        using var host = new TestHost();
        host.LoadScene();
        Time.TimeScale = 0.5f;
        var (button, menu) = BuildHover();
        host.Step(Frame);
        // The first step also hides the menu, which was created active.
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Same(button, menu.parentButtonHandler);

        button.OnPointerEnter(Pointer());
        Assert.True(menu.GameObject.ActiveSelf);
        button.OnPointerExit(Pointer());
        // Five frames are 0.05 s, or 0.025 s on the scaled clock, so the hide check started by
        // leaving the button is still pending when the pointer reaches the menu.
        host.StepFrames(5, Frame);
        menu.OnPointerEnter(Pointer());
        // Long enough for that pending check to run (0.25 s scaled); it has to find the pointer
        // over the menu and leave it open.
        host.StepSeconds(0.5, Frame);
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.True(menu.IsPointerOver && !button.IsPointerOver);

        // The delay runs on scaled time: at half speed 0.1 s takes 0.2 s of real frames.
        menu.OnPointerExit(Pointer());
        // 0.15 s real is 0.075 s scaled, short of the 0.1 s delay. The next 0.1 s brings the total
        // to 0.125 s scaled, and the menu is gone.
        host.StepSeconds(0.15, Frame);
        Assert.True(menu.GameObject.ActiveSelf);
        host.StepSeconds(0.1, Frame);
        Assert.False(menu.GameObject.ActiveSelf);

        // Back onto the button before the check: the menu stays.
        button.OnPointerEnter(Pointer());
        button.OnPointerExit(Pointer());
        button.OnPointerEnter(Pointer());
        host.StepSeconds(0.5, Frame);
        Assert.True(menu.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a panel with a visible image and an inactive child image, since the fade has to reach
    /// inactive children too. The opacities, 0.8 and 0.5, differ from each other and from 1, so a
    /// restore to full opacity or to the wrong image's value would be noticed.
    /// </summary>
    private static (GameObject Panel, Image Back, Image Hidden, FadeOutAndDisable Fade) BuildFadingPanel()
    {
        var panel = GameObject.CreateUI("Hint");
        panel.SetActive(false);
        var back = panel.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.8f);
        var hiddenObject = GameObject.CreateUI("Badge", panel.Transform);
        var hidden = hiddenObject.AddComponent<Image>();
        hidden.Color = new Color(1f, 0f, 0f, 0.5f);
        hiddenObject.SetActive(false);
        var fade = panel.AddComponent<FadeOutAndDisable>();
        fade.delay = 1f;
        fade.fadeDuration = 1f;
        panel.SetActive(true);
        return (panel, back, hidden, fade);
    }

    [Fact]
    public void A_fade_disabled_half_way_starts_again_from_the_recorded_opacities_and_ends_with_its_panel_hidden()
    {
        using var host = new TestHost();
        host.LoadScene();
        var (panel, back, hidden, _) = BuildFadingPanel();

        host.StepSeconds(0.9, Frame);
        Assert.Equal(0.8f, back.Color.A);
        host.StepSeconds(0.6, Frame);
        // 1.5 s have passed: 1 s of waiting and half of the 1 s fade. Half of 0.8 is 0.4, and the
        // range allows a tenth of the full value either way.
        Assert.InRange(back.Color.A, 0.8f * 0.4f, 0.8f * 0.6f);
        Assert.InRange(hidden.Color.A, 0.5f * 0.4f, 0.5f * 0.6f);

        // The colours are half faded at this point. If the component recorded them afresh on
        // enable, 0.4 would become the new starting opacity, and the panel would grow fainter with
        // each interruption.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0.8f, back.Color.A);
        Assert.Equal(0.5f, hidden.Color.A);
        // The wait starts over: nothing fades for another second.
        host.StepSeconds(0.9, Frame);
        Assert.Equal(0.8f, back.Color.A);

        // 0.9 s + 1.3 s is past the 2 s that the wait and the fade take together.
        host.StepSeconds(1.3, Frame);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, back.Color.A);
        Assert.Equal(0f, hidden.Color.A);
        // Only alpha may be touched; the colour channels stay as they were set.
        Assert.Equal((1f, 1f, 1f), (back.Color.R, back.Color.G, back.Color.B));
    }

    [Fact]
    public void Hover_dimmed_images_show_fully_when_enabled_ease_down_and_brighten_under_the_pointer()
    {
        using var host = new TestHost();
        host.LoadScene();
        var go = GameObject.CreateUI("Menu Button");
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        var fade = go.AddComponent<FadeOutScript>();
        go.SetActive(true);
        // Enabling overrides the image's own alpha of 0.3 and starts from full opacity.
        Assert.Equal(1f, image.Color.A);

        host.StepSeconds(3, Frame);
        // The easing covers a share of the remaining distance each frame, here 0.01 × 2.5 = 0.025.
        // After 300 frames less than a thousandth of the original 0.8 is left, so the alpha lies
        // just above its target of 0.2.
        Assert.InRange(image.Color.A, 0.2f, 0.21f);
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));

        float dim = image.Color.A;
        fade.OnPointerEnter(Pointer());
        host.Step(0.1f);
        // One step moves a quarter of the way (0.1 s × 2.5).
        Assert.Equal(dim + (1f - dim) * 0.25f, image.Color.A, 4);
        // Leaving changes only the target at once; the alpha itself would follow over later
        // frames.
        fade.OnPointerExit(Pointer());
        Assert.Equal(0.2f, fade.targetOpacity);
    }

    [Fact]
    public void An_intro_panel_placed_at_the_origin_is_placed_again_once_the_camera_moves_and_never_after()
    {
        using var host = new TestHost();
        host.LoadScene();
        var camera = new GameObject("Camera").Transform;
        var panel = new GameObject("Intro").AddComponent<IntroPlacementHandler>();
        panel.MainCamera = camera;
        host.Step(Frame);
        // The camera is still at the origin and looks along +Z, so the panel lands 1.5 m ahead at
        // floor height.
        Assert.Equal(new Vector3(0f, 0f, 1.5f), panel.Transform.Position);
        host.StepFrames(3, Frame);
        // While the camera stays at the origin its pose does not count as real, and the placement
        // must remain open.
        Assert.False(panel.loaded);

        // The headset reports its pose: 1.6 m up, looking 90° to the right and a little down.
        camera.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), MathUtil.Euler(20f, 90f, 0f));
        host.Step(Frame);
        Assert.True(panel.loaded);
        // The position uses the full view direction, tilt included: about 1.41 m to the right and
        // 1.09 m high. The rotation, checked below, uses the heading alone.
        var expected = camera.Position + camera.Forward * 1.5f;
        Assert.True(Vector3.Distance(expected, panel.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, panel.Transform.Forward) < 1e-4f, "turned about the vertical only");

        // Once loaded is set, the panel belongs to the room and must not follow later head
        // movement.
        camera.Position = new Vector3(2f, 1.6f, 0f);
        host.StepFrames(3, Frame);
        Assert.True(Vector3.Distance(expected, panel.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Following_eases_towards_the_point_ahead_and_a_locked_panel_stays_upright()
    {
        using var host = new TestHost();
        host.LoadScene();
        var camera = new GameObject("Camera").Transform;
        // Pitched 30° upwards, so that a panel copying the camera's rotation would lean and fail
        // the upright check at the end.
        camera.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), MathUtil.Euler(-30f, 0f, 0f));
        var panel = new GameObject("Intro").AddComponent<IntroPlacementHandler>();
        panel.MainCamera = camera;
        panel.lockVerticalRotation = true;
        // The camera is away from the origin, so this step makes the first placement. The turn
        // that follows then leaves the panel with a distance to cover.
        host.Step(Frame);
        camera.Rotation = MathUtil.Euler(-30f, 90f, 0f);
        var target = camera.Position + camera.Forward * 1.5f;

        float before = Vector3.Distance(panel.Transform.Position, target);
        for (int i = 0; i < 300; i++)
        {
            // Following happens only through this call, so the test makes it before each of the
            // 300 steps, 3 s in total.
            panel.AutoFollowHandlers();
            host.Step(Frame);
        }
        // Easing gets ever closer without having to arrive, so the test asks for less than 1% of
        // the starting distance.
        Assert.True(Vector3.Distance(panel.Transform.Position, target) < before * 0.01f);
        Assert.True(Vector3.Distance(Vector3.UnitX, panel.Transform.Forward) < 1e-3f);
        Assert.True(Math.Abs(panel.Transform.Up.Y - 1f) < 1e-4f);
    }

    /// <summary>
    /// Each row isolates one branch of the layout. The second and fourth end exactly on the upper
    /// and lower scale limits; the third adds its offset to a narrower base distance: 0.25 + 0.05 +
    /// 0.1 = 0.4.
    /// </summary>
    [Theory]
    // scale, bounds width, height, xOffset → panel scale, distance
    [InlineData(0.2f, 1f, 1f, 0f, 0.0005f, 0.6f)]           // square: half of the aspect
    [InlineData(1f, 2f, 1f, 0f, 0.001f, 0.6f)]              // wide, and the scale clamped at the top
    [InlineData(0.2f, 1f, 2f, 0.05f, 0.0005f, 0.4f)]        // tall: a quarter of the width plus the offset
    [InlineData(0.05f, 1f, 1f, 0f, 0.00025f, 0.6f + 0.25f + 0.1f)]  // small: pushed out by the missing scale
    public void A_panel_beside_a_stencil_takes_a_clamped_scale_and_a_distance_from_its_shape(
        float scale, float width, float height, float xOffset, float expectedScale, float expectedDistance)
    {
        // The last two arguments are the lowest and highest panel scale allowed. The distance is
        // in the stencil's own units, not in metres.
        var (s, d) = PanelPlacement.Layout(scale, new Vector3(width, height, 0f), xOffset, 0.00025f, 0.001f);
        Assert.Equal(expectedScale, s, 6);
        Assert.Equal(expectedDistance, d, 4);
    }

    [Fact]
    public void The_panel_stands_at_the_stencil_side_turned_as_the_stencil()
    {
        using var host = new TestHost();
        host.LoadScene();
        var stencil = new GameObject("Stencil");
        var mesh = new Mesh();
        // Two opposite corners are enough for the bounds, which come out 1 wide and 0.5 high.
        mesh.Vertices = [new Vector3(-0.5f, -0.25f, 0f), new Vector3(0.5f, 0.25f, 0f)];
        mesh.RecalculateBounds();
        stencil.AddComponent<MeshFilter>().SharedMesh = mesh;
        stencil.AddComponent<MeshRenderer>();
        stencil.Transform.SetPositionAndRotation(new Vector3(1f, 1f, 2f), MathUtil.Euler(0f, 30f, 0f));
        stencil.Transform.LocalScale = new Vector3(0.2f);
        var panel = new GameObject("Panel");
        var placement = new GameObject("Placement").AddComponent<PanelPlacement>();
        placement.Stencil = stencil;
        placement.Panel = panel;
        // Chooses the negative X side of the stencil, hence the minus sign in the expected point.
        placement.left = true;
        host.Step(Frame);

        // X and Y take the computed scale for a stencil scale of 0.2, while Z is expected at
        // 0.001.
        Assert.Equal(new Vector3(0.0005f, 0.0005f, 0.001f), panel.Transform.LocalScale);
        // TransformPoint applies the stencil's scale, so 0.6 local units become 0.6 × 0.2 = 0.12
        // m, measured along the stencil's rotated X axis.
        var expected = stencil.Transform.TransformPoint(new Vector3(-0.6f, 0f, 0f));
        Assert.True(Vector3.Distance(expected, panel.Transform.Position) < 1e-5f);
        // The dot product of two unit quaternions reaches 1 when they are equal, so this is a
        // match with a little room for rounding.
        Assert.True(Quaternion.Dot(stencil.Transform.Rotation, panel.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void The_indicator_mesh_draws_its_fill_over_an_optional_outline_and_drops_a_trailing_incomplete_triple()
    {
        using var host = new TestHost();
        host.LoadScene();
        var marker = GameObject.CreateUI("Marker").AddComponent<ColorPickerIndicatorGraphic>();
        marker.Color = new Color(1f, 1f, 1f, 0.5f);
        var vh = marker.BuildMesh();
        // Without any geometry the mesh must come out empty instead of throwing.
        Assert.Equal(0, vh.CurrentVertCount);

        Vector2[] fill = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        // Seven indices: two whole triangles and a stray 0, which has to be dropped because a
        // triangle list needs multiples of three.
        marker.SetGeometry(fill, [0, 1, 2, 2, 1, 3, 0]);
        vh = marker.BuildMesh();
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, vh.Indices);

        // The outline also carries a stray fourth index. It is cut on its own, before the fill is
        // appended, or it would shift each fill triangle by one index.
        marker.SetOutline([new(-1, -1), new(2, -1), new(-1, 2)], [0, 1, 2, 1], new Color(0f, 0f, 0f, 0.8f));
        vh = marker.BuildMesh();
        Assert.Equal(7, vh.CurrentVertCount);
        // The outline comes first so that the fill draws over it. Its three vertices take 0 to 2,
        // so the fill's indices move up by three: 2, 1, 3 becomes 5, 4, 6.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 5, 4, 6 }, vh.Indices);
        // The outline's alpha is multiplied by the marker's own: 0.8 × 0.5 = 0.4. Fading the
        // marker therefore fades both parts together.
        Assert.Equal(new Color(0f, 0f, 0f, 0.4f), vh.Vertices[0].Color);
        Assert.Equal(marker.Color, vh.Vertices[3].Color);
        Assert.Equal(new Vector3(1, 1, 0), vh.Vertices[6].Position);

        // An outline without its triangles is no outline.
        marker.SetOutline([new(-1, -1)], null, Color.Black);
        Assert.Equal(4, marker.BuildMesh().CurrentVertCount);
    }

    [Fact]
    public void A_focused_text_field_keeps_its_selected_look_while_the_extra_graphics_follow_each_state()
    {
        using var host = new TestHost();
        host.LoadScene();
        var go = GameObject.CreateUI("Field");
        go.SetActive(false);
        var own = go.AddComponent<Image>();
        var frame = GameObject.CreateUI("Frame", go.Transform).AddComponent<Image>();
        var field = go.AddComponent<CustomTextInputField>();
        field.TargetGraphic = own;
        // The null entry stands for an unassigned slot in the list, which the tinting has to skip.
        field.extraTargetGraphics = [frame, null];
        // The five state colours all differ, so each assertion identifies exactly one state.
        var colors = new ColorBlock(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(0.2f, 0.6f, 1f), new Color(0.3f, 0.3f, 0.3f), 1f, 0f);
        field.Colors = colors;
        go.SetActive(true);
        host.Step();

        field.OnPointerEnter(Pointer());
        Assert.Equal((colors.HighlightedColor, colors.HighlightedColor), (own.TintColor, frame.TintColor));
        field.OnPointerDown(Pointer());
        // The press that brings focus still shows the pressed colour on the field; only after it
        // does the flag hold the field to its selected look.
        Assert.True(field.HasDoneFocusTransition);
        Assert.Equal((colors.PressedColor, colors.PressedColor), (own.TintColor, frame.TintColor));
        field.OnPointerUp(Pointer());
        field.OnPointerDown(Pointer());
        // On the second press the field's own graphic stays selected, while the extra graphic
        // still turns to pressed. This is where the two kinds of graphic part ways.
        Assert.Equal((colors.SelectedColor, colors.PressedColor), (own.TintColor, frame.TintColor));
        field.OnPointerUp(Pointer());
        field.OnPointerExit(Pointer());

        // The pointer has already left, so losing the selection leads to the normal colour and not
        // to the highlighted one. The flag is reset, and the next focus shows its press again.
        EventSystem.Current.SetSelectedGameObject(null);
        Assert.False(field.HasDoneFocusTransition);
        Assert.Equal((colors.NormalColor, colors.NormalColor), (own.TintColor, frame.TintColor));
        // A state outside the enum falls back to white.
        Assert.Equal(Color.White, CustomTextInputField.ColorFor((SelectionState)42, colors));
    }

    [Fact]
    public void Relays_and_links_fire_show_and_hide_as_wired_and_warn_when_unwired()
    {
        using var host = new TestHost();
        host.LoadScene();
        var root = GameObject.CreateUI("Row");
        int clicks = 0;
        var button = GameObject.CreateUI("Button", root.Transform).AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        var invoker = root.AddComponent<ButtonInvoker>();
        invoker.buttonToInvoke = button;
        invoker.InvokeTargetButtonOnClick();
        Assert.Equal(1, clicks);

        var toggle = GameObject.CreateUI("Toggle", root.Transform).AddComponent<ProfileDependentToggle>();
        var inverse = new List<bool>();
        toggle.GameObject.AddComponent<InvertedToggleEvent>().onValueChangedInverse.AddListener(inverse.Add);
        // Lets the newly added components start before the click, so that the inverse event is
        // listening by then.
        host.Step();
        var clicker = root.AddComponent<ClickInvoker>();
        clicker._clickerToInvoke = toggle;
        clicker.InvokePointerClickHandler();
        Assert.True(toggle.IsOn);
        // Exactly one entry: turning the toggle on reports false once, and the start itself
        // reported nothing.
        Assert.Equal(new[] { false }, inverse);

        var target = new GameObject("Target");
        var flip = root.AddComponent<ToggleObjectActive>();
        flip.targetObject = target;
        flip.ToggleActive();
        Assert.False(target.ActiveSelf);

        var shown = new GameObject("Shown");
        var hidden = new GameObject("Hidden");
        var refresh = new GameObject("Refresh");
        var linkObject = new GameObject("Spinner");
        // Inactive while the lists and the refresh button are assigned, because both components
        // act as soon as they are enabled.
        linkObject.SetActive(false);
        var link = linkObject.AddComponent<EnableDisableObjectsLink>();
        // The null entry must be passed over without stopping the rest of the list.
        link.objectsToToggle = [shown, null];
        link.objectsToToggleReversed = [hidden];
        linkObject.AddComponent<SpinnerToggle>().RefreshButton = refresh;
        linkObject.SetActive(true);
        Assert.Equal((true, false, false), (shown.ActiveSelf, hidden.ActiveSelf, refresh.ActiveSelf));
        // Disabling mirrors enabling: the first list is hidden, and the reversed list and the
        // refresh button are shown again.
        linkObject.SetActive(false);
        Assert.Equal((false, true, true), (shown.ActiveSelf, hidden.ActiveSelf, refresh.ActiveSelf));

        // From here each relay loses its target. The call must return normally and log a warning,
        // whose text is matched against the messages below.
        invoker.buttonToInvoke = null;
        invoker.InvokeTargetButtonOnClick();
        clicker._clickerToInvoke = null;
        clicker.InvokePointerClickHandler();
        flip.targetObject = null;
        flip.ToggleActive();
        Assert.True(host.Logged(LogType.Warning, "Button to Invoke is not assigned in the ButtonInvoker script."));
        Assert.True(host.Logged(LogType.Warning, "clicker to Invoke is not assigned in the ClickInvoker script."));
        Assert.True(host.Logged(LogType.Warning, "Target object is not assigned."));
    }
}
