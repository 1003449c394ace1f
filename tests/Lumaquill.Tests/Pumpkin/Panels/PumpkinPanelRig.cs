using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>A scan panel installed by a bare home screen, with its screens built and hidden.</summary>
internal sealed class PumpkinPanelRig : IDisposable
{
    public PumpkinPanelRig()
    {
        Host = new TestHost();
        Host.LoadScene();
        var home = GameObject.CreateUI("HomeParent").AddComponent<HomeScreen>();
        PumpkinScanPanel.Install(home);
        Panel = home.GetComponent<PumpkinScanEntry>()!.Scanner!;
        Host.Step();
    }

    public TestHost Host { get; }
    public PumpkinScanPanel Panel { get; }

    /// <summary>Shows one screen (and only it), lays it out and rasters it.</summary>
    public Canvas Show(RectTransform screen)
    {
        screen.GameObject.SetActive(true);
        Host.Step();
        var canvas = screen.GameObject.GetComponent<Canvas>()!;
        canvas.ForceUpdate();
        return canvas;
    }

    public void Dispose() => Host.Dispose();
}
