using System.Diagnostics;

namespace Lumaquill.Testing;

/// <summary>
/// One round of the crash tests' kill-and-recover loop: a child says "ready" once it is past its start-up, is killed
/// at a random moment of what it does next, and the test then checks what it left behind.
/// </summary>
public static class KillRound
{
    /// <summary>
    /// Reads the child's first line; when it is "ready", lets the child run for a random time below
    /// <paramref name="maxMicroseconds"/> and kills it. False, with the line it said instead, when it never got ready;
    /// the child is then left as it is.
    /// </summary>
    public static bool KillWhenReady(Process child, Random random, int maxMicroseconds, out string? firstLine)
    {
        firstLine = child.StandardOutput.ReadLine();
        if (firstLine != "ready") return false;
        KillWithin(child, random, maxMicroseconds);
        return true;
    }

    /// <summary>
    /// As <see cref="KillWhenReady(Process, Random, int, out string?)"/> for a child that may print lines before
    /// "ready": each goes to <paramref name="beforeReady"/>. False when the child ended without getting ready.
    /// </summary>
    public static bool KillWhenReady(Process child, Random random, int maxMicroseconds, Action<string> beforeReady)
    {
        string? line = child.StandardOutput.ReadLine();
        while (line is not null && line != "ready")
        {
            beforeReady(line);
            line = child.StandardOutput.ReadLine();
        }
        if (line is null) return false;
        KillWithin(child, random, maxMicroseconds);
        return true;
    }

    // Spinning, not sleeping: a sleep would round the moment up to the scheduler's tick, and the kills would bunch.
    private static void KillWithin(Process child, Random random, int maxMicroseconds)
    {
        var cut = TimeSpan.FromMicroseconds(random.Next(0, maxMicroseconds));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < cut) Thread.SpinWait(50);
        child.Kill();
        child.WaitForExit();
    }
}
