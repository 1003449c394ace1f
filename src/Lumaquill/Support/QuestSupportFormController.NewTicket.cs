using Lumaquill.Account;
using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

// The new-ticket page: form options, categories, quick solutions, sending and the website hand-off.
public sealed partial class QuestSupportFormController
{
    public const string CategoryUnavailableMessage = "Support cannot be opened from this headset right now.";
    public const string CategoriesEmptyStatus = "Support categories are unavailable right now.";
    public const string OptionsExceptionStatus = "Support options could not be loaded. Try again in a moment.";
    public const string ChooseAvailableCategoryStatus = "Choose an available support category.";
    public const string CategoryRequiredStatus = "Choose a support category before submitting.";
    public const string NotReadyStatus = "Support is not ready yet.";
    public const string SubmitExceptionStatus = "Support could not send this ticket. Try again in a moment.";
    public const string CreatingTicketStatus = "Creating support ticket...";
    public const string CreatingTicketWithMediaStatus = "Creating support ticket and preparing gallery attachments...";
    public const string SavedLocallyWaitingForAuthStatus = "Saved locally. Sign in to send it.";
    public const string SavedLocallyStatus = "Saved locally. It will send when support is reachable.";
    public const string SendingOverlayMessage = QuestSupportFormRuntimeView.DefaultUploadMessage;

