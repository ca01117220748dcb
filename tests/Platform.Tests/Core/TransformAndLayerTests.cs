/*
 * Checks the conventions that placement code relies on: which way angles turn, how child and
 * parent transforms combine, and which layers exist and collide. Forward is +z and up is +y, with
 * angles in degrees. The transform tests compare within small tolerances because rotations go
 * through floating-point quaternions. The layer test works on static tables instead of a scene, so
 * it resets them itself.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Core;

public sealed class TransformTests : EngineTest
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down looks at the ground
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_TurnsForwardAsTheGameFrameExpects(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    [InlineData(45, 270, 180)]
    public void ToEuler_RoundTrips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // Compares the rotations and not the angles, since different angle triples can describe
        // the same rotation.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.QuaternionAngle(q, back) < 0.05f);
    }

    [Fact]
    public void WorldPlacement_ComposesThroughParents_AndSetParentKeepsWorld()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new SceneObject("c");
        // With false the child keeps its local values; without the argument, as further down, it
        // keeps its place in the world.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's yaw of 90 turns the local (0, 0, 1) into (1, 0, 0), and its position adds
        // 10 on x.
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 0, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void NonFiniteValues_AreRejectedWithAnError()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        // The whole vector is refused: y and z keep 2 and 3 although the zeros given for them were
        // valid.
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Contains(Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void LookRotation_FacesTheTarget_EvenStraightUp()
    {
        var o = new SceneObject("o");
        // The view direction is parallel to the up axis here, where a plain cross product of the
        // two gives zero and no usable side axis.
        o.Transform.LookAt(new Vector3(0, 5, 0));
        AssertNear(Vector3.UnitY, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-3, 0, 0));
        AssertNear(-Vector3.UnitX, o.Transform.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public sealed class LayerTests
{
    [Fact]
    public void NamedLayers_AndMasks()
    {
        // The tables are shared by the process, so they are reset before the test and again after
        // it, or the changed collision pair would leak into other tests.
        Layers.Reset();
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal(12, Layers.NameToLayer("Vehicle Mesh Collider"));
        Assert.Equal(14, Layers.NameToLayer("Weapon"));
        var mask = LayerMask.GetMask("Default", "Terrain");
        // Contains takes a layer's index, not its bit.
        Assert.True(mask.Contains(0) && mask.Contains(Layers.Terrain) && !mask.Contains(Layers.Walls));
        Layers.IgnoreCollision(2, 2);
        Assert.False(Layers.Collide(2, 2));
        Assert.True(Layers.Collide(2, 3));
        Layers.Reset();
    }
}
