using Lumaquill.Engine.Core;
using Lumaquill.Shell;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The pumpkin artwork window on the game menu. Only its open state exists so far: the borrowed library views and
/// their picker session come with pumpkin mode.
/// </summary>
public sealed class PumpkinArtworkPicker : Behaviour
{
    public bool IsOpen;
    public bool IsBusy;
    public SceneController? scene;
    public int generation;

    /// <summary>Opens the window for the scene controller's artwork target.</summary>
    public void Show(SceneController? sceneController)
    {
        scene = sceneController;
        generation++;
        IsOpen = true;
    }

    /// <summary>Closes the window; a load of the closed generation is dropped.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        generation++;
        IsOpen = false;
        IsBusy = false;
    }
}
