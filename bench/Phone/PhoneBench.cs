using System.Diagnostics;
using System.Numerics;
using System.Text;
using CitySandbox.Game.Content.Phone;
using CitySandbox.Game.Phone;

namespace CitySandbox.Bench.Phone;

/// <summary>
/// The dial pad with a very long number. (1) A whole headless frame (hooks, UI layout) with the phone open
/// on the pad, with an empty number and with a number of 10,000 characters, blocks interleaved. (2) One
/// key press on a 10,000-character number: the pad's append and display refresh, against a raw
/// StringBuilder append plus taking the same tail. `quick phone [frames] [presses]`.
/// </summary>
public sealed class PhoneBench : IQuickBench
{
    public string Name => "phone";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        int presses = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 200_000;
        using var rt = GameRuntime.StartHeadless(1f / 60);
        rt.RethrowExceptions = false;
        Log.Enabled = false;
        UiSystem.ScreenSize = new Vector2(1280f, 720f);
        var phone = PhoneUi.BuildForPlayer(null);
        rt.RunFrames(2);
        phone.OpenPhone();
        phone.OpenPage(EPageType.DialPad);
        var pad = (NumpadPageView)phone.currentPageView!;
        rt.RunFrames(30);

        double empty = 0, full = 0;
        int blocks = 10;
        for (int b = 0; b < blocks; b++)
        {
            phone.OpenPage(EPageType.DialPad);
            empty += Frames(rt, frames / blocks);
            pad.OnNumpadPressed(new string('7', 10_000));
            full += Frames(rt, frames / blocks);
        }
        Console.WriteLine($"phone bench: frame with the pad open, {frames} frames each, interleaved");
        Console.WriteLine($"  empty number      {empty / blocks,9:F2} us per frame");
        Console.WriteLine($"  10,000 characters {full / blocks,9:F2} us per frame   ratio {full / empty:F2}");

        // One key press on a long number: ours against a raw append and tail.
        phone.OpenPage(EPageType.DialPad);
        pad.OnNumpadPressed(new string('7', 10_000));
        var raw = new StringBuilder(new string('7', 10_000));
        string tail = "";
        double ours = 0, baseline = 0;
        for (int round = 0; round < 6; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < presses / 6; i++) pad.OnNumpadPressed("1");
            ours += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < presses / 6; i++)
            {
                raw.Append('1');
                tail = "..." + raw.ToString(raw.Length - NumpadPageView.VisibleCharacters + 3, NumpadPageView.VisibleCharacters - 3);
            }
            baseline += sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"  key press on a 10,000 to 210,000-character number: ours {ours * 1e6 / presses,7:F1} ns, raw {baseline * 1e6 / presses,7:F1} ns, ratio {ours / baseline:F2} ({tail.Length})");
        return 0;
    }

    private static double Frames(GameRuntime rt, int n)
    {
        var sw = Stopwatch.StartNew();
        rt.RunFrames(n);
        return sw.Elapsed.TotalMilliseconds * 1000.0 / n;
    }
}
