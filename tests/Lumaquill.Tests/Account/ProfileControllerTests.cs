/*
 * Drives the profile controller through whole sign-ins: by activation code, by Quest retry, from a
 * stored token and with tokens passed in. Each scene test builds a SignInRig on the class's shared
 * service, adds a fault where an answer must be late or wrong, acts on the controller, then steps
 * frames until the work ends. Results are read from the dialog, the profile page, the token store,
 * the log and the recorded requests. Waits run on the host's fake clock, so the times in them are
 * exact bounds around the controller's delays.
 */
using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.Engine.Maths;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Account;

/// <summary>The sign-in controller in the scene, against the loopback web service.</summary>
public sealed class ProfileControllerTests(AccountBackendFixture fixture) : IClassFixture<AccountBackendFixture>
{
    /// <summary>
    /// The id list comes first, then the stencilId of each object. Duplicates stay, so "B" appears
    /// twice; null ids are skipped but an empty one is kept; "C" is taken rather than the object's
    /// own id "f3". Property names match in any case.
    /// </summary>
    public static TheoryData<string, string[], bool, bool> ProfileAnswers => new()
    {
        // answer, favourite ids, DisplayNsfw, IsAdmin
        { """{"favoritedStencilIds":["A","B"],"favoritedStencils":[{"stencilId":"B"},{"stencilId":null},{"id":"f3","stencilId":"C"}]}""", ["A", "B", "B", "C"], false, false },
        { """{"FAVORITEDSTENCILIDS":["A",null,""],"displayNsfw":null,"isAdmin":true,"other":{"x":1}}""", ["A", ""], false, true },
        { """{"displayNsfw":true,"favoritedStencils":null}""", [], true, false },
        { """{}""", [], false, false },
    };

    [Theory]
    [MemberData(nameof(ProfileAnswers))]
    public void A_profile_answer_merges_the_favourites_in_order_and_reads_flags_only_when_true(string json, string[] ids, bool nsfw, bool admin)
    {
        var profile = ProfileController.ReadProfile(json);

        Assert.Equal(ids, profile.FavoritedStencilIds);
        Assert.Equal(nsfw, profile.DisplayNsfw);
        Assert.Equal(admin, profile.IsAdmin);
        Assert.Empty(profile.OwnStencils);
        // Favourites come out as ids only; the stencil objects in the answer are not kept on the
        // profile.
        Assert.Null(profile.FavoritedStencils);
    }

    [Fact]
    public void The_sixth_character_signs_in_once_and_later_typing_does_nothing_while_it_runs()
    {
        using var rig = new SignInRig(fixture);
        rig.ShowCodePanel();
        Assert.True(rig.Modal.ActiveSelf);
        // The code route answers late, so the sign-in is still running while the user types on.
        rig.Backend.AddFault(new Fault("/api/ValidateLoginCode") { DelayMilliseconds = 400, Times = 1 });

        rig.Type("ab12c");
        rig.Host.Step(0.02f);
        // Five characters start nothing, even after a frame has run. The sixth starts the sign-in
        // at once, before another frame.
        Assert.False(rig.Controller.IsActivationCodeLoginInProgress);
        rig.Type("d");
        Assert.True(rig.Controller.IsActivationCodeLoginInProgress);
        Assert.Equal(SignInRig.Code, rig.Controller.ActivationCode!.Text);
        Assert.Equal(ProfileController.SigningInMessage, rig.Status);
        Assert.False(rig.View.ActivationLoginButton!.Interactable);
        // Tries to start a second sign-in in two ways, by typing six new characters and by calling
        // Login directly. The single recorded request further down proves that neither got
        // through.
        rig.Controller.ActivationCode.Text = "";
        rig.Type("ZZZZZZ");
        rig.Controller.Login();

        rig.Await(rig.Controller.LoginTask!);

        var request = Assert.Single(rig.CodeRequests);
        var body = Assert.IsType<JsonObject>(request.BodyJson());
        // Compares names and order, so an extra field in the request body also fails the test.
        Assert.Equal(new[] { "loginCode", "deviceCode" }, body.Select(p => p.Key));
        Assert.Equal(SignInRig.Code, (string?)body["loginCode"]);
        Assert.Equal(AccountTestKit.DeviceId, (string?)body["deviceCode"]);
        // There is no access token yet at this point, so the code request must go out without one.
        Assert.Null(request.Header("Authorization"));
        Assert.Equal(1, rig.Logins);
        Assert.Equal("tracer", rig.Controller.profile!.UserName);
        // The kit does not clear the list of issued tokens, so only its last entry is sure to
        // belong to this test.
        Assert.Equal(rig.Accounts.IssuedAccessTokens.Last(), TokenCache.Instance.TokenStore.GetAccessToken());
        Assert.True(rig.Logged("Signed in with activation-code."));
        // The dialog may close some frames after the login task ends, so the test steps until it
        // has.
        rig.StepUntil(() => !rig.Modal.ActiveSelf);
        Assert.True(rig.Page.SignedIn.ActiveSelf);
        Assert.False(rig.Page.SignedOut.ActiveSelf);
        Assert.Equal("", rig.Controller.ActivationCode.Text);
    }

