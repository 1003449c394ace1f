/*
 * Changes the depth offset held by SceneController and mirrors it in a label, keeping no copy of
 * its own. The step methods go through Change, which writes the offset and then refreshes the
 * text; OnEnable refreshes it too, so a value changed while this was hidden shows up. Start hides
 * the listed controls where depth cannot be measured.
 */
using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Room;
using Lumaquill.Shell;

namespace Lumaquill.Spatial;

/// <summary>Steps the depth offset of the stencil's occlusion by a millimetre and shows it in the user's unit.</summary>
public sealed class DepthCalibrator : Behaviour
{
    public const string SCENE_PERMISSION_ID = AndroidPermission.UseScene;
    /// <summary>
    /// In metres, like the offset itself.
    /// </summary>
    public const float Step = 0.001f;

    public Label? distanceText;
    public List<GameObject> uiElementsToToggle = new();

    protected override void Start()
    {
        // Both are needed: the granted scene permission and a device that supports environment
        // raycasts.
        if (AndroidPlatform.Current.Permissions.IsGranted(SCENE_PERMISSION_ID) && EnvironmentRaycastManager.IsSupported) return;
        foreach (var go in uiElementsToToggle)
            if (go.IsAlive()) go.SetActive(false);
    }

    protected override void OnEnable() => UpdateText();

    public void IncreaseDepthOffset() => Change(Step);

    public void DecreaseDepthOffset() => Change(-Step);

    public void ResetDepthOffset()
    {
    }

    public void ApplyDepthOffset()
    {
    }

    private void Change(float delta)
    {
        var scene = SceneController.Instance;
        if (scene is null) return;
        scene.SetDepthOffset(scene.DepthOffset + delta);
        // Reads the offset back from the scene, so the label shows what was stored there.
        UpdateText();
    }

    /// <summary>The offset as the calibrator shows it: inches with two decimals, or centimetres with one.</summary>
    public static string Format(float metres, bool imperial) => imperial
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.00} in", TextFormatter.Rounded(metres * 39.3701f, 2))
        : string.Format(CultureInfo.InvariantCulture, "{0:0.0} cm", TextFormatter.Rounded(metres * 100f, 1));

    private void UpdateText()
    {
        var scene = SceneController.Instance;
        if (scene is null || !distanceText.IsAlive()) return;
        distanceText!.Text = TextFormatter.FormatText(Format(scene.DepthOffset, scene.UsesImperialUnits), distanceText);
    }
}
