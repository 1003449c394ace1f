/*
 * Drives a placement transaction against a fake backend and checks what it reports after success,
 * failure, cancellation and the loss of its owner. A value is frozen first, then Commit creates a
 * pin, saves it, writes the placement and publishes it; the backend logs these steps in Calls,
 * while its replaceable delegates let a test fail a step or hold it open. The write is the
 * dividing line: trouble before it succeeds makes the commit return false, and trouble after it
 * leaves the commit true with cleanup pending.
 */
using Lumaquill.Markers;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Markers;

public sealed class MarkerPlacementTransactionTests
{
    /// <summary>
    /// A mutable reference type, so that a shared instance shows up as a changed Value or as the
    /// same reference.
    /// </summary>
    private sealed class Note
    {
        public int Value;

        public Note Copy() => new() { Value = Value };
    }

    /// <summary>
    /// Carries no data; the tests tell pins apart by reference.
    /// </summary>
    private sealed class Pin;

    public enum Stage
    {
        CreateGivesNone,
        SaveFalse,
        WriteFalse,
        PublishThrows,
        CleanupThrowsAfterSaveFalse,
        CloneThrowsForCreate,
        CloneThrowsForWrite,
        CloneThrowsForPublish,
    }

    private static FakeCommitBackend<Note, Pin> Backend() => new(n => n?.Copy(), () => new Pin());

    /// <summary>
    /// Returns a transaction that is ready to commit. The constructor's values 1 and 2 differ from
    /// the frozen 7, so a mix-up between them would be visible.
    /// </summary>
    private static MarkerPlacementTransaction<Note, Pin> Frozen(FakeCommitBackend<Note, Pin> backend, int value = 7)
    {
        var transaction = new MarkerPlacementTransaction<Note, Pin>(backend, new Note { Value = 1 }, new Note { Value = 2 });
        transaction.Freeze(new Note { Value = value });
        return transaction;
    }

    /// <summary>
    /// The columns after the stage are Commit's result, the error text, Committed, CleanupPending
    /// and whether cleanup was called. No cleanup is called if creation yielded no pin. A cleanup
    /// that throws was still called, and it adds its message to the first error and stays pending.
    /// </summary>
    [Theory]
    [InlineData(Stage.CreateGivesNone, false, "The new pin could not be created.", false, false, false)]
    [InlineData(Stage.SaveFalse, false, "The new pin could not be saved.", false, false, true)]
    [InlineData(Stage.WriteFalse, false, "The placement could not be saved to storage.", false, false, true)]
    [InlineData(Stage.PublishThrows, true, "Placement saved; anchor cleanup pending: publish broke", true, true, false)]
    [InlineData(Stage.CleanupThrowsAfterSaveFalse, false, "The new pin could not be saved. Cleanup pending: pin stuck", false, true, true)]
    [InlineData(Stage.CloneThrowsForCreate, false, "copy broke", false, false, false)]
    [InlineData(Stage.CloneThrowsForWrite, false, "copy broke", false, false, true)]
    [InlineData(Stage.CloneThrowsForPublish, true, "Placement saved; anchor cleanup pending: copy broke", true, true, false)]
    public void A_failing_stage_gives_its_result_text_and_cleanup(Stage stage, bool result, string error, bool committed,
        bool cleanupPending, bool cleanedUp)
    {
        using var host = new TestHost();
        var backend = Backend();
        var transaction = Frozen(backend);
        // Counting starts after Freeze, so copies made while setting up do not shift the ordinals:
        // the first copy in Commit is for create, the second for write and the third for publish.
        int clones = 0;
        int throwAt = stage switch
        {
            Stage.CloneThrowsForCreate => 1,
            Stage.CloneThrowsForWrite => 2,
            Stage.CloneThrowsForPublish => 3,
            _ => 0,
        };
        // The counter is raised before it is compared, so a throwAt of 0 matches no copy and
        // leaves cloning intact for the other stages.
        backend.CloneWith = n => ++clones == throwAt ? throw new InvalidOperationException("copy broke") : n?.Copy();
        // The clone stages have no case because their fault is already in CloneWith.
        switch (stage)
        {
            case Stage.CreateGivesNone:
                backend.CreateWith = _ => Task.FromResult<Pin?>(null);
                break;
            case Stage.SaveFalse:
                backend.SaveWith = _ => Task.FromResult(false);
                break;
            case Stage.WriteFalse:
                backend.WriteWith = (_, _) => Task.FromResult(false);
                break;
            case Stage.PublishThrows:
                backend.PublishWith = (_, _) => throw new InvalidOperationException("publish broke");
                break;
            case Stage.CleanupThrowsAfterSaveFalse:
                backend.SaveWith = _ => Task.FromResult(false);
                backend.CleanupWith = _ => Task.FromException(new InvalidOperationException("pin stuck"));
                break;
        }

        Assert.Equal(result, host.Await(transaction.Commit(() => true)));

        Assert.Equal(error, transaction.Error);
        Assert.Equal(committed, transaction.Committed);
        Assert.Equal(cleanupPending, transaction.CleanupPending);
        Assert.Equal(cleanedUp, backend.Calls.Contains("cleanup"));
        // Both flags must drop on failure as well, or the transaction would stay locked after an
        // exception.
        Assert.False(transaction.Busy);
        Assert.False(transaction.Finalizing);
    }

