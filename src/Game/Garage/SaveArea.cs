using System.Numerics;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Garage;

/// <summary>One vehicle template a garage can restore, under the id its <see cref="SaveableObject"/> carries.</summary>
public sealed record SaveableTemplate(string saveVehicleId, Template template);

/// <summary>The catalogue of vehicle templates the garages can bring back, first match wins.</summary>
public sealed class SaveableObjectProfile
{
    public List<SaveableTemplate> saveableObjects { get; } = new();

    public SaveableTemplate? Find(string id)
    {
        foreach (var t in saveableObjects)
            if (string.Equals(t.saveVehicleId, id, StringComparison.Ordinal)) return t;
        return null;
    }
}

/// <summary>
/// A garage: a zone whose parked vehicles (and their paint) are stored whenever a vehicle drives in or
/// out, and brought back on their parking spots when the scene starts. The zone's contents are the save.
/// </summary>
public sealed class SaveArea : GameComponent
{
    public const string Key_SavedDataKey = "KEY_VEHICLEDATA_";
    /// <summary>Half the zone's height: the overlap box is six units tall.</summary>
    public const float HalfHeight = 3f;

    public SaveableObjectProfile? saveableObjectsProfile;
    /// <summary>Parking spots; the n-th restored vehicle stands on the n-th.</summary>
    public List<Transform> savedPositions = new();
    public string savedAreaKey = "";
    public float xArea;
    public float zArea;
    public LayerMask savedLayer;

    private readonly Collider[] _hits = new Collider[64];
    private readonly List<SaveableObject> _found = new();
    private readonly List<SaveableObject> _saveables = new();
    private readonly List<IVehicleAI> _brains = new();
    // A record this area could not read stays as it is, for a later version to read: nothing is saved over it.
    private bool _keepUnreadable;

    public string StoreKey => Key_SavedDataKey + savedAreaKey;

    public override void OnBegin() => LoadSavedVehicles();

    public override void OnVolumeEnter(Collider other) => OnZoneChanged(other);
    public override void OnVolumeExit(Collider other) => OnZoneChanged(other);

    private void OnZoneChanged(Collider other)
    {
        if (!IsAlive(other) || !savedLayer.Contains(other.SceneObject.Layer)) return;
        SaveVehicleInArea();
    }

    /// <summary>Brings back the vehicles this area recorded, one per parking spot, parked and empty.</summary>
    public void LoadSavedVehicles()
    {
        string text = SettingsStore.Current.GetString(StoreKey, "");
        if (text.Length == 0) return;
        var data = SavedData.Parse(text, out var error);
        if (error != null)
        {
            _keepUnreadable = true;
            Log.Warning($"Garage {Quote.Of(savedAreaKey)}: its stored vehicles cannot be read ({error}); nothing is restored there and the record is kept as it is");
            return;
        }
        if (data == null) return;
        if (saveableObjectsProfile == null)
        {
            Log.Warning($"Garage {Quote.Of(savedAreaKey)} has no vehicle catalogue; nothing is restored there");
            return;
        }
        int n = Math.Min(data.objects.Count, savedPositions.Count);
        for (int i = 0; i < n; i++)
        {
            var entry = data.objects[i];
            var spot = savedPositions[i];
            if (saveableObjectsProfile.Find(entry.id) is not { } template || spot == null || !IsAlive(spot.SceneObject)) continue;
            var clone = SceneObject.Clone(template.template, spot.Position, spot.Rotation);
            _saveables.Clear();
            clone.GetComponentsInChildren(_saveables);
            foreach (var saveable in _saveables) saveable.SetAdditionalData(entry.additionalData);
            ParkedAndEmpty(clone);
        }
    }

    /// <summary>A restored traffic or police car stands still, ready for the player, with no one at the wheel.</summary>
    private void ParkedAndEmpty(SceneObject clone)
    {
        _brains.Clear();
        clone.GetComponentsInChildren(_brains);
        foreach (var ai in _brains) ai.DisableAI();
    }

    /// <summary>Records the vehicles standing in the zone now, replacing the previous record.</summary>
    public void SaveVehicleInArea()
    {
        var centre = Transform.Position;
        int count = WorldPhysics.OverlapBox(centre, new Vector3(xArea * 0.5f, HalfHeight, zArea * 0.5f), _hits,
            Quaternion.Identity, savedLayer.Value, QueryTriggerInteraction.Ignore);
        _found.Clear();
        for (int i = 0; i < count; i++)
        {
            var saveable = _hits[i].SceneObject.GetComponent<SaveableObject>();
            // A vehicle with several colliders is one vehicle.
            if (IsAlive(saveable) && !_found.Contains(saveable)) _found.Add(saveable);
        }
        Array.Clear(_hits, 0, count);
        SaveVehicle(_found);
    }

    private void SaveVehicle(List<SaveableObject> list)
    {
        if (_keepUnreadable) return;
        var data = new SavedData();
        foreach (var s in list) data.objects.Add(new SaveObjectData(s.saveVehicleId, s.GetAdditionalData()));
        SettingsStore.Current.SetString(StoreKey, data.ToJson());
    }
}
