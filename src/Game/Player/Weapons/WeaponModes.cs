namespace CitySandbox.Game.Player.Weapons;

/// <summary>How a gun fires while the trigger is held or tapped.</summary>
public enum WeaponFireMode
{
    Auto = 0,
    SemiAuto = 1,
    BoltAction = 2,
    Shotgun = 3,
}

/// <summary>Whether a gun can be aimed and how the camera aims with it.</summary>
public enum WeaponAimMode
{
    None = 0,
    CameraApproach = 1,
    Scope = 2,
}

/// <summary>The way the weapon buttons and the wheel walk through the slots.</summary>
public enum SwitchDirection
{
    Forward = 0,
    Backward = 1,
}
