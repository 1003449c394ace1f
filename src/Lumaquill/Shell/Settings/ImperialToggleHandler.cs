using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>A pair of imperial and metric toggles set from the unit setting at creation; the imperial one writes it.</summary>
public sealed class ImperialToggleHandler : Behaviour
{
    public Toggle? _imperialToggle;
    public Toggle? _metricToggle;

    protected override void Awake()
    {
        var scene = SceneController.Instance
            ?? throw new InvalidOperationException("ImperialToggleHandler needs the scene controller to exist.");
        if (_imperialToggle.IsAlive()) _imperialToggle!.IsOn = scene.UsesImperialUnits;
        if (_metricToggle.IsAlive()) _metricToggle!.IsOn = !scene.UsesImperialUnits;
    }

    private SceneController? _subscribed;

    protected override void OnEnable()
    {
        // A page that was hidden, or another page's switch, may have changed the unit meanwhile.
        var scene = SceneController.Instance;
        if (scene.IsAlive())
        {
            Show(scene!.UsesImperialUnits);
            scene.UsingImperialUnitsChanged += Show;
            _subscribed = scene;
        }
        _imperialToggle?.OnValueChanged.AddListener(OnImperialChanged);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.UsingImperialUnitsChanged -= Show;
        _subscribed = null;
        _imperialToggle?.OnValueChanged.RemoveListener(OnImperialChanged);
    }

    private void Show(bool imperial)
    {
        if (_imperialToggle.IsAlive()) _imperialToggle!.SetIsOnWithoutNotify(imperial);
        if (_metricToggle.IsAlive()) _metricToggle!.SetIsOnWithoutNotify(!imperial);
    }

    // A copy of the row keeps the listener while the copy of this component is gone; only a live handler writes.
    private void OnImperialChanged(bool imperial)
    {
        if (IsActiveAndEnabled) SceneController.Instance?.SetUsesImperialUnits(imperial);
    }
}
