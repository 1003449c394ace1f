/*
 * Compares three generation numbers, an id and a flag as one immutable value, so a difference in
 * any of them makes two values unequal. The object overload and both operators go through the
 * typed Equals; a new field must be added there to count.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>The capture configuration a frame was taken under; frames and observations of an older one are dropped.</summary>
public readonly struct MarkerCaptureIdentity : IEquatable<MarkerCaptureIdentity>
{
    public readonly int sourceGeneration;
    public readonly int clockGeneration;
    public readonly int calibrationGeneration;
    public readonly string? calibrationId;
    public readonly bool mapped;

    /// <summary>
    /// Stores its arguments unchecked; default skips it and equals a value built from 0, 0, 0,
    /// null, false.
    /// </summary>
    public MarkerCaptureIdentity(int source, int clock, int calibration, string? id, bool ready)
    {
        sourceGeneration = source;
        clockGeneration = clock;
        calibrationGeneration = calibration;
        calibrationId = id;
        mapped = ready;
    }

    /// <summary>
    /// Ids match by ordinal content, so case matters and null matches only null.
    /// </summary>
    public bool Equals(MarkerCaptureIdentity other) =>
        sourceGeneration == other.sourceGeneration
        && clockGeneration == other.clockGeneration
        && calibrationGeneration == other.calibrationGeneration
        && string.Equals(calibrationId, other.calibrationId, StringComparison.Ordinal)
        && mapped == other.mapped;

    public override bool Equals(object? obj) => obj is MarkerCaptureIdentity other && Equals(other);

    /// <summary>
    /// The ordinal comparer throws on null, hence the 0 for a missing id.
    /// </summary>
    public override int GetHashCode() =>
        HashCode.Combine(sourceGeneration, clockGeneration, calibrationGeneration, calibrationId is null ? 0 : StringComparer.Ordinal.GetHashCode(calibrationId), mapped);

    public static bool operator ==(MarkerCaptureIdentity a, MarkerCaptureIdentity b) => a.Equals(b);

    public static bool operator !=(MarkerCaptureIdentity a, MarkerCaptureIdentity b) => !a.Equals(b);
}
