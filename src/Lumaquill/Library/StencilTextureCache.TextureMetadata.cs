using System.Text.Json;

namespace Lumaquill.Library;

public sealed partial class StencilTextureCache
{
    /// <summary>What the cache knows of one image data file; field names are the JSON keys.</summary>
    public sealed class TextureMetadata
    {
        /// <summary>Texture format number of 8-bit RGBA, the only one written.</summary>
        public const int Rgba32Format = 4;

        public int width;
        public int height;
        public int format;

        /// <summary>Whether raw data carries a mipmap chain; written as false.</summary>
        public bool hasMipmaps;

        public string? cacheVersion;

        /// <summary>True: the data file holds the encoded image as downloaded; false or absent: raw pixels.</summary>
        public bool? isFromDownloadedBytes;

        public static TextureMetadata ForImage(int width, int height, bool fromDownloadedBytes) => new()
        {
            width = width,
            height = height,
            format = Rgba32Format,
            hasMipmaps = false,
            cacheVersion = CURRENT_CACHE_VERSION,
            isFromDownloadedBytes = fromDownloadedBytes,
        };

        public void WriteJson(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("format", format);
            w.WriteBoolean("hasMipmaps", hasMipmaps);
            RecordJson.WriteString(w, "cacheVersion", cacheVersion);
            RecordJson.WriteBoolean(w, "isFromDownloadedBytes", isFromDownloadedBytes);
            w.WriteEndObject();
        }

        public byte[] ToUtf8Json() => RecordJson.ToUtf8(WriteJson);

        /// <summary>Null for the JSON literal null; a JSON error for text that is not metadata.</summary>
        public static TextureMetadata? FromJson(string json) => RecordJson.Parse(json, ReadJson);

        public static TextureMetadata ReadJson(JsonElement element)
        {
            var metadata = new TextureMetadata();
            Fields.Populate(ref metadata, element);
            return metadata;
        }

        private static readonly JsonFieldMap<TextureMetadata> Fields = new JsonFieldMap<TextureMetadata>()
            .Add("width", (ref TextureMetadata m, JsonElement e) => m.width = RecordJson.ReadInt32(e))
            .Add("height", (ref TextureMetadata m, JsonElement e) => m.height = RecordJson.ReadInt32(e))
            .Add("format", (ref TextureMetadata m, JsonElement e) => m.format = RecordJson.ReadInt32(e))
            .Add("hasMipmaps", (ref TextureMetadata m, JsonElement e) => m.hasMipmaps = RecordJson.ReadBoolean(e))
            .Add("cacheVersion", (ref TextureMetadata m, JsonElement e) => m.cacheVersion = RecordJson.ReadString(e))
            .Add("isFromDownloadedBytes", (ref TextureMetadata m, JsonElement e) => m.isFromDownloadedBytes = RecordJson.ReadNullableBoolean(e));
    }
}
