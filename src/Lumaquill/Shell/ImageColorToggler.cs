using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Theming;

namespace Lumaquill.Shell;

/// <summary>An image that takes one theme colour when its toggle is on and another when off.</summary>
public sealed class ImageColorToggler : Behaviour
{
    public string? offColorName;
    public string? onColorName;
    public Image? targetImage;

    public void ToggleColor(bool isOn)
    {
        if (!targetImage.IsAlive())
        {
            EngineLog.Error("Target Image is null!");
            return;
        }
        var theme = Theme.Instance;
        if (theme is null)
        {
            EngineLog.Error("Theme.Instance is null!");
            return;
        }
        if (theme.CurrentTheme.GetColor(isOn ? onColorName : offColorName) is { } color) targetImage!.Color = color;
    }
}
