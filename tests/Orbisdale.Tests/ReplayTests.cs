using System.Numerics;
using System.Runtime.CompilerServices;
using Orbisdale.Bot;
using Orbisdale.Game;
using Orbisdale.Match;
using Orbisdale.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Orbisdale.Tests;

public class ReplayTests
{
    readonly ITestOutputHelper output;

    public ReplayTests(ITestOutputHelper output) => this.output = output;

    static string Fixture(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", name);

    /// <summary>Everything of the match a replay must leave alone.</summary>
    sealed record MatchState(string Balls, int P0, int P1, int Player, int Seconds, bool BallInHand, string Log, OrbisdaleGame.BotPhase Bot);

    static string Text(IReadOnlyList<MatchBallState> balls) => string.Join(";", balls.Select(b =>
        $"{b.Number}:{BitConverter.SingleToInt32Bits(b.Position.X)},{BitConverter.SingleToInt32Bits(b.Position.Y)},{b.InPlay},{b.Velocity},{b.Height}"));

    static MatchState StateOf(OrbisdaleGame game) => new(
        Text(MatchBallState.Of(game.Simulation)), game.Rules.Points[0], game.Rules.Points[1], game.Rules.Player,
        game.UiSeconds, game.Rules.BallInHand, File.ReadAllText(game.Playtest!.PathOnDevice), game.CurrentBotPhase);

    static string InPlayText(PoolSimulation table) => Text(MatchBallState.Of(table).Where(b => b.InPlay).Select(b => b with { Velocity = Vector2.Zero }).ToArray());

    /// <summary>Plays one shot for the human, captures the table it came to rest on, and waits for the human's next turn.</summary>
    static MatchBallState[] HumanShotAndWait(GameHarness h, Action strike)
    {
        var game = h.Game;
        strike();
        Assert.True(game.UiMoving, "the shot rolls");
        h.Until(() => !game.UiMoving, 8000, "the shot settles");
        var after = MatchBallState.Of(game.Simulation);
        h.Until(() => game.UiReplayAvailable, 20000, "the human's turn comes back with a replay on offer");
        return after;
    }

    [Theory]
    [InlineData("break")]
    [InlineData("jump")]
    public void An_instant_replay_ends_on_the_real_table_and_changes_nothing_of_the_match(string shot)
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiStartBotMatch(null);
        if (game.UiOpeningPending)
            game.UiAcceptOpening();
        h.Frames(2);
        var realAfter = HumanShotAndWait(h, () =>
        {
            if (shot == "jump")
            {
                // A steep, hard stroke struck low: the cue ball leaves the cloth.
                game.SetAim(Vector2.UnitX);
                game.SetPower(1f);
                game.UiSetSpin(new Vector2(0f, -0.6f));
                game.SetCueElevation(40f);
            }
            else
            {
                game.SetAim(Vector2.UnitX);
                game.SetPower(1f);
            }
            game.UiShoot();
        });

        var first = game.ReplayShots[0];
        if (shot == "jump")
            Assert.True(first.Elevation >= 40f && first.Start().Cue.Height == 0f && first.Start().Cue.Velocity.Length() > 0f);
        if (shot == "jump")
        {
            var flight = first.Start();
            bool flew = false;
            for (int i = 0; i < 200 && !flew; i++) { flight.Step(0.01f); flew = flight.Cue.Height > 0f; }
            Assert.True(flew, "the jump shot leaves the cloth");
        }

        var before = StateOf(game);
        game.UiStartReplay();
        Assert.True(game.UiReplayActive);
        // Back to the first shot of the history (the computer's shots follow it).
        game.UiReplayStep(-ReplayTestsLimits.History);
        Assert.Equal(0, game.ReplayIndex);
        h.Until(() => game.ReplaySettled, 20000, "the replay settles");
        // Bit for bit: every ball the replay leaves on the table stands where the real shot left it (a ball the rules
        // put back after the shot is the only difference allowed), and the table is the one the shot came to rest on.
        Assert.True(ReplayShot.SameResult(game.ReplayTable!, realAfter));
        Assert.Equal(InPlayText(ReplayShot.TableOf(first.After!)), InPlayText(game.ReplayTable!));
        Assert.True(game.ReplayTable!.Balls.Count(b => b.InPlay) >= 2);
        Assert.False(first.Approximate);
        // The whole match stood still under the replay: table, score, turn, clock, the computer and the log.
        Assert.Equal(before, StateOf(game));
        // The views show the replay's balls, and the real ones again once it ends.
        var cueView = game.BallViews[0].Transform.Position;
        Assert.Equal(game.ReplayTable!.Cue.Position.X, cueView.X);
        game.UiStopReplay();
        h.Frames(2);
        Assert.False(game.UiReplayActive);
        Assert.Equal(game.Simulation.Cue.Position.X, game.BallViews[0].Transform.Position.X);
        Assert.Equal(before with { Seconds = game.UiSeconds }, StateOf(game) with { Seconds = game.UiSeconds });
        Assert.True(game.UiSeconds <= before.Seconds);
    }

