using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Vehicles.Models;

namespace CitySandbox.Game.Vehicles;

/// <summary>Overturn recovery and the exact correction collider that shots and aim use.</summary>
public sealed partial class Vehicle
{
    public const string CorrectionName = "[Mesh Collider Correct]";
    private const int OverlapBufferSize = 20;
    private readonly Collider[] _overlaps = new Collider[OverlapBufferSize];
    private bool _foundUpright;
    private Quaternion _uprightRotation;

    /// <summary>Turns a vehicle lying on its side or roof slowly back upright.</summary>
    public void Overturned()
    {
        if (!CheckOverturned) return;
        if (LeftLying) { IsOverturned = false; return; }
        var t = Transform;
        // A vehicle standing as it stood when last found upright (a parked one) is upright still.
        if (_foundUpright && t.Rotation == _uprightRotation) { IsOverturned = false; return; }
        float roll = OverturnDetector.SignedRoll(t.Rotation);
        _foundUpright = OverturnDetector.IsUpright(roll);
        _uprightRotation = t.Rotation;
        // Upright vehicles (nearly all of them, nearly always) need no overlap test.
        bool touches = !OverturnDetector.IsUpright(roll) && RoofTouchesGround(t);
        var (overturned, turn) = OverturnDetector.Decide(roll, touches, IsOverturned);
        IsOverturned = overturned;
        if (!turn) return;
        var next = OverturnDetector.TurnUpright(t.Rotation, GameTime.DeltaTime * OverturnDetector.RightingRate);
        if (IsAlive(rb) && !rb.IsKinematic && GameTime.DeltaTime > 0f)
        {
            // A body lying on its roof is pinned by the ground, which undoes a turn set on the transform:
            // give the solver the same turn as a spin (and a little lift) so the car really rolls back.
            var delta = next * Quaternion.Inverse(t.Rotation);
            if (delta.W < 0f) delta = Quaternion.Negate(delta);
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float sinHalf = axis.Length();
            if (sinHalf > 1e-6f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, delta.W);
                rb.AngularVelocity = axis / sinHalf * MathF.Max(angle / GameTime.DeltaTime, OverturnDetector.MinRightingSpin);
                if (touches && rb.Velocity.Y < OverturnDetector.RightingLift)
                    rb.Velocity = rb.Velocity with { Y = OverturnDetector.RightingLift };
            }
            return;
        }
        t.Rotation = next;
    }

    private bool RoofTouchesGround(Transform t)
    {
        var centre = t.Position + t.Up * OverturnedCheckOfsset.Y + t.Right * OverturnedCheckOfsset.X + t.Forward * OverturnedCheckOfsset.Z;
        int n = WorldPhysics.OverlapBox(centre, Vector3.Abs(OverturnedCheckScale), _overlaps, t.Rotation, WhatIsGround, QueryTriggerInteraction.Ignore);
        bool touches = false;
        for (int i = 0; i < n; i++)
        {
            // The vehicle's own body never counts as the ground it lies on.
            if (IsAlive(_overlaps[i]) && !_overlaps[i].Transform.IsChildOf(t)) touches = true;
            _overlaps[i] = null!;
        }
        return touches;
    }

    /// <summary>Builds the invisible exact collider of the body mesh, once.</summary>
    public void GenerateMeshColliderCorrection()
    {
        if (!IsAlive(VehicleMesh))
        {
            Log.Error("Mesh Collider Correct Generate: need a linked mesh");
            return;
        }
        if (IsAlive(MeshColliderCorrect)) return;
        var source = VehicleMesh.GetComponent<MeshRenderer>();
        var clone = SceneObject.Clone(VehicleMesh, VehicleMesh.Transform.Position, VehicleMesh.Transform.Rotation);
        clone.Transform.LocalScale = VehicleMesh.Transform.LossyScale;
        foreach (var child in clone.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        foreach (var c in clone.GetComponents<Collider>()) RemoveNow(c);
        var mesh = clone.AddComponent<MeshCollider>();
        mesh.QueryOnly = true;
        if (source != null) SetMeshFrom(mesh, source);
        MeshColliderCorrect = mesh;
        clone.AddComponent<CorrectionContactReparent>().VehicleMesh = VehicleMesh;
        if (GetComponentInChildren<Damageable>() is { } health) CorrectionDamageRelay.Attach(clone, health);
        clone.Name = CorrectionName;
        clone.Layer = Layers.VehicleMeshCollider;
        // Components copied from the body (the renderer, paint) must not draw or act on the invisible copy.
        foreach (var c in clone.Components.ToArray())
            if (c is not MeshCollider and not CorrectionContactReparent and not CorrectionDamageRelay && !CorrectionDamageRelay.IsRelayHealth(c)) RemoveNow(c);
        if (!IsActiveAndEnabled) clone.SetActive(false);
    }

    /// <summary>Keeps the correction collider on the moving body mesh.</summary>
    public void UpdateMeshColliderCorrection()
    {
        if (!IsAlive(MeshColliderCorrect) || !IsAlive(VehicleMesh)) return;
        var t = MeshColliderCorrect.Transform;
        var mesh = VehicleMesh.Transform;
        // The body mesh hangs off the vehicle's root: its place follows from the root's matrix, already made.
        var position = ReferenceEquals(mesh.Parent, Transform) ? Transform.TransformPoint(mesh.LocalPosition) : mesh.Position;
        var rotation = mesh.Rotation;
        // Every move of the exact mesh re-files each of its triangles in the physics world: a parked
        // vehicle's collider is left where it already is.
        if (Vector3.DistanceSquared(t.Position, position) < 1e-10f && MathF.Abs(Quaternion.Dot(t.Rotation, rotation)) > 1f - 1e-7f) return;
        t.SetPositionAndRotation(position, rotation);
    }

    private void SetCorrectionActive(bool active)
    {
        if (IsAlive(MeshColliderCorrect) && MeshColliderCorrect.Transform.Parent == null)
            MeshColliderCorrect.SceneObject.SetActive(active);
    }

    /// <summary>The renderer's drawn shape (its size and offset applied) as the collider's triangles.</summary>
    private static void SetMeshFrom(MeshCollider collider, MeshRenderer renderer)
    {
        var mesh = renderer.SharedMesh;
        var toLocal = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Offset);
        var verts = new Vector3[mesh.Positions.Count];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(mesh.Positions[i], toLocal);
        collider.SetMesh(verts, mesh.Indices);
    }

    private static void RemoveNow(GameComponent c) => SceneObject.Destroy(c);
}

