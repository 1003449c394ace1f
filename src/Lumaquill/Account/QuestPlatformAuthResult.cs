/*
 * Carries the outcome of asking the headset platform who the user is: either a proof or a failure
 * reason with a message. The private constructor leaves Success and Failure as the ways to build
 * one, which keeps the fields consistent.
 */
namespace Lumaquill.Account;

/// <summary>The platform user's decimal 64-bit identifier and the one-time proof (nonce) of that user.</summary>
public readonly record struct QuestUserProof(string UserId, string Nonce);

public sealed class QuestPlatformAuthResult
{
    private QuestPlatformAuthResult(bool succeeded, QuestUserProof proof, QuestAuthFailureReason reason, string? message)
    {
        Succeeded = succeeded;
        Proof = proof;
        FailureReason = reason;
        Message = message;
    }

    public bool Succeeded { get; }
    /// <summary>
    /// Meaningful only when Succeeded is true; after a failure it is the default struct, whose
    /// strings are null.
    /// </summary>
    public QuestUserProof Proof { get; }
    public QuestAuthFailureReason FailureReason { get; }
    public string? Message { get; }

    public static QuestPlatformAuthResult Success(QuestUserProof proof) => new(true, proof, QuestAuthFailureReason.None, null);

    public static QuestPlatformAuthResult Failure(QuestAuthFailureReason reason, string? message) => new(false, default, reason, message);
}
