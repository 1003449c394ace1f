using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Pumpkin mode's way in from the home screen: one panel per home screen, on its own scene object. For now it is
/// installed, remembers its home screen and font, and counts the requests to open it; its screens arrive with
/// pumpkin mode.
/// </summary>
public sealed class PumpkinScanPanel : Behaviour
{
    public const string ObjectName = "Pumpkin scanner";

    /// <summary>The home screen that installed the panel.</summary>
    public HomeScreen? home;

    [NotCloned] private Font? _font;

    /// <summary>The panel is in use (one of its screens is up).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The font of the home screen's first label; none when it has no label.</summary>
    public Font? PanelFont => _font;

    /// <summary>How often <see cref="Show"/> was asked for.</summary>
    public int ShowRequests { get; private set; }

    /// <summary>
    /// Gives <paramref name="home"/> its panel: nothing when its object already has a <see cref="PumpkinScanEntry"/>,
    /// otherwise a new "Pumpkin scanner" object in the same scene with the panel, and the entry on the home object.
    /// </summary>
    public static void Install(HomeScreen home)
    {
        ArgumentNullException.ThrowIfNull(home);
        if (home.GetComponent<PumpkinScanEntry>() is not null) return;
        var scanner = new GameObject(ObjectName, home.GameObject.Scene);
        var panel = scanner.AddComponent<PumpkinScanPanel>();
        home.GameObject.AddComponent<PumpkinScanEntry>().Scanner = panel;
        panel.Build(home);
    }

    /// <summary>Opens pumpkin mode from the home screen; returns at once.</summary>
    public void Show() => _ = ShowAsync();

    public Task ShowAsync()
    {
        ShowRequests++;
        return Task.CompletedTask;
    }

    private void Build(HomeScreen owner)
    {
        home = owner;
        _font = owner.GetComponentInChildren<Label>(includeInactive: true)?.Font;
    }
}

/// <summary>Marks a home screen as served by its pumpkin panel; the panel's object goes with the home screen.</summary>
public sealed class PumpkinScanEntry : Behaviour
{
    public PumpkinScanPanel? Scanner;

    protected override void OnDestroy()
    {
        if (!Scanner.IsAlive()) return;
        if (Application.IsPlaying) Destroy(Scanner!.GameObject);
        else DestroyImmediate(Scanner!.GameObject);
    }
}
