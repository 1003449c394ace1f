using System.Text.Json;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Tests.Library.Downloads;

namespace Lumaquill.Tests.Loading;

/// <summary>
/// The first scene over the download rig: image hosts routed to the loopback backend on the host's fake clock, the
/// probe refused at once (offline, no traffic), the tutorial already done.
/// </summary>
internal sealed class LoadingRig : IDisposable
{
    private readonly DownloadRig _downloads;

    public LoadingRig(DownloadBackendFixture fixture)
    {
        _downloads = new DownloadRig(fixture);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        Host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        Scene = SceneConfiguration.LoadFirstScene(Host.Runtime);
        Host.StepUntil(() => Controller.StartSequence is { IsCompleted: true }, maxFrames: 200);
        Images = Path.Combine(Host.DataPath, "headset-images");
        Directory.CreateDirectory(Images);
    }

    public Lumaquill.Testing.TestHost Host => _downloads.Host;

    public DownloadRig Downloads => _downloads;

    public TestBackend.TestBackend Backend => _downloads.Backend;

    public SceneObjects Scene { get; }

    public SceneController Controller => Scene.SceneController;

    public GameObject GameMenu => Scene.GameMenu.Root;

    /// <summary>A folder of the data path standing for the headset's pictures.</summary>
    public string Images { get; }

    public HighQualityTextureCache Cache => Controller.HighQualityTextureCache!;

    /// <summary>Serves <paramref name="bytes"/> at <paramref name="path"/> and answers its address on CDN host 1.</summary>
    public string Serve(string path, byte[] bytes)
    {
        Backend.PutFile(path, bytes, "image/png");
        return $"http://{DownloadBackendFixture.Cdn1}{path}";
    }

    public string WriteImage(string name, byte[] bytes)
    {
        string path = Path.Combine(Images, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public int Requests(string path) => Backend.RequestsTo(path).Count;

    public T Await<T>(Task<T> task, float deltaTime = 0.1f, int maxFrames = 5000) => _downloads.Await(task, deltaTime, maxFrames);

    public void Await(Task task, float deltaTime = 0.1f, int maxFrames = 5000)
    {
        StepUntil(() => task.IsCompleted, deltaTime, maxFrames);
        task.GetAwaiter().GetResult();
    }

    public void StepUntil(Func<bool> condition, float deltaTime = 0.1f, int maxFrames = 5000) => _downloads.StepUntil(condition, deltaTime, maxFrames);

    /// <summary>The "[StencilLoadPreflight] " evaluations logged so far (not the dialog's answers).</summary>
    public List<JsonElement> Preflights() => Host.Log
        .Where(l => l.Message.StartsWith("[StencilLoadPreflight] {", StringComparison.Ordinal))
        .Select(l => JsonDocument.Parse(l.Message["[StencilLoadPreflight] ".Length..]).RootElement.Clone())
        .Where(j => j.GetProperty("event").GetString() == "evaluated")
        .ToList();

    public int Logged(string text) => Host.Log.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Answers the open large-image confirmation.</summary>
    public void AnswerConfirmation(bool load)
    {
        StepUntil(() => GameObject.FindObjectOfType<StencilLoadConfirmationModalController>() is not null, 0.02f, 200);
        var dialog = GameObject.FindObjectOfType<StencilLoadConfirmationModalController>()!;
        if (load) dialog.Confirm();
        else dialog.Cancel();
    }

    public bool ConfirmationOpen => GameObject.FindObjectOfType<StencilLoadConfirmationModalController>() is not null;

    /// <summary>Nothing pending, nothing retained: what every failed or canceled load must leave.</summary>
    public void AssertNothingHeld()
    {
        Assert.Equal(0, Controller.PendingHighQualityTextureHandoffTotal);
        Assert.Equal(0, Controller.HighQualityTextureCacheRetainedBytes);
    }

    public void Dispose() => _downloads.Dispose();
}
