/*
 * Plays one long scripted session in a child process, then judges it only from the JSON reports
 * left in a temporary folder. The script decides what happens and when; the test relies on its
 * step numbers, which mean the same for each vehicle: 01 throttle, 02 coasting, 03 and 04 stopped,
 * 05 to 07 on the hill, 08 top speed, 09 to 11 turns. Step 12, the crash, is read for the
 * motorcycle alone. Renumbering steps in the script means changing the checks here too.
 */
using System.Diagnostics;
using System.Text.Json;

namespace CitySandbox.Desktop.Tests;

/// <summary>
/// The scripted driving session (docs/scripts/driving-run.txt) played headless by the built game on the
/// test pad, read back from the state reports it writes.
/// </summary>
public sealed class DrivingRunTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so reports from an earlier run can't
    /// be matched by mistake.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-drive-" + Guid.NewGuid().ToString("N"));

    public DrivingRunTests() => Directory.CreateDirectory(Path.Combine(_dir, "home"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Script()
    {
        // Climbs from the build output folder towards the root until a parent holds the script, so
        // the test does not depend on how deep the output lies.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "docs", "scripts", "driving-run.txt");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("docs/scripts/driving-run.txt");
    }

    private JsonElement Dump(string vehicle, string step)
    {
        // A step's file may carry more text after its number, hence the wildcard. Single throws if
        // no file matches or several do, so a missing or doubled dump fails the test.
        var file = Directory.GetFiles(Path.Combine(_dir, "out", "driving"), $"{vehicle}-{step}*.json").Single();
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // The clone outlives the document, which is disposed on return; a plain RootElement would
        // throw when read later.
        return doc.RootElement.Clone();
    }

    private static float F(JsonElement e, string name) => (float)e.GetProperty(name).GetDouble();
    private static float Z(JsonElement vehicle) => (float)vehicle.GetProperty("position")[2].GetDouble();
    private static float Distance(JsonElement a, JsonElement b)
    {
        float d = 0f;
        for (int i = 0; i < 3; i++)
        {
            float x = (float)(a.GetProperty("position")[i].GetDouble() - b.GetProperty("position")[i].GetDouble());
            d += x * x;
        }
        return MathF.Sqrt(d);
    }

    [Fact]
    public void DrivingRun_EveryVehicle_CoastsStopsHoldsOnTheHillTurnsCleanly_AndTheWallKills()
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "CitySandbox.dll"),
            "--headless", "--scene", "DrivingRange", "--seed", "1", "--script", Script(), "--frames", "15600"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        psi.Environment["CITYSANDBOX_HOME"] = Path.Combine(_dir, "home");
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained while the game runs; a full pipe would block the child and
            // turn into a timeout.
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(180)), "the run did not end");
            Assert.True(p.ExitCode == 0, err.Result);
        }

        foreach (var name in new[] { "saloon", "sports", "motorcycle" })
        {
            var throttle = Dump(name, "01").GetProperty("vehicle");
            var coast = Dump(name, "02").GetProperty("vehicle");
            Assert.True(F(coast, "speed") < F(throttle, "speed") - 2f, $"{name} coasts down once the key is let go");
            var stopped = Dump(name, "03").GetProperty("vehicle");
            Assert.True(F(stopped, "speed") < 0.2f, $"{name} stops");
            // Two dumps of the same stop are compared by position, so a slow creep shows even when
            // the speed reads almost zero.
            Assert.True(Distance(stopped, Dump(name, "04").GetProperty("vehicle")) < 0.03f, $"{name} stays braked");

            var onHill = Dump(name, "05").GetProperty("vehicle");
            Assert.True((float)onHill.GetProperty("position")[1].GetDouble() > 2f, $"{name} stopped up the hill");
            var held = Dump(name, "06").GetProperty("vehicle");
            var parked = Dump(name, "07").GetProperty("vehicle");
            // Neighbouring dumps are compared, so each interval on the slope has its own 3 cm
            // limit.
            Assert.True(Distance(onHill, held) < 0.03f && Distance(held, parked) < 0.03f, $"{name} stands still on the 20° hill");

            var top = Dump(name, "08").GetProperty("vehicle");
            foreach (var step in new[] { "09", "10", "11" })
            {
                var turn = Dump(name, step).GetProperty("vehicle");
                Assert.True(F(turn, "slip") < 15f, $"{name} slips {F(turn, "slip")}° in turn {step}");
                // The limit is relative to the vehicle's own top speed: one that reached 30 must
                // stay above 27 in each turn.
                Assert.True(F(turn, "speed") > F(top, "speed") * 0.9f, $"{name} keeps its speed in turn {step}");
            }
            Assert.True(Z(top) > Z(onHill));
        }
        var crash = Dump("motorcycle", "12").GetProperty("player");
        Assert.True(crash.GetProperty("IsDead").GetBoolean(), "the wall at top speed kills the rider");
        // The sports car's last turn is the counter-check: its player must still be alive there,
        // so a report that always said dead would fail.
        Assert.False(Dump("sports", "11").GetProperty("player").GetProperty("IsDead").GetBoolean());
    }
}
