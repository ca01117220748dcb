using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Vehicles;

namespace CitySandbox.Game.Content.Props;

/// <summary>
/// What the city gains beyond its streets: the hover vehicles on the pier and in the stunt park, the train on
/// the rail loop with its station, and the small props (doors, the lighthouse lamp, signs, the spawner).
/// </summary>
public static class CityPropsContent
{
    /// <summary>The lighthouse pier in front of the quay (its slab belongs to the harbour).</summary>
    public const float PierMinX = 40f, PierMaxX = 47f, PierLength = 26f;
    public static float PierCentreX => (PierMinX + PierMaxX) / 2;

    public static Vector3 PierHover => new(PierCentreX, CityLayout.KerbHeight + 1.5f, CityLayout.ShoreZ - 12f);
    /// <summary>In the stunt park, lined up with the jump ramp.</summary>
    public static Vector3 ParkHover => CityLayout.StuntPark + VehicleContent.Spots.JumpRamp + new Vector3(0f, 1.5f, -14f);

    public static void Place()
    {
        var group = new SceneObject("City Props");
        var pier = SceneObject.Clone(HoverTemplates.Hover, PierHover, MathUtil.Euler(0f, 180f, 0f));
        pier.Name = "Pier Hover";
        pier.Transform.SetParent(group.Transform, true);
        var park = SceneObject.Clone(HoverTemplates.Hover, ParkHover, Quaternion.Identity);
        park.Name = "Park Hover";
        park.Transform.SetParent(group.Transform, true);
        Rail.RailContent.Place();
    }
}
