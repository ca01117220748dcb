namespace CitySandbox.Game.Player.Motion;

/// <summary>The small rules of the input step: punch timer and crouch button.</summary>
public static class ActionTimers
{
    public const float AttackDuration = 0.7f;
    public const float JumpDuration = 0.5f;
    public const float RollDuration = 1f;
    public const float JumpImpulsePerForce = 200f;

    /// <summary>Advances the punch timer; returns false once the attack has run its time (the timer restarts at 0).</summary>
    public static bool Attack(ref float timer, float dt)
    {
        timer += dt;
        if (timer < AttackDuration) return true;
        timer = 0f;
        return false;
    }

    /// <summary>A press toggles, holding keeps it set, releasing clears it: a press crouches while held.</summary>
    public static bool Crouch(bool crouched, bool down, bool held, bool up)
    {
        if (down) crouched = !crouched;
        if (held) crouched = true;
        if (up) crouched = false;
        return crouched;
    }
}
