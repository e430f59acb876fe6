/*
 * Picks the benchmark to run from the command line and returns its exit code. Main finds the
 * IBenchRun classes by reflection, so a new one needs no registration, only a public parameterless
 * constructor. The word "micro" goes to BenchmarkDotNet instead.
 */
using System.Reflection;
using BenchmarkDotNet.Running;

namespace Breachline.Bench;

/// <summary>A whole-program measurement that prints its own figures (headless runs, load tests).</summary>
public interface IBenchRun
{
    /// <summary>
    /// The word typed to select the run; "micro", "list" and the help switches are handled earlier
    /// and cannot serve as names.
    /// </summary>
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

internal static class Program
{
    private static int Main(string[] args)
    {
        var runs = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchRun).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchRun)Activator.CreateInstance(t)!)
            .OrderBy(r => r.Name)
            .ToList();

        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: bench <name> [options]   |   bench micro [BenchmarkDotNet options]");
            foreach (var r in runs) Console.WriteLine($"  {r.Name,-16} {r.Description}");
            Console.WriteLine("  micro            BenchmarkDotNet micro benchmarks");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "micro")
        {
            BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args[1..]);
            return 0;
        }
        // Several names run one after another ("bench frame queries"); anything after "--" goes to a single run.
        int dash = Array.IndexOf(args, "--");
        var names = dash < 0 ? args : args[..dash];
        var extra = dash < 0 ? [] : args[(dash + 1)..];
        // Only when every word names a run is it a sequence. In "render 300 good", 300 is no run,
        // so the words after "render" become its arguments.
        if (names.Length > 1 && names.All(n => runs.Any(r => r.Name == n)))
        {
            int worst = 0;
            foreach (var name in names)
            {
                Console.WriteLine($"== {name}");
                // Each run gets the same extra arguments, and the highest exit code wins: 0, 2, 0
                // returns 2.
                worst = Math.Max(worst, runs.First(r => r.Name == name).Run(extra));
            }
            return worst;
        }
        var run = runs.FirstOrDefault(r => r.Name == args[0]);
        if (run is null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}' (try: bench list)");
            return 2;
        }
        return run.Run(args[1..]);
    }
}
