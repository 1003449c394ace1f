using System.Text.Json;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Library;

/// <summary>Reads only the kind and time of a stored record, so that readers know which record type to parse it as.</summary>
public sealed class LibraryItemClass : ILibraryItem
{
    public LibraryItemType ItemType { get; set; }

    public long creationTimestamp { get; set; }

    public string GetId() => throw new NotSupportedException("A record-kind probe has no identifier.");

    public string GetName() => throw new NotSupportedException("A record-kind probe has no name.");

    public Task<Sprite> LoadImage(IStencilPreviewLoader sceneController) =>
        throw new NotSupportedException("A record-kind probe has no image.");

    /// <summary>
    /// The kind of a stored record: null for empty text or the JSON literal null; a missing "ItemType" is
    /// <see cref="LibraryItemType.Stencil"/>. Text that is not JSON fails with a JSON error.
    /// </summary>
    public static LibraryItemClass? Sniff(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        return RecordJson.Parse(json, ReadJson);
    }

    public static LibraryItemClass ReadJson(JsonElement element)
    {
        var probe = new LibraryItemClass();
        Fields.Populate(ref probe, element);
        return probe;
    }

    private static LibraryItemType ReadItemType(JsonElement e)
    {
        // Integers are the written form; member names are accepted as well.
        if (e.ValueKind != JsonValueKind.String) return (LibraryItemType)RecordJson.ReadInt32(e);
        return Enum.TryParse<LibraryItemType>(e.GetString(), ignoreCase: true, out var named)
            ? named
            : throw new JsonException($"'{e.GetString()}' is not a library item kind.");
    }

    private static readonly JsonFieldMap<LibraryItemClass> Fields = new JsonFieldMap<LibraryItemClass>()
        .Add("ItemType", (ref LibraryItemClass c, JsonElement e) => c.ItemType = ReadItemType(e))
        .Add("creationTimestamp", (ref LibraryItemClass c, JsonElement e) => c.creationTimestamp = RecordJson.ReadInt64(e));
}

/// <summary>One page of the public gallery.</summary>
public sealed class PaginatedStencilResponse
{
    public List<Stencil>? stencils;
    public string? continuationToken;
    public int totalStencils;

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WritePropertyName("stencils");
        if (stencils is null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            foreach (var s in stencils) s.WriteJson(w);
            w.WriteEndArray();
        }
        RecordJson.WriteString(w, "continuationToken", continuationToken);
        w.WriteNumber("totalStencils", totalStencils);
        w.WriteEndObject();
    }

    public string ToJson() => RecordJson.ToText(WriteJson);

    public static PaginatedStencilResponse? FromJson(string json) => RecordJson.Parse(json, ReadJson);

    public static PaginatedStencilResponse ReadJson(JsonElement element)
    {
        var page = new PaginatedStencilResponse();
        Fields.Populate(ref page, element);
        return page;
    }

    /// <summary>A JSON array of stencils (the batch route's answer); null entries are dropped.</summary>
    public static List<Stencil>? ReadStencilList(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw new JsonException($"Expected a list of stencils, found {e.ValueKind}.");
        var list = new List<Stencil>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
            if (item.ValueKind != JsonValueKind.Null) list.Add(Stencil.ReadJson(item));
        return list;
    }

    private static readonly JsonFieldMap<PaginatedStencilResponse> Fields = new JsonFieldMap<PaginatedStencilResponse>()
        .Add("stencils", (ref PaginatedStencilResponse p, JsonElement e) => p.stencils = ReadStencilList(e))
        .Add("continuationToken", (ref PaginatedStencilResponse p, JsonElement e) => p.continuationToken = RecordJson.ReadString(e))
        .Add("totalStencils", (ref PaginatedStencilResponse p, JsonElement e) => p.totalStencils = RecordJson.ReadInt32(e));
}
