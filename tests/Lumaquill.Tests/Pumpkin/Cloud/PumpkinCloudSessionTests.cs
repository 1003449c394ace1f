using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinCloudSessionTests : IDisposable
{
    private const string Saved = "Model saved on this headset. Choose it from your pumpkin models to start tracing.";

    private readonly ReconstructionKit _kit = new();
    private readonly string _scan;

    public PumpkinCloudSessionTests()
    {
        _kit.Host.LoadScene();
        _scan = ScanFolderFixture.Write(Path.Combine(_kit.Host.DataPath, "PumpkinScans"));
        var mesh = PumpkinModelFixture.RibbedHalfEllipsoid(rings: 5, segments: 16);
        byte[] ply = PumpkinModelFixture.Ply(mesh);
        byte[] meta = Encoding.UTF8.GetBytes(PumpkinModelFixture.Metadata(mesh, ply).ToJsonString());
        _kit.Service.ResultFor = _ => new() { ["model.json"] = meta, ["pumpkin-front.ply"] = ply };
    }

    public void Dispose() => _kit.Dispose();

    private PumpkinCloudSession NewSession()
    {
        var session = new GameObject("Pumpkin panel").AddComponent<PumpkinCloudSession>();
        session.Api = _kit.Api;
        _watched = session;
        session.StorageRoot = _kit.Host.DataPath;
        return session;
    }

    private void Run(Func<Task> start)
    {
        try
        {
            _kit.Await(start);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("status: " + _watched?.Status + " busy " + _watched?.Busy + " acct " + _watched?.AccountFolder + " sel " + _watched?.SelectedRecordPath + " | " + string.Join(" / ", _kit.Backend.Requests.TakeLast(4).Select(r => r.Method + " " + r.Path)));
        }
    }

    private PumpkinCloudSession? _watched;

    private void StepUntil(Func<bool> condition)
    {
        try
        {
            _kit.StepUntil(condition);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("status: " + _watched?.Status + " | " + string.Join(" / ",
                _kit.Host.Log.Where(l => l.Message.Contains("Pumpkin", StringComparison.Ordinal)).Select(l => l.Message).TakeLast(5)));
        }
    }

    private static bool Installed(PumpkinCloudSession session) => !session.Busy && session.Jobs.Any(j => j.State == "saved" && !j.NeedsPolling);

    private string Models => Path.Combine(_kit.Host.DataPath, "PumpkinModels");

    [Fact]
    public void A_scan_is_frozen_uploaded_followed_installed_and_acknowledged()
    {
        var session = NewSession();
        var statuses = new List<string>();
        session.Changed += () => { if (statuses.LastOrDefault() != session.Status) statuses.Add(session.Status); };

        Run(() => session.SubmitAsync(_scan));
        StepUntil(() => Installed(session));

        Assert.Contains("Saving your scan for upload...", statuses);
        Assert.Contains("Scan saved. Connecting to model generation...", statuses);
        Assert.Contains(statuses, s => s.StartsWith("Uploading your scan… ", StringComparison.Ordinal));
        Assert.Contains("Upload complete. Checking your scan…", statuses);
        Assert.Contains("Preparing photos", statuses);
        Assert.Contains(Saved, statuses);
        Assert.Equal("Ready to trace.", session.Status);
        Assert.Contains("Downloading your pumpkin model...", statuses);
        Assert.DoesNotContain(statuses, s => s.EndsWith(" 100%", StringComparison.Ordinal) && statuses.IndexOf(s) < statuses.IndexOf("Upload complete. Checking your scan…") - 1);

        var job = _kit.Service.Jobs.Single();
        Assert.All(job.Assets, a => Assert.NotNull(a.Uploaded));
        Assert.NotNull(job.Acknowledgement);
        var model = PumpkinModelCatalog.Read(Models).Single();
        Assert.Equal(model.Surface.directory, PumpkinModelData.LoadLatest(Models).DirectoryName);
        var info = session.Jobs.Single();
        Assert.Equal(("saved", false, false), (info.State, info.HasUpload, info.NeedsPolling));
        Assert.Empty(Directory.GetDirectories(session.AccountFolder!)); // the snapshot is gone
        Assert.False(session.HasUnfinishedJob);

        // The same scan again is never submitted twice.
        Run(() => session.SubmitAsync(_scan));
        Assert.Single(_kit.Service.Jobs);
        Assert.Single(session.Jobs);

        // Another account on this headset sees none of it.
        EngineObject.Destroy(session.GameObject);
        _kit.Host.Step();
        _kit.Token = TestJwt.WithExpiry(_kit.Host.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600, "second-owner");
        var other = NewSession();
        Run(() => other.ConnectAsync());
        Assert.Empty(other.Jobs);
        Assert.Equal("Start a new scan to create a pumpkin model.", other.Status);
    }

    [Fact]
    public void A_restart_in_the_middle_of_the_upload_resumes_with_the_same_job()
    {
        _kit.Backend.AddFault(new Fault("/pumpkin-storage/uploads") { StatusCode = 503 }); // never matches a full path
        var first = NewSession();
        string failing = "";
        _kit.Service.DefaultSchedule.Clear();
        _kit.Service.DefaultSchedule.Add(("succeeded", "publishing"));
        // Fail the third upload once the targets are known.
        first.Changed += () =>
        {
            if (failing.Length > 0 || _kit.Service.Jobs.Count == 0 || _kit.Service.Jobs[0].Assets.Count == 0) return;
            var asset = _kit.Service.Jobs[0].Assets[2];
            failing = $"/pumpkin-storage/uploads/{_kit.Service.Jobs[0].JobId:N}/{asset.AssetId}";
            _kit.Backend.AddFault(new Fault(failing) { StatusCode = 500, Times = 1 });
        };

        Run(() => first.SubmitAsync(_scan));

        Assert.Equal("Upload paused. Your scan is saved. Retrying automatically while Lumaquill is open.", first.Status);
        Assert.Contains(_kit.Service.Jobs[0].Assets, a => a.Uploaded is null);
        EngineObject.Destroy(first.GameObject);
        _kit.Host.Step();

        var restarted = NewSession();
        Run(() => restarted.ConnectAsync());
        StepUntil(() => Installed(restarted));

        Assert.Single(_kit.Service.Jobs);
        Assert.Equal(2, _kit.Backend.RequestsTo("/api/CreatePumpkinReconstruction").Count);
        Assert.All(_kit.Service.Jobs[0].Assets, a => Assert.NotNull(a.Uploaded));
        Assert.Single(PumpkinModelCatalog.Read(Models));
    }

    [Fact]
    public void Cancel_and_delete_leave_nothing_on_the_headset_or_in_the_service()
    {
        var session = NewSession();
        _kit.Service.DefaultSchedule.Clear();
        _kit.Service.DefaultSchedule.Add(("running", "fusion"));
        Run(() => session.SubmitAsync(_scan));
        session.StopPolling();
        string jobId = _kit.Service.Jobs.Single().JobId.ToString("N");

        Run(() => session.CancelJobAsync(jobId));
        Assert.Equal("Cancelling generation. Your photos are kept.", session.Status);
        Run(() => session.ConnectAsync());
        Assert.Equal("Model generation cancelled. Your scan photos are kept.", session.Status);
        Assert.Empty(Directory.GetDirectories(session.AccountFolder!));

        Assert.True(_kit.Await(() => session.DeleteJobAsync(jobId)));
        Assert.Equal("Scan and saved photos deleted.", session.Status);
        Assert.False(Directory.Exists(_scan));
        Run(() => session.RecoverPendingAsync());

        Assert.Empty(_kit.Service.Jobs);
        var record = PumpkinCloudStore.Read(Directory.GetFiles(session.AccountFolder!, "*.json").Single());
        Assert.False(record["cloudDeletionPending"]!.GetValue<bool>());
        Assert.False(session.Jobs.Single().NeedsPolling);
    }

    [Fact]
    public void The_selected_job_is_labelled_resumed_followed_next_and_removed_from_the_service()
    {
        var fresh = NewSession();
        Assert.Equal("No job selected", fresh.JobLabel);
        Run(() => fresh.ResumeAsync());
        Assert.Equal("Choose a scan from Pumpkin models.", fresh.Status);

        var session = NewSession();
        _kit.Service.DefaultSchedule.Clear();
        _kit.Service.DefaultSchedule.Add(("running", "fusion"));
        Run(() => session.SubmitAsync(_scan));
        session.StopPolling();
        var created = DateTimeOffset.Parse(session.Job!["createdAt"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("Job from " + created.ToLocalTime().ToString("MMM d, h:mm tt", System.Globalization.CultureInfo.CurrentCulture), session.JobLabel);

        // A second panel follows the one record from no selection, and again after it (the list wraps round).
        var other = NewSession();
        Run(() => other.ConnectAsync());
        other.StopPolling();
        Run(() => other.NextAsync());
        string first = other.SelectedRecordPath!;
        Run(() => other.NextAsync());
        Assert.Equal(first, other.SelectedRecordPath);
        Assert.Equal(session.SelectedRecordPath, first);

        string jobId = _kit.Service.Jobs.Single().JobId.ToString("N");
        Run(() => session.CancelAsync(delete: true));
        Assert.Single(_kit.Backend.RequestsTo("/api/DeletePumpkinReconstruction/" + jobId), r => r.Method == "DELETE");
        Assert.Equal("Removing this scan from the service. Photos and models on this headset are kept.", session.Status);
        Assert.True(Directory.Exists(_scan));
    }

    [Fact]
    public void A_retryable_error_opens_a_window_that_holds_back_the_next_job_operation()
    {
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { StatusCode = 503, Headers = new Dictionary<string, string> { ["Retry-After"] = "120" } });
        var session = NewSession();
        Run(() => session.SubmitAsync(_scan));
        session.StopPolling();
        Assert.Equal("Upload paused. Your scan is saved. Retrying automatically while Lumaquill is open.", session.Status);
        Assert.Single(_kit.Backend.RequestsTo("/api/FetchPumpkinReconstructionConfig"));

        _kit.Backend.ClearRequests();
        Run(() => session.CancelJobAsync("0123456789abcdef0123456789abcdef"));
        Assert.Equal("Upload paused. Your scan is saved. Retrying automatically while Lumaquill is open.", session.Status);
        Assert.Empty(_kit.Backend.Requests);
        var record = PumpkinCloudStore.Read(session.SelectedRecordPath!);
        Assert.Equal("service_unavailable", record["lastTransportError"]!["code"]!.GetValue<string>());
        Assert.True(record["configurationPending"]!.GetValue<bool>());
    }

    [Fact]
    public void A_call_while_another_runs_is_dropped()
    {
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { DelayMilliseconds = 300 });
        var session = NewSession();
        var first = _kit.OnMain(() => session.SubmitAsync(_scan));
        StepUntil(() => session.Busy);
        var second = _kit.OnMain(() => session.ConnectAsync());
        Assert.True(second.IsCompleted);
        _kit.Await(() => first);
        Assert.Single(_kit.Backend.RequestsTo("/api/FetchPumpkinReconstructionConfig"));
    }

    [Theory]
    [InlineData("{\"pollAfterSeconds\":1}", 5)]
    [InlineData("{\"pollAfterSeconds\":600}", 60)]
    [InlineData("{\"pollAfterSeconds\":12}", 12)]
    [InlineData("{}", 10)]
    [InlineData(null, 10)]
    public void The_poll_interval_stays_within_5_to_60_seconds(string? job, int seconds)
    {
        Assert.Equal(seconds, PumpkinCloudSession.PollIntervalOf(job is null ? null : JsonNode.Parse(job)!.AsObject()));
    }
}
