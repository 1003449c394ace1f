/*
 * Reports how a start-up sign-in run ended: by cached tokens, by the headset, or with the user
 * left to sign in by hand. The factory methods pair each status with fitting fields, so both
 * signed-in outcomes carry the reason None and a null message.
 */
namespace Lumaquill.Account;

public enum QuestStartupAuthStatus
{
    SignedInFromCache = 0,
    SignedInFromQuest = 1,
    ManualLoginRequired = 2,
}

/// <summary>The outcome of one start-up sign-in run.</summary>
public sealed class QuestStartupAuthResult
{
    private QuestStartupAuthResult(QuestStartupAuthStatus status, QuestAuthFailureReason reason, string? message)
    {
        Status = status;
        FailureReason = reason;
        Message = message;
    }

    public QuestStartupAuthStatus Status { get; }
    public QuestAuthFailureReason FailureReason { get; }
    public string? Message { get; }

    public static QuestStartupAuthResult SignedInFromCache() => new(QuestStartupAuthStatus.SignedInFromCache, QuestAuthFailureReason.None, null);

    public static QuestStartupAuthResult SignedInFromQuest() => new(QuestStartupAuthStatus.SignedInFromQuest, QuestAuthFailureReason.None, null);

    /// <summary>
    /// The message is the text already shown in the dialog, not the raw failure detail.
    /// </summary>
    public static QuestStartupAuthResult ManualLoginRequired(QuestAuthFailureReason reason, string message) =>
        new(QuestStartupAuthStatus.ManualLoginRequired, reason, message);
}
