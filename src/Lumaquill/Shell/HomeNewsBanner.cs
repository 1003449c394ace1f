/*
 * Builds a horizontally scrolling row of slides and moves it to the selected one. Install prepares
 * the featured area, creates the object hierarchy and calls SetSlides, which lays out slides and
 * page buttons and selects the first. Page buttons, the end of a swipe and the timer all go
 * through Select, which only sets the target, the indicator colours and the next deadline.
 * LateUpdate then moves the scroll position towards that target frame by frame, and stands still
 * while the user drags.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Library;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Shell;

/// <summary>
/// The home page's news banner, built in code in place of the featured row: rounded slides that the user swipes
/// through or that advance by themselves every <see cref="SlideSeconds"/> of unscaled time (paused while the pointer
/// is over the banner), with page buttons and indicators when there is more than one.
/// </summary>
public sealed class HomeNewsBanner : ScrollRect, IPointerEnterHandler, IPointerExitHandler
{
    public const float SlideSeconds = 8f;
    public const float BannerHeight = 225f;

    /// <summary>Normalised scroll units the banner moves per second towards the selected slide.</summary>
    public const float ScrollSpeed = 2.5f;

    /// <summary>
    /// These paths must match the home page's hierarchy. Without the featured area Install returns
    /// null; without the help shadow the banner is built with no shadow and no hover controller.
    /// </summary>
    public const string FeaturedAreaPath = "Home/Content/Left/Featured Lessons";
    public const string HelpShadowPath = "Home/Content/Left/Buttons/Help/Shadow";
    public const string CornerSpriteName = "corners-14px-Filled";
    public const string PumpkinArtworkName = "HomeNews/pumpkin-tracing";
    public const string BannerName = "News and updates";
    public const string ShadowName = "News shadow";
    public const string SlidesName = "Slides";
    public const string HeadlineName = "Headline";
    public const string ActionName = "Action";
    public const string PageButtonPrefix = "News page ";
    public const string IndicatorName = "Indicator";
    public const string PumpkinHeading = "Try tracing on a pumpkin!";
    public const string PumpkinActionLabel = "Trace pumpkin  \u203A";

    public static readonly Color SlideFallbackColour = Rgb(39, 24, 39);
    public static readonly Color HeadlineColour = Rgb(255, 246, 232);
    public static readonly Color ActionColour = Rgb(255, 180, 88);
    public static readonly Color IndicatorSelected = Rgb(255, 180, 88);
    /// <summary>
    /// Alpha is a fraction here, so 130 of 255 is about 0.51.
    /// </summary>
    public static readonly Color IndicatorIdle = Rgb(230, 220, 215) with { A = 130f / 255f };

    /// <summary>One slide: its texts, artwork (optional) and what a click on it opens (optional).</summary>
    public sealed record Slide(string Heading, string ActionLabel, Sprite? Artwork = null, Action? Open = null);

    /// <summary>
    /// Holds one mark per page button in slide order, since Select compares list positions with the
    /// selected slide; it is empty with fewer than two slides.
    /// </summary>
    public List<Image> indicators = new();
    public int slideCount;
    /// <summary>
    /// The slide the banner is heading for; the scroll position may still be on its way there.
    /// </summary>
    public int selected;
    /// <summary>
    /// True from an accepted begin of a drag to its end. It stops the automatic movement and keeps
    /// slide clicks from opening anything.
    /// </summary>
    public bool dragging;
    public bool hovered;
    /// <summary>
    /// A moment on the Time.UnscaledTime clock, not a remaining duration.
    /// </summary>
    public float nextSlideAt;

    /// <summary>
    /// Builds the banner in the home page's featured area (or answers the one already there), with the pumpkin slide
    /// whose click runs <paramref name="openPumpkin"/>; none without the featured area.
    /// </summary>
    public static HomeNewsBanner? Install(Transform home, Action? openPumpkin)
    {
        ArgumentNullException.ThrowIfNull(home);
        var area = home.Find(FeaturedAreaPath);
        if (area is null) return null;
        // Inactive objects are searched too, so a hidden banner is not built twice. An existing
        // banner keeps the click action it was built with.
        var existing = area.GetComponentInChildren<HomeNewsBanner>(includeInactive: true);
        if (existing is not null) return existing;

        // The old row is hidden before the shadow and the banner are added to the same area,
        // otherwise this loop would hide them as well.
        for (int i = 0; i < area.ChildCount; i++) area.GetChild(i).GameObject.SetActive(false);
        if (area.GameObject.GetComponent<LayoutGroup>() is { } group) group.Enabled = false;
        if (area.GameObject.GetComponent<LayoutElement>() is { } element)
        {
            // Equal minimum and preferred heights with no flexible share give the area a fixed
            // height, since its own children no longer determine it.
            element.PreferredHeight = BannerHeight;
            element.MinHeight = BannerHeight;
            element.FlexibleHeight = 0f;
        }

        // Font and corner sprite are borrowed from what the page already uses. Either may be null:
        // SlideLabel then leaves the label's font alone, and the mask shape has no sprite.
        var font = home.GetComponentInChildren<Label>(includeInactive: true)?.Font;
        var corners = home.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(static image => image.Sprite).FirstOrDefault(static sprite => sprite is not null && sprite.Name == CornerSpriteName);

        Animation? shadowAnimation = null;
        if (home.Find(HelpShadowPath) is { } helpShadow)
        {
            var shadow = GameObject.Instantiate(helpShadow.GameObject, area);
            shadow.Name = ShadowName;
            shadow.SetActive(true);
            (shadow.GetComponent<LayoutElement>() ?? shadow.AddComponent<LayoutElement>()).IgnoreLayout = true;
            // The shadow copy must not catch the ray, or it would take pointer events meant for
            // the controls.
            foreach (var graphic in shadow.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.RaycastTarget = false;
            shadowAnimation = shadow.GetComponent<Animation>();
        }

        var bannerObject = GameObject.CreateUI(BannerName, area);
        var rt = bannerObject.RectTransform!;
        rt.Stretch();
        bannerObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var shape = bannerObject.AddComponent<Image>();
        shape.Sprite = corners;
        shape.Type = ImageType.Sliced;
        shape.Color = Color.White;
        // The slides are clipped to the rounded shape, which itself is not drawn.
        bannerObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var banner = bannerObject.AddComponent<HomeNewsBanner>();
        if (shadowAnimation is not null) bannerObject.AddComponent<StencilCardHoverController>().SetShadowAnimation(shadowAnimation);

        // Viewport and Content must be set before SetSlides, which builds slides only into an
        // existing content and page buttons only into a viewport. Horizontal scrolling stays off
        // until SetSlides finds at least two slides.
        banner.Viewport = rt;
        banner.Vertical = false;
        banner.Horizontal = false;
        banner.Movement = MovementType.Clamped;
        banner.Inertia = false;
        var slides = GameObject.CreateUI(SlidesName, rt).RectTransform!;
        slides.Stretch();
        slides.Pivot = new Vector2(0f, 0.5f);
        banner.Content = slides;

        banner.SetSlides(font, [new Slide(PumpkinHeading, PumpkinActionLabel, Resources.Load<Sprite>(PumpkinArtworkName), openPumpkin)]);
        return banner;
    }

    /// <summary>Replaces the slides (and their page buttons) and shows the first.</summary>
    public void SetSlides(Font? font, IReadOnlyList<Slide> slides)
    {
        ArgumentNullException.ThrowIfNull(slides);
        var content = Content;
        if (content.IsAlive())
        {
            // Runs backwards because Discard may remove a child at once, which would shift the
            // indices of those after it.
            for (int i = content!.ChildCount - 1; i >= 0; i--) Discard(content.GetChild(i).GameObject);
        }
        // Page buttons hang under the viewport, so clearing the content does not reach them. They
        // are found as the parents of their indicators, which is why the list is cleared only
        // afterwards.
        foreach (var indicator in indicators)
            if (indicator.IsAlive() && indicator.Transform.Parent is { } pageButton) Discard(pageButton.GameObject);
        indicators.Clear();

        // Must be set before the build calls below, which compute positions from it.
        slideCount = slides.Count;
        selected = 0;
        Horizontal = slideCount >= 2;
        if (content.IsAlive())
        {
            content!.AnchorMin = Vector2.Zero;
            // Anchors beyond 1 make the content as many viewports wide as there are slides: three
            // slides give 0 to 3. An empty list still keeps one width.
            content.AnchorMax = new Vector2(Math.Max(slideCount, 1), 1f);
            content.OffsetMin = Vector2.Zero;
            content.OffsetMax = Vector2.Zero;
            for (int i = 0; i < slideCount; i++) BuildSlide(content, font, slides[i], i);
        }

        var viewport = ViewportRect;
        if (slideCount >= 2 && viewport is not null)
            for (int i = 0; i < slideCount; i++) BuildPageButton(viewport, i);

        // Jumps straight to the start; Select alone would leave LateUpdate to scroll back there
        // visibly.
        HorizontalNormalizedPosition = 0f;
        Select(0);
    }

    private void BuildSlide(RectTransform content, Font? font, Slide slide, int index)
    {
        var rt = GameObject.CreateUI(slide.Heading, content).RectTransform!;
        // Each slide takes an equal share of the content, which is exactly one viewport: of three
        // slides, index 1 spans 1/3 to 2/3.
        rt.AnchorMin = new Vector2((float)index / slideCount, 0f);
        rt.AnchorMax = new Vector2((float)(index + 1) / slideCount, 1f);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = slide.Artwork;
        image.Color = slide.Artwork is null ? SlideFallbackColour : Color.White;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectionTransition.None;
        button.Navigation = NavigationMode.None;
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        var open = slide.Open;
        button.OnClick.AddListener(() =>
        {
            // A click that arrives during a swipe is ignored, so that swiping across a slide does
            // not open it.
            if (!dragging) open?.Invoke();
        });

        SlideLabel(rt, HeadlineName, slide.Heading, font, 33f, HeadlineColour, new Vector2(0.06f, 0.36f), new Vector2(0.55f, 0.83f));
        SlideLabel(rt, ActionName, slide.ActionLabel, font, ModalMetrics.MenuMinimumFontSize, ActionColour, new Vector2(0.06f, 0.17f), new Vector2(0.54f, 0.34f));
    }

    private static void SlideLabel(RectTransform slide, string name, string text, Font? font, float size, Color colour, Vector2 min, Vector2 max)
    {
        var rt = GameObject.CreateUI(name, slide).RectTransform!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        // The size range is narrow: a headline of 33 may shrink only to 31.
        var label = SetAutoSize(AddLabel(rt.GameObject, text, size, FontStyles.Bold, TextAnchor.MiddleLeft, colour), size - 2f, size);
        if (font is not null) label.Font = font;
    }

    private void BuildPageButton(RectTransform viewport, int index)
    {
        var rt = GameObject.CreateUI(PageButtonPrefix + (index + 1), viewport).RectTransform!;
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(28f, 28f);
        // Centres the row with a spacing of 30: three buttons sit at -30, 0 and 30, two at -15 and
        // 15. At 28 wide they leave a gap of 2.
        rt.AnchoredPosition = new Vector2((index - (slideCount - 1) / 2f) * 30f, 16f);
        var hitArea = rt.GameObject.AddComponent<Image>();
        // Nearly transparent: the square only serves as a pointer target larger than the 16 by 4
        // mark that the user sees.
        hitArea.Color = Color.White with { A = 0.01f };
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = hitArea;
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        button.OnClick.AddListener(() => Select(index));

        var mark = GameObject.CreateUI(IndicatorName, rt).RectTransform!;
        mark.AnchorMin = new Vector2(0.5f, 0.5f);
        mark.AnchorMax = new Vector2(0.5f, 0.5f);
        mark.SizeDelta = new Vector2(16f, 4f);
        mark.AnchoredPosition = Vector2.Zero;
        var indicator = mark.GameObject.AddComponent<Image>();
        // The mark lets the ray through to the button's own hit area.
        indicator.RaycastTarget = false;
        indicators.Add(indicator);
    }

    /// <summary>Shows slide <paramref name="index"/> (clamped) and restarts the wait for the next automatic advance.</summary>
    public void Select(int index)
    {
        // Out-of-range values go to the nearest end, and with no slides the result is 0.
        selected = Math.Clamp(index, 0, Math.Max(slideCount - 1, 0));
        nextSlideAt = Time.UnscaledTime + SlideSeconds;
        for (int i = 0; i < indicators.Count; i++)
            if (indicators[i].IsAlive()) indicators[i].Color = i == selected ? IndicatorSelected : IndicatorIdle;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A banner disabled in mid-drag or under the pointer may never get the closing event, so
        // both flags start afresh. The new deadline keeps time spent disabled from causing an
        // immediate advance.
        dragging = false;
        hovered = false;
        nextSlideAt = Time.UnscaledTime + SlideSeconds;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // The check for two slides also protects the division by slideCount - 1 below.
        if (!Application.IsPlaying || slideCount < 2 || dragging) return;
        // Wraps around: with three slides, 2 is followed by 0, and the banner scrolls back across
        // the middle one. Hovering holds back only this advance, not a movement already under way.
        if (!hovered && Time.UnscaledTime >= nextSlideAt) Select((selected + 1) % slideCount);
        float target = (float)selected / (slideCount - 1);
        float position = HorizontalNormalizedPosition;
        // With three slides neighbours lie 0.5 apart, so at 2.5 units per second a change takes
        // about 0.2 seconds. A rest no longer than one step snaps to the target, which prevents
        // overshooting and jitter.
        float step = ScrollSpeed * Time.UnscaledDeltaTime;
        HorizontalNormalizedPosition = MathF.Abs(target - position) <= step ? target : position + MathF.Sign(target - position) * step;
    }

    public void OnPointerEnter(PointerEventData eventData) => hovered = true;

    public void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        // Leaving the banner grants a full new interval; otherwise a deadline that passed during
        // the hover would change the slide at once.
        nextSlideAt = Time.UnscaledTime + SlideSeconds;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // With a single slide dragging stays false, so a slightly moving press can still count as
        // a click.
        if (slideCount < 2) return;
        dragging = true;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        // Ignores the rest of a drag that OnBeginDrag refused or that OnEnable has reset.
        if (!dragging) return;
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        base.OnEndDrag(eventData);
        dragging = false;
        // Settles on the closest slide, and LateUpdate covers the remaining distance. With three
        // slides, 0.7 becomes 1.4 and gives slide 1, while the tie at 0.25 becomes 0.5 and gives
        // slide 0. Positions outside 0 to 1 can yield an index out of range, which Select clamps.
        Select(NearestSlide(HorizontalNormalizedPosition, slideCount));
    }

    /// <summary>The slide nearest to a normalised scroll position (0 the first, 1 the last), rounded half to even.</summary>
    public static int NearestSlide(float position, int count) =>
        (int)Math.Round(position * Math.Max(count - 1, 0), MidpointRounding.ToEven);

    private static void Discard(GameObject go)
    {
        // Hidden first, so that it disappears at once even if Destroy takes effect later; outside
        // play mode it is destroyed immediately.
        go.SetActive(false);
        if (Application.IsPlaying) Destroy(go);
        else DestroyImmediate(go);
    }

}
