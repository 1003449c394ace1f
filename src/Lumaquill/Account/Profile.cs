using System.Text.Json;
using System.Text.Json.Serialization;
using Lumaquill.Library;

namespace Lumaquill.Account;

/// <summary>The signed-in user's profile as the web service sends it.</summary>
public sealed class Profile
{
    public Profile()
    {
    }

    public Profile(string? userId, string? userName, List<string>? favoritedStencilIds, bool DisplayNsfw, bool isAdmin,
        List<Stencil>? ownStencils, string? bannerImageUrl, string? avatarImageUrl, string? bio)
    {
        UserId = userId ?? string.Empty;
        UserName = userName ?? string.Empty;
        FavoritedStencilIds = favoritedStencilIds ?? new List<string>();
        this.DisplayNsfw = DisplayNsfw;
        IsAdmin = isAdmin;
        OwnStencils = ownStencils ?? new List<Stencil>();
        this.bannerImageUrl = bannerImageUrl;
        this.avatarImageUrl = avatarImageUrl;
        this.bio = bio;
    }

    /// <summary>The account's identifier; may be empty.</summary>
    public string UserId { get; set; } = string.Empty;

    /// <summary>The account's display user name; may be empty.</summary>
    public string UserName { get; set; } = string.Empty;

    /// <summary>Identifiers of the stencils the user marked as favourites, duplicates kept.</summary>
    public List<string> FavoritedStencilIds { get; set; } = new();

    /// <summary>The favourite stencil records; none until they have arrived after a profile load.</summary>
    public List<Stencil>? FavoritedStencils { get; set; }

    /// <summary>The user's own stencils.</summary>
    public List<Stencil> OwnStencils { get; set; } = new();

    /// <summary>True only when the profile said so: stencils marked not safe for work may then be listed.</summary>
    public bool DisplayNsfw { get; set; }

    /// <summary>True only when the profile said so; nothing reads it.</summary>
    public bool IsAdmin { get; set; }

#pragma warning disable IDE1006 // The names are the profile answer's keys.
    public string? bannerImageUrl { get; set; }

    public string? avatarImageUrl { get; set; }

    public string? bio { get; set; }
#pragma warning restore IDE1006
}

/// <summary>One favourite entry of the profile answer; only <see cref="stencilId"/> is used.</summary>
public sealed class StencilFavorite
{
#pragma warning disable IDE1006 // The names are the JSON keys.
    public string? id { get; set; }

    public string? userId { get; set; }

    public string? type { get; set; }

    public string? stencilId { get; set; }
#pragma warning restore IDE1006
}

/// <summary>
/// The answer of "/FetchProfileData/". Keys match without regard to letter case, unknown keys are ignored and an
/// absent key (or a JSON null) leaves its property none.
/// </summary>
public sealed class FetchProfileDataResponse
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

#pragma warning disable IDE1006 // The names are the JSON keys.
    public string? id { get; set; }

    public string? username { get; set; }

    public List<string?>? favoritedStencilIds { get; set; }

    public List<StencilFavorite?>? favoritedStencils { get; set; }

    public List<StencilFavorite?>? likedStencils { get; set; }

    public bool? displayNsfw { get; set; }

    public bool? isAdmin { get; set; }

    [JsonIgnore]
    public List<Stencil>? ownStencils { get; set; }

    public string? bannerImageUrl { get; set; }

    public string? avatarImageUrl { get; set; }

    public string? bio { get; set; }
#pragma warning restore IDE1006

    /// <summary>Reads the answer; anything that is not a JSON object of these keys throws.</summary>
    public static FetchProfileDataResponse FromJson(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The profile answer is not a JSON object.");
        var response = root.Deserialize<FetchProfileDataResponse>(s_options) ?? throw new JsonException("The profile answer is empty.");
        foreach (var property in root.EnumerateObject())
        {
            if (!string.Equals(property.Name, nameof(ownStencils), StringComparison.OrdinalIgnoreCase)) continue;
            // The stencil records keep the library's own lenient reading.
            response.ownStencils = property.Value.ValueKind == JsonValueKind.Null ? null : PaginatedStencilResponse.ReadStencilList(property.Value);
            break;
        }
        return response;
    }
}
