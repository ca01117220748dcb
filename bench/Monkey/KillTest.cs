using System.Diagnostics;
using System.Globalization;
using System.Text;
using CitySandbox.Game.Garage;
using CitySandbox.Platform.Settings;

namespace CitySandbox.Bench.Monkey;

/// <summary>
/// `quick kill [--kills N] [--game PATH]`: the game as a child process saving as fast as a script can make it
/// (pause-menu sliders, a car driven in and out of a garage and repainted), killed with SIGKILL at a random
/// moment, N times over one settings folder. After every kill the settings file must read back whole,
/// every value one the script set, and the garage record one the game wrote.
/// </summary>
public sealed class KillTest : IQuickBench
{
    public string Name => "kill";

    private static readonly float[] s_volumes = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f];
    private static readonly float[] s_sensitivities = [0.5f, 1f, 1.5f, 2f, 2.5f, 3f];

    public int Run(string[] args)
    {
        int kills = Arg(args, "--kills", 200);
        string game = Path.GetFullPath(ArgText(args, "--game") ?? Path.Combine("src", "Desktop", "bin", "Debug", "net10.0", "CitySandbox.dll"));
        if (!File.Exists(game)) { Console.Error.WriteLine($"kill: no game at {game} (build it, or pass --game)"); return 2; }
        string dir = Directory.CreateTempSubdirectory("citysandbox-kill-").FullName;
        string home = Path.Combine(dir, "home");
        string script = Path.Combine(dir, "save-fast.txt");
        File.WriteAllText(script, Script());
        string settings = Path.Combine(home, "settings.json");
        var rng = new Random(12345);
        int bad = 0, emptyOrMissing = 0, withGarage = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < kills; i++)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { game, "--headless", "--scene", "City", "--seed", "1", "--fixed-dt", "0.0166", "--script", script, "--frames", "100000" })
                psi.ArgumentList.Add(a);
            psi.Environment["CITYSANDBOX_HOME"] = home;
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Thread.Sleep(rng.Next(800, 4000));
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();

            if (!File.Exists(settings)) { emptyOrMissing++; continue; }
            string? why = Check(File.ReadAllBytes(settings), ref withGarage);
            if (why != null)
            {
                bad++;
                Console.WriteLine($"kill {i + 1}: {why}");
                File.Copy(settings, Path.Combine(dir, $"bad-{i + 1}.json"), overwrite: true);
            }
        }
        Console.WriteLine($"kill: {kills} kills in {clock.Elapsed.TotalSeconds:0} s; bad files {bad}; no file yet {emptyOrMissing}; files holding a garage record {withGarage}");
        if (bad == 0) Directory.Delete(dir, recursive: true);
        else Console.WriteLine($"kill: the bad files are kept in {dir}");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>Null when the file is whole and every value is one the script or the game wrote.</summary>
    private static string? Check(byte[] bytes, ref int withGarage)
    {
        var problems = new List<string>();
        var values = SettingsFile.Read(bytes, problems);
        if (problems.Count > 0) return "unreadable: " + string.Join("; ", problems);
        if (values.Count == 0) return "empty";
        var store = new MemorySettingsStore();
        store.Replace(values);
        if (store.HasKey("volume") && !s_volumes.Any(v => MathF.Abs(v - store.GetFloat("volume")) < 1e-4f))
            return $"volume {store.GetFloat("volume").ToString(CultureInfo.InvariantCulture)} was never set";
        if (store.HasKey("mouseSensitivity") && !s_sensitivities.Any(v => MathF.Abs(v - store.GetFloat("mouseSensitivity")) < 1e-4f))
            return $"sensitivity {store.GetFloat("mouseSensitivity").ToString(CultureInfo.InvariantCulture)} was never set";
        foreach (var key in store.Keys.Where(k => k.StartsWith(SaveArea.Key_SavedDataKey, StringComparison.Ordinal)))
        {
            var record = SavedData.Parse(store.GetString(key), out var error);
            if (error != null) return $"{key}: {error}";
            foreach (var o in record?.objects ?? [])
                if (o.id != "Saloon" || (o.additionalData.Length != 0 && o.additionalData.Length != 6))
                    return $"{key}: an entry the game never wrote ({o.id}, {o.additionalData})";
            withGarage++;
        }
        return null;
    }

    /// <summary>Saves as often as the game allows: sliders in the pause menu, and a car in and out of a garage.</summary>
    private static string Script()
    {
        var sb = new StringBuilder("wait 30\nteleport 218.6 0.3 -2 90\nwait 20\npress EnterVehicleButton\nwait 30\n");
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < 400; i++)
        {
            sb.Append("key Escape\nwait 1\n");
            sb.Append(inv, $"slide VolumeSlider {s_volumes[i % s_volumes.Length]}\nwait 1\n");
            sb.Append(inv, $"slide SensitivitySlider {s_sensitivities[i % s_sensitivities.Length]}\nwait 1\n");
            sb.Append("key Escape\nwait 1\n");
            // Into the first garage's bay and out again: a record written on each.
            sb.Append("teleport -206.6 0.5 52 0\nwait 3\nkey P\nwait 1\nteleport -206.6 0.5 30 0\nwait 3\n");
        }
        return sb.ToString();
    }

    private static int Arg(string[] args, string name, int fallback) =>
        ArgText(args, name) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
