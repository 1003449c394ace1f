/*
 * Builds the home page's object tree in code and hands back the parts that other code needs. Build
 * makes an inactive view, splits it into a fixed-width left column and a right side, and fills the
 * column with heading, featured grid and help rows through Row, BuildFeaturedGrid and HelpButton.
 * Only then does it activate the view and add the HomeScreen to the parent, so the order of those
 * last steps matters. One corner sprite is shared by the loading shade, the help button's shadow
 * and its face.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Shell;

namespace Lumaquill.Scene;

/// <summary>The parts of the home page that code and tests reach.</summary>
public sealed class HomePageObjects
{
    public required HomeScreen Screen { get; init; }
    public required GameObject View { get; init; }
    public required RectTransform FeaturedArea { get; init; }
    public required GalleryLoader FeaturedGrid { get; init; }
    /// <summary>
    /// Inactive when Build returns; it covers the featured grid while shown.
    /// </summary>
    public required GameObject LoadingOverlay { get; init; }
    public required Button HelpButton { get; init; }
    public required Label Title { get; init; }
}

/// <summary>
/// The game menu's home page: a welcome title over the featured area (three popular stencils, or the news banner),
/// the "Need Help?" button, and on the right the application's name. The object paths are the ones the home
/// screen and the banner look up.
/// </summary>
public static class HomePage
{
    public const string ViewName = "Home";
    public const string ContentName = "Content";
    public const string LeftName = "Left";
    public const string RightName = "Right";
    public const string HeadingName = "Heading";
    public const string FeaturedAreaName = "Featured Lessons";
    public const string GridParentName = "Featured Lessons Grid Parent";
    public const string ButtonsName = "Buttons";
    public const string HelpName = "Help";
    public const string ShadowName = "Shadow";
    public const string WelcomeText = "Lumaquill";
    public const string TaglineText = "Place an image on a real surface and trace it by hand.";
    public const string HeadingText = "Start tracing";

    /// <summary>
    /// The right side starts 30 units beyond this, at 690 + 30 = 720, so widening the column
    /// narrows the right side by as much.
    /// </summary>
    public const float LeftWidth = 690f;
    public const float HeadingHeight = 56f;
    /// <summary>
    /// The three rows and two gaps of 12 need 56 + 270 + 64 + 24 = 414 units of height; a taller
    /// row pushes the ones below it down.
    /// </summary>
    public const float FeaturedHeight = 270f;
    public const float ButtonsHeight = 64f;

    /// <summary>Fills <paramref name="parent"/> (the home tab's parent) with the page and puts the home screen on it.</summary>
    public static HomePageObjects Build(Transform parent, List<LibraryCardTemplate> templates)
    {
        var view = ViewKit.Stretched(ViewName, parent).GameObject;
        // Built inactive so that the grid wakes once every reference is in place.
        view.SetActive(false);
        var content = ViewKit.Stretched(ContentName, view.Transform);
        var corners = UiBuilder.CornerSprite();

        var left = ViewKit.Stretched(LeftName, content);
        // With both horizontal anchors on the left edge, the right offset is the column's width,
        // while the height still follows the content.
        left.AnchorMax = new Vector2(0f, 1f);
        left.OffsetMax = new Vector2(LeftWidth, 0f);
        var column = left.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12f;
        // The group has to control heights for each row's LayoutElement to count; with
        // force-expand off, spare height stays below the last row instead of being shared out.
        column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;

        UiBuilder.Text(HeadingName, Row(left, "Heading Row", HeadingHeight), HeadingText, 36f, TextAnchor.MiddleLeft);

        var area = Row(left, FeaturedAreaName, FeaturedHeight);
        var (grid, overlay) = BuildFeaturedGrid(area, templates, corners);

        var buttons = Row(left, ButtonsName, ButtonsHeight);
        var helpRt = ViewKit.AnchoredRect(HelpName, buttons, new Vector2(0f, 0.5f), new Vector2(240f, ButtonsHeight), Vector2.Zero);
        var help = HelpButton(helpRt, corners);

        var right = ViewKit.Stretched(RightName, content, LeftWidth + 30f);
        var title = UiBuilder.Text("Title", ViewKit.Stretched("Title Area", right, 0f, 40f, 0f, 300f), WelcomeText, 48f);
        UiBuilder.Text("Tagline", ViewKit.Stretched("Tagline Area", right, 0f, 200f, 0f, 150f), TaglineText, 28f);

        // Activation comes after BuildFeaturedGrid has set the loader's content, scroll view,
        // layout and templates, which the loader would otherwise wake without.
        view.SetActive(true);
        // The screen goes on the parent, not on the view, and comes last because it looks up the
        // finished tree by object names.
        var screen = parent.GameObject.AddComponent<HomeScreen>();
        return new HomePageObjects
        {
            Screen = screen, View = view, FeaturedArea = area, FeaturedGrid = grid, LoadingOverlay = overlay, HelpButton = help, Title = title,
        };
    }

    private static RectTransform Row(RectTransform column, string name, float height)
    {
        var rt = GameObject.CreateUI(name, column).RectTransform!;
        var element = rt.GameObject.AddComponent<LayoutElement>();
        // Equal preferred and minimum heights with no flexible share pin the row to the given
        // height, whatever it contains.
        element.PreferredHeight = height;
        element.MinHeight = height;
        element.FlexibleHeight = 0f;
        return rt;
    }

    /// <summary>A row of cards that does not scroll, with its loading overlay.</summary>
    private static (GalleryLoader, GameObject) BuildFeaturedGrid(RectTransform area, List<LibraryCardTemplate> templates, Sprite corners)
    {
        var parent = ViewKit.Stretched(GridParentName, area);
        parent.GameObject.AddComponent<RectMask>();
        var contentRt = GameObject.CreateUI("Content", parent).RectTransform!;
        // Anchored across the top edge with a top-left pivot, the content takes the parent's width
        // and any height it gains extends downwards.
        contentRt.AnchorMin = new Vector2(0f, 1f);
        contentRt.AnchorMax = new Vector2(1f, 1f);
        contentRt.Pivot = new Vector2(0f, 1f);
        contentRt.SizeDelta = Vector2.Zero;
        var layout = contentRt.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = LibraryCards.CellSize;
        layout.Spacing = new Vector2(LibraryCards.CellSpacing, LibraryCards.CellSpacing);
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.ChildAlignment = TextAnchor.UpperLeft;
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // The column count equals the number of featured stencils, so a full set fills one row; a
        // further card would start a second row, and the mask cuts off whatever passes the area's
        // edge.
        layout.ConstraintCount = HomeScreen.FeaturedCount;
        // Both axes are off, so dragging moves nothing; the component is here because the loader
        // is given a scroll view.
        var scroll = parent.GameObject.AddComponent<ScrollRect>();
        scroll.Content = contentRt;
        scroll.Horizontal = false;
        scroll.Vertical = false;

        var loader = parent.GameObject.AddComponent<GalleryLoader>();
        loader.contentRect = contentRt;
        loader.scrollView = scroll;
        loader.gridLayoutGroup = layout;
        loader.cardTemplates = templates;

        // Made after the content under the same parent, so it draws over the cards.
        var overlay = ViewKit.Stretched(HomeScreen.LoadingOverlayName, parent);
        var shade = overlay.GameObject.AddComponent<Image>();
        shade.Sprite = corners;
        shade.Type = ImageType.Sliced;
        shade.Color = new Color(0f, 0f, 0f, 0.45f);
        UiBuilder.Text("Text", overlay, "Loading…", 30f);
        overlay.GameObject.SetActive(false);
        return (loader, overlay.GameObject);
    }

    /// <summary>The rounded "Need Help?" button (the support installer wires it) with a shadow that grows under the pointer.</summary>
    private static Button HelpButton(RectTransform rt, Sprite corners)
    {
        // Created before the face, so the shadow is drawn behind it.
        var shadow = ViewKit.Stretched(ShadowName, rt, -4f, 0f, -4f, -8f);
        var shadowImage = shadow.GameObject.AddComponent<Image>();
        shadowImage.Sprite = corners;
        shadowImage.Type = ImageType.Sliced;
        shadowImage.Color = new Color(0f, 0f, 0f, 0.45f);
        // The shadow reaches past the button's edges and must not catch the pointer there.
        shadowImage.RaycastTarget = false;
        var animation = shadow.GameObject.AddComponent<Animation>();
        // The two clips mirror each other: growth ends at 1.04 by 1.08, where shrinking begins,
        // and shrinking ends at 0.96, where growth begins. Change them together or the shadow
        // jumps between them.
        animation.AddClip(new AnimationClip(StencilCardHoverController.ShadowIncreaseClip, 0.2f,
            [new TweenTrack(TweenProperty.LocalScale, new Vector3(0.96f, 0.96f, 1f), new Vector3(1.04f, 1.08f, 1f), Ease.OutQuad)]));
        animation.AddClip(new AnimationClip(StencilCardHoverController.ShadowDecreaseClip, 0.2f,
            [new TweenTrack(TweenProperty.LocalScale, new Vector3(1.04f, 1.08f, 1f), new Vector3(0.96f, 0.96f, 1f), Ease.OutQuad)]));
        // Matches the first frame of the growing clip, so the first hover starts without a jump.
        shadow.LocalScale = new Vector3(0.96f, 0.96f, 1f);

        var face = ViewKit.Stretched("Face", rt);
        var button = UiBuilder.Button(face, Support.QuestSupportSettingsMenuInstaller.HelpLabel, 30f, accent: false);
        // Relies on UiBuilder.Button having put an Image on the face; without one the next line
        // would throw.
        var image = face.GameObject.GetComponent<Image>()!;
        image.Sprite = corners;
        image.Type = ImageType.Sliced;
        rt.GameObject.AddComponent<StencilCardHoverController>().SetShadowAnimation(animation);
        return button;
    }
}
