using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Shell;

namespace Lumaquill.Spatial;

/// <summary>Fills the menu's depth-offset slider from the saved offset, in the centimetres its handler reads.</summary>
public sealed class DepthOffsetSliderSetter : Behaviour
{
    public const string MissingSliderError = "Slider is not assigned in DepthOffsetSliderSetter.";

    public Slider? slider;

    protected override void Awake()
    {
        if (!slider.IsAlive())
        {
            EngineLog.Error(MissingSliderError, this);
            return;
        }
        var scene = SceneController.Instance;
        if (scene is null) return;
        // The slider speaks centimetres (the menu divides by 100): metres here would shrink the offset a hundredfold.
        slider!.SetValueWithoutNotify(scene.DepthOffset * 100f);
    }
}