    /// <summary>
    /// The second value is a piece of text that the log entry must contain, which shows that the
    /// sign-in failed for the intended reason.
    /// </summary>
    public static TheoryData<string, string> CodeFailures => new()
    {
        { "no access token", ProfileController.MissingAccessTokenMessage },
        { "wrong code", "401" },
        { "malformed answer", "not valid JSON" },
        { "profile fails", "500" },
        { "stalls", "timed out" },
    };

    /// <summary>
    /// The user sees the same message whichever step fails; the cause goes to the log only.
    /// Afterwards the button works again and the field is empty, ready for another try.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeFailures))]
    public void A_failed_code_sign_in_shows_the_standard_error_and_can_be_tried_again(string failure, string logged)
    {
        using var rig = new SignInRig(fixture);
        rig.ShowCodePanel();
        string code = SignInRig.Code;
        switch (failure)
        {
            case "no access token":
                // A successful status with a refresh token alone: the answer parses, but it is
                // still refused.
                rig.Backend.AddFault(new Fault("/api/ValidateLoginCode") { StatusCode = 200, Body = """{"refreshToken":"R1"}""" });
                break;
            case "wrong code":
                code = "ZZ99ZZ";
                break;
            case "malformed answer":
                rig.Backend.AddFault(new Fault("/api/ValidateLoginCode") { StatusCode = 200, Body = "<html>" });
                break;
            case "profile fails":
                // The code is accepted here and the failure comes one request later, which makes
                // this the one case that leaves tokens stored.
                rig.Backend.AddFault(new Fault("/api/FetchProfileData") { StatusCode = 500, Body = "{}" });
                break;
            case "stalls":
                // This answer never comes, so only the request's own time-out ends the wait. That
                // runs on the fake clock and is why the await below allows up to 4000 frames.
                rig.Backend.AddFault(new Fault("/api/ValidateLoginCode") { DelayMilliseconds = Timeout.Infinite });
                break;
        }

        rig.Type(code);
        rig.Await(rig.Controller.LoginTask!, maxFrames: 4000);

        Assert.True(rig.Logged(ProfileController.LoginFailedPrefix), "the failure is logged");
        Assert.Contains(rig.Host.Log, l => l.Message.StartsWith(ProfileController.LoginFailedPrefix, StringComparison.Ordinal) && l.Message.Contains(logged));
        Assert.Equal(ProfileController.DefaultLoginFailureMessage, rig.Status);
        Assert.True(rig.StatusShown);
        Assert.Equal(new Color(1f, 0.7059f, 0.6588f), rig.Controller._activationStatusText!.Color);
        Assert.True(rig.View.ActivationLoginButton!.Interactable);
        Assert.Equal("", rig.Controller.ActivationCode!.Text);
        Assert.Equal(0, rig.Logins);
        Assert.Null(rig.Controller.profile);
        // Tokens are stored before the profile loads, so the next start signs in from them.
        Assert.Equal(failure == "profile fails", TokenCache.Instance.TokenStore.GetAccessToken() is { Length: > 0 });
        // Error texts may quote requests or answers, so the log is searched for issued tokens and
        // for the authorization scheme.
        Assert.DoesNotContain(rig.Host.Log, l => rig.Accounts.IssuedAccessTokens.Any(t => l.Message.Contains(t)) || l.Message.Contains("Bearer"));
    }

    [Fact]
    public void An_error_status_hides_four_seconds_after_the_last_one_was_shown()
    {
        using var rig = new SignInRig(fixture);
        rig.ShowCodePanel();

        rig.Controller.ShowActivationStatus("first", true, true);
        Assert.True(rig.StatusShown);
        Assert.Equal((560f, 488f), ModalSize(rig));
        // The first message is due to hide at 4.0 seconds and the second, shown at 2.0, at 6.0.
        // The checks fall at 4.2, when the second must still stand, and at 6.2, when it must be
        // gone.
        rig.Wait(2.0);
        rig.Controller.ShowActivationStatus("second", true, true);
        rig.Wait(2.2);
        Assert.True(rig.StatusShown, "the first message's hide no longer acts");
        Assert.Equal("second", rig.Status);
        rig.Wait(2.0);

        Assert.False(rig.StatusShown);
        Assert.Equal("", rig.Status);
        // Hiding the message also takes its 48 units of height off the dialog.
        Assert.Equal((560f, 440f), ModalSize(rig));
    }

