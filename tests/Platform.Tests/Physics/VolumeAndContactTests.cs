/*
 * Checks what the physics layer reports when colliders overlap or touch: volume enter and exit,
 * solid contacts, particle hits, and queries that look for a volume on a moving body. A test
 * builds a small scene, puts an EventRecorder on the objects whose events matter, steps time
 * through Runtime and compares the recorded text or counters. Comparing a whole log makes a
 * repeated event or a wrong order fail as surely as a missing one. Zone gives a fixed volume,
 * Carrier a body with a volume on a child. Positions, speeds and run times depend on each other,
 * so they must be changed together.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

public sealed class VolumeAndContactTests : PhysicsTestBase
{
    /// <summary>
    /// The object is named "Zone", and that name is what the other side's recorder writes, as in
    /// "enter Zone". A test that needs to tell several volumes apart has to rename the object
    /// before the first frame.
    /// </summary>
    private static EventRecorder Zone(Vector3 position, Vector3 size)
    {
        var z = StaticBox("Zone", position, size, trigger: true);
        return z.AddComponent<EventRecorder>();
    }

    [Fact]
    public void Volume_DynamicBodyFallsThrough_OneEnterOneExitOnBothSides()
    {
        // The zone spans y 4 to 6 and there is no ground. From y 9 the rock falls about 19.6 m in
        // two seconds, so it has passed right through and ends near y -10.6.
        var zone = Zone(new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        var rb = DynamicBox("Rock", new Vector3(0, 9, 0));
        var rock = rb.SceneObject.AddComponent<EventRecorder>();
        Runtime.Advance(2f);
        Assert.Equal(["enter Rock", "exit Rock"], zone.Log);
        Assert.Equal(["enter Zone", "exit Zone"], rock.Log);
        Assert.True(rb.Transform.Position.Y < 0f, "a volume does not stop bodies");
    }

    [Fact]
    public void Volume_KinematicMoverEntersAndLeaves_ReportedOnce()
    {
        // The zone covers x 4 to 6. A hundred moves of 0.1 take the walker from x 0 to about 10,
        // so it starts and ends clear of the zone.
        var zone = Zone(new Vector3(5, 0, 0), new Vector3(2, 2, 2));
        var o = new SceneObject("Walker");
        o.AddComponent<CapsuleCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            // The target is worked out from the present position, so each move needs its own
            // frame. Several calls before one frame would start from the same place and not add
            // up.
            rb.MovePosition(o.Transform.Position + new Vector3(0.1f, 0, 0));
            Runtime.RunFrames(1);
        }
        Assert.Equal(["enter Walker", "exit Walker"], zone.Log);
    }

    [Fact]
    public void Volume_SpawnedAndTeleportedInside_EachEntryReported()
    {
        // Neither body crosses the zone's border by moving: one is created at its centre, the
        // other is set from x 30 to x 1 through its transform. Gravity is off so that both stay
        // inside, and the log must hold two entries and no exit.
        var zone = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var spawned = DynamicBox("Spawned", Vector3.Zero);
        spawned.UseGravity = false;
        Runtime.RunFrames(2);
        Assert.Equal(["enter Spawned"], zone.Log);
        var other = DynamicBox("Teleported", new Vector3(30, 0, 0));
        other.UseGravity = false;
        Runtime.RunFrames(2);
        other.Transform.Position = new Vector3(1, 0, 0);
        Runtime.RunFrames(2);
        Assert.Equal(["enter Spawned", "enter Teleported"], zone.Log);
    }

    [Fact]
    public void Volume_TriggerFlagChanges_EntersWhenSetAndExitsWhenCleared()
    {
        // The seat begins as a solid box that already overlaps the player, whose centre is at x
        // 0.5 while the seat reaches x 1. The player is kinematic, so the solid overlap does not
        // push it out before the flag changes.
        var seat = StaticBox("Seat", Vector3.Zero, new Vector3(2, 2, 2));
        var seatEvents = seat.AddComponent<EventRecorder>();
        var body = DynamicBox("Player", new Vector3(0.5f, 0, 0));
        body.UseGravity = false;
        body.IsKinematic = true;
        Runtime.RunFrames(2);
        // The recorder also writes contact lines, so an empty log rules out a reported contact as
        // well as a volume entry.
        Assert.Empty(seatEvents.Log);
        // Neither object moves here. The entry has to come from the flag change itself, and so
        // does the exit when the flag is cleared.
        seat.GetComponent<BoxCollider>()!.IsTrigger = true;
        Runtime.RunFrames(3);
        Assert.Equal(["enter Player"], seatEvents.Log);
        seat.GetComponent<BoxCollider>()!.IsTrigger = false;
        Runtime.RunFrames(2);
        Assert.Equal(["enter Player", "exit Player"], seatEvents.Log);
    }

    [Fact]
    public void Volume_BodyFallsAsleepInside_HasNotLeft()
    {
        Ground();
        // The zone spans y 0 to 2, and the crate comes to rest inside it. A sleeping body no
        // longer moves, which must not be taken for leaving.
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        var rb = DynamicBox("Crate", new Vector3(0, 0.6f, 0));
        Runtime.Advance(5f);
        Assert.True(rb.IsSleeping);
        // The zone's lower face lies level with the ground, so the log may name the ground too.
        // Just the crate's lines are compared.
        Assert.Equal(["enter Crate"], zone.Log.Where(l => l.EndsWith("Crate")).ToList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Volume_OnAParkedBody_AsksNothingWhileAllRests_YetWhatMovesInOrOutIsHeard(bool walkerIsDynamic)
    {
        // The volume sits on a child of the car, with its centre at y 0.5 + 0.6 = 1.1 and its
        // lower face at 0.1. That keeps it off the ground, which would otherwise show up in the
        // exact log comparisons below.
        Ground();
        var car = DynamicBox("Car", new Vector3(0, 0.5f, 0), mass: 1000f, size: new Vector3(2, 1, 4));
        var door = new SceneObject("Door");
        door.Transform.SetParent(car.Transform, false);
        door.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var volume = door.AddComponent<BoxCollider>();
        volume.Size = new Vector3(5, 2, 6);
        volume.IsTrigger = true;
        var doorLog = door.AddComponent<EventRecorder>();
        // The kerb covers z 2.35 to 2.85: beyond the car's own box, which ends at z 2, but within
        // the volume, which ends at z 3. The volume hears it while the car can settle and sleep
        // without touching it.
        StaticBox("Kerb", new Vector3(0, 0.2f, 2.6f), new Vector3(0.5f, 0.4f, 0.5f));
        Runtime.Advance(4f);
        Assert.True(car.IsSleeping);
        Assert.Equal(["enter Kerb"], doorLog.Log);

        // Parked with a kerb in its volume: nothing moves, so the pass asks the tree nothing and the kerb stays in.
        var world = PhysicsWorld.Current!;
        // The counter is read after the car has fallen asleep, so the queries made while it
        // settled do not count. An equal value 60 frames later proves that resting costs no query,
        // and the log proves that the kerb was not dropped for it.
        int asked = world.volumeQueries;
        Runtime.RunFrames(60);
        Assert.Equal(asked, world.volumeQueries);
        Assert.Equal(["enter Kerb"], doorLog.Log);

        // Something walks through the volume beside the car: heard going in and coming out, the car asleep throughout.
        var walker = new SceneObject("Walker");
        // At x 2 the path runs inside the volume, which reaches x 2.5, and beside the car, whose
        // side is at x 1. Along z the walker starts at -8 and has to cross the volume's whole span
        // from -3 to 3.
        walker.Transform.Position = new Vector3(2f, 1f, -8f);
        walker.AddComponent<CapsuleCollider>();
        var rb = walker.AddComponent<Rigidbody>();
        rb.IsKinematic = !walkerIsDynamic;
        rb.UseGravity = false;
        for (int i = 0; i < 160; i++)
        {
            // The velocity is set again in each frame so that the dynamic walker keeps its pace.
            // The kinematic one is moved by position instead, 160 steps of 0.1, from z -8 to about
            // z 8.
            if (walkerIsDynamic) rb.Velocity = new Vector3(0, 0, 5f);
            else rb.MovePosition(walker.Transform.Position + new Vector3(0, 0, 0.1f));
            Runtime.RunFrames(1);
        }
        Assert.True(walker.Transform.Position.Z > 4f, $"walker at {walker.Transform.Position}");
        Assert.Equal(["enter Kerb", "enter Walker", "exit Walker"], doorLog.Log);
        // Events from the volume must not wake the body that carries it; a walker passing by is no
        // reason for the car to be simulated again.
        Assert.True(car.IsSleeping);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Volume_OccupantDeactivatedOrDestroyed_ExitIsSent(bool destroy)
    {
        // The occupant vanishes without moving out, so no change of position can reveal the exit.
        // The expected line still carries its name, which therefore has to be readable when the
        // exit is sent, even for a destroyed object.
        var zone = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var rb = DynamicBox("Car", Vector3.Zero);
        rb.UseGravity = false;
        Runtime.RunFrames(2);
        if (destroy) SceneObject.Destroy(rb.SceneObject);
        else rb.SceneObject.SetActive(false);
        Runtime.RunFrames(2);
        Assert.Equal(["enter Car", "exit Car"], zone.Log);
    }

    [Fact]
    public void Volume_TwoOverlappingVolumes_EachHearsTheOtherOnce()
    {
        // Both colliders are triggers, and they overlap from the start: the box reaches x 1 and
        // the sphere's centre is at 0.5. Over five frames each side must log one entry, without
        // repeating it while the overlap lasts.
        var a = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var bObj = new SceneObject("Sensor");
        bObj.Transform.Position = new Vector3(0.5f, 0, 0);
        var bc = bObj.AddComponent<SphereCollider>();
        bc.IsTrigger = true;
        var rb = bObj.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var b = bObj.AddComponent<EventRecorder>();
        Runtime.RunFrames(5);
        Assert.Equal(["enter Sensor"], a.Log);
        Assert.Equal(["enter Zone"], b.Log);
    }

    [Fact]
    public void Volume_SceneTornDown_NoEventsFire()
    {
        // The count is a local outside the scene, so it can still be read after the zone and its
        // component are gone.
        int exits = 0;
        SceneManager.SetBuildList([new SceneDefinition("Garage", _ =>
        {
            var z = StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
            z.AddComponent<CountingZone>().Exited = () => exits++;
            var rb = DynamicBox("Car", Vector3.Zero);
            rb.UseGravity = false;
        }), new SceneDefinition("Empty", _ => { })]);
        SceneManager.LoadScene("Garage");
        Runtime.RunFrames(3);
        // Loading the other scene removes the zone and the car together. Unlike the loss of a
        // single occupant, which sends an exit, a teardown must stay silent, or listeners would
        // run while their scene is being taken apart.
        SceneManager.LoadScene("Empty");
        Runtime.RunFrames(3);
        Assert.Equal(0, exits);
    }

    private sealed class CountingZone : GameComponent
    {
        /// <summary>
        /// Set by the scene's build step. While it is null an exit is ignored.
        /// </summary>
        public Action? Exited;
        public override void OnVolumeExit(Collider other) => Exited?.Invoke();
    }

    [Fact]
    public void Volume_LayersThatDoNotCollide_NoEntry()
    {
        // The layer pair is switched off before the objects exist. Both boxes are centred on the
        // origin, so they overlap fully and the layer rule is what keeps the log empty.
        Layers.IgnoreCollision(Layers.Water, Layers.Npc);
        var z = StaticBox("Water", Vector3.Zero, new Vector3(4, 4, 4), layer: Layers.Water, trigger: true);
        var zone = z.AddComponent<EventRecorder>();
        var rb = DynamicBox("Npc", Vector3.Zero, layer: Layers.Npc);
        rb.UseGravity = false;
        Runtime.RunFrames(3);
        Assert.Empty(zone.Log);
    }

    /// <summary>A body sliding along +x with a volume on a child, as a car carries its entry volume.</summary>
    private static (Rigidbody rb, EventRecorder volume, BoxCollider zone) Carrier(Vector3 at, float speed)
    {
        var car = new SceneObject("Carrier");
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(speed, 0f, 0f);
        var entry = new SceneObject("Entry");
        entry.Transform.SetParent(car.Transform, false);
        // The child's volume covers local z 0.75 to 2.75, while the solid box ends at z 0.5. The
        // gap of 0.25 lets something pass through the volume without striking the body.
        entry.Transform.LocalPosition = new Vector3(0f, 0f, 1.75f);
        var zone = entry.AddComponent<BoxCollider>();
        zone.Size = new Vector3(2.5f, 1.5f, 2f);
        zone.IsTrigger = true;
        return (rb, entry.AddComponent<EventRecorder>(), zone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Volume_OnAMovingBody_PassesABodyBy_EnterOnceExitOnce_AndIsNoShapeOfTheBody(bool standerIsVolume)
    {
        // The volume reaches 1.25 ahead of the carrier and the stander 0.3 to each side. At 4 m/s
        // they meet when the carrier is at x -1.55, after about 1.6 s, and part at x 1.55, after
        // about 2.4 s. The first check, at 1.8 s, falls between the two.
        var (rb, volume, zone) = Carrier(new Vector3(-8f, 1f, 0f), 4f);
        var stander = DynamicBox("Stander", new Vector3(0f, 1f, 1.75f), size: new Vector3(0.6f, 0.6f, 0.6f));
        stander.UseGravity = false;
        stander.IsKinematic = true;
        // The stander is tried both as a solid box and as a volume. The expected logs are the
        // same, and the solid stander must hear of the carrier's volume too.
        stander.GetComponent<BoxCollider>()!.IsTrigger = standerIsVolume;
        var standerEvents = stander.SceneObject.AddComponent<EventRecorder>();
        Runtime.Advance(1.8f);
        Assert.Equal(["enter Stander"], volume.Log);
        Runtime.Advance(3f);
        Assert.True(rb.Transform.Position.X > 6f, $"the carrier drove on, at {rb.Transform.Position.X}");
        Assert.Equal(["enter Stander", "exit Stander"], volume.Log);
        Assert.Equal(["enter Entry", "exit Entry"], standerEvents.Log);
        // The solver holds the body's solid box only; the volume keeps its bounds and follows the body.
        Assert.Single(rb.body!.Body.Shapes);
        // The child has no x offset, so the volume's centre must share the body's x. Bounds left
        // behind at the start would be some 19 m away.
        Assert.InRange(zone.Bounds.Center.X, rb.Transform.Position.X - 0.01f, rb.Transform.Position.X + 0.01f);
        Assert.Equal(2f, zone.Bounds.Size.Z, 3);
    }

    [Fact]
    public void Volumes_OnBodiesPassingEachOther_InsideAZoneLongerThanAStreetBlock_EachPairHeardOnce()
    {
        // Two carriers drive toward each other; their entry volumes meet, swap sides along x and part, all
        // the while inside one long fixed zone.
        var wide = Zone(new Vector3(0f, 1f, 1.75f), new Vector3(200f, 2f, 2f));
        wide.SceneObject.Name = "Wide";
        var (a, entryA, _) = Carrier(new Vector3(-10f, 1f, 0f), 6f);
        entryA.SceneObject.Name = "Entry A";
        var (b, entryB, _) = Carrier(new Vector3(10f, 1f, 3.5f), -6f);
        // The half turn swings B's volume to the other side, to z 3.5 - 1.75 = 1.75, the same lane
        // as A's. The solid boxes stay apart at z 0 and z 3.5. B's velocity is in world space, so
        // it still drives toward -x.
        b.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        entryB.SceneObject.Name = "Entry B";
        // The volumes close at 12 m/s from 20 m apart. They touch when their centres are 2.5 m
        // apart, after about 1.5 s, and part after about 1.9 s. At four seconds the carriers are
        // near x 14 and -14, still inside the long zone.
        Runtime.Advance(4f);
        Assert.True(a.Transform.Position.X > 10f && b.Transform.Position.X < -10f, $"they passed: {a.Transform.Position} {b.Transform.Position}");
        Assert.Equal(["enter Wide", "enter Entry B", "exit Entry B"], entryA.Log);
        Assert.Equal(["enter Wide", "enter Entry A", "exit Entry A"], entryB.Log);
        // Both volumes are inside the zone from the start, so the order of their entries is not
        // part of the rule. Sorting the log takes it out of the comparison.
        Assert.Equal(["enter Entry A", "enter Entry B"], wide.Log.Order());
    }

    [Fact]
    public void Queries_SeeAVolumeOnAMovingBody_WhereTheBodyIsNow_AsTheySeeASolidBoxThere()
    {
        // The carrier first stands still for a frame, then drives about 5 m. A query that used the
        // place where the volume was first registered would miss it. The solid twin has the same
        // size and height and supplies the expected answers.
        var (rb, _, zone) = Carrier(new Vector3(0f, 1f, 0f), 0f);
        var solid = StaticBox("Solid twin", new Vector3(40f, 1f, 1.75f), new Vector3(2.5f, 1.5f, 2f));
        Runtime.RunFrames(1);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        Runtime.Advance(1f);
        var at = zone.Transform.Position;
        // Adding this offset carries a query from the volume to the twin, and subtracting it
        // brings the twin's hit point back.
        var offset = solid.Transform.Position - at;
        var rayFrom = at + new Vector3(0.37f, 6f, 0.21f);
        Assert.True(WorldPhysics.Raycast(rayFrom, -Vector3.UnitY, out var onVolume, 10f, WorldPhysics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.True(WorldPhysics.Raycast(rayFrom + offset, -Vector3.UnitY, out var onSolid, 10f));
        Assert.Same(zone, onVolume.Collider);
        Assert.Equal(onSolid.Distance, onVolume.Distance, 3);
        // The volume's top is 0.75 above its centre, so the ray from 6 above meets it at 5.25. A
        // length of 5.4 would reach it, so the miss is due to the Ignore setting and not to a
        // short ray.
        Assert.False(WorldPhysics.Raycast(rayFrom, -Vector3.UnitY, out var ignored, 5.4f, WorldPhysics.AllLayers, QueryTriggerInteraction.Ignore), ignored.Collider?.Name);

        // The near face is 1 m from the centre, so a sphere of radius 0.4 starting 7 m out touches
        // it after 7 - 1 - 0.4 = 5.6 m. The carrier's solid box lies behind the volume on this
        // path and cannot be hit first.
        var sweepFrom = at + new Vector3(-0.3f, 0.1f, 7f);
        Assert.True(WorldPhysics.SphereCast(sweepFrom, 0.4f, -Vector3.UnitZ, out var sweptVolume, 20f, WorldPhysics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.True(WorldPhysics.SphereCast(sweepFrom + offset, 0.4f, -Vector3.UnitZ, out var sweptSolid, 20f));
        Assert.Same(zone, sweptVolume.Collider);
        Assert.Equal(sweptSolid.Distance, sweptVolume.Distance, 2);
        Assert.True(Vector3.Distance(sweptSolid.Normal, sweptVolume.Normal) < 0.01f, $"{sweptSolid.Normal} against {sweptVolume.Normal}");
        Assert.True(Vector3.Distance(sweptSolid.Point - offset, sweptVolume.Point) < 0.02f);

        var found = new Collider[4];
        // The sphere's centre is 0.2 outside the face and its radius is 0.3, so it overlaps the
        // volume by 0.1. The array is reused by the next two calls and may still hold the zone
        // from this one; Take limits each check to the count just returned.
        Assert.Contains(zone, found.Take(WorldPhysics.OverlapSphere(at + new Vector3(0f, 0f, 1.2f), 0.3f, found, WorldPhysics.AllLayers, QueryTriggerInteraction.Collide)));
        Assert.DoesNotContain(zone, found.Take(WorldPhysics.OverlapSphere(at + new Vector3(0f, 0f, 1.2f), 0.3f, found, WorldPhysics.AllLayers, QueryTriggerInteraction.Ignore)));
        // This spot, 5 m back, is about where the volume stood before the drive, so a stale
        // position would be found here.
        Assert.DoesNotContain(zone, found.Take(WorldPhysics.OverlapSphere(at - new Vector3(5f, 0f, 0f), 0.3f, found, WorldPhysics.AllLayers, QueryTriggerInteraction.Collide)));
    }

    [Fact]
    public void Contact_BoxLandsOnGround_BeginOnceThenStay_NormalUpOnTheBox()
    {
        var ground = Ground();
        var groundEvents = ground.AddComponent<EventRecorder>();
        // The crate drops about 1 m and lands after roughly 0.45 s at some 4.4 m/s, which leaves
        // about a second for stay events.
        var rb = DynamicBox("Crate", new Vector3(0, 1.5f, 0));
        var crate = rb.SceneObject.AddComponent<EventRecorder>();
        Runtime.Advance(1.5f);
        Assert.True(1 == crate.ContactBegins, string.Join(",", crate.Log) + " stays " + crate.ContactStays + " y " + rb.Transform.Position.Y);
        Assert.Equal(1, groundEvents.ContactBegins);
        Assert.True(crate.ContactStays > 5);
        var c = crate.Contacts[0];
        Assert.Equal("Ground", c.OtherObject.Name);
        // The normal points toward the listener's own side: up for the crate and, further down,
        // downward for the ground. The relative velocity is likewise that of the other object as
        // seen from the listener, so it is positive for a falling crate.
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");
        Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        Assert.True(c.RelativeVelocity.Y > 1f, "the ground comes up at the falling crate");
        Assert.Equal("Crate", groundEvents.Contacts[0].OtherObject.Name);
        Assert.True(groundEvents.Contacts[0].Normal.Y < -0.9f);
    }

    [Fact]
    public void Contact_HitChildColliderOfBody_OtherObjectIsTheBodysObject()
    {
        Ground();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var part = new SceneObject("Bumper");
        part.Transform.SetParent(car.Transform, false);
        part.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        car.AddComponent<Rigidbody>();
        // This is a solid box despite its name. Its top is at y 0.1 and it is wider than the
        // bumper, so the car lands on it and not on the ground. The collider hit belongs to the
        // child, but the event must name the object with the Rigidbody.
        var wall = StaticBox("Floor Sensor", new Vector3(0, 0.05f, 0), new Vector3(3, 0.1f, 3));
        var events = wall.AddComponent<EventRecorder>();
        Runtime.Advance(2f);
        Assert.Contains("contact Car", events.Log);
    }

    [Fact]
    public void Contacts_LayersIgnored_BodiesPassThrough()
    {
        Layers.IgnoreCollision(Layers.IgnoreRaycast, Layers.IgnoreRaycast);
        Ground();
        var bottom = DynamicBox("Bottom", new Vector3(0, 0.5f, 0), layer: Layers.IgnoreRaycast);
        // If the two collided, Top would come to rest on Bottom near y 1.5. Both ending near 0.5
        // shows that they share the same space, while the ground still holds them.
        var top = DynamicBox("Top", new Vector3(0, 2f, 0), layer: Layers.IgnoreRaycast);
        Runtime.Advance(2f);
        Assert.InRange(top.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(bottom.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void ParticleEmitter_AimedAtBox_BothSidesHearOfTheHit()
    {
        var target = StaticBox("Target", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f));
        var targetEvents = target.AddComponent<EventRecorder>();
        var emitterObj = new SceneObject("Hose");
        var emitter = emitterObj.AddComponent<ParticleEmitter>();
        // Without gravity or spread the particles fly straight along +z to the target's face at z
        // 4.75. At 20 m/s that takes about 0.24 s, so of the ten or so sent out in a second about
        // seven arrive in time. The limit of five leaves some margin.
        emitter.GravityScale = 0f;
        emitter.SpreadAngle = 0f;
        emitter.EmissionRate = 10f;
        emitter.Speed = 20f;
        var hoseEvents = emitterObj.AddComponent<EventRecorder>();
        Runtime.Advance(1f);
        Assert.True(targetEvents.ParticleHits >= 5);
        Assert.Equal(targetEvents.ParticleHits, hoseEvents.ParticleHits);
        Assert.Equal("Hose", targetEvents.LastParticleOther!.Name);
        Assert.Equal("Target", hoseEvents.LastParticleOther!.Name);
    }

    private sealed class ClearsOnHit : GameComponent
    {
        public ParticleEmitter? Emitter;
        public int Hits;
        /// <summary>
        /// Clears the emitter from inside its own hit callback, so its particles disappear while a
        /// hit is still being reported. With no emitter set the hit is just counted.
        /// </summary>
        public override void OnParticleHit(SceneObject other) { Hits++; Emitter?.Clear(); }
    }

    [Fact]
    public void ParticleEmitter_HitListenerClearsTheEmitter_NoCrashAndEmittingGoesOn()
    {
        var target = StaticBox("Target", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f));
        var emitter = new SceneObject("Hose").AddComponent<ParticleEmitter>();
        emitter.GravityScale = 0f;
        emitter.SpreadAngle = 0f;
        emitter.EmissionRate = 50f;
        emitter.Speed = 20f;
        var listener = target.AddComponent<ClearsOnHit>();
        listener.Emitter = emitter;
        Runtime.Advance(1f);
        // Each hit removes the particles still in flight, so the next one needs a new particle and
        // another flight of about 0.24 s. That allows three or four hits in a second, and reaching
        // three shows that emission went on after each clear.
        Assert.True(listener.Hits >= 3, $"hits {listener.Hits}");
        Assert.InRange(emitter.ParticleCount, 0, emitter.MaxParticles);
    }
}
