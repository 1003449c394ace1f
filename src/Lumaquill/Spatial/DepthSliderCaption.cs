using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Shell;

namespace Lumaquill.Spatial;

/// <summary>
/// The depth slider's caption: the slider's reach (±10 cm) in the unit the read-out beside it uses, so the row never
/// says "cm" next to inches.
/// </summary>
public sealed class DepthSliderCaption : Behaviour
{
    public const string MetricText = "±10 cm";
    public const string ImperialText = "±3.9 in";

    public Label? label;

    protected override void Update()
    {
        if (!label.IsAlive()) return;
        string text = SceneController.Instance is { UsesImperialUnits: false } ? MetricText : ImperialText;
        if (label!.Text != text) label.Text = text;
    }
}
