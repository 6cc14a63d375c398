/*
 * Plays a grid of simulated campaigns, one per style and seed, and turns the results into files
 * and console text. Run parses the options, spreads the runs over worker threads that each fill
 * their own slot of one results array, then groups the results by style. Those sets go to
 * CampaignPicture.Draw, which renders four plots onto one sheet, and to CampaignFigures.Describe,
 * which returns the text lines. Describe also replays stage 1-1 through StageCheckCommand.Play,
 * the routine behind the single-stage command. The order of the styles matters in the picture,
 * where it picks colours and the side of the bars.
 */
using System.Globalization;
using RampartRally;
using RampartRally.Engine;

/// <summary>
/// "campaign": plays the whole campaign from a new account for each seed and style (a few at a time, --parallel),
/// writes for each a report (Markdown), the curve (CSV) and the log, one picture of all of them together, and the
/// figures the pacing is judged by.
/// </summary>
internal static class CampaignCommand
{
    /// <summary>
    /// Returns 0 once all output is written, or 2 on an unknown option, before any directory or
    /// file is created. A number or style name that cannot be parsed is not turned into an exit
    /// code: the exception leaves the method.
    /// </summary>
    public static int Run(string[] args)
    {
        var seeds = new List<int> { 1, 2, 3 };
        var styles = new List<PlayerStyle> { PlayerStyle.Careful };
        var chapters = WorldMapPanel.CHAPTERS;
        var hours = 200.0;
        var outDir = "campaign-report";
        string? picture = null;
        var ads = true;
        var parallel = 5;
        for (var i = 0; i < args.Length; i++)
        {
            // An option at the very end of the line gets "" as its value. For --chapters, --hours
            // and --parallel that makes the parse throw. The i++ in each case steps over the value
            // so that it is not read as an option itself.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--seeds": seeds = ParseSeeds(value); i++; break;
                case "--style":
                    styles = value == "both" ? [PlayerStyle.Careful, PlayerStyle.Lazy] : [Enum.Parse<PlayerStyle>(value, ignoreCase: true)];
                    i++;
                    break;
                case "--chapters": chapters = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--hours": hours = double.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--report": outDir = value; i++; break;
                case "--picture": picture = value; i++; break;
                // Only the exact word "off" switches ads off; other values leave them on.
                case "--ads": ads = value != "off"; i++; break;
                case "--parallel": parallel = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); i++; break;
                default:
                    Console.Error.WriteLine($"campaign: unknown option \"{args[i]}\" (use --seeds 1,2,3 or 1-27 --style careful|lazy|both --ads on|off --chapters N --hours H --parallel N --report DIR --picture PNG)");
                    return 2;
            }
        }
        Log.ToStdErr = false;
        Directory.CreateDirectory(outDir);
        // One entry per run, grouped by style and then in seed order: careful and lazy with seeds
        // 1,2 give careful 1, careful 2, lazy 1, lazy 2. The index into this list is also the
        // index into results.
        var runs = styles.SelectMany(st => seeds.Select(seed => (style: st, seed))).ToList();
        var results = new CampaignResult[runs.Count];
        // Runs finish in any order, but each writes only results[i], so no lock is needed and the
        // printed order stays that of the list. Parallel.For returns after the last run, so the
        // code below sees every slot filled.
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (st, seed) = runs[i];
            var name = FileName(st, ads, seed);
            // Opened per run and disposed when the run's lambda ends, which flushes the log. The
            // name holds style, ads and seed because runs going on at the same time need different
            // files.
            using var log = new StreamWriter(Path.Combine(outDir, name + ".log"));
            var r = CampaignRun.Play(new CampaignRunOptions { seed = seed, style = st, lastChapter = chapters, maxPlayHours = hours, log = log, ads = ads });
            File.WriteAllText(Path.Combine(outDir, name + ".md"), CampaignRun.Report(r));
            File.WriteAllText(Path.Combine(outDir, name + ".csv"), CampaignRun.Curve(r));
            results[i] = r;
        });
        var label = string.Join("-", styles.Select(x => x.ToString().ToLowerInvariant())) + (ads ? "" : "-noads");
        var png = picture ?? Path.Combine(outDir, $"campaign-{label}.png");
        // Pairs each style's label with its own runs, keeping the order of styles. Both the
        // picture and the figures work on these sets.
        var sets = styles.Select(st => (st.ToString().ToLowerInvariant() + (ads ? "" : " (no videos)"), (IReadOnlyList<CampaignResult>)results.Where(r => r.style == st).ToList())).ToList();
        CampaignPicture.Draw(sets, png);
        Console.WriteLine("reports: " + Path.Combine(outDir, "campaign-STYLE-SEED.md"));
        Console.WriteLine("picture: " + png);
        foreach (var r in results) Console.WriteLine(Inv($"seed {r.seed} ({r.style.ToString().ToLowerInvariant()}): ") + r.Summary);
        // More than printing: Describe plays stage 1-1 for the runs of the set, so this step takes
        // time after the reports are already on disk.
        foreach (var (style, set) in sets) Console.Write(CampaignFigures.Describe(style, set));
        return 0;
    }

    /// <summary>
    /// The stem shared by a run's .md, .csv and .log: careful, ads off, seed 3 gives
    /// "campaign-careful-noads-3".
    /// </summary>
    private static string FileName(PlayerStyle style, bool ads, int seed) =>
        Inv($"campaign-{style.ToString().ToLowerInvariant()}{(ads ? "" : "-noads")}-{seed}");

    /// <summary>
    /// Formats with the invariant culture, so decimals get a point whatever the machine's locale.
    /// The argument must be an interpolated string passed directly; one already joined with + would
    /// be a plain string and not compile here.
    /// </summary>
    private static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1,2,3", "1-27" or both ("1-5,9").</summary>
    private static List<int> ParseSeeds(string text)
    {
        var seeds = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character so that a leading minus stays a sign: "-3"
            // is the single seed -3, and "-3-2" splits into -3 and 2. Empty parts were removed by
            // the split, so a start of 1 is within the string's bounds.
            var dash = part.IndexOf('-', 1);
            if (dash < 0) { seeds.Add(int.Parse(part, CultureInfo.InvariantCulture)); continue; }
            var from = int.Parse(part[..dash], CultureInfo.InvariantCulture);
            var to = int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
            // Both ends are included: "4-6" adds 4, 5 and 6. A range written backwards, such as
            // "6-4", adds nothing. Seeds keep the order they were typed in.
            for (var s = from; s <= to; s++) seeds.Add(s);
        }
        return seeds;
    }
}

