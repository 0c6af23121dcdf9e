/*
 * Drives the local ad network without the game to pin down three promises: outcomes repeat for a
 * seed, events wait for a later frame, and one ad shows at a time. Rig joins the network to an
 * event queue and a frame number; a test calls Load or Show, then Step, and reads what the
 * handlers collected.
 */
using Services;
using Services.Ads;

namespace Game.Tests.ads;

/// <summary>The local network on its own, with a frame counter the test turns.</summary>
public class LocalAdNetworkTests
{
    private sealed class Rig
    {
        public long Frame;
        public readonly LocalAdNetwork Net;

        public Rig(AdNetworkOptions options)
        {
            // The queue reads Frame through the lambda each time it needs it, so raising the field
            // is enough to make waiting events due.
            Net = new LocalAdNetwork(options, new EventQueue(() => Frame), () => true);
        }

        /// <summary>One frame: the clock moves, then the delivery point.</summary>
        public void Step(double seconds = 1 / 60.0)
        {
            // The frame number has to rise before the pump, because events queued in a frame are
            // not delivered in that same frame. An exception passed to the pump's callback is
            // thrown again, so it fails the test.
            Frame++;
            Net.Pump(Frame, seconds, ex => throw ex);
        }
    }

    private static AdNetworkOptions Options(double fill, int seed) => new()
    {
        Seed = seed,
        InitializeSeconds = 0,
        Inventory = new Dictionary<AdFormatKind, FormatInventory> { [AdFormatKind.Interstitial] = new(fill, 0) },
    };

    /// <summary>
    /// Turns 30 loads into one string, with L and the revenue to six decimals for a fill and F for
    /// a failure, so two runs compare with a single assertion. The invariant culture keeps the text
    /// the same on every machine.
    /// </summary>
    private static string Outcomes(int seed)
    {
        var rig = new Rig(Options(0.5, seed));
        var outcomes = new System.Text.StringBuilder();
        rig.Net.Interstitials.Loaded += (_, info) => outcomes.Append('L').Append(info.Revenue.ToString("0.000000", System.Globalization.CultureInfo.InvariantCulture));
        rig.Net.Interstitials.LoadFailed += (_, _) => outcomes.Append('F');
        for (var i = 0; i < 30; i++)
        {
            rig.Net.Interstitials.Load("unit" + i);
            rig.Step();
            rig.Step();
        }
        return outcomes.ToString();
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills_and_revenues_and_another_seed_does_not()
    {
        Assert.Equal(Outcomes(7), Outcomes(7));
        Assert.NotEqual(Outcomes(7), Outcomes(8));
        // Both letters must occur; a series of nothing but failures would make the equality above
        // prove little.
        Assert.Contains('F', Outcomes(7));
        Assert.Contains('L', Outcomes(7));
    }

    [Fact]
    public void Events_never_run_inside_the_call_that_caused_them_but_at_a_later_frames_delivery()
    {
        var rig = new Rig(Options(1, 1));
        var displayed = 0;
        var paid = 0;
        rig.Net.Interstitials.Displayed += (_, _) => displayed++;
        rig.Net.Interstitials.RevenuePaid += (_, _) => paid++;
        rig.Net.Interstitials.Load("u");
        rig.Step();
        rig.Step();
        Assert.True(rig.Net.Interstitials.IsReady("u"));

        rig.Net.Interstitials.Show("u");
        Assert.Equal((0, 0), (displayed, paid));
        rig.Net.Pump(rig.Frame, 0, ex => throw ex); // the same frame's delivery point again
        Assert.Equal((0, 0), (displayed, paid));
        rig.Step();
        Assert.Equal((1, 1), (displayed, paid));
        Assert.False(rig.Net.Interstitials.IsReady("u")); // one impression per load
    }

    [Fact]
    public void A_show_while_another_ad_is_on_screen_or_before_one_is_ready_fails_to_display()
    {
        var rig = new Rig(Options(1, 1));
        var failures = new List<int>();
        rig.Net.Interstitials.DisplayFailed += (_, e, _) => failures.Add(e.Code);
        rig.Net.Interstitials.Show("never-loaded");
        rig.Net.Interstitials.Load("a");
        rig.Net.Interstitials.Load("b");
        rig.Step();
        rig.Step();
        rig.Net.Interstitials.Show("a");
        rig.Net.Interstitials.Show("b");
        rig.Step();
        // The unit that was never loaded gives NotReady. Unit b gives AlreadyShowing because a was
        // shown just before it, and the refusal does not use up b's loaded ad.
        Assert.Equal([AdError.NotReady, AdError.AlreadyShowing], failures);
        Assert.True(rig.Net.Interstitials.IsReady("b"));
    }
}
