using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Phone;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Content.Phone;

/// <summary>
/// The names cheat files may spawn. Every vehicle of the game, a stack of crates and a pack of guns; a new
/// spawnable thing gets a line here and is then usable from a cheat file.
/// </summary>
public static class CheatTemplates
{
    public static void Fill(CheatTemplateRegistry r)
    {
        r.Register("Saloon", VehicleTemplates.Saloon);
        r.Register("SportsCar", VehicleTemplates.SportsCar);
        r.Register("Motorcycle", VehicleTemplates.Motorcycle);
        r.Register("PoliceCar", TrafficTemplates.Police);
        r.Register("Van", TrafficTemplates.Van);
        r.Register("Airplane", AirplaneTemplates.CityTrainer);
        r.Register("SportPlane", AirplaneTemplates.CitySportPlane);
        r.Register("CrateStack", CrateStack);
        r.Register("WeaponPack", WeaponPack);
    }

    /// <summary>Six crates in a pyramid (three, two, one).</summary>
    public static Template CrateStack { get; } = new("Crate Stack", root => CheatBundle.Add(root,
    [
        (PropTemplates.Crate, new Vector3(-1.05f, 0f, 0f)), (PropTemplates.Crate, new Vector3(0f, 0f, 0f)), (PropTemplates.Crate, new Vector3(1.05f, 0f, 0f)),
        (PropTemplates.Crate, new Vector3(-0.53f, 1.02f, 0f)), (PropTemplates.Crate, new Vector3(0.53f, 1.02f, 0f)),
        (PropTemplates.Crate, new Vector3(0f, 2.04f, 0f)),
    ]));

    /// <summary>Three guns floating in a row, with a box of ammunition beside them.</summary>
    public static Template WeaponPack { get; } = new("Weapon Pack", root => CheatBundle.Add(root,
    [
        (PlayerFactory.Pistol, new Vector3(-1.2f, 1f, 0f)), (PlayerFactory.Rifle, new Vector3(0f, 1f, 0f)), (PlayerFactory.Shotgun, new Vector3(1.2f, 1f, 0f)),
        (PlayerFactory.AmmoBoxTemplate, new Vector3(0f, 0f, 1.2f)),
    ]));
}

/// <summary>Places several templates around its own position when it begins (each one its own object).</summary>
public sealed class CheatBundle : GameComponent
{
    public (Template Template, Vector3 Offset)[] Items = [];
    public readonly List<SceneObject> Spawned = new();

    public static void Add(SceneObject root, (Template, Vector3)[] items) => root.AddComponent<CheatBundle>().Items = items;

    public override void OnBegin()
    {
        var at = Transform.Position;
        foreach (var (t, offset) in Items) Spawned.Add(SceneObject.Clone(t, at + offset, Quaternion.Identity));
    }
}
