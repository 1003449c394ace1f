using System.Globalization;
using System.Text.Json;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Platform.Http;
using Lumaquill.Shell;

namespace Lumaquill.Account;

/// <summary>
/// The scene's profile and sign-in component: holds the signed-in user's profile and tells everyone when a sign-in
/// or sign-out happened. It is the handler of the start-up sign-in.
/// </summary>
public class ProfileController : Behaviour, IQuestStartupSignInHandler
{
    private sealed class Events
    {
        public Action? Login;
        public Action? Logout;
    }

    private static readonly RuntimeLocal<Events> s_events = new();

    /// <summary>The signed-in user's profile, or none when nobody is signed in.</summary>
    public Profile? profile;

    private static Events Handlers => s_events.GetOrCreate(static () => new Events());

    /// <summary>Raised after every successful sign-in (activation code, headset sign-in, stored tokens).</summary>
    public static event Action? OnLogin
    {
        add => Handlers.Login += value;
        remove => Handlers.Login -= value;
    }

    /// <summary>Raised at the end of sign-out, after the tokens are cleared.</summary>
    public static event Action? OnLogout
    {
        add => Handlers.Logout += value;
        remove => Handlers.Logout -= value;
    }

    /// <summary>The message of the last failed headset sign-in, until it is cleared.</summary>
    public string? QuestAuthFailureMessage { get; private set; }

    protected static void RaiseLogin() => s_events.Value?.Login?.Invoke();

    protected static void RaiseLogout() => s_events.Value?.Logout?.Invoke();

    public const string ProfileRoute = "/FetchProfileData/";
    public const string FavoritesFailedMessage = "Failed to fetch favorited stencils: ";

    public virtual async Task<bool> TrySignInWithCachedTokens(bool switchToLibrary)
    {
        string? token = await TokenCache.Instance.GetAccessToken();
        if (string.IsNullOrEmpty(token)) return false;
        try
        {
            await UpdateProfileData(token);
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.Message);
            return false;
        }
        RaiseLogin();
        return true;
    }

    public virtual async Task SignInWithTokens(LoginOutput tokens, bool switchToLibrary, string source)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        TokenCache.Instance.SaveTokens(tokens.accessToken, tokens.refreshToken);
        try
        {
            await UpdateProfileData(tokens.accessToken);
        }
        catch (Exception ex)
        {
            // The tokens stay stored; the library loads the profile again on its next refresh.
            EngineLog.Error("Profile load after sign-in failed: " + ex.Message);
        }
        RaiseLogin();
    }

    /// <summary>
    /// Fetches the signed-in user's profile and makes it <see cref="profile"/>, then fetches the favourite records and
    /// starts the background cache sweep over the favourites and the own stencils. A failed favourites fetch is logged
    /// and starts no sweep; any other failure reaches the caller with the profile unchanged.
    /// </summary>
    public virtual async Task UpdateProfileData(string? accessToken)
    {
        string text = await MakeFetchProfileDataCallAsync(accessToken);
        var loaded = ReadProfile(text);
        profile = loaded;
        LumaquillDiagnostics.SetUserContext(loaded.UserId);
        LumaquillDiagnostics.AddBreadcrumb("auth", "profile loaded", LumaquillDiagnosticBreadcrumbLevel.Info, new Dictionary<string, string>
        {
            ["favorite_count"] = loaded.FavoritedStencilIds.Count.ToString(CultureInfo.InvariantCulture),
            ["own_stencil_count"] = loaded.OwnStencils.Count.ToString(CultureInfo.InvariantCulture),
        });

        var scene = SceneController.Instance;
        if (scene is null) return;
        try
        {
            string answer = await scene.FetchFavoritedStencilsAPICall(loaded.FavoritedStencilIds);
            List<Stencil> favorites;
            using (var document = JsonDocument.Parse(answer))
                favorites = PaginatedStencilResponse.ReadStencilList(document.RootElement) ?? new List<Stencil>();
            // A sign-out meanwhile drops the answer.
            if (profile is not { } current) return;
            current.FavoritedStencils = favorites;
            scene.StartBackgroundCacheSweep(current.FavoritedStencils.Concat(current.OwnStencils));
        }
        catch (Exception ex)
        {
            EngineLog.Error(FavoritesFailedMessage + ex.Message);
        }
    }

    private static async Task<string> MakeFetchProfileDataCallAsync(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) throw new InvalidOperationException("User not authenticated");
        using var request = HttpRequest.Get(LumaquillAPIUtils.GetBaseLumaquillApiUrl(LumaquillApiEnvironment.Production) + ProfileRoute);
        request.SetRequestHeader("Authorization", "Bearer " + accessToken);
        _ = request.SendAsync();
        while (!request.IsDone) await EngineTask.NextFrame();
        if (request.Result != WebRequestResult.Success)
        {
            string error = request.Error ?? request.Result.ToString();
            EngineLog.Error(error);
            throw new InvalidOperationException(error);
        }
        return request.Text ?? string.Empty;
    }

    /// <summary>The profile answer; keys match without regard to case, absent lists read as empty.</summary>
    public static Profile ReadProfile(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The profile answer is not a JSON object.");
        JsonElement? Get(string key)
        {
            foreach (var property in root.EnumerateObject())
                if (string.Equals(property.Name, key, StringComparison.OrdinalIgnoreCase) && property.Value.ValueKind != JsonValueKind.Null)
                    return property.Value;
            return null;
        }
        string? Text(string key) => Get(key) is { ValueKind: JsonValueKind.String } e ? e.GetString() : null;
        bool Flag(string key) => Get(key) is { ValueKind: JsonValueKind.True };

        var ids = new List<string>();
        if (Get("favoritedStencilIds") is { ValueKind: JsonValueKind.Array } direct)
            foreach (var id in direct.EnumerateArray())
                if (id.ValueKind == JsonValueKind.String) ids.Add(id.GetString()!);
        if (Get("favoritedStencils") is { ValueKind: JsonValueKind.Array } entries)
            foreach (var entry in entries.EnumerateArray())
                if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("stencilId", out var sid) && sid.ValueKind == JsonValueKind.String)
                    ids.Add(sid.GetString()!);
        var own = Get("ownStencils") is { } list ? PaginatedStencilResponse.ReadStencilList(list) ?? new List<Stencil>() : new List<Stencil>();
        return new Profile
        {
            UserId = Text("id") ?? string.Empty,
            UserName = Text("username") ?? string.Empty,
            FavoritedStencilIds = ids,
            OwnStencils = own,
            DisplayNsfw = Flag("displayNsfw"),
        };
    }

    public virtual void ShowQuestAuthFailure(QuestAuthFailureReason reason, string message)
    {
        QuestAuthFailureMessage = message;
        EngineLog.Warning($"Quest sign-in needs the activation code ({reason}): {message}");
    }

    public virtual void ClearQuestAuthFailure() => QuestAuthFailureMessage = null;

    /// <summary>Drops the profile, stops the background cache sweep, clears the tokens, then raises <see cref="OnLogout"/>.</summary>
    public virtual void Logout()
    {
        profile = null;
        SceneController.Instance?.StopBackgroundCacheSweep();
        LumaquillDiagnostics.SetUserContext(null);
        LumaquillDiagnostics.AddBreadcrumb("auth", "logout", LumaquillDiagnosticBreadcrumbLevel.Info);
        TokenCache.Instance.ClearTokens();
        RaiseLogout();
    }
}
