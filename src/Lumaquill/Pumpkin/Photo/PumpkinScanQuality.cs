using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Pumpkin;

/// <summary>The scan policy's constants, the photo checks that turn an observation into advice, and matrix reading.</summary>
public static class PumpkinScanQuality
{
    public const int Version = 7;
    public const int ViewpointRevision = 6;
    public const int Sectors = 9;
    public const int Rings = 3;
    public const float MaximumExposureSmearPixels = 3.0f;

    /// <summary>Ring elevations in degrees; shared, so users copy it before changing anything.</summary>
    public static readonly float[] Elevations = [10f, 30f, 50f];

    private const string BackDetail = "Keep the whole pumpkin in view, with room around its edges.";

    /// <summary>The first problem with the photo as a prompt, or none when it is acceptable.</summary>
    public static PumpkinGuidePrompt? Check(PumpkinScanObservation o, bool continuous)
    {
        ArgumentNullException.ThrowIfNull(o);
        var b = o.Bounds;
        float shortSide = MathF.Min(b.Width * o.ImageWidth, b.Height * o.ImageHeight);
        if (continuous)
        {
            if (!o.PoseValid || !o.MetadataMatched || o.ExposureSeconds <= 0 || !o.MotionAvailable)
                return Prompt("Waiting for camera tracking", "Capture resumes automatically. Leave the pumpkin still.");
            if (!o.Found) return Prompt("Finding the pumpkin's outline", "Keep looking at your centre spot. The camera is checking the next photos.");
            if (b.X < 0.01f || b.Y < 0.01f || b.X + b.Width > 0.99f || b.Y + b.Height > 0.99f)
                return Prompt("Step back a little", "Leave a small margin around the pumpkin.", PumpkinMove.Back);
            if (shortSide < 260) return Prompt("Step a little closer", "Keep the pumpkin comfortably in view.", PumpkinMove.Closer);
            if (o.Mean < 15 || o.DarkFraction > 0.8)
                return Prompt("Turn on a room light", "Leave the pumpkin still; most of its surface is too dark in the photos.");
            if (o.ClippedFraction > 0.35)
                return Prompt("Soften the light", "Move the light away from the bright reflection. Leave the pumpkin still.");
            return null;
        }

        if (o.MaskTouchesImageEdge) return Prompt("Move back a little", BackDetail, PumpkinMove.Back);
        if (!o.Found) return Prompt("Look at the pumpkin", "Put the pumpkin in the centre of your view. Leave it still.");
        if (b.X < 0.035f || b.Y < 0.035f || b.X + b.Width > 0.965f || b.Y + b.Height > 0.965f)
            return Prompt("Move back a little", BackDetail, PumpkinMove.Back);
        if (shortSide < 320) return Prompt("Move closer", "Move toward the pumpkin while keeping the whole pumpkin in view.", PumpkinMove.Closer);
        if (MathF.Max(b.Width, b.Height) > 0.88f) return Prompt("Move back a little", BackDetail, PumpkinMove.Back);
        var d = new Vector2(b.X + b.Width / 2 - 0.5f, b.Y + b.Height / 2 - 0.5f);
        if (d.Length() > 0.18f)
        {
            var move = MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? PumpkinMove.Right : PumpkinMove.Left) : (d.Y > 0 ? PumpkinMove.Down : PumpkinMove.Up);
            return Prompt("Look " + move.ToString().ToLowerInvariant(), "Turn your head until the pumpkin is in the centre of your view.", move);
        }
        if (o.Mean < 15 || o.DarkFraction > 0.8) return Prompt("Turn on a room light", "The camera cannot see most of the pumpkin. Leave the pumpkin still.");
        if (o.ClippedFraction > 0.35)
            return Prompt("Soften the light", "A large reflection hides surface detail. Move the light, keeping the pumpkin still.");
        if (!o.PoseValid || !o.MetadataMatched) return Prompt("Wait for camera tracking", "Keep looking at the pumpkin. Capture resumes automatically.");
        if (o.ExposureSeconds <= 0 || !o.MotionAvailable) return Prompt("Waiting for the camera", "Stay here; capture resumes when camera information is ready.");
        return null;
    }

    private static PumpkinGuidePrompt Prompt(string title, string detail, PumpkinMove move = PumpkinMove.None) => new(title, detail, move, -1f);

    /// <summary>The manual check's text, or none.</summary>
    public static string? Reject(PumpkinScanObservation o) => Check(o, false)?.Text;

    public static bool LimitedDetail(PumpkinScanObservation o) => o.Features < 60 || o.FeatureCells < 4;

    /// <summary>A row-major array of exactly 16 numbers as a matrix; anything else is the identity.</summary>
    public static Matrix4 ReadMatrix(JsonNode? token)
    {
        if (token is not JsonArray { Count: 16 } a) return Matrix4.Identity;
        Span<float> values = stackalloc float[16];
        for (int i = 0; i < 16; i++)
        {
            if (!PumpkinJson.TryDouble(a[i], out double v)) return Matrix4.Identity;
            values[i] = (float)v;
        }
        return Matrix4.FromRows(values);
    }
}
