namespace Orvane.Tests;

/// <summary>The frame pacer's schedule, driven by hand-set times (seconds), at 50 frames a second (20 ms a frame).</summary>
public class FramePacerTests
{
    // Each row: the frame's start, the time its work ended, the sleep the pacer asks for.
    [Theory]
    // Steady frames: each sleeps to its due time (whole milliseconds, rounded down); one that starts early
    // (0.6 ms) or late (0.4 ms) does not move the next one's due time.
    [InlineData(new[] { 0.000, 0.0053, 14, 0.0194, 0.0253, 14, 0.0404, 0.0413, 18 })]
    // A long frame asks for no sleep; the next one only waits for its place in the schedule, so the rate holds.
    [InlineData(new[] { 0.000, 0.0303, 0, 0.0303, 0.0313, 8, 0.0404, 0.0453, 14 })]
    // More than a frame behind: the schedule starts again from that frame instead of running frames back to back.
    [InlineData(new[] { 0.000, 0.0053, 14, 0.1000, 0.1013, 18 })]
    public void FramesSleepToAnAbsoluteSchedule(double[] rows)
    {
        var pacer = new FramePacer();
        for (var i = 0; i < rows.Length; i += 3)
            Assert.Equal((int)rows[i + 2], pacer.SleepMilliseconds(rows[i], rows[i + 1], 50));
    }

    [Fact]
    public void ARaisedRateOrAResetStartsTheScheduleAgain()
    {
        var pacer = new FramePacer();
        Assert.Equal(94, pacer.SleepMilliseconds(0, 0.0053, 10));
        // Due at 0.1 at 10 a second; at 50 a second the frame at 0.02 would wait 80 ms without a new schedule.
        Assert.Equal(18, pacer.SleepMilliseconds(0.02, 0.0213, 50));
        pacer.Reset();
        Assert.Equal(18, pacer.SleepMilliseconds(5, 5.0013, 50));
    }
}
