/*
 * Compares the scene controller's unit setting each frame with the unit last written, and rewrites
 * the three key labels only when they differ.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Shell;

namespace Lumaquill.Spatial;

/// <summary>Labels the metric grid's key in centimetres or inches, following the unit setting within a frame.</summary>
public sealed class GridDisplayKeyManager : Behaviour
{
    public Label? _100cmText;
    public Label? _10cmText;
    public Label? _1cmText;
    /// <summary>
    /// Records the unit the labels show. Its starting value must match their starting text, since
    /// nothing is written until the setting differs from it.
    /// </summary>
    public bool _usingInchText;

    protected override void Update()
    {
        var scene = SceneController.Instance;
        if (scene is null || scene.UsesImperialUnits == _usingInchText) return;
        bool inches = scene.UsesImperialUnits;
        Write(_100cmText, inches ? "36\"" : "100 cm");
        Write(_10cmText, inches ? "12\"" : "10 cm");
        Write(_1cmText, inches ? "1\"" : "1 cm");
        _usingInchText = inches;
    }

    private static void Write(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = TextFormatter.FormatText(text, label);
    }
}
