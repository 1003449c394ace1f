using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.TestBackend;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Pumpkin mode from the home page's banner in the window: the first press shows the introduction, "Continue" the
/// empty models library, "New scan" the tag setup, and "Scan tag" starts the guided scan on the simulated cameras.
/// </summary>
public sealed class PumpkinScanPanelWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-scan-panel-");
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    private static bool IsMenuPanel(SKColor c) => Near(c, 28, 36, 64, 6);

    private static bool IsPumpkinOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 140 && c.Blue < 60;

    // The pumpkin panels' dark grey.
    private static bool IsPanelGrey(SKColor c) => Near(c, 42, 42, 42, 4);

    /// <summary>The banner's orange pumpkin inside the menu.</summary>
    internal static SKRectI? Banner(SKBitmap s)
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

    private static void Save(SKBitmap bitmap, string name) => ScreenPlaces.Save(bitmap, Path.Combine(s_shots, "pumpkin-panel-" + name + ".png"));

    private static RectTransform Named(RectTransform screen, string name) =>
        screen.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name);

    // The controls' places, found by taking the same steps in the same scene headless.
    private Dictionary<string, Vector2> Find()
    {
        string data = _dir["layout"];
        Directory.CreateDirectory(data);
        using var host = ScreenPlaces.Returning(data, rightHanded: true);
        var scene = ScreenPlaces.LayOut(host, maxFrames: 2000);
        host.StepUntil(() => scene.Home.Screen.GetComponent<PumpkinScanEntry>() is not null, maxFrames: 2000);
        var panel = scene.Home.Screen.GetComponent<PumpkinScanEntry>()!.Scanner!;
        var at = new Dictionary<string, Vector2>();
        panel.ShowOnboarding(false);
        host.StepFrames(3);
        at["Continue"] = ScreenPlaces.Centre(Named(panel.onboardingPanel!, "Continue"));
        host.Await(panel.ContinueOnboardingAsync(), maxFrames: 4000);
        host.StepFrames(3);
        at["New scan"] = ScreenPlaces.Centre(panel.newScan!.RectTransform!);
        at["Next"] = ScreenPlaces.Centre(panel.nextModels!.RectTransform!);
        at["Delete 0"] = ScreenPlaces.Centre(panel.modelCards[0].Delete.RectTransform!);
        host.StepUntil(() => !panel.refreshingLibrary && !panel.transitioning, maxFrames: 4000);
        host.Await(panel.BeginAsync());
        Assert.True(panel.AwaitingTagSetup, $"New scan refused: open {panel.IsOpen} library {panel.cloudOpen} transitioning {panel.transitioning} busy {panel.cloud!.Busy} unfinished {panel.cloud.HasUnfinishedJob}");
        host.StepFrames(3);
        at["Scan tag"] = ScreenPlaces.Centre(Named(panel.tagSetup!, "Scan tag"));
        return at;
    }

    [DisplayFact]
    public void The_banner_opens_the_introduction_continue_the_empty_library_new_scan_the_tag_setup_and_scan_tag_the_camera()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        var at = Find();
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions());
        string data = _dir["data"];
        ScreenPlaces.PrepareData(data);
        using var window = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/generate_204",
            "--set", "probeTimeoutSeconds=120");
        try
        {
            SKRectI banner;
            using (var home = WaitForShot(_dir.Path, window, s => Banner(s) is not null, WindowSession.StateGuard, "the pumpkin banner"))
                banner = Banner(home.Bitmap)!.Value;
            using var menu = window.Settled("home");
            window.Click(banner.MidX, banner.MidY);

            WaitForShot(_dir.Path, window, s => Count(s, IsPanelGrey) > 12000 && Banner(s) is null, WindowSession.StateGuard, "the introduction").Dispose();
            output.WriteLine($"Continue at {at["Continue"]}, New scan at {at["New scan"]}, Scan tag at {at["Scan tag"]}");
            using (var intro = window.Settled("introduction"))
                Save(intro, "introduction");

            window.Click(at["Continue"].X, at["Continue"].Y);
            window.WaitFor(() => window.Log.Contains("[PumpkinLibrary] models=0, jobs=0, cards=0, page=1", StringComparison.Ordinal),
                WindowSession.StateGuard, "the empty library");
            using (var library = window.Settled("library"))
            {
                Save(library, "library-empty");
                Assert.True(Count(library, IsPanelGrey) > 12000, "the library panel is not up");
            }

            // The first refresh ends (its glyph stops) before "New scan" takes a press.
            Thread.Sleep(2000);
            using var beforeSetup = window.Settled("before-setup");
            window.Click(at["New scan"].X, at["New scan"].Y);
            var panelBox = Box(beforeSetup, IsPanelGrey)!.Value;
            using (var setup = window.ChangedFrom(beforeSetup, panelBox, "tag-setup"))
            {
                Thread.Sleep(1500);
                using var settled = window.Settled("tag-setup-settled");
                Save(settled, "tag-setup");
            }

            window.Click(at["Scan tag"].X, at["Scan tag"].Y);
            window.WaitFor(() => window.Log.Contains("PumpkinPhotoCamera", StringComparison.Ordinal) || window.Log.Contains("[PumpkinPhoto]", StringComparison.Ordinal)
                                 || Directory.Exists(Path.Combine(data, "PumpkinScans")) && Directory.GetDirectories(Path.Combine(data, "PumpkinScans")).Length > 0,
                WindowSession.StateGuard, "the guided scan to start");
            Thread.Sleep(3000);
            using var hud = window.Settled("hud");
            Save(hud, "hud");
            var scans = Directory.GetDirectories(Path.Combine(data, "PumpkinScans"));
            var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Assert.Single(scans), "manifest.json")))!;
            Assert.Equal(0.025, manifest["tagSizeMeters"]!.GetValue<double>(), 5);
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    private static void Prepare(string data, bool introductionSeen)
    {
        using var host = new TestHost(data);
        host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        host.Runtime.Preferences.SetString("Handedness", "Right");
        if (introductionSeen) host.Runtime.Preferences.SetInt(PumpkinScanPanel.OnboardingPreference, 1);
        host.Runtime.Preferences.Save();
    }

    private static void Job(string account, string key, string state, int minutesAgo, string? directory = null)
    {
        Directory.CreateDirectory(account);
        string created = DateTime.UtcNow.AddMinutes(-minutesAgo).ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        var record = new System.Text.Json.Nodes.JsonObject
        {
            ["schema"] = 1, ["jobId"] = key, ["createdAt"] = created,
            ["job"] = new System.Text.Json.Nodes.JsonObject { ["state"] = state, ["createdAt"] = created },
        };
        if (directory is not null) record["directory"] = directory;
        PumpkinCloudStore.Save(Path.Combine(account, key + ".json"), record);
    }

    [DisplayFact]
    public void A_library_of_seven_models_and_jobs_pages_to_a_second_page_and_asks_before_deleting()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        var at = Find();
        const string Website = "https://lumaquill.test";
        var accounts = new AccountRoutes();
        accounts.LinkedQuestUsers["4815162342"] = AccountRoutes.AccountId;
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { Https = true, HttpsHostNames = ["lumaquill.test"], Routes = [accounts.Map] });
        string data = _dir["library-data"];
        Prepare(data, introductionSeen: true);
        string models = Path.Combine(data, PumpkinModelData.ModelsFolderName);
        var folders = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            string folder = PumpkinModelFixture.Write(models, PumpkinModelFixture.RibbedHalfEllipsoid(rings: 3 + i, segments: 8));
            File.SetLastWriteTimeUtc(Path.Combine(folder, "model.json"), DateTime.UtcNow.AddMinutes(-5 - i));
            folders.Add(Path.GetFileName(folder));
        }
        string account = Path.Combine(data, PumpkinCloudStore.CloudFolderName, PumpkinCloudStore.AccountKey(Website + "/api", AccountRoutes.AccountId));
        Job(account, "saved-job", "saved", 4, directory: folders[0]);
        Job(account, "cancelled-job", "cancelled", 20);
        Job(account, "expired-job", "expired", 30);
        Job(account, "failed-job", "failed", 60);
        string root = _dir["root.cer"];
        File.WriteAllBytes(root, backend.Certificates!.Root.RawData);

        using var window = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + Website, "--trust-root", root, "--route", "lumaquill.test:443=" + backend.HttpsPort,
            "--probe-url", backend.HttpBaseUrl + "/generate_204", "--set", "probeTimeoutSeconds=120");
        try
        {
            SKRectI banner;
            using (var home = WaitForShot(_dir.Path, window, s => Banner(s) is not null, WindowSession.StateGuard, "the pumpkin banner"))
                banner = Banner(home.Bitmap)!.Value;
            window.Settled("library-home").Dispose();
            window.Click(banner.MidX, banner.MidY);
            window.WaitFor(() => window.Log.Contains("[PumpkinLibrary] models=4, jobs=4, cards=7, page=1", StringComparison.Ordinal),
                WindowSession.StateGuard, "seven cards on the first page");
            Thread.Sleep(2000);
            using (var first = window.Settled("library-page-1"))
                Save(first, "library-page-1");

            window.Click(at["Next"].X, at["Next"].Y);
            window.WaitFor(() => window.Log.Contains("cards=7, page=2", StringComparison.Ordinal), WindowSession.StateGuard, "the second page");
            using var second = window.Settled("library-page-2");
            Save(second, "library-page-2");

            window.Click(at["Delete 0"].X, at["Delete 0"].Y);
            using var asked = window.ChangedFrom(second, Box(second, IsPanelGrey)!.Value, "delete-confirmation");
            Thread.Sleep(1000);
            using var shown = window.Settled("delete-confirmation-settled");
            Save(shown, "delete-confirmation");
            // The black veil darkens the whole library.
            Assert.True(Frames.ChangedPixels(second, shown, Box(second, IsPanelGrey)!.Value) > 20000,
                "no delete confirmation over the library");
            Assert.True(Directory.Exists(Path.Combine(account)) && File.Exists(Path.Combine(account, "failed-job.json")), "asking deleted something");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
