namespace CitySandbox.Fuzz;

/// <summary>
/// The fuzzing harness: `CitySandbox.Fuzz TARGET` runs one reader under afl-fuzz (see fuzz/README.md);
/// `CitySandbox.Fuzz TARGET FILE...` feeds files once (to replay a finding).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("usage: CitySandbox.Fuzz TARGET [FILE...]; targets: " + string.Join(", ", FuzzTargets.All.Keys));
            return 2;
        }
        if (args.Length > 1)
        {
            QuietLog();
            bool time = args[1] == "--time";
            var files = args.Skip(time ? 2 : 1).ToArray();
            foreach (var file in files) target(File.ReadAllBytes(file)); // compiles the reader
            double slowest = 0;
            string slowestFile = "";
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                target(bytes);
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (ms > slowest) { slowest = ms; slowestFile = file; }
            }
            if (time) Console.WriteLine($"{args[0]}: {files.Length} inputs replayed, slowest {slowest:0.00} ms ({Path.GetFileName(slowestFile)})");
            return 0;
        }
        // Nothing of the game may run, or even be compiled, before the fuzzer's coverage map is set up: the
        // instrumented assemblies reach for it as soon as they load. The libraries they read with are
        // compiled now, so that the 50 ms each input gets measures the reader, not the compiler.
        Precompile(typeof(System.Text.Json.JsonDocument).Assembly);
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            QuietLog();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            target(buffer.ToArray());
        });
        return 0;
    }

    private static void Precompile(System.Reflection.Assembly assembly)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException) { }
            }
        }
    }

    private static void QuietLog() => CitySandbox.Platform.Logging.Log.Enabled = false;
}
