/*
 * Checks small world props: sliding doors, sleeper rows, timed spawning and removal, rotators,
 * billboards, random tilts and a key that hides a panel. A test builds bare scene objects, adds
 * the component, sets its fields and advances the runtime, then reads transforms or counts
 * objects. Spawned copies come from the shared Piece template and are found again by collider and
 * name. Times are checked just before and just after the moment something is due, because it
 * happens on a frame.
 */
using System.Numerics;
using CitySandbox.Game.Props;

namespace CitySandbox.Game.Tests.Props;

public sealed class WorldPropsTests : EngineTest
{
    private static readonly Template Piece = new("Piece", root => root.AddComponent<BoxCollider>().Size = Vector3.One);

    /// <summary>
    /// Leaves out objects already marked destroyed, and sees only those with a BoxCollider, which
    /// Piece provides.
    /// </summary>
    private static int CountNamed(string name) => SceneObject.FindAllOfType<BoxCollider>().Count(c => c.SceneObject.Name == name && !c.SceneObject.IsDestroyed);

    /// <summary>
    /// Builds a door at the origin turned 90° about y, with the player at the given place. The
    /// player's transform is returned too, so a test can walk it nearer or further.
    /// </summary>
    private static (SciFiDoor door, Transform player) Door(Vector3 playerAt, float speed = 8f)
    {
        var player = new SceneObject("Player", playerAt, Quaternion.Identity) { Tag = SciFiDoor.PlayerTag };
        var d = new SceneObject("Door", Vector3.Zero, MathUtil.Euler(0f, 90f, 0f));
        var left = new SceneObject("Left");
        left.Transform.SetParent(d.Transform, false);
        // An offset in the door's own space. After the 90° turn local x runs along world -z, so
        // the left leaf starts at z = 0.6 and the right one at -0.6.
        left.Transform.LocalPosition = new Vector3(-0.6f, 1f, 0f);
        var right = new SceneObject("Right");
        right.Transform.SetParent(d.Transform, false);
        right.Transform.LocalPosition = new Vector3(0.6f, 1f, 0f);
        var door = d.AddComponent<SciFiDoor>();
        door.LeftDoor = left.Transform;
        door.RightDoor = right.Transform;
        door.DoorSpeed = speed;
        return (door, player.Transform);
    }

    [Fact]
    public void Door_OpensWhenThePlayerIsCloser_ClosesAtExactlyTheDistance_AndAFastDoorJumpsInOneFrame()
    {
        var (door, player) = Door(new Vector3(3f, 0f, 0f));
        Runtime.Advance(2f);
        // Facing +x the door's right is -z: the right leaf slides to -z, the left to +z.
        Assert.Equal(door.rightDoorOpenedPosition, door.RightDoor!.Position, new Vec3Tol(0.01f));
        // Each leaf slides 2 m outward: the right from -0.6 to -2.6, the left from 0.6 to 2.6.
        Assert.Equal(door.RightDoorStartPosition.Z - 2f, door.rightDoorOpenedPosition.Z, 3);
        Assert.Equal(door.LeftDoorStartPosition.Z + 2f, door.leftDoorOpenedPosition.Z, 3);

        // Exactly 5 m away already counts as outside, so the door has to close.
        player.Position = new Vector3(5f, 0f, 0f);
        Runtime.Advance(2f);
        Assert.Equal(door.RightDoorStartPosition, door.RightDoor.Position, new Vec3Tol(0.01f));
        Assert.Equal(door.LeftDoorStartPosition, door.LeftDoor!.Position, new Vec3Tol(0.01f));

        // DoorSpeed × frame time ≥ 1: the target is reached in a single frame.
        door.DoorSpeed = 60f;
        player.Position = new Vector3(1f, 0f, 0f);
        Runtime.RunFrames(1);
        // The tolerance is far tighter than for the eased moves above, since the leaf must land on
        // the target and not merely come near it.
        Assert.Equal(door.rightDoorOpenedPosition, door.RightDoor.Position, new Vec3Tol(1e-5f));
        Assert.Equal(door.leftDoorOpenedPosition, door.LeftDoor.Position, new Vec3Tol(1e-5f));
    }

