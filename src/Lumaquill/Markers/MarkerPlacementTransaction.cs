namespace Lumaquill.Markers;

/// <summary>
/// What a placement commit does for real: copies snapshots, makes and stores the new pin, writes the placement record
/// and publishes the result. The transaction calls these in order and never touches the engine itself.
/// </summary>
public interface IMarkerCommitBackend<TSnapshot, TCandidate>
    where TSnapshot : class
    where TCandidate : class
{
    /// <summary>An independent deep copy; null for null.</summary>
    TSnapshot? Clone(TSnapshot? snapshot);

    /// <summary>The new candidate pin, or null when none could be made.</summary>
    Task<TCandidate?> Create(TSnapshot pending);

    /// <summary>Stores the candidate (and any further pins the backend makes) on the headset.</summary>
    Task<bool> Save(TCandidate candidate);

    /// <summary>Writes the placement record durably.</summary>
    Task<bool> WriteMetadata(TSnapshot pending, TCandidate candidate);

    /// <summary>Makes the committed placement live.</summary>
    void Publish(TSnapshot pending, TCandidate candidate);

    /// <summary>Removes the pins this commit made; raises when some remain.</summary>
    Task Cleanup(TCandidate candidate);
}

/// <summary>
/// Saves one placement in two phases: a new pin first, then the record, which is the durable point; only then is the
/// placement published. A failure before the record is written removes the pin; one after it keeps the saved placement
/// and only flags what is left to clean up. Main thread only; <see cref="Busy"/> is the one guard against a second
/// commit and the generation the guard against a stale one.
/// </summary>
public sealed class MarkerPlacementTransaction<TSnapshot, TCandidate>
    where TSnapshot : class
    where TCandidate : class
{
    public const string AlreadyActiveText = "A placement save is already active.";
    public const string CreateFailedText = "The new pin could not be created.";
    public const string SaveFailedText = "The new pin could not be saved.";
    public const string WriteFailedText = "The placement could not be saved to storage.";
    public const string CancelledText = "Save cancelled";
    public const string SavedCleanupPendingPrefix = "Placement saved; anchor cleanup pending: ";
    public const string CleanupPendingSuffix = " Cleanup pending: ";

    private readonly IMarkerCommitBackend<TSnapshot, TCandidate> backend;
    private readonly TSnapshot? durable;
    private readonly TSnapshot? entry;
    private TSnapshot? pending;

    /// <summary>Called once when a commit passes its point of no return.</summary>
    public Action? OnFinalizing;

    /// <summary>Attempt counter: <see cref="Cancel"/> and each commit advance it, so a running commit stops at its next check.</summary>
    public int generation;

    public MarkerPlacementTransaction(IMarkerCommitBackend<TSnapshot, TCandidate> backend, TSnapshot? durable, TSnapshot? entry)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.durable = backend.Clone(durable);
        this.entry = backend.Clone(entry);
    }

    /// <summary>A copy of the saved placement the transaction started from.</summary>
    public TSnapshot? Durable => backend.Clone(durable);

    /// <summary>A copy of the live placement when the operation began.</summary>
    public TSnapshot? Entry => backend.Clone(entry);

    /// <summary>A copy of the placement frozen for saving.</summary>
    public TSnapshot? Pending => backend.Clone(pending);

    public bool HasPending { get; private set; }

    public bool Busy { get; private set; }

    public bool Finalizing { get; private set; }

    public bool Committed { get; private set; }

    public string? Error { get; private set; }

    public bool CleanupPending { get; private set; }

    /// <summary>Freezes the placement to save; freezing again replaces it.</summary>
    public void Freeze(TSnapshot? snapshot)
    {
        if (Busy) throw new InvalidOperationException(AlreadyActiveText);
        pending = backend.Clone(snapshot);
        HasPending = true;
    }

    /// <summary>Stops a commit that has not reached its point of no return; false (and nothing changed) after it.</summary>
    public bool Cancel()
    {
        if (Finalizing) return false;
        generation++;
        return true;
    }

    /// <summary>
    /// Saves the frozen placement. <paramref name="ownerValid"/> answers whether the owner still wants the result; it is
    /// asked after each wait before the record write and once more before publishing. True once the record is written.
    /// </summary>
    public async Task<bool> Commit(Func<bool> ownerValid)
    {
        ArgumentNullException.ThrowIfNull(ownerValid);
        if (Busy || Committed || !HasPending) return false;
        Busy = true;
        Error = null;
        int attempt = ++generation;
        TCandidate? candidate = null;
        bool durablePoint = false;
        bool result;
        try
        {
            candidate = await backend.Create(Frozen());
            if (candidate is null) throw new InvalidOperationException(CreateFailedText);
            Check(attempt, ownerValid);
            if (!await backend.Save(candidate)) throw new InvalidOperationException(SaveFailedText);
            Check(attempt, ownerValid);

            Finalizing = true;
            OnFinalizing?.Invoke();
            if (!await backend.WriteMetadata(Frozen(), candidate)) throw new InvalidOperationException(WriteFailedText);

            durablePoint = true;
            Committed = true;
            if (ownerValid()) backend.Publish(Frozen(), candidate);
            else CleanupPending = true;
            result = true;
        }
        catch (Exception ex) when (!durablePoint)
        {
            Error = ex is OperationCanceledException ? CancelledText : ex.Message;
            result = false;
        }
        catch (Exception ex)
        {
            // The record stands: the caller sees success, and only the leftover pins are flagged.
            CleanupPending = true;
            Error = SavedCleanupPendingPrefix + ex.Message;
            result = true;
        }

        if (candidate is not null && !durablePoint)
        {
            try
            {
                await backend.Cleanup(candidate);
            }
            catch (Exception ex)
            {
                CleanupPending = true;
                Error = Error + CleanupPendingSuffix + ex.Message;
            }
        }
        Busy = false;
        Finalizing = false;
        return result;
    }

    private TSnapshot Frozen() => backend.Clone(pending) ?? throw new InvalidOperationException("The frozen placement is empty.");

    private void Check(int attempt, Func<bool> ownerValid)
    {
        if (attempt != generation || !ownerValid()) throw new OperationCanceledException();
    }
}
