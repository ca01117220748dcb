using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Player;

/// <summary>The third-person camera rig.</summary>
public sealed partial class CamPivotController : GameComponent, ISlowMotionCamera
{
}
