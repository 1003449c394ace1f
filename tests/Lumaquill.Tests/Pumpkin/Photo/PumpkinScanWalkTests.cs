using System.Numerics;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using Xunit.Abstractions;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A scripted user on the simulated headset who does only what each prompt says, in small steps, looking at the
/// room's pumpkin. A prompt that points the wrong way leaves such a user walking in circles past the step budget.
/// </summary>
public class PumpkinScanWalkTests(ITestOutputHelper output)
{
    private const float Step = 0.01f;
    private const int Budget = 4000;

    /// <summary>Where the user goes for a prompt's move, facing the centre; <paramref name="swap"/> mixes up left and right.</summary>
    private static Vector3 Follow(Vector3 head, Vector3 centre, PumpkinMove move, bool swap, Vector3? target)
    {
        var facing = centre - head;
        var flat = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z));
        // Left-handed, +y up: facing +z, the right hand points to +x.
        var right = new Vector3(flat.Z, 0f, -flat.X);
        if (swap && move is PumpkinMove.Left or PumpkinMove.Right) move = move == PumpkinMove.Left ? PumpkinMove.Right : PumpkinMove.Left;
        return move switch
        {
            PumpkinMove.Right => head + right * Step,
            PumpkinMove.Left => head - right * Step,
            PumpkinMove.Up => head + Vector3.UnitY * Step,
            PumpkinMove.Down => head - Vector3.UnitY * Step,
            PumpkinMove.Closer => head + Vector3.Normalize(facing) * Step,
            PumpkinMove.Back => head - Vector3.Normalize(facing) * Step,
            // "Line the dot up with the ring": a small step toward the ring the guide draws.
            _ when target is { } t => head + Vector3.Normalize(t - head) * MathF.Min(Step, Vector3.Distance(t, head)),
            _ => head,
        };
    }

    private static Vector3 PumpkinCentre()
    {
        var room = SimulatedRoom.Of();
        return room.WorldFromRoom.Position + Vector3.Transform(room.Model.Pumpkin!.Centre, room.WorldFromRoom.Rotation);
    }

    /// <summary>Steps taken to sweep all 27 cells after touching the pumpkin's centre, or −1 past the budget.</summary>
    private int Sweep(bool swap)
    {
        using var host = new TestHost();
        var pumpkin = PumpkinCentre();
        var head = Looking.Around(0.55f, 200f, 25f, pumpkin);
        using var c = new PumpkinViewCoverage();
        c.SetContactCentre(pumpkin, head, 1, Looking.Contact);
        for (int steps = 0; steps < Budget; steps++)
        {
            var o = Looking.At(head, pumpkin);
            c.Evaluate(o, out var candidate, out _);
            if (candidate is not null)
            {
                c.Reserve(candidate);
                c.Commit(candidate, $"photo-{c.Views.Count}.png", false);
                c.AdvanceTarget();
                if (c.Complete) return steps;
                continue;
            }
            o.Dispose();
            Vector3? ring = c.TryGetTargetDirection(out var d) ? c.Centre + d * c.CaptureDistance : null;
            head = Follow(head, pumpkin, c.Guide!.Move, swap, ring);
        }
        output.WriteLine($"sweep stopped with {c.CoveredCells} cells at ring {c.Ring} sector {c.TargetSector}: {c.Guide?.Text}");
        return -1;
    }

    /// <summary>Steps taken to triangulate the pumpkin and fill three legacy rings, or −1 past the budget.</summary>
    private int Legacy(bool swap)
    {
        using var host = new TestHost();
        var pumpkin = PumpkinCentre();
        var head = Looking.Around(0.5f, 190f, 5f, pumpkin);
        using var c = new PumpkinViewCoverage();
        for (int steps = 0; steps < Budget; steps++)
        {
            var o = Looking.At(head, pumpkin);
            c.Evaluate(o, out var candidate, out _);
            if (candidate is not null)
            {
                c.Commit(candidate, $"photo-{c.Views.Count}.png", true);
                if (c.Complete)
                {
                    Assert.True(Vector3.Distance(pumpkin, c.ObjectCentre) < 0.01f, $"triangulated {c.ObjectCentre}, pumpkin {pumpkin}");
                    return steps;
                }
                continue;
            }
            o.Dispose();
            head = Follow(head, pumpkin, c.Guide!.Move, swap, null);
        }
        output.WriteLine($"legacy run stopped at ring {c.Ring} with {c.Views.Count} photos: {c.Guide?.Text}");
        return -1;
    }

    [Fact]
    public void A_user_following_the_prompts_sweeps_27_cells_and_one_with_left_and_right_swapped_does_not()
    {
        int steps = Sweep(swap: false);
        output.WriteLine($"continuous sweep: {steps} steps of {Step * 100} cm");
        Assert.InRange(steps, 27, Budget);
        Assert.Equal(-1, Sweep(swap: true));
    }

    [Fact]
    public void A_user_following_the_prompts_triangulates_and_fills_three_rings_and_one_with_left_and_right_swapped_does_not()
    {
        int steps = Legacy(swap: false);
        output.WriteLine($"legacy run: {steps} steps of {Step * 100} cm");
        Assert.InRange(steps, 27, Budget);
        Assert.Equal(-1, Legacy(swap: true));
    }
}
