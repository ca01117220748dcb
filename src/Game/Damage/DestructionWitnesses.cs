namespace CitySandbox.Game.Damage;

/// <summary>Slows the world down for a dramatic moment (the camera rig does it), restoring it after the duration.</summary>
public interface ISlowMotionCamera
{
    void DoSlowMotion(float timescale, float duration);
}

/// <summary>A character whose jump a breaking prop may celebrate with slow motion (the player controller).</summary>
public interface IJumpingCharacter
{
    bool IsJumping { get; }
}
