/*
 * Turns fight results into one PNG report. TrySave wraps Draw, which asks BalanceTables for two
 * groupings of the same results, by order and level for the heat map and by level for the two side
 * charts. Each chart is built as a separate plot, rendered to its own pixel size and copied onto a
 * shared canvas under the title strip. No state is kept between calls; the plan supplies only the
 * rule for which orders are open at a level.
 */
using System.Globalization;
using ScottPlot;
using SkiaSharp;

namespace Herofuse;

/// <summary>
/// balance.png: on the left the win rate of every hero order (rows, grouped by the first hero)
/// against every level (columns), cells a player at that level cannot pick veiled; on the right
/// the fight length per level and the win rate per level.
/// </summary>
public static class BalancePicture
{
    private const int Width = 1800, Height = 2000;
    /// <summary>
    /// The side charts get what the map leaves, 1800 - 1050 = 750 pixels, so widening the map
    /// narrows them.
    /// </summary>
    private const int MapWidth = 1050, SideWidth = Width - MapWidth;
    private const int TitleHeight = 70;

    /// <summary>
    /// Returns false with the exception's type and message in failure, whether drawing or writing
    /// failed; running out of memory still propagates.
    /// </summary>
    public static bool TrySave(string path, BalanceLevels plan, IReadOnlyList<FightResult> results, string header, out string? failure)
    {
        try
        {
            // Draw finishes before the file is opened, so a drawing failure leaves an existing
            // picture at this path untouched.
            File.WriteAllBytes(path, Draw(plan, results, header));
            failure = null;
            return true;
        }
        // The picture is a view of the tables; a plotting failure must not lose them.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    public static byte[] Draw(BalanceLevels plan, IReadOnlyList<FightResult> results, string header)
    {
        var rows = BalanceTables.ByOrder(plan, results);
        // BalanceLevel is a record, so Distinct compares by value; the sort by index fixes the
        // column order that HeatMap relies on.
        var levels = rows.Select(r => r.Level).Distinct().OrderBy(l => l.Index).ToList();
        // Orders are kept in the sequence the rows first show them, which becomes the
        // top-to-bottom order of the map. Arrays compare by reference, so the joined names serve
        // as the key for spotting repeats.
        var orders = new List<string[]>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (order, _, _) in rows)
            if (seen.Add(string.Join("+", order))) orders.Add(order);

        var map = HeatMap(plan, rows, orders, levels);
        // Levels without a fight are dropped here, so a run filtered to some levels gives side
        // charts of those levels only.
        var perLevel = BalanceTables.ByLevel(plan, results).Where(x => x.All.Fights > 0).ToList();
        var length = FightLength(perLevel);
        var winRate = WinRate(perLevel);

        // Two charts share the height below the title: (2000 - 70) / 2 = 965 pixels each.
        int sideHeight = (Height - TitleHeight) / 2;
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using (var font = new SKFont(SKTypeface.Default, 26))
        using (var small = new SKFont(SKTypeface.Default, 17))
        using (var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true })
        {
            canvas.DrawText("Herofuse balance table", 24, 34, font, ink);
            canvas.DrawText(header, 24, 60, small, ink);
        }
        Paste(canvas, map, MapWidth, Height - TitleHeight, 0, TitleHeight);
        Paste(canvas, length, SideWidth, sideHeight, MapWidth, TitleHeight);
        Paste(canvas, winRate, SideWidth, sideHeight, MapWidth, TitleHeight + sideHeight);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// Takes ownership of the plot and disposes it after drawing, so a plot can be pasted only
    /// once. The chart passes through an encoded PNG to get from the plotting library onto the Skia
    /// canvas.
    /// </summary>
    private static void Paste(SKCanvas canvas, Plot plot, int width, int height, int x, int y)
    {
        using (plot)
        {
            byte[] bytes = plot.GetImageBytes(width, height, ImageFormat.Png);
            using var bitmap = SKBitmap.Decode(bytes);
            canvas.DrawBitmap(bitmap, x, y);
        }
    }

    private static readonly Color Red = Color.FromHex("#c62828"), Yellow = Color.FromHex("#fbe45b"), Green = Color.FromHex("#2e7d32");

