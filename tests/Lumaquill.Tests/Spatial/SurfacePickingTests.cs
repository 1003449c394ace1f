/*
 * Tests how a controller's ray picks the place for a stencil and how the cursor at the ray's end
 * is posed. The placement tests open the Surface page with ScenePlacement, point a simulated
 * controller with Aim, step frames so that the RayHitIndicatorManager follows the ray, and then
 * use Press to place the stencil. The two cursor and pose tests at the end need no page: one wires
 * an indicator to a FixedCurve by hand, the other fills in the indicator's targets and asks
 * RayHitVisualizer for a pose directly.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Spatial;

public sealed class SurfacePickingTests
{
    // Off to the side, so that rays ahead meet the room, not the stencil.
    private static readonly Vector3 Aside = new(-1.6f, 1.2f, 1.2f);

    /// <summary>
    /// The permission is set before the Surface tab goes on, because the page decides on opening
    /// whether it can stay. Three frames are enough for picking to start or, when it is refused,
    /// for controller placement to take over.
    /// </summary>
    private static StencilController ScenePlacement(StencilRig rig, bool grantScene = true)
    {
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.UseScene, grantScene);
        var stencil = rig.Place("picked", Aside, MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        Tab(menu, "Surface").IsOn = true;
        rig.Host.StepFrames(3);
        return stencil;
    }

    private static Toggle Tab(DetailedControlsMenuController menu, string name) =>
        menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == name);

    /// <summary>
    /// The two points must differ, since normalizing a zero vector gives NaN, and the line between
    /// them should not be vertical, as the up direction is +y.
    /// </summary>
    private static void Aim(SimulatedController controller, Vector3 from, Vector3 at) =>
        controller.Pose = new Pose(from, MathUtil.LookRotation(Vector3.Normalize(at - from), Vector3.UnitY));

    private static RayHitIndicatorManager Indicator(NearFarInteractor interactor) => interactor.GetComponent<RayHitIndicatorManager>()!;

    /// <summary>
    /// Every trigger goes down before the first frame is stepped, so several controllers press in
    /// the same frame. Holding and releasing for two frames each lets the press be seen and leaves
    /// the triggers up for the next one.
    /// </summary>
    private static void Press(StencilRig rig, params SimulatedController[] controllers)
    {
        foreach (var c in controllers) c.Trigger = true;
        rig.Host.StepFrames(2);
        foreach (var c in controllers) c.Trigger = false;
        rig.Host.StepFrames(2);
    }

    [Fact]
    public void A_press_on_the_far_wall_places_the_stencil_upright_on_it_and_picking_starts_again()
    {
        using var rig = new StencilRig();
        var stencil = ScenePlacement(rig);
        var headset = SimulatedHeadset.Of();
        // Clear of the menu, which stands ahead of the start.
        Aim(headset.Right, new Vector3(1.5f, 1.4f, 0.3f), new Vector3(1.5f, 1.6f, 3.5f));
        rig.Host.StepFrames(30);
        var right = Indicator(rig.Scene.RightInteractor);
        // Read only for the failure message below; the result of the test does not depend on it.
        var kind = rig.Scene.RightInteractor.TryGetCurveEndPoint(out var endPoint);
        Assert.True(right.HitFromSurface, $"enabled {right.Enabled} picking {right._hitSurface} kind {kind} at {endPoint} cursor {right.Cursor} origin {right._rayOriginTransform}");
        Assert.True(right.Cursor!.ActiveSelf);
        // Smoothed towards the hit, the cursor has arrived after half a second at 90 Hz-equivalent steps.
        Assert.True(Vector3.Distance(right.Cursor.Transform.Position, right.TargetPosition) < 0.01f);

        Press(rig, headset.Right);
        var root = stencil._rootObject!.Transform;
        // The far wall is at z = 3.5. The stencil's forward points into the wall, and its up stays
        // vertical although the ray climbs 0.2 m on its way.
        Assert.Equal(3.5f, root.Position.Z, 2);
        Assert.True(Vector3.Dot(root.Forward, Vector3.UnitZ) > 0.999f, $"forward {root.Forward}");
        Assert.True(Vector3.Dot(root.Up, Vector3.UnitY) > 0.999f, $"up {root.Up}");
        // One undo step for the move, and the next pick runs a frame later.
        var visualizer = GameObject.FindObjectOfType<RayHitVisualizer>()!;
        // Press has already stepped the frames after the pick, so the flag must be on again here.
        Assert.True(visualizer._performingSurfaceRaycast);
    }

    [Fact]
    public void On_the_table_the_stencil_lies_flat_with_its_top_away_from_the_controller()
    {
        using var rig = new StencilRig();
        var stencil = ScenePlacement(rig);
        var headset = SimulatedHeadset.Of();
        // The ray runs along (-0.7, -0.64, 1.3), so it comes down on the table at a slant and
        // still has a horizontal part to take the top's direction from.
        Aim(headset.Right, new Vector3(1.0f, 1.4f, 0.9f), new Vector3(0.3f, 0.76f, 2.2f));
        rig.Host.StepFrames(5);
        Press(rig, headset.Right);
        var root = stencil._rootObject!.Transform;
        Assert.Equal(0.761f, root.Position.Y, 2);
        // As on the wall, forward points into the surface, which for a table top means straight
        // down.
        Assert.True(Vector3.Dot(root.Forward, -Vector3.UnitY) > 0.999f, $"forward {root.Forward}");
        // Away from the controller: its top points along the ray's horizontal direction.
        var away = Vector3.Normalize(new Vector3(-0.7f, 0f, 1.3f));
        Assert.True(Vector3.Dot(root.Up, away) > 0.99f, $"up {root.Up}");
    }

    [Fact]
    public void Both_buttons_in_one_frame_use_the_right_controller_and_a_ray_on_the_menu_places_nothing()
    {
        using var rig = new StencilRig();
        var stencil = ScenePlacement(rig);
        var headset = SimulatedHeadset.Of();
        var root = stencil._rootObject!.Transform;
        var menuPanel = stencil._detailedControlsMenuController!.GetComponentInChildren<Canvas>()!.Transform;

        // On the menu the cursor sits on the panel at once, and the press is not a surface pick.
        Aim(headset.Right, menuPanel.Position + new Vector3(0f, 0f, -0.7f), menuPanel.Position);
        rig.Host.StepFrames(2);
        var right = Indicator(rig.Scene.RightInteractor);
        Assert.False(right.HitFromSurface);
        Assert.True(right.Cursor!.ActiveSelf);
        // Two frames are too few for a smoothed cursor to come this close, so this also shows that
        // no smoothing is applied on the menu.
        Assert.True(Vector3.Distance(right.Cursor.Transform.Position, right.TargetPosition) < 1e-4f);
        var before = root.Position;
        Press(rig, headset.Right);
        Assert.Equal(before, root.Position);

        // The left ray runs along -x and keeps z at 0.3 wherever it ends, while the right one
        // meets the wall at z = 3.5. The final z therefore tells which controller was used.
        Aim(headset.Left, new Vector3(-0.3f, 1.4f, 0.3f), new Vector3(-2.5f, 1.4f, 0.3f));
        Aim(headset.Right, new Vector3(1.5f, 1.4f, 0.3f), new Vector3(1.5f, 1.6f, 3.5f));
        rig.Host.StepFrames(3);
        Assert.True(Indicator(rig.Scene.RightInteractor).HitFromSurface);
        Press(rig, headset.Left, headset.Right);
        Assert.Equal(3.5f, root.Position.Z, 2);
    }

    /// <summary>
    /// Each row takes away one of the two things surface picking needs and keeps the other, so the
    /// notice must match the one that is missing.
    /// </summary>
    [Theory]
    [InlineData(false, true, ControllerNotice.PermissionDenied)]
    [InlineData(true, false, ControllerNotice.NotSupported)]
    public void Without_the_permission_or_raycasts_controller_placement_takes_over_with_its_notice(bool granted, bool supported, ControllerNotice notice)
    {
        using var rig = new StencilRig();
        // Set before the page opens, because support is judged when the Surface tab is turned on.
        SimulatedEnvironment.Of(rig.Host.Runtime).RaycastSupported = supported;
        var stencil = ScenePlacement(rig, granted);
        var menu = stencil._detailedControlsMenuController!;
        // ScenePlacement turned this tab on, so finding it locked and the Controller tab on shows
        // that the page handed over by itself.
        Assert.False(Tab(menu, "Surface").Interactable);
        Assert.True(Tab(menu, "Controller").IsOn);
        Assert.Equal(ControlsPageType.CONTROLLER_PLACEMENT, stencil._activeControlsPage);
        var all = menu.GetComponentsInChildren<RectTransform>(includeInactive: true);
        // Both notices are checked in each row: the expected one must show and the other must stay
        // hidden.
        Assert.Equal(notice == ControllerNotice.PermissionDenied, all.First(r => r.Name == ControlsPages.PermissionDeniedNoticeName).GameObject.ActiveSelf);
        Assert.Equal(notice == ControllerNotice.NotSupported, all.First(r => r.Name == ControlsPages.NotSupportedNoticeName).GameObject.ActiveSelf);
        Assert.False(GameObject.FindObjectOfType<RayHitVisualizer>()!._performingSurfaceRaycast);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# does not allow with a
    /// less accessible type.
    /// </summary>
    public enum ControllerNotice
    {
        PermissionDenied,
        NotSupported,
    }

    /// <summary>A curve that ends where the test says, with the normal it says.</summary>
    private sealed class FixedCurve : Behaviour, ICurveInteractionDataProvider
    {
        public EndPointType Kind = EndPointType.UI;
        public Vector3 End;
        public Vector3 Normal;

        public bool isActive => true;

        public Transform curveOrigin => Transform;

        /// <summary>
        /// Returns the same kind as TryGetCurveEndNormal and ignores its flags, so the indicator
        /// gets a consistent answer however it asks.
        /// </summary>
        public EndPointType TryGetCurveEndPoint(out Vector3 endPoint, bool a = false, bool b = false)
        {
            endPoint = End;
            return Kind;
        }

        public EndPointType TryGetCurveEndNormal(out Vector3 endNormal, bool a = false)
        {
            endNormal = Normal;
            return Kind;
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)] // points away from the ray's origin: reversed
    [InlineData(0f, 0f, -1f)] // already faces it
    [InlineData(0f, 0f, 0f)] // none: the ray's reverse
    public void The_cursor_always_faces_the_ray_origin(float nx, float ny, float nz)
    {
        using var host = new TestHost();
        host.LoadScene(scene =>
        {
            // All the components share this object, which stays at the origin, so the ray starts
            // at zero and the curve ends exactly 2 m ahead.
            var go = new GameObject("Ray", scene);
            var curve = go.AddComponent<FixedCurve>();
            curve.End = new Vector3(0f, 0f, 2f);
            curve.Normal = new Vector3(nx, ny, nz);
            var helper = go.AddComponent<OVRControllerHelper>();
            var lookup = go.AddComponent<GetAttachTransformForController>();
            lookup._ovrControllerHelper = helper;
            // Types 1 to 5 all lead to the same transform, so the ray origin is found whatever
            // controller type the helper reports. BuildMaps has to come after the list is filled,
            // since it builds the lookup from it.
            for (int t = 1; t <= 5; t++) lookup._rayOriginTransformMappings.Add(new ControllerTransformMapping(t, go.Transform));
            lookup.BuildMaps();
            var visual = go.AddComponent<CurveVisualController>();
            visual.lineRenderer = go.AddComponent<LineRenderer>();
            visual.curveVisualObject = curve;
            var indicator = go.AddComponent<RayHitIndicatorManager>();
            indicator.curveVisualController = visual;
            indicator._getAttachTransformForController = lookup;
            indicator.rayHitIndicatorPrefab = new GameObject("Cursor Template", EngineRuntime.Current.TemplateScene);
        });
        host.StepFrames(2);
        var manager = GameObject.FindObjectOfType<RayHitIndicatorManager>()!;
        Assert.Equal(-Vector3.UnitZ, manager.TargetForward);
        // The cursor is lifted 1 mm off the hit, towards the ray's origin: 2 - 0.001 along z.
        Assert.Equal(new Vector3(0f, 0f, 2f - 0.001f), manager.TargetPosition);
        Assert.Equal(-Vector3.UnitZ, manager.ToCamera);
        // At 2 m of a 10 m range the cursor is 0.1 + 0.9 × 0.2 of its size.
        Assert.Equal(0.28f, manager.Cursor!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Looking_straight_down_on_a_table_still_puts_the_top_away_from_the_user()
    {
        using var rig = new StencilRig();
        var go = new GameObject("Indicator");
        var manager = go.AddComponent<RayHitIndicatorManager>();
        // The values are set by hand and no frame is stepped before TryChoosePose, so the
        // indicator's own update cannot replace them.
        manager.TargetForward = Vector3.UnitY;
        manager.TargetPosition = new Vector3(0f, 0.76f, 1f);
        // The direction to the camera is parallel to the surface normal, so it has no horizontal
        // part to say which way is away, and the pose has to take that from the head.
        manager.ToCamera = Vector3.UnitY;
        Assert.True(RayHitVisualizer.TryChoosePose(manager, out var pose));
        var up = MathUtil.Rotate(pose.Rotation, Vector3.UnitY);
        // The head looks along +z: away from the user is +z, as when the ray comes in at a slant.
        Assert.True(Vector3.Dot(up, Vector3.UnitZ) > 0.999f, $"up {up}");
    }
}
