using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.TestBackend;
using Microsoft.IdentityModel.Logging;

namespace Lumaquill.Tests.Account;

[CollectionDefinition(nameof(StandardOutputCollection), DisableParallelization = true)]
public sealed class StandardOutputCollection;

/// <summary>Reads standard output, so it runs alone.</summary>
[Collection(nameof(StandardOutputCollection))]
public sealed class TokenSecrecyTests : IClassFixture<AccountBackendFixture>, IDisposable
{
    private readonly AccountTestKit _kit;

    public TokenSecrecyTests(AccountBackendFixture fixture) => _kit = new AccountTestKit(fixture);

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string, string> BadTokens => new()
    {
        { "secret-not-a-jwt-0001", "Given token is not readable." },
        { "eyJhbGciOiJub25lIn0.c2VjcmV0LXBheWxvYWQ.", "Given token is not readable." },
        { TestJwt.Create(new JsonObject { ["Id"] = "secret-id-0002" }), "The exp claim is missing." },
        { TestJwt.Create(new JsonObject { ["exp"] = "secret-exp-0003" }), "Given token is not readable." },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void An_unusable_token_counts_as_expired_and_its_text_is_never_printed(string token, string reason)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            TokenCache.Instance.SaveTokens(token, token);
            Assert.Null(_kit.Host.Await(TokenCache.Instance.GetAccessToken()));
        }
        finally
        {
            Console.SetOut(previous);
        }

        Assert.Contains("Error checking token expiration: " + reason, output.ToString());
        Assert.DoesNotContain(token, output.ToString());
        Assert.DoesNotContain("secret", output.ToString());
        Assert.DoesNotContain(_kit.Host.Log, l => l.Message.Contains("secret", StringComparison.Ordinal));
        Assert.False(IdentityModelEventSource.ShowPII);
        Assert.False(IdentityModelEventSource.LogCompleteSecurityArtifact);
        Assert.Empty(_kit.RefreshRequests);
    }
}
