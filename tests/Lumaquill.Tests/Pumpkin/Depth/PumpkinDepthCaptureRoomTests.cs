using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>The capture against the virtual room: the pumpkin's true surface, and long random use.</summary>
public sealed class PumpkinDepthCaptureRoomTests
{
    [Fact]
    public void A_head_path_round_the_pumpkin_measures_its_front_within_two_millimetres_through_the_depth_noise()
    {
        using var rig = new DepthCaptureRig(resolution: 256);
        var environment = SimulatedEnvironment.Of(rig.Host.Runtime);
        environment.DepthNoiseMeters = 0.0005f;
        environment.DepthNoiseSeed = 7;
        var size = new Vector3(0.08f, 0.08f, 0.08f);
        Assert.True(rig.Start(size, Vector3.Zero, 0.004f));

        // A spiral out to 40° off the front at 35 cm; the head moves on once each depth frame has arrived.
        for (int i = 0; i < 80 && rig.Capture.IsCapturing; i++)
        {
            float polar = 40f * i / 79f * MathF.PI / 180f, azimuth = i * 41f * MathF.PI / 180f;
            rig.Look(0.35f * new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Sin(polar) * MathF.Sin(azimuth), -MathF.Cos(polar)));
            int frames = rig.Depth.FrameCount;
            rig.StepThenWait(() => rig.Depth.FrameCount > frames, "a depth frame");
        }
        rig.Host.StepUntil(() => !rig.Capture.HasPendingRequest, maxFrames: 20, deltaTime: 0f);

        var patch = rig.Capture.Patch!;
        patch.BuildMesh(new Vector2(0.12f, 0.12f));
        Assert.InRange(patch.AcceptedViews, 20, 40);
        Assert.True(patch.SupportedCells >= patch.NodeCount * 3 / 5, $"{patch.SupportedCells} of {patch.NodeCount} nodes supported");
        Assert.True(patch.TriangleCount > 0);
        var room = SimulatedRoom.Of(rig.Host.Runtime);
        var frame = rig.Frame();
        var inverse = frame.Inverse;
        float worst = 0f;
        for (int r = 0; r < patch.Rows; r++)
            for (int c = 0; c < patch.Columns; c++)
            {
                if (!patch.Estimate(c, r, out float z, out _)) continue;
                var xy = patch.NodePosition(c, r);
                var origin = frame.MultiplyPoint3x4(new Vector3(xy, -0.2f));
                Assert.True(room.Raycast(new Ray(origin, frame.MultiplyVector(Vector3.UnitZ)), 1f, out var hit), $"node {c},{r} sees no surface");
                float truth = inverse.MultiplyPoint3x4(hit.Point).Z;
                worst = MathF.Max(worst, MathF.Abs(z - truth));
            }
        Assert.True(worst <= 0.002f, $"worst node is {worst * 1000f:F2} mm off the surface");
    }

    [Fact]
    public void Two_thousand_frames_of_random_scans_stops_resets_moves_pauses_and_faulty_readbacks_stay_sound()
    {
        using var rig = new DepthCaptureRig(resolution: 32, providerEnabled: true, removeHands: false);
        var random = new Random(20261227);
        var faults = new Random(67);
        AsyncGPUReadback.BufferPlan = _ => new ReadbackPlan(1 + faults.Next(5), faults.NextDouble() < 0.1);
        var initial = (rig.Depth.Enabled, rig.Depth.RemoveHands);
        double scanStart = double.NaN;
        int stale = 0, completions = 0, updates = 0;
        rig.Capture.Updated += _ =>
        {
            updates++;
            if (rig.Capture.AcceptedFrames[^1].receiptTimeSeconds < scanStart) stale++;
        };
        rig.Capture.Completed += () => completions++;

        for (int frame = 0; frame < 2000; frame++)
        {
            double roll = random.NextDouble();
            if (roll < 0.04)
            {
                double now = rig.Host.Runtime.Time.RealtimeSinceStartupAsDouble;
                if (rig.Start(new Vector3(0.06f + (float)random.NextDouble() * 0.2f, 0.06f + (float)random.NextDouble() * 0.2f, 0.12f), Vector3.Zero, 0.002f + (float)random.NextDouble() * 0.006f))
                    scanStart = now;
            }
            else if (roll < 0.06) rig.Capture.Stop("Stopped.");
            else if (roll < 0.07) rig.Capture.ResetScan();
            else if (roll < 0.09) rig.Root.Transform.Position += new Vector3(0.003f, 0f, 0f);
            else if (roll < 0.10)
            {
                rig.Host.Runtime.NotifyPause(true);
                rig.Host.Runtime.NotifyPause(false);
            }
            else if (roll < 0.11) rig.Host.Runtime.NotifyFocus(random.NextDouble() < 0.5);
            else if (roll < 0.12 && rig.Capture.IsCapturing) rig.Depth.RemoveHands = true;   // the runtime turns it on mid-scan
            rig.Look(Vector3.Normalize(PumpkinMeasuredPatchTests.Camera(random.Next(48))) * (0.3f + (float)random.NextDouble() * 0.2f));
            float step = random.NextDouble() < 0.5 ? DepthCaptureRig.ViewStep : 1f / 60f;
            // While a scan runs, the frame waits for the provider's next depth frame, however slow its worker is.
            int depthFrames = rig.Depth.FrameCount;
            rig.Host.Step(step);
            if (rig.Capture.IsCapturing) rig.Host.StepUntil(() => rig.Depth.FrameCount > depthFrames || !rig.Capture.IsCapturing, maxFrames: 20000, deltaTime: 0f);
            // Whenever no scan runs and nothing is left to put back, the provider is as it was before.
            if (!rig.Capture.IsCapturing && !rig.Capture.ProviderRestorePending)
                Assert.Equal(initial, (rig.Depth.Enabled, rig.Depth.RemoveHands));
        }

        rig.Capture.Stop("Done.");
        rig.Host.StepUntil(() => !rig.Capture.HasPendingRequest && AsyncGPUReadback.PendingCallbacks == 0, maxFrames: 20);
        rig.Host.Step();
        Assert.True(updates > 50, $"only {updates} views were added");
        Assert.True(completions > 0);
        Assert.Equal(0, stale);
        Assert.False(rig.Capture.ProviderRestorePending);
        Assert.Equal(initial, (rig.Depth.Enabled, rig.Depth.RemoveHands));
        Assert.Equal(0, ComputeBuffer.LiveCount());
        Assert.DoesNotContain(rig.Host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
