using System.Text.Json.Nodes;
using Lumaquill.TestBackend;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The signed-in user's cloud library in the window, served by the loopback web service: the program signs in with
/// the headset, the library tab lists the own and favourite stencils as cards, pages at the bottom of the grid,
/// sorts by name, filters to the favourites, and a pressed card stands in the room as a stencil.
/// </summary>
public sealed class CloudLibraryWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string QuestUserId = "4815162342";
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-renders");
    private static readonly SKColor Panel = new(28, 36, 64);
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-cloud-").FullName;

    [DisplayFact]
    public void The_cloud_library_lists_pages_sorts_filters_and_places_a_card()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        var accounts = new AccountRoutes();
        accounts.LinkedQuestUsers[QuestUserId] = AccountRoutes.AccountId;
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { Routes = [accounts.Map] });
        Stock(backend);

        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        Directory.CreateDirectory(s_shots);

        using var session = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/generate_204",
            // The probe answers from this test process: a loaded machine can take longer than the 5 s a headset gets.
            "--set", "probeTimeoutSeconds=120");
        try
        {
            Drive(session);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    private void Drive(WindowSession session)
    {
        SKRectI panel;
        using (var menu = WaitForShot(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null, TimeSpan.FromSeconds(120), "the menu"))
            panel = Box(menu.Bitmap, IsPanel)!.Value;
        void Press(float x, float y) => session.Click(panel.Left + panel.Width * x, panel.Top + panel.Height * y);

        // The library tab (pressed again if the menu was still opening): the newest first, own-002 (yellow) leading.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Press(0.27f, 0.10f);
            if (TryWaitForShot(session, s => Count(s, IsYellow) > 150, TimeSpan.FromSeconds(30))) break;
        }
        using (var listed = WaitForShot(_dir, session, s => Count(s, IsYellow) > 150 && Count(s, IsCyan) > 150, TimeSpan.FromSeconds(60), "the cloud cards"))
        {
            File.Copy(listed.Path, Path.Combine(s_shots, "library-cloud.png"), overwrite: true);
            Assert.True(Box(listed.Bitmap, IsYellow)!.Value.Left < Box(listed.Bitmap, IsCyan)!.Value.Left, "newest first: own-002 before own-001");
        }

        // The bottom of the grid loads the next twelve (stencils 20 to 9, magenta); a second trip down shows them.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            using (var now = session.Shot(Path.Combine(_dir, "track.png")))
            {
                if (Count(now, IsMagenta) > 300) break;
                var track = Box(now, IsTrack);
                Assert.True(track is not null, "no scrollbar track on screen");
                session.Click(track!.Value.MidX, track.Value.Bottom - 2);
            }
            TryWaitForShot(session, s => Count(s, IsMagenta) > 300, TimeSpan.FromSeconds(8));
        }
        using (var paged = WaitForShot(_dir, session, s => Count(s, IsMagenta) > 300, TimeSpan.FromSeconds(30), "the second page"))
            File.Copy(paged.Path, Path.Combine(s_shots, "library-cloud-paged.png"), overwrite: true);

        // Sort by name: "Stencil 101" (own-001, cyan) now leads, from the top of the list.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Press(0.865f, 0.334f);
            Thread.Sleep(1200);
            Press(0.865f, 0.42f);
            if (TryWaitForShot(session, NameOrder, TimeSpan.FromSeconds(20))) break;
        }
        // "Stencil 1", "Stencil 10", "Stencil 101", "Stencil 102" as the culture compares names.
        using (var sorted = WaitForShot(_dir, session, NameOrder, TimeSpan.FromSeconds(30), "the name order"))
            File.Copy(sorted.Path, Path.Combine(s_shots, "library-cloud-sorted.png"), overwrite: true);

        // The favourites only: the own stencils go.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Press(0.227f, 0.334f);
            if (TryWaitForShot(session, s => Count(s, IsCyan) == 0 && Count(s, IsYellow) == 0 && Count(s, IsGreen) > 300, TimeSpan.FromSeconds(20))) break;
        }
        using (var favourites = WaitForShot(_dir, session, s => Count(s, IsCyan) == 0 && Count(s, IsYellow) == 0 && Count(s, IsGreen) > 300,
                   TimeSpan.FromSeconds(30), "the favourites"))
            File.Copy(favourites.Path, Path.Combine(s_shots, "library-cloud-favourites.png"), overwrite: true);

        // Back to all, and the third card (own-001, cyan) is pressed: its image stands ahead as a stencil.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Press(0.087f, 0.334f);
            if (TryWaitForShot(session, s => Count(s, IsCyan) > 150, TimeSpan.FromSeconds(20))) break;
        }
        Thread.Sleep(1500);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Press(0.585f, 0.55f);
            if (TryWaitForShot(session, s => Box(s, IsPanel) is null && Count(s, IsCyan) > 5000, TimeSpan.FromSeconds(60))) break;
        }
        using var placed = WaitForShot(_dir, session, s => Box(s, IsPanel) is null && Count(s, IsCyan) > 5000, TimeSpan.FromSeconds(60), "the placed cloud stencil");
        File.Copy(placed.Path, Path.Combine(s_shots, "library-cloud-placed.png"), overwrite: true);
        var box = Box(placed.Bitmap, IsCyan)!.Value;
        Assert.InRange((double)box.Width / box.Height, 1.6, 2.4);
    }

    /// <summary>
    /// The account owns every public stencil and two of its own; previews are flat colours the shots can tell apart:
    /// own-002 yellow, own-001 cyan (its full image a wide cyan picture), stencils 9 to 20 magenta, the rest green.
    /// </summary>
    private static void Stock(TestBackend.TestBackend backend)
    {
        var own = new JsonArray();
        lock (backend.PublicStencils)
        {
            foreach (var stencil in backend.PublicStencils)
            {
                stencil["isNsfw"] = false;
                own.Add(stencil.DeepClone());
            }
        }
        var profile = backend.Profiles[TestBackend.TestBackend.DefaultAccessToken];
        foreach (var mine in profile["ownStencils"]!.AsArray()) own.Add(mine!.DeepClone());
        profile["ownStencils"] = own;

        for (int n = 1; n <= 30; n++)
            backend.PutFile($"/images/stencil-{n:D3}_preview.png", ScreenPlaces.Png(16, 12, n is >= 9 and <= 20 ? new SKColor(255, 0, 255) : new SKColor(40, 200, 60)));
        backend.PutFile("/images/own-002_preview.png", ScreenPlaces.Png(16, 12, new SKColor(255, 230, 0)));
        backend.PutFile("/images/own-001_preview.png", ScreenPlaces.Png(16, 12, new SKColor(0, 230, 230)));
        backend.PutFile("/images/own-001.png", ScreenPlaces.Png(400, 200, new SKColor(0, 230, 230)));
    }

    private bool TryWaitForShot(WindowSession session, Func<SKBitmap, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        string path = Path.Combine(_dir, "try.png");
        while (DateTime.UtcNow < deadline && !session.Exited)
        {
            using (var shot = session.Shot(path))
                if (condition(shot)) return true;
            Thread.Sleep(300);
        }
        return false;
    }

    private static bool NameOrder(SKBitmap s) =>
        Box(s, IsCyan) is { } cyan && Box(s, IsYellow) is { } yellow && cyan.Right < yellow.Left && Box(s, IsGreen) is { } green && green.Right < cyan.Left;

    private static bool IsPanel(SKColor c) => Near(c, Panel.Red, Panel.Green, Panel.Blue, 5);

    private static bool IsYellow(SKColor c) => c.Red > 200 && c.Green > 180 && c.Blue < 70;

    private static bool IsCyan(SKColor c) => c.Red < 70 && c.Green > 180 && c.Blue > 180;

    private static bool IsGreen(SKColor c) => c.Red < 90 && c.Green > 160 && c.Blue < 110;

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
