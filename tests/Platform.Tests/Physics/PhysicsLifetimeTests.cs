using System.Numerics;
using System.Runtime.CompilerServices;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

/// <summary>
/// A removed body must not stay reachable through the library: its tree keeps stale slots of proxies that
/// moved, so a shape of a destroyed car can outlive it there, and the shape must not hold the car.
/// </summary>
public sealed class PhysicsLifetimeTests : PhysicsTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADestroyedObjectWithColliders_IsNotKeptAliveByTheWorld(bool withBody)
    {
        Ground();
        // A shower of crates: many shapes leave their padded boxes in the steps before the removal, few after.
        for (int i = 0; i < 40; i++) DynamicBox($"Crate {i}", new Vector3(i % 8 * 3 - 12, 6 + i % 5, i / 8 * 3 + 6));
        // The car's shapes stay held here, as a stale slot in the library's tree would hold them.
        var staleSlots = new List<object>();
        var gone = MakeMoveAndDestroy(withBody, staleSlots);
        Runtime.RunFrames(5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.NotEmpty(staleSlots);
        Assert.False(gone.IsAlive, "the destroyed object is still reachable");
        GC.KeepAlive(staleSlots);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference MakeMoveAndDestroy(bool withBody, List<object> staleSlots)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 8, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var cabin = new SceneObject("Cabin");
        cabin.Transform.SetParent(car.Transform, false);
        cabin.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        cabin.AddComponent<SphereCollider>().Radius = 0.6f;
        var door = new SceneObject("Door") { Layer = Layers.Vehicle };
        door.Transform.SetParent(car.Transform, false);
        var volume = door.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        if (withBody) car.AddComponent<Rigidbody>().Mass = 500f;
        Runtime.RunFrames(30);
        // Moved (falling, or placed by game code) just before it goes.
        car.Transform.Position += new Vector3(0.5f, 0, 0);
        Runtime.RunFrames(1);
        foreach (var c in car.GetComponentsInChildren<Collider>()) staleSlots.AddRange(c.shapes);
        SceneObject.Destroy(car);
        Runtime.RunFrames(1);
        return new WeakReference(car);
    }
}
