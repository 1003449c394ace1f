using System.Buffers.Binary;

namespace Lumaquill.Spatial;

/// <summary>
/// An anchor UUID as two little-endian 64-bit halves of its 16 in-memory bytes (low = bytes 0-7, high = bytes 8-15),
/// the form records keep it in. Converting to and from <see cref="Guid"/> reinterprets the same bytes.
/// </summary>
public readonly record struct SerializableGuid(ulong Low, ulong High)
{
    public static SerializableGuid FromGuid(Guid guid)
    {
        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        return new SerializableGuid(BinaryPrimitives.ReadUInt64LittleEndian(bytes), BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]));
    }

    public Guid ToGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, Low);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[8..], High);
        return new Guid(bytes);
    }

    /// <summary>The all-zero UUID, which means "no anchor".</summary>
    public bool IsEmpty => Low == 0 && High == 0;

    /// <summary>Hyphenated lower-case text (8-4-4-4-12).</summary>
    public override string ToString() => ToGuid().ToString("D");

    /// <summary>Null for null or empty text and for text that is not a UUID.</summary>
    public static SerializableGuid? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var format in TextForms)
            if (Guid.TryParseExact(text, format, out var guid)) return FromGuid(guid);
        return null;
    }

    // Plain digits, hyphenated, in braces or in parentheses; either letter case.
    private static readonly string[] TextForms = ["D", "N", "B", "P"];

    /// <summary>The text of an optional UUID: hyphenated lower case, or null.</summary>
    public static string? Format(SerializableGuid? guid) => guid?.ToString();
}
