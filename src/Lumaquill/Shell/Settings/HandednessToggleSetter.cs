using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>The left/right hand toggles; the right one writes the handedness setting (on = right-handed).</summary>
public sealed class HandednessToggleSetter : Behaviour
{
    public Toggle? _leftToggle;
    public Toggle? _rightToggle;

    protected override void Awake()
    {
        var scene = SceneController.Instance;
        if (!scene.IsAlive()) return;
        bool right = scene!.IsRightHanded();
        if (_leftToggle.IsAlive()) _leftToggle!.IsOn = !right;
        if (_rightToggle.IsAlive()) _rightToggle!.IsOn = right;
    }

    protected override void OnEnable()
    {
        // The handedness prompt may have changed the setting while the page was hidden.
        var scene = SceneController.Instance;
        if (scene.IsAlive())
        {
            bool right = scene!.IsRightHanded();
            if (_leftToggle.IsAlive()) _leftToggle!.SetIsOnWithoutNotify(!right);
            if (_rightToggle.IsAlive()) _rightToggle!.SetIsOnWithoutNotify(right);
        }
        _rightToggle?.OnValueChanged.AddListener(OnRightChanged);
    }

    protected override void OnDisable() => _rightToggle?.OnValueChanged.RemoveListener(OnRightChanged);

    private void OnRightChanged(bool right)
    {
        if (IsActiveAndEnabled) SceneController.Instance?.SetHandedness(right);
    }
}
