using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// How tall the texts of a screen stand in a window shot: each label of a scene laid out headless is found where its
/// laid-out text lands on screen, and the tallest run of rows holding its ink there is its height.
/// </summary>
internal static class TextHeights
{
    /// <summary>
    /// Capitals of the smallest text allowed stand about 0.73 of its font size, a little under 6 pixels; a row of ink
    /// is one whose strongest pixels reach half the text's contrast, so a row of edge shading may fall away.
    /// </summary>
    public static readonly int MinimumCapPixels = (int)MathF.Round(ModalMetrics.MinimumTextPixels * 0.73f) - 1;

    /// <summary>
    /// A label's text and the screen box its laid-out lines take (from the start head pose), with the pixels its font
    /// size spans there as laid out (after any shrinking to fit) and whether the layout cut it.
    /// </summary>
    public sealed record Text(string Value, Vector2 Min, Vector2 Max)
    {
        public float FontPixels { get; init; }

        public bool Truncated { get; init; }

        public override string ToString() => $"\"{Value}\" at ({Min.X:F0}, {Min.Y:F0})-({Max.X:F0}, {Max.Y:F0})";
    }

    /// <summary>
    /// The shown labels under <paramref name="root"/> that hold a capital or a digit (what the height is read from),
    /// each as the box of its laid-out text.
    /// </summary>
    public static List<Text> Of(RectTransform root) => Of(root.GameObject);