/// <summary>
/// The campaign's picture, for all seeds of one or two player styles together: the furthest stage (as C-S, the
/// chapters named, the bosses marked) against hours of play with the median and a band over the seeds, and where
/// each run that stopped stopped; tries per stage; chapter lengths; and progress against days on the service's
/// clock (play against waiting).
/// </summary>
internal static class CampaignPicture
{
    /// <summary>
    /// Indexed by the position of the style in the sets, not by which style it is; a lone lazy run
    /// therefore gets the first colour.
    /// </summary>
    private static readonly ScottPlot.Color[] StyleColors = [ScottPlot.Color.FromHex("#1f77b4"), ScottPlot.Color.FromHex("#d62728")];

    /// <summary>
    /// Fills the plots by index, and the index fixes the place on the sheet: 0 top left, 1 top
    /// right, 2 bottom left, 3 bottom right. An existing file at the path is overwritten.
    /// </summary>
    public static void Draw(IReadOnlyList<(string style, IReadOnlyList<CampaignResult> runs)> sets, string path)
    {
        var names = ChapterNames();
        var plots = new ScottPlot.Plot[4];
        for (var i = 0; i < plots.Length; i++) plots[i] = new ScottPlot.Plot();
        Progress(plots[0], sets, names, days: false);
        Tries(plots[1], sets);
        ChapterLengths(plots[2], sets, names);
        Progress(plots[3], sets, names, days: true);
        // the four views two by two on one sheet
        const int w = 1000, h = 720;
        using var sheet = new SkiaSharp.SKBitmap(2 * w, 2 * h);
        // The canvas has its own block so that it is disposed, and its drawing finished, before
        // the bitmap is encoded below.
        using (var canvas = new SkiaSharp.SKCanvas(sheet))
        {
            canvas.Clear(SkiaSharp.SKColors.White);
            for (var i = 0; i < plots.Length; i++)
            {
                using var part = SkiaSharp.SKImage.FromEncodedData(plots[i].GetImageBytes(w, h, ScottPlot.ImageFormat.Png));
                // Column is i % 2 and row is i / 2, so plot 3 lands at (1000, 720). Each plot is
                // rendered at exactly w by h and pasted unscaled, which is why nearest sampling
                // loses nothing.
                canvas.DrawImage(part, i % 2 * w, i / 2 * h, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Nearest), null);
            }
        }
        using var png = sheet.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
    }

    private static string[] ChapterNames()
    {
        // Indexed by chapter number from 1; slot 0 stays null and is not read. Each chapter starts
        // with a plain name, so a missing language row leaves a usable label.
        var names = new string[WorldMapPanel.CHAPTERS + 1];
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++) names[c] = "chapter " + c.ToString(CultureInfo.InvariantCulture);
        // Names are decoration here: if the language table fails to load, the plain names stand
        // and the picture is still drawn.
        try
        {
            // Takes rows whose code is "Chapter_Name" followed by digits only. NumberStyles.None
            // refuses signs and spaces, and the range check keeps the index inside the array.
            foreach (var row in DataTables.Load<LanguageData>())
                if (row.TextCode.StartsWith("Chapter_Name", StringComparison.Ordinal)
                    && int.TryParse(row.TextCode.AsSpan("Chapter_Name".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var c)
                    && c >= 1 && c <= WorldMapPanel.CHAPTERS)
                    names[c] = c.ToString(CultureInfo.InvariantCulture) + " " + row.Eng;
        }
        catch (DataLoadException) { }
        return names;
    }

    /// <summary>
    /// Turns a running stage number, counted from 1 across the campaign, into C-S. The -1 and +1
    /// keep a chapter's last stage in its own chapter: with 20 stages a chapter, 20 gives 1-20 and
    /// 21 gives 2-1. Zero or less means no stage and gives "-".
    /// </summary>
    private static string StageName(int n) =>
        n <= 0 ? "-" : ((n - 1) / WorldMapPanel.STAGES + 1).ToString(CultureInfo.InvariantCulture) + "-" + ((n - 1) % WorldMapPanel.STAGES + 1).ToString(CultureInfo.InvariantCulture);

    private static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stage reached at time t of a run (hours of play, or days of the clock).</summary>
    private static int ReachedAt(CampaignResult r, double t, bool days)
    {
        // Stays 0 when t lies before the first point. The break below relies on the points being
        // in order of time; past the last point, the last stage reached holds.
        var best = 0;
        foreach (var p in r.points)
        {
            if ((days ? p.days : p.hours) > t) break;
            best = p.stageReached;
        }
        return best;
    }

    /// <summary>
    /// Interpolates linearly between neighbours; the list must be sorted ascending and q lie in 0
    /// to 1. For 2, 6, 10, 20 and q = 0.1 the position is 0.3, giving 2 + 4 * 0.3 = 3.2. An empty
    /// list gives NaN.
    /// </summary>
    private static double Quantile(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return double.NaN;
        var pos = q * (sorted.Count - 1);
        var lo = (int)Math.Floor(pos);
        // Held to the last index, since q = 1 puts lo on the last element and lo + 1 would be
        // outside the list.
        var hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    /// <summary>Chapter bands and names, boss lines and C-S ticks on the vertical axis.</summary>
    private static void StageAxis(ScottPlot.Plot plot, string[] names, double xMax)
    {
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++)
        {
            // The number of stages before chapter c, so first + s is the running number of its
            // stage s.
            var first = (c - 1) * WorldMapPanel.STAGES;
            if (c % 2 == 0)
            {
                // The half steps put the edges between stages: with 20 stages a chapter, chapter 2
                // is shaded from 20.5 to 40.5, and its stages 21 to 40 all lie inside.
                var band = plot.Add.VerticalSpan(first + 0.5, first + WorldMapPanel.STAGES + 0.5);
                band.FillStyle.Color = ScottPlot.Colors.Gray.WithAlpha(0.08);
                band.LineStyle.Width = 0;
            }
            // Text is placed in data coordinates, so the caller has to pass xMax, the right end of
            // its axis, for the name to sit 1 % in from the left.
            var label = plot.Add.Text(names[c], xMax * 0.01, first + WorldMapPanel.STAGES - 1.5);
            label.LabelFontSize = 13;
            label.LabelFontColor = ScottPlot.Colors.DimGray;
            label.LabelBold = true;
            foreach (var s in new[] { 10, WorldMapPanel.STAGES })
            {
                var n = first + s;
                var line = plot.Add.HorizontalLine(n);
                line.Color = ScottPlot.Colors.Orange.WithAlpha(0.35);
                line.LinePattern = ScottPlot.LinePattern.Dotted;
                line.LineWidth = 1;
                ticks.AddMajor(n, StageName(n) + " boss");
            }
            if (c == 1) ticks.AddMajor(1, "1-1");
        }
        plot.Axes.Left.TickGenerator = ticks;
        // Fixed to the whole campaign instead of the data, so pictures of runs that stopped early
        // can be compared with those that went through.
        plot.Axes.SetLimitsY(0, WorldMapPanel.CHAPTERS * WorldMapPanel.STAGES + 2);
    }

    /// <summary>
    /// Draws the same curve against either clock; days chooses which time Time reads from a point,
    /// and everything below goes through it. The layers per style are thin runs, band, median, stop
    /// marks and the note on finishers.
    /// </summary>
    private static void Progress(ScottPlot.Plot plot, IReadOnlyList<(string style, IReadOnlyList<CampaignResult> runs)> sets, string[] names, bool days)
    {
        double Time(CampaignPoint p) => days ? p.days : p.hours;
        // The latest point of all styles together plus 3 % of room. Without any points the 1
        // stands in, so the axis still has a width.
        var xMax = sets.SelectMany(s => s.runs).SelectMany(r => r.points).Select(Time).DefaultIfEmpty(1).Max() * 1.03;
        StageAxis(plot, names, xMax);
        for (var k = 0; k < sets.Count; k++)
        {
            var (style, runs) = sets[k];
            var color = StyleColors[k % StyleColors.Length];
            // A run without points counts as ending at 0, so it adds nothing to the range sampled
            // below.
            var ends = runs.Select(r => r.points.Count == 0 ? 0 : Time(r.points[^1])).ToList();
            var end = ends.DefaultIfEmpty(0).Max();
            // every run thin, the median bold, the band between the 10th and 90th percentile
            foreach (var r in runs)
            {
                if (r.points.Count == 0) continue;
                var thin = plot.Add.ScatterLine(r.points.Select(Time).ToArray(), r.points.Select(p => (double)p.stageReached).ToArray(), color.WithAlpha(0.15));
                thin.LineWidth = 1;
                // A step holds the stage until the next point, as ReachedAt does; straight joins
                // would show stages as reached before they were.
                thin.ConnectStyle = ScottPlot.ConnectStyle.StepHorizontal;
            }
            var xs = new List<double>();
            var med = new List<double>();
            var lo = new List<double>();
            var hi = new List<double>();
            // Samples about 400 steps over the longest run of this style: an end of 100 h gives a
            // step of 0.25 h. The floor of 0.005 keeps the step above zero when end is 0; the loop
            // then runs once.
            for (var t = 0.0; t <= end; t += Math.Max(end / 400, 0.005))
            {
                // a run that ended stays where it ended
                var at = runs.Select(r => (double)ReachedAt(r, t, days)).Order().ToList();
                xs.Add(t);
                med.Add(Quantile(at, 0.5));
                lo.Add(Quantile(at, 0.1));
                hi.Add(Quantile(at, 0.9));
            }
            // A single sample has no width to fill or join, so a style whose runs have no time
            // span gets neither band nor median.
            if (xs.Count > 1)
            {
                var fill = plot.Add.FillY(xs.ToArray(), lo.ToArray(), hi.ToArray());
                fill.FillColor = color.WithAlpha(0.18);
                fill.LineWidth = 0;
                fill.LegendText = style + ": 10-90 % of seeds";
                var m = plot.Add.ScatterLine(xs.ToArray(), med.ToArray(), color);
                m.LineWidth = 3;
                m.LegendText = Inv($"{style}: median of {runs.Count} seeds");
            }
            // where each run that did not finish stopped
            var stopped = runs.Where(r => !r.finished && r.points.Count > 0).ToList();
            if (stopped.Count > 0)
            {
                // Raised half a stage so that the cross sits just above the end of its run's line
                // instead of on it.
                var marks = plot.Add.ScatterPoints(stopped.Select(r => Time(r.points[^1])).ToArray(), stopped.Select(r => (double)r.points[^1].stageReached + 0.5).ToArray(), color);
                marks.MarkerShape = ScottPlot.MarkerShape.Eks;
                marks.MarkerSize = 11;
                marks.MarkerLineWidth = 2;
                marks.LegendText = Inv($"{style}: stopped ({stopped.Count} of {runs.Count})");
            }
            var finished = runs.Where(r => r.finished).ToList();
            if (finished.Count > 0)
            {
                // Sorted because Quantile needs it and because the first and last entries are
                // printed as the range. A finished run is taken to have at least one point.
                var done = finished.Select(r => Time(r.points[^1])).Order().ToList();
                var note = plot.Add.Text(Inv($"{style}: {finished.Count}/{runs.Count} finish, median {Quantile(done, 0.5):0.0} {(days ? "days" : "h of play")} ({done[0]:0.0}-{done[^1]:0.0})"),
                    xMax * 0.98, 52 - 7 * k);
                note.LabelAlignment = ScottPlot.Alignment.LowerRight;
                note.LabelFontColor = color;
                note.LabelFontSize = 14;
                note.LabelBold = true;
            }
        }
        plot.Axes.SetLimitsX(0, xMax);
        plot.Title(days ? "Furthest stage against days (two sessions a day, at most 40 min each): play against waiting" : "Furthest stage won against hours of play");
        plot.XLabel(days ? "days on the service's clock" : "hours of play (battle + 10 s per screen visited)");
        plot.ShowLegend(ScottPlot.Alignment.LowerRight);
    }

    /// <summary>
    /// Draws a bar for the median and a dash for the maximum over the seeds, per stage. Only runs
    /// with a record of the stage count, so late stages may rest on fewer seeds than early ones.
    /// </summary>
    private static void Tries(ScottPlot.Plot plot, IReadOnlyList<(string style, IReadOnlyList<CampaignResult> runs)> sets)
    {
        var n = WorldMapPanel.CHAPTERS * WorldMapPanel.STAGES;
        var top = 1.0;
        var capped = false;
        for (var k = 0; k < sets.Count; k++)
        {
            var (style, runs) = sets[k];
            var color = StyleColors[k % StyleColors.Length];
            var xs = new List<double>();
            var med = new List<double>();
            var max = new List<double>();
            for (var i = 1; i <= n; i++)
            {
                // Splits the running number i back into chapter and stage, as StageName does,
                // because the records are looked up by those two numbers. In the tries below, 7
                // attempts with 3 wins count as 7 - 3 + 1 = 5.
                var c = (i - 1) / WorldMapPanel.STAGES + 1;
                var st = (i - 1) % WorldMapPanel.STAGES + 1;
                // the tries until the first win (or until the run stopped there)
                var tries = runs.Select(r => r.stages.FirstOrDefault(x => x.chapter == c && x.stage == st)).Where(x => x != null).Select(x => (double)(x!.wins > 0 ? x.attempts - x.wins + 1 : x.attempts)).Order().ToList();
                // A stage no run has a record of is left out of all three lists at once, which
                // keeps them the same length.
                if (tries.Count == 0) continue;
                xs.Add(i + (k == 0 ? -0.2 : 0.2));
                med.Add(Quantile(tries, 0.5));
                max.Add(tries[^1]);
            }
            // With no stage played there is nothing to draw, and max.Max() below would throw on an
            // empty list.
            if (xs.Count == 0) continue;
            // the scale is the first style's: a second one's stalls (its last stage's tries) run off the top
            if (k == 0) top = Math.Max(top, max.Max());
            else capped = max.Max() > top * 1.15 + 1;
            var bars = plot.Add.Bars(xs.ToArray(), med.ToArray());
            bars.Color = color.WithAlpha(0.8);
            foreach (var b in bars.Bars) b.Size = 0.45;
            bars.LegendText = style + ": median tries to the first win";
            var peaks = plot.Add.ScatterPoints(xs.ToArray(), max.ToArray(), color);
            peaks.MarkerShape = ScottPlot.MarkerShape.HorizontalBar;
            peaks.MarkerSize = 12;
            peaks.MarkerLineWidth = 2.5f;
            peaks.LegendText = style + ": most tries of any seed";
        }
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++)
        {
            var first = (c - 1) * WorldMapPanel.STAGES;
            if (c == 1) ticks.AddMajor(1, "1-1");
            ticks.AddMajor(first + 10, StageName(first + 10));
            ticks.AddMajor(first + 20, StageName(first + 20));
            // Divides a chapter from the one before it, halfway between the two stages; chapter 1
            // has nothing on its left to divide.
            if (c > 1)
            {
                var line = plot.Add.VerticalLine(first + 0.5);
                line.Color = ScottPlot.Colors.Gray.WithAlpha(0.5);
                line.LineWidth = 1;
            }
        }
        plot.Axes.Bottom.TickGenerator = ticks;
        // The same top * 1.15 + 1 as in the test for capped, so the note appears just when a bar
        // or dash lies beyond the axis. A top of 20 gives an axis up to 24.
        plot.Axes.SetLimits(0, n + 1, 0, top * 1.15 + 1);
        if (capped)
        {
            var note = plot.Add.Text(Inv($"bars above {top * 1.15 + 1:0} tries run off the top (a stop after {80} losses)"), n * 0.99, top * 1.12 + 1);
            note.LabelAlignment = ScottPlot.Alignment.UpperRight;
            note.LabelFontSize = 12;
            note.LabelFontColor = ScottPlot.Colors.DimGray;
        }
        plot.Title("Tries per stage to the first win (stages 10 and 20 of each chapter are boss stages)");
        plot.YLabel("tries");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
    }

    /// <summary>
    /// Draws the median length per chapter and style, with a line from the fastest to the slowest
    /// seed. Different chapters can rest on different seeds, which the (n/N) in the label makes
    /// visible.
    /// </summary>
    private static void ChapterLengths(ScottPlot.Plot plot, IReadOnlyList<(string style, IReadOnlyList<CampaignResult> runs)> sets, string[] names)
    {
        // A small start above zero gives the axis a height even if no chapter was cleared. It is
        // shared by the styles, so the tallest range of either fits.
        var top = 0.1;
        for (var k = 0; k < sets.Count; k++)
        {
            var (style, runs) = sets[k];
            var color = StyleColors[k % StyleColors.Length];
            var bars = new List<ScottPlot.Bar>();
            for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++)
            {
                // hours of play from the end of the chapter before to the last stage of this one, by seed
                var lengths = new List<double>();
                foreach (var r in runs)
                {
                    // HoursToClear counts from the start of the run and gives NaN for a stage not
                    // won, so a length is a difference: chapter 1 cleared at 1.2 h and chapter 2
                    // at 3.0 h make chapter 2 1.8 h long. This counts on the chapter before having
                    // been cleared too.
                    var end = r.HoursToClear(c, WorldMapPanel.STAGES);
                    if (double.IsNaN(end)) continue;
                    var start = c == 1 ? 0 : r.HoursToClear(c - 1, WorldMapPanel.STAGES);
                    lengths.Add(end - start);
                }
                if (lengths.Count == 0) continue;
                // Needed by Quantile, and lengths[0] and lengths[^1] are read below as fastest and
                // slowest.
                lengths.Sort();
                var m = Quantile(lengths, 0.5);
                top = Math.Max(top, lengths[^1]);
                bars.Add(new ScottPlot.Bar
                {
                    Position = c + (sets.Count > 1 ? (k == 0 ? -0.2 : 0.2) : 0),
                    Value = m,
                    Error = 0,
                    FillColor = color.WithAlpha(0.8),
                    Size = sets.Count > 1 ? 0.38 : 0.6,
                    Label = Inv($"{m:0.00} h") + (lengths.Count < runs.Count ? Inv($" ({lengths.Count}/{runs.Count})") : ""),
                });
                // Uses the same horizontal offset as the bar's Position; change both together, or
                // the line leaves its bar.
                var range = plot.Add.Line(c + (sets.Count > 1 ? (k == 0 ? -0.2 : 0.2) : 0), lengths[0], c + (sets.Count > 1 ? (k == 0 ? -0.2 : 0.2) : 0), lengths[^1]);
                range.Color = ScottPlot.Colors.Black.WithAlpha(0.6);
                range.LineWidth = 2;
            }
            if (bars.Count == 0) continue;
            var plotBars = plot.Add.Bars(bars);
            plotBars.ValueLabelStyle.FontSize = 11;
            plotBars.LegendText = style + ": median hours of play (line: fastest to slowest seed; (n/N): seeds that got through)";
        }
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++) ticks.AddMajor(c, names[c]);
        plot.Axes.Bottom.TickGenerator = ticks;
        plot.Axes.SetLimits(0.4, WorldMapPanel.CHAPTERS + 0.6, 0, top * 1.25);
        plot.Title("Chapter lengths");
        plot.YLabel("hours of play");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
    }
}

