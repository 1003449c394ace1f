namespace Lumaquill.Shell.Tutorial;

/// <summary>One step of the first-run tutorial: what it asks, and whether the user has done it yet.</summary>
public interface TutorialValidationStep
{
    /// <summary>The instruction shown; a validated step changes it to its confirmation (empty: go on at once).</summary>
    string Instruction { get; }

    bool IsValidationRequired { get; }

    /// <summary>Polled every frame until it first answers true; its hints (borders, areas, animations) change meanwhile.</summary>
    bool Validate();

    void SetupStep();
}
