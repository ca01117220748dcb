/*
 * Covers loading scenes, cloning objects and copying component fields. The constructor registers
 * small scene definitions as the build list, so a scene's index is its place there, and Tagged
 * components note their names in a static list when OnCreate runs. A load called between frames
 * takes effect inside the call, one called from a frame hook waits for the end of that frame, and
 * an async load spreads over frames until activation is allowed. The clone tests compare a copy
 * with the template or live object it came from.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Core;

public sealed class SceneTests : EngineTest
{
    private sealed class Tagged : GameComponent
    {
        public static readonly List<string> Created = new();
        /// <summary>
        /// Captured inside OnCreate, so a clone that was placed only afterwards would show the
        /// wrong position here.
        /// </summary>
        public Vector3 PositionAtCreate;
        public override void OnCreate() { Created.Add(Name); PositionAtCreate = Transform.Position; }
    }

    /// <summary>
    /// The lambda runs when the scene is loaded, not when the definition is made; Scene("two", 3)
    /// then yields two-0 to two-2.
    /// </summary>
    private static SceneDefinition Scene(string name, int objects = 1) => new(name, s =>
    {
        for (int i = 0; i < objects; i++) new SceneObject($"{name}-{i}").AddComponent<Tagged>();
    });

    public SceneTests()
    {
        Tagged.Created.Clear();
        // Indices 0 to 2 are valid, so the missing-index test tries the nearest value beyond each
        // end. The static Created list is emptied first, as it outlives a test.
        SceneManager.SetBuildList([Scene("zero"), Scene("one"), Scene("two", 3)]);
    }

    [Fact]
    public void LoadScene_ByIndexAndName_ReplacesTheActiveScene()
    {
        SceneManager.LoadScene(1);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.NotNull(SceneObject.Find("one-0"));
        SceneManager.LoadScene("zero");
        Assert.Null(SceneObject.Find("one-0"));
        Assert.Equal("zero", SceneManager.ActiveScene.Name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void LoadScene_MissingIndex_IsAnErrorAndLoadsNothing(int index)
    {
        SceneManager.LoadScene(0);
        Assert.False(SceneManager.LoadScene(index));
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains(index.ToString()));
    }

    [Fact]
    public void LoadDuringFrame_HappensAtEndOfFrame_AndKeptObjectsSurvive()
    {
        SceneManager.LoadScene(0);
        var kept = new SceneObject("kept");
        var child = new SceneObject("child");
        child.Transform.SetParent(kept.Transform);
        // Called on the child, yet the parent has to survive too, and the child must still be
        // active under it.
        child.KeepAcrossScenes();
        var loader = new SceneObject("loader").AddComponent<LoadOnFrame>();
        Runtime.RunFrames(1);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.True(kept != null);
        Assert.True(child.ActiveInHierarchy);
        // The loader was not kept, so it went with the old scene and now compares equal to null.
        Assert.True(loader == null);
    }

    private sealed class LoadOnFrame : GameComponent
    {
        public override void OnFrame() => SceneManager.LoadScene(2);
    }

    [Fact]
    public void LoadSceneAsync_ReportsProgressToPointNine_ThenActivates()
    {
        SceneManager.SetBuildList([Scene("zero"), new SceneDefinition("steps", Steps)]);
        var op = SceneManager.LoadSceneAsync(1)!;
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Six frames for three steps: the load runs out of work and stays at 0.9 while activation
        // is held back.
        for (int i = 0; i < 6; i++) { Runtime.RunFrames(1); seen.Add(op.Progress); }
        Assert.Equal(0.9f, seen[^1], 3);
        // Pairs each value with the next one, so progress may stand still but not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second));
        Assert.Empty(Tagged.Created); // nothing of the new scene runs before activation
        op.AllowSceneActivation = true;
        Runtime.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(3, Tagged.Created.Count);
    }

    /// <summary>
    /// Builds one object per step and yields the share done: 1/3, 2/3, 1. The load still reports no
    /// more than 0.9 before activation.
    /// </summary>
    private static IEnumerable<float> Steps(Scene s)
    {
        for (int i = 0; i < 3; i++)
        {
            new SceneObject($"step-{i}").AddComponent<Tagged>();
            yield return (i + 1) / 3f;
        }
    }

    [Fact]
    public void Clone_OfTemplate_RunsCreateAfterPlacement_UnderParent()
    {
        var template = new Template("crate", root =>
        {
            root.AddComponent<Tagged>();
            var lid = new SceneObject("lid");
            lid.Transform.SetParent(root.Transform, false);
            lid.Transform.LocalPosition = new Vector3(0, 1, 0);
            lid.AddComponent<Tagged>();
        });
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var clone = SceneObject.Clone(template, new Vector3(10, 0, 5), Quaternion.Identity, parent.Transform);
        // The position passed to Clone is in world space and already applied when create runs; the
        // lid adds its local offset of 1 in y.
        Assert.Equal(new Vector3(10, 0, 5), clone.GetComponent<Tagged>()!.PositionAtCreate);
        Assert.Equal(new Vector3(10, 1, 5), clone.Transform.Find("lid")!.SceneObject.GetComponent<Tagged>()!.PositionAtCreate);
        // World (10, 0, 5) under a parent at (10, 0, 0) leaves (0, 0, 5) as the local position.
        Assert.Equal(new Vector3(0, 0, 5), clone.Transform.LocalPosition);
    }

    [Fact]
    public void Clone_OfLiveObject_PointsInternalReferencesAtTheCopy()
    {
        var original = new SceneObject("car");
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(original.Transform, false);
        var link = original.AddComponent<Link>();
        link.Target = wheel.Transform;
        link.Outside = new SceneObject("outside");
        link.Items.Add(wheel);
        // The signal is connected to a method of this same component, so the copy's signal has to
        // call the copy's Bump.
        link.Changed.Connect(link.Bump);
        var copy = SceneObject.Clone(original, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyLink = copy.GetComponent<Link>()!;
        // References to objects inside the cloned hierarchy move to their counterparts in the
        // copy, a reference outside it stays shared, and the list is a new one with remapped
        // entries.
        Assert.Same(copy.Transform.Find("wheel"), copyLink.Target);
        Assert.Same(link.Outside, copyLink.Outside);
        Assert.NotSame(link.Items, copyLink.Items);
        Assert.Same(copy.Transform.Find("wheel")!.SceneObject, copyLink.Items[0]);
        // Only the copy's counter may rise; a connection still bound to the original would raise
        // link.Bumps.
        copyLink.Changed.Emit();
        Assert.Equal(1, copyLink.Bumps);
        Assert.Equal(0, link.Bumps);
    }

    private sealed class Link : GameComponent
    {
        public Transform? Target;
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public Signal Changed = new();
        public int Bumps;
        public void Bump() => Bumps++;
    }
}


public sealed class CopierTests : EngineTest
{
    private sealed class Spawner : GameComponent
    {
        public int Limit = 3;
        /// <summary>
        /// Marked as not serialized, so the copy must get an empty set of its own, neither the
        /// original's contents nor null.
        /// </summary>
        [NonSerialized] public HashSet<string> Seen = new();
    }

    [Fact]
    public void Clone_KeepsAuthoredValues_AndGivesNonSerializedStateAFreshValue()
    {
        var o = new SceneObject("spawner");
        var s = o.AddComponent<Spawner>();
        // Differs from the initializer's 3, so a copy that merely ran its initializers would fail.
        s.Limit = 7;
        s.Seen.Add("a");
        var copy = SceneObject.Clone(o, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<Spawner>()!;
        Assert.Equal(7, copy.Limit);
        Assert.Empty(copy.Seen);
        Assert.NotSame(s.Seen, copy.Seen);
    }
}
