using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Interaction;

public sealed class InteractionFrameworkTests
{
    private sealed class RecordingTransformer : XRBaseGrabTransformer
    {
        public readonly List<string> Calls = new();
        public Vector3? WritePosition;

        public override GrabTransformerRegistration registrationMode => GrabTransformerRegistration.SingleAndMultiple;
        public override void OnLink(XRGrabInteractable g) => Calls.Add("link");
        public override void OnUnlink(XRGrabInteractable g) => Calls.Add("unlink");
        public override void OnGrab(XRGrabInteractable g) => Calls.Add("grab");
        public override void OnGrabCountChanged(XRGrabInteractable g, GrabPose p, Vector3 s) => Calls.Add("count " + g.interactorsSelecting.Count);

        public override void Process(XRGrabInteractable g, InteractionUpdatePhase phase, ref GrabPose pose, ref Vector3 scale)
        {
            if (!Calls.Contains("process " + phase)) Calls.Add("process " + phase);
            if (WritePosition is { } p) pose.position = p;
        }
    }

    private sealed class PhaseRecorder : XRBaseInteractable
    {
        public readonly List<InteractionUpdatePhase> Phases = new();
        public override void ProcessInteractable(InteractionUpdatePhase updatePhase) => Phases.Add(updatePhase);
    }

    private sealed class Enabler : XRBaseInteractor
    {
        public XRBaseInteractable? EnableInDynamic;
        public override void ProcessInteractor(InteractionUpdatePhase updatePhase)
        {
            if (updatePhase == InteractionUpdatePhase.Dynamic && EnableInDynamic is { Enabled: false } target) target.Enabled = true;
        }
    }

