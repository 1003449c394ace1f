/*
 * Checks that the diagnostics consent row appears in the settings tab and in a stencil's controls
 * menu, and that it stays independent of the unit row beside it. Both tests start a StencilRig
 * whose beforeScene hook stores the preferences and installs diagnostics, so consent is already
 * known when the scene is built. They then flip one switch and confirm that the other setting has
 * not moved.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Tests.Diagnostics;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Scene;

/// <summary>The unit and diagnostics rows as the scene builds them: the settings tab and a stencil's controls menu.</summary>
public class SettingsRowsInSceneTests
{
    /// <summary>
    /// Stores the consent as the text "true" or "false" and metric units before Install runs, so
    /// both settings have a known start. Events go to a recording sink.
    /// </summary>
    private static void StartDiagnostics(Lumaquill.Testing.TestHost host, string consent)
    {
        host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, consent);
        host.Runtime.Preferences.SetString("UnitOfMeasure", "Metric");
        LumaquillDiagnosticsStartup.Install(host.Runtime, new LumaquillDiagnosticsSetup
        {
            CreateSink = () => new RecordingDiagnosticsSink(), Dsn = string.Empty, ApiEnvironment = "production",
        });
    }

    [Fact]
    public void The_settings_tab_gets_its_diagnostics_row_after_handedness_and_switching_it_leaves_the_units_alone()
    {
        using var rig = new StencilRig(beforeScene: host => StartDiagnostics(host, "false"));
        // The tab has been open before the install: the row copied is a live one, with its listeners.
        rig.Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.SettingsTabId);
        rig.Host.StepFrames(2);
        CrashDiagnosticsSettingsMenuInstaller.Bootstrap();
        var settings = rig.Scene.GameMenu.Settings;
        var names = Enumerable.Range(0, settings.List.ChildCount).Select(i => settings.List.GetChild(i).GameObject.Name).ToArray();
        // The expected order is units, handedness, diagnostics, then the pencil rows in their own
        // order. Comparing whole arrays also catches a row added twice.
        Assert.Equal(new[] { SettingsPage.UnitRowName, SettingsPage.HandednessRowName, "Crash Diagnostics" }
            .Concat(SettingsPage.PencilRows.Select(r => r.Name)), names);
        Assert.NotNull(settings.Viewport.GameObject.GetComponent<ScrollRect>());

        rig.Host.StepFrames(2);
        var row = settings.List.Find("Crash Diagnostics")!;
        Assert.Equal("Diagnostics & usage data", row.Find("Content/Text/Title")!.GameObject.GetComponent<Label>()!.Text);
        var on = row.Find("Content/ToggleButtons/Horizontal Grouping/On/Button")!.GameObject.GetComponent<Toggle>()!;
        var off = row.Find("Content/ToggleButtons/Horizontal Grouping/Off/Button")!.GameObject.GetComponent<Toggle>()!;
        Assert.True(off.IsOn);

        // Setting IsOn runs the toggle's listeners. Had the copied row kept those of the row it
        // came from, this would also change the units, which the next asserts rule out.
        on.IsOn = true;
        Assert.True(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);
        Assert.False(rig.Controller.UsesImperialUnits);
        Assert.True(settings.MetricToggle.IsOn);

        // Units switched elsewhere show here at once, and nothing is written back.
        int writes = 0;
        // Counts change events, not toggle changes. The call below raises one; if updating the two
        // toggles raised the event again, the count would pass 1. Choosing metric by its toggle
        // then brings it to 2.
        rig.Controller.UsingImperialUnitsChanged += _ => writes++;
        rig.Controller.SetUsesImperialUnits(true);
        Assert.Equal((true, false), (settings.ImperialToggle.IsOn, settings.MetricToggle.IsOn));
        Assert.Equal(1, writes);
        settings.MetricToggle.IsOn = true;
        Assert.False(rig.Controller.UsesImperialUnits);
        Assert.Equal(2, writes);
        Assert.True(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);
    }

    [Fact]
    public void A_new_controls_menu_comes_with_its_diagnostics_row_under_the_unit_switch()
    {
        using var rig = new StencilRig(beforeScene: host => StartDiagnostics(host, "true"));
        var stencil = rig.Place("units", new Vector3(0f, 1.4f, 1.5f), Quaternion.Identity);
        var menu = stencil._controlsMenu!;
        var unit = menu.Transform.FindDeep(StencilTemplates.UnitRowName)!;
        // The cast gives null both when no such row exists and when it is not a RectTransform, so
        // the one null check covers both.
        var row = unit.Parent!.Find("Crash Diagnostics Toggle")! as RectTransform;
        Assert.NotNull(row);
        Assert.Equal(unit.SiblingIndex + 1, row!.SiblingIndex);
        // Y grows upwards, so the new row sits one row height plus a gap of 18 lower. With the
        // unit row at -100 and a row height of 60 it would be at -178; the comparison is to three
        // decimals.
        Assert.Equal(((RectTransform)unit).AnchoredPosition.Y - ControlsPages.RowHeight - 18f, row.AnchoredPosition.Y, 3);
        // Passing true includes inactive objects, since the page holding these rows is not
        // switched on until later in the test.
        var labels = row.GameObject.GetComponentsInChildren<Label>(true).Select(l => l.Text).ToArray();
        Assert.Equal(new[] { "Diagnostics & usage", "Off", "On" }, labels);
        var diagnostics = row.GameObject.GetComponentInChildren<SwitchToggle>(true)!;
        Assert.True(diagnostics.IsOn);

        var units = unit.GameObject.GetComponentInChildren<SwitchToggle>(true)!;
        var page = unit.Parent!.GameObject;
        // The page is made active before the switches are flipped, so they are changed as they
        // would be on an open page.
        page.SetActive(true);
        diagnostics.IsOn = false;
        Assert.False(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);
        Assert.False(rig.Controller.UsesImperialUnits);
        units.IsOn = true;
        Assert.True(rig.Controller.UsesImperialUnits);
        Assert.False(diagnostics.IsOn);
        // An exception caught and logged by the host would not fail the asserts above, so the log
        // is searched as well.
        Assert.DoesNotContain(rig.Host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
