namespace Lumaquill.Platform.Account;

/// <summary>The signed-in platform user.</summary>
public sealed record PlatformUser(ulong ID, string DisplayName);

/// <summary>A one-time proof of the signed-in user that the web service verifies; <see cref="Value"/> is the nonce.</summary>
public sealed record PlatformUserProof(string Value);
