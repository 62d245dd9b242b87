using System.Globalization;
using Driftwater.Game.Autoplay;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Driftwater.Balance;

/// <summary>
/// What a balance run found over all its seeds: the run lengths and scores (median, quartiles, extremes),
/// the share of runs that ended early, the deaths by cause, the revives, and how often each row pattern was
/// met against its share in the tuning record. It renders as a table for the terminal and the summary file,
/// and as a picture.
/// </summary>
internal sealed class BalanceSummary
{
    /// <summary>A run that ends within this many seconds ended early: what a player who does nothing should mostly do.</summary>
    public const double EarlySeconds = 40;

    public BalanceSummary(IReadOnlyList<SeedResult> seeds, string mode, double seconds)
    {
        Seeds = seeds;
        Mode = mode;
        SecondsPerSeed = seconds;
        var fingerprints = seeds.Select(s => s.ContentFingerprint).Distinct().ToList();
        ContentFingerprint = fingerprints.Count == 1 ? fingerprints[0] : fingerprints.Count == 0 ? "none" : "mixed";
        Finished = seeds.SelectMany(s => s.Runs).Where(r => r.Finished).ToList();
        CutOff = seeds.Sum(s => s.Runs.Count(r => !r.Finished));
        Lengths = Finished.Select(r => r.Duration).Order().ToArray();
        Scores = Finished.Select(r => (double)r.Score).Order().ToArray();
        Deaths = new Dictionary<string, int>
        {
            ["bomb"] = seeds.Sum(s => s.Runs.Sum(r => r.Bomb)),
            ["weir (recycle area)"] = seeds.Sum(s => s.Runs.Sum(r => r.Recycle)),
            ["whirlpool"] = seeds.Sum(s => s.Runs.Sum(r => r.Whirlpool)),
            ["other"] = seeds.Sum(s => s.Runs.Sum(r => r.Other)),
        };

        var patterns = seeds.Count == 0 ? 0 : seeds.Max(s => Math.Max(s.PatternDraws.Count, s.PatternShares.Count));
        PatternDraws = Enumerable.Range(0, patterns).Select(i => seeds.Sum(s => i < s.PatternDraws.Count ? s.PatternDraws[i] : 0)).ToArray();
        PatternShares = Enumerable.Range(0, patterns).Select(i => seeds.Select(s => i < s.PatternShares.Count ? s.PatternShares[i] : 0f).FirstOrDefault()).ToArray();
    }

    public IReadOnlyList<SeedResult> Seeds { get; }

    public string Mode { get; }

    /// <summary>Game time each seed played, seconds.</summary>
    public double SecondsPerSeed { get; }

    /// <summary>The fingerprint of the content the seeds played ("mixed" if they differ).</summary>
    public string ContentFingerprint { get; }

    /// <summary>What was measured: seeds, seconds, the autopilot's mode and the content.</summary>
    public string Title => string.Create(
        CultureInfo.InvariantCulture,
        $"Driftwater balance: {Seeds.Count} seeds × {SecondsPerSeed:0.#} s, autopilot {Mode}, content {ContentFingerprint}");

    /// <summary>Runs that ended with a death.</summary>
    public IReadOnlyList<RunResult> Finished { get; }

    /// <summary>Runs still going when a seed's time was up.</summary>
    public int CutOff { get; }

    /// <summary>The finished runs' lengths, seconds, in order.</summary>
    public double[] Lengths { get; }

    /// <summary>The finished runs' scores, in order.</summary>
    public double[] Scores { get; }

    public IReadOnlyDictionary<string, int> Deaths { get; }

    /// <summary>Draws of each row pattern over every seed.</summary>
    public int[] PatternDraws { get; }

    /// <summary>Each pattern's share in the tuning record.</summary>
    public float[] PatternShares { get; }

