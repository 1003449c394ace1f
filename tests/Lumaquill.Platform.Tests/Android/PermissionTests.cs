/*
 * Checks how simulated Android permissions are asked for, answered, remembered and stored. A
 * request only queues a question; a later frame of the TestHost delivers the answer, updates the
 * grant and raises one callback, so the tests step the host between asking and checking. Answers
 * collects the callbacks as text, which lets a test compare both their kind and their order.
 * Grants live in a file in the host's data folder, so tests about restarts open several hosts one
 * after another on the same folder.
 */
using Lumaquill.Platform.Android;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Android;

public class PermissionTests
{
    /// <summary>
    /// Each call to Callbacks builds a new callback object, but they all write to the one Heard
    /// list, so the order of answers across several requests can be read from it.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<string> Heard = new();

        public PermissionRequestCallbacks Callbacks()
        {
            var c = new PermissionRequestCallbacks();
            c.PermissionGranted += n => Heard.Add("granted " + n);
            c.PermissionDenied += n => Heard.Add("denied " + n);
            c.PermissionDeniedAndDontAskAgain += n => Heard.Add("dont-ask " + n);
            c.PermissionRequestDismissed += n => Heard.Add("dismissed " + n);
            return c;
        }
    }

    [Theory]
    [InlineData(PermissionOutcome.Granted, "granted", true)]
    [InlineData(PermissionOutcome.Denied, "denied", false)]
    [InlineData(PermissionOutcome.DeniedAndDontAskAgain, "dont-ask", false)]
    [InlineData(PermissionOutcome.Dismissed, "dismissed", false)]
    public void The_answer_arrives_on_a_later_frame_through_its_own_callback(PermissionOutcome outcome, string heard, bool granted)
    {
        using var host = new TestHost();
        host.LoadScene();
        var permissions = AndroidPlatform.Current.Permissions;
        // The answer is set before the request, as it is the request's outcome on the next frame
        // that is under test.
        permissions.SetAnswer(AndroidPermission.HeadsetCamera, outcome);
        var answers = new Answers();

        Assert.False(permissions.IsGranted(AndroidPermission.HeadsetCamera));
        permissions.Request(AndroidPermission.HeadsetCamera, answers.Callbacks());
        // Request returns before anything is answered: neither the callback nor the grant may show
        // until the host steps.
        Assert.Empty(answers.Heard);
        Assert.False(permissions.IsGranted(AndroidPermission.HeadsetCamera));

        host.Step();
        // The list must hold exactly one entry, so this also proves that none of the other three
        // callbacks fired.
        Assert.Equal([heard + " " + AndroidPermission.HeadsetCamera], answers.Heard);
        Assert.Equal(granted, permissions.IsGranted(AndroidPermission.HeadsetCamera));
        // Other permissions are untouched.
        Assert.False(permissions.IsGranted(AndroidPermission.UseScene));
    }

    [Fact]
    public void A_request_made_inside_a_frame_is_answered_in_the_next_one()
    {
        using var host = new TestHost();
        host.LoadScene();
        var permissions = AndroidPlatform.Current.Permissions;
        var answers = new Answers();
        // The count check keeps the callback from asking again on the second frame, which would
        // add further answers.
        host.Runtime.AddFrameCallback(Lumaquill.Engine.Core.FramePhase.AfterUpdate, () =>
        {
            if (permissions.RequestCount(AndroidPermission.UseScene) == 0) permissions.Request(AndroidPermission.UseScene, answers.Callbacks());
        });
        // The first step makes the request in its AfterUpdate phase and must end without an
        // answer; the second step delivers it. With no answer set, the outcome is a grant.
        host.Step();
        Assert.Empty(answers.Heard);
        host.Step();
        Assert.Equal(["granted " + AndroidPermission.UseScene], answers.Heard);
    }

    [Fact]
    public void Scripted_answers_are_used_in_order_then_the_setting_and_the_system_remembers_grants_and_dont_ask_again()
    {
        using var host = new TestHost();
        host.LoadScene();
        var permissions = AndroidPlatform.Current.Permissions;
        // Denied as the default makes the sources easy to tell apart: a "granted" below can only
        // come from a script or from a remembered grant.
        permissions.DefaultAnswer = PermissionOutcome.Denied;
        permissions.Script(AndroidPermission.ReadMediaImages, PermissionOutcome.Dismissed, PermissionOutcome.Granted);
        permissions.Script(AndroidPermission.UseScene, PermissionOutcome.DeniedAndDontAskAgain, PermissionOutcome.Granted);
        var answers = new Answers();

        // Three requests go out per step and are answered in the order they were made. Images hear
        // dismissed, then granted, and the third time the remembered grant, although the script is
        // empty and the default is Denied. The scene permission hears "dont-ask" three times,
        // because that state answers by itself and leaves its scripted Granted unused. The headset
        // camera has no script and hears the default each time.
        for (int i = 0; i < 3; i++)
        {
            permissions.Request(AndroidPermission.ReadMediaImages, answers.Callbacks());
            permissions.Request(AndroidPermission.UseScene, answers.Callbacks());
            permissions.Request(AndroidPermission.HeadsetCamera, answers.Callbacks());
            host.Step();
        }

        Assert.Equal(
            [
                "dismissed " + AndroidPermission.ReadMediaImages, "dont-ask " + AndroidPermission.UseScene, "denied " + AndroidPermission.HeadsetCamera,
                "granted " + AndroidPermission.ReadMediaImages, "dont-ask " + AndroidPermission.UseScene, "denied " + AndroidPermission.HeadsetCamera,
                "granted " + AndroidPermission.ReadMediaImages, "dont-ask " + AndroidPermission.UseScene, "denied " + AndroidPermission.HeadsetCamera,
            ],
            answers.Heard);

        // Turning it on in the system settings lifts "don't ask again".
        permissions.SetGranted(AndroidPermission.UseScene, true);
        Assert.True(permissions.IsGranted(AndroidPermission.UseScene));
        // Switching the permission off again leaves it merely not granted, without the "don't ask
        // again" state, so the next request is put to the user.
        permissions.SetGranted(AndroidPermission.UseScene, false);
        permissions.Request(AndroidPermission.UseScene, answers.Callbacks());
        host.Step();
        // The grant is the scripted answer left over from the loop, since the default is still
        // Denied.
        Assert.Equal("granted " + AndroidPermission.UseScene, answers.Heard[^1]);
    }

    [Fact]
    public void Unknown_permissions_are_ignored_and_bridge_failures_throw()
    {
        using var host = new TestHost();
        host.LoadScene();
        var android = AndroidPlatform.Current;
        var answers = new Answers();

        // A name the platform does not know raises no callback and leaves nothing pending, and
        // SetGranted cannot grant it either.
        android.Permissions.Request("android.permission.CAMERA", answers.Callbacks());
        android.Permissions.SetGranted("android.permission.CAMERA", true);
        host.StepFrames(3);
        Assert.Empty(answers.Heard);
        Assert.Equal(0, android.Permissions.PendingCount);
        Assert.False(android.Permissions.IsGranted("android.permission.CAMERA"));

        // A bridge failure is thrown from Request itself instead of arriving later as an answer.
        android.Faults.ThrowOn(BridgeCall.RequestPermission, times: 1);
        Assert.Throws<AndroidJavaException>(() => android.Permissions.Request(AndroidPermission.UseScene, answers.Callbacks()));
        android.Faults.ThrowOn(BridgeCall.CheckPermission, times: 1);
        Assert.Throws<AndroidJavaException>(() => android.Permissions.IsGranted(AndroidPermission.UseScene));
        // The fault was set for one call, so the same check now works and gives a normal answer.
        Assert.False(android.Permissions.IsGranted(AndroidPermission.UseScene));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_does_not_stop_other_answers()
    {
        using var host = new TestHost();
        host.LoadScene();
        var permissions = AndroidPlatform.Current.Permissions;
        var failing = new PermissionRequestCallbacks();
        failing.PermissionGranted += _ => throw new InvalidOperationException("listener broke");
        var answers = new Answers();

        // The failing request goes first, so its exception is thrown before the second answer is
        // due and would stop it if it were not caught.
        permissions.Request(AndroidPermission.UseScene, failing);
        permissions.Request(AndroidPermission.ReadMediaImages, answers.Callbacks());
        host.Step();

        Assert.Equal(["granted " + AndroidPermission.ReadMediaImages], answers.Heard);
        Assert.True(host.Logged(Lumaquill.Engine.Core.LogType.Exception, "listener broke"));
    }

    [Fact]
    public void A_grant_is_remembered_by_the_next_run_and_a_revoke_is_too()
    {
        // The three hosts share this folder but no live state, because each is disposed before the
        // next opens. Whatever the next one knows was read back from disk.
        string data = Directory.CreateTempSubdirectory("lumaquill-permissions-").FullName;
        try
        {
            using (var first = new TestHost(data))
            {
                first.LoadScene();
                var permissions = AndroidPlatform.Current.Permissions;
                permissions.Request(AndroidPermission.ReadMediaImages);
                permissions.SetAnswer(AndroidPermission.HeadsetCamera, PermissionOutcome.Denied);
                // The refusal is asked for as well, so that the next run shows that only the grant
                // was kept.
                permissions.Request(AndroidPermission.HeadsetCamera);
                first.Step();
                Assert.True(permissions.IsGranted(AndroidPermission.ReadMediaImages));
            }
            using (var second = new TestHost(data))
            {
                second.LoadScene();
                var permissions = AndroidPlatform.Current.Permissions;
                // Granted without a dialog; the refused one is asked again.
                Assert.True(permissions.IsGranted(AndroidPermission.ReadMediaImages));
                Assert.False(permissions.IsGranted(AndroidPermission.HeadsetCamera));
                // No frame follows this revoke, so it has to reach the disk without a step.
                permissions.SetGranted(AndroidPermission.ReadMediaImages, false);
            }
            using (var third = new TestHost(data))
            {
                third.LoadScene();
                Assert.False(AndroidPlatform.Current.Permissions.IsGranted(AndroidPermission.ReadMediaImages));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_grant_file_is_set_aside_and_the_user_is_asked_again()
    {
        string data = Directory.CreateTempSubdirectory("lumaquill-permissions-").FullName;
        try
        {
            // The text breaks off before its closing brackets. The permission's name is readable
            // in it, yet a file that does not parse must grant nothing. It is written before the
            // host opens, since the host reads it.
            File.WriteAllText(Path.Combine(data, AndroidPermissions.StorageFileName), "{ \"granted\": [ \"android.permission.READ_MEDIA_IMAGES\"");
            using var host = new TestHost(data);
            host.LoadScene();
            Assert.False(AndroidPlatform.Current.Permissions.IsGranted(AndroidPermission.ReadMediaImages));
            // The bad file is kept under a new name that starts with the old one plus ".damaged",
            // so its content is not lost.
            Assert.Contains(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith(AndroidPermissions.StorageFileName + ".damaged", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
