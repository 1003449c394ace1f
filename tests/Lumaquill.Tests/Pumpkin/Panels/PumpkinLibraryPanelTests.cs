using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinLibraryPanelTests : IDisposable
{
    private readonly ScanPanelRig _rig = new();

    private PumpkinScanPanel Panel => _rig.Panel;

    public void Dispose() => _rig.Dispose();

    private static bool Shown(Lumaquill.Engine.UI.Selectable control) => control.GameObject.ActiveSelf;

    private int CardsShown => Panel.modelCards.Count(c => c.Open.GameObject.ActiveSelf);

    [Fact]
    public void Offline_new_scan_first_says_the_model_needs_a_connection_then_takes_the_photos()
    {
        _rig.OpenLibrary();
        Panel.Offline = () => true;

        Panel.newScan!.OnClick.Invoke();
        _rig.Host.StepFrames(2);

        Assert.False(Panel.AwaitingTagSetup);
        Assert.True(Panel.cloudOpen);
        Assert.Equal(PumpkinScanPanel.OfflineScanText, Panel.cloudStatus!.Text);

        Panel.newScan.OnClick.Invoke();
        _rig.Host.StepFrames(2);

        Assert.True(Panel.AwaitingTagSetup);
    }

    [Fact]
    public void Seven_items_page_by_six_and_deleting_the_one_on_page_two_clamps_back_to_one_page()
    {
        string a = _rig.InstallModel(3, minutesAgo: 5);
        _rig.InstallModel(4, minutesAgo: 10);
        _rig.InstallModel(5, minutesAgo: 15);
        _rig.WriteJob("job-of-a", "saved", minutesAgo: 3, directory: a);
        _rig.WriteJob("cancelled-job", "cancelled", minutesAgo: 20);
        _rig.WriteJob("expired-job", "expired", minutesAgo: 25);
        _rig.WriteJob("deleted-job", "deleted", minutesAgo: 30);
        _rig.WriteJob("failed-job", "failed", minutesAgo: 60);
        _rig.WriteJob("gone-job", "saved", minutesAgo: 1, directory: "front-0000000000000000-000000000000", modelDeleted: true);

        _rig.OpenLibrary();

        Assert.Equal(7, Panel.libraryItems.Count);
        Assert.Equal(6, CardsShown);
        Assert.Equal("1 / 2", Panel.pageLabel!.Text);
        Assert.True(Shown(Panel.previousModels!) && Shown(Panel.nextModels!));
        Assert.False(Panel.previousModels!.Interactable);
        Assert.True(Panel.nextModels!.Interactable);
        Assert.True(Panel.newScan!.Interactable);
        Assert.False(Panel.emptyLibrary!.GameObject.ActiveSelf);
        // The model with its job: one card, first (the job's date), ready to open.
        var first = Panel.modelCards[0];
        var merged = Panel.libraryItems[0];
        Assert.Equal((a, "Ready to trace"), (merged.Model!.Surface.directory, first.Status.Text));
        Assert.Equal(merged.Job!.CreatedAt.ToLocalTime().ToString("MMM d, h:mm tt", System.Globalization.CultureInfo.GetCultureInfo("en-US")), first.Date.Text);
        Assert.True(first.Open.Interactable && Shown(first.Delete) && !Shown(first.Cancel));

        Panel.nextModels.OnClick.Invoke();
        Assert.Equal((1, 1, "2 / 2"), (Panel.modelPage, CardsShown, Panel.pageLabel.Text));
        var failed = Panel.modelCards[0];
        Assert.Equal("Generation failed", failed.Status.Text);
        Assert.Equal(PumpkinLibraryItem.FailedColour, failed.Dot.Color);
        Assert.False(failed.Open.Interactable);

        failed.Delete.OnClick.Invoke();
        Assert.True(Panel.deleteConfirmation!.GameObject.ActiveSelf);
        Assert.Equal("Delete failed scan?", Panel.deleteTitle!.Text);
        Assert.Equal("This removes the scan from your library and deletes its saved photos.", Panel.deleteDescription!.Text);
        Assert.StartsWith("Pumpkin · ", Panel.deleteModelName!.Text);
        Assert.True(Panel.LibraryActionBlocked);
        Assert.False(Panel.newScan.Interactable);

        _rig.Run(Panel.ConfirmModelDeletionAsync);
        _rig.StepUntil(() => !Panel.readingCatalog && !Panel.deletingModel);

        Assert.False(Panel.deleteConfirmation.GameObject.ActiveSelf);
        Assert.Equal(6, Panel.libraryItems.Count);
        Assert.Equal((0, "1 / 1"), (Panel.modelPage, Panel.pageLabel.Text));
        Assert.False(Shown(Panel.previousModels) || Shown(Panel.nextModels) || Panel.pageLabel.GameObject.ActiveSelf);
        Assert.DoesNotContain(Panel.libraryItems, i => i.Job?.Key == "failed-job");

        // Each distinct summary is logged once, however often the library is redrawn.
        Panel.RefreshLibraryRows();
        Panel.RefreshLibraryRows();
        var lines = _rig.Host.Log.Select(l => l.Message).Where(m => m.StartsWith("[PumpkinLibrary] models=", StringComparison.Ordinal)).ToList();
        Assert.Contains("[PumpkinLibrary] models=3, jobs=6, cards=7, page=2", lines);
        Assert.Equal("[PumpkinLibrary] models=3, jobs=6, cards=6, page=1", lines[^1]);
        Assert.Equal(lines.Count, lines.Distinct().Count());
    }

    [Fact]
    public void An_empty_library_shows_its_pumpkin_and_a_failed_catalog_read_keeps_the_list_with_the_storage_text()
    {
        _rig.OpenLibrary();
        Assert.True(Panel.emptyLibrary!.GameObject.ActiveSelf);
        Assert.Equal(0, CardsShown);
        Assert.False(Panel.pageLabel!.GameObject.ActiveSelf);
        Assert.Equal(PumpkinScanPanel.LibraryHint, Panel.cloudScan!.Text);

        _rig.InstallModel(3, minutesAgo: 1);
        _rig.Run(Panel.ReadCatalogAsync);
        Assert.Single(Panel.models);

        Panel.CatalogReader = _ => throw new IOException("disk gone");
        _rig.Run(Panel.ReadCatalogAsync);
        Assert.Single(Panel.models);
        Assert.Equal(1, CardsShown);
        Assert.Equal(PumpkinScanPanel.CatalogErrorText, Panel.cloudScan.Text);
        Panel.RefreshCloud();
        Assert.Equal(PumpkinScanPanel.CatalogErrorText, Panel.cloudStatus!.Text);
    }

    [Fact]
    public void Two_quick_refreshes_run_one_and_the_glyph_spins_until_it_ends()
    {
        _rig.OpenLibrary();
        int before = _rig.Kit.Backend.RequestsTo("/api/FetchPumpkinReconstructionConfig").Count;

        var first = _rig.Start(Panel.RefreshModelsAsync);
        var second = _rig.Start(Panel.RefreshModelsAsync);
        Assert.True(second.IsCompleted);
        Assert.Equal("Refreshing…", Panel.refreshLabel!.Text);
        Assert.Equal(PumpkinLibraryGlyph.Symbol.Spinner, Panel.refreshIcon!.Shape);
        Assert.False(Panel.refreshModels!.Interactable);
        _rig.StepUntil(() => first.IsCompleted);

        Assert.Equal(before + 1, _rig.Kit.Backend.RequestsTo("/api/FetchPumpkinReconstructionConfig").Count);
        Assert.Equal("Refresh", Panel.refreshLabel.Text);
        Assert.Equal(PumpkinLibraryGlyph.Symbol.Refresh, Panel.refreshIcon.Shape);
        Assert.True(Panel.refreshModels.Interactable);
    }

    [Fact]
    public void A_deletion_that_fails_keeps_the_confirmation_open_with_the_cloud_status()
    {
        string folder = _rig.InstallModel(3, minutesAgo: 1);
        _rig.OpenLibrary();
        Panel.modelCards[0].Delete.OnClick.Invoke();
        Assert.Equal(("Delete pumpkin model?", "This deletes the model and its saved scan photos. Saved stencil positions using this model will no longer load."),
            (Panel.deleteTitle!.Text, Panel.deleteDescription!.Text));
        // The model is replaced on disk after the list was read: the deletion refuses it.
        string metaPath = Path.Combine(_rig.ModelsRoot, folder, "model.json");
        var meta = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(metaPath))!;
        meta["mesh"]!["sha256"] = new string('a', 64);
        File.WriteAllText(metaPath, meta.ToJsonString());

        _rig.Run(Panel.ConfirmModelDeletionAsync);

        Assert.True(Panel.deleteConfirmation!.GameObject.ActiveSelf);
        Assert.NotNull(Panel.pendingModelDeletion);
        Assert.Equal(_rig.Cloud.Status, Panel.deleteStatus!.Text);
        Assert.Equal("This scan couldn't be prepared for upload. Your original photos are kept. Check the headset's storage before starting a new scan.", Panel.deleteStatus.Text);
        Assert.True(Directory.Exists(Path.Combine(_rig.ModelsRoot, folder)));
        Assert.True(Panel.confirmDelete!.Interactable && Panel.keepModel!.Interactable);

        Panel.keepModel.OnClick.Invoke();
        Assert.False(Panel.deleteConfirmation.GameObject.ActiveSelf);
        Assert.False(Panel.LibraryActionBlocked);
    }

    [Fact]
    public void An_unfinished_job_with_progress_shows_its_compact_progress_and_keeps_new_scan_off()
    {
        _rig.WriteJob("running-job", "running", minutesAgo: 2, canCancel: true,
            progress: new System.Text.Json.Nodes.JsonObject { ["stageLabel"] = "fusion", ["estimatedRemainingSecondsMin"] = 240, ["estimatedRemainingSecondsMax"] = 240 });
        _rig.Cloud.RestoreCachedJobs();
        Panel.models.Clear();
        Run(Panel.OpenLibraryAsync);

        var card = Panel.modelCards[0];
        Assert.Equal("Creating 3D model\n~4 min left", card.Status.Text);
        Assert.True(Shown(card.Cancel) && !Shown(card.Delete));
        Assert.False(Panel.newScan!.Interactable);
        Assert.True(_rig.Cloud.HasUnfinishedJob);
    }

    private void Run(Func<Task> flow) => _rig.Run(flow);
}

