using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinDepthCaptureTests
{
    [Theory]
    [InlineData("compute", PumpkinDepthCapture.NoComputeText)]
    [InlineData("readback", PumpkinDepthCapture.NoComputeText)]
    [InlineData("provider", PumpkinDepthCapture.NoProviderText)]
    [InlineData("shader", PumpkinDepthCapture.NoShaderText)]
    [InlineData("kernel", PumpkinDepthCapture.NoShaderText)]
    public void A_scan_that_cannot_run_is_refused_with_its_reason_and_leaves_the_provider_alone(string missing, string text)
    {
        using var rig = new DepthCaptureRig();
        switch (missing)
        {
            case "compute": SystemInfo.SupportsComputeShaders = false; break;
            case "readback": SystemInfo.SupportsAsyncGPUReadback = false; break;
            case "provider": EngineObject.DestroyImmediate(rig.Depth.GameObject); break;
            case "shader": Resources.Unregister(PumpkinDepthPoints.ShaderName); break;
            case "kernel": Resources.Register(PumpkinDepthPoints.ShaderName, new ComputeShader(PumpkinDepthPoints.ShaderName)); break;
        }

        Assert.False(rig.Start());

        Assert.Equal([text], rig.Messages);
        Assert.False(rig.Capture.IsCapturing);
        Assert.Null(rig.Capture.Patch);
        if (missing != "provider") Assert.Equal((false, true), (rig.Depth.Enabled, rig.Depth.RemoveHands));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_scan_switches_hand_removal_off_and_the_provider_on_and_a_stop_puts_both_back(bool enabled, bool removeHands)
    {
        using var rig = new DepthCaptureRig(providerEnabled: enabled, removeHands: removeHands);
        // The provider is found even on an inactive object.
        rig.Depth.GameObject.SetActive(false);

        Assert.True(rig.Start());
        Assert.Equal((true, false, true), (rig.Depth.Enabled, rig.Depth.RemoveHands, rig.Capture.IsCapturing));
        Assert.Equal(PumpkinDepthCapture.StartedText, rig.Capture.Message);

        rig.Capture.Stop("stopped");

        Assert.Equal((enabled, removeHands, false), (rig.Depth.Enabled, rig.Depth.RemoveHands, rig.Capture.IsCapturing));
        Assert.Equal("stopped", rig.Capture.Message);
    }

    [Fact]
    public void A_start_while_a_scan_runs_is_refused_and_an_invalid_box_raises_without_starting()
    {
        using var rig = new DepthCaptureRig();
        Assert.Equal("size", Assert.Throws<ArgumentOutOfRangeException>(() => rig.Start(size: new Vector3(0.5f, 0.1f, 0.1f))).ParamName);
        Assert.False(rig.Capture.IsCapturing);
        Assert.Equal((false, true), (rig.Depth.Enabled, rig.Depth.RemoveHands));

        Assert.True(rig.Start());
        Assert.False(rig.Start());
        Assert.Equal(PumpkinDepthCapture.BusyText, rig.Capture.Message);
        Assert.True(rig.Capture.IsCapturing);
    }

    [Fact]
    public void Views_are_added_until_the_fortieth_stops_the_scan_and_the_next_frame_raises_Completed_once()
    {
        using var rig = new DepthCaptureRig();
        Assert.True(rig.Start());
        rig.AcceptView(0);

        Assert.Equal(1, rig.Capture.Patch!.AcceptedViews);
        Assert.Equal(1, rig.Updates);
        Assert.Equal(string.Format(PumpkinDepthCapture.ViewsFormat, 1), rig.Capture.Message);
        var frame = rig.Capture.AcceptedFrames[0];
        Assert.Matches(@"^frame=1 receipt=\d+\.\d{3}; eye=0 source=32x32 samples=32x32 Tex2DArray/2 format=R32_SFloat/None; exposure timestamp unavailable; RemoveHands requested false, per-frame confirmation unavailable$",
            rig.Capture.LastFrameDescription);
        Assert.Equal((32, 32, 32, 32), (frame.sourceWidth, frame.sourceHeight, frame.sampleWidth, frame.sampleHeight));
        Assert.InRange(frame.validPointCount, 1, 32 * 32);
        Assert.Equal(frame.validPointCount, frame.retainedPointCount);
        Assert.All(frame.points, p => Assert.True(rig.Capture.Patch.Cell(p) >= 0));

        int k = 1;
        while (rig.Capture.IsCapturing) rig.AcceptView(k++);

        Assert.Equal(PumpkinMeasuredPatch.MaximumViews, rig.Capture.Patch.AcceptedViews);
        Assert.Equal(PumpkinDepthCapture.ViewLimitText, rig.Capture.Message);
        Assert.Equal(40, rig.Updates);
        // Sequences count requests; every accepted frame keeps its own, in order.
        Assert.Equal(rig.Capture.AcceptedFrames.Select(f => f.sequence).Order(), rig.Capture.AcceptedFrames.Select(f => f.sequence));
        int stoppedOn = rig.Host.Runtime.Time.FrameCount;
        Assert.Empty(rig.Completions);
        rig.Host.StepFrames(3);
        Assert.Equal([stoppedOn + 1], rig.Completions);
        Assert.Equal((false, true), (rig.Depth.Enabled, rig.Depth.RemoveHands));
    }

    [Fact]
    public void A_stop_with_a_readback_outstanding_keeps_the_request_so_a_start_waits_for_the_next_frame_and_the_old_view_is_dropped()
    {
        using var rig = new DepthCaptureRig();
        AsyncGPUReadback.BufferPlan = _ => new ReadbackPlan(4, false);
        Assert.True(rig.Start());
        rig.Look(PumpkinMeasuredPatchTests.Camera(0));
        rig.UntilDispatched();

        rig.Capture.Stop("Stopped by the user.");
        Assert.True(rig.Capture.HasPendingRequest);
        Assert.False(rig.Start());
        Assert.Equal(PumpkinDepthCapture.BusyText, rig.Capture.Message);
        rig.Host.StepUntil(() => !rig.Capture.HasPendingRequest, maxFrames: 10);

        Assert.Equal(0, rig.Capture.Patch!.AcceptedViews);
        Assert.Equal(0, rig.Updates);
        Assert.Empty(rig.Completions);
        Assert.True(rig.Start());
    }

    [Theory]
    [InlineData(false, PumpkinDepthCapture.BoundsMovedText)]
    [InlineData(true, PumpkinDepthCapture.MovedDuringReadbackText)]
    public void Moving_the_stencil_stops_the_scan_at_the_next_frame_or_readback_and_keeps_the_patch(bool duringReadback, string text)
    {
        using var rig = new DepthCaptureRig();
        Assert.True(rig.Start());
        rig.AcceptView(0);
        if (duringReadback)
        {
            AsyncGPUReadback.BufferPlan = _ => new ReadbackPlan(3, false);
            rig.Look(PumpkinMeasuredPatchTests.Camera(1));
            rig.UntilDispatched();
        }
        rig.Root.Transform.Position += new Vector3(0.002f, 0f, 0f);
        rig.Look(PumpkinMeasuredPatchTests.Camera(2));
        rig.StepThenWait(() => false, "the stop");

        Assert.Equal(text, rig.Capture.Message);
        Assert.Equal(1, rig.Capture.Patch!.AcceptedViews);
        Assert.Single(rig.Capture.AcceptedFrames);
        rig.Host.Step();
        Assert.Single(rig.Completions);
    }

    [Fact]
    public void A_failed_readback_and_a_failing_dispatch_stop_the_scan_with_their_reason()
    {
        using var rig = new DepthCaptureRig();
        AsyncGPUReadback.BufferPlan = _ => new ReadbackPlan(1, true);
        Assert.True(rig.Start());
        rig.Look(PumpkinMeasuredPatchTests.Camera(0));
        rig.StepThenWait(() => false, "the stop");
        Assert.Equal(PumpkinDepthCapture.ReadbackFailedText, rig.Capture.Message);
        Assert.Equal(0, ComputeBuffer.LiveCount());

        AsyncGPUReadback.BufferPlan = null;
        Resources.Register(PumpkinDepthPoints.ShaderName, new ComputeShader(PumpkinDepthPoints.ShaderName)
            .AddKernel(PumpkinDepthPoints.KernelName, 8, 8, 1, static (_, _, _, _) => throw new InvalidOperationException("kernel fault")));
        Assert.True(rig.Start());
        rig.StepThenWait(() => false, "the stop");

        Assert.Equal(PumpkinDepthCapture.FailedPrefix + "kernel fault", rig.Capture.Message);
        Assert.False(rig.Capture.HasPendingRequest);
        Assert.Equal(0, ComputeBuffer.LiveCount());
        // That stop came from inside the depth event: the provider is put back on the next frame.
        rig.Host.Step();
        Assert.Equal((false, true), (rig.Depth.Enabled, rig.Depth.RemoveHands));
    }

    [Theory]
    [InlineData("layout", PumpkinDepthCapture.LayoutText)]
    [InlineData("hands", PumpkinDepthCapture.HandRemovalText)]
    public void A_stop_inside_the_depth_event_puts_the_provider_back_on_the_next_frame(string fault, string text)
    {
        using var rig = new DepthCaptureRig();
        Assert.True(rig.Start());
        var texture = new EnvironmentDepthTexture(fault == "layout" ? 1 : 8, 8);
        if (fault == "hands") rig.Depth.RemoveHands = true;

        rig.Capture.OnDepthTextureUpdated(texture);

        Assert.Equal(text, rig.Capture.Message);
        Assert.False(rig.Capture.IsCapturing);
        Assert.True(rig.Capture.ProviderRestorePending);
        Assert.True(rig.Depth.Enabled);
        rig.Host.Step();
        Assert.Equal((false, true, false), (rig.Depth.Enabled, rig.Depth.RemoveHands, rig.Capture.ProviderRestorePending));
        // The provider's state is back, so a new scan may start.
        Assert.True(rig.Start());
    }

    [Theory]
    [InlineData(false, PumpkinDepthCapture.NoDepthInTimeText)]
    [InlineData(true, PumpkinDepthCapture.TimeLimitText)]
    public void After_sixty_seconds_of_real_time_the_scan_stops_with_or_without_views(bool withView, string text)
    {
        using var rig = new DepthCaptureRig();
        Assert.True(rig.Start());
        if (withView) rig.AcceptView(0);
        rig.Look(new Vector3(0f, 0f, 0.5f));   // behind the box: no more views
        rig.Host.StepSeconds(59.0, 0.5f);
        Assert.True(rig.Capture.IsCapturing);
        rig.Host.StepSeconds(1.5, 0.5f);

        Assert.False(rig.Capture.IsCapturing);
        Assert.Equal(text, rig.Capture.Message);
    }

    [Fact]
    public void Frames_from_behind_the_near_face_looking_away_or_at_an_earlier_place_are_skipped_silently()
    {
        using var rig = new DepthCaptureRig();
        Assert.True(rig.Start());
        rig.AcceptView(0);
        int requests = AsyncGPUReadback.RequestCount;
        int messages = rig.Messages.Count;

        foreach (var (from, at) in new[]
                 {
                     (new Vector3(0f, 0f, -0.06f), new Vector3(0f, 0f, 1f)),     // the near face's depth
                     (new Vector3(0.05f, 0f, -0.4f), new Vector3(1f, 0f, -0.4f)), // looking 83° away
                     (new Vector3(0.01f, 0f, -0.4f), Vector3.Zero),               // 1 cm from the first view
                 })
        {
            rig.Look(from, at);
            rig.Host.StepFrames(12, DepthCaptureRig.ViewStep);
        }

        Assert.Equal(requests, AsyncGPUReadback.RequestCount);
        Assert.Equal(messages, rig.Messages.Count);
        Assert.True(rig.Capture.IsCapturing);
    }

    [Theory]
    [InlineData("pause", PumpkinDepthCapture.PausedText)]
    [InlineData("focus", PumpkinDepthCapture.FocusLostText)]
    [InlineData("disable", PumpkinDepthCapture.DisabledText)]
    [InlineData("destroy", PumpkinDepthCapture.DisabledText)]
    public void Pause_focus_loss_disabling_and_destruction_stop_the_scan_keep_the_patch_and_restore_the_provider(string how, string text)
    {
        using var rig = new DepthCaptureRig();
        Assert.True(rig.Start());
        rig.AcceptView(0);
        var patch = rig.Capture.Patch;

        switch (how)
        {
            case "pause": rig.Host.Runtime.NotifyPause(true); break;
            case "focus": rig.Host.Runtime.NotifyFocus(false); break;
            case "disable": rig.Capture.Enabled = false; break;
            case "destroy": EngineObject.DestroyImmediate(rig.Root); break;
        }

        Assert.Equal(text, rig.Capture.Message);
        Assert.False(rig.Capture.IsCapturing);
        Assert.Same(patch, rig.Capture.Patch);
        Assert.Single(rig.Capture.AcceptedFrames);
        Assert.Equal((false, true), (rig.Depth.Enabled, rig.Depth.RemoveHands));
    }

    [Fact]
    public void A_reset_forgets_the_patch_frames_and_the_completion_not_yet_raised()
    {
        using var rig = new DepthCaptureRig();
        Assert.True(rig.Start());
        rig.AcceptView(0);

        rig.Capture.ResetScan();
        rig.Host.StepFrames(2);

        Assert.Equal(PumpkinDepthCapture.ClearedText, rig.Capture.Message);
        Assert.Null(rig.Capture.Patch);
        Assert.Empty(rig.Capture.AcceptedFrames);
        Assert.Empty(rig.Completions);
    }

    [Fact]
    public void The_kernel_puts_every_sample_of_a_wall_on_the_wall_in_the_box_frame_and_marks_samples_without_depth()
    {
        using var host = new Lumaquill.Testing.TestHost();
        host.LoadScene();
        // Looking at the far wall (z = 3.5) from 1 m before it, with the top of the view above the ceiling's reach cut off.
        var desc = new EnvironmentDepthFrameDesc(true, 0, new Vector3(0.5f, 1.5f, 2.5f), Quaternion.Identity, 0.3f, 0.3f, 0.3f, 0.3f, 0.1f, float.PositiveInfinity);
        var texture = new EnvironmentDepthTexture(16, 16);
        EnvironmentDepthRenderer.Render(Lumaquill.Platform.Room.SimulatedRoom.Of(host.Runtime), desc, 16, 16, texture.Slices[0]);
        for (int x = 0; x < 16; x++) texture.Slices[0][15 * 16 + x] = 1f;   // the top row: nothing seen
        EnvironmentDepthUtils.CalculateDepthCameraMatrices(desc, out var p, out var v);
        // Box frame: 3 m ahead of the world origin, turned a quarter about y.
        var boxFrame = Matrix4.TRS(new Vector3(0.5f, 1.5f, 3.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), Vector3.One);
        var shader = PumpkinDepthPoints.CreateShader();
        int kernel = shader.FindKernel(PumpkinDepthPoints.KernelName);
        using var buffer = new ComputeBuffer(8 * 8, 16);
        shader.SetTexture(kernel, "_Depth", texture);
        shader.SetBuffer(kernel, "_Points", buffer);
        shader.SetInts("_SourceSize", 16, 16);
        shader.SetInts("_SampleSize", 8, 8);
        shader.SetInt("_Eye", 0);
        shader.SetMatrix("_InverseViewProjection", (p * v).Inverse);
        shader.SetMatrix("_WorldToObject", boxFrame.Inverse);
        shader.SetVector("_BoundsCenter", Vector4.Zero);
        shader.SetVector("_BoundsSize", new Vector4(0.1f, 0.5f, 0.5f, 0f));
        shader.SetFloat("_Projection22", p[2, 2]);
        shader.SetFloat("_Projection23", p[2, 3]);
        shader.Dispatch(kernel, 1, 1, 1);

        var points = buffer.AsSpan<Vector4>().ToArray();
        for (int j = 0; j < 8; j++)
            for (int i = 0; i < 8; i++)
            {
                var q = points[i + j * 8];
                var world = boxFrame.MultiplyPoint3x4(new Vector3(q.X, q.Y, q.Z));
                if (j == 7)
                {
                    Assert.Equal(0f, q.W);
                    continue;
                }
                // The wall is the box frame's x = 0 plane; only samples within 25 cm of its centre lie in the box.
                Assert.Equal(3.5f, world.Z, 1e-4f);
                Assert.Equal(MathF.Abs(q.Y) <= 0.25f && MathF.Abs(q.Z) <= 0.25f ? 1f : 0f, q.W);
            }
        Assert.Contains(points, q => q.W == 1f);
        Assert.Contains(points[..56], q => q.W == 0f);
    }
}