    [Theory]
    [InlineData(true, 3, 6)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 3, 0)]
    public void SleeperRow_SpawnsTwoCopiesPerStepAlongWorldX(bool generate, int count, int expected)
    {
        // The row is turned by 30° to show that the copies follow world x, not the row's own axis:
        // y and z stay put while the rotation is taken over.
        var o = new SceneObject("Row", new Vector3(10f, 1f, 5f), MathUtil.Euler(0f, 30f, 0f));
        var row = o.AddComponent<ShpalaInit>();
        row.Generatator = generate;
        row.ShpalasToInit = Piece;
        row.count = count;
        row.Dist = 2f;
        Runtime.RunFrames(1);
        var copies = SceneObject.FindAllOfType<BoxCollider>().Where(b => b.SceneObject.Name == "Piece").Select(b => b.Transform).ToList();
        Assert.Equal(expected, copies.Count);
        foreach (var c in copies)
        {
            Assert.Equal(1f, c.Position.Y, 4);
            Assert.Equal(5f, c.Position.Z, 4);
            Assert.NotEqual(10f, c.Position.X);
            Assert.True(Quaternion.Dot(c.Rotation, o.Transform.Rotation) > 0.9999f);
        }
        // Three steps of 2 m from x = 10 put the furthest copy at 16. A row without copies has
        // nothing to look for.
        if (expected > 0) Assert.Contains(copies, c => MathF.Abs(c.Position.X - 16f) < 1e-3f);
    }

    [Fact]
    public void AutoInstantiate_OnceWithoutRepeat_EveryIntervalWithIt()
    {
        var once = new SceneObject("Once", new Vector3(1f, 2f, 3f), Quaternion.Identity).AddComponent<AutoInstantiate>();
        once.Prefab = Piece;
        // Uses the component's own default delay: nothing after 1.9 s, one copy by 2.1 s, and
        // still one after 5 s more.
        Runtime.Advance(1.9f);
        Assert.Equal(0, CountNamed("Piece"));
        Runtime.Advance(0.2f);
        Assert.Equal(1, CountNamed("Piece"));
        Runtime.Advance(5f);
        Assert.Equal(1, CountNamed("Piece"));

        var again = new SceneObject("Again").AddComponent<AutoInstantiate>();
        again.Prefab = Piece;
        again.Repeat = true;
        again.TimeToSpawn = 0.5f;
        again.RepeatingTime = 1f;
        // Spawns fall at 0.5, 1.5, 2.5 and 3.5 s, so four copies join the one left from the first
        // half.
        Runtime.Advance(3.6f);
        Assert.Equal(1 + 4, CountNamed("Piece"));
    }

    [Fact]
    public void AutoDestroy_AndAutoDisable_ActAfterTheirTime()
    {
        var gone = new SceneObject("Gone");
        gone.AddComponent<AutoDestroy>().SecondsToDestroy = 1f;
        var off = new SceneObject("Off");
        off.AddComponent<AutoDisable>().SecondsToDisable = 1f;
        Runtime.Advance(0.9f);
        Assert.False(gone.IsDestroyed);
        Assert.True(off.ActiveSelf);
        Runtime.Advance(0.3f);
        // Either sign of destruction is accepted.
        Assert.True(gone.IsDestroyed || !EngineObject.IsAlive(gone));
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void Lighthouse_AndRotator_TurnAtTheirRates_Billboard_FacesTheCamera_OrDoesNothingWithoutOne()
    {
        var lamp = new SceneObject("Lamp").AddComponent<Lighthouse>();
        var rot = new SceneObject("Radar").AddComponent<AutoRotator>();
        rot.RotateAxis = new Vector3(0f, 30f, 0f);
        rot.Speed = 2f;
        var sign = new SceneObject("Sign", Vector3.Zero, MathUtil.Euler(0f, 10f, 0f)).AddComponent<Billboard>();
        Runtime.Advance(1f);
        // The lamp turns 40° in a second at its default rate; the radar turns 30° times a speed of
        // 2, which is 60°. Rounding to whole degrees absorbs the frame steps.
        Assert.Equal(40f, MathUtil.ToEuler(lamp.Transform.Rotation).Y, 0);
        Assert.Equal(60f, MathUtil.ToEuler(rot.Transform.Rotation).Y, 0);
        // There was no camera during that second, so the sign keeps the 10° it was built with.
        Assert.Equal(10f, MathUtil.ToEuler(sign.Transform.Rotation).Y, 2);

        var cam = new SceneObject("Camera", new Vector3(0, 2, -5), MathUtil.Euler(10f, 20f, 0f)).AddComponent<Camera>();
        var faced = new SceneObject("Faced").AddComponent<Billboard>();
        Runtime.RunFrames(2);
        // The billboard faces against the camera's view direction, pitch included, rather than
        // towards its position.
        Assert.Equal(-cam.Transform.Forward, faced.Transform.Forward, new Vec3Tol(1e-3f));
    }

    [Fact]
    public void RandomTouch_TiltsEachChildUnderFiveDegrees_TheSameForTheSameChild()
    {
        var parent = new SceneObject("Pile");
        var kids = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var c = new SceneObject($"Kid {i}");
            c.Transform.SetParent(parent.Transform, false);
            kids.Add(c);
        }
        parent.AddComponent<Random_touch>();
        Runtime.RunFrames(1);
        foreach (var k in kids)
        {
            var r = k.Transform.LocalRotation;
            // The angle of a quaternion is 2·acos(|w|). The absolute value is needed because q and
            // -q are the same turn, and the clamp keeps rounding from giving NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(r.W), 0f, 1f)) * 180f / MathF.PI;
            // Three turns of at most 4.99° about different axes combine to about 8.5°, so the
            // limit sits above the five degrees for a single axis.
            Assert.InRange(angle, 0f, 8.7f);
            // Repeats the component's draws from the same seed. The order counts: operands are
            // evaluated left to right, so y is drawn first, then x, then z.
            var rand = new Random(k.InstanceId);
            var expected = MathUtil.Euler(0f, rand.Next(0, 500) / 100f, 0f) * MathUtil.Euler(rand.Next(0, 500) / 100f, 0f, 0f)
                           * MathUtil.Euler(0f, 0f, rand.Next(0, 500) / 100f);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, r)) > 0.99999f);
        }
    }

    [Fact]
    public void HideUI_TabTogglesTheTarget()
    {
        var panel = new SceneObject("Panel");
        new SceneObject("Key").AddComponent<HideUI>().target = panel;
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(Key.Tab, true);
        Runtime.RunFrames(1);
        Assert.False(panel.ActiveSelf);
        // The key is still down; only the press itself may toggle, so the panel stays hidden.
        Runtime.RunFrames(2);
        Assert.False(panel.ActiveSelf);
        Runtime.Input.Scripted.SetKey(Key.Tab, false);
        // A frame with the key up is needed, or the next one would still be the same press.
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(Key.Tab, true);
        Runtime.RunFrames(1);
        Assert.True(panel.ActiveSelf);
    }

    private sealed class Vec3Tol(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Values within the tolerance must share a hash, and none computed from the coordinates
        /// could promise that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
