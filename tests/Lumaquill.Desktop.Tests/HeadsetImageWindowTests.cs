using Lumaquill.Platform.Imaging;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The headset's pictures as cards: the user opens the library, switches to "On this headset", presses the card of
/// a wide magenta picture, watches the loading dialog's spinner turn while it loads, and the picture stands in front
/// of them as a stencil.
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
        // Large and wide: its full-resolution load goes through the loading dialog, and the stencil keeps its 2:1.
        using (var bitmap = new SKBitmap(PictureWidth, PictureHeight, SKColorType.Rgba8888, SKAlphaType.Opaque))
        {
            var pixels = bitmap.GetPixelSpan();
            var random = new Random(20);
            for (int i = 0; i < pixels.Length; i += 4)
            {
                int n = random.Next();
                pixels[i] = (byte)(205 + (n & 31));
                pixels[i + 1] = (byte)((n >> 5) & 31);
                pixels[i + 2] = (byte)(205 + ((n >> 10) & 31));
                pixels[i + 3] = 255;
            }
            using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
            File.WriteAllBytes(Path.Combine(pictures, "magenta.jpg"), jpeg.ToArray());
        }
        ScreenPlaces.PrepareData(data);
        Directory.CreateDirectory(s_shots);

        // Colours and boxes are judged, not edges: multisampling off spares the software renderer.
        string release = Path.Combine(_dir, "release-image-loads");
        using var session = WindowSession.Start("--data", data, "--probe-url", "ftp://probe.test/", "--msaa", "0", "--hold-image-loads", release);
        try
        {
            DismissOfflineNotice(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null);
            // The menu: its tabs and sections sit at fixed places of the panel.
            WaitForShot(_dir, session, s => Box(s, IsPanel) is not null, WindowSession.StateGuard, "the menu").Dispose();
            // The menu may still be opening when a shot first shows it: its controls take presses once it stands still.
            using (var menu = session.Settled(Path.Combine(_dir, "menu.png")))
            {
                var panel = Box(menu, IsPanel) ?? throw new Xunit.Sdk.XunitException("the menu went by itself");
                // The library tab, its "On this headset" source, and the button that allows reading the pictures.
                session.Click(panel.Left + panel.Width * 0.27f, panel.Top + panel.Height * 0.10f);
                session.Click(panel.Left + panel.Width * 0.507f, panel.Top + panel.Height * 0.334f);
                session.Click(panel.Left + panel.Width * 0.483f, panel.Top + panel.Height * 0.6375f);
                using var cards = WaitForShot(_dir, session, s => Count(s, IsMagenta) > 200, WindowSession.StateGuard, "the headset image card");
                File.Copy(cards.Path, Path.Combine(s_shots, "headset-images.png"), overwrite: true);
                session.Click(panel.Left + panel.Width * 0.133f, panel.Top + panel.Height * 0.55f);
            }

            // Loading: the program holds the decode until the test lets it go, so the dialog stands for as long as
            // the looking takes, however busy the machine. Its first shot, then later ones a dozen of the program's
            // frames on and a few frames apart: meanwhile its texts and button stand still and its spinner turns.
            var first = WaitForShot(_dir, session, IsLoading, WindowSession.StateGuard, "the loading dialog");
            var loading = new List<Shot> { first };
            int seen = session.Mark();
            session.WaitFor(() => session.Mark() - seen >= 12, WindowSession.StateGuard, "a dozen frames of the loading dialog");
            var later = new List<Shot>();
            for (int i = 0; i < 4; i++)
            {
                int mark = session.Mark();
                session.WaitFor(() => session.Mark() - mark >= 2, WindowSession.StateGuard, "frames of the loading dialog");
                string path = Path.Combine(_dir, $"loading-{i}.png");
                later.Add(new Shot(session.Shot(path), path));
            }
            loading.AddRange(later.Where(s => IsLoading(s)));
            File.WriteAllText(release, "");
            using var placed = WaitForShot(_dir, session, s => Box(s, IsPanel) is null && Count(s, IsMagenta) > 5000, WindowSession.StateGuard, "the placed stencil");
            File.Copy(placed.Path, Path.Combine(s_shots, "headset-image-placed.png"), overwrite: true);
            Assert.Contains(ImageLoadHold.LogPrefix + "decode held", session.Log);
            Assert.True(loading.Count == later.Count + 1, $"the loading dialog was seen in {loading.Count} of {later.Count + 1} shot(s) of a held load");
            // Its texts and button stand still: what changes inside it is the spinner.
            var dialog = Box(first, IsDialog)!.Value;
            var mostTurned = loading.Skip(1).MaxBy(shot => Frames.ChangedPixels(first, shot, dialog))!;
            foreach (var (shot, file) in new[] { (first, "headset-image-loading.png"), (mostTurned, "headset-image-loading-later.png") })
                ScreenPlaces.Save(shot, Path.Combine(s_shots, file));
            int turned = Frames.ChangedPixels(first, mostTurned, dialog);
            Assert.True(turned > 20, $"the loading spinner did not change between shots ({turned} pixels): it stood still");
            first.Dispose();
            foreach (var shot in later) shot.Dispose();
            var box = Box(placed.Bitmap, IsMagenta)!.Value;
            Assert.InRange((double)box.Width / box.Height, 1.6, 2.4);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    private const int PictureWidth = 7000, PictureHeight = 3500;

    private static bool IsPanel(SKColor c) => Near(c, Panel.Red, Panel.Green, Panel.Blue, 5);

    private static bool IsDialog(SKColor c) => Near(c, 42, 42, 42, 4);

    private static bool IsLoading(SKBitmap shot) => Count(shot, IsDialog) > 2000;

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
