namespace CitySandbox.Game.Waypoints;

/// <summary>
/// A waypoint network of the city (pavements or roads): the waypoints under this object, in hierarchy order.
/// Linking is an authoring step (<see cref="LinkObjects"/>); while the game runs a change of children only
/// rebuilds the list, so authored branches survive.
/// </summary>
public sealed partial class WaypointCollection : GameComponent
{
    public List<Waypoint> waypoints = new();

    public List<Waypoint> GetWayPoints() => waypoints;

    public override void OnCreate() => Rebuild();

    public override void OnChildrenChanged() => Rebuild();

    public override void OnBegin() => DropBadLinks();

    /// <summary>
    /// Links to nothing, to a destroyed waypoint or back to the waypoint itself are dropped, each with one
    /// warning naming the waypoint: a walker would otherwise head for nowhere or stand still forever.
    /// </summary>
    public int DropBadLinks()
    {
        int dropped = 0;
        foreach (var w in waypoints)
        {
            int bad = 0;
            foreach (var n in w.nextWaypoints)
                if (!IsAlive(n) || ReferenceEquals(n, w)) bad++;
            if (bad == 0) continue;
            var kept = new Waypoint[w.nextWaypoints.Length - bad];
            int k = 0;
            foreach (var n in w.nextWaypoints)
                if (IsAlive(n) && !ReferenceEquals(n, w)) kept[k++] = n;
            w.nextWaypoints = kept;
            w.previousWaypoints.RemoveAll(p => !IsAlive(p) || ReferenceEquals(p, w));
            Log.Warning($"Waypoint {w.Name} of {Name} links to nothing or to itself; {bad} link(s) dropped");
            dropped += bad;
        }
        return dropped;
    }

    /// <summary>Authoring: rebuilds the list and chains the waypoints in list order (branches made before are lost).</summary>
    public void LinkObjects()
    {
        Rebuild();
        for (int i = 0; i + 1 < waypoints.Count; i++) waypoints[i].nextWaypoints = [waypoints[i + 1]];
    }

    /// <summary>Authoring: every waypoint's previous list from all the next links, keeping earlier entries.</summary>
    public void InitializePreviousWaypoints()
    {
        foreach (var w in waypoints)
            foreach (var n in w.nextWaypoints)
                if (IsAlive(n)) n.SetPreviousWaypoints(w);
    }

    /// <summary>The active waypoints of this object and its descendants, depth first.</summary>
    public void Rebuild()
    {
        waypoints.Clear();
        Collect(SceneObject, waypoints);
    }

    private static void Collect(SceneObject o, List<Waypoint> into)
    {
        if (!o.ActiveSelf) return;
        var w = o.GetComponent<Waypoint>();
        if (w != null && w.Enabled) into.Add(w);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }
}
