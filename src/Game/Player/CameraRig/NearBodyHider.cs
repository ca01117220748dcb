using System.Numerics;

namespace CitySandbox.Game.Player.CameraRig;

/// <summary>
/// Keeps the camera from looking into the character: every drawn part of the body (and what it carries)
/// that comes closer to the camera than the clearance is hidden for that frame, and shown again once the
/// camera is clear of it. Only parts this helper hid are ever shown again.
/// </summary>
public sealed class NearBodyHider
{
    private readonly List<MeshRenderer> _parts = new();
    // The unit bounds of each part's shape, taken once (a mesh's bounds are a walk over its vertices).
    private readonly List<Bounds> _shapes = new();
    private readonly HashSet<MeshRenderer> _hidden = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _body;

    /// <summary>Parts hidden at the moment (for tests and the state of the view).</summary>
    public int HiddenCount => _hidden.Count;

    /// <summary>Whether this helper hides <paramref name="part"/> now.</summary>
    public bool IsHidden(MeshRenderer part) => _hidden.Contains(part);

    /// <summary>
    /// Hides the parts of <paramref name="body"/> within <paramref name="clearance"/> of <paramref name="camera"/>
    /// (all of them when <paramref name="hideAll"/>, as behind a scope) and shows the others again.
    /// </summary>
    public void Apply(SceneObject? body, Vector3 camera, float clearance, bool hideAll)
    {
        if (!ReferenceEquals(body, _body) || !EngineObject.IsAlive(body)) Rebind(body);
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (!EngineObject.IsAlive(part)) continue;
            bool hide = hideAll || DistanceToShape(part.ShapeToWorld, _shapes[i], camera) < clearance;
            if (hide)
            {
                // A part someone else switched off is not ours to manage.
                if (_hidden.Contains(part) || !part.Enabled) continue;
                part.Enabled = false;
                _hidden.Add(part);
            }
            else if (_hidden.Remove(part))
            {
                part.Enabled = true;
            }
        }
    }

    /// <summary>Shows every part this helper hid.</summary>
    public void ShowAll()
    {
        foreach (var part in _hidden)
            if (EngineObject.IsAlive(part)) part.Enabled = true;
        _hidden.Clear();
    }

    private void Rebind(SceneObject? body)
    {
        ShowAll();
        _parts.Clear();
        _shapes.Clear();
        _body = EngineObject.IsAlive(body) ? body : null;
        if (_body == null) return;
        foreach (var part in _body.GetComponentsInChildren<MeshRenderer>(true))
        {
            _parts.Add(part);
            _shapes.Add(part.SharedMesh.Bounds);
        }
    }

    /// <summary>Distance from a point to the drawn shape's oriented box (0 inside it).</summary>
    public static float DistanceToShape(MeshRenderer part, Vector3 point) => DistanceToShape(part.ShapeToWorld, part.SharedMesh.Bounds, point);

    private static float DistanceToShape(in Matrix4x4 m, in Bounds b, Vector3 point)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return float.PositiveInfinity;
        var local = Vector3.Clamp(Vector3.Transform(point, inv), b.Min, b.Max);
        return Vector3.Distance(Vector3.Transform(local, m), point);
    }
}
