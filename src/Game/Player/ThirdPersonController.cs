using CitySandbox.Platform;

namespace CitySandbox.Game.Player;

/// <summary>The player character (its concerns live in partial files of this class).</summary>
public sealed partial class ThirdPersonController : GameComponent
{
}

/// <summary>The third-person camera rig.</summary>
public sealed partial class CamPivotController : GameComponent
{
}

/// <summary>The character's look: hair and emotes.</summary>
public sealed partial class CharacterCustomizationManager : GameComponent
{
}
