/*
 * Exercises a runtime's data assets, templates and their cache, address opening, reachability,
 * clamped settings, seeded random numbers and log file, mostly through one test session. The
 * constructor writes a small content folder before it creates the session over it, and Dispose
 * ends the session before deleting that folder. xUnit makes a new instance for each test case, so
 * cached templates, log lines and opened addresses do not carry over between cases.
 */
using Engine.App;
using Engine.Core;
using Engine.Randomness;
using TestKit;

namespace Engine.Tests.App;

/// <summary>
/// Target of the JSON files written by the constructor. Their keys are lower case (name, price,
/// stats), so loading has to match them to these capitalised names and fill public fields.
/// </summary>
public sealed class AssetFixture
{
    public string Name = "";
    public int Price;
    public float[] Stats = Array.Empty<float>();
}

public class ServicesTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each instance a folder of its own, which Dispose can delete whole.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly TestSession _s;

    public ServicesTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Data", "Guns"));
        File.WriteAllText(Path.Combine(_content, "settings.json"), "{}");
        File.WriteAllText(Path.Combine(_content, "Data", "Guns", "0.json"), """{ "name": "Jeep", "price": 500, "stats": [0.5, 0.25] }""");
        // The bad token stands on the third line, which is where the ":3:" expected in the log
        // message comes from.
        File.WriteAllText(Path.Combine(_content, "Data", "Guns", "1.json"), "{\n  \"name\": \"Van\",\n  not json\n}");
        File.WriteAllText(Path.Combine(_content, "Data", "Guns", "2.json"), "{\n  \"name\": \"Bus\",\n  \"price\": \"cheap\"\n}");
        _s = TestSession.Create(contentDirectory: _content);
    }

    public void Dispose()
    {
        _s.Dispose();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Data_assets_load_by_path_and_missing_or_broken_ones_yield_nothing()
    {
        var jeep = _s.Runtime.Resources.LoadData<AssetFixture>("Data/Guns/0");
        Assert.NotNull(jeep);
        Assert.Equal(("Jeep", 500), (jeep!.Name, jeep.Price));
        Assert.Equal(new[] { 0.5f, 0.25f }, jeep.Stats);
        // A second load hands back the same instance, so callers share it and a change made by one
        // is seen by the next.
        Assert.Same(jeep, _s.Runtime.Resources.LoadData<AssetFixture>("Data/Guns/0"));

        // A file that does not parse, or holds a value of the wrong type, is named with its line.
        Assert.Null(_s.Runtime.Resources.LoadData<AssetFixture>("Data/Guns/1"));
        _s.AssertLoggedContaining($"Data asset Data/Guns/1 cannot be read: {Path.Combine(_content, "Data", "Guns", "1.json")}:3: 'n' is an invalid start of a property name");
        Assert.Null(_s.Runtime.Resources.LoadData<AssetFixture>("Data/Guns/2"));
        _s.AssertLoggedContaining($"{Path.Combine(_content, "Data", "Guns", "2.json")}:3: The JSON value could not be converted to System.Int32 (at $.price)");
        Assert.Null(_s.Runtime.Resources.LoadData<AssetFixture>("Data/Guns/7"));
        Assert.Null(_s.Runtime.Resources.LoadData<AssetFixture>("../settings"));
        _s.AssertLogged("No data asset at resource path Data/Guns/7.");
    }

    [Fact]
    public void Templates_come_from_path_and_folder_factories()
    {
        var built = 0;
        // The factory receives only what follows the folder and its slash: loading
        // Templates/Vehicles/4 passes "4", which gives the name Vehicle4.
        _s.Runtime.Resources.RegisterTemplateFolder("Templates/Vehicles", rest => { built++; return SceneObject.Create("Vehicle" + rest); });
        var t = _s.Runtime.Resources.LoadTemplate("Templates/Vehicles/4");
        Assert.Equal("Vehicle4", t!.Name);
        Assert.True(t.IsTemplate);
        Assert.Same(t, _s.Runtime.Resources.LoadTemplate("Templates/Vehicles/4"));
        Assert.Equal(1, built);
        // No factory covers this folder, and the answer is null, not an exception.
        Assert.Null(_s.Runtime.Resources.LoadTemplate("Templates/Levels_Mode0/3"));
    }

    // A template built in steps, one a frame behind a loading bar: what it makes between steps is
    // a template too (never in the running scene), it is cached at the end, and a step that throws
    // leaves no template and a log line, as a plain factory's throw does.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_built_in_steps_stays_out_of_the_scene_until_done_and_is_cached(bool throws)
    {
        var steps = new List<string>();
        // Yields null to give up the rest of a frame and the finished root last. Without the throw
        // that makes three yields: after the root, after the terrain, and the root itself.
        IEnumerable<SceneObject?> Build(string rest)
        {
            var root = SceneObject.Create("Level" + rest);
            steps.Add("root");
            yield return null;
            // Has no parent and is never yielded, so only the empty scene asserted below shows
            // that it was kept out.
            SceneObject.Create("Stray");
            if (throws) throw new InvalidOperationException("bad descriptor");
            SceneObject.Create("Terrain", root.Transform);
            steps.Add("terrain");
            yield return null;
            yield return root;
        }
        _s.Runtime.Resources.RegisterTemplateFolderInSteps("Templates/Levels", Build, large: true);

        var shares = 0;
        foreach (var _ in _s.Runtime.Resources.LoadTemplateInSteps("Templates/Levels/3"))
        {
            shares++;
            _s.StepFrames(1);
            // Holds even in the third and last share: the path counts as built only after the loop
            // has run to its end.
            Assert.False(_s.Runtime.Resources.IsTemplateBuilt("Templates/Levels/3"));
        }
        // Checked before the two cases part, so a failed build must leave the scene empty too.
        Assert.Empty(_s.Runtime.Scenes.ActiveScene.Roots);
        var level = _s.Runtime.Resources.LoadTemplate("Templates/Levels/3");
        if (throws)
        {
            Assert.Null(level);
            // Only the first yield comes before the throw, hence one share.
            Assert.Equal(1, shares);
            _s.AssertLoggedContaining("Template Templates/Levels/3 failed to build: InvalidOperationException: bad descriptor");
            return;
        }
        Assert.Equal(3, shares);
        Assert.Equal(["root", "terrain"], steps);
        Assert.True(level!.IsTemplate);
        Assert.NotNull(level.Transform.Find("Terrain"));
        // A cached template has no steps left to run, and the unchanged list below proves Build
        // was not entered again.
        Assert.Empty(_s.Runtime.Resources.LoadTemplateInSteps("Templates/Levels/3"));
        Assert.Equal(["root", "terrain"], steps);
    }

    // The level just loaded stays, however large, and loading it again gives the same template;
    // each one before it goes when the next is built (a step back or a revisit builds it anew).
    [Fact]
    public void Only_the_last_loaded_template_of_a_large_folder_stays_cached()
    {
        var resources = _s.Runtime.Resources;
        var built = 0;
        resources.RegisterTemplateFolder("Templates/Levels", rest =>
        {
            built++;
            var level = SceneObject.Create("Level" + rest);
            // 65,536 vertices of 12 bytes each, 786,432 bytes, give every level a real weight for
            // the size estimate.
            level.AddComponent<Engine.Physics.MeshCollider>().Vertices = new System.Numerics.Vector3[1 << 16];
            return level;
        }, large: true);
        var first = resources.LoadTemplate("Templates/Levels/0")!;
        Assert.Same(first, resources.LoadTemplate("Templates/Levels/0"));
        var second = resources.LoadTemplate("Templates/Levels/1")!;
        _s.StepFrames(1);

        Assert.True(first.IsDestroyed);
        Assert.False(resources.IsTemplateBuilt("Templates/Levels/0"));
        Assert.Same(second, resources.LoadTemplate("Templates/Levels/1"));
        // Two builds for four loads: each repeated load was served from the cache.
        Assert.Equal(2, built);
        // The bytes kept equal the second level's estimate alone, so the first no longer counts.
        Assert.Equal(Engine.Resources.TemplateSize.Estimate(second), resources.LargeBytesKept());
        var again = resources.LoadTemplate("Templates/Levels/0")!;
        Assert.NotSame(first, again);
        Assert.Equal(3, built);
        _s.StepFrames(1);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// The scheme decides: a space in an http query does no harm, while file and javascript
    /// addresses are refused although they parse, and text without a scheme is refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string address, bool opened)
    {
        Assert.Equal(opened, _s.Runtime.App.OpenUrl(address));
        // The return value is not enough; a refused address must not reach the opener either.
        Assert.Equal(opened ? 1 : 0, _s.Opened.Addresses.Count);
    }

    [Fact]
    public void Reachability_follows_the_setting_and_forced_offline_wins()
    {
        var app = _s.Runtime.App;
        app.ReachabilitySetting = ReachabilitySetting.Offline;
        Assert.Equal(Reachability.NotReachable, app.InternetReachability);
        app.ReachabilitySetting = ReachabilitySetting.Online;
        Assert.Equal(Reachability.ReachableViaLocalAreaNetwork, app.InternetReachability);

        // Needs a runtime of its own because ForceOffline is given at construction. Both the
        // option and the later setting ask for online, and both lose.
        using var offline = new GameRuntime(new RuntimeOptions { ForceOffline = true, Reachability = ReachabilitySetting.Online });
        offline.App.ReachabilitySetting = ReachabilitySetting.Online;
        Assert.Equal(Reachability.NotReachable, offline.App.InternetReachability);
    }

    [Fact]
    public void Quality_and_volume_are_clamped_and_the_same_seed_repeats()
    {
        var app = _s.Runtime.App;
        // Above the top level, 9 becomes 2; the volume below is raised from -1 to 0.
        app.QualityLevel = 9;
        Assert.Equal(2, app.QualityLevel);
        app.ListenerVolume = -1f;
        Assert.Equal(0f, app.ListenerVolume);

        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // Each source draws its own five numbers, so equal sequences depend on the seed alone.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 5).Select(_ => b.Range(0, 1000)));
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void Log_lines_go_to_the_file_in_the_data_folder()
    {
        _s.Runtime.Log.Write(Engine.Logging.LogLevel.Info, "Level_started_Mode_Test");
        var file = Path.Combine(_s.DataDirectory, "logs", "game.log");
        // Read while the session still runs, so the line must already be on disk and the log must
        // let others read its file.
        Assert.Contains("Level_started_Mode_Test", File.ReadAllText(file));
    }
}
