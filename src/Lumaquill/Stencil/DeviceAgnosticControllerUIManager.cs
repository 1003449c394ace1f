using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>The controller model families that have their own hint artwork.</summary>
public enum SupportedControllerTypes
{
    Quest2 = 0,
    TouchPro = 1,
    TouchPlus = 2,
}

/// <summary>One entry of the hint manager's scene list.</summary>
public sealed class ControllerUIHandlerMapping
{
    public SupportedControllerTypes controllerType;
    public ControllerUIHandler? uiHandler;
}

/// <summary>
/// Shows next to the user's controllers what the buttons do on the current controls page, with the hint artwork of
/// the controller family in the user's hands.
/// </summary>
public sealed class DeviceAgnosticControllerUIManager : Behaviour
{
    public const string DuplicateKeyWarningFormat = "Duplicate key found in serialized list: {0}";

    public List<ControllerUIHandlerMapping> _controllerUIHandlerMappings = new();
    public readonly Dictionary<SupportedControllerTypes, ControllerUIHandler?> _controllerUIHandlers = new();

    /// <summary>The handler in use; none when the chosen controller type has no mapping.</summary>
    public ControllerUIHandler? ControllerUIHandler { get; private set; }

    /// <summary>The page whose hints are shown, or none before any stencil applied one.</summary>
    public ControlsPageType? CurrentPage { get; private set; }

    protected override void Start()
    {
        _controllerUIHandlers.Clear();
        foreach (var mapping in _controllerUIHandlerMappings)
        {
            if (mapping is null) continue;
            if (!_controllerUIHandlers.TryAdd(mapping.controllerType, mapping.uiHandler))
                EngineLog.Warning(string.Format(DuplicateKeyWarningFormat, mapping.controllerType));
        }
        var headset = SimulatedHeadset.Of();
        var type = ChooseControllerType(headset.Model, headset.RightProfile);
        ControllerUIHandler = _controllerUIHandlers.TryGetValue(type, out var handler) && handler.IsAlive() ? handler : null;
        ControllerUIHandler?.DisableAllUI();
        if (CurrentPage is { } page) HandleControlsPageChanged(page);
    }

    /// <summary>Touch Pro controllers in the right hand win on every headset; otherwise the headset's own family.</summary>
    public static SupportedControllerTypes ChooseControllerType(HeadsetModel model, InteractionProfile rightProfile)
    {
        bool touchPro = rightProfile == InteractionProfile.TouchPro;
        return model switch
        {
            HeadsetModel.Quest2 or HeadsetModel.Quest2Link => touchPro ? SupportedControllerTypes.TouchPro : SupportedControllerTypes.Quest2,
            HeadsetModel.QuestPro or HeadsetModel.QuestProLink => SupportedControllerTypes.TouchPro,
            HeadsetModel.Quest3 or HeadsetModel.Quest3S or HeadsetModel.Quest3Link or HeadsetModel.Quest3SLink =>
                touchPro ? SupportedControllerTypes.TouchPro : SupportedControllerTypes.TouchPlus,
            _ => SupportedControllerTypes.TouchPlus,
        };
    }

    public void HandleControlsPageChanged(ControlsPageType page)
    {
        CurrentPage = page;
        var handler = ControllerUIHandler;
        if (!handler.IsAlive()) return;
        switch (page)
        {
            case ControlsPageType.SHAPE: handler!.EnableShapeUI(); break;
            case ControlsPageType.SURFACE_DETECTION: handler!.EnableSurfaceDetectionUI(); break;
            case ControlsPageType.CONTROLLER_PLACEMENT: handler!.EnableControllerPlacementUI(); break;
            case ControlsPageType.FREE_PLACE: handler!.EnableFreePlacementUI(); break;
            case ControlsPageType.ROTATION: handler!.EnableRotationUI(); break;
            case ControlsPageType.SCALE: handler!.EnableScaleUI(); break;
            case ControlsPageType.POSITION: handler!.EnableAdjustmentUI(); break;
            case ControlsPageType.DRAW: handler!.EnableDrawingUI(); break;
            default: handler!.EnableBasicUI(); break;
        }
    }

    public void EnableBasicUI() => ControllerUIHandler?.EnableBasicUI();

    public void EnableControllerPlacementMarker() => ControllerUIHandler?.EnableControllerPlacementMarker();

    public void DisableControllerPlacementMarker() => ControllerUIHandler?.DisableControllerPlacementMarker();
}
