using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using Lumaquill.TestBackend;
using Lumaquill.TestBackend.Routes;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A test engine talking HTTPS to the loopback reconstruction stand-in: the API at the backend's HTTPS address, and
/// every "*.blob.core.windows.net" storage host routed to it as well.
/// </summary>
public sealed class ReconstructionKit : IDisposable
{
    public const string Owner = "owner-7f3a";

    public ReconstructionKit()
    {
        Host = new TestHost();
        Backend = TestBackend.TestBackend.Start(new TestBackendOptions { Https = true, HttpsHostNames = ["*.blob.core.windows.net"] });
        Host.Runtime.SetService(Backend.CreateTransport(Host.Clock, "*.blob.core.windows.net"));
        Token = TestJwt.WithExpiry(Host.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600, Owner);
        Api = new PumpkinCloudApi(Backend.HttpsBaseUrl + "/api/", () => Task.FromResult<string?>(Token),
            () => Token is null ? null : PumpkinCloudApi.Owner(Token));
    }

    public TestHost Host { get; }

    public TestBackend.TestBackend Backend { get; }

    public ReconstructionService Service => Backend.Reconstruction;

    public PumpkinCloudApi Api { get; }

    public string? Token { get; set; }

    public TempFolder Files { get; } = new();

    /// <summary>
    /// Starts a call as application code does, on the main thread's context (the test method runs under the test
    /// framework's own context), so that its awaits resume on the main thread.
    /// </summary>
    public TTask OnMain<TTask>(Func<TTask> start) where TTask : Task
    {
        using (Host.Runtime.MainThread.Enter()) return start();
    }

    public T Await<T>(Func<Task<T>> start)
    {
        var task = OnMain(start);
        StepUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> start)
    {
        var task = OnMain(start);
        StepUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Steps 0.1 s frames until the condition holds, giving worker threads real time on every frame: a session's
    /// poll loop keeps an engine wait pending, which would otherwise let frames run by without a pause.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Host.Step(0.1f);
            if (!condition()) SpinWait.SpinUntil(() => condition() || Host.Runtime.MainThread.PendingCount > 0, 20);
        }
        if (!condition()) throw new TimeoutException($"Not done after {maxFrames} frames.");
    }

    public JsonObject Send((string Method, string Route) route, JsonObject? body = null, string? key = null) =>
        Await(() => Api.SendAsync(Owner, route.Method, route.Route, body, key, CancellationToken.None));

    /// <summary>The failure of a call, stepping frames until it ends.</summary>
    public TException Fails<TException>(Func<Task> start) where TException : Exception
    {
        var task = OnMain(start);
        StepUntil(() => task.IsCompleted);
        return Assert.ThrowsAny<TException>(() => task.GetAwaiter().GetResult());
    }

    public static JsonObject UploadRequest(params (string Path, byte[] Bytes)[] files) => new()
    {
        ["schema"] = 1,
        ["clientScanId"] = "20261031-184501-3fa85f64",
        ["captureRunId"] = new string('c', 32),
        ["profileId"] = PumpkinCloudRoutes.ProfileId,
        ["assets"] = new JsonArray(files.Select(f => (JsonNode)new JsonObject
        {
            ["path"] = f.Path,
            ["kind"] = f.Path.EndsWith(".json", StringComparison.Ordinal) ? "scan_manifest" : "rgb",
            ["sizeBytes"] = f.Bytes.Length,
            ["sha256"] = PumpkinModelFixture.Sha256(f.Bytes),
            ["contentType"] = f.Path.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "image/png",
        }).ToArray()),
        ["executionMode"] = "reconstruction",
    };

    public string WriteFile(string name, byte[] bytes)
    {
        string path = Files[name];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
        Files.Dispose();
    }
}