    [Fact]
    public void A_not_linked_retry_shows_account_not_found_then_returns_to_not_connected()
    {
        using var rig = new SignInRig(fixture);
        rig.OpenProfileTab();
        Assert.Equal(ProfileController.MetaQuestNotLinkedStatusMessage, rig.QuestStatus);
        // The backend answers late, so both presses fall inside one retry.
        rig.Backend.AddFault(new Fault("/api/CompleteQuestAuth") { DelayMilliseconds = 300, Times = 1 });

        var first = rig.Controller.RetryQuestAuthAsync();
        var second = rig.Controller.RetryQuestAuthAsync();
        // A press during a running retry gets the same task back, so the service sees one request
        // and both callers get one result.
        Assert.Same(first, second);
        Assert.Equal(ProfileController.MetaQuestCheckingStatusMessage, rig.QuestStatus);
        Assert.False(rig.View.QuestRetryButton!.Interactable);
        var result = rig.Await(first);

        Assert.Equal(QuestStartupAuthStatus.ManualLoginRequired, result.Status);
        Assert.Equal(QuestAuthFailureReason.NotLinked, result.FailureReason);
        Assert.Single(rig.Kit.QuestAuthRequests);
        Assert.Equal(ProfileController.MetaQuestAccountNotFoundMessage, rig.QuestStatus);
        Assert.Equal(new Color(1f, 0.7059f, 0.6588f), rig.View.QuestStatusText!.Color);
        Assert.True(rig.View.QuestRetryButton.Interactable);
        // 3.6 and then 4.2 seconds after the result: just before and just after the four-second
        // limit.
        rig.Wait(3.6);
        Assert.Equal(ProfileController.MetaQuestAccountNotFoundMessage, rig.QuestStatus);
        rig.Wait(0.6);
        Assert.Equal(ProfileController.MetaQuestNotLinkedStatusMessage, rig.QuestStatus);
        // Grey is the colour of the resting status, so the error colour has to go together with
        // the error text.
        Assert.Equal(new Color(0.7686f, 0.7686f, 0.7686f), rig.View.QuestStatusText.Color);
    }

    [Fact]
    public void A_second_failure_keeps_its_text_until_four_seconds_after_it_arrived()
    {
        using var rig = new SignInRig(fixture);
        rig.OpenProfileTab();

        rig.Controller.ShowQuestAuthFailure(QuestAuthFailureReason.NetworkFailure, "first");
        // The first failure would reset the text at 4.0 seconds and the second, shown at 3.0, at
        // 7.0. At 5.0 the second must still stand; at 7.2 the resting text is back.
        rig.Wait(3.0);
        rig.Controller.ShowQuestAuthFailure(QuestAuthFailureReason.BackendRejected, "second");
        rig.Wait(2.0);
        Assert.Equal("second", rig.QuestStatus);
        rig.Wait(2.2);
        Assert.Equal(ProfileController.MetaQuestNotLinkedStatusMessage, rig.QuestStatus);
    }

    [Fact]
    public void A_retry_that_throws_shows_the_network_failure_text()
    {
        using var rig = new SignInRig(fixture);
        rig.OpenProfileTab();
        // Fails before any request is made, to show that an exception becomes an ordinary failure
        // result and does not escape through the awaited task.
        rig.Controller.SetQuestAuthCoordinatorFactoryForTesting(() => throw new InvalidOperationException("boom"));

        var result = rig.Await(rig.Controller.RetryQuestAuthAsync());

        string expected = QuestAuthMessages.ForFailure(QuestAuthFailureReason.NetworkFailure, "boom");
        Assert.Equal(QuestAuthFailureReason.NetworkFailure, result.FailureReason);
        Assert.Equal(expected, result.Message);
        Assert.Equal(expected, rig.QuestStatus);
        Assert.True(rig.Logged("Quest auth retry failed unexpectedly: boom"));
        // The flag has to be cleared on this path too, or every later press would be taken for
        // part of a retry still running.
        Assert.False(rig.Controller.IsQuestAuthRetryInProgress);
    }

