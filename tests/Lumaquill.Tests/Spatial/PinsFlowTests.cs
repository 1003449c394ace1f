/*
 * Runs the pin placement page from start to end on a simulated headset and clock. PinsPage places
 * a stencil, opens its pins page and hands out the highlighter, which suggests the points, and the
 * creator, which makes the pins. The tests set the head position, call Start, act while the
 * creator's loop is waiting, then await Creator.Saving and compare the stencil's anchors with
 * those it had before. A run either swaps the old anchors for a complete set of pins or leaves the
 * old ones and the anchor counts as they were. PinsReliabilityTests drives the same PinsPage, so a
 * change to its helpers reaches that test too.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Spatial;

/// <summary>A stencil of a given size on its pins page, with the page's parts at hand.</summary>
internal sealed class PinsPage
{
    public PinsPage(StencilRig rig, Vector2 sizeMetres, Vector3? position = null, string id = "pinned")
    {
        Rig = rig;
        Stencil = rig.Place(id, position ?? new Vector3(0f, 1.6f, 1.2f), Quaternion.Identity);
        var plane = Stencil.GetComponent<ProceduralPlane>()!;
        // Dividing by the plane's own width and height makes the scaled surface come out at the
        // requested metres, whatever size the plane has: a plane 0.5 wide gets scale 4 for a 2 m
        // stencil.
        Stencil.Transform.LocalScale = new Vector3(sizeMetres.X / plane.width, sizeMetres.Y / plane.height, 1f);
        Menu = Stencil._detailedControlsMenuController!;
        Menu.CloseMarkingsWarning();
        Open();
        // Both lookups include inactive objects, so they do not depend on which panels the page is
        // showing at this moment.
        Highlighter = Menu.GetComponentsInChildren<AnchorHighlighter>(includeInactive: true).First();
        Creator = Menu.GetComponentsInChildren<AnchorCreator>(includeInactive: true).First();
    }

    public StencilRig Rig { get; }
    public StencilController Stencil { get; }
    public DetailedControlsMenuController Menu { get; }
    public AnchorHighlighter Highlighter { get; }
    public AnchorCreator Creator { get; }

    public Toggle Tab(string name) => Menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == name);

    /// <summary>
    /// Selects Place before Pins and then runs one frame, so the page has had a frame to respond
    /// before a test reads its highlights or texts. Tests also call it to come back after the page
    /// has moved on.
    /// </summary>
    public void Open()
    {
        Tab("Place").IsOn = true;
        Tab("Pins").IsOn = true;
        Rig.Host.Step();
    }

    public string Text => Creator._progressText!.Text;

    public string Button => Creator._buttonLabelText!.Text;

    public void StandAt(Vector3 position) => SimulatedHeadset.Of().SetHeadPose(position, Quaternion.Identity);

    /// <summary>
    /// Runs one frame after the request, after which Saving holds the task that callers await. Call
    /// StandAt first if the run should begin from a certain head position.
    /// </summary>
    public void Start()
    {
        Creator.SaveAllAnchors();
        Rig.Host.Step();
    }
}

public sealed class PinsFlowTests
{
    /// <summary>
    /// Compares each coordinate within a millionth, tight enough to notice a change in how points
    /// are kept off the edge.
    /// </summary>
    private static void Near(Vector2 uv, float u, float v) => Assert.True(MathF.Abs(uv.X - u) < 1e-6f && MathF.Abs(uv.Y - v) < 1e-6f, $"{uv} is not ({u}, {v})");

    /// <summary>
    /// The counts fit a margin of 15 % of the shorter side and gaps of at most 3 m. For 6.5 by 4
    /// the margin is 0.6, leaving 5.3 and 2.8: two gaps across make 3 columns, one gap up makes 2
    /// rows. For 2 by 1.5 one gap each way is enough, giving 2 by 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f, 2, 2, 1)]
    [InlineData(6.5f, 4f, 3, 2, 1)]
    [InlineData(7f, 7f, 3, 3, 2)]
    [InlineData(1.5f, 2f, 2, 2, 1)]
    public void Suggested_points_are_an_inset_grid_at_most_three_metres_apart_plus_the_centre(float w, float h, int columns, int rows, int centres)
    {
        using var rig = new StencilRig();
        var page = new PinsPage(rig, new Vector2(w, h));
        var uvs = page.Highlighter.SuggestUVs();
        Assert.Equal(columns * rows + 1, uvs.Count);
        // The centre, last, in single precision.
        Assert.Equal(new Vector2(0.49999997f, 0.49999997f), uvs[^1]);
        Assert.All(uvs, p => Assert.InRange(p.X, 0.0001f, 0.9999f));

        page.Highlighter.Build();
        var highlights = page.Highlighter.Highlights;
        Assert.Equal(uvs.Count, highlights.Count);
        // A 3 by 3 grid has a point of its own in the middle, so together with the added centre
        // two highlights count as centre. With two rows no grid point lies there and only the
        // added one counts.
        Assert.Equal(centres, highlights.Count(x => x.IsCenter));
        // Both margins are 15 % of the shorter side, in metres: the first point sits that far in from the corner.
        float margin = 0.15f * MathF.Min(w, h);
        var first = highlights[0].RelativeLocalPos;
        // For 2 by 1.5 the margin is 0.225, so the first point is expected at (-0.775, -0.525)
        // from the middle, to two decimals.
        Assert.Equal(-w / 2f + margin, first.X, 2);
        Assert.Equal(-h / 2f + margin, first.Y, 2);
        // Both sides get the same Z, so only X and Y are compared and the highlight's depth off
        // the surface does not matter.
        Assert.Equal(Vector3.Zero with { Z = first.Z }, highlights[^1].RelativeLocalPos with { Z = first.Z }, new Vector3Comparer(1e-4f));
        if (w == 2f)
        {
            // The plain fraction 0.225 / 2 = 0.1125 is squeezed into the range 0.0001 to 0.9999:
            // 0.0001 + 0.1125 * 0.9998 = 0.1125775. In the same way 0.15 becomes 0.15007, and the
            // opposite corner mirrors both.
            Near(uvs[0], 0.1125775f, 0.15007f);
            Near(uvs[3], 0.8874225f, 0.84993f);
        }
    }

    [Fact]
    public void Near_every_point_all_five_pins_come_in_one_go_and_replace_the_stencils_anchor()
    {
        using var rig = new StencilRig();
        var page = new PinsPage(rig, new Vector2(2f, 1.5f));
        // Listed before the run, because afterwards the stencil returns the new pins and the old
        // ones could no longer be checked for release.
        var old = page.Stencil.GetCurrentAnchors().Select(a => (OVRSpatialAnchor)a.Anchor!).ToList();
        page.Start();
        Assert.Equal("Pins ready: 0 / 5", page.Text);
        Assert.Equal(AnchorCreator.UseCurrentText, page.Button);
        rig.Host.Await(page.Creator.Saving!);

        Assert.Equal("All pins set!", page.Text);
        Assert.Equal("Done", page.Button);
        var pins = page.Stencil.GetCurrentAnchors();
        Assert.Equal(5, pins.Count);
        Assert.Equal(1, pins.Count(p => p.IsCenter));
        Assert.Equal(AnchorState.MultiAnchorInSync, page.Menu.CheckAnchorState());
        // No count is left for the old anchors, so replacing them also gave up the stencil's hold
        // on them.
        Assert.All(old, a => Assert.Null(rig.AnchorManager.RefCount(a.Uuid)));
        // A pin's forward points into the surface: the opposite of the highlight, which looks out of it.
        var highlight = page.Highlighter.Highlights[0].Transform!;
        // The dot product of two unit vectors is -1 when they point in opposite directions; -0.999
        // leaves room for rounding.
        Assert.True(Vector3.Dot(pins[0].Anchor!.Transform.Forward, highlight.Forward) < -0.999f);
        Assert.All(page.Highlighter.Highlights, h => Assert.True(h.AnchorHighlightShapeController!._currentHighlightManager!.pulseColors[0].isPlaced));

        // Done then opens Draw, and the page shows the new pins in their steady look.
        page.Creator.FinishClicked();
        rig.Host.StepFrames(3);
        Assert.Equal(ControlsPageType.DRAW, page.Stencil._activeControlsPage);
        page.Open();
        Assert.Equal(5, page.Highlighter.Highlights.Count);
        Assert.True(page.Highlighter.SyncedMultiAnchorPanel!.ActiveSelf);
    }

    /// <summary>
    /// The ways out of a waiting run. Walk brings the head within reach, Force and Finish have the
    /// remaining pins made from afar, and Cancel gives the run up. Finish differs from Force in
    /// that it also leads on to the Draw page.
    /// </summary>
    public enum Ending
    {
        Walk,
        Force,
        Finish,
        Cancel,
    }

    [Theory]
    [InlineData(Ending.Walk)]
    [InlineData(Ending.Force)]
    [InlineData(Ending.Finish)]
    [InlineData(Ending.Cancel)]
    public void Far_from_the_points_the_loop_waits_until_the_user_walks_up_or_says_otherwise(Ending ending)
    {
        using var rig = new StencilRig();
        // The stencil stands at z = 3.4 and the head at z = -2, so even the nearest point is 5.4 m
        // away and beyond the 3 m reach.
        var page = new PinsPage(rig, new Vector2(2f, 1.5f), new Vector3(0f, 1.6f, 3.4f));
        var old = page.Stencil.GetCurrentAnchors().Select(a => (OVRSpatialAnchor)a.Anchor!).ToList();
        int counted = rig.AnchorManager.CountedCount;
        page.StandAt(new Vector3(0f, 1.6f, -2f));
        page.Start();
        rig.Host.StepSeconds(2);
        Assert.Equal("Pins ready: 0 / 5", page.Text);
        // Two seconds of waiting must not have created any anchor, not merely have left the text
        // at 0.
        Assert.Equal(counted, rig.AnchorManager.CountedCount);

        switch (ending)
        {
            case Ending.Walk:
                // Off to the right: within 3 m of the two right corners only, then of all.
                page.StandAt(new Vector3(2.5f, 1.6f, 1.2f));
                // From here the right corners are about 2.84 m away, the centre 3.33 m and the
                // left corners further still, hence 2 of 5. The next position brings the corners
                // to about 1.7 m.
                rig.Host.StepSeconds(1);
                Assert.Equal("Pins ready: 2 / 5", page.Text);
                page.StandAt(new Vector3(0f, 1.6f, 2f));
                break;
            case Ending.Force:
                page.Creator.ForceCreateRemainingAnchors();
                break;
            case Ending.Finish:
                page.Creator.Finish(true);
                break;
            case Ending.Cancel:
                page.Creator.CancelCreation();
                // Read before another frame runs, so the text has to change within the call
                // itself.
                Assert.Equal("Cancelling...", page.Text);
                Assert.False(page.Creator._progressSlider!.GameObject.ActiveSelf);
                break;
        }
        // Saving completes after a cancel too, so the four endings share one wait. The frames
        // after it let the page and destroyed objects settle before anything is counted.
        rig.Host.Await(page.Creator.Saving!);
        rig.Host.StepFrames(3);

        if (ending == Ending.Cancel)
        {
            // The same anchor objects in the same order: cancelling must not reload or rebuild the
            // old ones.
            Assert.Equal(old, page.Stencil.GetCurrentAnchors().Select(a => (OVRSpatialAnchor)a.Anchor!));
            Assert.Equal(counted, rig.AnchorManager.CountedCount);
            Assert.True(page.Menu._hasDeclinedMultiAnchorPlacement);
            Assert.True(rig.Host.Logged(LogType.Log, AnchorCreator.CancelledLog));
            Assert.False(page.Creator._loadingScreen!.ActiveSelf);
            return;
        }
        Assert.Equal(5, page.Stencil.GetCurrentAnchors().Count);
        Assert.Equal("All pins set!", page.Text);
        Assert.Equal(ending == Ending.Finish ? ControlsPageType.DRAW : ControlsPageType.ANCHOR, page.Stencil._activeControlsPage);
    }

    /// <summary>
    /// A set of pins is taken whole or not at all. With one save failing, the four good pins have
    /// to be released again, so the counted, cached and live totals must return to the values noted
    /// before the run.
    /// </summary>
    [Fact]
    public void One_failed_pin_of_five_gives_back_the_four_and_keeps_the_old_anchor()
    {
        using var rig = new StencilRig();
        var page = new PinsPage(rig, new Vector2(2f, 1.5f));
        var old = page.Stencil.GetCurrentAnchors().Select(a => (OVRSpatialAnchor)a.Anchor!).ToList();
        int counted = rig.AnchorManager.CountedCount, cached = rig.AnchorManager.CachedCount, live = rig.Anchors.LiveCount;
        int saves = 0;
        // The counter moves only on saves, since && skips it for other operations. The third save
        // alone fails, which is highlight 2 in the log because highlights are numbered from 0.
        rig.Anchors.FailWhen = (op, _) => op == AnchorOperation.Save && ++saves == 3;
        page.Start();
        rig.Host.Await(page.Creator.Saving!);
        rig.Host.StepFrames(3);

        Assert.Equal(old, page.Stencil.GetCurrentAnchors().Select(a => (OVRSpatialAnchor)a.Anchor!));
        Assert.Equal((counted, cached, live), (rig.AnchorManager.CountedCount, rig.AnchorManager.CachedCount, rig.Anchors.LiveCount));
        Assert.True(rig.Host.Logged(LogType.Error, "AnchorCreator: Failed to create anchor for highlight 2. Will remove from remaining to avoid deadlock."));
        Assert.True(rig.Host.Logged(LogType.Log, AnchorCreator.NotCompletedLog));
        Assert.Equal(AnchorState.SingleAnchor, page.Menu.CheckAnchorState());
        // Back to the page's view of the unchanged stencil: its one centre point.
        Assert.Single(page.Highlighter.Highlights);
        Assert.False(page.Creator._loadingScreen!.ActiveSelf);
    }

    /// <summary>
    /// A stencil with one anchor has nothing to place yet, so the page shows that anchor with the
    /// centre look in its non-placement mode, together with the panel for single anchors.
    /// </summary>
    [Fact]
    public void A_single_anchored_stencil_shows_one_steady_centre_highlight()
    {
        using var rig = new StencilRig();
        var page = new PinsPage(rig, new Vector2(1f, 0.75f));
        var only = Assert.Single(page.Highlighter.Highlights);
        Assert.True(only.IsCenter);
        var look = only.AnchorHighlightShapeController!._currentHighlightManager!;
        Assert.Same(only.AnchorHighlightShapeController._centerAnchorHighlightManager, look);
        Assert.All(look.pulseColors, p => Assert.True(p.nonPlacementMode));
        Assert.True(page.Highlighter.SingleAnchorPanel!.ActiveSelf);
        Assert.False(page.Highlighter.SyncedMultiAnchorPanel!.ActiveSelf);

        // Leaving the page takes its highlights away.
        page.Tab("Free").IsOn = true;
        rig.Host.Step();
        Assert.Empty(page.Highlighter.Highlights);
        // Looks through the scene as well as the list, so highlights that were dropped from the
        // list but not destroyed would be found.
        Assert.Empty(GameObject.FindObjectsOfType<AnchorHighlightShapeController>());
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash code; a
        /// constant is a simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
