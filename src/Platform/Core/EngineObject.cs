using System.Diagnostics.CodeAnalysis;

namespace CitySandbox.Platform.Core;

/// <summary>
/// Base of everything the engine owns (objects and components). A destroyed engine object compares
/// equal to null, so a reference to something already gone reads as "no object" everywhere.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>Unique for the whole process; never reused, so it can key timed calls.</summary>
    public int InstanceId { get; } = -Interlocked.Increment(ref s_nextId) * 2;

    internal bool destroyed;

    /// <summary>The one liveness rule of the game: not null and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.destroyed;

    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => InstanceId;
}
