using Lumaquill.Engine.Core;

namespace Lumaquill.Shell.Tutorial;

/// <summary>The tutorial panels' way out, and their place above the menu.</summary>
public sealed class TutorialHandler : Behaviour
{
    public static readonly System.Numerics.Vector3 AboveMenuOffset = new(0f, 475f, -75f);
    public const float AboveMenuTilt = -30f;

    /// <summary>Ends the tutorial (skip and finish controls).</summary>
    public void OnTutorialSkip() => SceneController.Instance?.FinishTutorial();

    /// <summary>Moves the panel up and towards the user along its own axes, then tilts it back about its own X axis.</summary>
    public void PlaceAboveMenu()
    {
        var t = Transform;
        t.LocalPosition += Engine.Maths.MathUtil.Rotate(t.LocalRotation, AboveMenuOffset);
        t.LocalRotation *= Engine.Maths.MathUtil.Euler(AboveMenuTilt, 0f, 0f);
    }
}