    /// <inheritdoc cref="Of(RectTransform)"/>
    public static List<Text> Of(GameObject root)
    {
        var texts = new List<Text>();
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!label.IsActiveAndEnabled || label.Color.A < 0.5f || !label.Text.Any(c => char.IsUpper(c) || char.IsDigit(c))) continue;
            var rect = label.RectTransform.Rect;
            var size = label.TextSize;
            if (size.X <= 0f || size.Y <= 0f) continue;
            int column = (int)label.Alignment % 3;
            int row = (int)label.Alignment / 3;
            float x = column == 0 ? rect.XMin : column == 2 ? rect.XMax - size.X : rect.Center.X - size.X / 2f;
            float y = row == 0 ? rect.YMax - size.Y : row == 2 ? rect.YMin : rect.Center.Y - size.Y / 2f;
            var corners = new[] { new Vector2(x, y), new Vector2(x + size.X, y), new Vector2(x, y + size.Y), new Vector2(x + size.X, y + size.Y) }
                .Select(p => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, label.RectTransform.TransformPoint(new Vector3(p, 0f)),
                    ScreenPlaces.Screen, 60f))
                .ToArray();
            if (corners.Any(c => c is null)) continue;
            var min = corners.Aggregate(new Vector2(float.MaxValue), (m, c) => Vector2.Min(m, c!.Value)) - new Vector2(2f);
            var max = corners.Aggregate(new Vector2(float.MinValue), (m, c) => Vector2.Max(m, c!.Value)) + new Vector2(2f);
            float font = label.FontSizeUsed;
            var foot = DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, label.RectTransform.TransformPoint(new Vector3(x, y, 0f)), ScreenPlaces.Screen, 60f);
            var top = DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, label.RectTransform.TransformPoint(new Vector3(x, y + font, 0f)), ScreenPlaces.Screen, 60f);
            texts.Add(new Text(label.Text, min, max) { FontPixels = Vector2.Distance(foot!.Value, top!.Value), Truncated = label.IsTruncated });
        }
        return texts;
    }

    /// <summary>
    /// Every text of <paramref name="texts"/> is laid out whole at a font size of at least the minimum in the window
    /// (a capital's ink alone cannot tell 7 pixels of font from 8); the returned report lists each size.
    /// </summary>
    public static string AssertSized(IReadOnlyList<Text> texts, string what)
    {
        Assert.NotEmpty(texts);
        string report = string.Join("\n", texts.Select(t => $"{t.FontPixels,5:F1} px font{(t.Truncated ? ", cut" : "")}  {t}"));
        // A hundredth under: the size is projected through a panel seen a little from the side.
        Assert.True(texts.All(t => t.FontPixels >= ModalMetrics.MinimumTextPixels * 0.99f && !t.Truncated),
            $"{what}: texts under {ModalMetrics.MinimumTextPixels} px of font or cut:\n{report}");
        return $"{what}:\n{report}";
    }

    /// <summary>
    /// The shown labels of a flat panel that holds a capital or a digit, each as the share of the panel's rectangle its
    /// laid-out text takes (0 to 1 across, 0 to 1 down), for a panel found in a shot wherever the head put it.
    /// </summary>
    public static List<(string Value, Vector2 Min, Vector2 Max)> Across(RectTransform panel)
    {
        var found = new List<(string, Vector2, Vector2)>();
        var r = panel.Rect;
        foreach (var label in panel.GameObject.GetComponentsInChildren<Label>())
        {
            if (!label.IsActiveAndEnabled || label.Color.A < 0.5f || !label.Text.Any(c => char.IsUpper(c) || char.IsDigit(c))) continue;
            var (x, y, size) = Origin(label);
            if (size.X <= 0f || size.Y <= 0f) continue;
            var points = new[] { new Vector2(x, y), new Vector2(x + size.X, y + size.Y) }
                .Select(p => panel.InverseTransformPoint(label.RectTransform.TransformPoint(new Vector3(p, 0f))))
                .Select(p => new Vector2((p.X - r.XMin) / r.Width, (r.YMax - p.Y) / r.Height))
                .ToArray();
            found.Add((label.Text, Vector2.Min(points[0], points[1]), Vector2.Max(points[0], points[1])));
        }
        return found;
    }

    /// <summary>The texts of <see cref="Across"/> where the panel stands at <paramref name="box"/> in a shot.</summary>
    public static List<Text> Within(IEnumerable<(string Value, Vector2 Min, Vector2 Max)> texts, SkiaSharp.SKRectI box) =>
        texts.Select(t => new Text(t.Value,
            new Vector2(box.Left + t.Min.X * box.Width, box.Top + t.Min.Y * box.Height) - new Vector2(2f),
            new Vector2(box.Left + t.Max.X * box.Width, box.Top + t.Max.Y * box.Height) + new Vector2(2f))).ToList();

    // Where a label's laid-out text starts in its own rectangle, by its alignment, and its size.
    private static (float X, float Y, Vector2 Size) Origin(Label label)
    {
        var rect = label.RectTransform.Rect;
        var size = label.TextSize;
        int column = (int)label.Alignment % 3;
        int row = (int)label.Alignment / 3;
        float x = column == 0 ? rect.XMin : column == 2 ? rect.XMax - size.X : rect.Center.X - size.X / 2f;
        float y = row == 0 ? rect.YMax - size.Y : row == 2 ? rect.YMin : rect.Center.Y - size.Y / 2f;
        return (x, y, size);
    }

    /// <summary>
    /// Which pixels of the box hold ink: those that differ from the box's commonest colour by at least half of the
    /// most any pixel there differs (nothing, where nothing differs clearly).
    /// </summary>
    public static Func<int, int, bool> Ink(SKBitmap shot, Text text)
    {
        int x0 = Math.Max(0, (int)text.Min.X), x1 = Math.Min(shot.Width, (int)MathF.Ceiling(text.Max.X));
        int y0 = Math.Max(0, (int)text.Min.Y), y1 = Math.Min(shot.Height, (int)MathF.Ceiling(text.Max.Y));
        if (x1 <= x0 || y1 <= y0) return static (_, _) => false;
        var counts = new Dictionary<SKColor, int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var background = counts.MaxBy(p => p.Value).Key;
        int Difference(SKColor c) => Math.Abs(c.Red - background.Red) + Math.Abs(c.Green - background.Green) + Math.Abs(c.Blue - background.Blue);
        int strongest = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                strongest = Math.Max(strongest, Difference(shot.GetPixel(x, y)));
        if (strongest < 60) return static (_, _) => false;
        return (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1 && Difference(shot.GetPixel(x, y)) * 2 >= strongest;
    }

    /// <summary>The height in pixels of the tallest run of rows of the box that hold ink.</summary>
    public static int Height(SKBitmap shot, Text text)
    {
        var ink = Ink(shot, text);
        int x0 = Math.Max(0, (int)text.Min.X), x1 = Math.Min(shot.Width, (int)MathF.Ceiling(text.Max.X));
        int y0 = Math.Max(0, (int)text.Min.Y), y1 = Math.Min(shot.Height, (int)MathF.Ceiling(text.Max.Y));
        int run = 0, tallest = 0;
        for (int y = y0; y < y1; y++)
        {
            bool any = false;
            for (int x = x0; x < x1 && !any; x++) any = ink(x, y);
            run = any ? run + 1 : 0;
            tallest = Math.Max(tallest, run);
        }
        return tallest;
    }

    /// <summary>
    /// Every text of <paramref name="texts"/> stands at least the minimum tall in the shot; the message (and the
    /// returned report) lists each height.
    /// </summary>
    public static string AssertReadable(SKBitmap shot, IReadOnlyList<Text> texts, string what)
    {
        Assert.NotEmpty(texts);
        var heights = texts.Select(t => (Text: t, Height: Height(shot, t))).ToList();
        string report = string.Join("\n", heights.Select(h => $"{h.Height,3} px  {h.Text}"));
        Assert.True(heights.All(h => h.Height >= MinimumCapPixels),
            $"{what}: texts below {MinimumCapPixels} px (capitals of {ModalMetrics.MinimumTextPixels} px text):\n{report}");
        return $"{what}:\n{report}";
    }
}
