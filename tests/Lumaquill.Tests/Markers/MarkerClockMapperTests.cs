/*
 * Checks how MarkerClockMapper relates Android timestamps in nanoseconds to tracking times in
 * seconds. ObservePair takes an Android reading before and after one tracking reading; eight
 * agreeing pairs in a row make the mapper Ready, and a rejected pair restarts the count and steps
 * Generation. TryMap then turns a frame's capture time into a pose time, provided that the caller
 * passes the current generation. Direct mode expects both clocks to agree, while offset mode
 * learns a constant difference. WaitUntilReadyAsync runs a callback repeatedly until the mapper is
 * ready or time runs out.
 */
using Lumaquill.Markers;

namespace Lumaquill.Tests.Markers;

public class MarkerClockMapperTests
{
    private const long Second = 1_000_000_000;

    /// <summary>Feeds agreeing pairs 10 ms apart from <paramref name="startNs"/>: a 1 ms bracket, tracking time at its midpoint plus <paramref name="offsetSeconds"/>.</summary>
    private static long Feed(MarkerClockMapper mapper, int count, long startNs = 10 * Second, double offsetSeconds = 0)
    {
        long t = startNs;
        for (int i = 0; i < count; i++, t += 10_000_000)
            Assert.True(mapper.ObservePair(t, (t + 500_000) * 1e-9 + offsetSeconds, t + 1_000_000, true), mapper.LastRejection);
        // Returns the first start time not yet used, so that later pairs keep moving forward.
        // Eight pairs from 10 s return 10.08 s.
        return t;
    }

    private static MarkerClockMapper ReadyMapper(out long nextNs)
    {
        var mapper = new MarkerClockMapper(directExposureTime: true);
        nextNs = Feed(mapper, 8);
        Assert.True(mapper.Ready);
        return mapper;
    }

    [Fact]
    public void Eight_agreeing_pairs_make_it_ready_and_a_bad_seventh_starts_the_count_again()
    {
        var mapper = new MarkerClockMapper(directExposureTime: true);
        long t = Feed(mapper, 6);
        Assert.False(mapper.Ready);

        // A 3 ms bracket is over the 2 ms limit, and it throws away the six pairs collected so
        // far.
        Assert.False(mapper.ObservePair(t, t * 1e-9, t + 3_000_000, false));
        Assert.Equal("bracket_too_wide", mapper.LastRejection);
        Assert.Equal(1, mapper.Generation);
        Assert.Equal(0.003, mapper.LastRejectedBracketSeconds, 9);

        t = Feed(mapper, 7, t + 10_000_000);
        // Thirteen pairs have been accepted by now, but only seven since the rejection, so the
        // mapper is still one short.
        Assert.False(mapper.Ready);
        Feed(mapper, 1, t);
        Assert.True(mapper.Ready);
        // AcceptedPairs is a running total that a rejection does not reset: 6 + 7 + 1 = 14.
        Assert.Equal(14, mapper.AcceptedPairs);
        Assert.Equal(1, mapper.RejectedPairs);
    }

