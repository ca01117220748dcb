using System.Numerics;
using System.Reflection;

namespace CitySandbox.Platform.Tests.Core;

/// <summary>
/// The hook passes warm the components ahead of the one they call (the component, what its fields point
/// at, its scene object and transform): a crowd's pass must still call exactly the live components, in
/// order, however the hooks change the list under it, and the warming must reach every component type.
/// </summary>
public sealed class CacheWarmingTests : EngineTest
{
    private static readonly List<int> s_calls = new();

    private interface IPeer { }

    private sealed class Walker : GameComponent, IPeer
    {
        public int Id;
        public Walker? Next;                 // a component field: warmed one step further out
        public IPeer? Peer;                  // an interface field
        public List<Walker> Ahead = new();   // a generic list
        public object Boxed = 3;             // a boxed value behind an object field
        public Action? OnTurn;               // delegates are left alone
        public override void OnFrame()
        {
            s_calls.Add(Id);
            OnTurn?.Invoke();
        }
    }

    // Passes are warmed from this many components on: the crowds are that big, so the warming runs.
    private static readonly int Crowded = ComponentList.WarmFrom;

    private List<Walker> Crowd(int n)
    {
        s_calls.Clear();
        var list = new List<Walker>();
        for (int i = 0; i < n; i++)
        {
            var w = new SceneObject($"Walker {i}").AddComponent<Walker>();
            w.Id = i;
            list.Add(w);
        }
        for (int i = 0; i < n; i++)
        {
            list[i].Next = list[(i + 1) % n];
            list[i].Peer = list[(i + 5) % n];
            list[i].Ahead.Add(list[(i + 2) % n]);
        }
        Runtime.RunFrames(1);
        s_calls.Clear();
        return list;
    }

    [Theory]
    // Destroyed inside the warming window ahead, destroyed behind, and the last one (no window left).
    [InlineData(3, 5)]
    [InlineData(3, 9)]
    [InlineData(7, 2)]
    [InlineData(0, 11)]
    public void A_pass_calls_exactly_the_live_components_in_order_when_a_hook_destroys_one(int actor, int victim)
    {
        int n = Crowded + 12;
        var crowd = Crowd(n);
        crowd[actor].OnTurn = () => SceneObject.Destroy(crowd[victim].SceneObject);

        Runtime.RunFrames(1);

        // A destroyed component leaves the pass at once: one ahead of the actor is skipped this frame, one
        // behind has had its call.
        Assert.Equal(Enumerable.Range(0, n).Where(i => i != victim || victim < actor), s_calls);
        s_calls.Clear();
        Runtime.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, n).Where(i => i != victim), s_calls);
    }

    [Fact]
    public void Components_added_and_disabled_during_a_pass_are_picked_up_or_left_out_as_without_warming()
    {
        int n = Crowded + 10;
        var crowd = Crowd(n);
        Walker? added = null;
        crowd[2].OnTurn = () =>
        {
            crowd[6].Enabled = false;
            if (added == null)
            {
                added = new SceneObject("Late").AddComponent<Walker>();
                added.Id = 100;
            }
        };

        Runtime.RunFrames(1);
        Runtime.RunFrames(1);

        Assert.DoesNotContain(6, s_calls);
        Assert.Equal(Enumerable.Range(0, n).Where(i => i != 6).Concat([100]), s_calls.Skip(s_calls.Count - n));
    }

    [Fact]
    public void A_copy_of_a_live_object_is_warmed_like_one_built_fresh_and_runs_in_the_pass()
    {
        int n = Crowded + 3;
        var crowd = Crowd(n);
        var copy = SceneObject.Clone(crowd[1].SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<Walker>()!;
        copy.Id = 50;

        Assert.Same(HookTable.WarmerOf(typeof(Walker)), copy.warmReferences);
        Assert.Equal(crowd[1].cacheLines, copy.cacheLines);
        Runtime.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, n).Append(50), s_calls);
    }

    [Fact]
    public void Every_component_type_with_reference_fields_gets_a_warmer_that_runs_on_a_live_one()
    {
        var types = typeof(GameComponent).Assembly.GetTypes().Append(typeof(Walker))
            .Where(t => t.IsSubclassOf(typeof(GameComponent)) && !t.IsAbstract && !t.ContainsGenericParameters
                        && t.GetConstructor(Type.EmptyTypes) != null)
            .ToList();
        Assert.NotEmpty(types);
        foreach (var t in types)
        {
            bool hasReferences = false;
            for (var x = t; x != typeof(GameComponent); x = x.BaseType!)
                hasReferences |= x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Any(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType));
            var warmer = HookTable.WarmerOf(t);
            if (!hasReferences) { Assert.Null(warmer); continue; }
            Assert.True(warmer != null, $"{t.Name} got no warmer");
            var c = new SceneObject(t.Name).AddComponent(t);
            warmer(c, false);
            warmer(c, true);
        }
        Runtime.RunFrames(2);
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
