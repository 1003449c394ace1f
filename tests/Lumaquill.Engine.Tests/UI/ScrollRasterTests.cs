using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class ScrollRasterTests
{
    /// <summary>A panel with a clipped list of cards (picture, caption) and a badge that stays put in the list's corner.</summary>
    private sealed class List
    {
        public Canvas Canvas = null!;
        public RectTransform Content = null!;
        public readonly List<GameObject> Cards = new();

        public static List Build(string name, bool bandedBackdrop)
        {
            var l = new List { Canvas = Ui.Canvas(name, 400, 300, new Vector3(0, 1, 1)) };
            Ui.Image("Panel", l.Canvas.Transform, new Vector2(380, 280), new Color(0.2f, 0.2f, 0.3f));
            // Light above, dark below: the same along a row, not along a column.
            if (bandedBackdrop) Ui.Image("Band", l.Canvas.Transform, new Vector2(380, 140), new Color(0.5f, 0.4f, 0.3f), new Vector2(0, 70));
            var view = Ui.Rect("View", l.Canvas.Transform, new Vector2(300, 200), new Vector2(-20, 0));
            view.GameObject.AddComponent<RectMask>();
            l.Content = Ui.Rect("Content", view, new Vector2(600, 800));
            for (int i = 0; i < 12; i++)
            {
                var card = Ui.Image("Card " + i, l.Content, new Vector2(120, 90), new Color(0.3f + 0.05f * i, 0.6f, 0.9f - 0.05f * i, 0.85f),
                    new Vector2(-200 + 140 * (i % 4), 60 - 110 * (i / 4)));
                Ui.Image("Picture", card.Transform, new Vector2(60, 40), Color.White, new Vector2(-20, 10));
                var caption = Ui.Rect("Caption", card.Transform, new Vector2(110, 30), new Vector2(0, -28)).GameObject.AddComponent<Label>();
                caption.Text = "Card " + i;
                caption.FontSize = 18;
                l.Cards.Add(card.GameObject);
            }
            Ui.Image("Badge", view, new Vector2(24, 24), new Color(1f, 0.3f, 0.2f), new Vector2(130, 80));
            return l;
        }
    }

    private static void AssertSamePixels(Canvas expected, Canvas actual)
    {
        var a = expected.Texture!.UploadData.Span;
        var b = actual.Texture!.UploadData.Span;
        Assert.Equal(a.Length, b.Length);
        int worst = 0;
        for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        Assert.True(worst <= 1, $"pixels differ by up to {worst}");
    }

    [Theory]
    // Whole pixels over a plain backdrop: the drawn pixels move, only the uncovered strip is drawn.
    [InlineData(0f, 23f, false, true)]
    [InlineData(0f, -37f, false, true)]
    [InlineData(19f, -11f, false, true)]
    // A backdrop that changes down a column moves wrongly with the content: drawn again.
    [InlineData(0f, 23f, true, false)]
    // Sideways over that backdrop each row is one colour: the move stands.
    [InlineData(-23f, 0f, true, true)]
    // Part of a pixel cannot be moved.
    [InlineData(0f, 10.5f, false, false)]
    // Cards leaving and coming into view as the list moves (a virtualised grid): the rest still move.
    [InlineData(0f, 23f, false, true, true)]
    public void Scrolled_content_matches_a_full_raster(float dx, float dy, bool bandedBackdrop, bool moved, bool swapCards = false)
    {
        using var host = new TestHost();
        host.LoadScene();
        var live = List.Build("Live", bandedBackdrop);
        var reference = List.Build("Reference", bandedBackdrop);
        host.Step();

        var step = new Vector2(dx, dy);
        // There and back, so that the strip drawn comes in from either edge.
        int turn = 0;
        foreach (var position in new[] { step, 2 * step, step, Vector2.Zero })
        {
            live.Content.AnchoredPosition = position;
            reference.Content.AnchoredPosition = position;
            if (swapCards)
            {
                // One card leaves, the one that left last comes back.
                foreach (var l in new[] { live, reference })
                {
                    l.Cards[turn + 4].SetActive(false);
                    if (turn > 0) l.Cards[turn + 3].SetActive(true);
                }
                turn++;
            }
            reference.Canvas.SetDirty(false);
            host.Step();
            AssertSamePixels(reference.Canvas, live.Canvas);
        }
        Assert.Equal(moved ? 4 : 0, live.Canvas.ShiftRasterCount);
    }
}
