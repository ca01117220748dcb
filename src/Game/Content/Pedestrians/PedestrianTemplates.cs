/*
 * Defines the templates for civilian men, women and police officers, and the spawner that uses
 * them. Each template calls Build, which assembles the physics body, senses, navigation,
 * animation, behaviour tree and ragdoll on one root and links them by hand. The visible body is
 * separate: Build hands a ModelReplacer a list of body templates for that kind. Templates, body
 * lists and the animation asset are made on first use and shared through static fields until Reset
 * clears them.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player.Animation;
using CitySandbox.Game.Waypoints;
using CitySandbox.Platform.Behaviour;
using CitySandbox.Platform.Navigation;
using CitySandbox.Platform.Sensors;

namespace CitySandbox.Game.Content.Pedestrians;

/// <summary>
/// The people of the city: civilian men and women and police officers, each a template whose body is
/// picked at random from several builds and colourings.
/// </summary>
public static class PedestrianTemplates
{
    public const float Health = 60f;
    public const float FistDamage = 10f;
    public const float OfficerShot = 8f;
    public const int BodyCount = 12;
    public const int Population = 25;

    private static Template? s_man, s_woman, s_police;
    private static AnimationControllerAsset? s_asset;
    private static List<Template>? s_bodies, s_womenBodies, s_policeBodies;

    [RuntimeReset]
    internal static void Reset()
    {
        // Every cache is dropped together, so the next access builds new templates, bodies and
        // animation instead of reusing those of the previous run.
        s_man = s_woman = s_police = null;
        s_asset = null;
        s_bodies = s_womenBodies = s_policeBodies = null;
    }

    public static AnimationControllerAsset Animation => s_asset ??= HumanoidControllers.BuildPedestrian();

    /// <summary>
    /// Creating the template builds no character; the lambda holds the kind and calls Build when
    /// the template is run on a root.
    /// </summary>
    public static Template Civilian => s_man ??= new Template("Pedestrian", r => Build(r, Kind.Man));
    public static Template Woman => s_woman ??= new Template("Pedestrian", r => Build(r, Kind.Woman));
    public static Template Officer => s_police ??= new Template("Police Officer", r => Build(r, Kind.Police));

    public static LayerMask CivilianEnemies => LayerMask.Of(Layers.Player, Layers.Npc, Layers.Police);
    /// <summary>
    /// Narrower than SeenLayers: an officer's sensor also covers civilians and other officers, but
    /// only the player's layer counts as an enemy.
    /// </summary>
    public static LayerMask PoliceEnemies => LayerMask.Of(Layers.Player);
    public static LayerMask SeenLayers => LayerMask.Of(Layers.Player, Layers.Npc, Layers.Police);
    public static LayerMask SightBlockers => LayerMask.Of(Layers.Walls, Layers.Default);

    private enum Kind { Man, Woman, Police }

    /// <summary>
    /// Returns the cached list itself, shared by all characters of the kind, so don't alter it for
    /// one of them. Looks come from fixed seeds: women use 1000, 1007 and so on up to 1035, with
    /// scales cycling through 0.9, 0.92 and 0.94; of the twelve men, numbers 0, 3, 6 and 9 get no
    /// hair.
    /// </summary>
    private static List<Template> Bodies(Kind kind)
    {
        switch (kind)
        {
            case Kind.Police:
                return s_policeBodies ??= [Body("Officer A", HumanoidLook.Police), Body("Officer B", HumanoidLook.Police with { Skin = new(0.66f, 0.45f, 0.3f), Scale = 1.04f }),
                    Body("Officer C", HumanoidLook.Police with { Skin = new(0.98f, 0.86f, 0.76f), Scale = 0.96f })];
            case Kind.Woman:
                return s_womenBodies ??= Enumerable.Range(0, BodyCount / 2)
                    .Select(i => Body("Woman " + i, HumanoidLook.Civilian(1000 + i * 7) with { HairStyle = i % 2 == 0 ? HairStyle.Long : HairStyle.Bun, Scale = 0.9f + 0.02f * (i % 3) })).ToList();
            default:
                return s_bodies ??= Enumerable.Range(0, BodyCount)
                    .Select(i => Body("Man " + i, HumanoidLook.Civilian(i * 13 + 5) with { HairStyle = i % 3 == 0 ? HairStyle.None : HairStyle.Short })).ToList();
        }
    }

    private static Template Body(string name, HumanoidLook look) => new(name, root =>
    {
        HumanoidRig.Build(root, look);
        root.AddComponent<AnimationController>();
    });

    private static void Build(SceneObject root, Kind kind)
    {
        bool police = kind == Kind.Police;
        // Set before any child is made, since Child copies the layer of its parent.
        root.Layer = police ? Layers.Police : Layers.Npc;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.FreezeRotation = true;
        body.Mass = 75f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.28f;
        capsule.Height = 1.8f;
        // Half the height, so the capsule's lower end is at the root's origin, where the feet
        // stand.
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        var targets = root.AddComponent<TargetProvider>();
        root.AddComponent<WaypointHolder>();
        var health = root.AddComponent<Damageable>();
        health.health = new Stats(Health);
        var sensor = root.AddComponent<DetectionSensor>();
        sensor.Range = police ? 25f : 12f;
        sensor.FieldOfView = police ? 200f : 160f;
        sensor.DetectsOnLayers = SeenLayers;
        sensor.BlocksSightLayers = SightBlockers;
        sensor.PulseInterval = 0.25f;
        var agent = root.AddComponent<NavigationAgent>();
        agent.StoppingDistance = 0.4f;
        agent.DestinationTolerance = 4f;
        agent.AngularSpeed = 540f;
        var runner = root.AddComponent<BehaviourTreeRunner>();

        // The body goes under the animation player's object, where it looks for the controller.
        var anim = Child(root, "Animation").AddComponent<AnimationPlayer>();
        var models = root.AddComponent<ModelReplacer>();
        models.models = Bodies(kind);
        models.controller = Animation;
        models.spawnParent = anim.Transform;
        var locomotion = anim.SceneObject.AddComponent<LocomotionAnimator>();
        locomotion.animationPlayer = anim;

        // The kind decides the component's class, and the shared set-up below works through the
        // common PatrollingNpc type. Man takes the default case.
        PatrollingNpc npc = kind switch
        {
            Kind.Police => root.AddComponent<PoliceNpc>(),
            Kind.Woman => root.AddComponent<FemaleNpc>(),
            _ => root.AddComponent<PatrollingNpc>(),
        };
        npc.damageable = health;
        npc.enemyTargetProvider = targets;
        npc.sensor = sensor;
        npc.navMeshAgent = agent;
        npc.behaviourTreeOwner = runner;
        npc.enemyMask = police ? PoliceEnemies : CivilianEnemies;
        npc.patrollingSpeed = 1.4f;
        npc.chaseSpeed = police ? 4.2f : 3.8f;
        npc.patrolWaitTime = 2f;
        npc._animationPlayer = anim;
        health.deadEvent.Connect(_ => npc.HandleDeath());

        var fists = Child(root, "Fists").AddComponent<BasicDamageGiver>();
        // The root is passed along with the damage, so a blow is tied to the character and not to
        // the Fists child.
        fists.damageInfo = new DamageInfo(FistDamage, root);
        if (npc is PoliceNpc officer)
        {
            // The officer's own values are set before his tree is built from him. His attack range
            // of 14 lies inside the sensor's 25, so he can see a target before it is in range.
            officer.gunDamage = new DamageInfo(OfficerShot, root);
            officer.attackRange = 14f;
            officer.RangeForSearchAfterSightLost = 60f;
            runner.Tree = PedestrianTrees.Police(officer);
        }
        else runner.Tree = PedestrianTrees.Civilian(npc, fists);

        if (npc is FemaleNpc woman) woman.canvas = Heart(root);

        var ragdoll = Child(root, "Ragdoll").AddComponent<RagdollSystem>();
        ragdoll.rb = body;
        ragdoll.animationPlayer = anim;
        ragdoll.behaviourTree = runner;

        var lod = Child(root, "LOD").AddComponent<NPC_LOD>();
        lod.npc = root.Transform;
        lod.tickRate = 1f;
        lod.rangeCheck = 100f;

        // Comes last because it needs the agent, the tree runner and the npc made above.
        var init = root.AddComponent<NpcInitializer>();
        init.Agent = agent;
        init.behaviourTreeOwner = runner;
        init.npc = npc;
    }

    /// <summary>
    /// Parents without keeping the world position, so the child starts at its parent's origin and
    /// callers set only local offsets.
    /// </summary>
    private static SceneObject Child(SceneObject root, string name)
    {
        var o = new SceneObject(name) { Layer = root.Layer };
        o.Transform.SetParent(root.Transform, false);
        return o;
    }

    private static readonly Color HeartRed = new(0.93f, 0.16f, 0.3f);

    /// <summary>A red heart floating above the head, hidden until the player comes close.</summary>
    private static SceneObject Heart(SceneObject root)
    {
        var heart = Child(root, "Heart");
        heart.Transform.LocalPosition = new Vector3(0f, 2.25f, 0f);
        foreach (var x in new[] { -0.075f, 0.075f })
        {
            var r = heart.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Sphere;
            r.Offset = new Vector3(x, 0.05f, 0f);
            r.Size = new Vector3(0.17f, 0.17f, 0.08f);
            r.Color = HeartRed;
        }
        // The point of the heart is a box turned by 45 degrees, on a child because the spheres on
        // the parent must not turn with it. Half its diagonal is about 0.106, so with the offset
        // of -0.04 the lowest corner is about 0.146 below the heart's centre.
        var tip = Child(heart, "Tip");
        tip.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f);
        tip.Transform.LocalPosition = new Vector3(0f, -0.04f, 0f);
        var t = tip.AddComponent<MeshRenderer>();
        t.Shape = PrimitiveShape.Box;
        t.Size = new Vector3(0.15f, 0.15f, 0.075f);
        t.Color = HeartRed;
        // Switching off the parent hides the tip as well.
        heart.SetActive(false);
        return heart;
    }

    /// <summary>
    /// The city's population: a spawner over the pavement network with men and women, and officers on
    /// demand, registered with the player registry.
    /// </summary>
    public static NpcSpawner BuildSpawner(WaypointCollection? pavements, int population = Population)
    {
        var o = new SceneObject("Npc Spawner");
        var spawner = o.AddComponent<NpcSpawner>();
        spawner.waypointCollection = pavements;
        // Civilian is listed twice, so an even pick from the list gives two men for each woman.
        spawner.npcPrefabs = [Civilian, Civilian, Woman];
        spawner.policeNpcPrefab = Officer;
        spawner.npcCount = population;
        // Without a registry instance the spawner is still returned, and the caller has to
        // register it.
        if (CitySandbox.Game.Player.PlayerReferenceManager.instance is { } r) r.npcSpawner = spawner;
        return spawner;
    }
}
