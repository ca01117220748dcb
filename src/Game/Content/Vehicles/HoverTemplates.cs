/*
 * Builds the hover vehicle in code: Build runs as the template's builder and fills an empty root
 * object with physics, shapes, markers and behaviour. Order matters, since the Vehicle,
 * VehicleColorChanger and Hover components at the end are wired to the children and renderer made
 * before them. Collision comes from one hull box, while the visible body is several separate boxes
 * placed around the same dimensions. Heights are measured up from the root, so most parts follow
 * when the size constants change.
 */
using System.Numerics;
using CitySandbox.Game.Vehicles;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>The hover vehicle: a low wedge of a body riding on four glowing lift pads.</summary>
public static class HoverTemplates
{
    /// <summary>
    /// Thrust and jump force are multiplied by this, so a new mass keeps the same acceleration and
    /// jump speed; hoverForce is a plain number and has to be retuned by hand.
    /// </summary>
    public const float Mass = 800f;
    public const float BodyBottom = 0.05f, BodyHeight = 0.6f, Width = 2.2f, Length = 3.8f;
    public static readonly Color Paint = new(0.95f, 0.55f, 0.1f);
    public static readonly Color PadGlow = new(0.35f, 0.85f, 1f);

    public static Template Hover { get; } = new("Hover", Build);

    private static void Build(SceneObject root)
    {
        root.Layer = Layers.Vehicle;
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.Drag = 0.8f;
        rb.AngularDrag = 4f;
        // With pitch and roll frozen, physics can turn the body only about its vertical axis, so
        // an uneven hit cannot tip it over.
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;

        // The pivot is the body's underside: the lift ray starts there, outside the body's own collider.
        float top = BodyBottom + BodyHeight;
        var hull = K.Child("Hull", t, Vector3.Zero);
        K.Box(hull, new Vector3(0f, BodyBottom + BodyHeight * 0.5f, 0f), new Vector3(Width, BodyHeight, Length));
        // A garage finds the hover by its hull and keeps its paint.
        hull.AddComponent<Garage.ColouredSaveableObject>().saveVehicleId = Garages.GarageContent.HoverId;
        var body = K.Child("Body", t, Vector3.Zero);
        // The painted box takes the lower 60% of the body (0.05 to 0.41) and the deck the upper
        // 40% (0.41 to 0.65), so together they fill the hull's height without overlapping.
        var paint = K.Shape(body, PrimitiveShape.Box, new Vector3(Width, BodyHeight * 0.6f, Length), Paint, new Vector3(0f, BodyBottom + BodyHeight * 0.3f, 0f));
        K.Shape(K.Child("Deck", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width * 0.8f, BodyHeight * 0.4f, Length * 0.7f), K.Trim,
            new Vector3(0f, BodyBottom + BodyHeight * 0.8f, -0.2f));
        K.Shape(K.Child("Nose", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width * 0.9f, 0.2f, 0.6f), K.Darker(Paint, 0.7f),
            new Vector3(0f, BodyBottom + 0.3f, Length * 0.5f + 0.2f));
        K.Shape(K.Child("Windshield", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width * 0.7f, 0.35f, 0.08f), K.Glass,
            new Vector3(0f, top + 0.15f, 0.7f));
        // The nose ends at z = 2.4 and this strip is centred there, so half its 0.05 depth stands
        // out in front and stays visible.
        K.Shape(K.Child("Head Light", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width * 0.6f, 0.08f, 0.05f), K.HeadLight,
            new Vector3(0f, BodyBottom + 0.3f, Length * 0.5f + 0.5f), SurfaceStyle.Emissive);
        foreach (var (x, z) in new[] { (-0.75f, 1.2f), (0.75f, 1.2f), (-0.75f, -1.2f), (0.75f, -1.2f) })
        {
            var pad = K.Child("Lift Pad", t, new Vector3(x, BodyBottom - 0.05f, z));
            K.Shape(pad, PrimitiveShape.Cylinder, new Vector3(0.8f, 0.12f, 0.8f), PadGlow, style: SurfaceStyle.Emissive);
        }

        // Seat, hand and foot markers are all offset from the body's top at 0.65, which puts the
        // feet level with the deck and the hands at 1.1.
        var seat = K.Child("Seat", t, new Vector3(0f, top - 0.45f, -0.4f));
        var leftHand = K.Child("Left Hand IK", t, new Vector3(-0.3f, top + 0.45f, 0.3f));
        var rightHand = K.Child("Right Hand IK", t, new Vector3(0.3f, top + 0.45f, 0.3f));
        var leftFoot = K.Child("Left Foot IK", t, new Vector3(-0.25f, top, 0.25f));
        var rightFoot = K.Child("Right Foot IK", t, new Vector3(0.25f, top, 0.25f));
        // Reaches 1.5 m past each side but only 0.5 m past each end, so the player mostly gets in
        // from the side.
        K.EntryVolume(t, new Vector3(0f, 1.1f, 0f), new Vector3(Width + 3f, 2.2f, Length + 1f));

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.TypeOfVehicle = VehicleType.Hover;
        vehicle.PlayerLocation = seat.Transform;
        vehicle.LeftHandPositionIK = leftHand.Transform;
        vehicle.RightHandPositionIK = rightHand.Transform;
        vehicle.LeftFootPositionIK = leftFoot.Transform;
        vehicle.RightFootPositionIK = rightFoot.Transform;
        vehicle.WhatIsGround = VehicleTemplates.GroundLayers;
        vehicle.cameraData = new CameraData(2.4f, 8f);
        vehicle.VehicleMesh = body;

        var paintChanger = root.AddComponent<VehicleColorChanger>();
        // Only the lower body box is handed over for repainting; the nose keeps the darker shade
        // worked out from Paint at build time.
        paintChanger.baseRenderer = paint;
        paintChanger.currentColour = Paint;
        vehicle._vehicleColorChanger = [paintChanger];

        var hover = root.AddComponent<CitySandbox.Game.Vehicles.Hover>();
        // Lift strong enough to hold the body most of the way up its ray: it rests near 0.84 of the height.
        hover.hoverForce = 60f;
        hover.offHoverHeight = 2f;
        hover.onHoverHeight = 4f;
        // Thrust is force per unit input per second of step: about 20 m/s² on this mass.
        hover.forwardForce = 20f * Mass / GameTime.DefaultPhysicsStep;
        hover.rotationSpeed = 90f;
        // About 7 m/s straight up.
        hover.jumpForce = 7f * Mass;
        hover.jumpReadyWait = 4f;
    }
}
