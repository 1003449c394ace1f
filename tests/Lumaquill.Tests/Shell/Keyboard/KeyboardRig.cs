using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Testing;
using Lumaquill.Tests.Diagnostics;

namespace Lumaquill.Tests.Shell.Keyboard;

/// <summary>
/// A scene with consented diagnostics (so breadcrumbs reach the recording sink), a camera at eye height looking along
/// +Z and a world-space canvas 1 m ahead with a "Controls" surface holding text fields.
/// </summary>
internal sealed class KeyboardRig : IDisposable
{
    public KeyboardRig()
    {
        Host = new TestHost();
        Sink = Host.StartDiagnostics(consentText: "true");
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 1.6f, 0f);
        Camera = cameraObject.AddComponent<Camera>();

        var canvasObject = GameObject.CreateUI("Test Canvas");
        canvasObject.RectTransform!.SizeDelta = new Vector2(1400f, 1000f);
        canvasObject.Transform.Position = new Vector3(0f, 1.6f, 1f);
        canvasObject.Transform.LocalScale = new Vector3(0.001f);
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasRaycaster>();
        Controls = GameObject.CreateUI("Controls", canvasObject.Transform).RectTransform!;
        Controls.SizeDelta = new Vector2(600f, 400f);
        Controls.AnchoredPosition = new Vector2(200f, -100f);
    }

    public TestHost Host { get; }
    public RecordingDiagnosticsSink Sink { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public RectTransform Controls { get; }

    public LumaquillKeyboardController? Controller => GameObject.FindObjectOfType<LumaquillKeyboardController>(includeInactive: true);

    public InputField Field(string name = "Field", Transform? parent = null, string text = "")
    {
        var go = GameObject.CreateUI(name, parent ?? Controls);
        go.RectTransform!.SizeDelta = new Vector2(200f, 50f);
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.Text = text;
        return field;
    }

    /// <summary>The keyboard breadcrumbs that reached the sink, as "event/result" (no result: the event alone).</summary>
    public List<string> KeyboardEvents() =>
        Sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb))
            .Where(a => (string)a[0]! == LumaquillKeyboardDiagnostics.Category)
            .Select(a => ((IReadOnlyDictionary<string, string>)a[3]!).TryGetValue("result", out var r) ? $"{a[1]}/{r}" : (string)a[1]!)
            .ToList();

    public IEnumerable<object?[]> KeyboardBreadcrumbs() =>
        Sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)).Where(a => (string)a[0]! == LumaquillKeyboardDiagnostics.Category);

    /// <summary>The key of the open view with this label.</summary>
    public static Button Key(LumaquillKeyboardRuntimeView view, string label) =>
        view.Root.GetComponentsInChildren<Button>().Single(b => b.Name == label + " Key");

    /// <summary>Lays the canvas out, then presses and releases the pointer on the key's centre, as a user's click.</summary>
    public void Click(RectTransform rect)
    {
        Host.Step();
        var r = rect.Rect;
        var world = rect.TransformPoint(new Vector3(r.Center, 0f));
        var ray = new Ray(world - new Vector3(0f, 0f, 0.5f), Vector3.UnitZ);
        EventSystem.Current.SetPointer(0, ray, false);
        Host.Step();
        EventSystem.Current.SetPointer(0, ray, true);
        Host.Step();
        EventSystem.Current.SetPointer(0, ray, false);
        Host.Step();
    }

    public void Type(LumaquillKeyboardRuntimeView view, string keys)
    {
        foreach (char c in keys) Click(Key(view, c.ToString()).RectTransform);
    }

    public void Dispose() => Host.Dispose();
}
