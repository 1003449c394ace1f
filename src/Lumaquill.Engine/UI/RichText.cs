using System.Globalization;
using System.Text;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI;

/// <summary>A stretch of text with one style: added style flags, and a colour and size when a tag set them.</summary>
public readonly record struct TextRun(string Text, FontStyles Style, Color? Color, float? Size, MonospaceWidth? Monospace = null,
    string? Link = null, bool Underline = false);

/// <summary>The advance of every character of a monospaced run: canvas units, or ems of the run's font size.</summary>
public readonly record struct MonospaceWidth(float Value, bool Em)
{
    public float Resolve(float fontSize) => Em ? Value * fontSize : Value;
}

/// <summary>
/// The rich-text subset of labels: &lt;b&gt;, &lt;i&gt;, &lt;u&gt; (underline), &lt;color=#RRGGBB[AA]&gt;, &lt;size=N&gt;,
/// &lt;mspace=N[em]&gt; (every character N wide, centred in its cell), &lt;link="id"&gt; (a clickable stretch, found with
/// <see cref="Label.FindLink"/>) and their closing tags,
/// nested freely. Anything else that looks like a tag (unknown names, bad values, closings of tags that are not
/// open) is kept as text.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!richText)
        {
            runs.Add(new TextRun(text, FontStyles.Normal, null, null));
            return runs;
        }

        int bold = 0, italic = 0, underline = 0;
        var links = new List<string>();
        var colors = new List<Color>();
        var sizes = new List<float>();
        var spaces = new List<MonospaceWidth>();
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var style = (bold > 0 ? FontStyles.Bold : 0) | (italic > 0 ? FontStyles.Italic : 0);
            runs.Add(new TextRun(sb.ToString(), style, colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null,
                spaces.Count > 0 ? spaces[^1] : null, links.Count > 0 ? links[^1] : null, underline > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, ref bold, ref italic, ref underline, colors, sizes, spaces, links, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without the tags the parser understands.</summary>
    public static string Strip(string? text, bool richText = true)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, richText)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int underline, List<Color> colors, List<float> sizes,
        List<MonospaceWidth> spaces, List<string> links, Action flush)
    {
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..].Trim();

        if (closing)
        {
            if (Is(tag, "b")) return Pop(ref bold, flush);
            if (Is(tag, "i")) return Pop(ref italic, flush);
            if (Is(tag, "u")) return Pop(ref underline, flush);
            if (Is(tag, "link")) return PopList(links, flush);
            if (Is(tag, "color")) return PopList(colors, flush);
            if (Is(tag, "size")) return PopList(sizes, flush);
            if (Is(tag, "mspace")) return PopList(spaces, flush);
            return false;
        }

        if (Is(tag, "b")) { flush(); bold++; return true; }
        if (Is(tag, "i")) { flush(); italic++; return true; }
        if (Is(tag, "u")) { flush(); underline++; return true; }

        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];

        if (Is(name, "link"))
        {
            flush();
            links.Add(value.ToString());
            return true;
        }
        if (Is(name, "color"))
        {
            if ((value.Length != 7 && value.Length != 9) || !Color.TryParseHtml(value.ToString(), out var c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        if (Is(name, "size"))
        {
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || float.IsInfinity(s)) return false;
            flush();
            sizes.Add(s);
            return true;
        }
        if (Is(name, "mspace"))
        {
            // Some texts repeat the tag's name inside its value ("mspace=mspace=75"): the number is what counts.
            int inner = value.LastIndexOf('=');
            if (inner >= 0) value = value[(inner + 1)..].Trim();
            bool em = value.EndsWith("em", StringComparison.OrdinalIgnoreCase);
            if (em) value = value[..^2];
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float w) || !(w > 0f) || float.IsInfinity(w)) return false;
            flush();
            spaces.Add(new MonospaceWidth(w, em));
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static bool Pop(ref int depth, Action flush)
    {
        if (depth == 0) return false;
        flush();
        depth--;
        return true;
    }

    private static bool PopList<T>(List<T> stack, Action flush)
    {
        if (stack.Count == 0) return false;
        flush();
        stack.RemoveAt(stack.Count - 1);
        return true;
    }
}
