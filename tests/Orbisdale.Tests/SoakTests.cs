using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orbisdale.Bot;
using Orbisdale.Engine;
using Orbisdale.Game;
using Orbisdale.Match;
using Xunit.Abstractions;

namespace Orbisdale.Tests;

/// <summary>
/// The planner plays every seat through the controller's own operations for racks on end, with the playtest log
/// written to a temporary folder and read back at the end. One turn in four of the human's seat is a random stroke
/// instead (any direction, power and spin), so fouls, scratches, ball in hand, racks lost to the computer and the lag
/// come up as well; where a turn has a clock of a minute or less, some turns are left to run out. Two racks of each
/// kind run always; ORBISDALE_SOAK=1 runs the long soak: racks until an hour of game time has passed in each kind,
/// sampling the retained heap and the working set every ten minutes of game time. ORBISDALE_SOAK_SECONDS sets another
/// length of game time for the long soak, and ORBISDALE_SOAK_SEED another seed for the computer's errors and the
/// random strokes.
/// </summary>
public class SoakTests
{
    /// <summary>No turn takes this long in game time: the computer needs a few seconds, a shot a few more.</summary>
    const double StuckTurnSeconds = 120;
    /// <summary>A rack that runs this long in game time is stuck even if its turns keep changing.</summary>
    const double StuckRackSeconds = 1800;
    const double SampleSeconds = 600;
    /// <summary>Growth allowed of the retained managed heap from the first sample to the last, in the long soak.</summary>
    const long LeakBoundBytes = 16L * 1024 * 1024;
    const int ShortRacks = 2;
    const int RandomStrokeOneIn = 4;

    readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    static bool LongSoak => Environment.GetEnvironmentVariable("ORBISDALE_SOAK") == "1";

    /// <summary>The seed given, or null for the harness's own.</summary>
    static int? GivenSeed => int.TryParse(Environment.GetEnvironmentVariable("ORBISDALE_SOAK_SEED"), out var s) ? s : null;

    static double LongSoakSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("ORBISDALE_SOAK_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? s
            : 3600;

    public enum Kind { ClassicAgainstComputer, RotationAgainstComputer, ClassicTwoPlayers, RotationTwoPlayers }

    /// <summary>The options each kind plays with, and one in how many turns the human's seat leaves to its clock (0: never).</summary>
    static (RotationConfig Rotation, int IdleOneIn) Options(Kind kind) => kind switch
    {
        Kind.ClassicAgainstComputer => (RotationConfig.Default, 40), // a turn of a minute
        Kind.RotationAgainstComputer => (RotationConfig.Default with { ShotSeconds = 30 }, 40),
        Kind.RotationTwoPlayers => (new RotationConfig(120, 20, RotationScratchPenalty.FullTable, RotationStarterPolicy.Random), 12),
        _ => (RotationConfig.Default, 0), // five minutes a turn: never left idle
    };

    sealed record Sample(double GameSeconds, double WallSeconds, int Racks, int Shots, long HeapBytes, long WorkingSetBytes);

    static Sample Measure(double gameSeconds, Stopwatch wall, int racks, int shots)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(true);
        using var process = Process.GetCurrentProcess();
        return new Sample(gameSeconds, wall.Elapsed.TotalSeconds, racks, shots, heap, process.WorkingSet64);
    }

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    [Theory]
    [InlineData(Kind.ClassicAgainstComputer)]
    [InlineData(Kind.RotationAgainstComputer)]
    [InlineData(Kind.ClassicTwoPlayers)]
    [InlineData(Kind.RotationTwoPlayers)]
    public void The_planner_plays_rack_after_rack_without_a_fault(Kind kind)
    {
        // Only this thread's lines: the game runs on it, and other test classes log on theirs meanwhile.
        int thread = Environment.CurrentManagedThreadId;
        var faults = new List<string>();
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (Environment.CurrentManagedThreadId != thread)
                return;
            if (e.Level is LogLevel.Error or LogLevel.Exception)
                faults.Add(e.Message + " " + e.Exception);
            else if (e.Level == LogLevel.Warning)
                warnings.Add(e.Message);
        }

