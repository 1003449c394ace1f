using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>An open two-phase printed-tag placement.</summary>
public sealed class MarkerTransaction
{
    public bool Committed { get; set; }

    public bool Busy { get; set; }
}

/// <summary>
/// The printed-tag placement flow of one stencil. Only what the stencil calls exists so far: its binding to the
/// stencil and menu, the open transaction and the navigation requests that let a placement finish or be left.
/// </summary>
public sealed class MarkerFlowController : Behaviour
{
    private static readonly RuntimeLocal<MarkerFlowController> s_active = new();

    /// <summary>The flow that owns an uncommitted placement, or none.</summary>
    public static MarkerFlowController? Active
    {
        get => s_active.Value is { } f && f.IsAlive() ? f : null;
        set => s_active.Value = value;
    }

    public MarkerTransaction? transaction;

    public StencilController? Stencil { get; private set; }

    public DetailedControlsMenuController? Controls { get; private set; }

    /// <summary>Whether the open placement holds the stencil's input.</summary>
    public bool HasOpenPlacement => transaction is { Committed: false };

    public void Initialize(StencilController stencil, DetailedControlsMenuController? controls, bool createView)
    {
        Stencil = stencil;
        Controls = controls;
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

    private void Retire()
    {
        transaction = null;
        if (ReferenceEquals(Active, this)) Active = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_active.Value, this)) s_active.Value = null;
    }
}

/// <summary>Placement-evidence recorder of the validation build; inert in every other build.</summary>
public static class MarkerValidationEvidence
{
    public static void Select(StencilController stencil) { }
}