/// <summary>"stage C-S [still] [pets]": one stage with the bot or with nobody at the controls; prints how it ended.</summary>
internal static class StageCheckCommand
{
    /// <summary>
    /// The stage must come first if any argument is given; "still" and the pets may follow in
    /// either order. The exit code is 0 whatever the outcome, so a caller has to read the printed
    /// line.
    /// </summary>
    public static int Run(string[] args)
    {
        Log.ToStdErr = false;
        var stage = args.Length > 0 ? args[0] : "1-1";
        var still = args.Contains("still");
        // Takes the first argument after the stage that is not "still"; null means no pets were
        // given.
        var pets = args.Skip(1).FirstOrDefault(a => a != "still");
        var (result, seconds, combo) = Play(stage, still, pets);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage {stage} {(still ? "standing still" : "bot")} pets {pets ?? "-"}: {(result == null ? "unfinished" : result.Value ? "victory" : "defeat")} after {seconds:0} s, max combo {combo}"));
        return 0;
    }

    /// <summary>One play of the stage: victory, defeat or null (unfinished after ten minutes), seconds, highest combo.</summary>
    public static (bool? victory, double seconds, int combo) Play(string stage, bool still, string? pets)
    {
        // The scene is created before GameManager.Instance is read, so that gm belongs to this
        // stage. The fixed seed gives each check the same starting point.
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = !still, headless = true, seed = 7, pets = pets });
        var gm = GameManager.Instance;
        bool? result = null;
        // The handler must be attached before the first step; the loop below ends on the value it
        // stores.
        gm.StageFinished += v => result = v;
        var frames = 0;
        // 40 steps a second for ten minutes make 24000 steps at most. If neither victory nor
        // defeat came by then, result is still null and is returned so.
        while (result == null && frames < 40 * 60 * 10) { scene.Step(); frames++; }
        return (result, gm.StagePlayTime, gm.maxComboThisStage);
    }
}

