using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The headset's pictures as cards: the user opens the library, switches to "On this headset", presses the card of
/// a wide magenta picture, and the picture stands in front of them as a stencil.
/// </summary>
public sealed class HeadsetImageWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-renders");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-headset-").FullName;

    private static readonly SKColor Panel = new(28, 36, 64);

    [InteractiveFact]
    public void Pressing_a_headset_image_card_places_its_stencil()
    {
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
            WaitForShot(_dir, session, s => Box(s, IsPanel) is not null, WindowSession.StateGuard, "the menu").Dispose();
            // The menu may still be opening when a shot first shows it: its controls take presses once it stands still.
            using (var menu = session.Settled(Path.Combine(_dir, "menu.png")))
            {
                var panel = Box(menu, IsPanel) ?? throw new Xunit.Sdk.XunitException("the menu went by itself");
                session.Click(panel.Left + panel.Width * 0.335f, panel.Top + panel.Height * 0.10f);
                session.Click(panel.Left + panel.Width * 0.85f, panel.Top + panel.Height * 0.24f);
                using var cards = WaitForShot(_dir, session, s => Count(s, IsMagenta) > 200, WindowSession.StateGuard, "the headset image card");
                File.Copy(cards.Path, Path.Combine(s_shots, "headset-images.png"), overwrite: true);
                session.Click(panel.Left + panel.Width * 0.133f, panel.Top + panel.Height * 0.49f);
            }

            // Placed: the menu goes, a wide magenta panel stands straight ahead.
            using var placed = WaitForShot(_dir, session, s => Box(s, IsPanel) is null && Count(s, IsMagenta) > 5000, WindowSession.StateGuard, "the placed stencil");
            File.Copy(placed.Path, Path.Combine(s_shots, "headset-image-placed.png"), overwrite: true);
            var box = Box(placed.Bitmap, IsMagenta)!.Value;
            Assert.InRange((double)box.Width / box.Height, 1.6, 2.4);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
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
