using Engine.Core;
using Engine.UI;
using Game.core;
using Game.run;

namespace Game.hud;

/// <summary>
/// The complete panel's time lines: this run's time with the medal it earned, the best time of
/// the mode, level and vehicle (marked when this run set it) and the level's three medal times.
/// </summary>
public sealed class RunTimeReadout : Component
{
    public static readonly UiColor GoldColour = new(1f, 0.8f, 0.2f);
    public static readonly UiColor SilverColour = new(0.8f, 0.83f, 0.88f);
    public static readonly UiColor BronzeColour = new(0.85f, 0.52f, 0.26f);
    public const string NewBestMark = "NEW BEST";

    public UiText? TimeTxt;
    public UiText? BestTxt;
    public UiText? MedalTxt;
    public UiText? MedalTimesTxt;

    /// <summary>The run to show in place of the current recorder's (the results shown again after watching the run).</summary>
    [RuntimeState] public RunTime? Shown;

    public override void OnEnabled()
    {
        var run = Shown ?? ReplayRecorder.Current?.Finished;
        var store = Runtime.Store;
        int mode = store.GetInt(Constants.lastselectedMode), level = store.GetInt(Constants.lastselectedLevel), vehicle = store.GetInt(Constants.LastSelectedVehicle);
        var medals = MedalTimes.For(Runtime, mode, level);
        var best = run?.BestSteps ?? BestTimes.Best(store, mode, level, vehicle);
        var medal = run is { } r && medals is { } m ? m.Of(r.Steps) : Medal.None;

        Set(TimeTxt, run is { } t ? BestTimes.Format(t.Steps) : "--:--", UiColor.White);
        var newBest = run is { IsNewBest: true };
        Set(BestTxt, best is { } b ? BestTimes.Format(b) : "--:--", newBest ? GoldColour : UiColor.White);
        Set(MedalTxt, (medal == Medal.None ? "NO MEDAL" : medal.ToString().ToUpperInvariant() + " MEDAL") + (newBest ? "   ·   " + NewBestMark : ""), ColourOf(medal));
        Set(MedalTimesTxt, medals is { } times
            ? $"GOLD {BestTimes.Format(times.GoldSteps)}   SILVER {BestTimes.Format(times.SilverSteps)}   BRONZE {BestTimes.Format(times.BronzeSteps)}"
            : "", Game.scenes.UiBuild.Muted);
    }

    public static UiColor ColourOf(Medal medal) => medal switch
    {
        Medal.Gold => GoldColour,
        Medal.Silver => SilverColour,
        Medal.Bronze => BronzeColour,
        _ => Game.scenes.UiBuild.Muted,
    };

    private static void Set(UiText? text, string value, UiColor colour)
    {
        if (text is null) return;
        text.Text = value;
        text.Color = colour;
    }
}
