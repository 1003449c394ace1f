/*
 * Checks the pencil mesh built from its parameters and the settings page that steps those
 * parameters. BuildPage wires rows, steppers and labels to one adjuster, then activates the page;
 * a call to HandleFloatChange changes a value on the mesh or the grip placer, rebuilds the pencil
 * and refreshes the label. Lengths are held in metres but shown in centimetres or inches, so the
 * tests compare label text with mesh bounds and grip offset.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public class PencilSettingsTests
{
    /// <summary>
    /// Builds the mesh at once, without stepping a frame. The MeshFilter is added first because the
    /// finished mesh is read from it, and Ensure runs before Rebuild.
    /// </summary>
    private static SixParamToolMesh Pencil()
    {
        var go = new GameObject("Pencil Mesh");
        go.AddComponent<MeshFilter>();
        var mesh = go.AddComponent<SixParamToolMesh>();
        mesh.Ensure();
        mesh.Rebuild();
        return mesh;
    }

    [Fact]
    public void The_pencil_mesh_has_handle_tip_and_caps_along_y_and_keeps_a_tiny_radius_for_a_negative_width()
    {
        using var host = new TestHost();
        host.LoadScene();
        var pencil = Pencil();
        var mesh = pencil.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("SixParamToolMesh", mesh.Name);
        // That is 402 vertices. Turning the front cap off further down leaves 376, so one cap
        // accounts for 26.
        Assert.Equal(2 * 7 * 25 + 2 * 26, mesh.Vertices.Length);
        // The handle reaches 12 cm below the origin and the tip 1.5 cm above it; the widest radius
        // is 6 mm.
        Assert.Equal(-0.12f, mesh.Bounds.Min.Y, 5);
        Assert.Equal(0.015f, mesh.Bounds.Max.Y, 5);
        Assert.Equal(0.006f, mesh.Bounds.Max.X, 5);

        // A negative width would give a negative radius and turn the ring inside out. The builder
        // holds the radius at about 0.00001 instead, which is measured below in the x-z plane at
        // the tip's end height.
        pencil.tipEndWidth = -0.004f;
        pencil.capFront = false;
        pencil.Rebuild();
        var v = pencil.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.Equal(2 * 7 * 25 + 26, v.Length);
        var tipEnd = v.Where(p => Math.Abs(p.Y - 0.015f) < 1e-6f).ToArray();
        Assert.All(tipEnd, p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 0.9e-5f, 1.1e-5f));
    }

    private sealed class Page
    {
        public required DrawingToolSettingsAdjuster Adjuster;
        public required Dictionary<DrawingToolSettingType, Label> Labels;
        public required SixParamToolMesh Mesh;
        public required PencilGripPlacer Grip;
    }

    private static Page BuildPage(params DrawingToolSettingType[] types)
    {
        var root = GameObject.CreateUI("Pencil Settings");
        // The page stays inactive until labels, listeners, mesh and grip are in place, so the
        // adjuster does not start up with missing references.
        root.SetActive(false);
        var adjuster = root.AddComponent<DrawingToolSettingsAdjuster>();
        var labels = new Dictionary<DrawingToolSettingType, Label>();
        foreach (var type in types)
        {
            var row = GameObject.CreateUI(type + " Row", root.Transform);
            var stepper = row.AddComponent<FloatSettingHandler>();
            stepper.SettingType = type;
            // The same label goes to the stepper and into the dictionary, so a test reads exactly
            // the text the row shows.
            stepper._text = labels[type] = GameObject.CreateUI("Value", row.Transform).AddComponent<Label>();
            stepper._onChangeTick!.AddListener(t => adjuster.HandleFloatChange(t.Setting, t.Increase));
        }
        var grip = new GameObject("Pencil").AddComponent<PencilGripPlacer>();
        adjuster._sixParamToolMesh = Pencil();
        adjuster._pencilGripPlacer = grip;
        root.SetActive(true);
        return new Page { Adjuster = adjuster, Labels = labels, Mesh = adjuster._sixParamToolMesh, Grip = grip };
    }

    [Fact]
    public void Each_step_changes_one_value_shows_it_with_one_decimal_and_rebuilds_the_pencil()
    {
        using var host = new TestHost();
        host.LoadScene();
        var page = BuildPage(DrawingToolSettingType.HandleLength, DrawingToolSettingType.Roll, DrawingToolSettingType.XOffset);
        host.Step();
        Assert.Equal("12.0", page.Labels[DrawingToolSettingType.HandleLength].Text);
        Assert.Equal("0.0", page.Labels[DrawingToolSettingType.Roll].Text);

        // A step is 0.1 cm for lengths and one degree for the roll. The handle goes from 0.120 to
        // 0.121 m, which moves the mesh's lower bound to -0.121, and the x offset goes from 0 to
        // -0.001 m.
        page.Adjuster.HandleFloatChange(DrawingToolSettingType.HandleLength, isIncrease: true);
        page.Adjuster.HandleFloatChange(DrawingToolSettingType.Roll, isIncrease: true);
        page.Adjuster.HandleFloatChange(DrawingToolSettingType.XOffset, isIncrease: false);
        Assert.Equal("12.1", page.Labels[DrawingToolSettingType.HandleLength].Text);
        Assert.Equal("1.0", page.Labels[DrawingToolSettingType.Roll].Text);
        Assert.Equal("-0.1", page.Labels[DrawingToolSettingType.XOffset].Text);
        Assert.Equal(-0.121f, page.Mesh.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Min.Y, 5);
        Assert.Equal(-0.001f, page.Grip.toolLocalPositionOffset.X, 6);

        page.Adjuster.MeasureInCM = false;
        // Outside centimetre mode the text is in inches: 0.121 / 0.0254 is about 4.76, shown as
        // 4.8.
        Assert.Equal("4.8", page.Adjuster.ConvertMetersFloatToString(0.121f));
        page.Adjuster.SetMarkerValues();
        Assert.Equal("0.0", page.Labels[DrawingToolSettingType.HandleLength].Text);

        // Values outside the known settings, above or below, must throw instead of being ignored,
        // both when changing and when reading.
        Assert.Throws<ArgumentOutOfRangeException>(() => page.Adjuster.HandleFloatChange((DrawingToolSettingType)13, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => page.Adjuster.GetCurrentSettingValue((DrawingToolSettingType)(-1)));

        // Without the pencil nothing changes and nothing fails.
        page.Adjuster._sixParamToolMesh = null;
        page.Adjuster.HandleFloatChange(DrawingToolSettingType.HandleLength, true);
        Assert.Equal(0f, page.Adjuster.GetCurrentSettingValue(DrawingToolSettingType.HandleLength));
    }
}
