using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>The objects the scene configuration built and wired, for the program and tests to reach.</summary>
public sealed class SceneObjects
{
    public required HeadsetRig Rig { get; init; }
    public required Camera MainCamera { get; init; }
    public required HomePanel Home { get; init; }
}

/// <summary>
/// The composition root of the scene: builds every object tree, names them as the code looks them up, and sets the
/// scene references. It is the one place that knows how the scene fits together.
/// </summary>
public static class SceneConfiguration
{
    public const string SceneName = "Main";
    public const string MainCameraName = "Main Camera";
    public const string RigName = "Headset Rig";

    /// <summary>Loads the first scene into <paramref name="runtime"/> and returns what was built.</summary>
    public static SceneObjects LoadFirstScene(EngineRuntime runtime)
    {
        SceneObjects? built = null;
        runtime.LoadScene(SceneName, scene => built = Build(scene));
        return built!;
    }

    public static SceneObjects Build(EngineScene scene)
    {
        var rig = new GameObject(RigName, scene).AddComponent<HeadsetRig>();

        var cameraObject = new GameObject(MainCameraName, scene) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        // Near enough for a hand-held controller, far enough for the room.
        camera.NearClipPlane = 0.03f;
        camera.FarClipPlane = 100f;
        camera.FieldOfView = 60f;
        rig.Head = cameraObject.Transform;

        var home = HomePanel.Create(InFrontOfStart(HomePanel.Distance));

        return new SceneObjects { Rig = rig, MainCamera = camera, Home = home };
    }

    /// <summary>A level pose <paramref name="distance"/> metres ahead of the start head pose, at eye height, facing it.</summary>
    public static Pose InFrontOfStart(float distance)
    {
        var start = SimulatedHeadset.StartHeadPose;
        var forward = start.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return new Pose(start.Position + forward * distance, Engine.Maths.MathUtil.LookRotation(forward, Vector3.UnitY));
    }
}
