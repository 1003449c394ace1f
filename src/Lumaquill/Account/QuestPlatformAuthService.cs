/*
 * Runs three platform calls in a fixed order: initialize, look up the logged-in user, then request
 * the proof. Each step needs the previous one to succeed, and the first error answer ends the
 * chain with its own failure reason. The outcome reaches the caller through a TaskCompletionSource
 * that the chain completes on every path.
 */
using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;

namespace Lumaquill.Account;

/// <summary>Asks the headset platform service for the logged-in user and a one-time proof of that user.</summary>
public sealed class QuestPlatformAuthService : IQuestPlatformAuth
{
    public Task<QuestPlatformAuthResult> GetUserProofAsync() => GetUserProofWithMetaPlatformSdkAsync();

    private static Task<QuestPlatformAuthResult> GetUserProofWithMetaPlatformSdkAsync()
    {
        var completion = new TaskCompletionSource<QuestPlatformAuthResult>();
        var platform = HeadsetPlatformService.Current;
        Task<PlatformAnswer<PlatformInitializeResult>> initializing;
        try
        {
            // This try covers an exception thrown by the call itself, before a task exists; a task
            // that fails later is handled in RunChainAsync.
            initializing = platform.InitializeAsync();
        }
        catch (Exception ex)
        {
            CompleteWithFailure(completion, QuestAuthFailureReason.PlatformInitializationFailed, ex.Message);
            return completion.Task;
        }
        // The task may be discarded because the chain catches its own exceptions and reports
        // through the completion.
        _ = RunChainAsync(platform, initializing, completion);
        return completion.Task;
    }

    private static async Task RunChainAsync(
        HeadsetPlatformService platform,
        Task<PlatformAnswer<PlatformInitializeResult>> initializing,
        TaskCompletionSource<QuestPlatformAuthResult> completion)
    {
        try
        {
            var init = await initializing;
            // An answer without an error is not enough; its data must also say Success.
            if (init.IsError || init.Data != PlatformInitializeResult.Success)
            {
                CompleteWithFailure(completion, QuestAuthFailureReason.PlatformInitializationFailed,
                    MessageOr(init.ErrorMessage, "Meta Platform SDK initialization failed."));
                return;
            }

            var user = await platform.GetLoggedInUserAsync();
            if (user.IsError || user.Data is null)
            {
                CompleteWithFailure(completion, QuestAuthFailureReason.UserLookupFailed, MessageOr(user.ErrorMessage, "Meta user lookup failed."));
                return;
            }
            // The invariant culture keeps the identifier's text the same whatever the device's
            // language.
            string userId = user.Data.ID.ToString(CultureInfo.InvariantCulture);

            var proof = await platform.GetUserProofAsync();
            // An empty proof counts as a failure even when the platform reports no error.
            if (proof.IsError || string.IsNullOrEmpty(proof.Data?.Value))
            {
                CompleteWithFailure(completion, QuestAuthFailureReason.UserProofFailed, MessageOr(proof.ErrorMessage, "Meta user proof lookup failed."));
                return;
            }
            completion.TrySetResult(QuestPlatformAuthResult.Success(new QuestUserProof(userId, proof.Data.Value)));
        }
        catch (Exception ex)
        {
            // Exceptions, unlike error answers, fault the task, so the caller must be ready for
            // both; QuestStartupAuthCoordinator maps them to Unknown.
            completion.TrySetException(ex);
        }
    }

    /// <summary>
    /// Replaces an empty platform message too, so the log line and the result have some text.
    /// </summary>
    private static string MessageOr(string? message, string fallback) => string.IsNullOrEmpty(message) ? fallback : message;

    private static void CompleteWithFailure(TaskCompletionSource<QuestPlatformAuthResult> completion, QuestAuthFailureReason reason, string message)
    {
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Meta Quest auth failed: {0} - {1}", reason, message));
        completion.TrySetResult(QuestPlatformAuthResult.Failure(reason, message));
    }
}
