namespace Lumaquill.Account;

/// <summary>The signed-in user's profile as the web service sends it.</summary>
public sealed class Profile
{
    /// <summary>The account's identifier; may be empty.</summary>
    public string UserId { get; set; } = string.Empty;

    /// <summary>The account's display user name; may be empty.</summary>
    public string UserName { get; set; } = string.Empty;

    /// <summary>Identifiers of the stencils the user marked as favourites.</summary>
    public List<string> FavoritedStencilIds { get; set; } = new();

    /// <summary>The favourite stencil records, fetched after each profile load.</summary>
    public List<Library.Stencil> FavoritedStencils { get; set; } = new();

    /// <summary>The user's own stencils.</summary>
    public List<Library.Stencil> OwnStencils { get; set; } = new();

    /// <summary>True only when the profile said so: stencils marked not safe for work may then be listed.</summary>
    public bool DisplayNsfw { get; set; }
}
