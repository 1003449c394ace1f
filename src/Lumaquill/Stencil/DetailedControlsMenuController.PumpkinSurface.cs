using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

// The pumpkin pages of the controls menu: the side panel that chooses what the edits move, the Draw tab's pumpkin
// visibility, the overlay that asks a workspace for its artwork, and what a shown pumpkin surface changes in the
// existing Adjust and Place controls (put back exactly when the stencil turns flat again).
public sealed partial class DetailedControlsMenuController
{
    public const string AdjustPumpkinPanelName = "Adjust pumpkin target";
    public const string PumpkinVisibilityPanelName = "Pumpkin visibility";
    public const string SelectStencilOverlayName = "Select pumpkin stencil overlay";
    public const string SelectStencilPromptName = "Select stencil prompt";
    public const string PumpkinTextName = "Pumpkin text";
    public const string StencilChoiceLabel = "Stencil";
    public const string ModelChoiceLabel = "Pumpkin model";
    public const string ChooseStencilLabel = "Choose stencil";
    public const string SelectStencilLabel = "Select stencil";
    public const string HidePumpkinLabel = "Hide pumpkin";
    public const string ShowPumpkinLabel = "Show pumpkin";
    public const string AdjustTitle = "Adjust";
    public const string AdjustSampleTitle = "Adjust · PC sample";
    public const string SelectStencilTitle = "Select a stencil first";
    public const string SelectStencilText = "Choose an image to trace on this pumpkin. Then use the normal controls to adjust it.";
    public const string ArtworkExplanation = "Move, resize or rotate the stencil on the pumpkin. The pumpkin stays in place.";
    public const string ModelExplanation = "Move, resize or rotate the whole pumpkin and stencil together.";
    public const string PositionArtworkText = "Move the stencil across the pumpkin with either thumbstick. The image stays on the surface.";
    public const string PositionStepArtworkText = "<size=18>Use either <b>thumbstick</b> to move the stencil left, right, up or down.";
    public const string TraceLabel = "Trace";
    public const string RotationArtworkText = "Move either thumbstick left or right to rotate the stencil. Use A / B or the angle slider to fine-tune it.";
    public const string ScanTagLabel = "Scan tag";
    public const string NotPlacedText = "Not on the real pumpkin yet: scan the tag on its card to put the model there.";
    public const string NoScanTagText = "This model has no scan tag, so it cannot go on the real pumpkin. Make a new scan with the card attached.";

    public static readonly Color PanelColour = new(0.188f, 0.188f, 0.188f, 1f);
    public static readonly Color ChosenColour = new(21f / 255f, 113f / 255f, 180f / 255f, 1f);
    public static readonly Color OtherColour = new(65f / 255f, 65f / 255f, 65f / 255f, 1f);

    // Paths the pumpkin pages name, as the menu they were written for spells them.
    public const string AdjustTabPath = "Adjust Tab";
    public const string DrawTabPath = "Draw Tab";
    public const string HeaderPath = "Adjust Tab/Header Parent";
    public const string ContentPath = "Adjust Tab/Content";
    public const string ShapeTogglePath = "Adjust Tab/Header Parent/Header/Shape/Shape";
    public const string ShapeToggleParentPath = "Adjust Tab/Header Parent/Header/Shape";
    public const string PinsTogglePath = "Tab Header/Main Panel/Primitive Panel/Buttons/Pins";
    public const string ShapeTabPath = "Adjust Tab/Content/Tabs/Shape Tab";
    public const string AnchorTabPath = "Adjust Tab/Content/Tabs/Anchor Tab";
    public const string DepthCalibrationPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Depth Calibration";
    public const string HowToTestPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Tutorial/Descriptions/How to test parent";
    public const string StepsNextPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Steps/Next Button";
    public const string WarningPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Warning";
    public const string PositionDescriptionsPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Tutorial/Descriptions";
    public const string PositionStepPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Steps/Instructions 2/Description";
    public const string HeaderNextLabelPath = "Adjust Tab/Header Parent/Header/Next Button/Label";
    public const string RotationDescriptionPath = "Adjust Tab/Content/Tabs/Rotation Tab/Content/Precise Rotation Control/Images/Descriptions/Description";
    public const string XSliderPath = "Adjust Tab/Content/Tabs/Rotation Tab/Content/Rotation Controls/Sliders/X Slider Parent";
    public const string YSliderPath = "Adjust Tab/Content/Tabs/Rotation Tab/Content/Rotation Controls/Sliders/Y Slider Parent";
    public const string PositionTogglePath = "Adjust Tab/Header Parent/Header/Position/Position";
    public const string RotateTogglePath = "Adjust Tab/Header Parent/Header/Rotate/Rotate";
    public const string ScaleTogglePath = "Adjust Tab/Header Parent/Header/Scale Parent/Scale";
    public const string NextButtonPath = "Place/Next Button Parent/Next Button";