    [Fact]
    public void A_valid_stored_token_signs_in_at_start_once_and_closes_the_dialog()
    {
        // The token is saved before the scene is built, so the controller finds it when it starts.
        using var rig = new SignInRig(fixture, online: true, beforeScene: r => TokenCache.Instance.SaveTokens(r.ProfileToken(), null));

        Assert.Equal(1, rig.Logins);
        Assert.Equal(AccountRoutes.AccountId, rig.Controller.profile!.UserId);
        // A usable stored token comes before the headset sign-in, which is not even asked.
        Assert.Empty(rig.Kit.QuestAuthRequests);
        rig.OpenProfileTab();
        Assert.False(rig.Modal.ActiveSelf);
        Assert.True(rig.Page.SignedIn.ActiveInHierarchy);
        Assert.DoesNotContain(rig.Host.Log, l => l.Message.StartsWith("Quest auth fallback", StringComparison.Ordinal));
    }

    [Fact]
    public void Signing_out_while_the_favourites_load_drops_them_starts_no_sweep_and_goes_home()
    {
        using var rig = new SignInRig(fixture);
        rig.OpenProfileTab();
        // Holds the favourites answer until the test releases it. Continuations run
        // asynchronously, so SetResult does not run the service's code on the test's own thread.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Backend.AddFault(new Fault("/api/FetchStencilsBatch") { Until = answer.Task, Times = 1 });
        var signIn = rig.Controller.SignInWithTokens(new LoginOutput(rig.ProfileToken(), null), false, "test");
        // Waits until the request has arrived, so that the sign-out falls in the middle of the
        // load and not before it.
        rig.StepUntil(() => rig.Backend.RequestsTo("/api/FetchStencilsBatch").Count == 1);

        rig.Controller.Logout();
        answer.SetResult();
        // The interrupted sign-in has to end normally; an exception here would fail the test.
        rig.Await(signIn);

        Assert.Null(rig.Controller.profile);
        // Sign-in work that resumes after the sign-out must notice it and stop, or it would bring
        // the profile back and start the sweep for a user who has left.
        Assert.Null(rig.Scene.SceneController.BackgroundCacheSweepTask);
        Assert.True(string.IsNullOrEmpty(TokenCache.Instance.TokenStore.GetAccessToken()));
        Assert.Equal(1, rig.Logouts);
        Assert.True(rig.Scene.GameMenu.HomeParent.ActiveSelf, "sign-out goes home");
        Assert.True(rig.Page.SignedOut.ActiveSelf);
        Assert.False(rig.Page.SignedIn.ActiveSelf);
    }

    [Fact]
    public void The_profile_page_shows_the_profile_and_loads_an_unchanged_banner_once()
    {
        using var rig = new SignInRig(fixture);
        rig.OpenProfileTab();
        rig.Await(rig.Controller.SignInWithTokens(new LoginOutput(rig.ProfileToken(), null), false, "test"));
        // Images load after the sign-in task has finished, so they have their own task to wait
        // for.
        rig.Await(rig.Page.Images.Filling!);

        Assert.Equal("tracer", rig.Page.Info._userNameText!.Text);
        Assert.Equal("Tracing murals since 2019.", rig.Page.Info._bioText!.Text);
        Assert.Equal("t", rig.Page.Images._userNameLetter!.Text);
        var banner = rig.Page.Images._bannerImage!;
        Assert.True(banner.GameObject.ActiveSelf);
        // The ratio comes from the loaded picture: 32 pixels wide at 4 to 1 makes it 8 high.
        Assert.Equal(4f, rig.Page.Images._bannerImageAspectRatioFitter!.AspectRatio, 3);
        Assert.Equal(32, banner.Sprite!.Texture.Width);

        // Shown again with a new profile whose banner is the same address and whose avatar is gone.
        rig.Page.SignedIn.SetActive(false);
        // The page is hidden during the update, so it is the next activation that fills it from
        // the new profile.
        rig.Await(rig.Controller.UpdateProfileData(rig.ProfileToken(p => p["avatarImageUrl"] = null)));
        rig.Page.SignedIn.SetActive(true);
        rig.Await(rig.Page.Images.Filling!);

        // One request over both showings: the unchanged address reuses the loaded banner, while
        // the missing avatar is hidden.
        Assert.Single(rig.Backend.RequestsTo("/images/profile/banner.png"));
        Assert.False(rig.Page.Images._avatarImage!.GameObject.ActiveSelf);
        Assert.True(banner.GameObject.ActiveSelf);
    }

    private static (float, float) ModalSize(SignInRig rig)
    {
        var size = rig.Page.LoginModal.GameObject.RectTransform!.Rect.Size;
        return (size.X, size.Y);
    }
}