    [Theory]
    // Bracket: exactly 2 ms passes, a hair more does not.
    [InlineData(true, 2_000_000L, 0.0, true, null)]
    [InlineData(true, 2_000_100L, 0.0, true, "bracket_too_wide")]
    // Direct mode: the tracking time within 1 ms of the midpoint.
    [InlineData(true, 1_000_000L, 0.0009, true, null)]
    [InlineData(true, 1_000_000L, 0.0011, true, "direct_exposure_clock_mismatch")]
    // Offset mode takes any constant offset, but only from a real-time source.
    [InlineData(false, 1_000_000L, 0.25, true, null)]
    [InlineData(false, 1_000_000L, 0.25, false, "timestamp_source_not_realtime")]
    [InlineData(true, -1L, 0.0, true, "invalid_android_bracket")]
    public void A_single_pair_is_judged_by_its_bracket_and_offset(bool direct, long bracketNs, double offset, bool realtime, string? rejection)
    {
        var mapper = new MarkerClockMapper(direct);
        long before = 10 * Second;
        // Halving each end in double before adding avoids overflowing a long. A 2 ms bracket from
        // 10 s has its midpoint at 10.001 s.
        double mid = (before * 0.5 + (before + bracketNs) * 0.5) * 1e-9;

        bool accepted = mapper.ObservePair(before, mid + offset, before + bracketNs, realtime);

        Assert.Equal(rejection is null, accepted);
        Assert.Equal(rejection, mapper.LastRejection);
        Assert.Equal(rejection is null ? 0 : 1, mapper.Generation);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_tracking_time_that_is_not_a_positive_number_is_refused(double tracking)
    {
        var mapper = new MarkerClockMapper(false);
        // Offset mode, a 1 µs bracket and a real-time source leave the tracking time as the only
        // thing wrong with the pair.
        Assert.False(mapper.ObservePair(Second, tracking, Second + 1000, true));
        Assert.Equal("invalid_tracking_time", mapper.LastRejection);
    }

    [Fact]
    public void A_repeated_midpoint_or_a_tracking_clock_that_runs_ahead_is_a_drifting_pair()
    {
        var mapper = new MarkerClockMapper(directExposureTime: false);
        long t = 10 * Second;
        Assert.True(mapper.ObservePair(t, 5.0, t + 1_000_000, true));
        // The tracking time moves on by 1 ms while the Android midpoint stands still, and the
        // midpoint has to advance from pair to pair.
        Assert.False(mapper.ObservePair(t, 5.001, t + 1_000_000, true));
        Assert.Equal("nonmonotonic_or_drifting_pair", mapper.LastRejection);

        // The rejection also forgot the previous pair, so the same start time is accepted again as
        // a first pair.
        Assert.True(mapper.ObservePair(t, 5.0, t + 1_000_000, true));
        // 10 ms on the Android clock, 12 ms on the tracking clock.
        Assert.False(mapper.ObservePair(t + 10_000_000, 5.012, t + 11_000_000, true));
        Assert.Equal("nonmonotonic_or_drifting_pair", mapper.LastRejection);
    }

    [Fact]
    public void Offsets_that_spread_or_drift_from_the_ready_offset_are_rejected()
    {
        var spread = new MarkerClockMapper(directExposureTime: false);
        long t = 10 * Second;
        Assert.True(spread.ObservePair(t, 3.0 + 0.0105, t + 1_000_000, true));
        // Each step is within the drift allowance, the collected offsets are not.
        Assert.True(spread.ObservePair(t + 10_000_000, 3.0 + 0.0105 + 0.0106, t + 11_000_000, true));
        // Tracking moves 10.6 ms and then 10.8 ms for each 10 ms of Android time. The offsets
        // therefore lie 0, 0.6 and 1.4 ms from the first: neither step gains a full millisecond,
        // but the whole spread does.
        Assert.False(spread.ObservePair(t + 20_000_000, 3.0 + 0.0105 + 0.0214, t + 21_000_000, true));
        Assert.Equal("offset_spread", spread.LastRejection);

        var drift = new MarkerClockMapper(directExposureTime: false);
        long next = Feed(drift, 8, offsetSeconds: 2.0);
        Assert.True(drift.Ready);
        Assert.Equal(2.0, drift.OffsetSeconds, 6);
        // Inside the pair-to-pair allowance each time, but the third is 1.5 ms from the ready offset.
        Assert.True(drift.ObservePair(next, (next + 500_000) * 1e-9 + 2.0007, next + 1_000_000, true));
        next += 10_000_000;
        Assert.True(drift.ObservePair(next, (next + 500_000) * 1e-9 + 2.0009, next + 1_000_000, true));
        next += 10_000_000;
        // The offset moves by 0.7, 0.2 and now 0.6 ms between pairs, so only the comparison with
        // the offset fixed at readiness can catch this one.
        Assert.False(drift.ObservePair(next, (next + 500_000) * 1e-9 + 2.0015, next + 1_000_000, true));
        Assert.Equal("offset_drift", drift.LastRejection);
        Assert.False(drift.Ready);
        // A rejection clears Ready but leaves the old offset readable, so callers must test Ready
        // and not the offset.
        Assert.Equal(2.0, drift.OffsetSeconds, 6);
    }

    [Theory]
    [InlineData(149.99, true)]
    [InlineData(150.01, false)]
    [InlineData(-1.99, true)]
    [InlineData(-2.01, false)]
    public void Frames_map_only_inside_the_age_window_and_a_stale_one_invalidates_in_direct_mode(double ageMs, bool maps)
    {
        var mapper = ReadyMapper(out long now);
        // Direct mode reads the capture as a tracking time already, so the small measured offset
        // is added to keep the age exact. An age of 149.99 ms puts the capture 149,990,000 ns
        // before now; a negative age puts it after now, which is tolerated up to 2 ms.
        long capture = now - (long)(ageMs * 1_000_000) + (long)Math.Round(mapper.OffsetSeconds * 1e9);

        bool mapped = mapper.TryMap(capture, now, mapper.Generation, out double pose, out double age);

        Assert.Equal(maps, mapped);
        // The age is reported for refused frames too, whereas the pose time is then exactly 0.
        Assert.Equal(ageMs, age, 3);
        Assert.Equal(maps, mapper.Ready);
        Assert.Equal(maps ? capture * 1e-9 : 0, pose);
    }

    [Fact]
    public void The_same_capture_maps_once_and_its_repeat_invalidates()
    {
        var mapper = ReadyMapper(out long now);
        int generation = mapper.Generation;

        Assert.True(mapper.TryMap(now - 20_000_000, now, generation, out _, out _));
        Assert.False(mapper.TryMap(now - 20_000_000, now, generation, out _, out _));
        Assert.False(mapper.Ready);
        Assert.Equal(generation + 1, mapper.Generation);
    }

    [Fact]
    public void An_old_generation_fails_without_invalidating_and_offset_mode_adds_its_offset()
    {
        var mapper = ReadyMapper(out long now);
        // The generation is checked without touching the calibration, so a frame queued before a
        // reset cannot spoil the new one.
        Assert.False(mapper.TryMap(now - 20_000_000, now, mapper.Generation - 1, out _, out double age));
        Assert.True(mapper.Ready);
        Assert.Equal(20.0, age, 3);

        var offset = new MarkerClockMapper(directExposureTime: false);
        long t = Feed(offset, 8, offsetSeconds: 1.5);
        Assert.True(offset.TryMap(t - 30_000_000, t, offset.Generation, out double pose, out double offsetAge));
        // With t at 10.08 s the capture is at 10.05 s, and adding the 1.5 s offset gives a pose
        // time of 11.55 s.
        Assert.Equal((t - 30_000_000) * 1e-9 + 1.5, pose, 6);
        Assert.Equal(30.0, offsetAge, 3);
        // Offset mode never invalidates on a stale frame.
        Assert.False(offset.TryMap(t - 30_000_000, t, offset.Generation, out _, out _));
        Assert.True(offset.Ready);
    }

    /// <summary>
    /// Two zero times agree but are still refused, so a zero answer cannot pass as a valid pose
    /// time.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.002, true)]
    [InlineData(1.0, 1.0021, false)]
    [InlineData(0.0, 0.0, false)]
    [InlineData(1.0, double.NaN, false)]
    public void Pose_time_answers_must_be_within_two_milliseconds(double requested, double returned, bool valid) =>
        Assert.Equal(valid, MarkerClockMapper.ValidPoseTime(requested, returned));

    [Fact]
    public async Task Waiting_refuses_a_zero_time_out_completes_false_without_agreement_and_true_once_ready()
    {
        var mapper = new MarkerClockMapper(directExposureTime: true);
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => mapper.WaitUntilReadyAsync(() => { }, CancellationToken.None, 0));
        await Assert.ThrowsAsync<ArgumentNullException>(() => mapper.WaitUntilReadyAsync(null!, CancellationToken.None, 10));

        int calls = 0;
        // Each look feeds a pair that cannot be accepted, so the wait runs its full 40 ms and
        // reports false instead of throwing.
        Assert.False(await mapper.WaitUntilReadyAsync(() => { calls++; mapper.ObservePair(-1, 1, 0, false); }, CancellationToken.None, 40));
        Assert.True(calls >= 1);

        long t = 100 * Second;
        Assert.True(await mapper.WaitUntilReadyAsync(() =>
        {
            // One pair is fed per look, so at least eight looks are needed. The source is not
            // real-time, which direct mode allows, and the 60 s is only a ceiling.
            mapper.ObservePair(t, (t + 500_000) * 1e-9, t + 1_000_000, false);
            t += 10_000_000;
        }, CancellationToken.None, 60_000));

        using var cts = new CancellationTokenSource();
        cts.Cancel();
        // ThrowsAnyAsync also accepts TaskCanceledException, which derives from
        // OperationCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => new MarkerClockMapper(true).WaitUntilReadyAsync(() => { }, cts.Token, 1000));
    }

