using System.Numerics;
using System.Text.Json;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

/// <summary>
/// A placed stencil's saved placement: its pose in the centre anchor's space, scale, bend, look and links. Field names
/// are the JSON keys. A new record has every field at its zero value.
/// </summary>
public sealed class StencilPoseUpdateParams
{
    public string? StencilId;

    /// <summary>UUID of the first anchor binding when it has one; all zero otherwise.</summary>
    public SerializableGuid SaveGuid;

    /// <summary>Root position in the centre anchor's space, metres.</summary>
    public Vector3 LocalPosition;

    /// <summary>Local scale of the surface object.</summary>
    public Vector3 scale;

    /// <summary>Root rotation in the centre anchor's space.</summary>
    public Quaternion localRotation;

    public float BendX;
    public float BendY;
    public bool IsBendXInverted;
    public bool IsBendYInverted;

    /// <summary>One binding per anchor, in the stabilizer's order.</summary>
    public List<SavedAnchorBinding>? Anchors;

    public float Opacity;
    public float Shading;
    public bool IsMultiAnchorOutOfSync;
    public SavedMarkerBinding? MarkerBinding;
    public SavedPumpkinSurface? PumpkinSurface;

    /// <summary>
    /// The fifteen fields in declaration order. <see cref="SaveGuid"/> is written as {"Guid": text} only, so its halves
    /// cannot be read back from this form.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        RecordJson.WriteString(w, "StencilId", StencilId);
        w.WritePropertyName("SaveGuid");
        w.WriteStartObject();
        w.WriteString("Guid", SaveGuid.ToString());
        w.WriteEndObject();
        w.WritePropertyName("LocalPosition");
        RecordJson.WriteVector3(w, LocalPosition);
        w.WritePropertyName("scale");
        RecordJson.WriteVector3(w, scale);
        w.WritePropertyName("localRotation");
        RecordJson.WriteQuaternion(w, localRotation);
        w.WriteNumber("BendX", BendX);
        w.WriteNumber("BendY", BendY);
        w.WriteBoolean("IsBendXInverted", IsBendXInverted);
        w.WriteBoolean("IsBendYInverted", IsBendYInverted);
        SavedAnchorBinding.WriteList(w, "Anchors", Anchors);
        w.WriteNumber("Opacity", Opacity);
        w.WriteNumber("Shading", Shading);
        w.WriteBoolean("IsMultiAnchorOutOfSync", IsMultiAnchorOutOfSync);
        SavedMarkerBinding.WriteNullable(w, "MarkerBinding", MarkerBinding);
        SavedPumpkinSurface.WriteNullable(w, "PumpkinSurface", PumpkinSurface);
        w.WriteEndObject();
    }

    public string ToJson() => RecordJson.ToText(WriteJson);
}
