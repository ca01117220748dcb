using System.Numerics;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Platform.Tests.Navigation;

public sealed class NavigationGridTests
{
    private readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ);

    private static NavigationGrid GridWith(params Rect[] obstacles)
    {
        var g = new NavigationGrid(Vector2.Zero, 80, 80);
        foreach (var r in obstacles) g.SetBlocked(new Vector2(r.MinX, r.MinZ), new Vector2(r.MaxX, r.MaxZ));
        return g;
    }

    /// <summary>The exact shortest way round rectangles: a visibility graph over their corners, searched with Dijkstra.</summary>
    private static float Optimum(Vector2 a, Vector2 b, Rect[] obstacles)
    {
        var nodes = new List<Vector2> { a, b };
        const float pad = 0.5f; // the grid walks cell centres: corners are passed half a cell out
        foreach (var r in obstacles)
        {
            nodes.Add(new(r.MinX - pad, r.MinZ - pad)); nodes.Add(new(r.MaxX + pad, r.MinZ - pad));
            nodes.Add(new(r.MinX - pad, r.MaxZ + pad)); nodes.Add(new(r.MaxX + pad, r.MaxZ + pad));
        }
        nodes.RemoveAll(n => n.X < 0f || n.Y < 0f || n.X > 80f || n.Y > 80f);
        bool Clear(Vector2 p, Vector2 q)
        {
            foreach (var r in obstacles)
                for (int i = 1; i < 200; i++)
                {
                    var s = Vector2.Lerp(p, q, i / 200f);
                    if (s.X > r.MinX && s.X < r.MaxX && s.Y > r.MinZ && s.Y < r.MaxZ) return false;
                }
            return true;
        }
        var dist = nodes.Select(_ => float.MaxValue).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0;
        for (int k = 0; k < nodes.Count; k++)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
                if (!done[v] && Clear(nodes[u], nodes[v])) dist[v] = MathF.Min(dist[v], dist[u] + Vector2.Distance(nodes[u], nodes[v]));
        }
        return dist[1];
    }

    public static TheoryData<string> Layouts => new() { "wall", "two walls", "blocks", "maze" };

    private static Rect[] Layout(string name) => name switch
    {
        "wall" => [new(38, 0, 41, 60)],
        "two walls" => [new(25, 0, 27, 55), new(50, 22, 52, 80)],
        "blocks" => [new(15, 15, 25, 25), new(35, 30, 48, 42), new(55, 10, 62, 50), new(20, 50, 40, 60)],
        _ => [new(10, 10, 70, 12), new(10, 12, 12, 60), new(20, 20, 22, 78), new(30, 12, 32, 70), new(40, 20, 42, 78), new(50, 12, 52, 70)],
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void FindPath_IsWithinFivePercentOfTheShortestWay_AndNeverCrossesAnObstacle(string layout)
    {
        var obstacles = Layout(layout);
        var g = GridWith(obstacles);
        var a = new Vector3(5.5f, 0, 5.5f);
        var b = new Vector3(74.5f, 0, 74.5f);
        var path = new List<Vector3>();
        Assert.True(g.FindPath(a, b, path));
        float optimum = Optimum(new(a.X, a.Z), new(b.X, b.Z), obstacles);
        float len = NavigationGrid.Length(path);
        Assert.True(len <= optimum * 1.05f, $"{layout}: path {len:0.0} m against the best {optimum:0.0} m");
        for (int i = 1; i < path.Count; i++)
            for (int s = 0; s <= 50; s++)
                Assert.True(g.IsWalkable(Vector3.Lerp(path[i - 1], path[i], s / 50f)), $"{layout}: leg {i} crosses an obstacle");
    }

    [Fact]
    public void FindPath_ReachesThroughAGap_ButNotIntoAClosedYard_NorOffTheArea()
    {
        var g = GridWith(new Rect(40, 0, 42, 38), new Rect(40, 40, 42, 80));
        var path = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(10, 0, 10), new Vector3(70, 0, 10), path));
        Assert.Contains(path, p => p.Z > 38 && p.Z < 40 || MathF.Abs(p.X - 41) < 2 && p.Z > 37);
        // A yard walled in all round.
        g.SetBlocked(new Vector2(60, 60), new Vector2(72, 61));
        g.SetBlocked(new Vector2(60, 71), new Vector2(72, 72));
        g.SetBlocked(new Vector2(60, 60), new Vector2(61, 72));
        g.SetBlocked(new Vector2(71, 60), new Vector2(72, 72));
        Assert.False(g.FindPath(new Vector3(10, 0, 10), new Vector3(66, 0, 66), path));
        Assert.False(g.FindPath(new Vector3(10, 0, 10), new Vector3(200, 0, 10), path));
        Assert.False(g.FindPath(new Vector3(10, 0, 10), new Vector3(41, 0, 20), path));
    }
}

public sealed class NavigationAgentTests : EngineTest
{
    private static NavigationGrid Surface()
    {
        var grid = new NavigationGrid(new Vector2(-40, -40), 80, 80);
        new SceneObject("Walkable Area").AddComponent<NavigationSurface>().Grid = grid;
        return grid;
    }