    private static Plot HeatMap(BalanceLevels plan, List<(string[] Order, BalanceLevel Level, FightSummary Summary)> rows,
        List<string[]> orders, List<BalanceLevel> levels)
    {
        int n = orders.Count, m = levels.Count;
        var rate = new double[n, m];
        var veil = new double[n, m];
        var rowOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            rowOf[string.Join("+", orders[i])] = i;
            for (int j = 0; j < m; j++)
            {
                // NaN marks a cell with no result, which the map paints grey instead of as a 0 %
                // win rate.
                rate[i, j] = double.NaN;
                // The veil works the other way round: NaN where the order is open, so the cell
                // stays clear, and 1 where it is closed. Whether fights were played there makes no
                // difference.
                veil[i, j] = plan.IsOpen(orders[i], levels[j].Index) ? double.NaN : 1;
            }
        }
        foreach (var (order, level, s) in rows)
            rate[rowOf[string.Join("+", order)], levels.IndexOf(level)] = s.WinRate;

        var plot = new Plot();
        // Row i is drawn at y = n - 1 - i, so the first order is at the top; level j at x = j.
        var extent = new CoordinateRect(-0.5, m - 0.5, -0.5, n - 0.5);
        var hm = plot.Add.Heatmap(rate);
        hm.Colormap = new ScottPlot.Colormaps.CustomInterpolated([Red, Yellow, Green]);
        // The range is fixed at 0 to 1 so a colour means the same rate in every picture; otherwise
        // it would follow the lowest and highest rate present.
        hm.ManualRange = new ScottPlot.Range(0, 1);
        // Both heat maps need this same extent, or the veil would cover the wrong cells. The
        // half-unit margin centres each cell on a whole number.
        hm.Extent = extent;
        hm.NaNCellColor = Colors.LightGray;
        var closed = plot.Add.Heatmap(veil);
        // Closed cells all hold the same value, so both ends of the colour map are white and the
        // opacity alone sets how much of the rate shows through.
        closed.Colormap = new ScottPlot.Colormaps.CustomInterpolated([Colors.White, Colors.White]);
        closed.NaNCellColor = Colors.Transparent;
        closed.Opacity = 0.55;
        closed.Extent = extent;
        var bar = plot.Add.ColorBar(hm);
        bar.Label = "win rate (wins over fights that ended)";
        double[] steps = [0, 0.25, 0.5, 0.75, 1];
        bar.Axis.TickGenerator = new ScottPlot.TickGenerators.NumericManual(steps, steps.Select(v => v.ToString("0%", CultureInfo.InvariantCulture)).ToArray());

