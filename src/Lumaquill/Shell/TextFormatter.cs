using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Replaces a rich-text label's visible text while keeping the label's outer formatting tags.</summary>
public static class TextFormatter
{
    /// <summary>The text to give <paramref name="label"/> so that its outer formatting tags survive.</summary>
    public static string FormatText(string? newText, Label? label) => FormatText(newText, label.IsAlive() ? label!.Text : null);

    /// <summary>The text to give a label whose current text is <paramref name="currentText"/> so that its outer tags survive.</summary>
    public static string FormatText(string? newText, string? currentText)
    {
        newText ??= string.Empty;
        if (string.IsNullOrEmpty(currentText)) return newText;
        ExtractOuterRichText(currentText, out var prefix, out var suffix);
        return prefix + newText + suffix;
    }

    /// <summary>
    /// <paramref name="value"/> rounded to <paramref name="decimals"/> places for a read-out; adding zero turns a
    /// rounded -0 into 0, since "-0.00 in" reads as a fault.
    /// </summary>
    public static double Rounded(double value, int decimals) => Math.Round(value, decimals, MidpointRounding.ToEven) + 0.0;

    /// <summary>Splits off the leading run of opening tags and the trailing run of closing tags.</summary>
    public static void ExtractOuterRichText(string? text, out string prefix, out string suffix)
    {
        prefix = string.Empty;
        suffix = string.Empty;
        if (string.IsNullOrEmpty(text)) return;

        int pos = 0;
        int prefixEnd = 0;
        while (pos < text.Length && text[pos] == '<')
        {
            int close = text.IndexOf('>', pos);
            if (close < 0) break;
            var tag = text.Substring(pos, close - pos + 1);
            if (tag.Length > 1 && tag[1] == '/') break;
            pos = close + 1;
            prefixEnd = pos;
        }
        prefix = text[..prefixEnd];

        int end = text.Length - 1;
        int suffixStart = text.Length;
        while (end >= 0 && text[end] == '>')
        {
            int open = text.LastIndexOf('<', end);
            if (open < 0) break;
            var tag = text.Substring(open, end - open + 1);
            if (tag.Length < 3 || tag[1] != '/') break;
            suffixStart = open;
            end = open - 1;
        }
        suffix = text[suffixStart..];
    }
}
