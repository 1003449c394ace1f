using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Scene;
using Lumaquill.TestBackend;
using Lumaquill.Testing;
using Lumaquill.Tests.Diagnostics;

namespace Lumaquill.Tests.Shell;

/// <summary>
/// A test host with the probe and the website routed to a loopback server over HTTPS, diagnostics recording, and
/// stored settings written before the first scene loads.
/// </summary>
internal sealed class StartupKit : IDisposable
{
    public const string ProbeHost = "probe.test";
    public const string ProbePath = "/generate_204";

    /// <summary>An address the probe cannot even send to: offline at once, without network traffic.</summary>
    public const string UnusableProbeUrl = "ftp://probe.test/";

    /// <param name="probeUrl">The probe address; the loopback server's page when none, or none at all without <paramref name="online"/>.</param>
    public StartupKit(IReadOnlyDictionary<string, string>? stored = null, string? probeUrl = null, bool consent = false, bool online = false)
    {
        Host = new TestHost();
        Backend = TestBackend.TestBackend.Start(new TestBackendOptions { Https = true, HttpsHostNames = [ProbeHost, "lumaquill.com"] });
        var transport = Backend.CreateTransport(Host.Clock, ProbeHost, "lumaquill.com");
        Host.Runtime.SetService(transport);
        Host.Settled = () => Backend.IsSettledWith(transport);
        AppSettings.Current = new AppSettings(new Dictionary<string, string>
        {
            [SettingKeys.ProbeUrl] = probeUrl ?? (online ? $"https://{ProbeHost}{ProbePath}" : UnusableProbeUrl),
        });
        if (consent) Host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, "true");
        foreach (var (k, v) in stored ?? new Dictionary<string, string>()) Host.Runtime.Preferences.SetString(k, v);
        Sink = new RecordingDiagnosticsSink();
        LumaquillDiagnosticsStartup.Install(Host.Runtime, new LumaquillDiagnosticsSetup
        {
            CreateSink = () => Sink,
            Dsn = string.Empty,
            ApiEnvironment = "production",
        });
    }

    public TestHost Host { get; }

    public TestBackend.TestBackend Backend { get; }

    public RecordingDiagnosticsSink Sink { get; }

    public SceneObjects? Scene { get; private set; }

    public SceneObjects Load() => Scene = SceneConfiguration.LoadFirstScene(Host.Runtime);

    /// <summary>Loads the scene and steps until the start sequence has ended.</summary>
    public SceneObjects LoadAndStart()
    {
        var scene = Load();
        WaitForStart(scene);
        return scene;
    }

    /// <summary>
    /// Steps short frames until the start sequence has ended. The host settles the loopback traffic before each move
    /// of its clock, so the probe's time-out on the stepped clock never overtakes a real answer.
    /// </summary>
    public void WaitForStart(SceneObjects scene, float deltaTime = 0.002f, int maxFrames = 20000)
    {
        if (scene.SceneController.StartSequence is null) Host.Step(deltaTime);
        var sequence = scene.SceneController.StartSequence!;
        for (int i = 0; i < maxFrames && !sequence.IsCompleted; i++) Host.Step(deltaTime);
        if (!sequence.IsCompleted) throw new TimeoutException("The start sequence did not end.");
        sequence.GetAwaiter().GetResult();
    }

    public string Stored(string key) => Host.Runtime.Preferences.GetString(key, string.Empty);

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
    }
}
