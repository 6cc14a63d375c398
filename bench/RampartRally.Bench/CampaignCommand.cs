using System.Globalization;
using RampartRally;
using RampartRally.Engine;

/// <summary>
/// "campaign": plays the whole campaign from a new account, one seed per core, and writes for each seed a report
/// (Markdown), the curve (CSV) and the log, and one picture of the stage reached against hours of play with the
/// gold earned and spent.
/// </summary>
internal static class CampaignCommand
{
    public static int Run(string[] args)
    {
        var seeds = new List<int> { 1, 2, 3 };
        var style = PlayerStyle.Careful;
        var chapters = WorldMapPanel.CHAPTERS;
        var hours = 200.0;
        var outDir = "campaign-report";
        string? picture = null;
        var ads = true;
        var parallel = 5;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--seeds": seeds = ParseSeeds(value); i++; break;
                case "--style": style = Enum.Parse<PlayerStyle>(value, ignoreCase: true); i++; break;
                case "--chapters": chapters = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--hours": hours = double.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--report": outDir = value; i++; break;
                case "--picture": picture = value; i++; break;
                case "--ads": ads = value != "off"; i++; break;
                case "--parallel": parallel = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); i++; break;
                default:
                    Console.Error.WriteLine($"campaign: unknown option \"{args[i]}\" (use --seeds 1,2,3 or 1-27 --style careful|lazy --ads on|off --chapters N --hours H --parallel N --report DIR --picture PNG)");
                    return 2;
            }
        }
        Log.ToStdErr = false;
        Directory.CreateDirectory(outDir);
        var results = new CampaignResult[seeds.Count];
        var name = style.ToString().ToLowerInvariant();
        Parallel.For(0, seeds.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var seed = seeds[i];
            using var log = new StreamWriter(Path.Combine(outDir, $"campaign-{name}-{seed}.log"));
            var r = CampaignRun.Play(new CampaignRunOptions { seed = seed, style = style, lastChapter = chapters, maxPlayHours = hours, log = log, ads = ads });
            File.WriteAllText(Path.Combine(outDir, $"campaign-{name}-{seed}.md"), CampaignRun.Report(r));
            File.WriteAllText(Path.Combine(outDir, $"campaign-{name}-{seed}.csv"), CampaignRun.Curve(r));
            results[i] = r;
        });
        var png = picture ?? Path.Combine(outDir, $"campaign-{name}.png");
        CampaignPicture.Draw(results, png);
        foreach (var r in results)
            Console.WriteLine($"seed {r.seed.ToString(CultureInfo.InvariantCulture)} ({name}): report {Path.Combine(outDir, $"campaign-{name}-{r.seed.ToString(CultureInfo.InvariantCulture)}.md")}");
        Console.WriteLine("picture: " + png);
        foreach (var r in results) Console.WriteLine(r.Summary);
        return 0;
    }

    /// <summary>"1,2,3", "1-27" or both ("1-5,9").</summary>
    private static List<int> ParseSeeds(string text)
    {
        var seeds = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', 1);
            if (dash < 0) { seeds.Add(int.Parse(part, CultureInfo.InvariantCulture)); continue; }
            var from = int.Parse(part[..dash], CultureInfo.InvariantCulture);
            var to = int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
            for (var s = from; s <= to; s++) seeds.Add(s);
        }
        return seeds;
    }
}

/// <summary>The stage reached against hours of play (left axis), gold earned and spent (right axis), one colour per seed.</summary>
internal static class CampaignPicture
{
    public static void Draw(IReadOnlyList<CampaignResult> results, string path)
    {
        var plot = new ScottPlot.Plot();
        var palette = new ScottPlot.Palettes.Category10();
        var right = plot.Axes.Right;
        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            if (r.points.Count == 0) continue;
            var xs = r.points.Select(p => p.hours).ToArray();
            var color = palette.GetColor(i);
            var stage = plot.Add.ScatterLine(xs, r.points.Select(p => (double)p.stageReached).ToArray(), color);
            stage.LineWidth = 2.5f;
            stage.LegendText = $"seed {r.seed}: stage reached";
            var earned = plot.Add.ScatterLine(xs, r.points.Select(p => p.goldEarned / 1000.0).ToArray(), color.WithAlpha(0.7));
            earned.LinePattern = ScottPlot.LinePattern.Dashed;
            earned.LegendText = $"seed {r.seed}: gold earned (k)";
            earned.Axes.YAxis = right;
            var spent = plot.Add.ScatterLine(xs, r.points.Select(p => p.goldSpent / 1000.0).ToArray(), color.WithAlpha(0.45));
            spent.LinePattern = ScottPlot.LinePattern.Dotted;
            spent.LegendText = $"seed {r.seed}: gold spent (k)";
            spent.Axes.YAxis = right;
        }
        var style = results.Count > 0 ? results[0].style.ToString().ToLowerInvariant() : "";
        plot.Title($"Campaign progress, {style} player");
        plot.XLabel("hours of play (battle + 10 s per menu visit)");
        plot.YLabel("stage reached (1-1 = 1 ... 5-20 = 100)");
        right.Label.Text = "gold (thousands)";
        plot.Axes.SetLimitsY(0, 100);
        var hours = results.SelectMany(r => r.points).Select(p => p.hours).DefaultIfEmpty(1).Max();
        var gold = results.SelectMany(r => r.points).Select(p => Math.Max(p.goldEarned, p.goldSpent) / 1000.0).DefaultIfEmpty(1).Max();
        plot.Axes.SetLimitsX(0, hours * 1.02);
        plot.Axes.SetLimitsY(0, gold * 1.05, right);
        // chapter lines
        for (var c = 1; c < WorldMapPanel.CHAPTERS; c++)
        {
            var line = plot.Add.HorizontalLine(c * WorldMapPanel.STAGES);
            line.Color = ScottPlot.Colors.Gray.WithAlpha(0.4);
            line.LinePattern = ScottPlot.LinePattern.Dotted;
        }
        plot.ShowLegend(ScottPlot.Alignment.LowerRight);
        plot.SavePng(path, 1100, 700);
    }
}

/// <summary>"stage C-S [still] [pets]": one stage with the bot or with nobody at the controls; prints how it ended.</summary>
internal static class StageCheckCommand
{
    public static int Run(string[] args)
    {
        Log.ToStdErr = false;
        var stage = args.Length > 0 ? args[0] : "1-1";
        var still = args.Contains("still");
        var pets = args.Skip(1).FirstOrDefault(a => a != "still");
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = !still, headless = true, seed = 7, pets = pets });
        var gm = GameManager.Instance;
        bool? result = null;
        gm.StageFinished += v => result = v;
        var frames = 0;
        while (result == null && frames < 40 * 60 * 10) { scene.Step(); frames++; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage {stage} {(still ? "standing still" : "bot")} pets {pets ?? "-"}: {(result == null ? "unfinished" : result.Value ? "victory" : "defeat")} after {gm.StagePlayTime:0} s, max combo {gm.maxComboThisStage}"));
        return 0;
    }
}
