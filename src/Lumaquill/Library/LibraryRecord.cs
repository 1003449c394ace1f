/*
 * Models the stored and web-service records of traceable images, and turns them into JSON and
 * back. The abstract base holds the placement and look that both kinds share, with their field
 * readers, their grouped writers and the check for non-finite numbers; the two concrete kinds add
 * their own fields and fix the key order. Reading starts at FromJson or ReadJson, which fills a
 * new record through a static field map and then runs the non-finite check before returning it.
 * Writing starts at ToJson or ToUtf8Json, which hand the kind's WriteJson to the JSON helper. A
 * field survives a round trip only if it has both a reader in the map and a line in WriteJson.
 */
using System.Numerics;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;

namespace Lumaquill.Library;

/// <summary>
/// What both kinds of library record carry of the stencil made from them: its saved placement and look. Field names
/// are the JSON keys.
/// </summary>
public abstract class LibraryRecord : ILibraryItem
{
    /// <summary>The fourteen keys of the saved placement, in the order the crash-safe writer carries them over.</summary>
    public static readonly IReadOnlyList<string> DurablePlacementKeys =
    [
        "savedPumpkinSurface", "savedMarkerBinding", "savedAnchors", "savedAnchorGuid", "savedLocalPosition",
        "savedLocalRotation", "savedScale", "BendX", "BendY", "IsBendXInverted", "IsBendYInverted",
        "IsMultiAnchorOutOfSync", "opacity", "shading",
    ];

    /// <summary>
    /// Starts as null on a new record, and both GetId and LoadImage pass it on unchecked.
    /// </summary>
    public string? id;
    public List<SavedAnchorBinding>? savedAnchors;
    public SavedMarkerBinding? savedMarkerBinding;
    public SavedPumpkinSurface? savedPumpkinSurface;
    /// <summary>
    /// The look values from here to the bend flags are nullable so that "nothing saved" differs
    /// from a real 0 or false; null is also what a refused number is reset to.
    /// </summary>
    public float? opacity;
    public float? shading;
    public float? BendX;
    public float? BendY;
    public bool? IsBendXInverted;
    public bool? IsBendYInverted;
    public bool? IsMultiAnchorOutOfSync;
    /// <summary>
    /// Position, rotation and scale are one pose: when the stored pose is refused, all three are
    /// cleared together.
    /// </summary>
    public Vector3? savedLocalPosition;
    public Quaternion? savedLocalRotation;
    public Vector3? savedScale;

    /// <summary>The primary anchor UUID; written through <see cref="SavedAnchorGuidString"/>.</summary>
    public SerializableGuid? savedAnchorGuid;

    public long creationTimestamp { get; set; }

    /// <summary>Hyphenated UUID text or null; setting text that is not a UUID clears the UUID.</summary>
    public string? SavedAnchorGuidString
    {
        get => SerializableGuid.Format(savedAnchorGuid);
        // The JSON reader for "savedAnchorGuid" assigns through this setter, so a stored string
        // that is not a UUID leaves the record without a primary anchor and does not fail the
        // read.
        set => savedAnchorGuid = SerializableGuid.Parse(value);
    }

    /// <summary>
    /// Fixed by the class and not stored in a field, which is why reading needs no "ItemType"
    /// entry; a caller holding unknown text has to find the kind first, as LibraryItemClass.Sniff
    /// does.
    /// </summary>
    public abstract LibraryItemType ItemType { get; }

    public string GetId() => id!;

    public abstract string GetName();

    public abstract Task<Sprite> LoadImage(IStencilPreviewLoader sceneController);

    /// <summary>The record as one compact JSON object, keys in the kind's order.</summary>
    public abstract void WriteJson(Utf8JsonWriter writer);

    /// <summary>
    /// WriteJson is abstract, so the concrete kind decides which keys appear and in what order.
    /// </summary>
    public string ToJson() => RecordJson.ToText(WriteJson);

    public byte[] ToUtf8Json() => RecordJson.ToUtf8(WriteJson);

