/*
 * Checks where rect transforms and layout groups put their children, with expected numbers worked
 * out by hand. The rect tests read the result straight after setting properties, while the group,
 * grid and fitter tests need a Step first, since layout runs there. Positions are measured from
 * the parent's pivot with y up, so a centred 500 wide row starts at -250. Each test owns a host
 * and scene, and nothing is shared between them.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect min and size in a 200 x 100 parent centred pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, -20, -10, 40, 20, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, -90, -45, 180, 90, 0, 0)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 30, 10, 5, -5, 0, -10, 30, 10, -95, 45)]
    [InlineData(1f, 0f, 1f, 1f, 1f, 0.5f, 50, 0, 0, 0, -50, -50, 50, 100, 100, 0)]
    public void Rect_follows_anchors_pivot_and_size_delta(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float sdX, float sdY, float apX, float apY,
        float rectX, float rectY, float rectW, float rectH, float localX, float localY)
    {
        using var host = new TestHost();
        host.LoadScene();
        var parent = GameObject.CreateUI("Parent").RectTransform!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = GameObject.CreateUI("Child", parent).RectTransform!;
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(pivX, pivY);
        child.SizeDelta = new Vector2(sdX, sdY);
        child.AnchoredPosition = new Vector2(apX, apY);

        // Size is the anchor span plus the size delta: in the second row 200 - 20 = 180 and 100 -
        // 10 = 90, and the centred pivot puts the minimum at (-90, -45). In the third row the
        // anchor is the parent's top-left corner (-100, 50), so the offset (5, -5) gives (-95,
        // 45), and the top-left pivot makes the rect run from -10 to 0 in y.
        Assert.Equal(new RectF(rectX, rectY, rectW, rectH), child.Rect);
        Assert.Equal(new Vector2(localX, localY), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void Offsets_and_size_with_current_anchors_keep_stretched_children_in_step_with_the_parent()
    {
        using var host = new TestHost();
        host.LoadScene();
        var parent = GameObject.CreateUI("Parent").RectTransform!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = GameObject.CreateUI("Child", parent).RectTransform!;
        child.Stretch(left: 10, bottom: 5, right: 20, top: 15);
        // The insets take 10 + 20 from the width of 200 and 5 + 15 from the height of 100, leaving
        // 170 x 80 around a centred pivot.
        Assert.Equal(new RectF(-85, -40, 170, 80), child.Rect);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        // The upper offset is measured from the top-right anchor, so insets of 20 and 15 come out
        // negative.
        Assert.Equal(new Vector2(-20, -15), child.OffsetMax);

        parent.SizeDelta = new Vector2(300, 100);
        // The insets stay fixed while the parent widens: 300 - 30 = 270.
        Assert.Equal(270, child.Rect.Width);

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 30);
        Assert.Equal(30, child.Rect.Height, 3);
        // The child must still be stretched after the resize; only its size relative to the
        // anchors may change.
        Assert.Equal(Vector2.One, child.AnchorMax);

        // World corners carry the canvas scale into metres.
        parent.Transform.LocalScale = new Vector3(0.001f);
        parent.Transform.Position = new Vector3(1, 2, 3);
        Span<Vector3> corners = stackalloc Vector3[4];
        parent.GetWorldCorners(corners);
        // The 300 x 100 parent at scale 0.001 is 0.3 x 0.1 around (1, 2, 3). Corner 0 is the lower
        // left and corner 2 the upper right.
        Assert.True(Vector3.Distance(new Vector3(0.85f, 1.95f, 3), corners[0]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1.15f, 2.05f, 3), corners[2]) < 1e-5f);
    }

    [Fact]
    public void Vertical_group_inside_horizontal_group_honours_padding_spacing_and_expansion()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 500, 300, Vector3.Zero);
        var row = Ui.Rect("Row", canvas.Transform, new Vector2(500, 300));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(10, 10, 20, 20);
        h.Spacing = 20;
        h.ChildForceExpandHeight = true;
        // With forced width off, spare width goes only to children with a flexible width, here the
        // right one.
        h.ChildForceExpandWidth = false;

        var left = Ui.Rect("Left", row, new Vector2(0, 0));
        // This element shares its object with the vertical group below. The group's own content
        // would ask for just its 10 of padding, so the expected width of 150 shows that the
        // element's preference decides.
        var leftElement = left.GameObject.AddComponent<LayoutElement>();
        leftElement.PreferredWidth = 150;
        leftElement.FlexibleWidth = 0;
        var v = left.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(5, 5, 5, 5);
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        var a = Ui.Rect("A", left, Vector2.Zero);
        a.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var b = Ui.Rect("B", left, Vector2.Zero);
        b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;

        var right = Ui.Rect("Right", row, Vector2.Zero);
        var rightElement = right.GameObject.AddComponent<LayoutElement>();
        rightElement.PreferredWidth = 100;
        rightElement.FlexibleWidth = 1;

        var ignored = Ui.Rect("Ignored", row, new Vector2(33, 33));
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // An inactive child must cost no width and no gap: the sums below count a single spacing
        // of 20 between two children.
        var hidden = Ui.Rect("Hidden", row, new Vector2(10, 10));
        hidden.GameObject.SetActive(false);

        host.Step();

        // Width 500 - 20 padding - 20 spacing = 460: left keeps 150, right takes the rest (flexible).
        Assert.Equal(new RectF(-75, -130, 150, 260), left.Rect);
        // Row's left edge, plus padding, plus half of the child's 150 width, since the pivot is
        // central.
        Assert.Equal(-250 + 10 + 75, left.LocalPosition.X, 3);
        Assert.Equal(310, right.Rect.Width, 3);
        Assert.Equal(-250 + 10 + 150 + 20 + 155, right.LocalPosition.X, 3);
        Assert.Equal(260, right.Rect.Height, 3);

        // Inside the column: width 150 - 10, stacked from the top with 5 padding and 10 spacing.
        Assert.Equal(140, a.Rect.Width, 3);
        Assert.Equal(40, a.Rect.Height, 3);
        // The column is 260 high, so its top is at 130; taking off the padding and half of A's 40
        // gives 105.
        Assert.Equal(130 - 5 - 20, a.LocalPosition.Y, 3);
        Assert.Equal(130 - 5 - 40 - 10 - 30, b.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(33, 33), ignored.Rect.Size);

        // Showing a hidden child re-runs the layout.
        hidden.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(260, hidden.Rect.Height, 3);
        // A third child adds at least one more gap of 20, which leaves the flexible child 290 at
        // most.
        Assert.True(right.Rect.Width < 310);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, -90, 70, -10, 70)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, 70, -10, -10, -10)]
    public void Grid_places_cells_from_its_start_corner_in_fixed_columns(GridLayoutGroup.Corner corner, float firstX, float firstY, float secondX, float secondY)
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 260, 210, Vector3.Zero);
        var grid = canvas.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60, 50);
        grid.Spacing = new Vector2(20, 30);
        grid.Padding = new RectOffset(10, 10, 10, 10);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.StartCorner = corner;
        // ToArray creates the cells now and once; a lazy query would build new objects on each
        // enumeration.
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect("Cell " + i, canvas.Transform, new Vector2(1, 1))).ToArray();

        host.Step();

        Assert.All(cells, c => Assert.Equal(new Vector2(60, 50), c.Rect.Size));
        // From the upper left the first centre is -130 + 10 + 30 = -90 across and 105 - 10 - 25 =
        // 70 up. Three columns need 220 of the 240 inside the padding, and the block stays at the
        // upper left, spanning -120 to 100 and 95 to -35. The lower right start therefore gives
        // 100 - 30 = 70 and -35 + 25 = -10, not a cell against the panel's far edge.
        Assert.Equal(new Vector2(firstX, firstY), new Vector2(cells[0].LocalPosition.X, cells[0].LocalPosition.Y));
        Assert.Equal(new Vector2(secondX, secondY), new Vector2(cells[1].LocalPosition.X, cells[1].LocalPosition.Y));
        // Five cells in three columns make two rows: two heights, one gap, and 10 of padding at
        // top and bottom.
        Assert.Equal(50 + 30 + 50 + 20, LayoutUtility.GetPreferredHeight(canvas.RectTransform), 3);
    }

    [Fact]
    public void Content_size_fitter_grows_a_column_to_its_wrapped_text()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 300, 600, Vector3.Zero);
        var column = Ui.Rect("Column", canvas.Transform, new Vector2(200, 10));
        // With the pivot on the top edge the column grows downwards as the fitter raises its
        // height from 10.
        column.Pivot = new Vector2(0.5f, 1f);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = GameObject.CreateUI("Label", column).AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "One two three four five six seven eight nine ten eleven twelve";

        host.Step();

        float single = label.Font.SkFont(FontStyles.Normal, 20).Spacing;
        Assert.True(label.LineCount >= 3, $"expected wrapping, got {label.LineCount} lines");
        Assert.Equal(label.GetPreferredHeight(200), column.Rect.Height, 2);
        // The lower bound rules out a height of two lines or fewer; the upper bound allows one
        // unit over the counted lines for rounding.
        Assert.InRange(column.Rect.Height, single * 2.5f, single * label.LineCount + 1);
        Assert.Equal(200, label.RectTransform.Rect.Width, 3);
    }
}
