/*
 * Exercises the in-app keyboard from the target on a text field, through the single controller in
 * the scene, to the view it builds and the breadcrumbs it records. Tests configure a field as a
 * decimal or activation code target, open it, then work the controller's buffer directly or click
 * keys through the rig's pointer. The two layouts differ throughout: an activation code is written
 * to its field as it is typed, while a decimal number stays in the buffer until commit. Several
 * changes from outside are noticed on a frame, so those tests step the host before checking.
 */
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Tests.Shell.Keyboard;

public class KeyboardControllerTests
{
    /// <summary>
    /// The fourth column is the text left in the field. Decimal cases start at "12.5" and append
    /// "7", so just a commit yields "12.57". Activation cases start empty and append "ab", which is
    /// already in the field as "AB" when the session closes; cancel keeps it, whereas closing with
    /// restore puts back the empty text.
    /// </summary>
    [Theory]
    [InlineData("commit", LumaquillKeyboardLayout.Decimal, "committed", "12.57")]
    [InlineData("cancel", LumaquillKeyboardLayout.ActivationCode, "canceled/preserved", "AB")]
    [InlineData("cancel", LumaquillKeyboardLayout.Decimal, "canceled/restored", "12.5")]
    [InlineData("close_for_target_restore", LumaquillKeyboardLayout.ActivationCode, "closed/canceled", "")]
    [InlineData("close_for_target_restore", LumaquillKeyboardLayout.Decimal, "closed/canceled", "12.5")]
    [InlineData("close_preserving", LumaquillKeyboardLayout.ActivationCode, "closed/closed", "AB")]
    [InlineData("close_preserving", LumaquillKeyboardLayout.Decimal, "closed/closed", "12.5")]
    [InlineData("other_target_opens", LumaquillKeyboardLayout.ActivationCode, "closed/target_changed,opened", "AB")]
    [InlineData("target_disabled", LumaquillKeyboardLayout.ActivationCode, "closed/target_unavailable", "AB")]
    [InlineData("target_destroyed", LumaquillKeyboardLayout.Decimal, "closed/target_unavailable", "12.5")]
    [InlineData("canvas_disabled", LumaquillKeyboardLayout.ActivationCode, "closed/target_unavailable", "AB")]
    [InlineData("view_hidden", LumaquillKeyboardLayout.Decimal, "closed/target_unavailable", "12.5")]
    [InlineData("controller_disabled", LumaquillKeyboardLayout.ActivationCode, "closed/controller_disabled", "AB")]
    public void Each_close_cause_records_its_events_and_leaves_the_field_as_its_cancel_behaviour_says(
        string cause, LumaquillKeyboardLayout layout, string expectedEvents, string expectedText)
    {
        using var rig = new KeyboardRig();
        bool isDecimal = layout == LumaquillKeyboardLayout.Decimal;
        var field = rig.Field(text: isDecimal ? "12.5" : "");
        var target = isDecimal ? LumaquillKeyboardTarget.ConfigureDecimal(field, "Enter width")! : LumaquillKeyboardTarget.ConfigureActivation(field)!;
        target.Open();
        var controller = rig.Controller!;
        Assert.True(controller.HasActiveSession);
        controller.Append(isDecimal ? "7" : "ab");
        // The root is taken now because the controller drops its view on closing, and the checks
        // below still need the old object.
        var root = controller.View!.Root;

        switch (cause)
        {
            case "commit": controller.Commit(); break;
            case "cancel": controller.Cancel(); break;
            // The true argument asks for the opening text to be restored, which is why the
            // activation case ends empty here but keeps "AB" on a plain cancel.
            case "close_for_target_restore": LumaquillKeyboardController.CloseForTarget(target, true); break;
            case "close_preserving": target.ClosePreservingInput(); break;
            // Opening another target closes this session first, so the expected list has the
            // closing event followed by a second "opened".
            case "other_target_opens": LumaquillKeyboardTarget.ConfigureDecimal(rig.Field("Other", text: "3"), null)!.Open(); break;
            case "target_disabled": target.Enabled = false; break;
            // A destroyed target, a disabled canvas and a hidden view get a frame before the
            // checks. Disabling the target or the controller closes the session within the call
            // itself.
            case "target_destroyed": EngineObject.Destroy(target); rig.Host.Step(); break;
            case "canvas_disabled": rig.Canvas.Enabled = false; rig.Host.Step(); break;
            case "view_hidden": root.SetActive(false); rig.Host.Step(); break;
            case "controller_disabled": controller.Enabled = false; break;
        }

        Assert.Equal(new[] { "opened" }.Concat(expectedEvents.Split(',')), rig.KeyboardEvents().Where(e => e != "committed/auto_submit"));
        Assert.Equal(expectedText, field.Text);
        // Closing hides the view at once, but its object is gone only after the next frame.
        Assert.False(root.ActiveSelf);
        rig.Host.Step();
        Assert.False(root.IsAlive());
        if (cause == "other_target_opens")
        {
            // The same controller now serves the other field, with a buffer filled from that
            // field's own text and nothing carried over from the first session.
            Assert.Equal("Other", controller.ActiveTarget!.Name);
            Assert.Equal("3", controller.Buffer);
        }
        else
        {
            Assert.False(controller.HasActiveSession);
            Assert.Equal(string.Empty, controller.Buffer);
            Assert.Null(controller.View);
        }
    }

