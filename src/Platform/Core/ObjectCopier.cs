/*
 * Duplicates a hierarchy in two passes that share a map from each original to its copy. CopyObject
 * first builds the whole tree with blank component instances, filling the map and a list of
 * component pairs; CopyFields then fills and attaches each component, sending every copied value
 * through Remap. The order matters because a field may refer to an object that comes later in the
 * tree, and its copy must already be in the map. Copy finally places the root under the given
 * parent or in a scene.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace CitySandbox.Platform.Core;

/// <summary>
/// Copies a live object hierarchy: objects with their name, tag, layer, active flags and local placement,
/// and components field by field. References to objects and components inside the copied hierarchy are
/// pointed at their copies; lists and arrays are copied; signals get the listeners whose target lies
/// inside the hierarchy re-pointed, and keep the others. Fields marked [NonSerialized] are runtime state
/// and start fresh in the copy; engine bookkeeping is never copied.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Reflection results per component type, kept for later copies; access goes through the lock
    /// in FieldsOf.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        // Keyed by identity, so a type that overrides Equals cannot make two distinct originals
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var holding = SceneManager.BeginConstruction(original.Name);
        SceneObject root;
        var pairs = new List<(GameComponent src, GameComponent dst)>();
        try
        {
            root = CopyObject(original, null, holding, map, pairs);
        }
        finally { SceneManager.EndConstruction(holding); }
        // Runs only once the map is complete. Pairs are in tree order, a parent's components
        // before those of its children.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        // These replace the local placement CopyObject took from the original root; its local
        // scale is kept.
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        // A parent that is null or no longer alive sends the root to a scene instead.
        if (parent != null && EngineObject.IsAlive(parent.SceneObject)) root.Transform.SetParent(parent, true);
        else SceneManager.MoveToScene(root, SceneManager.ConstructionScene ?? SceneManager.ActiveScene);
        return root;
    }

    private static SceneObject CopyObject(SceneObject src, SceneObject? parent, Scene holding,
        Dictionary<object, object> map, List<(GameComponent, GameComponent)> pairs)
    {
        var dst = new SceneObject(src.Name, holding) { Tag = src.Tag, HiddenInHierarchy = src.HiddenInHierarchy };
        dst.Layer = src.Layer;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        map[src] = dst;
        // The transform gets its own entry because a field may hold it rather than its object.
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent.Transform, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            // Destroyed components and children get no map entry, so a field that refers to one
            // keeps the original reference.
            if (c.destroyed) continue;
            // Needs a public parameterless constructor. It also supplies the fresh values of the
            // fields that CopyFields skips.
            var copy = (GameComponent)Activator.CreateInstance(c.GetType())!;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.children)
            if (!child.SceneObject.destroyed) CopyObject(child.SceneObject, dst, holding, map, pairs);
        // Components are attached after all fields are in place (see Copy), in their original order.
        return dst;
    }

    private static void CopyFields(GameComponent src, GameComponent dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            // Fields marked [NonSerialized] are runtime state: the copy keeps its own fresh value.
            if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            var value = f.GetValue(src);
            f.SetValue(dst, Remap(value, f.FieldType, map));
        }
        // FieldsOf stops short of GameComponent, so state declared there is not copied by the loop
        // above; the enabled flag and owner are set by hand here.
        var target = (SceneObject)map[src.SceneObject];
        dst.Enabled = src.Enabled;
        target.components.Add(dst);
        dst.SceneObject = target;
        dst.BindTypeTables();
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference that leaves the hierarchy has no map entry and stays shared with the
            // original.
            case EngineObject or Transform: return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d: return RemapDelegate(d, map);
        }
        var t = value.GetType();
        // A struct is taken over whole; references inside it are not remapped.
        if (t.IsValueType) return value;
        // Matches only a type whose immediate base is SignalBase<>.
        if (t.BaseType is { IsGenericType: true } sb && sb.GetGenericTypeDefinition() == typeof(SignalBase<>))
            return CopySignal(value, map);
        // Elements go back through Remap, so nested collections are copied too. Arrays and lists
        // are not entered in the map: two fields sharing one list end up with two lists.
        if (t.IsArray)
        {
            var arr = (Array)value;
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), t.GetElementType()!, map), i);
            return copy;
        }
        if (value is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var item in list) copy.Add(Remap(item, et, map));
            return copy;
        }
        // Anything else, such as a dictionary or a plain class instance, is shared by original and
        // copy.
        return value;
    }

    private static object CopySignal(object signal, Dictionary<object, object> map)
    {
        var t = signal.GetType();
        var copy = Activator.CreateInstance(t)!;
        // The field is looked up on the closed base type because reflection on the derived type
        // does not return a base's private fields. The name is a string, so renaming the field
        // must be matched here.
        var field = typeof(SignalBase<>).MakeGenericType(t.BaseType!.GetGenericArguments()[0])
            .GetField("listeners", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var listeners = (Array)field.GetValue(signal)!;
        var next = Array.CreateInstance(listeners.GetType().GetElementType()!, listeners.Length);
        for (int i = 0; i < listeners.Length; i++) next.SetValue(RemapDelegate((Delegate)listeners.GetValue(i)!, map), i);
        field.SetValue(copy, next);
        return copy;
    }

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        // Rebinds the same method to the copied target. Static methods and targets outside the
        // map, including closure objects, keep the original delegate.
        if (d.Target != null && map.TryGetValue(d.Target, out var newTarget))
            return Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
        return d;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Each level is read with DeclaredOnly because a derived type's reflection omits
            // private fields of its bases. Readonly value-type fields are left out and keep what
            // the constructor set; readonly reference fields stay in, so a readonly list or signal
            // is still copied.
            for (var x = t; x != null && x != typeof(GameComponent); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
            fs = list.ToArray();
            s_fields[t] = fs;
            return fs;
        }
    }
}
