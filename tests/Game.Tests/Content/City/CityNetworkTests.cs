using CitySandbox.Game.Waypoints;
using System.Numerics;
using CitySandbox.Game.Content.City;

namespace CitySandbox.Game.Tests.Content.City;

public sealed class CityNetworkTests : EngineTest
{
    private static void AssertPreviousIsExactReverse(WaypointCollection c)
    {
        var expected = c.waypoints.ToDictionary(w => w, _ => new List<Waypoint>());
        foreach (var w in c.waypoints)
            foreach (var n in w.nextWaypoints) expected[n].Add(w);
        foreach (var w in c.waypoints)
            Assert.Equal(expected[w].OrderBy(x => x.InstanceId), w.previousWaypoints.OrderBy(x => x.InstanceId));
    }

    [Fact]
    public void RoadNetwork_LanesEvery10To15m_BranchAtJunctionsWithoutUTurns_PreviousLinksMatch()
    {
        var roads = CityNetworks.BuildRoadNetwork();
        Assert.NotEmpty(roads.waypoints);
        int branches = 0;
        foreach (var w in roads.waypoints)
        {
            // Every road waypoint leads on: a car never reaches a dead end.
            Assert.NotEmpty(w.nextWaypoints);
            if (w.nextWaypoints.Length == 1)
            {
                float d = Vector3.Distance(w.Transform.Position, w.nextWaypoints[0].Transform.Position);
                if (d > 10f) Assert.InRange(d, 10f, 15f);
                continue;
            }
            branches++;
            var p = w.Transform.Position;
            var back = w.previousWaypoints[0].Transform.Position;
            var heading = Vector3.Normalize(p - back);
            foreach (var n in w.nextWaypoints)
            {
                // No exit turns straight back the way the car came.
                var after = n.nextWaypoints[0].Transform.Position - n.Transform.Position;
                Assert.True(Vector3.Dot(Vector3.Normalize(after), heading) > -0.5f, $"{w.Name} leads back through {n.Name}");
            }
        }
        // An inner junction offers three ways from each of its four arms.
        Assert.Contains(roads.waypoints, w => w.nextWaypoints.Length == 3);
        Assert.True(branches > 200);
        AssertPreviousIsExactReverse(roads);
    }

    [Fact]
    public void RoadNetwork_LanesKeepToTheRightOfTheCentreLine()
    {
        var roads = CityNetworks.BuildRoadNetwork();
        foreach (var w in roads.waypoints.Where(w => w.nextWaypoints.Length == 1))
        {
            var p = w.Transform.Position;
            var d = w.nextWaypoints[0].Transform.Position - p;
            // Turns at corner junctions cut across; the lanes themselves run along the axes.
            if (MathF.Min(MathF.Abs(d.X), MathF.Abs(d.Z)) > 0.01f) continue;
            var right = Vector3.Normalize(new Vector3(d.Z, 0, -d.X));
            // The nearest road centre line is to the driver's left, a lane's width away.
            float centre = MathF.Abs(d.X) > MathF.Abs(d.Z) ? NearestRoad(p.Z, CityLayout.RoadZ) : NearestRoad(p.X, CityLayout.RoadX);
            float off = MathF.Abs(d.X) > MathF.Abs(d.Z) ? (p.Z - centre) * right.Z : (p.X - centre) * right.X;
            Assert.Equal(CityLayout.LaneOffset, off, 2);
        }
    }

    private static float NearestRoad(float v, Func<int, float> road) =>
        Enumerable.Range(-10, 30).Select(road).OrderBy(r => MathF.Abs(r - v)).First();

    [Fact]
    public void PavementNetwork_RingsRoundBlocksJoinedAtCrossings_StartPointsFlagged()
    {
        var pavements = CityNetworks.BuildPavementNetwork();
        Assert.Equal(64 * 20, pavements.waypoints.Count);
        Assert.Contains(pavements.waypoints, w => w.isNPCGeneratableLoc);
        // A crossing joins the corner of one block to the facing corner across a 12 m road and both pavements.
        var crossings = pavements.waypoints.SelectMany(w => w.nextWaypoints.Select(n => (w, n)))
            .Where(e => Vector3.Distance(e.w.Transform.Position, e.n.Transform.Position) > 14f).ToArray();
        Assert.NotEmpty(crossings);
        foreach (var (w, n) in crossings)
        {
            Assert.Equal(CityLayout.RoadWidth + 2 * CityNetworks.RingInset, Vector3.Distance(w.Transform.Position, n.Transform.Position), 3);
            Assert.Contains(w, n.nextWaypoints);
        }
        AssertPreviousIsExactReverse(pavements);
    }
}
