using Lumaquill.Platform.Tests.Account;

/// <summary>
/// Runs the vault writer when this assembly is started as a child process with the writer's variable set (see
/// <see cref="VaultWriterProcess"/>); in the test run the variable is absent and nothing happens.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var arguments = Environment.GetEnvironmentVariable(VaultWriterProcess.ArgumentsVariable);
        if (!string.IsNullOrEmpty(arguments)) VaultWriterProcess.Run(arguments);
    }
}