    /// <summary>Readers of the fields both kinds share; "ItemType" is deliberately absent.</summary>
    protected static JsonFieldMap<T> AddSharedFields<T>(JsonFieldMap<T> map) where T : LibraryRecord => map
        .Add("id", (ref T r, JsonElement e) => r.id = RecordJson.ReadString(e))
        .Add("savedAnchors", (ref T r, JsonElement e) => r.savedAnchors = SavedAnchorBinding.ReadList(e))
        .Add("savedMarkerBinding", (ref T r, JsonElement e) => r.savedMarkerBinding = SavedMarkerBinding.ReadNullable(e))
        .Add("savedPumpkinSurface", (ref T r, JsonElement e) => r.savedPumpkinSurface = SavedPumpkinSurface.ReadNullable(e))
        .Add("opacity", (ref T r, JsonElement e) => r.opacity = RecordJson.ReadNullableSingle(e))
        .Add("shading", (ref T r, JsonElement e) => r.shading = RecordJson.ReadNullableSingle(e))
        .Add("BendX", (ref T r, JsonElement e) => r.BendX = RecordJson.ReadNullableSingle(e))
        .Add("BendY", (ref T r, JsonElement e) => r.BendY = RecordJson.ReadNullableSingle(e))
        .Add("IsBendXInverted", (ref T r, JsonElement e) => r.IsBendXInverted = RecordJson.ReadNullableBoolean(e))
        .Add("IsBendYInverted", (ref T r, JsonElement e) => r.IsBendYInverted = RecordJson.ReadNullableBoolean(e))
        .Add("IsMultiAnchorOutOfSync", (ref T r, JsonElement e) => r.IsMultiAnchorOutOfSync = RecordJson.ReadNullableBoolean(e))
        .Add("savedLocalPosition", (ref T r, JsonElement e) => r.savedLocalPosition = RecordJson.ReadNullableVector3(e))
        .Add("savedLocalRotation", (ref T r, JsonElement e) => r.savedLocalRotation = RecordJson.ReadNullableQuaternion(e))
        .Add("savedScale", (ref T r, JsonElement e) => r.savedScale = RecordJson.ReadNullableVector3(e))
        .Add("creationTimestamp", (ref T r, JsonElement e) => r.creationTimestamp = RecordJson.ReadInt64(e))
        .Add("savedAnchorGuid", (ref T r, JsonElement e) => r.SavedAnchorGuidString = RecordJson.ReadString(e));

