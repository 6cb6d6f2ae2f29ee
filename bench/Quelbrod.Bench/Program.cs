/*
 * Turns the command line into a list of benchmarks and runs them in turn. Main parses the options,
 * creates the benchmarks by reflection, then either prints the usage, rejects unknown names or
 * runs the chosen ones. The exit code is 0 for a run or requested help, 1 when no name was given
 * and 2 for an unknown name.
 */
using System.Reflection;

namespace Quelbrod.Bench;

/// <summary>Runs the benchmarks named on the command line; every <see cref="IBenchmark"/> in this assembly is found by itself.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
        // Each benchmark needs a public parameterless constructor, and all are created even for
        // the help text, so heavy set-up belongs in Run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();

        if (options.Names.Count == 0 || options.Names.Contains("help"))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Quelbrod.Bench -- <name>... | all [--quick]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-10} {b.Description}");
            return options.Names.Count == 0 ? 1 : 0;
        }

        // Runs follow name order, not the order typed.
        var chosen = options.Names.Contains("all") ? all : all.Where(b => options.Names.Contains(b.Name)).ToList();
        // Checked before anything runs, even beside "all".
        var unknown = options.Names.Where(n => n != "all" && all.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; try 'help'");
            return 2;
        }
        Console.WriteLine($"# {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
                          $"{(options.Quick ? "quick" : "full")} run");
        foreach (var b in chosen) b.Run(options);
        return 0;
    }
}

/// <summary>One named benchmark; <c>Run</c> prints its own result lines.</summary>
public interface IBenchmark
{
    /// <summary>
    /// Matched exactly, case included; "all" and "help" are already taken.
    /// </summary>
    string Name { get; }
    string Description { get; }
    void Run(BenchOptions options);
}

public sealed record BenchOptions(IReadOnlySet<string> Names, bool Quick)
{
    /// <summary>
    /// Arguments starting with "--" never count as names, and the set folds repeated names into
    /// one.
    /// </summary>
    public static BenchOptions Parse(string[] args) =>
        new(args.Where(a => !a.StartsWith("--")).ToHashSet(), args.Contains("--quick"));
}
