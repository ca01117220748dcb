using System.Numerics;

namespace CitySandbox.Game.Props;

/// <summary>
/// A sliding double door: both leaves slide apart along their own right axis while the player is near, and
/// back together once the player is away.
/// </summary>
public sealed class SciFiDoor : GameComponent
{
    public const string PlayerTag = "Player";
    private const float AtStartSquared = 9.9999994e-11f;

    public float PlayerDistanceToOpen = 5f;
    public float DoorMovementLenght = 2f;
    public float DoorSpeed = 8f;
    public Transform? LeftDoor;
    public Transform? RightDoor;
    public Vector3 RightDoorStartPosition;
    public Vector3 LeftDoorStartPosition;
    public Vector3 rightDoorOpenedPosition;
    public Vector3 leftDoorOpenedPosition;
    /// <summary>The player character, found by its tag (the character sits on a row this folder may not name).</summary>
    public Transform? player;

    public override void OnBegin()
    {
        if (LeftDoor != null)
        {
            LeftDoorStartPosition = LeftDoor.Position;
            leftDoorOpenedPosition = LeftDoorStartPosition - LeftDoor.Right * DoorMovementLenght;
        }
        if (RightDoor != null)
        {
            RightDoorStartPosition = RightDoor.Position;
            rightDoorOpenedPosition = RightDoorStartPosition + RightDoor.Right * DoorMovementLenght;
        }
        player = SceneObject.FindWithTag(PlayerTag)?.Transform;
    }

    public override void OnFrame()
    {
        if (player == null || !IsAlive(player.SceneObject)) player = SceneObject.FindWithTag(PlayerTag)?.Transform;
        if (player == null || LeftDoor == null || RightDoor == null) return;
        if (!IsAlive(LeftDoor.SceneObject) || !IsAlive(RightDoor.SceneObject)) return;
        float t = Math.Clamp(DoorSpeed * GameTime.DeltaTime, 0f, 1f);
        if (Vector3.Distance(player.Position, Transform.Position) < PlayerDistanceToOpen)
        {
            Slide(leftDoorOpenedPosition, rightDoorOpenedPosition, t);
            return;
        }
        if (Vector3.DistanceSquared(LeftDoor.Position, LeftDoorStartPosition) < AtStartSquared ||
            Vector3.DistanceSquared(RightDoor.Position, RightDoorStartPosition) < AtStartSquared) return;
        Slide(LeftDoorStartPosition, RightDoorStartPosition, t);
    }

    private void Slide(Vector3 left, Vector3 right, float t)
    {
        LeftDoor!.Position = Vector3.Lerp(LeftDoor.Position, left, t);
        RightDoor!.Position = Vector3.Lerp(RightDoor.Position, right, t);
    }
}
