using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static List<string> Calls = new();
        public string Tag2 = "";
        public bool ThrowInUpdate;

        private void Add(string what) => Calls.Add($"{Tag2}:{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update()
        {
            Add("Update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
        }
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_a_failing_component_does_not_stop_the_frame()
    {
        using var host = new TestHost();
        Recorder.Calls = new();
        host.LoadScene();
        var a = new GameObject("a").AddComponent<Recorder>();
        a.Tag2 = "a";
        a.ThrowInUpdate = true;
        var b = new GameObject("b").AddComponent<Recorder>();
        b.Tag2 = "b";
        Recorder.Calls.Clear();

        host.Step();

        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Recorder.Calls);
        Assert.True(host.Logged(LogType.Exception, "boom"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_enables_them_without_second_awake()
    {
        using var host = new TestHost();
        Recorder.Calls = new();
        host.LoadScene();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.SetActive(false);
        var r = child.AddComponent<Recorder>();
        r.Tag2 = "c";
        Assert.Empty(Recorder.Calls);

        child.SetActive(true);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:OnDisable", "c:OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void A_component_hidden_before_its_first_frame_starts_once_when_shown_and_waits_outside_the_frame_until_then()
    {
        using var host = new TestHost();
        Recorder.Calls = new();
        host.LoadScene();
        var panel = new GameObject("panel");
        var r = panel.AddComponent<Recorder>();
        r.Tag2 = "p";
        var off = new GameObject("off").AddComponent<Recorder>();
        off.Tag2 = "o";
        panel.SetActive(false);
        off.Enabled = false;

        host.Step();
        host.Step();
        Assert.Equal(0, host.Runtime.PendingStartCount);

        // Shown and hidden again within a frame, then shown for good: one start, on the frame it is shown.
        panel.SetActive(true);
        panel.SetActive(false);
        host.Step();
        panel.SetActive(true);
        off.Enabled = true;
        Recorder.Calls.Clear();
        host.Step();
        host.Step();

        Assert.Equal(new[] { "p:Start", "o:Start", "p:Update", "o:Update", "p:LateUpdate", "o:LateUpdate", "p:Update", "o:Update", "p:LateUpdate", "o:LateUpdate" },
            Recorder.Calls);
        Assert.Equal(0, host.Runtime.PendingStartCount);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_references_then_report_gone()
    {
        using var host = new TestHost();
        Recorder.Calls = new();
        host.LoadScene();
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        host.Step();

        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());
        host.Step();

        Assert.False(go.IsAlive());
        Assert.False(r.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Null(GameObject.Find("x"));
        Assert.Contains(":OnDestroy", Recorder.Calls);
    }

    [Fact]
    public void Awaits_resume_on_the_main_thread_and_engine_waits_finish_in_simulated_time()
    {
        using var host = new TestHost();
        host.LoadScene();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        bool done = false;

        async Task Flow()
        {
            await Task.Run(() => Thread.Sleep(1));
            threads.Add(Environment.CurrentManagedThreadId);
            await EngineTask.Delay(TimeSpan.FromSeconds(10));
            threads.Add(Environment.CurrentManagedThreadId);
            await EngineTask.NextFrame();
            done = true;
        }

        var task = Flow();
        var before = DateTime.UtcNow;
        host.Await(task, maxFrames: 2000);
        Assert.True(done);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.True(host.Runtime.Time.UnscaledTime >= 10f);
        Assert.True(DateTime.UtcNow - before < TimeSpan.FromSeconds(5));
    }

    private sealed class RoutineRunner : Behaviour
    {
        public List<int> Frames = new();

        public IEnumerator Body()
        {
            Frames.Add(Lumaquill.Engine.Core.Time.FrameCount);
            yield return null;
            Frames.Add(Lumaquill.Engine.Core.Time.FrameCount);
            yield return new WaitForSeconds(0.75f);
            Frames.Add(Lumaquill.Engine.Core.Time.FrameCount);
        }
    }

    [Fact]
    public void Routines_resume_next_frame_and_after_engine_seconds()
    {
        using var host = new TestHost();
        host.LoadScene();
        var r = new GameObject("r").AddComponent<RoutineRunner>();
        host.Step(0.25f);
        r.StartRoutine(r.Body());
        host.StepFrames(6, 0.25f);
        Assert.Equal(new[] { 1, 2, 5 }, r.Frames);
    }

    private sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public Holder? Peer;
        public List<GameObject> Items = new();
        public Action? Listener;

        public void OnClicked() { }
    }

    [Fact]
    public void Clone_copies_the_tree_and_remaps_references_inside_it()
    {
        using var host = new TestHost();
        host.LoadScene();
        var template = new GameObject("Card", host.Runtime.TemplateScene);
        var title = new GameObject("Title", host.Runtime.TemplateScene);
        title.Transform.SetParent(template.Transform);
        var outside = new GameObject("Outside");
        var h = template.AddComponent<Holder>();
        h.Target = title;
        h.Peer = h;
        h.Items.Add(title);
        h.Items.Add(outside);
        h.Listener = h.OnClicked;

        var clone = GameObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;

        Assert.Equal("Card(Clone)", clone.Name);
        Assert.True(clone.ActiveInHierarchy);
        Assert.NotSame(title, ch.Target);
        Assert.Same(clone.Transform.Find("Title")!.GameObject, ch.Target);
        Assert.Same(ch, ch.Peer);
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(outside, ch.Items[1]);
        Assert.Same(ch, ch.Listener!.Target);
        Assert.False(template.ActiveInHierarchy);
    }

    private sealed class Cache : Behaviour
    {
        [NotCloned] public readonly Dictionary<string, int> Seen = new();
        [NotCloned] public int Columns = 1;
        [NotCloned] public bool Ready;
        [NotCloned] public GameObject? Handle;
    }

    [Fact]
    public void A_clone_starts_its_uncloned_fields_as_a_new_instance_does()
    {
        using var host = new TestHost();
        host.LoadScene();
        var template = new GameObject("Grid", host.Runtime.TemplateScene);
        var source = template.AddComponent<Cache>();
        source.Seen["a"] = 1;
        source.Columns = 4;
        source.Ready = true;
        source.Handle = template;

        var first = GameObject.Instantiate(template).GetComponent<Cache>()!;
        var second = GameObject.Instantiate(template).GetComponent<Cache>()!;

        Assert.NotNull(first.Seen);
        Assert.Empty(first.Seen);
        Assert.NotSame(first.Seen, second.Seen);
        Assert.Equal(1, first.Columns);
        Assert.False(first.Ready);
        Assert.Null(first.Handle);
        Assert.Equal(1, source.Seen["a"]);
    }
}
