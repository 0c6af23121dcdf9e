using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DynamicResolutionTests
{
    /// <summary>Runs of frames: (count, milliseconds each).</summary>
    private static float Feed(DynamicResolution d, float ceiling, params (int Count, double Ms)[] runs)
    {
        var scale = d.Scale;
        foreach (var (count, ms) in runs)
            for (var i = 0; i < count; i++) scale = d.Update(ms, ceiling);
        return scale;
    }

    public static TheoryData<string, (int, double)[], float> Sequences => new()
    {
        { "within the budget it stays at full scale", [(600, 15.0)], 1f },
        { "29 slow frames are not yet enough", [(29, 20.0)], 1f },
        { "30 slow frames drop to the floor at once", [(30, 20.0)], 0.6f },
        { "a lone long frame moves nothing", [(100, 10.0), (1, 500.0), (100, 10.0)], 1f },
        { "a third of the frames slow is not enough", [(10, 20.0), (20, 10.0), (10, 20.0), (20, 10.0)], 1f },
        { "a step down that gains nothing is taken back", [(60, 20.0)], 1f },
        { "a step down that gains enough is kept", [(30, 20.0), (60, 15.0)], 0.6f },
        { "room for 119 frames is not yet enough to step up", [(30, 20.0), (119, 10.0)], 0.6f },
        { "room for 120 frames steps up by one step", [(30, 20.0), (120, 10.0)], 0.7f },
        // 13 ms at 0.6 would be 17.7 ms at 0.7 by its pixels: over 85 % of the budget, so it stays.
        { "fitting, but without room at the scale above", [(30, 20.0), (600, 13.0)], 0.6f },
        { "a few slow frames among the roomy ones still step up", [(30, 20.0), (57, 10.0), (6, 30.0), (57, 10.0)], 0.7f },
        { "more than a few do not", [(30, 20.0), (56, 10.0), (7, 30.0), (57, 10.0)], 0.6f },
        { "from between the floor and the ceiling, a step down is one step", [(30, 20.0), (240, 8.0), (30, 18.0)], 0.7f },
        { "and is taken back when it gains nothing", [(30, 20.0), (240, 8.0), (60, 18.0)], 0.8f },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Frame_time_sequences_choose_the_scale(string why, (int, double)[] runs, float expected)
    {
        Assert.True(Math.Abs(Feed(new DynamicResolution(), 1f, runs) - expected) < 1e-4, why);
    }

    // Frames whose cost follows the scale (a fixed part plus a part per pixel), fed back as a game
    // would: the scale settles where the frame fits and stays there, with no step up and down again.
    [Theory]
    [InlineData(2.0, 8.0, 1f, 0)]      // 10 ms at full scale
    [InlineData(3.0, 14.0, 0.8f, 3)]   // 17 ms at 1; climbs back from 0.6 while its pixels say 0.9 would not fit
    [InlineData(2.0, 30.0, 0.6f, 1)]   // 0.7 would be 16.7 ms
    [InlineData(10.0, 30.0, 0.6f, 1)]  // over the budget even at the floor, but the drop pays
    // Mostly not the pixels: the floor saves only 5 %, so each try is taken back, after 10 s, then 20 s.
    [InlineData(26.0, 2.0, 1f, 6)]
    public void Fed_back_frame_costs_settle_without_pumping(double fixedMs, double fullScaleFillMs, float settled, int changes)
    {
        var d = new DynamicResolution();
        var made = 0;
        var scale = 1f;
        for (var frame = 0; frame < 3000; frame++)
        {
            var next = d.Update(fixedMs + fullScaleFillMs * scale * scale, 1f);
            if (next != scale) made++;
            scale = next;
        }
        Assert.Equal(settled, scale, 3);
        Assert.Equal(changes, made);
    }

    [Fact]
    public void A_heavy_stretch_lowers_the_scale_and_a_light_one_brings_it_back()
    {
        var d = new DynamicResolution();
        var scale = 1f;
        for (var frame = 0; frame < 600; frame++) scale = d.Update(2.0 + 30.0 * scale * scale, 1f);
        Assert.Equal(0.6f, scale, 3);
        for (var frame = 0; frame < 1000; frame++) scale = d.Update(2.0 + 5.0 * scale * scale, 1f);
        Assert.Equal(1f, scale, 3);
    }

    [Fact]
    public void The_quality_levels_scale_is_the_ceiling_and_a_new_ceiling_starts_over()
    {
        var d = new DynamicResolution();
        Assert.Equal(0.75f, Feed(d, 0.75f, (500, 5.0)), 3);
        Assert.Equal(0.6f, Feed(d, 0.75f, (30, 20.0)), 3);
        Assert.Equal(0.65f, Feed(d, 0.75f, (120, 5.0)), 3);
        Assert.Equal(0.75f, Feed(d, 0.75f, (120, 5.0), (500, 5.0)), 3);
        // Back to High: its own full scale, and the slow frames seen at Low count for nothing there.
        Assert.Equal(0.6f, Feed(d, 0.75f, (30, 20.0)), 3);
        Assert.Equal(1f, Feed(d, 1f, (1, 20.0)), 3);
        Assert.Equal(1f, Feed(d, 1f, (29, 20.0)), 3);
        Assert.Equal(0.6f, Feed(d, 1f, (1, 20.0)), 3);
        // A ceiling at or below the floor is kept as it is.
        Assert.Equal(0.5f, Feed(d, 0.5f, (300, 40.0)), 3);
    }

    [Fact]
    public void Bad_figures_are_refused_and_leave_the_scale_as_it_was()
    {
        var d = new DynamicResolution();
        Feed(d, 1f, (30, 20.0), (119, 5.0));
        foreach (var ms in new[] { -1.0, double.NaN, double.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => d.Update(ms, 1f));
        foreach (var ceiling in new[] { 0f, 1.5f, float.NaN })
            Assert.Throws<ArgumentOutOfRangeException>(() => d.Update(10.0, ceiling));
        // Still at the floor, and the refused figures were not counted as frames.
        Assert.Equal(0.6f, d.Scale, 3);
        Assert.Equal(0.7f, Feed(d, 1f, (1, 5.0)), 3);

        Assert.Throws<ArgumentOutOfRangeException>(() => new DynamicResolution(budgetMs: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DynamicResolution(floor: 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DynamicResolution(step: 0.9f));
    }
}
