using Lumaquill.Engine.Maths;

namespace Lumaquill.Pumpkin;

/// <summary>The depth front-patch capture of the measured-patch mode.</summary>
public partial class PumpkinDepthCapture
{
    /// <summary>Two matrices are one frame when all 32 elements are finite and each pair differs by at most 0.0005.</summary>
    public static bool SameFrame(Matrix4 a, Matrix4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                float x = a[r, c], y = b[r, c];
                if (!float.IsFinite(x) || !float.IsFinite(y) || Math.Abs(x - y) > 0.0005f) return false;
            }
        return true;
    }
}
