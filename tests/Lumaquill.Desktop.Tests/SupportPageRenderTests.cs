/*
 * Each theory case takes one fixture page through a fresh test host, from loading the scene to
 * measuring the labels. The fixture is installed after the scene loads and before the floating
 * button is pressed, so the page opens through the menu with its data already chosen. The modal is
 * then found by name, drawn to a PNG and passed to the label check.
 */
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Support;
using Lumaquill.Testing;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Opens each support page from the menu's floating "Support" button with the fixture data, saves a PNG of it into
/// "dialog-renders" and checks from the layout that every shown label fits its box and overlaps nothing.
/// </summary>
public sealed class SupportPageRenderTests(ITestOutputHelper output)
{
    private static readonly string s_renderFolder = Path.Combine(AppContext.BaseDirectory, "dialog-renders");

    /// <summary>
    /// Pages can share a view: Tickets and Attached both expect the ticket-logs root, so the root
    /// name alone does not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(SupportFixturePages.Tickets, QuestSupportTicketLogsRuntimeView.RootName)]
    [InlineData(SupportFixturePages.Attached, QuestSupportTicketLogsRuntimeView.RootName)]
    [InlineData(SupportFixturePages.NewTicket, QuestSupportFormRuntimeView.RootName)]
    [InlineData(SupportFixturePages.Handoff, QuestSupportFormRuntimeView.RootName)]
    [InlineData(SupportFixturePages.Uploading, QuestSupportFormRuntimeView.RootName)]
    [InlineData(SupportFixturePages.QuickSolution, QuestSupportTroubleshootingRuntimeView.RootName)]
    [InlineData(SupportFixturePages.SignedOut, QuestSupportActionRuntimeView.RootName)]
    public void EachPageOpensFromTheMenuWithEveryLabelInsideItsBox(string page, string rootName)
    {
        using var host = new TestHost();
        host.Runtime.Preferences.SetString(nameof(PlayerSetting.CompletedTutorial), "true");
        host.Runtime.Preferences.SetString(nameof(PlayerSetting.Handedness), "Right");
        LumaquillStartup.Install(host.Runtime, [new(SettingKeys.ProbeUrl, "ftp://probe.test/")]);
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        SupportFixturePages.Install(page);
        // The pattern fails for a missing button as well as an inactive one, so the null-forgiving
        // press below relies on this wait.
        host.StepUntil(() => SupportButton(scene) is { ActiveInHierarchy: true }, maxFrames: 120, because: "the floating support button shows");

        SupportButton(scene)!.GetComponent<Button>()!.Press();
        host.StepFrames(3);

        var modal = GameObject.Find(SupportFixturePages.HostName)!;
        Assert.True(modal.ActiveInHierarchy);
        var root = modal.Transform.Find(rootName)!.GameObject.RectTransform!;
        Assert.True(root.GameObject.ActiveInHierarchy);
        var canvas = modal.GetComponent<Canvas>()!;
        var path = Path.Combine(s_renderFolder, "support-" + page + ".png");
        // Saved before the label check, so a page that fails it still leaves its picture.
        host.SaveCanvasPng(canvas, path);
        output.WriteLine(path);

        // While uploading, only the overlay's labels are checked, not those of the form around it.
        var checkedRoot = page == SupportFixturePages.Uploading ? root.Find("Upload Overlay")!.GameObject.RectTransform! : root;
        DialogRenderChecks.CheckLabelsFit("support " + page, modal.RectTransform!, checkedRoot);
    }

    private static GameObject? SupportButton(SceneObjects scene) =>
        scene.GameMenu.Root.Transform.Find(QuestSupportSettingsMenuInstaller.FloatingSupportButtonName)?.GameObject;
}
