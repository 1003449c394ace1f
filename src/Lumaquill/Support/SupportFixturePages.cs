/*
 * Puts the support pages on screen with fixed tickets, categories, media and troubleshooting
 * texts. Install replaces the opener of the launch button, so a press runs Show, which finds or
 * creates one host object, hides the pages already on it, builds the requested one and activates
 * the host last. The pages share one close action, and other callbacks are passed as null. The
 * sample methods create new objects on each call, so a page that changes its data does not affect
 * the next.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Support;

/// <summary>
/// Developer and test hook: the support pages filled with fixed data, shown on a free-standing support host when a
/// support button is pressed. No network, no account; the pages' own buttons only close the host.
/// </summary>
public static class SupportFixturePages
{
    public const string HostName = "Quest Support Modal";
    public const float DistanceMeters = 1.25f;
    public const float VerticalOffsetMeters = 0.05f;
    public const float LocalScale = ModalMetrics.UnitScale;
    public const int SortingOrder = 35;

    public const string Tickets = "tickets";
    public const string Attached = "attached";
    public const string NewTicket = "new-ticket";
    public const string Uploading = "uploading";
    public const string Handoff = "handoff";
    public const string QuickSolution = "quick-solution";
    public const string SignedOut = "signed-out";

    /// <summary>
    /// IsPage accepts exactly these names and Show switches on the same constants, so a new page
    /// needs an entry here and a case there.
    /// </summary>
    public static readonly string[] PageNames = [Tickets, Attached, NewTicket, Uploading, Handoff, QuickSolution, SignedOut];

    /// <summary>
    /// The match is case-sensitive: "tickets" is a page, "Tickets" is not, and null gives false.
    /// </summary>
    public static bool IsPage(string? name) => name is not null && Array.IndexOf(PageNames, name) >= 0;

    /// <summary>Makes every support button open <paramref name="page"/>.</summary>
    public static void Install(string page)
    {
        // Checked here so that a wrong name fails on installation and not at the first press of a
        // button.
        if (!IsPage(page)) throw new ArgumentException($"'{page}' is none of {string.Join(", ", PageNames)}.", nameof(page));
        // The lambda keeps the page name, and a later Install replaces it.
        QuestSupportActionMenuLaunchButton.Opener = () => Show(page);
    }

    /// <summary>Shows one page with its fixture data and returns the host.</summary>
    public static GameObject Show(string page)
    {
        var host = FindOrCreateHost();
        // The host is reused, so pages from earlier calls are hidden before the next one is built
        // on it.
        for (int i = 0; i < host.Transform.ChildCount; i++) host.Transform.GetChild(i).GameObject.SetActive(false);
        var opener = host.GetComponent<ModalOpener>();
        // Checks the opener when a button is pressed, not when the page is built, and falls back
        // to hiding the host if there is no live opener by then.
        Action close = () =>
        {
            if (opener.IsAlive()) opener!.CloseModal();
            else host.SetActive(false);
        };
        switch (page)
        {
            // Attached is the ticket page taken one step further, to its success message, so one
            // method serves both.
            case Tickets or Attached:
                ShowTickets(host.Transform, close, page == Attached);
                break;
            case NewTicket or Uploading or Handoff:
                ShowForm(host.Transform, close, page);
                break;
            case QuickSolution:
            {
                var view = QuestSupportTroubleshootingRuntimeView.Build(host.Transform, close, null, close)!;
                view.SetContent(Troubleshooting());
                view.Root!.SetActive(true);
                break;
            }
            case SignedOut:
                QuestSupportActionRuntimeView.Build(host.Transform, null, close);
                break;
            default:
                throw new ArgumentException($"'{page}' is none of {string.Join(", ", PageNames)}.", nameof(page));
        }
        // Comes after the page is built, since a new host starts inactive.
        host.SetActive(true);
        EngineLog.Log("[Quest Support] Showing the support fixture page " + page + ".");
        return host;
    }

    /// <summary>
    /// The tickets go in before SelectTicket(0), which needs a first entry to point at. The success
    /// message uses the id of that same entry, LQ-1042.
    /// </summary>
    private static void ShowTickets(Transform host, Action close, bool attached)
    {
        var view = QuestSupportTicketLogsRuntimeView.Build(host, null, null, close, null, null, null, null)!;
        view.SetTickets(SampleTickets());
        view.SetMediaAttachments(SampleMedia(), null);
        view.SelectTicket(0);
        view.SetStatus("Choose the ticket that should receive fresh logs and device details.", false);
        if (attached) view.ShowSuccess(SampleTickets()[0]!.id, 2);
    }

    /// <summary>
    /// The three form pages share one filled form with the first category selected. NewTicket stops
    /// there, Uploading adds the busy state and the overlay, and Handoff adds the website notice
    /// with its status text.
    /// </summary>
    private static void ShowForm(Transform host, Action close, string page)
    {
        var view = QuestSupportFormRuntimeView.Build(host, null, close, close, null, null, null)!;
        view.ResetForEntry();
        view.SetCategoryButtons(SampleCategories());
        view.SelectCategory(0);
        view.SetSubmitEnabled(true);
        // Take(1) passes the photo and leaves the video out; a form without a media section skips
        // the step.
        view.MediaAttachments?.SetAttachments(SampleMedia().Take(1).ToList(), null);
        if (page == Uploading)
        {
            view.SetSubmitBusy(true);
            view.SetUploadOverlay(true, null);
        }
        else if (page == Handoff)
        {
            view.ShowWebsiteHandoff();
            view.SetStatus("Your ticket LQ-1043 was created. To finish it, open lumaquill.com/support/tickets/LQ-1043 on your phone or computer.", false);
        }
    }

    /// <summary>
    /// The blank subject, the markup inside a subject and the differing states let the list be
    /// checked with awkward values as well as an ordinary one.
    /// </summary>
    public static List<SupportTicketSummaryDto?> SampleTickets() =>
    [
        new() { id = "LQ-1042", subject = "Stencil drifts after recentring", status = "investigating" },
        new() { id = "LQ-1017", subject = " ", status = "pending_customer_response" },
        new() { id = "LQ-0999", subject = "Tag scan <b>never</b> finishes", status = "waiting_on_vendor" },
    ];

    /// <summary>
    /// The second item has no display name, so a page must cope without one. By
    /// SupportMediaSelection.FormatBytes the sizes read 1.8 MB and 23 MB.
    /// </summary>
    public static List<SupportMediaAttachment?> SampleMedia() =>
    [
        new() { path = "/sdcard/Pictures/drift-before.jpg", displayName = "drift-before.jpg", mimeType = "image/jpeg", sizeBytes = 1_843_200 },
        new() { path = "/sdcard/Movies/drift-recentre.mp4", displayName = null, mimeType = "video/mp4", sizeBytes = 24_117_248 },
    ];

    /// <summary>
    /// Only the first category carries troubleshooting content, and the last has a label of two
    /// spaces, which covers both cases on the form.
    /// </summary>
    public static List<SupportCategoryDto?> SampleCategories() =>
    [
        new() { id = "placement", label = "Stencil placement and drift", isActive = true, sortOrder = 1, troubleshooting = Troubleshooting() },
        new() { id = "tags", label = "Printed tags", isActive = true, sortOrder = 2 },
        new() { id = "pumpkin", label = "Pumpkin mode", isActive = true, sortOrder = 3 },
        new() { id = "account", label = "Account and sign-in", isActive = true, sortOrder = 4 },
        new() { id = "other", label = "  ", isActive = true, sortOrder = 5 },
    ];

    /// <summary>
    /// Serves both the quick solution page and the first category. One step is empty and one
    /// contains markup, so their handling shows on the page.
    /// </summary>
    public static SupportCategoryTroubleshootingDto Troubleshooting() => new()
    {
        title = "Stencil drifts or jumps",
        description = "Most drift comes from tracking that lost sight of the room.",
        steps = ["Turn on the room lights and clear the floor around you.", "", "Recentre the view, then pin the stencil again.", "Restart Lumaquill <b>once</b>."],
        warning = "Pins saved before a room reset cannot be restored.",
        learnMoreLabel = "Placement guide",
        learnMoreUrl = "https://lumaquill.com/help/placement",
    };

    /// <summary>
    /// A root object is reused only if it has both the name and a ModalOpener, so an unrelated
    /// object with the same name is left alone and a new host is made.
    /// </summary>
    private static GameObject FindOrCreateHost()
    {
        foreach (var root in EngineRuntime.Current.ActiveScene.GetRootGameObjects())
            if (root.Name == HostName && root.GetComponent<ModalOpener>() is not null) return root;
        var host = GameObject.CreateUI(HostName, EngineRuntime.Current.ActiveScene);
        // Kept inactive during setup, so no empty panel appears before Show has added a page.
        host.SetActive(false);
        host.Layer = Layers.UI;
        host.RectTransform!.SizeDelta = new Vector2(ModalMetrics.Support.Width, ModalMetrics.Support.Height);
        host.Transform.LocalScale = new Vector3(LocalScale);
        ModalHosts.AddFreeStandingCanvas(host, SortingOrder);
        ModalHosts.PlaceInFrontOfCamera(host.Transform, DistanceMeters, VerticalOffsetMeters);
        return host;
    }
}
