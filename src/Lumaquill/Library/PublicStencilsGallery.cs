using System.Globalization;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>
/// The gallery of public stencils: pages through the web service twelve at a time in the order of the sort drop-down,
/// appends each page to what was fetched and shows the whole list in a card grid. Stencils marked not safe for work
/// are left out unless the signed-in profile allows them.
/// </summary>
public sealed class PublicStencilsGallery : Behaviour
{
    public const string FetchFailedMessage = "Failed fetching stencils";

    // Scene references.
    public Dropdown? _dropDown;
    public GalleryLoader? GalleryLoader;
    public GameObject? Spinner;
    public GameObject? _loadFailureText;

    public int TotalStencils;

    [NotCloned] private List<Stencil> publicStencils = new();
    [NotCloned] private string? continuationToken;
    [NotCloned] private bool loading = true;
    [NotCloned] private ProfileController? _profileController;
    [NotCloned] private bool subscribed;

    /// <summary>Every stencil fetched since the last refresh, in page order, unfiltered.</summary>
    public IReadOnlyList<Stencil> PublicStencils => publicStencils;

    public string? ContinuationToken => continuationToken;

    public bool IsLoading => loading;

    /// <summary>The operation started last (tests and the window wait for it).</summary>
    public Task? Pending { get; private set; }

    protected override void Start() => Pending = FirstDisplayAsync();

    protected override void OnEnable()
    {
        if (!GalleryLoader.IsAlive() || subscribed) return;
        GalleryLoader!.OnScrolledToBottom += HitBottom;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (subscribed && GalleryLoader.IsAlive()) GalleryLoader!.OnScrolledToBottom -= HitBottom;
        subscribed = false;
    }

    private async Task FirstDisplayAsync()
    {
        _profileController = SceneController.Instance?._profileController;
        try
        {
            SetShown(Spinner, true);
            await FetchStencils();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "PublicStencilsGallery start failed: {0}", ex));
            SetShown(_loadFailureText, true);
        }
        finally
        {
            SetShown(Spinner, false);
            loading = false;
        }
    }

    /// <summary>Starts again from the first page with the current sort and filter.</summary>
    public void Refresh() => Pending = RefreshAsync();

    private async Task RefreshAsync()
    {
        try
        {
            if (GalleryLoader.IsAlive()) GalleryLoader!.ClearStencilCards();
            SetShown(Spinner, true);
            publicStencils = new List<Stencil>();
            continuationToken = string.Empty;
            TotalStencils = 0;
            await FetchStencils();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "PublicStencilsGallery refresh failed: {0}", ex));
            SetShown(_loadFailureText, true);
        }
        finally
        {
            SetShown(Spinner, false);
        }
    }

    /// <summary>Shows the spinner while the next page is fetched.</summary>
    public async Task FetchNext()
    {
        SetShown(Spinner, true);
        await FetchStencils();
        SetShown(Spinner, false);
    }

    private void HitBottom()
    {
        if (loading || publicStencils.Count >= TotalStencils) return;
        loading = true;
        Pending = LoadNextAsync();
    }

    private async Task LoadNextAsync()
    {
        try
        {
            await FetchNext();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "PublicStencilsGallery load-next failed: {0}", ex));
            SetShown(_loadFailureText, true);
        }
        finally
        {
            loading = false;
        }
    }

    private async Task FetchStencils()
    {
        if (_loadFailureText.IsAlive() && _loadFailureText!.ActiveSelf) return;
        if (TotalStencils != 0 && publicStencils.Count >= TotalStencils) return;
        try
        {
            string sort = SortKey();
            var scene = SceneController.Instance ?? throw new InvalidOperationException("No scene controller.");
            string text = await scene.MakeFetchStencilsAPICallPaginated(continuationToken, sort);
            var page = PaginatedStencilResponse.FromJson(text) ?? throw new FormatException("The page answer was empty.");
            publicStencils.AddRange(page.stencils ?? new List<Stencil>());
            TotalStencils = page.totalStencils;
            continuationToken = page.continuationToken;
            if (GalleryLoader.IsAlive()) await GalleryLoader!.LoadItems(Filtered());
        }
        catch (Exception ex)
        {
            EngineLog.Error(FetchFailedMessage);
            EngineLog.Warning(ex.Message);
            SetShown(_loadFailureText, true);
        }
    }

    private string SortKey()
    {
        if (!_dropDown.IsAlive() || _dropDown!.Options.Count == 0) return "popular";
        return _dropDown.Options[Math.Clamp(_dropDown.Value, 0, _dropDown.Options.Count - 1)].Text.ToLowerInvariant();
    }

    private List<ILibraryItem> Filtered()
    {
        bool allowNsfw = _profileController.IsAlive() && _profileController!.profile is { DisplayNsfw: true };
        return publicStencils.Where(s => allowNsfw || s.isNsfw != true).Cast<ILibraryItem>().ToList();
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go.IsAlive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}
