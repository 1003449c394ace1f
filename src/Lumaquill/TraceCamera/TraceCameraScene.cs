using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Camera;
using EngineScene = Lumaquill.Engine.Core.Scene;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The trace camera's scene content: the camera-capture library's manager, the viewer and one world-space window per
/// eye (a canvas with an image that fills it), hidden until the camera runs.
/// </summary>
public static class TraceCameraScene
{
    public const string ObjectName = "Precision Camera";
    public const string ManagerName = "Passthrough Camera Manager";
    public const string WindowShaderName = "Lumaquill/TraceCameraWindow";

    /// <summary>The eye windows' image shader: "_TargetEye" 0 = left eye, 1 = right eye, 2 = both.</summary>
    public static Shader WindowShader()
    {
        if (Shader.Find(WindowShaderName) is { } known) return known;
        var shader = new Shader(WindowShaderName, [new ShaderProperty(StartCameraViewer.TargetEyeName, ShaderPropertyType.Float, new System.Numerics.Vector4(2f, 0f, 0f, 0f))]);
        Shader.Register(shader);
        return shader;
    }

    public static StartCameraViewer Build(EngineScene scene)
    {
        if (PassthroughCameraManager.Instance is null) new GameObject(ManagerName, scene).AddComponent<PassthroughCameraManager>();
        var root = new GameObject(ObjectName, scene);
        var viewer = root.AddComponent<StartCameraViewer>();
        viewer._leftEyeConfig = Eye("Left Camera Canvas", scene);
        viewer._rightEyeConfig = Eye("Right Camera Canvas", scene);
        return viewer;
    }

    private static StartCameraViewer.EyeConfig Eye(string name, EngineScene scene)
    {
        var canvasObject = GameObject.CreateUI(name, scene);
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var image = GameObject.CreateUI("Camera Image", canvasObject.Transform);
        image.RectTransform!.Stretch();
        var raw = image.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // A picture of the room, so it is drawn behind the panels and menus that float in front of it.
        raw.Material = new Material(WindowShader()) { Name = name + " Material", RenderQueue = RenderQueue.Background };
        canvasObject.SetActive(false);
        return new StartCameraViewer.EyeConfig { CameraCanvas = canvasObject, RawImage = raw, CanvasDistance = 1f };
    }
}
