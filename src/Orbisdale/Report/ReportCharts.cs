/*
 * Draws the charts for the report pages with ScottPlot and returns each one as the bytes of a PNG.
 * A public method takes counts or rates that were worked out beforehand, starts a plot with
 * NewPlot, adds its shapes, ticks and limits, and hands it to Png. Empty input still gives a
 * picture, with a NoData note on it, so a page has an image to embed in either case. The methods
 * share only the palette, the table's half sizes and the font name found on first use, so they can
 * be called in any order.
 */
using ScottPlot;
using Orbisdale.Tools;

namespace Orbisdale.Report;

/// <summary>The report's charts, drawn off screen to PNG.</summary>
public static class ReportCharts
{
    public const int Width = 960;
    public const int Height = 420;

    /// <summary>
    /// Taken from the simulation, so the cue ball's coordinates can be plotted without any scaling.
    /// </summary>
    const double TableHalfLength = Physics.PoolSimulation.HalfLength;
    const double TableHalfWidth = Physics.PoolSimulation.HalfWidth;

    /// <summary>
    /// Index it modulo its length where the number of series is open: with eight colours, the ninth
    /// series gets the first colour again.
    /// </summary>
    static readonly Color[] Palette =
    [
        Color.FromHex("#1f77b4"), Color.FromHex("#d62728"), Color.FromHex("#2ca02c"), Color.FromHex("#9467bd"),
        Color.FromHex("#ff7f0e"), Color.FromHex("#8c564b"), Color.FromHex("#e377c2"), Color.FromHex("#17becf"),
    ];

    // A sans font of the machine that has Cyrillic (player names and the rules' messages are Russian); the
    // library's own default where none of these is installed.
    static readonly Lazy<string> FontName = new(() =>
    {
        // The set ignores case, so "dejavu sans" matches too. The order of the array below is the
        // order of preference, and the search runs once, when the first chart is made.
        var installed = SkiaSharp.SKFontManager.Default.FontFamilies.ToHashSet(StringComparer.OrdinalIgnoreCase);
        return new[] { "DejaVu Sans", "Noto Sans", "Liberation Sans", "Nimbus Sans" }.FirstOrDefault(installed.Contains) ?? Fonts.Default;
    });

