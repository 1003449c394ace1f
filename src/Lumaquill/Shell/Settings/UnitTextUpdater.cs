/*
 * Keeps a label showing the current unit while the component is enabled: OnEnable writes the text
 * once and then follows the scene's change event, and OnDisable lets go of that event.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Shows the unit of the current setting: the inch sign or "cm".</summary>
public sealed class UnitTextUpdater : Behaviour
{
    public Label? textToUpdate;
    private SceneController? _subscribed;

    public static string UnitText(bool imperial) => imperial ? "\"" : "cm";

    protected override void OnEnable()
    {
        var scene = SceneController.Instance;
        if (!scene.IsAlive()) return;
        Show(scene!.UsesImperialUnits);
        scene.UsingImperialUnitsChanged += Show;
        // Keeps the instance subscribed to, so that OnDisable unsubscribes from that one even if
        // SceneController.Instance has changed since.
        _subscribed = scene;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.UsingImperialUnitsChanged -= Show;
        _subscribed = null;
    }

    private void Show(bool imperial)
    {
        if (textToUpdate.IsAlive()) textToUpdate!.Text = TextFormatter.FormatText(UnitText(imperial), textToUpdate);
    }
}
