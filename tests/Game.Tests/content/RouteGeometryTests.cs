using System.Numerics;
using Game.content;

namespace Game.Tests.content;

public class RouteGeometryTests
{
    // A winding route that doubles back, so the nearest stretch is often not the nearest control point.
    private static readonly RouteGeometry Route = new(new[]
    {
        new Vector2(0, 0), new Vector2(120, 40), new Vector2(200, 180), new Vector2(90, 260),
        new Vector2(-60, 200), new Vector2(-20, 90), new Vector2(160, 110), new Vector2(320, 30),
    });

    private static (float Distance, float Fraction) BruteForce(Vector2 p)
    {
        var samples = Route.Samples;
        var best = float.MaxValue;
        var along = 0f;
        var walked = 0f;
        for (var i = 0; i < samples.Count - 1; i++)
        {
            var a = samples[i];
            var ab = samples[i + 1] - a;
            var length = ab.Length();
            var t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var d = Vector2.Distance(p, a + ab * t);
            if (d < best) { best = d; along = walked + t * length; }
            walked += length;
        }
        return (best, along / walked);
    }

    public static TheoryData<float, float> Points => new()
    {
        { 0f, 0f },         // on the first point
        { 150f, 110f },     // between two passes of the road
        { 60f, 20f },       // beside the first stretch
        { -400f, -300f },   // far outside the route's box
        { 900f, 500f },     // farther still, on the other side
        { 40f, 620f },      // far above the loop
        { 100f, 160f },     // inside the loop
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_nearest_point_of_the_road_is_the_one_a_scan_of_every_stretch_finds(float x, float z)
    {
        var p = new Vector2(x, z);
        var distance = Route.DistanceTo(p, out var fraction);
        var (expected, expectedFraction) = BruteForce(p);
        Assert.Equal(expected, distance, 3);
        Assert.Equal(expectedFraction, fraction, 3);
    }
}
