/*
 * Checks the settings, the reports and the log matching of the low-memory stress run.
 * MemoryStressConfig is built from launch extras or from a JSON object and yields nothing unless
 * the test mode asks for it; MemoryStressSample then turns that configuration and a set of
 * counters into one line of JSON; MemoryStressLmkDetector decides whether a log line reports a
 * low-memory kill of a given package. The parts are tested apart, and only the sample test needs a
 * TestHost.
 */
using System.Text.Json;
using Lumaquill.Testing;
using Lumaquill.TraceCamera;

namespace Lumaquill.Tests.TraceCamera;

public class MemoryStressTests
{
    /// <summary>
    /// Splits at the first '=' only, so a value may contain more of them. A pair without '=' or a
    /// repeated key throws.
    /// </summary>
    private static Dictionary<string, string> Extras(params string[] pairs) =>
        pairs.Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// A count of 0 in the table means that no configuration is made. The mode ignores case, a
    /// missing or unreadable cycle count falls back to 6, numbers below 1 are raised to 1, and
    /// spaces around a number are ignored.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("lumaquill.testMode=other", 0)]
    [InlineData("lumaquill.testMode=LMK", 6)]
    [InlineData("lumaquill.testMode=lmk;lumaquill.lmk.cycles=0", 1)]
    [InlineData("lumaquill.testMode=lmk;lumaquill.lmk.cycles=-3", 1)]
    [InlineData("lumaquill.testMode=lmk;lumaquill.lmk.cycles=abc", 6)]
    [InlineData("lumaquill.testMode=lmk;lumaquill.lmk.cycles= 12 ", 12)]
    public void Launch_values_parse_with_their_defaults(string? extras, int cycles)
    {
        var map = extras is null ? new Dictionary<string, string>() : Extras(extras.Split(';'));
        bool made = MemoryStressConfig.TryCreate(map, out var config);
        Assert.Equal(cycles > 0, made);
        Assert.Equal(cycles > 0 ? cycles : null, config?.Cycles);
        if (config is not null)
        {
            Assert.Equal(MemoryStressMode.Profile, config.Mode);
            Assert.Equal(4096, config.TextureWidth);
            Assert.Equal(3, config.StencilsPerCycle);
        }
    }

    [Fact]
    public void The_lifecycle_probe_turns_the_camera_on_and_booleans_read_true_1_or_yes()
    {
        // The extras never enable the camera themselves, so EnableCamera can only come from the
        // probe. "on" is not among the accepted words and reads as false.
        Assert.True(MemoryStressConfig.TryCreate(Extras("lumaquill.testMode=lmk", "lumaquill.lmk.precisionCameraLifecycleProbe=YES",
            "lumaquill.lmk.enableDepth=1", "lumaquill.lmk.snapshotEveryCycle=on", "lumaquill.lmk.mode=Crash"), out var config));
        Assert.True(config!.PrecisionCameraLifecycleProbe);
        Assert.True(config.EnableCamera);
        Assert.True(config.EnableDepth);
        Assert.False(config.SnapshotEveryCycle);
        Assert.Equal(MemoryStressMode.Crash, config.Mode);
        // Adding or removing a launch key means changing this count.
        Assert.Equal(11, MemoryStressConfig.AllKeys.Count);
    }

    /// <summary>
    /// JSON values may be real booleans and numbers, not just strings. In the second row the
    /// upper-case key is ignored, so cycles stays at its default of 6. A root array, cut-off text
    /// and blank text return false and do not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"lumaquill.testMode":"lmk","lumaquill.lmk.enableDepth":true,"lumaquill.lmk.cycles":4}""", true, 4, true)]
    [InlineData("""{"lumaquill.testMode":"lmk","LUMAQUILL.LMK.CYCLES":4}""", true, 6, false)] // keys match exactly
    [InlineData("""[{"lumaquill.testMode":"lmk"}]""", false, 0, false)]
    [InlineData("""{"lumaquill.testMode":"lmk",""", false, 0, false)]
    [InlineData("   ", false, 0, false)]
    public void A_json_object_gives_the_same_configuration(string json, bool made, int cycles, bool depth)
    {
        Assert.Equal(made, MemoryStressConfig.TryCreateFromJson(json, out var config));
        if (!made) return;
        Assert.Equal(cycles, config!.Cycles);
        Assert.Equal(depth, config.EnableDepth);
    }

