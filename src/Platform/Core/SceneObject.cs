/*
 * Ties a name, a transform and a list of components into one node of a scene tree. A root is
 * listed in its scene's roots, while a child is reached only through its parent's
 * Transform.children. The constructor registers a new object as a root; later Transform.SetParent
 * calls HandleParentChanged, which brings root list, scene and active state back in line. Activity
 * is held twice, as the object's own flag and as the effective state, and changes are handed to
 * Lifecycle.PropagateActive. Component and object searches walk the same tree and pass over
 * destroyed entries.
 */
using System.Numerics;

namespace CitySandbox.Platform.Core;

/// <summary>An object of the scene hierarchy: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private bool _activeSelf = true;
    private int _layer;
    /// <summary>
    /// Effective state as last set, which the object's own flag alone does not tell. Read it
    /// through ActiveInHierarchy where destroyed objects must count as inactive.
    /// </summary>
    internal bool activeInHierarchy;
    internal readonly List<GameComponent> components = new();
    internal Scene? scene;
    internal bool finalized;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>Hidden objects (bullet casings) are left out of hierarchy listings.</summary>
    public bool HiddenInHierarchy { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            // An invalid layer is logged and the old one stays. Setting the current layer again
            // returns before the event, so listeners run only on a real change and already read
            // the new value.
            if (!Layers.IsValid(value)) { Log.Error($"Layer {value} is out of range for {Name}"); return; }
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics refreshes its filters).</summary>
    internal static event Action<SceneObject>? LayerChanged;

    public Scene? Scene => scene;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>Makes an active object at the origin in the scene being built, or else the active scene.</summary>
    public SceneObject(string name) : this(name, null) { }

    internal SceneObject(string name, Scene? target)
    {
        Name = name ?? "";
        Transform = new Transform(this);
        // An explicit target wins, then the innermost scene under construction, then the active
        // scene. Template.Instantiate passes its holding scene, which is not loaded, so the object
        // starts inactive in the hierarchy although its own flag is true.
        scene = target ?? SceneManager.ConstructionScene ?? SceneManager.ActiveScene;
        scene.roots.Add(this);
        activeInHierarchy = _activeSelf && scene.IsLoaded;
    }

    public SceneObject(string name, Vector3 position, Quaternion rotation, Transform? parent = null) : this(name)
    {
        // Parenting comes first and keeps no world placement, because the next call takes world
        // values and converts them to local ones using the parent already set.
        if (parent != null) Transform.SetParent(parent, false);
        Transform.SetPositionAndRotation(position, rotation);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : GameComponent, new() => (T)Attach(new T());

    public GameComponent AddComponent(Type type)
    {
        // Checked before creating, so a wrong type fails with a clear message. Activator also
        // needs a public parameterless constructor.
        if (!typeof(GameComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete GameComponent", nameof(type));
        return Attach((GameComponent)Activator.CreateInstance(type)!);
    }

    private GameComponent Attach(GameComponent c)
    {
        // Owner, type tables and list entry are all in place before Lifecycle hears of the
        // component, so code run from there can already find it on this object.
        if (destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object {Name}");
        c.SceneObject = this;
        c.BindTypeTables();
        components.Add(c);
        Lifecycle.OnAttached(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren gather a whole subtree in
        // one list. A caller reusing a list must empty it first.
        foreach (var c in components) if (!c.destroyed && c is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public ListView<GameComponent> Components => new(components);

    /// <summary>First T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Going upward, an inactive object is skipped rather than ending the walk. The search
            // starts with this object itself.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var r = o.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    // ---------------------------------------------------------------- activation

    /// <summary>Activates or deactivates; the same state as now does nothing.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        // A root takes its scene's loaded state in place of a parent's. Under an inactive parent
        // the flag is still stored, and it counts once the parent becomes active.
        bool parentActive = Transform.Parent == null ? scene?.IsLoaded ?? false : Transform.Parent.SceneObject.activeInHierarchy;
        Lifecycle.PropagateActive(this, parentActive && value);
    }

    /// <summary>
    /// Sets the flag without propagating, so the effective state stays as it was until a later
    /// PropagateActive call.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void HandleParentChanged(SceneObject? oldParent, SceneObject? newParent)
    {
        if (newParent == null)
        {
            // The Contains check keeps a root from being listed twice. The object stays in its
            // present scene; MoveToScene does the move to another one.
            if (scene != null && !scene.roots.Contains(this)) scene.roots.Add(this);
        }
        else
        {
            scene?.roots.Remove(this);
            // The whole subtree must follow, or descendants would still name the scene they left.
            if (!ReferenceEquals(newParent.scene, scene)) SetSceneRecursive(newParent.scene);
        }
        bool parentActive = newParent == null ? scene?.IsLoaded ?? false : newParent.activeInHierarchy;
        Lifecycle.PropagateActive(this, parentActive && _activeSelf);
        // Propagation may leave this object destroyed, and then neither it nor its old and new
        // parents are notified.
        if (destroyed) return;
        Lifecycle.NotifyParentChanged(this);
        if (oldParent != null && !oldParent.destroyed) Lifecycle.NotifyChildrenChanged(oldParent);
        if (newParent != null) Lifecycle.NotifyChildrenChanged(newParent);
    }

    /// <summary>
    /// Changes only the scene references; the caller must keep the roots lists of both scenes
    /// right.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in Transform.children) c.SceneObject.SetSceneRecursive(s);
    }

    /// <summary>Keeps this object's root, with everything under it, through scene loads.</summary>
    public void KeepAcrossScenes() => SceneManager.KeepAcrossScenes(this);

    // ---------------------------------------------------------------- statics

    /// <summary>Destroys an object (with its children) or a component, at the end of the frame or after a delay.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!IsAlive(target)) return;
        var rt = GameRuntime.Current;
        if (rt == null) return;
        // With game time at 12, a delay of 3 is queued for 15. Zero, negative, NaN and infinite
        // delays take the undelayed path. Without a running GameRuntime the call does nothing.
        if (delay > 0f && float.IsFinite(delay)) rt.Destroys.Later(target, GameTime.Time + delay);
        else Lifecycle.Destroy(target);
    }

    /// <summary>First active component of type T in the loaded scenes, or null.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        // Scenes still being built are not in LoadedScenes, so their objects are not found. The
        // active scene is searched before the persistent one.
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var root in s.roots)
            {
                if (root.destroyed) continue;
                var r = root.GetComponentInChildren<T>(includeInactive);
                if (r != null) return r;
            }
        return null;
    }

    public static List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Walks a copy of each root list, so the loop does not depend on that list staying
        // unchanged.
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var root in s.roots.ToArray())
                if (!root.destroyed) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>An active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var root in s.roots)
            {
                var r = FindIn(root, o => o.Name == name);
                if (r != null) return r;
            }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var root in s.roots)
            {
                var r = FindIn(root, o => o.Tag == tag);
                if (r != null) return r;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        // An inactive or destroyed object hides its descendants too, even when one of them would
        // match. Parents are tested before their children.
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform.children)
        {
            var r = FindIn(c.SceneObject, match);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Copies a template into the scene at a position and rotation, optionally under a parent.</summary>
    public static SceneObject Clone(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>
    /// Null position and rotation leave the placement that the template's build step gave the root.
    /// </summary>
    public static SceneObject Clone(Template template) => template.Instantiate(null, null, null);

    /// <summary>
    /// The root's local placement is kept and now counts relative to the parent: a root built at
    /// (0, 1, 0) sits at that offset in the parent's space.
    /// </summary>
    public static SceneObject Clone(Template template, Transform parent) => template.Instantiate(null, null, parent);

    /// <summary>Copies a live object hierarchy (see <see cref="ObjectCopier"/> for what is copied).</summary>
    public static SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Copy(original, position, rotation, parent);

    public override string ToString() => destroyed ? "null" : Name;
}
