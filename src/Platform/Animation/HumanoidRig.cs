/*
 * Builds procedural people out of primitive meshes, and holds the looks that colour them. A look
 * is either one of the two presets or drawn from a seed by Civilian; Build reads it once while it
 * creates the bone objects from the hips outward, so each parent exists before its children. Each
 * bone goes through AddBone, which records it both in the rig and in the HumanoidSkeleton
 * component, and then gets its visible limb from Shape; face, hair and cap are extra children of
 * the head. BuildCharacter wraps the same steps and adds a controller once the body is there.
 * Capsule meshes are cached statically and shared between bodies.
 */
using System.Numerics;

namespace CitySandbox.Platform.Animation;

/// <summary>
/// Civilian casts the numbers 0 to 3 to this enum, so the order of the names decides which hair a
/// seed gives, and a new style is not drawn until that range grows.
/// </summary>
public enum HairStyle { None, Short, Long, Bun }

/// <summary>How a procedural person looks: skin, clothes, hair and an optional police cap.</summary>
public sealed record HumanoidLook
{
    public Color Skin { get; init; } = new(0.93f, 0.76f, 0.62f);
    public Color Shirt { get; init; } = new(0.9f, 0.36f, 0.2f);
    public Color Trousers { get; init; } = new(0.2f, 0.29f, 0.48f);
    public Color Shoes { get; init; } = new(0.92f, 0.92f, 0.9f);
    public Color Hair { get; init; } = new(0.32f, 0.2f, 0.12f);
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    /// <summary>Sleeves down to the wrists instead of a T-shirt.</summary>
    public bool LongSleeves { get; init; }
    public bool PoliceCap { get; init; }
    /// <summary>
    /// Read only when PoliceCap is set; the brim and badge have fixed colours of their own.
    /// </summary>
    public Color CapColor { get; init; } = new(0.1f, 0.13f, 0.26f);
    /// <summary>Overall size (1 = about 1.83 m).</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>
    /// One shared instance, also used by Build when no look is given. Its properties are init-only,
    /// so a variation is made with a "with" expression.
    /// </summary>
    public static HumanoidLook Player { get; } = new();

    /// <summary>
    /// Skin, hair style, cap colour and scale are not set here and keep the defaults above.
    /// </summary>
    public static HumanoidLook Police { get; } = new()
    {
        Shirt = new(0.14f, 0.2f, 0.42f),
        Trousers = new(0.1f, 0.12f, 0.22f),
        Shoes = new(0.08f, 0.08f, 0.09f),
        Hair = new(0.12f, 0.1f, 0.09f),
        LongSleeves = true,
        PoliceCap = true,
    };

    /// <summary>
    /// Civilian picks from these palettes by index, so adding, removing or reordering entries
    /// changes the people that existing seeds produce.
    /// </summary>
    private static readonly Color[] s_skins =
        [new(0.98f, 0.86f, 0.76f), new(0.93f, 0.76f, 0.62f), new(0.85f, 0.64f, 0.47f), new(0.66f, 0.45f, 0.3f), new(0.45f, 0.3f, 0.2f)];
    private static readonly Color[] s_shirts =
        [new(0.85f, 0.25f, 0.22f), new(0.12f, 0.6f, 0.6f), new(0.95f, 0.76f, 0.2f), new(0.55f, 0.3f, 0.7f), new(0.3f, 0.68f, 0.3f),
         new(0.95f, 0.95f, 0.93f), new(0.96f, 0.52f, 0.16f), new(0.25f, 0.45f, 0.85f), new(0.9f, 0.45f, 0.6f)];
    private static readonly Color[] s_trousers =
        [new(0.2f, 0.29f, 0.48f), new(0.7f, 0.6f, 0.42f), new(0.15f, 0.15f, 0.17f), new(0.45f, 0.46f, 0.48f), new(0.35f, 0.25f, 0.18f)];
    private static readonly Color[] s_hair =
        [new(0.08f, 0.07f, 0.06f), new(0.32f, 0.2f, 0.12f), new(0.85f, 0.7f, 0.4f), new(0.6f, 0.25f, 0.1f), new(0.7f, 0.7f, 0.7f)];
    private static readonly Color[] s_shoes = [new(0.92f, 0.92f, 0.9f), new(0.1f, 0.1f, 0.1f), new(0.4f, 0.25f, 0.15f)];

