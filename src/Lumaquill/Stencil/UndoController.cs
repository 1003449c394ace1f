using System.Collections;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>One undo step: the stencil's placement, scale, bend, tag binding and pumpkin surface.</summary>
public sealed class StencilPoseSaveData
{
    public Vector3 Position;
    public Vector3 LocalPosition;
    public Vector3 scale;
    public Quaternion rotation;
    public Quaternion localRotation;
    public float BendX;
    public float BendY;
    public bool IsBendXInverted;
    public bool IsBendYInverted;
    public SavedMarkerBinding? MarkerBinding;
    public SavedPumpkinSurface? PumpkinSurface;

    public StencilPoseSaveData Clone()
    {
        var copy = (StencilPoseSaveData)MemberwiseClone();
        copy.MarkerBinding = MarkerBinding?.Clone();
        copy.PumpkinSurface = PumpkinSurface?.Clone();
        return copy;
    }
}

/// <summary>
/// The in-memory history of one stencil's finished edits. The first step is the state the stencil started in and is
/// never undone; there is no redo and no size limit.
/// </summary>
public sealed class UndoController : Behaviour
{
    public const string DependenciesMissingWarning = "[UndoController] Stencil pose dependencies are not yet loaded, cannot store pose.";
    public const string MenuMissingError = "[UndoController] DetailedControlsMenuController reference is missing, cannot store stencil pose.";

    public DetailedControlsMenuController? _detailedControlsMenuController;
    private readonly Stack<StencilPoseSaveData> _undoStack = new();

    public int Count => _undoStack.Count;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        _undoStack.Clear();
        if (!_detailedControlsMenuController.IsAlive())
        {
            EngineLog.Error(MenuMissingError);
            yield break;
        }
        while (!_detailedControlsMenuController!.StencilObject.IsAlive() || !_detailedControlsMenuController.StencilRenderer.IsAlive())
        {
            yield return null;
            if (!_detailedControlsMenuController.IsAlive()) yield break;
        }
        StoreStencilPose();
    }

    private bool TryDependencies(out GameObject root, out Transform surface, out StencilController stencil, out ProceduralPlane plane)
    {
        root = null!;
        surface = null!;
        stencil = null!;
        plane = null!;
        var menu = _detailedControlsMenuController;
        if (!menu.IsAlive() || !menu!.StencilObject.IsAlive() || !menu.StencilRenderer.IsAlive() || !menu.StencilController.IsAlive()
            || !menu.StencilController!.Plane.IsAlive())
            return false;
        root = menu.StencilObject!;
        surface = menu.StencilRenderer!.Transform;
        stencil = menu.StencilController;
        plane = stencil.Plane!;
        return true;
    }

    public void StoreStencilPose()
    {
        if (!TryDependencies(out var root, out var surface, out var stencil, out var plane))
        {
            EngineLog.Warning(DependenciesMissingWarning);
            return;
        }
        RecordPendingScale();
        stencil.RefreshBoundMarkerOffset();
        var t = root.Transform;
        _undoStack.Push(new StencilPoseSaveData
        {
            Position = t.Position,
            LocalPosition = t.LocalPosition,
            scale = surface.LocalScale,
            rotation = t.Rotation,
            localRotation = t.LocalRotation,
            BendX = plane.bendAngleXDeg,
            BendY = plane.bendAngleYDeg,
            IsBendXInverted = stencil.GetHorizontalBendInversion(),
            IsBendYInverted = stencil.GetVerticalBendInversion(),
            MarkerBinding = stencil.MarkerBinding?.Clone(),
            PumpkinSurface = stencil.PumpkinSurfaceSelection?.Clone(),
        });
    }

    public void UndoStencilPose()
    {
        if (!TryDependencies(out var root, out var surface, out var stencil, out var plane)) return;
        // A scale change made just before is undone first, on its own.
        RecordPendingScale();
        if (_undoStack.Count < 2) return;
        _undoStack.Pop();
        var step = _undoStack.Peek();
        stencil.RestorePumpkinSurface(step.PumpkinSurface);
        var t = root.Transform;
        t.Position = step.Position;
        surface.LocalScale = step.scale;
        t.Rotation = step.rotation;
        // Flags first: flipping a flag mirrors the bend, which would turn the restored angle's sign.
        stencil.SetHorizontalBendInversion(step.IsBendXInverted);
        stencil.SetVerticalBendInversion(step.IsBendYInverted);
        plane.bendAngleXDeg = step.BendX;
        plane.bendAngleYDeg = step.BendY;
        stencil.MarkerBinding = step.MarkerBinding?.Clone();
        if (stencil._markerFlow.IsAlive()) stencil._markerFlow!.OnUndoRestored();
        // The restored scale is the saved one: the resize debounce must not record it again as a change.
        if (stencil._resizeController.IsAlive()) stencil._resizeController!.ResetPendingScaleHistory();
    }

    /// <summary>
    /// Records a scale change that still waits for the resize tools' debounce as a step of its own (the last step
    /// with that scale), so a later edit, however soon, is not lumped with it.
    /// </summary>
    public void RecordPendingScale()
    {
        if (_undoStack.Count == 0 || !TryDependencies(out _, out _, out var stencil, out _)) return;
        if (!stencil._resizeController.IsAlive() || !stencil._resizeController!.TakePendingScale(out var scale)) return;
        var step = _undoStack.Peek().Clone();
        step.scale = scale;
        _undoStack.Push(step);
    }

    public void ClearStencilPoseHistory() => _undoStack.Clear();

    /// <summary>Copies of the steps, top of the stack first.</summary>
    public StencilPoseSaveData[] CaptureHistory()
    {
        var steps = _undoStack.ToArray();
        for (int i = 0; i < steps.Length; i++) steps[i] = steps[i].Clone();
        return steps;
    }

    /// <summary>Replaces the history with copies of <paramref name="history"/>, whose first element ends on top.</summary>
    public void RestoreHistory(StencilPoseSaveData[]? history)
    {
        _undoStack.Clear();
        if (history is null) return;
        for (int i = history.Length - 1; i >= 0; i--)
            if (history[i] is { } step) _undoStack.Push(step.Clone());
    }
}