/// <summary>Opening a model from the library in the configured scene, where the scene controller makes the stencil.</summary>
public sealed class PumpkinLibraryOpenTests
{
    [Fact]
    public void A_card_opens_its_model_on_a_workspace_stencil_and_a_vanished_model_says_to_refresh()
    {
        using var rig = new Lumaquill.Tests.Stencils.StencilRig();
        var surface = PumpkinStencilSurfaceTests.InstallModel(rig);
        PumpkinScanPanel.Install(rig.Scene.Home.Screen);
        var panel = rig.Scene.Home.Screen.GetComponent<PumpkinScanEntry>()!.Scanner!;
        void Open()
        {
            Task open;
            using (rig.Host.Runtime.MainThread.Enter()) open = panel.OpenLibraryAsync();
            rig.Host.Await(open, maxFrames: 3000);
            rig.Host.StepUntil(() => !panel.refreshingLibrary && !panel.readingCatalog, maxFrames: 3000);
        }

        Open();
        var model = Assert.Single(panel.models);
        // The folder goes after the list was read.
        Directory.Move(Path.Combine(PumpkinStencilSurface.ModelRoot, surface.directory!), Path.Combine(rig.Host.DataPath, "moved-away"));
        Task opening;
        using (rig.Host.Runtime.MainThread.Enter()) opening = panel.OpenModelAsync(model);
        Assert.Equal(PumpkinScanPanel.OpeningModelText, panel.cloudStatus!.Text);
        Assert.False(panel.onboardingHelp!.Interactable);
        rig.Host.Await(opening, maxFrames: 3000);
        Assert.Equal(PumpkinScanPanel.OpenFailedText, panel.cloudStatus.Text);
        Assert.True(panel.IsOpen && panel.cloudOpen && !panel.openingModel);

        Directory.Move(Path.Combine(rig.Host.DataPath, "moved-away"), Path.Combine(PumpkinStencilSurface.ModelRoot, surface.directory!));
        Task read;
        using (rig.Host.Runtime.MainThread.Enter()) read = panel.ReadCatalogAsync();
        rig.Host.Await(read, maxFrames: 3000);
        Assert.True(panel.modelCards[0].Open.Interactable);
        using (rig.Host.Runtime.MainThread.Enter()) panel.modelCards[0].Open.OnClick.Invoke();
        rig.Host.StepUntil(() => !panel.IsOpen && !panel.openingModel, maxFrames: 6000);
        var stencil = Lumaquill.Engine.Core.GameObject.FindObjectsOfType<Lumaquill.Stencils.StencilController>()
            .Single(s => SavedPumpkinSurface.SameModel(s.PumpkinSurfaceSelection, surface));
        Assert.True(stencil.UsesPumpkinMesh);
        Assert.False(panel.cloudPanel!.GameObject.ActiveSelf);
    }
}
