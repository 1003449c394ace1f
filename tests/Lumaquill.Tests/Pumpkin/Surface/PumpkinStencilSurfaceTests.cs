using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinStencilSurfaceTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    internal static string ModelsRoot(StencilRig rig) => Path.Combine(rig.Host.DataPath, PumpkinModelData.ModelsFolderName);

    /// <summary>Writes a ribbed model (with the scan tag unless told otherwise) and points "latest.json" at it.</summary>
    internal static SavedPumpkinSurface InstallModel(StencilRig rig, bool tagged = true, bool sample = false, double tagSize = 0.06,
        PumpkinMesh? mesh = null, bool latest = true)
    {
        string root = ModelsRoot(rig);
        string folder = PumpkinModelFixture.Write(root, mesh ?? PumpkinModelFixture.RibbedHalfEllipsoid(), meta =>
        {
            if (tagged)
            {
                var tag = PumpkinModelFixture.TagReference();
                tag["blackSquareMeters"] = tagSize;
                meta["tagReference"] = tag;
            }
            meta["sampleModel"] = sample;
        });
        if (latest) PumpkinModelFixture.WriteLatest(root, Path.GetFileName(folder));
        var model = PumpkinModelData.Load(folder);
        return new SavedPumpkinSurface { directory = model.DirectoryName, meshSha256 = model.MeshHash };
    }

    private static StencilController Placed(StencilRig rig, string id = "round")
    {
        rig.Remember(id);
        var stencil = rig.Place(id, Ahead, Quaternion.Identity);
        stencil.SuspendMarkerAnchors(true);
        return stencil;
    }

    private static void Load(StencilRig rig, PumpkinStencilSurface surface, SavedPumpkinSurface? saved, bool resetScale = false) =>
        rig.Host.Await(surface.LoadAsync(saved, resetScale, ModelsRoot(rig)), maxFrames: 6000);

    // The formula read the second way: the surface point turned by −θ, divided by the artwork size, plus one half.
    private static Vector2 Expected(SavedPumpkinSurface s, Vector2 fit, Vector2 meshFit, Vector2 uv)
    {
        float W = fit.X * s.imageScale * s.imageStretchX, H = fit.Y * s.imageScale * s.imageStretchY;
        double t = -s.imageRotationDegrees * Math.PI / 180.0;
        double px = (uv.X - 0.5) * meshFit.X - s.imageOffsetX, py = (uv.Y - 0.5) * meshFit.Y - s.imageOffsetY;
        double rx = px * Math.Cos(t) - py * Math.Sin(t), ry = px * Math.Sin(t) + py * Math.Cos(t);
        return new Vector2((float)(rx / W + 0.5), (float)(ry / H + 0.5));
    }

    private static Vector2 Map(Vector4 m, Vector2 c, Vector2 uv) => new(m.X * uv.X + c.X * uv.Y + m.Z, c.Y * uv.X + m.Y * uv.Y + m.W);

    [Fact]
    public void The_image_mapping_matches_its_turned_rectangle_for_random_placements_and_the_artwork_corners_land_on_the_image_corners()
    {
        var random = new Random(17);
        for (int i = 0; i < 200; i++)
        {
            var s = new SavedPumpkinSurface
            {
                imageScale = 0.1f + (float)random.NextDouble() * 1.9f,
                imageOffsetX = (float)(random.NextDouble() - 0.5) * 0.2f,
                imageOffsetY = (float)(random.NextDouble() - 0.5) * 0.2f,
                imageRotationDegrees = (float)(random.NextDouble() * 360 - 180),
                imageStretchX = 0.2f + (float)random.NextDouble() * 3f,
                imageStretchY = 0.2f + (float)random.NextDouble() * 3f,
            };
            var fit = new Vector2(0.1f + (float)random.NextDouble() * 0.3f, 0.1f + (float)random.NextDouble() * 0.3f);
            var meshFit = new Vector2(0.1f + (float)random.NextDouble() * 0.3f, 0.1f + (float)random.NextDouble() * 0.3f);
            PumpkinStencilSurface.ImageMapping(s, fit, meshFit, out var m, out var c);
            for (int k = 0; k < 4; k++)
            {
                var uv = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
                Assert.True(Vector2.Distance(Expected(s, fit, meshFit, uv), Map(m, c, uv)) < 1e-4f, $"placement {i}, point {k}");
            }

            // A corner of the artwork rectangle, taken back into mesh coordinates, is a corner of the image.
            float W = fit.X * s.imageScale * s.imageStretchX, H = fit.Y * s.imageScale * s.imageStretchY;
            float rad = s.imageRotationDegrees * MathF.PI / 180f;
            foreach (var (cx, cy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var local = new Vector2(cx * W / 2, cy * H / 2);
                var p = new Vector2(local.X * MathF.Cos(rad) - local.Y * MathF.Sin(rad) + s.imageOffsetX,
                    local.X * MathF.Sin(rad) + local.Y * MathF.Cos(rad) + s.imageOffsetY);
                var uv = new Vector2(p.X / meshFit.X + 0.5f, p.Y / meshFit.Y + 0.5f);
                Assert.True(Vector2.Distance(new Vector2((cx + 1) / 2, (cy + 1) / 2), Map(m, c, uv)) < 1e-3f, $"placement {i}, corner {cx},{cy}");
            }
        }
    }

    [Theory]
    // rotation, scale → mapping, cross (image fit = mesh fit = 0.3 × 0.2)
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.65f, 1f / 0.65f, 1f / 0.65f, 0.5f - 0.5f / 0.65f, 0.5f - 0.5f / 0.65f, 0f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, 0.5f - 0.2f / 0.6f, 0.5f + 0.3f / 0.4f, 0.2f / 0.3f, -0.3f / 0.2f)]
    public void The_image_mapping_edge_cases(float degrees, float scale, float mx, float my, float mz, float mw, float cx, float cy)
    {
        var s = new SavedPumpkinSurface { imageRotationDegrees = degrees, imageScale = scale };
        var fit = new Vector2(0.3f, 0.2f);
        PumpkinStencilSurface.ImageMapping(s, fit, fit, out var m, out var c);
        Assert.True(Vector4.Distance(new Vector4(mx, my, mz, mw), m) < 1e-5f, m.ToString());
        Assert.True(Vector2.Distance(new Vector2(cx, cy), c) < 1e-5f, c.ToString());
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0.3f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.6f, -0.2f, -0.8f)]
    [InlineData(-0.3f, 0.9f, 0.2f)]
    public void The_front_turn_brings_a_sideways_normal_to_face_the_viewer(float x, float y, float z)
    {
        var turn = PumpkinStencilSurface.FrontTurn(new Vector3(x, y, z));
        var turned = Vector3.Transform(Vector3.Normalize(new Vector3(x, 0f, z)), turn);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, turned) < 1e-5f, turned.ToString());
        // Only about the vertical: up stays up.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, turn)) < 1e-6f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.009f, 1f, 0.004f)]
    [InlineData(0f, -1f, 0.0099f)]
    public void An_upright_front_normal_is_not_turned(float x, float y, float z) =>
        Assert.Equal(Quaternion.Identity, PumpkinStencilSurface.FrontTurn(new Vector3(x, y, z)));

    private static PumpkinModelData Box(float sx, float sy, Vector3 normal)
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(sx, 0, 0.01f), new Vector3(0, sy, 0.02f), new Vector3(sx, sy, 0) };
        var min = Vector3.Min(Vector3.Min(v[0], v[1]), Vector3.Min(v[2], v[3]));
        var max = Vector3.Max(Vector3.Max(v[0], v[1]), Vector3.Max(v[2], v[3]));
        return new PumpkinModelData
        {
            Vertices = v,
            Colours = [new Color32(200, 100, 0, 255), new Color32(1, 2, 3, 255), new Color32(4, 5, 6, 255), new Color32(7, 8, 9, 255)],
            Triangles = [0, 2, 1, 1, 2, 3],
            Bounds = Bounds.FromMinMax(min, max),
            FrontNormal = normal,
            MeshHash = new string('a', 64),
        };
    }

    [Theory]
    // outline, image width × height → image box
    [InlineData(0.3f, 0.3f, 2000, 1000, 0.3f, 0.15f)]
    [InlineData(0.3f, 0.3f, 1000, 2000, 0.15f, 0.3f)]
    [InlineData(0.4f, 0.2f, 1000, 1000, 0.2f, 0.2f)]
    public void The_surface_mesh_fits_the_largest_image_box_inside_the_front_outline(float sx, float sy, int width, int height, float w, float h)
    {
        var model = Box(sx, sy, -Vector3.UnitZ);
        var (mesh, fit) = PumpkinStencilSurface.BuildMesh(model, (float)width / height);
        Assert.True(Vector2.Distance(new Vector2(w, h), fit) < 1e-6f, fit.ToString());
        Assert.Equal(PumpkinStencilSurface.MeshName, mesh.Name);
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.Equal(model.Triangles, mesh.Triangles);
        Assert.Equal(model.Colours, mesh.Colors32);
        // Centred on the outline box, channel 1 holds the position, channel 0 the image box coordinates.
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-6f);
        var q = mesh.Vertices;
        Assert.Equal(q, mesh.Uv2);
        for (int i = 0; i < q.Length; i++)
            Assert.True(Vector2.Distance(new Vector2(q[i].X / w + 0.5f, q[i].Y / h + 0.5f), mesh.Uv[i]) < 1e-6f);
        Assert.Equal(q.Length, mesh.Normals.Length);
    }

    [Fact]
    public void A_thin_front_outline_and_an_unusable_aspect_are_refused()
    {
        var thin = Box(0.3f, 0.00005f, -Vector3.UnitZ);
        Assert.Equal(PumpkinStencilSurface.NoFrontSurfaceText, Assert.Throws<InvalidDataException>(() => PumpkinStencilSurface.BuildMesh(thin, 1f)).Message);
        foreach (float aspect in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Equal("imageAspect", Assert.Throws<ArgumentOutOfRangeException>(() => PumpkinStencilSurface.BuildMesh(Box(0.3f, 0.3f, -Vector3.UnitZ), aspect)).ParamName);
    }

    [Theory]
    [InlineData(true, false, 0.0625, "Scanned pumpkin · Tag 7 · 62.5 mm\nUse Place > Tag to align it with the pumpkin's card.")]
    [InlineData(true, false, 0.1, "Scanned pumpkin · Tag 7 · 100 mm\nUse Place > Tag to align it with the pumpkin's card.")]
    [InlineData(true, true, 0.06, "PC sample model · Flow test only\nPlacement uses the original sample pumpkin and card.")]
    [InlineData(false, false, 0.06, "Older pumpkin mesh · No scan-tag reference\nChoose a tagged model from Trace pumpkin.")]
    public void Each_kind_of_model_shows_its_status_and_the_flat_stencil_its_own(bool tagged, bool sample, double tagSize, string status)
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig);
        var surface = stencil._pumpkinSurface!;
        Assert.Equal(PumpkinStencilSurface.ChooseSurfaceText, surface.Status);
        var saved = InstallModel(rig, tagged, sample, tagSize);

        Load(rig, surface, null, resetScale: true);

        Assert.Equal(status, surface.Status);
        Assert.True(SavedPumpkinSurface.SameModel(saved, surface.Selection));
        Assert.Equal(sample, surface.IsSample);
        Assert.Equal(tagged, surface.ScanTag is not null);
        Assert.Equal(tagged, surface.ScanTagRadius > 0.05f);
        Assert.True(stencil.Plane!.HasSurfaceMesh);
        var material = stencil.StencilRenderer!.Material!;
        Assert.Equal(1f, material.GetFloat("_StencilSurfaceUvClip"));
        Assert.Equal(1f, material.GetFloat("_PumpkinColour"));
        Assert.True(rig.Host.Logged(LogType.Log, "[PumpkinSurface] Loaded " + saved.directory + "; vertices="
            + PumpkinModelFixture.RibbedHalfEllipsoid().Vertices.Count + "; scanTag=" + (tagged ? "7/" + tagSize.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")));

        stencil.UseNormalStencilMesh();
        Assert.Equal(PumpkinStencilSurface.NormalStencilText, surface.Status);
        Assert.False(stencil.Plane.HasSurfaceMesh);
        Assert.Equal(0f, material.GetFloat("_StencilSurfaceUvClip"));
    }

    [Fact]
    public void A_load_while_loading_is_ignored_and_disabling_during_a_load_keeps_the_previous_selection()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig);
        var surface = stencil._pumpkinSurface!;
        var first = InstallModel(rig);
        Load(rig, surface, first);
        var second = InstallModel(rig, tagged: false, mesh: PumpkinModelFixture.RibbedHalfEllipsoid(rings: 8, segments: 24));

        // A worker that finishes before the call returns completes the load at once; the overlap needs one still
        // running, so a load that already ended is followed by another.
        var models = new[] { second, first };
        SavedPumpkinSurface? before;
        Mesh? mesh;
        Task load;
        int attempt = 0;
        do
        {
            before = surface.Selection;
            mesh = stencil.GetComponent<MeshFilter>()!.SharedMesh;
            load = surface.LoadAsync(models[attempt++ % 2], false, ModelsRoot(rig));
        } while (load.IsCompleted && attempt < 50);
        Assert.False(load.IsCompleted);

        var ignored = surface.LoadAsync(first, false, ModelsRoot(rig));
        Assert.True(ignored.IsCompletedSuccessfully);
        Assert.True(surface.IsLoading);
        Assert.Equal(PumpkinStencilSurface.LoadingText, surface.Status);

        int changes = 0;
        surface.Changed += () => changes++;
        surface.Enabled = false;
        rig.Host.StepUntil(() => load.IsCompleted, 6000);

        Assert.True(load.IsCanceled);
        Assert.False(surface.IsLoading);
        Assert.True(SavedPumpkinSurface.Same(before, surface.Selection));
        Assert.Same(mesh, stencil.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(changes >= 1);
    }

    [Fact]
    public void A_superseded_load_posts_no_progress()
    {
        using var rig = new StencilRig();
        var surface = Placed(rig)._pumpkinSurface!;
        var saved = InstallModel(rig);
        var statuses = new List<string>();
        surface.Changed += () => statuses.Add(surface.Status);

        var load = surface.LoadAsync(saved, false, ModelsRoot(rig));
        var newer = new CancellationTokenSource();
        surface.loading = newer;
        surface.ReportError(new Exception("newer load"));
        rig.Host.StepUntil(() => load.IsCompleted, 6000);

        Assert.DoesNotContain(PumpkinStencilSurface.LoadingText, statuses.SkipWhile(s => s != "newer load"));
        // The newer load's source is left to it.
        Assert.Same(newer, surface.loading);
    }

    [Fact]
    public void Restoring_the_same_surface_twice_raises_changed_each_time_and_tells_the_tag_flow_nothing()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig);
        var surface = stencil._pumpkinSurface!;
        var saved = InstallModel(rig);
        Load(rig, surface, saved);
        var flow = stencil._markerFlow!;
        var mesh = stencil.GetComponent<MeshFilter>()!.SharedMesh;
        int changes = 0;
        surface.Changed += () => changes++;

        flow.AutoRotate = false;
        surface.Restore(saved);
        surface.Restore(saved);
        Assert.Equal(2, changes);
        Assert.False(flow.AutoRotate);
        Assert.Same(mesh, stencil.GetComponent<MeshFilter>()!.SharedMesh);

        // Another model (or none) is news to the flow, which starts over.
        surface.Restore(null);
        Assert.True(flow.AutoRotate);

        var unloaded = new SavedPumpkinSurface { directory = "front-other", meshSha256 = new string('b', 64) };
        Assert.Equal(PumpkinStencilSurface.NotLoadedText, Assert.Throws<InvalidOperationException>(() => surface.Restore(unloaded)).Message);
        Assert.Null(surface.Selection);
    }

    [Theory]
    // the newest model has a scan tag, it is the model already shown → binding kept
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void Loading_the_newest_model_clears_the_tag_binding_only_for_a_changed_tagged_model(bool tagged, bool alreadyShown, bool kept)
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig);
        var surface = stencil._pumpkinSurface!;
        var saved = InstallModel(rig, tagged);
        if (alreadyShown) Load(rig, surface, saved);
        stencil.MarkerBinding = new SavedMarkerBinding { markerId = 3 };

        Load(rig, surface, null);

        Assert.Equal(kept, stencil.MarkerBinding is not null);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0.4f)]
    public void Placing_from_the_scan_tag_under_a_scaled_parent_puts_the_model_tag_on_the_world_tag(float parentScale)
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig);
        var surface = stencil._pumpkinSurface!;
        Load(rig, surface, InstallModel(rig));
        var root = stencil.RootObject!.Transform;
        var holder = new GameObject("holder").Transform;
        holder.LocalScale = new Vector3(parentScale);
        holder.Position = new Vector3(0.3f, 0.2f, -0.1f);
        root.SetParent(holder, true);
        stencil.Transform.LocalScale = new Vector3(1.7f, 0.6f, 1.1f);

        var worldTag = new Pose(new Vector3(0.4f, 1.1f, 0.8f), Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 0.2f)));
        surface.PlaceFromScanTag(worldTag);

        Assert.True(Vector3.Distance(Vector3.One, stencil.Transform.LossyScale) < 1e-5f);
        var tag = surface.ScanTag!.ModelFromTag;
        var landed = stencil.Transform.TransformPoint(tag.Position);
        Assert.True(Vector3.Distance(worldTag.Position, landed) < 1e-5f, $"{landed} vs {worldTag.Position}");
        var rotation = stencil.Transform.Rotation * tag.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(worldTag.Rotation, rotation)) > 0.99999f);
    }

    [Fact]
    public void Load_failures_keep_the_selection_and_say_what_is_wrong()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig);
        var surface = stencil._pumpkinSurface!;
        Assert.Equal(PumpkinStencilSurface.NoScanTagText,
            Assert.Throws<InvalidOperationException>(() => surface.PlaceFromScanTag(new Pose(Vector3.Zero, Quaternion.Identity))).Message);
        var saved = InstallModel(rig);
        Load(rig, surface, saved);

        var invalid = saved.Clone();
        invalid.meshSha256 = "short";
        Assert.Equal(PumpkinStencilSurface.InvalidReferenceText, Assert.Throws<InvalidDataException>(() => Load(rig, surface, invalid)).Message);
        var changed = saved.Clone();
        changed.meshSha256 = new string('c', 64);
        Assert.Equal(PumpkinStencilSurface.MeshChangedText, Assert.Throws<InvalidDataException>(() => Load(rig, surface, changed)).Message);
        var gone = saved.Clone();
        gone.directory = "front-0000000000000000-000000000000";
        var unavailable = Assert.Throws<PumpkinModelUnavailableException>(() => Load(rig, surface, gone));
        Assert.Equal(PumpkinModelUnavailableException.UserMessage, unavailable.Message);
        Assert.IsAssignableFrom<IOException>(unavailable.InnerException);

        Assert.True(SavedPumpkinSurface.Same(saved, surface.Selection));
        Assert.False(surface.IsLoading);

        // The newest model's failure shows as the status (a lost pointer alone would be recovered from the installed model).
        Directory.Delete(ModelsRoot(rig), recursive: true);
        Assert.False(rig.Host.Await(stencil.LoadLatestPumpkinMeshAsync(ModelsRoot(rig))));
        Assert.Equal(PumpkinModelData.NoLatestText, surface.Status);
    }

    [Fact]
    public void Destroying_the_stencil_destroys_its_surface_meshes()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig);
        var surface = stencil._pumpkinSurface!;
        Load(rig, surface, InstallModel(rig));
        var mesh = surface.meshes.Values.Single();
        EngineObject.Destroy(stencil.RootObject);
        rig.Host.StepFrames(2);
        Assert.False(mesh.IsAlive());
        Assert.Empty(surface.meshes);
    }
}
