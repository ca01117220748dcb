namespace CitySandbox.Platform.Behaviour;

/// <summary>What a node reports after a tick.</summary>
public enum NodeStatus { Running, Success, Failure }

/// <summary>
/// One node of a behaviour tree. A node is ticked by its parent; a running node that its parent stops
/// ticking (a higher-priority branch took over, or the tree paused) is aborted.
/// </summary>
public abstract class BehaviourNode
{
    public string Label { get; init; } = "";
    public NodeStatus? LastStatus { get; private set; }
    public bool IsRunning => LastStatus == NodeStatus.Running;

    public NodeStatus Tick(BehaviourContext ctx)
    {
        var s = OnTick(ctx);
        LastStatus = s;
        return s;
    }

    /// <summary>Stops a running node (and its running children); <paramref name="pause"/> when the whole tree pauses.</summary>
    public void Abort(BehaviourContext ctx, bool pause = false)
    {
        if (LastStatus != NodeStatus.Running) { LastStatus = null; return; }
        OnAbort(ctx, pause);
        LastStatus = null;
    }

    protected abstract NodeStatus OnTick(BehaviourContext ctx);
    protected virtual void OnAbort(BehaviourContext ctx, bool pause) { }
    public virtual IReadOnlyList<BehaviourNode> Children => [];

    /// <summary>Every node of this sub-tree (depth first), for inspection.</summary>
    public IEnumerable<BehaviourNode> Walk()
    {
        yield return this;
        foreach (var c in Children) foreach (var n in c.Walk()) yield return n;
    }
}

/// <summary>Where the tree runs: the agent object, the frame time and the log name.</summary>
public sealed class BehaviourContext
{
    public SceneObject? Agent { get; internal set; }
    public float DeltaTime { get; internal set; }
    public string OwnerName => Agent?.Name ?? "tree";
}

/// <summary>Base of the composites: children ticked in order.</summary>
public abstract class Composite : BehaviourNode
{
    protected readonly List<BehaviourNode> _children = new();
    public override IReadOnlyList<BehaviourNode> Children => _children;
    public void Add(BehaviourNode child) => _children.Add(child ?? throw new ArgumentNullException(nameof(child)));

    protected void AbortFrom(BehaviourContext ctx, int first)
    {
        for (int i = first; i < _children.Count; i++) _children[i].Abort(ctx);
    }

    protected override void OnAbort(BehaviourContext ctx, bool pause)
    {
        foreach (var c in _children) c.Abort(ctx, pause);
    }
}

/// <summary>
/// Ticks its children from the first every tick: succeeds when all succeed, fails at the first failure,
/// runs while a child runs. Re-checking the earlier children (typically conditions) every tick aborts the
/// running child as soon as one of them fails.
/// </summary>
public sealed class Sequence : Composite
{
    protected override NodeStatus OnTick(BehaviourContext ctx)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var s = _children[i].Tick(ctx);
            if (s == NodeStatus.Success) continue;
            AbortFrom(ctx, i + 1);
            return s;
        }
        return NodeStatus.Success;
    }
}

/// <summary>
/// Priority selector: ticks its children from the first every tick and takes the first that does not fail.
/// A higher-priority child that starts running or succeeds aborts a lower one that was running.
/// </summary>
public sealed class Selector : Composite
{
    protected override NodeStatus OnTick(BehaviourContext ctx)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var s = _children[i].Tick(ctx);
            if (s == NodeStatus.Failure) continue;
            AbortFrom(ctx, i + 1);
            return s;
        }
        return NodeStatus.Failure;
    }
}

/// <summary>A test: success when true, failure when false. A throwing test fails and warns once.</summary>
public sealed class Condition : BehaviourNode
{
    private readonly Func<bool> _test;
    private bool _warned;
    public Condition(Func<bool> test) => _test = test ?? throw new ArgumentNullException(nameof(test));

    protected override NodeStatus OnTick(BehaviourContext ctx)
    {
        try { return _test() ? NodeStatus.Success : NodeStatus.Failure; }
        catch (Exception e)
        {
            if (!_warned) { _warned = true; Log.Warning($"{ctx.OwnerName}: condition '{Label}' failed: {e.Message}"); }
            return NodeStatus.Failure;
        }
    }
}

