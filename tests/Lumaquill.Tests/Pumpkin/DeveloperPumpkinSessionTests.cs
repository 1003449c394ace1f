using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class DeveloperPumpkinSessionTests
{
    [Fact]
    public void The_key_starts_the_guided_scan_then_pauses_resumes_and_reopens_it_and_the_panel_follows()
    {
        using var rig = new PumpkinSessionRig();
        var entry = DeveloperPumpkinSession.Install(0.05f);
        var session = entry.Session;
        var cameras = 0;
        session.CameraFactory = _ =>
        {
            cameras++;
            return new ScriptedPhotoCamera();
        };
        Assert.Same(entry, DeveloperPumpkinSession.Current);
        Assert.StartsWith("Pumpkin scan: no scan · camera closed", entry.PanelLines()[0]);

        entry.StartOrToggle();
        rig.Host.StepUntil(() => session.Ready && session.Automatic, maxFrames: 2000);
        Assert.Equal(["Pumpkin scan: tag views 0/3 · running · 0 photos", "Look at the tag",
            "Keep all four corners and the pumpkin in view. First photo saves automatically.", PumpkinPhotoSession.FaceSideText], entry.PanelLines());
        Assert.True(rig.Host.Logged(Lumaquill.Engine.Core.LogType.Log, "[PumpkinSession] step=0 tagViews=0"));

        entry.StartOrToggle();
        Assert.Equal(("Scan paused", "Scan paused"), (session.ScanInstruction, session.Message));
        Assert.Contains("paused", entry.PanelLines()[0]);

        rig.Host.Await(session.CloseAsync(), maxFrames: 2000);
        string folder = session.DirectoryPath!;
        entry.StartOrToggle();
        rig.Host.StepUntil(() => session.Ready && session.Automatic, maxFrames: 2000);
        Assert.Equal((2, folder), (cameras, session.DirectoryPath));
    }
}
