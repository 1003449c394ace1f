using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Redacts secrets, personal identifiers, paths and image names from anything that leaves the device for diagnostics
/// or support, keeping the application's own generated stencil image names readable. Stateless and thread-safe.
/// </summary>
public static partial class DiagnosticsSanitizer
{
    public const int MaxMessageChars = 2000;
    public const int MaxDataValueChars = 512;
    public const int MaxLongDataValueChars = 2000;
    public const int MaxKeyChars = 80;

    private const RegexOptions Options = RegexOptions.CultureInvariant;

    private static readonly string[] SensitiveIdentifierKeyFragments =
    [
        "stencil", "image_id", "media_id", "asset_id", "creator_id", "owner_id", "account_id", "profile_id",
    ];

    private static readonly HashSet<string> SafeIdentifierValues = new(StringComparer.Ordinal)
    {
        "none", "unknown", "present", "missing", "true", "false", "enabled", "disabled",
    };

    [GeneratedRegex("""(?i)\bBearer\s+[A-Za-z0-9._~+/=-]{8,}""", Options)]
    private static partial Regex BearerTokenPattern();

    [GeneratedRegex("""(?i)\bAuthorization\b\s*[:=]\s*(?!Bearer\s+\[redacted\])["']?(?:(?:Basic|Digest|Negotiate|Token)\s+)?[^ \t\r\n,;&"']+""", Options)]
    private static partial Regex AuthorizationPairPattern();

    [GeneratedRegex("""(?i)\b(access[_-]?token|refresh[_-]?token|id[_-]?token|auth[_-]?token|token)\b\s*[:=]\s*["']?[^ \t\r\n,;&"']+""", Options)]
    private static partial Regex TokenPairPattern();

    [GeneratedRegex("""\beyJ[A-Za-z0-9_-]{8,}\.[A-Za-z0-9_-]{8,}\.[A-Za-z0-9_-]{8,}\b""", Options)]
    private static partial Regex JwtPattern();

    [GeneratedRegex("""(?i)\b(activation[_-]?code|login[_-]?code|device[_-]?code|verification[_-]?code|code)\b\s*[:=]\s*["']?[A-Za-z0-9_-]{4,}""", Options)]
    private static partial Regex ActivationCodePattern();

    [GeneratedRegex("""(?i)\b(https?://[^\s?#)]+)\?[^ \t\r\n#)]*""", Options)]
    private static partial Regex UrlQueryPattern();

    [GeneratedRegex("""(?i)([?&](access_token|refresh_token|id_token|token|code|activationCode|activation_code)=)[^&\s)]+""", Options)]
    private static partial Regex QuerySecretPattern();

    [GeneratedRegex("""(?i)\b[A-Z]:\\(?:[^\\/:*?"<>|\s]+\\)*[^\\/:*?"<>|\s]*""", Options)]
    private static partial Regex WindowsPathPattern();

    [GeneratedRegex("""(?i)(?:file://)?/(?:storage|sdcard|data|mnt|Users|home|tmp|var)/[^ \t\r\n|,;)]*""", Options)]
    private static partial Regex AndroidPathPattern();

    [GeneratedRegex("""(?i)\b(user[_-]?id|owner[_-]?id|account[_-]?id|profile[_-]?id)\b\s*[:=]\s*["']?[^ \t\r\n,;&"']+""", Options)]
    private static partial Regex UserIdPairPattern();

    [GeneratedRegex("""\b[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}\b""", Options)]
    private static partial Regex GuidPattern();

    [GeneratedRegex("""(?i)\b(?:[0-9a-f]{32}|[0-9a-f]{40}|[0-9a-f]{64})\b""", Options)]
    private static partial Regex CompactHexIdentifierPattern();

    [GeneratedRegex("""(?i)\b[A-Z0-9._%+-]+@[A-Z0-9.-]+\.[A-Z]{2,}\b""", Options)]
    private static partial Regex EmailPattern();

    [GeneratedRegex("""(?i)\b[^\\/\s|,;:]+?\.(png|jpe?g|webp|heic|gif|bmp|tiff)\b""", Options)]
    private static partial Regex ImageNamePattern();

    [GeneratedRegex("""(?i)(?<![A-Z0-9_-])[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}(?:_lowres)?\.(?:png|jpe?g|webp|heic|gif|bmp|tiff)(?![A-Z0-9_.-])""", Options)]
    private static partial Regex GeneratedStencilImageNamePattern();

    [GeneratedRegex("""(?i)^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}(?:_lowres)?\.(?:png|jpe?g|webp|heic|gif|bmp|tiff)$""", Options)]
    private static partial Regex ExactGeneratedStencilImageNamePattern();

    [GeneratedRegex("""^\d{1,5}x\d{1,5}$""", Options)]
    private static partial Regex ImageDimensionsPattern();

    // Run after the expressions above, which keep their outputs: the forms those miss.

