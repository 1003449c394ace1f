using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>The F1 key list and its hint, drawn over the scene.</summary>
internal static class Overlay
{
    /// <summary>A small panel of text lines at the top left: the first as its title.</summary>
    public static void DrawPanel(IReadOnlyList<string> lines)
    {
        const int size = 16, line = 22, pad = 8;
        int width = 0;
        foreach (string text in lines) width = Math.Max(width, Raylib.MeasureText(text, size));
        width = Math.Min(Raylib.GetScreenWidth() - 16, width + 2 * pad);
        int top = Math.Max(34, s_bannerBottom + 8);
        Raylib.DrawRectangle(8, top, width, lines.Count * line + pad, new Raylib_cs.Color(10, 14, 24, 225));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawText(lines[i], 8 + pad, top + pad / 2 + i * line, size, i == 0 ? new Raylib_cs.Color(120, 190, 255, 255) : new Raylib_cs.Color(235, 235, 235, 255));
    }

    private const int StatusSize = 16, StatusLine = 20;

    // Where the next status row ends (rows stack upwards from row 0), and where the room banner ends.
    private static int s_statusBottom;
    private static int s_bannerBottom;

    /// <summary>
    /// One status above the key hint, on a dark band so that it reads over any room, wrapped inside the window; each
    /// row stands above the one drawn before it, row 0 lowest.
    /// </summary>
    public static void DrawStatus(string? status, int row = 0)
    {
        if (row == 0) s_statusBottom = Raylib.GetScreenHeight() - 32;
        if (string.IsNullOrEmpty(status))
        {
            s_statusBottom -= 28;
            return;
        }
        var lines = Wrap(status, Raylib.GetScreenWidth() - 32, t => Raylib.MeasureText(t, StatusSize));
        int width = 0;
        foreach (string line in lines) width = Math.Max(width, Raylib.MeasureText(line, StatusSize));
        int height = lines.Count * StatusLine + 4;
        int top = s_statusBottom - height;
        Raylib.DrawRectangle(8, top, Math.Min(Raylib.GetScreenWidth() - 16, width + 16), height, new Raylib_cs.Color(10, 10, 14, 210));
        for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 16, top + 4 + i * StatusLine, StatusSize, new Raylib_cs.Color(170, 235, 170, 255));
        s_statusBottom = top - 4;
    }

    /// <summary>
    /// <paramref name="text"/> broken at spaces into lines that measure at most <paramref name="width"/>; a word too
    /// long for a line of its own is cut.
    /// </summary>
    public static List<string> Wrap(string text, int width, Func<string, int> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (measure(next) <= width)
                {
                    line = next;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > width)
                {
                    int n = line.Length - 1;
                    while (n > 1 && measure(line[..n]) > width) n--;
                    lines.Add(line[..n]);
                    line = line[n..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    public static void Draw(bool showKeys, string? roomError = null)
    {
        // A refused room file, or another stored file set aside, stays in view, wrapped: the user sees why their data is not there.
        s_bannerBottom = 0;
        if (roomError is not null)
        {
            int w = Raylib.GetScreenWidth();
            var lines = Wrap(roomError, w - 16, t => Raylib.MeasureText(t, StatusSize));
            s_bannerBottom = lines.Count * StatusLine + 8;
            Raylib.DrawRectangle(0, 0, w, s_bannerBottom, new Raylib_cs.Color(120, 20, 20, 220));
            for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 8, 5 + i * StatusLine, StatusSize, Raylib_cs.Color.White);
        }
        if (!showKeys)
        {
            Raylib.DrawText("F1  keys", 10, Raylib.GetScreenHeight() - 24, 16, new Raylib_cs.Color(230, 230, 230, 200));
            return;
        }
        const int line = 22, size = 16, pad = 10, gap = 24;
        int keysWidth = 0, actionsWidth = Raylib.MeasureText("Keys", 18);
        foreach (var (keys, action) in DesktopControls.KeyList)
        {
            keysWidth = Math.Max(keysWidth, Raylib.MeasureText(keys, size));
            actionsWidth = Math.Max(actionsWidth, Raylib.MeasureText(action, size));
        }
        int boxWidth = pad + keysWidth + gap + actionsWidth + pad;
        int h = line * (DesktopControls.KeyList.Count + 1) + 12;
        // Below the room banner when there is one.
        int top = s_bannerBottom + 8;
        Raylib.DrawRectangle(8, top, boxWidth, h, new Raylib_cs.Color(0, 0, 0, 180));
        Raylib.DrawText("Keys", 8 + pad, top + 8, 18, Raylib_cs.Color.White);
        int y = top + 8 + line;
        foreach (var (keys, action) in DesktopControls.KeyList)
        {
            Raylib.DrawText(keys, 8 + pad, y, size, new Raylib_cs.Color(255, 220, 140, 255));
            Raylib.DrawText(action, 8 + pad + keysWidth + gap, y, size, Raylib_cs.Color.White);
            y += line;
        }
    }
}
