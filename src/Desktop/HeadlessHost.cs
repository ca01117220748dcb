namespace CitySandbox.Desktop;

/// <summary>The same frame loop with no window and no audio, for automation and benchmarks.</summary>
public static class HeadlessHost
{
    public static int Run(GameSession session)
    {
        // Without a frame limit or a script to finish, a headless run would never end.
        if (session.Options.Frames == null && session.Options.ScriptPath == null)
            Stderr.WriteLine("Headless run without --frames: running until the game quits (Ctrl+C to stop).");
        while (!session.ShouldStop) session.Frame(session.FixedDt);
        return session.Finish();
    }
}
