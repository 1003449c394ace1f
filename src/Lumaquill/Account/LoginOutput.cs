using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Account;

/// <summary>The token pair of every sign-in path and of the refresh route; either token may be missing.</summary>
public sealed class LoginOutput
{
    public LoginOutput()
    {
    }

    public LoginOutput(string? accessToken, string? refreshToken)
    {
        this.accessToken = accessToken;
        this.refreshToken = refreshToken;
    }

#pragma warning disable IDE1006 // The names are the JSON keys.
    public string? accessToken { get; set; }

    public string? refreshToken { get; set; }
#pragma warning restore IDE1006

    /// <summary>Reads a pair from a JSON object (keys in any letter case, others ignored); anything else throws.</summary>
    public static LoginOutput FromJson(string text)
    {
        var obj = AccountJson.ParseObject(text) ?? throw new FormatException("The response is not a JSON object.");
        return new LoginOutput(AccountJson.GetText(obj, "accessToken"), AccountJson.GetText(obj, "refreshToken"));
    }
}

/// <summary>Lenient reading of the web service's account bodies.</summary>
internal static class AccountJson
{
    /// <summary>The object in <paramref name="text"/>; none for a JSON null; throws for malformed or non-object JSON.</summary>
    public static JsonObject? ParseObject(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            // The parser's message quotes the body, which may hold a token.
            throw new FormatException("The response is not valid JSON.");
        }
        return node switch
        {
            null => null,
            JsonObject obj => obj,
            _ => throw new FormatException("The response is not a JSON object."),
        };
    }

    /// <summary>The value under <paramref name="key"/> (exact spelling first, then any letter case) as text.</summary>
    public static string? GetText(JsonObject obj, string key)
    {
        if (!obj.TryGetPropertyValue(key, out var node))
        {
            foreach (var (name, value) in obj)
            {
                if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) continue;
                node = value;
                break;
            }
        }
        return node switch
        {
            null => null,
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            _ => node.ToJsonString(),
        };
    }
}
