using System.Runtime.CompilerServices;
using CitySandbox.Game.Session;

namespace CitySandbox.Game.Tests.Scenes;

/// <summary>
/// Visits of the city do not pile up in memory: once the city has been left for the menu, or played again, and
/// the calls it had scheduled have run out, nothing of an earlier visit (its scene, objects, components) can
/// still be reached. A long session visits the city many times; each visit kept alive stays for the whole run.
/// </summary>
public sealed class SceneReloadMemoryTests : EngineTest
{
    public SceneReloadMemoryTests()
    {
        GameRandom.Seed(1);
        SceneManager.SetBuildList(GameScenes.BuildList());
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("City")]
    public void LeavingTheCity_LeavesNothingOfEarlierVisitsReachable(string next)
    {
        var visits = new List<WeakReference[]>();
        for (int visit = 0; visit < 3; visit++)
        {
            visits.Add(PlayTheCity());
            SceneManager.LoadScene(next);
            Runtime.Advance(1f);
        }
        // A scheduled call of a removed component waits for its due time before it lets go (the departure board's is 30 s).
        Runtime.Advance(31f);
        Collect();
        // The last visit may still be held by slots that the next visit overwrites (singleton slots, the
        // physics library's scratch lists); the ones before it must be gone.
        for (int v = 0; v < visits.Count - 1; v++)
        {
            var alive = visits[v].Select(w => w.Target).Where(o => o != null).ToList();
            Assert.True(alive.Count == 0,
                $"{alive.Count} of {visits[v].Length} objects of city visit {v + 1} are still reachable after loading {next}: " +
                string.Join(", ", alive.Take(8).Select(o => o is GameComponent c ? $"{c.GetType().Name} on {c.SceneObject.Name}" : o is SceneObject so ? $"object {so.Name}" : o!.GetType().Name)));
        }
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>Loads the city, plays it a little (traffic and pedestrians come) and returns weak references to some of it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference[] PlayTheCity()
    {
        SceneManager.LoadScene("City");
        Runtime.Advance(3f);
        var scene = SceneManager.ActiveScene;
        Assert.Equal("City", scene.Name);
        var refs = new List<WeakReference> { new(scene) };
        // Objects of every kind: static props with colliders, moving bodies, renderers, components.
        // Objects kept across scenes (the game's services) are meant to outlive it.
        var components = SceneObject.FindAllOfType<GameComponent>(includeInactive: true).Where(c => c.SceneObject.Scene == scene).ToList();
        for (int i = 0; i < components.Count; i += Math.Max(1, components.Count / 400))
        {
            refs.Add(new WeakReference(components[i]));
            refs.Add(new WeakReference(components[i].SceneObject));
        }
        return refs.ToArray();
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }
}
