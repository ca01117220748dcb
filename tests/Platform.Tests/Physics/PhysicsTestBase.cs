/*
 * Builds the scenes that the physics tests run in and records what the physics reports back. The
 * builders create a scene object, place it and add its collider; the dynamic ones add a rigidbody
 * last and return it, so a test can push the body or read its state at once. A test then advances
 * the runtime and checks positions, queries or the counts in an EventRecorder attached to one of
 * its objects.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

/// <summary>A headless runtime with one physics step per frame, and small scene builders.</summary>
public abstract class PhysicsTestBase : EngineTest
{
    protected const float Step = 0.02f;

    protected PhysicsTestBase() : base(Step) { }

    /// <summary>True when a recorded line contains <paramref name="part"/>.</summary>
    protected static bool LoggedPart(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// The parameter y is the height of the top surface, not of the centre: the box is 1 thick and
    /// is placed half of that lower, so y = 0 gives a centre at -0.5.
    /// </summary>
    protected static SceneObject Ground(float y = 0f, float size = 100f, int layer = Layers.Default)
    {
        var g = new SceneObject("Ground") { Layer = layer, Tag = "ground" };
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return g;
    }

    protected static SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    protected static Rigidbody DynamicBox(string name, Vector3 position, float mass = 1f, Vector3? size = null, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        // Without a size the crate is a unit cube, so it rests with its centre 0.5 above the
        // ground.
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static Rigidbody DynamicSphere(string name, Vector3 position, float radius = 0.5f, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Rigidbody>();
    }
}

/// <summary>Records every physics hook it receives.</summary>
public sealed class EventRecorder : GameComponent
{
    public readonly List<string> Log = new();
    public readonly List<Contact> Contacts = new();
    public int Enters, Exits, ContactBegins, ContactStays, ParticleHits;
    public SceneObject? LastParticleOther;

    public override void OnVolumeEnter(Collider other) { Enters++; Log.Add("enter " + other.SceneObject.Name); }
    public override void OnVolumeExit(Collider other) { Exits++; Log.Add("exit " + other.SceneObject.Name); }
    public override void OnContact(Contact contact) { ContactBegins++; Contacts.Add(contact); Log.Add("contact " + contact.OtherObject.Name); }
    /// <summary>
    /// Only the count is kept, while a first contact is also stored and logged.
    /// </summary>
    public override void OnContactStay(Contact contact) { ContactStays++; }
    public override void OnParticleHit(SceneObject other) { ParticleHits++; LastParticleOther = other; }
}
