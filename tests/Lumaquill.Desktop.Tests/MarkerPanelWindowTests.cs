using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The tag placement through the marker panel, as a user does it: "Tag" on the Place page, 50 mm, Start scanning with
/// the room's card ahead, then the result page, a turn, "Continue to adjust" and Draw.
/// </summary>
[Collection(CameraTimedCollection.Name)]
public sealed class MarkerPanelWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots", "marker-panel");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-marker-panel-").FullName;

    private string Data => Path.Combine(_dir, "data");

    // World corners of named menu objects, from the same scene built headless: the menu stays where it first stood.
    private Dictionary<string, Vector3[]> Layout(string image, Action<DetailedControlsMenuController, MarkerFlowController, TestHost> arrange)
    {
        using var host = new TestHost(Path.Combine(_dir, "layout-" + Guid.NewGuid().ToString("N")));
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        var stencil = host.Await(DeveloperImageOpener.OpenAsync(image))!;
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        host.StepFrames(3);
        arrange(menu, stencil.MarkerFlow!, host);
        host.StepFrames(3);
        var result = new Dictionary<string, Vector3[]>();
        foreach (var rt in menu.GetComponentsInChildren<RectTransform>(includeInactive: true)) result.TryAdd(rt.Name, rt.GetWorldCorners());
        return result;
    }

    private static Vector2 OnScreen(Vector3[] corners, Pose head, float fx = 0.5f)
    {
        var screen = new Vector2(WindowSession.Width, WindowSession.Height);
        var points = corners.Select(c => DesktopControls.WorldToScreen(head, c, screen, 60f)!.Value).ToArray();
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y));
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y));
        return new Vector2(min.X + (max.X - min.X) * fx, (min.Y + max.Y) / 2f);
    }

    private static Pose Head(WindowSession window) => window.TakenFrames.Count > 0 ? window.TakenFrames[^1].Head ?? SimulatedHeadset.StartHeadPose : SimulatedHeadset.StartHeadPose;

    private string Image()
    {
        string image = Path.Combine(_dir, "magenta.png");
        using var bitmap = new SKBitmap(400, 300);
        bitmap.Erase(new SKColor(255, 0, 255));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(image, png.ToArray());
        return image;
    }

    private static int Magenta(SKBitmap frame)
    {
        int n = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
                if (frame.GetPixel(x, y) is { Red: > 200, Green: < 80, Blue: > 200 }) n++;
        return n * 16;
    }

    [InteractiveFact]
    public void The_place_page_offers_tag_and_opens_the_tag_set_up()
    {
        Directory.CreateDirectory(s_shots);
        string image = Image();
        var before = Layout(image, (_, _, _) => { });
        var setup = Layout(image, (menu, _, host) =>
        {
            menu.MarkerMethodToggle!.IsOn = true;
            host.StepFrames(2);
        });
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");
        using var window = WindowSession.StartIn(s_shots, ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-image", image]);
        window.WaitFor(() => Magenta(window.Shot("opening")) > 2000, WindowSession.StateGuard, "the image to open");
        window.Settled("opened").Dispose();
        var ok = OnScreen(before["OK"], Head(window));
        window.Click(ok.X, ok.Y);
        window.Settled("place-page").Dispose();

        var tag = OnScreen(before[DetailedControlsMenuController.MarkerToggleName], Head(window));
        window.Click(tag.X, tag.Y);
        window.WaitFor(() => window.Log.Contains("-> Setup", StringComparison.Ordinal), WindowSession.StateGuard, "the tag set-up to open");
        window.Settled("tag-setup").Dispose();

        var fifty = OnScreen(setup["Tag size 50 mm"], Head(window));
        window.Click(fifty.X, fifty.Y);
        Thread.Sleep(1500);
        window.Settled("tag-50mm").Dispose();
        output.WriteLine(window.Log);
    }

    public void Dispose()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("LUMAQUILL_KEEP_SHOTS") is not { Length: > 0 }) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