    /// <summary>A secret under a JSON-quoted key: {"refreshToken":"…"} or {"nonce":"…"}.</summary>
    [GeneratedRegex("""(?i)"(access[_-]?token|refresh[_-]?token|id[_-]?token|auth[_-]?token|token|nonce|password|secret|activation[_-]?code|login[_-]?code|device[_-]?code|verification[_-]?code|code)"\s*:\s*(?:"(?:[^"\\]|\\.)*"|[^,}\]\s]+)""", Options)]
    private static partial Regex JsonSecretPairPattern();

    /// <summary>A user identifier under a JSON-quoted key, quoted or a bare number: {"userId":4815162342}.</summary>
    [GeneratedRegex("""(?i)"(user[_-]?id|owner[_-]?id|account[_-]?id|profile[_-]?id)"\s*:\s*(?:"(?:[^"\\]|\\.)*"|[^,}\]\s]+)""", Options)]
    private static partial Regex JsonUserIdPairPattern();

    /// <summary>A token with no signature or a short one ("alg":"none" tokens end in a bare dot).</summary>
    [GeneratedRegex("""\beyJ[A-Za-z0-9_-]{8,}\.[A-Za-z0-9_-]{4,}(?:\.[A-Za-z0-9_-]*)?""", Options)]
    private static partial Regex UnsignedJwtPattern();

    [GeneratedRegex("""(?i)\b(nonce)\b\s*[:=]\s*["']?[^ \t\r\n,;&"']+""", Options)]
    private static partial Regex NoncePairPattern();

    /// <summary>Any other absolute path ("/root/…", "/opt/…", "/etc/…") and a home-relative one ("~/…").</summary>
    [GeneratedRegex("""(?<![\w.:/~\]\[-])(?:~/|/[A-Za-z0-9._-]+/)[^ \t\r\n|,;)"']*""", Options)]
    private static partial Regex OtherAbsolutePathPattern();

    /// <summary>The user (and password) of an address: "https://bob:hunter2@host/…".</summary>
    [GeneratedRegex("""(?i)\b([a-z][a-z0-9+.-]*://)[^/\s@?#]+@""", Options)]
    private static partial Regex UrlCredentialsPattern();

    /// <summary>A cookie header: everything after it is cookie values (its line breaks are already spaces).</summary>
    [GeneratedRegex("""(?i)\b(set-cookie|cookie)\s*:\s*\S.*$""", Options)]
    private static partial Regex CookieHeaderPattern();

    [GeneratedRegex("""(?i)\b(x-api-key|api[_-]?key|apikey|password|passwd|pwd|client[_-]?secret|secret)\b\s*[:=]\s*["']?[^ \t\r\n,;&"']+""", Options)]
    private static partial Regex KeyAndPasswordPairPattern();

    /// <summary>A token named in words and given after a space: "refresh token 9f1c…" (a plain word after it stays).</summary>
    [GeneratedRegex("""(?i)\b(access|refresh|id|auth|session)[ _-]?token\s+(?!\[redacted)(?=[A-Za-z0-9._~+/=-]*[0-9._~+/=])[A-Za-z0-9._~+/=-]{8,}""", Options)]
    private static partial Regex SpacedTokenPattern();

    /// <summary>A user identifier number after a space: "userId 4815162342".</summary>
    [GeneratedRegex("""(?i)\b(user[ _-]?id|owner[ _-]?id|account[ _-]?id|profile[ _-]?id)\s+\d+\b""", Options)]
    private static partial Regex SpacedUserIdPattern();

    private static readonly MatchEvaluator s_redactPath = RedactPath;

    public static string SanitizeMessage(string? value) => Sanitize(value, MaxMessageChars);

    public static string SanitizeDataValue(string? value) => Sanitize(value, MaxDataValueChars);

    public static string SanitizeLongDataValue(string? value) => Sanitize(value, MaxLongDataValueChars);

    /// <summary>The same redaction without a length cut (for whole files whose tail is kept).</summary>
    public static string SanitizeUnbounded(string? value) => Sanitize(value, int.MaxValue);

    public static IReadOnlyDictionary<string, string>? SanitizeData(IReadOnlyDictionary<string, string>? data)
    {
        if (data is null || data.Count == 0) return null;
        var result = new Dictionary<string, string>(data.Count, StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            var k = SanitizeKey(key);
            if (k.Length == 0) continue;
            result[k] = SanitizeDataValueForKey(k, value);
        }
        return result;
    }

