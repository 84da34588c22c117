using BenchmarkDotNet.Running;

namespace Tidewatch.Bench;

/// <summary>
/// Scenario benchmarks print one line per figure, "name = value", with the unit in the name.
/// "--micro [BenchmarkDotNet arguments]" runs the micro benchmarks instead; "--smoke [NAME...]" every scenario
/// (or the named ones) on a small budget, each in a process of its own, failing the ones that throw or print no
/// figure; "--budget smoke NAME..." runs scenarios on that small budget here.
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
        if (args.Length > 0 && args[0] == "--smoke") return Smoke.Run(args.Length == 1 ? Scenarios.All.Keys.ToArray() : args[1..], Console.Out);
        if (args.Length > 1 && args[0] == "--budget")
        {
            if (args[1] != "smoke" && args[1] != "full")
            {
                Console.Error.WriteLine($"bench: --budget is smoke or full, not '{args[1]}'");
                return 2;
            }
            Budget.Smoke = args[1] == "smoke";
            args = args[2..];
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

/// <summary>Marks a static <c>void Run(TextWriter output)</c> class as the scenario of that name.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ScenarioAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class Scenarios
{
    /// <summary>Every class marked [Scenario], by name, in name order.</summary>
    public static readonly IReadOnlyDictionary<string, Action<TextWriter>> All = typeof(Scenarios).Assembly.GetTypes()
        .Select(t => (Type: t, Attr: (ScenarioAttribute?)Attribute.GetCustomAttribute(t, typeof(ScenarioAttribute))))
        .Where(x => x.Attr != null)
        .OrderBy(x => x.Attr!.Name, StringComparer.Ordinal)
        .ToDictionary(
            x => x.Attr!.Name,
            x => (Action<TextWriter>)Delegate.CreateDelegate(typeof(Action<TextWriter>), x.Type.GetMethod("Run", [typeof(TextWriter)])!));
}