    [Fact]
    public async Task A_wait_a_tick_short_of_its_time_out_waits_for_the_clock_instead_of_spinning()
    {
        // This clock moves only when Advance is called, so the time-out cannot pass until the test
        // lets it.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var mapper = new MarkerClockMapper(directExposureTime: true, clock);
        int calls = 0;
        using var moved = new SemaphoreSlim(0);
        // On a worker, so that a wait that spins shows as a failure rather than a stuck test.
        var wait = Task.Run(() => mapper.WaitUntilReadyAsync(() =>
        {
            // The first look moves the clock to one tick before the time-out, as a frame step can.
            if (Interlocked.Increment(ref calls) == 1)
            {
                clock.Advance(TimeSpan.FromMilliseconds(20) - TimeSpan.FromTicks(1));
                moved.Release();
            }
        }, CancellationToken.None, 20));

        Assert.True(await moved.WaitAsync(TimeSpan.FromSeconds(10)));
        // Real time passes here while the fake clock stands one tick, or 100 ns, short of the
        // time-out. A delay cut to whole milliseconds would be zero and would call the callback
        // over and over, which the range below would catch.
        await Task.Delay(50);
        Assert.False(wait.IsCompleted);
        Assert.InRange(Volatile.Read(ref calls), 1, 2);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(await wait.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
