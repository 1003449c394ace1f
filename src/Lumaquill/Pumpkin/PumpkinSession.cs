using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>The measured-patch pumpkin mode; only what the stencil calls exists so far.</summary>
public sealed class PumpkinSession : Behaviour
{
    public const string SaveBlockedText =
        "Pumpkin project saving is disabled. Local diagnostics are not a reopenable project. Exit restores the original flat stencil.";

    private static readonly RuntimeLocal<PumpkinSession> s_active = new();

    /// <summary>The one active mode, or none.</summary>
    public static PumpkinSession? Active
    {
        get => s_active.Value is { } s && s.IsAlive() && s.IsActive ? s : null;
        private set => s_active.Value = value;
    }

    public StencilController? owner;

    public Task? exitTask;

    public bool IsActive { get; private set; }

    public string? Status { get; private set; }

    public event Action? Changed;

    public void Enter()
    {
        IsActive = true;
        Active = this;
        Changed?.Invoke();
    }

    public Task ExitAsync()
    {
        if (exitTask is { IsCompleted: false }) return exitTask;
        IsActive = false;
        if (ReferenceEquals(s_active.Value, this)) Active = null;
        Changed?.Invoke();
        exitTask = Task.CompletedTask;
        return exitTask;
    }

    public void ExitThen(Action? action) => _ = ExitThenAsync(action);

    private async Task ExitThenAsync(Action? action)
    {
        try
        {
            await ExitAsync();
            action?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Error("[Pumpkin] Exit failed: " + ex.Message);
        }
    }

    public const string TagAcceptedText =
        "Tag accepted. Check physical alignment, then Resume. Reset the scan if the pumpkin moved relative to this frame.";

    /// <summary>Whether the mode waits for the user to resume after an accepted tag.</summary>
    public bool Suspended { get; private set; }

    /// <summary>The tag flow accepted a tag placement of the pumpkin: the user checks the alignment before resuming.</summary>
    public void TagAccepted()
    {
        if (!IsActive || !owner.IsAlive() || owner!.MarkerBinding is not { } binding || !binding.IsValid()) return;
        Status = TagAcceptedText;
        Suspended = true;
        Changed?.Invoke();
    }

    public void ShowSaveBlocked()
    {
        Status = SaveBlockedText;
        Changed?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_active.Value, this)) s_active.Value = null;
    }
}
