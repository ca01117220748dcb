/*
 * Measures how a vehicle type coasts, brakes, holds on a slope, turns and crashes, and checks the
 * figures against fixed limits. Each manoeuvre runs through Scenario in a runtime of its own, so
 * nothing carries over from one to the next. Inside it the ground goes down first, then the
 * vehicle, and where a driver is needed a second of settling and Board come before the manoeuvre.
 * Results gather in one line of text and broken limits in a list, which is asserted only after the
 * line has been written out.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CitySandbox.Game.Content.Vehicles;
using Xunit.Abstractions;

namespace CitySandbox.Game.Tests.Vehicles;

/// <summary>
/// The handling figures of each vehicle type, measured end to end with a seated driver, and what must hold of
/// them. With DRIVING_FIGURES set to a file, each vehicle's line of figures is appended to it.
/// </summary>
public sealed class DrivingFiguresTests(ITestOutputHelper output)
{
    private static T Scenario<T>(Func<DrivingRig, T> body)
    {
        // Reading the type's assembly makes sure it is loaded before the runtime starts; the value
        // itself is not needed.
        _ = typeof(CitySandbox.Game.Session.GameBootstrap).Assembly;
        var rt = GameRuntime.StartHeadless(1f / 60);
        // The runtime is gone once this returns, so a body must hand back plain figures and not
        // scene objects.
        try { return body(new DrivingRig(rt)); }
        finally { rt.Dispose(); }
    }

    private static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
    private static string F2(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each build is a delegate because the obstacle has to be created inside the runtime of its
    /// own scenario. Vehicles start at z = -40 and are let go at releaseZ. The scrape wall runs
    /// along z with its face at x = 2.5; at 10 degrees a vehicle is about 1.4 m across by z = -32,
    /// so it is released early and meets the wall at roughly 35 * sin 10 = 6 m/s sideways.
    /// </summary>
    private static readonly (string label, Action build, float yaw, float releaseZ)[] Obstacles =
    [
        ("parked car", () => SceneObject.Clone(VehicleTemplates.Saloon, new Vector3(0f, 0f, 0f), MathUtil.Euler(0f, 90f, 0f)), 0f, -4f),
        ("kerb", () => Kerb(), 0f, -4f),
        ("ramp", () => SceneObject.Clone(StuntTemplates.JumpRamp, Vector3.Zero, Quaternion.Identity), 0f, -4f),
        ("scrape 10deg", () => DrivingRig.Wall(new Vector3(3f, 0f, 20f), 90f, 120f), 10f, -32f),
    ];

    private static void Kerb()
    {
        var o = new SceneObject("Pavement") { Layer = Layers.Terrain, Tag = "ground" };
        // Centre and size put the top at 0.15 m and the front edge at z = 0, 4 m past the release
        // point.
        o.Transform.Position = new Vector3(0f, 0.075f, 15f);
        o.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.15f, 30f);
    }

    [Theory]
    [InlineData("Saloon")]
    [InlineData("Sports")]
    [InlineData("Motorcycle")]
    public void Figures_EachVehicle_MeetTheHandlingTable(string name)
    {
        var sb = new StringBuilder();
        var failures = new List<string>();
        // Collects instead of throwing, so one broken limit does not hide the figures that follow.
        void Check(bool ok, string what) { if (!ok) failures.Add(what); }
        var release = Scenario(r => { DrivingRig.Flat(); r.Spawn(name, Vector3.Zero); r.Run(1f); r.Board(); return r.ThrottleThenRelease(17.5f); });
        sb.Append($"{name}: release {F(release.atRelease)} -> {F(release.after)} m/s after 3 s; ");
        Check(release.after < release.atRelease, "coasts down after release");
        var stop = Scenario(r => { DrivingRig.Flat(); r.Spawn(name, Vector3.Zero); r.Run(1f); r.Board(); return r.BrakeToStop(25f); });
        sb.Append($"stop from {F(stop.from)}: {F(stop.distance)} m, creep braked {F2(stop.creep)} m/10 s; ");
        Check(stop.creep < 0.03f, "stands still braked");
        foreach (var (label, yaw, braked) in new[] { ("parked up", 0f, false), ("parked down", 180f, false), ("braked up", 0f, true) })
        {
            float creep = Scenario(r =>
            {
                DrivingRig.Slope();
                // The pitch lays the vehicle flat on the slope: nose up by 20 degrees at yaw 0,
                // nose down by 20 when it faces downhill.
                r.Spawn(name, DrivingRig.OnSlope(30f), yaw, yaw == 0f ? -DrivingRig.SlopeDegrees : DrivingRig.SlopeDegrees);
                // Only the braked case has a driver; the parked ones must hold with nobody aboard.
                if (braked) r.Board();
                return r.HoldOnSlope(braked);
            });
            sb.Append($"20deg {label} {F2(creep)} m; ");
            Check(creep < 0.03f, $"holds on the hill {label}");
        }
        foreach (float steer in new[] { 0.25f, 0.5f, 1f })
        {
            var turn = Scenario(r => { DrivingRig.Flat(); r.Spawn(name, Vector3.Zero); r.Run(1f); r.Board(); return r.SteadyTurn(steer); });
            sb.Append($"steer {steer}: top {F(turn.topSpeed)} slip {F(turn.maxSlip)} turned {F(turn.turned)} end {F(turn.endSpeed)}; ");
            Check(turn.maxSlip < 15f && turn.turned > 0f, $"holds its line at steer {steer}");
        }
        foreach (float speed in new[] { 20f, 31f, 45f })
        {
            bool died = Scenario(r =>
            {
                DrivingRig.Flat();
                DrivingRig.Wall(Vector3.Zero);
                r.Spawn(name, new Vector3(0f, 0f, -40f));
                r.Run(1f);
                r.Board();
                return r.Launch(speed, -4f);
            });
            sb.Append($"wall {speed}: {(died ? "killed" : "unhurt")}; ");
            // The comparison binds before the equality, so this reads died == (speed > 30): 20
            // must be survived, 31 and 45 must kill.
            Check(died == speed > 30f, $"wall at {speed}");
        }
        foreach (var (label, build, yaw, releaseZ) in Obstacles)
        {
            bool died = Scenario(r =>
            {
                DrivingRig.Flat();
                build();
                r.Spawn(name, new Vector3(0f, 0f, -40f), yaw);
                r.Run(1f);
                r.Board();
                return r.Launch(35f, releaseZ);
            });
            sb.Append($"{label} 35: {(died ? "killed" : "unhurt")}; ");
            // At the same 35 m/s only the parked car may kill; kerb, ramp and scrape must be
            // survived.
            Check(died == (label == "parked car"), label);
        }
        output.WriteLine(sb.ToString());
        // Written before the assertion, so a failing vehicle still leaves its figures behind.
        if (Environment.GetEnvironmentVariable("DRIVING_FIGURES") is { Length: > 0 } path) File.AppendAllText(path, sb + "\n");
        Assert.True(failures.Count == 0, $"{string.Join(", ", failures)} failed: {sb}");
    }
}
