/*
 * Checks the support runtime over its life: one instance, clean-up at start, timed queue drains,
 * and what sign-in and sign-out do to queued drafts. A test usually writes drafts straight into
 * the queue, starts the runtime, and steps the host until the current drain task ends. Whatever
 * start-up should find on disk has to be written before the first call to Runtime(), because later
 * calls return the same instance. Results are read from the backend's tickets and from the queue
 * and bundle files.
 */
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

public sealed class QuestSupportRuntimeTests : IClassFixture<SupportBackendFixture>, IDisposable
{
    private const string OtherAccount = "user-support-2";

    private readonly SupportTestKit _kit;
    private readonly ProfileController _profile;

    public QuestSupportRuntimeTests(SupportBackendFixture fixture)
    {
        _kit = new SupportTestKit(fixture);
        _profile = new GameObject("Profile").AddComponent<ProfileController>();
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the kit lasts for one test while
    /// the backend fixture is shared by the whole class.
    /// </summary>
    public void Dispose() => _kit.Dispose();

    private QuestSupportRuntimeInstaller Runtime() => QuestSupportRuntimeInstaller.EnsureInstance();

    /// <summary>
    /// The state is set on the returned record and then stored through AddOrUpdate, so a drain that
    /// reads the queue finds the draft in the state the test wants. No bundle path is given.
    /// </summary>
    private SupportQueueRecord Draft(string details, string state = "WaitingForNetwork")
    {
        var record = _kit.Queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "tracking", details = details }, null, "config-7", "categories-3");
        record.state = state;
        _kit.Queue.AddOrUpdate(record);
        return record;
    }

    // The sign-in loads the profile over the loopback service, so it is given real time to answer.
    private void SignInAs(string account)
    {
        // The token is also the key of the profile entry below, so it has to exist first. It
        // expires 3600 seconds after the host clock's present time.
        string token = TestJwt.WithExpiry(_kit.Host.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600, account);
        // A sign-in ends only once the account's profile has loaded.
        _kit.Backend.Profiles[token] = new System.Text.Json.Nodes.JsonObject { ["id"] = account, ["username"] = account };
        var signIn = _profile.SignInWithTokens(new LoginOutput(token, null), false, "test");
        _kit.StepUntil(() => signIn.IsCompleted, "the sign-in ends");
        // The task has already ended, so this does not block; it rethrows a failed sign-in, which
        // IsCompleted alone would let pass.
        signIn.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The property is read again on each check, so a drain that replaces an earlier one is the one
    /// waited for. A task that has already ended satisfies the wait at once.
    /// </summary>
    private void Settle(QuestSupportRuntimeInstaller runtime) => _kit.StepUntil(() => runtime.QueueDrainTask.IsCompleted, "the drain ends");

    [Fact]
    public void The_runtime_is_built_once_and_a_second_one_removes_itself()
    {
        var runtime = Runtime();
        Assert.True(runtime.IsInitialized);
        Assert.Same(runtime, QuestSupportRuntimeInstaller.Instance);
        Assert.Same(runtime, Runtime());
        Assert.NotNull(runtime.Coordinator);
        Assert.Same(runtime.GameObject.GetComponent<HorizonGalleryMediaPicker>(), runtime.MediaPicker);
        Assert.Equal("Support log sanitizer", runtime.RuntimeLog!.WorkerThread!.Name);
        Assert.Contains("support.runtime.initialized", runtime.SessionLog!.ReadAll());

        var second = new GameObject("Another").AddComponent<QuestSupportRuntimeInstaller>();
        _kit.Host.Step();
        Assert.False(second.GameObject.IsAlive());
        Assert.Same(runtime, QuestSupportRuntimeInstaller.Instance);
    }

    [Fact]
    public void Start_up_drops_failed_drafts_and_old_unreferenced_bundles()
    {
        SupportRuntimePaths.EnsureCreated();
        string Bundle(string name, double hoursOld)
        {
            string path = Path.Combine(SupportRuntimePaths.BundleRoot, $"support_bundle_{name}.json");
            File.WriteAllText(path, "{}");
            File.SetLastWriteTimeUtc(path, _kit.Host.Clock.GetUtcNow().UtcDateTime.AddHours(-hoursOld));
            return path;
        }
        // Only "kept" is named by a waiting draft, so it survives at 48 hours. "failed" is an hour
        // old, younger than the surviving "young", so its removal comes from its dropped draft and
        // not from its age. The unreferenced pair puts the age limit between 2 and 25 hours.
        string kept = Bundle("kept", 48), failed = Bundle("failed", 1), orphan = Bundle("orphan", 25), young = Bundle("young", 2);
        var queue = _kit.Queue;
        var waiting = queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "tracking" }, kept, null, null);
        waiting.state = "WaitingForAuth";
        queue.AddOrUpdate(waiting);
        var dead = queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "tracking" }, failed, null, null);
        dead.state = "Failed";
        queue.AddOrUpdate(dead);

        Runtime();

        Assert.Equal(new[] { waiting.id }, _kit.Queue.LoadAll().Select(r => r.id));
        Assert.True(File.Exists(kept));
        Assert.True(File.Exists(young));
        Assert.False(File.Exists(failed));
        Assert.False(File.Exists(orphan));
    }

    [Fact]
    public void The_queue_drains_at_start_and_then_every_sixty_seconds_and_on_sign_in_with_drafts_waiting_for_it()
    {
        _kit.SignIn();
        Draft("first");
        var runtime = Runtime();
        _kit.Host.Step();
        Settle(runtime);
        Assert.Single(_kit.Support.Tickets);

        Draft("second");
        Draft("for sign-in", "WaitingForAuth");
        // Thirty one-second steps fall short of the interval, so the count stays at one; the 31
        // that follow bring the total to 61 and pass it. That timed drain sends "second" but
        // leaves the WaitingForAuth draft, which goes out only after the sign-in below.
        _kit.Host.StepSeconds(30, 1f);
        Settle(runtime);
        Assert.Single(_kit.Support.Tickets);
        _kit.Host.StepSeconds(31, 1f);
        Settle(runtime);
        Assert.Equal(2, _kit.Support.Tickets.Count);

        SignInAs(SupportTestKit.Account);
        Settle(runtime);
        Assert.Equal(3, _kit.Support.Tickets.Count);
        Assert.Empty(_kit.Queue.LoadAll());
    }

    [Fact]
    public void Sign_out_wipes_the_queue_and_every_bundle()
    {
        var runtime = Runtime();
        Draft("mine", "WaitingForAuth");
        string bundle = Path.Combine(SupportRuntimePaths.BundleRoot, "support_bundle_x.json");
        File.WriteAllText(bundle, "{}");

        // No host step follows, so the wipe has to be finished by the time Logout returns.
        _profile.Logout();

        Assert.False(File.Exists(_kit.Queue.QueuePath));
        Assert.Empty(_kit.Queue.LoadAll());
        Assert.False(File.Exists(bundle));
        Assert.Equal(1, runtime.QueueLifecycleVersion);
    }

    [Fact]
    public void A_drain_caught_by_a_sign_out_sends_nothing_more_and_leaves_the_next_accounts_queue_alone()
    {
        _kit.SignIn();
        Draft("first of A");
        Draft("second of A");
        // Times = 1 holds back only A's first create, so B's later request is answered without the
        // delay.
        _kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { DelayMilliseconds = 1500, Times = 1 });
        var runtime = Runtime();
        _kit.Host.Step();
        // Signing out before the request has reached the backend would test a drain that had sent
        // nothing.
        _kit.StepUntil(() => _kit.RequestsTo("CreateQuestSupportTicket").Count == 1, "the first create is held");

        _profile.Logout();
        // Written while signed out, so whichever drain the sign-in starts finds it, however late A's answer comes.
        Draft("draft of B", "WaitingForAuth");
        SignInAs(OtherAccount);
        Settle(runtime);

        // The held request was A's own and made A's ticket; nothing else of A's queue went out or was written back,
        // and B's drain, which runs once A's pass has stopped, sent B's draft under B.
        Assert.Equal(new[] { "first of A" }, _kit.Support.TicketsOf(SupportTestKit.Account).Select(t => (string?)t.Request["details"]));
        Assert.Equal(new[] { "draft of B" }, _kit.Support.TicketsOf(OtherAccount).Select(t => (string?)t.Request["details"]));
        Assert.DoesNotContain(_kit.RequestsTo("CreateQuestSupportTicket"), r => r.BodyText.Contains("second of A"));
        Assert.Empty(_kit.Queue.LoadAll());
        // The raw file is searched as well as the parsed queue, and a missing file counts as empty
        // text.
        Assert.DoesNotContain("of A", File.Exists(_kit.Queue.QueuePath) ? File.ReadAllText(_kit.Queue.QueuePath) : "");
    }
}
