using System.Text;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;

namespace Lumaquill.Library;

public sealed partial class StencilTextureCache
{
    /// <summary>
    /// Whether a readable offline copy of the stencil's record exists (one that does not parse is set aside and written
    /// again by the next sweep). Takes no lock, so it only reads.
    /// </summary>
    public bool IsStencilAlreadyCached(Stencil? stencil)
    {
        if (stencil is null || !TryGetPath(stencil.id, stencilCacheDirectory, MetadataExtension, out string path) || !File.Exists(path)) return false;
        try
        {
            return StoredFiles.ReadBounded(path, MarkerAtomicMetadata.MaxDocumentBytes) is { } bytes && Stencil.FromJson(StrictUtf8.GetString(bytes)) is not null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// One stored record parsed by <paramref name="parse"/>, or none when there is none. A record that cannot be read or
    /// parsed, whatever the cause, costs only itself: it is set aside as "*.damaged-{time}" (logged, and told on screen),
    /// so it is neither lost nor read again on every load. When it cannot be set aside, <paramref name="stuck"/> is true
    /// and nothing may be written over it.
    /// </summary>
    private static T? ReadRecord<T>(string path, string what, Func<string, T?> parse, out bool stuck) where T : class
    {
        stuck = false;
        try
        {
            MarkerAtomicMetadata.Recover(path);
            if (StoredFiles.ReadBounded(path, MarkerAtomicMetadata.MaxDocumentBytes) is not { } bytes) return null;
            string text = StrictUtf8.GetString(bytes);
            if (!MarkerAtomicMetadata.IsJsonObject(text)) throw new JsonException("the record is not one JSON object");
            return parse(text);
        }
        catch (Exception ex)
        {
            stuck = StoredFiles.SetAsideDamaged(MarkerAtomicMetadata.DamagedOf(path), what, ex) is null;
            return null;
        }
    }

    private static void RefuseToWriteOver(string path, bool stuck)
    {
        if (stuck) throw new IOException("The stored record " + path + " is damaged and could not be set aside; it is not written over.");
    }

    /// <summary>Writes the offline copy of a cloud stencil record, replacing an earlier one.</summary>
    public async Task SaveStencilToCache(Stencil stencil)
    {
        string? id = stencil?.id;
        if (!TryGetPath(id, stencilCacheDirectory, MetadataExtension, out string path)) return;
        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            // What the sweep replaces is read first: a damaged record is set aside rather than written over.
            if (StoredFiles.EntryExists(path))
            {
                ReadRecord(path, "offline stencil record", Stencil.FromJson, out bool stuck);
                RefuseToWriteOver(path, stuck);
            }
            await WriteRecordAsync(path, stencil!.ToUtf8Json());
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to save stencil metadata for " + id + ": " + ex.Message);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// The offline cloud records, in the folder's order. A record that cannot be read is set aside and skipped (the
    /// next sweep writes it again); empty only when the folder itself cannot be listed.
    /// </summary>
    public async Task<List<Stencil>> LoadAllCachedStencils()
    {
        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            var stencils = new List<Stencil>();
            StoredFiles.SetAsideFoldersNamedLikeRecords(stencilCacheDirectory, "*" + MetadataExtension, "offline stencil record");
            foreach (string path in Directory.EnumerateFiles(stencilCacheDirectory, "*" + MetadataExtension))
            {
                if (!path.EndsWith(MetadataExtension, StringComparison.Ordinal)) continue;
                if (ReadRecord(path, "offline stencil record", Stencil.FromJson, out _) is { } stencil) stencils.Add(stencil);
            }
            return stencils;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to load cached stencils: " + ex.Message);
            return new List<Stencil>();
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Deletes the offline records of the given identifiers (at sign-out).</summary>
    public async Task DeleteSpecifiedCachedStencils(IEnumerable<string> stencilIds)
    {
        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            foreach (string id in stencilIds)
            {
                if (!TryGetPath(id, stencilCacheDirectory, MetadataExtension, out string path)) continue;
                if (File.Exists(path)) File.Delete(path);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to delete specified cached stencils: " + ex.Message);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Records a placed stencil in the recently used folder, keeping the stored placement of an earlier record, and
    /// drops the records beyond the newest six. Gives the identifiers whose records were deleted.
    /// </summary>
    public async Task<List<string>> SaveStencilToRecentlyUsedCache(ILibraryItem stencil)
    {
        var deleted = new List<string>();
        string? id = null;
        try
        {
            id = stencil.GetId();
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to save stencil metadata for " + id + ": " + ex.Message);
            return deleted;
        }
        if (!TryGetPath(id, recentlyUsedStencilCacheDirectory, MetadataExtension, out string target)) return deleted;

        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            string json = stencil is LibraryRecord record
                ? record.ToJson()
                : throw new NotSupportedException("A " + stencil.GetType().Name + " has no stored record form.");
            string folder = recentlyUsedStencilCacheDirectory;
            // The gate keeps the order of record writes; the disk work (a synced write, a listing) stays off the frame.
            var writing = Task.Run(() =>
            {
                RecoverInterruptedRecords(folder);
                if (ReadRecordOrSetAside(target) is { } stored)
                    json = MarkerAtomicMetadata.MergeDurablePlacement(json, stored);
                MarkerAtomicMetadata.Write(target, json);

                // The record just written is the newest, whatever resolution the file system's clock has.
                string written = Path.GetFullPath(target);
                var others = ListRecordsNewestFirst(folder)
                    .Where(f => !string.Equals(f.FullName, written, StringComparison.Ordinal));
                foreach (var stale in others.Skip(maxStencilCacheSize - 1))
                {
                    stale.Delete();
                    deleted.Add(Path.GetFileNameWithoutExtension(stale.Name));
                }
            });
            await (EngineRuntime.CurrentOrNull?.Background.Track(writing) ?? writing);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to save stencil metadata for " + id + ": " + ex.Message);
        }
        finally
        {
            gate.Release();
        }
        return deleted;
    }

    /// <summary>
    /// The recently used records, newest first. A record that cannot be read is logged and left in place for recovery;
    /// the others are still given.
    /// </summary>
    public async Task<List<ILibraryItem>> LoadAllRecentlyUsedStencils()
    {
        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            var items = new List<ILibraryItem>();
            StoredFiles.SetAsideFoldersNamedLikeRecords(recentlyUsedStencilCacheDirectory, "*" + MetadataExtension, "recently used record");
            RecoverInterruptedRecords(recentlyUsedStencilCacheDirectory);
            foreach (var file in ListRecordsNewestFirst(recentlyUsedStencilCacheDirectory))
            {
                if (TryReadRecentlyUsed(file.FullName) is { } item) items.Add(item);
            }
            return items;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to load recently used stencils: " + ex.Message);
            return new List<ILibraryItem>();
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Writes a placed stencil's pose into its recently used record (a pumpkin workspace's into the workspace store,
    /// without the cache lock). False when nothing was written: no record, an unknown kind or a failure.
    /// </summary>
    public async Task<bool> SaveStencilsPose(StencilPoseUpdateParams stencilUpdateParams)
    {
        string? id = stencilUpdateParams?.StencilId;
        if (PumpkinWorkspaceStore.IsWorkspace(id))
        {
            try
            {
                return await PumpkinWorkspaceStore.SaveAsync(stencilUpdateParams, root: null);
            }
            catch (Exception ex)
            {
                EngineLog.Error("Failed to save stencil pose for id: " + id + " - " + ex.Message);
                return false;
            }
        }
        if (!TryGetPath(id, recentlyUsedStencilCacheDirectory, MetadataExtension, out string target)) return false;

        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            // A record that is not JSON is set aside: merging into it fails forever, and the placement is recorded afresh.
            if (ReadRecordOrSetAside(target) is not { } text) return false;
            var kind = LibraryItemClass.Sniff(text) ?? throw new JsonException("The stored record is empty.");
            LibraryRecord? record = kind.ItemType switch
            {
                LibraryItemType.Stencil => Stencil.FromJson(text),
                LibraryItemType.LocalStencil => LocalStencil.FromJson(text),
                _ => null,
            };
            if (record is null)
            {
                EngineLog.Error("Unknown ILibraryItem type: " + kind.ItemType);
                return false;
            }
            ApplyPose(record, stencilUpdateParams!);
            MarkerAtomicMetadata.Write(target, record.ToJson());
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to save stencil pose for id: " + id + " - " + ex.Message);
            return false;
        }
        finally
        {
            gate.Release();
        }
    }

    private static void ApplyPose(LibraryRecord record, StencilPoseUpdateParams pose)
    {
        record.savedLocalPosition = pose.LocalPosition;
        record.savedLocalRotation = pose.localRotation;
        record.savedScale = pose.scale;
        record.opacity = pose.Opacity;
        record.shading = pose.Shading;
        record.BendX = pose.BendX;
        record.BendY = pose.BendY;
        record.IsBendXInverted = pose.IsBendXInverted;
        record.IsBendYInverted = pose.IsBendYInverted;
        record.IsMultiAnchorOutOfSync = pose.IsMultiAnchorOutOfSync;
        record.savedMarkerBinding = pose.MarkerBinding?.Clone();
        record.savedPumpkinSurface = pose.PumpkinSurface?.Clone();
        bool anchored = pose.Anchors is { Count: > 0 };
        record.savedAnchors = anchored ? new(pose.Anchors!) : null;
        // Without anchors the save identifier is kept even when it is all zero.
        record.savedAnchorGuid = anchored ? pose.Anchors![0].savedAnchorGuid : pose.SaveGuid;
    }

    /// <summary>
    /// The text of a stored record, or none when there is no record or it cannot be read; such a record is moved aside
    /// as "*.damaged-{time}" (logged), so the next record of the stencil is written afresh.
    /// </summary>
    private static string? ReadRecordOrSetAside(string target)
    {
        string? text = ReadRecord(target, "recently used record", t => t, out bool stuck);
        RefuseToWriteOver(target, stuck);
        return text;
    }

    /// <summary>
    /// Completes records that a crash left between the two renames of a write (".previous" and ".pending" present, the
    /// record itself missing): without this they would drop out of every listing. The restored record keeps the
    /// backup's time, so its place in the order does not change.
    /// </summary>
    private static void RecoverInterruptedRecords(string folder)
    {
        foreach (string previous in Directory.EnumerateFiles(folder, "*" + MetadataExtension + MarkerAtomicMetadata.PreviousSuffix))
        {
            string target = previous[..^MarkerAtomicMetadata.PreviousSuffix.Length];
            if (File.Exists(target)) continue;
            try
            {
                var written = File.GetLastWriteTimeUtc(previous);
                MarkerAtomicMetadata.Recover(target);
                if (File.Exists(target)) File.SetLastWriteTimeUtc(target, written);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                EngineLog.Error("Failed to recover recently used stencil " + target + ": " + ex.Message);
            }
        }
    }

    /// <summary>One recently used record, or none for a record of no or another kind, or one that cannot be read.</summary>
    private static ILibraryItem? TryReadRecentlyUsed(string path) =>
        ReadRecord<ILibraryItem>(path, "recently used record", text => LibraryItemClass.Sniff(text)?.ItemType switch
        {
            LibraryItemType.Stencil => Stencil.FromJson(text),
            LibraryItemType.LocalStencil => LocalStencil.FromJson(text),
            _ => null,
        }, out _);

    /// <summary>
    /// Record files (names ending in ".json"), newest first; equal times keep the folder's order. Every write makes a
    /// new file, so its last-write time is its creation time, and unlike the birth time it exists on every file system.
    /// </summary>
    private static List<FileInfo> ListRecordsNewestFirst(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*" + MetadataExtension)
            .Where(f => f.Name.EndsWith(MetadataExtension, StringComparison.Ordinal))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ToList();

    /// <summary>
    /// Beside the target, flushed to the device, then renamed over it: a crash never leaves a record cut short. On a
    /// worker, since the flush waits for the device: no frame waits for it, and a sweep's next download starts meanwhile.
    /// </summary>
    private static Task WriteRecordAsync(string path, byte[] bytes) => Task.Run(() =>
    {
        string temporary = StoredFiles.TemporaryPathFor(path);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            StoredFiles.TryDelete(temporary);
            throw;
        }
        StoredFiles.FlushFolderOf(path);
    });
}
