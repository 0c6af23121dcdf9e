using System.Numerics;
using Engine.Physics;
using Game.content;
using TestKit;

namespace Game.Tests.content;

public sealed class TownGeneratorTests
{
    /// <summary>
    /// Lamp posts, benches and signs are solid, so a bus that strays onto a pavement meets them:
    /// each must stand on a pavement (never on a road, whose edge the kerb scan drives into) and
    /// away from where the bus pulls in at a stop or a bay and where the walker starts.
    /// </summary>
    [Fact]
    public void Street_furniture_stands_on_the_pavements_clear_of_the_roads_stops_and_bays()
    {
        using var session = TestSession.Create();
        var town = session.Runtime.BuildTemplate(() => TownGenerator.Generate(1).Root)!;
        var furniture = town.Transform.Find("StreetFurniture")!.SceneObject;
        var solids = furniture.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        Assert.True(solids.Count > 20, $"{solids.Count} solid pieces of street furniture");
        foreach (var box in solids)
        {
            var p = box.Transform.Position;
            var name = $"{box.SceneObject.Name} at ({p.X:F1}, {p.Z:F1})";
            Assert.False(TownLayout.OnRoad(p.X, p.Z, margin: 1.5f), name + " is on or at a road's edge");
            Assert.True(TownLayout.OnRoad(p.X, p.Z, margin: TownLayout.PavementWidth), name + " is off the pavements");
            foreach (var stop in TownGenerator.StopPoints.Concat(TownGenerator.BayPoints))
                Assert.True(Vector3.Distance(stop, p with { Y = 0 }) > 12f, $"{name} is within 12 m of the stop or bay at ({stop.X}, {stop.Z})");
        }
    }
}
