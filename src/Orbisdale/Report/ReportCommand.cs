/*
 * Carries out the report command from its arguments to an exit code. Run sorts the arguments into
 * inputs and an output folder, expands folders into log files, has PlaytestLogReader read them,
 * and passes the result to ReportPage. Trouble with single files goes to the error writer and
 * doesn't stop the run; only a lack of records or a failed write does. The writers and the default
 * folder are parameters, so a caller can run it without the console or the game's own folder.
 */
using Orbisdale.Engine.Hosting;
using Orbisdale.Records;

namespace Orbisdale.Report;

/// <summary><c>Orbisdale --report [LOG|FOLDER…] [--out DIR]</c>: reads playtest logs and writes DIR/report.html.</summary>
public static class ReportCommand
{
    public const string Flag = "--report";
    public const string FileName = "report.html";
    /// <summary>From this many logs on, reading them reports its progress on standard error.</summary>
    public const int ProgressFrom = 20;

    public static string Usage =>
        "Usage: Orbisdale --report [LOG|FOLDER ...] [--out DIR]\n" +
        "  Reads playtest logs (files, or folders of session_*.jsonl; default: every log in\n" +
        "  " + DefaultFolder() + ")\n" +
        "  and writes DIR/" + FileName + " (default DIR: the current folder).";

    /// <summary>
    /// The flag counts only as the first argument and in exactly this spelling, as the comparison
    /// is case-sensitive.
    /// </summary>
    public static bool IsReport(string[] args) => args.Length > 0 && args[0] == Flag;

    /// <summary>The game's own playtest folder.</summary>
    public static string DefaultFolder() => Path.Combine(GameHostOptions.DefaultDataPath(), PlaytestRecorder.FolderName);

    /// <summary>Runs the command; <paramref name="args"/> starts with <see cref="Flag"/>. 0 written, 1 nothing to
    /// read or the page could not be written, 2 bad arguments.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, string? defaultFolder = null)
    {
        var inputs = new List<string>();
        string? outDir = null;
        // Skips the flag if it is there, so the bare arguments work as well.
        for (int i = IsReport(args) ? 1 : 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (a == "--out")
            {
                // The next argument is taken as the folder whatever it looks like, even with a
                // leading dash. A repeated --out is tested first, so it is reported as such even
                // when its value is missing too.
                if (outDir != null || i + 1 >= args.Length || args[i + 1].Length == 0)
                    return Bad(error, outDir != null ? "--out is given twice" : "--out needs a folder");
                outDir = args[++i];
            }
            else if (a.StartsWith("--out=", StringComparison.Ordinal))
            {
                if (outDir != null || a.Length == "--out=".Length)
                    return Bad(error, outDir != null ? "--out is given twice" : "--out needs a folder");
                outDir = a["--out=".Length..];
            }
            else if (a.StartsWith('-') && a.Length > 1)
                return Bad(error, "unknown option " + a);
            else if (a.Length == 0)
                return Bad(error, "an empty log path");
            else
                inputs.Add(a);
        }

        var files = new List<string>();
        // Only the default folder ends the run here when it is empty. A named folder without logs
        // gets a message, and the other inputs are still read.
        if (inputs.Count == 0)
        {
            string folder = defaultFolder ?? DefaultFolder();
            files.AddRange(PlaytestLogReader.LogsIn(folder));
            if (files.Count == 0)
            {
                error.WriteLine($"Orbisdale --report: no playtest logs in {folder}. Play a local match first, or name the logs to read.");
                return 1;
            }
        }
        else
        {
            foreach (var input in inputs)
            {
                if (Directory.Exists(input))
                {
                    var found = PlaytestLogReader.LogsIn(input);
                    if (found.Count == 0)
                        error.WriteLine($"Orbisdale --report: no session_*.jsonl logs in {input}");
                    files.AddRange(found);
                }
                else
                    files.Add(input); // a missing file is reported by the reader, and the others are still read
            }
        }

        Action<int, int>? progress = null;
        if (files.Count >= ProgressFrom)
        {
            // Gives about ten messages: 25 files make a step of 2, so lines appear at 2, 4, … 24,
            // and the test for the total adds 25.
            int step = Math.Max(1, files.Count / 10);
            progress = (done, total) =>
            {
                if (done % step == 0 || done == total)
                    error.WriteLine($"Reading playtest logs: {done}/{total}");
            };
        }
        var logs = PlaytestLogReader.Read(files, progress);
        // A file gets one message at most: its problem if it has one, otherwise its count of
        // skipped lines.
        foreach (var f in logs.Files)
        {
            if (f.Problem != null)
                error.WriteLine($"Orbisdale --report: {f.Path}: {f.Problem}");
            else if (f.SkippedLines > 0)
                error.WriteLine($"Orbisdale --report: {f.Path}: {f.SkippedLines} damaged line(s) skipped (the first at line {f.FirstSkippedLine})");
        }
        // One readable record is enough for a report; the run fails only when all the files
        // together gave none.
        if (logs.Records == 0)
        {
            error.WriteLine("Orbisdale --report: no playtest records could be read" + (files.Count > 0 ? $" from {files.Count} file(s)." : "."));
            return 1;
        }

        // Made absolute so that the messages name the full place, also when --out was relative.
        string target = Path.GetFullPath(Path.Combine(outDir ?? Directory.GetCurrentDirectory(), FileName));
        // Failures of the file system become exit code 1. Other exceptions pass through to the
        // caller.
        try
        {
            ReportPage.WritePlaytests(logs, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Orbisdale --report: could not write {target}: {ex.Message}");
            return 1;
        }
        output.WriteLine($"Report written: {target} ({logs.Files.Count(f => f.Problem == null)} log(s), {logs.Records} record(s), " +
                         $"{logs.SkippedLines} damaged line(s) skipped)");
        return 0;
    }

    /// <summary>
    /// Returns the exit code for bad arguments, so the parser can report and leave in one
    /// statement.
    /// </summary>
    static int Bad(TextWriter error, string problem)
    {
        error.WriteLine("Orbisdale --report: " + problem);
        error.WriteLine(Usage);
        return 2;
    }
}
