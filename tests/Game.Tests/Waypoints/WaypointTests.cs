/*
 * Exercises a waypoint network: how links are made, rebuilt and cleaned, where a point around a
 * waypoint may fall, and how a walker follows the links. Chain builds most scenes as a collection
 * with n waypoints in a row, linked forwards and backwards unless told otherwise. Tests then
 * change links, parents or flags and read the lists or the walker's next position.
 */
using CitySandbox.Game.Waypoints;
using System.Numerics;

namespace CitySandbox.Game.Tests.Waypoints;

public sealed class WaypointTests : EngineTest
{
    /// <summary>
    /// Waypoints are named A, B, C and so on from their index and stand 12 units apart along X, so
    /// a test can tell them apart by name in the log and by position.
    /// </summary>
    private static (WaypointCollection c, Waypoint[] w) Chain(int n, bool link = true)
    {
        var root = new SceneObject("Network");
        var c = root.AddComponent<WaypointCollection>();
        var w = new Waypoint[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject(((char)('A' + i)).ToString());
            o.Transform.SetParent(root.Transform, false);
            o.Transform.Position = new Vector3(i * 12f, 0f, 0f);
            w[i] = o.AddComponent<Waypoint>();
        }
        // The order matters: the list is filled first, forward links are made along it, and the
        // backward links are then taken from the forward ones.
        c.Rebuild();
        if (link) { c.LinkObjects(); c.InitializePreviousWaypoints(); }
        return (c, w);
    }

    [Fact]
    public void LinkObjects_ChainsInHierarchyOrder_AndPreviousLinksAreItsReverseOnce()
    {
        var (c, w) = Chain(5);
        for (int i = 0; i < 4; i++) Assert.Equal([w[i + 1]], w[i].nextWaypoints);
        Assert.Empty(w[4].nextWaypoints);
        // Chain has already run this once, so the second call shows that backward links are not
        // entered twice.
        c.InitializePreviousWaypoints();
        Assert.Empty(w[0].previousWaypoints);
        for (int i = 1; i < 5; i++) Assert.Equal([w[i - 1]], w[i].previousWaypoints);
    }

    [Fact]
    public void ChildrenChangingWhileTheGameRuns_RebuildsTheListButKeepsAuthoredBranches()
    {
        var (c, w) = Chain(4);
        // An authored branch: A leads to B and to D.
        w[0].nextWaypoints = [w[1], w[3]];
        var extra = new SceneObject("E");
        extra.Transform.SetParent(c.Transform, false);
        extra.AddComponent<Waypoint>();
        // E joins, leaves and joins again, each a change of children. The count of five shows that
        // it is listed once and not once per arrival.
        extra.Transform.SetParent(null, false);
        extra.Transform.SetParent(c.Transform, false);
        Assert.Equal(5, c.waypoints.Count);
        Assert.Equal([w[1], w[3]], w[0].nextWaypoints);
        // D was the end of the chain and stays so. Relinking on a rebuild would join D to E and
        // overwrite the branch from A.
        Assert.Empty(w[3].nextWaypoints);
    }

    [Fact]
    public void GetWaypointPosition_StaysOnTheDiscOfHalfTheRadiusAtTheWaypointsHeight()
    {
        var o = new SceneObject("W", new Vector3(3f, 2f, -5f), Quaternion.Identity);
        var w = o.AddComponent<Waypoint>();
        w.areaRadius = 4f;
        // One point inside the disc would prove little, so many are drawn. A radius of 4 allows a
        // distance of 2, and the extra 0.0001 absorbs rounding.
        for (int i = 0; i < 500; i++)
        {
            var p = w.GetWaypointPosition();
            Assert.Equal(2f, p.Y);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(3f, -5f)) <= 2.0001f);
        }
    }

    [Fact]
    public void BadLinks_DanglingAndSelf_AreDroppedWithOneWarningNamingTheWaypoint()
    {
        var (c, w) = Chain(3);
        var gone = new SceneObject("Gone").AddComponent<Waypoint>();
        // A gets one good link, one whose target is destroyed below, and a null; B gets a link to
        // itself and a good one.
        w[0].nextWaypoints = [w[1], gone, null!];
        w[1].nextWaypoints = [w[1], w[2]];
        SceneObject.Destroy(gone.SceneObject);
        // The network checks itself as the game starts.
        Runtime.RunFrames(1);
        // The first frame has already dropped the bad links, so a further pass finds nothing and
        // adds no second warning. A had two bad links but is still named in only one line.
        Assert.Equal(0, c.DropBadLinks());
        Assert.Equal([w[1]], w[0].nextWaypoints);
        Assert.Equal([w[2]], w[1].nextWaypoints);
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Waypoint A ")));
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Waypoint B ")));
    }

    [Fact]
    public void ReparentedWaypoint_GoesUnderTheCollection_OrWarnsWhenThereIsNone()
    {
        var lone = new SceneObject("Lone").AddComponent<Waypoint>();
        var folder = new SceneObject("Folder");
        lone.Transform.SetParent(folder.Transform, false);
        Assert.True(Logged(Waypoint.NoCollectionWarning));
        var (c, _) = Chain(2);
        // Detaching first makes the next call a real change of parent. With a collection now in
        // the scene, the waypoint ends up under it even though the folder was asked for.
        lone.Transform.SetParent(null, false);
        lone.Transform.SetParent(folder.Transform, false);
        Assert.Same(c.Transform, lone.Transform.Parent);
    }

    [Fact]
    public void Holder_TurnsRoundAtDeadEnds_AndAnEmptyStartListIsGuarded()
    {
        var (c, w) = Chain(3);
        var walker = new SceneObject("Walker", new Vector3(50, 0, 50), Quaternion.Identity).AddComponent<WaypointHolder>();
        // No start waypoint flagged: the walker stays where it is rather than failing.
        walker.AddWaypointCollection(c);
        Assert.Equal(new Vector3(50, 0, 50), walker.GetNextWaypoint());
        Assert.Equal(new Vector3(50, 0, 50), walker.GetStartingPos());

        // The list is static and so shared by all holders; it is emptied before the collection is
        // added again with C as its only flagged start.
        WaypointHolder._npcSpawnWaypoints.Clear();
        w[2].isNPCGeneratableLoc = true;
        walker.AddWaypointCollection(c);
        walker._forwardCheck = true;
        // From C there is no way forward, so the walker turns and goes to B, then A. A has nothing
        // behind it, so the walker turns again and B comes next.
        Assert.Equal(w[1].Transform.Position, walker.GetNextWaypoint());
        Assert.Equal(w[0].Transform.Position, walker.GetNextWaypoint());
        Assert.Equal(w[1].Transform.Position, walker.GetNextWaypoint());
    }
}
