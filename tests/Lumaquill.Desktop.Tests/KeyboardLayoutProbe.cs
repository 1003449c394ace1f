using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Builds a keyboard fixture form headless and opens its keyboard, so a test can see the laid-out view, render it and
/// learn where each key sits on the controls surface (as fractions of it from its top-left corner).
/// </summary>
internal sealed class KeyboardLayoutProbe : IDisposable
{
    public KeyboardLayoutProbe(string form)
    {
        Host = new TestHost();
        Host.LoadScene();
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 1.6f, 0f);
        cameraObject.AddComponent<Camera>();
        Canvas = LumaquillKeyboardFixture.Install(form, Path.Combine(Host.DataPath, LumaquillKeyboardFixture.StateFileName));
        Field = Canvas.GetComponentInChildren<InputField>()!;
        Field.GetComponent<LumaquillKeyboardTarget>()!.Open();
        Controller = LumaquillKeyboardController.GetOrCreate();
        View = Controller.View!;
        Host.StepFrames(2);
    }

    public TestHost Host { get; }
    public Canvas Canvas { get; }
    public InputField Field { get; }
    public LumaquillKeyboardController Controller { get; }
    public LumaquillKeyboardRuntimeView View { get; }

    public RectTransform Controls => Canvas.Transform.Find(LumaquillKeyboardFixture.ControlsName)!.GameObject.RectTransform!;

    public Button Key(string label) => View.Root.GetComponentsInChildren<Button>().Single(b => b.Name == label + " Key");

    /// <summary>Where the centre of <paramref name="rect"/> lies on the controls surface: 0..1 from the left and from the top.</summary>
    public Vector2 Fraction(RectTransform rect)
    {
        var box = DialogRenderChecks.RectIn(Controls, rect);
        var all = Controls.Rect;
        return new Vector2((box.Center.X - all.XMin) / all.Width, (all.YMax - box.Center.Y) / all.Height);
    }

    public Vector2 KeyFraction(string label) => Fraction(Key(label).RectTransform);

    public void Dispose() => Host.Dispose();
}