    /// <summary>The value below which a <paramref name="fraction"/> of the sorted values lie (nearest rank, interpolated between neighbours).</summary>
    public static double Quantile(double[] sorted, double fraction)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        var at = fraction * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(sorted.Length - 1, low + 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (at - low));
    }

    /// <summary>The summary table: one row per figure.</summary>
    public Table Table()
    {
        var c = CultureInfo.InvariantCulture;
        var table = new Table().Border(TableBorder.Rounded).Title(Title);
        table.AddColumn("figure");
        table.AddColumn(new TableColumn("value"));
        void Row(string name, string value) => table.AddRow(new Text(name), new Text(value));

        var playTime = Seeds.Sum(s => s.Seconds);
        Row("game time played", string.Create(c, $"{playTime:0} s ({playTime / 3600:0.0} h)"));
        Row("runs", string.Create(c, $"{Finished.Count} ended with a death, {CutOff} cut off by the time limit"));
        if (Finished.Count > 0)
        {
            Row("run length", string.Create(c, $"median {Quantile(Lengths, 0.5):0.0} s, quartiles {Quantile(Lengths, 0.25):0.0} s and {Quantile(Lengths, 0.75):0.0} s, shortest {Lengths[0]:0.0} s, longest {Lengths[^1]:0.0} s"));
            var early = Lengths.Count(l => l <= EarlySeconds);
            Row(string.Create(c, $"ended within {EarlySeconds:0} s"), string.Create(c, $"{early} of {Finished.Count} ({100.0 * early / Finished.Count:0} %)"));
            Row("score", string.Create(c, $"median {Quantile(Scores, 0.5):0}, quartiles {Quantile(Scores, 0.25):0} and {Quantile(Scores, 0.75):0}, best {Scores[^1]:0}"));
            Row("coins per run", string.Create(c, $"median {Quantile(Finished.Select(r => (double)r.Coins).Order().ToArray(), 0.5):0}"));
        }

        var deaths = Deaths.Values.Sum();
        Row("deaths by cause", deaths == 0 ? "none" : string.Join(", ", Deaths.Select(d => string.Create(c, $"{d.Key} {d.Value} ({100.0 * d.Value / deaths:0} %)"))));
        Row("revives", Seeds.Sum(s => s.Runs.Sum(r => r.Revives)).ToString(c));
        return table;
    }

    /// <summary>The row patterns met: each pattern's share in the tuning record, how often it was drawn, and its drawn share.</summary>
    public Table PatternTable()
    {
        var c = CultureInfo.InvariantCulture;
        var table = new Table().Border(TableBorder.Rounded).Title("Row patterns met");
        table.AddColumn("pattern");
        table.AddColumn(new TableColumn("tuning share").RightAligned());
        table.AddColumn(new TableColumn("drawn").RightAligned());
        table.AddColumn(new TableColumn("drawn share").RightAligned());
        var draws = Math.Max(1, PatternDraws.Sum());
        for (var i = 0; i < PatternDraws.Length; i++)
        {
            table.AddRow(
                (i + 1).ToString(c),
                string.Create(c, $"{100.0 * PatternShares[i]:0.0} %"),
                PatternDraws[i].ToString(c),
                string.Create(c, $"{100.0 * PatternDraws[i] / draws:0.0} %"));
        }

        return table;
    }

    /// <summary>Renders <paramref name="renderable"/> as plain text, for the summary file.</summary>
    public static string PlainText(IRenderable renderable)
    {
        var writer = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Out = new AnsiConsoleOutput(writer),
            Interactive = InteractionSupport.No,
        });
        console.Profile.Width = 160;
        console.Write(renderable);
        return writer.ToString();
    }

    /// <summary>The picture: run lengths and scores as histograms, deaths by cause, and each pattern's share drawn against its tuning share.</summary>
    public void SavePicture(string file)
    {
        var multiplot = new ScottPlot.Multiplot { Layout = new ScottPlot.MultiplotLayouts.Grid(2, 2) };
        ScottPlot.IMultiplotExtensions.AddPlots(multiplot, 4);
        var plots = ScottPlot.IMultiplotExtensions.GetPlots(multiplot);

        Histogram(plots[0], Lengths, "Run length", "seconds of game time");
        Histogram(plots[1], Scores, "Score at the end of a run", "score");

        var causes = plots[2];
        causes.Title("Deaths by cause");
        var names = Deaths.Keys.ToArray();
        causes.Add.Bars(Deaths.Values.Select(v => (double)v).ToArray());
        causes.Axes.Bottom.SetTicks(Enumerable.Range(0, names.Length).Select(i => (double)i).ToArray(), names);
        causes.YLabel("lives ended");
        causes.Axes.Margins(bottom: 0);

        var patterns = plots[3];
        patterns.Title("Patterns met: drawn share and tuning share");
        var draws = Math.Max(1, PatternDraws.Sum());
        var drawn = PatternDraws.Select((n, i) => new ScottPlot.Bar { Position = i + 1 - 0.2, Value = 100.0 * n / draws, Size = 0.4, FillColor = ScottPlot.Colors.SteelBlue }).ToArray();
        var tuned = PatternShares.Select((s, i) => new ScottPlot.Bar { Position = i + 1 + 0.2, Value = 100.0 * s, Size = 0.4, FillColor = ScottPlot.Colors.LightGray }).ToArray();
        var drawnBars = patterns.Add.Bars(drawn);
        drawnBars.LegendText = "drawn";
        var tunedBars = patterns.Add.Bars(tuned);
        tunedBars.LegendText = "tuning record";
        patterns.XLabel("pattern");
        patterns.YLabel("% of patterns");
        patterns.ShowLegend();
        patterns.Axes.Margins(bottom: 0);

        ScottPlot.IMultiplotExtensions.SavePng(multiplot, file, 1400, 1000);
    }

    private static void Histogram(ScottPlot.Plot plot, double[] values, string title, string unit)
    {
        plot.Title(title);
        plot.XLabel(unit);
        plot.YLabel("runs");
        if (values.Length == 0)
        {
            return;
        }

        var bins = Math.Clamp((int)Math.Ceiling(Math.Sqrt(values.Length)), 5, 30);
        var max = Math.Max(values[^1], values[0] + 1);
        var histogram = ScottPlot.Statistics.Histogram.WithBinCount(bins, 0, max * 1.0001);
        histogram.AddRange(values);
        plot.Add.Histogram(histogram);
        plot.Axes.Margins(bottom: 0);
        plot.Axes.SetLimitsX(0, max * 1.02);
    }
}