/// <summary>
/// On the correction collider: whatever gets attached below it (bullet holes) is moved onto the body mesh,
/// so it travels with the vehicle instead of staying with the free-floating collider.
/// </summary>
public sealed class CorrectionContactReparent : GameComponent
{
    public SceneObject? VehicleMesh;

    public override void OnChildrenChanged() => MoveChildren();

    public override void OnContact(Contact contact) => MoveChildren();

    private void MoveChildren()
    {
        if (!IsAlive(VehicleMesh)) return;
        foreach (var child in Transform.Children.ToArray())
            if (IsAlive(child.SceneObject)) child.SetParent(VehicleMesh.Transform, true);
    }
}

/// <summary>
/// On the correction collider: shots land on this exact copy of the body rather than on the vehicle, so
/// every hit it takes is passed on to the vehicle's own health (a car must burn and blow up when shot).
/// </summary>
public sealed class CorrectionDamageRelay : GameComponent
{
    private const float RelayHealth = 1e30f;

    public Damageable? target;
    public Damageable? relay;

    public static void Attach(SceneObject correction, Damageable vehicleHealth)
    {
        var relay = correction.AddComponent<Damageable>();
        relay.health = new Stats(RelayHealth);
        var r = correction.AddComponent<CorrectionDamageRelay>();
        r.target = vehicleHealth;
        r.relay = relay;
    }

    public static bool IsRelayHealth(GameComponent c) => c is Damageable d && d.GetComponent<CorrectionDamageRelay>() is { } r && ReferenceEquals(r.relay, d);

    public override void OnBegin()
    {
        if (IsAlive(relay)) relay.onDamaged.Connect(Forward);
    }

    public override void OnRemoved()
    {
        if (IsAlive(relay)) relay.onDamaged.Disconnect(Forward);
    }

    private void Forward(DamageInfo info)
    {
        if (IsAlive(relay)) relay.health.SetVal(RelayHealth);
        if (!IsAlive(target)) return;
        target.ApplyDamage(new DamageInfo(info.damage, info.damageProvider, target));
    }
}
