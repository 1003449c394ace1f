using System.Globalization;
using System.Text;

namespace Lumaquill.Shell;

/// <summary>What each keyboard layout accepts, and when its text can be committed.</summary>
public static class LumaquillKeyboardTextRules
{
    /// <summary>
    /// The characters of <paramref name="value"/> the layout accepts, in order and converted, stopping at
    /// <paramref name="maxLength"/> characters (0 or less: no limit).
    /// </summary>
    public static string Sanitize(LumaquillKeyboardLayout layout, string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        var builder = new StringBuilder(Math.Min(value.Length, maxLength > 0 ? maxLength : value.Length));
        foreach (char c in value)
        {
            if (maxLength > 0 && builder.Length >= maxLength) break;
            if (layout == LumaquillKeyboardLayout.Decimal)
            {
                if (c is >= '0' and <= '9') builder.Append(c);
                else if ((c == '.' || c == ',') && !ContainsDecimalSeparator(builder)) builder.Append('.');
            }
            else if (c is >= '0' and <= '9' or >= 'A' and <= 'Z') builder.Append(c);
            else if (c is >= 'a' and <= 'z') builder.Append((char)(c - 'a' + 'A'));
        }
        return builder.ToString();
    }

    public static string Append(LumaquillKeyboardLayout layout, string? currentValue, string? appendedValue, int maxLength) =>
        Sanitize(layout, (currentValue ?? string.Empty) + (appendedValue ?? string.Empty), maxLength);

    public static string Backspace(string? value) => string.IsNullOrEmpty(value) ? string.Empty : value[..^1];

    /// <summary>
    /// An activation code is complete at exactly <paramref name="maxLength"/> characters; a decimal is a number in the
    /// current culture or, failing that, the invariant one.
    /// </summary>
    public static bool IsValidForCommit(LumaquillKeyboardLayout layout, string? value, int maxLength)
    {
        string text = Sanitize(layout, value, maxLength);
        if (layout != LumaquillKeyboardLayout.Decimal) return maxLength > 0 && text.Length == maxLength;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out _)
            || double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    }

    public static bool ContainsDecimalSeparator(StringBuilder builder)
    {
        for (int i = 0; i < builder.Length; i++)
            if (builder[i] == '.') return true;
        return false;
    }
}
