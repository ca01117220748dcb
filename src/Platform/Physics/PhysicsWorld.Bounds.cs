namespace CitySandbox.Platform.Physics;

/// <summary>
/// Something that knows what to do when its body falls out of the world (below <see cref="WorldPhysics.KillHeight"/>):
/// a character dies, a pooled car goes back to its pool. Return true when it has dealt with it (and stopped the
/// fall, or put the object back in the world); otherwise the object is destroyed.
/// </summary>
public interface IFellOutOfWorld
{
    bool OnFellOutOfWorld();
}

/// <summary>The bottom of the world: bodies that fall through it are not simulated for ever.</summary>
internal sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _fallen = new();
    private readonly List<IFellOutOfWorld> _handlers = new();

    private void CullFallen()
    {
        float floor = WorldPhysics.KillHeight;
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.Component is not { } rb || rb.IsKinematic || !b.inWorld) continue;
            float y = b.Body.Position.Y;
            // A body the solver blew up (NaN, infinity) is as lost as one that fell.
            if (y < floor || !float.IsFinite(y)) _fallen.Add(b);
        }
        if (_fallen.Count == 0) return;
        foreach (var b in _fallen)
        {
            var owner = b.Owner;
            if (!EngineObject.IsAlive(owner)) continue;
            // The body's object and those above it decide: a limb belongs to its character. (A character
            // seated in a falling car is below the car, not above it: the car goes, and then the character falls.)
            _handlers.Clear();
            for (var t = owner.Transform; t != null; t = t.Parent) t.SceneObject.GetComponents(_handlers);
            bool handled = false;
            foreach (var h in _handlers) handled |= h.OnFellOutOfWorld();
            // A handler that keeps its object also stops it falling (or moves it back into the world).
            if (handled) continue;
            Log.Message($"{owner.Name} fell out of the world at y {b.Body.Position.Y:0} and was removed");
            SceneObject.Destroy(owner);
        }
        _fallen.Clear();
        _handlers.Clear();
    }
}
