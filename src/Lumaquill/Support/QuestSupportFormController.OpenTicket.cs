/*
 * Loads the signed-in user's open tickets, uploads fresh logs and chosen media to one of them, and
 * runs the gallery pick for the new-ticket page too. Button handlers check the page and busy
 * flags, then start an async method and keep its task in a property. A list load or pick carries
 * the counter value it started with and drops its answer once the counter has moved. An attach is
 * guarded by _isAttachingExistingTicketLogs instead, which refuses a second attach, a refresh, a
 * clear and a close while it is set.
 */
using System.Globalization;
using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

// The open-ticket page (the ticket list, attaching fresh logs) and the gallery pick of both pages.
public sealed partial class QuestSupportFormController
{
    public const string ChooseTicketStatus = "Choose an open ticket before attaching logs.";
    public const string AttachExceptionStatus = "Logs and attachments could not be added. Try again in a moment.";
    public const string TicketsExceptionStatus = "Your support tickets could not be loaded. Try refreshing.";
    /// <summary>
    /// PickMediaAsync fills {0} with MaxAttachments of the current limits.
    /// </summary>
    public const string MediaLimitStatusFormat = "You can attach up to {0} photos or videos.";
    public const string GalleryUnavailableStatus = "The Horizon gallery is unavailable on this headset.";
    public const string GalleryFailedStatus = "Photos and videos could not be selected. Try again.";
    public const string OpeningGalleryStatus = "Opening the Horizon gallery...";
    public const string PreparingLogsStatus = "Preparing recent logs and device details...";
    public const string PreparingLogsWithMediaStatus = "Preparing recent logs, device details, and gallery attachments...";
    public const string AttachOverlayMessage =
        "Your recent logs, device details, and selected attachments are being uploaded. This may take a few minutes. Please keep Lumaquill open.";

    /// <summary>
    /// generation is the value _ticketLogsLoadVersion had when the load began. A refresh or page
    /// change during the await raises the counter: a load started as 4 then finds 5 and leaves the
    /// view to whatever came after it.
    /// </summary>
    private async Task LoadExistingTicketsAsync(int generation)
    {
        if (_ticketLogsView is null) return;
        try
        {
            _ticketLogsView.SetLoading(true);
            _ticketLogsView.SetStatus(string.Empty, false);
            Track(QuestSupportTelemetry.ExistingTicketsLoadStarted);
            // Coordinator() throws when there is no coordinator; inside the try that ends as a
            // status text on the page, not as a faulted task.
            var result = await Coordinator().FetchMyOpenTicketsAsync();
            // An outdated load must not even clear the loading mark, since that may already belong
            // to a newer load.
            if (!this.IsAlive() || generation != _ticketLogsLoadVersion || _ticketLogsView is null) return;
            _ticketLogsView.SetLoading(false);
            if (result.Succeeded)
            {
                _ticketLogsView.SetTickets(result.Value);
                _ticketLogsView.SetStatus(string.Empty, false);
                // The count is read back from the view, so SetTickets has to come first.
                SupportBreadcrumbs.Record("tickets " + Count(_ticketLogsView.Tickets.Count));
            }
            else
            {
                _ticketLogsView.SetTickets(null);
                // loadingTickets changes the wording for a missing error and for AuthRequired; the
                // other kinds read the same for a load and an attach.
                _ticketLogsView.SetStatus(UserMessageForExistingLogsError(result.Error, loadingTickets: true), true);
                SupportBreadcrumbs.Record("tickets failed");
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Support ticket list failed unexpectedly: " + ExceptionMessage(ex));
            Track(QuestSupportTelemetry.ExistingTicketsLoadFailed, ExceptionTelemetry(ex));
            // The failure is logged and tracked even for an outdated load, but the page shows it
            // only while this load is the current one.
            if (!this.IsAlive() || generation != _ticketLogsLoadVersion || _ticketLogsView is null) return;
            _ticketLogsView.SetTickets(null);
            _ticketLogsView.SetLoading(false);
            _ticketLogsView.SetStatus(TicketsExceptionStatus, true);
            SupportBreadcrumbs.Record("tickets failed");
        }
    }

    public void HandleRefreshExistingTickets()
    {
        // Refused during an attach, so the list and the status line do not change under a running
        // upload.
        if (!_ticketLogsActive || _isAttachingExistingTicketLogs) return;
        // Raising the counter first makes a load still in flight outdated, so a slow older answer
        // cannot overwrite the newer one.
        _ticketLogsLoadVersion++;
        TicketsLoadTask = LoadExistingTicketsAsync(_ticketLogsLoadVersion);
    }

    public void HandleExistingTicketSelected()
    {
        if (_isAttachingExistingTicketLogs) return;
        Track(QuestSupportTelemetry.ExistingTicketSelected, new Dictionary<string, string> { ["selection_source"] = "recent_ticket" });
    }

    public void HandleAttachExistingTicketLogs()
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        // SubmitExistingTicketLogsAsync sets the flag before its first await, so a second press is
        // already refused here while the first upload runs.
        if (_isAttachingExistingTicketLogs || _ticketLogsView is null) return;
        string? ticketId = _ticketLogsView.GetTicketId();
        if (ticketId is null)
        {
            _ticketLogsView.SetStatus(ChooseTicketStatus, true);
            return;
        }
        AttachTask = SubmitExistingTicketLogsAsync(ticketId);
    }

