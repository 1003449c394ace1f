using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>The steps of a printed-tag placement.</summary>
public enum MarkerFlowState
{
    Idle = 0,
    Setup = 1,
    Preparing = 2,
    PermissionRequired = 3,
    Searching = 4,
    Stabilizing = 5,
    PlacementPreview = 6,
    RecalibrationPreview = 7,
    PendingAdjust = 8,
    SuspendedPending = 9,
    PreparingCommit = 10,
    FinalizingCommit = 11,
    RecoverableError = 12,
    Unsupported = 13,
    DiscardConfirmation = 14,
    ExistingPinsConfirmation = 15,
}

/// <summary>
/// The printed-tag placement flow of one stencil. Only what the stencil calls exists so far: its binding to the
/// stencil and menu, the open transaction and the navigation requests that let a placement finish or be left.
/// </summary>
public sealed partial class MarkerFlowController : Behaviour
{
    private static readonly RuntimeLocal<MarkerFlowController> s_active = new();

    /// <summary>The flow that owns an uncommitted placement, or none.</summary>
    public static MarkerFlowController? Active
    {
        get => s_active.Value is { } f && f.IsAlive() ? f : null;
        set => s_active.Value = value;
    }

    public MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>? transaction;

    public MarkerFlowState State { get; private set; }

    /// <summary>The panel of this flow, when one was made.</summary>
    public MarkerRuntimeView? View { get; private set; }

    /// <summary>How often an undo restored the stencil while this flow was bound.</summary>
    public int UndoRestoredCount { get; private set; }

    public StencilController? Stencil { get; private set; }

    public DetailedControlsMenuController? Controls { get; private set; }

    /// <summary>Whether the open placement holds the stencil's input.</summary>
    public bool HasOpenPlacement => transaction is { Committed: false };

    public void Initialize(StencilController stencil, DetailedControlsMenuController? controls, bool createView)
    {
        Stencil = stencil;
        Controls = controls;
        MarkerValidationEvidence.TryActivateFromLaunch();
        quality = new MarkerQualityAccumulator(Profile, false);
    }

    /// <summary>Runs <paramref name="navigation"/> now when nothing is open; otherwise once the user has left the placement.</summary>
    public void RequestNavigation(Action? navigation, Action? cancelled)
    {
        if (!HasOpenPlacement)
        {
            navigation?.Invoke();
            return;
        }
        _ = NavigateAfterAsync(navigation, cancelled);
    }

    private async Task NavigateAfterAsync(Action? navigation, Action? cancelled)
    {
        try
        {
            if (await RequestNavigationAsync()) navigation?.Invoke();
            else cancelled?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Error("[MarkerFlow] Navigation failed: " + ex.Message);
        }
    }

    /// <summary>True when navigation may proceed; the placement is left (its transaction retired).</summary>
    public Task<bool> RequestNavigationAsync()
    {
        if (HasOpenPlacement && !transaction!.Busy) Retire();
        return Task.FromResult(!HasOpenPlacement);
    }

    /// <summary>How often a commit of the pending placement was asked for.</summary>
    public int CommitRequestCount { get; private set; }

    /// <summary>Starts saving the pending placement; the saving itself comes with the tag placement.</summary>
    public void Commit() => CommitRequestCount++;

    /// <summary>Ends the flow for a stencil that is being deleted.</summary>
    public void ConfirmDelete()
    {
        Retire();
        SetState(MarkerFlowState.Idle, null);
    }

    public void OnUndoRestored() => UndoRestoredCount++;

    private void Retire()
    {
        transaction = null;
        if (ReferenceEquals(Active, this)) Active = null;
        // Leaving the placement ends its scan: a result that arrives later belongs to no operation.
        generation++;
        cancellation?.Cancel();
        if (source is not null) Run(StopCaptureAsync());
        if (State is MarkerFlowState.Preparing or MarkerFlowState.Searching or MarkerFlowState.Stabilizing
            or MarkerFlowState.PlacementPreview or MarkerFlowState.RecalibrationPreview)
            SetState(MarkerFlowState.Idle, null);
    }

    protected override void OnDestroy()
    {
        dead = true;
        generation++;
        if (source is not null) _ = StopCaptureAsync();
        if (ReferenceEquals(s_active.Value, this)) s_active.Value = null;
    }
}

/// <summary>The printed-tag panel of a controls menu; its pages come with the tag placement.</summary>
public sealed class MarkerRuntimeView : Behaviour
{
    public int RefreshCount { get; private set; }

    /// <summary>The consensus groups the scan guidance last showed.</summary>
    public int ScanProgress { get; private set; }

    public void Refresh() => RefreshCount++;

    public void ShowScanProgress(int groups) => ScanProgress = groups;
}
