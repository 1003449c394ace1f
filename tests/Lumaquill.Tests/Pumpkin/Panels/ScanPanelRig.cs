using System.Globalization;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Android;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// The scan panel of a bare home screen with a head camera, its cloud session talking to the loopback reconstruction
/// stand-in and its photo session opening scripted cameras. Dates show in en-US.
/// </summary>
internal sealed class ScanPanelRig : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ScanPanelRig()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host.LoadScene();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Home = GameObject.CreateUI("HomeParent").AddComponent<HomeScreen>();
        PumpkinScanPanel.Install(Home);
        Panel = Home.GetComponent<PumpkinScanEntry>()!.Scanner!;
        Panel.cloud!.Api = Kit.Api;
        Panel.cloud.StorageRoot = Host.DataPath;
        Session.CameraFactory = _ =>
        {
            var camera = new ScriptedPhotoCamera();
            Cameras.Add(camera);
            return camera;
        };
        Host.Step();
    }

    public ReconstructionKit Kit { get; } = new();
    public TestHost Host => Kit.Host;
    public HomeScreen Home { get; }
    public PumpkinScanPanel Panel { get; }
    public PumpkinPhotoSession Session => Panel.Session!;
    public PumpkinCloudSession Cloud => Panel.cloud!;
    public List<ScriptedPhotoCamera> Cameras { get; } = [];

    public string ModelsRoot => Path.Combine(Host.DataPath, PumpkinModelData.ModelsFolderName);

    public string AccountFolder => Path.Combine(Host.DataPath, PumpkinCloudStore.CloudFolderName, PumpkinCloudStore.AccountKey(Kit.Api.BaseUrl, ReconstructionKit.Owner));

    /// <summary>Runs a panel flow as a control does, on the main thread, stepping frames until it ends.</summary>
    public void Run(Func<Task> flow) => Kit.Await(flow);

    /// <summary>Starts a flow on the main thread without waiting for it.</summary>
    public Task Start(Func<Task> flow) => Kit.OnMain(flow);

    public void StepUntil(Func<bool> condition) => Kit.StepUntil(condition);

    /// <summary>An installed model whose files were written <paramref name="minutesAgo"/> minutes before now.</summary>
    public string InstallModel(int rings, int minutesAgo, bool sample = false)
    {
        string folder = PumpkinModelFixture.Write(ModelsRoot, PumpkinModelFixture.RibbedHalfEllipsoid(rings: rings, segments: 8),
            meta => meta["sampleModel"] = sample);
        File.SetLastWriteTimeUtc(Path.Combine(folder, "model.json"), DateTime.UtcNow.AddMinutes(-minutesAgo));
        return Path.GetFileName(folder);
    }

    /// <summary>A local job record of the stand-in account.</summary>
    public void WriteJob(string key, string? state, int minutesAgo, string? directory = null, bool modelDeleted = false,
        bool canCancel = false, JsonObject? progress = null)
    {
        Directory.CreateDirectory(AccountFolder);
        string created = DateTime.UtcNow.AddMinutes(-minutesAgo).ToString("O", CultureInfo.InvariantCulture);
        var job = new JsonObject { ["createdAt"] = created, ["canCancel"] = canCancel };
        if (state is not null) job["state"] = state;
        if (progress is not null) job["progress"] = progress;
        var record = new JsonObject { ["schema"] = 1, ["jobId"] = key, ["createdAt"] = created, ["job"] = job };
        if (directory is not null) record["directory"] = directory;
        if (modelDeleted) record["modelDeleted"] = true;
        PumpkinCloudStore.Save(Path.Combine(AccountFolder, key + ".json"), record);
    }

    /// <summary>Opens the library and waits until its first refresh has ended.</summary>
    public void OpenLibrary()
    {
        Run(Panel.OpenLibraryAsync);
        StepUntil(() => !Panel.refreshingLibrary && !Panel.readingCatalog && !Cloud.Busy);
    }

    public void Dispose()
    {
        Kit.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
