using System.Numerics;

namespace CitySandbox.Platform;

/// <summary>Base of every collider. A trigger collider is a volume: it reports entries and exits instead of colliding.</summary>
public abstract class Collider : GameComponent
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            TriggerChanged();
        }
    }

    /// <summary>Called when the trigger flag changes at run time.</summary>
    protected virtual void TriggerChanged() { }
}

/// <summary>One solid contact as the hooks see it.</summary>
public readonly struct Contact
{
    /// <summary>The other object: the one of the other rigid body when it has one, else the other collider's.</summary>
    public SceneObject OtherObject { get; init; }
    public Collider? OtherCollider { get; init; }
    public Collider? ThisCollider { get; init; }
    public Vector3 Point { get; init; }
    /// <summary>Surface normal at the contact, pointing from the other object toward this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Velocity of the other body relative to this one at the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public float Impulse { get; init; }
}
