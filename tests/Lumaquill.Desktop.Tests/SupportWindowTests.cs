using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Support from the menu, in the window: the floating "Support" button beside the auto-follow pin and the settings
/// page's "Need Help?" button open the support pages (filled by the fixture switch), which the user can close again.
/// </summary>
public sealed class SupportWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-renders");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-support-").FullName;

    private static readonly SKColor Panel = new(28, 36, 64);

    [DisplayFact]
    public void The_floating_support_button_opens_the_open_tickets_page_and_cancel_closes_it()
    {
        using var session = Start("tickets");
        try
        {
            var page = OpenFromFloatingButton(session, "support-tickets-window");
            // Cancel sits at the page's lower left.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                session.Click(page.Left + page.Width * 0.27f, page.Top + page.Height * 0.90f);
                if (session.WaitUntil(() => PageBox(Shot(session)) is null, TimeSpan.FromSeconds(10))) break;
            }
            using var closed = WaitForShot(_dir, session, s => PageBox(s) is null && Box(s, IsPanel) is not null, TimeSpan.FromSeconds(30), "the page to close");
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    [DisplayFact]
    public void The_settings_help_button_opens_the_new_ticket_page()
    {
        using var session = Start("new-ticket");
        try
        {
            var panel = MenuReady(session);
            SKRectI? page = null;
            for (int attempt = 0; attempt < 3 && page is null; attempt++)
            {
                // The Settings tab, then the "Need Help?" button below the page title.
                session.Click(panel.Left + panel.Width * 0.55f, panel.Top + panel.Height * 0.10f);
                Thread.Sleep(800);
                session.Click(panel.Left + panel.Width * 0.15f, panel.Top + panel.Height * 0.244f);
                if (session.WaitUntil(() => PageBox(Shot(session)) is not null, TimeSpan.FromSeconds(20))) page = PageBox(Shot(session));
            }
            using var shot = WaitForShot(_dir, session, s => PageBox(s) is not null, TimeSpan.FromSeconds(60), "the new-ticket page");
            File.Copy(shot.Path, Path.Combine(s_shots, "support-new-ticket-window.png"), overwrite: true);
            // The selected category shows in the accent blue, the Submit face in the primary gradient.
            Assert.True(Count(shot.Bitmap, c => c.Blue > 150 && c.Red < 120) > 200, "no accent-blue category or button on the page");
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    [DisplayFact]
    public void The_upload_overlay_spinner_turns_over_a_page_that_stands_still()
    {
        using var session = Start("uploading");
        try
        {
            var page = OpenFromFloatingButton(session, "support-uploading-window");
            // The spinner sits in the upper half of the centred progress card; it turns, the rest stands still.
            var ring = new SKRectI((int)(page.MidX - page.Width * 0.06f), (int)(page.Top + page.Height * 0.30f),
                (int)(page.MidX + page.Width * 0.06f), (int)(page.Top + page.Height * 0.50f));
            using var first = Shot(session);
            Assert.True(CountIn(first, ring, IsSpinnerBlue) > 20, "no spinner ring in the progress card");
            Thread.Sleep(400);
            bool turned = false;
            for (int i = 0; i < 10 && !turned; i++)
            {
                using var next = Shot(session);
                turned = Frames.ChangedPixels(first, next, ring) > 15;
                Thread.Sleep(150);
            }
            Assert.True(turned, "the spinner ring did not turn");
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    [DisplayFact]
    public void The_quick_solution_and_signed_out_pages_open_in_the_window()
    {
        foreach (var name in new[] { "quick-solution", "signed-out" })
        {
            using var session = Start(name);
            try
            {
                OpenFromFloatingButton(session, "support-" + name + "-window");
            }
            finally
            {
                output.WriteLine(session.Log);
            }
        }
    }

    private WindowSession Start(string page)
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        string data = Path.Combine(_dir, "data-" + page);
        ScreenPlaces.PrepareData(data);
        Directory.CreateDirectory(s_shots);
        return WindowSession.Start("--data", data, "--probe-url", "ftp://probe.test/", "--msaa", "0", "--support-fixture", page);
    }

    private SKRectI MenuReady(WindowSession session)
    {
        // Offline by design: the notice always comes, so it is waited for before it is dismissed.
        using (WaitForShot(_dir, session, s => Box(s, IsModal) is not null, TimeSpan.FromSeconds(120), "the offline notice")) { }
        DismissOfflineNotice(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null);
        using var menu = WaitForShot(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null && SupportButton(s) is not null,
            TimeSpan.FromSeconds(120), "the menu with its support button");
        return Box(menu.Bitmap, IsPanel)!.Value;
    }

    /// <summary>Presses the floating button (again when a busy machine lost the press) until a page shows; saves it.</summary>
    private SKRectI OpenFromFloatingButton(WindowSession session, string shotName)
    {
        MenuReady(session);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var before = Shot(session);
            if (SupportButton(before) is not { } button) break;
            session.Click(button.MidX, button.MidY);
            if (session.WaitUntil(() => PageBox(Shot(session)) is not null, TimeSpan.FromSeconds(20))) break;
        }
        // Let the page settle (a first raster, the spinner's first turn) before the picture that is kept.
        using var shot = WaitForShot(_dir, session, s => PageBox(s) is not null, TimeSpan.FromSeconds(60), shotName);
        Thread.Sleep(500);
        using var settled = WaitForShot(_dir, session, s => PageBox(s) is not null, TimeSpan.FromSeconds(30), shotName);
        File.Copy(settled.Path, Path.Combine(s_shots, shotName + ".png"), overwrite: true);
        var page = PageBox(settled.Bitmap)!.Value;
        // The page stands wider than tall, about 724 by 520 (340 for the signed-out page).
        Assert.InRange((double)page.Width / page.Height, 1.2, 2.4);
        return page;
    }

    private int _shots;

    private SKBitmap Shot(WindowSession session) => session.Shot(Path.Combine(_dir, $"probe-{_shots++ % 4}.png"));

    private static bool IsPanel(SKColor c) => Near(c, Panel.Red, Panel.Green, Panel.Blue, 5);

    // The support page frame (#2A2A2A, darker under the upload overlay) covers far more than a button could.
    private static bool IsPageFrame(SKColor c) => Near(c, 42, 42, 42, 2) || Near(c, 22, 22, 22, 2);

    private static SKRectI? PageBox(SKBitmap shot) => Count(shot, IsPageFrame) > 4000 ? Box(shot, IsPageFrame) : null;

    // The floating button copied from the auto-follow pin has the copy's dark grey face (53 of 255).
    private static SKRectI? SupportButton(SKBitmap shot) => Box(shot, c => Near(c, 53, 53, 53, 1)) is { } b && b.Width < 80 && b.Height < 80 ? b : null;

    private static bool IsSpinnerBlue(SKColor c) => c.Blue > 150 && c.Red < 140 && c.Blue - c.Red > 60;

    private static int CountIn(SKBitmap shot, SKRectI r, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Top); y < Math.Min(shot.Height, r.Bottom); y++)
            for (int x = Math.Max(0, r.Left); x < Math.Min(shot.Width, r.Right); x++)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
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