/// <summary>The figures of a set of runs of one style, as the pacing is judged: one line per measure.</summary>
internal static class CampaignFigures
{
    private static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives "min / median / max", sorting its own copy, so the input may be in any order. An even
    /// count averages the middle two: 3, 1, 10, 4 with "0.0" gives "1.0 / 3.5 / 10.0". No values
    /// give "-".
    /// </summary>
    private static string Spread(IEnumerable<double> values, string format)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return "-";
        var median = v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        return string.Join(" / ", new[] { v[0], median, v[^1] }.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));
    }

    /// <summary>Tries until the first win of a stage (all tries when it was never won).</summary>
    private static int Tries(StageRecord s) => s.wins > 0 ? s.attempts - s.wins + 1 : s.attempts;

    /// <summary>
    /// Builds the whole text before returning it. The measures have different bases: hours and days
    /// come from finished runs, chapter 1 from runs that cleared it, most others from all runs.
    /// </summary>
    public static string Describe(string style, IReadOnlyList<CampaignResult> runs)
    {
        var sb = new System.Text.StringBuilder();
        var n = runs.Count;
        sb.Append(Inv($"== {style}, {n} seeds\n"));
        var finished = runs.Where(r => r.finished).ToList();
        sb.Append(Inv($"finished {finished.Count} of {n}; hours of play (min / median / max) {Spread(finished.Select(r => r.PlayHours), "0.0")}; days {Spread(finished.Select(r => (double)r.Day), "0")}\n"));
        var ch1 = runs.Select(r => r.HoursToClear(1, WorldMapPanel.STAGES)).Where(h => !double.IsNaN(h)).ToList();
        sb.Append(Inv($"through chapter 1: {ch1.Count} of {n}, within 1 h of play {ch1.Count(h => h <= 1.0)}; hours {Spread(ch1, "0.00")}\n"));
        // With no stage recorded in any run, FirstOrDefault returns a default tuple whose s is
        // null, and the line is left out. On equal tries the earlier run wins, as the sort is
        // stable.
        var worst = runs.SelectMany(r => r.stages.Select(s => (r.seed, s))).OrderByDescending(x => Tries(x.s)).FirstOrDefault();
        if (worst.s != null) sb.Append(Inv($"most tries of a stage: {Tries(worst.s)} ({worst.s.Name}, seed {worst.seed})\n"));
        var medians = new List<(string name, double median)>();
        // The names come from the records themselves, so at least one run has each of them and t
        // is not empty when its middle is read. Runs that never got to a stage do not pull its
        // median.
        foreach (var name in runs.SelectMany(r => r.stages).Select(s => s.Name).Distinct())
        {
            var t = runs.Select(r => r.stages.FirstOrDefault(s => s.Name == name)).Where(s => s != null).Select(s => (double)Tries(s!)).Order().ToList();
            medians.Add((name, t.Count % 2 == 1 ? t[t.Count / 2] : (t[t.Count / 2 - 1] + t[t.Count / 2]) / 2));
        }
        var hardest = medians.OrderByDescending(m => m.median).Take(5).ToList();
        var lastName = Inv($"{WorldMapPanel.CHAPTERS}-{WorldMapPanel.STAGES}");
        var rank = medians.OrderByDescending(m => m.median).ToList().FindIndex(m => m.name == lastName);
        // Counts medians strictly above that of the last stage, so equal ones are left out. If no
        // run has a record of the last stage, the default median of 0 is compared.
        var ties = medians.Count(m => m.median > medians.FirstOrDefault(x => x.name == lastName).median);
        sb.Append(Inv($"hardest stages by median tries: {string.Join(", ", hardest.Select(h => Inv($"{h.name} {h.median:0.#}")))}; {lastName} has {ties} stages above it\n"));
        var retries = runs.Sum(r => r.stages.Sum(s => s.retries));
        var same = runs.Sum(r => r.stages.Sum(s => s.unchangedRetries));
        // Cast through 100.0 to avoid integer division; with no retries at all the share is
        // printed as 0 instead of dividing by zero.
        sb.Append(Inv($"retries {retries}, with unchanged gear {same} ({(retries == 0 ? 0 : 100.0 * same / retries):0} %)\n"));
        var sessions = runs.Sum(r => r.sessionLog.Count);
        sb.Append(Inv($"sessions {sessions}, ended out of energy {runs.Sum(r => r.sessionLog.Count(x => x.end == "energy"))}, of those before 20 min of play {runs.Sum(r => r.ShortEnergySessions(20))}\n"));
        // A run that earned no gems counts as 1, as if it had spent everything, which avoids
        // dividing by zero. The test for under half multiplies instead, so it stays in whole
        // numbers.
        sb.Append(Inv($"gems spent of earned (min / median / max) {Spread(runs.Select(r => r.gemsEarned == 0 ? 1 : (double)r.gemsSpent / r.gemsEarned), "0.00")}; seeds under half {runs.Count(r => r.gemsSpent * 2 < r.gemsEarned)}\n"));
        var missing = new List<string>();
        foreach (var r in runs)
        {
            // Winning a chapter's last stage counts as reaching the next chapter, where the shop
            // should then have been used; a run without wins stays at 1.
            var reachedChapter = r.stages.Where(s => s.wins > 0).Select(s => s.stage == WorldMapPanel.STAGES ? s.chapter + 1 : s.chapter).DefaultIfEmpty(1).Max();
            // The lower bound is 2, so chapter 1 is not asked for. Math.Min is needed because
            // winning the very last stage gives CHAPTERS + 1, a chapter that does not exist.
            for (var c = 2; c <= Math.Min(reachedChapter, WorldMapPanel.CHAPTERS); c++)
                if (r.soulsSpentInChapter[c] <= 0) missing.Add(Inv($"seed {r.seed} chapter {c}"));
        }
        sb.Append(Inv($"soul shop bought in every chapter from 2 on: {(missing.Count == 0 ? "yes" : "no, " + string.Join(", ", missing))}\n"));
        var stopped = runs.Where(r => !r.finished).ToList();
        if (stopped.Count > 0) sb.Append(Inv($"stopped: {string.Join(", ", stopped.Select(r => Inv($"{r.stoppedAt} (seed {r.seed}, {r.PlayHours:0.0} h)")))}\n"));
        // the player's own 1-1 deck, nobody at the controls
        var still = new List<int>();
        foreach (var r in runs)
        {
            // A run without a record of 1-1 has no deck to replay and is skipped, though it still
            // counts in n. An empty deck is passed as null, meaning no pets, and an unfinished
            // replay is not a win.
            var first = r.stages.FirstOrDefault(s => s.chapter == 1 && s.stage == 1);
            if (first == null) continue;
            if (StageCheckCommand.Play("1-1", still: true, first.deckList.Length == 0 ? null : first.deckList).victory == true) still.Add(r.seed);
        }
        sb.Append(Inv($"1-1 won standing still with the player's own deck: {still.Count} of {n}{(still.Count > 0 ? " (seeds " + string.Join(",", still) + ")" : "")}\n"));
        return sb.ToString();
    }
}
