using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Content;

/// <summary>
/// Cars of one model share their body meshes (traffic keeps bringing new cars: none builds geometry or needs a
/// new upload), while each car keeps its own paint.
/// </summary>
public sealed class CarMeshSharingTests : EngineTest
{
    private static (Mesh Body, Mesh Details, Vehicle Vehicle) Car(Template t)
    {
        var car = SceneObject.Clone(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var body = car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
        var details = car.Transform.Find("Details")!.SceneObject.GetComponent<MeshRenderer>()!;
        return (body.SharedMesh, details.SharedMesh, car.GetComponent<Vehicle>()!);
    }

    [Fact]
    public void CarsOfOneModel_ShareTheirMeshes_ButNotTheirPaint()
    {
        var a = Car(TrafficTemplates.Saloon);
        var b = Car(TrafficTemplates.Saloon);
        Assert.Same(a.Body, b.Body);
        Assert.Same(a.Details, b.Details);

        var red = new Color(0.9f, 0.1f, 0.1f);
        var blue = new Color(0.1f, 0.2f, 0.9f);
        foreach (var c in a.Vehicle._vehicleColorChanger!) c.UpdateColor(red);
        foreach (var c in b.Vehicle._vehicleColorChanger!) c.UpdateColor(blue);
        var paintA = a.Vehicle.SceneObject.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.GetSlotColor(0);
        var paintB = b.Vehicle.SceneObject.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.GetSlotColor(0);
        Assert.Equal(red, paintA);
        Assert.Equal(blue, paintB);
    }

    [Fact]
    public void CarsOfOtherShapes_HaveTheirOwnMeshes()
    {
        var saloon = Car(TrafficTemplates.Saloon);
        var van = Car(TrafficTemplates.Van);
        var sports = Car(VehicleTemplates.SportsCar);
        Assert.NotSame(saloon.Body, van.Body);
        Assert.NotSame(saloon.Details, sports.Details);
        // Same proportions, other name and paint (the taxi is a painted saloon): the same geometry.
        var taxi = Car(TrafficTemplates.Taxi);
        Assert.Same(saloon.Body, taxi.Body);
        Assert.True(van.Body.Bounds.Size.Y > saloon.Body.Bounds.Size.Y, "the van is taller than the saloon");
    }
}