    // The field's owner shows a new number while the pad is open (the size changed another way).
    [Theory]
    [InlineData("done untouched", "20")]
    [InlineData("cancel untouched", "20")]
    [InlineData("typed first", "87")]
    public void A_number_pad_shows_a_number_its_field_takes_meanwhile_until_something_is_typed_on_it(string path, string expectedText)
    {
        using var rig = new KeyboardRig();
        var field = rig.Field(text: "8");
        LumaquillKeyboardTarget.ConfigureDecimal(field, "Enter width")!.Open();
        var controller = rig.Controller!;
        // Typing has to come before the outside change: 8 followed by 7 makes "87", and from then
        // on the typed buffer wins over the 20 set below.
        if (path == "typed first") controller.Append("7");

        // This setter raises no event, so the pad picks up the new number during the following
        // frame.
        field.SetTextWithoutNotify("20");
        rig.Host.Step();

        Assert.Equal(path == "typed first" ? "87" : "20", controller.Buffer);
        // Cancel on an untouched pad leaves 20, not the 8 it opened with, so the text that cancel
        // returns to has followed the outside change as well.
        if (path.StartsWith("cancel", StringComparison.Ordinal)) controller.Cancel();
        else controller.Commit();
        Assert.Equal(expectedText, field.Text);
    }

    [Fact]
    public void Reaching_the_full_code_records_auto_submit_once_and_again_after_a_delete_and_retype()
    {
        using var rig = new KeyboardRig();
        var field = rig.Field();
        LumaquillKeyboardTarget.ConfigureActivation(field)!.Open();
        var controller = rig.Controller!;

        // Five of six characters do not complete the code. The 3 completes it and records the
        // event; the 4 is over the limit, so it is dropped and records nothing.
        controller.Append("ABC12");
        Assert.DoesNotContain("committed/auto_submit", rig.KeyboardEvents());
        controller.Append("3");
        controller.Append("4");
        Assert.Single(rig.KeyboardEvents(), "committed/auto_submit");
        Assert.Equal("ABC123", field.Text);

        // Deleting takes the code back to five characters, so the next one completes it again and
        // records a second event. The session stays open all the while, as auto-submit does not
        // close the keyboard.
        controller.Backspace();
        controller.Append("9");
        Assert.Equal(2, rig.KeyboardEvents().Count(e => e == "committed/auto_submit"));
        Assert.Equal("ABC129", field.Text);
        Assert.True(controller.HasActiveSession);
    }

