using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Shows one scan screen of the home screen's pumpkin panel in front of the user as soon as the panel exists, so a
/// screen can be seen and tried in the window before the scan workflow opens them.
/// </summary>
public sealed class DeveloperPumpkinScreen : Behaviour
{
    public const string ObjectName = "Pumpkin screen (developer)";

    public static readonly string[] ScreenNames = ["introduction", "tag-setup", "hud", "scan-complete", "tutorial"];

    public string Screen = "introduction";

    /// <summary>The screen shown, once the panel was found.</summary>
    public RectTransform? Shown { get; private set; }

    public static DeveloperPumpkinScreen Install(string screen)
    {
        if (Array.IndexOf(ScreenNames, screen) < 0) throw new ArgumentOutOfRangeException(nameof(screen), screen, "Not a pumpkin scan screen.");
        var entry = new GameObject(ObjectName).AddComponent<DeveloperPumpkinScreen>();
        entry.Screen = screen;
        return entry;
    }

    public static RectTransform? Find(PumpkinScanPanel panel, string screen) => screen switch
    {
        "introduction" => panel.onboardingPanel,
        "tag-setup" => panel.tagSetup,
        "hud" => panel.hud,
        "scan-complete" => panel.scanCompletePanel,
        "tutorial" => panel.scanTutorialPanel,
        _ => null,
    };

    protected override void Update()
    {
        if (Shown.IsAlive() || GameObject.FindObjectOfType<PumpkinScanPanel>() is not { } panel || Find(panel, Screen) is not { } screen) return;
        var head = Camera.Main is { } camera && camera.IsAlive() ? new Pose(camera.Transform.Position, camera.Transform.Rotation) : Pose.Identity;
        screen.GameObject.SetActive(true);
        screen.GameObject.GetComponent<PumpkinPanelFollower>()?.ResetPose(head);
        Shown = screen;
        EngineLog.Log("[PumpkinScreen] showing " + Screen);
    }
}
