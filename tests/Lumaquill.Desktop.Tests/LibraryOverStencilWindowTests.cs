using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// A stencil floats a little nearer than the menu, drawn behind it: the user opens the menu over it, picks a card of
/// the headset's pictures, and that card's picture is what loads, not the stencil behind the card.
/// </summary>
public sealed class LibraryOverStencilWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-over-stencil-").FullName;

    private static readonly SKColor Panel = new(28, 36, 64);

    [InteractiveFact]
    public void A_card_pressed_over_a_stencil_behind_the_menu_loads_its_picture()
    {
        string data = Path.Combine(_dir, "data");
        string pictures = Path.Combine(data, "Pictures");
        Directory.CreateDirectory(pictures);
        ScreenPlaces.WriteImage(Path.Combine(pictures, "magenta.png"), new SKColor(230, 20, 230), 800, 400);
        string green = Path.Combine(_dir, "green.png");
        ScreenPlaces.WriteImage(green, new SKColor(20, 200, 40), 600, 600);
        ScreenPlaces.PrepareData(data);
        string shots = ScreenPlaces.Shots("library-over-stencil");

        using var session = WindowSession.Start("--data", data, "--probe-url", "ftp://probe.test/", "--open-image", green);
        try
        {
            // The new stencil's controls menu opens with its placement warning; the menu key is pressed once it
            // stands, as a user sees it, so the key closes it rather than racing its opening.
            WaitForShot(_dir, session, s => Count(s, IsGreen) > 5000 && Box(s, IsModal) is not null, WindowSession.StateGuard, "the green stencil and its placement warning").Dispose();
            session.Settled(Path.Combine(_dir, "stencil-placed.png")).Dispose();
            session.KeyTap("m");
            DismissOfflineNotice(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null);
            WaitForShot(_dir, session, s => Box(s, IsPanel) is not null, WindowSession.StateGuard, "the menu").Dispose();
            using (var menu = session.Settled(Path.Combine(shots, "menu-over-stencil.png")))
            {
                var panel = Box(menu, IsPanel) ?? throw new Xunit.Sdk.XunitException("the menu went by itself");
                // The stencil shows round the menu: the menu stands over it.
                Assert.True(Count(menu, IsGreen) > 1000, "the stencil is not behind the menu");
                session.Click(panel.Left + panel.Width * 0.27f, panel.Top + panel.Height * 0.10f);
                session.Click(panel.Left + panel.Width * 0.507f, panel.Top + panel.Height * 0.334f);
                session.Click(panel.Left + panel.Width * 0.483f, panel.Top + panel.Height * 0.6375f);
                using var cards = WaitForShot(_dir, session, s => Count(s, IsMagenta) > 200, WindowSession.StateGuard, "the headset image card");
                File.Copy(cards.Path, Path.Combine(shots, "cards-over-stencil.png"), overwrite: true);
                session.Click(panel.Left + panel.Width * 0.133f, panel.Top + panel.Height * 0.55f);
            }
            using var placed = WaitForShot(_dir, session, s => Count(s, IsPlacedMagenta) > 5000, TimeSpan.FromMinutes(2), "the card's picture placed");
            File.Copy(placed.Path, Path.Combine(shots, "card-placed.png"), overwrite: true);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    private static bool IsPanel(SKColor c) => Near(c, Panel.Red, Panel.Green, Panel.Blue, 5);

    // The new stencil is drawn at its opacity over the green one.
    private static bool IsPlacedMagenta(SKColor c) => c.Red > 150 && c.Blue > 150 && c.Green < 100 && Math.Abs(c.Red - c.Blue) < 40;

    private static bool IsGreen(SKColor c) => c.Green > 120 && c.Red < 90 && c.Blue < 90;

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
