using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Lumaquill.Platform.Account;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Account;

public sealed class SecureTokenStoreCrashTests : IDisposable
{
    private const int Kills = 200;

    // Kills run in lanes of their own vault side by side: the count and the randomness stay, the wall time is mostly
    // the child's start, which the lanes overlap.
    private const int Lanes = 8;

    private readonly string _root = TempFolder.NewPath("vault-");

    public void Dispose()
    {
        TempFolder.Delete(_root);
    }

    [Fact]
    public void A_writer_killed_at_random_leaves_the_old_or_the_new_whole_pair()
    {
        var marker = Encoding.UTF8.GetBytes(VaultWriterProcess.ClearTextMarker);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();

        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Factory.StartNew(() =>
        {
            try
            {
                RunLane(lane, Kills / Lanes);
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex);
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(lanes);

        Assert.Empty(failures);
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
            Assert.Equal(-1, File.ReadAllBytes(file).AsSpan().IndexOf(marker));
    }

    private void RunLane(int lane, int kills)
    {
        string data = Path.Combine(_root, $"data-{lane}"), keys = Path.Combine(_root, $"data-{lane}-keys");
        var random = new Random(1234 + lane);
        long lastSeen = -1;
        for (int run = 0; run < kills; run++)
        {
            using var child = VaultWriterProcess.Start(data, keys, firstIndex: run * 1_000_000L);
            Assert.True(child.WaitUntilWriting(TimeSpan.FromSeconds(60)), "the writer did not start");
            // Real time, not engine time: the kill has to land somewhere inside the child's write loop.
            Thread.Sleep(random.Next(0, 12));
            child.Kill();

            var vault = new DesktopTokenVault(data, keys);
            vault.Open();
            var pair = vault.Read();
            Assert.NotNull(pair);
            long access = VaultWriterProcess.IndexOf(pair.Value.Access, 'A');
            long refresh = VaultWriterProcess.IndexOf(pair.Value.Refresh, 'R');
            Assert.Equal(access, refresh);
            Assert.True(access >= lastSeen, $"lane {lane} read {access} after {lastSeen}");
            lastSeen = access;
        }
    }
}

/// <summary>A child process that saves numbered token pairs into a vault as fast as it can until it is killed.</summary>
internal sealed class VaultWriterProcess : IDisposable
{
    public const string ClearTextMarker = "CLEAR-TEXT-MARKER";
    public const string ArgumentsVariable = "LUMAQUILL_TEST_VAULT_WRITER";

    private readonly Process _process;
    private readonly ManualResetEventSlim _writing = new();

    private VaultWriterProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == "writing") _writing.Set();
        };
        _process.BeginOutputReadLine();
    }

    public static VaultWriterProcess Start(string dataFolder, string keyFolder, long firstIndex)
    {
        string assembly = typeof(VaultWriterProcess).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost(), ["exec", assembly])
        {
            RedirectStandardOutput = true,
            // Held open by this process: the writer ends when it closes, so a test run that dies leaves no writer.
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The writer runs as a start-up hook of this test assembly, before its (empty) generated entry point.
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[ArgumentsVariable] = string.Join('\n', dataFolder, keyFolder, firstIndex);
        return new VaultWriterProcess(Process.Start(ChildProcess.Quiet(start))!);
    }

    public bool WaitUntilWriting(TimeSpan timeout) => _writing.Wait(timeout);

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public static long IndexOf(string token, char kind)
    {
        Assert.Equal(kind, token[0]);
        return long.Parse(token.AsSpan(1, token.IndexOf('.') - 1));
    }

    /// <summary>The loop of the child process.</summary>
    public static void Run(string arguments)
    {
        var parts = arguments.Split('\n');
        var vault = new DesktopTokenVault(parts[0], parts[1]);
        vault.Open();
        new Thread(() =>
        {
            while (Console.In.Read() >= 0)
            {
            }
            Environment.Exit(3);
        }) { IsBackground = true }.Start();
        string pad = ClearTextMarker + new string('x', 1500);
        for (long i = long.Parse(parts[2]); ; i++)
        {
            vault.Write($"A{i}.{pad}", $"R{i}.{pad}");
            if (i == long.Parse(parts[2]))
            {
                Console.WriteLine("writing");
                Console.Out.Flush();
            }
        }
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var beside = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", "dotnet"));
        return File.Exists(beside) ? beside : "dotnet";
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _writing.Dispose();
    }
}