    /// <summary>
    /// Carries no generation number. After the await it checks that the controller and view still
    /// exist and that the user is still signed in.
    /// </summary>
    private async Task SubmitExistingTicketLogsAsync(string ticketId)
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        _isAttachingExistingTicketLogs = true;
        bool succeeded = false;
        try
        {
            _ticketLogsView?.SetBusy(true);
            _ticketLogsView?.SetUploadOverlay(true, AttachOverlayMessage);
            // A copy, so the list handed to the upload does not shrink when the selection is
            // cleared. The count is taken now because a success empties the selection before
            // ShowSuccess reports the number.
            var media = _existingTicketMedia.Attachments.ToList();
            int count = media.Count;
            _ticketLogsView?.SetStatus(count > 0 ? PreparingLogsWithMediaStatus : PreparingLogsStatus, false);
            Track(QuestSupportTelemetry.ExistingTicketLogsSubmitStarted, new Dictionary<string, string> { ["selection_source"] = "recent_ticket" });

            var result = await Coordinator().SubmitLogsToExistingTicketAsync(ticketId, media);
            if (!this.IsAlive() || _ticketLogsView is null) return;
            // The user may have signed out during the upload; the signed-out page then takes over
            // and the outcome is not shown.
            if (!IsSignedIn())
            {
                ShowSupportActions();
                return;
            }
            if (result.Succeeded)
            {
                succeeded = true;
                // Cleared on success only. After a failure the selection stays, so pressing attach
                // again sends the same media.
                _existingTicketMedia.Clear(deleteOwnedFiles: true);
                _ticketLogsView.ShowSuccess(ticketId.Trim(), count);
                SupportBreadcrumbs.Record("logs attached");
            }
            else
            {
                _ticketLogsView.SetStatus(UserMessageForExistingLogsError(result.Error, loadingTickets: false), true);
                SupportBreadcrumbs.Record("logs failed");
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Existing-ticket diagnostics submission failed unexpectedly: " + ExceptionMessage(ex));
            Track(QuestSupportTelemetry.ExistingTicketLogsFailed, ExceptionTelemetry(ex));
            if (this.IsAlive()) _ticketLogsView?.SetStatus(AttachExceptionStatus, true);
            SupportBreadcrumbs.Record("logs failed");
        }
        finally
        {
            // Reached from the early returns above as well, so the flag cannot stay set and make
            // CloseForm refuse for good.
            _isAttachingExistingTicketLogs = false;
            if (this.IsAlive() && _ticketLogsView is not null)
            {
                _ticketLogsView.SetUploadOverlay(false, null);
                // After a success the busy state is left to ShowSuccess; after anything else the
                // controls are released for another try.
                if (!succeeded) _ticketLogsView.SetBusy(false);
            }
        }
    }

    public void HandleAddNewTicketMedia() => StartPick(true);

    public void HandleAddExistingTicketMedia() => StartPick(false);

