using System.Numerics;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinMotionScreenTests
{
    private const long Period = 33_333_333;

    /// <summary>Feeds <paramref name="frames"/> poses moving at the given speeds; the last frame's verdict.</summary>
    private static (bool Pass, double Linear, double Angular) Move(PumpkinMotionScreen screen, int frames, double metresPerSecond, double degreesPerSecond, long start = 1_000_000_000)
    {
        (bool, double, double) last = default;
        for (int i = 0; i < frames; i++)
        {
            double t = i * Period * 1e-9;
            var pose = new Pose(new Vector3((float)(metresPerSecond * t), 1.5f, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(degreesPerSecond * t * Math.PI / 180.0)));
            bool pass = screen.Screen(start + i * Period, pose, out double linear, out double angular);
            last = (pass, linear, angular);
        }
        return last;
    }

    [Theory]
    [InlineData(4, 0.0, 0.0, false)]     // 100 ms of poses: too short to judge
    [InlineData(5, 0.0, 0.0, true)]      // 133 ms
    [InlineData(10, 0.024, 0.0, true)]
    [InlineData(10, 0.0255, 0.0, false)]
    // Single-precision rotations carry about 0.1 °/s of noise at this frame rate.
    [InlineData(10, 0.0, 5.7, true)]
    [InlineData(10, 0.0, 6.3, false)]
    public void The_head_must_be_nearly_still_over_at_least_120_ms(int frames, double speed, double turn, bool pass)
    {
        var result = Move(new PumpkinMotionScreen(), frames, speed, turn);

        Assert.Equal(pass, result.Pass);
        if (frames >= 5)
        {
            Assert.Equal(speed, result.Linear, 3);
            Assert.InRange(result.Angular, turn - 0.2, turn + 0.2);
        }
        else Assert.Equal((double.PositiveInfinity, double.PositiveInfinity), (result.Linear, result.Angular));
    }

    [Fact]
    public void Only_the_last_200_ms_count()
    {
        var screen = new PumpkinMotionScreen();
        // A quick step, then 7 still frames: once the step has left the window, the screen passes.
        screen.Screen(0, new Pose(Vector3.Zero, Quaternion.Identity), out _, out _);
        var still = new Pose(new Vector3(0.05f, 0f, 0f), Quaternion.Identity);
        var verdicts = Enumerable.Range(1, 8).Select(i => screen.Screen(i * Period, still, out _, out _)).ToList();

        Assert.Equal([false, false, false, false, false, false, true, true], verdicts);
        Assert.Equal(7, screen.Count);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void An_exposure_not_after_the_oldest_empties_the_window(long offset)
    {
        var screen = new PumpkinMotionScreen();
        Assert.True(Move(screen, 6, 0, 0).Pass);

        Assert.False(screen.Screen(1_000_000_000 + offset, Pose.Identity, out double linear, out _));
        Assert.Equal(0, screen.Count);
        Assert.Equal(double.PositiveInfinity, linear);
    }
}
