using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// The officers watching one damageable object: one listener on its damage signal for all of them, connected
/// the first time an officer sees the object and kept while the object lives. Officers coming into and out
/// of sight only join and leave the list, so a crowd walking past the police adds and drops no listeners
/// (each of those would copy the signal's listener list, many times a second in a busy street).
/// Officers hear a hit in the order they started watching, as separate listeners would.
/// </summary>
public sealed class PoliceWatch : GameComponent
{
    /// <summary>Officers seeing one pedestrian at once in a busy street; more only grow the list once.</summary>
    private const int OfficersExpected = 16;

    // Runtime state: a copied object starts with a watch of its own, attached when an officer sees it.
    [NonSerialized] private readonly List<PoliceNpc> _officers = new(OfficersExpected);
    [NonSerialized] private PoliceNpc[] _snapshot = new PoliceNpc[OfficersExpected];
    [NonSerialized] private Damageable? _damageable;
    [NonSerialized] private Action<DamageInfo>? _listener;
    [NonSerialized] private string? _foundName;
    [NonSerialized] private string _foundLine = "";

    public int Watchers => _officers.Count;

    /// <summary>The watch on <paramref name="damageable"/>'s object, added and connected the first time.</summary>
    public static PoliceWatch For(Damageable damageable)
    {
        var watch = damageable.SceneObject.GetComponent<PoliceWatch>() ?? damageable.SceneObject.AddComponent<PoliceWatch>();
        if (!ReferenceEquals(watch._damageable, damageable)) watch.Attach(damageable);
        return watch;
    }

    /// <summary>The watch already on <paramref name="damageable"/>'s object, if any.</summary>
    public static PoliceWatch? Of(Damageable damageable) => damageable.SceneObject.GetComponent<PoliceWatch>();

    private void Attach(Damageable damageable)
    {
        Detach();
        _damageable = damageable;
        _listener ??= OnDamaged;
        // A copied object's signal already holds this watch's listener (re-pointed by the copy).
        if (!damageable.onDamaged.IsConnected(_listener)) damageable.onDamaged.Connect(_listener);
        FoundLine(damageable.SceneObject);
    }

    private void Detach()
    {
        if (_damageable != null && _listener != null) _damageable.onDamaged.Disconnect(_listener);
        _damageable = null;
    }

    public bool Join(PoliceNpc officer)
    {
        if (_officers.Contains(officer)) return false;
        _officers.Add(officer);
        return true;
    }

    public bool Leave(PoliceNpc officer) => _officers.Remove(officer);

    /// <summary>The log line for an officer finding <paramref name="seen"/>, built again only when its name changes.</summary>
    public string FoundLine(SceneObject seen)
    {
        if (!ReferenceEquals(_foundName, seen.Name))
        {
            _foundName = seen.Name;
            _foundLine = "new damageable found " + seen.Name + " !!!";
        }
        return _foundLine;
    }

    public override void OnRemoved()
    {
        Detach();
        _officers.Clear();
    }

    private void OnDamaged(DamageInfo info)
    {
        // Over a copy: an officer may stop watching while the hit is handled.
        int n = _officers.Count;
        if (_snapshot.Length < n) _snapshot = new PoliceNpc[Math.Max(n, _snapshot.Length * 2)];
        _officers.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var officer = _snapshot[i];
            _snapshot[i] = null!;
            if (IsAlive(officer)) officer.OnWatchedDamaged(info);
        }
    }
}