    private const string TabContent = "Controls Panel/Tab Content/";

    /// <summary>
    /// Where this menu keeps what those paths name (relative to the menu): its tabs are "… Page" objects with a
    /// "Pages" toggle row, a hint text per page and the Pins page on the Place tab. A path with no entry here and no
    /// object of its own is skipped.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> PumpkinPathAliases = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [AdjustTabPath] = TabContent + "Adjust Page",
        [DrawTabPath] = TabContent + "Draw Page",
        [HeaderPath] = TabContent + "Adjust Page/Pages",
        [ShapeTogglePath] = TabContent + "Adjust Page/Pages/Shape",
        [ShapeToggleParentPath] = TabContent + "Adjust Page/Pages/Shape",
        [PinsTogglePath] = TabContent + "Place Page/Pages/Pins",
        [ShapeTabPath] = TabContent + "Adjust Page/Shape Page",
        [AnchorTabPath] = TabContent + "Place Page/Pins Page",
        [PositionDescriptionsPath] = TabContent + "Adjust Page/Position Page/Hint Area",
        [RotationDescriptionPath] = TabContent + "Adjust Page/Rotation Page/Hint Area/Hint",
        [XSliderPath] = TabContent + "Adjust Page/Rotation Page/X Rotation Row",
        [YSliderPath] = TabContent + "Adjust Page/Rotation Page/Y Rotation Row",
        [PositionTogglePath] = TabContent + "Adjust Page/Pages/Position",
        [RotateTogglePath] = TabContent + "Adjust Page/Pages/Rotation",
        [ScaleTogglePath] = TabContent + "Adjust Page/Pages/Scale",
    };

    /// <summary>Every path the pumpkin pages name, for the scene's own check that each resolves or is knowingly absent.</summary>
    public static readonly string[] PumpkinPaths =
    [
        AdjustTabPath, DrawTabPath, HeaderPath, ShapeTogglePath, ShapeToggleParentPath, PinsTogglePath, ShapeTabPath, AnchorTabPath,
        DepthCalibrationPath, HowToTestPath, StepsNextPath, WarningPath, PositionDescriptionsPath, PositionStepPath, HeaderNextLabelPath,
        RotationDescriptionPath, XSliderPath, YSliderPath, PositionTogglePath, RotateTogglePath, ScaleTogglePath,
    ];

    /// <summary>The object a pumpkin path names in this menu, or none.</summary>
    public Transform? FindPumpkinPath(string path) =>
        Transform.Find(path) ?? (PumpkinPathAliases.TryGetValue(path, out var ours) ? Transform.Find(ours) : null);

    [NotCloned] private ControlsMenuPumpkinPages? _pumpkinPages;

    /// <summary>The pumpkin pages of this menu (no selector until the stencil installs its pumpkin surface).</summary>
    public ControlsMenuPumpkinPages PumpkinPages => _pumpkinPages ??= new ControlsMenuPumpkinPages(this);

    public PumpkinSurfaceSelector? PumpkinSelector => PumpkinPages.Selector;

    /// <summary>Builds the pumpkin pages once, for the stencil's pumpkin surface; without an Adjust tab nothing is built.</summary>
    public void InstallPumpkinSurfaceSelector(PumpkinStencilSurface? surface) => PumpkinPages.InstallSelector(surface);

    /// <summary>The tag placement page: Place, the tag method, the basic controls and the flow's tag setup.</summary>
    public void ShowPumpkinPlacementPage() => PumpkinPages.ShowPlacementPage();

    /// <summary>One Adjust page: POSITION, ROTATION, anything else SCALE.</summary>
    public void ShowPumpkinAdjustPage(ControlsPageType page) => PumpkinPages.ShowAdjustPage(page);
}
