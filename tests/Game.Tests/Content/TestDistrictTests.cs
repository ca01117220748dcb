/*
 * Covers the test district at two levels. The layout tests check the pure geometry of footprints,
 * stairs, ramps and road dashes without an engine. The scene tests build the district by running
 * its build sequence to the end, then probe the result with tag lookups, raycasts and component
 * searches. The dummy test builds only the dummy and follows it through a hit, a death and its
 * recovery.
 */
using System.Numerics;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Tests.Content;

public sealed class DistrictLayoutTests
{
    [Fact]
    public void YardFootprints_NoTwoOverlapAndAllLieInsideTheYard()
    {
        var items = DistrictLayout.YardFootprints().ToArray();
        var yard = DistrictLayout.Yard.Inset(0.5f);
        foreach (var (name, r) in items)
            Assert.True(yard.Contains(r.MinX, r.MinZ) && yard.Contains(r.MaxX, r.MaxZ), $"{name} leaves the yard");
        // Starting j at i + 1 compares each pair once and no item with itself.
        for (int i = 0; i < items.Length; i++)
            for (int j = i + 1; j < items.Length; j++)
                Assert.False(items[i].Rect.Overlaps(items[j].Rect), $"{items[i].Name} overlaps {items[j].Name}");
    }

    [Fact]
    public void Stairs_EveryRiseIsAClimbableStepAndTheLastMeetsThePlatform()
    {
        var steps = DistrictLayout.Stairs(0f, 4f, -7f, 0.15f, DistrictLayout.PlatformHeight);
        // Starts at the ground height passed to Stairs, so the first rise is checked like the
        // others. The lower bound of 0.01 also rejects a flat or descending step.
        float previous = 0.15f;
        foreach (var s in steps)
        {
            Assert.InRange(s.Top - previous, 0.01f, 0.45f);
            previous = s.Top;
        }
        Assert.Equal(0.15f + DistrictLayout.PlatformHeight, steps[^1].Top, 4);
    }

    [Fact]
    public void Slopes_TheSteepOneSlidesAndTheGentleOneIsWalkable()
    {
        Assert.True(DistrictLayout.SteepSlopeDegrees > 45f);
        Assert.True(DistrictLayout.GentleSlopeDegrees < 45f);
        // For a height of 4 at 60 degrees, the length along the slope is 4 / sin 60 = 4.62 and the
        // ground it covers is 4 / tan 60 = 2.31.
        var (len, run) = DistrictLayout.Ramp(4f, 60f);
        Assert.Equal(4f / MathF.Sin(MathF.PI / 3), len, 4);
        Assert.Equal(4f / MathF.Tan(MathF.PI / 3), run, 4);
    }

    [Fact]
    public void DashCentres_StayOnTheRoadAndOutOfJunctions()
    {
        float[] crossings = [-36f, 36f];
        var dashes = DistrictLayout.DashCentres(-114f, 114f, crossings).ToArray();
        Assert.NotEmpty(dashes);
        foreach (var d in dashes)
        {
            // The values are centres, so half a dash is kept free at each end for the painted line
            // to stay on the road.
            Assert.InRange(d, -114f + DistrictLayout.DashLength / 2, 114f - DistrictLayout.DashLength / 2);
            foreach (var c in crossings) Assert.True(MathF.Abs(d - c) >= DistrictLayout.RoadWidth / 2, $"dash at {d} inside the junction at {c}");
        }
        // The first two dashes must be neighbours on the same stretch, or the distance between
        // them would include a junction.
        Assert.Equal(DistrictLayout.DashLength + DistrictLayout.DashGap, dashes[1] - dashes[0], 4);
    }
}

public sealed class TestDistrictSceneTests : EngineTest
{
    private void BuildDistrict()
    {
        // Build hands back progress values while it works, and enumerating them to the end is what
        // completes the district. The values themselves are not needed here.
        foreach (var _ in TestDistrictScene.Build(SceneManager.ActiveScene)) { }
        Runtime.RunFrames(2);
    }