    private async Task LoadSupportOptionsAsync(int generation)
    {
        try
        {
            Track(QuestSupportTelemetry.FormOptionsLoadStarted);
            var result = await Coordinator().GetSupportFormOptionsAsync();
            if (!this.IsAlive() || generation != _loadVersion || _view is null) return;
            if (result.Succeeded)
            {
                var cached = result.Value;
                _mediaLimits = SupportMediaAttachmentLimits.FromUploadLimits(cached?.config?.uploadLimits, 1);
                string? limitMessage = _newTicketMedia.ApplyLimits(_mediaLimits);
                RefreshNewTicketMedia();
                if (!string.IsNullOrWhiteSpace(limitMessage)) _view.SetStatus(limitMessage, true);
                ApplyCategories(cached);
                if (_categories.Count > 0)
                {
                    _view.SetCategoryButtons(_categories);
                    _view.SelectCategory(_selectedCategoryIndex);
                    _view.SetCategoryButtonsEnabled(true);
                    _view.SetSubmitEnabled(false);
                    SupportBreadcrumbs.Record("options " + Count(_categories.Count));
                    Track(QuestSupportTelemetry.FormOptionsLoaded, new Dictionary<string, string>
                    {
                        ["category_count"] = Count(_categories.Count),
                        ["config_version"] = NonEmpty(cached?.config?.configVersion) ?? "unknown",
                        ["categories_version"] = NonEmpty(cached?.config?.categoriesVersion) ?? NonEmpty(cached?.config?.categoryVersion) ?? "unknown",
                    });
                }
                else
                {
                    SetCategoryUnavailable();
                    _view.SetStatus(CategoriesEmptyStatus, true);
                    SupportBreadcrumbs.Record("options failed");
                    _view.SetSubmitEnabled(false);
                    Track(QuestSupportTelemetry.FormOptionsFailed, new Dictionary<string, string> { ["code"] = "support_categories_empty" });
                }
            }
            else
            {
                _categories.Clear();
                SetCategoryUnavailable();
                _view.SetStatus(UserMessageForError(result.Error), true);
                _view.SetSubmitEnabled(false);
                SupportBreadcrumbs.Record("options failed");
                Track(QuestSupportTelemetry.FormOptionsFailed, ErrorTelemetry(result.Error));
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Support options failed to load unexpectedly: " + ExceptionMessage(ex));
            Track(QuestSupportTelemetry.FormOptionsFailed, ExceptionTelemetry(ex));
            if (!this.IsAlive() || generation != _loadVersion || _view is null) return;
            _categories.Clear();
            SetCategoryUnavailable();
            _view.SetStatus(OptionsExceptionStatus, true);
            SupportBreadcrumbs.Record("options failed");
            _view.SetSubmitEnabled(false);
        }
    }

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private void SetCategoryUnavailable()
    {
        _selectedCategoryIndex = -1;
        if (_view is null) return;
        _view.SetCategoryButtons(_categories);
        _view.SetCategoryMessage(CategoryUnavailableMessage);
        _view.SetCategoryButtonsEnabled(false);
        _view.SetSubmitEnabled(false);
    }

    /// <summary>The active, labelled categories of <paramref name="cached"/>, by sort order and then label.</summary>
    private void ApplyCategories(SupportCachedConfig? cached)
    {
        _categories.Clear();
        if (cached?.categories is { } list)
            foreach (var category in list)
                if (category is { isActive: true } && !string.IsNullOrWhiteSpace(category.id) && !string.IsNullOrWhiteSpace(category.label))
                    _categories.Add(category);
        _categories.Sort(static (a, b) =>
        {
            int order = a.sortOrder.CompareTo(b.sortOrder);
            return order != 0 ? order : StringComparer.OrdinalIgnoreCase.Compare(a.label, b.label);
        });
    }

    private static bool HasQuickSolution(SupportCategoryDto? category) => category?.troubleshooting is { HasContent: true };

    public void HandleCategorySelected(int index)
    {
        if (_isSubmitting || _submissionCompleted || _troubleshootingActive) return;
        if (index < 0 || index >= _categories.Count)
        {
            _view?.SetStatus(ChooseAvailableCategoryStatus, true);
            Track(QuestSupportTelemetry.TicketFailed, new Dictionary<string, string> { ["code"] = "support_category_index_invalid" });
            return;
        }
        _selectedCategoryIndex = index;
        var category = _categories[index];
        if (_view is not null)
        {
            _view.SelectCategory(index);
            _view.SetSubmitEnabled(true);
            _view.SetStatus(string.Empty, false);
        }
        bool quick = HasQuickSolution(category);
        Track(QuestSupportTelemetry.CategorySelected, new Dictionary<string, string>
        {
            ["category"] = category.id ?? string.Empty,
            ["has_quick_solution"] = Flag(quick),
        });
        if (!quick) return;
        string trigger = _viewedTroubleshootingCategoryIds.Add(category.id!) ? "automatic" : "manual";
        ShowTroubleshooting(index, trigger);
    }

    public void ShowTroubleshooting(int categoryIndex, string? trigger = null)
    {
        if (categoryIndex < 0 || categoryIndex >= _categories.Count || !HasQuickSolution(_categories[categoryIndex])) return;
        var category = _categories[categoryIndex];
        _troubleshootingView ??= QuestSupportTroubleshootingRuntimeView.Build(Transform, HandleTroubleshootingFixed, HandleTroubleshootingContinued, CloseForm);
        _troubleshootingCategoryIndex = categoryIndex;
        _troubleshootingActive = true;
        SetRootActive(_view?.Root, false);
        if (_troubleshootingView is not null)
        {
            _troubleshootingView.SetContent(category.troubleshooting);
            SetRootActive(_troubleshootingView.Root, true);
            _troubleshootingView.Root?.Transform.SetAsLastSibling();
        }
        SupportBreadcrumbs.Record("page quick-solution");
        Track(QuestSupportTelemetry.QuickSolutionShown, new Dictionary<string, string>
        {
            ["category"] = category.id ?? string.Empty,
            ["trigger"] = string.IsNullOrWhiteSpace(trigger) ? "automatic" : trigger!,
        });
    }

    public void HandleTroubleshootingFixed()
    {
        if (!_troubleshootingActive) return;
        if (_troubleshootingCategoryIndex >= 0 && _troubleshootingCategoryIndex < _categories.Count)
            Track(QuestSupportTelemetry.QuickSolutionFixed, new Dictionary<string, string>
            {
                ["category"] = _categories[_troubleshootingCategoryIndex].id ?? string.Empty,
                ["outcome"] = "fixed",
            });
        _troubleshootingActive = false;
        _troubleshootingCategoryIndex = -1;
        CloseForm();
    }

    public void HandleTroubleshootingContinued()
    {
        if (!_troubleshootingActive) return;
        if (_troubleshootingCategoryIndex >= 0 && _troubleshootingCategoryIndex < _categories.Count)
            Track(QuestSupportTelemetry.QuickSolutionContinued, new Dictionary<string, string>
            {
                ["category"] = _categories[_troubleshootingCategoryIndex].id ?? string.Empty,
                ["outcome"] = "not_helpful",
            });
        _troubleshootingActive = false;
        _troubleshootingCategoryIndex = -1;
        SetRootActive(_troubleshootingView?.Root, false);
        SetRootActive(_view?.Root, true);
        _view?.Root?.Transform.SetAsLastSibling();
        SupportBreadcrumbs.Record("page new-ticket");
    }

    public void HandleSubmit()
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        if (_isSubmitting || _troubleshootingActive || _submissionCompleted) return;
        if (_selectedCategoryIndex >= 0 && _selectedCategoryIndex < _categories.Count)
        {
            SubmitTask = SubmitAsync(_selectedCategoryIndex);
            return;
        }
        _view?.SetStatus(CategoryRequiredStatus, true);
        Track(QuestSupportTelemetry.TicketFailed, new Dictionary<string, string> { ["code"] = "support_category_required" });
    }

