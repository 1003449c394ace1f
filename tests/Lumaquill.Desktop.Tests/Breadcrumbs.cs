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
}
