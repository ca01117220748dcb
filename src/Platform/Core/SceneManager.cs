namespace CitySandbox.Platform.Core;

/// <summary>Scenes by build index and by name, synchronous and background loads, and objects kept across loads.</summary>
public static class SceneManager
{
    private static readonly List<SceneDefinition> s_buildList = new();
    private static readonly List<Scene> s_loaded = new();
    private static readonly Stack<Scene> s_construction = new();
    private static Scene s_active = new("Untitled", -1) { IsLoaded = true };
    private static Scene s_persistent = new("KeepAcrossScenes", -1) { IsLoaded = true };
    private static (SceneDefinition def, int index)? s_pendingLoad;
    private static readonly List<SceneLoadOperation> s_async = new();

    public static Scene ActiveScene => s_active;
    /// <summary>Where objects kept across scene loads live.</summary>
    public static Scene PersistentScene => s_persistent;
    /// <summary>The loaded scenes: the active one first, then the persistent one.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;
    public static int BuildCount => s_buildList.Count;

    /// <summary>True while a scene is being torn down: no volume or contact events may fire then.</summary>
    public static bool IsTearingDown { get; private set; }

    /// <summary>Raised after a scene became active (the new scene).</summary>
    public static event Action<Scene>? SceneLoaded;
    /// <summary>Raised before a scene is torn down.</summary>
    public static event Action<Scene>? SceneUnloading;

    internal static Scene? ConstructionScene => s_construction.Count > 0 ? s_construction.Peek() : null;

    static SceneManager() => Reset();

    [RuntimeReset]
    internal static void Reset()
    {
        s_buildList.Clear();
        s_construction.Clear();
        s_pendingLoad = null;
        s_async.Clear();
        IsTearingDown = false;
        s_active = new Scene("Untitled", -1) { IsLoaded = true };
        s_persistent = new Scene("KeepAcrossScenes", -1) { IsLoaded = true };
        s_loaded.Clear();
        s_loaded.Add(s_active);
        s_loaded.Add(s_persistent);
    }

    public static void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        s_buildList.Clear();
        s_buildList.AddRange(scenes);
    }

    public static SceneDefinition? GetDefinition(int index) => index >= 0 && index < s_buildList.Count ? s_buildList[index] : null;

    public static int IndexOf(string name) => s_buildList.FindIndex(d => d.Name == name);

    /// <summary>Replaces the active scene at the end of this frame (at once when called between frames).</summary>
    public static bool LoadScene(int buildIndex)
    {
        var def = GetDefinition(buildIndex);
        if (def == null) { Log.Error($"Scene with build index {buildIndex} does not exist; nothing loaded"); return false; }
        return Queue(def, buildIndex);
    }

    public static bool LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene \"{name}\" is not in the build list; nothing loaded"); return false; }
        return Queue(s_buildList[i], i);
    }

    private static bool Queue(SceneDefinition def, int index)
    {
        var rt = GameRuntime.Current;
        if (rt != null && rt.InFrame) { s_pendingLoad = (def, index); return true; }
        LoadNow(def, index);
        return true;
    }

    /// <summary>Builds a scene over several frames; it replaces the active scene when ready and allowed.</summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        var def = GetDefinition(buildIndex);
        if (def == null) { Log.Error($"Scene with build index {buildIndex} does not exist; nothing loaded"); return null; }
        var op = new SceneLoadOperation(def, buildIndex);
        s_async.Add(op);
        return op;
    }

    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene \"{name}\" is not in the build list; nothing loaded"); return null; }
        return LoadSceneAsync(i);
    }

    /// <summary>Moves an object's root into the persistent scene.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var root = obj.Transform.Root.SceneObject;
        if (ReferenceEquals(root.scene, s_persistent)) return;
        MoveToScene(root, s_persistent);
    }

    internal static void MoveToScene(SceneObject root, Scene target)
    {
        if (root.Transform.Parent != null) root.Transform.SetParent(null, true);
        root.scene?.roots.Remove(root);
        root.SetSceneRecursive(target);
        target.roots.Add(root);
        Lifecycle.PropagateActive(root, target.IsLoaded && root.ActiveSelf);
    }

    // ---------------------------------------------------------------- construction

    /// <summary>Objects made until <see cref="EndConstruction"/> go into a scene that is not loaded, so their hooks wait.</summary>
    internal static Scene BeginConstruction(string name = "(building)", int index = -1)
    {
        var s = new Scene(name, index);
        s_construction.Push(s);
        return s;
    }

    internal static void EndConstruction(Scene s)
    {
        if (s_construction.Count > 0 && ReferenceEquals(s_construction.Peek(), s)) s_construction.Pop();
    }

    // ---------------------------------------------------------------- the load itself

    /// <summary>End-of-frame work: a queued synchronous load and the steps of background loads.</summary>
    internal static void ProcessLoads()
    {
        if (s_pendingLoad is { } p)
        {
            s_pendingLoad = null;
            LoadNow(p.def, p.index);
        }
        if (s_async.Count == 0) return;
        var op = s_async[0];
        AdvanceAsync(op);
        if (op.IsDone) s_async.RemoveAt(0);
    }

    private static void AdvanceAsync(SceneLoadOperation op)
    {
        if (op.scene == null)
        {
            op.scene = new Scene(op.definition.Name, op.buildIndex);
            op.steps = op.definition.Steps(op.scene).GetEnumerator();
        }
        if (op.steps != null)
        {
            // One build step per frame so the loading screen keeps drawing.
            s_construction.Push(op.scene);
            bool more;
            try { more = op.steps.MoveNext(); }
            catch (Exception e) { GameRuntime.ReportException(e, $"Building scene {op.definition.Name}"); more = false; }
            finally { EndConstruction(op.scene); }
            if (more) op.Progress = MathUtil.Clamp(op.steps.Current, 0f, 1f) * 0.9f;
            else { op.steps.Dispose(); op.steps = null; op.Progress = 0.9f; }
            return;
        }
        if (!op.AllowSceneActivation) return;
        Activate(op.scene);
        op.Progress = 1f;
        op.IsDone = true;
        op.Completed.Emit(op);
    }

    private static void LoadNow(SceneDefinition def, int index)
    {
        var scene = new Scene(def.Name, index);
        s_construction.Push(scene);
        try
        {
            foreach (var _ in def.Steps(scene)) { }
        }
        catch (Exception e) { GameRuntime.ReportException(e, $"Building scene {def.Name}"); }
        finally { EndConstruction(scene); }
        Activate(scene);
    }

    /// <summary>Tears down the active scene and makes <paramref name="scene"/> the active one.</summary>
    private static void Activate(Scene scene)
    {
        var old = s_active;
        TearDown(old);
        s_active = scene;
        s_loaded.Clear();
        s_loaded.Add(scene);
        s_loaded.Add(s_persistent);
        scene.IsLoaded = true;
        foreach (var root in scene.roots.ToArray()) Lifecycle.PropagateActive(root, root.ActiveSelf);
        SceneLoaded?.Invoke(scene);
    }

    private static void TearDown(Scene old)
    {
        SceneUnloading?.Invoke(old);
        IsTearingDown = true;
        try
        {
            foreach (var root in old.roots.ToArray()) SceneObject.Destroy(root);
            GameRuntime.Current?.Destroys.Flush();
            old.IsLoaded = false;
        }
        finally { IsTearingDown = false; }
    }

    /// <summary>Destroys everything, the persistent scene too (runtime shutdown).</summary>
    internal static void TearDownAll()
    {
        TearDown(s_active);
        TearDown(s_persistent);
    }
}
