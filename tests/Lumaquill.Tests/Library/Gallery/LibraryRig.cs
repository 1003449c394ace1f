using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Tests.Library.Downloads;
using Lumaquill.Tests.Loading;

namespace Lumaquill.Tests.Library.Gallery;

/// <summary>The loopback web service with the 30 seeded public stencils, the seeded profile and their images.</summary>
public sealed class LibraryBackendFixture() : DownloadBackendFixture(30);

/// <summary>The first scene (offline start) with the web-service address on the loopback backend.</summary>
internal sealed class LibraryRig : IDisposable
{
    public LibraryRig(DownloadBackendFixture fixture)
    {
        Loading = new LoadingRig(fixture);
        AppSettings.Current.Set(SettingKeys.ProductionWebsiteBaseUrl, Loading.Backend.HttpBaseUrl);
    }

    public LoadingRig Loading { get; }

    public Lumaquill.Testing.TestHost Host => Loading.Host;

    public TestBackend.TestBackend Backend => Loading.Backend;

    public Lumaquill.Shell.SceneController Controller => Loading.Controller;

    public ProfileController Profile => Loading.Scene.ProfileController;

    public StencilTextureCache Cache => StencilTextureCache.Instance;

    public T Await<T>(Task<T> task) => Loading.Await(task);

    public void Await(Task task) => Loading.Await(task);

    public void StepUntil(Func<bool> condition, int maxFrames = 5000) => Loading.StepUntil(condition, 0.1f, maxFrames);

    /// <summary>Signs in with the seeded profile's token (profile, favourites, sweep).</summary>
    /// <param name="ownStencils">Replaces the seeded own stencils in this sign-in's profile only.</param>
    public string SignIn(System.Text.Json.Nodes.JsonArray? ownStencils = null)
    {
        string token = TestBackend.TestJwt.WithExpiry(Host.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600);
        var profile = (System.Text.Json.Nodes.JsonObject)Backend.Profiles[TestBackend.TestBackend.DefaultAccessToken].DeepClone();
        if (ownStencils is not null) profile["ownStencils"] = ownStencils;
        Backend.Profiles[token] = profile;
        TokenCache.Instance.SaveTokens(token, null);
        Await(Profile.UpdateProfileData(token));
        return token;
    }

    public int Logged(string text) => Loading.Logged(text);

    public void Dispose() => Loading.Dispose();
}
