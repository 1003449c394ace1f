namespace Lumaquill.Platform.Account;

/// <summary>
/// How the simulated platform service answers: each step can fail with or without a message, and the user and the
/// proof can be missing or empty. Tests set it directly; the program sets it from its settings.
/// </summary>
public sealed class HeadsetSignInScript
{
    /// <summary>Asking to initialise throws with this message (the service is missing).</summary>
    public string? InitializeThrows { get; set; }

    public bool InitializeFails { get; set; }

    public PlatformInitializeResult InitializeResult { get; set; } = PlatformInitializeResult.Success;

    public bool UserLookupFails { get; set; }

    /// <summary>The user answer succeeds but carries no user.</summary>
    public bool NoUser { get; set; }

    public ulong UserId { get; set; } = 4_815_162_342;

    public bool UserProofFails { get; set; }

    /// <summary>The nonce handed out; none gives a fresh random one for every request.</summary>
    public string? Nonce { get; set; }

    /// <summary>Message of the failing step's error; none gives an error without a message.</summary>
    public string? ErrorMessage { get; set; }

    /// <summary>Frames before each answer arrives.</summary>
    public int AnswerDelayFrames { get; set; } = 1;
}
