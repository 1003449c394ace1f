using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Room;

/// <summary>
/// The virtual room as data, in the room frame (engine axes, metres, the floor at y = 0): the shell, solid blocks
/// (furniture, a door, a stand), and the movable props (a printed tag card, a pumpkin). One description feeds the
/// window, the environment raycasts and depth, and the simulated cameras. Read from <see cref="FileName"/> in the
/// data folder; <see cref="CreateDefault"/> is the room without a file.
/// </summary>
public sealed class RoomDescription
{
    public const string FileName = "room.json";

    /// <summary>
    /// The largest room file read: a hand-written room of many blocks is tens of kilobytes; far past that it is not
    /// a room description, and reading it whole at start-up would stall the program.
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Inner floor corner with the smallest x and z.</summary>
    public float[] FloorMin { get; set; } = [-2.5f, -2.0f];

    /// <summary>Inner floor corner with the largest x and z.</summary>
    public float[] FloorMax { get; set; } = [2.5f, 3.5f];

    public float Height { get; set; } = 2.7f;

    public string FloorMaterial { get; set; } = "tiles";
    public string WallMaterial { get; set; } = "plaster";
    public string CeilingMaterial { get; set; } = "plaster";

    public List<RoomBlockDescription> Blocks { get; set; } = new();

    public RoomTagDescription? Tag { get; set; }

    public RoomPumpkinDescription? Pumpkin { get; set; }

