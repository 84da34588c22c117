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
        if (args.Contains("--smoke"))
        {
            BenchBudget.Smoke = true;
            args = args.Where(a => a != "--smoke").ToArray();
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
