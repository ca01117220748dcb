/*
 * Describes two kinds of rolling stock, a driven locomotive and an open wagon, as templates that
 * pair a name with a builder method. A builder is handed the root object, calls Kinematic to give
 * it the vehicle layer and a body that forces do not push, hangs shapes, boxes and wheels beneath
 * it, and finishes with the components that run it: Vehicle and TrainController on the locomotive,
 * TrainCar on the wagon. Bogies serves both and scales with the length passed in. Offsets are
 * local to the root, with y = 0 at the rail tops and +z forward.
 */
using System.Numerics;
using CitySandbox.Game.Vehicles;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Rail;

/// <summary>The locomotive and the open wagons of the city train. Pivots sit on the rail tops.</summary>
public static class TrainTemplates
{
    public const float LocomotiveLength = 10f, WagonLength = 9f, Spacing = 10.5f, Width = 2.8f;
    /// <summary>
    /// The wagon's side boards, load and rider volume are all stacked on this height, so changing
    /// it moves them together. It must stay above the 0.55 deck bottom, or the deck box has no
    /// positive thickness.
    /// </summary>
    public const float DeckTop = 0.9f;
    public static readonly Color LocoPaint = new(0.15f, 0.45f, 0.3f);
    public static readonly Color WagonPaint = new(0.55f, 0.2f, 0.15f);
    public static readonly Color Bogie = new(0.12f, 0.12f, 0.13f);

    /// <summary>
    /// Static initialisers run in textual order, so the paints above are set before a template is
    /// constructed. Keep them above, or a builder that ran early would see default colours.
    /// </summary>
    public static Template Locomotive { get; } = new("Locomotive", BuildLocomotive);
    public static Template Wagon { get; } = new("Wagon", BuildWagon);

    private static Rigidbody Kinematic(SceneObject root)
    {
        root.Layer = Layers.Vehicle;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 20000f;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return rb;
    }