    /// <summary>
    /// Refuses stored values that are not finite (a number such as 1e400 reads as infinity): a pose that is not
    /// finite is dropped whole, so the stencil is placed afresh instead of at infinity; a look value that is not finite
    /// falls back to its default. The rest of the record is kept. Logged when anything was refused.
    /// </summary>
    protected void RefuseNonFiniteValues()
    {
        // An absent part counts as finite, so a record without any saved pose passes; one bad
        // component in any present part fails the whole pose.
        bool pose = Finite(savedLocalPosition) && Finite(savedScale)
            && (savedLocalRotation is not { } q || (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)));
        // A non-finite anchor offset also fails the pose, even if the record's own position,
        // rotation and scale are finite.
        if (savedAnchors is { } anchors)
            foreach (var a in anchors)
                pose &= Finite(a.relativeLocalPos);
        // The single & is needed: each call also clears its own bad value, and && would stop at
        // the first failure. With opacity and BendX both infinite, both must become null.
        bool look = FiniteOrNull(ref opacity) & FiniteOrNull(ref shading) & FiniteOrNull(ref BendX) & FiniteOrNull(ref BendY);
        if (!pose)
        {
            // Keeping the finite parts would mix old and fresh placement. A scale of (1, infinity,
            // 1) therefore clears position and rotation too, while a finite opacity of 0.5 stays.
            savedLocalPosition = null;
            savedLocalRotation = null;
            savedScale = null;
        }
        // One warning covers both cases; when pose and look both fail, the text mentions only the
        // pose.
        if (!pose || !look)
            EngineLog.Warning("[StencilCache] The stored record " + JsonSerializer.Serialize(id) + " has values that are not finite; "
                + (pose ? "its look falls back to the defaults." : "its saved pose is ignored and the stencil is placed afresh."));
    }

    /// <summary>
    /// Null passes, because an absent vector is a valid state and not a bad number.
    /// </summary>
    private static bool Finite(Vector3? v) => v is not { } x || (float.IsFinite(x.X) && float.IsFinite(x.Y) && float.IsFinite(x.Z));

    /// <summary>
    /// Returns false only when it had to replace a value: null and 0.5 give true and stay as they
    /// are, infinity gives false and becomes null.
    /// </summary>
    private static bool FiniteOrNull(ref float? value)
    {
        if (value is not { } v || float.IsFinite(v)) return true;
        value = null;
        return false;
    }

    /// <summary>
    /// The grouped writers add properties to an object the caller has already opened and will
    /// close. They are separate because the two kinds place the groups in different orders.
    /// </summary>
    protected void WriteAppearance(Utf8JsonWriter w)
    {
        RecordJson.WriteNumber(w, "opacity", opacity);
        RecordJson.WriteNumber(w, "shading", shading);
    }

    protected void WriteBends(Utf8JsonWriter w)
    {
        RecordJson.WriteNumber(w, "BendX", BendX);
        RecordJson.WriteNumber(w, "BendY", BendY);
        RecordJson.WriteBoolean(w, "IsBendXInverted", IsBendXInverted);
        RecordJson.WriteBoolean(w, "IsBendYInverted", IsBendYInverted);
        RecordJson.WriteBoolean(w, "IsMultiAnchorOutOfSync", IsMultiAnchorOutOfSync);
    }

    protected void WritePose(Utf8JsonWriter w)
    {
        RecordJson.WriteVector3(w, "savedLocalPosition", savedLocalPosition);
        RecordJson.WriteQuaternion(w, "savedLocalRotation", savedLocalRotation);
        RecordJson.WriteVector3(w, "savedScale", savedScale);
    }

    /// <summary>
    /// These three values write themselves through their own types, whose matching readers are
    /// registered in AddSharedFields.
    /// </summary>
    protected void WriteLinks(Utf8JsonWriter w)
    {
        SavedAnchorBinding.WriteList(w, "savedAnchors", savedAnchors);
        SavedMarkerBinding.WriteNullable(w, "savedMarkerBinding", savedMarkerBinding);
        SavedPumpkinSurface.WriteNullable(w, "savedPumpkinSurface", savedPumpkinSurface);
    }
}

/// <summary>A cloud stencil: an element of the web service's lists and of the on-device record folders.</summary>
public sealed class Stencil : LibraryRecord
{
    public string? creatorId;
    public string? creatorUsername;
    public string? imageUrl;
    /// <summary>
    /// The preview is loaded from this address, not from imageUrl.
    /// </summary>
    public string? lowResImageUrl;
    public string? name;
    /// <summary>
    /// The price and review numbers are not nullable, so they are 0 on a new record and always
    /// written as numbers.
    /// </summary>
    public double price;
    public double averageReviewScore;
    public int numberOfReviews;
    /// <summary>
    /// Nullable, so a record that never stated it stays distinct from one that says false.
    /// </summary>
    public bool? isNsfw;

    public override LibraryItemType ItemType => LibraryItemType.Stencil;

    public override string GetName() => name!;

    public override Task<Sprite> LoadImage(IStencilPreviewLoader sceneController) =>
        sceneController.LoadPreviewStencilImage(lowResImageUrl!, id!, isLocal: false);