    /// <summary>A civilian with colours picked from <paramref name="seed"/> (the same seed, the same person).</summary>
    public static HumanoidLook Civilian(int seed)
    {
        // The draws below run in the order they are written, and each takes the next number of the
        // sequence. Moving, adding or removing one changes the later picks for the same seed.
        var r = new Random(seed);
        // Long sleeves come up for one draw in three, and the scale lands between about 0.94 and
        // 1.04, which is roughly 1.72 m to 1.90 m tall.
        return new HumanoidLook
        {
            Skin = s_skins[r.Next(s_skins.Length)],
            Shirt = s_shirts[r.Next(s_shirts.Length)],
            Trousers = s_trousers[r.Next(s_trousers.Length)],
            Hair = s_hair[r.Next(s_hair.Length)],
            Shoes = s_shoes[r.Next(s_shoes.Length)],
            HairStyle = (HairStyle)r.Next(4),
            LongSleeves = r.Next(3) == 0,
            Scale = 0.94f + 0.1f * (float)r.NextDouble(),
        };
    }
}

/// <summary>
/// Builds a humanoid body out of primitives: a bone hierarchy of scene objects (named after
/// <see cref="HumanBone"/>) carrying capsule and box limbs. The rest pose stands upright facing +z with the
/// arms hanging, every bone aligned with the body, feet on the parent's origin.
/// </summary>
public sealed class HumanoidRig
{
    /// <summary>Height of the hips above the feet in the rest pose (metres, at scale 1).</summary>
    public const float HipsHeight = 0.98f;
    /// <summary>
    /// Lengths are joint to joint at scale 1, and Build uses them as the child bones' offsets. The
    /// limb meshes are a little longer, so they overlap at elbows and knees.
    /// </summary>
    public const float UpperArmLength = 0.29f, LowerArmLength = 0.26f;
    /// <summary>
    /// Together with HipsHeight these put the soles on the ground: 0.98 - 0.07 (hip joint) - 0.42 -
    /// 0.41 leaves the ankle at 0.08, the height of the foot box. Change one and the others must
    /// follow, or the feet sink or float.
    /// </summary>
    public const float UpperLegLength = 0.42f, LowerLegLength = 0.41f;

    /// <summary>
    /// Indexed by the HumanBone value. Build creates no shoulder or toe bones, so those four slots
    /// stay null.
    /// </summary>
    private readonly Transform?[] _bones = new Transform?[(int)HumanBone.LastBone];

    public SceneObject Root { get; }
    public HumanoidSkeleton Skeleton { get; }
    public HumanoidLook Look { get; }

    private HumanoidRig(SceneObject root, HumanoidSkeleton skeleton, HumanoidLook look)
    {
        Root = root;
        Skeleton = skeleton;
        Look = look;
    }

    /// <summary>
    /// Returns null for LastBone, values out of range and the bones Build does not create. It hands
    /// back the stored transform as is, while Skeleton.GetBone also checks that its object is
    /// alive.
    /// </summary>
    public Transform? Bone(HumanBone bone) => BoneMask.IsBone(bone) ? _bones[(int)bone] : null;