    private static void Bogies(Transform t, float length)
    {
        // Bogies sit 32 % of the length from the middle. For the 10 m locomotive that is z = -3.2
        // and 3.2, with wheels 0.7 to either side, at 2.5 and 3.9 in front.
        foreach (float z in new[] { -length * 0.32f, length * 0.32f })
        {
            K.Shape(K.Child("Bogie", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(2f, 0.45f, 2.4f), Bogie, new Vector3(0f, 0.3f, z));
            foreach (float x in new[] { -0.75f, 0.75f })
                foreach (float dz in new[] { -0.7f, 0.7f })
                    K.VisualWheel("Wheel", t, new Vector3(x, 0.22f, z + dz), 0.32f, 0.12f);
        }
    }

    private static void BuildLocomotive(SceneObject root)
    {
        var t = root.Transform;
        Kinematic(root);
        const float floor = 0.55f, bodyH = 2.6f;
        var hull = K.Child("Hull", t, Vector3.Zero);
        // One box stands for the whole body, from y = 0.55 to 3.15. K.Box takes centre and then
        // size, while K.Shape takes size, colour and then offset.
        K.Box(hull, new Vector3(0f, floor + bodyH * 0.5f, 0f), new Vector3(Width, bodyH, LocomotiveLength));
        // Long hood in front, cab at the back with windows.
        K.Shape(K.Child("Frame", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width + 0.1f, 0.35f, LocomotiveLength), Bogie,
            new Vector3(0f, floor + 0.15f, 0f));
        K.Shape(K.Child("Hood", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width * 0.8f, bodyH * 0.75f, LocomotiveLength * 0.6f), LocoPaint,
            new Vector3(0f, floor + 0.3f + bodyH * 0.375f, LocomotiveLength * 0.18f));
        K.Shape(K.Child("Cab", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width, bodyH, LocomotiveLength * 0.34f), LocoPaint,
            new Vector3(0f, floor + 0.3f + bodyH * 0.5f, -LocomotiveLength * 0.31f));
        // Being 0.02 wider than the cab, the glass stands 0.01 proud on both sides instead of
        // sharing a face with the paint.
        K.Shape(K.Child("Cab Windows", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width + 0.02f, 0.7f, LocomotiveLength * 0.3f), K.Glass,
            new Vector3(0f, floor + 0.3f + bodyH * 0.72f, -LocomotiveLength * 0.31f));
        K.Shape(K.Child("Stripe", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(Width + 0.04f, 0.18f, LocomotiveLength * 0.98f), new Color(0.95f, 0.8f, 0.2f),
            new Vector3(0f, floor + 0.75f, 0f));
        // The hood ends at z = 1.8 + 3 = 4.8, or 0.48 of the length, and half the lamp's depth is
        // added so that its back rests on that face.
        K.Shape(K.Child("Head Light", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(0.5f, 0.3f, 0.06f), K.HeadLight,
            new Vector3(0f, floor + 1.6f, LocomotiveLength * 0.48f + 0.03f), SurfaceStyle.Emissive);
        Bogies(t, LocomotiveLength);

        var seat = K.Child("Seat", t, new Vector3(-0.6f, floor + 0.5f, -LocomotiveLength * 0.25f));
        var hand = K.Child("Controls", t, new Vector3(-0.6f, floor + 1.4f, -LocomotiveLength * 0.18f));
        var foot = K.Child("Foot Plate", t, new Vector3(-0.6f, floor + 0.35f, -LocomotiveLength * 0.18f));
        // The volume is 8.8 wide, 3 m past each side of the body, and runs from z = -5 to -1
        // around the cab.
        K.EntryVolume(t, new Vector3(0f, 1.2f, -LocomotiveLength * 0.3f), new Vector3(Width + 6f, 2.4f, 4f));

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.TypeOfVehicle = VehicleType.Train;
        vehicle.PlayerLocation = seat.Transform;
        vehicle.LeftHandPositionIK = hand.Transform;
        vehicle.RightHandPositionIK = hand.Transform;
        vehicle.LeftFootPositionIK = foot.Transform;
        vehicle.RightFootPositionIK = foot.Transform;
        vehicle.cameraData = new CameraData(4.5f, 16f);

        var train = root.AddComponent<TrainController>();
        train.maxSpeed = 22f;
        train.acceleration = 3f;
        train.brakeForce = 7f;
        train.deAcceleration = 0.8f;
        train.detectionRadius = 2.5f;
        train.lerpStrength = 4f;
    }

    private static void BuildWagon(SceneObject root)
    {
        var t = root.Transform;
        Kinematic(root);
        const float deckBottom = 0.55f;
        var hull = K.Child("Deck", t, Vector3.Zero);
        K.Box(hull, new Vector3(0f, (deckBottom + DeckTop) * 0.5f, 0f), new Vector3(Width, DeckTop - deckBottom, WagonLength));
        K.Shape(hull, PrimitiveShape.Box, new Vector3(Width, DeckTop - deckBottom, WagonLength), WagonPaint, new Vector3(0f, (deckBottom + DeckTop) * 0.5f, 0f));
        // Low side boards, solid so a rider does not step off by accident.
        foreach (float x in new[] { -Width * 0.5f + 0.06f, Width * 0.5f - 0.06f })
        {
            var side = K.Child("Side Board", t, Vector3.Zero);
            K.Box(side, new Vector3(x, DeckTop + 0.3f, 0f), new Vector3(0.12f, 0.6f, WagonLength));
            K.Shape(side, PrimitiveShape.Box, new Vector3(0.12f, 0.6f, WagonLength), K.Darker(WagonPaint, 0.8f), new Vector3(x, DeckTop + 0.3f, 0f));
        }
        // Crates lashed to the front of the deck.
        K.Shape(K.Child("Load", t, Vector3.Zero), PrimitiveShape.Box, new Vector3(2f, 1.2f, 2f), K.Wood, new Vector3(0f, DeckTop + 0.6f, WagonLength * 0.3f));
        K.Box(K.Child("Load Collider", t, Vector3.Zero), new Vector3(0f, DeckTop + 0.6f, WagonLength * 0.3f), new Vector3(2f, 1.2f, 2f));
        Bogies(t, WagonLength);

        var car = root.AddComponent<TrainCar>();
        car.detectionRadius = 2.5f;
        car.lerpStrength = 4f;
        // Taken as centre and size, the box starts exactly at the deck and reaches 2 m up, from y
        // = 0.9 to 2.9.
        car.deck = new RiderDeck(new Vector3(0f, DeckTop + 1f, 0f), new Vector3(Width - 0.1f, 2f, WagonLength));
    }
}