    [Fact]
    public void A_commit_runs_its_steps_in_order_on_copies_and_is_final()
    {
        using var host = new TestHost();
        var backend = Backend();
        var seen = new List<Note>();
        backend.WriteWith = (n, _) =>
        {
            seen.Add(n);
            return Task.FromResult(true);
        };
        backend.PublishWith = (n, _) => seen.Add(n);
        var given = new Note { Value = 7 };
        var transaction = new MarkerPlacementTransaction<Note, Pin>(backend, given, given);
        // Without a Freeze there is nothing to commit: the call returns false, sets no error and
        // does not touch the backend.
        Assert.False(host.Await(transaction.Commit(() => true)));
        Assert.Null(transaction.Error);
        Assert.Empty(backend.Calls);

        transaction.Freeze(given);
        // The change comes after Freeze and must not reach the backend, which still has to see 7.
        given.Value = 99;
        Assert.True(host.Await(transaction.Commit(() => true)));

        Assert.Equal(["create", "save", "write", "publish"], backend.Calls);
        Assert.All(seen, n => Assert.Equal(7, n.Value));
        // The first entry comes from write and the second from publish, and they must be separate
        // copies.
        Assert.NotSame(seen[0], seen[1]);
        Assert.Equal(7, transaction.Durable!.Value);
        // Reading the property twice gives two objects, so a caller cannot alter the transaction's
        // state through the one it holds.
        Assert.NotSame(transaction.Pending, transaction.Pending);
        Assert.True(transaction.Committed);
        Assert.Null(transaction.Error);
        // A committed transaction is finished.
        Assert.False(host.Await(transaction.Commit(() => true)));
        Assert.Equal(4, backend.Calls.Count);
    }

