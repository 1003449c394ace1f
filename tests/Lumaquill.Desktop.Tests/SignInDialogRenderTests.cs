/*
 * Drives a headless scene to the settings tab, then pushes the profile page's controller straight
 * into one sign-in state per theory case instead of going through a real sign-in. After more
 * frames have run, the dialog's canvas is written to a PNG, and the same live objects are
 * measured: labels against their own boxes, boxes against the dialog root, and lastly which of the
 * two panels is active. Each case builds and disposes its own host, so no dialog state is carried
 * over in it.
 */
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Testing;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The program's scene headless, offline: the sign-in dialog in each state a user sees, saved as PNGs into
/// "dialog-renders", with every shown label inside its box at no less than its smallest size.
/// </summary>
public sealed class SignInDialogRenderTests(ITestOutputHelper output)
{
    private static readonly string s_renderFolder = Path.Combine(AppContext.BaseDirectory, "dialog-renders");

    /// <summary>
    /// Each name is the test argument, the switch key and part of the PNG name. A name added here
    /// without a case below would pass through the switch and render the same dialog as "headset";
    /// one that uses the activation panel must also join the check at the end of the test.
    /// </summary>
    public static TheoryData<string> States => new() { "headset", "checking", "failure", "not-linked", "activation", "signing-in", "error" };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_renders_with_every_label_inside_its_box(string state)
    {
        using var host = new TestHost();
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        ScreenPlaces.PrepareUser(host);
        var scene = ScreenPlaces.LayOut(host);
        scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.SettingsTabId);
        host.StepFrames(30);
        var page = scene.ProfilePage!;
        var controller = page.Controller;
        // "headset" has no case on purpose: it is the dialog as the tab switch leaves it.
        switch (state)
        {
            case "checking":
                controller.SetQuestStatusAppearance(null, true);
                controller.SetQuestRetryInProgress(true);
                controller.SetQuestStatusText(ProfileController.MetaQuestCheckingStatusMessage);
                break;
            case "failure":
                controller.ShowQuestAuthFailure(QuestAuthFailureReason.NetworkFailure,
                    QuestAuthMessages.ForFailure(QuestAuthFailureReason.NetworkFailure, null));
                break;
            case "not-linked":
                controller.ShowQuestAuthFailure(QuestAuthFailureReason.NotLinked, QuestAuthMessages.ForFailure(QuestAuthFailureReason.NotLinked, null));
                break;
            case "activation":
                controller.ShowActivationCodeLogin();
                break;
            case "signing-in":
                controller.ShowActivationCodeLogin();
                controller.ShowActivationStatus(ProfileController.SigningInMessage, false, false);
                break;
            case "error":
                controller.ShowActivationCodeLogin();
                controller.ShowActivationStatus(ProfileController.DefaultLoginFailureMessage, true, true);
                break;
        }
        // The state was only just set, so frames must run before the picture and the measurements
        // are taken.
        host.StepFrames(30);

        var modal = page.LoginModal.GameObject;
        var canvas = modal.GetComponent<Canvas>()!;
        string path = Path.Combine(s_renderFolder, "sign-in-" + state + ".png");
        // Saved ahead of the assertions, so a failing state still leaves its picture to look at.
        host.SaveCanvasPng(canvas, path);
        output.WriteLine(path);

        var view = controller.GeneratedLoginModalView!;
        var root = view.Root.RectTransform!;
        // The panel and, later, each label's box are both taken relative to the modal, which makes
        // their edges comparable.
        var panel = DialogRenderChecks.RectIn(modal.RectTransform!, root);
        var labels = root.GameObject.GetComponentsInChildren<Label>()
            .Where(l => !l.RectTransform.IsChildOf(view.ActivationCodeInput!.RectTransform) && !l.RectTransform.IsChildOf(view.KeyboardHost!)
                && l.Text.Length > 0).ToList();
        // With no labels the loop below would pass without checking anything.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var rect = label.RectTransform;
            var size = label.TextSize;
            string what = $"{state}: \"{label.Text}\" ({size.X:F1} x {size.Y:F1} at {label.FontSizeUsed:F1} in {rect.Rect.Width:F1} x {rect.Rect.Height:F1})";
            // Half a unit of slack absorbs rounding: in a box 200 wide, text of 200.4 passes and
            // 200.6 fails.
            Assert.True(size.X <= rect.Rect.Width + 0.5f && size.Y <= rect.Rect.Height + 0.5f, "text overflows its box: " + what);
            Assert.True(!label.AutoSize || label.FontSizeUsed >= label.FontSizeMin - 0.01f, "text below its smallest size: " + what);
            var box = DialogRenderChecks.RectIn(modal.RectTransform!, rect);
            Assert.True(box.XMin >= panel.XMin - 0.5f && box.XMax <= panel.XMax + 0.5f && box.YMin >= panel.YMin - 0.5f && box.YMax <= panel.YMax + 0.5f,
                "text box leaves the dialog: " + what);
        }
        bool activation = state is "activation" or "signing-in" or "error";
        Assert.Equal(activation, view.ActivationCodePanel!.ActiveSelf);
        Assert.Equal(!activation, view.MetaQuestPanel!.ActiveSelf);
    }
}
