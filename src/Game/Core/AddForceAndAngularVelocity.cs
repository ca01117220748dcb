using System.Numerics;

namespace CitySandbox.Game.Core;

/// <summary>Gives an authored object an initial push (in its own axes) and spin (world axes) once, when it begins.</summary>
public sealed class AddForceAndAngularVelocity : GameComponent
{
    /// <summary>Impulse applied in the object's local axes.</summary>
    public Vector3 Force;
    /// <summary>Initial spin in world axes, radians per second.</summary>
    public Vector3 AngularVelocity;
    public bool GenerateRandomForce;
    public float RandomForceRange;
    public bool GenerateRandomAngularVelocity;
    public float RandomAngularVelocityRange;

    public override void OnBegin()
    {
        var rb = GetComponent<Rigidbody>();
        if (GenerateRandomForce) Force = RandomVector(MathF.Abs(RandomForceRange));
        if (GenerateRandomAngularVelocity) AngularVelocity = RandomVector(MathF.Abs(RandomAngularVelocityRange));
        if (rb == null) return; // nothing to push
        rb.AddRelativeForce(Force, ForceMode.Impulse);
        rb.AngularVelocity = AngularVelocity;
    }

    // x, y and z drawn in that order, each uniform in [-range, +range].
    private static Vector3 RandomVector(float range)
    {
        float x = GameRandom.Range(-range, range);
        float y = GameRandom.Range(-range, range);
        float z = GameRandom.Range(-range, range);
        return new Vector3(x, y, z);
    }
}