/// <summary>Flips success and failure of its child.</summary>
public sealed class Inverter : BehaviourNode
{
    private readonly BehaviourNode _child;
    public Inverter(BehaviourNode child) => _child = child;
    public override IReadOnlyList<BehaviourNode> Children => [_child];
    protected override NodeStatus OnTick(BehaviourContext ctx) => _child.Tick(ctx) switch
    {
        NodeStatus.Success => NodeStatus.Failure,
        NodeStatus.Failure => NodeStatus.Success,
        _ => NodeStatus.Running,
    };
    protected override void OnAbort(BehaviourContext ctx, bool pause) => _child.Abort(ctx, pause);
}

/// <summary>Runs a plain action once per tick and succeeds (a call the tree makes, such as picking the next point).</summary>
public sealed class Call : BehaviourNode
{
    private readonly Action _action;
    public Call(Action action) => _action = action ?? throw new ArgumentNullException(nameof(action));
    protected override NodeStatus OnTick(BehaviourContext ctx) { _action(); return NodeStatus.Success; }
}

/// <summary>Waits a number of seconds (read when the wait starts), then succeeds.</summary>
public sealed class WaitNode : BehaviourNode
{
    private readonly Func<float> _seconds;
    private float _left;
    private bool _started;
    public WaitNode(Func<float> seconds) => _seconds = seconds;

    protected override NodeStatus OnTick(BehaviourContext ctx)
    {
        if (!_started) { _started = true; _left = _seconds(); }
        _left -= ctx.DeltaTime;
        if (_left > 0f) return NodeStatus.Running;
        _started = false;
        return NodeStatus.Success;
    }

    protected override void OnAbort(BehaviourContext ctx, bool pause) => _started = false;
}

/// <summary>
/// Base of the tree's actions: <see cref="OnExecute"/> when the action starts, <see cref="OnUpdate"/>
/// every tick while it runs, <see cref="OnStop"/> when it ends or is interrupted, <see cref="OnPause"/>
/// when the tree pauses. The action ends itself with <see cref="EndAction"/>.
/// </summary>
public abstract class TreeAction
{
    private bool? _result;
    public bool IsRunning { get; private set; }
    public float ElapsedTime { get; private set; }
    protected BehaviourContext Context { get; private set; } = null!;
    protected SceneObject? Agent => Context.Agent;
    protected float DeltaTime => Context.DeltaTime;

    /// <summary>Ends the action with success or failure.</summary>
    public void EndAction(bool success) => _result = success;

    protected virtual void OnExecute() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnStop() { }
    protected virtual void OnPause() { }

    internal NodeStatus Step(BehaviourContext ctx)
    {
        Context = ctx;
        if (!IsRunning)
        {
            IsRunning = true;
            ElapsedTime = 0f;
            _result = null;
            OnExecute();
            if (_result == null) OnUpdate();
        }
        else
        {
            ElapsedTime += ctx.DeltaTime;
            OnUpdate();
        }
        if (_result is not bool done) return NodeStatus.Running;
        IsRunning = false;
        OnStop();
        return done ? NodeStatus.Success : NodeStatus.Failure;
    }

    internal void Interrupt(BehaviourContext ctx, bool pause)
    {
        if (!IsRunning) return;
        Context = ctx;
        IsRunning = false;
        if (pause) OnPause();
        OnStop();
    }
}

/// <summary>A leaf that runs a <see cref="TreeAction"/>. A throwing action fails and warns once.</summary>
public sealed class ActionNode : BehaviourNode
{
    public TreeAction Action { get; }
    private bool _warned;
    public ActionNode(TreeAction action) => Action = action ?? throw new ArgumentNullException(nameof(action));

