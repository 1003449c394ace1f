/*
 * Turns a sign-in failure reason into the sentence shown to the user, through a single switch with
 * no state. QuestStartupAuthCoordinator calls it for both the dialog and the returned result, so
 * the two carry the same text.
 */
namespace Lumaquill.Account;

/// <summary>The one text shown to the user for each reason a headset sign-in failed.</summary>
public static class QuestAuthMessages
{
    /// <summary>
    /// The detail is used for BackendRejected alone: with "Account locked" the user reads exactly
    /// that, and with null or empty text the fixed sentence. For NetworkFailure the same detail
    /// would be dropped. None, Unknown and undefined values reach the last arm, so the switch does
    /// not throw.
    /// </summary>
    public static string ForFailure(QuestAuthFailureReason reason, string? detail) => reason switch
    {
        QuestAuthFailureReason.SdkUnavailable => "Meta Quest sign-in is not available in this build. Use the activation code to sign in.",
        QuestAuthFailureReason.MetaAuthUnavailable => "Lumaquill could not verify Meta Quest sign-in right now. Use the activation code to sign in.",
        QuestAuthFailureReason.PlatformInitializationFailed => "Meta Quest sign-in could not start. Use the activation code to sign in.",
        QuestAuthFailureReason.UserLookupFailed => "Could not read the signed-in Meta Quest account. Use the activation code to sign in.",
        QuestAuthFailureReason.UserProofFailed => "Could not verify this Meta Quest account. Use the activation code to sign in.",
        QuestAuthFailureReason.InvalidProof => "Meta Quest verification was rejected. Use the activation code to sign in.",
        QuestAuthFailureReason.NotLinked =>
            "No Lumaquill account is connected to this Meta Quest yet. On your phone or computer, sign in at "
            + LumaquillAPIUtils.ProductionWebsiteDisplayAddress
            + "/activate and connect Meta Quest, then return here and try again.",
        QuestAuthFailureReason.NetworkFailure => "Could not reach Lumaquill for Meta Quest sign-in. Check your connection or use the activation code.",
        QuestAuthFailureReason.BackendRejected => string.IsNullOrEmpty(detail)
            ? "Lumaquill rejected Meta Quest sign-in. Use the activation code to sign in."
            : detail,
        _ => "Meta Quest sign-in did not complete. Use the activation code to sign in.",
    };
}
