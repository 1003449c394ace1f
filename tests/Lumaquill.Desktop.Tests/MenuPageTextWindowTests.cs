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
/// and the scan's status card in the room), and the Free page with its tutorial videos, each opened by clicking as a
/// user does. Where each text lands comes from the same menu laid out headless in the state the window reached.
/// </summary>
public sealed class MenuPageTextWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-menu-text-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private string Image()
    {
        string image = Path.Combine(_dir, "magenta.png");
        WriteImage(image, new SKColor(255, 0, 255), 400, 300);
        return image;
    }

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

        public Menu(string data, string image, bool measuredPatch)
        {
            Host = Returning(data, rightHanded: true);
            if (measuredPatch) AppSettings.Current.Set(SettingKeys.PumpkinMeasuredPatch, "true");
            LayOut(Host);
            Controls = OpenMenu(Host, image, out Stencil);
            Host.StepFrames(3);
        }

        public void Step(Action arrange)
        {
            arrange();
            Host.StepFrames(3);
        }

        public Vector2 At(string name) => Centre(Named(name));

        // A control of the name first (pages share their tabs' names), a shown one before a hidden one.
        public RectTransform Named(string name) =>
            Controls.GetComponentsInChildren<RectTransform>(includeInactive: true).Where(r => r.Name == name)
                .OrderBy(r => (r.GameObject.ActiveInHierarchy ? 0 : 2) + (r.GameObject.GetComponent<Selectable>() is null ? 1 : 0)).First();

        public void Dispose() => Host.Dispose();
    }

    private WindowSession Open(string image, params string[] more)
    {
        ScreenPlaces.PrepareData(Data);
        var session = WindowSession.Start(["--data", Data, "--msaa", "0", "--set", "probeUrl=ftp://probe.test/", "--open-image", image, .. more]);
        session.WaitFor(() => Magenta(session.Shot(Path.Combine(_dir, "opening.png"))), WindowSession.StateGuard, "the image to open");
        return session;
    }

    private void Measure(WindowSession session, string shot, IReadOnlyList<TextHeights.Text> texts, string what)
    {
        output.WriteLine(TextHeights.AssertSized(texts, what));
        using var picture = session.Settled(shot);
        output.WriteLine(TextHeights.AssertReadable(picture, texts, what));
    }

    private static string Shot(string name) => Path.Combine(ScreenPlaces.Shots("menu-page-text"), name + ".png");

    private static string LastMessage(WindowSession session, MarkerFlowState state)
    {
        string arrow = " -> " + state;
        var line = session.Log.Split('\n').Last(l => l.Contains(arrow, StringComparison.Ordinal));
        int colon = line.IndexOf(arrow + ": ", StringComparison.Ordinal);
        return colon < 0 ? "" : line[(colon + arrow.Length + 2)..].TrimEnd('\r');
    }

    [DisplayFact]
    public void The_tag_pages_read_at_the_minimum_from_the_set_up_to_a_failed_scan()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        string image = Image();
        using var menu = new Menu(Path.Combine(_dir, "layout"), image, measuredPatch: false);
        var ok = menu.At("OK");
        var tag = menu.At(DetailedControlsMenuController.MarkerToggleName);
        menu.Step(() => menu.Controls.MarkerMethodToggle!.IsOn = true);
        var view = menu.Controls.MarkerView!;
        var setupTexts = TextHeights.Of(view.SetupContent!);
        var start = menu.At("Start scanning");

        // A room without a tag: the scan searches until it gives up, and its status card hangs straight ahead.
        Directory.CreateDirectory(Data);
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
            menu.Step(() => menu.Stencil.MarkerFlow!.SetState(MarkerFlowState.Searching, null));
            var scanning = TextHeights.Of(view.StatePanel!);
            var card = TextHeights.Of(view.SceneHud!);
            output.WriteLine(TextHeights.AssertSized([.. scanning, .. card], "the scanning page and its status card"));
            using (var picture = session.Settled(Shot("tag-scanning")))
            {
                output.WriteLine(TextHeights.AssertReadable(picture, scanning, "the scanning page"));
                output.WriteLine(TextHeights.AssertReadable(picture, card, "the scan's status card"));
            }

            session.WaitFor(() => session.Log.Contains("-> RecoverableError", StringComparison.Ordinal), WindowSession.StateGuard, "the scan to give up");
            menu.Step(() => menu.Stencil.MarkerFlow!.SetState(MarkerFlowState.RecoverableError, LastMessage(session, MarkerFlowState.RecoverableError)));
            Measure(session, Shot("tag-failed"), TextHeights.Of(view.StatePanel!), "the failed scan's page");
        }
        finally
        {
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
        var page = (RectTransform)menu.Named("Grab Video").Parent!;
        var texts = TextHeights.Of(page);
        Assert.Contains(texts, t => t.Value == "Grab and move");

        using var session = Open(image);
        try
        {
            session.Settled(Shot("free-opened")).Dispose();
            session.Click(ok);
            session.Settled(Shot("free-place-page")).Dispose();
            session.Click(free);
            Thread.Sleep(1000);
            Measure(session, Shot("free-page"), texts, "the Free page");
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
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