    protected override NodeStatus OnTick(BehaviourContext ctx)
    {
        try { return Action.Step(ctx); }
        catch (Exception e)
        {
            if (!_warned) { _warned = true; Log.Warning($"{ctx.OwnerName}: action {Action.GetType().Name} failed: {e.Message}"); }
            Action.Interrupt(ctx, false);
            return NodeStatus.Failure;
        }
    }

    protected override void OnAbort(BehaviourContext ctx, bool pause) => Action.Interrupt(ctx, pause);
}

/// <summary>An authored tree: a name and its root.</summary>
public sealed class BehaviourTree
{
    public string Name { get; }
    public BehaviourNode Root { get; }
    public BehaviourTree(string name, BehaviourNode root) { Name = name; Root = root; }
}

/// <summary>
/// Writes a tree as nested calls: <c>new BehaviourTreeBuilder("x").Selector().Sequence().If(..).Do(..).End().End().Build()</c>.
/// </summary>
public sealed class BehaviourTreeBuilder
{
    private readonly string _name;
    private readonly Stack<Composite> _open = new();
    private BehaviourNode? _root;

    public BehaviourTreeBuilder(string name) => _name = name;

    private BehaviourTreeBuilder Leaf(BehaviourNode n)
    {
        if (_open.Count == 0)
        {
            if (_root != null) throw new InvalidOperationException($"tree '{_name}' already has a root");
            _root = n;
        }
        else _open.Peek().Add(n);
        return this;
    }

    private BehaviourTreeBuilder Open(Composite c)
    {
        Leaf(c);
        _open.Push(c);
        return this;
    }

    public BehaviourTreeBuilder Selector(string label = "") => Open(new Selector { Label = label });
    public BehaviourTreeBuilder Sequence(string label = "") => Open(new Sequence { Label = label });
    public BehaviourTreeBuilder If(string label, Func<bool> test) => Leaf(new Condition(test) { Label = label });
    public BehaviourTreeBuilder IfNot(string label, Func<bool> test) => Leaf(new Condition(() => !test()) { Label = label });
    public BehaviourTreeBuilder Do(TreeAction action, string label = "") => Leaf(new ActionNode(action) { Label = label == "" ? action.GetType().Name : label });
    public BehaviourTreeBuilder Call(string label, Action action) => Leaf(new Call(action) { Label = label });
    public BehaviourTreeBuilder Wait(string label, Func<float> seconds) => Leaf(new WaitNode(seconds) { Label = label });
    public BehaviourTreeBuilder Node(BehaviourNode node) => Leaf(node);

    public BehaviourTreeBuilder End()
    {
        if (_open.Count == 0) throw new InvalidOperationException($"tree '{_name}': End without an open composite");
        _open.Pop();
        return this;
    }

    public BehaviourTree Build()
    {
        if (_open.Count != 0) throw new InvalidOperationException($"tree '{_name}': {_open.Count} composite(s) left open");
        return new BehaviourTree(_name, _root ?? throw new InvalidOperationException($"tree '{_name}' is empty"));
    }
}

/// <summary>
/// Runs a tree on its object once a frame while enabled. Switching it off pauses the tree: the running
/// branch is interrupted (pause and stop hooks) and the next tick starts from the root again.
/// </summary>
public sealed class BehaviourTreeRunner : GameComponent
{
    public BehaviourTree? Tree;
    private readonly BehaviourContext _ctx = new();
    private bool _warned;

    public NodeStatus? LastStatus => Tree?.Root.LastStatus;
    public int Ticks { get; private set; }

    public override void OnFrame() => TickNow(GameTime.DeltaTime);

    public NodeStatus? TickNow(float dt)
    {
        if (Tree == null)
        {
            if (!_warned) { _warned = true; Log.Warning($"{Name}: the behaviour tree runner has no tree"); }
            return null;
        }
        _ctx.Agent = SceneObject;
        _ctx.DeltaTime = dt;
        Ticks++;
        var s = Tree.Root.Tick(_ctx);
        // A finished tree starts again from the root next frame.
        return s;
    }

    public override void OnDeactivated()
    {
        if (Tree == null) return;
        _ctx.Agent = SceneObject;
        Tree.Root.Abort(_ctx, pause: true);
    }
}
