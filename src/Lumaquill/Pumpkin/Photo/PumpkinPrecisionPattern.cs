using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Pumpkin;

/// <summary>
/// A 16 mm diagnostic print of 1 mm features (an L, four bars, a ring) in white ink on transparent pixels, for
/// checking by eye what a calibrated image resolves. It says nothing about accuracy, and its name says so.
/// </summary>
public static class PumpkinPrecisionPattern
{
    public const int Size = 512;
    public const float SideMillimetres = 16f;
    public const string Name = "1 mm feature diagnostic — not accuracy proof";

    public static Texture2D Create()
    {
        const float mm = Size / SideMillimetres;
        var pixels = new Color32[Size * Size];
        var ink = new Color32(255, 255, 255, 255);
        for (int row = 0; row < Size; row++)
        {
            float y = (row + 0.5f) / mm;
            for (int column = 0; column < Size; column++)
            {
                float x = (column + 0.5f) / mm;
                if (Inked(x, y)) pixels[row * Size + column] = ink;
            }
        }
        var texture = new Texture2D(Size, Size) { Name = Name, FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    private static bool Inked(float x, float y)
    {
        // The L: a vertical and a horizontal 1 mm bar, 1 to 7 mm.
        if (x is >= 1f and < 2f && y is >= 1f and < 7f) return true;
        if (y is >= 1f and < 2f && x is >= 1f and < 7f) return true;
        // Four bars at 1, 3, 5 and 7 mm, from 10 to 15 mm.
        if (y is >= 10f and < 15f)
            foreach (float at in (ReadOnlySpan<float>)[1f, 3f, 5f, 7f])
                if (x >= at && x < at + 1f) return true;
        // The ring: radii 2 to 3 mm around (11, 5) mm.
        float dx = x - 11f, dy = y - 5f, r2 = dx * dx + dy * dy;
        return r2 is >= 4f and <= 9f;
    }
}
