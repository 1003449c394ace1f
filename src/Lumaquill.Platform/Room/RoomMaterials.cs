using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lumaquill.Platform.Room;

public enum RoomMaterial
{
    Plaster,
    Tiles,
    Wood,
    Paint,
    Card,
    Pumpkin,
    Stem,
}

/// <summary>
/// Procedural surface colours of the room, in linear RGB. Every pattern repeats each metre along both surface
/// coordinates, so the window can bake one tile per material and the camera renderer can sample the same function
/// directly. Enough texture for feature detectors: plaster noise, wood grain, floor tiles with grout.
/// </summary>
public static class RoomMaterials
{
    public static string Names => "plaster, tiles, wood, paint";

    public static bool TryParse(string? name, out RoomMaterial material)
    {
        switch (name?.Trim().ToLowerInvariant())
        {
            case "plaster": material = RoomMaterial.Plaster; return true;
            case "tiles": material = RoomMaterial.Tiles; return true;
            case "wood": material = RoomMaterial.Wood; return true;
            case "paint": material = RoomMaterial.Paint; return true;
            default: material = default; return false;
        }
    }

    public static bool TryParseColour(string text, out Vector3 linear)
    {
        linear = default;
        if (text is not { Length: 7 } || text[0] != '#' || !int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb)) return false;
        linear = new Vector3(ToLinear(((rgb >> 16) & 255) / 255f), ToLinear(((rgb >> 8) & 255) / 255f), ToLinear((rgb & 255) / 255f));
        return true;
    }

    /// <summary>The colour a material has without a colour of its own.</summary>
    public static Vector3 DefaultColour(RoomMaterial m) => m switch
    {
        RoomMaterial.Plaster => Srgb(0.80f, 0.78f, 0.74f),
        RoomMaterial.Tiles => Srgb(0.62f, 0.58f, 0.52f),
        RoomMaterial.Wood => Srgb(0.55f, 0.38f, 0.24f),
        RoomMaterial.Paint => Srgb(0.45f, 0.52f, 0.60f),
        RoomMaterial.Card => Srgb(0.95f, 0.95f, 0.94f),
        RoomMaterial.Pumpkin => Srgb(0.92f, 0.47f, 0.09f),
        RoomMaterial.Stem => Srgb(0.40f, 0.36f, 0.18f),
        _ => Vector3.One,
    };

    /// <summary>Albedo at surface coordinates (u, v) in metres.</summary>
    public static Vector3 Albedo(RoomMaterial material, Vector3 baseColour, float u, float v) => baseColour * Factor(material, u, v);

    /// <summary>
    /// <see cref="Albedo"/> from a baked tile of each material (1 mm texels, bilinear, wrapping): about ten times
    /// cheaper, for the camera renderer's millions of samples a frame. Within 1 % of the exact pattern away from
    /// the tiles' grout edges, which it softens by a texel.
    /// </summary>
    public static Vector3 SampledAlbedo(RoomMaterial material, Vector3 baseColour, float u, float v) => baseColour * SampledFactor(material, u, v);

    /// <summary><see cref="Factor"/> from the material's baked tile.</summary>
    public static float SampledFactor(RoomMaterial material, float u, float v) => Pattern(material).At(u, v);

    /// <summary>The baked tile of a material, to sample many times.</summary>
    public static MaterialPattern Pattern(RoomMaterial material) => new(FactorTable(material));

    /// <summary>A material's baked pattern: bilinear, wrapping each metre.</summary>
    public readonly struct MaterialPattern
    {
        private readonly ushort[]? _table;

        internal MaterialPattern(ushort[]? table) => _table = table;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(float u, float v)
        {
            var table = _table;
            if (table is null) return 1f;
            float x = u * TableSize - 0.5f, y = v * TableSize - 0.5f;
            float fx = MathF.Floor(x), fy = MathF.Floor(y);
            // Two's complement masking wraps negative texels too: the pattern repeats each metre.
            int ix = (int)fx, iy = (int)fy;
            float tx = x - fx, ty = y - fy;
            int k = (iy & TableMask) * TableStride + (ix & TableMask);
            float a = table[k] * Unit, b = table[k + 1] * Unit, c = table[k + TableStride] * Unit, d = table[k + TableStride + 1] * Unit;
            return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
        }

        /// <summary><see cref="At(float, float)"/> at four points at once, lane by lane the same arithmetic.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal Vector128<float> At(Vector128<float> u, Vector128<float> v)
        {
            var table = _table;
            if (table is null) return Vector128.Create(1f);
            var x = u * TableSize - Vector128.Create(0.5f);
            var y = v * TableSize - Vector128.Create(0.5f);
            var fx = Vector128.Floor(x);
            var fy = Vector128.Floor(y);
            var ix = Vector128.ConvertToInt32(fx);
            var iy = Vector128.ConvertToInt32(fy);
            var tx = x - fx;
            var ty = y - fy;
            var m = Vector128.Create(TableMask);
            var k = (iy & m) * TableStride + (ix & m);
            // The indices are masked into the table: no bounds to check. Each texel's right neighbour is the next
            // entry (the table repeats its first column and row after its last), so a pair is one load.
            ref ushort t0 = ref MemoryMarshal.GetArrayDataReference(table);
            int k0 = k.GetElement(0), k1 = k.GetElement(1), k2 = k.GetElement(2), k3 = k.GetElement(3);
            var top = Vector128.Create(Pair(ref t0, k0), Pair(ref t0, k1), Pair(ref t0, k2), Pair(ref t0, k3));
            var bottom = Vector128.Create(Pair(ref t0, k0 + TableStride), Pair(ref t0, k1 + TableStride), Pair(ref t0, k2 + TableStride), Pair(ref t0, k3 + TableStride));
            var low = Vector128.Create(0xFFFF);
            var unit = Vector128.Create(Unit);
            var a = Vector128.ConvertToSingle(top & low) * unit;
            var b = Vector128.ConvertToSingle(Vector128.ShiftRightLogical(top, 16)) * unit;
            var c = Vector128.ConvertToSingle(bottom & low) * unit;
            var d = Vector128.ConvertToSingle(Vector128.ShiftRightLogical(bottom, 16)) * unit;
            return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
        }

        /// <summary><see cref="At(float, float)"/> at eight points at once (the texel pairs gathered), lane by lane the same arithmetic.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal unsafe Vector256<float> At(Vector256<float> u, Vector256<float> v)
        {
            var table = _table;
            if (table is null) return Vector256.Create(1f);
            var x = u * TableSize - Vector256.Create(0.5f);
            var y = v * TableSize - Vector256.Create(0.5f);
            var fx = Vector256.Floor(x);
            var fy = Vector256.Floor(y);
            var ix = Avx.ConvertToVector256Int32WithTruncation(fx);
            var iy = Avx.ConvertToVector256Int32WithTruncation(fy);
            var tx = x - fx;
            var ty = y - fy;
            var m = Vector256.Create(TableMask);
            var k = (iy & m) * TableStride + (ix & m);
            Vector256<int> top, bottom;
            fixed (ushort* t0 = table)
            {
                top = Avx2.GatherVector256((int*)t0, k, 2);
                bottom = Avx2.GatherVector256((int*)t0, k + Vector256.Create(TableStride), 2);
            }
            var low = Vector256.Create(0xFFFF);
            var unit = Vector256.Create(Unit);
            var a = Vector256.ConvertToSingle(top & low) * unit;
            var b = Vector256.ConvertToSingle(Vector256.ShiftRightLogical(top, 16)) * unit;
            var c = Vector256.ConvertToSingle(bottom & low) * unit;
            var d = Vector256.ConvertToSingle(Vector256.ShiftRightLogical(bottom, 16)) * unit;
            return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Pair(ref ushort t0, int k) => Unsafe.ReadUnaligned<int>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref t0, k)));
    }

    private const int TableSize = 1024;
    private const int TableMask = TableSize - 1;
    private const int TableStride = TableSize + 1;
    // Entries in steps of 2^-15: every pattern stays below 2, and the step is far under what a grey level holds.
    private const float Unit = 1f / 32768f;
    private static readonly ushort[]?[] s_tables = new ushort[]?[Enum.GetValues<RoomMaterial>().Length];
    private static readonly Lock s_tableLock = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort[]? FactorTable(RoomMaterial material)
    {
        if (material is RoomMaterial.Card || (uint)material >= (uint)s_tables.Length) return null;
        return Volatile.Read(ref s_tables[(int)material]) ?? BakeOnce(material);
    }

    private static ushort[] BakeOnce(RoomMaterial material)
    {
        lock (s_tableLock)
        {
            var table = s_tables[(int)material];
            if (table is not null) return table;
            var made = Bake(material);
            Volatile.Write(ref s_tables[(int)material], made);
            return made;
        }
    }

    // Apart from the lookup: a lambda there would capture the material and cost a closure on every call.
    private static ushort[] Bake(RoomMaterial material)
    {
        var made = new ushort[TableStride * TableStride];
        Parallel.For(0, TableSize, y =>
        {
            float v = y / (float)TableSize;
            for (int x = 0; x < TableSize; x++) made[y * TableStride + x] = (ushort)Math.Clamp(MathF.Round(Factor(material, x / (float)TableSize, v) / Unit), 0f, ushort.MaxValue);
            made[y * TableStride + TableSize] = made[y * TableStride];
        });
        Array.Copy(made, 0, made, TableSize * TableStride, TableStride);
        return made;
    }

    /// <summary>The material's pattern: the fraction of its base colour it reflects at (u, v).</summary>
    public static float Factor(RoomMaterial material, float u, float v)
    {
        switch (material)
        {
            case RoomMaterial.Plaster:
            {
                float n = 0.5f * Noise.Periodic(u, v, 24) + 0.3f * Noise.Periodic(u, v, 72) + 0.2f * Noise.Periodic(u, v, 200);
                return 0.90f + 0.12f * n;
            }
            case RoomMaterial.Tiles:
            {
                const int perMetre = 4;
                float tu = u * perMetre, tv = v * perMetre;
                float fu = tu - MathF.Floor(tu), fv = tv - MathF.Floor(tv);
                const float grout = 0.016f * perMetre;
                if (fu < grout * 0.5f || fu > 1f - grout * 0.5f || fv < grout * 0.5f || fv > 1f - grout * 0.5f)
                    return 0.45f;
                int cx = Wrap((int)MathF.Floor(tu), perMetre), cy = Wrap((int)MathF.Floor(tv), perMetre);
                float tile = 0.92f + 0.12f * Noise.Hash(cx, cy, 7);
                return tile * (0.94f + 0.08f * Noise.Periodic(u, v, 100));
            }
            case RoomMaterial.Wood:
            {
                float warp = 2.2f * Noise.Periodic(u, v, 4) + 0.6f * Noise.Periodic(u, v, 16);
                float ring = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * (30f * v + warp));
                float grain = 0.78f + 0.2f * ring * ring + 0.06f * Noise.Periodic(u, v, 160);
                return grain;
            }
            case RoomMaterial.Paint:
                return 0.96f + 0.05f * Noise.Periodic(u, v, 90);
            case RoomMaterial.Pumpkin:
            {
                float n = 0.6f * Noise.Periodic(u, v, 40) + 0.4f * Noise.Periodic(u, v, 140);
                return 0.86f + 0.18f * n;
            }
            case RoomMaterial.Stem:
                return 0.85f + 0.2f * Noise.Periodic(u, v, 60);
            default:
                return 1f;
        }
    }

    /// <summary>One repeat (1 m × 1 m) of a material as sRGB bytes, bottom row first, for a window texture.</summary>
    public static byte[] BakeTile(RoomMaterial material, Vector3 baseColour, int size)
    {
        var rgba = new byte[size * size * 4];
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) / size;
            int o = y * size * 4;
            for (int x = 0; x < size; x++)
            {
                var c = Albedo(material, baseColour, (x + 0.5f) / size, v);
                rgba[o++] = ToSrgbByte(c.X);
                rgba[o++] = ToSrgbByte(c.Y);
                rgba[o++] = ToSrgbByte(c.Z);
                rgba[o++] = 255;
            }
        });
        return rgba;
    }

    public static Vector3 Srgb(float r, float g, float b) => new(ToLinear(r), ToLinear(g), ToLinear(b));

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float linear)
    {
        linear = Math.Clamp(linear, 0f, 1f);
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }

    public static byte ToSrgbByte(float linear) => (byte)MathF.Round(ToSrgb(linear) * 255f);

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}

/// <summary>Lattice value noise from an integer hash: deterministic on every machine, periodic when asked.</summary>
public static class Noise
{
    /// <summary>A hash of three integers in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash(int x, int y, int z)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth value noise in [0, 1) with <paramref name="cellsPerMetre"/> cells per metre, repeating each metre.</summary>
    public static float Periodic(float u, float v, int cellsPerMetre)
    {
        float x = u * cellsPerMetre, y = v * cellsPerMetre;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        float tx = x - fx, ty = y - fy;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        int n = cellsPerMetre;
        int x0 = ((ix % n) + n) % n, y0 = ((iy % n) + n) % n;
        int x1 = x0 + 1 == n ? 0 : x0 + 1, y1 = y0 + 1 == n ? 0 : y0 + 1;
        float a = Hash(x0, y0, n), b = Hash(x1, y0, n), c = Hash(x0, y1, n), d = Hash(x1, y1, n);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