    [Fact]
    public void Lower_case_text_set_from_outside_comes_back_upper_cased_without_an_echo()
    {
        using var rig = new KeyboardRig();
        var field = rig.Field();
        LumaquillKeyboardTarget.ConfigureActivation(field)!.Open();
        var controller = rig.Controller!;
        var heard = new List<string>();
        // The listener is added after opening, so the list holds just what happens from here on.
        field.OnValueChanged.AddListener(heard.Add);

        field.Text = "ab1c";

        // Listeners hear the outside text once, as it was set. The upper-cased text is written
        // back silently, so there is no second entry for "AB1C".
        Assert.Equal(new[] { "ab1c" }, heard);
        Assert.Equal("AB1C", field.Text);
        Assert.Equal("AB1C", controller.Buffer);
        // The preview shows six places joined by three spaces, with an underscore for each place
        // still empty.
        Assert.Equal("A   B   1   C   _   _", controller.View!.PreviewText!.Text);

        // The keyboard's own write comes back equal and changes nothing more.
        controller.Append("d");
        Assert.Equal(new[] { "ab1c", "AB1CD" }, heard);
    }

    [Fact]
    public void A_decimal_cancel_puts_back_the_opening_text_without_a_value_changed_event()
    {
        using var rig = new KeyboardRig();
        var field = rig.Field(text: "12.5");
        LumaquillKeyboardTarget.ConfigureDecimal(field, "Enter height")!.Open();
        var controller = rig.Controller!;
        var heard = new List<string>();
        field.OnValueChanged.AddListener(heard.Add);

        controller.Clear();
        controller.Append("8");
        Assert.Equal("12.5", field.Text); // a decimal field keeps its number until commit
        // Unlike the pad's keys, this goes straight into the field, so the text becomes "12.59"
        // and listeners hear it.
        field.InsertText("9"); // typed into the field itself
        Assert.Equal(new[] { "12.59" }, heard);

        controller.Cancel();

        // Cancel returns to the text from when the pad was opened, and the unchanged list shows
        // that this write was silent.
        Assert.Equal("12.5", field.Text);
        Assert.Equal(new[] { "12.59" }, heard);
    }

