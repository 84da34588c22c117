using DevTools;

namespace Tidewatch;

/// <summary>The balance simulator's chart: the first-attempt win rate per level, one line per strategy, its legend naming the runs that ended stuck.</summary>
public static class BalanceChart
{
    public static void Save(BalanceReport report, string path, int width = 1000, int height = 520)
    {
        var plot = new ScottPlot.Plot();
        var first = report.Options.FirstLevel;
        var last = report.Options.LastLevel;
        foreach (var strategy in report.Options.Strategies)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            for (var level = first; level <= last; level++)
            {
                if (report.WinRate(level, strategy) is not { } rate) continue;
                xs.Add(level);
                ys.Add(rate * 100);
            }
            if (xs.Count == 0) continue;
            var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
            line.LegendText = $"{strategy} ({report.StuckRuns(strategy)} of {report.Runs.Count(r => r.Strategy == strategy)} runs stuck)";
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        // The band the curve should keep from level 3 on.
        var rules = BalanceRules.Full;
        var band = plot.Add.VerticalSpan(rules.Low * 100, rules.High * 100);
        band.FillStyle.Color = ScottPlot.Color.FromHex("#2ecc71").WithAlpha(0.12);
        band.LineStyle.Width = 0;
        plot.Title($"First-attempt win rate per level ({report.Options.Runs} runs per strategy, seed {report.Options.Seed})");
        plot.XLabel("level");
        plot.YLabel("waves won at the first attempt (%)");
        plot.Axes.SetLimits(first - 0.5, last + 0.5, -5, 105);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        // Lower right: the first levels' low points (the idle player) stay in view.
        plot.ShowLegend(ScottPlot.Alignment.LowerRight);
        plot.SavePng(path, width, height);
    }
}