    /// <summary>
    /// The order of the statements is the order of the keys in the output: links come before the
    /// look, and the bends before the pose.
    /// </summary>
    public override void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        RecordJson.WriteString(w, "id", id);
        RecordJson.WriteString(w, "creatorId", creatorId);
        RecordJson.WriteString(w, "creatorUsername", creatorUsername);
        RecordJson.WriteString(w, "imageUrl", imageUrl);
        RecordJson.WriteString(w, "lowResImageUrl", lowResImageUrl);
        WriteLinks(w);
        RecordJson.WriteString(w, "name", name);
        w.WriteNumber("price", price);
        w.WriteNumber("averageReviewScore", averageReviewScore);
        WriteAppearance(w);
        w.WriteNumber("numberOfReviews", numberOfReviews);
        WriteBends(w);
        WritePose(w);
        RecordJson.WriteBoolean(w, "isNsfw", isNsfw);
        w.WriteNumber("creationTimestamp", creationTimestamp);
        RecordJson.WriteString(w, "savedAnchorGuid", SavedAnchorGuidString);
        // Written as an integer, 0 for this kind, which LibraryItemClass reads back to choose the
        // record type.
        w.WriteNumber("ItemType", (int)ItemType);
        w.WriteEndObject();
    }

    public static Stencil ReadJson(JsonElement element)
    {
        var stencil = new Stencil();
        Fields.Populate(ref stencil, element);
        // Must follow Populate, since it checks the values just read. Gallery pages and stencil
        // lists also come through this method, so their entries get the same check.
        stencil.RefuseNonFiniteValues();
        return stencil;
    }

    /// <summary>Null for the JSON literal null; a JSON error for anything that is not a stencil object.</summary>
    public static Stencil? FromJson(string json) => RecordJson.Parse(json, ReadJson);

    /// <summary>
    /// The shared readers are registered first and this kind's own are chained after them. A new
    /// cloud-only field needs an entry here as well as a line in WriteJson.
    /// </summary>
    private static readonly JsonFieldMap<Stencil> Fields = AddSharedFields(new JsonFieldMap<Stencil>())
        .Add("creatorId", (ref Stencil s, JsonElement e) => s.creatorId = RecordJson.ReadString(e))
        .Add("creatorUsername", (ref Stencil s, JsonElement e) => s.creatorUsername = RecordJson.ReadString(e))
        .Add("imageUrl", (ref Stencil s, JsonElement e) => s.imageUrl = RecordJson.ReadString(e))
        .Add("lowResImageUrl", (ref Stencil s, JsonElement e) => s.lowResImageUrl = RecordJson.ReadString(e))
        .Add("name", (ref Stencil s, JsonElement e) => s.name = RecordJson.ReadString(e))
        .Add("price", (ref Stencil s, JsonElement e) => s.price = RecordJson.ReadDouble(e))
        .Add("averageReviewScore", (ref Stencil s, JsonElement e) => s.averageReviewScore = RecordJson.ReadDouble(e))
        .Add("numberOfReviews", (ref Stencil s, JsonElement e) => s.numberOfReviews = RecordJson.ReadInt32(e))
        .Add("isNsfw", (ref Stencil s, JsonElement e) => s.isNsfw = RecordJson.ReadNullableBoolean(e));
}

/// <summary>An image stored on the headset (the included pumpkin samples are a kind of it).</summary>
public class LocalStencil : LibraryRecord
{
    /// <summary>
    /// Serves both as the image location given to the preview loader and as the source of the
    /// displayed name.
    /// </summary>
    public string? path;

    public override LibraryItemType ItemType => LibraryItemType.LocalStencil;

    /// <summary>The file name without its last extension.</summary>
    public override string GetName() => Path.GetFileNameWithoutExtension(path)!;

    public override Task<Sprite> LoadImage(IStencilPreviewLoader sceneController) =>
        sceneController.LoadPreviewStencilImage(path!, id!, isLocal: true);

    /// <summary>
    /// Uses the same groups as the cloud kind but in another order: look, pose, bends, then links.
    /// </summary>
    public override void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        RecordJson.WriteString(w, "id", id);
        WriteAppearance(w);
        WritePose(w);
        WriteBends(w);
        WriteLinks(w);
        RecordJson.WriteString(w, "path", path);
        w.WriteNumber("creationTimestamp", creationTimestamp);
        w.WriteNumber("ItemType", (int)ItemType);
        RecordJson.WriteString(w, "savedAnchorGuid", SavedAnchorGuidString);
        w.WriteEndObject();
    }

    /// <summary>
    /// Creates a plain LocalStencil whatever the element holds, so a record written by a derived
    /// class comes back as this type.
    /// </summary>
    public static LocalStencil ReadJson(JsonElement element)
    {
        var stencil = new LocalStencil();
        Fields.Populate(ref stencil, element);
        stencil.RefuseNonFiniteValues();
        return stencil;
    }

    public static LocalStencil? FromJson(string json) => RecordJson.Parse(json, ReadJson);

    /// <summary>
    /// "path" is the only key this kind adds to the shared ones.
    /// </summary>
    private static readonly JsonFieldMap<LocalStencil> Fields = AddSharedFields(new JsonFieldMap<LocalStencil>())
        .Add("path", (ref LocalStencil s, JsonElement e) => s.path = RecordJson.ReadString(e));
}