    /// <summary>
    /// Leaving edit mode can raise an end edit by itself, so both starting states are covered: a
    /// field still being edited and one that has already lost focus. Either way the commit must
    /// deliver one, not none or two.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_commit_delivers_exactly_one_end_edit_with_the_committed_text(bool editing)
    {
        using var rig = new KeyboardRig();
        var field = rig.Field(text: "12.5");
        LumaquillKeyboardTarget.ConfigureDecimal(field, null)!.Open();
        var controller = rig.Controller!;
        // With no title given, the decimal pad falls back to "Enter size".
        Assert.Equal("Enter size", controller.View!.Root.GetComponentsInChildren<Label>().First(l => l.Name == "Title").Text);
        Assert.True(field.IsFocused);
        // Pressing a key with the pointer takes the field out of edit mode, as clicking any other control does.
        if (!editing) rig.Click(KeyboardRig.Key(controller.View!, "Backspace").RectTransform);
        else controller.Backspace();
        Assert.Equal(editing, field.IsFocused);
        var ends = new List<string>();
        // Listening starts after the key press, since the click may already have ended an edit of
        // its own.
        field.OnEndEdit.AddListener(ends.Add);

        controller.Commit();

        // Deleting the last character of "12.5" leaves "12.", which is accepted as a number and
        // delivered as typed, without tidying the trailing point.
        Assert.Equal(new[] { "12." }, ends);
        Assert.Equal("12.", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void An_invalid_commit_shows_the_error_and_writes_nothing_until_the_next_key_clears_it()
    {
        using var rig = new KeyboardRig();
        var field = rig.Field(text: "4");
        LumaquillKeyboardTarget.ConfigureDecimal(field, null)!.Open();
        var controller = rig.Controller!;
        var view = controller.View!;
        Assert.False(view.StatusImage!.GameObject.ActiveSelf); // an empty strip takes no room in the decimal pad

        // A lone point is not a number, so the commit is refused: the session stays open and the
        // field keeps its 4.
        controller.Clear();
        controller.Append(".");
        controller.Commit();

        Assert.True(controller.HasActiveSession);
        Assert.Equal("4", field.Text);
        Assert.Equal(LumaquillKeyboardController.InvalidNumberMessage, view.StatusText!.Text);
        Assert.True(view.StatusImage.GameObject.ActiveSelf);
        Assert.Equal(1f, view.StatusCanvasGroup!.Alpha);
        // The error strip lets the pointer through, so it does not block anything lying behind it.
        Assert.False(view.StatusCanvasGroup.BlocksRaycasts);
        Assert.Equal(new Engine.Maths.Color(58 / 255f, 31 / 255f, 34 / 255f, 1f), view.StatusImage.Color);

        // The refused buffer is kept, so adding 5 to the point gives ".5", which is valid and is
        // committed in that form.
        controller.Append("5");
        Assert.Equal(string.Empty, view.StatusText.Text);
        Assert.False(view.StatusImage.GameObject.ActiveSelf);
        controller.Commit();
        Assert.Equal(".5", field.Text);
    }

    [Fact]
    public void Opening_the_shown_target_again_does_nothing()
    {
        using var rig = new KeyboardRig();
        var field = rig.Field();
        var target = LumaquillKeyboardTarget.ConfigureActivation(field)!;
        target.Open();
        var view = rig.Controller!.View;

        target.Open();
        rig.Click(field.RectTransform); // the field lies under the keyboard's click blocker now
        rig.Host.Step();

        // The same view instance and a single "opened" event show that the keyboard was neither
        // rebuilt nor closed and opened again.
        Assert.Same(view, rig.Controller!.View);
        Assert.Equal(new[] { "opened" }, rig.KeyboardEvents());
    }

    [Fact]
    public void Selecting_the_field_opens_its_keyboard_and_a_deferred_open_waits_one_frame()
    {
        using var rig = new KeyboardRig();
        var field = rig.Field();
        var target = LumaquillKeyboardTarget.ConfigureActivation(field)!;
        Assert.True(field.ShouldHideSoftKeyboard && field.ShouldHideMobileInput);
        // Configuring the target sets up the field too: letters and digits, at most six
        // characters, and both the soft keyboard and mobile input hidden so that the in-app one is
        // used.
        Assert.Equal((InputContentType.Alphanumeric, CharacterValidation.Alphanumeric, TouchScreenKeyboardType.ASCIICapable, 6),
            (field.ContentType, field.CharacterValidation, field.KeyboardType, field.CharacterLimit));

        rig.Click(field.RectTransform);
        Assert.True(rig.Controller!.HasActiveSession);
        Assert.Same(target, rig.Controller.ActiveTarget);
        // The session opened by the click has to be closed first, or the deferred open below would
        // find its target already shown.
        target.ClosePreservingInput();

        // The request stays pending until the host steps, and it is cleared once the keyboard has
        // opened.
        target.OpenDeferred();
        Assert.False(rig.Controller.HasActiveSession);
        rig.Host.Step();
        Assert.True(rig.Controller.HasActiveSession);
        Assert.False(target.HasPendingDeferredOpen);
    }

    [Fact]
    public void Deactivating_the_embedded_host_closes_the_session_on_the_next_frame()
    {
        using var rig = new KeyboardRig();
        var host = GameObject.CreateUI("Keypad Host", rig.Controls).RectTransform!;
        host.SizeDelta = new System.Numerics.Vector2(484f, 260f);
        LumaquillKeyboardTarget.ConfigureEmbeddedActivation(rig.Field(), host)!.Open();
        var controller = rig.Controller!;
        Assert.True(controller.View!.IsEmbedded);
        // In embedded mode the view is parented to the given host rectangle, so the host's active
        // state decides whether the keyboard can be seen.
        Assert.Same(host, controller.View.Root.Transform.Parent);

        host.GameObject.SetActive(false);
        // Hiding the host does not close the session by itself; the controller finds its view
        // unavailable during the next frame.
        Assert.True(controller.HasActiveSession);
        rig.Host.Step();

        Assert.False(controller.HasActiveSession);
        Assert.Equal(new[] { "opened", "closed/target_unavailable" }, rig.KeyboardEvents());
    }

    [Fact]
    public void A_field_without_a_canvas_logs_a_warning_and_records_a_failed_open()
    {
        using var rig = new KeyboardRig();
        // This panel has no canvas above it, so the keyboard finds nowhere to place its view.
        var loose = GameObject.CreateUI("Loose Panel");
        var target = LumaquillKeyboardTarget.ConfigureActivation(rig.Field(parent: loose.Transform))!;

        target.Open();

        // The controller exists even though opening failed; it simply holds no session.
        Assert.False(rig.Controller!.HasActiveSession);
        Assert.True(rig.Host.Logged(LogType.Warning, LumaquillKeyboardController.NoCanvasWarning));
        var crumb = Assert.Single(rig.KeyboardBreadcrumbs());
        // Breadcrumb arguments are, in order, category, event, level and data. The layout is
        // recorded as its name in lower case.
        Assert.Equal(("open_failed", LumaquillDiagnosticBreadcrumbLevel.Warning), ((string)crumb[1]!, (LumaquillDiagnosticBreadcrumbLevel)crumb[2]!));
        Assert.Equal(new Dictionary<string, string> { ["layout"] = "activationcode", ["mode"] = "in_app", ["result"] = "failed" },
            (IReadOnlyDictionary<string, string>)crumb[3]!);
    }

    [Fact]
    public void The_scene_keeps_one_controller_a_second_one_destroys_itself()
    {
        using var rig = new KeyboardRig();
        var first = LumaquillKeyboardController.GetOrCreate();
        Assert.Equal(LumaquillKeyboardController.ObjectName, first.GameObject.Name);

        var duplicate = new GameObject("Second").AddComponent<LumaquillKeyboardController>();
        // The duplicate is gone after one frame, and the first controller remains the one that
        // GetOrCreate returns.
        rig.Host.Step();

        Assert.False(duplicate.IsAlive());
        Assert.Same(first, LumaquillKeyboardController.GetOrCreate());
        Assert.Single(GameObject.FindObjectsOfType<LumaquillKeyboardController>(includeInactive: true));
    }

    [Fact]
    public void A_typed_activation_code_reaches_no_breadcrumb_log_line_or_breadcrumb_file()
    {
        // Six letters and digits fill the code completely, so auto-submit is recorded as well and
        // its breadcrumb is among those searched.
        const string code = "K7Q2ZP";
        using var rig = new KeyboardRig();
        var field = rig.Field();
        LumaquillKeyboardTarget.ConfigureActivation(field)!.Open();

        rig.Type(rig.Controller!.View!, code);
        Assert.Equal(code, field.Text);
        rig.Controller.Cancel();

        // These positive checks come first because searching an empty record for the code would
        // prove nothing.
        Assert.Contains("committed/auto_submit", rig.KeyboardEvents());
        var sent = rig.Sink.Calls.SelectMany(c => c.Args).SelectMany(Texts).ToList();
        Assert.NotEmpty(sent);
        // Case is ignored, since a lower-cased copy of the code would reveal it just as well.
        Assert.DoesNotContain(sent, t => t.Contains(code, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(rig.Host.Log, l => l.Message.Contains(code, StringComparison.OrdinalIgnoreCase));
        // Flushing writes out pending lines, so the file read next contains this session. The
        // expected "committed" line then shows that the keyboard's breadcrumbs did reach it.
        CrashBreadcrumbLogger.Flush();
        var lines = File.ReadAllLines(Path.Combine(rig.Host.DataPath, "crash_breadcrumbs.log"));
        Assert.Contains(lines, l => l.Contains("keyboard committed layout=activationcode mode=in_app", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(code, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Flattens one recorded argument into searchable texts: a string as it is, a dictionary as its
    /// keys and values, null as nothing, and other objects through ToString. A new argument type
    /// whose ToString does not show its contents needs its own case here.
    /// </summary>
    private static IEnumerable<string> Texts(object? arg) => arg switch
    {
        string s => [s],
        IReadOnlyDictionary<string, string> d => d.Keys.Concat(d.Values),
        null => [],
        _ => [arg.ToString() ?? string.Empty],
    };
}
