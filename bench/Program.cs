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
