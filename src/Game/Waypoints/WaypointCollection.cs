namespace CitySandbox.Game.Waypoints;

/// <summary>A waypoint network of the city (pavements or roads).</summary>
public sealed partial class WaypointCollection : GameComponent
{
}