    /// <summary>The room used without a room file: a table ahead, a shelf and a door so the walls differ, a tag on the far wall, a pumpkin on a stand.</summary>
    public static RoomDescription CreateDefault()
    {
        var room = new RoomDescription();
        room.Blocks.Add(new RoomBlockDescription { Name = "Table", Label = SceneLabels.Table, Min = [-0.9f, 0.72f, 1.8f], Max = [0.5f, 0.76f, 2.6f], Material = "wood", Colour = "#8C6139" });
        const float leg = 0.06f;
        foreach (var (x, z, n) in new[] { (-0.9f, 1.8f, 1), (0.5f - leg, 1.8f, 2), (-0.9f, 2.6f - leg, 3), (0.5f - leg, 2.6f - leg, 4) })
            room.Blocks.Add(new RoomBlockDescription { Name = "Table leg " + n, Min = [x, 0f, z], Max = [x + leg, 0.72f, z + leg], Material = "wood", Colour = "#4D3826" });
        room.Blocks.Add(new RoomBlockDescription { Name = "Shelf", Label = SceneLabels.Storage, Min = [-2.5f, 0f, 0.6f], Max = [-2.15f, 1.8f, 1.6f], Material = "wood", Colour = "#6E5A48" });
        room.Blocks.Add(new RoomBlockDescription { Name = "Door", Label = SceneLabels.DoorFrame, Min = [2.47f, 0f, 0.4f], Max = [2.5f, 2.05f, 1.3f], Material = "paint", Colour = "#5A6E82" });
        room.Blocks.Add(new RoomBlockDescription { Name = "Pumpkin stand", Min = [1.0f, 0f, 1.9f], Max = [1.4f, 0.55f, 2.3f], Material = "wood", Colour = "#7A6652" });
        room.Tag = new RoomTagDescription { Id = 0, BlackSquareMeters = 0.1f, MarginMeters = 0.02f, Position = [-1.2f, 1.45f, 3.4985f], RotationEuler = [0f, 0f, 0f] };
        room.Pumpkin = new RoomPumpkinDescription { Position = [1.2f, 0.55f, 2.1f] };
        return room;
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    private static readonly JsonSerializerOptions s_lenient = new(s_json) { UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip };

    // The keys each object of the file takes, with what each expects, for the messages.
    private static readonly (string Key, string Expects)[] s_roomKeys =
    [
        ("floorMin", "2 numbers"), ("floorMax", "2 numbers"), ("height", "a number of metres"),
        ("floorMaterial", "a material name"), ("wallMaterial", "a material name"), ("ceilingMaterial", "a material name"),
        ("blocks", "a list of blocks"), ("tag", "a tag object"), ("pumpkin", "a pumpkin object"),
    ];

    private static readonly (string Key, string Expects)[] s_blockKeys =
        [("name", "text"), ("label", "a scene label"), ("min", "3 numbers"), ("max", "3 numbers"), ("material", "a material name"), ("colour", "a #RRGGBB colour")];

    private static readonly (string Key, string Expects)[] s_tagKeys =
        [("id", "a whole number"), ("blackSquareMeters", "a number"), ("marginMeters", "a number"), ("position", "3 numbers"), ("rotationEuler", "3 numbers")];

    private static readonly (string Key, string Expects)[] s_pumpkinKeys =
        [("position", "3 numbers"), ("radii", "3 numbers"), ("ribs", "a whole number"), ("ribDepth", "a number"), ("stemHeight", "a number"), ("stemRadius", "a number")];

    /// <summary>Parses and checks a room file's text; the error lists every bad key and value, with what each expects.</summary>
    public static bool TryParse(string json, out RoomDescription? room, out string? error)
    {
        room = null;
        var problems = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            error = ex.LineNumber is { } line ? $"not valid JSON at line {line + 1}" : "not valid JSON";
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the file holds no room object";
                return false;
            }
            CheckKeys(document.RootElement, "", s_roomKeys, problems);
            int unknownKeys = problems.Count;
            // Each known key on its own, so that one of the wrong kind does not hide the others.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (Expects(s_roomKeys, property.Name) is not { } expects) continue;
                try
                {
                    JsonSerializer.Deserialize<RoomDescription>("{" + JsonSerializer.Serialize(property.Name) + ":" + property.Value.GetRawText() + "}", s_lenient);
                }
                catch (JsonException ex)
                {
                    problems.Add(KindProblem(ex.Path, property.Name, expects));
                }
            }
            // Values are checked once every value is of its kind (unknown keys aside).
            if (problems.Count == unknownKeys)
            {
                room = JsonSerializer.Deserialize<RoomDescription>(document.RootElement.GetRawText(), s_lenient);
                if (room is null) problems.Add("the file holds no room object");
                else problems.AddRange(room.Problems());
            }
        }
        if (problems.Count == 0)
        {
            error = null;
            return true;
        }
        room = null;
        error = string.Join("; ", problems);
        return false;
    }

    private static string? Expects((string Key, string Expects)[] keys, string name)
    {
        foreach (var (key, expects) in keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return expects;
        return null;
    }

    // Unknown keys of the room, its blocks, tag and pumpkin: one problem per object, naming the keys it takes.
    private static void CheckKeys(JsonElement element, string at, (string Key, string Expects)[] keys, List<string> problems)
    {
        List<string>? unknown = null;
        foreach (var property in element.EnumerateObject())
        {
            if (Expects(keys, property.Name) is null)
            {
                (unknown ??= []).Add(at + property.Name);
                continue;
            }
            if (at.Length == 0 && string.Equals(property.Name, "blocks", StringComparison.OrdinalIgnoreCase) && property.Value.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var block in property.Value.EnumerateArray())
                {
                    if (block.ValueKind == JsonValueKind.Object) CheckKeys(block, $"blocks[{i}].", s_blockKeys, problems);
                    i++;
                }
            }
            else if (at.Length == 0 && property.Value.ValueKind == JsonValueKind.Object)
            {
                if (string.Equals(property.Name, "tag", StringComparison.OrdinalIgnoreCase)) CheckKeys(property.Value, "tag.", s_tagKeys, problems);
                else if (string.Equals(property.Name, "pumpkin", StringComparison.OrdinalIgnoreCase)) CheckKeys(property.Value, "pumpkin.", s_pumpkinKeys, problems);
            }
        }
        if (unknown is not null)
            problems.Add($"{string.Join(", ", unknown)} {(unknown.Count == 1 ? "is not a key" : "are not keys")} here (known: {string.Join(", ", keys.Select(k => k.Key))})");
    }

    // A value of the wrong kind: the deepest key the reader names, with what that key expects.
    private static string KindProblem(string? path, string key, string expects)
    {
        string at = path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : key;
        int dot = at.LastIndexOf('.');
        string leaf = dot < 0 ? at : at[(dot + 1)..];
        int bracket = leaf.IndexOf('[');
        if (bracket >= 0) leaf = leaf[..bracket];
        string? inner = at.StartsWith("blocks[", StringComparison.OrdinalIgnoreCase) && dot >= 0 ? Expects(s_blockKeys, leaf)
            : at.StartsWith("tag.", StringComparison.OrdinalIgnoreCase) ? Expects(s_tagKeys, leaf)
            : at.StartsWith("pumpkin.", StringComparison.OrdinalIgnoreCase) ? Expects(s_pumpkinKeys, leaf)
            : null;
        return $"{at} must be {inner ?? expects}";
    }

    /// <summary>
    /// The room of <paramref name="dataFolder"/>: its room file when present and valid, else the default room, with
    /// the reason the file was refused.
    /// </summary>
    public static RoomDescription Load(string dataFolder, out string? error)
    {
        error = null;
        var path = Path.Combine(dataFolder, FileName);
        string text;
        try
        {
            if (StoredFiles.ReadBounded(path, MaxFileBytes) is not { } bytes) return CreateDefault();
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (Exception ex)
        {
            // Only a person writes this file: it stays in place for them to mend, the banner says why.
            error = $"The room file {FileName} could not be read ({StoredFiles.Reason(ex).Replace(path, FileName, StringComparison.Ordinal)}); the default room is used.";
            return CreateDefault();
        }
        if (TryParse(text, out var room, out var problem)) return room!;
        error = $"The room file {FileName} was refused, so the default room is used: {problem}.";
        return CreateDefault();
    }

    /// <summary>The problems of this description joined in one line, or null when it can be built.</summary>
    public string? Validate()
    {
        var problems = Problems();
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    /// <summary>Every problem of this description, each naming its key and what that key expects.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        static bool Finite(float v) => float.IsFinite(v);
        static string? Vec(float[]? v, int n, string name) =>
            v is null || v.Length != n ? $"{name} must be {n} numbers"
            : v.All(Finite) ? null : $"{name} holds a number that is not finite";
        void Add(string? problem)
        {
            if (problem is not null) problems.Add(problem);
        }

        string? floor = Vec(FloorMin, 2, "floorMin") ?? Vec(FloorMax, 2, "floorMax");
        Add(floor);
        if (floor is null && (!(FloorMax[0] - FloorMin[0] >= 1f) || !(FloorMax[1] - FloorMin[1] >= 1f) || FloorMax[0] - FloorMin[0] > 50f || FloorMax[1] - FloorMin[1] > 50f))
            Add("floorMax must lie 1 m to 50 m beyond floorMin on both axes");
        if (!(Height >= 1.5f && Height <= 10f)) Add($"height must be between 1.5 and 10 m (was {Format(Height)})");
        foreach (var (m, name) in new[] { (FloorMaterial, "floorMaterial"), (WallMaterial, "wallMaterial"), (CeilingMaterial, "ceilingMaterial") })
            if (!RoomMaterials.TryParse(m, out _)) Add($"{name} '{m}' is not one of {RoomMaterials.Names}");
        if (Blocks is null) Add("blocks must be a list of blocks");
        for (int i = 0; Blocks is not null && i < Blocks.Count; i++)
        {
            var b = Blocks[i];
            string at = $"blocks[{i}]";
            if (b is null)
            {
                Add($"{at} is empty");
                continue;
            }
            string? corners = Vec(b.Min, 3, at + ".min") ?? Vec(b.Max, 3, at + ".max");
            Add(corners);
            if (corners is null)
                for (int k = 0; k < 3; k++)
                    if (!(b.Max[k] > b.Min[k]))
                    {
                        Add($"{at}.max must exceed {at}.min on every axis");
                        break;
                    }
            if (!RoomMaterials.TryParse(b.Material, out _)) Add($"{at}.material '{b.Material}' is not one of {RoomMaterials.Names}");
            if (b.Colour is not null && !RoomMaterials.TryParseColour(b.Colour, out _)) Add($"{at}.colour '{b.Colour}' is not a #RRGGBB colour");
            if (b.Label is not null && !SceneLabels.IsKnown(b.Label)) Add($"{at}.label '{b.Label}' is not one of {SceneLabels.Names}");
        }
        if (Tag is { } t)
        {
            if (t.Id is < 0 or > 586) Add($"tag.id must be an AprilTag 36h11 id from 0 to 586 (was {t.Id})");
            if (!(t.BlackSquareMeters >= 0.01f && t.BlackSquareMeters <= 1f)) Add($"tag.blackSquareMeters must be between 0.01 and 1 (was {Format(t.BlackSquareMeters)})");
            if (!(t.MarginMeters >= 0f && t.MarginMeters <= 0.5f)) Add($"tag.marginMeters must be between 0 and 0.5 (was {Format(t.MarginMeters)})");
            Add(Vec(t.Position, 3, "tag.position"));
            Add(Vec(t.RotationEuler, 3, "tag.rotationEuler"));
        }
        if (Pumpkin is { } p)
        {
            Add(Vec(p.Position, 3, "pumpkin.position"));
            string? radii = Vec(p.Radii, 3, "pumpkin.radii");
            Add(radii);
            if (radii is null && p.Radii.Any(r => !(r >= 0.03f && r <= 1f))) Add("pumpkin.radii must each be between 0.03 and 1 m");
            if (p.Ribs is < 3 or > 40) Add($"pumpkin.ribs must be between 3 and 40 (was {p.Ribs})");
            if (!(p.RibDepth >= 0f && p.RibDepth <= 0.3f)) Add($"pumpkin.ribDepth must be between 0 and 0.3 (was {Format(p.RibDepth)})");
            if (!(p.StemHeight >= 0f && p.StemHeight <= 0.3f)) Add($"pumpkin.stemHeight must be between 0 and 0.3 m (was {Format(p.StemHeight)})");
            if (!(p.StemRadius > 0f && p.StemRadius <= 0.1f)) Add($"pumpkin.stemRadius must be above 0 and at most 0.1 m (was {Format(p.StemRadius)})");
        }
        return problems;
    }

    private static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
}
