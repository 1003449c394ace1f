using System.Globalization;
using Lumaquill.Shell;

namespace Lumaquill.Tests.Shell.Keyboard;

public class KeyboardTextRulesTests
{
    private const LumaquillKeyboardLayout Code = LumaquillKeyboardLayout.ActivationCode;
    private const LumaquillKeyboardLayout Dec = LumaquillKeyboardLayout.Decimal;

    [Theory]
    // Sanitize: activation keeps A-Z and digits, upper-casing; decimal keeps digits and the first separator as ".".
    [InlineData("sanitize", Code, "ab1-c", null, 6, "AB1C")]
    [InlineData("sanitize", Code, "é ß zz9!", null, 0, "ZZ9")]
    [InlineData("sanitize", Code, "abcdefgh", null, 6, "ABCDEF")]
    [InlineData("sanitize", Code, null, null, 6, "")]
    [InlineData("sanitize", Dec, "1,5", null, 0, "1.5")]
    [InlineData("sanitize", Dec, "1.2.3", null, 0, "1.23")]
    [InlineData("sanitize", Dec, "-2", null, 0, "2")]
    [InlineData("sanitize", Dec, "1e5 cm", null, 0, "15")]
    [InlineData("sanitize", Dec, ",5,", null, 3, ".5")]
    // Append: a full buffer drops what comes after the limit.
    [InlineData("append", Code, "ABC123", "d", 6, "ABC123")]
    [InlineData("append", Code, "ABC12", "d", 6, "ABC12D")]
    [InlineData("append", Code, null, "q", 6, "Q")]
    [InlineData("append", Dec, "1.5", ".", 0, "1.5")]
    [InlineData("append", Dec, "12", ",", 0, "12.")]
    // Backspace: the last character, also of an empty or missing text.
    [InlineData("backspace", Code, "AB", null, 0, "A")]
    [InlineData("backspace", Code, "", null, 0, "")]
    [InlineData("backspace", Code, null, null, 0, "")]
    public void Text_rules_sanitize_append_and_delete(string op, LumaquillKeyboardLayout layout, string? value, string? appended, int maxLength, string expected)
    {
        string actual = op switch
        {
            "sanitize" => LumaquillKeyboardTextRules.Sanitize(layout, value, maxLength),
            "append" => LumaquillKeyboardTextRules.Append(layout, value, appended, maxLength),
            _ => LumaquillKeyboardTextRules.Backspace(value),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(Code, "ABC12", 6, "en-US", false)]
    [InlineData(Code, "abc123", 6, "en-US", true)]
    [InlineData(Code, "ABC123", 0, "en-US", false)]
    [InlineData(Code, "", 0, "en-US", false)]
    [InlineData(Dec, "", 0, "en-US", false)]
    [InlineData(Dec, ".", 0, "en-US", false)]
    [InlineData(Dec, "1.5", 0, "en-US", true)]
    [InlineData(Dec, "12", 0, "en-US", true)]
    [InlineData(Dec, ".5", 0, "en-US", true)]
    // Where "." is no decimal point, the invariant culture still reads the number.
    [InlineData(Dec, "1.5", 0, "de-DE", true)]
    [InlineData(Dec, "1,5", 0, "de-DE", true)]
    [InlineData(Dec, ".", 0, "de-DE", false)]
    public void Commit_validity_in_the_current_and_the_invariant_culture(LumaquillKeyboardLayout layout, string value, int maxLength, string culture, bool valid)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(valid, LumaquillKeyboardTextRules.IsValidForCommit(layout, value, maxLength));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
