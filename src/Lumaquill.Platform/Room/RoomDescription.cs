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

    /// <summary>Parses and checks a room file's text; the error names the first bad value.</summary>
    public static bool TryParse(string json, out RoomDescription? room, out string? error)
    {
        room = null;
        try
        {
            room = JsonSerializer.Deserialize<RoomDescription>(json, s_json);
        }
        catch (JsonException ex)
        {
            error = ex.Path is { Length: > 0 } path ? $"{path}: {FirstLine(ex.Message)}" : FirstLine(ex.Message);
            return false;
        }
        if (room is null)
        {
            error = "the file holds no room object";
            return false;
        }
        error = room.Validate();
        if (error is null) return true;
        room = null;
        return false;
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
            error = $"The room file {path} could not be read ({StoredFiles.Reason(ex)}); the default room is used.";
            return CreateDefault();
        }
        if (TryParse(text, out var room, out var problem)) return room!;
        error = $"The room file {path} was refused ({problem}); the default room is used.";
        return CreateDefault();
    }

    /// <summary>The first problem of this description, or null when it can be built.</summary>
    public string? Validate()
    {
        static bool Finite(float v) => float.IsFinite(v);
        static string? Vec(float[]? v, int n, string name) =>
            v is null || v.Length != n ? $"{name} must be an array of {n} numbers"
            : v.All(Finite) ? null : $"{name} holds a number that is not finite";

        if ((Vec(FloorMin, 2, "floorMin") ?? Vec(FloorMax, 2, "floorMax")) is { } e) return e;
        if (!(FloorMax[0] - FloorMin[0] >= 1f) || !(FloorMax[1] - FloorMin[1] >= 1f) || FloorMax[0] - FloorMin[0] > 50f || FloorMax[1] - FloorMin[1] > 50f)
            return "floorMax must lie 1 m to 50 m beyond floorMin on both axes";
        if (!(Height >= 1.5f && Height <= 10f)) return $"height must be between 1.5 and 10 m (was {Format(Height)})";
        foreach (var (m, name) in new[] { (FloorMaterial, "floorMaterial"), (WallMaterial, "wallMaterial"), (CeilingMaterial, "ceilingMaterial") })
            if (!RoomMaterials.TryParse(m, out _)) return $"{name} '{m}' is not one of {RoomMaterials.Names}";
        if (Blocks is null) return "blocks must be an array";
        for (int i = 0; i < Blocks.Count; i++)
        {
            var b = Blocks[i];
            string at = $"blocks[{i}]";
            if (b is null) return $"{at} is empty";
            if ((Vec(b.Min, 3, at + ".min") ?? Vec(b.Max, 3, at + ".max")) is { } be) return be;
            for (int k = 0; k < 3; k++)
                if (!(b.Max[k] > b.Min[k])) return $"{at}.max must exceed {at}.min on every axis";
            if (!RoomMaterials.TryParse(b.Material, out _)) return $"{at}.material '{b.Material}' is not one of {RoomMaterials.Names}";
            if (b.Colour is not null && !RoomMaterials.TryParseColour(b.Colour, out _)) return $"{at}.colour '{b.Colour}' is not a #RRGGBB colour";
            if (b.Label is not null && !SceneLabels.IsKnown(b.Label)) return $"{at}.label '{b.Label}' is not one of {SceneLabels.Names}";
        }
        if (Tag is { } t)
        {
            if (t.Id is < 0 or > 586) return $"tag.id must be an AprilTag 36h11 id from 0 to 586 (was {t.Id})";
            if (!(t.BlackSquareMeters >= 0.01f && t.BlackSquareMeters <= 1f)) return $"tag.blackSquareMeters must be between 0.01 and 1 (was {Format(t.BlackSquareMeters)})";
            if (!(t.MarginMeters >= 0f && t.MarginMeters <= 0.5f)) return $"tag.marginMeters must be between 0 and 0.5 (was {Format(t.MarginMeters)})";
            if ((Vec(t.Position, 3, "tag.position") ?? Vec(t.RotationEuler, 3, "tag.rotationEuler")) is { } te) return te;
        }
        if (Pumpkin is { } p)
        {
            if ((Vec(p.Position, 3, "pumpkin.position") ?? Vec(p.Radii, 3, "pumpkin.radii")) is { } pe) return pe;
            if (p.Radii.Any(r => !(r >= 0.03f && r <= 1f))) return "pumpkin.radii must each be between 0.03 and 1 m";
            if (p.Ribs is < 3 or > 40) return $"pumpkin.ribs must be between 3 and 40 (was {p.Ribs})";
            if (!(p.RibDepth >= 0f && p.RibDepth <= 0.3f)) return $"pumpkin.ribDepth must be between 0 and 0.3 (was {Format(p.RibDepth)})";
            if (!(p.StemHeight >= 0f && p.StemHeight <= 0.3f)) return $"pumpkin.stemHeight must be between 0 and 0.3 m (was {Format(p.StemHeight)})";
            if (!(p.StemRadius > 0f && p.StemRadius <= 0.1f)) return $"pumpkin.stemRadius must be above 0 and at most 0.1 m (was {Format(p.StemRadius)})";
        }
        return null;
    }

    private static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }
}

