namespace CitySandbox.Platform.Core;

/// <summary>The 32 physics and render layers of the game, one table for everything, and the collision matrix.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Terrain = 8;
    public const int Walls = 9;
    public const int Npc = 10;
    public const int Police = 11;
    public const int VehicleMeshCollider = 12;
    public const int Vehicle = 13;
    public const int Weapon = 14;
    public const int Player = 15;
    public const int Ragdoll = 16;
    public const int Props = 17;

    private static readonly string[] s_names = new string[Count];
    // Bit b of s_matrix[a] set means layers a and b collide.
    private static readonly uint[] s_matrix = new uint[Count];

    static Layers() => Reset();

    [RuntimeReset]
    internal static void Reset()
    {
        Array.Fill(s_names, "");
        s_names[Default] = "Default";
        s_names[TransparentFX] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
        s_names[Terrain] = "Terrain";
        s_names[Walls] = "Walls";
        s_names[Npc] = "NPC";
        s_names[Police] = "Police";
        s_names[VehicleMeshCollider] = "Vehicle Mesh Collider";
        s_names[Vehicle] = "Vehicle";
        s_names[Weapon] = "Weapon";
        s_names[Player] = "Player";
        s_names[Ragdoll] = "Ragdoll";
        s_names[Props] = "Props";
        Array.Fill(s_matrix, uint.MaxValue);
    }

    /// <summary>Layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] : "";

    public static bool IsValid(int layer) => layer is >= 0 and < Count;

    public static void IgnoreCollision(int a, int b, bool ignore = true)
    {
        if (!IsValid(a) || !IsValid(b)) { Log.Error($"IgnoreCollision: layer {a} or {b} is out of range"); return; }
        if (ignore) { s_matrix[a] &= ~(1u << b); s_matrix[b] &= ~(1u << a); }
        else { s_matrix[a] |= 1u << b; s_matrix[b] |= 1u << a; }
        MatrixVersion++;
    }

    public static bool Collide(int a, int b) => IsValid(a) && IsValid(b) && (s_matrix[a] & (1u << b)) != 0;

    /// <summary>Mask of the layers that layer <paramref name="layer"/> collides with.</summary>
    public static LayerMask CollisionMaskOf(int layer) => IsValid(layer) ? new LayerMask(unchecked((int)s_matrix[layer])) : LayerMask.None;

    /// <summary>Bumped on every matrix change so the physics layer can refresh its filters.</summary>
    public static int MatrixVersion { get; private set; }
}

/// <summary>A 32-bit set of layers.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask None = new(0);
    public static readonly LayerMask Everything = new(-1);
    /// <summary>Every layer but "Ignore Raycast": what queries use when no mask is given.</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << Layers.IgnoreRaycast));

    public bool Contains(int layer) => (Value & (1 << (layer & 31))) != 0;

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) if (Layers.IsValid(l)) v |= 1 << l;
        return new LayerMask(v);
    }

    /// <summary>Mask of the named layers; unknown names are skipped with a warning.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l < 0) { Log.Warning($"Unknown layer name \"{n}\""); continue; }
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public LayerMask With(int layer) => new(Value | (1 << (layer & 31)));
    public LayerMask Without(int layer) => new(Value & ~(1 << (layer & 31)));

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>Marks a static method (no parameters) that resets process-wide state when a runtime starts.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RuntimeResetAttribute : Attribute;