    /// <summary>
    /// For axes that show counts, where a tick at 2.5 means nothing. It replaces the axis's tick
    /// generator, so it would discard labels given earlier with SetTicks on that same axis.
    /// </summary>
    static void WholeNumbers(IAxis axis) => axis.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };

    static Plot NewPlot(string title)
    {
        var plot = new Plot();
        plot.Font.Set(FontName.Value);
        plot.Title(title);
        return plot;
    }

    static byte[] Png(Plot plot, int width = Width, int height = Height) => plot.GetImageBytes(width, height, ImageFormat.Png);

    static void NoData(Plot plot, string text = "no data")
    {
        var note = plot.Add.Annotation(text, Alignment.MiddleCenter);
        note.LabelFontSize = 18;
    }

    /// <summary>Rate per player over the timeline, 0 to 1.</summary>
    public static byte[] RateTimeline(PlaytestStats stats, bool fouls)
    {
        var plot = NewPlot(fouls ? "Foul rate per " + stats.TimelineUnit : "Pot rate per " + stats.TimelineUnit);
        // Counts the lines drawn, not the series met: a series without points takes no colour, and
        // a final 0 means that nothing was drawn.
        int i = 0;
        foreach (var (label, points) in stats.Timeline)
        {
            if (points.Count == 0)
                continue;
            // Step is used as x directly, and label k is set at x = k + 1 below, so a point stands
            // over its label only if steps count from 1.
            var xs = points.Select(p => (double)p.Step).ToArray();
            var ys = points.Select(p => fouls ? p.FoulRate : p.PotRate).ToArray();
            var line = plot.Add.Scatter(xs, ys, Palette[i++ % Palette.Length]);
            line.LegendText = label;
            line.MarkerSize = 7;
            line.LineWidth = 2;
        }
        if (i == 0)
            NoData(plot);
        else
            plot.ShowLegend(Alignment.UpperRight);
        var labels = stats.TimelineLabels;
        // Thins the labels to at most twelve: 30 labels give ceil(30 / 12) = 3, so ticks stand at
        // indices 0, 3, … 27, ten in all.
        int every = Math.Max(1, (int)Math.Ceiling(labels.Count / 12.0));
        var ticks = Enumerable.Range(0, labels.Count).Where(k => k % every == 0).ToArray();
        if (ticks.Length > 0)
            plot.Axes.Bottom.SetTicks(ticks.Select(k => (double)(k + 1)).ToArray(), ticks.Select(k => (k + 1) + "\n" + labels[k]).ToArray());
        // Half a step is left free on both sides, and the 1.05 keeps a marker at rate 1 from being
        // cut. With no labels, Math.Max still gives a range of 0.5 to 1.5 rather than an empty
        // one.
        plot.Axes.SetLimits(0.5, Math.Max(1, labels.Count) + 0.5, 0, 1.05);
        plot.XLabel(stats.TimelineUnit == "session" ? "session (start, UTC)" : "rack (start, UTC)");
        plot.YLabel(fouls ? "fouls per shot" : "shots that scored");
        return Png(plot);
    }

    /// <summary>Seconds taken to decide each shot.</summary>
    public static byte[] DecisionTimes(IReadOnlyList<double> seconds)
    {
        var plot = NewPlot("Decision time per shot");
        plot.XLabel("seconds");
        plot.YLabel("shots");
        if (seconds.Count == 0)
        {
            NoData(plot);
            return Png(plot);
        }
        // The floor of 0.1 keeps a few bins on the axis when all times are zero: the width is then
        // 0.05 and the count 3.
        double top = Math.Max(seconds.Max(), 0.1);
        // Aims at no more than about 24 bins of a round width. A slowest shot of 30 s gives 30 /
        // 24 = 1.25, rounded up to 2 s.
        double width = NiceBin(top / 24);
        // The extra bin holds the largest value when it falls on an edge: 30 / 2 = 15 is index 15,
        // which needs 16 bins.
        int count = (int)Math.Floor(top / width) + 1;
        var counts = new double[count];
        // A bin includes its lower edge and not its upper one, so 4.0 s at width 2 goes to bin 2.
        // Negative times count as zero, and the clamp keeps the index inside the array.
        foreach (var s in seconds)
            counts[Math.Clamp((int)Math.Floor(Math.Max(s, 0) / width), 0, count - 1)]++;
        // Each bar is centred on its bin, so bin 2 at width 2 stands at 5 and covers 4 to 6 but
        // for a thin gap.
        var bars = Enumerable.Range(0, count).Select(k => new Bar
        {
            Position = (k + 0.5) * width,
            Value = counts[k],
            Size = width * 0.95,
            FillColor = Palette[0],
            LineWidth = 0,
        }).ToList();
        plot.Add.Bars(bars);
        // Without the bottom margin the bars stand on the axis instead of floating above it.
        plot.Axes.Margins(bottom: 0);
        WholeNumbers(plot.Axes.Left);
        return Png(plot);
    }

    /// <summary>
    /// Rounds a bin width up to a readable step. Past 60 it goes to the next whole multiple of 60,
    /// so 75 becomes 120.
    /// </summary>
    static double NiceBin(double raw)
    {
        // Must stay in ascending order, because the loop returns the first step that is large
        // enough.
        double[] steps = [0.05, 0.1, 0.2, 0.25, 0.5, 1, 2, 5, 10, 15, 30, 60];
        foreach (var s in steps)
            if (s >= raw)
                return s;
        return Math.Ceiling(raw / 60) * 60;
    }

    /// <summary>Where the cue ball stood before shots that earned nothing: counts per cell over the table.</summary>
    public static byte[] MissHeatmap(IReadOnlyList<System.Numerics.Vector2> spots)
    {
        var plot = NewPlot("Cue ball before missed shots");
        const int columns = 28, rows = 14;
        var counts = new double[rows, columns];
        // NaN marks a cell without a shot. It is drawn transparent below so the cloth shows
        // through; a zero would be painted in the lowest colour.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                counts[r, c] = double.NaN;
        foreach (var p in spots)
        {
            // Maps x from -TableHalfLength…+TableHalfLength to 0…28: the centre gives column 14.
            // The far edge gives 28 and is clamped to 27, and a spot beyond the table counts in
            // the border cell.
            int c = Math.Clamp((int)Math.Floor((p.X + TableHalfLength) / (2 * TableHalfLength) * columns), 0, columns - 1);
            // Row 0 is drawn at the top: the +y side.
            int r = Math.Clamp((int)Math.Floor((TableHalfWidth - p.Y) / (2 * TableHalfWidth) * rows), 0, rows - 1);
            // The first shot has to replace the NaN, since NaN + 1 stays NaN.
            counts[r, c] = double.IsNaN(counts[r, c]) ? 1 : counts[r, c] + 1;
        }

        const double rail = 0.09;
        // Shapes are painted in the order they are added: wood, cloth, heat, dots, then pockets.
        // Adding the wood or the cloth later would cover the rest.
        var wood = plot.Add.Rectangle(-TableHalfLength - rail, TableHalfLength + rail, -TableHalfWidth - rail, TableHalfWidth + rail);
        wood.FillColor = Color.FromHex("#6d4c2f");
        wood.LineWidth = 0;
        var cloth = plot.Add.Rectangle(-TableHalfLength, TableHalfLength, -TableHalfWidth, TableHalfWidth);
        cloth.FillColor = Color.FromHex("#1e6b3a");
        cloth.LineColor = Color.FromHex("#0f3d20");
        cloth.LineWidth = 2;

        if (spots.Count > 0)
        {
            var heat = plot.Add.Heatmap(counts);
            // Must be the same bounds as the binning above, or the cells would shift away from the
            // dots that mark the exact spots.
            heat.Extent = new CoordinateRect(-TableHalfLength, TableHalfLength, -TableHalfWidth, TableHalfWidth);
            heat.Colormap = new ScottPlot.Colormaps.Plasma();
            heat.NaNCellColor = Colors.Transparent;
            heat.Opacity = 0.85;
            // The colour bar belongs to the heatmap, so it is added only when there are spots; its
            // ticks are whole because cells hold counts.
            var bar = plot.Add.ColorBar(heat);
            bar.Label = "missed shots";
            WholeNumbers(bar.Axis);
            var dots = plot.Add.ScatterPoints(spots.Select(p => (double)p.X).ToArray(), spots.Select(p => (double)p.Y).ToArray(), Colors.White);
            dots.MarkerSize = 3;
        }
        else
            NoData(plot, "no missed shots");

        // The pairs are multiples of the half sizes: the four corners, and the middle of each long
        // side at x = 0.
        foreach (var (x, y) in new[] { (-1.0, -1.0), (0.0, -1.0), (1.0, -1.0), (-1.0, 1.0), (0.0, 1.0), (1.0, 1.0) })
        {
            var pocket = plot.Add.Circle(x * TableHalfLength, y * TableHalfWidth, 0.055);
            pocket.FillColor = Colors.Black;
            pocket.LineWidth = 0;
        }
        var head = plot.Add.VerticalLine(-0.56, 1, Color.FromHex("#ffffff").WithAlpha(0.35), LinePattern.Dashed);
        head.LegendText = "";
        plot.Axes.SetLimits(-TableHalfLength - rail - 0.02, TableHalfLength + rail + 0.02, -TableHalfWidth - rail - 0.02, TableHalfWidth + rail + 0.02);
        // Gives a metre the same length on both axes, so the table keeps its proportions and the
        // pockets stay round.
        plot.Axes.SquareUnits();
        plot.XLabel("x (m), head end on the left");
        plot.YLabel("y (m)");
        return Png(plot, Width, 520);
    }

    /// <summary>Counts per named category as horizontal bars, largest first; the rest past <paramref name="most"/>
    /// fold into "other".</summary>
    public static byte[] CategoryBars(string title, string valueLabel, IReadOnlyList<KeyValuePair<string, int>> counts, int most = 12, bool keepOrder = false)
    {
        var plot = NewPlot(title);
        // The sort is stable, so equal counts keep their input order. With keepOrder the entries
        // folded below are the last ones given, not the smallest.
        var list = keepOrder ? counts.ToList() : counts.OrderByDescending(p => p.Value).ToList();
        // With 15 entries and most = 12, the first 11 stay and the other 4 are summed, which makes
        // 12 bars. "other" comes last even if its sum is the largest, and exactly 12 entries are
        // left as they are.
        if (list.Count > most)
        {
            int rest = list.Skip(most - 1).Sum(p => p.Value);
            list = list.Take(most - 1).Append(new KeyValuePair<string, int>("other", rest)).ToList();
        }
        if (list.Count == 0)
        {
            NoData(plot);
            return Png(plot);
        }
        // Top to bottom in list order.
        var bars = list.Select((p, k) => new Bar
        {
            Position = list.Count - k,
            Value = p.Value,
            FillColor = Palette[1],
            LineWidth = 0,
            Label = p.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Orientation = Orientation.Horizontal,
        }).ToList();
        var plotted = plot.Add.Bars(bars);
        plotted.Horizontal = true;
        plotted.ValueLabelStyle.FontSize = 13;
        // Uses the same position as the bars, Count - k, because the axis grows upwards: of three
        // entries the first is at 3 and the last at 1. Change both together or names and bars no
        // longer match.
        plot.Axes.Left.SetTicks(list.Select((_, k) => (double)(list.Count - k)).ToArray(), list.Select(p => Shorten(p.Key, 40)).ToArray());
        // The space on the right is for the numbers printed at the bars' ends.
        plot.Axes.Margins(left: 0, right: 0.12);
        WholeNumbers(plot.Axes.Bottom);
        plot.XLabel(valueLabel);
        // Adds 34 pixels per bar so that names don't collide: 12 bars give 70 + 408 = 478, while 5
        // give 240 and are raised to 260.
        return Png(plot, Width, Math.Max(260, 70 + 34 * list.Count));
    }

    /// <summary>How many racks took each number of shots.</summary>
    public static byte[] RackLengths(IReadOnlyList<int> shotsPerRack)
    {
        var plot = NewPlot("Rack length");
        plot.XLabel("shots in the rack");
        plot.YLabel("racks");
        if (shotsPerRack.Count == 0)
        {
            NoData(plot, "no finished racks");
            return Png(plot);
        }
        // The position is the rack length itself, so lengths that didn't occur remain as gaps: 5,
        // 5, 8 gives a bar of height 2 at 5 and one of height 1 at 8.
        var bars = shotsPerRack.GroupBy(n => n).OrderBy(g => g.Key).Select(g => new Bar
        {
            Position = g.Key,
            Value = g.Count(),
            Size = 0.8,
            FillColor = Palette[2],
            LineWidth = 0,
        }).ToList();
        plot.Add.Bars(bars);
        plot.Axes.Margins(bottom: 0);
        WholeNumbers(plot.Axes.Left);
        WholeNumbers(plot.Axes.Bottom);
        return Png(plot);
    }

    /// <summary>Win rate of the first level of each pairing, with its confidence interval.</summary>
    public static byte[] TournamentWinRates(IReadOnlyList<TournamentPairing> pairings)
    {
        var plot = NewPlot("Win rate of the first level per pairing");
        if (pairings.Count == 0)
        {
            NoData(plot);
            return Png(plot);
        }
        // In order of first appearance. The index in this list picks the colour for both the bars
        // and the legend entries, which is what ties them together.
        var disciplines = pairings.Select(p => p.Discipline).Distinct().ToList();
        var bars = pairings.Select((p, k) => new Bar
        {
            Position = k + 1,
            Value = p.WinRateA,
            Size = 0.7,
            FillColor = Palette[disciplines.IndexOf(p.Discipline) % Palette.Length],
            LineWidth = 0,
        }).ToList();
        plot.Add.Bars(bars);
        // Shared by the whiskers and the ticks, and equal to the bars' positions, so all three
        // line up.
        var xs = pairings.Select((_, k) => (double)(k + 1)).ToArray();
        var errors = plot.Add.ErrorBar(xs, pairings.Select(p => p.WinRateA).ToArray(), pairings.Select(_ => 0.0).ToArray());
        // ScottPlot wants distances from the bar's end, not the interval's bounds: a rate of 0.60
        // with an upper bound of 0.72 gives 0.12. Math.Max stops a bound on the wrong side of the
        // rate from giving a negative length.
        errors.YErrorPositive = pairings.Select(p => Math.Max(0, p.WinRateAHigh - p.WinRateA)).ToArray();
        errors.YErrorNegative = pairings.Select(p => Math.Max(0, p.WinRateA - p.WinRateALow)).ToArray();
        errors.Color = Colors.Black;
        errors.CapSize = 8;
        errors.LineWidth = 1.5f;
        var even = plot.Add.HorizontalLine(0.5, 1, Colors.Gray, LinePattern.Dashed);
        even.LegendText = "even";
        // The bars are one plottable in several colours, so the legend is filled by hand, one
        // entry per discipline.
        for (int d = 0; d < disciplines.Count; d++)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = disciplines[d], FillColor = Palette[d % Palette.Length] });
        plot.ShowLegend(Alignment.UpperRight);
        plot.Axes.Bottom.SetTicks(xs, pairings.Select(p => p.LevelA + "\nvs " + p.LevelB).ToArray());
        plot.Axes.SetLimits(0.4, pairings.Count + 0.6, 0, 1.05);
        plot.YLabel("racks won by the first level");
        return Png(plot);
    }

    /// <summary>Pot and foul rate per level, side by side.</summary>
    public static byte[] TournamentLevelRates(IReadOnlyList<TournamentLevel> levels)
    {
        var plot = NewPlot("Pot and foul rate per level");
        if (levels.Count == 0)
        {
            NoData(plot);
            return Png(plot);
        }
        var bars = new List<Bar>();
        // A level takes three units: pot rate at 3k + 1, foul rate at 3k + 2, and the third left
        // as a gap. The second level's bars are therefore at 4 and 5, with its label between them
        // at 4.5.
        for (int k = 0; k < levels.Count; k++)
        {
            bars.Add(new Bar { Position = k * 3 + 1, Value = levels[k].PotRate, FillColor = Palette[0], LineWidth = 0 });
            bars.Add(new Bar { Position = k * 3 + 2, Value = levels[k].FoulRate, FillColor = Palette[1], LineWidth = 0 });
        }
        plot.Add.Bars(bars);
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "pot rate", FillColor = Palette[0] });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "foul rate", FillColor = Palette[1] });
        plot.ShowLegend(Alignment.UpperRight);
        plot.Axes.Bottom.SetTicks(levels.Select((_, k) => k * 3 + 1.5).ToArray(), levels.Select(l => l.Level + "\n" + l.Discipline).ToArray());
        plot.Axes.SetLimits(0, levels.Count * 3, 0, 1.05);
        plot.YLabel("per shot");
        return Png(plot);
    }

    /// <summary>
    /// The ellipsis counts towards the limit: 41 characters with most = 40 become 39 and "…". It
    /// needs most to be at least 1.
    /// </summary>
    static string Shorten(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "…";
}
