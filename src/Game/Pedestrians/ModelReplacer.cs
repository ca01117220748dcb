/*
 * Picks one body template at random when the component is created, clones it under spawnParent (or
 * under its own transform when none is set), then hands the clone's animation controller the
 * shared asset. With no templates Body stays null, and a body without an animation controller is
 * kept but not configured.
 */
namespace CitySandbox.Game.Pedestrians;

/// <summary>Gives a new pedestrian one of its bodies, picked at random, with the shared state machine.</summary>
public sealed class ModelReplacer : GameComponent
{
    public List<Template> models = new();
    public AnimationControllerAsset? controller;
    public Transform? spawnParent;
    public AnimationController? _animator;

    public SceneObject? Body { get; private set; }

    public override void OnCreate()
    {
        if (models.Count == 0) { Log.Warning($"{Name}: the model replacer has no bodies"); return; }
        var parent = spawnParent ?? Transform;
        // The upper bound must be exclusive: three models give index 0, 1 or 2.
        var model = models[GameRandom.Range(0, models.Count)];
        Body = SceneObject.Clone(model, parent);
        Body.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        _animator = Body.GetComponentInChildren<AnimationController>(true);
        if (_animator == null)
        {
            Log.Warning($"{Transform.Root.SceneObject.Name}: body '{model.Name}' has no animation controller; it stands still");
            return;
        }
        if (controller != null) _animator.Asset = controller;
        else Log.Warning($"{Transform.Root.SceneObject.Name}: the model replacer has no animation controller asset");
        _animator.ApplyRootMotion = false;
        _animator.Rebind();
    }
}