    private void StartPick(bool forNewTicket)
    {
        // A press ignored while a pick is open must not hide the open pick from those waiting on it.
        var pick = PickMediaAsync(forNewTicket);
        // PickMediaAsync runs up to its first await at once, so a refused press comes back already
        // completed. That finished task is stored only if PickTask has finished too, while a pick
        // still running is stored in any case.
        if (!pick.IsCompleted || PickTask.IsCompleted) PickTask = pick;
    }

    public void HandleClearNewTicketMedia()
    {
        // Refused while sending, because clearing deletes owned files the upload may still need,
        // and while picking, because the pick has already counted its free places.
        if (_isSubmitting || _isPickingMedia) return;
        _newTicketMedia.Clear(deleteOwnedFiles: true);
        RefreshNewTicketMedia();
        _view?.SetStatus(string.Empty, false);
    }

    public void HandleClearExistingTicketMedia()
    {
        if (_isAttachingExistingTicketLogs || _isPickingMedia) return;
        _existingTicketMedia.Clear(deleteOwnedFiles: true);
        RefreshExistingTicketMedia();
        _ticketLogsView?.SetStatus(string.Empty, false);
    }

    /// <summary>
    /// Serves both pages: forNewTicket chooses the selection, the view and the flags to test. Up to
    /// the await it runs within the press itself, so the busy flag is set before another press can
    /// arrive.
    /// </summary>
    private async Task PickMediaAsync(bool forNewTicket)
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        if (_isPickingMedia) return;
        // Reads as two pairs: the new-ticket page is not active or a ticket is being sent; the
        // open-ticket page is not active or logs are being attached.
        if (forNewTicket ? !_newTicketActive || _isSubmitting : !_ticketLogsActive || _isAttachingExistingTicketLogs) return;
        var selection = forNewTicket ? _newTicketMedia : _existingTicketMedia;
        // Free places left: with a limit of 5 and 3 chosen the picker is offered 2; with 5 chosen
        // the result is 0 and the gallery is not opened.
        int remaining = _mediaLimits.MaxAttachments - selection.Count;
        if (remaining <= 0)
        {
            SetMediaStatus(forNewTicket, string.Format(CultureInfo.InvariantCulture, MediaLimitStatusFormat, _mediaLimits.MaxAttachments), true);
            return;
        }

        // Page changes, closing and destruction raise this counter too, which marks the pick as
        // abandoned.
        int generation = ++_mediaPickerVersion;
        _isPickingMedia = true;
        SetMediaPickerBusy(forNewTicket, true);
        SetMediaStatus(forNewTicket, OpeningGalleryStatus, false);

        SupportMediaPickerResult? result;
        try
        {
            // A missing picker and an exception both become results, so they end in the switch
            // below like any other failure.
            var picker = Runtime().MediaPicker;
            result = picker.IsAlive()
                ? await picker!.PickAsync(_mediaLimits, remaining)
                : SupportMediaPickerResult.Unavailable(GalleryUnavailableStatus);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Horizon gallery selection failed unexpectedly: " + ExceptionMessage(ex));
            result = SupportMediaPickerResult.Error(GalleryFailedStatus);
        }

        bool pageCurrent = forNewTicket ? _newTicketActive : _ticketLogsActive;
        if (!this.IsAlive() || generation != _mediaPickerVersion || !IsSignedIn() || !pageCurrent)
        {
            // Nothing will take over the files of an abandoned pick, so they are deleted. Where
            // the counter has moved, _isPickingMedia was reset by the code that moved it and may
            // by now belong to a newer pick, so it is not touched here.
            DeletePickerResultFiles(result);
            return;
        }

