using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The camera's image rectangle placed in the world at the depth of the drawing centre, facing along the camera's
/// view: the quad the outline mask is shown on.
/// </summary>
public struct PumpkinOutlineGeometry
{
    public const float MinimumDepthMeters = 0.15f;
    public const float MaximumDepthMeters = 2.0f;

    /// <summary>World position of the image centre.</summary>
    public Vector3 Position;

    /// <summary>Metres per pixel in x and y; z = 1.</summary>
    public Vector3 Scale;

    /// <summary>The camera's world rotation.</summary>
    public Quaternion Rotation;

    /// <summary>Image width and height in pixels.</summary>
    public Vector2 Size;

    public static bool TryCreate(PumpkinScanObservation observation, Vector3 centre, out PumpkinOutlineGeometry plane)
    {
        ArgumentNullException.ThrowIfNull(observation);
        plane = default;
        var o = observation;
        if (!o.Found || !o.PoseValid || !o.MetadataMatched || o.ImageWidth <= 0 || o.ImageHeight <= 0 || !(o.Fx > 0) || !(o.Fy > 0)) return false;
        float depth = o.CameraToWorld.Inverse.MultiplyPoint3x4(centre).Z;
        if (float.IsNaN(depth) || depth < MinimumDepthMeters || depth > MaximumDepthMeters) return false;
        double w = o.ImageWidth, h = o.ImageHeight;
        var inCamera = new Vector3((float)((w / 2 - o.Cx) * depth / o.Fx), (float)((o.Cy - h / 2) * depth / o.Fy), depth);
        plane = new PumpkinOutlineGeometry
        {
            Scale = new Vector3((float)(depth / o.Fx), (float)(depth / o.Fy), 1f),
            Size = new Vector2(o.ImageWidth, o.ImageHeight),
            Rotation = o.CameraToWorld.Rotation,
            Position = o.CameraToWorld.MultiplyPoint3x4(inCamera),
        };
        return true;
    }

    public static readonly Color32 ContourColour = new(71, 166, 236, 230);

    /// <summary>The outline's edge pixels for a texture whose first row is the bottom; every other pixel clear.</summary>
    public static Color32[] Contour(byte[] mask, int width, int height)
    {
        var colours = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        if (mask is null || width <= 0 || height <= 0 || mask.LongLength < (long)width * height) return colours;
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
            {
                int i = r * width + c;
                if (mask[i] == 0) continue;
                bool edge = r == 0 || c == 0 || r == height - 1 || c == width - 1
                            || mask[i - 1] == 0 || mask[i + 1] == 0 || mask[i - width] == 0 || mask[i + width] == 0;
                if (edge) colours[c + width * (height - 1 - r)] = ContourColour;
            }
        return colours;
    }
}

/// <summary>
/// Smooths the outline mask between analysed frames: each pixel's confidence is carried through the two frames'
/// outline quads, so a pixel needs two agreeing frames to appear or vanish.
/// </summary>
public sealed class PumpkinOutlineStabilizer
{
    public const float ResetDegrees = 25f;
    private const float Keep = 0.4f;

    private float[]? confidence;
    private PumpkinOutlineGeometry previous;
    private int width;
    private int height;

    public byte[] Update(byte[] mask, int w, int h, PumpkinOutlineGeometry plane)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if (w <= 0 || h <= 0 || mask.LongLength < (long)w * h) throw new ArgumentException("The mask does not match its size.", nameof(mask));
        bool reset = confidence is null || w != width || h != height || AngleDegrees(previous.Rotation, plane.Rotation) >= ResetDegrees;
        var next = new float[w * h];
        var output = new byte[w * h];
        var inversePrevious = Quaternion.Inverse(previous.Rotation);
        float previousWidth = previous.Size.X * previous.Scale.X, previousHeight = previous.Size.Y * previous.Scale.Y;
        float quadWidth = plane.Size.X * plane.Scale.X, quadHeight = plane.Size.Y * plane.Scale.Y;
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
            {
                int k = i * w + j;
                float f = mask[k] != 0 ? 1f : 0f;
                if (!reset)
                {
                    var local = new Vector3(((j + 0.5f) / w - 0.5f) * quadWidth, (0.5f - (i + 0.5f) / h) * quadHeight, 0f);
                    var world = plane.Position + Vector3.Transform(local, plane.Rotation);
                    var q = Vector3.Transform(world - previous.Position, inversePrevious);
                    int row = (int)MathF.Floor((0.5f - q.Y / previousHeight) * h);
                    int col = (int)MathF.Floor((q.X / previousWidth + 0.5f) * w);
                    if (row >= 0 && row < h && col >= 0 && col < w)
                    {
                        float before = confidence![row * w + col];
                        f = before + (f - before) * Keep;
                    }
                }
                next[k] = f;
                output[k] = f >= 0.5f ? (byte)255 : (byte)0;
            }
        confidence = next;
        width = w;
        height = h;
        previous = plane;
        return output;
    }

    public void Clear() => confidence = null;

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
