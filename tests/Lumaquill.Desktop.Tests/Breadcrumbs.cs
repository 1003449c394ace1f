namespace Lumaquill.Desktop.Tests;

/// <summary>What a test reads back from the breadcrumb log the program keeps in its data folder.</summary>
internal static class Breadcrumbs
{
    private const string PageMarker = "controls page ";

    /// <summary>The controls page last applied, or "" before any (or while the log cannot be read).</summary>
    public static string LastControlsPage(string data)
    {
        var file = Path.Combine(data, "crash_breadcrumbs.log");
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var last = new StreamReader(stream).ReadToEnd().Split('\n').LastOrDefault(l => l.Contains(PageMarker, StringComparison.Ordinal));
            if (last is null) return "";
            var page = last[(last.IndexOf(PageMarker, StringComparison.Ordinal) + PageMarker.Length)..];
            int end = page.IndexOfAny(['|', '\t', ' ', '\r']);
            return end < 0 ? page : page[..end];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private const string SupportMarker = "support #";

    /// <summary>The numbered support entries ("support #N state"), oldest first; none while the log cannot be read.</summary>
    public static IReadOnlyList<(int Number, string State)> Support(string data)
    {
        var found = new List<(int, string)>();
        foreach (var line in Lines(data))
        {
            int at = line.IndexOf(SupportMarker, StringComparison.Ordinal);
            if (at < 0) continue;
            var rest = line[(at + SupportMarker.Length)..];
            int space = rest.IndexOf(' ');
            if (space <= 0 || !int.TryParse(rest[..space], out int number)) continue;
            var state = rest[(space + 1)..];
            int end = state.IndexOfAny(['|', '\t', '\r']);
            found.Add((number, (end < 0 ? state : state[..end]).Trim()));
        }
        return found;
    }

    /// <summary>The number of the last support entry, 0 before any.</summary>
    public static int SupportMark(string data) => Support(data).Select(e => e.Number).DefaultIfEmpty(0).Max();

    /// <summary>Whether a support entry after <paramref name="mark"/> starts with <paramref name="state"/>.</summary>
    public static bool SupportSince(string data, int mark, string state) =>
        Support(data).Any(e => e.Number > mark && e.State.StartsWith(state, StringComparison.Ordinal));

    private static string[] Lines(string data)
    {
        var file = Path.Combine(data, "crash_breadcrumbs.log");
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Split('\n');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