        switch (result?.Status)
        {
            // A null result gives a null Status as well, so the cases below can rely on result
            // being there.
            case null:
                SetMediaStatus(forNewTicket, GalleryFailedStatus, true);
                break;
            case SupportMediaPickerStatus.Cancelled:
                // Cancelling keeps the earlier choices and just wipes the opening text.
                SetMediaStatus(forNewTicket, string.Empty, false);
                break;
            case SupportMediaPickerStatus.Selected:
            {
                string? refused = selection.Add(result.Attachments, _mediaLimits);
                if (forNewTicket) RefreshNewTicketMedia();
                else RefreshExistingTicketMedia();
                // Joins the picker's message with what Add refused. A blank text clears the status
                // line; anything else is shown as an error, even if some items were added.
                string joined = JoinMessages(result.Message, refused);
                SetMediaStatus(forNewTicket, joined, !string.IsNullOrWhiteSpace(joined));
                break;
            }
            default:
                // Unavailable and failed picks show their own message, such as
                // GalleryUnavailableStatus, and fall back to the general text when it is blank.
                SetMediaStatus(forNewTicket, string.IsNullOrWhiteSpace(result.Message) ? GalleryFailedStatus : result.Message, true);
                break;
        }

        SupportBreadcrumbs.Record("media " + Count(selection.Count));
        if (generation == _mediaPickerVersion)
        {
            _isPickingMedia = false;
            SetMediaPickerBusy(forNewTicket, false);
        }
    }

    private void SetMediaStatus(bool forNewTicket, string? message, bool isError)
    {
        if (forNewTicket) _view?.SetStatus(message, isError);
        else _ticketLogsView?.SetStatus(message, isError);
    }

    private void SetMediaPickerBusy(bool forNewTicket, bool busy)
    {
        var block = forNewTicket ? _view?.MediaAttachments : _ticketLogsView?.MediaAttachments;
        block?.SetBusy(busy);
    }

    /// <summary>
    /// ToList makes a new list, so the view does not hold the selection's own one.
    /// </summary>
    private void RefreshNewTicketMedia() => _view?.MediaAttachments?.SetAttachments(_newTicketMedia.Attachments.ToList<SupportMediaAttachment?>(), _mediaLimits);

    private void RefreshExistingTicketMedia() =>
        _ticketLogsView?.SetMediaAttachments(_existingTicketMedia.Attachments.ToList<SupportMediaAttachment?>(), _mediaLimits);

    /// <summary>The second when the first is blank, the first when the second is; else both trimmed, one space apart.</summary>
    public static string JoinMessages(string? first, string? second)
    {
        // The second text is returned as it is, even if it is only spaces, so the caller tests the
        // joined text for white space. With " a " and "b " the last line gives "a b".
        if (string.IsNullOrWhiteSpace(first)) return second ?? string.Empty;
        if (string.IsNullOrWhiteSpace(second)) return first!;
        return first!.Trim() + " " + second!.Trim();
    }

    private static void DeletePickerResultFiles(SupportMediaPickerResult? result)
    {
        // A null result, a null list and an empty list all end here. Below, a null entry is passed
        // on as a null path.
        if (result?.Attachments is not { Count: > 0 } attachments) return;
        foreach (var attachment in attachments) SupportMediaAttachmentFileCleanup.DeleteIfOwned(attachment?.path);
    }

    /// <summary>What a failed ticket-list load or attach tells the user on the open-ticket page.</summary>
    public static string UserMessageForExistingLogsError(SupportApiError? error, bool loadingTickets) => error?.Kind switch
    {
        null => loadingTickets ? TicketsExceptionStatus : "Logs could not be attached. Try again in a moment.",
        SupportApiErrorKind.Validation => Blank(error.Message) ? "The logs could not be attached to that ticket." : error.Message!,
        SupportApiErrorKind.AuthRequired => loadingTickets ? "Sign in to view your support tickets." : "Sign in before attaching logs to a support ticket.",
        SupportApiErrorKind.Forbidden or SupportApiErrorKind.NotFound =>
            "That ticket is no longer available for this account. Refresh the list and try again.",
        SupportApiErrorKind.RateLimited => "Too many log submissions right now. Try again later.",
        SupportApiErrorKind.FeatureDisabled => "In-app support is not available in this build.",
        SupportApiErrorKind.StaleContract => "Update Lumaquill to attach support logs.",
        SupportApiErrorKind.RetryableNetwork or SupportApiErrorKind.RetryableUpload => "Support is not reachable right now. Try again when connected.",
        _ => Blank(error.Message) ? "Logs could not be attached. Try again in a moment." : error.Message!,
    };
}