    [Fact]
    public void A_sample_is_one_compact_object_and_leaves_out_missing_probe_values()
    {
        using var host = new TestHost();
        MemoryStressConfig.TryCreate(Extras("lumaquill.testMode=lmk", "lumaquill.lmk.mode=crash"), out var config);
        // 3 * 1,048,576 bytes must come out as 3 MB, and the null tracking frequency as "unknown".
        var sample = MemoryStressSample.Capture(config, 2, "after_load", 3, 1, 3 * 1_048_576L, true, false, true, null);
        var json = sample.ToJson();
        Assert.DoesNotContain(" ", json);
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // The list is compared in order, so moving a field breaks this test as much as renaming
        // it. The two probe fields are absent because no probe values were passed.
        Assert.Equal(["commit", "version", "mode", "cycle", "phase", "timestampUtc", "allocatedMb", "reservedMb", "managedUsedMb",
            "managedHeapMb", "textureMb", "systemMemoryMb", "activeStencilCount", "hqTextureCacheCount", "hqTextureCacheMb",
            "depthEnabled", "depthActive", "cameraEnabled", "handTrackingFrequency"], names);
        Assert.Equal("crash", doc.RootElement.GetProperty("mode").GetString());
        Assert.Equal(3f, doc.RootElement.GetProperty("hqTextureCacheMb").GetSingle());
        Assert.Equal("unknown", doc.RootElement.GetProperty("handTrackingFrequency").GetString());
        // The expected time is fixed, so the sample has to take it from the test host's clock.
        Assert.Equal("2026-01-01T12:00:00.0000000Z", doc.RootElement.GetProperty("timestampUtc").GetString());

        // With probe values given, the two fields appear just before handTrackingFrequency. A null
        // configuration is allowed and gives the mode "unknown".
        var probed = MemoryStressSample.Capture(null, 0, "probe", 0, 0, 0, false, false, true, "high", true, "stopped once").ToJson();
        Assert.Contains("\"precisionCameraLowMemoryProbePassed\":true,\"precisionCameraLowMemoryProbeDetails\":\"stopped once\",\"handTrackingFrequency\":\"high\"", probed);
        Assert.Contains("\"mode\":\"unknown\"", probed);
    }

    /// <summary>
    /// The package must match, though in any case. An ActivityManager line counts only when its
    /// reason is low memory, so the same line ending in "empty" is refused, yet an am_kill line
    /// counts even with the reason "empty".
    /// </summary>
    [Theory]
    [InlineData("I lowmemorykiller: Kill 'com.lumaquill.app' (1234)", "com.lumaquill.app", true)]
    [InlineData("I lowmemorykiller: Kill 'com.lumaquill.app' (1234)", "com.other.app", false)]
    [InlineData("lmkd: Killing com.lumaquill.app", "COM.LUMAQUILL.APP", true)]
    [InlineData("am_kill : [0,1234,com.lumaquill.app,900,empty]", "com.lumaquill.app", true)]
    [InlineData("ActivityManager: Killing 1234:com.lumaquill.app/u0a1 (adj 900): low memory", "com.lumaquill.app", true)]
    [InlineData("ActivityManager: Killing 1234:com.lumaquill.app/u0a1 (adj 900): empty", "com.lumaquill.app", false)]
    [InlineData("", "com.lumaquill.app", false)]
    public void Low_memory_kill_lines(string line, string package, bool kill) =>
        Assert.Equal(kill, MemoryStressLmkDetector.IsLowMemoryKillLine(line, package));
}
