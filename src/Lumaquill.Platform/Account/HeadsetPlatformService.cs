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
