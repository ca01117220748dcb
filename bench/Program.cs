using BenchmarkDotNet.Running;

namespace CitySandbox.Bench;

/// <summary>
/// Benchmarks, never run as tests. `dotnet run -c Release --project bench -- --filter '*Frame*'` runs the
/// BenchmarkDotNet suites; `dotnet run -c Release --project bench -- quick NAME` runs a side-by-side
/// harness that prints its figures directly.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "quick") return QuickBench.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>A side-by-side harness that prints its own figures; found by reflection.</summary>
public interface IQuickBench
{
    string Name { get; }
    int Run(string[] args);
}

public static class QuickBench
{
    public static int Run(string[] args)
    {
        var all = typeof(QuickBench).Assembly.GetTypes()
            .Where(t => typeof(IQuickBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IQuickBench)Activator.CreateInstance(t)!)
            .ToDictionary(b => b.Name, StringComparer.OrdinalIgnoreCase);
        if (args.Length == 0 || !all.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("usage: quick NAME; names: " + string.Join(", ", all.Keys.Order()));
            return 2;
        }
        return bench.Run(args.Skip(1).ToArray());
    }
}

/// <summary>What the side-by-side harnesses share: their two arguments, and the middle of repeated rounds.</summary>
public static class QuickArgs
{
    /// <summary>`[steps] [sizes]`: a whole number of steps and a comma-separated list of sizes, each with a default.</summary>
    public static (int Steps, int[] Sizes) StepsAndSizes(string[] args, int steps, int[] sizes) =>
        (args.Length > 0 && int.TryParse(args[0], out var s) ? s : steps,
         args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : sizes);

    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }
}
