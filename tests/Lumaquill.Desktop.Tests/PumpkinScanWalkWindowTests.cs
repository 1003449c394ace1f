using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The guided scan through the pumpkin panel in the window: from the library's "New scan" and a 100 mm tag, three tag
/// views from a stepping head fill the tag dots; the controller's tip reached onto the pumpkin with A picks the drawing
/// area, and the scan tutorial shows once before the sweep; stepped back from the pumpkin, "Got it" starts the sweep,
/// which the head walks in 1 cm steps, viewpoint by viewpoint, to "Scan complete". The stand-in runs the job as a
/// sample, the library shows the model, and opening its card puts it on a stencil.
/// </summary>
public sealed class PumpkinScanWalkWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-scan-walk-");
    private Vector3 _gotItFromHead;
    private List<(string Value, Vector2 Min, Vector2 Max)> _tutorialTexts = [], _completeTexts = [];
    private (Vector2 Min, Vector2 Max) _tutorialBox, _completeBox;

    // The panel's grey face in a shot, looked for round where it stands before the start head (panels stand the same
    // way before the head of their moment); other greys of the room lie outside.
    private static SKRectI Face(SKBitmap shot, (Vector2 Min, Vector2 Max) near)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = Math.Max(0, (int)near.Min.Y - 80); y < Math.Min(shot.Height, (int)near.Max.Y + 80); y++)
            for (int x = Math.Max(0, (int)near.Min.X - 80); x < Math.Min(shot.Width, (int)near.Max.X + 80); x++)
                if (IsPanelGrey(shot.GetPixel(x, y))) (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
        Assert.True(r > l && b > t, $"no panel near {near.Min}–{near.Max}");
        return new SKRectI(l, t, r + 1, b + 1);
    }

    private static bool IsPrimary(SKColor c) => Near(c, 38, 139, 213, 14);
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    // The pumpkin on a stand a little below the eyes and beyond the panels (which stand 0.85 m ahead), its 10 cm tag
    // card beside it.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.45, 0.0, 1.0], "max": [0.3, 1.28, 1.4], "material": "wood", "colour": "#8C6139" } ],
          "tag": { "id": 3, "blackSquareMeters": 0.1, "marginMeters": 0.01, "position": [-0.25, 1.34, 1.05], "rotationEuler": [0, 0, 0] },
          "pumpkin": { "position": [0.06, 1.28, 1.17], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    private static bool IsMenuPanel(SKColor c) => Near(c, 28, 36, 64, 6);

    private static bool IsPumpkinOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 140 && c.Blue < 60;

    // The primary button's rows only: the controller's ray, a thin line of a like blue, crosses a row or two at most.
    private static SKRectI? FilledButton(SKBitmap s)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = 0; y < s.Height; y++)
        {
            int n = 0, first = -1, last = -1;
            for (int x = 0; x < s.Width; x++)
                if (IsPrimary(s.GetPixel(x, y)))
                {
                    n++;
                    if (first < 0) first = x;
                    last = x;
                }
            if (n < 60) continue;
            (l, t, r, b) = (Math.Min(l, first), Math.Min(t, y), Math.Max(r, last), Math.Max(b, y));
        }
        return b - t > 12 ? new SKRectI(l, t, r, b) : null;
    }

    private static bool IsPanelGrey(SKColor c) => Near(c, 42, 42, 42, 4);

    private static SKRectI? Banner(SKBitmap s)
    {
        if (Box(s, IsMenuPanel) is not { } menu) return null;
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1, n = 0;
        for (int y = menu.Top; y <= menu.Bottom; y += 2)
            for (int x = menu.Left; x <= menu.Right; x += 2)
                if (IsPumpkinOrange(s.GetPixel(x, y)))
                {
                    n++;
                    (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
                }
        return n > 150 ? new SKRectI(l, t, r, b) : null;
    }

    private static void Save(SKBitmap bitmap, string name) => ScreenPlaces.Save(bitmap, Path.Combine(s_shots, "pumpkin-walk-" + name + ".png"));

    private static RectTransform Named(RectTransform screen, string name) =>
        screen.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name);

    // The controls' places for panels reset in front of the start head: a panel reset later stands the same way
    // before the head of that moment.
    private Dictionary<string, Vector2> Find()
    {
        string data = _dir["layout"];
        Directory.CreateDirectory(data);
        using var host = Returning(data, rightHanded: true);
        var scene = LayOut(host, maxFrames: 2000);
        host.StepUntil(() => scene.Home.Screen.GetComponent<PumpkinScanEntry>() is not null, maxFrames: 2000);
        var panel = scene.Home.Screen.GetComponent<PumpkinScanEntry>()!.Scanner!;
        var at = new Dictionary<string, Vector2>();
        host.Await(panel.OpenLibraryAsync(), maxFrames: 4000);
        host.StepUntil(() => !panel.refreshingLibrary && !panel.transitioning, maxFrames: 4000);
        host.StepFrames(3);
        at["New scan"] = Centre(panel.newScan!.RectTransform!);
        host.Await(panel.BeginAsync());
        host.StepFrames(3);
        at["100 mm"] = Centre(Named(panel.tagSetup!, "100 mm"));
        at["Scan tag"] = Centre(Named(panel.tagSetup!, "Scan tag"));
        var tutorial = panel.scanTutorialPanel!;
        tutorial.GameObject.GetComponent<PumpkinPanelFollower>()!.ResetPose(SimulatedHeadset.StartHeadPose);
        at["Got it"] = Centre(Named(tutorial, "Got it"));
        at["Card 0"] = Centre(panel.modelCards[0].Open.RectTransform!);
        var corners = Named(tutorial, "Got it").GetWorldCorners();
        _gotItFromHead = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f - SimulatedHeadset.StartHeadPose.Position;
        // Where each text stands across the tutorial and "Scan complete", shown for a frame to lay them out.
        foreach (var shown in new[] { tutorial, panel.scanCompletePanel! })
        {
            shown.GameObject.GetComponent<PumpkinPanelFollower>()!.ResetPose(SimulatedHeadset.StartHeadPose);
            shown.GameObject.SetActive(true);
            host.StepFrames(2);
            if (ReferenceEquals(shown, tutorial)) (_tutorialTexts, _tutorialBox) = (TextHeights.Across(shown), ScreenPlaces.OnScreen(shown));
            else (_completeTexts, _completeBox) = (TextHeights.Across(shown), ScreenPlaces.OnScreen(shown));
            shown.GameObject.SetActive(false);
        }
        return at;
    }

    private bool TryWaitForShot(WindowSession session, Func<SKBitmap, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        string path = Path.Combine(_dir.Path, "try.png");
        while (DateTime.UtcNow < deadline && !session.Exited)
        {
            using (var shot = session.Shot(path))
                if (condition(shot)) return true;
            Thread.Sleep(300);
        }
        return false;
    }

    private static void StepUntil(WindowSession window, string key, Func<Pose, bool> there, string what)
    {
        var until = DateTime.UtcNow + WindowSession.StateGuard;
        while (!there(Head(window)))
        {
            Assert.True(DateTime.UtcNow < until, $"the head did not get {what}: {Head(window).Position}\n{window.Log}");
            window.KeyTap(key);
        }
    }

    // The front of the pumpkin at its middle height, where the controller's tip touches it: straight ahead of a point
    // before its centre (the room's "position" is where it stands, a radius below the centre). The sweep's photos are
    // analysed round the touched point, and round a point just above the stand, whose wood has the pumpkin's hue, the
    // outline was seeded from the stand.
    private static Vector3 FrontOfPumpkin()
    {
        Assert.True(Lumaquill.Platform.Room.RoomDescription.TryParse(Room, out var room, out string? error), error);
        var model = new Lumaquill.Platform.Room.RoomModel(room!);
        var centre = model.Pumpkin!.Centre;
        Assert.True(model.Raycast(new Lumaquill.Engine.Maths.Ray(centre with { Z = 0.5f }, Vector3.UnitZ), 2f, out var hit));
        return hit.Point;
    }

    /// <summary>Walks the head to a point in 1 cm steps (Ctrl with the movement keys), a few taps to a call.</summary>
    private static void WalkTo(WindowSession window, Vector3 target)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            var head = Head(window);
            var f = head.Forward;
            float yaw = MathF.Atan2(f.X, f.Z);
            var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
            var delta = target - head.Position;
            int Steps(float metres) => (int)MathF.Round(metres / DesktopControls.StepMeters);
            var moves = new[] { ("w", "s", Steps(Vector3.Dot(delta, forward))), ("d", "a", Steps(Vector3.Dot(delta, right))), ("e", "q", Steps(delta.Y)) };
            if (moves.All(m => m.Item3 == 0)) return;
            window.Xdo("keydown", "ctrl");
            try
            {
                foreach (var (plus, minus, n) in moves)
                    // A handful a call: the window library keeps only so many presses between two polls.
                    for (int left = Math.Abs(n); left > 0; left -= 8)
                        window.FastTaps(n > 0 ? plus : minus, Math.Min(8, left), 12);
            }
            finally
            {
                window.KeyUp("ctrl");
            }
        }
    }

    /// <summary>Turns the head (right drag, 0.2° a pixel) until it looks at a point.</summary>
    private static void LookAt(WindowSession window, Vector3 point)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            var head = Head(window);
            var f = head.Forward;
            var want = Vector3.Normalize(point - head.Position);
            static float Deg(float r) => r * 180f / MathF.PI;
            float yaw = Deg(MathF.Atan2(want.X, want.Z) - MathF.Atan2(f.X, f.Z));
            yaw -= 360f * MathF.Round(yaw / 360f);
            // Looking down is positive pitch.
            float pitch = Deg(MathF.Asin(Math.Clamp(-want.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)));
            int dx = (int)MathF.Round(yaw / DesktopControls.DegreesPerPixel), dy = (int)MathF.Round(pitch / DesktopControls.DegreesPerPixel);
            if (dx == 0 && dy == 0) return;
            int steps = Math.Max(1, (Math.Max(Math.Abs(dx), Math.Abs(dy)) + 39) / 40);
            window.DragBy(3, dx, dy, steps);
        }
    }

    private static Vector3 P(JsonNode? n) => new(n![0]!.GetValue<float>(), n[1]!.GetValue<float>(), n[2]!.GetValue<float>());

    /// <summary>
    /// The sweep as a user at the desk makes it: at each viewpoint the guide asks for (the planner's cells in its
    /// serpentine order, low ring first), looking at the drawing area, until that cell's photo is saved.
    /// </summary>
    private void WalkTheSweep(WindowSession window, string data, Action<int> afterCell)
    {
        var coverage = Manifest(data)!["captureCoverage"]!;
        var centre = P(coverage["centre"]);
        float distance = coverage["captureDistanceMeters"]!.GetValue<float>();
        float front = coverage["frontAzimuthDegrees"]!.GetValue<float>();
        var offsets = coverage["targetAzimuthOffsetsDegrees"]!.AsArray().Select(o => o!.GetValue<float>()).ToArray();
        var elevations = coverage["targetElevationDegrees"]!.AsArray().Select(o => o!.GetValue<float>()).ToArray();
        int sectors = offsets.Length;
        var order = Enumerable.Range(0, elevations.Length * sectors).Select(i => (Ring: i / sectors, Sector: i / sectors % 2 == 0 ? sectors - 1 - i % sectors : i % sectors)).ToArray();
        int Covered() => Manifest(data)?["captureCoverage"]?["coveredCells"]?.GetValue<int>() ?? 0;
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(30);
        for (int covered = Covered(); covered < order.Length; covered = Covered())
        {
            Assert.True(DateTime.UtcNow < until, $"the sweep stopped at {covered} cells\n{window.Log}");
            // A save that failed ends the sweep: walking on would only wait out the guard.
            Assert.False(window.Log.Contains("[PumpkinPhoto] Sweep save: ", StringComparison.Ordinal), $"a sweep save failed at {covered} cells\n{window.Log}");
            var (ring, sector) = order[covered];
            float a = (front + offsets[sector]) * MathF.PI / 180f, e = elevations[ring] * MathF.PI / 180f;
            var viewpoint = centre + distance * new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
            WalkTo(window, viewpoint);
            LookAt(window, centre);
            if (window.WaitUntil(() => Covered() > covered, TimeSpan.FromMinutes(1)))
            {
                output.WriteLine($"cell {covered + 1}: ring {ring} sector {sector} from {Head(window).Position}");
                afterCell(covered + 1);
            }
        }
    }

    private static JsonObject? Manifest(string data)
    {
        string scans = Path.Combine(data, "PumpkinScans");
        if (!Directory.Exists(scans) || Directory.GetDirectories(scans) is not [var folder]) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")))!.AsObject();
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static int TagViews(string data) =>
        Manifest(data)?["frames"] is JsonArray frames ? frames.Count(f => f?["tagObservation"] is JsonObject) : 0;

    [InteractiveFact]
    public void Through_the_panel_tag_views_a_touch_on_the_pumpkin_and_a_walked_sweep_make_a_sample_model_that_opens_on_a_stencil()
    {
        var at = Find();
        string data = _dir["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "room.json"), Room);
        using (var host = new TestHost(data))
        {
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            host.Runtime.Preferences.SetString("Handedness", "Right");
            host.Runtime.Preferences.SetInt(PumpkinScanPanel.OnboardingPreference, 1);
            host.Runtime.Preferences.Save();
        }
        // The web service and the reconstruction stand-in over HTTPS, signed in by the headset's linked user; the
        // stand-in runs sample jobs, whose result is a fixture model.
        const string Website = "https://lumaquill.test";
        var accounts = new Lumaquill.TestBackend.AccountRoutes();
        accounts.LinkedQuestUsers["4815162342"] = Lumaquill.TestBackend.AccountRoutes.AccountId;
        using var backend = Lumaquill.TestBackend.TestBackend.Start(new Lumaquill.TestBackend.TestBackendOptions
        {
            Https = true, HttpsHostNames = ["lumaquill.test", "*.blob.core.windows.net"], Routes = [accounts.Map],
        });
        backend.Reconstruction.ExecutionMode = "fixture";
        var mesh = PumpkinModelFixture.RibbedHalfEllipsoid(rings: 5, segments: 16);
        byte[] ply = PumpkinModelFixture.Ply(mesh);
        var metadata = PumpkinModelFixture.Metadata(mesh, ply);
        metadata["sampleModel"] = true;
        byte[] meta = System.Text.Encoding.UTF8.GetBytes(metadata.ToJsonString());
        backend.Reconstruction.ResultFor = _ => new() { ["model.json"] = meta, ["pumpkin-front.ply"] = ply };
        string root = _dir["root.cer"];
        File.WriteAllBytes(root, backend.Certificates!.Root.RawData);
        using var window = WindowSession.Start("--data", data, "--msaa", "0", "--fixed-step", WindowSession.CameraStep,
            "--set", "productionWebsiteBaseUrl=" + Website, "--trust-root", root, "--route", "lumaquill.test:443=" + backend.HttpsPort,
            "--route", backend.Reconstruction.StorageHost + ":443=" + backend.HttpsPort,
            "--probe-url", backend.HttpBaseUrl + "/generate_204", "--set", "probeTimeoutSeconds=120");
        try
        {
            SKRectI banner;
            using (var home = WaitForShot(_dir.Path, window, s => Banner(s) is not null, WindowSession.StateGuard, "the pumpkin banner"))
                banner = Banner(home.Bitmap)!.Value;
            window.Settled("walk-home").Dispose();
            window.Click(banner.MidX, banner.MidY);
            window.WaitFor(() => window.Log.Contains("[PumpkinLibrary] models=0", StringComparison.Ordinal), WindowSession.StateGuard, "the library");
            Thread.Sleep(2000);
            using var library = window.Settled("walk-library");
            int libraryHeight = Box(library, IsPanelGrey)!.Value.Height;
            // "New scan" takes a press once the library's first refresh has ended: the shorter tag setup replaces it.
            bool setup = false;
            for (int attempt = 0; attempt < 6 && !setup; attempt++)
            {
                window.Click(at["New scan"].X, at["New scan"].Y);
                setup = TryWaitForShot(window, s => Box(s, IsPanelGrey) is { } box && box.Height < libraryHeight * 0.95, TimeSpan.FromSeconds(20));
            }
            Assert.True(setup, "New scan did not show the tag setup");
            Thread.Sleep(1500);
            using (var shown = window.Settled("walk-tag-setup"))
                Save(shown, "tag-setup");
            window.Click(at["100 mm"].X, at["100 mm"].Y);
            Thread.Sleep(500);
            window.Click(at["Scan tag"].X, at["Scan tag"].Y);
            if (!window.WaitUntil(() => Manifest(data) is { } m && m["tagSizeMeters"] is not null, TimeSpan.FromMinutes(2)))
            {
                using (var stuck = window.Shot(Path.Combine(_dir.Path, "stuck.png"))) Save(stuck, "stuck-before-scan");
                Assert.Fail("the guided scan did not start");
            }
            Assert.Equal(0.1, Manifest(data)!["tagSizeMeters"]!.GetValue<double>(), 5);

            window.WaitFor(() => TagViews(data) >= 1, WindowSession.StateGuard, "the first tag view");
            StepUntil(window, "a", h => h.Position.X <= -0.11f, "11 cm left");
            window.WaitFor(() => TagViews(data) >= 2, WindowSession.StateGuard, "the view from the left");
            using (var two = window.Settled("walk-two-views"))
                Save(two, "two-tag-views");
            StepUntil(window, "d", h => h.Position.X >= 0.11f, "11 cm right");
            window.WaitFor(() => TagViews(data) >= 3, WindowSession.StateGuard, "the view from the right");
            Thread.Sleep(2000);
            using (var contact = window.Settled("walk-contact"))
                Save(contact, "contact-prompt");

            // Up to the pumpkin, 45 cm before and 25° above the front, looking at it: held V reaches the controller's
            // tip onto the point under the cursor, and A takes it as the drawing area.
            var touch = FrontOfPumpkin();
            WalkTo(window, touch + 0.45f * new Vector3(0f, MathF.Sin(25f * MathF.PI / 180f), -MathF.Cos(25f * MathF.PI / 180f)));
            // The cursor in the middle first: a turn puts it back where it was.
            window.MoveTo(WindowSession.Width / 2, WindowSession.Height / 2);
            LookAt(window, touch);
            // The reach is taken by a frame, and the panels that glide after a turn have settled, before A goes down.
            window.KeyDown("v");
            using (var reaching = window.Settled("walk-touch"))
                Save(reaching, "touch");
            window.Xdo("keydown", "period");
            try
            {
                window.WaitFor(() => Manifest(data)?["captureCoverage"]?["tracingCentre"] is not null, WindowSession.StateGuard, "the drawing area");
            }
            finally
            {
                window.KeyUp("period");
                window.KeyUp("v");
            }
            var chosen = Manifest(data)!["captureCoverage"]!["tracingCentre"]!;
            Assert.Equal(2, chosen["schema"]!.GetValue<int>());
            var tip = P(chosen["navigationPoint"]);
            Assert.True(Vector3.Distance(tip, touch) < 0.03f, $"the tip touched {tip}, not the pumpkin's front at {touch}");
            LookAt(window, Head(window).Position + Vector3.UnitZ);

            // The tutorial stands before the sweep, capture paused; "Got it" goes on and is remembered. Stepped back,
            // the panel stands farther off and its button is smaller on the screen.
            static SKRectI? Button(SKBitmap s) => Box(s, IsPrimary) is { Width: > 30, Height: > 8 } box && box.Top > WindowSession.Height / 2 ? box : null;
            SKRectI gotIt;
            using (var tutorial = WaitForShot(_dir.Path, window, s => Count(s, IsPanelGrey) > 8000 && Button(s) is not null, WindowSession.StateGuard, "the scan tutorial"))
                gotIt = Button(tutorial.Bitmap)!.Value;
            Thread.Sleep(1500);
            using (var shown = window.Settled("walk-tutorial"))
            {
                Save(shown, "tutorial");
                output.WriteLine(TextHeights.AssertReadable(shown, TextHeights.Within(_tutorialTexts, Face(shown, _tutorialBox)), "the scan tutorial"));
            }

            // The user steps back, and the panel glides back in front, some of it beyond the pumpkin: one click near
            // the button's left edge is taken all the same.
            StepUntil(window, "s", h => h.Position.Z <= -0.2f, "back from the pumpkin");
            string preferences = Path.Combine(data, "preferences.json");
            bool Remembered() => File.Exists(preferences) && File.ReadAllText(preferences).Contains(PumpkinScanPanel.ScanTutorialPreference, StringComparison.Ordinal);
            Thread.Sleep(2500);
            using (var back = window.Settled("walk-tutorial-back"))
            {
                Save(back, "tutorial-stepped-back");
                gotIt = Button(back) ?? gotIt;
            }
            window.Click(gotIt.Left + 6, gotIt.MidY);
            Assert.True(window.WaitUntil(Remembered, TimeSpan.FromSeconds(60)), "one click on Got it was not taken: the tutorial was not remembered");
            Thread.Sleep(2000);
            using (var sweep = window.Settled("walk-sweep"))
                Save(sweep, "sweep");

            WalkTheSweep(window, data, cell =>
            {
                if (cell != 13) return;
                using var midway = window.Settled("walk-sweep-midway");
                Save(midway, "sweep-midway");
            });
            window.WaitFor(() => Manifest(data)?["captureCoverage"]?["complete"]?.GetValue<bool>() == true, WindowSession.StateGuard, "the complete coverage");
            Thread.Sleep(2000);
            using (var complete = window.Settled("walk-complete"))
            {
                Save(complete, "scan-complete");
                output.WriteLine(TextHeights.AssertReadable(complete, TextHeights.Within(_completeTexts, Face(complete, _completeBox)), "Scan complete"));
            }

            // The job runs on the stand-in while "Scan complete" shows its status; "View models" then lists the model.
            window.WaitFor(() => backend.Reconstruction.Jobs.Any(j => j.SampleModel && j.State == "succeeded"), TimeSpan.FromMinutes(10), "the sample job");
            window.WaitFor(() => Directory.Exists(Path.Combine(data, PumpkinModelData.ModelsFolderName))
                && Directory.GetDirectories(Path.Combine(data, PumpkinModelData.ModelsFolderName)).Length == 1, TimeSpan.FromMinutes(5), "the downloaded model");
            using (var status = window.Settled("walk-complete-status"))
                Save(status, "scan-complete-status");
            LookAt(window, Head(window).Position + Vector3.UnitZ);
            // The panel glides after the turn: the button is looked for once it rests, and clicked once near its right edge.
            Thread.Sleep(2500);
            SKRectI? viewModels;
            using (var rested = window.Settled("walk-view-models"))
                viewModels = FilledButton(rested);
            Assert.True(viewModels is not null, "no View models button in view");
            window.Click(viewModels.Value.Right - 6, viewModels.Value.MidY);
            Assert.True(window.WaitUntil(() => window.Log.Contains("[PumpkinLibrary] models=1, jobs=1, cards=1, page=1", StringComparison.Ordinal),
                TimeSpan.FromSeconds(60)), "one click on View models did not show the library with the model");
            Thread.Sleep(2000);
            using (var ready = window.Settled("walk-ready"))
                Save(ready, "ready-to-trace");
            bool LibraryGone()
            {
                using var shot = window.Shot(Path.Combine(_dir.Path, "open.png"));
                // The library is a big grey panel; the controllers' small labels may stay.
                return Count(shot, IsPanelGrey) < 12000;
            }
            bool opened = false;
            for (int attempt = 0; attempt < 4 && !opened; attempt++)
            {
                window.Click(at["Card 0"].X, at["Card 0"].Y);
                opened = window.WaitUntil(LibraryGone, TimeSpan.FromSeconds(45));
            }
            Assert.True(opened, "the model's card did not open it");
            Assert.DoesNotContain("[PumpkinLibrary] Open failed", window.Log, StringComparison.Ordinal);
            Thread.Sleep(2000);
            using (var stencil = window.Settled("walk-stencil"))
                Save(stencil, "model-on-stencil");
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    public void Dispose() => _dir.Dispose();
}
