/*
 * Exercises the widgets of a stencil's controls menu: lock toggles, typed size fields, aspect
 * ratio, the one-time adjust screen and the recentre button. Tests with a StencilRig place a
 * stencil, find widgets by name with Find, open pages by switching toggles with OpenTab, and step
 * the host so that per-frame updates run. The lock-all and aspect tests do without the rig: they
 * build bare components in a TestHost scene and wire the fields by hand. Culture, units and data
 * folder are chosen before the stencil is placed, because its widgets depend on them.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class ControlsMenuWidgetTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1.2f);

    /// <summary>
    /// Hidden pages count as well, because some widgets are looked up while inactive. First throws
    /// on an unknown name, while a missing component comes back as null and fails at its first use.
    /// </summary>
    private static T Find<T>(StencilController stencil, string name) where T : Component =>
        stencil._detailedControlsMenuController!.GetComponentsInChildren<Transform>(includeInactive: true)
            .First(t => t.Name == name).GameObject.GetComponent<T>()!;

    private static void OpenTab(StencilController stencil, string tab) => Find<Toggle>(stencil, tab).IsOn = true;

    /// <summary>
    /// Swaps the current culture for the length of a using block and puts the earlier one back even
    /// when an assertion throws, so later tests on the thread are not affected.
    /// </summary>
    private sealed class CultureScope : IDisposable
    {
        private readonly CultureInfo _before = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _before;
    }

    // Each string is the individual locks after one change (1 on, 0 off), starting from all off with lock-all off.
    [Theory]
    [InlineData("10,11", "0,1")]
    [InlineData("10,11,01,00", "0,1,1,0")]
    [InlineData("100,110,111,011,001,000", "0,0,1,1,1,0")]
    public void Lock_all_turns_on_with_the_last_lock_and_off_with_the_last_one_released(string steps, string expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var states = steps.Split(',');
        var toggles = Enumerable.Range(0, states[0].Length).Select(i => new GameObject("Lock " + i).AddComponent<Toggle>()).ToList();
        var all = new GameObject("Lock All").AddComponent<Toggle>();
        var handler = new GameObject("Locks").AddComponent<LockAllHandler>();
        handler.toggles = toggles;
        handler.LockAllToggle = all;
        host.Step();
        int notified = 0;
        all.OnValueChanged.AddListener(_ => notified++);

        var seen = new List<string>();
        foreach (var state in states)
        {
            // For 100,110,111,011,001,000 lock-all comes on at 111, holds through 011 and 001, and
            // drops at 000. What it shows for a mixed state thus depends on where it came from:
            // 110 reads 0 on the way up, 011 reads 1 on the way down.
            for (int i = 0; i < toggles.Count; i++) toggles[i].IsOn = state[i] == '1';
            seen.Add(all.IsOn ? "1" : "0");
        }
        Assert.Equal(expected, string.Join(",", seen));
        // Listeners hear changes only.
        var shown = expected.Split(',');
        // Counts the places where the expected value differs from the one before, with 0 taken as
        // the start: 0,1,1,0 gives two notifications.
        Assert.Equal(shown.Where((v, i) => v != (i == 0 ? "0" : shown[i - 1])).Count(), notified);
    }

    [Fact]
    public void The_free_page_locks_hold_the_grab_and_lock_all_sets_both()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("locks", Ahead, Quaternion.Identity);
        var grab = stencil._grabInteractable!;
        // Past the first-placement warning, the Place tab opens on its Free page.
        stencil._detailedControlsMenuController!.CloseMarkingsWarning();
        Assert.Equal(ControlsPageType.FREE_PLACE, stencil._activeControlsPage);
        Assert.True(grab.trackPosition && grab.trackRotation);

        Find<Toggle>(stencil, ControlsPages.LockAllToggleName).IsOn = true;
        Assert.True(Find<Toggle>(stencil, ControlsPages.LockPositionToggleName).IsOn);
        Assert.False(grab.trackPosition || grab.trackRotation);

        // Another page and back: its free grab comes back only for the lock that is off.
        Find<Toggle>(stencil, ControlsPages.LockRotationToggleName).IsOn = false;
        Assert.True(Find<Toggle>(stencil, ControlsPages.LockAllToggleName).IsOn);
        var free = Find<Toggle>(stencil, ControlsPages.LockPositionToggleName).GetComponentInParent<ControlsPageSwitcher>()!.GameObject;
        free.SetActive(false);
        stencil._detailedControlsMenuController.HandleControlsPageSwitch(ControlsPageType.SCALE);
        // Reactivating the page is enough to make it the stencil's active page again. It must then
        // reapply the locks: position stays held, rotation is free.
        free.SetActive(true);
        Assert.Equal(ControlsPageType.FREE_PLACE, stencil._activeControlsPage);
        Assert.False(grab.trackPosition);
        Assert.True(grab.trackRotation);
    }

    /// <summary>
    /// A null size means the text must be ignored. With de-DE both the comma and the dot are read
    /// as decimal marks, but with en-US 25,5 is refused; parsed with group separators allowed it
    /// would turn into 255.
    /// </summary>
    [Theory]
    [InlineData("en-US", "25.5", 25.5f)]
    [InlineData("de-DE", "25,5", 25.5f)]
    [InlineData("de-DE", "25.5", 25.5f)]
    [InlineData("en-US", "25,5", null)]
    [InlineData("en-US", ".", null)]
    [InlineData("en-US", "-", null)]
    [InlineData("en-US", "", null)]
    public void A_typed_width_is_applied_when_the_edit_ends_and_other_text_is_ignored(string culture, string typed, float? centimetres)
    {
        // The culture is set before the rig is built, and as using declarations are disposed in
        // reverse it is restored after the rig has gone.
        using var cultureScope = new CultureScope(culture);
        using var rig = new StencilRig();
        rig.Controller.SetUsesImperialUnits(false);
        var stencil = rig.Place("typed", Ahead, Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!;
        OpenTab(stencil, StencilTemplates.AdjustTabName);
        OpenTab(stencil, "Scale");
        var width = Find<SizeTextUpdater>(stencil, ControlsPages.WidthFieldName);
        var field = width.textBox!;
        rig.Host.Step();
        string before = menu.GetXSize();
        Assert.Equal(before, field.Text);
        Assert.Equal(LumaquillKeyboardLayout.Decimal, field.GetComponent<LumaquillKeyboardTarget>()!.Layout);

        // While the user types, the field keeps the typing.
        field.ActivateInputField();
        Assert.True(width.isEditing);
        field.Text = typed;
        // A frame passes with the edit still open: the regular refresh must not overwrite the
        // half-typed text with the current size.
        rig.Host.Step();
        Assert.Equal(typed, field.Text);

        // Ending the edit is what applies the text; the next frame then writes the resulting size
        // back into the field, which also clears rejected text.
        field.DeactivateInputField();
        Assert.False(width.isEditing);
        rig.Host.Step();
        // GetXSize is read with the invariant culture in the German rows too, so it has to use a
        // dot; 25,5 would parse as 255 and fail.
        if (centimetres is { } cm) Assert.Equal(cm, float.Parse(menu.GetXSize(), CultureInfo.InvariantCulture), 2);
        else Assert.Equal(before, menu.GetXSize());
        Assert.Equal(menu.GetXSize(), field.Text);
    }

    [Fact]
    public void The_size_fields_follow_every_tool_in_centimetres_or_inches_and_an_untouched_edit_changes_nothing()
    {
        using var rig = new StencilRig();
        rig.Controller.SetUsesImperialUnits(false);
        var stencil = rig.Place("follow", Ahead, Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!;
        OpenTab(stencil, StencilTemplates.AdjustTabName);
        OpenTab(stencil, "Scale");
        var width = Find<SizeTextUpdater>(stencil, ControlsPages.WidthFieldName).textBox!;
        var height = Find<SizeTextUpdater>(stencil, ControlsPages.HeightFieldName).textBox!;
        rig.Host.Step();
        string first = width.Text;

        // The controller's scale button grows the stencil: the fields show it on the next frame.
        rig.Host.Runtime.Input.SetButton(ControlPaths.Key(StencilGizmos.RightIncreaseScaleKey), true);
        // The button is held until the size changes, at most 20 frames, then released and followed
        // by one frame so that the fields match a size that has stopped growing.
        rig.Host.StepUntil(() => menu.GetXSize() != first, maxFrames: 20);
        rig.Host.Runtime.Input.SetButton(ControlPaths.Key(StencilGizmos.RightIncreaseScaleKey), false);
        rig.Host.Step();
        Assert.Equal(menu.GetXSize(), width.Text);
        Assert.Equal(menu.GetYSize(), height.Text);

        rig.Controller.SetUsesImperialUnits(true);
        rig.Host.Step();
        Assert.Equal(menu.GetYSize(), height.Text);
        Assert.Equal(stencil._resizeController!.Height * ResizeController.InchesInMeter, float.Parse(height.Text, CultureInfo.InvariantCulture), 2);

        // Opening and leaving a field without typing leaves the exact scale alone.
        var scale = stencil.Transform.LocalScale;
        height.ActivateInputField();
        height.DeactivateInputField();
        // The comparison is exact, so writing the rounded text back into the scale would show up
        // here.
        Assert.Equal(scale, stencil.Transform.LocalScale);
    }

    /// <summary>
    /// Builds what the aspect adjuster works from without a real menu: a flat quad of the given
    /// bounds, a stencil that knows its image size, and a menu whose two references are set
    /// directly instead of through Initialize. The caller loads the scene first.
    /// </summary>
    private static (DetailedControlsMenuController Menu, MeshRenderer Renderer) AspectRig(int imageWidth, int imageHeight, Vector2 bounds, Vector2 scale)
    {
        var surface = new GameObject("Surface");
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new(-bounds.X / 2, -bounds.Y / 2, 0), new(bounds.X / 2, -bounds.Y / 2, 0), new(bounds.X / 2, bounds.Y / 2, 0), new(-bounds.X / 2, bounds.Y / 2, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateBounds();
        surface.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = surface.AddComponent<MeshRenderer>();
        var stencil = surface.AddComponent<StencilController>();
        stencil._defaultTextureWidth = imageWidth;
        stencil._defaultTextureHeight = imageHeight;
        surface.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
        var menu = new GameObject("Menu").AddComponent<DetailedControlsMenuController>();
        menu._stencilController = stencil;
        menu._stencilRenderer = renderer;
        return (menu, renderer);
    }

    /// <summary>
    /// The x scale is height times ratio over mesh width. In the second row the height is 0.5 × 1,
    /// the ratio 1:2 gives a width of 0.25, and a mesh two units wide needs scale 0.125. For 1:100
    /// the width would be 0.005, so 0.5 is kept and the height becomes 50.
    /// </summary>
    [Theory]
    // The image's own proportions: the height stays.
    [InlineData(2, 1, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 1.0f, 0.5f)]
    [InlineData(1, 2, 0f, 0f, 2f, 1f, 0.5f, 0.5f, 0.125f, 0.5f)]
    // A fixed ratio overrides the image's.
    [InlineData(2, 1, 1f, 1f, 1f, 1f, 0.8f, 0.5f, 0.5f, 0.5f)]
    // Keeping the height would be narrower than the minimum: the width stays instead.
    [InlineData(1, 100, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0.5f, 50f)]
    // A zero y ratio or an already matching one changes nothing.
    [InlineData(2, 1, 3f, 0f, 1f, 1f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(2, 1, 0f, 0f, 1f, 1f, 1f, 0.5f, 1f, 0.5f)]
    public void Adjust_aspect_gives_the_stencil_the_ratio_keeping_its_height_when_it_can(int imageWidth, int imageHeight, float xAspect,
        float yAspect, float boundsWidth, float boundsHeight, float sx, float sy, float expectedX, float expectedY)
    {
        using var host = new TestHost();
        host.LoadScene();
        var (menu, renderer) = AspectRig(imageWidth, imageHeight, new Vector2(boundsWidth, boundsHeight), new Vector2(sx, sy));
        var adjuster = menu.GameObject.AddComponent<AspectRatioAdjuster>();
        adjuster._detailedControlsMenuController = menu;
        adjuster.xAspect = xAspect;
        adjuster.yAspect = yAspect;

        adjuster.AdjustAspect();

        var scale = renderer.Transform.LocalScale;
        Assert.Equal(expectedX, scale.X, 5);
        Assert.Equal(expectedY, scale.Y, 5);
        Assert.Equal(1f, scale.Z);
    }

    [Fact]
    public void The_adjust_screen_shows_the_first_time_only_also_after_a_restart()
    {
        // A fresh folder per run, shared by both rigs below: what the first one stores there is
        // what the second one finds after its restart.
        string data = Path.Combine(Path.GetTempPath(), "lumaquill-adjust-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Place("first", Ahead, Quaternion.Identity);
                var menu = stencil._detailedControlsMenuController!;
                var screen = Find<Transform>(stencil, StencilTemplates.AdjustInfoScreenName).GameObject;
                Assert.False(screen.ActiveSelf);
                // One first-run panel at a time: the placement warning stands first, and the screen waits for it.
                Assert.True(menu._markingsPanel!.ActiveSelf);
                OpenTab(stencil, StencilTemplates.AdjustTabName);
                // Three frames under the warning must neither show the screen nor mark it as seen,
                // or the user would miss it for good.
                rig.Host.StepFrames(3);
                Assert.False(screen.ActiveSelf);
                Assert.False(rig.Controller.HasSeenAdjustScreen);
                menu.CloseMarkingsWarning();
                rig.Host.Step();
                Assert.True(screen.ActiveSelf);
                Assert.True(rig.Controller.HasSeenAdjustScreen);
                Find<DisplayAdjustInfoScreen>(stencil, "Adjust Page").Close();
                OpenTab(stencil, StencilTemplates.DrawTabName);
                OpenTab(stencil, StencilTemplates.AdjustTabName);
                Assert.False(screen.ActiveSelf);
            }
            // The first rig is disposed by now, so the seen mark can only have come from the data
            // folder.
            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Place("second", Ahead, Quaternion.Identity);
                OpenTab(stencil, StencilTemplates.AdjustTabName);
                Assert.False(Find<Transform>(stencil, StencilTemplates.AdjustInfoScreenName).GameObject.ActiveSelf);
            }
        }
        finally
        {
            // The token vault keeps its keys in a folder beside the data folder.
            foreach (var folder in new[] { data, data + "-keys" })
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Recentre_puts_the_stencil_just_behind_its_menu_35_cm_up_facing_the_menu_s_way()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("recentre", Ahead, Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!.Transform;
        var turn = MathUtil.Euler(0f, 30f, 0f);
        menu.SetPositionAndRotation(new Vector3(1f, 1.2f, 0.5f), turn);
        stencil._detailedControlsMenuController.CloseMarkingsWarning();
        rig.Host.Step();

        var button = Find<Button>(stencil, ControlsPages.RecenterButtonName);
        button.OnClick.Invoke();

        var root = stencil.RootObject!.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        // The root goes to 1.2 + 0.35 = 1.55 in height and 0.01 back against the menu's forward
        // direction, and takes over the menu's rotation.
        Assert.True(MathUtil.Approximately(new Vector3(1f, 1.2f + 0.35f, 0.5f) - 0.01f * forward, root.Position), root.Position.ToString());
        Assert.True(MathUtil.Approximately(turn, root.Rotation), root.Rotation + " " + turn);

        var recenter = button.GetComponentInParent<RecenterStencil>()!;
        // With no stencil to move, Recenter has to log its error and return without throwing.
        recenter._stencil = null;
        recenter.Recenter();
        Assert.True(rig.Host.Logged(LogType.Error, RecenterStencil.ErrorMessage));
    }
}
