using Game.platform;
using TestKit;

namespace Game.Tests.endtoend;

/// <summary>
/// The monkey's fast form: random play over several seeds must break none of the game's rules.
/// The long form is `--headless --fast --monkey 100000 --seed S`. One class per seed, so the
/// seeds run side by side.
/// </summary>
public abstract class MonkeyTests(int seed)
{
    private const int Actions = 1000;

    [Fact]
    public void Random_play_breaks_no_rule_of_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "monkey-test-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var report = new Monkey(seed, () => TestSession.Create(GameSetup.Install, seed: seed, profileIn: dir).Runtime).Run(Actions);
            Assert.True(report.Violation is null, report.Violation);
            Assert.Equal($"MONKEY actions={Actions} violations=0 screens={report.Screens.Count}", report.SummaryLine);
            // It got past the splash into the menus.
            Assert.Contains(report.Screens, s => s.StartsWith("MainMenu:", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The monkey's coin rule: every coin that moves goes through the wallet and its log line.</summary>
public sealed class MonkeyCoinRuleTests : IDisposable
{
    private const int Seed = 11;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "monkey-coins-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private Engine.Core.GameRuntime Launch(Action<Engine.Core.GameRuntime>? alsoInstall = null)
    {
        var runtime = TestSession.Create(GameSetup.Install, seed: Seed, profileIn: _dir).Runtime;
        alsoInstall?.Invoke(runtime);
        return runtime;
    }

    [Fact]
    public void A_balance_written_around_the_wallet_is_a_violation()
    {
        var report = new Monkey(Seed, () => Launch(runtime =>
        {
            // The old way every screen changed coins: read, add, write, and no line.
            runtime.FrameEnded += () =>
            {
                if (runtime.Clock.FrameCount == 120) Game.core.Constants.SetPref(Game.core.Constants.Totalreward, Game.core.Constants.Getprefs(Game.core.Constants.Totalreward) + 5);
            };
        })).Run(200);

        Assert.NotNull(report.Violation);
        Assert.Contains("with --seed 11: the stored coin balance is 5, but the wallet's log lines since launch add up to 0", report.Violation);
        Assert.Equal("MONKEY actions=" + report.Actions + " violations=1 screens=" + report.Screens.Count, report.SummaryLine);
    }

    [Fact]
    public void A_profile_changed_between_launches_is_where_the_next_launch_counts_from()
    {
        Assert.Null(new Monkey(Seed, () => Launch()).Run(150).Violation);
        // What `profile import` does with the game closed: the whole profile replaced, coins included.
        var opening = Engine.Storage.SqliteKeyValueStore.Open(_dir, (_, _) => { });
        using (var store = opening.Store)
        {
            var entries = store.ReadAll().Where(e => e.Key != Game.core.Constants.Totalreward).Append(Engine.Storage.StoredEntry.OfInt(Game.core.Constants.Totalreward, 777));
            store.ReplaceAll(entries.ToList());
        }
        var again = new Monkey(Seed + 1, () => Launch()).Run(150);
        Assert.True(again.Violation is null, again.Violation);
    }
}

public class MonkeySeed11Tests() : MonkeyTests(11);
public class MonkeySeed12Tests() : MonkeyTests(12);
public class MonkeySeed13Tests() : MonkeyTests(13);

/// <summary>The monkey's way-forward rule: a pressable element that leads nowhere is no way forward.</summary>
public sealed class MonkeyStuckScreenTests : IDisposable
{
    private const int Seed = 21;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "monkey-stuck-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_screen_whose_only_buttons_lead_nowhere_is_stuck()
    {
        var report = new Monkey(Seed, () =>
        {
            var runtime = TestSession.Create(GameSetup.Install, seed: Seed, profileIn: _dir).Runtime;
            runtime.FrameEnded += () =>
            {
                if (runtime.Clock.FrameCount != 900) return;
                // Over everything, taking every press: two buttons bound to nothing.
                var canvas = Game.scenes.UiBuild.Canvas("DeadEnd", 31000);
                Engine.Core.SceneObject.KeepAcrossLoads(canvas);
                Game.scenes.UiBuild.Image(Game.scenes.UiBuild.Fill("Wall", canvas.Transform), new Engine.UI.UiColor(0, 0, 0, 1));
                foreach (var x in new[] { -300f, 300f })
                    Game.scenes.UiBuild.Button($"Nowhere{x}", canvas.Transform, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(x, 0), new System.Numerics.Vector2(400, 160), "GO", new Engine.UI.UiColor(0.2f, 0.5f, 0.2f, 1));
            };
            return runtime;
        }).Run(3000);

        Assert.NotNull(report.Violation);
        Assert.Contains("no press changed what is shown for 3", report.Violation);
        Assert.Contains("(each of its 2 elements was pressed): the screen is stuck", report.Violation);
    }
}