    [Fact]
    public void A_replay_is_offered_only_at_rest_on_the_humans_turn_and_keeps_the_last_twenty_shots()
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiStartBotMatch(null);
        if (game.UiOpeningPending)
            game.UiAcceptOpening();
        h.Frames(2);
        Assert.False(game.UiReplayAvailable); // nothing played yet
        int turns = 0;
        while (game.ReplayShots.Count < ReplayTestsLimits.History && turns++ < 200 && !game.UiFinished)
        {
            game.PlayPlannedTurn(BotDifficulty.Regular);
            if (game.UiMoving)
                Assert.False(game.UiReplayAvailable);
            h.Until(() => game.UiFinished || (game.UiCanAct && !game.UiMoving), 30000, "the human's turn");
        }
        // The stroke being pulled keeps the replay away.
        if (game.UiReady)
        {
            game.UiBeginStroke();
            Assert.False(game.UiReplayAvailable);
            game.UiCancelStroke();
        }
        Assert.InRange(game.ReplayShots.Count, 1, ReplayTestsLimits.History);
        foreach (var s in game.ReplayShots)
            Assert.True(ReplayShot.SameResult(s.Run(), s.After!), "shot " + s.Number + " replays exactly");
    }

    [Fact]
    public void The_log_replayer_reproduces_the_fixture_match_and_marks_the_rest_approximate()
    {
        var log = ReplayLog.Read(Fixture("replay_classic_match.jsonl"));
        Assert.Equal(0, log.DamagedLines);
        Assert.True(log.Shots.Count >= 10);
        var approximate = log.Shots.Where(s => s.Approximate).Select(s => s.Rack + "." + s.Number).ToArray();
        output.WriteLine($"exact {log.ExactShots} of {log.Shots.Count}; approximate: " + string.Join(" ", approximate));
        Assert.Equal(33, log.Shots.Count);
        Assert.Equal(2, log.Racks);
        // Two shots of the match had an aim the logged angle no longer pins down closely enough.
        Assert.Equal(ReplayTestsLimits.FixtureApproximate, approximate);
        // An exact shot is exact when played again, and an approximate one still ends on the table the log kept.
        foreach (var s in log.Shots)
            Assert.Equal(!s.Approximate, ReplayShot.SameResult(s.Run(), s.After!));
    }

    /// <summary>
    /// A real match played by the planner for both seats: every shot of the instant history replays exactly, and the
    /// match's own log is replayed (the count of exact shots goes to the output). ORBISDALE_REPLAY_RACKS plays more
    /// racks; ORBISDALE_REPLAY_LOG_OUT keeps a copy of the log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_planned_match_replays_from_its_history_and_from_its_log(bool rotation)
    {
        int racks = int.TryParse(Environment.GetEnvironmentVariable("ORBISDALE_REPLAY_RACKS"), out var r) && r > 0 ? r : 1;
        using var h = new GameHarness();
        var game = h.Game;
        game.UiSetRotationMode(rotation);
        game.UiSetBotDifficulty(BotDifficulty.Regular);
        game.UiStartBotMatch(null);
        int instant = 0, instantExact = 0, settled = 0;
        var seen = new HashSet<ReplayShot>();
        for (int rack = 0; rack < racks; rack++)
        {
            int frames = 0;
            while (!game.UiFinished && frames++ < 400000)
            {
                if (game.UiOpeningPending)
                    game.UiAcceptOpening();
                if (game.UiCanAct && !game.UiMoving)
                    game.PlayPlannedTurn(BotDifficulty.Regular);
                h.Frames(1);
                foreach (var s in game.ReplayShots)
                    if (seen.Add(s))
                    {
                        instant++;
                        if (ReplayShot.SameResult(s.Run(), s.After!))
                            instantExact++;
                    }
            }
            Assert.True(game.UiFinished, "the rack ends");
            settled++;
            if (rack + 1 < racks)
            {
                game.UiNextRack();
                h.Frames(2);
            }
        }
        var log = ReplayLog.Read(game.Playtest!.PathOnDevice);
        string? keep = Environment.GetEnvironmentVariable("ORBISDALE_REPLAY_LOG_OUT");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(game.Playtest.PathOnDevice, keep + (rotation ? ".rotation.jsonl" : ".classic.jsonl"), true);
        output.WriteLine($"{(rotation ? "rotation" : "classic")}: {settled} racks; instant history {instantExact}/{instant} exact; " +
            $"log {log.ExactShots}/{log.Shots.Count} exact, {log.DamagedLines} damaged lines");
        Assert.True(instant > 0);
        Assert.Equal(instant, instantExact);
        Assert.Equal(0, log.DamagedLines);
        Assert.True(log.Shots.Count >= instant - 1);
    }

    [Fact]
    public void Damaged_lines_of_a_log_are_skipped_and_counted()
    {
        var lines = File.ReadAllLines(Fixture("replay_classic_match.jsonl")).ToList();
        int shots = lines.Count(l => l.Contains("\"shot_end\"", StringComparison.Ordinal));
        int cut = lines.FindIndex(l => l.Contains("\"shot_end\"", StringComparison.Ordinal));
        lines[cut] = lines[cut][..(lines[cut].Length / 2)];
        lines.Insert(1, "not json at all");
        lines.Insert(2, "{\"type\":\"shot_end\",\"state_before\":[]}");
        var log = ReplayLog.Parse(lines);
        Assert.Equal(3, log.DamagedLines);
        Assert.Equal(shots - 1, log.Shots.Count);
    }

    [Theory]
    [InlineData(new[] { "--replay" }, "--replay needs")]
    [InlineData(new[] { "--replay", "/nonexistent/orbisdale/log.jsonl" }, "no playtest log")]
    public void The_command_line_refuses_a_replay_without_a_log(string[] args, string message)
    {
        Assert.False(OnlineArguments.TryParse(args, out _, out var error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void The_game_opens_a_log_from_the_command_line_on_the_replay_screen()
    {
        string path = Fixture("replay_classic_match.jsonl");
        Assert.True(OnlineArguments.TryParse(["--replay", path], out var parsed, out _));
        Assert.Equal(path, parsed.ReplayPath);
        using var h = GameHarness.OnHomeScreen();
        var game = h.Game;
        game.OpenReplayLog(path);
        h.Frames(3);
        Assert.True(game.UiReplayLogMode);
        Assert.False(h.Hud.HomeOpen);
        Assert.True(h.Hud.ReplayBar.GameObject.ActiveInHierarchy);
        Assert.StartsWith("Повтор: партия 1, удар 1 · ", game.UiReplayTitle);
        game.UiReplayRack(1);
        Assert.Equal(2, game.ReplayShots[game.ReplayIndex].Rack);
        Assert.Equal(1, game.ReplayShots[game.ReplayIndex].Number);
        game.UiReplayRack(-1);
        Assert.Equal(0, game.ReplayIndex);
        h.Until(() => game.ReplaySettled, 20000, "the first logged shot settles");
        // In English every text of the replay screen is translated.
        Orbisdale.Hud.UiLocalization.SetEnglish(true);
        try
        {
            h.Frames(2);
            var shown = h.Hud.ReplayBar.GameObject.GetComponentsInChildren<Engine.UI.TextLabel>(includeInactive: false).Select(l => l.Text).ToArray();
            Assert.Contains(shown, t => t.StartsWith("Replay: rack 1, shot 1 · ", StringComparison.Ordinal));
            Assert.All(shown, t => Assert.DoesNotMatch(@"\p{IsCyrillic}", t));
        }
        finally
        {
            Orbisdale.Hud.UiLocalization.SetEnglish(false);
        }
        // Escape ends the log replay and leads to the home screen.
        h.Script.TapKey(Engine.KeyCode.Escape);
        h.Frames(2);
        Assert.False(game.UiReplayActive);
        Assert.True(h.Hud.HomeOpen);
    }
}

static class ReplayTestsLimits
{
    public const int History = OrbisdaleGame.ReplayHistory;
    public static readonly string[] FixtureApproximate = ["1.9", "2.11"];
}
