/*
 * Gives a started backend its initial data, the same on each run apart from the address base. Fill
 * builds numbered stencil records, hosts their generated images through PutFile and stores one
 * profile under the default access token. Stencil derives a record's varying fields from its
 * number and calls Png twice; Png writes a complete image in memory, using Chunk for the framing
 * and Crc32 for the checksums. Fill needs the HTTP address to be known already, because image
 * addresses are built from it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Lumaquill.TestBackend;

/// <summary>The data a fresh backend starts with: public stencils, one signed-in profile, and their images.</summary>
public static class TestBackendSeed
{
    public const string UserId = "user-0001";

    internal static void Fill(TestBackend backend)
    {
        string imageBase = (backend.Options.ImageBaseUrl ?? backend.HttpBaseUrl).TrimEnd('/');
        // The server is already listening when seeding runs, so the list is locked as its property
        // demands.
        lock (backend.PublicStencils)
        {
            for (int i = 1; i <= backend.Options.PublicStencilCount; i++)
                backend.PublicStencils.Add(Stencil(backend, imageBase, $"stencil-{i:D3}", i));
        }

        // These two are reachable only through the profile, as they are not added to
        // PublicStencils.
        var own = new JsonArray(Stencil(backend, imageBase, "own-001", 101), Stencil(backend, imageBase, "own-002", 102));
        backend.PutFile("/images/profile/banner.png", Png(32, 8, 200));
        backend.PutFile("/images/profile/avatar.png", Png(8, 8, 201));
        // Stored after its images, so whoever finds the profile can also fetch them. The
        // favourites name stencils 2, 5 and 7, which exist only when PublicStencilCount is at
        // least 7.
        backend.Profiles[TestBackend.DefaultAccessToken] = new JsonObject
        {
            ["id"] = UserId,
            ["username"] = "tracer",
            ["favoritedStencilIds"] = new JsonArray("stencil-002", "stencil-005"),
            ["favoritedStencils"] = new JsonArray(new JsonObject
            {
                ["id"] = "favorite-0001",
                ["userId"] = UserId,
                ["type"] = "stencil",
                ["stencilId"] = "stencil-007",
            }),
            ["likedStencils"] = new JsonArray(),
            ["displayNsfw"] = false,
            ["isAdmin"] = false,
            ["ownStencils"] = own,
            ["bannerImageUrl"] = imageBase + "/images/profile/banner.png",
            ["avatarImageUrl"] = imageBase + "/images/profile/avatar.png",
            ["bio"] = "Tracing murals since 2019.",
        };
    }

    /// <summary>A stencil record as the web service sends it, with its two images hosted.</summary>
    public static JsonObject Stencil(TestBackend backend, string imageBase, string id, int n)
    {
        backend.PutFile($"/images/{id}.png", Png(64, 48, n));
        // Same seed as the full image, so the preview equals its top-left 16 by 12 pixels, not a
        // scaled copy.
        backend.PutFile($"/images/{id}_preview.png", Png(16, 12, n));
        return new JsonObject
        {
            ["id"] = id,
            ["creatorId"] = $"creator-{n % 5:D2}",
            ["creatorUsername"] = $"artist{n % 5}",
            ["imageUrl"] = $"{imageBase}/images/{id}.png",
            ["lowResImageUrl"] = $"{imageBase}/images/{id}_preview.png",
            ["name"] = $"Stencil {n}",
            ["price"] = 0.0,
            ["averageReviewScore"] = Math.Round(3 + (n * 37 % 20) / 10.0, 1),
            ["numberOfReviews"] = n * 53 % 97,
            ["isNsfw"] = n % 7 == 0,
            ["creationTimestamp"] = 1_700_000_000L + n * 86_400L,
        };
    }

    /// <summary>A small RGB PNG whose colours depend on <paramref name="seed"/>.</summary>
    public static byte[] Png(int width, int height, int seed)
    {
        // Each row takes one filter byte plus three bytes per pixel: 8 by 8 gives 25 * 8 = 200
        // bytes.
        var raw = new byte[(width * 3 + 1) * height];
        for (int y = 0, o = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < width; x++)
            {
                // The casts keep the low eight bits: seed 200 at x = 0 gives 9400, stored as 184.
                raw[o++] = (byte)(seed * 47 + x * 4);
                raw[o++] = (byte)(seed * 91 + y * 5);
                raw[o++] = (byte)(seed * 13 + (x ^ y));
            }
        }
        var idat = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so this must end before
        // idat is read.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, colour type 2 (RGB); the last three bytes stay 0, meaning
        // standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, while the checksum also covers the four type letters.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // The mask is all ones when the low bit is set and zero otherwise, so the polynomial
            // is applied without a branch.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
