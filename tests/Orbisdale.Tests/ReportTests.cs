/*
 * Checks the playtest report and the tournament page from input to finished HTML. Most tests call
 * the report command in process through Run, read the page back from a temporary folder, and pick
 * it apart with the regex helpers ChartImage, TableRows and AssertSelfContained. xUnit builds a
 * new instance for every test case, so the constructor and Dispose give each case its own folder.
 * Two tests go to PlaytestLogReader directly, one of them on a log that a played match has just
 * written. The last test opens either page in headless Chromium and judges the screenshot by its
 * colours.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Orbisdale.Bot;
using Orbisdale.Game;
using Orbisdale.Physics;
using Orbisdale.Report;
using Orbisdale.Tools;
using SkiaSharp;

namespace Orbisdale.Tests;

/// <summary>
/// The playtest report and the tournament page: real logs in, one self-contained page out, every chart present and
/// drawn, damaged input reported and stepped over, and the page as a real browser shows it.
/// </summary>
public sealed class ReportTests : IDisposable
{
    /// <summary>Three real sessions: classic against the computer, rotation against the computer, classic between two profiles.</summary>
    static string Fixtures([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "Fixtures");

    /// <summary>
    /// The ordinal sort makes the order independent of the file system and the culture. The pattern
    /// leaves out other logs in the folder, such as the replay fixture.
    /// </summary>
    static string[] FixtureLogs => Directory.GetFiles(Fixtures(), "session_*.jsonl").OrderBy(p => p, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Each id names a fixture file; the first also stands inside its file's records, where the
    /// progress test replaces it to make separate sessions.
    /// </summary>
    const string ClassicAgainstComputerId = "ceee794c98cf43c7b6c2dff0c2bc2246";
    const string RotationAgainstComputerId = "416559b833784970a12311047e533b88";
    const string ClassicTwoPlayersId = "901a30dea2114fc8a2ae012b679d84c8";

    static string Fixture(string sessionId) => Path.Combine(Fixtures(), "session_" + sessionId + ".jsonl");

    /// <summary>
    /// Shots over all three sessions: the rack lengths 8 + 18 + 21 + 12 + 8 + 21 make 88. It must
    /// change together with the fixtures.
    /// </summary>
    const int FixtureShots = 88;

    /// <summary>
    /// The GUID keeps test cases apart when they run at the same time and when an earlier run left
    /// its folder behind.
    /// </summary>
    readonly string temp = Path.Combine(Path.GetTempPath(), "orbisdale-report-" + Guid.NewGuid().ToString("N"));

    public ReportTests() => Directory.CreateDirectory(temp);

    public void Dispose()
    {
        // A file still held by another process, or a folder already gone, must not turn a passed
        // test into a failure, so these two exceptions are swallowed and the folder may stay
        // behind.
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Runs the command without starting a process: both streams go to string writers, so tests can
    /// check the exit code, normal output and messages separately. A null default folder is passed
    /// on as it is.
    /// </summary>
    static (int Code, string Out, string Err) Run(string[] args, string? defaultFolder = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ReportCommand.Run(args, output, error, defaultFolder);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The section of a chart, and its embedded image decoded.</summary>
    static SKBitmap ChartImage(string html, string id)
    {
        // The lazy match ends at the first closing tag, and Singleline lets it cross line breaks.
        // The id goes into the pattern unescaped, so it must hold no regex metacharacters. Exactly
        // one section is required: a missing chart and a doubled one both fail.
        var sections = Regex.Matches(html, $"<section class=\"chart\" id=\"{id}\">(.*?)</section>", RegexOptions.Singleline);
        Assert.True(sections.Count == 1, $"{id}: {sections.Count} sections");
        // The alt text must not be empty, or the pattern finds no image.
        var image = Regex.Match(sections[0].Groups[1].Value, "<img alt=\"[^\"]+\" src=\"data:image/png;base64,([A-Za-z0-9+/=]+)\">");
        Assert.True(image.Success, $"{id}: no embedded PNG");
        var bitmap = SKBitmap.Decode(Convert.FromBase64String(image.Groups[1].Value));
        Assert.True(bitmap != null, $"{id}: the PNG does not decode");
        // The caller owns the bitmap and must dispose it.
        return bitmap;
    }

    /// <summary>Nothing the page shows comes from elsewhere.</summary>
    static void AssertSelfContained(string html)
    {
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.EndsWith("</html>\n", html);
        // The negative lookahead rejects a double-quoted src or href whose value does not begin
        // with "data:", so even a link within the page, such as href="#top", would fail here.
        Assert.DoesNotMatch("(?i)(src|href)=\"(?!data:)", html);
        // This holds for visible text as well as attributes: a written-out web address anywhere on
        // the page fails the test.
        Assert.DoesNotContain("http://", html);
        Assert.DoesNotContain("https://", html);
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("<link", html);
    }

    /// <summary>
    /// Returns the body rows as arrays of decoded cell texts; header cells are not included. The
    /// patterns expect the id to be the table's only attribute and rows to have none, while cells
    /// may have some. A cell whose text crosses a line break is not matched and would shift the
    /// later columns.
    /// </summary>
    static List<string[]> TableRows(string html, string id)
    {
        var table = Regex.Match(html, $"<table id=\"{id}\">.*?<tbody>(.*?)</tbody>", RegexOptions.Singleline);
        Assert.True(table.Success, "no table " + id);
        return Regex.Matches(table.Groups[1].Value, "<tr>(.*?)</tr>", RegexOptions.Singleline)
            .Select(r => Regex.Matches(r.Groups[1].Value, "<td[^>]*>(.*?)</td>").Select(c => System.Net.WebUtility.HtmlDecode(c.Groups[1].Value)).ToArray())
            .ToList();
    }

    [Fact]
    public void The_report_of_real_logs_holds_every_chart_and_the_players_figures()
    {
        var (code, output, error) = Run(["--report", Fixtures(), "--out", temp]);
        Assert.True(code == 0, error);
        string page = Path.Combine(temp, ReportCommand.FileName);
        Assert.Contains(page, output);
        // The three logs hold 27 records that are not shots, so the total is 88 + 27 = 115.
        Assert.Contains($"{FixtureShots + 27} record(s), 0 damaged line(s) skipped", output);
        Assert.Equal("", error);

        string html = File.ReadAllText(page);
        AssertSelfContained(html);
        foreach (var id in ReportPage.PlaytestCharts)
        {
            using var chart = ChartImage(html, id);
            Assert.Equal(ReportCharts.Width, chart.Width);
            // Twenty colours is a low bar: it tells a drawn chart from an empty background, but
            // does not check what is drawn.
            Assert.True(DistinctColours(chart) > 20, id + " is blank");
        }
        Assert.Contains($"3 session(s), 6 rack(s) (6 finished), {FixtureShots} shot(s)", html);
        Assert.DoesNotContain("Input problems", html);

        // Counted by hand from the fixture: per player and discipline, shots, scoring shots, fouls.
        var rows = TableRows(html, "table-players");
        Assert.Equal(6, rows.Count);
        // The percentages are shares of the shots in the sixth cell: of 15 shots, 6 scored (40.0
        // %) and 2 were fouls (13.3 %).
        Assert.Contains(new[] { "Борис", "classic", "1", "2", "2", "15", "40.0 %", "13.3 %", "0.0 s" }, rows);
        Assert.Contains(new[] { "Бот", "classic", "1", "2", "2", "14", "57.1 %", "0.0 %", "2.1 s" }, rows);
        // Same reckoning: 8 of 17 shots is 47.1 % and 3 of 17 is 17.6 %.
        Assert.Contains(rows, r => r[0] == "Игрок" && r[1] == "rotation" && r[5] == "17" && r[6] == "47.1 %" && r[7] == "17.6 %");
    }

    [Fact]
    public void The_figures_behind_the_charts_come_from_the_logs_records()
    {
        var stats = PlaytestStats.Of(PlaytestLogReader.Read(FixtureLogs));
        // One decision time is expected for every shot, so none may be dropped.
        Assert.Equal(FixtureShots, stats.DecisionSeconds.Count);
        Assert.Equal([8, 18, 21, 12, 8, 21], stats.RackLengths); // sessions oldest first, racks in order
        Assert.Equal(4, stats.Highlights.Single(h => h.Key == "bank").Value);
        // Single also demands that a highlight with no occurrences stays in the list with the
        // value 0.
        Assert.Equal(0, stats.Highlights.Single(h => h.Key == "skewer").Value);
        // Relies on the order of the list: the reason with 7 of the 18 fouls has to come first.
        Assert.Equal(7, stats.FoulsByReason.First().Value); // "Неверное первое касание: фол"
        Assert.Equal(18, stats.FoulsByReason.Sum(f => f.Value));
        Assert.Equal("session", stats.TimelineUnit);
        // Table coordinates have their origin at the centre, so a spot is on the table when
        // neither coordinate exceeds its half size.
        Assert.All(stats.MissSpots, p => Assert.True(MathF.Abs(p.X) <= PoolSimulation.HalfLength && MathF.Abs(p.Y) <= PoolSimulation.HalfWidth, $"{p} is off the table"));
        // The classic break always starts on the spot and is not a miss of the shooter's.
        Assert.DoesNotContain(new System.Numerics.Vector2(-0.56f, 0f), stats.MissSpots);
    }

    /// <summary>Lines a torn append, a foreign tool or a broken disk leave in a log.</summary>
    public static TheoryData<string, string> DamagedLines => new()
    {
        { "not JSON", "{\"type\":\"shot_end\",\"schema_ver" },
        { "plain garbage", "garbage" },
        { "not an object", "[1,2,3]" },
        { "no type", "{\"schema_version\":1}" },
        { "a type that is no text", "{\"type\":5}" },
        { "a number as text", "{\"type\":\"shot_end\",\"session_id\":\"x\",\"rack_id\":\"r\",\"shot_number\":\"7\"}" },
        { "balls that are no list", "{\"type\":\"shot_end\",\"session_id\":\"x\",\"rack_id\":\"r\",\"potted_balls\":4}" },
        { "a ball state without its position", "{\"type\":\"shot_end\",\"session_id\":\"x\",\"rack_id\":\"r\",\"state_before\":[{\"Number\":0,\"InPlay\":true}]}" },
        { "a NUL-filled block", new string('\0', 40) },
    };

    /// <summary>
    /// The cases cover text that is no JSON at all as well as valid JSON of the wrong shape, such
    /// as a number given as text. Each must cost exactly one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void A_damaged_line_is_counted_and_skipped_and_the_rest_is_read(string what, string damaged)
    {
        var good = File.ReadAllLines(Fixture(ClassicAgainstComputerId));
        var lines = good.Take(5).Append(damaged).Concat(good.Skip(5)).ToArray();
        string path = Path.Combine(temp, "session_damaged.jsonl");
        File.WriteAllText(path, string.Join('\n', lines) + "\n");

        // The untouched fixture gives the shot count that the damaged copy must still reach.
        var whole = PlaytestLogReader.Read([Fixture(ClassicAgainstComputerId)]);
        var logs = PlaytestLogReader.Read([path]);
        var file = Assert.Single(logs.Files);
        Assert.True(file.SkippedLines == 1, what);
        Assert.Equal(6, file.FirstSkippedLine);
        Assert.Equal(good.Length, file.Records);
        Assert.Equal(whole.Shots.Count(), logs.Shots.Count());

        var (code, _, error) = Run(["--report", path, "--out", temp]);
        // Damage is a warning, not a failure: the exit code stays 0, and the message goes to the
        // error stream and into the page's problem table.
        Assert.Equal(0, code);
        Assert.Contains("1 damaged line(s) skipped (the first at line 6)", error);
        var problems = TableRows(File.ReadAllText(Path.Combine(temp, ReportCommand.FileName)), "table-problems");
        Assert.Equal([path, "1 damaged line(s) skipped, the first at line 6"], Assert.Single(problems));
    }

    [Fact]
    public void A_log_cut_short_in_its_last_line_and_a_missing_file_still_give_the_rest()
    {
        var text = File.ReadAllText(Fixture(RotationAgainstComputerId));
        string cut = Path.Combine(temp, "session_cut.jsonl");
        // The disk was full for three records, then the crash came in the middle of the last record.
        string lost = $"{{\"type\":\"records_lost\",\"schema_version\":1,\"session_id\":\"{RotationAgainstComputerId}\",\"timestamp\":\"2026-12-24T22:03:47.0000000Z\",\"count\":3,\"first_lost\":\"2026-12-24T22:03:46.9000000Z\"}}\n";
        // Takes the position just after the first line break from the middle of the text on, so
        // the inserted record stands on a line of its own and splits no other.
        int middle = text.IndexOf('\n', text.Length / 2) + 1;
        // Dropping the last 40 characters removes the final line break and the end of the last
        // record, which leaves that line unreadable.
        File.WriteAllText(cut, text[..middle] + lost + text[middle..^40]);
        string missing = Path.Combine(temp, "session_gone.jsonl");

        var (code, output, error) = Run(["--report", missing, cut, "--out", temp]);
        Assert.Equal(0, code);
        Assert.Contains(missing + ": not found", error);
        Assert.Contains("1 damaged line(s) skipped", error);
        // The original line count is still the expected number of records: the torn last line
        // takes one away and the inserted records_lost line adds one. The missing file is not
        // counted as a log.
        int lines = text.Count(c => c == '\n');
        Assert.Contains($"1 log(s), {lines} record(s), 1 damaged line(s) skipped", output);
        var html = File.ReadAllText(Path.Combine(temp, ReportCommand.FileName));
        Assert.Contains("The game could not write 3 record(s)", html);
        var problems = TableRows(html, "table-problems");
        Assert.Contains(new[] { missing, "not found" }, problems);
    }

    /// <summary>
    /// What the command is given to read. None adds no path and leaves the extra arguments to stand
    /// alone; EmptyDefaultFolder adds no path either, but points the default folder at an empty
    /// one.
    /// </summary>
    public enum Input { None, EmptyDefaultFolder, EmptyFolder, MissingFile, OnlyDamaged }

    /// <summary>
    /// Exit code 2 stands for arguments the command cannot accept, such as --out without a value or
    /// given twice; 1 means that the arguments were fine but no record could be read.
    /// </summary>
    [Theory]
    [InlineData(2, Input.None, "--out")]
    [InlineData(2, Input.None, "--out", "")]
    [InlineData(2, Input.None, "--bogus")]
    [InlineData(2, Input.None, "--out", "a", "--out", "b")]
    [InlineData(2, Input.None, "--out=")]
    [InlineData(1, Input.EmptyDefaultFolder)]
    [InlineData(1, Input.EmptyFolder)]
    [InlineData(1, Input.MissingFile)]
    [InlineData(1, Input.OnlyDamaged)]
    public void Bad_arguments_give_the_usage_and_no_readable_log_a_clear_message(int expected, Input input, params string[] extra)
    {
        var args = new List<string> { ReportCommand.Flag };
        string empty = Path.Combine(temp, "empty");
        Directory.CreateDirectory(empty);
        switch (input)
        {
            case Input.EmptyFolder: args.Add(empty); break;
            case Input.MissingFile: args.Add(Path.Combine(temp, "session_none.jsonl")); break;
            case Input.OnlyDamaged:
                string bad = Path.Combine(temp, "session_bad.jsonl");
                // Neither line is a complete JSON object, so the file exists but yields no record.
                File.WriteAllText(bad, "{\"type\":\ngarbage\n");
                args.Add(bad);
                break;
        }
        args.AddRange(extra);
        // The None cases test --out itself, so they get no second one that would change the error
        // under test.
        if (input != Input.None && !extra.Contains("--out"))
            args.AddRange(["--out", temp]);

        // Outside the default-folder case the default is a path that does not exist, so falling
        // back to it cannot supply logs by accident.
        var (code, output, error) = Run(args.ToArray(), input == Input.EmptyDefaultFolder ? empty : FixturesNeverRead);
        Assert.Equal(expected, code);
        Assert.Equal("", output);
        if (expected == 2)
            Assert.Contains("Usage: Orbisdale --report", error);
        else
            Assert.Matches("no playtest (logs in|records could be read)", error);
        Assert.False(File.Exists(Path.Combine(temp, ReportCommand.FileName)), "no page is written");
    }

    /// <summary>A default folder that a test naming its own logs must not fall back to.</summary>
    static string FixturesNeverRead => Path.Combine(Path.GetTempPath(), "orbisdale-report-never-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_default_is_the_games_playtest_folder_and_many_logs_report_their_progress()
    {
        string folder = Path.Combine(temp, "playtests");
        Directory.CreateDirectory(folder);
        var lines = File.ReadAllLines(Fixture(ClassicAgainstComputerId));
        // Writes just enough copies to reach the progress threshold. Each gets its own 32-digit
        // hexadecimal id in the file name and inside the records (10 becomes 30 zeros and "0a"),
        // so that they count as different sessions.
        for (int i = 0; i < ReportCommand.ProgressFrom; i++)
            File.WriteAllLines(Path.Combine(folder, $"session_{i:x32}.jsonl"), lines.Select(l => l.Replace(ClassicAgainstComputerId, $"{i:x32}")));
        // Must be ignored: the log count asserted below leaves no room for it.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a log");

        // Kept to show that the run does not change the process-wide current directory, which
        // other tests share.
        string current = Directory.GetCurrentDirectory();
        var (code, output, error) = Run([ReportCommand.Flag, "--out", temp], folder);
        Assert.Equal(0, code);
        Assert.Contains($"Report written: {Path.Combine(temp, ReportCommand.FileName)} ({ReportCommand.ProgressFrom} log(s)", output);
        Assert.Contains($"Reading playtest logs: {ReportCommand.ProgressFrom}/{ReportCommand.ProgressFrom}", error);
        Assert.Equal(current, Directory.GetCurrentDirectory());

        var html = File.ReadAllText(Path.Combine(temp, ReportCommand.FileName));
        Assert.Contains($"{ReportCommand.ProgressFrom} session(s)", html);

        // Fewer logs read quietly.
        var (_, _, quiet) = Run([ReportCommand.Flag, Fixtures(), "--out", temp]);
        Assert.DoesNotContain("Reading playtest logs", quiet);
    }

    [Fact]
    public void Names_from_a_log_are_shown_as_text_never_as_markup()
    {
        string path = Path.Combine(temp, "session_names.jsonl");
        // The quotes in the search text limit the replacement to whole JSON strings. The new name
        // has no quotes of its own, so the line stays valid JSON, and its escaped form does not
        // trip the src check in AssertSelfContained.
        var lines = File.ReadAllLines(Fixture(ClassicTwoPlayersId)).Select(l => l.Replace("\"Аня\"", "\"<img src=x onerror=alert(1)>\"")).ToArray();
        // Stops the test early if the fixture no longer holds the name and nothing was replaced.
        Assert.Contains(lines, l => l.Contains("onerror"));
        File.WriteAllLines(path, lines);
        Assert.Equal(0, Run(["--report", path, "--out", temp]).Code);
        var html = File.ReadAllText(Path.Combine(temp, ReportCommand.FileName));
        AssertSelfContained(html);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", html);
    }

    [Fact]
    public void A_log_the_game_just_wrote_reads_whole()
    {
        string data = Path.Combine(temp, "game");
        // The block disposes the harness before the log is read below.
        using (var h = new GameHarness(1280, 720, data))
        {
            var game = h.Game;
            game.UiSetBotDifficulty(BotDifficulty.Regular);
            game.UiStartBotMatch(null);
            // The frame limit turns a rack that never ends into a failed assert instead of an
            // endless test.
            for (int frame = 0; frame < 60000 && !game.UiFinished; frame++)
            {
                if (game.UiOpeningPending) game.UiAcceptOpening();
                // Plays the human's seat with the planner whenever the game accepts a turn and the
                // balls are at rest; the computer's own turns pass while frames run.
                if (game.UiCanAct && !game.UiMoving)
                    game.PlayPlannedTurn(BotDifficulty.Beginner);
                h.Frames(1);
            }
            Assert.True(game.UiFinished, "the rack ends");
            // Ends the match while the game is still running; the log is expected to show the
            // session as ended.
            game.UiFinishLocalMatch();
        }
        var logs = PlaytestLogReader.Read(PlaytestLogReader.LogsIn(Path.Combine(data, Records.PlaytestRecorder.FolderName)));
        Assert.Equal(0, logs.SkippedLines);
        // Every record the game writes must be of a kind the reader knows.
        Assert.Equal(0, logs.OtherRecords);
        var session = Assert.Single(logs.Sessions);
        Assert.True(session.Ended);
        Assert.Equal([Records.LocalPlayerProfile.GuestId, Records.LocalPlayerProfile.ComputerId], session.PlayerIds);
        var rack = Assert.Single(session.Racks);
        Assert.True(rack.Ended);
        // The totals the rack carries are compared with the shots actually read, so a lost or
        // doubled shot shows up.
        Assert.Equal(rack.ShotCount, rack.Shots.Count);
        Assert.Equal(rack.FoulCount, rack.Shots.Count(s => s.Foul));
        Assert.Contains(rack.Winner, session.PlayerIds);
        // Every shot starts with the cue ball on the table: ball in hand is placed before the stroke.
        Assert.All(rack.Shots, s => Assert.NotNull(s.CueBefore));
        // The same break spot that the statistics test expects to be absent from the misses.
        Assert.Equal(new System.Numerics.Vector2(-0.56f, 0f), rack.Shots[0].CueBefore);
    }

    /// <summary>
    /// The figures agree with each other: in the first pairing 9 + 30 + 1 makes 40 games, and 9 /
    /// 40 is the rate 0.225, followed by the lower and upper bound of its interval. In the first
    /// level row 1200 / 80 gives 15.0. Keep such sums right when changing a row.
    /// </summary>
    static TournamentTable SmallTournament() => new(
        new DateTime(2026, 12, 20, 18, 30, 0, DateTimeKind.Utc),
        40,
        [
            new("classic", "Beginner", "Strong", 40, 9, 30, 1, 0.225, 0.123, 0.376),
            new("classic", "Regular", "Strong", 40, 16, 23, 1, 0.40, 0.264, 0.554),
            new("rotation", "Beginner", "Regular", 40, 18, 22, 0, 0.45, 0.310, 0.598),
        ],
        [
            new("classic", "Beginner", 80, 1200, 0.31, 0.12, 15.0, 41.5),
            new("classic", "Strong", 80, 980, 0.52, 0.04, 12.3, 35.2),
            new("rotation", "Regular", 40, 610, 0.44, 0.08, 15.3, 40.0),
        ],
        [new("rotation", "Beginner", "Regular", 17, 212)]);

    [Fact]
    public void The_tournament_page_shows_win_rates_with_their_intervals_and_the_levels_rates()
    {
        // The folder "deep" does not exist yet, so writing the page has to create it.
        string path = Path.Combine(temp, "deep", "tournament.html");
        ReportPage.WriteTournament(SmallTournament(), path);
        var html = File.ReadAllText(path);
        AssertSelfContained(html);
        foreach (var id in ReportPage.TournamentCharts)
        {
            using var chart = ChartImage(html, id);
            Assert.True(DistinctColours(chart) > 20, id + " is blank");
        }
        var pairings = TableRows(html, "table-pairings");
        Assert.Equal(3, pairings.Count);
        // Fractions are shown as percentages with one decimal: 0.225 becomes 22.5 %, and the
        // bounds 0.123 and 0.376 share one cell.
        Assert.Equal(["classic", "Beginner", "Strong", "40", "9", "30", "1", "22.5 %", "12.3 % – 37.6 %"], pairings[0]);
        Assert.Equal(3, TableRows(html, "table-levels").Count);
        Assert.Equal(["rotation", "Beginner", "Regular", "17", "212"], Assert.Single(TableRows(html, "table-capped")));
        Assert.Contains("2026-12-20 18:30:00 UTC", html);
        // No temporary file may remain beside the finished page.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void An_empty_tournament_still_makes_a_whole_page()
    {
        string path = Path.Combine(temp, "empty.html");
        ReportPage.WriteTournament(new TournamentTable(DateTime.UtcNow, 0, [], [], []), path);
        var html = File.ReadAllText(path);
        AssertSelfContained(html);
        // With no data each chart must still be an image that decodes; the colour count is not
        // asked for, since an empty chart may have few colours.
        foreach (var id in ReportPage.TournamentCharts)
            ChartImage(html, id).Dispose();
        // An empty pairing table keeps one row with the single cell "none", whereas the table of
        // capped games is left out entirely.
        Assert.Equal(["none"], Assert.Single(TableRows(html, "table-pairings")));
        Assert.DoesNotContain("table-capped", html);
    }

    // --- In a real browser ---

    const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Reached only on Linux, because the operating system is tested first and the call is skipped
    /// elsewhere.
    /// </summary>
    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUserId();

    /// <summary>Screenshots the page with headless Chromium, 1280 × 2000.</summary>
    static SKBitmap Screenshot(string page, string folder)
    {
        // A missing browser fails the test rather than skipping it, so a machine without one
        // cannot report success.
        if (!File.Exists(Chromium))
            Assert.Fail($"{Chromium} is missing: the report's browser test needs Debian's chromium (apt-get install -y --no-install-recommends chromium).");
        string png = Path.Combine(folder, "screenshot.png");
        var info = new ProcessStartInfo(Chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--disable-gpu");
        if (OperatingSystem.IsLinux() && GetEffectiveUserId() == 0)
            info.ArgumentList.Add("--no-sandbox"); // root cannot use the sandbox
        foreach (var a in new[] { "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run" })
            info.ArgumentList.Add(a);
        // A profile inside the test's folder keeps the run apart from any browser already open for
        // this user, and it is deleted with the folder.
        info.ArgumentList.Add("--user-data-dir=" + Path.Combine(folder, "chromium-profile"));
        info.ArgumentList.Add("--screenshot=" + png);
        info.ArgumentList.Add("--window-size=1280,2000");
        // Turns the path into a file URL and escapes characters such as spaces.
        info.ArgumentList.Add(new Uri(page).AbsoluteUri);
        using var process = Process.Start(info)!;
        // Both streams are read while the browser runs. Without that, a full pipe would block the
        // browser and the wait below would run into its time limit.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            // True ends the child processes as well, since Chromium runs several.
            process.Kill(true);
            Assert.Fail("chromium did not finish its screenshot in 90 s");
        }
        // The file decides, not the exit code, which only goes into the message together with the
        // error output.
        Assert.True(File.Exists(png), $"chromium wrote no screenshot (exit {process.ExitCode}): {stderr.Result}");
        return SKBitmap.Decode(png) ?? throw new Xunit.Sdk.XunitException("the screenshot does not decode");
    }

    /// <summary>
    /// Looks at every second pixel in both directions, a quarter of the image, so the result may be
    /// lower than the true number of colours.
    /// </summary>
    static int DistinctColours(SKBitmap bitmap)
    {
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
                colours.Add((uint)bitmap.GetPixel(x, y));
        return colours.Count;
    }

    /// <summary>Pixels within a small distance of a colour: proof that a chart's own paint reached the screen.</summary>
    static int PixelsNear(SKBitmap bitmap, SKColor colour)
    {
        int count = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // Adds up the differences of the three channels and ignores alpha. For #1f77b4,
                // which is (31, 119, 180), the pixel (39, 127, 187) differs by 8 + 8 + 7 = 23 and
                // counts; one step further in any channel gives 24 and does not.
                if (Math.Abs(p.Red - colour.Red) + Math.Abs(p.Green - colour.Green) + Math.Abs(p.Blue - colour.Blue) < 24)
                    count++;
            }
        return count;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_page_renders_in_a_real_browser(bool tournament)
    {
        // Has to match where each writer puts its page: the command picks its own file name inside
        // the --out folder, while the tournament page takes the full path.
        string page = Path.Combine(temp, tournament ? "tournament.html" : ReportCommand.FileName);
        if (tournament)
            ReportPage.WriteTournament(SmallTournament(), page);
        else
            Assert.Equal(0, Run(["--report", Fixtures(), "--out", temp]).Code);

        using var shot = Screenshot(page, temp);
        // One image pixel per page pixel is expected, so the width equals the window size given to
        // the browser.
        Assert.Equal(1280, shot.Width);
        Assert.True(DistinctColours(shot) > 200, "the screenshot is (nearly) one colour");
        // The charts' first colour (bars, markers) is painted only inside the embedded images: they were decoded and drawn.
        int painted = PixelsNear(shot, SKColor.Parse("#1f77b4"));
        // 500 is a small part of the 2,560,000 pixels in the image, yet more than a few stray
        // pixels of a similar blue would reach.
        Assert.True(painted > 500, $"only {painted} pixels of chart paint: the charts did not render");
    }
}
