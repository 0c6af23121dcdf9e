/*
 * Checks route geometry and terrain heights on one L-shaped route of about 200 units. The terrain
 * test builds the route first, because TerrainShape takes both it and the layout, and then samples
 * heights at points the route itself returns.
 */
using System.Numerics;
using Game.content;

namespace Game.Tests.content;

public class RouteAndTerrainTests
{
    private static readonly float[][] LShape = { new[] { 0f, 0f }, new[] { 0f, 100f }, new[] { 100f, 100f } };

    [Fact]
    public void The_route_runs_from_first_to_last_point_by_arc_length()
    {
        var r = RouteGeometry.FromPairs(LShape);
        Assert.Equal(Vector2.Zero, r.PointAt(0f));
        Assert.True(Vector2.Distance(new Vector2(100, 100), r.PointAt(1f)) < 1e-3f);
        Assert.InRange(r.Length, 190f, 210f); // the corner is rounded, with a little bulge
        // A quarter of 190 to 210 units is 47.5 to 52.5 up the first leg; the wider range leaves
        // room for the rounded corner.
        var quarter = r.PointAt(0.25f);
        Assert.InRange(quarter.Y, 40f, 55f);
        Assert.True(Vector2.Distance(Vector2.UnitY, r.DirectionAt(0.02f)) < 0.12f); // heading +Z
        Assert.True(Vector2.Distance(Vector2.UnitX, r.RightAt(0.02f)) < 0.12f);     // right of +Z is +X
    }

    [Fact]
    public void A_route_with_fewer_than_two_points_or_bad_pairs_is_refused()
    {
        Assert.Throws<ArgumentException>(() => RouteGeometry.FromPairs(new[] { new[] { 1f, 2f } }));
        Assert.Throws<FormatException>(() => RouteGeometry.FromPairs(new[] { new[] { 1f, 2f }, new[] { 3f } }));
    }

    [Fact]
    public void Terrain_is_flat_on_the_road_follows_its_profile_and_repeats_for_a_seed()
    {
        // Profile pairs are route fraction and height, so a straight blend gives 0.2 at 0.02 and
        // 9.8 at 0.98, inside the ranges below.
        var layout = new LevelLayout { Route = LShape, Seed = 7, HillHeight = 15, RoadProfile = new[] { new[] { 0f, 0f }, new[] { 1f, 10f } } };
        var route = RouteGeometry.FromPairs(layout.Route);
        var terrain = new TerrainShape(route, layout);
        var start = route.PointAt(0.02f);
        var end = route.PointAt(0.98f);
        Assert.InRange(terrain.HeightAt(start.X, start.Y), -0.5f, 0.5f);
        Assert.InRange(terrain.HeightAt(end.X, end.Y), 9.5f, 10.5f);
        // Two units off the centre line must still have the road's height, to one decimal.
        var side = route.PointAt(0.5f) + route.RightAt(0.5f) * 2f;
        Assert.Equal(terrain.RoadHeightAt(0.5f), terrain.HeightAt(side.X, side.Y), 1);
        // A second shape built from the same inputs must match exactly, so no random state may
        // leak between instances.
        Assert.Equal(terrain.HeightAt(-80, 30), new TerrainShape(route, layout).HeightAt(-80, 30));
        Assert.NotEqual(terrain.HeightAt(-80, 30), terrain.HeightAt(-60, 40));
    }
}
