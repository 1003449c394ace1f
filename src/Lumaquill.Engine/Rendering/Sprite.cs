using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>A rectangle of a texture (in texels, origin bottom-left) with a pivot, a pixels-per-unit scale and 9-slice borders.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>Creates a sprite; <paramref name="pivot"/> is normalised to the rect, border is (left, bottom, right, top) in texels.</summary>
    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive()) throw new ArgumentException("The texture has been destroyed.", nameof(texture));
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    public static Sprite Create(Texture2D texture) =>
        Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>9-slice borders in texels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;
}