        // Groups by first hero: a line between groups and the hero's name at the group's middle.
        var ticks = new List<(double, string)>();
        int start = 0;
        // Runs one step past the last row so that the final group is closed too; the i < n test
        // keeps that step from reading beyond the list. Rows of one first hero must be adjacent,
        // or the hero is labelled more than once.
        for (int i = 1; i <= n; i++)
        {
            if (i < n && orders[i][0] == orders[start][0]) continue;
            // With n = 16 and a first group of rows 0 to 3, drawn at y = 15 down to 12, the label
            // lands at 15 - 3 / 2.0 = 13.5 and the dividing line at 15 - 4 + 0.5 = 11.5.
            double middle = n - 1 - (start + i - 1) / 2.0;
            ticks.Add((middle, orders[start][0] + " first"));
            if (i < n) plot.Add.HorizontalLine(n - 1 - i + 0.5, 2, Colors.Black);
            start = i;
        }
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.Select(t => t.Item1).ToArray(), ticks.Select(t => t.Item2).ToArray());
        plot.Axes.Left.MajorTickStyle.Length = 0;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, m).Select(j => (double)j).ToArray(),
            levels.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Number}\n{l.EnemyHealth:0.#} hp")).ToArray());
        plot.Axes.SetLimits(-0.5, m - 0.5, -0.5, n - 0.5);
        plot.Title($"Win rate: {n} hero orders (alone, then pairs, then threes, within each group) x {m} levels");
        plot.XLabel("level (enemy health); veiled: a player there cannot pick every hero of the order yet");
        plot.Grid.IsVisible = false;
        return plot;
    }

    private static Plot FightLength(List<(BalanceLevel Level, FightSummary All, FightSummary Open, int OpenOrders)> perLevel)
    {
        var plot = new Plot();
        var boxes = new List<Box>();
        var means = new List<Coordinates>();
        foreach (var (level, s, _, _) in perLevel)
        {
            // A level whose mean is not a finite number gets neither box nor diamond, but keeps
            // its tick on the axis.
            if (!double.IsFinite(s.MeanSeconds)) continue;
            boxes.Add(new Box
            {
                Position = level.Number,
                WhiskerMin = s.Percentile(0.1),
                BoxMin = s.Percentile(0.25),
                BoxMiddle = s.Percentile(0.5),
                BoxMax = s.Percentile(0.75),
                WhiskerMax = s.Percentile(0.9),
            });
            means.Add(new Coordinates(level.Number, s.MeanSeconds));
        }
        var boxPlot = plot.Add.Boxes(boxes);
        boxPlot.FillColor = Color.FromHex("#90caf9");
        var mean = plot.Add.ScatterPoints(means.ToArray());
        mean.MarkerShape = MarkerShape.FilledDiamond;
        mean.MarkerSize = 10;
        mean.Color = Colors.Black;
        mean.LegendText = "mean";
        plot.Title("Fight length per level (game seconds to the first fall)");
        plot.YLabel("seconds: box 25-75 %, line median, whiskers 10-90 %");
        plot.XLabel("level");
        LevelTicks(plot, perLevel.Select(x => x.Level));
        // The top is 10 % above the highest 90th percentile, and at least 1: a highest value of 40
        // s gives 44. With no finite percentile the default of 1 stands in, since Max throws on an
        // empty sequence.
        plot.Axes.SetLimitsY(0, Math.Max(1, perLevel.Select(x => x.All.Percentile(0.9)).Where(double.IsFinite).DefaultIfEmpty(1).Max() * 1.1));
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot WinRate(List<(BalanceLevel Level, FightSummary All, FightSummary Open, int OpenOrders)> perLevel)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        var open = new List<Coordinates>();
        foreach (var (level, s, o, _) in perLevel)
        {
            if (double.IsFinite(s.WinRate))
                bars.Add(new Bar { Position = level.Number, Value = s.WinRate, FillColor = Color.FromHex("#a5d6a7"), Label = s.WinRate.ToString("0%", CultureInfo.InvariantCulture) });
            // Tested apart from the bar, because a level can have a rate over all orders and none
            // over the open ones; it then shows a bar without a dot.
            if (double.IsFinite(o.WinRate)) open.Add(new Coordinates(level.Number, o.WinRate));
        }
        var all = plot.Add.Bars(bars);
        all.LegendText = "every hero order";
        var reachable = plot.Add.ScatterPoints(open.ToArray());
        reachable.MarkerShape = MarkerShape.FilledCircle;
        reachable.MarkerSize = 11;
        reachable.Color = Color.FromHex("#1b5e20");
        reachable.LegendText = "orders a player at that level can pick";
        plot.Title("Win rate per level");
        plot.YLabel("wins over fights that ended");
        plot.XLabel("level");
        LevelTicks(plot, perLevel.Select(x => x.Level));
        // Rates end at 1; the extra tenth leaves room for the label above a full bar.
        plot.Axes.SetLimitsY(0, 1.1);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    /// <summary>
    /// Places ticks at level numbers, matching the positions of the boxes, bars and dots, whereas
    /// the heat map counts columns from 0.
    /// </summary>
    private static void LevelTicks(Plot plot, IEnumerable<BalanceLevel> levels)
    {
        var list = levels.ToList();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            list.Select(l => (double)l.Number).ToArray(), list.Select(l => l.Number.ToString(CultureInfo.InvariantCulture)).ToArray());
        // Expects levels in ascending order, as the first and last set the limits: levels 1 to 12
        // give 0.3 to 12.7. An empty list has no ends to read, so the limits are left alone.
        if (list.Count > 0) plot.Axes.SetLimitsX(list[0].Number - 0.7, list[^1].Number + 0.7);
    }
}
