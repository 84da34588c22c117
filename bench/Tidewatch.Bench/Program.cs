using BenchmarkDotNet.Running;

namespace Tidewatch.Bench;

/// <summary>
/// Scenario benchmarks print one line per figure, "name = value", with the unit in the name.
/// "--micro [BenchmarkDotNet arguments]" runs the micro benchmarks instead.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--micro")
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        var names = args.Length == 0 ? Scenarios.All.Keys.ToArray() : args;
        foreach (var name in names)
        {
            if (!Scenarios.All.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"bench: no scenario '{name}'; there are: {string.Join(", ", Scenarios.All.Keys)}");
                return 2;
            }
            Console.Error.WriteLine($"# {name} ({Environment.ProcessorCount} cores)");
            run(Console.Out);
        }
        return 0;
    }
}

public static class Scenarios
{
    public static readonly IReadOnlyDictionary<string, Action<TextWriter>> All = new Dictionary<string, Action<TextWriter>>
    {
        ["frame"] = FrameScenario.Run,
    };
}
