using System.Numerics;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Where the elements of a scene laid out headless land in the window (seen from the start head pose, 60° high), what
/// a shot shows there, and a click on them.
/// </summary>
internal static class ScreenPlaces
{
    public static readonly Vector2 Screen = new(WindowSession.Width, WindowSession.Height);

    /// <summary>The screen box that takes in the element's four corners.</summary>
    public static (Vector2 Min, Vector2 Max) OnScreen(RectTransform rt)
    {
        var points = Corners(rt);
        return (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    /// <summary>The middle of a screen box.</summary>
    public static Vector2 Centre((Vector2 Min, Vector2 Max) area) => (area.Min + area.Max) / 2f;

    /// <summary>The mean of the element's four corners on screen.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var points = Corners(rt);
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

    private static Vector2[] Corners(RectTransform rt) =>
        rt.GetWorldCorners().Select(c => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, c, Screen, 60f)!.Value).ToArray();
}
