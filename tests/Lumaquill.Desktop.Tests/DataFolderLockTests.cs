using System.Diagnostics;
using Lumaquill.Engine.Core;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class DataFolderLockTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-lock-").FullName;

    [Fact]
    public void A_second_program_on_a_held_data_folder_says_so_and_exits_without_touching_it()
    {
        string data = Path.Combine(_dir, "data");
        using (var held = DataFolderLock.TryAcquire(data, out var problem))
        {
            Assert.True(held is not null, problem);
            Assert.Null(DataFolderLock.TryAcquire(data, out var second));
            Assert.Contains("already using the data folder", second);

            using var p = DesktopProgram.Start(display: false, "--data", data, "--frames", "5");
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the second program did not exit");
            string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            output.WriteLine(log);

            Assert.Equal(DesktopApp.DataFolderInUseExitCode, p.ExitCode);
            Assert.Contains("Another Lumaquill program is already using the data folder", log);
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        }
        using var again = DataFolderLock.TryAcquire(data, out var after);
        Assert.True(again is not null, after);
    }

    [DisplayFact]
    public void A_killed_program_lets_go_of_its_data_folder()
    {
        string data = Path.Combine(_dir, "killed");
        using var first = DesktopProgram.Start(display: true, "--data", data, "--frames", "100000");
        // Drained all along: a full pipe would stall the program's log.
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            // Running once its lock is taken and the folder has a preferences file (written at start-up).
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "preferences.json")) && clock.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(50);
            Assert.Null(DataFolderLock.TryAcquire(data, out _));

            using var second = DesktopProgram.Start(display: false, "--data", data, "--frames", "5");
            Assert.True(second.WaitForExit(TimeSpan.FromMinutes(2)));
            Assert.Equal(DesktopApp.DataFolderInUseExitCode, second.ExitCode);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            output.WriteLine(firstOut.Result + firstErr.Result);
        }
        using var taken = DataFolderLock.TryAcquire(data, out var problem);
        Assert.True(taken is not null, problem);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
