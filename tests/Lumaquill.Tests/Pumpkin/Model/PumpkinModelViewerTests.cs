using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinModelViewerTests
{
    /// <summary>A home screen object with the button row "Home/Content/Left/Buttons" and its "Help" button.</summary>
    private static (HomeScreen Home, RectTransform Row, Button Help) Home(bool withRow = true, bool withHelp = true, GridLayoutGroup.Constraint? grid = null,
        int oldColumns = 2)
    {
        var root = GameObject.CreateUI("HomeParent");
        var home = root.AddComponent<HomeScreen>();
        var path = root.Transform;
        RectTransform? row = null;
        Button? help = null;
        if (withRow)
        {
            foreach (var name in new[] { "Home", "Content", "Left", "Buttons" }) path = GameObject.CreateUI(name, path).Transform;
            row = path.GameObject.RectTransform!;
            if (grid is { } constraint)
            {
                var layout = row.GameObject.AddComponent<GridLayoutGroup>();
                layout.CellSize = new Vector2(240f, 64f);
                layout.Spacing = new Vector2(12f, 12f);
                layout.ConstraintMode = constraint;
                layout.ConstraintCount = oldColumns;
            }
            if (withHelp)
            {
                var helpGo = GameObject.CreateUI("Help", row);
                helpGo.AddComponent<Image>();
                help = helpGo.AddComponent<Button>();
                var label = GameObject.CreateUI("Text", helpGo.Transform).AddComponent<Label>();
                label.Text = "Need Help?";
                label.Color = Color.Black;
                help.OnClick.AddListener(() => EngineLog.Log("help pressed"));
                for (int i = 1; i < oldColumns; i++) GameObject.CreateUI("Other " + i, row);
            }
        }
        return (home, row!, help!);
    }

    private static PumpkinModelViewer OpenedOn(TestHost host, bool estimated = false, bool sample = false)
    {
        string root = Path.Combine(host.DataPath, PumpkinModelData.ModelsFolderName);
        string folder = PumpkinModelFixture.Write(root, PumpkinModelFixture.RibbedHalfEllipsoid(), meta =>
        {
            meta["estimatedGeometryPresent"] = estimated;
            meta["sampleModel"] = sample;
        });
        PumpkinModelFixture.WriteLatest(root, Path.GetFileName(folder));
        PumpkinModelViewer.RegisterShader();
        var viewer = PumpkinModelViewer.Install(Home().Home)!;
        viewer.Show();
        host.Await(viewer.Opening!, 6000);
        return viewer;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Three_columns_keep_the_row_width(int oldColumns)
    {
        float cell = PumpkinModelViewer.ThreeColumnCellWidth(240f, 12f, oldColumns);
        Assert.Equal(240f * oldColumns + 12f * (oldColumns - 1), cell * 3 + 12f * 2, 3);
    }

    [Fact]
    public void Install_puts_view_pumpkin_beside_help_once_and_makes_the_grid_three_columns()
    {
        using var host = new TestHost();
        var (home, row, help) = Home(grid: GridLayoutGroup.Constraint.FixedColumnCount, oldColumns: 2);

        var viewer = PumpkinModelViewer.Install(home);
        Assert.NotNull(viewer);
        Assert.Null(PumpkinModelViewer.Install(home));

        var entry = row.Transform.Find(PumpkinModelViewer.EntryButtonName)!.GameObject;
        Assert.Single(row.Transform.Children, c => c.GameObject.Name == PumpkinModelViewer.EntryButtonName);
        Assert.All(entry.GetComponentsInChildren<Label>(includeInactive: true), l =>
        {
            Assert.Equal("View\npumpkin", l.Text);
            Assert.Equal(Color.White, l.Color);
        });
        var grid = row.GameObject.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((GridLayoutGroup.Constraint.FixedColumnCount, 3), (grid.ConstraintMode, grid.ConstraintCount));
        Assert.Equal((240f * 2 + 12f - 24f) / 3f, grid.CellSize.X, 3);
        // Help keeps its own action; the copy opens the viewer only.
        Assert.Equal("Need Help?", help.GetComponentInChildren<Label>()!.Text);
        entry.GetComponent<Button>()!.Press();
        Assert.True(viewer!.IsOpen);
        Assert.False(host.Logged(LogType.Log, "help pressed"));
        Assert.Same(viewer, home.GetComponent<PumpkinModelEntry>()!.Viewer);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Install_does_nothing_without_the_row_or_its_help_button(bool withRow, bool withHelp)
    {
        using var host = new TestHost();
        var (home, _, _) = Home(withRow, withHelp);
        Assert.Null(PumpkinModelViewer.Install(home));
        Assert.Null(home.GetComponent<PumpkinModelEntry>());
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, 180f)]
    [InlineData(0f, 0f, -1f, 0f)]
    [InlineData(0.005f, 1f, 0.005f, 0f)]
    public void The_front_yaw_turns_the_front_towards_the_viewer(float x, float y, float z, float yaw)
    {
        float frontYaw = PumpkinModelViewer.FrontYaw(new Vector3(x, y, z));
        Assert.Equal(MathF.Abs(yaw), MathF.Abs(frontYaw), 3);
        if (yaw is not (0f or 180f)) Assert.Equal(MathF.Sign(yaw), MathF.Sign(frontYaw));
        if (x * x + z * z > 0.0001f)
        {
            var turned = Vector3.Transform(Vector3.Normalize(new Vector3(x, 0f, z)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, frontYaw * MathF.PI / 180f));
            Assert.True(Vector3.Distance(-Vector3.UnitZ, turned) < 1e-4f, turned.ToString());
        }
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0.05f, 1f)]
    [InlineData(0.4f, 0.3f, 0.2f, 0.28f / 0.5385165f)]
    public void The_reset_scale_fits_a_large_model_and_never_enlarges_a_small_one(float x, float y, float z, float expected) =>
        Assert.Equal(expected, PumpkinModelViewer.ResetScale(new Vector3(x, y, z)), 4);

    [Fact]
    public void The_view_turns_wraps_tilts_and_zooms_within_its_limits_and_the_hint_follows()
    {
        using var host = new TestHost();
        var viewer = OpenedOn(host);
        Assert.True(viewer.IsLoaded);
        Assert.Equal(PumpkinModelViewer.ReconstructedStatusText, viewer.status!.Text);
        Assert.StartsWith("577 vertices · 1,104 triangles\n", viewer.details!.Text);
        Assert.EndsWith(PumpkinModelViewer.GapsOpenText, viewer.details.Text);

        viewer.Turn(-15f, 0f);
        Assert.Equal(345f, viewer.yaw);
        for (int i = 0; i < 30; i++) viewer.Turn(0f, 15f);
        Assert.Equal(80f, viewer.pitch);
        for (int i = 0; i < 30; i++) viewer.Zoom(PumpkinModelViewer.ZoomIn);
        Assert.Equal(3f, viewer.scale);
        for (int i = 0; i < 30; i++) viewer.Zoom(PumpkinModelViewer.ZoomOut);
        Assert.Equal(0.25f, viewer.scale);
        Assert.Equal(new Vector3(0.25f), viewer.modelPivot!.LocalScale);
        Assert.StartsWith("Capture bounds: ", viewer.modeHint!.Text);
        Assert.EndsWith("Display: 25 %", viewer.modeHint.Text);

        viewer.ToggleEdges();
        Assert.True(viewer.edgeObject!.ActiveSelf);
        Assert.Equal(PumpkinModelViewer.OpenEdgesHint, viewer.modeHint.Text);
        viewer.ResetModel();
        Assert.Equal((0f, 0f), (viewer.yaw, viewer.pitch));
    }

    [Fact]
    public void The_mode_hint_names_estimated_geometry_when_the_model_has_some()
    {
        using var host = new TestHost();
        var viewer = OpenedOn(host, estimated: true, sample: true);
        Assert.Equal(PumpkinModelViewer.SampleStatusText, viewer.status!.Text);
        Assert.EndsWith(PumpkinModelViewer.EstimatedText, viewer.details!.Text);
        viewer.ToggleEdges();
        Assert.Equal(PumpkinModelViewer.EstimatedEdgesHint, viewer.modeHint!.Text);
    }

    [Fact]
    public void Closing_destroys_the_model_and_gives_the_menu_back_and_a_close_during_a_load_drops_its_result()
    {
        using var host = new TestHost();
        var viewer = OpenedOn(host);
        var home = viewer.home!;
        var made = new EngineObject[] { viewer.surface!, viewer.edgeMesh!, viewer.material!, viewer.edgeMaterial!, viewer.surfaceObject!, viewer.edgeObject! };
        Assert.Equal(0f, home.GetComponent<CanvasGroup>()!.Alpha);

        viewer.Close();
        host.Step();
        Assert.All(made, o => Assert.False(o.IsAlive()));
        Assert.Null(home.GetComponent<CanvasGroup>());
        Assert.False(viewer.view!.ActiveSelf);

        viewer.Show();
        var late = viewer.Opening!;
        viewer.Close();
        host.Await(late, 6000);
        Assert.False(viewer.IsLoaded);
        Assert.Null(viewer.surface);
        Assert.Null(viewer.surfaceObject);
        Assert.Null(home.GetComponent<CanvasGroup>());
        Assert.Empty(viewer.modelPivot!.Children);
    }

    [Fact]
    public void A_failed_load_says_why_and_leaves_only_close()
    {
        using var host = new TestHost();
        PumpkinModelViewer.RegisterShader();
        var viewer = PumpkinModelViewer.Install(Home().Home)!;
        viewer.Show();
        host.Await(viewer.Opening!, 6000);
        Assert.Equal(PumpkinModelViewer.UnavailableStatusText, viewer.status!.Text);
        Assert.Equal(PumpkinModelViewer.TransferText, viewer.details!.Text);
        Assert.Equal(PumpkinModelViewer.PhotosUnchangedText, viewer.modeHint!.Text);
        Assert.All(viewer.modelButtons, b => Assert.False(b.Interactable));
        var close = viewer.view!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "Close");
        Assert.True(close.IsInteractable());
        Assert.True(host.Logged(LogType.Warning, PumpkinModelViewer.WarningPrefix));

        // An invalid model shows its own message.
        string root = Path.Combine(host.DataPath, PumpkinModelData.ModelsFolderName);
        string folder = PumpkinModelFixture.Write(root, PumpkinModelFixture.RibbedHalfEllipsoid(), meta => meta["unit"] = "inch");
        PumpkinModelFixture.WriteLatest(root, Path.GetFileName(folder));
        viewer.Show();
        host.Await(viewer.Opening!, 6000);
        Assert.Equal(PumpkinModelData.UnsupportedFormatText, viewer.details.Text);
        close.Press();
        Assert.False(viewer.IsOpen);
    }

    [Fact]
    public void Without_its_shader_the_viewer_says_the_model_cannot_be_shown()
    {
        using var host = new TestHost();
        string root = Path.Combine(host.DataPath, PumpkinModelData.ModelsFolderName);
        PumpkinModelFixture.WriteShipped(root);
        var viewer = PumpkinModelViewer.Install(Home().Home)!;
        viewer.Show();
        host.Await(viewer.Opening!, 6000);
        Assert.Equal(PumpkinModelViewer.UnavailableStatusText, viewer.status!.Text);
        Assert.Equal(PumpkinModelViewer.TransferText, viewer.details!.Text);
        Assert.True(host.Logged(LogType.Warning, PumpkinModelViewer.WarningPrefix + PumpkinModelViewer.ShaderUnavailableText));
        Assert.Null(viewer.surface);
    }
}
