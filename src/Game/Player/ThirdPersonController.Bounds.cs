using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Player;

/// <summary>Falling out of the world (through a gap, off the edge, teleported below the ground) kills as the sea does.</summary>
public sealed partial class ThirdPersonController : IFellOutOfWorld
{
    public const string FellOutLog = "Killed by falling out of the world";

    public bool OnFellOutOfWorld()
    {
        if (!IsDead)
        {
            Health = 0f;
            _damageable?.ApplyDamage(new DamageInfo(FatalDamage));
            Log.Message(FellOutLog);
        }
        // Every body of the character stops where it is: the body is not simulated falling for ever.
        foreach (var body in SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.IsKinematic = true;
        }
        return true;
    }
}