    [Fact]
    public void Obstacle_CarvesAMovingCarOut_AndNoPathCrossesIt()
    {
        var grid = Surface();
        // A corridor 6 m wide between two walls, and a car parked across it.
        grid.SetBlocked(new Vector2(-40, 3), new Vector2(40, 40));
        grid.SetBlocked(new Vector2(-40, -40), new Vector2(40, -3));
        var car = new SceneObject("Car", new Vector3(0, 0, 0), MathUtil.Euler(0f, 0f, 0f));
        var obstacle = car.AddComponent<NavigationObstacle>();
        obstacle.Size = new Vector3(2f, 1.5f, 7f);
        Runtime.RunFrames(1);
        Assert.True(grid.IsCarved(new Vector3(0, 0, 0)));
        var path = new List<Vector3>();
        Assert.False(grid.FindPath(new Vector3(-20.5f, 0, 0.5f), new Vector3(20.5f, 0, 0.5f), path));

        // The car drives on out of the corridor: its old place is walkable again, the new one carved.
        car.Transform.Position = new Vector3(0, 0, 20);
        Runtime.RunFrames(1);
        Assert.False(grid.IsCarved(new Vector3(0, 0, 0)));
        Assert.True(grid.FindPath(new Vector3(-20.5f, 0, 0.5f), new Vector3(20.5f, 0, 0.5f), path));

        // Turned along the corridor it leaves room to pass, and the way goes round it.
        car.Transform.SetPositionAndRotation(new Vector3(0, 0, 0.5f), MathUtil.Euler(0f, 90f, 0f));
        Runtime.RunFrames(1);
        Assert.True(grid.FindPath(new Vector3(-20.5f, 0, 0.5f), new Vector3(20.5f, 0, 0.5f), path));
        for (int i = 1; i < path.Count; i++)
            for (int s = 0; s <= 40; s++)
                Assert.False(grid.IsCarved(Vector3.Lerp(path[i - 1], path[i], s / 40f)), "the way crosses the car");
    }

    [Fact]
    public void Agent_WalksRoundABuildingToItsDestination_AndRefusesOneOffTheArea()
    {
        var grid = Surface();
        grid.SetBlocked(new Vector2(-5, -20), new Vector2(5, 20));
        var walker = new SceneObject("Walker", new Vector3(-15.5f, 0, 0.5f), Quaternion.Identity);
        var agent = walker.AddComponent<NavigationAgent>();
        agent.Speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(15.5f, 0, 0.5f)));
        for (int i = 0; i < 60 * 20 && agent.HasPath; i++)
        {
            Runtime.RunFrames(1);
            Assert.True(grid.IsWalkable(walker.Transform.Position), $"walked into the building at {walker.Transform.Position}");
        }
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(15.5f, 0, 0.5f)) < 0.5f);

        Assert.False(agent.SetDestination(new Vector3(0, 0, 0)));
        Assert.False(agent.SetDestination(new Vector3(300, 0, 0)));
        Assert.Equal(1, Log.Recorded.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Navigation agent Walker")));
        Assert.False(agent.HasPath);
    }

    // A walker told again and again to go where it cannot (its move action asks twice a second while it
    // stands) warns once, and the refusals after the first cost nothing: the warning used to be written out
    // before it was known whether it would be shown, about 500 KB a minute in a crowded city.
    [Theory]
    [InlineData(15.5f, 0.5f)]   // across a wall that cuts the area in two
    [InlineData(300f, 0f)]      // off the walkable area
    public void Agent_AskedAgainForAPlaceItCannotReach_WarnsOnce_AndAllocatesNothing(float x, float z)
    {
        var grid = Surface();
        grid.SetBlocked(new Vector2(-2, -40), new Vector2(2, 40));
        var agent = new SceneObject("Walker", new Vector3(-15.5f, 0, 0.5f), Quaternion.Identity).AddComponent<NavigationAgent>();
        var goal = new Vector3(x, 0, z);
        Assert.False(agent.SetDestination(goal));

        long bytes = Allocations.SteadyState(() => { for (int i = 0; i < 20; i++) agent.SetDestination(goal); });

        Assert.Equal(0, bytes);
        Assert.Equal(1, Log.Recorded.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Navigation agent Walker")));
        Assert.False(agent.HasPath);
    }

    // Cars carve and release their footprints every frame somewhere in a busy city: the agent looks again
    // only where its way runs, and must still see a car that stops across it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agent_IgnoresCarvesFarFromItsWay_ButGoesRoundACarThatStopsAcrossIt(bool carAcross)
    {
        var grid = Surface();
        var walker = new SceneObject("Walker", new Vector3(-30.5f, 0, 0.5f), Quaternion.Identity);
        var agent = walker.AddComponent<NavigationAgent>();
        agent.Speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(30.5f, 0, 0.5f)));
        var straight = agent.Path.ToList();
        var far = new SceneObject("Far Car", new Vector3(-20, 0, 30), Quaternion.Identity).AddComponent<NavigationObstacle>();
        far.Size = new Vector3(2f, 1.5f, 4.5f);
        bool crossed = false;
        for (int i = 0; i < 60 * 30 && agent.HasPath; i++)
        {
            // The far car drives up and down its own street all the while.
            far.Transform.Position = new Vector3(-20 + (i % 120) * 0.4f, 0, 30);
            if (carAcross && i == 60)
            {
                var across = new SceneObject("Stopped Car", new Vector3(10, 0, 0.5f), Quaternion.Identity).AddComponent<NavigationObstacle>();
                across.Size = new Vector3(2f, 1.5f, 9f);
            }
            Runtime.RunFrames(1);
            crossed |= grid.IsCarved(walker.Transform.Position);
        }
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(30.5f, 0, 0.5f)) < 0.5f, $"ended at {walker.Transform.Position}");
        Assert.False(crossed, "walked through a car");
        if (!carAcross) Assert.Equal(2, straight.Count);
    }
}
