/*
 * Draws the library panel and runs its actions: listing, refreshing, opening and deleting pumpkin
 * models. A catalog read fills models, RefreshLibraryRows merges that list with the cloud jobs
 * into libraryItems, and the card handlers look their item up there by slot and page. RefreshCloud
 * redraws the whole panel and, when nothing else is going on, also starts a catalog read, while
 * RefreshLibraryRows redraws cards and paging without starting one. The async actions set a flag
 * before their first await and clear it in a finally block; LibraryActionBlocked combines several
 * of these flags to keep actions from overlapping. BuildLibrary has to run before there is
 * anything to draw.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Pumpkin;

// The models library: installed models and reconstruction jobs merged into cards, six to a page.
public sealed partial class PumpkinScanPanel
{
    public const string LibraryName = "Pumpkin models";
    /// <summary>
    /// The grid built in BuildLibrary has room for three cards across and two down, so another
    /// number here also needs a new layout in BuildCard.
    /// </summary>
    public const int CardsPerPage = 6;
    public const string LibraryHint = "Choose a model to start tracing, or scan a new pumpkin.";
    public const string CatalogErrorText = "Could not read saved models. Check the headset's storage, then refresh.";
    public const string OpeningModelText = "Opening your pumpkin…";
    public const string OpenRefusedText = "Could not open this model. Your saved models are still here.";
    public const string OpenFailedText = "Could not open this model. Refresh and try again.";
    public const string DeletingText = "Deleting...";
    public const string LibraryLogPrefix = "[PumpkinLibrary] ";

    private static readonly Color HintGrey = new Color32(196, 196, 196, 255).ToColor();
    private static readonly Color EmptyGlyphGrey = new Color32(135, 135, 135, 255).ToColor();
    private static readonly Color DeleteRed = new Color32(165, 55, 55, 255).ToColor();
    private static readonly Color DialogGrey = new Color32(42, 42, 42, 255).ToColor();

    /// <summary>One card slot of a page.</summary>
    public sealed class ModelCard
    {
        /// <summary>
        /// The card itself. The other controls are its children, so hiding this button hides the
        /// whole card.
        /// </summary>
        public Button Open = null!;
        public Button Cancel = null!;
        public Button Delete = null!;
        public Label Title = null!, Date = null!, Status = null!;
        public Image Dot = null!;
    }

    /// <summary>The last catalog read, newest first.</summary>
    public List<PumpkinLibraryModel> models = new();

    /// <summary>The cards shown, models and jobs merged.</summary>
    public List<PumpkinLibraryItem> libraryItems = new();

    /// <summary>
    /// Entries are null until BuildLibrary fills them; afterwards the same controls are reused for
    /// each page.
    /// </summary>
    public readonly ModelCard[] modelCards = new ModelCard[CardsPerPage];
    /// <summary>
    /// Zero-based. RefreshLibraryRows clamps it to the pages that exist, so callers may change it
    /// freely as long as they redraw afterwards.
    /// </summary>
    public int modelPage;
    /// <summary>
    /// The latest read, running or finished. ReadCatalogAsync hands it out again while it runs, and
    /// a deletion waits for it.
    /// </summary>
    private Task? catalogRead;
    /// <summary>
    /// Null after a successful read. While set, it takes the place of both the hint and the status
    /// line.
    /// </summary>
    public string? catalogError;
    /// <summary>
    /// The last summary written to the log, kept so that a redraw with the same numbers logs
    /// nothing.
    /// </summary>
    private string? lastLibraryDiagnostic;
    /// <summary>
    /// Each flag is true while its operation runs. The first two do not count towards
    /// LibraryActionBlocked, so methods that must wait for a refresh test refreshingLibrary
    /// themselves.
    /// </summary>
    public bool readingCatalog, refreshingLibrary, openingModel, deletingModel;
    /// <summary>
    /// Not null from the moment the question is asked until it is cancelled or the deletion
    /// succeeds; a failed deletion leaves it set so the user can try again.
    /// </summary>
    public PumpkinLibraryItem? pendingModelDeletion;

    public RectTransform? cloudPanel, emptyLibrary, deleteConfirmation;
    public Label? cloudScan, cloudStatus, refreshLabel, pageLabel, deleteTitle, deleteModelName, deleteDescription, deleteStatus;
    public Button? newScan, onboardingHelp, refreshModels, previousModels, nextModels, keepModel, confirmDelete;
    public PumpkinLibraryGlyph? refreshIcon;

    /// <summary>Runs a catalog read on a worker; tests swap it for one that fails or waits.</summary>
    internal Func<string, List<PumpkinLibraryModel>> CatalogReader = PumpkinModelCatalog.Read;

    /// <summary>Opening, deleting or a screen change is under way, or a deletion waits for its answer.</summary>
    public bool LibraryActionBlocked => openingModel || transitioning || deletingModel || pendingModelDeletion is not null;

    /// <summary>The models library is up.</summary>
    public bool LibraryOpen => cloudOpen;

    /// <summary>
    /// The panel can be destroyed while an async method is waiting, so this is tested again after
    /// an await before the panel's state is touched.
    /// </summary>
    private bool Gone => !this.IsAlive();

    /// <summary>
    /// Creates the controls once and leaves the panel hidden. The confirmation is added last and
    /// covers the full 724 by 766 panel, so it lies over everything built before it.
    /// </summary>
    private void BuildLibrary()
    {
        var p = Panel(LibraryName, 724f, 766f, interactive: true, scanView: false, PumpkinPanelColours.PanelBackground);
        Text(p, "Pumpkin models", 96f, 24f, 532f, 48f, 28f, bold: true, TextAnchor.UpperCenter);
        IconButton(p, "Close", PumpkinLibraryGlyph.Symbol.Close, 638f, 22f, () => Run(CloseLibraryAsync()));
        // A first text only: RefreshLibraryRows replaces it with LibraryHint or the catalog error.
        cloudScan = Text(p, "Choose a model to start tracing.", 32f, 82f, 660f, 28f, 18f);
        cloudScan.Color = HintGrey;

        // GlyphLabel writes over this caption on the next line, so the plus sign the user sees is
        // the glyph and not the text.
        newScan = LibraryButton(p, "+  New scan", 32f, 126f, 184f, () => Run(NewScanAsync()), primary: true);
        GlyphLabel(newScan, "New scan", PumpkinLibraryGlyph.Symbol.Add);
        onboardingHelp = LibraryButton(p, "How it works", 236f, 126f, 252f, () => ShowOnboarding(true), primary: false);
        // The label and glyph are kept so that RefreshCloud can change the wording and spin the
        // icon during a refresh.
        refreshModels = LibraryButton(p, "Refresh", 508f, 126f, 184f, () => Run(RefreshModelsAsync()), primary: false);
        (refreshLabel, refreshIcon) = GlyphLabel(refreshModels, "Refresh", PumpkinLibraryGlyph.Symbol.Refresh);

        var grid = Rect("Model grid", p, 32f, 196f, 660f, 436f);
        for (int i = 0; i < CardsPerPage; i++) modelCards[i] = BuildCard(grid, i);
        // Shares the grid's area with the cards; RefreshLibraryRows shows it when the merged list
        // is empty.
        var empty = Rect("Empty library", grid, 0f, 0f, 660f, 436f);
        Glyph(empty, PumpkinLibraryGlyph.Symbol.Pumpkin, 280f, 68f, 100f, EmptyGlyphGrey);
        Text(empty, "Your pumpkins, ready to trace", 40f, 196f, 580f, 36f, 24f, bold: true, TextAnchor.UpperCenter);
        Text(empty, "Scan your pumpkin to make a 3D copy for tracing.\nYour models and their progress will appear here.",
            60f, 248f, 540f, 64f, 20f, alignment: TextAnchor.UpperCenter).Color = PumpkinPanelColours.MutedText;
        emptyLibrary = empty;

        cloudStatus = Text(p, "", 32f, 646f, 660f, 44f, 18f);
        cloudStatus.Color = PumpkinPanelColours.MutedText;
        previousModels = LibraryButton(p, "Previous", 32f, 700f, 120f, () => TurnPage(-1), primary: false);
        pageLabel = Text(p, "1 / 1", 208f, 708f, 308f, 36f, 18f, alignment: TextAnchor.UpperCenter);
        nextModels = LibraryButton(p, "Next", 572f, 700f, 120f, () => TurnPage(1), primary: false);

        var veil = Rect("Delete model confirmation", p, 0f, 0f, 724f, 766f);
        // As a raycast target the veil takes presses aimed at the library behind it while the
        // question is open.
        Ink(veil, new Color(0f, 0f, 0f, 0.8f)).RaycastTarget = true;
        var dialog = Rect("Delete model dialog", veil, 32f, 194f, 660f, 378f);
        Face(dialog, panelSprite, DialogGrey);
        deleteTitle = Text(dialog, "Delete pumpkin model?", 32f, 24f, 596f, 40f, 28f, bold: true, TextAnchor.UpperCenter);
        deleteModelName = Text(dialog, "", 32f, 76f, 596f, 32f, 22f, alignment: TextAnchor.UpperCenter);
        deleteDescription = Text(dialog, "", 32f, 126f, 596f, 98f, 20f);
        deleteStatus = Text(dialog, "", 32f, 228f, 596f, 60f, 18f);
        keepModel = LibraryButton(dialog, "Keep", 32f, 300f, 280f, CancelModelDeletion, primary: false);
        confirmDelete = LibraryButton(dialog, "Delete", 348f, 300f, 280f, () => Run(ConfirmModelDeletionAsync()), primary: false);
        confirmDelete.TargetGraphic!.Color = DeleteRed;
        veil.GameObject.SetActive(false);
        deleteConfirmation = veil;

        p.GameObject.SetActive(false);
        // RefreshCloud returns while this field is null, so assigning it last keeps a redraw away
        // from a half-built panel.
        cloudPanel = p;
    }

    /// <summary>Moves a library button's label aside for a 32-unit white glyph at its left.</summary>
    private (Label Label, PumpkinLibraryGlyph Glyph) GlyphLabel(Button button, string text, PumpkinLibraryGlyph.Symbol symbol)
    {
        // Expects a button 184 units wide: the glyph covers 24 to 56 and the label 68 to 172.
        var label = button.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Text = text;
        label.Alignment = TextAnchor.MiddleLeft;
        var rt = label.RectTransform!;
        rt.AnchoredPosition = new Vector2(68f, 0f);
        rt.SizeDelta = new Vector2(104f, ButtonHeight);
        var glyph = Glyph(button.Transform, symbol, 24f, 11f, 32f, Color.White);
        return (label, glyph);
    }

    /// <summary>
    /// Slots run left to right, then down. Slot 4 gives column 4 % 3 = 1 and row 4 / 3 = 1, so it
    /// sits at (224, 224). A card of 212 plus a gap of 12 makes the 224 step, and three columns end
    /// at 448 + 212 = 660, the grid's width.
    /// </summary>
    private ModelCard BuildCard(RectTransform grid, int slot)
    {
        int index = slot;
        // The handlers capture the slot and not an item, because the item behind a slot changes
        // with paging and with each merge.
        var open = LibraryButton(grid, "Model card " + slot, slot % 3 * 224f, slot / 3 * 224f, 212f, () => OnCard(index), primary: false);
        open.RectTransform!.SizeDelta = new Vector2(212f, 212f);
        // Fetched before the card's own texts are added, while the button's built-in label is the
        // one to be found. It is emptied because Title, Date and Status replace it.
        var own = open.GetComponentInChildren<Label>(includeInactive: true)!;
        own.Text = string.Empty;
        var card = new ModelCard { Open = open };
        Glyph(open.Transform, PumpkinLibraryGlyph.Symbol.Pumpkin, 20f, 18f, 64f, PumpkinPanelColours.MutedText);
        card.Title = Text(open.Transform, "Pumpkin", 16f, 100f, 180f, 26f, 22f, bold: true);
        card.Date = Text(open.Transform, "", 16f, 132f, 180f, 24f, 18f);
        card.Date.Color = PumpkinPanelColours.MutedText;
        card.Status = Text(open.Transform, "", 30f, 158f, 166f, 48f, 18f);
        card.Dot = Ink(Rect("Status dot", open.Transform, 16f, 179f, 6f, 6f), PumpkinLibraryItem.OtherColour);
        // Cancel and Delete share the top right corner, both ending at x = 204. RefreshLibraryRows
        // decides for each item which of them to show.
        card.Cancel = LibraryButton(open.Transform, "Cancel", 126f, 8f, 78f, () => Run(OnCardCancel(index)), primary: false);
        card.Cancel.RectTransform!.SizeDelta = new Vector2(78f, 36f);
        var cancelLabel = card.Cancel.GetComponentInChildren<Label>(includeInactive: true)!;
        cancelLabel.RectTransform!.SizeDelta = new Vector2(70f, 36f);
        // With the smallest and largest size equal, the caption has no range left to scale in.
        cancelLabel.FontSize = cancelLabel.FontSizeMax = cancelLabel.FontSizeMin = SmallestFontSize;
        card.Delete = LibraryButton(open.Transform, "Delete", 112f, 16f, 92f, () => OnCardDelete(index), primary: false);
        return card;
    }

    /// <summary>
    /// Page 2 and slot 3 give index 3 + 2 * 6 = 15. Returns null for a slot past the end of the
    /// list; a negative page is not checked here, as the clamp in RefreshLibraryRows rules it out.
    /// </summary>
    private PumpkinLibraryItem? ItemAt(int slot)
    {
        int index = slot + modelPage * CardsPerPage;
        return index < libraryItems.Count ? libraryItems[index] : null;
    }

    /// <summary>
    /// Does nothing for a card that has a job but no model yet.
    /// </summary>
    private void OnCard(int slot)
    {
        if (ItemAt(slot) is { Model: { } model }) Run(OpenModelAsync(model));
    }

    /// <summary>
    /// Looks the job up again when pressed and tests CanCancel once more, since the job may have
    /// moved on since the button was drawn.
    /// </summary>
    private async Task OnCardCancel(int slot)
    {
        if (ItemAt(slot) is { Job: { CanCancel: true } job } && cloud.IsAlive()) await cloud!.CancelJobAsync(job.Key);
    }

    /// <summary>
    /// Only opens the question; the deletion itself starts in ConfirmModelDeletionAsync.
    /// </summary>
    private void OnCardDelete(int slot)
    {
        if (ItemAt(slot) is { CanDelete: true } item) RequestModelDeletion(item);
    }

    /// <summary>
    /// Steps without a range check and leaves it to RefreshLibraryRows to bring the page back into
    /// range.
    /// </summary>
    private void TurnPage(int step)
    {
        modelPage += step;
        RefreshLibraryRows();
    }

    /// <summary>The date of a card as the device shows dates.</summary>
    public static string FormatDate(DateTime utc) =>
        utc.ToLocalTime().ToString(PumpkinLibraryItem.ModelDateFormat, CultureInfo.CurrentCulture);

    // ---- Opening and closing ----

    public async Task OpenLibraryAsync()
    {
        // Blocks a second call while the first is still waiting, since transitioning stays true
        // across the awaits below.
        if (transitioning || exiting || openingModel || deletingModel) return;
        transitioning = true;
        try
        {
            // Puts away the other screens and any open deletion question first, so the library
            // starts from a known state on its first page.
            Hide(onboardingPanel);
            onboardingOpen = false;
            Hide(scanTutorialPanel);
            scanTutorialOpen = false;
            pendingModelDeletion = null;
            Hide(deleteConfirmation);
            AwaitingTagSetup = false;
            IsOpen = true;
            cloudOpen = true;
            modelPage = 0;
            Hide(scanCompletePanel);
            DisposeControllerInput();
            RestoreMenu();
            SetMainMenuActive(false);

            if (Session.IsAlive())
            {
                await Session!.CloseAsync();
                // The session is tested again because it may have been destroyed while it was
                // closing.
                if (Session.IsAlive()) Session.RestoreLatest();
            }

            // Closing the session takes time, and the panel may have been closed or destroyed
            // meanwhile. Returning here still passes through the finally block, which clears
            // transitioning.
            if (Gone || !IsOpen || !cloudOpen) return;
            Hide(hud);
            Hide(tagSetup);
            Hide(aim);
            if (cloudPanel is not null)
            {
                cloudPanel.LocalScale = new Vector3(PanelScale);
                if (HasHeadCamera) cloudPanel.GameObject.GetComponent<PumpkinPanelFollower>()?.ResetPose(HeadPose());
                cloudPanel.GameObject.SetActive(true);
            }

            // Cached jobs and the local catalog come before the refresh, so cards can appear
            // without waiting for the connection.
            if (cloud.IsAlive()) cloud!.RestoreCachedJobs();
            await ReadCatalogAsync();
            // Has to be cleared before RefreshModelsAsync, which returns at once while
            // LibraryActionBlocked is true, and transitioning is part of that.
            transitioning = false;
            RefreshCloud();
            await RefreshModelsAsync();
        }
        finally
        {
            transitioning = false;
            if (!Gone) RefreshCloud();
        }
    }

    /// <summary>
    /// Refused while a model is being opened or deleted. Otherwise it drops an open question,
    /// leaves through ExitAsync and brings back the main menu that OpenLibraryAsync switched off.
    /// </summary>
    public async Task CloseLibraryAsync()
    {
        if (deletingModel || openingModel) return;
        CancelModelDeletion();
        await ExitAsync();
        if (!Gone) SetMainMenuActive(true);
    }

    // ---- The catalog ----

    /// <summary>Reads the installed models on a worker; every caller shares the read that is running.</summary>
    public Task ReadCatalogAsync()
    {
        // Sharing means a caller can receive a result that was begun before its own change. Code
        // that needs fresh data must let the running read finish first, as
        // ConfirmModelDeletionAsync does.
        if (catalogRead is { IsCompleted: false } running) return running;
        catalogRead = ReadCatalogCoreAsync();
        return catalogRead;
    }

    /// <summary>
    /// Catches a failed read and turns it into catalogError, so callers need not handle it, and
    /// RefreshCloud can start a read without awaiting it. After a failure the previous models stay
    /// listed.
    /// </summary>
    private async Task ReadCatalogCoreAsync()
    {
        readingCatalog = true;
        try
        {
            // The folder and the reader are both fetched before the worker starts, so the worker
            // uses nothing of the panel.
            string root = PumpkinStencilSurface.ModelRoot;
            var reader = CatalogReader;
            var read = await Task.Run(() => reader(root));
            if (!Gone)
            {
                models = read;
                catalogError = null;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning(LibraryLogPrefix + "Catalog read failed: " + ex.GetType().Name);
            if (!Gone) catalogError = CatalogErrorText;
        }
        finally
        {
            readingCatalog = false;
            // Redraws the rows and not the whole panel, because RefreshCloud may itself ask for
            // another read.
            if (!Gone) RefreshLibraryRows();
        }
    }

    /// <summary>
    /// Goes back to the first page, connects to the cloud, starts polling and reads the catalog
    /// again. Does nothing while another refresh, cloud work, a scan submission or a blocking
    /// library action is under way.
    /// </summary>
    public async Task RefreshModelsAsync()
    {
        if (refreshingLibrary || (cloud.IsAlive() && cloud!.Busy) || submittingCompletedScan || LibraryActionBlocked) return;
        modelPage = 0;
        refreshingLibrary = true;
        // Called with the flag already set, so the button shows "Refreshing…" and RefreshCloud
        // does not start a read of its own.
        RefreshCloud();
        try
        {
            if (cloud.IsAlive())
            {
                await cloud!.ConnectAsync();
                if (cloud.IsAlive()) cloud.StartPolling();
            }
            await ReadCatalogAsync();
        }
        finally
        {
            refreshingLibrary = false;
            if (!Gone) RefreshCloud();
        }
    }

    // ---- Redrawing ----

    public void RefreshCloud()
    {
        if (cloudPanel is null || Gone) return;
        // Comes before the cloudOpen test because the scan complete screen shows cloud progress
        // while the library is closed.
        if (scanCompletePanel is not null && scanCompletePanel.GameObject.ActiveSelf && cloud.IsAlive() && scanCompleteStatus is not null)
            scanCompleteStatus.Text = cloud!.Status;
        if (!cloudOpen) return;

        bool busy = cloud.IsAlive() && cloud!.Busy;
        // An idle redraw also reads the catalog again, so newly installed models turn up without a
        // press on Refresh. A pending deletion holds this back, which keeps the list still while
        // the user decides.
        if (!busy && !readingCatalog && !refreshingLibrary && !deletingModel && pendingModelDeletion is null)
        {
            _ = ReadCatalogAsync();
            if (!cloudOpen) return;
        }

        bool blocked = LibraryActionBlocked;
        // The status line is left alone while a model opens, or a redraw would wipe out
        // OpeningModelText. Otherwise a catalog error comes first, then the offline notice, then
        // the cloud's status.
        if (openingModel)
            SetInteractable(onboardingHelp, false);
        else
        {
            if (cloudStatus is not null) cloudStatus.Text = catalogError ?? offlineScanNotice ?? (cloud.IsAlive() ? cloud!.Status : "");
            SetInteractable(onboardingHelp, !blocked);
        }

        // An unfinished job holds back a new scan but not a refresh.
        bool unfinished = cloud.IsAlive() && cloud!.HasUnfinishedJob;
        SetInteractable(newScan, !busy && !unfinished && !blocked && !refreshingLibrary && !submittingCompletedScan);
        SetInteractable(refreshModels, !busy && !blocked && !refreshingLibrary && !submittingCompletedScan);
        // ConfirmModelDeletionAsync refuses to start while the cloud is busy, so the button is
        // disabled then too. Keep stays usable, as it needs no cloud.
        SetInteractable(confirmDelete, !deletingModel && !busy);
        SetInteractable(keepModel, !deletingModel);

        if (refreshLabel is not null) refreshLabel.Text = refreshingLibrary ? "Refreshing…" : "Refresh";
        refreshIcon?.SetSpinning(refreshingLibrary);
        RefreshLibraryRows();
    }

    /// <summary>
    /// Rebuilds the merged list and fits cards, page number and paging buttons to it. Does nothing
    /// while the library is closed.
    /// </summary>
    public void RefreshLibraryRows()
    {
        if (!cloudOpen || Gone) return;
        var jobs = cloud.IsAlive() ? cloud!.Jobs : [];
        libraryItems = PumpkinLibraryItem.Merge(models, jobs);
        int count = libraryItems.Count;
        // The last page is (count - 1) / 6: 12 items give page 1 and 13 give page 2. The list may
        // have shrunk since the last redraw, so a page that no longer exists falls back to the
        // last one. An empty list gives page 0.
        modelPage = Math.Clamp(modelPage, 0, Math.Max(0, (count - 1) / CardsPerPage));
        if (cloudScan is not null) cloudScan.Text = catalogError ?? LibraryHint;
        SetShown(emptyLibrary, count == 0);

        bool blocked = LibraryActionBlocked;
        bool busy = cloud.IsAlive() && cloud!.Busy;
        for (int slot = 0; slot < CardsPerPage; slot++)
        {
            var card = modelCards[slot];
            if (card is null) continue;
            var item = ItemAt(slot);
            SetShown(card.Open.RectTransform, item is not null);
            if (item is null) continue;
            SetInteractable(card.Open, item.Ready && !blocked);
            SetText(card.Title, item.Title);
            SetText(card.Date, FormatDate(item.Date));
            SetText(card.Status, item.Status);
            var colour = item.StatusColour;
            if (card.Status.Color != colour) card.Status.Color = colour;
            if (card.Dot.Color != colour) card.Dot.Color = colour;
            // A card that already has a model offers no cancel, even if its job could still be
            // cancelled.
            SetShown(card.Cancel.RectTransform, item.Model is null && item.Job is { CanCancel: true });
            SetShown(card.Delete.RectTransform, item.CanDelete);
            bool actions = !busy && !refreshingLibrary && !blocked;
            SetInteractable(card.Cancel, actions);
            SetInteractable(card.Delete, actions);
        }

        bool paging = count > CardsPerPage;
        SetShown(previousModels?.RectTransform, paging);
        SetShown(nextModels?.RectTransform, paging);
        SetShown(pageLabel?.RectTransform, paging);
        SetInteractable(previousModels, modelPage > 0 && !blocked);
        SetInteractable(nextModels, (modelPage + 1) * CardsPerPage < count && !blocked);
        // Rounds up: 13 items give (13 + 5) / 6 = 3 pages. The lower limit of 1 avoids "1 / 0" for
        // an empty list.
        SetText(pageLabel, string.Format(CultureInfo.InvariantCulture, "{0} / {1}", modelPage + 1,
            Math.Max(1, (count + CardsPerPage - 1) / CardsPerPage)));

        // Logs the counts in play mode only, and only when they differ from the last line logged.
        if (!Application.IsPlaying) return;
        string summary = string.Format(CultureInfo.InvariantCulture, "models={0}, jobs={1}, cards={2}, page={3}",
            models.Count, jobs.Count, count, modelPage + 1);
        if (summary == lastLibraryDiagnostic) return;
        lastLibraryDiagnostic = summary;
        EngineLog.Log(LibraryLogPrefix + summary);
    }

    // ---- Deleting ----

    public void RequestModelDeletion(PumpkinLibraryItem item)
    {
        if (LibraryActionBlocked || (cloud.IsAlive() && cloud!.Busy) || refreshingLibrary || !item.CanDelete) return;
        // Stores the item and not its slot, so the answer applies to what the user was asked about
        // even if the cards change behind the dialog. From here on LibraryActionBlocked is true.
        pendingModelDeletion = item.Snapshot();
        SetText(deleteTitle, item.Model is not null ? "Delete pumpkin model?" : item.Job?.State == "failed" ? "Delete failed scan?" : "Delete scan?");
        SetText(deleteDescription, item.Model is not null
            ? "This deletes the model and its saved scan photos. Saved stencil positions using this model will no longer load."
            : "This removes the scan from your library and deletes its saved photos.");
        SetText(deleteModelName, item.Title + " · " + FormatDate(item.Date));
        SetText(deleteStatus, "");
        SetShown(deleteConfirmation, true);
        RefreshCloud();
    }

    /// <summary>
    /// Answers Keep and is also called on closing. Without a pending question it merely hides and
    /// redraws; once the deletion has begun it does nothing.
    /// </summary>
    public void CancelModelDeletion()
    {
        if (deletingModel) return;
        pendingModelDeletion = null;
        Hide(deleteConfirmation);
        RefreshCloud();
    }

    /// <summary>
    /// Deletes the pending item and reads the catalog again. If the deletion is refused, the dialog
    /// stays open with the cloud's status as the explanation.
    /// </summary>
    public async Task ConfirmModelDeletionAsync()
    {
        if (pendingModelDeletion is not { } item || deletingModel || (cloud.IsAlive() && cloud!.Busy)) return;
        deletingModel = true;
        SetText(deleteStatus, DeletingText);
        RefreshCloud();
        try
        {
            // A read begun before the deletion could still list the deleted model, and the later
            // ReadCatalogAsync would share that read if it were still running. Letting it finish
            // first makes the later call start a new one.
            if (catalogRead is { IsCompleted: false } reading) await reading;
            // An item without a model must have a job, whose key is used instead. Without a live
            // cloud nothing is deleted and the result is false.
            bool done = cloud.IsAlive() && (item.Model is { } model
                ? await cloud!.DeleteModelAsync(model.Surface)
                : await cloud!.DeleteJobAsync(item.Job!.Key));
            if (!Gone)
            {
                if (done)
                {
                    if (Session.IsAlive()) Session!.ForgetDeletedScan();
                    pendingModelDeletion = null;
                    Hide(deleteConfirmation);
                    await ReadCatalogAsync();
                }
                else SetText(deleteStatus, cloud.IsAlive() ? cloud!.Status : "");
            }
        }
        finally
        {
            deletingModel = false;
            if (!Gone) RefreshCloud();
        }
    }

    // ---- Opening a model ----

    public async Task OpenModelAsync(PumpkinLibraryModel entry)
    {
        var scene = SceneController.Instance;
        if (LibraryActionBlocked || scene is null) return;
        openingModel = true;
        RefreshCloud();
        SetText(cloudStatus, OpeningModelText);
        try
        {
            if (!await scene.OpenPumpkinModelAsync(entry.Surface)) SetText(cloudStatus, OpenRefusedText);
            else await ExitAsync();
        }
        catch (Exception ex)
        {
            EngineLog.Warning(LibraryLogPrefix + "Open failed: " + ex.Message);
            SetText(cloudStatus, OpenFailedText);
        }
        finally
        {
            openingModel = false;
            // RefreshCloud would write over the status line and hide the failure text just set, so
            // only the rows are redrawn.
            if (!Gone) RefreshLibraryRows();
        }
    }

    // ---- Small helpers: each sets only what changed, so a redraw with nothing new touches no canvas ----

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive() && label!.Text != text) label.Text = text;
    }

    private static void SetInteractable(Selectable? control, bool on)
    {
        if (control.IsAlive() && control!.Interactable != on) control.Interactable = on;
    }

    private static void SetShown(RectTransform? rect, bool on)
    {
        if (rect.IsAlive() && rect!.GameObject.ActiveSelf != on) rect.GameObject.SetActive(on);
    }

    private static void Hide(RectTransform? rect) => SetShown(rect, false);
}
