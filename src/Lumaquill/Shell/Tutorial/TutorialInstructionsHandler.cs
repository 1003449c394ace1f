/*
 * Drives the practice tutorial as a small state machine: _currentState picks a step from the map
 * built in Awake. InitialSetup or NextTutorialStep shows a step's instruction, hides Next and runs
 * its SetupStep; Update then polls Validate each frame. Success sets _isCurrentStepValidated,
 * which stops the polling until NextTutorialStep clears it. Steps whose instruction turns empty on
 * success advance without a press of Next.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Interaction;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>
/// The first-run tutorial's driver: shows one instruction at a time on the practice stencil, polls the current step
/// every frame until the user has done what it asks, then shows its confirmation and the Next button.
/// </summary>
public sealed class TutorialInstructionsHandler : Behaviour
{
    /// <summary>
    /// GrabStep uses it both for the travel that reveals the target area and for the distance at
    /// which the stencil has arrived.
    /// </summary>
    public const float GrabThreshold = 0.05f;
    /// <summary>
    /// Measured between local scales, not positions.
    /// </summary>
    public const float DragThreshold = 0.05f;

    private static readonly RuntimeLocal<StaticEvent> s_complete = new();
    private static readonly RuntimeLocal<StaticEvent> s_skip = new();

    // Scene references.
    public Label? _instructionsText;
    public Button? _nextButton;
    public AudioClip? _audioClip;
    public GameObject? _mainPanelFullBlock;
    public Toggle? _transformToggle;
    public Toggle? _editToggle;
    public Toggle? _aspectRatioToggle;
    public List<Toggle> _lockToggles = new();
    public Slider? _shadingSlider;
    public Canvas? _aspectRatioCanvas;
    public Canvas? _locksCanvas;
    public Canvas? _editToggleCanvas;
    public Canvas? _transfromToggleCanvas;
    public Canvas? _appearanceCanvas;
    public GameObject? _animatedAspectBorder;
    public GameObject? _animatedLocksBorder;
    public GameObject? _animatedModeSwitcherBorder;
    public GameObject? _animatedOriginalAspectBorder;
    public List<GameObject> _animatedResetButtonBorders = new();
    public List<GameObject> _animatedDrawModeBorders = new();
    public GameObject? _animatedShadingBorder;
    public GameObject? _animatedShadingSettingsBorder;
    public GameObject? _stencil;
    public StencilController? _stencilController;
    public List<GameObject> _resizers = new();
    public GameObject? _stencilGrabArea;

    /// <summary>
    /// Empty until Awake fills it; GetCurrentStep returns null for a state that has no entry.
    /// </summary>
    [NotCloned] private Dictionary<TutorialState, TutorialValidationStep> _stateToStepMap = new();
    [NotCloned] private TutorialState _currentState;
    [NotCloned] private bool _isCurrentStepValidated;
    [NotCloned] private SimpleAudioFeedback? _audioFeedback;

    /// <summary>Raised when the last step's Next is pressed, only while someone listens.</summary>
    public static event Action? OnTutorialComplete
    {
        // The holder is made by the first subscription; removing a handler or raising the event
        // leaves it uncreated.
        add => s_complete.GetOrCreate(static () => new StaticEvent()).Handlers += value;
        remove { if (s_complete.Value is { } e) e.Handlers -= value; }
    }

    /// <summary>Raised by <see cref="SkipTutorial"/>, only while someone listens.</summary>
    public static event Action? OnTutorialSkip
    {
        add => s_skip.GetOrCreate(static () => new StaticEvent()).Handlers += value;
        remove { if (s_skip.Value is { } e) e.Handlers -= value; }
    }

    public TutorialState CurrentState => _currentState;

    public bool IsCurrentStepValidated => _isCurrentStepValidated;

    public IReadOnlyDictionary<TutorialState, TutorialValidationStep> Steps => _stateToStepMap;

    protected override void Awake()
    {
        // The steps that watch scale and aspect ratio measure the controller's own object, while
        // GrabStep follows the position of _stencil.
        var surface = _stencilController.IsAlive() ? _stencilController!.GameObject : null;
        // The steps receive these references as they are now, so a scene field reassigned after
        // Awake does not reach them.
        _stateToStepMap = new Dictionary<TutorialState, TutorialValidationStep>
        {
            [TutorialState.Grab] = new GrabStep(_stencil, _resizers, _stencilGrabArea, _stencilController, GrabThreshold),
            [TutorialState.Drag] = new DragStep(surface, _resizers, DragThreshold),
            [TutorialState.Select] = new SelectStep(_stencilController),
            [TutorialState.EditAspect] = new EditAspectStep(_aspectRatioCanvas, _editToggleCanvas, _locksCanvas, surface, _stencilController,
                _animatedAspectBorder, _animatedLocksBorder, _resizers, _aspectRatioToggle),
            [TutorialState.Transform] = new TransformStep(_mainPanelFullBlock, _transformToggle, _editToggleCanvas, _transfromToggleCanvas,
                _aspectRatioCanvas, _locksCanvas, surface, _stencilController, _lockToggles, _animatedLocksBorder, _animatedOriginalAspectBorder,
                _animatedResetButtonBorders),
            [TutorialState.DrawSelect] = new DrawSelectStep(_stencilController, _editToggle, _editToggleCanvas, _animatedModeSwitcherBorder,
                _animatedResetButtonBorders, _appearanceCanvas, _animatedDrawModeBorders),
            [TutorialState.Shading] = new ShadingStep(_stencilController, _shadingSlider, _animatedDrawModeBorders, _animatedShadingBorder,
                _animatedShadingSettingsBorder),
        };
        _currentState = TutorialState.Grab;
        foreach (var root in GameObject.Scene.GetRootGameObjects())
        {
            // The first active root with a feedback component in its hierarchy wins; with none
            // found, steps pass without a sound.
            if (!root.ActiveSelf) continue;
            var feedback = root.GetComponentInChildren<SimpleAudioFeedback>();
            if (feedback is null) continue;
            _audioFeedback = feedback;
            break;
        }
    }

    /// <summary>Starts at the first step (the tutorial's start control).</summary>
    public void InitialSetup()
    {
        _currentState = TutorialState.Grab;
        UpdateTutorialInstructions();
    }

    /// <summary>Goes on to the next step (the Next button); after the last step the practice stencil is let go.</summary>
    public void NextTutorialStep()
    {
        // After the tutorial has ended there is no step to go to.
        if (_currentState == TutorialState.Finish) return;
        // Remembered because the test below is about the step being left, not the one being
        // entered.
        var before = _currentState;
        // Follows the numeric order of TutorialState, so that order is the order of the tutorial.
        _currentState++;
        if (before == TutorialState.Shading)
        {
            // Leaving the last step sets nothing up: the stencil is released, listeners are told,
            // and the validated flag stays set.
            if (_stencilController.IsAlive()) _stencilController!.Deselect();
            s_complete.Value?.Raise();
            return;
        }
        UpdateTutorialInstructions();
        // Lets Update poll again, now against the new step, whose SetupStep has already recorded
        // its starting values.
        _isCurrentStepValidated = false;
    }

    public void SkipTutorial()
    {
        // Only deselects and notifies; _currentState stays where it is.
        if (_stencilController.IsAlive()) _stencilController!.Deselect();
        s_skip.Value?.Raise();
    }

    public TutorialValidationStep? GetCurrentStep() => _stateToStepMap.GetValueOrDefault(_currentState);

    public void UpdateTutorialInstructions()
    {
        var step = GetCurrentStep();
        if (step is null) return;
        if (_instructionsText.IsAlive()) _instructionsText!.Text = step.Instruction;
        // Hidden until Update sees the step validated, so the user cannot press Next past an
        // unfinished task.
        if (step.IsValidationRequired && _nextButton.IsAlive()) _nextButton!.GameObject.SetActive(false);
        step.SetupStep();
    }

    protected override void Update()
    {
        // Stops polling after success; otherwise the sound and the step's closing changes would
        // repeat every frame.
        if (_currentState == TutorialState.Finish || _isCurrentStepValidated) return;
        var step = GetCurrentStep();
        // Validate comes last because it has side effects: it changes highlights and replaces
        // Instruction when it succeeds.
        if (step is null || !step.IsValidationRequired || !step.Validate()) return;
        _isCurrentStepValidated = true;
        if (_audioFeedback.IsAlive()) _audioFeedback!.PlayAudioClip(_audioClip);
        // Read again because Validate has just replaced it, with a confirmation or, for GrabStep
        // and DragStep, with an empty string.
        if (_instructionsText.IsAlive()) _instructionsText!.Text = step.Instruction;
        if (_nextButton.IsAlive()) _nextButton!.GameObject.SetActive(true);
        // Must follow the flag being set above, since NextTutorialStep clears it. It also hides
        // the Next button just shown, if the new step needs validation.
        if (step.Instruction.Length == 0) NextTutorialStep();
    }

    private sealed class StaticEvent
    {
        public Action? Handlers;

        /// <summary>
        /// Does nothing once the last handler has been removed, as the delegate is then null.
        /// </summary>
        public void Raise() => Handlers?.Invoke();
    }
}
