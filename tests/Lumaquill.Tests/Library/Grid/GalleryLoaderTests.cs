/*
 * Checks the gallery grid step by step on the fixed layout of GridRig: column count and cell
 * positions, which items have cards, and how cards and preview images are reused or destroyed. A
 * test usually loads a list, scrolls or changes it, steps the host and then reads the grid's
 * public state. Items marked immediate deliver their image at once; the others wait until the test
 * finishes or fails them, which brings out the late and failing cases.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Library;

namespace Lumaquill.Tests.Library.Grid;

public class GalleryLoaderTests
{
    /// <summary>
    /// The distance from one row's top to the next: 150 + 10 = 160.
    /// </summary>
    private const float Row = GridRig.CellHeight + GridRig.Spacing;

    /// <summary>
    /// With no fixed count, the columns are those that fit: 1000 less 10 of padding leaves 990, and
    /// (990 + 10) / 210 gives 4. A width of 120 fits no whole cell but still gives 1. Thirteen
    /// items in 4 columns need 4 rows, so the height is 600 + 30 + 10 = 640; an empty list keeps
    /// just the padding of 10.
    /// </summary>
    [Theory]
    // count, fixed columns, grid width → columns, content height
    [InlineData(0, null, 1000f, 4, 10f)]
    [InlineData(13, null, 1000f, 4, 4 * 150f + 3 * 10f + 10f)]
    [InlineData(13, 3, 1000f, 3, 5 * 150f + 4 * 10f + 10f)]
    [InlineData(2, 3, 300f, 3, 150f + 10f)]
    [InlineData(3, null, 120f, 1, 3 * 150f + 2 * 10f + 10f)]
    public void Columns_come_from_the_constraint_or_the_width_and_rows_set_the_content_height(
        int count, int? fixedColumns, float width, int columns, float height)
    {
        using var rig = new GridRig(fixedColumns, width);
        rig.Load(GridRig.Items(count, immediate: true));

        Assert.Equal(columns, rig.Grid.ColumnCount);
        Assert.Equal(height, rig.Content.Rect.Height, 3);
        // The layout group supplies the measurements but ends up disabled, so it does not place
        // the cards itself.
        Assert.False(rig.Layout.Enabled);
        if (count == 0) Assert.Empty(rig.Grid.ActiveCards);
    }

    [Fact]
    public void Thirteen_items_in_four_columns_put_the_last_alone_at_column_zero_of_the_fourth_row()
    {
        using var rig = new GridRig();
        rig.Load(GridRig.Items(13, immediate: true));

        var last = rig.Card("item-12")!;
        var first = rig.Card("item-0")!;
        Assert.Equal(new Vector2(5f, -5f), first.GameObject.RectTransform!.AnchoredPosition);
        // Index 12 in 4 columns is row 3, column 0, which gives y = -5 - 480 = -485.
        Assert.Equal(new Vector2(5f, -5f - 3 * Row), last.GameObject.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(200f, 150f), last.GameObject.RectTransform.SizeDelta);
        Assert.Same(rig.Content, last.Transform.Parent);
    }

    /// <summary>
    /// Two cells take 200 + 10 + 200 = 410 of the 990 inside the padding. Centring adds half of the
    /// remaining 580 to the left padding (x = 295) and right alignment adds all of it (x = 585).
    /// The width used is that of the two items, not of the four possible columns.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperCenter, 1000f, 5f + (990f - 410f) / 2f, -5f)]
    [InlineData(TextAnchor.UpperRight, 1000f, 5f + (990f - 410f), -5f)]
    public void Child_alignment_moves_the_first_cell(TextAnchor alignment, float width, float x, float y)
    {
        using var rig = new GridRig(width: width, alignment: alignment);
        rig.Load(GridRig.Items(2, immediate: true));
        Assert.Equal(new Vector2(x, y), rig.Grid.StartOffset);
    }

    [Fact]
    public void Only_the_rows_near_the_viewport_have_cards_and_scrolling_reuses_them()
    {
        using var rig = new GridRig();
        var items = GridRig.Items(400, immediate: true);
        rig.Load(items);

        // At the top: from 0 to the first item of the row below the viewport (600 / 160 → 4 rows).
        Assert.Equal((0, 16), (rig.Grid.MinVisibleIndex, rig.Grid.MaxVisibleIndex));
        // Both ends of the range are inclusive, so 0 to 16 means 17 cards.
        Assert.Equal(17, rig.Grid.ActiveCards.Count);

        // An offset of 1620 puts the viewport's top in row 10 and its bottom, at 2220, in row 13.
        // The range runs from the row above, 9 * 4 = 36, to the first item of the row below, 14 *
        // 4 = 56.
        rig.ScrollTo(10 * Row + 20f);
        // One row above the viewport kept: row 9 onwards.
        Assert.Equal(36, rig.Grid.MinVisibleIndex);
        Assert.Equal(4 * 14, rig.Grid.MaxVisibleIndex);
        Assert.Null(rig.Card("item-0"));
        Assert.NotNull(rig.Card("item-36"));
        int created = rig.Content.ChildCount;
        Assert.True(created <= 2 * 25, $"{created} cards made for 25 visible");

        rig.ScrollTo(0f);
        // An unchanged child count shows that the way back used existing cards and made no new
        // ones.
        Assert.Equal(created, rig.Content.ChildCount);
        // Scrolling back shows the cached preview without a new load.
        Assert.Equal(1, items[0].Loads);
        Assert.Same(rig.Grid.CachedPreview("item-0"), rig.Card("item-0")!.Sprite);
        Assert.All(rig.Shown, c => Assert.True(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Reaching_the_bottom_raises_the_event_once_per_arrival()
    {
        using var rig = new GridRig();
        rig.Load(GridRig.Items(100, immediate: true));
        int raised = 0;
        rig.Grid.OnScrolledToBottom += () => raised++;

        // A normalized position of 0 is the bottom of the content and 1 the top.
        rig.Scroll!.VerticalNormalizedPosition = 0f;
        rig.Host.Step();
        // A shift of 0.005 still counts as being at the bottom, so the return to 0 is no new
        // arrival. Only the move to 0.5 below lets the event fire again.
        rig.Scroll.VerticalNormalizedPosition = 0.005f;
        rig.Host.Step();
        rig.Scroll.VerticalNormalizedPosition = 0f;
        rig.Host.Step();
        Assert.Equal(1, raised);

        rig.Scroll.VerticalNormalizedPosition = 0.5f;
        rig.Host.Step();
        rig.Scroll.VerticalNormalizedPosition = 0f;
        rig.Host.Step();
        Assert.Equal(2, raised);
        // The range stops at the last item, index 99, where no further row exists.
        Assert.Equal(99, rig.Grid.MaxVisibleIndex);
    }

    [Fact]
    public void A_late_image_is_cached_for_its_item_but_not_shown_on_the_reused_card()
    {
        // One column puts each item in its own row, so 20 rows of scrolling take item-0 well out
        // of range.
        using var rig = new GridRig(fixedColumns: 1);
        var items = GridRig.Items(30);
        rig.Load(items);
        var card = rig.Card("item-0")!;
        Assert.Null(card.Sprite);

        // Far down: item-0's card returns to the pool and shows another item.
        rig.ScrollTo(20 * Row);
        Assert.Null(rig.Card("item-0"));
        // The load ends only now, when item-0 has no card. Its image must go to the cache and not
        // to the card that started the load.
        var late = items[0].Finish();
        rig.Host.Step();

        Assert.Same(late, rig.Grid.CachedPreview("item-0"));
        Assert.All(rig.Shown, c => Assert.NotSame(late, c.Sprite));
        Assert.True(late.IsAlive());
    }

    [Fact]
    public void A_new_list_keeps_the_cards_and_images_of_kept_identifiers_and_drops_the_others()
    {
        using var rig = new GridRig();
        var items = GridRig.Items(6, immediate: true);
        rig.Load(items);
        var keptCard = rig.Card("item-1");
        var keptImage = rig.Grid.CachedPreview("item-1")!;
        var droppedImage = rig.Grid.CachedPreview("item-0")!;

        // item-1 moves from index 1 to index 0, yet keeps its card and image: both are matched by
        // identifier, not by position.
        rig.Load([items[1], items[2], new TestItem("new") { Immediate = true }]);
        rig.Host.Step();

        Assert.Same(keptCard, rig.Card("item-1"));
        Assert.Same(keptImage, rig.Grid.CachedPreview("item-1"));
        Assert.True(keptImage.IsAlive());
        Assert.Null(rig.Grid.CachedPreview("item-0"));
        Assert.False(droppedImage.IsAlive());
        Assert.False(droppedImage.Texture.IsAlive());
        Assert.Equal(new[] { "item-1", "item-2", "new" }, rig.Grid.ActiveCards.Keys.Order());
        // A single load shows that the kept image was not fetched again.
        Assert.Equal(1, items[1].Loads);
    }

    [Fact]
    public void A_list_with_the_same_range_and_new_identifiers_shows_no_cards_until_cleared()
    {
        using var rig = new GridRig();
        rig.Load(GridRig.Items(3, immediate: true));
        // The range is 0 to 2 for both lists. The old cards go because their identifiers are gone,
        // and the unchanged range brings no new ones.
        rig.Load(GridRig.Items(3, "other-", immediate: true));
        Assert.Empty(rig.Grid.ActiveCards);

        rig.Grid.ClearStencilCards();
        // Clearing resets the range to -1, so the next load sees a changed range and makes cards
        // again.
        Assert.Equal((-1, -1), (rig.Grid.MinVisibleIndex, rig.Grid.MaxVisibleIndex));
        Assert.Equal(0f, rig.Content.Rect.Height);
        rig.Load(GridRig.Items(3, "other-", immediate: true));
        Assert.Equal(3, rig.Grid.ActiveCards.Count);
    }

    [Fact]
    public void Deleting_by_identifier_destroys_the_image_and_lays_the_rest_out_again()
    {
        using var rig = new GridRig();
        var items = GridRig.Items(40, immediate: true);
        rig.Load(items);
        var image = rig.Grid.CachedPreview("item-1")!;
        float height = rig.Content.Rect.Height;

        rig.Grid.DeleteSpecifiedStencilCards(["item-1"]);
        rig.Host.Step();

        Assert.False(image.IsAlive());
        Assert.Null(rig.Card("item-1"));
        Assert.DoesNotContain(rig.Grid.Items, i => i.GetId() == "item-1");
        // item-2 moved into the second cell; the item that now ends the range got a card.
        Assert.Equal(new Vector2(5f + 210f, -5f), rig.Card("item-2")!.GameObject.RectTransform!.AnchoredPosition);
        // The range still ends at index 16, which now holds item-17 since everything after item-1
        // moved up by one.
        Assert.NotNull(rig.Card("item-17"));
        // Forty items and 39 items both fill 10 rows of 4, so the height stays the same.
        Assert.Equal(height, rig.Content.Rect.Height);
        Assert.Equal(1, items[2].Loads);
    }

    [Fact]
    public void Failed_loads_log_and_give_the_card_back()
    {
        using var rig = new GridRig();
        var items = GridRig.Items(2);
        rig.Load(items);

        // A load that ends without an image is a failure too. It logs the plain message, while an
        // exception adds its own text after the identifier.
        items[0].Finish(withImage: false);
        items[1].Fail("boom");
        rig.Host.Step();

        Assert.True(rig.Host.Logged(LogType.Error, "Failed to load image for item item-0"));
        Assert.True(rig.Host.Logged(LogType.Error, "Failed to load image for item item-1: boom"));
        Assert.Empty(rig.Grid.ActiveCards);
        // Both cards go back to the pool of their type, and no load is left counted as running.
        Assert.Equal(2, rig.Grid.PooledCount(LibraryItemType.Stencil));
        Assert.Equal(0, rig.Grid.LoadingCount);
    }

    [Fact]
    public void Cards_are_pooled_per_item_type_and_a_type_without_template_stays_empty()
    {
        using var rig = new GridRig();
        // The rig registers templates for Stencil and LocalStencil only, so the lesson item gets
        // no card while its neighbours still do.
        rig.Load([
            new TestItem("cloud") { Immediate = true },
            new TestItem("local", LibraryItemType.LocalStencil) { Immediate = true },
            new TestItem("lesson", LibraryItemType.Lesson) { Immediate = true },
        ]);

        Assert.Equal(LibraryItemType.Stencil, rig.Card("cloud")!.ItemType);
        Assert.Equal(LibraryItemType.LocalStencil, rig.Card("local")!.ItemType);
        Assert.Null(rig.Card("lesson"));
    }

    [Fact]
    public void Missing_references_disable_the_grid()
    {
        // The rig has already activated the grid and stepped once, so the error is logged before
        // the first assertion.
        using var rig = new GridRig(withTemplates: false);
        Assert.True(rig.Host.Logged(LogType.Error, GalleryLoader.MissingReferencesMessage));
        Assert.False(rig.Grid.Enabled);
        Assert.False(rig.Grid.IsInitialized);
    }

    [Fact]
    public void Destroying_the_grid_destroys_its_images()
    {
        using var rig = new GridRig();
        rig.Load(GridRig.Items(3, immediate: true));
        var image = rig.Grid.CachedPreview("item-0")!;
        EngineObject.Destroy(rig.Grid.GameObject);
        // Destroy takes effect at the end of a frame, so the image is checked only after the host
        // has stepped.
        rig.Host.StepFrames(2);
        Assert.False(image.IsAlive());
    }
}
