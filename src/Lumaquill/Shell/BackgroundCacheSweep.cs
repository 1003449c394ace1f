using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;

namespace Lumaquill.Shell;

/// <summary>
/// Makes stencils available offline in the background, one after the other: the record into the record cache, the
/// full-resolution image onto the disk unless it is there. A new sweep replaces the one that runs. The scene
/// controller builds it when it wakes; of the controller it sees only the image download.
/// </summary>
public sealed class BackgroundCacheSweep(SceneController scene)
{
    private CancellationTokenSource? _backgroundCacheSweepCancellation;
    private Task? _backgroundCacheSweepTask;
    private int _backgroundCacheSweepGeneration;

    /// <summary>The sweep whose results count, or none (tests wait for it).</summary>
    public Task? Running => _backgroundCacheSweepTask;

    /// <summary>
    /// Makes the given stencils available offline, one after the other in the background: the record into the record
    /// cache, the full-resolution image onto the disk unless it is there. Replaces the sweep that runs.
    /// </summary>
    public void Start(IEnumerable<Stencil?>? stencils)
    {
        Cancel();
        if (stencils is null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<Stencil>();
        foreach (var stencil in stencils)
            if (stencil is not null && !string.IsNullOrEmpty(stencil.id) && seen.Add(stencil.id)) list.Add(stencil);
        if (list.Count == 0) return;

        int generation = Interlocked.Increment(ref _backgroundCacheSweepGeneration);
        var cancellation = new CancellationTokenSource();
        _backgroundCacheSweepCancellation = cancellation;
        var sweep = RunBackgroundCacheSweepAsync(list, generation, cancellation);
        // A sweep with nothing to wait for has already ended and cleared the fields.
        if (ReferenceEquals(_backgroundCacheSweepCancellation, cancellation)) _backgroundCacheSweepTask = sweep;
    }

    /// <summary>Cancels the running sweep (sign-out, the scene's end); starts nothing.</summary>
    public void Cancel()
    {
        var source = _backgroundCacheSweepCancellation;
        if (source is null) return;
        try
        {
            if (!source.IsCancellationRequested) source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunBackgroundCacheSweepAsync(List<Stencil> stencilsToCache, int generation, CancellationTokenSource cancellation)
    {
        int downloaded = 0, skipped = 0, failed = 0;
        string gen = generation.ToString(CultureInfo.InvariantCulture);
        LumaquillDiagnostics.AddBreadcrumb(SceneController.SweepBreadcrumbCategory, SceneController.SweepStartedBreadcrumb, LumaquillDiagnosticBreadcrumbLevel.Info,
            new Dictionary<string, string> { ["generation"] = gen, ["item_count"] = Text(stencilsToCache.Count) });
        var token = cancellation.Token;
        var cache = StencilTextureCache.Instance;
        try
        {
            foreach (var stencil in stencilsToCache)
            {
                if (token.IsCancellationRequested) break;
                if (!cache.IsStencilAlreadyCached(stencil)) _ = cache.SaveStencilToCache(stencil);
                if (cache.IsStencilTextureAlreadyCachedHQ(stencil))
                {
                    skipped++;
                    continue;
                }
                byte[]? bytes = await scene.DownloadImageBytesForFeatureAsync(stencil.imageUrl, ImageDownloadPurpose.BackgroundCache, stencil.id, token);
                if (token.IsCancellationRequested) break;
                if (bytes is not { Length: > 0 })
                {
                    failed++;
                    continue;
                }
                try
                {
                    await cache.SaveBytesToCacheAsync(stencil.id!, bytes, highQuality: true);
                    downloaded++;
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    failed++;
                    EngineLog.Error("[StencilCache] Failed to save background image: " + ex.Message);
                    LumaquillDiagnostics.CaptureHandledException(ex, "background stencil cache save", new Dictionary<string, string>
                    {
                        ["generation"] = gen,
                        ["resource_hash"] = ShortHash(stencil.id),
                    });
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StencilCache] Background cache sweep failed: {0}", ex));
            LumaquillDiagnostics.CaptureHandledException(ex, "background stencil cache sweep", new Dictionary<string, string> { ["generation"] = gen });
        }
        finally
        {
            LumaquillDiagnostics.AddBreadcrumb(SceneController.SweepBreadcrumbCategory,
                token.IsCancellationRequested ? SceneController.SweepCanceledBreadcrumb : SceneController.SweepCompletedBreadcrumb, LumaquillDiagnosticBreadcrumbLevel.Info,
                new Dictionary<string, string>
                {
                    ["generation"] = gen, ["downloaded_count"] = Text(downloaded), ["skipped_count"] = Text(skipped), ["failed_count"] = Text(failed),
                });
            if (ReferenceEquals(_backgroundCacheSweepCancellation, cancellation))
            {
                _backgroundCacheSweepCancellation = null;
                _backgroundCacheSweepTask = null;
            }
            cancellation.Dispose();
        }
    }

    private static string ShortHash(string? id)
    {
        string hash = DiagnosticsSanitizer.HashIdentifier(id);
        return hash.Length > 12 ? hash[..12] : hash;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
