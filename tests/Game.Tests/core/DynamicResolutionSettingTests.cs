/*
 * Checks how the player's settings file switches dynamic resolution: true and false are obeyed, no
 * file leaves it on, and a value of another kind leaves it on and logs one line.
 */
using Engine.Logging;
using Engine.Resources;
using Game.platform;

namespace Game.Tests.core;

public sealed class DynamicResolutionSettingTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("td-dynres-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The json text goes into the file unquoted, so "\"off\"" arrives as a JSON string and 0 as a
    /// number; null writes no file.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("false", false, false)]
    [InlineData("true", true, false)]
    [InlineData("\"off\"", true, true)]
    [InlineData("0", true, true)]
    public void The_player_can_turn_it_off_and_a_value_of_another_form_is_logged(string? json, bool on, bool complaint)
    {
        if (json is not null) File.WriteAllText(Path.Combine(_data, GameSettings.FileName), $"{{ \"{GameSettings.DynamicResolutionKey}\": {json} }}");
        using var log = new EngineLog(null, null);
        var settings = GameSettings.Load(ResourceStore.LocateContentRoot(), _data, log);
        Assert.Equal(on, settings.DynamicResolution(log));
        var lines = log.Entries.Where(e => e.Message.StartsWith($"Setting '{GameSettings.DynamicResolutionKey}'", StringComparison.Ordinal)).ToList();
        Assert.Equal(complaint ? 1 : 0, lines.Count);
        // The complaint must repeat the value as written.
        if (complaint) Assert.Contains(json!, lines[0].Message);
    }
}
