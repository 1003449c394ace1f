using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>What the hands scene made: the drawn right hand and the pencil in its grip.</summary>
public sealed class HandObjects
{
    public required OVRSkeleton RightSkeleton { get; init; }
    public required MeshRenderer RightHandRenderer { get; init; }
    public required PencilGripPlacer Pencil { get; init; }
}

/// <summary>
/// The tracked hands: the right hand's skeleton and drawn mesh (hand mode puts it on the right controller), the
/// pencil held in its pinch grip, the fingertip meshes and the hand-tracking frequency switch.
/// </summary>
internal static class HandsScene
{
    public const string RightHandName = "Right Hand";
    public const string FingertipsName = "Fingertips";

    public static readonly Color SkinColour = new(0.93f, 0.76f, 0.64f);
    public static readonly Color PencilColour = new(0.98f, 0.8f, 0.2f);

    public static HandObjects Build(EngineScene scene, HeadsetRig rig, GameObject pencil)
    {
        SimulatedHands.Of().RightControllerTransform = rig.RightController;

        var hand = new GameObject(RightHandName, scene);
        var skeleton = hand.AddComponent<OVRSkeleton>();
        skeleton.SkeletonType = OVRSkeletonType.XRHandRight;
        var state = hand.AddComponent<OVRHand>();
        state.HandType = Handedness.Right;
        hand.AddComponent<MeshFilter>();
        var renderer = hand.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Unlit("Hand", SkinColour);
        hand.AddComponent<SimulatedHandMesh>().skeleton = skeleton;
        // No hand-visuals switch in this build: the fast hand-pose mode stays off.
        hand.AddComponent<HandVisualsHandTrackingFrequencyController>();

        var tips = new GameObject(FingertipsName, scene);
        var occluders = tips.AddComponent<HandTipOccluders>();
        occluders._leftToolMesh = Tip(scene, tips.Transform, "Left Fingertip");
        occluders._rightToolMesh = Tip(scene, tips.Transform, "Right Fingertip");

        var placer = pencil.GetComponent<PencilGripPlacer>()!;
        placer.skeleton = skeleton;
        placer.ovrHand = state;
        // The grip point, 3 cm behind where handle meets tip, with the pencil's length along the finger.
        var grip = new GameObject("GripOffset", scene);
        grip.Transform.SetParent(pencil.Transform, false);
        grip.Transform.LocalPosition = new Vector3(0f, -0.03f, 0f);
        grip.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        placer.gripOffset = grip.Transform;
        var body = pencil.GetComponentInChildren<SixParamToolMesh>(includeInactive: true)!;
        var bodyRenderer = body.GameObject.GetComponent<MeshRenderer>() ?? body.GameObject.AddComponent<MeshRenderer>();
        bodyRenderer.SharedMaterial = Unlit("Pencil", PencilColour);
        // Shown by the grip once a tracked hand holds it.
        bodyRenderer.Enabled = false;
        return new HandObjects { RightSkeleton = skeleton, RightHandRenderer = renderer, Pencil = placer };
    }

    private static Material Unlit(string name, Color colour)
    {
        var material = new Material(Shader.Find(Shader.UnlitColor)!) { Name = name };
        material.Color = colour;
        return material;
    }

    private static MeshRenderer Tip(EngineScene scene, Transform parent, string name)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = new Vector3(0.012f);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Handle(Vector3.One);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Unlit(name, new Color(0.8f, 0.64f, 0.54f));
        renderer.Enabled = false;
        return renderer;
    }
}
