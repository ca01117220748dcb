namespace CitySandbox.Platform.Core;

/// <summary>A loaded (or loading) scene: its root objects, build index and name.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    /// <summary>Index in the build list; -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>An entry of the build list: how a scene is made. Build steps may yield progress from 0 to 1.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    private readonly Func<Scene, IEnumerable<float>> _steps;

    public SceneDefinition(string name, Action<Scene> build) : this(name, s => Once(build, s)) { }

    public SceneDefinition(string name, Func<Scene, IEnumerable<float>> steps) { Name = name; _steps = steps; }

    internal IEnumerable<float> Steps(Scene s) => _steps(s);

    private static IEnumerable<float> Once(Action<Scene> build, Scene s)
    {
        build(s);
        yield return 1f;
    }
}

/// <summary>A background scene load. Progress runs to 0.9 while the scene is built, then 1 once it is active.</summary>
public sealed class SceneLoadOperation
{
    internal IEnumerator<float>? steps;
    internal Scene? scene;
    internal readonly SceneDefinition definition;
    internal readonly int buildIndex;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the built scene waits at 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public Signal<SceneLoadOperation> Completed { get; } = new();

    internal SceneLoadOperation(SceneDefinition def, int index) { definition = def; buildIndex = index; }
}