    [Fact]
    public void Cancel_during_creation_removes_the_pin_holds_busy_through_cleanup_and_a_retry_commits()
    {
        using var host = new TestHost();
        var backend = Backend();
        var transaction = Frozen(backend);
        // The two unfinished tasks hold the commit open inside create and then inside cleanup, so
        // its state can be inspected at both points.
        var created = new TaskCompletionSource<Pin?>();
        var cleaned = new TaskCompletionSource();
        backend.CreateWith = _ => created.Task;
        Pin? removed = null;
        backend.CleanupWith = p =>
        {
            removed = p;
            return cleaned.Task;
        };

        var commit = transaction.Commit(() => true);
        Assert.True(transaction.Busy);
        Assert.False(host.Await(transaction.Commit(() => true)));
        var error = Assert.Throws<InvalidOperationException>(() => transaction.Freeze(new Note()));
        Assert.Equal("A placement save is already active.", error.Message);

        // Cancelling does not interrupt the pending create. The pin arrives afterwards, and that
        // same pin must then be cleaned up.
        Assert.True(transaction.Cancel());
        var pin = new Pin();
        created.SetResult(pin);
        host.StepFrames(2);
        Assert.Same(pin, removed);
        // Busy lasts until cleanup ends, so a new commit cannot overlap the removal of the old
        // pin.
        Assert.True(transaction.Busy);
        Assert.False(commit.IsCompleted);
        cleaned.SetResult();

        Assert.False(host.Await(commit));
        Assert.Equal("Save cancelled", transaction.Error);
        Assert.False(transaction.Busy);
        Assert.False(transaction.Committed);
        Assert.Equal(["create", "cleanup"], backend.Calls);

        // The earlier task is completed and would hand out the removed pin again, so the retry
        // needs a fresh one. No second Freeze is needed, as the frozen value outlives the
        // cancellation.
        backend.CreateWith = _ => Task.FromResult<Pin?>(new Pin());
        Assert.True(host.Await(transaction.Commit(() => true)));
        Assert.Null(transaction.Error);
        Assert.True(transaction.Committed);
    }

    [Fact]
    public void Cancel_after_finalizing_changes_nothing_and_the_commit_completes()
    {
        using var host = new TestHost();
        var backend = Backend();
        var transaction = Frozen(backend);
        var written = new TaskCompletionSource<bool>();
        backend.WriteWith = (_, _) => written.Task;
        int finalizing = 0;
        transaction.OnFinalizing = () => finalizing++;

        var commit = transaction.Commit(() => true);
        // Create and save finish without waiting, so Commit has already reached the pending write
        // when it returns its task.
        Assert.True(transaction.Finalizing);
        int generation = transaction.generation;
        // Once finalizing, Cancel refuses and leaves generation as it was, so the running commit
        // still counts as current.
        Assert.False(transaction.Cancel());
        Assert.Equal(generation, transaction.generation);
        written.SetResult(true);

        Assert.True(host.Await(commit));
        Assert.Equal(1, finalizing);
        Assert.True(transaction.Committed);
        Assert.Contains("publish", backend.Calls);
        Assert.DoesNotContain("cleanup", backend.Calls);
    }

    /// <summary>
    /// The owner is lost during the named step, which itself still succeeds. Lost in create or
    /// save, the pin is cleaned up and nothing is written; lost in write, the commit stands without
    /// an error, publishing is skipped and cleanup is left pending.
    /// </summary>
    [Theory]
    [InlineData("create", false)]
    [InlineData("save", false)]
    [InlineData("write", true)]
    public void An_owner_that_goes_away_stops_the_commit_before_the_write_and_only_skips_publishing_after_it(string during, bool saved)
    {
        using var host = new TestHost();
        var backend = Backend();
        var transaction = Frozen(backend);
        bool alive = true;
        // The default delegate is held in a local first; calling backend.CreateWith from inside
        // its replacement would recurse without end.
        var create = backend.CreateWith;
        backend.CreateWith = n =>
        {
            if (during == "create") alive = false;
            return create(n);
        };
        backend.SaveWith = _ =>
        {
            if (during == "save") alive = false;
            return Task.FromResult(true);
        };
        backend.WriteWith = (_, _) =>
        {
            if (during == "write") alive = false;
            return Task.FromResult(true);
        };

        Assert.Equal(saved, host.Await(transaction.Commit(() => alive)));

        Assert.Equal(saved, transaction.Committed);
        Assert.Equal(saved, transaction.CleanupPending);
        Assert.Equal(saved ? null : "Save cancelled", transaction.Error);
        Assert.DoesNotContain("publish", backend.Calls);
        Assert.Equal(!saved, backend.Calls.Contains("cleanup"));
        Assert.Equal(saved, backend.Calls.Contains("write"));
    }
}
