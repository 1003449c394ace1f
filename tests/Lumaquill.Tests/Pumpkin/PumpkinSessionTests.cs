using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using static Lumaquill.Tests.Markers.MarkerCommitBackendTests;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinSessionTests
{
    private static JsonObject Manifest(PumpkinSession session) => JsonNode.Parse(File.ReadAllText(
        Path.Combine(session.imageCapture!.DatasetPath!, PumpkinImageDataset.ManifestName)))!.AsObject();

    [Fact]
    public void Begin_builds_the_surface_from_the_stencil_and_a_second_stencil_is_refused_without_a_word()
    {
        using var rig = new MeasuredPatchRig();
        // Placed first: selecting another stencil would end the mode.
        var second = rig.Place("second");
        rig.Stencil.Select();
        var flat = rig.Stencil.StencilRenderer!;
        Assert.True(flat.Enabled);
        rig.Begin();

        var s = rig.Session;
        Assert.Same(s, PumpkinSession.Active);
        Assert.Equal(PumpkinSession.BegunText, s.Status);
        Assert.False(flat.Enabled);
        Assert.Equal(PumpkinSession.SurfaceRootName, s.surfaceRoot!.Name);
        Assert.Equal([PumpkinSession.BodyObjectName, PumpkinSession.ArtworkObjectName, PumpkinSession.GuideObjectName],
            Enumerable.Range(0, s.surfaceRoot.Transform.ChildCount).Select(i => s.surfaceRoot.Transform.GetChild(i).GameObject.Name));
        Assert.Equal(1f, s.artworkMaterial!.GetFloat("_ClipArtwork"));
        Assert.Same(rig.Stencil.PumpkinSourceTexture, s.artworkMaterial.MainTexture);
        Assert.Equal((2450, 1f, 1f), (s.bodyMaterial!.RenderQueue, s.bodyMaterial.GetFloat("_ZWrite"), s.bodyMaterial.GetFloat("_Preview")));
        Assert.Equal(PumpkinSession.BodyColour, s.bodyMaterial.GetColor("_Color"));
        Assert.Equal(15f, s.bodyMaterial.GetFloat("_ColorMask"));
        Assert.Equal(3001, s.guideMaterial!.RenderQueue);
        Assert.All(new[] { s.bodyRenderer!, s.artworkRenderer!, s.guideRenderer! }, r =>
            Assert.Equal((ShadowCastingMode.Off, false, rig.Stencil.GameObject.Layer), (r.ShadowCastingMode, r.ReceiveShadows, r.GameObject.Layer)));
        var corners = s.guideMesh!.Vertices;
        Assert.Equal(PumpkinSession.InitialCenter - PumpkinSession.InitialDimensions / 2f, corners[0]);
        Assert.Equal(PumpkinSession.InitialCenter + PumpkinSession.InitialDimensions / 2f, corners[7]);
        Assert.Equal(24, s.guideMesh.GetIndices(0).Length);
        // Nothing to show until the box is aimed, scanned or a patch exists.
        Assert.False(s.surfaceRoot.ActiveSelf);
        s.ToggleArtwork();
        Assert.Equal(0f, s.bodyMaterial.GetFloat("_ColorMask"));

        int changes = 0;
        second._pumpkin!.Changed += () => changes++;
        Assert.False(second._pumpkin.Begin());
        Assert.Equal((false, PumpkinSession.InitialText, 0), (second._pumpkin.IsActive, second._pumpkin.Status, changes));
        Assert.Same(s, PumpkinSession.Active);
    }

    [Fact]
    public void Without_the_surface_shader_the_mode_stays_off_and_says_so()
    {
        using var rig = new MeasuredPatchRig();
        Shader.Register(new Shader(PumpkinSession.ShaderName, [], isSupported: false));

        Assert.False(rig.Session.Begin());

        Assert.Equal(PumpkinSession.NoShaderText, rig.Session.Status);
        Assert.Null(PumpkinSession.Active);
        Assert.Null(rig.Session.surfaceRoot);
        Assert.True(rig.Stencil.StencilRenderer!.Enabled);
    }

    [Theory]
    [InlineData(true, 0, -0.02f, 10, 0.04f)]
    [InlineData(true, 1, -0.02f, 10, 0.04f)]
    [InlineData(true, 2, -0.02f, 10, 0.02f)]
    [InlineData(true, 0, 0.02f, 20, 0.4f)]
    [InlineData(true, 2, 0.02f, 20, 0.4f)]
    [InlineData(false, 0, 0.01f, 60, 0.5f)]
    [InlineData(false, 2, -0.01f, 60, -0.5f)]
    public void Box_edits_stop_at_their_limits(bool extent, int axis, float delta, int presses, float expected)
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();

        for (int i = 0; i < presses; i++)
        {
            if (extent) rig.Session.ChangeExtent(axis, delta);
            else rig.Session.ShiftBounds(axis, delta);
        }

        var v = extent ? rig.Session.Dimensions : rig.Session.Center;
        Assert.Equal(expected, axis switch { 0 => v.X, 1 => v.Y, _ => v.Z }, 5);
        Assert.Equal(PumpkinSession.ClearedText, rig.Session.Status);
        var corners = rig.Session.guideMesh!.Vertices;
        Assert.Equal(rig.Session.Center + rig.Session.Dimensions / 2f, corners[7]);
    }

    [Fact]
    public void The_grid_goes_coarse_and_back_and_each_switch_clears_the_patch()
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();
        var s = rig.Session;

        foreach (float pitch in new[] { PumpkinSession.DraftPitch, PumpkinSession.FinePitch })
        {
            rig.ScanOneView();
            // Not while the scan runs.
            s.ToggleDraftGrid();
            Assert.NotEqual(pitch, s.RequestedPitchMeters);
            s.StopScan();
            rig.Host.Step();

            s.ToggleDraftGrid();

            Assert.Equal((pitch, PumpkinSession.GridText), (s.RequestedPitchMeters, s.Status));
            Assert.Null(s.measuredMesh);
            Assert.Null(s.capture!.Patch);
            Assert.False(s.hasMeasuredFrame);
        }
    }

    [Fact]
    public void Aiming_counts_down_each_whole_second_once_then_freezes_the_stencil_root_45_cm_ahead()
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();
        var s = rig.Session;
        s.placementViewResolver = () => null;
        s.PlaceGuideAhead();
        Assert.Equal(PumpkinSession.NoViewText, s.Status);

        var view = new GameObject("Centre eye").Transform;
        view.SetPositionAndRotation(new Vector3(0.3f, 1.6f, 0.2f), MathUtil.Euler(10f, 30f, 0f));
        s.placementViewResolver = () => view;
        rig.Statuses.Clear();
        s.PlaceGuideAhead();
        Assert.True(s.surfaceRoot!.ActiveSelf);
        rig.Host.StepUntil(() => !s.IsPositioningGuide, maxFrames: 40, deltaTime: 0.25f);

        var countdown = rig.Statuses.Where(t => t.StartsWith("Look at the drawing patch", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { 3, 2, 1 }.Select(n => string.Format(PumpkinSession.CountdownText, n)), countdown);
        Assert.Equal(PumpkinSession.FrozenText, s.Status);
        var r = MathUtil.LookRotation(view.Forward, Vector3.UnitY);
        var expected = view.Position + 0.45f * view.Forward - Vector3.Transform(s.Center, r);
        Assert.True(Vector3.Distance(expected, rig.Root.Position) < 1e-4f, rig.Root.Position.ToString());
        Assert.True(Quaternion.Dot(r, rig.Root.Rotation) > 0.99999f);
        // The box centre stands 45 cm ahead of the eyes.
        Assert.Equal(0.45f, Vector3.Distance(view.Position, PumpkinSession.MetricFrame(rig.Root).MultiplyPoint3x4(s.Center)), 4);
        rig.Host.Step();
        Assert.True(Vector3.Distance(rig.Root.Position, s.surfaceRoot.Transform.Position) < 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_the_frame_after_a_scan_clears_it_unless_paused_and_the_tag_then_accepts_the_new_frame(bool paused)
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();
        var s = rig.Session;
        s.exportWriter = (_, _) => Task.FromResult("export");
        rig.ScanOneView();
        s.StopScan();
        rig.Host.StepFrames(2);
        Assert.Equal("export", s.LastExportPath);
        if (paused) s.PauseForMovement();

        rig.Root.Position += new Vector3(0.01f, 0f, 0f);
        rig.Host.Step();

        if (!paused)
        {
            Assert.Equal(PumpkinSession.FrameMovedText, s.Status);
            Assert.Null(s.measuredMesh);
            Assert.Null(s.LastExportPath);
            return;
        }
        Assert.NotNull(s.measuredMesh);
        Assert.False(s.CanResume);
        rig.Stencil.MarkerBinding = Binding();
        s.TagAccepted();
        Assert.Equal((PumpkinSession.TagAcceptedText, true, false), (s.Status, s.Suspended, s.RequiresReacquisition));
        s.Resume();
        rig.Host.StepFrames(2);
        Assert.Equal(PumpkinSession.ResumedText, s.Status);
        Assert.NotNull(s.measuredMesh);
        Assert.True(s.surfaceRoot!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_export_that_finishes_after_a_reset_is_not_taken(bool reset)
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();
        var s = rig.Session;
        var export = new TaskCompletionSource<string>();
        int exports = 0;
        s.exportWriter = (_, _) =>
        {
            exports++;
            return export.Task;
        };
        rig.ScanOneView();
        s.StopScan();
        rig.Host.StepUntil(() => exports == 1);

        if (reset) s.ResetScan();
        export.SetResult("folder");
        rig.Host.StepFrames(2);

        Assert.Equal(reset ? null : "folder", s.LastExportPath);
        Assert.True(rig.Host.Logged(LogType.Log, "[PumpkinScan] Local diagnostics: folder"));
    }

    [Fact]
    public void Tag_during_image_capture_finishes_the_dataset_then_pauses_and_opens_the_tag_set_up()
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();
        var s = rig.Session;
        rig.StartImages();
        Assert.Equal(PumpkinImageCapture.CapturingText, s.Status);
        Assert.Equal(string.Format(PumpkinSession.ImageStatisticsText, 0), s.Statistics);

        s.PlaceWithTag();
        rig.Host.StepUntil(() => s.Suspended, maxFrames: 2000);

        Assert.Equal("tag_navigation", (string?)Manifest(s)["stopReason"]);
        Assert.True(s.RequiresReacquisition);
        Assert.Equal(PumpkinSession.PausedText, s.Status);
        Assert.Equal(MarkerFlowState.Setup, rig.Stencil._markerFlow!.State);
        Assert.True(s.IsActive);
    }

    [Fact]
    public void Exit_during_image_capture_stops_it_and_gives_back_the_stencil_as_it_was()
    {
        using var rig = new MeasuredPatchRig();
        var stencil = rig.Stencil;
        stencil.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1f);
        stencil.Plane!.bendAngleXDeg = 12f;
        stencil._opacity = 0.4f;
        stencil._shading = 0.3f;
        stencil.MarkerBinding = Binding();
        stencil.HandleControlsPageChanged(ControlsPageType.SCALE);
        var pose = MarkerGeometry.PoseOf(rig.Root);
        bool positionInput = stencil.PumpkinPositionInputEnabled;
        rig.Begin();
        var s = rig.Session;
        rig.StartImages();

        rig.Root.SetPositionAndRotation(pose.Position + new Vector3(0.2f, 0f, 0f), MathUtil.Euler(0f, 40f, 0f));
        stencil.Transform.LocalScale = Vector3.One * 2f;
        stencil.Plane.bendAngleXDeg = 0f;
        stencil._opacity = 1f;
        stencil._shading = 0f;
        stencil.MarkerBinding = null;
        stencil.HandleControlsPageChanged(ControlsPageType.DRAW);
        var root = s.surfaceRoot!;
        rig.Host.Await(s.ExitAsync(), maxFrames: 2000);

        Assert.Equal("exit_to_flat", (string?)Manifest(s)["stopReason"]);
        Assert.False(s.IsActive);
        Assert.Null(PumpkinSession.Active);
        Assert.Equal(PumpkinSession.RestoredText, s.Status);
        Near(pose, MarkerGeometry.PoseOf(rig.Root));
        Assert.Equal(new Vector3(1.2f, 0.8f, 1f), stencil.Transform.LocalScale);
        Assert.Equal(12f, stencil.Plane.bendAngleXDeg);
        Assert.Equal((0.4f, 0.3f), (stencil._opacity, stencil._shading));
        Assert.True(StencilController.MarkerBindingEquals(Binding(), stencil.MarkerBinding));
        Assert.Equal(ControlsPageType.SCALE, stencil._activeControlsPage);
        Assert.Equal(positionInput, stencil.PumpkinPositionInputEnabled);
        Assert.True(stencil.StencilRenderer!.Enabled);
        Assert.False(root.IsAlive());
        Assert.Null(s.original);
    }

    [Fact]
    public void An_exit_that_fails_keeps_the_mode_and_says_so_and_the_continuation_does_not_run()
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();
        var s = rig.Session;
        s.imageStopper = _ => Task.FromException(new IOException("camera stuck"));
        bool ran = false;

        s.ExitThen(() => ran = true);
        rig.Host.StepUntil(() => s.Status == PumpkinSession.ExitFailedText);

        Assert.False(ran);
        Assert.True(s.IsActive);
        Assert.Same(s, PumpkinSession.Active);
        Assert.True(rig.Host.Logged(LogType.Error, "[Pumpkin] Exit failed"));

        s.imageStopper = null;
        s.ExitThen(() => ran = true);
        rig.Host.StepUntil(() => ran);
        Assert.False(s.IsActive);
    }

    [Theory]
    [InlineData(200, 100, 0.12f, 0.06f)]
    [InlineData(100, 200, 0.06f, 0.12f)]
    [InlineData(64, 64, 0.12f, 0.12f)]
    [InlineData(0, 0, 0.12f, 0.12f)]
    public void The_artwork_spans_12_cm_on_its_longer_side(int width, int height, float x, float y)
    {
        using var host = new Lumaquill.Testing.TestHost();
        var size = PumpkinSession.ArtworkSize(width > 0 ? new Texture2D(width, height) : null);
        Assert.Equal(x, size.X, 5);
        Assert.Equal(y, size.Y, 5);
    }
}
