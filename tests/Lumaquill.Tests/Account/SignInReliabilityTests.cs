/*
 * Performs 120 random operations on the sign-in dialog and steps the engine for a random time
 * after each, so that new input often arrives while an answer is pending. After each step the
 * service's peak of simultaneous requests is checked for both kinds of sign-in. At the end pending
 * work is allowed to finish, and AssertKnownState accepts one of three resting states: signed in,
 * idle headset panel or idle activation panel. The seed fixes the choice of operations, and the
 * list of those done so far is part of the failure message.
 */
using Lumaquill.Account;
using Lumaquill.Engine.Maths;
using Lumaquill.TestBackend;
using Xunit.Abstractions;

namespace Lumaquill.Tests.Account;

/// <summary>
/// Seeded random use of the sign-in dialog against a web service that answers late and sometimes fails: typing,
/// "Log In", retries, panel changes, closing, reopening and signing out, in any order.
/// </summary>
public sealed class SignInReliabilityTests(AccountBackendFixture fixture, ITestOutputHelper output) : IClassFixture<AccountBackendFixture>
{
    /// <summary>
    /// Has to equal the user id the scripted headset reports; a link under another id would leave
    /// retries unlinked.
    /// </summary>
    private const string QuestUser = "4815162342";
    private static readonly Color NeutralStatus = new(0.7686f, 0.7686f, 0.7686f);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(1234)]
    public void Random_use_never_runs_two_sign_ins_of_a_kind_at_once_and_ends_in_a_known_state(int seed)
    {
        var random = new Random(seed);
        using var rig = new SignInRig(fixture);
        var accounts = rig.Accounts;
        // MaxInFlight reports a peak, so a peak left by an earlier test on the shared fixture
        // would fail this one.
        accounts.ResetInFlight();
        // Kept apart from the main generator so that requests arriving in varying order cannot
        // shift the sequence of operations. Random is not thread-safe, hence the lock: one answer
        // in four waits 50 to 399 ms, the rest none.
        var delays = new Random(seed + 1);
        // Asked from the server's threads.
        accounts.AnswerDelayMilliseconds = _ =>
        {
            lock (delays) return delays.Next(0, 4) == 0 ? delays.Next(50, 400) : 0;
        };
        // Six characters each: seed 1234 and index 5 give "C34005".
        var codes = Enumerable.Range(0, 40).Select(i => $"C{seed % 100:D2}{i:D3}"[..6]).Distinct().ToList();
        foreach (var code in codes) accounts.LoginCodes[code] = AccountRoutes.AccountId;
        rig.OpenProfileTab();
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ0123456789ab-é ";
        var log = new List<string>();

        for (int step = 0; step < 120; step++)
        {
            string op;
            switch (random.Next(12))
            {
                case 0 or 1 or 2:
                    op = "type";
                    // A whole code goes in only when the field is empty, as it would otherwise mix
                    // with typed characters. Both branches make one further draw, so the field's
                    // content does not alter later choices.
                    if (random.Next(3) == 0 && rig.Controller.ActivationCode!.Text.Length == 0)
                        rig.Type(codes[random.Next(codes.Count)]);
                    else rig.Type(alphabet[random.Next(alphabet.Length)].ToString());
                    break;
                case 3:
                    op = "log in";
                    rig.Controller.Login();
                    break;
                case 4:
                    op = "retry";
                    // The link is set or removed before the retry starts, so that retries can end
                    // either way.
                    if (random.Next(3) == 0) accounts.LinkedQuestUsers[QuestUser] = AccountRoutes.AccountId;
                    else accounts.LinkedQuestUsers.Clear();
                    rig.Controller.RetryQuestAuth();
                    break;
                case 5:
                    op = "code panel";
                    rig.Controller.ShowActivationCodeLogin();
                    break;
                case 6:
                    op = "back";
                    rig.Controller.ShowMetaQuestLogin();
                    break;
                case 7:
                    op = "close";
                    rig.Controller.CloseLoginModal();
                    break;
                case 8:
                    op = "reopen";
                    rig.Page.SignInButton.OnClick.Invoke();
                    break;
                case 9:
                    op = "sign out";
                    rig.Controller.Logout();
                    break;
                case 10:
                    op = "fault";
                    string route = new[] { "/api/ValidateLoginCode", "/api/CompleteQuestAuth", "/api/FetchProfileData", "/api/FetchStencilsBatch" }[random.Next(4)];
                    // Times = 1 lets a fault spoil one request, after which the route answers
                    // normally again.
                    rig.Backend.AddFault(new Fault(route) { StatusCode = random.Next(2) == 0 ? 500 : 401, Body = "{}", Times = 1 });
                    break;
                default:
                    op = "wait";
                    break;
            }
            log.Add(op);
            // Three waits in four stay under 0.4 s, short enough to act during a delayed answer;
            // the others last up to 5 s.
            rig.Wait(random.NextDouble() * (random.Next(4) == 0 ? 5.0 : 0.4));
            Assert.True(accounts.MaxInFlight("ValidateLoginCode") <= 1, "two code sign-ins at once after " + string.Join(", ", log));
            Assert.True(accounts.MaxInFlight("CompleteQuestAuth") <= 1, "two retries at once after " + string.Join(", ", log));
        }

        // Everything that runs ends, and every message that hides itself has hidden.
        rig.StepUntil(() => !rig.Controller.IsActivationCodeLoginInProgress && !rig.Controller.IsQuestAuthRetryInProgress, maxFrames: 4000);
        rig.Wait(4.5);
        output.WriteLine($"{rig.Logins} sign-ins, {rig.Logouts} sign-outs: " + string.Join(", ", log));

        int signIns = rig.Host.Log.Count(l => l.Message.StartsWith("Signed in with ", StringComparison.Ordinal));
        Assert.Equal(signIns, rig.Logins);
        // Not an equality: a token may be issued to an attempt that does not end signed in, for
        // example when the profile request then fails.
        Assert.True(signIns <= accounts.IssuedAccessTokens.Count);
        AssertKnownState(rig);
    }

    /// <summary>
    /// Valid only once nothing is running and the timed messages are gone. A loaded profile decides
    /// first; otherwise the visible panel determines which size, status and buttons are expected.
    /// </summary>
    private static void AssertKnownState(SignInRig rig)
    {
        var view = rig.View;
        var size = rig.Page.LoginModal.GameObject.RectTransform!.Rect.Size;
        Assert.False(view.Spinner!.ActiveSelf);
        if (rig.Controller.profile is not null)
        {
            Assert.False(rig.Modal.ActiveSelf, "signed in with the dialog open");
            Assert.True(rig.Page.SignedIn.ActiveSelf);
            Assert.False(rig.Page.SignedOut.ActiveSelf);
            return;
        }
        Assert.True(rig.Page.SignedOut.ActiveSelf || rig.Logins == 0, "signed out with the signed-in page showing");
        if (view.MetaQuestPanel!.ActiveSelf)
        {
            // Headset, idle.
            Assert.False(view.ActivationCodePanel!.ActiveSelf);
            Assert.Equal((440f, 356f), (size.X, size.Y));
            Assert.Equal(ProfileController.MetaQuestNotLinkedStatusMessage, rig.QuestStatus);
            Assert.Equal(NeutralStatus, view.QuestStatusText!.Color);
            Assert.True(view.QuestRetryButton!.Interactable && view.UseActivationCodeButton!.Interactable);
        }
        else
        {
            // Activation, idle: the card has hidden itself.
            Assert.True(view.ActivationCodePanel!.ActiveSelf);
            Assert.False(rig.StatusShown);
            Assert.Equal((560f, 440f), (size.X, size.Y));
            Assert.True(view.ActivationLoginButton!.Interactable && view.BackButton!.Interactable);
        }
    }
}