    private async Task SubmitAsync(int categoryIndex)
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        var view = _view;
        if (view is null) return;
        if (_categories.Count == 0)
        {
            view.SetStatus(NotReadyStatus, true);
            return;
        }
        if (categoryIndex < 0 || categoryIndex >= _categories.Count)
        {
            view.SetStatus(ChooseAvailableCategoryStatus, true);
            return;
        }

        _isSubmitting = true;
        bool reenable = true;
        bool handoff = false;
        var category = _categories[categoryIndex];
        var media = _newTicketMedia.Attachments.ToList();
        int count = media.Count;
        try
        {
            view.SetSubmitBusy(true);
            view.SetFormInteractable(false);
            view.SetUploadOverlay(true, SendingOverlayMessage);
            view.SetStatus(count > 0 ? CreatingTicketWithMediaStatus : CreatingTicketStatus, false);
            bool diagnostics = !view.IncludeDiagnosticsToggle.IsAlive() || view.IncludeDiagnosticsToggle!.IsOn;
            Track(QuestSupportTelemetry.TicketSubmitStarted, new Dictionary<string, string>
            {
                ["category"] = category.id ?? string.Empty,
                ["diagnostics_included"] = Flag(diagnostics),
                ["media_attachment_count"] = Count(count),
            });

            var result = await Coordinator().SubmitTicketAsync(category.id, diagnostics, media);
            if (!this.IsAlive() || _view is null) return;
            if (!IsSignedIn())
            {
                ShowSupportActions();
                return;
            }
            switch (result.Status)
            {
                case QuestSupportSubmitStatus.Submitted:
                {
                    var reply = result.Ticket;
                    _completionTicketStatus = !string.IsNullOrWhiteSpace(reply?.status) ? reply!.status : reply?.ticket?.status;
                    bool matches = reply is not null && reply.GetStatus() == SupportTicketStatus.PendingCustomerDetails;
                    string status = string.IsNullOrWhiteSpace(_completionTicketStatus) ? "unknown" : _completionTicketStatus!;
                    if (!matches)
                        Track(QuestSupportTelemetry.WebsiteHandoffUnexpectedStatus, new Dictionary<string, string> { ["status"] = status });
                    _view.SetStatus(WebsiteHandoffMessage(result), false);
                    handoff = true;
                    string? ticketId = !string.IsNullOrWhiteSpace(reply?.ticketId) ? reply!.ticketId : reply?.ticket?.id;
                    Track(QuestSupportTelemetry.WebsiteHandoffShown, new Dictionary<string, string>
                    {
                        ["status"] = status,
                        ["status_matches_expected"] = Flag(matches),
                        ["has_ticket_id"] = Flag(!string.IsNullOrWhiteSpace(ticketId)),
                        ["diagnostics_uploaded"] = Flag(result.DiagnosticsUploaded),
                    });
                    _view.ClearInputs();
                    _newTicketMedia.Clear(deleteOwnedFiles: true);
                    _submissionCompleted = true;
                    reenable = false;
                    SupportBreadcrumbs.Record("ticket submitted");
                    break;
                }
                case QuestSupportSubmitStatus.Queued:
                    _view.SetStatus(SupportQueueRecord.ParseState(result.QueueRecord?.state) == SupportQueueState.WaitingForAuth
                        ? SavedLocallyWaitingForAuthStatus : SavedLocallyStatus, false);
                    _view.ClearInputs();
                    _newTicketMedia.Clear(deleteOwnedFiles: true);
                    RefreshNewTicketMedia();
                    _submissionCompleted = true;
                    reenable = false;
                    SupportBreadcrumbs.Record("ticket queued");
                    break;
                default:
                    _view.SetStatus(UserMessageForError(result.Error), true);
                    Track(QuestSupportTelemetry.TicketFailed, ErrorTelemetry(result.Error));
                    SupportBreadcrumbs.Record("ticket failed");
                    break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Support ticket submission failed unexpectedly: " + ExceptionMessage(ex));
            Track(QuestSupportTelemetry.TicketFailed, ExceptionTelemetry(ex));
            if (this.IsAlive()) _view?.SetStatus(SubmitExceptionStatus, true);
            SupportBreadcrumbs.Record("ticket failed");
        }
        finally
        {
            _isSubmitting = false;
            if (this.IsAlive() && _view is not null)
            {
                _view.SetUploadOverlay(false, null);
                _view.SetSubmitBusy(false);
                if (handoff) _view.ShowWebsiteHandoff();
                else _view.SetFormInteractable(reenable && _categories.Count > 0);
            }
        }
    }