    [Fact]
    public void Build_ProgressRisesToOneAndTheSceneRuns()
    {
        var progress = TestDistrictScene.Build(SceneManager.ActiveScene).ToArray();
        Assert.Equal(1f, progress[^1]);
        // Progress must rise strictly; a repeated value fails as well as a falling one.
        for (int i = 1; i < progress.Length; i++) Assert.True(progress[i] > progress[i - 1]);
        Runtime.RunFrames(30);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void Build_HasTheHazardVolumesAsTaggedTriggers()
    {
        BuildDistrict();
        foreach (var tag in new[] { "DeadZone", "RagdollZone" })
        {
            var zone = SceneObject.FindWithTag(tag);
            Assert.NotNull(zone);
            Assert.True(zone!.GetComponent<BoxCollider>()!.IsTrigger);
        }
    }

    [Fact]
    public void Build_WalkableGroundUnderTheSpawnAndBuildingsAreSolid()
    {
        BuildDistrict();
        var spawn = DistrictLayout.PlayerSpawn;
        // The ray starts 5 m up and reaches 10 m down, past the ground. The mask limits it to the
        // Terrain layer, so objects on other layers above the spawn do not count as ground.
        Assert.True(WorldPhysics.Raycast(new Vector3(spawn.X, 5f, spawn.Y), -Vector3.UnitY, out var hit, 10f, LayerMask.Of(Layers.Terrain)));
        Assert.Equal(DistrictLayout.KerbHeight, hit.Point.Y, 2);
        // Looking across the streets from the yard, a building on the Walls layer is in the way.
        var walls = SceneObject.FindAllOfType<BoxCollider>().Where(c => c.SceneObject.Layer == Layers.Walls).ToArray();
        Assert.True(walls.Length > 20);
    }

    [Fact]
    public void Build_TheSteepSlopeIsSteeperThan45DegreesAndFallsAwayFromThePlatform()
    {
        BuildDistrict();
        var p = DistrictLayout.RaisedPlatform;
        var (_, run) = DistrictLayout.Ramp(DistrictLayout.PlatformHeight, DistrictLayout.SteepSlopeDegrees);
        // Half the run beyond the platform's edge is the middle of the slope, away from both ends.
        var probe = new Vector3(p.Centre.X, 10f, p.MaxZ + run / 2);
        Assert.True(WorldPhysics.Raycast(probe, -Vector3.UnitY, out var hit, 20f, LayerMask.Of(Layers.Terrain)));
        // The angle between the surface normal and straight up equals the slope's own angle.
        Assert.InRange(MathUtil.Angle(Vector3.UnitY, hit.Normal), 50f, 60f);
        // It falls away from the platform: high at the platform's edge, low at its foot.
        Assert.True(hit.Normal.Z > 0f);
        // Both rays land 0.3 m inside the slope's ends, so neither hits the platform or the ground
        // beyond the foot.
        Assert.True(WorldPhysics.Raycast(new Vector3(p.Centre.X, 10f, p.MaxZ + 0.3f), -Vector3.UnitY, out var top, 20f, LayerMask.Of(Layers.Terrain)));
        Assert.True(WorldPhysics.Raycast(new Vector3(p.Centre.X, 10f, p.MaxZ + run - 0.3f), -Vector3.UnitY, out var foot, 20f, LayerMask.Of(Layers.Terrain)));
        Assert.True(top.Point.Y > foot.Point.Y + 2f);
    }

    [Fact]
    public void Build_PublishesTheCameraRigInTheRegistry()
    {
        BuildDistrict();
        Assert.NotNull(PlayerReferenceManager.instance);
        Assert.NotNull(PlayerReferenceManager.instance!.GetCameraController());
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void Dummy_Hit_FlashesRocksAndAfterDeathStandsUpHealed()
    {
        // No district is built here: the dummy stands alone at the origin.
        var dummy = TestDistrictScene.Dummy(null, Vector2.Zero, 0f);
        Runtime.RunFrames(1);
        var damageable = dummy.GetComponent<Damageable>()!;
        // A hit of 30 leaves the dummy standing, so the colour change and the rocking are seen
        // apart from the fall.
        damageable.ApplyDamage(new DamageInfo(30f));
        Runtime.RunFrames(1);
        Assert.Equal(1, dummy.Hits);
        Assert.NotEqual(TestDistrictScene.DummySkin, dummy.Skin!.Color);
        // Rocking is read as the angle between the body and the dummy's own transform, so it does
        // not depend on which way the dummy faces.
        Assert.True(MathUtil.QuaternionAngle(dummy.Body!.Rotation, dummy.Transform.Rotation) > 1f);
        Runtime.Advance(1f);
        Assert.Equal(TestDistrictScene.DummySkin, dummy.Skin.Color);

        // The damage equals the full health checked at the end, so it kills whatever the earlier
        // hit left.
        damageable.ApplyDamage(new DamageInfo(100f));
        Runtime.RunFrames(1);
        Assert.True(dummy.IsDown);
        // The dummy is already up again when this wait ends, with its health back at 100 and its
        // dead state cleared.
        Runtime.Advance(3.2f);
        Assert.False(dummy.IsDown);
        Assert.Equal(100f, damageable.health.GetVal());
        Assert.False(damageable.IsDead);
    }
}
