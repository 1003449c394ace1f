using Lumaquill.Diagnostics;

namespace Lumaquill.Support;

/// <summary>
/// Numbered "support #N state" entries in the crash breadcrumb log: what support showed and how its steps ended, in
/// order, without ids or account details.
/// </summary>
public static class SupportBreadcrumbs
{
    public const string Prefix = "support #";

    private static int s_sequence;

    public static void Record(string state) => CrashBreadcrumbLogger.RecordBreadcrumb(Prefix + Interlocked.Increment(ref s_sequence) + " " + state);
}
