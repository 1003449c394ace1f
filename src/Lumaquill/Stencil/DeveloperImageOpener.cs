using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

/// <summary>
/// The developer's way to place a local image before the library screens exist: the image becomes a recently used
/// headset-image record named after the file, and a record with a saved placement is reopened on its anchors.
/// </summary>
public static class DeveloperImageOpener
{
    /// <summary>
    /// The record id of an image file: its name without extension (when that is a plain file name, else "image")
    /// followed by a digest of its full path, so that "ok.png" and "ok.jpg", or two folders' "ok.png", never share a
    /// record and a saved placement.
    /// </summary>
    public static string IdFor(string path)
    {
        string full = Path.GetFullPath(path);
        string stem = Path.GetFileNameWithoutExtension(full);
        if (!StencilTextureCache.IsPlainFileStem(stem) || stem.Length > 64) stem = "image";
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16];
        return stem + "-" + digest;
    }

    /// <summary>Places the image; the stencil, or none when anything on the way failed (each step logs its own failure).</summary>
    public static async Task<StencilController?> OpenAsync(string path)
    {
        var scene = SceneController.Instance;
        if (scene is null || !File.Exists(path))
        {
            EngineLog.Error("[OpenImage] No scene controller, or no image at " + path);
            return null;
        }
        path = Path.GetFullPath(path);
        var cache = StencilTextureCache.Instance;
        var records = (await cache.LoadAllRecentlyUsedStencils()).OfType<LocalStencil>().ToList();
        // A record of this very file made under an earlier identifier (its name alone) keeps its identifier.
        var record = records.FirstOrDefault(r => string.Equals(r.id, IdFor(path), StringComparison.Ordinal))
            ?? records.FirstOrDefault(r => string.Equals(r.path, path, StringComparison.Ordinal) && r.id is not null);
        string id = record?.id ?? IdFor(path);
        var loaded = await scene.LoadLocalStencilImageTextureFromPath(path, id);
        if (loaded.Texture is null) return null;

        // Recorded only once the image loaded: recording prunes the oldest record, which an unreadable file must not cost.
        // The stencil's first pose save needs the record, so it cannot wait until after placement.
        if (record is null)
        {
            record = new LocalStencil { id = id, path = path, creationTimestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
            await cache.SaveStencilToRecentlyUsedCache(record);
        }

        bool reuse = record.savedAnchors is { Count: > 0 } && record.savedLocalPosition.HasValue && record.savedLocalRotation.HasValue && record.savedScale.HasValue;
        var spawned = await scene.InstantiateStencil(record, reuse);
        if (spawned is null) return null;
        List<CreatedAnchorData>? anchors = reuse ? await LoadAnchorsAsync(record) : null;

        bool placed = await scene.UpdateImage(spawned, id, record.GetName(), string.Empty, loaded.Texture, anchors,
            reuse ? record.savedLocalPosition!.Value : Vector3.Zero, reuse ? record.savedLocalRotation!.Value : Quaternion.Identity,
            record.opacity, record.shading, record.BendX, record.BendY, record.IsBendXInverted, record.IsBendYInverted, record.IsMultiAnchorOutOfSync);
        if (!placed) return null;
        await scene.HandleStencilInstantiated(record, loaded.Texture);
        return spawned.GetComponentInChildren<StencilController>(includeInactive: true);
    }

    /// <summary>Each saved anchor loaded by its UUID, in the saved order; one that does not load stays without an anchor.</summary>
    public static async Task<List<CreatedAnchorData>> LoadAnchorsAsync(LibraryRecord record)
    {
        var list = new List<CreatedAnchorData>();
        var manager = OVRAnchorManager.Instance;
        foreach (var binding in record.savedAnchors ?? [])
        {
            var anchor = manager.IsAlive() && binding.savedAnchorGuid is { } guid ? await manager!.LoadAnchorByUuidAsync(guid) : null;
            list.Add(new CreatedAnchorData(anchor, binding.relativeLocalPos, binding.isCenter));
        }
        return list;
    }
}
