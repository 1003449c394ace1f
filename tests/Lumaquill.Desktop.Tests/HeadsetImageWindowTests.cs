using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The headset's pictures as cards: the user opens the library, switches to "On this headset", presses the card of
/// a wide magenta picture (after allowing the app to read the pictures), and the picture stands in front of them as a stencil.
/// </summary>
public sealed class HeadsetImageWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-renders");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-headset-").FullName;

    private static readonly SKColor Panel = new(28, 36, 64);

    [DisplayFact]
    public void Pressing_a_headset_image_card_places_its_stencil()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        string data = Path.Combine(_dir, "data");
        string pictures = Path.Combine(data, "Pictures");
        Directory.CreateDirectory(pictures);
        using (var bitmap = new SKBitmap(400, 200))
        {
            bitmap.Erase(new SKColor(255, 0, 255));
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(pictures, "magenta.png"), png.ToArray());
        }
        using (var host = new Lumaquill.Testing.TestHost(data))
        {
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            host.Runtime.Preferences.SetString("Handedness", "Right");
            host.Runtime.Preferences.Save();
        }
        Directory.CreateDirectory(s_shots);

        using var session = WindowSession.Start("--data", data, "--probe-url", "ftp://probe.test/");
        try
        {
            DismissOfflineNotice(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null);
            // The menu: its tabs and sections sit at fixed places of the panel.
            using (var menu = WaitForShot(_dir, session, s => Box(s, IsPanel) is not null, TimeSpan.FromSeconds(120), "the menu"))
            {
                var panel = Box(menu.Bitmap, IsPanel)!.Value;
                // The menu may still be opening when the first shot shows it, so the tab presses are given again until the
                // card shows; the card's own press below is the behaviour under test.
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    // The offline notice may open after the first shot; then the library tab, its "On this headset"
                    // source, and the button that allows reading the pictures.
                    DismissOfflineNotice(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null);
                    session.Click(panel.Left + panel.Width * 0.27f, panel.Top + panel.Height * 0.10f);
                    Thread.Sleep(800);
                    session.Click(panel.Left + panel.Width * 0.507f, panel.Top + panel.Height * 0.334f);
                    Thread.Sleep(800);
                    session.Click(panel.Left + panel.Width * 0.483f, panel.Top + panel.Height * 0.6375f);
                    if (TryWaitForShot(session, s => Count(s, IsMagenta) > 200, TimeSpan.FromSeconds(30))) break;
                }
                using var cards = WaitForShot(_dir, session, s => Count(s, IsMagenta) > 200, TimeSpan.FromSeconds(60), "the headset image card");
                File.Copy(cards.Path, Path.Combine(s_shots, "headset-images.png"), overwrite: true);
                // A busy machine can lose the press: it is given again while nothing was placed.
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    session.Click(panel.Left + panel.Width * 0.133f, panel.Top + panel.Height * 0.55f);
                    if (TryWaitForShot(session, s => Box(s, IsPanel) is null && Count(s, IsMagenta) > 5000, TimeSpan.FromSeconds(40))) break;
                }
            }

            // Placed: the menu goes, a wide magenta panel stands straight ahead.
            using var placed = WaitForShot(_dir, session, s => Box(s, IsPanel) is null && Count(s, IsMagenta) > 5000, TimeSpan.FromSeconds(120), "the placed stencil");
            File.Copy(placed.Path, Path.Combine(s_shots, "headset-image-placed.png"), overwrite: true);
            var box = Box(placed.Bitmap, IsMagenta)!.Value;
            Assert.InRange((double)box.Width / box.Height, 1.6, 2.4);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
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

    private static bool IsPanel(SKColor c) => Near(c, Panel.Red, Panel.Green, Panel.Blue, 5);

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
