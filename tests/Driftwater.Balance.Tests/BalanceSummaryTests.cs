using System.Text.Json;
using Driftwater.Game.Autoplay;
using ScottPlot.Plottables;

namespace Driftwater.Balance.Tests;

/// <summary>The balance picture, drawn from a few runs: the axes of counts, the pattern numbers, the cut-off runs, the 40 s mark, the title.</summary>
public sealed class BalanceSummaryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-summary-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Two seeds: three runs that ended, and one that the time limit cut off; patterns met as three of nineteen.</summary>
    private static BalanceSummary Summary()
    {
        var shares = Enumerable.Repeat(1f / 19, 19).ToList();
        var draws = Enumerable.Range(0, 19).Select(i => i % 3 == 0 ? 2 : 0).ToList();
        return new BalanceSummary(
            [
                new SeedResult(1, 90, [new RunResult(12, 3, 3, 0, true, 1, 0, 0, 0), new RunResult(55, 20, 20, 1, true, 1, 1, 0, 0, NearMisses: 3, BlastsSurvived: 2), new RunResult(23, 6, 6, 0, false, 0, 0, 0, 0)], draws, shares, "0123456789abcdef"),
                new SeedResult(2, 90, [new RunResult(30, 8, 8, 0, true, 0, 0, 1, 0, BlastsSurvived: 3)], draws, shares, "0123456789abcdef"),
            ],
            "steer",
            90);
    }

    [Fact]
    public void The_title_line_names_the_seeds_the_seconds_the_mode_and_the_content()
    {
        Assert.Equal("Driftwater balance: 2 seeds × 90 s, autopilot steer, content 0123456789abcdef", Summary().Title);
    }

    [Fact]
    public void The_picture_counts_runs_in_whole_numbers_numbers_the_patterns_as_the_table_does_and_shows_the_cut_off_runs_and_the_40_s_mark_apart()
    {
        var summary = Summary();
        var multiplot = summary.Picture();
        var plots = ScottPlot.IMultiplotExtensions.GetPlots(multiplot);
        ScottPlot.IMultiplotExtensions.SavePng(multiplot, Path.Combine(_folder, "p.png"), BalanceSummary.PictureWidth, BalanceSummary.PictureHeight);

        // A handful of runs would get ticks at 0.5 runs from the automatic ticks.
        foreach (var plot in plots.Take(3))
        {
            var ticks = plot.Axes.Left.TickGenerator.Ticks.Where(t => t.IsMajor).ToList();
            Assert.NotEmpty(ticks);
            Assert.All(ticks, t => Assert.Equal(Math.Round(t.Position), t.Position));
        }

        // Patterns 1 to 19 on their axis, as the table numbers them, and no others.
        var patternTicks = plots[3].Axes.Bottom.TickGenerator.Ticks.Where(t => t.IsMajor).Select(t => t.Label).ToArray();
        Assert.Equal(Enumerable.Range(1, 19).Select(n => n.ToString()), patternTicks);

        // The run cut off at 23 s stands on its own bar, in its own colour and legend entry; 40 s is marked.
        var lengths = plots[0].GetPlottables().ToList();
        var cut = Assert.Single(lengths.OfType<BarPlot>(), b => b.LegendText == "cut off by the time limit");
        var bar = Assert.Single(cut.Bars);
        Assert.Equal(1, bar.Value - bar.ValueBase);
        Assert.Equal(3, lengths.OfType<BarPlot>().Single(b => b.LegendText == "ended with a death").Bars.Sum(b => b.Value));
        Assert.Equal(BalanceSummary.EarlySeconds, Assert.Single(lengths.OfType<VerticalLine>()).X);

        // Legends go beside the plots, never over the bars.
        Assert.All(new[] { plots[0], plots[1], plots[3] }, p => Assert.False(p.Legend.IsVisible));
    }

    [Fact]
    public void Close_calls_travel_from_the_child_to_the_summary()
    {
        // The child writes its runs as JSON for the parent; the counts of near misses and blasts survived come through.
        var seeds = Summary().Seeds.Select(s => JsonSerializer.Deserialize<SeedResult>(JsonSerializer.Serialize(s, BalanceWorker.Json), BalanceWorker.Json)!).ToList();
        var summary = new BalanceSummary(seeds, "steer", 90);
        Assert.Equal("3 near misses (0.8 a run), 5 blasts survived (1.3 a run)", summary.CloseCalls);
    }

    [Fact]
    public void Values_fall_into_equal_bins_the_largest_into_the_last()
    {
        Assert.Equal([2, 0, 1, 1], BalanceSummary.Bin([0, 2.4, 5, 9.99], 4, 10));
    }
}
