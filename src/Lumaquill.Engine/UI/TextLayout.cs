/*
 * Turns styled runs into positioned lines of text segments. Build cuts the runs into words, spaces
 * and newlines, fills lines greedily up to the width limit, and closes each with Finish, which
 * sets its height. Stack then assigns baselines and the block size, and Fit, unless overflow is
 * allowed, drops lines or adds an ellipsis and stacks again. Throughout, a line's Width is the
 * position where the next segment starts, so code that edits the last segment must also update it.
 */
using Lumaquill.Engine.Maths;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>One drawn piece of a line: text in a single font and colour.</summary>
internal readonly record struct TextSegment(string Text, SKFont Font, Color? Color, float X, float Width, bool Monospaced = false, string? Link = null, bool Underline = false);

internal sealed class TextLine
{
    public readonly List<TextSegment> Segments = new();
    public float Width;
    public float Ascent;
    public float Descent;
    public float Height;
    /// <summary>Baseline from the top of the text block.</summary>
    public float Baseline;
}

internal sealed class TextLayoutResult
{
    public readonly List<TextLine> Lines = new();
    public float Width;
    public float Height;
    public float FontSize;
    public bool Truncated;
}

internal readonly record struct TextSettings(
    Font Font, float Size, FontStyles Style, bool Wrap, float LineSpacing, TextOverflow Overflow);

/// <summary>Greedy line breaking and measurement of styled runs with Skia fonts.</summary>
internal static class TextLayout
{
    private const string Ellipsis = "…";

    private readonly record struct Piece(int Run, int Start, int Length, bool Space, bool Newline);

    public static TextLayoutResult Build(IReadOnlyList<TextRun> runs, in TextSettings s, float maxWidth, float maxHeight)
    {
        var result = new TextLayoutResult { FontSize = s.Size };
        var pieces = Split(runs);
        var line = NewLine(result);
        // Without wrapping, or with a width of zero or less, nothing is too wide and only newlines
        // break lines.
        float limit = s.Wrap && maxWidth > 0f ? maxWidth : float.PositiveInfinity;

        int i = 0;
        while (i < pieces.Count)
        {
            var p = pieces[i];
            if (p.Newline)
            {
                Finish(line, s);
                line = NewLine(result);
                i++;
                continue;
            }
            if (p.Space)
            {
                // Spaces never start a wrapped line; they are kept inside one.
                if (line.Segments.Count > 0 || !s.Wrap) Append(line, runs, p, s);
                i++;
                continue;
            }
            // A word: consecutive non-space pieces (may span runs).
            int j = i;
            // Measured whole before placing, so that a word whose letters change style midway
            // moves to the next line in one piece.
            float wordWidth = 0f;
            while (j < pieces.Count && !pieces[j].Space && !pieces[j].Newline)
            {
                wordWidth += Measure(runs, pieces[j], s);
                j++;
            }
            // At limit 100, a line of 80 and a word of 30 wrap. The 0.01 absorbs float rounding,
            // so text given exactly its measured width need not wrap. An empty line is not closed,
            // since a new one would be no wider.
            if (line.Width + wordWidth > limit + 0.01f && line.Segments.Count > 0)
            {
                // The space before the wrapped word would otherwise count towards the width of
                // this line.
                TrimTrailingSpace(line);
                Finish(line, s);
                line = NewLine(result);
            }
            if (wordWidth > limit + 0.01f)
            {
                // Longer than a whole line: break between characters.
                for (int k = i; k < j; k++) AppendBreaking(ref line, result, runs, pieces[k], s, limit);
            }
            else
            {
                for (int k = i; k < j; k++) Append(line, runs, pieces[k], s);
            }
            i = j;
        }
        TrimTrailingSpace(line);
        Finish(line, s);
        Stack(result);

        if (s.Overflow != TextOverflow.Overflow) Fit(result, s, maxWidth, maxHeight);
        return result;
    }

    /// <summary>Widest line of the text laid out without wrapping.</summary>
    public static float PreferredWidth(IReadOnlyList<TextRun> runs, in TextSettings s)
    {
        var r = Build(runs, s with { Wrap = false, Overflow = TextOverflow.Overflow }, float.PositiveInfinity, float.PositiveInfinity);
        return r.Width;
    }

    private static TextLine NewLine(TextLayoutResult r)
    {
        var l = new TextLine();
        r.Lines.Add(l);
        return l;
    }

    private static List<Piece> Split(IReadOnlyList<TextRun> runs)
    {
        var list = new List<Piece>();
        for (int r = 0; r < runs.Count; r++)
        {
            var t = runs[r].Text;
            int start = 0;
            // Runs one step past the end so that the last word is flushed. "ab c\n" gives a word
            // at 0 of length 2, a space at 2, a word at 3 and a newline at 4.
            for (int k = 0; k <= t.Length; k++)
            {
                bool end = k == t.Length;
                char c = end ? '\0' : t[k];
                bool brk = !end && (c == ' ' || c == '\t' || c == '\n' || c == '\r');
                if (end || brk)
                {
                    if (k > start) list.Add(new Piece(r, start, k - start, false, false));
                    if (brk)
                    {
                        // A carriage return ends a word but yields no piece, so "\r\n" counts as
                        // one line break.
                        if (c == '\n') list.Add(new Piece(r, k, 1, false, true));
                        else if (c != '\r') list.Add(new Piece(r, k, 1, true, false));
                    }
                    start = k + 1;
                }
            }
        }
        return list;
    }

