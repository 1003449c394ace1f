using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Diagnostics;

public class CrashDiagnosticsSettingsRowsTests
{
    private sealed record Menu(DetailedControlsMenuController Controller, RectTransform Rows, RectTransform Template, RectTransform Above, RectTransform Below, UOMToggleSync Sync);

    private static RectTransform Rect(string name, Transform parent, float y, float height = 60f)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(300f, height);
        rt.AnchoredPosition = new Vector2(0f, y);
        return rt;
    }

    private static Label Text(string name, Transform parent, string text)
    {
        var label = GameObject.CreateUI(name, parent).AddComponent<Label>();
        label.Text = text;
        return label;
    }

    /// <summary>A controls menu shaped like the real one: a list of rows, the unit row among them.</summary>
    private static Menu BuildMenu(bool layoutGroup = false, bool plainToggle = false)
    {
        var root = GameObject.CreateUI("Detailed Controls Menu");
        var controller = root.AddComponent<DetailedControlsMenuController>();
        var rows = Rect("Rows", root.Transform, 0f, 600f);
        if (layoutGroup) rows.GameObject.AddComponent<VerticalLayoutGroup>();
        var above = Rect("Opacity", rows, 0f);
        var template = Rect(CrashDiagnosticsSettingsMenuInstaller.TemplateToggleRowName, rows, -100f);
        Text("Label", template, "Units");
        Text("Metric", template, " Metric ");
        Text("Imperial", template, "IMPERIAL");
        var control = GameObject.CreateUI("Switch", template);
        var sync = control.AddComponent<UOMToggleSync>();
        if (plainToggle) control.AddComponent<Toggle>();
        else sync._uomToggle = control.AddComponent<SwitchToggle>();
        var below = Rect("Shading", rows, -200f);
        return new Menu(controller, rows, template, above, below, sync);
    }

    private static Transform? Row(Menu menu) => menu.Rows.Find(CrashDiagnosticsSettingsMenuInstaller.InstalledToggleRowName);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_menu_gets_one_relabelled_row_after_the_unit_row_placed_by_hand_or_by_its_layout(bool layoutGroup)
    {
        using var host = new TestHost();
        host.StartDiagnostics();
        var menu = BuildMenu(layoutGroup);

        Assert.Equal(1, CrashDiagnosticsSettingsMenuInstaller.InstallInLoadedMenus());
        Assert.Equal(0, CrashDiagnosticsSettingsMenuInstaller.InstallInLoadedMenus());

        var row = (RectTransform)Row(menu)!;
        Assert.Equal(menu.Template.SiblingIndex + 1, row.SiblingIndex);
        Assert.Equal(new[] { "Diagnostics & usage", "Off", "On" }, row.GameObject.GetComponentsInChildren<Label>(true).Select(l => l.Text));
        Assert.Empty(row.GameObject.GetComponentsInChildren<UOMToggleSync>(true));
        Assert.True(menu.Sync.Enabled);
        Assert.NotNull(row.GameObject.GetComponentInChildren<CrashDiagnosticsToggleSync>(true)!.BoundSwitch);
        float offset = layoutGroup ? 0f : 60f + CrashDiagnosticsSettingsMenuInstaller.ManualRowSpacing;
        Assert.Equal(-100f - offset, row.AnchoredPosition.Y, 3);
        Assert.Equal(-200f - offset, menu.Below.AnchoredPosition.Y, 3);
        Assert.Equal(0f, menu.Above.AnchoredPosition.Y, 3);
        Assert.Equal(-100f, menu.Template.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Rows_are_installed_after_the_first_scene_and_in_each_new_menu_without_a_second_row()
    {
        using var host = new TestHost();
        CrashDiagnosticsSettingsMenuInstaller.Install(host.Runtime);
        Menu? first = null;
        host.StartDiagnostics();
        host.LoadScene(_ => first = BuildMenu(), name: "First");
        Assert.Single(first!.Rows.GameObject.GetComponentsInChildren<CrashDiagnosticsToggleSync>(true));

        Menu? second = null, inactive = null;
        host.LoadScene(_ =>
        {
            second = BuildMenu();
            inactive = BuildMenu(plainToggle: true);
            inactive.Controller.GameObject.SetActive(false);
        }, name: "Second");
        CrashDiagnosticsSettingsMenuInstaller.HandleSceneLoaded(default!, LoadSceneMode.Single);

        Assert.Single(second!.Rows.GameObject.GetComponentsInChildren<CrashDiagnosticsToggleSync>(true));
        var plain = inactive!.Rows.GameObject.GetComponentsInChildren<CrashDiagnosticsToggleSync>(true);
        Assert.NotNull(Assert.Single(plain).BoundToggle);
    }

    private sealed record Profile(ProfileController Controller, RectTransform List, RectTransform Viewport);

    /// <summary>A profile settings list in a viewport: the unit row with its Metric/Imperial buttons, then handedness, then more rows.</summary>
    private static Profile BuildProfile(bool distinctToggles = true)
    {
        var root = GameObject.CreateUI("Profile");
        var controller = root.AddComponent<ProfileController>();
        var viewport = Rect("Settings Viewport", root.Transform, 0f, 200f);
        var list = Rect("Settings List", viewport, 0f, 200f);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10f;
        group.Padding = new RectOffset(0, 0, 5, 5);
        var unit = Rect(CrashDiagnosticsSettingsMenuInstaller.ProfileSettingsTemplateRowName, list, 0f, 100f);
        var content = Rect("Content", unit, 0f);
        var text = Rect("Text", content, 0f);
        Text("Title", text, "Unit of measure");
        Text("Description", text, "Inches or centimetres.");
        var grouping = Rect("Horizontal Grouping", Rect("ToggleButtons", content, 0f), 0f);
        var metricButton = Rect("Button", Rect("Metric", grouping, 0f), 0f);
        Text("Title", metricButton, "Metric");
        // Without distinct toggles the "Imperial" group sits inside "Metric" and shares its toggle.
        var imperialGroup = Rect("Imperial", distinctToggles ? grouping : metricButton, 0f);
        var imperialButton = Rect("Button", imperialGroup, 0f);
        Text("Title", imperialButton, "Imperial");
        var metric = (distinctToggles ? metricButton : imperialGroup).GameObject.AddComponent<Toggle>();
        var imperial = distinctToggles ? imperialButton.GameObject.AddComponent<Toggle>() : Rect("Spare", text, 0f).GameObject.AddComponent<Toggle>();
        var handler = unit.GameObject.AddComponent<ImperialToggleHandler>();
        handler._imperialToggle = imperial;
        handler._metricToggle = metric;
        Rect(CrashDiagnosticsSettingsMenuInstaller.ProfileSettingsHandednessRowName, list, 0f, 100f);
        Rect("Sign Out", list, 0f, 100f);
        return new Profile(controller, list, viewport);
    }

    [Fact]
    public void A_profile_page_gets_its_row_after_handedness_in_a_list_that_scrolls_from_the_top()
    {
        using var host = new TestHost();
        host.StartDiagnostics();
        host.LoadScene(_ => new GameObject("Scene Controller").AddComponent<SceneController>(), name: "Profile");
        var profile = BuildProfile();

        Assert.Equal(1, CrashDiagnosticsSettingsMenuInstaller.InstallInProfileSettingsPages());

        var row = profile.List.Find(CrashDiagnosticsSettingsMenuInstaller.ProfileSettingsInstalledRowName)!;
        var names = Enumerable.Range(0, profile.List.ChildCount).Select(i => profile.List.GetChild(i).GameObject.Name);
        Assert.Equal(new[] { "Unit Of Measure", "Handedness", "Crash Diagnostics", "Sign Out" }, names);
        Assert.Equal("Diagnostics & usage data", row.Find("Content/Text/Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("Share diagnostics and usage data.", row.Find("Content/Text/Description")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("Off", row.Find("Content/ToggleButtons/Horizontal Grouping/Off/Button/Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("On", row.Find("Content/ToggleButtons/Horizontal Grouping/On/Button/Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Empty(row.GameObject.GetComponentsInChildren<ImperialToggleHandler>(true));

        var scroll = profile.Viewport.GameObject.GetComponent<ScrollRect>()!;
        Assert.NotNull(profile.Viewport.GameObject.GetComponent<RectMask>());
        Assert.Same(profile.List, scroll.Content);
        Assert.False(scroll.Horizontal);
        Assert.True(scroll.Vertical);
        Assert.Equal(CrashDiagnosticsSettingsMenuInstaller.ProfileSettingsScrollSensitivity, scroll.ScrollSensitivity);
        Assert.Equal(new Vector2(0.5f, 1f), profile.List.Pivot);
        // Padding 5 + 5, four rows of 100 and three gaps of 10.
        Assert.Equal(440f, profile.List.SizeDelta.Y, 3);

        // A later load finds the row and only sets the scrolling up again.
        profile.List.SizeDelta = new Vector2(profile.List.SizeDelta.X, 50f);
        Assert.Equal(0, CrashDiagnosticsSettingsMenuInstaller.InstallInProfileSettingsPages());
        Assert.Equal(440f, profile.List.SizeDelta.Y, 3);
    }

    [Fact]
    public void A_profile_row_whose_toggles_cannot_be_told_apart_is_removed_again()
    {
        using var host = new TestHost();
        host.StartDiagnostics();
        host.LoadScene(_ => new GameObject("Scene Controller").AddComponent<SceneController>(), name: "Profile");
        var profile = BuildProfile(distinctToggles: false);

        Assert.Equal(0, CrashDiagnosticsSettingsMenuInstaller.InstallInProfileSettingsPages());
        host.Step();

        Assert.Null(profile.List.Find(CrashDiagnosticsSettingsMenuInstaller.ProfileSettingsInstalledRowName));
    }

    [Fact]
    public void Consent_switched_in_one_row_reaches_every_other_row_with_a_single_write()
    {
        using var host = new TestHost();
        host.StartDiagnostics(consentText: "false");
        host.LoadScene(_ => new GameObject("Scene Controller").AddComponent<SceneController>(), name: "Rows");
        var menus = new[] { BuildMenu(), BuildMenu(plainToggle: true) };
        var profile = BuildProfile();
        CrashDiagnosticsSettingsMenuInstaller.InstallInLoadedMenus();
        CrashDiagnosticsSettingsMenuInstaller.InstallInProfileSettingsPages();
        var segmented = profile.List.GameObject.GetComponentInChildren<CrashDiagnosticsSegmentedToggleSync>(true)!;
        var sw = Row(menus[0])!.GameObject.GetComponentInChildren<SwitchToggle>(true)!;
        var plain = Row(menus[1])!.GameObject.GetComponentInChildren<Toggle>(true)!;
        int writes = 0;
        LumaquillDiagnostics.CrashDiagnosticsEnabledChanged += _ => writes++;
        Assert.False(sw.IsUnset);
        Assert.True(segmented.OffToggle!.IsOn);

        sw.IsOn = true;

        Assert.True(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);
        Assert.Equal(1, writes);
        Assert.True(plain.IsOn);
        Assert.True(segmented.OnToggle!.IsOn);
        Assert.False(segmented.OffToggle.IsOn);

        segmented.OffToggle.IsOn = true;
        Assert.False(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);
        Assert.False(sw.IsOn);
        Assert.False(plain.IsOn);
        Assert.Equal(2, writes);
    }
}
