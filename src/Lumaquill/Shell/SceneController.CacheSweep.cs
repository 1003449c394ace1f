using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;

namespace Lumaquill.Shell;

public sealed partial class SceneController
{
    public const string SweepBreadcrumbCategory = "network.image";
    public const string SweepStartedBreadcrumb = "background cache sweep started";
    public const string SweepCompletedBreadcrumb = "background cache sweep completed";
    public const string SweepCanceledBreadcrumb = "background cache sweep canceled";

    [NotCloned] private BackgroundCacheSweep? _cacheSweep;

    /// <summary>The background caching of the library's stencils.</summary>
    public BackgroundCacheSweep CacheSweep => _cacheSweep ??= new BackgroundCacheSweep(this);

    /// <summary>The sweep whose results count, or none (tests wait for it).</summary>
    public Task? BackgroundCacheSweepTask => CacheSweep.Running;

    /// <summary>
    /// Makes the given stencils available offline, one after the other in the background: the record into the record
    /// cache, the full-resolution image onto the disk unless it is there. Replaces the sweep that runs.
    /// </summary>
    public void StartBackgroundCacheSweep(IEnumerable<Stencil?>? stencils) => CacheSweep.Start(stencils);

    /// <summary>Cancels the running sweep (sign-out); starts nothing.</summary>
    public void StopBackgroundCacheSweep() => CacheSweep.Cancel();
}
