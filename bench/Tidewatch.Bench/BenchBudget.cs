namespace Tidewatch.Bench;

/// <summary>
/// How much a scenario does: the full figures by default; with "--smoke" (or TIDEWATCH_BENCH_SMOKE=1) each
/// scenario runs a small share of its rounds, to show it still runs and prints every figure.
/// </summary>
public static class BenchBudget
{
    public static bool Smoke { get; set; } = Environment.GetEnvironmentVariable("TIDEWATCH_BENCH_SMOKE") == "1";

    /// <summary><paramref name="full"/> normally, <paramref name="smoke"/> on a smoke run.</summary>
    public static int Rounds(int full, int smoke) => Smoke ? smoke : full;
}
