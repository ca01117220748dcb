using System.Numerics;

namespace CitySandbox.Platform.Core;

/// <summary>
/// An authored object hierarchy, made by code. <see cref="SceneObject.Clone(Template, Vector3, Quaternion, Transform?)"/>
/// builds a fresh copy; hooks of the copy run once it is placed, so OnCreate already sees its position.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public string Name { get; }

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    internal SceneObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var holding = SceneManager.BeginConstruction(Name);
        SceneObject root;
        try
        {
            root = new SceneObject(Name, holding);
            _build(root);
        }
        finally { SceneManager.EndConstruction(holding); }

        if (position.HasValue) root.Transform.LocalPosition = position.Value;
        if (rotation.HasValue) root.Transform.LocalRotation = rotation.Value;
        if (parent != null && EngineObject.IsAlive(parent.SceneObject))
            root.Transform.SetParent(parent, worldPositionStays: position.HasValue || rotation.HasValue);
        else
            SceneManager.MoveToScene(root, SceneManager.ConstructionScene ?? SceneManager.ActiveScene);
        return root;
    }

    public override string ToString() => Name;
}