    private static SKFont FontOf(in TextRun run, in TextSettings s) =>
        s.Font.SkFont(s.Style | run.Style, run.Size ?? s.Size);

    private static float Measure(IReadOnlyList<TextRun> runs, Piece p, in TextSettings s)
    {
        var run = runs[p.Run];
        if (run.Monospace is { } mono) return p.Length * mono.Resolve(run.Size ?? s.Size);
        return FontOf(run, s).MeasureText(run.Text.AsSpan(p.Start, p.Length));
    }

    private static void Append(TextLine line, IReadOnlyList<TextRun> runs, Piece p, in TextSettings s)
    {
        var run = runs[p.Run];
        var font = FontOf(run, s);
        var text = run.Text.Substring(p.Start, p.Length);
        if (run.Monospace is { } mono)
        {
            AddMonospaced(line, text, font, run.Color, mono.Resolve(run.Size ?? s.Size), run.Link, run.Underline);
            return;
        }
        // Comes after the fixed-width branch, where a tab fills a single cell instead.
        if (p.Space && text == "\t") text = "    ";
        AddSegment(line, text, font, run.Color, run.Link, run.Underline);
    }

    /// <summary>One segment per character, each centred in a cell of <paramref name="cell"/> units.</summary>
    private static void AddMonospaced(TextLine line, string text, SKFont font, Color? color, float cell, string? link, bool underline)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
            var glyph = text.Substring(i, n);
            float w = font.MeasureText(glyph);
            // A glyph 6 wide in a cell of 10 starts 2 in; one 14 wide starts 2 early and reaches
            // past both edges.
            line.Segments.Add(new TextSegment(glyph, font, color, line.Width + (cell - w) / 2f, w, Monospaced: true, link, underline));
            line.Width += cell;
            i += n - 1;
        }
    }

    private static void AddSegment(TextLine line, string text, SKFont font, Color? color, string? link = null, bool underline = false)
    {
        float w = font.MeasureText(text);
        if (line.Segments.Count > 0)
        {
            var last = line.Segments[^1];
            // Only neighbours alike in font instance, colour, link and underline may merge.
            // Fixed-width segments stay apart because each has its own cell position.
            if (!last.Monospaced && ReferenceEquals(last.Font, font) && last.Color == color && last.Link == link && last.Underline == underline)
            {
                var merged = last.Text + text;
                // The joined text is measured as a whole from the segment's old start, since its
                // width need not equal the sum of the parts.
                float mw = font.MeasureText(merged);
                line.Segments[^1] = last with { Text = merged, Width = mw };
                line.Width = last.X + mw;
                return;
            }
        }
        line.Segments.Add(new TextSegment(text, font, color, line.Width, w, false, link, underline));
        line.Width += w;
    }

    /// <summary>
    /// Places a word wider than a line, cutting it where the room ends: 7 characters of 30 at limit
    /// 100 become 3, 3 and 1. The line is passed by reference because each cut replaces it, and the
    /// caller goes on filling the last one.
    /// </summary>
    private static void AppendBreaking(ref TextLine line, TextLayoutResult result, IReadOnlyList<TextRun> runs, Piece p, in TextSettings s, float limit)
    {
        var run = runs[p.Run];
        var font = FontOf(run, s);
        var color = run.Color;
        var span = run.Text.AsSpan(p.Start, p.Length);
        while (span.Length > 0)
        {
            float room = limit - line.Width;
            int n = (int)font.BreakText(span, Math.Max(0f, room));
            // Nothing fits in what is left. A partly filled line is closed and the text retried on
            // an empty one; on an empty line one character is taken regardless, or the loop would
            // never end.
            if (n == 0)
            {
                if (line.Segments.Count > 0)
                {
                    Finish(line, s);
                    line = NewLine(result);
                    continue;
                }
                n = 1; // one character never fits: place it anyway
            }
            AddSegment(line, span[..n].ToString(), font, color, run.Link, run.Underline);
            span = span[n..];
            if (span.Length > 0)
            {
                Finish(line, s);
                line = NewLine(result);
            }
        }
    }

    private static void TrimTrailingSpace(TextLine line)
    {
        if (line.Segments.Count == 0) return;
        var last = line.Segments[^1];
        var trimmed = last.Text.TrimEnd(' ', '\t');
        if (trimmed.Length == last.Text.Length) return;
        if (trimmed.Length == 0)
        {
            line.Segments.RemoveAt(line.Segments.Count - 1);
            line.Width = last.X;
            // The segment before may end in a space too, when the spaces differ in font or colour.
            TrimTrailingSpace(line);
            return;
        }
        float w = last.Font.MeasureText(trimmed);
        line.Segments[^1] = last with { Text = trimmed, Width = w };
        line.Width = last.X + w;
    }

    private static void Finish(TextLine line, in TextSettings s)
    {
        float ascent = 0f, descent = 0f, leading = 0f;
        // An empty line has no segment to measure, so it gets its height from the block's default
        // font.
        if (line.Segments.Count == 0)
        {
            var m = s.Font.SkFont(s.Style, s.Size).Metrics;
            ascent = -m.Ascent;
            descent = m.Descent;
            leading = m.Leading;
        }
        foreach (var seg in line.Segments)
        {
            var m = seg.Font.Metrics;
            // Skia reports ascent as negative above the baseline; here it is stored as a positive
            // distance.
            ascent = Math.Max(ascent, -m.Ascent);
            descent = Math.Max(descent, m.Descent);
            leading = Math.Max(leading, m.Leading);
        }
        line.Ascent = ascent;
        line.Descent = descent;
        line.Height = (ascent + descent + leading) * s.LineSpacing;
    }

    /// <summary>
    /// Two lines of ascent 10, descent 3 and height 15 get baselines 10 and 25, and the block is 15
    /// + 13 = 28 high.
    /// </summary>
    private static void Stack(TextLayoutResult r)
    {
        float y = 0f, w = 0f;
        for (int i = 0; i < r.Lines.Count; i++)
        {
            var l = r.Lines[i];
            l.Baseline = y + l.Ascent;
            // The last line ends at its descent; spacing only separates lines.
            y += i == r.Lines.Count - 1 ? Math.Max(l.Ascent + l.Descent, 0f) : l.Height;
            w = Math.Max(w, l.Width);
        }
        r.Height = y;
        r.Width = w;
    }

    private static void Fit(TextLayoutResult r, in TextSettings s, float maxWidth, float maxHeight)
    {
        bool cut = false;
        if (maxHeight > 0f && r.Height > maxHeight + 0.01f && r.Lines.Count > 1)
        {
            int keep = 1;
            float y = 0f;
            for (int i = 0; i < r.Lines.Count; i++)
            {
                var l = r.Lines[i];
                // Leading below the last line is not needed, so only ascent and descent must fit:
                // with 13 of those, height 15 and a maximum of 30, lines end at 13, 28 and 43, and
                // two are kept. The first line stays even if it is too tall.
                if (y + l.Ascent + l.Descent > maxHeight + 0.01f) break;
                keep = i + 1;
                y += l.Height;
            }
            keep = Math.Max(1, keep);
            if (keep < r.Lines.Count)
            {
                r.Lines.RemoveRange(keep, r.Lines.Count - keep);
                cut = true;
            }
        }
        if (s.Overflow == TextOverflow.Ellipsis)
        {
            // The last kept line gets the ellipsis even when it has room, because the missing text
            // lies below it.
            if (cut) AddEllipsis(r.Lines[^1], s, maxWidth);
            foreach (var l in r.Lines)
            {
                if (maxWidth > 0f && l.Width > maxWidth + 0.01f)
                {
                    AddEllipsis(l, s, maxWidth);
                    cut = true;
                }
            }
        }
        r.Truncated = cut || r.Truncated;
        // Dropped or shortened lines change the block's size, and a new last line no longer adds
        // its leading.
        Stack(r);
    }

    /// <summary>Ends the line with "…", dropping characters until it fits.</summary>
    private static void AddEllipsis(TextLine line, in TextSettings s, float maxWidth)
    {
        // Taken before the loop, which may remove the very segment that supplies them.
        var font = line.Segments.Count > 0 ? line.Segments[^1].Font : s.Font.SkFont(s.Style, s.Size);
        var color = line.Segments.Count > 0 ? line.Segments[^1].Color : null;
        float ew = font.MeasureText(Ellipsis);
        float limit = maxWidth > 0f ? maxWidth : float.PositiveInfinity;
        while (line.Segments.Count > 0 && line.Width + ew > limit + 0.01f)
        {
            var last = line.Segments[^1];
            if (last.Text.Length <= 1)
            {
                line.Segments.RemoveAt(line.Segments.Count - 1);
                line.Width = last.X;
                continue;
            }
            int cut = last.Text.Length - 1;
            // Cuts a surrogate pair as a whole: text of length 3 ending in a pair becomes length
            // 1.
            if (char.IsLowSurrogate(last.Text[cut]) && cut > 0) cut--;
            var t = last.Text[..cut];
            float w = last.Font.MeasureText(t);
            line.Segments[^1] = last with { Text = t, Width = w };
            line.Width = last.X + w;
        }
        TrimTrailingSpace(line);
        line.Segments.Add(new TextSegment(Ellipsis, font, color, line.Width, ew));
        line.Width += ew;
    }
}
