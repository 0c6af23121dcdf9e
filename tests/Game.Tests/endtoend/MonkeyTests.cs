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

public class MonkeySeed11Tests() : MonkeyTests(11);
public class MonkeySeed12Tests() : MonkeyTests(12);
public class MonkeySeed13Tests() : MonkeyTests(13);
