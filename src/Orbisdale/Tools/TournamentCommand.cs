/*
 * Turns command-line arguments into a tournament run and its reports. Run parses the arguments,
 * has Tournament play the racks while a ProgressBar draws on the progress writer, then stamps the
 * table with time and threads before Write saves it in three formats. The markdown also goes to
 * the output writer, followed by the paths written, so results and progress stay on separate
 * streams. Numbers are formatted with the invariant culture, which keeps the text the same on
 * every machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orbisdale.Report;

namespace Orbisdale.Tools;

/// <summary>
/// <c>Orbisdale --tournament [--racks N] [--discipline classic|rotation|both] [--out DIR]</c>: plays the levels
/// against each other headless and writes DIR/tournament.json, .md and .html.
/// </summary>
public static class TournamentCommand
{
    public const string Flag = "--tournament";
    public const string Usage = "usage: Orbisdale --tournament [--racks N] [--discipline classic|rotation|both] [--out DIR]";

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Only the first position counts; the flag later in the arguments does not start a tournament.
    /// </summary>
    public static bool IsTournament(string[] args) => args.Length > 0 && args[0] == Flag;

    /// <summary>The options of a run; false with a reason for anything it does not understand.</summary>
    public static bool TryParse(string[] args, out int racks, out bool[] disciplines, out string directory,
        out string error)
    {
        // These defaults stand for options left out. After a false return only the error is
        // meaningful, since a failed number parse has already overwritten racks.
        racks = 200;
        disciplines = [false, true];
        directory = ".";
        error = "";
        if (!IsTournament(args))
        {
            error = "the first argument must be " + Flag;
            return false;
        }
        // Options come as name and value pairs, and a repeated option overrides the earlier one.
        for (int i = 1; i < args.Length; i++)
        {
            string name = args[i];
            // The name is checked before its value, so a mistyped last option is reported as
            // unknown and not as lacking a value.
            if (name is not ("--racks" or "--discipline" or "--out"))
            {
                error = "unknown argument " + name;
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = name + " needs a value";
                return false;
            }
            // The next argument is taken whatever it looks like: "--racks --out" fails with
            // "--out" as a bad number.
            string value = args[++i];
            switch (name)
            {
                case "--racks":
                    // NumberStyles.None accepts digits alone, so "+5", " 5" and "1,000" are
                    // refused, as is a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, Invariant, out racks) || racks < 1)
                    {
                        error = "--racks needs a whole number of at least 1, not " + value;
                        return false;
                    }
                    break;
                case "--discipline":
                    switch (value)
                    {
                        case "classic": disciplines = [false]; break;
                        case "rotation": disciplines = [true]; break;
                        case "both": disciplines = [false, true]; break;
                        default:
                            error = "--discipline is classic, rotation or both, not " + value;
                            return false;
                    }
                    break;
                // Only --out gets here, because the name check above has stopped everything else.
                default:
                    if (value.Length == 0)
                    {
                        error = "--out needs a directory";
                        return false;
                    }
                    directory = value;
                    break;
            }
        }
        return true;
    }

    /// <summary>Runs the command; 0 when the files are written, 2 for bad arguments.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter progress)
    {
        if (!TryParse(args, out int racks, out var disciplines, out string directory, out string error))
        {
            // Errors go to the progress writer, which leaves the output writer empty when the
            // arguments are bad.
            progress.WriteLine("Orbisdale: " + error);
            progress.WriteLine(Usage);
            return 2;
        }
        var bar = new ProgressBar(progress);
        var clock = Stopwatch.StartNew();
        // No thread count is passed, so Run uses one per processor, the same figure recorded in
        // Threads below.
        var table = Tournament.Run(racks, disciplines, bar.Report);
        // Ends the bar's open line before anything else is printed.
        bar.Finish();
        table = table with { ElapsedSeconds = Math.Round(clock.Elapsed.TotalSeconds, 1), Threads = Environment.ProcessorCount };

        // Does nothing when the folder exists, and creates missing parents too.
        Directory.CreateDirectory(directory);
        var written = Write(table, directory);
        output.WriteLine(Markdown(table));
        foreach (string path in written)
            output.WriteLine("wrote " + path);
        return 0;
    }

    /// <summary>Writes tournament.json, tournament.md and tournament.html into <paramref name="directory"/>.</summary>
    public static IReadOnlyList<string> Write(TournamentTable table, string directory)
    {
        string json = Path.Combine(directory, "tournament.json");
        string md = Path.Combine(directory, "tournament.md");
        string html = Path.Combine(directory, "tournament.html");
        // Serializes through the generated context, so a new type in the table must be reachable
        // from TournamentTable there.
        File.WriteAllText(json, JsonSerializer.Serialize(table, TournamentJson.Default.TournamentTable) + "\n");
        File.WriteAllText(md, Markdown(table));
        ReportPage.WriteTournament(table, html);
        return [json, md, html];
    }

    /// <summary>The table as markdown: pairings, levels, racks ended by the clocks.</summary>
    public static string Markdown(TournamentTable table)
    {
        var s = new StringBuilder();
        s.Append("# Tournament of the computer's levels\n\n");
        s.Append(Invariant, $"{table.RacksPerPairing} racks per pairing, each level breaking half; finished {table.FinishedUtc:yyyy-MM-dd HH:mm} UTC");
        // A table straight from Tournament.Run has no elapsed time, and the clause is then left
        // out.
        if (table.ElapsedSeconds > 0)
            s.Append(Invariant, $" in {table.ElapsedSeconds:0.0} s on {table.Threads} threads");
        s.Append(".\n\n## Pairings\n\n");
        // Heading, alignment row and data row must keep the same number of columns, eleven here,
        // or the table stops rendering properly.
        s.Append("| Discipline | A | B | Racks | Wins A | Wins B | Draws | Win rate A | 95 % interval | Shots / rack | Rolling s / rack |\n");
        s.Append("|---|---|---|---:|---:|---:|---:|---:|---|---:|---:|\n");
        foreach (var p in table.Pairings)
            s.Append(Invariant, $"| {p.Discipline} | {p.LevelA} | {p.LevelB} | {p.Racks} | {p.WinsA} | {p.WinsB} | {p.Draws} | {Percent(p.WinRateA)} | {Percent(p.WinRateALow)} – {Percent(p.WinRateAHigh)} | {p.ShotsPerRack:0.0} | {p.RollingSecondsPerRack:0.0} |\n");
        s.Append("\n## Levels\n\n");
        s.Append("| Discipline | Level | Racks | Shots | Pot rate / shot | Foul rate / shot | Shots / rack | Rolling s / rack |\n");
        s.Append("|---|---|---:|---:|---:|---:|---:|---:|\n");
        foreach (var l in table.Levels)
            s.Append(Invariant, $"| {l.Discipline} | {l.Level} | {l.Racks} | {l.Shots} | {Percent(l.PotRate)} | {Percent(l.FoulRate)} | {l.ShotsPerRack:0.0} | {l.RollingSecondsPerRack:0.0} |\n");
        s.Append("\n## Racks ended by the clocks\n\n");
        // An empty list gets a word in place of a table with no rows.
        if (table.CappedRacks.Count == 0)
        {
            s.Append("None.\n");
        }
        else
        {
            s.Append("| Discipline | A | B | Seed | Shots |\n|---|---|---|---:|---:|\n");
            foreach (var c in table.CappedRacks)
                s.Append(Invariant, $"| {c.Discipline} | {c.LevelA} | {c.LevelB} | {c.Seed} | {c.Shots} |\n");
        }
        return s.ToString();
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.431 becomes "43.1 %".
    /// </summary>
    static string Percent(double rate) => (rate * 100).ToString("0.0", Invariant) + " %";

    /// <summary>One line on the error stream, rewritten in place at most five times a second.</summary>
    sealed class ProgressBar(TextWriter writer)
    {
        const int Width = 30;
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly object gate = new();
        /// <summary>
        /// Far enough in the past that the first report is drawn at once.
        /// </summary>
        long lastDraw = -1000;

        public void Report(int done, int total)
        {
            // Reports come from the worker threads; the lock keeps lastDraw consistent and stops
            // two lines from mixing.
            lock (gate)
            {
                long now = clock.ElapsedMilliseconds;
                // Reports within 200 ms of the last drawing are dropped, except the one for the
                // final rack, so the bar can reach its full width.
                if (done < total && now - lastDraw < 200)
                    return;
                lastDraw = now;
                // The product is taken as a long because done times Width can exceed an int. With
                // 450 of 1200 done, 450 * 30 / 1200 rounds down to 11 marks and 19 dots.
                int filled = (int)((long)done * Width / total);
                double seconds = now / 1000.0;
                // Assumes the remaining racks go at the average pace so far: 450 of 1200 in 90 s
                // leaves 750 at 0.2 s, or 150 s. The check for zero avoids a division by zero.
                string eta = done == 0 ? "" : $", {(seconds / done * (total - done)).ToString("0", Invariant)} s left";
                // The carriage return goes back over the old line, and the trailing spaces cover
                // what a slightly longer one left behind.
                writer.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} racks, {seconds.ToString("0", Invariant)} s{eta}   ");
                writer.Flush();
            }
        }

        public void Finish()
        {
            lock (gate)
            {
                writer.WriteLine();
                writer.Flush();
            }
        }
    }
}
