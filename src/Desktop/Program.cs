using System.Runtime.InteropServices;

namespace CitySandbox.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    /// <summary>Ended by Ctrl+C (128 + SIGINT), as shells report it.</summary>
    public const int ExitInterrupted = 130;
    /// <summary>Ended by SIGTERM (128 + 15).</summary>
    public const int ExitTerminated = 143;

    public static int Main(string[] args)
    {
        if (CommandLine.WantsHelp(args))
        {
            try { Console.Out.Write("City Sandbox: an open-world sandbox game\n\n" + CommandLine.Usage); }
            catch (IOException) { }
            return ExitOk;
        }
        var options = CommandLine.Parse(args, out string? error);
        if (error != null)
        {
            Stderr.WriteLine(error);
            Stderr.WriteLine();
            Stderr.Write(CommandLine.Usage);
            return ExitUsage;
        }
        return Run(options);
    }

    public static int Run(GameOptions options)
    {
        GameSession session;
        try
        {
            session = GameSession.Create(options);
        }
        catch (SessionSetupException e)
        {
            Stderr.WriteLine(e.Message);
            return e.ExitCode;
        }

        // Ctrl+C and SIGTERM end the run after the frame in progress, through the usual ending (settings
        // saved, state report written); a second one ends the process at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, session, ExitInterrupted));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, session, ExitTerminated));

        if (options.Headless) return HeadlessHost.Run(session);
        if (!WindowHost.DisplayAvailable(out var why, out var displayHold))
        {
            Stderr.WriteLine($"Cannot open the game window: {why}. Run under a desktop session, or use --headless.");
            session.Abort();
            return ExitFailed;
        }
        return WindowHost.Run(session, displayHold);
    }

    private static void OnSignal(PosixSignalContext context, GameSession session, int exitCode)
    {
        if (session.StopRequested) return; // the second one: the default action ends the process
        context.Cancel = true;
        session.RequestStop(exitCode);
    }
}