/// <summary>A solid axis-aligned block of the room (furniture, a door leaf, a stand).</summary>
public sealed class RoomBlockDescription
{
    public string Name { get; set; } = "Block";

    /// <summary>The scene-model label the headset gives it (<see cref="SceneLabels"/>), or none when the scene model leaves it out.</summary>
    public string? Label { get; set; }

    public float[] Min { get; set; } = [0f, 0f, 0f];
    public float[] Max { get; set; } = [0.1f, 0.1f, 0.1f];
    public string Material { get; set; } = "wood";

    /// <summary>Base colour "#RRGGBB" (sRGB); the material's own colour without it.</summary>
    public string? Colour { get; set; }
}

/// <summary>A printed AprilTag (36h11) on a white card: the black square's side, the white margin around it, and the card's pose.</summary>
public sealed class RoomTagDescription
{
    public int Id { get; set; }
    public float BlackSquareMeters { get; set; } = 0.1f;
    public float MarginMeters { get; set; } = 0.02f;

    /// <summary>Centre of the printed face.</summary>
    public float[] Position { get; set; } = [0f, 1.4f, 1f];

    /// <summary>Engine Euler angles in degrees; with none the printed face looks along -z (towards a viewer looking along +z), its top up.</summary>
    public float[] RotationEuler { get; set; } = [0f, 0f, 0f];
}

/// <summary>A ribbed pumpkin: the centre of its bottom, its half sizes, ribs and stem.</summary>
public sealed class RoomPumpkinDescription
{
    public float[] Position { get; set; } = [0f, 0f, 1f];

    /// <summary>Half sizes along x, y (height) and z.</summary>
    public float[] Radii { get; set; } = [0.16f, 0.12f, 0.16f];

    public int Ribs { get; set; } = 10;

    /// <summary>Depth of the grooves between ribs, as a fraction of the radius.</summary>
    public float RibDepth { get; set; } = 0.07f;

    public float StemHeight { get; set; } = 0.05f;
    public float StemRadius { get; set; } = 0.012f;
}

/// <summary>The semantic labels of the headset's scene model.</summary>
public static class SceneLabels
{
    public const string Floor = "FLOOR";
    public const string Ceiling = "CEILING";
    public const string WallFace = "WALL_FACE";
    public const string Table = "TABLE";
    public const string Storage = "STORAGE";
    public const string DoorFrame = "DOOR_FRAME";
    public const string Other = "OTHER";

    private static readonly string[] s_all = [Floor, Ceiling, WallFace, Table, Storage, DoorFrame, Other];

    public static string Names => string.Join(", ", s_all);

    public static bool IsKnown(string label) => Array.IndexOf(s_all, label) >= 0;
}
