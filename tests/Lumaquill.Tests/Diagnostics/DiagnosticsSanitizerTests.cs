using Lumaquill.Diagnostics;

namespace Lumaquill.Tests.Diagnostics;

public class DiagnosticsSanitizerTests
{
    private const string Guid1 = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string Hex40 = "0123456789abcdef0123456789abcdef01234567";

    [Theory]
    // Line breaks become spaces.
    [InlineData("line one\r\nline two", "line one  line two")]
    // Bearer values: seven characters stay, eight or more are redacted; a redacted header is left alone afterwards.
    [InlineData("Bearer abc1234", "Bearer abc1234")]
    [InlineData("Bearer abcd1234", "Bearer [redacted]")]
    [InlineData("Authorization: Bearer eyJhbGciOi.x", "Authorization: Bearer [redacted]")]
    [InlineData("Authorization=abc123def", "Authorization=[redacted]")]
    // Queries of http(s) addresses go up to white space, '#' or ')'.
    [InlineData("GET https://api.example.com/v1/items?token=abc&x=1 done", "GET https://api.example.com/v1/items?[redacted-query] done")]
    [InlineData("(see https://x.io/a?b=c#frag)", "(see https://x.io/a?[redacted-query]#frag)")]
    [InlineData("https://cdn.example.com/images/holiday.png?sig=abc", "https://cdn.example.com/images/[redacted-image]?[redacted-query]")]
    [InlineData("relay ?refresh_token=abc&keep=1", "relay ?refresh_token=[redacted]&keep=1")]
    // Key and value pairs keep the key word.
    [InlineData("token: abc123", "token=[redacted]")]
    [InlineData("access_token=xyz, next", "access_token=[redacted], next")]
    [InlineData("code=ABCD12", "code=[redacted]")]
    [InlineData("activation_code: XY12", "activation_code=[redacted]")]
    [InlineData("code=abc", "code=abc")]
    [InlineData("user_id=12345 logged in", "user_id=[redacted-id] logged in")]
    [InlineData("ownerId: abc", "ownerId=[redacted-id]")]
    [InlineData("jwt eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxMjM0In0.abcdefghijk", "jwt [redacted-token]")]
    // Paths, keeping a generated stencil image name at their end.
    [InlineData("failed to load /storage/emulated/0/Download/holiday.png", "failed to load [redacted-path]")]
    [InlineData("/storage/emulated/0/Download/" + Guid1 + "_lowres.png", "[redacted-path]/" + Guid1 + "_lowres.png")]
    [InlineData("file:///data/user/0/com.app/files/x.json, next", "[redacted-path], next")]
    [InlineData(@"open C:\Users\bob\notes.txt now", "open [redacted-path] now")]
    // Image names, GUIDs, long hex runs and e-mail addresses.
    [InlineData("loaded " + Guid1 + ".png", "loaded " + Guid1 + ".png")]
    [InlineData("loaded " + Guid1 + "_LOWRES.JPG and cat.jpeg", "loaded " + Guid1 + "_LOWRES.JPG and [redacted-image]")]
    [InlineData("loaded holiday.png", "loaded [redacted-image]")]
    [InlineData("id " + Guid1, "id [redacted-id]")]
    [InlineData("x" + Guid1 + ".png", "[redacted-image]")]
    [InlineData("hash " + Hex40, "hash [redacted-id]")]
    [InlineData("hash " + "0123456789abcdef0123456789abcdef0123456", "hash 0123456789abcdef0123456789abcdef0123456")]
    [InlineData("contact jane.doe@example.com", "contact [redacted-email]")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SanitizeMessage_redacts_secrets_identifiers_paths_and_images(string? input, string expected) =>
        Assert.Equal(expected, DiagnosticsSanitizer.SanitizeMessage(input));

    [Theory]
    [InlineData("""reply {"refreshToken":"rT0ken9921","accessToken": "aC3ss"}""", """reply {"refreshToken":"[redacted]","accessToken":"[redacted]"}""")]
    [InlineData("""body {"userId":4815162342,"nonce":"n0nce-77"}""", """body {"userId":"[redacted-id]","nonce":"[redacted]"}""")]
    [InlineData("""{"deviceCode":"K7Q2ZP","name":"kept"}""", """{"deviceCode":"[redacted]","name":"kept"}""")]
    [InlineData("unsigned eyJhbGciOiJub25lIn0.eyJzdWIiOiIxMjM0In0. end", "unsigned [redacted-token] end")]
    [InlineData("short eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxMjM0In0.abc end", "short [redacted-token] end")]
    [InlineData("proof nonce=abc123XYZ sent", "proof nonce=[redacted] sent")]
    [InlineData("read /root/.config/lumaquill/notes.txt failed", "read [redacted-path] failed")]
    [InlineData("from /opt/lumaquill/data, next", "from [redacted-path], next")]
    [InlineData("key /etc/lumaquill/keys", "key [redacted-path]")]
    [InlineData("saved to ~/Pictures/wall", "saved to [redacted-path]")]
    [InlineData("see https://cdn.example.com/a/b and 3/4 done", "see https://cdn.example.com/a/b and 3/4 done")]
    [InlineData("/work/pictures/" + Guid1 + ".png", "[redacted-path]/" + Guid1 + ".png")]
    public void SanitizeMessage_redacts_the_forms_the_first_expressions_miss(string input, string expected) =>
        Assert.Equal(expected, DiagnosticsSanitizer.SanitizeMessage(input));

    /// <summary>Lines that carry a secret, each with the secret itself; nothing of the secret may be left.</summary>
    public static TheoryData<string, string> SecretLines => new()
    {
        { "request X-Api-Key: k3y-9a8b7c6d5e sent", "k3y-9a8b7c6d5e" },
        { "x-api-key=k3y-9a8b7c6d5e", "k3y-9a8b7c6d5e" },
        { "GET /v1 apikey=AKIA55XYZ and more", "AKIA55XYZ" },
        { "config api_key: 'sk_live_4242'", "sk_live_4242" },
        { "Cookie: session=s3ss10nV4lue; theme=dark", "s3ss10nV4lue" },
        { "Set-Cookie: sid=abcDEF123; Path=/; HttpOnly", "abcDEF123" },
        { "login password: hunter2!", "hunter2!" },
        { "{\"password\":\"hunter2\"}", "hunter2" },
        { "stored refresh token 9f1c2e7d4b5a6c8e", "9f1c2e7d4b5a6c8e" },
        { "access token eyZ.abc123-def456", "abc123-def456" },
        { "profile for userId 4815162342 loaded", "4815162342" },
        { "user id 4815162342", "4815162342" },
        { "fetch https://bob:s3cr3tpw@example.com/api failed", "s3cr3tpw" },
        { "fetch https://bob:s3cr3tpw@example.com/api failed", "bob" },
        { "mirror ftp://alice@files.example.com/pub", "alice" },
        { "Authorization: Basic YWxhZGRpbjpvcGVu", "YWxhZGRpbjpvcGVu" },
    };

    [Theory]
    [MemberData(nameof(SecretLines))]
    public void No_part_of_a_secret_is_left_in_a_line(string line, string secret) =>
        Assert.DoesNotContain(secret, DiagnosticsSanitizer.SanitizeMessage(line), StringComparison.Ordinal);

    [Theory]
    // Words that only look like the start of a secret stay.
    [InlineData("the refresh token expired", "the refresh token expired")]
    [InlineData("userId missing", "userId missing")]
    [InlineData("see https://example.com/a", "see https://example.com/a")]
    public void Plain_words_beside_secret_names_are_kept(string line, string expected) =>
        Assert.Equal(expected, DiagnosticsSanitizer.SanitizeMessage(line));

    [Fact]
    public void Lengths_are_cut_after_redaction()
    {
        Assert.Equal(new string('x', 512), DiagnosticsSanitizer.SanitizeDataValue(new string('x', 600)));
        Assert.Equal(2000, DiagnosticsSanitizer.SanitizeLongDataValue(new string('x', 2500)).Length);
        // A long secret is redacted before the cut, so no part of it survives.
        var longToken = "token=" + new string('s', 3000);
        Assert.Equal("token=[redacted]", DiagnosticsSanitizer.SanitizeMessage(longToken));
    }

    [Fact]
    public void SanitizeData_cleans_keys_drops_blank_ones_and_redacts_values()
    {
        var data = new Dictionary<string, string>
        {
            ["   "] = "dropped",
            [new string('k', 100)] = "long key",
            [" key\n"] = "first",
            ["key"] = "second",
            ["path"] = "/sdcard/DCIM/me.png",
        };

        var result = DiagnosticsSanitizer.SanitizeData(data)!;

        Assert.Equal(new[] { new string('k', 80), "key", "path" }, result.Keys);
        Assert.Equal("second", result["key"]);
        Assert.Equal("[redacted-path]", result["path"]);
        Assert.Null(DiagnosticsSanitizer.SanitizeData(null));
        Assert.Null(DiagnosticsSanitizer.SanitizeData(new Dictionary<string, string>()));
    }

    [Theory]
    [InlineData("stencil", "present", "present")]
    [InlineData("stencil", "None", "None")]
    [InlineData("image_id", Guid1, "[redacted-id]")]
    [InlineData("image_id", "1024x768", "1024x768")]
    [InlineData("Current_Stencil", "id " + Hex40, "[redacted-id]")]
    [InlineData("stencil", Guid1 + ".png", "[redacted-id]")]
    [InlineData("owner_id", "42", "42")]
    [InlineData("camera", "on", "on")]
    [InlineData("reason", Guid1, "[redacted-id]")]
    public void Identifier_keys_never_carry_identifiers(string key, string value, string expected) =>
        Assert.Equal(expected, DiagnosticsSanitizer.SanitizeDataValueForKey(key, value));

    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("  abc \n", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void HashIdentifier_is_sha256_of_the_trimmed_identifier(string? raw, string expected) =>
        Assert.Equal(expected, DiagnosticsSanitizer.HashIdentifier(raw));
}
