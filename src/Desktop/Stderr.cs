namespace CitySandbox.Desktop;

/// <summary>The host's own lines on standard error; a closed or full standard error never stops the game.</summary>
internal static class Stderr
{
    public static void WriteLine(string text = "")
    {
        if (Log.ConsoleBroken) return;
        try { Console.Error.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
    }

    public static void Write(string text)
    {
        if (Log.ConsoleBroken) return;
        try { Console.Error.Write(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
    }
}
