using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Desktop.Tests;

/// <summary>Checks shared by the tests that render the code-built dialogs.</summary>
internal static class DialogRenderChecks
{
    /// <summary>The panel is drawn in its dark colour with lighter text somewhere on it.</summary>
    public static void CheckPixels(string name, Canvas canvas)
    {
        var texture = canvas.Texture!;
        var data = texture.UploadData.ToArray();
        Color32 At(int x, int y)
        {
            int i = (y * texture.Width + x) * 4;
            return new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
        }

        var edge = At(texture.Width / 2, texture.Height - 8);
        Assert.True(Math.Abs(edge.R - 42) <= 3 && edge.A >= 250, $"{name}: the panel colour is {edge}");
        Assert.Equal(0, At(0, 0).A);
        int bright = 0;
        for (int i = 0; i < data.Length; i += 4)
            if (data[i] > 200 && data[i + 1] > 200 && data[i + 2] > 200 && data[i + 3] > 200) bright++;
        Assert.True(bright > 500, $"{name}: only {bright} bright text pixels");
    }

    public static RectF RectIn(RectTransform space, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = space.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return RectF.FromMinMax(min, max);
    }
}
