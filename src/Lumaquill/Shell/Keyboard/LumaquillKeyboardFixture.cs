using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>
/// Developer and test hook: a test canvas in front of the user with one text field that opens one keyboard form
/// (the floating activation panel, the decimal pad, or the activation keypad inside a host area). While it is up,
/// the field's text and whether a session is open are written to <see cref="StateFileName"/> in the data folder, so
/// a test driving the window can tell what the keys typed. Only fake codes belong here.
/// </summary>
public static class LumaquillKeyboardFixture
{
    public const string Activation = "activation";
    public const string Decimal = "decimal";
    public const string Embedded = "embedded";
    public static readonly string[] FormNames = [Activation, Decimal, Embedded];

    public const string CanvasName = "Keyboard Fixture Canvas";
    public const string ControlsName = "Controls";
    public const string FieldName = "Fixture Field";
    public const string HostName = "Keypad Host";
    public const string StateFileName = "keyboard-fixture.txt";
    public const string DecimalStartText = "12.5";
    public const float Width = 760f;
    public const float Height = 680f;
    public const float DistanceMeters = 0.85f;
    public const int SortingOrder = 50;

    /// <summary>The face of the controls surface: a teal no other panel uses, so a window test can find it.</summary>
    public static readonly Color ControlsColor = new(24 / 255f, 88 / 255f, 72 / 255f, 1f);

    public static bool IsForm(string? name) => name is not null && Array.IndexOf(FormNames, name) >= 0;

    /// <summary>Builds the canvas for <paramref name="form"/> facing the main camera; returns it.</summary>
    public static Canvas Install(string form, string? statePath = null)
    {
        if (!IsForm(form)) throw new ArgumentException($"'{form}' is none of {string.Join(", ", FormNames)}.", nameof(form));
        var go = GameObject.CreateUI(CanvasName);
        go.RectTransform!.SizeDelta = new Vector2(Width, Height);
        var camera = Camera.Main;
        var eye = camera is not null ? camera.Transform.Position : new Vector3(0f, 1.6f, 0f);
        var turn = camera is not null ? camera.Transform.Rotation : Quaternion.Identity;
        go.Transform.SetPositionAndRotation(eye + Vector3.Transform(Vector3.UnitZ, turn) * DistanceMeters, turn);
        go.Transform.LocalScale = new Vector3(0.001f);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        go.AddComponent<CanvasRaycaster>();

        var controls = GameObject.CreateUI(ControlsName, go.Transform).RectTransform!;
        controls.Stretch();
        controls.GameObject.AddComponent<Image>().Color = ControlsColor;

        var field = BuildField(controls);
        switch (form)
        {
            case Decimal:
                field.Text = DecimalStartText;
                LumaquillKeyboardTarget.ConfigureDecimal(field, "Enter width");
                break;
            case Embedded:
                var host = GameObject.CreateUI(HostName, controls).RectTransform!;
                host.SizeDelta = new Vector2(LumaquillKeyboardRuntimeView.EmbeddedActivationWidth, 260f);
                host.AnchoredPosition = new Vector2(0f, -40f);
                LumaquillKeyboardTarget.ConfigureEmbeddedActivation(field, host);
                break;
            default:
                LumaquillKeyboardTarget.ConfigureActivation(field);
                break;
        }
        go.AddComponent<StateWriter>().Configure(field, statePath ?? Path.Combine(Application.PersistentDataPath, StateFileName));
        EngineLog.Log("Keyboard fixture: showing the " + form + " form.");
        return canvas;
    }

    private static InputField BuildField(RectTransform controls)
    {
        var go = GameObject.CreateUI(FieldName, controls);
        var rect = go.RectTransform!;
        rect.SizeDelta = new Vector2(360f, 50f);
        rect.AnchoredPosition = new Vector2(0f, 295f);
        go.AddComponent<Image>().Color = new Color(236 / 255f, 236 / 255f, 236 / 255f, 1f);
        var field = go.AddComponent<InputField>();
        var label = ViewKit.AddLabel(ViewKit.Stretched("Text", go.Transform, 12f, 6f, 12f, 6f).GameObject, null, 26f, FontStyles.Normal,
            TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f, 1f), wrap: false);
        field.TextComponent = label;
        return field;
    }

    /// <summary>Writes "text" and "open" lines whenever either changes (replaced whole, so a reader never sees half).</summary>
    private sealed class StateWriter : Behaviour
    {
        private InputField? _field;
        private string? _path;
        private string? _written;
        private LumaquillKeyboardController? _controller;

        public void Configure(InputField field, string path)
        {
            _field = field;
            _path = path;
        }

        protected override void LateUpdate()
        {
            if (!_field.IsAlive() || _path is null) return;
            if (!_controller.IsAlive()) _controller = GameObject.FindObjectOfType<LumaquillKeyboardController>(includeInactive: true);
            string state = "text=" + _field!.Text + "\nopen=" + (_controller is { HasActiveSession: true } ? "true" : "false") + "\n";
            if (state == _written) return;
            try
            {
                string tmp = _path + ".tmp";
                File.WriteAllText(tmp, state);
                File.Move(tmp, _path, overwrite: true);
                _written = state;
            }
            catch (IOException ex)
            {
                EngineLog.Warning("Keyboard fixture: the state file could not be written: " + ex.Message);
            }
        }
    }
}
