using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Shell;

/// <summary>
/// The game menu's home page: when it starts it either shows the news banner with the pumpkin slide (on headsets
/// that can scan pumpkins) or loads a row of three popular stencils. It works on its own object's hierarchy.
/// </summary>
public sealed class HomeScreen : Behaviour
{
    public const string FeaturedAreaPath = HomeNewsBanner.FeaturedAreaPath;
    public const string GridParentPath = FeaturedAreaPath + "/Featured Lessons Grid Parent";
    public const string LoadingOverlayName = "LoadingOverlay";
    public const string FeaturedSort = "popular";
    public const int FeaturedCount = 3;
    public const string StartFailedFormat = "HomeScreen start failed: {0}";

    // System-headset codes of the headsets without pumpkin scanning: Meta Quest 2 and Meta Quest Pro, standalone and
    // over a PC link.
    private static readonly int[] s_noPumpkinHeadsets = [9, 10, 4102, 4103];

    /// <summary>The start of the page once it has begun (tests wait for it).</summary>
    public Task? Starting { get; private set; }

    protected override void Start()
    {
        // Off by default: the viewer's button rewrites the home button row into three columns.
        if (Configuration.AppSettings.Current.GetBool(Configuration.SettingKeys.PumpkinModelViewer)) PumpkinModelViewer.Install(this);
        Starting = StartAsync();
    }

    private async Task StartAsync()
    {
        try
        {
            int headset = SimulatedHeadset.Of().GetSystemHeadsetType();
            if (InstallPumpkinBanner(headset)) return;
            await LoadFeaturedStencilsAsync();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, StartFailedFormat, ex));
        }
    }

    /// <summary>Pumpkin mode is offered on every headset but the Quest 2 and Quest Pro, when its passthrough camera can be used.</summary>
    public static bool ShouldShowPumpkinBanner(int headset) =>
        !s_noPumpkinHeadsets.Contains(headset)
        && PassthroughCameraManager.IsPassthroughCameraSupported == PassthroughCameraSupport.Supported;

    /// <summary>
    /// Installs the pumpkin panel and the news banner whose slide opens it; true when the headset passes the pumpkin
    /// rule (even when the page has no place for the banner).
    /// </summary>
    public bool InstallPumpkinBanner(int headset)
    {
        if (!ShouldShowPumpkinBanner(headset)) return false;
        PumpkinScanPanel.Install(this);
        var scanner = GetComponent<PumpkinScanEntry>()?.Scanner;
        HomeNewsBanner.Install(Transform, scanner.IsAlive() ? scanner!.Show : null);
        return true;
    }

    /// <summary>
    /// Fills the featured row with the first three stencils of the public gallery's first "popular" page, leaving out
    /// mature ones unless the profile shows them; the loading overlay shows meanwhile.
    /// </summary>
    public async Task LoadFeaturedStencilsAsync()
    {
        var gridParent = Transform.Find(GridParentPath);
        if (gridParent is null) return;
        var grid = gridParent.GameObject.GetComponent<GalleryLoader>();
        var overlay = gridParent.Find(LoadingOverlayName)?.GameObject;
        if (overlay.IsAlive()) overlay!.SetActive(true);
        try
        {
            var scene = SceneController.Instance ?? throw new InvalidOperationException("No scene controller.");
            string text = await scene.MakeFetchStencilsAPICallPaginated(null, FeaturedSort);
            var page = PaginatedStencilResponse.FromJson(text);
            var profile = scene.GetProfileController();
            bool showMature = profile.IsAlive() && profile!.profile is { DisplayNsfw: true };
            var featured = (page?.stencils ?? new List<Stencil>())
                .Where(s => s is not null && (showMature || s.isNsfw != true))
                .Take(FeaturedCount)
                .Cast<ILibraryItem>()
                .ToList();
            if (grid.IsAlive()) await grid!.LoadItems(featured);
        }
        finally
        {
            if (overlay.IsAlive()) overlay!.SetActive(false);
        }
    }
}
