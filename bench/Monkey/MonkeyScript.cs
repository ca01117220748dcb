using System.Globalization;
using System.Text;
using CitySandbox.Platform.Input;

namespace CitySandbox.Bench.Monkey;

/// <summary>
/// A seeded random player over the automation contract: every button and axis, the keys the game reads
/// directly, the menus' buttons and sliders, deaths in the sea, every vehicle of the playground, teleports
/// about the city. The same seed writes the same script.
/// </summary>
public static class MonkeyScript
{
    // Places worth being: the yard, the vehicle playground (saloon, sports car, motorcycle), the quay, the
    // stunt ramp, a garage, a street, the sea (a death).
    private static readonly (float X, float Y, float Z, float Yaw)[] s_spots =
    [
        (0f, 0.2f, -22f, 0f), (218.6f, 0.3f, -2f, 90f), (226.6f, 0.3f, -2f, 90f), (233.8f, 0.3f, -2f, 90f),
        (-8f, 0.17f, -34.8f, 180f), (228f, 0.3f, 20f, 0f), (-203f, 0.2f, 38f, 0f), (60f, 0.2f, 100f, 90f),
        (-8f, -1.2f, -70f, 180f),
    ];

    private static readonly string[] s_keys = ["Escape", "L", "T", "Tab", "F2", "F3", "F4", "P", "1", "2", "3"];
    // Never the buttons that leave the game or open the browser: the run must go on.
    private static readonly string[] s_clicks =
        ["PlayButton", "ResumeButton", "QuitToMenuButton", "GameOverExitButton", "HouseAdInterstitial"];
    private static readonly string[] s_sliders = ["VolumeSlider", "SensitivitySlider", "FovSlider"];

    public static string Generate(int seed, int frames)
    {
        var rng = new Random(seed);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"# monkey player, seed {seed}, {frames} frames\nwait 240\nclick PlayButton\nwait 300\nclick HouseAdInterstitial\nwait 200\n");
        int at = 740;
        var buttons = Enum.GetNames<InputButton>();
        var axes = Enum.GetNames<InputAxis>();
        while (at < frames)
        {
            int n = rng.Next(1, 90);
            switch (rng.Next(100))
            {
                case < 30:
                {
                    // Up to three axes at once, for as long as the first lasts.
                    int k = rng.Next(1, 4);
                    var parts = new List<string>();
                    for (int i = 0; i < k; i++)
                        parts.Add(string.Create(inv, $"axis {axes[rng.Next(axes.Length)]} {rng.NextDouble() * 2 - 1:0.00} for {n}"));
                    sb.Append(string.Join("; ", parts)).Append('\n');
                    break;
                }
                case < 50: sb.Append(inv, $"hold {buttons[rng.Next(buttons.Length)]} for {n}\n"); break;
                case < 65: sb.Append(inv, $"press {buttons[rng.Next(buttons.Length)]}\nwait {n}\n"); break;
                case < 72: sb.Append(inv, $"key {s_keys[rng.Next(s_keys.Length)]}\nwait {n}\n"); break;
                case < 78: sb.Append(inv, $"click {s_clicks[rng.Next(s_clicks.Length)]}\nwait {n}\n"); break;
                case < 80: sb.Append(inv, $"slide {s_sliders[rng.Next(s_sliders.Length)]} {rng.NextDouble():0.00}\nwait 5\n"); n = 6; break;
                case < 90:
                {
                    var s = s_spots[rng.Next(s_spots.Length)];
                    sb.Append(inv, $"teleport {s.X} {s.Y} {s.Z} {s.Yaw}\nwait {n}\n");
                    break;
                }
                case < 94: sb.Append(inv, $"look {rng.Next(360)} {rng.Next(-20, 30)}\nwait {n}\n"); break;
                case < 96: sb.Append(inv, $"tilt {rng.Next(60, 180)}\nwait {n}\n"); break;
                default: sb.Append(inv, $"wait {n * 4}\n"); n *= 4; break;
            }
            at += n + 1;
        }
        return sb.ToString();
    }
}
