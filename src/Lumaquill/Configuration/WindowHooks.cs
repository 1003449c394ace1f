using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Support;
using Lumaquill.TraceCamera;

namespace Lumaquill.Configuration;

/// <summary>The application's side of <see cref="IWindowHooks"/>; it keeps no state of its own.</summary>
internal sealed class WindowHooks : IWindowHooks
{
    public IReadOnlyList<string> PumpkinScreens => DeveloperPumpkinScreen.ScreenNames;
    public IReadOnlyList<string> SupportFixturePages => Support.SupportFixturePages.PageNames;
    public IReadOnlyList<string> KeyboardFixtureForms => LumaquillKeyboardFixture.FormNames;

    public void Open(DeveloperEntries entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        if (entries.OpenPumpkin) _ = OpenPumpkinAsync(entries.OpenPumpkinFolder, entries.OpenImagePaths.Count > 0 ? entries.OpenImagePaths[0] : null);
        else if (entries.OpenImagePaths.Count > 0) _ = OpenImagesAsync(entries.OpenImagePaths);
        if (entries.CardGridPath is { } grid) _ = ShowCardGridAsync(grid);
        if (entries.PumpkinSessionTagMillimetres is { } mm) DeveloperPumpkinSession.Install(mm / 1000f);
        if (entries.PumpkinScreen is { } pumpkinScreen) DeveloperPumpkinScreen.Install(pumpkinScreen);
        if (entries.SupportFixturePage is { } page) Support.SupportFixturePages.Install(page);
        if (entries.KeyboardFixtureForm is { } form) LumaquillKeyboardFixture.Install(form);
    }

    public void Press(DeveloperKey key)
    {
        switch (key)
        {
            case DeveloperKey.ToggleTraceCamera:
                ToggleTraceCamera();
                break;
            case DeveloperKey.StartTagScan:
                MarkerScanShortcut.Start();
                break;
            case DeveloperKey.CloseTagScan:
                MarkerScanShortcut.Close();
                break;
            case DeveloperKey.TakePumpkinPhoto:
                PumpkinPhotoShortcut.Start();
                break;
            case DeveloperKey.TogglePumpkinSession:
                DeveloperPumpkinSession.Current?.StartOrToggle();
                break;
        }
    }

    public string? StatusLine(int row) => row switch
    {
        0 => MarkerScanShortcut.StatusLine,
        1 => PumpkinPhotoShortcut.StatusLine,
        2 => PumpkinPhotoShortcut.OutlineLine,
        _ => null,
    };

    public IReadOnlyList<string>? PanelLines => DeveloperPumpkinSession.Current is { } pumpkinSession ? pumpkinSession.PanelLines() : null;

    private static void ToggleTraceCamera()
    {
        if (GameObject.FindObjectOfType<StartCameraViewer>() is not { } viewer) return;
        if (viewer.IsRendering || viewer.IsStarting) viewer.StopCamera();
        else viewer.StartCamera(null, null, Vector2.Zero, null);
    }

    private static async Task ShowCardGridAsync(string folder)
    {
        try
        {
            await Library.DeveloperCardGrid.ShowAsync(folder);
        }
        catch (Exception ex)
        {
            EngineLog.Error("--card-grid failed: " + ex);
        }
    }

    private static async Task OpenPumpkinAsync(string? folder, string? image)
    {
        try
        {
            if (await DeveloperPumpkinOpener.OpenAsync(folder, image) is null) EngineLog.Error("--open-pumpkin: no pumpkin model was opened");
        }
        catch (Exception ex)
        {
            EngineLog.Error("--open-pumpkin failed: " + ex);
        }
    }

    // One after another, so each placement settles before the next image is read.
    private static async Task OpenImagesAsync(IReadOnlyList<string> paths)
    {
        foreach (var path in paths)
        {
            try
            {
                if (await DeveloperImageOpener.OpenAsync(path) is null) EngineLog.Error("--open-image: could not place " + path);
            }
            catch (Exception ex)
            {
                EngineLog.Error("--open-image failed: " + ex);
            }
        }
    }
}
