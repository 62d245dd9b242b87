using System.Globalization;
using Driftwater.Game.Autoplay;
using SkiaSharp;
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
        var cutOff = seeds.SelectMany(s => s.Runs).Where(r => !r.Finished).ToList();
        CutOffLengths = cutOff.Select(r => r.Duration).Order().ToArray();
        CutOffScores = cutOff.Select(r => (double)r.Score).Order().ToArray();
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

    /// <summary>How long the cut-off runs had lasted when the time was up, seconds, in order.</summary>
    public double[] CutOffLengths { get; }

    /// <summary>The cut-off runs' scores when the time was up, in order.</summary>
    public double[] CutOffScores { get; }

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
        Row("close calls", CloseCalls);
        return table;
    }

    /// <summary>How often a bomb was passed by a hair and a jet's blast was lived through, in all and per run.</summary>
    public string CloseCalls
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            var runs = Seeds.Sum(s => s.Runs.Count);
            var nearMisses = Seeds.Sum(s => s.Runs.Sum(r => r.NearMisses));
            var blasts = Seeds.Sum(s => s.Runs.Sum(r => r.BlastsSurvived));
            return runs == 0
                ? "none"
                : string.Create(c, $"{nearMisses} near misses ({(double)nearMisses / runs:0.0} a run), {blasts} blasts survived ({(double)blasts / runs:0.0} a run)");
        }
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

    /// <summary>The picture's size in pixels, and the height of its title line.</summary>
    public const int PictureWidth = 1400, PictureHeight = 1040, TitleHeight = 44;

    /// <summary>Writes the picture (<see cref="Picture"/>) as a PNG, under a title line (<see cref="Title"/>).</summary>
    public void SavePicture(string file)
    {
        var multiplot = Picture();
        using var surface = SKSurface.Create(new SKImageInfo(PictureWidth, PictureHeight));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);

        // The plots fill the canvas below the title line (the multiplot lays itself out from the canvas's origin).
        canvas.Save();
        canvas.Translate(0, TitleHeight);
        multiplot.Render(canvas, new ScottPlot.PixelRect(PictureWidth, PictureHeight - TitleHeight));
        canvas.Restore();
        using (var font = new SKFont(SKTypeface.Default, 22))
        using (var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true })
        {
            canvas.DrawText(Title, PictureWidth / 2f, 30, SKTextAlign.Center, font, paint);
        }

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, png.ToArray());
    }

    /// <summary>
    /// The four plots: run lengths (with the 40 s mark) and scores as histograms, the runs cut off by the time
    /// limit stacked apart in their own colour; deaths by cause; each pattern's drawn share beside its tuning
    /// share, numbered as in the table. Counts are whole numbers on their axes; legends sit outside the bars.
    /// </summary>
    public ScottPlot.Multiplot Picture()
    {
        var multiplot = new ScottPlot.Multiplot { Layout = new ScottPlot.MultiplotLayouts.Grid(2, 2) };
        ScottPlot.IMultiplotExtensions.AddPlots(multiplot, 4);
        var plots = ScottPlot.IMultiplotExtensions.GetPlots(multiplot);

        var lengths = plots[0];
        Histogram(lengths, "Run length", "seconds of game time", Lengths, CutOffLengths);
        var mark = lengths.Add.VerticalLine(EarlySeconds, 2, ScottPlot.Colors.FireBrick, ScottPlot.LinePattern.Dashed);
        mark.Text = string.Create(CultureInfo.InvariantCulture, $"{EarlySeconds:0} s");
        mark.LegendText = string.Create(CultureInfo.InvariantCulture, $"{EarlySeconds:0} s: where a run ends early");
        var longest = Lengths.Concat(CutOffLengths).DefaultIfEmpty(0).Max();
        lengths.Axes.SetLimitsX(0, Math.Max(longest, EarlySeconds) * 1.05);
        Histogram(plots[1], "Score at the end of a run", "score", Scores, CutOffScores);

        var causes = plots[2];
        causes.Title("Deaths by cause");
        var names = Deaths.Keys.ToArray();
        causes.Add.Bars(Deaths.Values.Select(v => (double)v).ToArray());
        causes.Axes.Bottom.SetTicks(Enumerable.Range(0, names.Length).Select(i => (double)i).ToArray(), names);
        causes.YLabel("lives ended");
        WholeNumbers(causes.Axes.Left);
        causes.Axes.Margins(bottom: 0);

        var patterns = plots[3];
        patterns.Title("Patterns met: drawn share and tuning share");
        var draws = Math.Max(1, PatternDraws.Sum());
        var drawn = PatternDraws.Select((n, i) => new ScottPlot.Bar { Position = i + 1 - 0.2, Value = 100.0 * n / draws, Size = 0.4, FillColor = ScottPlot.Colors.SteelBlue }).ToArray();
        var tuned = PatternShares.Select((s, i) => new ScottPlot.Bar { Position = i + 1 + 0.2, Value = 100.0 * s, Size = 0.4, FillColor = ScottPlot.Colors.LightGray }).ToArray();
        patterns.Add.Bars(drawn).LegendText = "drawn";
        patterns.Add.Bars(tuned).LegendText = "tuning record";
        var numbers = Enumerable.Range(1, PatternDraws.Length).ToArray();
        patterns.Axes.Bottom.SetTicks(numbers.Select(n => (double)n).ToArray(), numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray());
        patterns.Axes.SetLimitsX(0.4, PatternDraws.Length + 0.6);
        patterns.XLabel("pattern");
        patterns.YLabel("% of patterns");
        patterns.Axes.Margins(bottom: 0);
        patterns.ShowLegend(ScottPlot.Edge.Bottom);
        return multiplot;
    }

    /// <summary>How many of the sorted <paramref name="values"/> fall in each of <paramref name="bins"/> equal bins from 0 to <paramref name="max"/>.</summary>
    public static int[] Bin(double[] values, int bins, double max)
    {
        var counts = new int[bins];
        foreach (var v in values)
        {
            counts[Math.Clamp((int)(v / max * bins), 0, bins - 1)]++;
        }

        return counts;
    }

    /// <summary>A histogram of the finished runs, with the cut-off runs stacked on top in a colour of their own.</summary>
    private static void Histogram(ScottPlot.Plot plot, string title, string unit, double[] finished, double[] cutOff)
    {
        plot.Title(title);
        plot.XLabel(unit);
        plot.YLabel("runs");
        WholeNumbers(plot.Axes.Left);
        var all = finished.Length + cutOff.Length;
        if (all == 0)
        {
            return;
        }

        var bins = Math.Clamp((int)Math.Ceiling(Math.Sqrt(all)), 5, 30);
        var max = Math.Max(1, finished.Concat(cutOff).Max()) * 1.0001;
        var width = max / bins;
        var ended = Bin(finished, bins, max);
        var cut = Bin(cutOff, bins, max);
        var endedBars = Enumerable.Range(0, bins).Select(i => new ScottPlot.Bar
        {
            Position = (i + 0.5) * width,
            Value = ended[i],
            Size = width,
            FillColor = ScottPlot.Colors.SteelBlue,
            LineWidth = 0,
        }).ToArray();
        plot.Add.Bars(endedBars).LegendText = "ended with a death";
        if (cutOff.Length > 0)
        {
            var cutBars = Enumerable.Range(0, bins).Where(i => cut[i] > 0).Select(i => new ScottPlot.Bar
            {
                Position = (i + 0.5) * width,
                ValueBase = ended[i],
                Value = ended[i] + cut[i],
                Size = width,
                FillColor = ScottPlot.Colors.Orange,
                LineWidth = 0,
            }).ToArray();
            plot.Add.Bars(cutBars).LegendText = "cut off by the time limit";
        }

        plot.Axes.Margins(bottom: 0);
        plot.Axes.SetLimitsX(0, max * 1.02);
        plot.ShowLegend(ScottPlot.Edge.Bottom);
    }

    /// <summary>Ticks at whole numbers only: an axis of counts.</summary>
    private static void WholeNumbers(ScottPlot.IAxis axis) =>
        axis.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
}
