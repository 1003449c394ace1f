/*
 * Checks how PumpkinStencilSurface edits the artwork carved on a pumpkin stencil: rotation,
 * offset, scale, stretch, typed sizes, handle drags and resets. A typical test builds a
 * StencilRig, gets a stencil and surface from Artwork, sets a start state through With, makes one
 * edit and compares the saved selection with numbers worked out from the 0.2 m image box. Tests
 * that care about undo read UndoSteps before and after, and some also count the Changed event. The
 * rig must outlive the stencil and surface, so each test holds it in a using declaration.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Tests.Markers;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinArtworkEditTests
{
    /// <summary>
    /// Eye height and 1 m along +z. With the surface front at local z = 0, the front lies at world
    /// z = 1, which the ray tests rely on.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    /// <summary>
    /// A placed stencil with a square image on the kit's flat 0.2 m × 0.2 m surface (extent 0.1 per axis, front at
    /// z = 0), so the image box is 0.2 × 0.2 and an artwork at scale s is 0.2·s metres wide at unit world scale.
    /// </summary>
    private static (StencilController Stencil, PumpkinStencilSurface Surface) Artwork(StencilRig rig, string id = "carved")
    {
        rig.Remember(id);
        var stencil = rig.Place(id, Ahead, Quaternion.Identity);
        stencil.SuspendMarkerAnchors(true);
        // Equal sides make the image square, so it fills the square surface box in both axes.
        // Another ratio would change the 0.2 m that the expected sizes start from.
        stencil._defaultTextureWidth = stencil._defaultTextureHeight = 300;
        // At unit scale one local unit is one world metre. Tests of scaled stencils overwrite this
        // after the call.
        stencil.Transform.LocalScale = Vector3.One;
        var surface = stencil._pumpkinSurface!;
        PumpkinSurfaceKit.Select(surface, null, 0f);
        return (stencil, surface);
    }

    /// <summary>
    /// The number of entries in the stencil's undo history. Tests compare it with an earlier
    /// reading, so steps recorded during set-up don't matter.
    /// </summary>
    private static int UndoSteps(StencilController stencil) => stencil._detailedControlsMenuController!.MarkerUndo!.CaptureHistory().Length;

    /// <summary>
    /// Sets a start state by changing a clone of the current selection and restoring that clone.
    /// Restore adds no undo step, so With can be called between counted edits. It needs a
    /// selection, because it clones one, and it returns the restored copy for later comparison.
    /// </summary>
    private static SavedPumpkinSurface With(PumpkinStencilSurface surface, Action<SavedPumpkinSurface> change)
    {
        var copy = surface.Selection!.Clone();
        change(copy);
        surface.Restore(copy);
        return copy;
    }

    /// <summary>
    /// The stored range is open at −180 and closed at 180, so both half turns are kept as 180: −180
    /// + 360 = 180 and −540 + 720 = 180. Likewise 719.5 − 720 = −0.5.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(-180f, 180f)]
    [InlineData(540f, 180f)]
    [InlineData(-90f, -90f)]
    [InlineData(360f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-540f, 180f)]
    [InlineData(719.5f, -0.5f)]
    [InlineData(-1e-6f, 0f)]
    public void The_rotation_is_kept_above_minus_180_up_to_180(float degrees, float stored)
    {
        using var rig = new StencilRig();
        var (_, surface) = Artwork(rig);
        // Starting at 33° makes the rows that expect 0 prove something: an edit that was ignored
        // would leave 33 behind.
        With(surface, s => s.imageRotationDegrees = 33f);

        surface.SetImageRotation(degrees, commit: false);

        Assert.Equal(stored, surface.Selection!.imageRotationDegrees, 4);
    }

    [Fact]
    public void Random_angles_wrap_into_the_range_and_keep_their_value_modulo_360()
    {
        // The fixed seed gives the same 20000 angles in every run, so a failure can be repeated.
        var random = new Random(6111);
        for (int i = 0; i < 20000; i++)
        {
            // A value in ±1 times 1, 10, 100, 1000 or 10000, so small angles are tried as often as
            // ones many turns away.
            float degrees = (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(0, 5)));
            float wrapped = PumpkinStencilSurface.WrapDegrees(degrees);
            Assert.InRange(wrapped, -180f, 180f);
            // InRange accepts both ends, so the open lower end needs its own check.
            Assert.NotEqual(-180f, wrapped);
            // The difference between input and result must be a whole number of turns. It is
            // worked out in double, so that the check adds no float rounding of its own.
            double turns = ((double)wrapped - degrees) / 360.0;
            // Float precision of the input itself, in degrees.
            double tolerance = Math.Max(1e-4, Math.Abs(degrees) * 3e-7);
            Assert.True(Math.Abs(turns - Math.Round(turns)) * 360.0 <= tolerance, $"{degrees} → {wrapped}");
        }
    }

    /// <summary>
    /// Offsets stop at ±0.1, the surface's extent, separately on each axis: (−3, −0.5) ends at
    /// (−0.1, −0.1). The multiplier acts on the default scale 0.65, and the result is held within
    /// 0.1 to 2: 0.65 · 10 = 6.5 becomes 2, and 0.65 · 0.01 = 0.0065 becomes 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, -0.02f, 1f, 0.05f, -0.02f, 0.65f)]
    [InlineData(1f, 0f, 1f, 0.1f, 0f, 0.65f)]
    [InlineData(-3f, -0.5f, 1f, -0.1f, -0.1f, 0.65f)]
    [InlineData(0f, 0f, 10f, 0f, 0f, 2f)]
    [InlineData(0f, 0f, 0.01f, 0f, 0f, 0.1f)]
    public void Moving_stops_at_the_mesh_extent_and_the_scale_at_its_clamp(float dx, float dy, float multiplier, float x, float y, float scale)
    {
        using var rig = new StencilRig();
        var (_, surface) = Artwork(rig);

        surface.AdjustImage(new Vector2(dx, dy), multiplier, commit: false);

        var s = surface.Selection!;
        Assert.Equal(x, s.imageOffsetX, 6);
        Assert.Equal(y, s.imageOffsetY, 6);
        Assert.Equal(scale, s.imageScale, 6);
    }

    /// <summary>
    /// The offset is stored in the surface's own units, so 0.02 m on a stencil of scale 2 is 0.01.
    /// The clamp comes after the division: 1 m at scale 0.5 would be 2 and stops at 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 0.02f)]
    [InlineData(2f, 0.02f, 0.01f)]
    [InlineData(0.5f, 0.02f, 0.04f)]
    [InlineData(0.5f, 1f, 0.1f)]
    public void A_move_in_world_metres_is_divided_by_the_stencil_scale(float stencilScale, float metres, float offset)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        stencil.Transform.LocalScale = new Vector3(stencilScale);

        surface.MoveImage(new Vector2(metres, -metres), commit: false);

        Assert.Equal(offset, surface.Selection!.imageOffsetX, 6);
        Assert.Equal(-offset, surface.Selection!.imageOffsetY, 6);
    }

    /// <summary>
    /// The new value is the old one times typed size over current size, then clamped. At scale 1.5
    /// the image is 0.3 m wide, so 0.9 m asks for 4.5 and gets the largest scale, 2. Without the
    /// lock, 2 m over 0.1 m asks for a stretch of 20 and gets 10, and the other axis keeps its
    /// stretch.
    /// </summary>
    [Theory]
    // 0.1 m wide (scale 0.5) typed as 0.2 m: the lock doubles the scale, otherwise the typed axis's stretch.
    [InlineData(0.5f, 0.2f, true, true, 1f, 1f, 1f)]
    [InlineData(1.5f, 0.9f, true, true, 2f, 1f, 1f)]
    [InlineData(0.5f, 0.2f, false, true, 0.5f, 2f, 1f)]
    [InlineData(0.5f, 2f, false, true, 0.5f, 10f, 1f)]
    [InlineData(0.5f, 0.05f, false, false, 0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.05f, true, false, 0.25f, 1f, 1f)]
    public void A_typed_size_sets_the_scale_with_the_lock_and_the_stretch_without(float startScale, float metres, bool keepAspect, bool xAxis,
        float scale, float stretchX, float stretchY)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        With(surface, s => s.imageScale = startScale);
        // Confirms the current width the expected ratios are built on, before the edit under test.
        Assert.Equal(0.2f * startScale, surface.ImageSize.X, 6);
        int steps = UndoSteps(stencil);

        surface.SetImageDimension(metres, xAxis, keepAspect);

        var s = surface.Selection!;
        Assert.Equal(scale, s.imageScale, 5);
        Assert.Equal(stretchX, s.imageStretchX, 5);
        Assert.Equal(stretchY, s.imageStretchY, 5);
        Assert.Equal(steps + 1, UndoSteps(stencil));
    }

    /// <summary>
    /// Zero, negative, infinite and NaN sizes must be dropped before they reach the scale or the
    /// stretch. Both axes and both lock states are tried, and neither an event nor an undo step may
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_typed_size_that_is_not_positive_and_finite_is_ignored(float metres)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        var before = surface.Selection!.Clone();
        int steps = UndoSteps(stencil), changes = 0;
        surface.Changed += () => changes++;

        surface.SetImageDimension(metres, xAxis: true, keepAspect: false);
        surface.SetImageDimension(metres, xAxis: false, keepAspect: true);

        Assert.True(SavedPumpkinSurface.Same(before, surface.Selection));
        Assert.Equal(0, changes);
        Assert.Equal(steps, UndoSteps(stencil));
    }

    /// <summary>
    /// Four commands run in turn on one selection, each checked for what it leaves alone. The size
    /// reset keeps offset and rotation, centring keeps the rotation, and the full reset keeps the
    /// model and the pumpkin's visibility.
    /// </summary>
    [Fact]
    public void Reset_toggle_centre_and_full_reset_each_record_one_step()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        With(surface, s =>
        {
            s.imageScale = 1.2f;
            s.imageStretchX = 3f;
            s.imageStretchY = 0.5f;
            s.imageOffsetX = 0.03f;
            s.imageOffsetY = -0.02f;
            s.imageRotationDegrees = 40f;
        });
        int steps = UndoSteps(stencil);

        surface.ResetImageSize();
        Assert.Equal((0.65f, 1f, 1f, 0.03f, 40f), (surface.Selection!.imageScale, surface.Selection.imageStretchX, surface.Selection.imageStretchY,
            surface.Selection.imageOffsetX, surface.Selection.imageRotationDegrees));
        surface.TogglePumpkinColour();
        Assert.False(surface.Selection!.showPumpkin);
        surface.CentreImage();
        Assert.Equal((0f, 0f, 40f), (surface.Selection!.imageOffsetX, surface.Selection.imageOffsetY, surface.Selection.imageRotationDegrees));
        // Gives the full reset a stretch to undo as well as the 40° rotation still in place. It
        // isn't counted, since With records no step.
        With(surface, s => s.imageStretchX = 2f);
        surface.ResetImage();
        // The expected value is a fresh selection with only the model's directory and hash and the
        // hidden pumpkin carried over, so every other compared field must be back at its default.
        Assert.True(SavedPumpkinSurface.Same(surface.Selection,
            new SavedPumpkinSurface { directory = surface.Selection!.directory, meshSha256 = surface.Selection.meshSha256, showPumpkin = false }));

        Assert.Equal(steps + 4, UndoSteps(stencil));
    }

    /// <summary>
    /// Each call below works out to the values already stored: 450° wraps to 90°, a zero move with
    /// multiplier 1 changes nothing, the typed sizes are the present ones, and the offset is
    /// already zero. Such edits must not fill the undo history with empty steps.
    /// </summary>
    [Fact]
    public void An_edit_that_gives_the_current_selection_restores_nothing_and_records_no_step()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        var current = With(surface, s =>
        {
            s.imageScale = 0.5f;
            s.imageRotationDegrees = 90f;
        });
        // Kept by reference for Assert.Same, which fails even if the selection is replaced by an
        // equal copy.
        var held = surface.Selection;
        int steps = UndoSteps(stencil), changes = 0;
        surface.Changed += () => changes++;

        surface.CommitArtwork(current.Clone(), commit: true);
        surface.SetImageRotation(450f, commit: true);
        surface.AdjustImage(Vector2.Zero, 1f, commit: true);
        surface.SetImageDimension(surface.ImageSize.X, xAxis: true, keepAspect: true);
        surface.SetImageDimension(surface.ImageSize.Y, xAxis: false, keepAspect: false);
        surface.CentreImage();

        Assert.Same(held, surface.Selection);
        Assert.Equal(0, changes);
        Assert.Equal(steps, UndoSteps(stencil));
    }

    /// <summary>
    /// The states in which CanEditImage must be false. Workspace is brought about by the stencil's
    /// id when it is placed, the others by the switch in the test below.
    /// </summary>
    public enum Blocker
    {
        NoSelection,
        Loading,
        Workspace,
        OpenPlacement,
        MeasuredPatch,
    }

    /// <summary>
    /// One call for each way of editing, with values that would change the selection if let
    /// through. The drags fall back to a new selection because they also run when there is none. A
    /// new edit method on the surface should be added here, so that the blocked states cover it.
    /// </summary>
    private static readonly Action<PumpkinStencilSurface>[] s_edits =
    [
        s => s.SetImageRotation(45f, commit: true),
        s => s.MoveImage(new Vector2(0.01f, 0.01f), commit: true),
        s => s.AdjustImage(new Vector2(0.01f, 0f), 1.5f, commit: true),
        s => s.SetImageDimension(0.3f, xAxis: true, keepAspect: true),
        s => s.SetImageDimension(0.3f, xAxis: false, keepAspect: false),
        s => s.ResetImageSize(),
        s => s.TogglePumpkinColour(),
        s => s.CentreImage(),
        s => s.ResetImage(),
        s => s.ResizeArtworkFromDrag(s.Selection ?? new SavedPumpkinSurface(), new Vector2(0.05f, 0.05f), new Vector2(0.1f, 0.08f), keepAspect: false),
        s => s.ResizeArtworkFromDrag(s.Selection ?? new SavedPumpkinSurface(), new Vector2(0.05f, 0.05f), new Vector2(0.1f, 0.08f), keepAspect: true),
    ];

    [Theory]
    [InlineData(Blocker.NoSelection)]
    [InlineData(Blocker.Loading)]
    [InlineData(Blocker.Workspace)]
    [InlineData(Blocker.OpenPlacement)]
    [InlineData(Blocker.MeasuredPatch)]
    public void Every_edit_is_ignored_while_the_artwork_cannot_be_edited(Blocker blocker)
    {
        using var rig = new StencilRig();
        // The id has to be chosen before placement, so this blocker is set up here and has no case
        // in the switch.
        var (stencil, surface) = Artwork(rig, blocker == Blocker.Workspace ? "pumpkin-preview-" + Guid.NewGuid().ToString("N") : "carved");
        // Moves the artwork away from its defaults. Otherwise the resets and centring would have
        // nothing to change, and would pass without being blocked.
        With(surface, s =>
        {
            s.imageScale = 1f;
            s.imageOffsetX = 0.02f;
            s.imageRotationDegrees = 10f;
            s.imageStretchX = 1.5f;
        });
        // A change any edit would make, to show CommitArtwork is held back too.
        var moved = surface.Selection!.Clone();
        // The clone was taken before the switch, because afterwards the selection may be null.
        moved.imageOffsetY = 0.05f;
        switch (blocker)
        {
            case Blocker.NoSelection: surface.Restore(null); break;
            case Blocker.Loading: surface.loading = new CancellationTokenSource(); break;
            case Blocker.OpenPlacement: stencil._markerFlow!.transaction = OpenPlacements.Busy(out _, out _); break;
            case Blocker.MeasuredPatch:
                stencil.InstallPumpkinExperiment();
                Assert.True(stencil._pumpkin!.Begin());
                break;
        }
        // Shows that the blocker took effect; without it the checks below could pass for another
        // reason.
        Assert.False(surface.CanEditImage);
        // Null when there is no selection. Same then has to treat two nulls as equal.
        var before = surface.Selection?.Clone();
        int steps = UndoSteps(stencil), changes = 0;
        surface.Changed += () => changes++;

        foreach (var edit in s_edits) edit(surface);
        surface.CommitArtwork(moved, commit: true);

        Assert.True(SavedPumpkinSurface.Same(before, surface.Selection));
        Assert.Equal(0, changes);
        Assert.Equal(steps, UndoSteps(stencil));
    }

    /// <summary>
    /// The surface front is at z = 1, so the plane is at z = 0.988. The slanted ray starts at x =
    /// −0.988 and moves equally in x and z, so it arrives at x = 0. A miss, which includes a ray
    /// with no direction, returns false and a zero point.
    /// </summary>
    [Theory]
    // Straight at the artwork from 1 m in front: the plane stands 1.2 cm in front of the surface.
    [InlineData(0.05f, 1.55f, 0f, 0f, 0f, 1f, true, 0.05f, 0.05f)]
    [InlineData(-0.03f, 1.5f, 0f, 0f, 0f, 1f, true, -0.03f, 0f)]
    // Slanted at 45°: it meets the plane right in front of the centre.
    [InlineData(-0.988f, 1.5f, 0f, 1f, 0f, 1f, true, 0f, 0f)]
    // Along the plane, pointing away, and starting behind it.
    [InlineData(0f, 1.5f, 0.5f, 1f, 0f, 0f, false, 0f, 0f)]
    [InlineData(0f, 1.5f, 0f, 0f, 0f, -1f, false, 0f, 0f)]
    [InlineData(0f, 1.5f, 1.2f, 0f, 0f, 1f, false, 0f, 0f)]
    [InlineData(0f, 1.5f, 0f, 0f, 0f, 0f, false, 0f, 0f)]
    public void A_ray_meets_the_artwork_plane_only_ahead_of_it(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float x, float y)
    {
        using var rig = new StencilRig();
        var (_, surface) = Artwork(rig);

        bool found = surface.TryArtworkDragPoint(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), surface.Selection, out var point);

        Assert.Equal(hit, found);
        Assert.Equal(x, point.X, 5);
        Assert.Equal(y, point.Y, 5);
    }

    [Fact]
    public void The_drag_point_is_taken_from_the_basis_offset_and_unturned_by_its_rotation_on_a_scaled_stencil()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        stencil.Transform.LocalScale = new Vector3(2f, 2f, 0.5f);
        // The basis is a changed clone that is never restored, so the live selection keeps zero
        // offset and rotation. The expected point can only come from the basis passed in.
        var basis = surface.Selection!.Clone();
        basis.imageOffsetX = 0.01f;
        basis.imageRotationDegrees = 90f;

        // World (0.1, 0.1) from the stencil's centre is (0.05, 0.05) in the surface frame; from the offset (0.04, 0.05),
        // turned back by 90°: (0.05, −0.04).
        Assert.True(surface.TryArtworkDragPoint(new Ray(Ahead + new Vector3(0.1f, 0.1f, -1f), Vector3.UnitZ), basis, out var point));

        Assert.Equal(0.05f, point.X, 5);
        Assert.Equal(-0.04f, point.Y, 5);
    }

    /// <summary>
    /// With the lock, the current point is projected on the first one: (0.05, 0.05) to (0.1, 0.1)
    /// gives 2, so 0.65 becomes 1.3. Without it each axis has its own ratio: 0.1 / 0.05 = 2 and
    /// 0.01 / 0.02 = 0.5. A ratio of −1 stops at 0.1 and one of 40 at 10. Where the first point
    /// lies too near a centre line to divide by, the unlocked drag changes neither axis.
    /// </summary>
    [Theory]
    [InlineData(true, 0.05f, 0.05f, 0.1f, 0.1f, 1.3f, 1f, 1f)]
    [InlineData(false, 0.05f, 0.02f, 0.1f, 0.01f, 0.65f, 2f, 0.5f)]
    // Dragged through the centre: the lock's projection and both stretches stop at their floors.
    [InlineData(true, 0.05f, 0.05f, -0.05f, -0.05f, 0.1f, 1f, 1f)]
    [InlineData(false, 0.05f, 0.05f, -0.05f, 2f, 0.65f, 0.1f, 10f)]
    // A first point within 1e-4 of the vertical centre line: no stretch without the lock, a scale with it.
    [InlineData(false, 0.00005f, 0.05f, 0.1f, 0.1f, 0.65f, 1f, 1f)]
    [InlineData(true, 0.00005f, 0.05f, 0.00005f, 0.1f, 1.3f, 1f, 1f)]
    // A first point at the centre.
    [InlineData(true, 0.0005f, 0.0005f, 0.1f, 0.1f, 0.65f, 1f, 1f)]
    [InlineData(true, 0.05f, 0.05f, float.NaN, 0.1f, 0.65f, 1f, 1f)]
    public void A_drag_scales_with_the_lock_and_stretches_without(bool keepAspect, float fx, float fy, float cx, float cy, float scale, float stretchX, float stretchY)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        var start = surface.Selection!.Clone();
        int steps = UndoSteps(stencil);

        surface.ResizeArtworkFromDrag(start, new Vector2(fx, fy), new Vector2(cx, cy), keepAspect);

        var s = surface.Selection!;
        Assert.Equal(scale, s.imageScale, 4);
        Assert.Equal(stretchX, s.imageStretchX, 4);
        Assert.Equal(stretchY, s.imageStretchY, 4);
        // A drag call records no undo step, so a drag made of many calls doesn't flood the
        // history.
        Assert.Equal(steps, UndoSteps(stencil));
    }

    /// <summary>
    /// Every drag call is worked out from the start selection and first point, not from the result
    /// of the call before. Rounding and clamping therefore can't build up, and bringing the pointer
    /// back to the first point restores the start.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_never_drifts_and_ignores_a_start_on_another_model(bool keepAspect)
    {
        using var rig = new StencilRig();
        var (_, surface) = Artwork(rig);
        var start = With(surface, s =>
        {
            s.imageScale = 0.7f;
            s.imageStretchX = 1.3f;
            s.imageRotationDegrees = 25f;
        });
        var first = new Vector2(0.043f, -0.031f);
        var random = new Random(61);
        for (int i = 0; i < 200; i++)
            surface.ResizeArtworkFromDrag(start, first, new Vector2((float)random.NextDouble() * 0.2f - 0.1f, (float)random.NextDouble() * 0.2f - 0.1f), keepAspect);
        // Makes sure the random drags really changed the artwork, so that the return to the start
        // means something.
        Assert.False(SavedPumpkinSurface.Same(start, surface.Selection));

        surface.ResizeArtworkFromDrag(start, first, first, keepAspect);

        Assert.True(SavedPumpkinSurface.Same(start, surface.Selection));
        var other = start.Clone();
        // The start now names another model than the live selection. The drag to twice the first
        // point would double the size, but must be ignored.
        other.directory = "front-other";
        surface.ResizeArtworkFromDrag(other, first, first * 2f, keepAspect);
        Assert.True(SavedPumpkinSurface.Same(start, surface.Selection));
    }

    /// <summary>
    /// The corner argument is ±1 per axis, with (0, 0) for the centre. Half the size is 0.05, so
    /// corner (1, 1) is (0.05, 0.05), turned by 90° (−0.05, 0.05), and with the 0.02 offset (−0.03,
    /// 0.05).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, -0.03f, 0.05f)]
    [InlineData(-1f, -1f, 0.07f, -0.05f)]
    [InlineData(1f, -1f, 0.07f, 0.05f)]
    [InlineData(0f, 0f, 0.02f, 0f)]
    public void Handles_sit_on_the_turned_artwork_corners_of_a_scaled_stencil(float cx, float cy, float localX, float localY)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        // 0.1 × 0.1 in the surface frame, turned a quarter, 2 cm to the right.
        With(surface, s =>
        {
            s.imageScale = 0.5f;
            s.imageOffsetX = 0.02f;
            s.imageRotationDegrees = 90f;
        });
        // Three different scales show up any mix of axes, and the turned root shows that the
        // result is in world space.
        stencil.Transform.LocalScale = new Vector3(2f, 3f, 0.5f);
        stencil.MarkerRoot!.Rotation = MathUtil.AngleAxis(30f, Vector3.UnitY);
        var root = stencil.MarkerRoot;

        var handle = surface.ArtworkHandlePosition(new Vector2(cx, cy));

        // The gap in front stays 1.2 cm in the world whatever the stencil's depth scale.
        var expected = root.Position + MathUtil.Rotate(root.Rotation, new Vector3(2f * localX, 3f * localY, -0.012f));
        Assert.True(Vector3.Distance(expected, handle) < 1e-5f, $"{handle} against {expected}");
        // The size follows the image's box, not its rotation: 0.1 · 2 and 0.1 · 3, although the
        // artwork is turned a quarter.
        Assert.True(Vector2.Distance(new Vector2(0.2f, 0.3f), surface.ImageSize) < 1e-5f);
        var pose = surface.ArtworkGizmoPose;
        // The root's rotation comes first and the artwork's turn about its own z axis second. In
        // the other order the gizmo would tilt out of the surface.
        Assert.True(MathUtil.Approximately(root.Rotation * MathUtil.AngleAxis(90f, Vector3.UnitZ), pose.Rotation));
        Assert.True(Vector3.Distance(root.Position + MathUtil.Rotate(root.Rotation, new Vector3(0.04f, 0f, -0.012f)), pose.Position) < 1e-5f);
    }

    [Fact]
    public void Without_a_selection_the_sizes_count_as_one()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = Artwork(rig);
        surface.Restore(null);
        // Unequal x and y scales show that ImageSize still applies the stencil's scale to the
        // substitute size of one.
        stencil.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);

        Assert.Equal(Vector2.One, surface.ImageFitSize);
        Assert.Equal(Vector2.One, surface.ArtworkLocalSize);
        Assert.Equal(new Vector2(2f, 0.5f), surface.ImageSize);
        // This ray runs straight at the stencil, so only the missing selection can make it fail,
        // even though a basis is passed.
        Assert.False(surface.TryArtworkDragPoint(new Ray(Ahead - Vector3.UnitZ, Vector3.UnitZ), new SavedPumpkinSurface(), out _));
    }
}