    /// <summary>A person standing on <paramref name="parent"/>'s origin, under a child "Body" that holds the skeleton.</summary>
    public static HumanoidRig Build(SceneObject parent, HumanoidLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        look ??= HumanoidLook.Player;
        var body = new SceneObject("Body") { Layer = parent.Layer };
        body.Transform.SetParent(parent.Transform, false);
        body.Transform.LocalPosition = Vector3.Zero;
        body.Transform.LocalRotation = Quaternion.Identity;
        // A scale that is NaN, infinite or not above 0.1 falls back to 1. The size is applied
        // once, on the body object, so every offset below stays in scale 1 metres; rig.Look keeps
        // the value it was given.
        float scale = float.IsFinite(look.Scale) && look.Scale > 0.1f ? look.Scale : 1f;
        body.Transform.LocalScale = new Vector3(scale);
        var skeleton = body.AddComponent<HumanoidSkeleton>();
        // The rig must exist before the first bone, because AddBone writes to both its array and
        // its skeleton.
        var rig = new HumanoidRig(body, skeleton, look);
        // Only the lower arm changes with the sleeves; the upper arm is shirt-coloured either way.
        var arm = look.LongSleeves ? look.Shirt : look.Skin;

        var hips = rig.AddBone(HumanBone.Hips, body.Transform, new(0, HipsHeight, 0));
        Shape(hips, PrimitiveShape.Box, new(0.34f, 0.2f, 0.21f), new(0, -0.02f, 0), look.Trousers);
        var spine = rig.AddBone(HumanBone.Spine, hips, new(0, 0.1f, 0));
        Shape(spine, PrimitiveShape.Box, new(0.3f, 0.2f, 0.19f), new(0, 0.08f, 0), look.Shirt);
        var chest = rig.AddBone(HumanBone.Chest, spine, new(0, 0.17f, 0));
        Shape(chest, PrimitiveShape.Box, new(0.37f, 0.23f, 0.22f), new(0, 0.09f, 0.005f), look.Shirt);
        var upper = rig.AddBone(HumanBone.UpperChest, chest, new(0, 0.16f, 0));
        // A crosswise capsule 0.44 long reaches 0.22 to each side, just short of the arm joints at
        // 0.23, and so forms the shoulder line.
        Shape(upper, PrimitiveShape.Capsule, new(0.11f, 0.44f, 0.11f), Vector3.Zero, look.Shirt, rotateToX: true);
        var neck = rig.AddBone(HumanBone.Neck, upper, new(0, 0.07f, 0));
        Shape(neck, PrimitiveShape.Capsule, new(0.1f, 0.14f, 0.1f), new(0, 0.04f, 0), look.Skin);
        // The offsets add up to 0.98 + 0.1 + 0.17 + 0.16 + 0.07 + 0.1 = 1.58 for this joint; the
        // skull's centre is 0.12 higher and its half height 0.13, giving 1.83 m.
        var head = rig.AddBone(HumanBone.Head, neck, new(0, 0.1f, 0));
        Shape(head, PrimitiveShape.Sphere, new(0.22f, 0.26f, 0.23f), new(0, 0.12f, 0.01f), look.Skin);
        AddFace(head, look);

        // Side is also the sign of x: -1 builds the left limbs at negative x, 1 the right ones.
        // The arms hang straight from the upper chest, as there is no shoulder bone between.
        foreach (var side in new[] { -1f, 1f })
        {
            bool left = side < 0f;
            var ua = rig.AddBone(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, upper, new(0.23f * side, -0.02f, 0));
            Shape(ua, PrimitiveShape.Capsule, new(0.105f, 0.33f, 0.105f), new(0, -0.135f, 0), look.Shirt);
            var la = rig.AddBone(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, ua, new(0, -UpperArmLength, 0));
            Shape(la, PrimitiveShape.Capsule, new(0.085f, 0.29f, 0.085f), new(0, -0.125f, 0), arm);
            var hand = rig.AddBone(left ? HumanBone.LeftHand : HumanBone.RightHand, la, new(0, -LowerArmLength, 0));
            Shape(hand, PrimitiveShape.Box, new(0.065f, 0.16f, 0.095f), new(0, -0.07f, 0), look.Skin);

            var ul = rig.AddBone(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new(0.1f * side, -0.07f, 0));
            Shape(ul, PrimitiveShape.Capsule, new(0.155f, 0.46f, 0.155f), new(0, -0.2f, 0), look.Trousers);
            var ll = rig.AddBone(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, ul, new(0, -UpperLegLength, 0));
            Shape(ll, PrimitiveShape.Capsule, new(0.125f, 0.44f, 0.125f), new(0, -0.2f, 0), look.Trousers);
            var foot = rig.AddBone(left ? HumanBone.LeftFoot : HumanBone.RightFoot, ll, new(0, -LowerLegLength, 0));
            // Centred 0.04 below the ankle and 0.08 high, so its underside is at the parent's
            // origin; the shift along z makes the toes point forward.
            Shape(foot, PrimitiveShape.Box, new(0.11f, 0.08f, 0.26f), new(0, -0.04f, 0.06f), look.Shoes);
        }
        return rig;
    }

    /// <summary>A character object with an <see cref="AnimationController"/> playing <paramref name="asset"/> on a fresh body.</summary>
    public static (SceneObject character, AnimationController controller, HumanoidRig rig) BuildCharacter(
        string name, Vector3 position, Quaternion rotation, AnimationControllerAsset? asset, HumanoidLook? look = null)
    {
        var character = new SceneObject(name, position, rotation);
        var rig = Build(character, look);
        var controller = character.AddComponent<AnimationController>();
        controller.Asset = asset;
        // Comes last, when the skeleton and the asset are both in place for the controller to bind
        // to.
        controller.Rebind();
        return (character, controller, rig);
    }

    private Transform AddBone(HumanBone bone, Transform parent, Vector3 localPosition)
    {
        // The object's name is the exact enum name, which is also what HumanoidSkeleton.MapByNames
        // searches for. The layer passes down from parent to child.
        var o = new SceneObject(bone.ToString()) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = Quaternion.Identity;
        _bones[(int)bone] = o.Transform;
        // Must follow the placement above: SetBone takes the current local position and rotation
        // as the rest pose that clips are applied to.
        Skeleton.SetBone(bone, o.Transform);
        return o.Transform;
    }

