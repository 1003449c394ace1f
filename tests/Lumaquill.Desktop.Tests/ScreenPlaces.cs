using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Where the elements of a scene laid out headless land in the window (seen from the start head pose, 60° high), what
/// a shot shows there, and a click on them; the pictures the tests give the program and keep of it.
/// </summary>
internal static class ScreenPlaces
{
    public static readonly Vector2 Screen = new(WindowSession.Width, WindowSession.Height);

    /// <summary>
    /// A headless host on <paramref name="data"/> for a user who finished the tutorial, offline as the window tests run
    /// the program; right-handed when <paramref name="rightHanded"/> says so.
    /// </summary>
    public static TestHost Returning(string data, bool rightHanded = false)
    {
        var host = new TestHost(data);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        if (rightHanded) host.Runtime.Preferences.SetString("Handedness", "Right");
        return host;
    }

    /// <summary>The first scene laid out on <paramref name="host"/>, once its start sequence has ended.</summary>
    public static SceneObjects LayOut(TestHost host, int maxFrames = 400)
    {
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: maxFrames);
        return scene;
    }

    /// <summary>The picture at <paramref name="image"/> opened as a stencil, its controls menu past the markings warning.</summary>
    public static DetailedControlsMenuController OpenMenu(TestHost host, string image, out StencilController stencil)
    {
        stencil = host.Await(DeveloperImageOpener.OpenAsync(image))!;
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        return menu;
    }

    /// <summary>The screen box that takes in the element's four corners.</summary>
    public static (Vector2 Min, Vector2 Max) OnScreen(RectTransform rt)
    {
        var points = Points(rt);
        return (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    /// <summary>
    /// The point <paramref name="fx"/> of the way across the screen box of <paramref name="corners"/> seen from
    /// <paramref name="head"/>, at its middle height.
    /// </summary>
    public static Vector2 OnScreen(Vector3[] corners, Pose head, float fx = 0.5f)
    {
        var points = corners.Select(c => DesktopControls.WorldToScreen(head, c, Screen, 60f)!.Value).ToArray();
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y));
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y));
        return new Vector2(min.X + (max.X - min.X) * fx, (min.Y + max.Y) / 2f);
    }

    /// <summary>Each element's screen box under its name (<paramref name="key"/>, else its own): the first of a name wins, as names repeat in sub-pages.</summary>
    public static Dictionary<string, (Vector2 Min, Vector2 Max)> Areas(IEnumerable<RectTransform> rects, Func<RectTransform, string>? key = null)
    {
        var result = new Dictionary<string, (Vector2, Vector2)>();
        foreach (var rt in rects) result.TryAdd(key is null ? rt.Name : key(rt), OnScreen(rt));
        return result;
    }

    /// <summary>Each element's world corners under its name, the first of a name winning: where it stands before any head.</summary>
    public static Dictionary<string, Vector3[]> WorldCorners(IEnumerable<RectTransform> rects)
    {
        var result = new Dictionary<string, Vector3[]>();
        foreach (var rt in rects) result.TryAdd(rt.Name, rt.GetWorldCorners());
        return result;
    }

    /// <summary>
    /// Where the offline notice and its OK stand in the window at the start (the notice past its opening), from the
    /// scene laid out headless once for the run.
    /// </summary>
    public static ((Vector2 Min, Vector2 Max) Area, Vector2 Ok) OfflineNotice => s_offlineNotice.Value;

    private static readonly Lazy<((Vector2 Min, Vector2 Max) Area, Vector2 Ok)> s_offlineNotice = new(() =>
    {
        using var folder = new TempFolder("lumaquill-notice-layout-");
        using var host = Returning(folder.Path, rightHanded: true);
        var scene = LayOut(host);
        host.StepFrames(120);
        var notice = scene.GameMenu.NoInternetModal.Transform;
        return (OnScreen((RectTransform)notice), Centre((RectTransform)notice.Find("Content/OK")!));
    });

    /// <summary>The head of the last frame the program took (the start pose before the first).</summary>
    public static Pose Head(WindowSession window) =>
        window.TakenFrames.Count > 0 ? window.TakenFrames[^1].Head ?? SimulatedHeadset.StartHeadPose : SimulatedHeadset.StartHeadPose;

    /// <summary>The middle of a screen box.</summary>
    public static Vector2 Centre((Vector2 Min, Vector2 Max) area) => (area.Min + area.Max) / 2f;

    /// <summary>The mean of the element's four corners on screen.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var points = Points(rt);
        return new Vector2(points.Average(p => p.X), points.Average(p => p.Y));
    }

    public static Vector2 Centre(Lumaquill.Engine.Core.Component c) => Centre(c.GameObject.RectTransform!);

    /// <summary>Pixels of <paramref name="area"/> (every second one each way) that <paramref name="match"/> takes.</summary>
    public static int Count(SKBitmap shot, (Vector2 Min, Vector2 Max) area, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.Min.Y); y < Math.Min(shot.Height, (int)area.Max.Y); y += 2)
            for (int x = Math.Max(0, (int)area.Min.X); x < Math.Min(shot.Width, (int)area.Max.X); x += 2)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>Pixels of <paramref name="area"/> whose channels differ by more than 60 in sum between two shots.</summary>
    public static int Changed(SKBitmap a, SKBitmap b, (Vector2 Min, Vector2 Max) area)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.Min.Y); y < Math.Min(a.Height, (int)area.Max.Y); y++)
            for (int x = Math.Max(0, (int)area.Min.X); x < Math.Min(a.Width, (int)area.Max.X); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    /// <summary>The grey face of the sign-in dialog and the prompts beside it.</summary>
    public static bool DialogGrey(SKColor c) => CardGridWindowTests.Near(c, 42, 42, 42, 3);

    public static void Click(this WindowSession session, Vector2 at) => session.Click(at.X, at.Y);

    public static void Click(this WindowSession session, (Vector2 Min, Vector2 Max) area) => session.Click(Centre(area));

    /// <summary>The folder the shots of one test go to, under the test output.</summary>
    public static string Shots(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots", name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A data folder whose user finished the tutorial and holds with the right hand, as the layouts assume.</summary>
    public static void PrepareData(string data)
    {
        using var host = new TestHost(data);
        PrepareUser(host);
        host.Runtime.Preferences.Save();
    }

    /// <summary>The same preferences on a headless host about to lay the scene out.</summary>
    public static void PrepareUser(TestHost host)
    {
        host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        host.Runtime.Preferences.SetString("Handedness", "Right");
    }

    /// <summary>The picture as a PNG, as the tests hand pictures to the program and keep its shots.</summary>
    public static byte[] Png(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A plain picture of one colour as a PNG.</summary>
    public static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        return Png(bitmap);
    }

    /// <summary>Writes a plain picture of one colour at <paramref name="path"/>, for the program to open.</summary>
    public static void WriteImage(string path, SKColor colour, int width = 400, int height = 200) => File.WriteAllBytes(path, Png(width, height, colour));

    /// <summary>Keeps <paramref name="bitmap"/> as a PNG at <paramref name="path"/>, its folder made if need be.</summary>
    public static void Save(SKBitmap bitmap, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png(bitmap));
    }

    private static Vector2[] Points(RectTransform rt) =>
        rt.GetWorldCorners().Select(c => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, c, Screen, 60f)!.Value).ToArray();
}
