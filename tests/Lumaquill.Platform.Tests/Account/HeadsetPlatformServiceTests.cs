using Lumaquill.Platform.Account;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Account;

public sealed class HeadsetPlatformServiceTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static HeadsetPlatformService Service => HeadsetPlatformService.Current;

    [Fact]
    public void After_initialising_it_answers_the_user_and_a_fresh_proof_on_later_frames()
    {
        var init = Service.InitializeAsync();
        Assert.False(init.IsCompleted);
        Assert.Equal(PlatformInitializeResult.Success, _host.Await(init).Data);

        var user = _host.Await(Service.GetLoggedInUserAsync());
        Assert.False(user.IsError);
        Assert.Equal(4_815_162_342UL, user.Data!.ID);

        var first = _host.Await(Service.GetUserProofAsync()).Data!.Value;
        var second = _host.Await(Service.GetUserProofAsync()).Data!.Value;
        Assert.NotEqual(first, second);
        Assert.Equal(new[] { first, second }, Service.IssuedNonces);
    }

    [Fact]
    public void The_user_and_proof_are_refused_before_a_successful_initialisation()
    {
        Service.Script.InitializeResult = PlatformInitializeResult.NotEntitled;
        _host.Await(Service.InitializeAsync());

        Assert.True(_host.Await(Service.GetLoggedInUserAsync()).IsError);
        Assert.True(_host.Await(Service.GetUserProofAsync()).IsError);
    }

    [Fact]
    public void Scripted_failures_carry_their_message_or_none()
    {
        Service.Script = new HeadsetSignInScript { InitializeThrows = "missing service" };
        Assert.Equal("missing service", Assert.Throws<InvalidOperationException>(() => { _ = Service.InitializeAsync(); }).Message);

        Service.Script = new HeadsetSignInScript { UserLookupFails = true, ErrorMessage = "lookup down" };
        _host.Await(Service.InitializeAsync());
        var user = _host.Await(Service.GetLoggedInUserAsync());
        Assert.True(user.IsError);
        Assert.Equal("lookup down", user.ErrorMessage);

        Service.Script = new HeadsetSignInScript { UserProofFails = true };
        var proof = _host.Await(Service.GetUserProofAsync());
        Assert.True(proof.IsError);
        Assert.Null(proof.ErrorMessage);
    }
}

public sealed class DeviceIdentityTests
{
    [Fact]
    public void The_identifier_is_random_once_and_then_kept_in_the_data_folder()
    {
        string first, again, other;
        using (var host = new TestHost())
        {
            first = DeviceIdentity.Current.UniqueIdentifier;
            using var sameFolder = new TestHost(host.DataPath);
            again = DeviceIdentity.Current.UniqueIdentifier;
        }
        using (new TestHost()) other = DeviceIdentity.Current.UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