    /// <summary>Sends the user to the website to finish the ticket, naming what could not be attached.</summary>
    public static string WebsiteHandoffMessage(QuestSupportSubmitResult? result)
    {
        string site = LumaquillAPIUtils.GetBaseLumaquillWebsiteUrl(LumaquillApiEnvironment.Production).TrimEnd('/');
        string message = "Your ticket has been created, but it still needs more details. Go to " + site + "/support"
            + ", select the ticket, add the remaining details about your issue, and send it to our support team.";
        if (result?.DiagnosticsError is not null) message += " Logs could not be attached, but you can still finish the ticket online.";
        if (result?.MediaAttachmentsError is not null)
            message += " One or more selected photos or videos could not be attached; you can add them when you finish the ticket online.";
        return message;
    }

    public void HandleNewTicketBack()
    {
        if (_submissionCompleted) CloseForm();
        else ShowExistingTicketLogs();
    }

    public void HandleCreateNewTicketSelected()
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        Track(QuestSupportTelemetry.ActionMenuCreateTicketSelected);
        ShowForm();
    }

    /// <summary>What a failed options load or submission tells the user.</summary>
    public static string UserMessageForError(SupportApiError? error) => error?.Kind switch
    {
        null => "Support is unavailable right now.",
        SupportApiErrorKind.Validation => Blank(error.Message) ? "Check the ticket details and try again." : error.Message!,
        SupportApiErrorKind.AuthRequired => "Sign in before sending a support ticket.",
        SupportApiErrorKind.RateLimited => "Too many support requests right now. Try again later.",
        SupportApiErrorKind.FeatureDisabled => "In-app support is not available in this build.",
        SupportApiErrorKind.StaleContract => "Update Lumaquill to use in-app support.",
        SupportApiErrorKind.RetryableNetwork => "Support is not reachable right now. Try again when connected.",
        _ => Blank(error.Message) ? "Support could not send this ticket." : error.Message!,
    };

    private static bool Blank(string? value) => string.IsNullOrWhiteSpace(value);
}
