using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles.Models;

namespace CitySandbox.Game.Tests.Vehicles;

/// <summary>The hard-crash rule against real walls, bodies, kerbs and ramps, with a seated driver.</summary>
public sealed class VehicleCrashTests : EngineTest
{
    private static void Build(string obstacle)
    {
        DrivingRig.Flat();
        switch (obstacle)
        {
            case "wall": DrivingRig.Wall(Vector3.Zero); break;
            case "parked car": SceneObject.Clone(VehicleTemplates.Saloon, Vector3.Zero, MathUtil.Euler(0f, 90f, 0f)); break;
            case "kerb":
                var kerb = new SceneObject("Pavement") { Layer = Layers.Terrain, Tag = "ground" };
                kerb.Transform.Position = new Vector3(0f, 0.075f, 15f);
                kerb.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.15f, 30f);
                break;
            case "ramp": SceneObject.Clone(StuntTemplates.JumpRamp, Vector3.Zero, Quaternion.Identity); break;
            case "scrape": DrivingRig.Wall(new Vector3(3f, 0f, 20f), 90f, 120f); break;
        }
    }

    [Theory]
    [InlineData("Saloon", "wall", 31f, true)]
    [InlineData("Saloon", "wall", 29f, false)]
    [InlineData("Sports", "wall", 45f, true)]
    [InlineData("Motorcycle", "wall", 31f, true)]
    [InlineData("Saloon", "parked car", 31f, true)]
    [InlineData("Motorcycle", "parked car", 35f, true)]
    [InlineData("Saloon", "kerb", 36f, false)]
    [InlineData("Motorcycle", "kerb", 36f, false)]
    [InlineData("Saloon", "ramp", 36f, false)]
    [InlineData("Motorcycle", "ramp", 36f, false)]
    [InlineData("Saloon", "scrape", 36f, false)]
    [InlineData("Sports", "scrape", 45f, false)]
    public void CrashRule_RealHit_KillsOnlyOnAHardFrontalImpactAboveTheLimit(string vehicle, string obstacle, float speed, bool dies)
    {
        Build(obstacle);
        var rig = new DrivingRig(Runtime);
        // The scrape comes in at 10° to the wall; everything else head-on.
        rig.Spawn(vehicle, new Vector3(0f, 0f, -40f), obstacle == "scrape" ? 10f : 0f);
        rig.Run(1f);
        var driver = rig.Board();
        bool died = rig.Launch(speed, obstacle == "scrape" ? -32f : -4f);
        Assert.Equal(dies, died);
        Assert.True(obstacle != "wall" || rig.Position.Z < 0f, "the wall stopped it");
        if (!dies) Assert.Equal(100f, driver.Health);
    }

    [Theory]
    [InlineData(false, 31f)] // the rule switched off
    [InlineData(true, -31f)] // reversing into a wall never kills
    public void CrashRule_OffOrReversing_NeverKills(bool enabled, float speed)
    {
        Build("wall");
        var rig = new DrivingRig(Runtime);
        rig.Spawn("Saloon", new Vector3(0f, 0f, -40f), speed < 0f ? 180f : 0f);
        rig.Vehicle.KillPlayerWhenHitsTooHard = enabled;
        rig.Run(1f);
        rig.Board();
        Assert.False(rig.Launch(speed, -4f));
        Assert.True(rig.Position.Z < 0f);
    }

    [Fact]
    public void ImpactModel_RemembersSpeedThroughBrakingButNotThroughAHit()
    {
        float remembered = 0f;
        for (float v = 35f; v > 25f; v -= 12f * 0.02f) // hard braking from 35 m/s
        {
            Assert.False(ImpactModel.IsHardCrash(remembered, v, 30f, 10f));
            remembered = ImpactModel.TrackSpeed(remembered, v, 0.02f);
        }
        remembered = ImpactModel.TrackSpeed(0f, 33f, 0.02f);
        Assert.True(ImpactModel.IsHardCrash(remembered, 2f, 30f, 10f));
        Assert.False(ImpactModel.IsHardCrash(remembered, 26f, 30f, 10f)); // a glancing knock
        Assert.Equal(0f, ImpactModel.TrackSpeed(33f, float.NaN, 0.02f));
    }
}