    public static string SanitizeKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        var k = key.Replace('\r', ' ').Replace('\n', ' ').Trim();
        return k.Length > MaxKeyChars ? k[..MaxKeyChars] : k;
    }

    public static string SanitizeDataValueForKey(string? key, string? value)
    {
        var s = SanitizeDataValue(value);
        if (IsSensitiveIdentifierKey(key) && !IsSafeIdentifierFieldValue(s) && (ContainsIdentifier(value) || ContainsIdentifier(s)))
            return "[redacted-id]";
        return s;
    }

    public static bool IsSensitiveIdentifierKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key)) return false;
        var k = key.Trim().ToLowerInvariant();
        foreach (var fragment in SensitiveIdentifierKeyFragments)
            if (k.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool IsSafeIdentifierFieldValue(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return true;
        var v = value.Trim().ToLowerInvariant();
        return SafeIdentifierValues.Contains(v) || ImageDimensionsPattern().IsMatch(v);
    }

    public static bool ContainsIdentifier(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        return GuidPattern().IsMatch(value) || CompactHexIdentifierPattern().IsMatch(value);
    }

    /// <summary>SHA-256 of the trimmed identifier's UTF-8 bytes as 64 lower-case hex digits; empty for a blank identifier.</summary>
    public static string HashIdentifier(string? rawIdentifier)
    {
        if (string.IsNullOrWhiteSpace(rawIdentifier)) return string.Empty;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(rawIdentifier.Trim()));
        return Convert.ToHexStringLower(hash);
    }

    private static string Sanitize(string? value, int maxChars)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        var s = value.Replace('\r', ' ').Replace('\n', ' ');

        // Each pass is skipped when the text lacks a character its pattern cannot match without; short breadcrumbs
        // then cost a handful of vectorised scans instead of fifteen regex runs.
        bool hasPair = s.AsSpan().IndexOfAny(':', '=') >= 0;
        bool hasDash = s.Contains('-');
        bool hasDot = s.Contains('.');
        // First: the later passes would take only a part of these (an address's password as an e-mail, a cookie's first value).
        if (s.Contains('@') && s.Contains("://", StringComparison.Ordinal)) s = UrlCredentialsPattern().Replace(s, "$1[redacted]@");
        if (hasPair)
        {
            s = CookieHeaderPattern().Replace(s, "$1: [redacted]");
            s = KeyAndPasswordPairPattern().Replace(s, "$1=[redacted]");
        }
        s = SpacedTokenPattern().Replace(s, "$1 token [redacted]");
        s = SpacedUserIdPattern().Replace(s, "$1 [redacted-id]");
        if (s.Contains('?')) s = UrlQueryPattern().Replace(s, "$1?[redacted-query]");
        if (s.Contains('=')) s = QuerySecretPattern().Replace(s, "$1[redacted]");
        s = BearerTokenPattern().Replace(s, "Bearer [redacted]");
        if (hasPair) s = AuthorizationPairPattern().Replace(s, "Authorization=[redacted]");
        if (hasDot && s.Contains("eyJ", StringComparison.Ordinal)) s = JwtPattern().Replace(s, "[redacted-token]");
        if (hasPair)
        {
            s = TokenPairPattern().Replace(s, "$1=[redacted]");
            s = ActivationCodePattern().Replace(s, "$1=[redacted]");
            s = UserIdPairPattern().Replace(s, "$1=[redacted-id]");
        }
        if (s.Contains(":\\", StringComparison.Ordinal)) s = WindowsPathPattern().Replace(s, s_redactPath);
        if (s.Contains('/')) s = AndroidPathPattern().Replace(s, s_redactPath);

        if (s.Contains('"'))
        {
            s = JsonSecretPairPattern().Replace(s, "\"$1\":\"[redacted]\"");
            s = JsonUserIdPairPattern().Replace(s, "\"$1\":\"[redacted-id]\"");
        }
        if (hasDot && s.Contains("eyJ", StringComparison.Ordinal)) s = UnsignedJwtPattern().Replace(s, "[redacted-token]");
        if (hasPair) s = NoncePairPattern().Replace(s, "$1=[redacted]");
        if (s.Contains('/')) s = OtherAbsolutePathPattern().Replace(s, s_redactPath);

        // Generated stencil image names are parked behind placeholders so the GUID and image-name passes leave them be.
        List<string>? protectedNames = null;
        if (hasDash && hasDot)
        {
            s = GeneratedStencilImageNamePattern().Replace(s, m =>
            {
                protectedNames ??= new List<string>(2);
                protectedNames.Add(m.Value);
                return Placeholder(protectedNames.Count - 1);
            });
        }

        if (s.Contains('@')) s = EmailPattern().Replace(s, "[redacted-email]");
        if (hasDash) s = GuidPattern().Replace(s, "[redacted-id]");
        s = CompactHexIdentifierPattern().Replace(s, "[redacted-id]");
        if (s.Contains('.')) s = ImageNamePattern().Replace(s, "[redacted-image]");

        if (protectedNames is not null)
            for (int i = 0; i < protectedNames.Count; i++)
                s = s.Replace(Placeholder(i), protectedNames[i], StringComparison.Ordinal);

        return s.Length > maxChars ? s[..maxChars] : s;
    }

    private static string Placeholder(int index) =>
        string.Format(CultureInfo.InvariantCulture, "[safe-stencil-image-{0}]", index);

    private static string RedactPath(Match match)
    {
        var text = match.Value;
        int slash = text.LastIndexOfAny(['/', '\\']);
        if (slash >= 0 && slash < text.Length - 1)
        {
            var name = text[(slash + 1)..];
            if (ExactGeneratedStencilImageNamePattern().IsMatch(name)) return "[redacted-path]/" + name;
        }
        return "[redacted-path]";
    }
}
