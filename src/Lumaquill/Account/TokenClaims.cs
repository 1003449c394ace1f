using System.Globalization;
using System.Text.Json;
using Microsoft.IdentityModel.Tokens;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Lumaquill.Account;

/// <summary>
/// Reads claims of the account's JWTs without checking signatures (the web service checks them). Failure messages
/// are this class's own: none of them repeats the token or a part of it.
/// </summary>
internal static class TokenClaims
{
    private static readonly JsonWebTokenHandler s_handler = new();

    /// <summary>The token's payload; throws <see cref="FormatException"/> when it is not a readable JWT.</summary>
    public static JsonWebToken Read(string token)
    {
        if (string.IsNullOrEmpty(token) || !s_handler.CanReadToken(token)) throw new FormatException("Given token is not readable.");
        try
        {
            return s_handler.ReadJsonWebToken(token);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            throw new FormatException("Given token is not readable.");
        }
    }

    /// <summary>The value of the first claim of exactly this type, or none.</summary>
    public static string? First(JsonWebToken token, string type)
    {
        foreach (var claim in token.Claims)
            if (string.Equals(claim.Type, type, StringComparison.Ordinal)) return claim.Value;
        return null;
    }

    /// <summary>The "exp" claim as an instant; throws with a fixed message when it is missing or not an integer.</summary>
    public static DateTimeOffset Expiry(string token)
    {
        var jwt = Read(token);
        // The claim as the payload wrote it: the library's claim value has already turned 12.5 into "12".
        var exp = RawClaim(jwt, "exp") ?? throw new FormatException("The exp claim is missing.");
        if (!long.TryParse(exp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
            throw new FormatException("The exp claim is not an integer.");
        if (seconds < DateTimeOffset.MinValue.ToUnixTimeSeconds() || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
            throw new FormatException("The exp claim is out of range.");
        return DateTimeOffset.FromUnixTimeSeconds(seconds);
    }

    /// <summary>
    /// The first payload member of exactly this name: a number as written, a string as its text, anything else as
    /// its JSON; none when absent.
    /// </summary>
    private static string? RawClaim(JsonWebToken token, string name)
    {
        byte[] payload;
        try
        {
            payload = Base64UrlEncoder.DecodeBytes(token.EncodedPayload);
        }
        catch (FormatException)
        {
            throw new FormatException("Given token is not readable.");
        }
        using var document = JsonDocument.Parse(payload);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("Given token is not readable.");
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (!string.Equals(member.Name, name, StringComparison.Ordinal)) continue;
            return member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                _ => member.Value.GetRawText(),
            };
        }
        return null;
    }
}