    private static void Shape(Transform bone, PrimitiveShape shape, Vector3 size, Vector3 offset, Color color, bool rotateToX = false)
    {
        // Capsules stand along y: a crosswise one (the shoulders) sits on a turned child.
        var host = rotateToX ? Part(bone, "Shoulders", offset, MathUtil.Euler(0, 0, 90)) : bone.SceneObject;
        var r = host.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        // For a turned part the child object already carries the offset; giving it here too would
        // apply it twice.
        r.Offset = rotateToX ? Vector3.Zero : offset;
        r.Color = color;
        if (shape == PrimitiveShape.Capsule)
        {
            // A scaled unit capsule would be an ellipsoid: limbs get true capsules with round ends.
            r.Mesh = CapsuleMesh(size.X, size.Y);
            // The mesh already has its real dimensions, so the size must go back to one or it
            // would be scaled again. Z is ignored for capsules.
            r.Size = Vector3.One;
        }
    }

    /// <summary>
    /// Keyed by the exact diameter and height asked for. Entries are kept, and body scale adds none
    /// because it lives on the transform.
    /// </summary>
    private static readonly Dictionary<(float, float), Mesh> s_capsules = new();

    /// <summary>A capsule mesh along y with this diameter and total height, shared by every limb of that size.</summary>
    public static Mesh CapsuleMesh(float diameter, float height)
    {
        // Looking up and building under one lock means two threads asking for the same size get
        // the same mesh.
        lock (s_capsules)
        {
            if (s_capsules.TryGetValue((diameter, height), out var m)) return m;
            // Height counts the round ends, so it cannot be less than the diameter: 0.1 by 0.05 is
            // built as 0.1 by 0.1, a sphere.
            m = new MeshBuilder($"Capsule {diameter}x{height}").Capsule(Vector3.Zero, diameter * 0.5f, MathF.Max(height, diameter), rings: 4, sectors: 12).Build();
            s_capsules[(diameter, height)] = m;
            return m;
        }
    }

    private static SceneObject Part(Transform parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var o = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation;
        return o;
    }

    private static void Detail(Transform parent, string name, PrimitiveShape shape, Vector3 size, Vector3 at, Color color)
    {
        // Here the position goes on the child's transform, not in the renderer's offset, and the
        // part follows the head as its child.
        var o = Part(parent, name, at, Quaternion.Identity);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.CastShadow = false;
    }

    private static void AddFace(Transform head, HumanoidLook look)
    {
        var eye = new Color(0.08f, 0.08f, 0.1f);
        // At this x and y the skull's surface lies at about z 0.112, so an eye centred at 0.115
        // stands just proud of it. Resizing the head means moving the face parts too.
        Detail(head, "Left Eye", PrimitiveShape.Sphere, new(0.035f, 0.04f, 0.02f), new(-0.048f, 0.14f, 0.115f), eye);
        Detail(head, "Right Eye", PrimitiveShape.Sphere, new(0.035f, 0.04f, 0.02f), new(0.048f, 0.14f, 0.115f), eye);
        Detail(head, "Nose", PrimitiveShape.Box, new(0.03f, 0.05f, 0.035f), new(0, 0.11f, 0.125f), look.Skin);
        // None has no case and leaves the head bald.
        switch (look.HairStyle)
        {
            case HairStyle.Short:
                Detail(head, "Hair", PrimitiveShape.Sphere, new(0.236f, 0.17f, 0.25f), new(0, 0.19f, -0.005f), look.Hair);
                break;
            case HairStyle.Long:
                Detail(head, "Hair", PrimitiveShape.Sphere, new(0.24f, 0.18f, 0.255f), new(0, 0.19f, -0.01f), look.Hair);
                Detail(head, "Hair Back", PrimitiveShape.Box, new(0.22f, 0.27f, 0.08f), new(0, 0.07f, -0.09f), look.Hair);
                break;
            case HairStyle.Bun:
                Detail(head, "Hair", PrimitiveShape.Sphere, new(0.236f, 0.16f, 0.25f), new(0, 0.19f, -0.005f), look.Hair);
                Detail(head, "Bun", PrimitiveShape.Sphere, new(0.1f, 0.1f, 0.1f), new(0, 0.24f, -0.1f), look.Hair);
                break;
        }
        // The cap is added over whatever hair was built above and does not replace it.
        if (!look.PoliceCap) return;
        Detail(head, "Cap", PrimitiveShape.Cylinder, new(0.25f, 0.09f, 0.25f), new(0, 0.255f, 0), look.CapColor);
        Detail(head, "Cap Brim", PrimitiveShape.Box, new(0.2f, 0.015f, 0.1f), new(0, 0.215f, 0.13f), new(0.05f, 0.05f, 0.06f));
        // Centred at z 0.126, just beyond the cap's radius of 0.125, so that the badge shows on
        // its front.
        Detail(head, "Cap Badge", PrimitiveShape.Box, new(0.04f, 0.04f, 0.01f), new(0, 0.26f, 0.126f), new(0.95f, 0.8f, 0.25f));
    }
}
