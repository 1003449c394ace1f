/*
 * Checks two static helpers behind marker scanning: the lease that says who may use the headset
 * camera, and the permission request that must come before a scan. An object takes the lease with
 * Acquire and gives it back with Release, whose disposed flag decides whether a later scan may
 * start. A permission request ends as success, error or cancellation, and a refusal is kept in
 * Preferences, where WasDeclined reads it. Since that state is static, every test opens its own
 * TestHost before touching it.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Markers;

public class MarkerCameraLeaseTests
{
    [Fact]
    public void One_owner_at_a_time_and_only_the_owner_can_release()
    {
        using var host = new TestHost();
        object a = new(), b = new();

        Assert.True(MarkerCameraLease.Acquire(a));
        // The lease is not re-entrant: even its present owner is refused a second Acquire.
        Assert.False(MarkerCameraLease.Acquire(a));
        Assert.False(MarkerCameraLease.Acquire(b));
        // A release from a non-owner is ignored as a whole. Its disposed: false would set
        // RestartRequired if it came from the owner.
        MarkerCameraLease.Release(b, disposed: false);
        Assert.Same(a, MarkerCameraLease.Owner);
        Assert.False(MarkerCameraLease.RestartRequired);

        MarkerCameraLease.Release(a, disposed: true);
        // Releasing again with no owner left must change nothing, so that b can still acquire
        // below.
        MarkerCameraLease.Release(a, disposed: true);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.False(MarkerCameraLease.ScannerOwnsCamera);
        Assert.True(MarkerCameraLease.Acquire(b));
    }

    [Fact]
    public void A_dirty_release_frees_the_owner_but_blocks_every_later_scan()
    {
        using var host = new TestHost();
        object a = new(), b = new();
        Assert.True(MarkerCameraLease.Acquire(a));

        MarkerCameraLease.Release(a, disposed: false);

        Assert.Null(MarkerCameraLease.Owner);
        Assert.True(MarkerCameraLease.RestartRequired);
        // ScannerOwnsCamera stays true although Owner is null, so a null Owner alone does not mean
        // that the camera is free.
        Assert.True(MarkerCameraLease.ScannerOwnsCamera);
        Assert.False(MarkerCameraLease.Acquire(a));
        Assert.False(MarkerCameraLease.Acquire(b));
    }

    [Fact]
    public void Each_runtime_starts_with_a_free_lease()
    {
        using (new TestHost())
        {
            Assert.True(MarkerCameraLease.Acquire(new object()));
            // The object was created inline, so Owner is the way back to the reference that
            // Release compares. The dirty release leaves the worst state for the next host to
            // clear.
            MarkerCameraLease.Release(MarkerCameraLease.Owner!, disposed: false);
        }
        using var host = new TestHost();
        Assert.False(MarkerCameraLease.ScannerOwnsCamera);
    }
}

public class MarkerCameraPermissionTests
{
    private const string Key = "Lumaquill.HeadsetCameraPermissionDeclined";

    [Theory]
    [InlineData(PermissionOutcome.Granted, null, false)]
    [InlineData(PermissionOutcome.Denied, typeof(UnauthorizedAccessException), true)]
    [InlineData(PermissionOutcome.DeniedAndDontAskAgain, typeof(UnauthorizedAccessException), true)]
    [InlineData(PermissionOutcome.Dismissed, typeof(InvalidOperationException), false)]
    public void The_platform_answer_completes_the_request_and_a_refusal_is_remembered(PermissionOutcome outcome, Type? error, bool remembered)
    {
        using var host = new TestHost();
        AndroidPlatform.Current.Permissions.Script(AndroidPermission.HeadsetCamera, outcome);

        var task = MarkerCameraPermission.RequestAsync(CancellationToken.None);
        host.StepUntil(() => task.IsCompleted, because: "the permission answer");

        if (error is null)
        {
            Assert.True(task.IsCompletedSuccessfully);
        }
        else
        {
            // GetResult rethrows the stored exception itself, not an AggregateException, so
            // Assert.Throws can match the exact type. The task has already completed, so nothing
            // blocks here.
            var ex = Assert.Throws(error, () => task.GetAwaiter().GetResult());
            Assert.Equal(error == typeof(UnauthorizedAccessException)
                ? "Allow headset camera access in Settings, then Retry."
                : "Camera permission request dismissed. Try scanning again.", ex.Message);
        }
        // A dismissal fails the request but leaves no key behind; only the two denied outcomes are
        // remembered.
        Assert.Equal(remembered, MarkerCameraPermission.WasDeclined(false));
        Assert.Equal(remembered, Preferences.HasKey(Key));
    }

    [Fact]
    public void A_grant_clears_an_earlier_refusal_and_the_request_waits_for_its_answer()
    {
        using var host = new TestHost();
        Preferences.SetInt(Key, 1);
        Action<bool?>? answer = null;
        var task = MarkerCameraPermission.RequestAsync(CancellationToken.None, done => answer = done);
        host.StepFrames(3);
        Assert.False(task.IsCompleted);

        answer!(true);
        host.StepUntil(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(Preferences.HasKey(Key));
        Assert.False(MarkerCameraPermission.WasDeclined(false));
    }

    [Fact]
    public void Cancellation_ends_the_request_as_cancelled_before_or_while_waiting()
    {
        using var host = new TestHost();
        using var cts = new CancellationTokenSource();
        // The callback drops its answer, so only the token can end this request.
        var waiting = MarkerCameraPermission.RequestAsync(cts.Token, _ => { });
        cts.Cancel();
        host.StepUntil(() => waiting.IsCompleted);

        Assert.True(waiting.IsCanceled);
        // With the token already cancelled the callback must not run at all; if it did, its
        // exception would keep the task from being cancelled.
        Assert.True(MarkerCameraPermission.RequestAsync(cts.Token, _ => throw new InvalidOperationException("not asked")).IsCanceled);
    }

    [Fact]
    public void The_refusal_is_written_once_and_an_absent_refusal_is_not_saved_again()
    {
        using var host = new TestHost();
        var store = host.Runtime.Preferences;
        int saves = store.SaveCount;

        MarkerCameraPermission.Denied(MarkerCameraPermission.Permission);
        MarkerCameraPermission.Denied(MarkerCameraPermission.Permission);
        Assert.Equal(saves + 1, store.SaveCount);
        // Another permission's name neither records nor clears the camera refusal.
        MarkerCameraPermission.Denied("android.permission.READ_MEDIA_IMAGES");
        MarkerCameraPermission.Granted("android.permission.READ_MEDIA_IMAGES");
        Assert.True(MarkerCameraPermission.WasDeclined(false));

        // Passing true drops the stored refusal, which costs the second save. The Granted call
        // after it finds nothing to remove and so must not save.
        Assert.False(MarkerCameraPermission.WasDeclined(true));
        Assert.Equal(saves + 2, store.SaveCount);
        MarkerCameraPermission.Granted(MarkerCameraPermission.Permission);
        Assert.Equal(saves + 2, store.SaveCount);

        // The key being present is not enough: a stored 2 does not count as a refusal.
        Preferences.SetInt(Key, 2);
        Assert.False(MarkerCameraPermission.WasDeclined(false));
    }
}
