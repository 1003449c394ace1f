using System.Security.Cryptography;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Account;

/// <summary>The initialisation outcome that the headset platform service reports beside its status.</summary>
public enum PlatformInitializeResult
{
    Success = 0,
    Failure = 1,
    NotEntitled = 2,
}

/// <summary>One answer of the platform service: an error status (which may carry a message) or the data asked for.</summary>
public sealed class PlatformAnswer<T>
{
    private PlatformAnswer(bool isError, string? errorMessage, T? data)
    {
        IsError = isError;
        ErrorMessage = errorMessage;
        Data = data;
    }

    public bool IsError { get; }

    /// <summary>The error's message; none for a success, and possibly none for an error.</summary>
    public string? ErrorMessage { get; }

    public T? Data { get; }

    public static PlatformAnswer<T> Ok(T? data) => new(false, null, data);

    public static PlatformAnswer<T> Error(string? message) => new(true, message, default);
}

/// <summary>The signed-in platform user.</summary>
public sealed record PlatformUser(ulong ID, string DisplayName);

/// <summary>A one-time proof of the signed-in user that the web service verifies; <see cref="Value"/> is the nonce.</summary>
public sealed record PlatformUserProof(string Value);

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

/// <summary>
/// Stand-in of the headset platform service for one runtime: initialise, the logged-in user and a user proof, each
/// answered asynchronously on the main thread as <see cref="Script"/> says.
/// </summary>
public sealed class HeadsetPlatformService
{
    private readonly List<string> _issuedNonces = new();
    private bool _initialized;

    private HeadsetPlatformService()
    {
    }

    public static HeadsetPlatformService Current => EngineRuntime.Current.GetService(static _ => new HeadsetPlatformService());

    public HeadsetSignInScript Script { get; set; } = new();

    public int InitializeRequests { get; private set; }

    public int UserRequests { get; private set; }

    public int ProofRequests { get; private set; }

    /// <summary>Every nonce handed out, in order.</summary>
    public IReadOnlyList<string> IssuedNonces => _issuedNonces;

    public Task<PlatformAnswer<PlatformInitializeResult>> InitializeAsync()
    {
        InitializeRequests++;
        var script = Script;
        if (script.InitializeThrows is { } thrown) throw new InvalidOperationException(thrown);
        _initialized = !script.InitializeFails && script.InitializeResult == PlatformInitializeResult.Success;
        var answer = script.InitializeFails
            ? PlatformAnswer<PlatformInitializeResult>.Error(script.ErrorMessage)
            : PlatformAnswer<PlatformInitializeResult>.Ok(script.InitializeResult);
        return AnswerLater(answer, script.AnswerDelayFrames);
    }

    public Task<PlatformAnswer<PlatformUser>> GetLoggedInUserAsync()
    {
        UserRequests++;
        var script = Script;
        PlatformAnswer<PlatformUser> answer;
        if (!_initialized) answer = PlatformAnswer<PlatformUser>.Error("The platform service is not initialised.");
        else if (script.UserLookupFails) answer = PlatformAnswer<PlatformUser>.Error(script.ErrorMessage);
        else answer = PlatformAnswer<PlatformUser>.Ok(script.NoUser ? null : new PlatformUser(script.UserId, "Simulated user"));
        return AnswerLater(answer, script.AnswerDelayFrames);
    }

    public Task<PlatformAnswer<PlatformUserProof>> GetUserProofAsync()
    {
        ProofRequests++;
        var script = Script;
        PlatformAnswer<PlatformUserProof> answer;
        if (!_initialized) answer = PlatformAnswer<PlatformUserProof>.Error("The platform service is not initialised.");
        else if (script.UserProofFails) answer = PlatformAnswer<PlatformUserProof>.Error(script.ErrorMessage);
        else
        {
            string nonce = script.Nonce ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _issuedNonces.Add(nonce);
            answer = PlatformAnswer<PlatformUserProof>.Ok(new PlatformUserProof(nonce));
        }
        return AnswerLater(answer, script.AnswerDelayFrames);
    }

    private static async Task<T> AnswerLater<T>(T answer, int frames)
    {
        await EngineTask.Frames(Math.Max(1, frames));
        return answer;
    }
}
