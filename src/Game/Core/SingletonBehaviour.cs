
namespace CitySandbox.Game.Core;

/// <summary>
/// Base of managers the game needs exactly one reachable instance of. The instance is found in the loaded
/// scenes or made on demand, and kept across scene loads; when a scene brings a newer instance, the
/// newer one wins.
/// </summary>
public abstract class SingletonBehaviour<T> : GameComponent where T : SingletonBehaviour<T>, new()
{
    // One slot per T, emptied when its component goes.
    protected static T? _instance;

    public static T GetInstance()
    {
        if (!IsAlive(_instance)) _instance = SceneObject.FindFirstOfType<T>();
        if (!IsAlive(_instance))
        {
            var obj = new SceneObject(typeof(T).Name);
            _instance = obj.AddComponent<T>();
            Log.Message("----------------     created new " + typeof(T).Name + "        -------------------");
        }
        return _instance;
    }

    public override void OnCreate()
    {
        var current = GetInstance();
        if (IsAlive(current) && !ReferenceEquals(current, this))
        {
            // The newest instance wins: the one carried over loses its component (not its object).
            SceneObject.Destroy(current);
            return;
        }
        SceneObject.KeepAcrossScenes();
    }

    // A removed instance leaves its slot, so the static does not keep the scene it belonged to alive.
    public override void OnRemoved()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>Keeps its object, with everything under it, through every scene load.</summary>
public sealed class PersistentObject : GameComponent
{
    public override void OnCreate() => SceneObject.KeepAcrossScenes();
}

/// <summary>Small shared helpers.</summary>
public static class EngineExtension
{
    /// <summary>True when bit (layer mod 32) of the mask is set.</summary>
    public static bool Contains(LayerMask mask, int layer) => (mask.Value & (1 << (layer & 31))) != 0;
}
