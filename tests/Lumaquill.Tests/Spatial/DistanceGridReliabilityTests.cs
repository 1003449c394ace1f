/*
 * Drives one distance grid through 2000 frames of random moves, resizes, bends and switches while
 * read-backs arrive late or fail. Inside the loop, a CPU copy marked valid must come from one of
 * the grid's two present textures and have their size. The textures seen on the way are collected,
 * and after a final Disable they, the added compute buffers and the arrows must be gone. Fixed
 * seeds repeat the same random choices from run to run.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Spatial;

public sealed class DistanceGridReliabilityTests
{
    [Fact]
    public void Two_thousand_frames_of_random_edits_switches_and_readback_faults_never_throw_never_use_a_stale_copy_and_leave_nothing_behind()
    {
        using var rig = new GridRig(scale: new Vector3(0.4f, 0.3f, 1f));
        EnvironmentDepthManagerInstanceManager.Instance!.DepthManager!.Resolution = 96;
        var random = new Random(20261227);
        // A generator of its own, so the number of read-back requests does not shift the sequence
        // of edits.
        var faults = new Random(77);
        AsyncGPUReadback.Plan = _ => new ReadbackPlan(1 + faults.Next(4), faults.NextDouble() < 0.1);
        var root = rig.Stencil._rootObject!.Transform;
        var surface = rig.Stencil.Transform;
        var plane = rig.Stencil.GetComponent<ProceduralPlane>()!;
        int buffers = ComputeBuffer.LiveCount();
        var gridTextures = new HashSet<RenderTexture>(ReferenceEqualityComparer.Instance);
        int validFrames = 0;

        rig.Grid.Activate();
        rig.Grid.Enable();
        for (int frame = 0; frame < 2000; frame++)
        {
            // One roll picks at most one edit: below 0.15 a move of up to 1 cm per axis, then
            // narrow bands for resizing, bending and switching. From 0.32 up, about 68 frames in
            // 100, nothing is changed.
            double roll = random.NextDouble();
            if (roll < 0.15) root.Position += new Vector3((float)(random.NextDouble() - 0.5) * 0.02f, (float)(random.NextDouble() - 0.5) * 0.02f, 0f);
            else if (roll < 0.20)
            {
                float f = 0.25f + (float)random.NextDouble() * 0.6f;
                surface.LocalScale = new Vector3(f, f * 0.75f, 1f);
            }
            else if (roll < 0.25) plane.bendAngleXDeg = (float)(random.NextDouble() * 120 - 60);
            else if (roll < 0.27) rig.Grid.Enable();
            else if (roll < 0.29) rig.Grid.Disable();
            else if (roll < 0.31) rig.Grid.Activate();
            else if (roll < 0.32) rig.Grid.Deactivate();
            rig.Host.Step(1f / 72f);

            // Recorded before the validity check, so textures of a grid that delivered no copy are
            // tested for release too.
            if (rig.Grid.CurrentGridTexture is { } a) gridTextures.Add(a);
            if (rig.Grid.PreviousGridTexture is { } b) gridTextures.Add(b);
            if (!rig.Grid.IsCpuCopyValid) continue;
            validFrames++;
            // A valid copy always comes from one of the grid's two live textures and matches its size.
            var source = rig.Grid.CpuCopySource;
            Assert.True(source.IsAlive(), $"frame {frame}: copy from a released texture");
            Assert.True(ReferenceEquals(source, rig.Grid.CurrentGridTexture) || ReferenceEquals(source, rig.Grid.PreviousGridTexture), $"frame {frame}: copy from an old grid");
            Assert.Equal(rig.Grid.GridWidth * rig.Grid.GridHeight, rig.Grid.CpuGrid.Length);
        }

        rig.Grid.Disable();
        rig.Host.Step();
        // Guards against an empty pass, since the checks in the loop are skipped on frames without
        // a valid copy.
        Assert.True(validFrames > 100, $"only {validFrames} frames had a valid copy");
        Assert.All(gridTextures, t => Assert.False(t.IsAlive()));
        Assert.Equal(buffers, ComputeBuffer.LiveCount());
        Assert.Equal(0, rig.LiveArrows);
        Assert.DoesNotContain(rig.Host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
