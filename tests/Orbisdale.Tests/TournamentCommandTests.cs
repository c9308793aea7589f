/*
 * Runs the tournament command in process with string writers in place of the console, then reads
 * back the files it wrote. The repeatability and interval tests skip the command and call
 * Tournament directly. xUnit creates a new instance for each test case, so each case has its own
 * output folder name, and Dispose removes the folder if the run made one.
 */
using System.Text.Json;
using Orbisdale.Tools;

namespace Orbisdale.Tests;

/// <summary>The tournament command: a short run writes its table, runs repeat exactly, and bad arguments are refused.</summary>
public sealed class TournamentCommandTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; the folder stays absent until the command creates it, which the
    /// bad argument test relies on.
    /// </summary>
    readonly string directory = Path.Combine(Path.GetTempPath(), "orbisdale-tournament-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Several tests never create the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(directory))
            Directory.Delete(directory, true);
    }

    [Fact]
    public void AShortTournamentWritesItsTableAsJsonMarkdownAndPage()
    {
        var output = new StringWriter();
        var progress = new StringWriter();

        int code = TournamentCommand.Run(["--tournament", "--racks", "4", "--out", directory], output, progress);

        Assert.Equal(0, code);
        var table = JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(directory, "tournament.json")),
            TournamentJson.Default.TournamentTable)!;
        Assert.Equal(4, table.RacksPerPairing);
        // Three levels give three pairs, played in two disciplines: 3 × 2 = 6.
        Assert.Equal(6, table.Pairings.Count);
        foreach (var p in table.Pairings)
        {
            Assert.Equal(4, p.Racks);
            Assert.Equal(4, p.WinsA + p.WinsB + p.Draws);
            // Draws stay in the divisor: two wins, one loss and one draw give 0.5. Exact
            // comparison works because quarters have exact binary values.
            Assert.Equal(p.WinsA / 4.0, p.WinRateA);
            Assert.InRange(p.WinRateA, p.WinRateALow, p.WinRateAHigh);
            Assert.True(p.ShotsPerRack > 0 && p.RollingSecondsPerRack > 0, $"{p}");
        }
        foreach (string discipline in new[] { "classic", "rotation" })
        {
            var levels = table.Levels.Where(l => l.Discipline == discipline).ToList();
            Assert.Equal(["Beginner", "Regular", "Strong"], levels.Select(l => l.Level));
            // Every level plays two pairings; together the levels played every shot of the discipline.
            Assert.All(levels, l => Assert.Equal(8, l.Racks));
            // Multiplying the average by the racks restores each pairing's total shots. That
            // division and product may round, hence six decimals.
            Assert.Equal(table.Pairings.Where(p => p.Discipline == discipline).Sum(p => p.ShotsPerRack * p.Racks),
                levels.Sum(l => l.Shots), 6);
            Assert.All(levels, l => Assert.InRange(l.PotRate, 0, 1));
            Assert.All(levels, l => Assert.InRange(l.FoulRate, 0, 1));
        }
        Assert.True(table.ElapsedSeconds > 0);

        string markdown = File.ReadAllText(Path.Combine(directory, "tournament.md"));
        Assert.Contains("| rotation | Regular | Strong | 4 |", markdown);
        Assert.Contains("## Racks ended by the clocks", markdown);
        Assert.Contains("<table", File.ReadAllText(Path.Combine(directory, "tournament.html")));
        Assert.Contains(markdown, output.ToString());
        // One line rewritten in place, ended once.
        Assert.StartsWith("\r[", progress.ToString());
        Assert.EndsWith("\n", progress.ToString());
        Assert.Single(progress.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheSameRacksComeOutTheSameOnAnyNumberOfThreads()
    {
        var one = Tournament.Run(3, [false, true], threads: 1);
        var many = Tournament.Run(3, [false, true], threads: 4);

        // The elapsed time is left out of the comparison, since it differs from run to run.
        Assert.Equal(one.Pairings, many.Pairings);
        Assert.Equal(one.Levels, many.Levels);
        Assert.Equal(one.CappedRacks, many.CappedRacks);
    }

    [Theory]
    [InlineData("--racks")]
    [InlineData("--racks", "0")]
    [InlineData("--racks", "-3")]
    [InlineData("--racks", "many")]
    [InlineData("--discipline", "snooker")]
    [InlineData("--out", "")]
    [InlineData("--fast")]
    public void BadArgumentsExitWithTwoAndTheUsage(params string[] rest)
    {
        var progress = new StringWriter();
        // For the lone "--racks", the following "--out" lands where the number belongs.
        string[] args = ["--tournament", .. rest, "--out", directory];
        // Appending the real folder would pass "--out" twice, so the empty value gets an argument
        // list of its own.
        if (rest is ["--out", ""])
            args = ["--tournament", "--out", ""];

        Assert.Equal(2, TournamentCommand.Run(args, new StringWriter(), progress));

        // The usage goes to the progress writer, not to the output writer.
        Assert.Contains(TournamentCommand.Usage, progress.ToString());
        Assert.False(Directory.Exists(directory));
    }

    [Theory]
    // successes, trials, low, high
    [InlineData(0, 10, 0.0, 0.27753)]
    [InlineData(5, 10, 0.23659, 0.76341)]
    [InlineData(10, 10, 0.72247, 1.0)]
    [InlineData(180, 200, 0.85059, 0.93433)]
    public void WinRateIntervalsAreWilsonsAtNinetyFivePercent(int successes, int trials, double low, double high)
    {
        // With no successes the upper bound is z² / (n + z²): 3.8415 / 13.8415 = 0.27753 for ten
        // trials. Ten of ten mirrors it, 1 - 0.27753 = 0.72247.
        var (l, h) = Tournament.Wilson(successes, trials);
        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }
}