        bool longSoak = LongSoak;
        double target = LongSoakSeconds;
        string data = Path.Combine(Path.GetTempPath(), "orbisdale-soak-" + Guid.NewGuid().ToString("N"));
        var samples = new List<Sample>();
        int seed = GivenSeed ?? GameHarness.BotSeed;
        var strokes = new Random(seed + (int)kind);
        var wall = Stopwatch.StartNew();
        var planning = new Stopwatch();
        double sceneSeconds = 0, renderSeconds = 0; // the host's own split of each frame
        int racksStarted = 0, racksFinished = 0, shots = 0, draws = 0, lags = 0, idleTurns = 0, abandoned = 0;
        var shotsPerRack = new List<int>();
        double gameSeconds = 0, longestTurn = 0;
        Log.Written += OnLog;
        try
        {
            using (var h = new GameHarness(1280, 720, data))
            {
                var game = h.Game;
                var clock = h.Host.Clock;
                // The harness seeds the computer's errors already; the shared generator is replaced only on request.
                if (GivenSeed != null)
                    OrbisdaleGame.BotRandom = new Random(seed);
                bool rotation = kind is Kind.RotationAgainstComputer or Kind.RotationTwoPlayers;
                game.UiSetRotationMode(rotation);
                var (rotationConfig, idleOneIn) = Options(kind);
                game.UiSetRotationConfig(rotationConfig);
                OrbisdaleGame.StarterRandom = new Random(seed);
                game.UiSetBotDifficulty(BotDifficulty.Regular);
                if (kind is Kind.ClassicTwoPlayers or Kind.RotationTwoPlayers)
                {
                    var a = game.UiProfiles!.Create("Первый");
                    var b = game.UiProfiles!.Create("Второй");
                    game.UiStartLocalMatch(a.Id, b.Id);
                }
                else
                {
                    game.UiStartBotMatch(null);
                }
                Assert.NotNull(game.MobileHud);
                Assert.NotNull(game.Playtest);
                Assert.StartsWith(data, game.Playtest!.PathOnDevice);

                double start = clock.TimeAsDouble;
                double nextSample = SampleSeconds;
                while (longSoak ? gameSeconds < target : racksStarted < ShortRacks)
                {
                    racksStarted++;
                    int rack = racksStarted;
                    if (game.UiOpeningPending)
                        game.UiAcceptOpening();
                    int decided = game.UiSets(0) + game.UiSets(1), struckBefore = shots;
                    double rackStart = clock.TimeAsDouble;
                    double turnStart = rackStart;
                    var turn = (Shots: shots, Player: game.UiPlayer, Lag: false); // a lag that opens the rack is counted on the first frame
                    bool wasMoving = game.UiMoving, idle = false, rollingBefore = false;
                    if (kind == Kind.ClassicTwoPlayers)
                        game.UiCycleLocalBallCount(); // 5, 7 and 9 balls in turn, from the next rack on
                    while (!game.UiFinished)
                    {
                        if (game.UiOpeningPending)
                            game.UiAcceptOpening(); // also the fifth rack that follows a lag
                        if (game.UiLocalHandoffPending)
                            game.UiAcceptLocalHandoff();
                        if (game.UiCanAct && !game.UiMoving && !idle)
                        {
                            planning.Start();
                            if (game.UiReady && !game.UiLagActive && idleOneIn > 0 && strokes.Next(idleOneIn) == 0)
                            {
                                idle = true; // until the clock moves the turn on
                                idleTurns++;
                            }
                            else if (game.UiReady && !game.UiLagActive && strokes.Next(RandomStrokeOneIn) == 0)
                                StrikeAtRandom(game, strokes);
                            else
                                game.PlayPlannedTurn(BotDifficulty.Regular);
                            planning.Stop();
                        }
                        rollingBefore = game.UiMoving;
                        h.Frames(1);
                        sceneSeconds += h.Host.LastFrameSceneSeconds;
                        renderSeconds += h.Host.LastFrameRenderSeconds;

                        double now = clock.TimeAsDouble;
                        // A turn moves on when a shot is struck or settles, the seat changes, or the lag begins or ends.
                        bool moving = game.UiMoving;
                        if (moving && !wasMoving && !game.UiLagActive)
                            shots++;
                        var current = (Shots: shots, Player: game.UiPlayer, Lag: game.UiLagActive);
                        if (current.Lag && !turn.Lag)
                            lags++;
                        if (current != turn || moving != wasMoving)
                        {
                            turn = current;
                            turnStart = now;
                            idle = false;
                        }
                        wasMoving = moving;
                        longestTurn = Math.Max(longestTurn, now - turnStart);
                        Assert.True(now - turnStart < StuckTurnSeconds,
                            $"{kind}, rack {rack}: the turn of seat {game.UiPlayer} did not finish in {StuckTurnSeconds} s of game time: {game.UiStatus}");
                        Assert.True(now - rackStart < StuckRackSeconds, $"{kind}, rack {rack} runs past {StuckRackSeconds} s of game time: {game.UiStatus}");
                        foreach (var ball in game.Simulation.Balls)
                            Assert.True(float.IsFinite(ball.Position.X) && float.IsFinite(ball.Position.Y) && float.IsFinite(ball.Height),
                                $"{kind}, rack {rack}: ball {ball.Number} is not finite");

                        gameSeconds = now - start;
                        if (longSoak && gameSeconds >= nextSample)
                        {
                            samples.Add(Measure(gameSeconds, wall, racksFinished, shots));
                            nextSample += SampleSeconds;
                        }
                    }
                    // Each finished rack is counted once: a win, or a draw to be replayed.
                    Assert.Equal(decided + (game.Rules.Draw ? 0 : 1), game.UiSets(0) + game.UiSets(1));
                    racksFinished++;
                    // A Rotation rack lost on the match clock abandons a rolling shot, which leaves no record.
                    bool rollingShotLost = rollingBefore && game.Session?.Snapshot().WinReason == "player_clock";
                    if (rollingShotLost)
                        abandoned++;
                    shotsPerRack.Add(shots - struckBefore - (rollingShotLost ? 1 : 0));
                    if (game.Rules.Draw)
                        draws++;
                    Assert.Empty(faults);
                    if (longSoak ? gameSeconds < target : racksStarted < ShortRacks)
                        game.UiNextRack();
                }
                if (longSoak)
                    samples.Add(Measure(gameSeconds, wall, racksFinished, shots));
            }
            // The host is closed, and the game has ended its playtest session with it.
            Assert.Empty(faults);
            long heapClosed = longSoak ? Measure(gameSeconds, wall, racksFinished, shots).HeapBytes : 0;

            var log = PlaytestLog.Read(Path.Combine(data, "playtests"));
            log.AssertConsistent(racksStarted, shotsPerRack, draws);

            output.WriteLine($"{kind}, seed {seed}: {racksFinished} racks ({draws} drawn, {lags} lags), {shots} shots ({log.Fouls} fouls, {idleTurns} turns left to the clock, {log.Timeouts} timeout records, {abandoned} shots cut off by the match clock), racks won {log.Wins[0]}:{log.Wins[1]}, {gameSeconds:0.0} s of game time, " +
                $"{wall.Elapsed.TotalSeconds:0.0} s of wall time " +
                $"(the human seat's planner {planning.Elapsed.TotalSeconds:0.00} s, frame updates {sceneSeconds:0.00} s, frame drawing {renderSeconds:0.00} s), longest turn {longestTurn:0.0} s of game time, playtest log {log.Lines} lines ({log.Bytes / 1024} KB)");
            foreach (var w in warnings.Take(5))
                output.WriteLine($"  warning logged: {w}");
            if (warnings.Count > 5)
                output.WriteLine($"  and {warnings.Count - 5} more warnings");
            foreach (var s in samples)
                output.WriteLine($"  at {s.GameSeconds,7:0.0} s game / {s.WallSeconds,7:0.0} s wall: {s.Racks} racks, {s.Shots} shots, " +
                    $"retained heap {Mb(s.HeapBytes)}, working set {Mb(s.WorkingSetBytes)}");
            if (samples.Count >= 2)
            {
                long growth = samples[^1].HeapBytes - samples[0].HeapBytes;
                output.WriteLine($"  retained heap growth from the first sample to the last rack: {growth / 1024} KB (bound {Mb(LeakBoundBytes)}); " +
                    $"working set {Mb(samples[0].WorkingSetBytes)} -> {Mb(samples[^1].WorkingSetBytes)}; retained heap once the game is closed {Mb(heapClosed)}");
                Assert.True(growth < LeakBoundBytes, $"{kind}: the retained heap grew by {Mb(growth)} from {Mb(samples[0].HeapBytes)}");
            }
        }
        finally
        {
            Log.Written -= OnLog;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A stroke the planner would not choose, through the same controls as a player's.</summary>
    static void StrikeAtRandom(OrbisdaleGame game, Random random)
    {
        float angle = (float)(random.NextDouble() * 2 * Math.PI);
        game.SetAim(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        game.SetPower((float)random.NextDouble());
        float tipAngle = (float)(random.NextDouble() * 2 * Math.PI), tip = (float)random.NextDouble();
        game.UiSetSpin(new Vector2(MathF.Cos(tipAngle), MathF.Sin(tipAngle)) * tip);
        game.UiShoot();
    }

    /// <summary>The one playtest file of a soak, parsed line by line.</summary>
    sealed class PlaytestLog
    {
        readonly List<JsonElement> records = new();

        public int Lines => records.Count;
        public long Bytes { get; private set; }
        public int Fouls { get; private set; }
        public int[] Wins { get; } = new int[2];
        public int Timeouts { get; private set; }

        public static PlaytestLog Read(string folder)
        {
            var files = Directory.GetFiles(folder, "session_*.jsonl");
            Assert.Single(files);
            var log = new PlaytestLog { Bytes = new FileInfo(files[0]).Length };
            string sessionId = Path.GetFileNameWithoutExtension(files[0])["session_".Length..];
            int number = 0;
            foreach (var line in File.ReadLines(files[0]))
            {
                number++;
                JsonElement record;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    record = doc.RootElement.Clone();
                }
                catch (JsonException ex)
                {
                    throw new Xunit.Sdk.XunitException($"line {number} is not JSON: {ex.Message}: {line}");
                }
                Assert.Equal(JsonValueKind.Object, record.ValueKind);
                Assert.Equal(1, record.GetProperty("schema_version").GetInt32());
                Assert.Equal(sessionId, record.GetProperty("session_id").GetString());
                Assert.True(DateTime.TryParseExact(record.GetProperty("timestamp").GetString(), "O", CultureInfo.InvariantCulture,
                    DateTimeStyles.RoundtripKind, out _), $"line {number}: timestamp");
                log.records.Add(record);
            }
            return log;
        }

        static string Type(JsonElement r) => r.GetProperty("type").GetString()!;

        static int[] Ints(JsonElement r, string key) => r.GetProperty(key).EnumerateArray().Select(e => e.GetInt32()).ToArray();

        /// <summary>One session; every rack opened, shot through and closed in order, its totals those of its shots.</summary>
        public void AssertConsistent(int racksStarted, IReadOnlyList<int> shotsPerRack, int draws)
        {
            Assert.Equal("session_start", Type(records[0]));
            Assert.Equal("session_end", Type(records[^1]));
            var players = records[0].GetProperty("player_ids").EnumerateArray().Select(e => e.GetString()!).ToArray();
            Assert.Equal(2, players.Length);

            int rackStarts = 0, rackEnds = 0, drawnRacks = 0, rematches = 0;
            int[]? score = null;
            string? rack = null;
            bool open = false;
            int shotNumber = 0, rackShots = 0;
            var fouls = new int[2];
            for (int i = 1; i < records.Count - 1; i++)
            {
                var r = records[i];
                string where = $"record {i + 1} ({Type(r)})";
                try
                {
                    switch (Type(r))
                    {
                        case "rack_start":
                            Assert.False(open, where + ": a rack starts before the last one ended");
                            rack = r.GetProperty("rack_id").GetString();
                            open = true;
                            rackStarts++;
                            shotNumber = rackShots = 0;
                            fouls[0] = fouls[1] = 0;
                            score = null;
                            break;
                        case "rack_starter":
                            Assert.True(open, where);
                            Assert.Equal(rack, r.GetProperty("rack_id").GetString());
                            break;
                        case "shot_end":
                        case "turn_timeout":
                        {
                            Assert.True(open, where + ": a shot outside a rack");
                            Assert.Equal(rack, r.GetProperty("rack_id").GetString());
                            bool shot = Type(r) == "shot_end";
                            int n = r.GetProperty("shot_number").GetInt32();
                            Assert.Equal(shot ? shotNumber + 1 : shotNumber, n);
                            // Nothing scores between two shots of a rack.
                            if (score != null)
                                Assert.Equal(score, Ints(r, "score_before"));
                            score = Ints(r, "score_after");
                            shotNumber = n;
                            if (shot)
                            {
                                rackShots++;
                            }
                            else
                            {
                                Timeouts++;
                            }
                            int seat = Array.IndexOf(players, r.GetProperty("player").GetString());
                            Assert.True(seat >= 0, where + ": unknown player");
                            if (r.GetProperty("foul").GetBoolean())
                                fouls[seat]++;
                            Assert.Equal(r.GetProperty("foul").GetBoolean(), r.GetProperty("foul_reason").GetString() != "");
                            break;
                        }
                        case "player_timeout":
                        {
                            Assert.True(open, where);
                            Assert.Equal(rack, r.GetProperty("rack_id").GetString());
                            int seat = Array.IndexOf(players, r.GetProperty("player").GetString());
                            Assert.True(seat >= 0, where + ": unknown player");
                            fouls[seat]++;
                            Timeouts++;
                            break;
                        }
                        case "rack_end":
                            Assert.True(open, where + ": a rack ends that never started");
                            Assert.Equal(rack, r.GetProperty("rack_id").GetString());
                            Assert.True(rackEnds < shotsPerRack.Count, where + ": more racks ended than were played");
                            Assert.True(shotsPerRack[rackEnds] == rackShots,
                                $"{where}: rack {rackEnds + 1} has {rackShots} shot records, and {shotsPerRack[rackEnds]} shots were struck");
                            Assert.Equal(rackShots, r.GetProperty("shot_count").GetInt32());
                            Assert.Equal(rackShots, r.GetProperty("total_shots").GetInt32());
                            Assert.Equal(fouls, Ints(r, "fouls"));
                            Assert.Equal(fouls[0] + fouls[1], r.GetProperty("foul_count").GetInt32());
                            Fouls += fouls[0] + fouls[1];
                            Assert.Equal(Ints(r, "score"), Ints(r, "final_score"));
                            if (score != null)
                                Assert.Equal(score, Ints(r, "score"));
                            string winner = r.GetProperty("winner").GetString()!;
                            Assert.True(winner == "" || players.Contains(winner), where + ": unknown winner");
                            if (winner == "")
                                drawnRacks++;
                            else
                                Wins[Array.IndexOf(players, winner)]++;
                            open = false;
                            rackEnds++;
                            break;
                        case "rematch_requested":
                            Assert.False(open, where + ": a rematch in the middle of a rack");
                            Assert.Equal(rack ?? "", r.GetProperty("rack_id").GetString());
                            if (r.GetProperty("rematch_requested").GetBoolean())
                                rematches++;
                            break;
                        default:
                            throw new Xunit.Sdk.XunitException(where + ": unexpected record type");
                    }
                }
                catch (Exception ex) when (ex is not Xunit.Sdk.XunitException || !ex.Message.StartsWith("record ", StringComparison.Ordinal))
                {
                    throw new Xunit.Sdk.XunitException(where + ": " + ex.Message);
                }
            }
            Assert.Equal(racksStarted, rackStarts);
            Assert.Equal(shotsPerRack.Count, rackEnds);
            Assert.Equal(draws, drawnRacks);
            Assert.Equal(rackEnds, records[^1].GetProperty("racks_played").GetInt32());
            Assert.Equal(rematches, records[^1].GetProperty("rematches").GetInt32());
        }
    }
}
