namespace CitySandbox.Game.Vehicles;

/// <summary>What kind of vehicle a <see cref="Vehicle"/> is; the values are fixed (saved and authored).</summary>
public enum VehicleType
{
    Car = 0,
    Motorcycle = 1,
    Airplane = 2,
    Hover = 3,
    Train = 4,
}

/// <summary>The camera set-up used while a vehicle is driven.</summary>
public sealed class CameraData
{
    public float cameraHeight;
    public float cameraDistance;

    public CameraData() { }

    public CameraData(float height, float distance)
    {
        cameraHeight = height;
        cameraDistance = distance;
    }
}
