/*
 * Checks the menu's texts by pairing two instances of the program: a headless Menu, which tells
 * where controls and texts lie, and a real window, which is clicked and photographed. Each test
 * sets the headless menu to a state through its controllers and collects its texts and click
 * points. It brings the window to the same state by clicks, mostly waiting on log lines, and
 * Measure then checks the collected texts against a shot. Both instances need the same image,
 * preferences and measured-patch setting, or places taken from one do not fit the other.
 */
using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The controls menu's own pages read at the minimum text height too: the tag pages (set-up, scanning, a failed scan
/// and the scan's status card in the room), the Free page with its tutorial videos, and the measured-patch panel with
/// its status toolbar, each opened by clicking as a user does. Where each text lands comes from the same menu laid
/// out headless in the state the window reached.
/// </summary>
public sealed class MenuPageTextWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds the picture, the window's data and the headless menu's "layout" directory side by
    /// side, so the two instances keep separate preferences.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-menu-text-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private string Image()
    {
        string image = Path.Combine(_dir, "magenta.png");
        WriteImage(image, new SKColor(255, 0, 255), 400, 300);
        return image;
    }

    /// <summary>
    /// Samples every fourth pixel in both directions, so each hit stands for 16: 126 hits (2016)
    /// pass, 125 (2000) do not.
    /// </summary>
    private static bool Magenta(SKBitmap frame)
    {
        int n = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
                if (frame.GetPixel(x, y) is { Red: > 200, Green: < 80, Blue: > 200 }) n++;
        return n * 16 > 2000;
    }

    /// <summary>A headless menu on the same picture, kept open while the window runs so each state is laid out as it is reached.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly TestHost Host;
        public readonly DetailedControlsMenuController Controls;
        public readonly StencilController Stencil;

        /// <summary>
        /// The preference and the measured-patch setting are put in place before the menu is
        /// opened, so it opens under them; the window gets the same two from Open and its --set
        /// argument.
        /// </summary>
        public Menu(string data, string image, bool measuredPatch)
        {
            Host = Returning(data, rightHanded: true);
            Host.Runtime.Preferences.SetString(AdjustSeen, "True");
            if (measuredPatch) AppSettings.Current.Set(SettingKeys.PumpkinMeasuredPatch, "true");
            LayOut(Host);
            Controls = OpenMenu(Host, image, out Stencil);
            Host.StepFrames(3);
        }

        /// <summary>
        /// Makes the change and then runs three frames, so texts and places read afterwards belong
        /// to the new state.
        /// </summary>
        public void Step(Action arrange)
        {
            arrange();
            Host.StepFrames(3);
        }

        /// <summary>
        /// Gives the place in the menu's present state, so read a control's place while its page is
        /// showing. Named ranks a shown control 0, another shown object 1, a hidden control 2 and
        /// another hidden object 3, and takes the lowest; an unknown name throws.
        /// </summary>
        public Vector2 At(string name) => Centre(Named(name));

        // A control of the name first (pages share their tabs' names), a shown one before a hidden one.
        public RectTransform Named(string name) =>
            Controls.GetComponentsInChildren<RectTransform>(includeInactive: true).Where(r => r.Name == name)
                .OrderBy(r => (r.GameObject.ActiveInHierarchy ? 0 : 2) + (r.GameObject.GetComponent<Selectable>() is null ? 1 : 0)).First();

        public void Dispose() => Host.Dispose();
    }

    // The Adjust page's first-time introduction would stand over the pages the toolbar is checked on.
    private const string AdjustSeen = "HasSeenAdjustScreen";

    /// <summary>
    /// Prepares the user's preferences in the data directory, starts the window on that directory
    /// and returns once the image is visible. The caller disposes the session.
    /// </summary>
    private WindowSession Open(string image, params string[] more)
    {
        // This host is closed before the window starts, so the two do not hold the data directory
        // at the same time.
        using (var host = new TestHost(Data))
        {
            ScreenPlaces.PrepareUser(host);
            host.Runtime.Preferences.SetString(AdjustSeen, "True");
            host.Runtime.Preferences.Save();
        }
        var session = WindowSession.Start(["--data", Data, "--msaa", "0", "--set", "probeUrl=ftp://probe.test/", "--open-image", image, .. more]);
        session.WaitFor(() => Magenta(session.Shot(Path.Combine(_dir, "opening.png"))), WindowSession.StateGuard, "the image to open");
        return session;
    }

    /// <summary>
    /// Sizes are checked first, from the headless layout alone; only then is a shot taken and the
    /// same texts looked for in it. The window must already be in the state the texts were laid out
    /// in.
    /// </summary>
    private void Measure(WindowSession session, string shot, IReadOnlyList<TextHeights.Text> texts, string what)
    {
        output.WriteLine(TextHeights.AssertSized(texts, what));
        using var picture = session.Settled(shot);
        output.WriteLine(TextHeights.AssertReadable(picture, texts, what));
    }

    /// <summary>
    /// These pictures go to a shared place rather than _dir, so Dispose does not remove them.
    /// </summary>
    private static string Shot(string name) => Path.Combine(ScreenPlaces.Shots("menu-page-text"), name + ".png");

    /// <summary>
    /// Takes the text after the latest change to the state: "Searching -&gt; RecoverableError: Hold
    /// still" gives "Hold still", and a line without ": " after the state gives an empty string. It
    /// throws if the state was never logged, so wait for the state first.
    /// </summary>
    private static string LastMessage(WindowSession session, MarkerFlowState state)
    {
        string arrow = " -> " + state;
        var line = session.Log.Split('\n').Last(l => l.Contains(arrow, StringComparison.Ordinal));
        int colon = line.IndexOf(arrow + ": ", StringComparison.Ordinal);
        return colon < 0 ? "" : line[(colon + arrow.Length + 2)..].TrimEnd('\r');
    }

    /// <summary>
    /// The window goes through a real scan, while the headless menu is put into each state by hand
    /// once the window's log shows it.
    /// </summary>
    [DisplayFact]
    public void The_tag_pages_read_at_the_minimum_from_the_set_up_to_a_failed_scan()
    {
        // A missing tool fails the test here with a message that names what is needed.
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        string image = Image();
        using var menu = new Menu(Path.Combine(_dir, "layout"), image, measuredPatch: false);
        // The places of OK and the tag method are read before the next step changes the page;
        // Start scanning is read after it, on the set-up page.
        var ok = menu.At("OK");
        var tag = menu.At(DetailedControlsMenuController.MarkerToggleName);
        menu.Step(() => menu.Controls.MarkerMethodToggle!.IsOn = true);
        var view = menu.Controls.MarkerView!;
        var setupTexts = TextHeights.Of(view.SetupContent!);
        var start = menu.At("Start scanning");

        // A room without a tag: the scan searches until it gives up, and its status card hangs straight ahead.
        Directory.CreateDirectory(Data);
        // Written before the window opens, so the room is there when the program starts.
        File.WriteAllText(Path.Combine(Data, "room.json"), """{ "blocks": [] }""");
        using var session = Open(image);
        try
        {
            session.Settled(Shot("tag-opened")).Dispose();
            session.Click(ok);
            session.Settled(Shot("tag-place-page")).Dispose();
            session.Click(tag);
            session.WaitFor(() => session.Log.Contains("-> Setup", StringComparison.Ordinal), WindowSession.StateGuard, "the tag set-up");
            Measure(session, Shot("tag-setup"), setupTexts, "the tag set-up");

            session.Click(start);
            session.WaitFor(() => session.Log.Contains("-> Searching", StringComparison.Ordinal), WindowSession.StateGuard, "the scan to start");
            // No scan runs in the headless menu, so its flow is set to Searching directly to lay
            // out the page and the card.
            menu.Step(() => menu.Stencil.MarkerFlow!.SetState(MarkerFlowState.Searching, null));
            var scanning = TextHeights.Of(view.StatePanel!);
            var card = TextHeights.Of(view.SceneHud!);
            output.WriteLine(TextHeights.AssertSized([.. scanning, .. card], "the scanning page and its status card"));
            // One picture serves both checks, so the page and the card are judged at the same
            // moment of a scan that is still running.
            using (var picture = session.Settled(Shot("tag-scanning")))
            {
                output.WriteLine(TextHeights.AssertReadable(picture, scanning, "the scanning page"));
                output.WriteLine(TextHeights.AssertReadable(picture, card, "the scan's status card"));
            }

            session.WaitFor(() => session.Log.Contains("-> RecoverableError", StringComparison.Ordinal), WindowSession.StateGuard, "the scan to give up");
            // The failure text is taken from the window's log, so the headless page lays out the
            // same message the window shows.
            menu.Step(() => menu.Stencil.MarkerFlow!.SetState(MarkerFlowState.RecoverableError, LastMessage(session, MarkerFlowState.RecoverableError)));
            Measure(session, Shot("tag-failed"), TextHeights.Of(view.StatePanel!), "the failed scan's page");
        }
        finally
        {
            // Written in finally, so a failed run leaves its log too.
            output.WriteLine(session.Log);
        }
    }

    [DisplayFact]
    public void The_free_page_and_its_tutorial_videos_read_at_the_minimum()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        string image = Image();
        using var menu = new Menu(Path.Combine(_dir, "layout"), image, measuredPatch: false);
        var ok = menu.At("OK");
        var free = menu.At("Free");
        menu.Step(() => menu.Controls.SelectMarkerPageToggle("Free Form"));
        // The page is reached as the parent of one of its videos, so the texts of its other
        // children are collected as well.
        var page = (RectTransform)menu.Named("Grab Video").Parent!;
        var texts = TextHeights.Of(page);
        // Guards against measuring the wrong page or an empty list, which could pass without
        // checking the captions.
        Assert.Contains(texts, t => t.Value == "Grab and move");

        using var session = Open(image);
        try
        {
            session.Settled(Shot("free-opened")).Dispose();
            session.Click(ok);
            session.Settled(Shot("free-place-page")).Dispose();
            session.Click(free);
            // No log line is awaited for this page, so a fixed pause gives the click time to take
            // effect.
            Thread.Sleep(1000);
            Measure(session, Shot("free-page"), texts, "the Free page");
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    [DisplayFact]
    public void The_measured_patch_panel_and_its_toolbar_read_at_the_minimum_and_the_toolbar_covers_no_control()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        string image = Image();
        using var menu = new Menu(Path.Combine(_dir, "layout"), image, measuredPatch: true);
        var ok = menu.At("OK");
        // The tabs' places are read once here but clicked only near the end, which relies on the
        // tabs staying where they are as pages change.
        var pumpkin = menu.At(DetailedControlsMenuController.PumpkinToggleName);
        var adjust = menu.At("Adjust");
        var draw = menu.At("Draw");
        menu.Step(() => menu.Controls.PumpkinMethodToggle!.IsOn = true);
        // The panel, its guidance below the menu and the placement methods above it, six now.
        var setupTexts = TextHeights.Of(menu.Controls.PumpkinSetupPanel!).Concat(TextHeights.Of(menu.Controls.PumpkinGuidancePanel!))
            .Concat(TextHeights.Of((RectTransform)menu.Controls.PumpkinMethodToggle!.Transform.Parent!)).ToList();
        // Read after the method is switched on, when the panel with this button is laid out.
        var capture = Centre(menu.Controls.PumpkinCaptureButton!);

        // On every page the toolbar shows on, it stands clear of the page's controls.
        var toolbarTexts = new Dictionary<string, List<TextHeights.Text>>();
        // Runs wholly in the headless menu, before the window is opened. Draw has no sub-page, so
        // its second value is null.
        foreach (var (tab, sub) in new[] { ("Adjust", "Shape"), ("Adjust", "Rotate"), ("Adjust", "Scale"), ("Adjust", "Position"), ("Draw", (string?)null) })
        {
            menu.Step(() =>
            {
                menu.Controls.SelectMarkerPageToggle(tab);
                if (sub is not null) menu.Controls.SelectMarkerPageToggle(sub);
            });
            var toolbar = menu.Controls.PumpkinToolbar!;
            // A hidden toolbar would make the overlap check below meaningless.
            Assert.True(toolbar.GameObject.ActiveInHierarchy, $"the toolbar on {tab} {sub}");
            var bar = OnScreen(toolbar);
            foreach (var control in menu.Controls.GetComponentsInChildren<Selectable>())
            {
                // The toolbar's own buttons lie inside it by design, and inactive controls cannot
                // be covered, so both are passed over.
                if (control.Transform.IsChildOf(toolbar) || !control.IsActiveAndEnabled) continue;
                var box = OnScreen(control.GameObject.RectTransform!);
                // The boxes must overlap on both axes; one ending at x = 100 beside one starting
                // at 100 only touches and passes.
                bool overlaps = box.Min.X < bar.Max.X && box.Max.X > bar.Min.X && box.Min.Y < bar.Max.Y && box.Max.Y > bar.Min.Y;
                Assert.False(overlaps, $"the toolbar {bar} covers {control.GameObject.Name} {box} on {tab} {sub}");
            }
            // Keyed by sub-page where there is one, so the entries are Shape, Rotate, Scale,
            // Position and Draw; the window checks below look up Shape and Draw.
            toolbarTexts[sub ?? tab] = TextHeights.Of(toolbar);
        }

        using var session = Open(image, "--set", "pumpkinMeasuredPatch=true");
        try
        {
            session.Settled(Shot("patch-opened")).Dispose();
            session.Click(ok);
            session.Settled(Shot("patch-place-page")).Dispose();
            session.Click(pumpkin);
            session.WaitFor(() => session.Log.Contains(Lumaquill.Pumpkin.PumpkinSession.BegunText, StringComparison.Ordinal), WindowSession.StateGuard, "the mode to begin");
            Measure(session, Shot("patch-setup"), setupTexts, "the measured-patch panel");
            session.Click(capture);
            session.WaitFor(() => session.Log.Contains(Lumaquill.Pumpkin.PumpkinImageCapture.CapturingText, StringComparison.Ordinal), WindowSession.StateGuard, "the capture");
            // Texts containing a line break are left out here; the other set-up texts are expected
            // to stand unchanged while the capture runs.
            Measure(session, Shot("patch-capturing"), setupTexts.Where(t => !t.Value.Contains('\n')).ToList(), "the measured-patch panel capturing");
            session.Click(adjust);
            // The click picks only the Adjust tab, so the window's toolbar is compared with the
            // one laid out on the Shape sub-page.
            Measure(session, Shot("patch-adjust"), toolbarTexts["Shape"], "the toolbar on the Adjust page");
            session.Click(draw);
            Measure(session, Shot("patch-draw"), toolbarTexts["Draw"], "the toolbar on the Draw page");
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    public void Dispose()
    {
        try
        {
            // The session and the headless menu are disposed as the test method returns, before
            // this runs; an IOException from the deletion does not fail the test.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
