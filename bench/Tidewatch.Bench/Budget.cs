namespace Tidewatch.Bench;

/// <summary>
/// How much a scenario measures: the full run, or a smoke run (scripts/bench --smoke) that only shows, in a few
/// seconds, that the scenario still runs to its figures. A scenario takes every count and warm-up time it loops
/// over from here, so a smoke run of it stays short; its figures then mean nothing.
/// </summary>
public static class Budget
{
    /// <summary>True in a smoke run (the benchmark was started with --budget smoke).</summary>
    public static bool Smoke { get; internal set; }

    /// <summary>The full count, or the small one in a smoke run.</summary>
    public static int Of(int full, int smoke) => Smoke ? smoke : full;

    /// <summary>A warm-up time in seconds: as given, or a tenth of a second at most in a smoke run.</summary>
    public static double Seconds(double full) => Smoke ? Math.Min(full, 0.1) : full;
}
