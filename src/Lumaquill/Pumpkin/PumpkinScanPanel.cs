using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Pumpkin mode's way in from the home screen: one panel per home screen, on its own scene object. Building it adds
/// the photo session with its outline overlay and makes every scan screen once, hidden (`.Kit.cs` the building
/// blocks, `.Screens.cs` the screens); the workflow then only shows, hides, moves and relabels them.
/// </summary>
public sealed partial class PumpkinScanPanel : Behaviour
{
    public const string ObjectName = "Pumpkin scanner";

    /// <summary>The home screen that installed the panel.</summary>
    public HomeScreen? home;

    [NotCloned] private Font? _font;
    private Sprite? panelSprite;
    private Sprite? buttonSprite;

    /// <summary>The panel is in use (one of its screens is up).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The font of the home screen's first label; none when it has no label.</summary>
    public Font? PanelFont => _font;

    /// <summary>How often <see cref="Show"/> was asked for.</summary>
    public int ShowRequests { get; private set; }

    /// <summary>The guided photo session the scan screens show.</summary>
    public PumpkinPhotoSession? Session { get; private set; }

    /// <summary>The live outline of the pumpkin over the room.</summary>
    public PumpkinScanOutline? Outline { get; private set; }

    /// <summary>Width of the printed tag's black square in tenths of a millimetre: 250, 500 or 1000.</summary>
    public int tagTenthsMillimeters = 250;

    /// <summary>Tag-view progress and three-views success sounds.</summary>
    public AudioSource? sound, tagSuccessSound;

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

    // The workflow operations the screens' controls run. The scan workflow fills them in; until then a control
    // does nothing.

    public Task ContinueOnboardingAsync() => Task.CompletedTask;

    public Task CloseOnboardingAsync() => Task.CompletedTask;

    public Task OpenLibraryAsync() => Task.CompletedTask;

    public Task ConfirmTagSetupAsync() => Task.CompletedTask;

    public Task ConfirmScanTutorialAsync() => Task.CompletedTask;

    public void PauseOrResume() { }

    public void AimAgain() { }

    private void Build(HomeScreen owner)
    {
        home = owner;
        _font = owner.GetComponentInChildren<Label>(includeInactive: true)?.Font;
        PumpkinArt.EnsureRegistered();
        panelSprite = Resources.Load<Sprite>(PumpkinArt.PanelSpriteName);
        buttonSprite = Resources.Load<Sprite>(PumpkinArt.ButtonSpriteName);

        Session = GameObject.AddComponent<PumpkinPhotoSession>();
        Outline = GameObject.AddComponent<PumpkinScanOutline>();
        Outline.Initialize(Session);

        BuildTagSetup();
        BuildHud();
        BuildAimCue();
        BuildScanComplete();
        BuildOnboarding();
        BuildScanTutorial();
    }

    /// <summary>The controls menu's tag success sound: the first menu under the home screen's scene controller, else any.</summary>
    private AudioClip? SuccessClip()
    {
        var controller = home.IsAlive() ? home!.GetComponentInParent<SceneController>(includeInactive: true) : null;
        var menu = controller?.GetComponentInChildren<DetailedControlsMenuController>(includeInactive: true)
                   ?? GameObject.FindObjectOfType<DetailedControlsMenuController>(includeInactive: true);
        return menu.IsAlive() ? menu!.MarkerScanSuccessSound : null;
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
