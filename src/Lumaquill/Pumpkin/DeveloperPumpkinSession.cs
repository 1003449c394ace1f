using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// A guided pumpkin photo session on its own scene object, driven from the keyboard and the right controller until
/// the pumpkin scan panel drives it: a key starts the guided scan with the chosen tag size, pauses and resumes it;
/// the right controller's primary button (A) confirms the drawing-area centre where its tip is. Its texts are the
/// lines of a small panel.
/// </summary>
public sealed class DeveloperPumpkinSession : Behaviour
{
    public const string ObjectName = "Pumpkin photo session (developer)";

    /// <summary>The tag size of the guided start, metres (0: a scan without a tag).</summary>
    public float TagSizeMeters;

    private bool _primaryWasDown;
    private string? _lastLogged;
    private bool _started;

    public PumpkinPhotoSession Session { get; private set; } = null!;

    /// <summary>The developer session of this run, or none.</summary>
    public static DeveloperPumpkinSession? Current => GameObject.FindObjectOfType<DeveloperPumpkinSession>() is { } entry && entry.IsAlive() ? entry : null;

    /// <summary>Adds the session and this entry to a new object in the active scene.</summary>
    public static DeveloperPumpkinSession Install(float tagSizeMeters)
    {
        var go = new GameObject(ObjectName);
        var session = go.AddComponent<PumpkinPhotoSession>();
        var entry = go.AddComponent<DeveloperPumpkinSession>();
        entry.Session = session;
        entry.TagSizeMeters = tagSizeMeters;
        session.Changed += entry.OnChanged;
        go.AddComponent<PumpkinSurfaceGuide>().Initialize(session);
        Markers.MarkerArt.EnsureRegistered();
        go.AddComponent<PumpkinTagGuide>().Initialize(session, Resources.Load<Sprite>(Markers.MarkerArt.PanelSpriteName));
        return entry;
    }

    /// <summary>The scan's state, guide and status, one line each.</summary>
    public string[] PanelLines()
    {
        var s = Session;
        string step = s.Manifest is null ? "no scan" : s.CaptureStep switch
        {
            0 => $"tag views {s.TagViews}/3",
            1 => "drawing-area centre",
            2 => "sweep",
            _ => "complete",
        };
        string state = !s.Ready ? "camera closed" : s.Automatic ? "running" : "paused";
        return
        [
            $"Pumpkin scan: {step} · {state} · {s.Count} photos",
            s.ScanInstruction,
            s.ScanHint,
            s.Message,
        ];
    }

    /// <summary>Starts the guided scan the first time; later pauses and resumes it, reopening the camera when closed.</summary>
    public void StartOrToggle()
    {
        var s = Session;
        if (!_started)
        {
            _started = true;
            _ = Report(s.StartGuidedAsync(TagSizeMeters));
        }
        else if (s.Ready) s.ToggleAutomatic();
        else _ = Report(s.ResumeGuidedAsync());
    }

    private static async Task Report(Task task)
    {
        try
        {
            await task.ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[PumpkinPhoto] Developer session: " + ex.Message);
        }
    }

    private void OnChanged()
    {
        // Guidance is raised with every photo; the log keeps only the changes.
        var s = Session;
        string line = $"[PumpkinSession] step={s.CaptureStep} tagViews={s.TagViews} photos={s.Count} ready={s.Ready} automatic={s.Automatic} "
                      + $"contact={s.CanSelectControllerCentre} guide={s.ScanInstruction} hint={s.ScanHint} message={s.Message}";
        if (line == _lastLogged) return;
        _lastLogged = line;
        EngineLog.Log(line);
    }

    protected override void Update()
    {
        // The press edge of the right controller's A, with its tip where it is now.
        var headset = SimulatedHeadset.Of();
        var right = headset.Right;
        bool down = right.Primary;
        if (down && !_primaryWasDown && Session.CanSelectControllerCentre)
        {
            var head = Camera.Main is { } camera && camera.IsAlive() ? camera.Transform.Position : headset.HeadPose.Position;
            _ = Report(Session.SelectControllerCentreAsync(headset.RightTipPose.Position, head, right.IsTracked));
        }
        _primaryWasDown = down;
    }

    protected override void OnDestroy()
    {
        if (Session.IsAlive()) Session.Changed -= OnChanged;
    }
}
