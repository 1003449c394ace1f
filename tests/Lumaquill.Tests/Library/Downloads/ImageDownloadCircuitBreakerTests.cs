using Lumaquill.Library.Downloads;

namespace Lumaquill.Tests.Library.Downloads;

public sealed class ImageDownloadCircuitBreakerTests
{
    private const string Host = "img.lumaquill-cdn.test";

    private DateTimeOffset _now = new(2026, 3, 1, 8, 0, 0, TimeSpan.Zero);

    private ImageDownloadCircuitBreaker Breaker() => new(5, null, () => _now);

    private static void Fail(ImageDownloadCircuitBreaker breaker, int times, string host = Host)
    {
        for (int i = 0; i < times; i++) Assert.False(breaker.RecordConnectionFailure(host));
    }

    [Fact]
    public void An_answer_resets_the_count_and_the_fifth_consecutive_failure_opens()
    {
        var breaker = Breaker();
        Fail(breaker, 4);
        breaker.RecordReachable(Host);
        Fail(breaker, 4);

        Assert.True(breaker.RecordConnectionFailure(Host));
        Assert.False(breaker.TryAcquire(Host, out var retryAfter));
        Assert.Equal(TimeSpan.FromSeconds(20), retryAfter);
        // Another host has a circuit of its own.
        Assert.True(breaker.TryAcquire("stencils.lumaquill-blob.test", out _));
    }

    [Fact]
    public void After_the_cool_down_one_probe_decides_and_a_canceled_probe_lets_the_next_caller_try()
    {
        var breaker = Breaker();
        Fail(breaker, 4);
        Assert.True(breaker.RecordConnectionFailure(Host));

        _now += TimeSpan.FromSeconds(15);
        Assert.False(breaker.TryAcquire(Host, out var retryAfter));
        Assert.Equal(TimeSpan.FromSeconds(5), retryAfter);
        // A late failure of an attempt that started before the circuit opened changes nothing.
        Assert.False(breaker.RecordConnectionFailure(Host));

        _now += TimeSpan.FromSeconds(5);
        Assert.True(breaker.TryAcquire(Host, out retryAfter));
        Assert.Equal(TimeSpan.Zero, retryAfter);
        Assert.False(breaker.TryAcquire(Host, out retryAfter));
        Assert.Equal(TimeSpan.Zero, retryAfter);

        breaker.RecordCanceled(Host);
        Assert.True(breaker.TryAcquire(Host, out _));
        // The probe fails: open for another full cool-down.
        Assert.True(breaker.RecordConnectionFailure(Host));
        Assert.False(breaker.TryAcquire(Host, out retryAfter));
        Assert.Equal(TimeSpan.FromSeconds(20), retryAfter);

        _now += TimeSpan.FromSeconds(20);
        Assert.True(breaker.TryAcquire(Host, out _));
        breaker.RecordReachable(Host);
        Assert.True(breaker.TryAcquire(Host, out _));
        Assert.True(breaker.TryAcquire(Host, out _));
        Fail(breaker, 4);
    }

    [Theory]
    [InlineData("  IMG.Lumaquill-CDN.test ", Host)]
    [InlineData("", null)]
    [InlineData("   ", "unknown")]
    public void Hosts_are_trimmed_and_lower_cased_and_blank_ones_are_one_unknown_host(string written, string? sameAs)
    {
        var breaker = Breaker();
        Fail(breaker, 4, written);
        Assert.True(breaker.RecordConnectionFailure(sameAs));
        Assert.False(breaker.TryAcquire(written, out _));
    }

    [Fact]
    public void A_threshold_below_one_is_raised_to_one()
    {
        var breaker = new ImageDownloadCircuitBreaker(0, TimeSpan.FromSeconds(3), () => _now);
        Assert.True(breaker.RecordConnectionFailure(Host));
        Assert.False(breaker.TryAcquire(Host, out var retryAfter));
        Assert.Equal(TimeSpan.FromSeconds(3), retryAfter);
    }
}
