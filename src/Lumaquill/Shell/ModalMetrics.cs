namespace Lumaquill.Shell;

/// <summary>
/// A code-built modal's size in canvas units and, where it has one, the depth its host stands at in front of the
/// canvas it sits on (negative: towards the viewer). Every modal's numbers are here, so modals that must line up
/// (the support pages and their host, a dialog and the hosts it is shown in) read the same ones.
/// </summary>
public sealed record ModalMetrics(float Width, float Height)
{
    /// <summary>
    /// Metres a modal's canvas unit spans, at the 1.25 m the menu and the free-standing modals stand at: a modal
    /// opened from a panel makes its own scale up to this, so every modal reads at one size whichever panel opens it.
    /// </summary>
    public const float UnitScale = 0.0015f;

    /// <summary>
    /// The smallest text any screen shows: 8 pixels of font size in the default window (1280 × 800, 60° high) at
    /// 1.25 m, where a capital letter stands about 6 pixels tall.
    /// </summary>
    public const float MinimumTextPixels = 8f;

    /// <summary>The smallest font size of a modal's text, in its canvas units (<see cref="MinimumTextPixels"/> at <see cref="UnitScale"/>, rounded up).</summary>
    public const float MinimumFontSize = 10f;

    /// <summary>
    /// The width of the panels laid over the controls menu's place frame, in their own units; each is scaled to the
    /// frame it covers.
    /// </summary>
    public const float MenuPanelWidth = 724f;

    /// <summary>The same smallest text on the menus, whose canvas unit spans 0.6 mm.</summary>
    public const float MenuMinimumFontSize = 24f;

    /// <summary>
    /// The same smallest text on the panels laid over the controls menu's 520-unit place frame: the menu's smallest
    /// over the frame's share of <see cref="MenuPanelWidth"/> (24 × 724 / 520, rounded up).
    /// </summary>
    public const float MenuPanelMinimumFontSize = 34f;

    public float LocalZ { get; init; }

    /// <summary>The support pages and the host they share.</summary>
    public static readonly ModalMetrics Support = new(724f, 520f) { LocalZ = -20f };

    /// <summary>The signed-out support page: the support width, lower.</summary>
    public static readonly ModalMetrics SupportSignedOut = Support with { Height = 340f };

    /// <summary>The dialog look the consent prompt and the loading dialogs share, at its smallest.</summary>
    public static readonly ModalMetrics Dialog = new(440f, 300f) { LocalZ = -80f };

    public static readonly ModalMetrics SignInHeadset = new(440f, 356f) { LocalZ = -80f };
    public static readonly ModalMetrics SignInActivation = SignInHeadset with { Width = 560f, Height = 440f };

    /// <summary>The activation-code panel while its status card shows.</summary>
    public static readonly ModalMetrics SignInActivationStatus = SignInActivation with { Height = 488f };

    public static readonly ModalMetrics SlowDownload = new(560f, 360f);
    public static readonly ModalMetrics LargeImageWarning = new(560f, 400f) { LocalZ = -80f };
    public static readonly ModalMetrics KeyboardActivation = new(560f, 530f);
    public static readonly ModalMetrics KeyboardDecimal = new(500f, 430f);

    /// <summary>The tag panel over the menu: its state pages, the shorter result page, and the set-up on the Place page.</summary>
    public static readonly ModalMetrics MarkerPanel = new(MenuPanelWidth, 780f);
    public static readonly ModalMetrics MarkerPreview = MarkerPanel with { Height = 730f };
    public static readonly ModalMetrics MarkerSetup = MarkerPanel with { Height = 706f };
}
