using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Platform.Anchors;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Safety;

/// <summary>
/// Kills the program's save loop (run headless in a child process) at random moments, a thousand times, and after
/// every kill reads what a restart reads: the records, the anchors and the preferences must all be readable, and the
/// stencil's saved placement must still point at anchors that are stored.
/// </summary>
public sealed class SaveLoopSoakTests
{
    internal const string DataVariable = "LUMAQUILL_SAVE_LOOP_SOAK";
    private const string ImageName = "soak.png";

    /// <summary>The child: the program's start on the data folder, then move, re-anchor and save, with preference writes, for ever.</summary>
    internal static void RunSaveLoop(string data)
    {
        using var folderLock = DataFolderLock.TryAcquire(data, out var problem)
            ?? throw new InvalidOperationException(problem);
        using var rig = new StencilRig(data);
        var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(Path.Combine(data, ImageName)), maxFrames: 5000)
            ?? throw new InvalidOperationException("the image was not placed");
        var random = new Random(Environment.ProcessId);
        for (long i = 0; ; i++)
        {
            var root = stencil.RootObject!.Transform;
            root.Position += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.05f;
            if (i % 3 == 0) rig.Host.Await(stencil.UpdateCenterAnchor(), maxFrames: 5000);
            rig.Host.Await(stencil.SaveStencil(), maxFrames: 5000);
            rig.Host.Runtime.Preferences.SetString("soak", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            rig.Host.Runtime.Preferences.Save();
            if (i != 0) continue;
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }

    [Fact]
    public void A_thousand_kills_of_the_save_loop_leave_every_file_readable_and_the_placement_whole()
    {
        // A thousand kills in all, over lanes of their own data folders: one per two CPUs (four to eight), since each
        // kill waits for a child's start.
        const int kills = 1000;
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 4, 8);
        int killsPerLane = (kills + lanes - 1) / lanes;
        string root = TempFolder.NewPath("soak-");
        var failures = new ConcurrentBag<string>();
        try
        {
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                string data = Path.Combine(root, "lane" + lane);
                Directory.CreateDirectory(data);
                File.WriteAllBytes(Path.Combine(data, ImageName), Library.TestImages.Png(40, 20));
                var random = new Random(4321 + lane);
                for (int kill = 0; kill < killsPerLane && failures.IsEmpty; kill++)
                {
                    using (var child = StartLoop(data))
                    {
                        if (!KillRound.KillWhenReady(child, random, 40_000, out string? ready))
                        {
                            failures.Add($"lane {lane}, run {kill}: the loop did not start ({ready}) {child.StandardError.ReadToEnd()}");
                            return;
                        }
                    }
                    if (Check(data) is { } problem) failures.Add($"lane {lane}, after kill {kill}: {problem}");
                }
            });
            Assert.Empty(failures);
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    /// <summary>What a restart would find wrong, or null.</summary>
    private static string? Check(string data)
    {
        using var host = new TestHost(data);
        var anchors = SimulatedSpatialAnchors.Of(host.Runtime);
        if (host.Log.FirstOrDefault(l => l.Type is LogType.Warning or LogType.Error) is { Message: { } anchorWarning })
            return "anchor storage: " + anchorWarning;
        host.Runtime.Preferences.HasKey("soak");
        if (host.Runtime.Preferences.LoadProblem is { } prefs) return "preferences: " + prefs;
        var records = host.Await(StencilTextureCache.Instance.LoadAllRecentlyUsedStencils());
        if (host.Log.FirstOrDefault(l => l.Type == LogType.Error) is { Message: { } recordError })
            return "records: " + recordError;
        var record = records.OfType<LocalStencil>().SingleOrDefault();
        if (record is null) return $"{records.Count} records instead of the one placed";
        if (record.savedAnchors is not { Count: > 0 } saved || record.savedLocalPosition is null || record.savedAnchorGuid is null)
            return "the saved placement is gone";
        foreach (var binding in saved)
            if (binding.savedAnchorGuid is not { } guid || !anchors.TryGetStoredPose(guid.ToGuid(), out _))
                return $"the placement's anchor {binding.savedAnchorGuid} is not stored";
        return null;
    }

    private static Process StartLoop(string data)
    {
        var info = ChildProcess.StartupHook(typeof(SaveLoopSoakTests).Assembly, DataVariable, data);
        info.RedirectStandardError = true;
        return Process.Start(info)!;
    }
}
