using System.Numerics;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>
/// A looping column of puffs drawn as soft spheres: smoke from a damaged engine, flames from a burning one.
/// Each puff rises, drifts, swells and starts again at the bottom.
/// </summary>
public sealed class EffectPuffs : GameComponent
{
    public int Count = 6;
    public Color Colour = new(0.45f, 0.45f, 0.47f);
    public SurfaceStyle Style = SurfaceStyle.Plain;
    public float RiseSpeed = 1.2f;
    public float Lifetime = 2.2f;
    public float StartSize = 0.35f;
    public float EndSize = 1.3f;

    private Transform[] _puffs = [];
    private float[] _age = [];

    public override void OnBegin()
    {
        _puffs = new Transform[Count];
        _age = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var p = new SceneObject("Puff") { Layer = Layers.IgnoreRaycast };
            p.Transform.SetParent(Transform, false);
            var r = p.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Sphere;
            r.Color = Colour;
            r.Style = Style;
            r.CastShadow = false;
            _puffs[i] = p.Transform;
            _age[i] = Lifetime * i / Count;
            Place(i);
        }
    }

    public override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < _puffs.Length; i++)
        {
            _age[i] += dt;
            if (_age[i] > Lifetime) _age[i] -= Lifetime;
            Place(i);
        }
    }

    private void Place(int i)
    {
        if (_puffs[i] == null || !IsAlive(_puffs[i].SceneObject)) return;
        float u = MathUtil.Clamp01(_age[i] / Lifetime);
        // Puffs rise straight up in the world whatever way the vehicle is tilted.
        var up = Transform.InverseTransformDirection(Vector3.UnitY);
        var sway = new Vector3(MathF.Sin(i * 2.1f + u * 3f) * 0.25f * u, 0f, MathF.Cos(i * 1.7f + u * 2f) * 0.25f * u);
        _puffs[i].LocalPosition = up * (RiseSpeed * _age[i]) + sway;
        _puffs[i].LocalScale = new Vector3(MathUtil.LerpUnclamped(StartSize, EndSize, u));
    }
}

/// <summary>The fireball of an explosion: swells quickly and is removed by whoever spawned it.</summary>
public sealed class FireballGrow : GameComponent
{
    public float Length = 0.45f;
    public float From = 0.25f;
    public float To = 1.25f;
    private float _t;

    public override void OnBegin() => Transform.LocalScale = new Vector3(From);

    public override void OnFrame()
    {
        _t += GameTime.DeltaTime;
        float u = MathUtil.Clamp01(_t / Length);
        float eased = 1f - (1f - u) * (1f - u);
        Transform.LocalScale = new Vector3(MathUtil.LerpUnclamped(From, To, eased));
    }
}
