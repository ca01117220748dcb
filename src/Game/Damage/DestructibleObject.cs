using System.Numerics;

namespace CitySandbox.Game.Damage;

/// <summary>
/// A prop (window, crate, fence piece) that shatters when a bullet touches it or something hits it fast:
/// the intact object is swapped for its pre-fractured copy, whose pieces fall under physics and are cleaned
/// up later. Optionally slows time at the moment of breaking.
/// </summary>
public sealed class DestructibleObject : GameComponent
{
    public const string BulletTag = "Bullet";
    /// <summary>Anything with a rigid body faster than this breaks the prop.</summary>
    public const float BreakingSpeed = 5f;
    public const float SlowMotionFactor = 0.1f;
    public const float SlowMotionLength = 5f;
    private const float RemoveDelay = 0.01f;

    public Template? FracturedObject;
    public Vector3 PositionOffset;
    public float TimeToDestroy = 15f;
    public bool IsFractured;
    public bool DoSlowmotionWhenDestroy;
    public bool DoSlowmotionWhenPlayerIsJumping;

    public override void OnVolumeEnter(Collider other)
    {
        if (IsAlive(other) && other.SceneObject.CompareTag(BulletTag)) StartRoutine(Break());
    }

    public override void OnContact(Contact contact)
    {
        var other = contact.OtherObject;
        if (!IsAlive(other)) return;
        if (other.CompareTag(BulletTag)) StartRoutine(Break());
        var body = other.GetComponent<Rigidbody>();
        if (IsAlive(body) && body.Speed > BreakingSpeed) StartRoutine(Break());
    }

    public override void OnContactStay(Contact contact)
    {
        if (IsAlive(contact.OtherObject) && contact.OtherObject.CompareTag(BulletTag)) StartRoutine(Break());
    }

    private IEnumerator<Wait> Break()
    {
        if (!IsFractured)
        {
            if (FracturedObject != null)
            {
                var broken = SceneObject.Clone(FracturedObject, Transform.Position + PositionOffset, Transform.Rotation);
                SceneObject.Destroy(SceneObject, RemoveDelay);
                SceneObject.Destroy(broken, TimeToDestroy);
                IsFractured = true;
            }
            else
            {
                Log.Warning("There is no 'Fractured Object' linked in " + Name);
            }
            if (DoSlowmotionWhenDestroy) SlowMotion();
            if (DoSlowmotionWhenPlayerIsJumping && Live(SceneObject.FindFirstOfType<IJumpingCharacter>()) is { IsJumping: true }) SlowMotion();
        }
        yield return Wait.EndOfFrame;
    }

    private static void SlowMotion() =>
        Live(SceneObject.FindFirstOfType<ISlowMotionCamera>())?.DoSlowMotion(SlowMotionFactor, SlowMotionLength);

    private static T? Live<T>(T? found) where T : class => found is EngineObject e && !IsAlive(e) ? null : found;
}
