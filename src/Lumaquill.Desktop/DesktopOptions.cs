using System.Globalization;
using Lumaquill.Configuration;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Desktop;

/// <summary>The program's command line.</summary>
internal sealed record DesktopOptions
{
    public string? DataPath { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The headset's pictures folder (default: "Pictures" in the data folder).</summary>
    public string? PicturesPath { get; init; }

    /// <summary>Forget every stored spatial anchor before starting.</summary>
    public bool ClearAnchors { get; init; }

    /// <summary>A local image placed as a stencil at start (on its saved anchors when it has a saved placement).</summary>
    public string? OpenImagePath => OpenImagePaths.Count > 0 ? OpenImagePaths[0] : null;

    /// <summary>Every --open-image, in order: each becomes a stencil of its own.</summary>
    public IReadOnlyList<string> OpenImagePaths { get; init; } = [];

    /// <summary>Open an installed pumpkin model at start (with the image of --open-image as its artwork).</summary>
    public bool OpenPumpkin { get; init; }

    /// <summary>The model folder (its name under "PumpkinModels", or a path); null opens the newest.</summary>
    public string? OpenPumpkinFolder { get; init; }

    /// <summary>
    /// The guided pumpkin photo session's developer entry, with the tag size of its guided start in millimetres
    /// (0: no tag); none without the switch.
    /// </summary>
    public int? PumpkinSessionTagMillimetres { get; init; }

    /// <summary>A pumpkin scan screen shown in front of the user at start (developer road).</summary>
    public string? PumpkinScreen { get; init; }

    /// <summary>A certificate file (PEM or DER) whose authority is trusted beside the system's; server checks stay whole.</summary>
    public string? TrustRootPath { get; init; }

    /// <summary>Connections to "host:port" (or "*.suffix:port") that go to a port on 127.0.0.1 instead.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> LoopbackRoutes { get; init; } = Array.Empty<KeyValuePair<string, int>>();

    /// <summary>No sound: the engine's silent audio backend stays in place (tests and runs without a sound device).</summary>
    public bool Mute { get; init; }

    /// <summary>Test switch: milliseconds each frame spends after its step without reading input (a slow frame).</summary>
    public int FrameDelayMilliseconds { get; init; }

    /// <summary>
    /// Test switch: every image decode that runs on a worker (full-resolution loads, previews from the cache) waits
    /// there until this file exists (at most <see cref="ImageLoadHoldBound"/>), so a test sees the loading state for
    /// as long as it looks.
    /// </summary>
    public string? HoldImageLoadsPath { get; init; }

    public static readonly TimeSpan ImageLoadHoldBound = TimeSpan.FromMinutes(5);

    /// <summary>Multisampling of the window: 4, 0 (off, much cheaper under a software renderer), or none asked for (4, or off under a software renderer).</summary>
    public int? Msaa { get; init; }

    /// <summary>
    /// Test switch: engine time moves by this many seconds each frame, and a frame starts only once the camera
    /// exposures the last one queued, and the work they set off, are done; null follows the wall clock.
    /// </summary>
    public double? FixedStepSeconds { get; init; }

    /// <summary>A folder whose images fill the library's recently used grid as cards (a load test of the grid).</summary>
    public string? CardGridPath { get; init; }

    /// <summary>A support page that the menus' support buttons open with fixed data instead of the support modal.</summary>
    public string? SupportFixturePage { get; init; }

    /// <summary>A test canvas with one text field that opens this keyboard form when selected.</summary>
    public string? KeyboardFixtureForm { get; init; }

    /// <summary>The headset model the simulated runtime reports (default Quest 3).</summary>
    public HeadsetModel? Headset { get; init; }

    /// <summary>The interaction profiles of the two hands (default Touch Plus).</summary>
    public InteractionProfile? LeftProfile { get; init; }

    public InteractionProfile? RightProfile { get; init; }

    /// <summary>A file that gets one line per frame naming the input the frame took (for tests driving the window).</summary>
    public string? InputLogPath { get; init; }

    /// <summary>Settings given with --set key=value, applied over the settings file.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> SettingOverrides { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>Validation build only: run the marker backend diagnostic and print its JSON texts.</summary>
    public bool MarkerBackendDiagnostic { get; init; }

    /// <summary>Launch extras given with --extra key=value (the headset's launch intent extras).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> LaunchExtras { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    public const string Usage = """
        Usage: Lumaquill.Desktop [options]

          --data DIR         data folder (default: $LUMAQUILL_DATA, else ~/.local/share/Lumaquill)
          --frames N         run N frames, then quit
          --screenshot FILE  save the last frame as PNG before quitting
          --set KEY=VALUE    override a setting of settings.json (repeatable)
          --probe-url URL    address of the start-up connectivity probe (the probeUrl setting)
          --extra KEY=VALUE  a launch extra of the application (repeatable), as a headset launch intent gives them
          --pictures DIR     the headset's pictures folder (default: Pictures in the data folder)
          --clear-anchors    forget every stored spatial anchor before starting
          --open-image FILE  place a local image as a stencil (reopens its saved placement); repeatable
          --open-pumpkin [FOLDER]
                             open an installed pumpkin model (the newest by default); with --open-image, that
                             image becomes its artwork
          --pumpkin-session MM
                             the guided pumpkin photo scan with an MM mm tag (0: no tag, else 10 to 200): F11 starts,
                             pauses and resumes it, the right controller's A confirms the drawing area at its tip
          --pumpkin-screen NAME
                             show one pumpkin scan screen in front of you: introduction, tag-setup, hud,
                             scan-complete, tutorial
          --trust-root FILE  also trust the certificate authority in FILE (PEM or DER) for HTTPS; certificates are
                             still checked in full (chain to a trusted root, host name)
          --route HOST:PORT=LOCALPORT
                             send connections for HOST:PORT (or *.SUFFIX:PORT) to LOCALPORT on 127.0.0.1, keeping
                             the host name for TLS (repeatable)
          --msaa N           multisampling: 4 or 0 (off); by default 4, or off under a software renderer
          --fixed-step SECONDS
                             test switch: engine time moves SECONDS (above 0, at most 0.1) each frame, and the next
                             frame waits for the camera frames this one queued and the detection they set off
          --mute             no sound (the window otherwise plays the application's sounds)
          --frame-delay MS   test switch: each frame spends MS more milliseconds without reading input
          --hold-image-loads FILE
                             test switch: image decodes on a worker (full-resolution loads, previews from the
                             cache) wait until FILE exists, at most 5 minutes
          --card-grid DIR    show every image of DIR as a card in the library tab's recently used grid
          --support-fixture PAGE
                             the support buttons open PAGE with fixed data: tickets, attached, new-ticket, uploading,
                             handoff, quick-solution, signed-out
          --keyboard-fixture FORM
                             a test canvas whose text field opens one in-app keyboard form: activation, decimal, embedded
          --headset MODEL    the headset model: quest, quest2, quest-pro, quest3, quest3s, or one of these with -link
                             (default quest3)
          --left-controller PROFILE, --right-controller PROFILE
                             a hand's controllers: touch, touch-pro, touch-plus, none (default touch-plus)
          --deny-scene-permission
                             the user has refused the headset's scene permission (no surface placement)
          --no-environment-raycasts
                             the headset cannot cast rays against the room (no surface placement)
          --input-log FILE   write one line per frame with the input it took (for tests driving the window)
          --help             show this text
        """;

    /// <summary>Parses the arguments; <paramref name="error"/> says what was wrong when it returns null.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--data":
                    var data = Value();
                    if (string.IsNullOrWhiteSpace(data))
                    {
                        error = "--data needs a folder.";
                        return null;
                    }
                    o = o with { DataPath = data };
                    break;
                case "--frames":
                    var n = Value();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a positive whole number, not '{n}'.";
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = "--screenshot needs a file name.";
                        return null;
                    }
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes PNG; '{file}' does not end in .png.";
                        return null;
                    }
                    o = o with { ScreenshotPath = file };
                    break;
                case "--pictures":
                    var pictures = Value();
                    if (string.IsNullOrWhiteSpace(pictures))
                    {
                        error = "--pictures needs a folder.";
                        return null;
                    }
                    o = o with { PicturesPath = pictures };
                    break;
                case "--clear-anchors":
                    o = o with { ClearAnchors = true };
                    break;
                case "--mute":
                    o = o with { Mute = true };
                    break;
                case "--frame-delay":
                    var delay = Value();
                    if (!int.TryParse(delay, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ms) || ms > 1000)
                    {
                        error = $"--frame-delay takes whole milliseconds from 0 to 1000, not '{delay}'.";
                        return null;
                    }
                    o = o with { FrameDelayMilliseconds = ms };
                    break;
                case "--open-image":
                    var image = Value();
                    if (string.IsNullOrWhiteSpace(image))
                    {
                        error = "--open-image needs an image file.";
                        return null;
                    }
                    o = o with { OpenImagePaths = [.. o.OpenImagePaths, image] };
                    break;
                case "--open-pumpkin":
                    o = o with { OpenPumpkin = true, OpenPumpkinFolder = Value() };
                    break;
                case "--pumpkin-session":
                    var tag = Value();
                    if (!int.TryParse(tag, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int mm)
                        || mm is not (0 or (>= 10 and <= 200)))
                    {
                        error = $"--pumpkin-session takes the tag size in millimetres: 0 (no tag) or 10 to 200, not '{tag}'.";
                        return null;
                    }
                    o = o with { PumpkinSessionTagMillimetres = mm };
                    break;
                case "--pumpkin-screen":
                    var screen = Value();
                    if (screen is null || !LumaquillStartup.Window.PumpkinScreens.Contains(screen))
                    {
                        error = $"--pumpkin-screen takes one of {string.Join(", ", LumaquillStartup.Window.PumpkinScreens)}, not '{screen}'.";
                        return null;
                    }
                    o = o with { PumpkinScreen = screen };
                    break;
                case "--msaa":
                    var msaa = Value();
                    if (msaa is not ("0" or "4"))
                    {
                        error = $"--msaa takes 0 (off) or 4, not '{msaa}'.";
                        return null;
                    }
                    o = o with { Msaa = msaa == "4" ? 4 : 0 };
                    break;
                case "--fixed-step":
                    var step = Value();
                    if (!double.TryParse(step, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || seconds > 0.1)
                    {
                        error = $"--fixed-step takes the seconds of one frame, above 0 and at most 0.1, not '{step}'.";
                        return null;
                    }
                    o = o with { FixedStepSeconds = seconds };
                    break;
                case "--hold-image-loads":
                    var release = Value();
                    if (string.IsNullOrWhiteSpace(release))
                    {
                        error = "--hold-image-loads needs the file whose creation releases the loads.";
                        return null;
                    }
                    o = o with { HoldImageLoadsPath = release };
                    break;
                case "--card-grid":
                    var grid = Value();
                    if (string.IsNullOrWhiteSpace(grid))
                    {
                        error = "--card-grid needs a folder of images.";
                        return null;
                    }
                    o = o with { CardGridPath = grid };
                    break;
                case "--input-log":
                    var inputLog = Value();
                    if (string.IsNullOrWhiteSpace(inputLog))
                    {
                        error = "--input-log needs a file name.";
                        return null;
                    }
                    o = o with { InputLogPath = inputLog };
                    break;
                case "--support-fixture":
                    var page = Value();
                    if (page is null || !LumaquillStartup.Window.SupportFixturePages.Contains(page))
                    {
                        error = $"--support-fixture takes one of {string.Join(", ", LumaquillStartup.Window.SupportFixturePages)}, not '{page}'.";
                        return null;
                    }
                    o = o with { SupportFixturePage = page };
                    break;
                case "--keyboard-fixture":
                    var form = Value();
                    if (form is null || !LumaquillStartup.Window.KeyboardFixtureForms.Contains(form))
                    {
                        error = $"--keyboard-fixture takes one of {string.Join(", ", LumaquillStartup.Window.KeyboardFixtureForms)}, not '{form}'.";
                        return null;
                    }
                    o = o with { KeyboardFixtureForm = form };
                    break;
                case "--set":
                    var pair = Value();
                    int eq = pair?.IndexOf('=') ?? -1;
                    if (pair is null || eq <= 0)
                    {
                        error = $"--set needs KEY=VALUE, not '{pair}'.";
                        return null;
                    }
                    o = o with { SettingOverrides = [.. o.SettingOverrides, new(pair[..eq], pair[(eq + 1)..])] };
                    break;
                case "--deny-scene-permission":
                    o = o with { SettingOverrides = [.. o.SettingOverrides, new(Lumaquill.Configuration.SettingKeys.SimulatedScenePermission, "false")] };
                    break;
                case "--no-environment-raycasts":
                    o = o with { SettingOverrides = [.. o.SettingOverrides, new(Lumaquill.Configuration.SettingKeys.SimulatedEnvironmentRaycasts, "false")] };
                    break;
#if LUMAQUILL_MARKER_VALIDATION
                case "--marker-backend-diagnostic":
                    o = o with { MarkerBackendDiagnostic = true };
                    break;
#endif
                case "--extra":
                    var extra = Value();
                    int split = extra?.IndexOf('=') ?? -1;
                    if (extra is null || split <= 0)
                    {
                        error = $"--extra needs KEY=VALUE, not '{extra}'.";
                        return null;
                    }
                    o = o with { LaunchExtras = [.. o.LaunchExtras, new(extra[..split], extra[(split + 1)..])] };
                    break;
                case "--trust-root":
                    var root = Value();
                    if (string.IsNullOrWhiteSpace(root) || !File.Exists(root))
                    {
                        error = $"--trust-root needs a certificate file, not '{root}'.";
                        return null;
                    }
                    o = o with { TrustRootPath = root };
                    break;
                case "--route":
                    var route = Value();
                    int equals = route?.LastIndexOf('=') ?? -1;
                    int colon = equals > 0 ? route!.LastIndexOf(':', equals - 1) : -1;
                    if (equals < 0 || colon <= 0
                        || !int.TryParse(route![(colon + 1)..equals], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535
                        || !int.TryParse(route[(equals + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int local) || local is < 1 or > 65535)
                    {
                        error = $"--route needs HOST:PORT=LOCALPORT, not '{route}'.";
                        return null;
                    }
                    o = o with { LoopbackRoutes = [.. o.LoopbackRoutes, new(route[..equals], local)] };
                    break;
                case "--probe-url":
                    var probe = Value();
                    if (!Uri.TryCreate(probe, UriKind.Absolute, out _))
                    {
                        error = $"--probe-url needs an absolute address, not '{probe}'.";
                        return null;
                    }
                    o = o with { SettingOverrides = [.. o.SettingOverrides, new(Lumaquill.Configuration.SettingKeys.ProbeUrl, probe!)] };
                    break;
                case "--headset":
                    var model = Value();
                    if (!HeadsetModels.TryParse(model, out var headset) || headset == HeadsetModel.Unknown)
                    {
                        error = $"--headset needs a headset model (quest, quest2, quest-pro, quest3, quest3s, with or without -link), not '{model}'.";
                        return null;
                    }
                    o = o with { Headset = headset };
                    break;
                case "--left-controller":
                case "--right-controller":
                    var name = Value();
                    if (!HeadsetModels.TryParseProfile(name, out var profile))
                    {
                        error = $"{a} needs a controller profile (touch, touch-pro, touch-plus, none), not '{name}'.";
                        return null;
                    }
                    o = a == "--left-controller" ? o with { LeftProfile = profile } : o with { RightProfile = profile };
                    break;
                default:
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        return o;
    }
}
