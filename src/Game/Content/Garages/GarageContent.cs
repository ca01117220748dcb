using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Garage;
using K = CitySandbox.Game.Content.TestDistrict.DistrictKit;

namespace CitySandbox.Game.Content.Garages;

/// <summary>The garages' catalogue of vehicles and the save zone with its parking bays.</summary>
public static class GarageContent
{
    /// <summary>Ids as the vehicles' <see cref="SaveableObject"/> carry them.</summary>
    public const string SaloonId = "Saloon", SportsCarId = "SportsCar", MotorcycleId = "Motorcycle", HoverId = "Hover";

    /// <summary>Width of one parking bay across the garage.</summary>
    public const float BayWidth = 3.6f;

    private static readonly Color BayLine = new(0.93f, 0.9f, 0.8f);

    /// <summary>Every vehicle a garage can bring back; a fresh list for each area.</summary>
    public static SaveableObjectProfile Catalogue()
    {
        var p = new SaveableObjectProfile();
        p.saveableObjects.Add(new SaveableTemplate(SaloonId, VehicleTemplates.Saloon));
        p.saveableObjects.Add(new SaveableTemplate(SportsCarId, VehicleTemplates.SportsCar));
        p.saveableObjects.Add(new SaveableTemplate(MotorcycleId, VehicleTemplates.Motorcycle));
        p.saveableObjects.Add(new SaveableTemplate(HoverId, HoverTemplates.Hover));
        // Traffic and police cars can be parked too; brought back, their drivers stay away.
        p.saveableObjects.Add(new SaveableTemplate("TrafficSaloon", City.TrafficTemplates.Saloon));
        p.saveableObjects.Add(new SaveableTemplate("Hatchback", City.TrafficTemplates.Hatchback));
        p.saveableObjects.Add(new SaveableTemplate("Van", City.TrafficTemplates.Van));
        p.saveableObjects.Add(new SaveableTemplate("TrafficSportsCar", City.TrafficTemplates.SportsCar));
        p.saveableObjects.Add(new SaveableTemplate("Taxi", City.TrafficTemplates.Taxi));
        p.saveableObjects.Add(new SaveableTemplate("PoliceCar", City.TrafficTemplates.Police));
        return p;
    }

    /// <summary>
    /// The save zone of a garage whose floor centre is <paramref name="floor"/>, turned by <paramref name="rotation"/>
    /// (local +z is the open door), <paramref name="size"/> across (x) and deep (z): a trigger volume over the
    /// floor, marked bays side by side facing the door, and the area that keeps what is parked in them.
    /// </summary>
    public static SaveArea AddSaveArea(Transform parent, string key, Vector3 floor, Quaternion rotation, Vector3 size)
    {
        var o = new SceneObject($"Garage Save Area {key}") { Layer = Layers.IgnoreRaycast };
        o.Transform.SetParent(parent, false);
        o.Transform.SetPositionAndRotation(floor + new Vector3(0f, SaveArea.HalfHeight - 0.5f, 0f), rotation);
        var volume = o.AddComponent<BoxCollider>();
        volume.Size = new Vector3(size.X - 0.6f, SaveArea.HalfHeight * 2f, size.Z - 0.4f);
        volume.IsTrigger = true;

        var area = o.AddComponent<SaveArea>();
        area.savedAreaKey = key;
        area.saveableObjectsProfile = Catalogue();
        area.savedLayer = LayerMask.Of(Layers.Vehicle);
        // The zone's box is aligned with the world: take the garage's footprint as the world sees it.
        var across = Vector3.Transform(Vector3.UnitX, rotation);
        bool turned = MathF.Abs(across.Z) > MathF.Abs(across.X);
        area.xArea = turned ? size.Z : size.X;
        area.zArea = turned ? size.X : size.Z;

        int bays = Math.Max(1, (int)((size.X - 0.6f) / BayWidth));
        float first = -(bays - 1) * BayWidth * 0.5f;
        for (int i = 0; i < bays; i++)
        {
            float x = first + i * BayWidth;
            var spot = new SceneObject($"Parking Spot {i + 1}");
            spot.Transform.SetParent(parent, false);
            spot.Transform.SetPositionAndRotation(floor + Vector3.Transform(new Vector3(x, 0.6f, -0.5f), rotation), rotation);
            area.savedPositions.Add(spot.Transform);
        }
        // Bay lines on the floor, between and beside the bays.
        for (int i = 0; i <= bays; i++)
        {
            float x = first + (i - 0.5f) * BayWidth;
            K.Box("Bay Line", parent, floor + Vector3.Transform(new Vector3(x, 0.02f, -0.6f), rotation),
                new Vector3(0.12f, 0.02f, size.Z - 2.2f), rotation, BayLine, Layers.Terrain, solid: false, SurfaceStyle.Plain);
        }
        return area;
    }
}