    private static NearFarInteractor Interactor(string name, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(lookAt - at));
        return go.AddComponent<NearFarInteractor>();
    }

    private static XRGrabInteractable Box(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.02f);
        return go.AddComponent<XRGrabInteractable>();
    }

    [Fact]
    public void Phases_reach_what_was_enabled_since_the_last_frame_and_during_the_phase_and_skip_what_was_disabled()
    {
        using var host = new TestHost();
        host.LoadScene();
        var first = new GameObject("first").AddComponent<PhaseRecorder>();
        host.Step();
        Assert.Equal(new[] { InteractionUpdatePhase.Fixed, InteractionUpdatePhase.Dynamic, InteractionUpdatePhase.Late, InteractionUpdatePhase.OnBeforeRender },
            first.Phases);

        var second = new GameObject("second").AddComponent<PhaseRecorder>();
        first.Enabled = false;
        first.Phases.Clear();
        host.Step();
        Assert.Empty(first.Phases);
        Assert.Contains(InteractionUpdatePhase.Fixed, second.Phases);

        // Enabled by an interactor in the dynamic phase: the interactables of that same phase include it.
        var third = new GameObject("third").AddComponent<PhaseRecorder>();
        third.Enabled = false;
        new GameObject("enabler").AddComponent<Enabler>().EnableInDynamic = third;
        host.Step();
        Assert.Equal(InteractionUpdatePhase.Dynamic, third.Phases.First());
    }

    [Fact]
    public void The_ray_hovers_the_nearest_selects_on_the_press_and_the_grab_rides_the_ray_with_its_offset()
    {
        using var host = new TestHost();
        host.LoadScene();
        var near = Box("near", new Vector3(0f, 0f, 1f));
        var far = Box("far", new Vector3(0f, 0f, 2f));
        near.trackRotation = false;
        var ray = Interactor("ray", Vector3.Zero, new Vector3(0.05f, 0f, 1f));
        var events = new List<string>();
        near.firstHoverEntered += a => events.Add("hover " + a.Interactor!.Name);
        near.selectEntered += a => events.Add("select " + a.Interactor!.Name);
        near.selectExited += a => events.Add("exit " + a.Interactor!.Name);
        near.activated += a => events.Add("activate");
        host.Step();
        Assert.True(near.isHovered);
        Assert.False(far.isHovered);

        ray.SelectInput = true;
        host.Step();
        Assert.True(near.IsSelectedBy(ray));
        Assert.Equal(["hover ray", "select ray"], events);
        var offset = near.Transform.Position - ray.attachTransform!.Position;

        ray.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.5f, 0f, 1f));
        host.Step();
        Assert.True(Vector3.Distance(ray.attachTransform.Position + offset, near.Transform.Position) < 1e-4f);

        // Push along the ray: three notches of 0.1 m.
        float before = ray.AttachDistance;
        ray.PushPullInput = 3f;
        host.Step();
        Assert.Equal(before + 0.3f, ray.AttachDistance, 4);

        ray.ActivateInput = true;
        host.Step();
        ray.SelectInput = false;
        host.Step();
        Assert.False(near.isSelected);
        Assert.Equal(["hover ray", "select ray", "activate", "exit ray"], events);
    }

    [Fact]
    public void Transformers_are_linked_told_of_grabs_and_counts_and_may_write_the_pose()
    {
        using var host = new TestHost();
        host.LoadScene();
        var grab = Box("grab", new Vector3(0f, 0f, 1f));
        grab.selectMode = InteractableSelectMode.Multiple;
        var t = grab.GameObject.AddComponent<RecordingTransformer>();
        var a = Interactor("a", Vector3.Zero, new Vector3(0f, 0f, 1f));
        var b = Interactor("b", new Vector3(0.02f, 0f, 0f), new Vector3(0f, 0f, 1f));
        var manager = XRInteractionManager.Current;
        host.Step();
        manager.SelectEnter(a, grab);
        manager.SelectEnter(b, grab);
        host.Step();
        manager.SelectExit(b, grab);
        Assert.Equal(["link", "grab", "count 2", "process Fixed", "process Dynamic", "process Late", "process OnBeforeRender", "count 1"], t.Calls);

        // With none writing, the framework's own pose holds the object at the grab; a written pose is applied.
        var still = grab.Transform.Position;
        host.Step();
        Assert.Equal(still, grab.Transform.Position);
        t.WritePosition = new Vector3(1f, 2f, 3f);
        host.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), grab.Transform.Position);
        t.Enabled = false;
        Assert.Equal("unlink", t.Calls[^1]);
    }

    [Fact]
    public void A_single_select_is_taken_over_a_manual_interaction_holds_and_disabling_cancels()
    {
        using var host = new TestHost();
        host.LoadScene();
        var parent = new GameObject("panel");
        var panel = parent.AddComponent<XRGrabInteractable>();
        var child = Box("child collider", new Vector3(0f, 0f, 1f), parent.Transform);
        child.Enabled = false;
        var collider = child.GetComponent<BoxCollider>()!;
        var manager = XRInteractionManager.Current;
        // A collider belongs to the interactable on its own object (none while that one is off), else its nearest ancestor's.
        Assert.Null(manager.GetInteractableForCollider(collider));
        UnityLikeDestroy(child);
        Assert.Same(panel, manager.GetInteractableForCollider(collider));

        var a = Interactor("a", Vector3.Zero, Vector3.UnitZ);
        var b = Interactor("b", Vector3.Zero, Vector3.UnitZ);
        host.Step();
        a.StartManualInteraction(panel);
        Assert.True(a.isPerformingManualInteraction && a.IsSelecting(panel));
        host.Step();
        Assert.True(a.IsSelecting(panel));
        manager.SelectEnter(b, panel);
        Assert.False(a.IsSelecting(panel));
        Assert.False(a.isPerformingManualInteraction);

        var canceled = false;
        panel.selectExited += e => canceled = e.IsCanceled;
        panel.Enabled = false;
        Assert.True(canceled);
        Assert.False(b.hasSelection);
    }

    private static void UnityLikeDestroy(XRGrabInteractable component) => EngineObject.DestroyImmediate(component);
}
