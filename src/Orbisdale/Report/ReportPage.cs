/*
 * Builds the HTML pages for playtest logs and for tournaments of the computer's levels. Each
 * public writer creates a PageBuilder, adds headings, tables and charts in the order they are to
 * appear, and calls Save last. Charts come from ReportCharts as PNG bytes and go into the page as
 * base64 text. Nothing reaches the disk before Save, so a failure while the page is being built
 * leaves an earlier report untouched.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Orbisdale.Tools;

namespace Orbisdale.Report;

/// <summary>
/// The report pages: one self-contained HTML file each, charts embedded as PNG data, no outside links, so a page can
/// be mailed or opened from a CI artefact as it is.
/// </summary>
public static class ReportPage
{
    /// <summary>The element ids of the playtest report's charts, in page order.</summary>
    public static readonly string[] PlaytestCharts =
        ["chart-pot-rate", "chart-foul-rate", "chart-decision-time", "chart-miss-heatmap", "chart-rack-length", "chart-fouls-by-reason", "chart-highlights"];

    /// <summary>The element ids of the tournament page's charts.</summary>
    public static readonly string[] TournamentCharts = ["chart-win-rates", "chart-level-rates"];

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static void WritePlaytests(PlaytestLogSet logs, string path)
    {
        ArgumentNullException.ThrowIfNull(logs);
        // The tables, captions and charts all draw on this one result, so their numbers agree.
        var stats = PlaytestStats.Of(logs);
        var page = new PageBuilder("Orbisdale playtest report");

        page.Heading(1, "Orbisdale playtest report");
        page.Paragraph($"Written {Now()} from {logs.Files.Count(f => f.Problem == null)} log file(s): {logs.Sessions.Count} session(s), " +
                       $"{stats.Racks} rack(s) ({stats.FinishedRacks} finished), {stats.Shots} shot(s), {stats.TurnTimeouts} shot clock(s) run out.");
        WriteInputProblems(page, logs);

        page.Heading(2, "Players");
        // The cells of a row are matched to the headings by position only, so add or move a column
        // in both places.
        page.Table(
            ["Player", "Discipline", "Sessions", "Racks", "Won", "Shots", "Pot rate", "Foul rate", "Median decision"],
            stats.Players.Select(p => new[]
            {
                p.Name, p.Discipline, Num(p.Sessions), Num(p.Racks), Num(p.RacksWon), Num(p.Shots),
                Percent(p.PotRate), Percent(p.FoulRate), p.MedianDecisionSeconds.ToString("0.0", Invariant) + " s",
            }),
            "table-players");
        page.Note("Pot rate: shots that earned at least one ball. The classic break scores nothing by rule and counts as a shot without a pot. " +
                  "The logs name the computer's player, not its level; the tournament page compares levels.");

        // The ids are taken by index, so a change to the order of PlaytestCharts has to be made in
        // these calls as well.
        page.Chart(PlaytestCharts[0], "Pot rate over time", ReportCharts.RateTimeline(stats, fouls: false),
            $"Per {stats.TimelineUnit} in the order played" + (stats.TimelineUnit == "rack" ? $" (fewer than {PlaytestStats.SessionsForSessionTimeline} sessions: one point per rack)." : "."));
        page.Chart(PlaytestCharts[1], "Foul rate over time", ReportCharts.RateTimeline(stats, fouls: true), null);
        // The caption is left out for an empty list because both Median and Max throw on one; the
        // chart itself then says that there is no data.
        page.Chart(PlaytestCharts[2], "Decision time", ReportCharts.DecisionTimes(stats.DecisionSeconds),
            stats.DecisionSeconds.Count > 0
                ? $"{stats.DecisionSeconds.Count} shots; median {Median(stats.DecisionSeconds):0.0} s, slowest {stats.DecisionSeconds.Max():0.0} s."
                : null);
        page.Chart(PlaytestCharts[3], "Where the cue ball stood when shots were missed", ReportCharts.MissHeatmap(stats.MissSpots),
            $"{stats.MissSpots.Count} shots that earned nothing (the classic break left out), by the cue ball's spot before the stroke.");
        // Average also throws on an empty list, hence the same test.
        page.Chart(PlaytestCharts[4], "Rack lengths", ReportCharts.RackLengths(stats.RackLengths),
            stats.RackLengths.Count > 0 ? $"{stats.RackLengths.Count} finished racks; mean {stats.RackLengths.Average():0.0} shots." : null);
        page.Chart(PlaytestCharts[5], "Fouls by reason", ReportCharts.CategoryBars("Fouls by reason", "fouls", stats.FoulsByReason), null);
        // Keeps the order in which the statistics list the highlights, whereas the fouls above are
        // sorted by count.
        page.Chart(PlaytestCharts[6], "Shot highlights", ReportCharts.CategoryBars("Shot highlights seen", "shots", stats.Highlights, keepOrder: true),
            "As the logs' combo events record them; classic logs record only double and triple_or_more.");

        page.Save(path);
    }

    static void WriteInputProblems(PageBuilder page, PlaytestLogSet logs)
    {
        var troubled = logs.Files.Where(f => f.Problem != null || f.SkippedLines > 0).ToList();
        // Leaves before the heading is written, so a page from undamaged logs has no such section.
        if (troubled.Count == 0 && logs.RecordsLost == 0)
            return;
        page.Heading(2, "Input problems");
        if (logs.SkippedLines > 0)
            page.Paragraph($"{logs.SkippedLines} damaged line(s) skipped.");
        if (logs.RecordsLost > 0)
            page.Paragraph($"The game could not write {logs.RecordsLost} record(s) (records_lost).");
        // If records were lost but no file is troubled, the table has no rows and shows "none". A
        // file with both a problem and skipped lines is listed with its problem.
        page.Table(["File", "Problem"], troubled.Select(f => new[]
        {
            f.Path,
            f.Problem ?? $"{f.SkippedLines} damaged line(s) skipped, the first at line {f.FirstSkippedLine}",
        }), "table-problems");
    }

    /// <summary>The tournament's page: the win-rate table with its intervals, and the levels' own play.</summary>
    public static void WriteTournament(TournamentTable table, string path)
    {
        // Tested before anything is built, so a null table fails here with its parameter name.
        ArgumentNullException.ThrowIfNull(table);
        var page = new PageBuilder("Orbisdale tournament");
        page.Heading(1, "Orbisdale tournament of the computer's levels");
        page.Paragraph($"Finished {table.FinishedUtc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", Invariant)} UTC; " +
                       $"{Num(table.RacksPerPairing)} racks per pairing, each level breaking half of them.");

        page.Heading(2, "Pairings");
        // The interval is one cell made of two percentages, and the chart below draws the same
        // bounds as whiskers.
        page.Table(
            ["Discipline", "Level A", "Level B", "Racks", "Wins A", "Wins B", "Draws", "Win rate A", "Interval"],
            table.Pairings.Select(p => new[]
            {
                p.Discipline, p.LevelA, p.LevelB, Num(p.Racks), Num(p.WinsA), Num(p.WinsB), Num(p.Draws),
                Percent(p.WinRateA), Percent(p.WinRateALow) + " – " + Percent(p.WinRateAHigh),
            }),
            "table-pairings");
        page.Chart(TournamentCharts[0], "Win rates", ReportCharts.TournamentWinRates(table.Pairings),
            "Bars: the first level's share of the racks; whiskers: its interval. The dashed line is an even match.");

        page.Heading(2, "Levels");
        page.Table(
            ["Discipline", "Level", "Racks", "Shots", "Pot rate", "Foul rate", "Shots per rack", "Rolling per rack"],
            table.Levels.Select(l => new[]
            {
                l.Discipline, l.Level, Num(l.Racks), Num(l.Shots), Percent(l.PotRate), Percent(l.FoulRate),
                l.ShotsPerRack.ToString("0.0", Invariant), l.RollingSecondsPerRack.ToString("0.0", Invariant) + " s",
            }),
            "table-levels");
        page.Chart(TournamentCharts[1], "Pot and foul rate per level", ReportCharts.TournamentLevelRates(table.Levels), null);

        // The section appears only if there are such racks, unlike the tables above, which are
        // written even when empty.
        if (table.CappedRacks.Count > 0)
        {
            page.Heading(2, "Racks ended by the clocks");
            page.Table(["Discipline", "Level A", "Level B", "Seed", "Shots"],
                table.CappedRacks.Select(c => new[] { c.Discipline, c.LevelA, c.LevelB, Num(c.Seed), Num(c.Shots) }), "table-capped");
        }
        page.Save(path);
    }

    static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", Invariant) + " UTC";

    static string Num(int n) => n.ToString(Invariant);

    /// <summary>
    /// Turns 0.256 into "25.6 %". A rate that is not a finite number, such as 0 / 0, becomes a dash
    /// instead of "NaN %".
    /// </summary>
    static string Percent(double rate) => double.IsFinite(rate) ? (rate * 100).ToString("0.0", Invariant) + " %" : "–";

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count takes the mean of the
    /// middle two: 1, 2, 4, 10 gives (2 + 4) / 2 = 3. Needs at least one value.
    /// </summary>
    static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Builds one page; every text is HTML-encoded on the way in.</summary>
    sealed class PageBuilder
    {
        /// <summary>
        /// Holds finished markup in the order of the calls; there is no way to insert something
        /// further up later.
        /// </summary>
        readonly StringBuilder body = new();
        readonly string title;

        public PageBuilder(string title) => this.title = title;

        /// <summary>
        /// Lets names, paths and messages that contain &lt;, &amp; or quotes show up as plain text,
        /// both between tags and inside the alt attribute.
        /// </summary>
        static string E(string text) => WebUtility.HtmlEncode(text);

        public void Heading(int level, string text) => body.Append($"<h{level}>{E(text)}</h{level}>\n");

        public void Paragraph(string text) => body.Append($"<p>{E(text)}</p>\n");

        public void Note(string text) => body.Append($"<p class=\"note\">{E(text)}</p>\n");

        /// <summary>
        /// Writes the rows as they are enumerated. The id is put in as given, so pass a plain name
        /// that is valid inside an attribute.
        /// </summary>
        public void Table(string[] head, IEnumerable<string[]> rows, string id)
        {
            body.Append($"<table id=\"{id}\">\n<thead><tr>");
            foreach (var h in head)
                body.Append("<th>").Append(E(h)).Append("</th>");
            body.Append("</tr></thead>\n<tbody>\n");
            // Counted along the way because rows may be a lazy sequence, and asking for its count
            // first would run it twice.
            int count = 0;
            foreach (var row in rows)
            {
                body.Append("<tr>");
                foreach (var cell in row)
                    body.Append("<td>").Append(E(cell)).Append("</td>");
                body.Append("</tr>\n");
                count++;
            }
            // An empty table gets one cell across all its columns, so it is clear that there was
            // nothing to list.
            if (count == 0)
                body.Append($"<tr><td colspan=\"{head.Length}\" class=\"note\">none</td></tr>\n");
            body.Append("</tbody></table>\n");
        }

        /// <summary>
        /// A section carries the id, so it covers the heading, image and caption together. A null
        /// caption leaves out its paragraph.
        /// </summary>
        public void Chart(string id, string heading, byte[] png, string? caption)
        {
            body.Append($"<section class=\"chart\" id=\"{id}\">\n<h2>{E(heading)}</h2>\n");
            // The image is stored in the page itself, at four characters for three bytes, so the
            // HTML grows by a third more than the PNG's size.
            body.Append($"<img alt=\"{E(heading)}\" src=\"data:image/png;base64,{Convert.ToBase64String(png)}\">\n");
            if (caption != null)
                body.Append($"<p class=\"note\">{E(caption)}</p>\n");
            body.Append("</section>\n");
        }

        public void Save(string path)
        {
            var html = new StringBuilder();
            html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n");
            html.Append($"<title>{E(title)}</title>\n<style>\n{Style}</style>\n</head>\n<body>\n");
            // Added without encoding because its texts were encoded on the way in; doing it again
            // would show the tags as text.
            html.Append(body);
            html.Append("</body>\n</html>\n");

            // Resolved first so that a bare file name has a folder too; at the root of a drive
            // there is none, and nothing is created.
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Written beside the target and moved into place: an open browser tab never sees half a page.
            string temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            // After a successful move the temporary file is gone, so the deletion in finally
            // matters only after a failure. The exception still goes on to the caller, and
            // ReportCommand.Run turns a file error into exit code 1.
            try
            {
                // UTF-8 without a byte order mark; the meta tag in the head tells the browser the
                // encoding.
                File.WriteAllText(temp, html.ToString(), new UTF8Encoding(false));
                // The last argument allows an existing report to be replaced. Source and target
                // share a folder, so this is a rename and not a copy between drives.
                File.Move(temp, full, true);
            }
            finally
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
        }

        /// <summary>
        /// Put into the head as a value, so its braces aren't read as interpolation. The blank last
        /// line ends the text with a newline, which puts the closing style tag on its own line. The
        /// nth-child rule gives digits equal width from the third column on, so numbers can be
        /// compared down a column.
        /// </summary>
        const string Style = """
            body { font-family: "DejaVu Sans", "Noto Sans", "Liberation Sans", Arial, sans-serif; margin: 24px auto; max-width: 1000px; color: #1d2430; background: #fafbfc; }
            h1 { font-size: 26px; margin-bottom: 4px; }
            h2 { font-size: 19px; margin: 28px 0 8px; border-bottom: 1px solid #d8dde3; padding-bottom: 4px; }
            table { border-collapse: collapse; width: 100%; font-size: 14px; background: #fff; }
            th, td { border: 1px solid #d8dde3; padding: 4px 8px; text-align: left; }
            th { background: #eef1f5; }
            td:nth-child(n+3) { font-variant-numeric: tabular-nums; }
            .note { color: #5b6675; font-size: 13px; }
            section.chart img { display: block; max-width: 100%; height: auto; border: 1px solid #d8dde3; background: #fff; }

            """;
    }
}
