/*
 * Lints the shipped content by loading it the way the game does. For each listed mode it loads ten
 * descriptors, generates the levels and checks texts, meshes, textures, volumes, length and slope,
 * then compares difficulty across the mode. The vehicle test walks the catalogue in order and ties
 * each data asset to its stats, showroom template and drivable template. Failure messages carry
 * the mode and level or the vehicle number, because one test case covers many assets.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.content;
using Game.openworld;
using Kits.Vehicles;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.content;

/// <summary>Loads every level descriptor and vehicle data file the game can ask for and checks what each one refers to.</summary>
public sealed class ContentLintTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mode 2 is not in the list, so no level is loaded for it here.
    /// </summary>
    public static readonly int[] Modes = { 0, 1, 3, 4, 5 };

    /// <summary>
    /// Matched against whole lower-case words, which is why forms such as snow and snowy are listed
    /// separately.
    /// </summary>
    private static readonly HashSet<string> LookWords = new(StringComparer.Ordinal)
        { "forest", "snow", "snowy", "desert", "dune", "dunes", "sand", "sandy", "oasis", "dusk", "night", "ice", "icy", "winter" };

    private static readonly HashSet<string> Textures = new(GameTextures.Names, StringComparer.Ordinal);

    public static IEnumerable<object[]> ModeCases => Modes.Select(m => new object[] { m });

    [Theory]
    [MemberData(nameof(ModeCases))]
    public void Every_level_of_a_mode_loads_generates_and_refers_only_to_what_exists(int mode)
    {
        using var session = TestSession.Create(ContentSetup.Install);
        var runtime = session.Runtime;
        var difficulty = new List<float>();
        for (var level = 0; level < 10; level++)
        {
            var where = $"mode {mode} level {level}";
            var d = ContentSetup.LoadDescriptor(runtime, mode, level);
            Assert.True(d is not null, $"{where}: no descriptor");
            Assert.False(string.IsNullOrWhiteSpace(d!.Missionstatement), $"{where}: no objective text");
            Assert.InRange(d.Lives, 1, 5);
            // The player may pick another look, so an objective promises none; rain is the level's own.
            var words = System.Text.RegularExpressions.Regex.Matches(d.Missionstatement.ToLowerInvariant(), "[a-z]+").Select(m => m.Value).ToList();
            Assert.True(!words.Any(LookWords.Contains), $"{where}: '{d.Missionstatement}' promises a look");
            // Matched by prefix, so rainy and rainfall count too. Such words are accepted when the
            // layout has rain.
            Assert.True(d.Layout.Rain || !words.Any(w => w.StartsWith("rain", StringComparison.Ordinal)), $"{where}: '{d.Missionstatement}' promises rain the level does not have");
            GeneratedLevel generated = null!;
            // BuildTemplate is handed the root alone; the lambda keeps the whole result in the
            // outer variable, so the lists of zones and checkpoints can be read afterwards.
            runtime.BuildTemplate(() => (generated = LevelGenerator.Generate(d)).Root);

            // Inactive objects are included, since parts that are switched on later in play must
            // be drawable too.
            foreach (var r in generated.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                Assert.True(r.Mesh is not null && r.Material is not null, $"{where}: {r.SceneObject.Path} draws nothing");
                if (r.Material!.Texture is { } t) Assert.True(Textures.Contains(t), $"{where}: {r.SceneObject.Path} uses unknown texture '{t}'");
            }
            var changer = generated.Root.GetComponentInChildren<EnvTextureChanger>(includeInactive: true)!;
            Assert.Equal(3, changer.Lights.Count);
            Assert.Equal(3, changer.skyBox.Count);
            Assert.True(changer.envMaterials.Count >= 10);
            Assert.NotNull(changer.snowParticle);
            foreach (var list in new[] { changer.forestTexture, changer.snowTexture, changer.desertTexture })
            {
                Assert.True(list.Count >= 11);
                Assert.All(list, t => Assert.True(Textures.Contains(t), $"{where}: environment texture '{t}' is unknown"));
            }
            var flags = generated.Root.GetComponent<FlagChanger>()!;
            Assert.All(flags.flagSprite, t => Assert.Contains(t, Textures));

            // Only the volumes meant to be driven through lie on the road; fail zones stay beside it.
            var route = RouteGeometry.FromPairs(d.Layout.Route);
            foreach (var fail in generated.FailZones)
            {
                var box = fail.GetComponent<BoxCollider>()!;
                var distance = route.DistanceTo(new Vector2(fail.Transform.Position.X, fail.Transform.Position.Z), out _);
                // The distance runs from the route's centre line to the middle of the box, so half
                // the box and half the road are taken into account, plus 1.5 m of clearance. With
                // an 8 m road and a 10 m box, the middle must be more than 5 + 4 + 1.5 = 10.5 m
                // away.
                Assert.True(distance - box.Size.X / 2f > d.Layout.RoadWidth / 2f + 1.5f, $"{where}: fail zone {fail.Name} reaches the road");
            }
            var solids = LevelLint.SolidsOnTheRoad(generated);
            Assert.True(solids.Count == 0, $"{where}: {string.Join("; ", solids)}");
            Assert.Equal(d.Layout.HasFinish, generated.Finish is not null);
            // Compared with the descriptor, so a checkpoint the generator silently skipped would
            // show up here.
            Assert.Equal(d.Layout.Checkpoints.Length, generated.Checkpoints.Count);
            Assert.NotNull(generated.FuelPump);
            Assert.NotNull(generated.Garage);

            // A good driver needs one to four minutes: about 8..22 m/s over the route.
            Assert.InRange(route.Length, 600f, 2400f);
            Assert.True(MaxGrade(generated.DrivingLine) < 0.2f, $"{where}: a slope of {MaxGrade(generated.DrivingLine):P0} is too steep for the kit's vehicles");
            // A rough score: a point per 100 m, two per feature other than the pump and the
            // garage, ten times the steepest grade, less the lives. For example, 1200 m, six
            // features, a grade of 0.1 and three lives give 12 + 12 + 1 - 3 = 22.
            difficulty.Add(route.Length / 100f + d.Layout.Features.Count(f => f.Kind is not ("FuelPump" or "Garage")) * 2f + MaxGrade(generated.DrivingLine) * 10f - d.Lives);
        }
        output.WriteLine($"mode {mode} difficulty: {string.Join(", ", difficulty.Select(x => x.ToString("0.0")))}");
        // Levels 5 and 9 must each score above level 0. The levels between may dip, so this
        // doesn't demand a steady rise.
        Assert.True(difficulty[9] > difficulty[0] && difficulty[5] > difficulty[0], $"mode {mode} does not get harder: {string.Join(", ", difficulty)}");
    }

    /// <summary>
    /// The targets are written out by hand in these cases, so a change to a level's coin target has
    /// to be repeated here.
    /// </summary>
    [Theory]
    [InlineData(5, 30)]
    [InlineData(9, 45)]
    public void The_career_coin_levels_have_no_finish_and_more_coins_than_their_target(int level, int target)
    {
        using var session = TestSession.Create();
        var d = ContentSetup.LoadDescriptor(session.Runtime, 0, level)!;
        Assert.False(d.Layout.HasFinish);
        // Strictly more than the target, so a player can miss at least one coin and still reach
        // it.
        Assert.True(d.Layout.Coins > target, $"{d.Layout.Coins} coins for a target of {target}");
    }

    [Fact]
    public void Every_vehicle_has_its_data_a_showroom_model_and_a_drivable_template_and_prices_rise_with_ability()
    {
        using var session = TestSession.Create(ContentSetup.Install);
        var runtime = session.Runtime;
        var names = new HashSet<string>();
        // Both start below any valid value, so a first vehicle that costs 0 still passes the
        // strict comparison.
        var lastCost = -1;
        var lastAbility = -1f;
        for (var i = 0; i < VehicleCatalogue.Count; i++)
        {
            var data = runtime.Resources.LoadData<GunSelection_Gun>("Data/Guns/" + i);
            Assert.True(data is not null, $"vehicle {i}: no data asset");
            // Add returns false for a name already in the set, so this one check covers duplicates
            // as well as names under three letters.
            Assert.True(names.Add(data!.name) && data.name.Length > 2, $"vehicle {i}: name '{data.name}' is empty or taken");
            var stats = VehicleCatalogue.Stats(VehicleCatalogue.Models[i]);
            Assert.Equal(VehicleCatalogue.Models[i].Name, data.name);
            Assert.Equal(VehicleCatalogue.Models[i].Price, data.cost);
            // The data asset's field names don't match their use: Damage holds power, FireRange
            // speed, Ammo grip and Firerate off-road ability.
            Assert.Equal((stats.Power, stats.Speed, stats.Grip, stats.Offroad), (data.Damage, data.FireRange, data.Ammo, data.Firerate));
            foreach (var s in new[] { data.Damage, data.FireRange, data.Ammo, data.Firerate }) Assert.InRange(s, 0f, 1f);
            var ability = (data.Damage + data.FireRange + data.Ammo + data.Firerate) / 4f;
            // Both must rise strictly from one index to the next, so a vehicle inserted into the
            // catalogue has to fit between its neighbours in price and in average ability.
            Assert.True(data.cost > lastCost && ability > lastAbility, $"vehicle {i}: cost {data.cost}, ability {ability:0.00} after {lastCost}, {lastAbility:0.00}");
            lastCost = data.cost;
            lastAbility = ability;

            var showroom = runtime.Resources.LoadTemplate("Templates/VehicleSelection/" + i);
            Assert.True(showroom is not null, $"vehicle {i}: no showroom template");
            Assert.True(showroom!.GetComponentsInChildren<MeshRenderer>().Count >= 6);

            GeneratedVehicle v = null!;
            // As with the levels, the template gets the root while the lambda keeps the vehicle's
            // other references for the checks below.
            runtime.BuildTemplate(() => (v = VehicleFactory.Build(i)!).Root);
            Assert.Equal("All Audio Sources", v.AllAudioSources.Name);
            Assert.Same(v.Root, v.AllAudioSources.Transform.Parent!.SceneObject);
            Assert.Equal(3, v.CameraViews.Count);
            Assert.All(v.Controller.SceneObject.GetComponentsInChildren<VehicleWheel>(), w => Assert.NotNull(w.Visual));
            Assert.Equal("Player", v.Root.Tag);
            Assert.True(v.Root.GetComponentsInChildren<MeshRenderer>().Count >= 8);
            foreach (var r in v.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.Material!.Texture is { } t) Assert.Contains(t, Textures);
        }
        // An index past the end or below zero gives null instead of throwing.
        Assert.Null(VehicleFactory.Build(12));
        Assert.Null(VehicleFactory.Build(-1));
        Assert.Null(runtime.Resources.LoadTemplate("Templates/VehicleSelection/12"));
        // A number with a leading zero is refused, although it would parse as 1, so a template
        // answers to one spelling of its path.
        Assert.Null(runtime.Resources.LoadTemplate("Templates/VehicleSelection/01"));
    }

    /// <summary>
    /// Returns the steepest slope as height change over horizontal distance, in either direction.
    /// Points three apart are compared, which evens out small steps between neighbours: 0.9 m up
    /// over 6 m gives 0.15. Fewer than four points give 0.
    /// </summary>
    private static float MaxGrade(IReadOnlyList<Vector3> line)
    {
        var max = 0f;
        for (var i = 3; i < line.Count; i++)
        {
            var a = line[i - 3];
            var b = line[i];
            var run = new Vector2(b.X - a.X, b.Z - a.Z).Length();
            // Spans of a metre or less are skipped, as dividing by a tiny run would report a huge
            // slope.
            if (run > 1f) max = MathF.Max(max, MathF.Abs(b.Y - a.Y) / run);
        }
        return max;
    }
}
