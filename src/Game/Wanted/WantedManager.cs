using CitySandbox.Game.Core;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Wanted;

/// <summary>The wanted experience a hit is worth (the values are the points).</summary>
public enum BadBehaviourType
{
    HitPeople = 10,
    HitPolice = 50,
}

/// <summary>
/// The single owner of the player's wanted points and level (0 to 3). Points rise with the player's hits,
/// fall slowly over time, and every rise of the level sends police cars in waves.
/// </summary>
public sealed class WantedManager : SingletonBehaviour<WantedManager>
{
    public const int MaxXp = 150;
    public const float PoliceWaveGap = 5f;
    public const int DecayStep = 2;

    public readonly Signal<int> onWantedLevelChanged = new();
    public readonly Signal<int> onWantedXpChanged = new();
    public readonly IReadOnlyList<int> _xpLevelForWanted = [0, 20, 50, 100];
    public int _currentWantedXp;
    public int _currentWantedLevel;
    public float wantedDecreaseTime = 1f;
    /// <summary>Where police cars come from; looked up again whenever it is gone.</summary>
    public IPoliceCarSpawner? vehicleSpawner;

    public int WantedXp => _currentWantedXp;
    public int WantedLevel => _currentWantedLevel;
    /// <summary>Police car requests made (for the state report and tests).</summary>
    public int PoliceRequests { get; private set; }

    public override void OnBegin()
    {
        onWantedLevelChanged.Connect(HandleWantedLevelChanged);
        StartRoutine(Decay());
    }

    public override void OnRemoved()
    {
        onWantedLevelChanged.Disconnect(HandleWantedLevelChanged);
        base.OnRemoved();
    }

    private IEnumerator<Wait> Decay()
    {
        yield return Wait.ForSeconds(1f);
        while (true)
        {
            ReduceWantedLevel();
            yield return Wait.ForSeconds(MathF.Max(0.01f, wantedDecreaseTime));
        }
    }

    public int GetWantedLevel(int xp)
    {
        int level = 0;
        for (int i = 0; i < _xpLevelForWanted.Count; i++)
        {
            if (_xpLevelForWanted[i] > xp) break;
            level = i;
        }
        return level;
    }

    public void IncreaseWantedXp(BadBehaviourType badBehaviourType)
    {
        _currentWantedXp = Math.Clamp(_currentWantedXp + (int)badBehaviourType, 0, MaxXp);
        int level = GetWantedLevel(_currentWantedXp);
        if (level != _currentWantedLevel)
        {
            _currentWantedLevel = level;
            onWantedLevelChanged.Emit(level);
            for (int i = 0; i < level; i++)
            {
                Log.Message("spawn police");
                StartRoutine(SpawnPolice(level));
            }
        }
        onWantedXpChanged.Emit(_currentWantedXp);
    }

    public void ReduceWantedXp(int xp) => SetXp(Math.Max(0, _currentWantedXp - xp));

    public void RemoveWantedLevel() => SetXp(0);

    private void SetXp(int xp)
    {
        _currentWantedXp = xp;
        int level = GetWantedLevel(xp);
        if (level != _currentWantedLevel)
        {
            _currentWantedLevel = level;
            onWantedLevelChanged.Emit(level);
        }
        onWantedXpChanged.Emit(_currentWantedXp);
    }

    private void ReduceWantedLevel() => ReduceWantedXp(DecayStep);

    private void HandleWantedLevelChanged(int level) => Log.Message(string.Format(System.Globalization.CultureInfo.InvariantCulture, "current wanted level is : {0}", level));

    private IEnumerator<Wait> SpawnPolice(int totalPolice)
    {
        for (int i = 0; i < totalPolice; i++)
        {
            // The manager outlives scenes: a spawner of an unloaded city is gone, so look again, and stop
            // when the scene has none.
            if (vehicleSpawner is not EngineObject alive || !IsAlive(alive))
                vehicleSpawner = SceneObject.FindFirstOfType<IPoliceCarSpawner>();
            if (vehicleSpawner == null) yield break;
            PoliceRequests++;
            vehicleSpawner.SpawnPolice();
            yield return Wait.ForSeconds(PoliceWaveGap);
        }
    }
}
