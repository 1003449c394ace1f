using System.Numerics;

namespace Lumaquill.Engine.UI;

/// <summary>A shadow drawn four times, at (±x, ±y) of <see cref="Shadow.EffectDistance"/>: a thin outline.</summary>
public sealed class Outline : Shadow
{
    internal override int GetOffsets(Span<Vector2> offsets)
    {
        var d = EffectDistance;
        offsets[0] = new Vector2(d.X, d.Y);
        offsets[1] = new Vector2(d.X, -d.Y);
        offsets[2] = new Vector2(-d.X, d.Y);
        offsets[3] = new Vector2(-d.X, -d.Y);
        return 4;
    }
}
