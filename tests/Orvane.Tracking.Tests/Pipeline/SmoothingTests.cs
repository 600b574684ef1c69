/*
 * Tests how tracking output is steadied over time: a One Euro filter for single values, a smoother
 * for landmarks and a blender for masks. Short made-up sequences go in, and the results are
 * checked against a bound or an exact value. The filters and blenders carry state from call to
 * call, so the order of the calls, and for the filters their times, is part of what is tested.
 */
using Orvane.Platform.Tracking;
using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

public sealed class SmoothingTests
{
    const double FRAME = 1.0 / 30;

    [Fact]
    public void Jitter_at_rest_is_calmed_and_a_fast_move_is_followed()
    {
        // The bounds below hold for the default settings, so changing those defaults can break
        // this test.
        var s = new SmoothingSettings();
        var filter = new OneEuroFilter(s.MinCutoff, s.Beta, s.DerivativeCutoff);
        var random = new Random(3);
        float worst = 0;
        for (var i = 0; i < 60; i++)
        {
            var v = filter.Filter(0.5f + (float)(random.NextDouble() - 0.5) * 0.02f, i * FRAME);
            // The first eleven outputs are left out, as the filter is still settling.
            if (i > 10) worst = MathF.Max(worst, MathF.Abs(v - 0.5f));
        }
        // the raw value wanders by up to 0.01
        Assert.True(worst < 0.004f, $"rest jitter {worst}");
        // a move of a whole body size per frame: within a few frames the filter is nearly there
        float last = 0;
        // Time runs on from frame 60, so the move starts from the settled state.
        for (var i = 0; i < 5; i++) last = filter.Filter(0.5f + (i + 1), (60 + i) * FRAME);
        Assert.True(MathF.Abs(last - 5.5f) < 0.5f, $"after the move {last}");
    }

    [Fact]
    public void Speed_raises_the_cut_off_so_the_adaptive_filter_lags_less_than_a_fixed_one()
    {
        // The input climbs 0.1 a frame and ends at 2.9; the lag is 2.9 less the last output.
        float Lag(float beta)
        {
            var f = new OneEuroFilter(0.5f, beta, 1);
            float v = 0;
            for (var i = 0; i < 30; i++) v = f.Filter(i * 0.1f, i * FRAME);
            return 29 * 0.1f - v;
        }
        Assert.True(Lag(10) < Lag(0) / 3, $"lag {Lag(10)} with speed, {Lag(0)} without");
    }

    [Fact]
    public void A_repeated_time_keeps_the_last_output_and_a_reset_starts_over()
    {
        var f = new OneEuroFilter(1, 0, 1);
        f.Filter(1, 0);
        var moved = f.Filter(2, FRAME);
        // No time has passed, so the 9 must have no effect.
        Assert.Equal(moved, f.Filter(9, FRAME));
        f.Reset();
        Assert.Equal(7f, f.Filter(7, 2 * FRAME));
    }

    [Fact]
    public void Smoothing_off_passes_landmarks_unchanged()
    {
        var smoother = new LandmarkSmoother(SmoothingSettings.Off);
        var a = new[] { new NormalizedLandmark(0.1f, 0.2f, 0, 1, 1) };
        smoother.Smooth(a, 0, 0.5f);
        var b = new[] { new NormalizedLandmark(0.6f, 0.7f, 0, 1, 1) };
        Assert.Equal(b, smoother.Smooth(b, FRAME, 0.5f));
        var on = new LandmarkSmoother(new SmoothingSettings());
        on.Smooth(a, 0, 0.5f);
        Assert.NotEqual(b[0], on.Smooth(b, FRAME, 0.5f)[0]);
    }

    [Fact]
    public void The_mask_keeps_its_history_where_the_new_one_is_unsure()
    {
        var blender = new MaskBlender(0.7f);
        var all = new PixelBox(0, 0, 3, 1);
        blender.Blend(new[] { 1f, 1f, 0f }, 3, all);
        var next = new[] { 0f, 0.5f, 0.5f };
        // Blend writes its result into the array it is given. The history is 1, 1, 0 here, so the
        // two unsure values become 0.85 and 0.15.
        blender.Blend(next, 3, all);
        // sure: the new value; unsure: 70 % of the history
        Assert.Equal(0f, next[0]);
        Assert.Equal(0.5f + 0.7f * 0.5f, next[1], 4);
        Assert.Equal(0.5f - 0.7f * 0.5f, next[2], 4);
        var fresh = new MaskBlender(0.7f);
        var first = new[] { 0.5f };
        fresh.Blend(first, 1, new PixelBox(0, 0, 1, 1));
        Assert.Equal(0.5f, first[0]);
    }
}
