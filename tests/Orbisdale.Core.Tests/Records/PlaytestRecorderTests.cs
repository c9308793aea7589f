/*
 * Runs a PlaytestRecorder through shots, racks and sessions in a temporary folder, then reads back
 * the JSON lines it wrote and checks record types, key order and values. Classic and Rotation
 * build the two kinds of recorder, while Records and OfType read the file afresh on each call, so
 * a later check sees later lines. Call order matters: BeginRack opens a rack and resets its
 * counters, shots and EndRack have no effect before it, and EndSession writes its record once. The
 * failure tests delete the folder or swap the OpenLog hook to make appends fail.
 */
using System.Text.Json;
using Orbisdale.Match;
using Orbisdale.Records;
using static Orbisdale.Core.Tests.Records.RecordsKit;

namespace Orbisdale.Core.Tests.Records;

public sealed class PlaytestRecorderTests : IDisposable
{
    /// <summary>
    /// These four keys open a record, in this order. The key test puts them in front of the type's
    /// own list, so moving one in the recorder fails it.
    /// </summary>
    static readonly string[] Head = ["type", "schema_version", "session_id", "timestamp"];

    /// <summary>
    /// Lists the keys that follow Head for each record type, in written order. They are compared as
    /// a sequence, so an added, dropped or moved key fails the test. There is no entry for
    /// records_lost, which appears only after a failed append and has its keys checked in the
    /// lost-records test.
    /// </summary>
    static readonly Dictionary<string, string[]> KeysByType = new()
    {
        ["session_start"] = ["build_version", "ruleset", "device_model", "player_ids", "player_names"],
        ["rack_start"] = ["rack_id", "ruleset_id", "ball_count", "breaker", "starter"],
        ["rack_starter"] = ["rack_id", "starter"],
        ["shot_end"] = ShotEndKeys,
        ["turn_timeout"] = ShotEndKeys,
        ["player_timeout"] = ["rack_id", "ruleset_id", "player", "winner", "score"],
        ["rack_end"] =
        [
            "rack_id", "winner", "breaker", "starter", "score", "fouls", "duration_ms", "shot_count",
            "rack_duration_ms", "total_shots", "foul_count", "final_score", "ruleset_id", "win_reason",
            "double_count", "triple_count",
        ],
        ["rematch_requested"] = ["rack_id", "rematch_requested"],
        ["session_end"] = ["racks_played", "rematches"],
    };

    /// <summary>
    /// This has to stay a property, or move above KeysByType if it becomes a field. Static fields
    /// are initialised from top to bottom, so a field down here would still be null when KeysByType
    /// reads it. Classic and rotation shots share this one list, and each kind leaves the other's
    /// columns empty or zero.
    /// </summary>
    static string[] ShotEndKeys =>
    [
        "rack_id", "starter", "foul_type", "shot_number", "player", "decision_time_ms", "shot_time_ms",
        "score_before", "score_after", "captured_before", "captured_after", "balls_remaining_before",
        "balls_remaining_after", "black_legal_before", "potted_balls", "credited_balls", "balls_potted",
        "balls_counted", "balls_respotted", "foul", "foul_reason", "ball_in_hand_next", "combo_events", "aim_angle",
        "power", "spin", "state_before", "state_after", "ruleset_id", "target_before", "multi_pot_count",
        "player_clock_before_ms", "player_clock_after_ms",
    ];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// folder, and Dispose removes it even when an assertion fails.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Pass a log only when the test needs to read what the recorder reported. The file name
    /// contains the session id, so several recorders can share the one folder.
    /// </summary>
    PlaytestRecorder Classic(LogLines? log = null) =>
        new(folder.Path, Anna, Boris, PlaytestRecorder.Ruleset, Platform(log));

    PlaytestRecorder Rotation() =>
        new(folder.Path, Anna, Boris, AlternatingRotationRules.Id, Platform());

    static List<JsonElement> Records(PlaytestRecorder recorder) => ReadLog(recorder.PathOnDevice);

    /// <summary>
    /// Keeps file order, which lets tests pair the results by index, such as the second
    /// rack_starter with the second rack_start.
    /// </summary>
    static List<JsonElement> OfType(PlaytestRecorder recorder, string type) =>
        Records(recorder).Where(r => r.GetProperty("type").GetString() == type).ToList();

    /// <summary>
    /// Builds a rotation shot whose parts agree with the number of counted balls. With counted [1,
    /// 2] the score goes from [0, 1] to [2, 1], both balls are potted and counted, and the combo is
    /// "double". Three counted balls get no combo name here, which a later test relies on. The
    /// states do not follow the argument: balls 1, 2 and 3 are in play before and only ball 3
    /// after, so the remaining count falls from 3 to 1. The clock drops by the default decision
    /// time, 120 to 118.5.
    /// </summary>
    static RotationShotRecord RotationShot(int shooter = 0, bool wasShot = true, int[]? counted = null,
        string? foul = null, float decision = 1.5f) => new()
        {
            WasShot = wasShot,
            Shooter = shooter,
            TargetBefore = 1,
            ScoreBefore = [0, 1],
            ScoreAfter = [counted?.Length ?? 0, 1],
            Potted = counted ?? [],
            Counted = counted ?? [],
            Respotted = [],
            FoulType = foul,
            DecisionSeconds = decision,
            ClockBefore = 120f,
            ClockAfter = 118.5f,
            Command = Shot(0f, -1f, 0.75f, 0.1f, -0.2f),
            StateBefore = Rack(1, 2, 3),
            StateAfter = [Ball(0), Ball(1, inPlay: false), Ball(2, inPlay: false), Ball(3)],
            Combos = counted?.Length == 2 ? ["double"] : [],
        };

    /// <summary>
    /// Neither recorder can produce all the types alone. The classic one gives rack_starter,
    /// rematch_requested and session_end, and the rotation one gives turn_timeout and
    /// player_timeout.
    /// </summary>
    [Fact]
    public void Every_record_type_has_the_head_and_its_keys_in_order()
    {
        var classic = Classic();
        classic.BeginRack(Snapshot(breakShot: true));
        classic.NoteStarter(1);
        classic.RecordShot(0, Snapshot(breakShot: true), Snapshot(player: 1), Shot(), [Pocketed(2)]);
        classic.EndRack(Snapshot(winner: 0, points: [3, 1]));
        classic.RematchRequested(true);
        classic.EndSession();

        var rotation = Rotation();
        rotation.BeginRack(Snapshot(starter: 1));
        rotation.RecordRotationShot(RotationShot());
        // With WasShot false the same call writes turn_timeout instead of shot_end, with the same
        // keys.
        rotation.RecordRotationShot(RotationShot(wasShot: false, foul: "shot_timeout"));
        rotation.RecordRotationClockLoss(Snapshot(winner: 0, winReason: "player_clock"));
        rotation.EndRack(Snapshot(winner: 0, winReason: "player_clock"));

        var seen = new HashSet<string>();
        foreach (var recorder in new[] { classic, rotation })
        {
            Assert.Equal("session_" + recorder.SessionId + ".jsonl", Path.GetFileName(recorder.PathOnDevice));
            // This is a Guid in its "N" form: 32 lower-case hex digits without dashes.
            Assert.Matches("^[0-9a-f]{32}$", recorder.SessionId);
            foreach (var record in Records(recorder))
            {
                string type = record.GetProperty("type").GetString()!;
                Assert.Equal([.. Head, .. KeysByType[type]], Keys(record));
                Assert.Equal(1, record.GetProperty("schema_version").GetInt32());
                Assert.Equal(recorder.SessionId, record.GetProperty("session_id").GetString());
                // Seven fraction digits and a closing Z are the round-trip form of a UTC time. The
                // fixed width keeps timestamps sortable as plain text.
                Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z$", record.GetProperty("timestamp").GetString());
                seen.Add(type);
            }
        }
        // Guards the loop above: a type that neither recorder wrote would otherwise pass without
        // having been checked.
        Assert.Equal(KeysByType.Keys.Order(), seen.Order());
    }

    [Fact]
    public void Session_start_names_the_players_ruleset_and_device()
    {
        // No method is called after the constructor, so this also shows that creating a recorder
        // is enough to write session_start.
        var start = Assert.Single(Records(Classic()));
        Assert.Equal("session_start", start.GetProperty("type").GetString());
        Assert.Equal("test-build", start.GetProperty("build_version").GetString());
        Assert.Equal("ORBISDALE_COMPETITIVE_0_1", start.GetProperty("ruleset").GetString());
        Assert.Equal("test-device", start.GetProperty("device_model").GetString());
        Assert.Equal([Anna.Id, Boris.Id], Strings(start.GetProperty("player_ids")));
        Assert.Equal(["Анна", "Борис"], Strings(start.GetProperty("player_names")));
    }

    /// <summary>
    /// Potted lists what fell, while credited lists what fell and also earned points without a
    /// foul. The break pots 3 and 5 but the score stays [0, 0], so nothing is credited. The scratch
    /// raises the score from 0 to 1 and still credits nothing because of the foul, and it lists the
    /// cue ball, 0, as potted. Combos follow the credited balls: the break drops two balls and gets
    /// none, while two credited balls give "double" and three give "triple_or_more".
    /// </summary>
    public static TheoryData<string, bool, MatchEvent[], int[], int[], int[], int[], string[]> ClassicShots => new()
    {
        // case, break, events, points before, points after, potted, credited, combos
        { "break pots two", true, [Pocketed(3), Pocketed(5)], [0, 0], [0, 0], [3, 5], [], [] },
        { "single pot", false, [Pocketed(4)], [1, 0], [2, 0], [4], [4], [] },
        { "double", false, [Pocketed(1), Pocketed(2)], [0, 0], [2, 0], [1, 2], [1, 2], ["double"] },
        { "triple", false, [Pocketed(1), Pocketed(2), Pocketed(3)], [0, 2], [3, 2], [1, 2, 3], [1, 2, 3], ["triple_or_more"] },
        { "pots without a point", false, [Pocketed(8)], [1, 1], [1, 1], [8], [], [] },
        { "scratch with a ball", false, [Pocketed(0), Pocketed(2), FoulEvent()], [0, 0], [1, 0], [0, 2], [], [] },
    };

    [Theory]
    [MemberData(nameof(ClassicShots))]
    public void Classic_shots_fill_the_classic_column(string name, bool breakShot, MatchEvent[] events,
        int[] pointsBefore, int[] pointsAfter, int[] potted, int[] credited, string[] combos)
    {
        bool foul = events.Any(e => e.Kind == MatchEventKind.Foul);
        var recorder = Classic();
        // The clock shows 52.5 s left and no turn length is passed, so the recorder takes its
        // default of 60 s. That gives the 7500 ms checked below.
        var before = Snapshot(breakShot: breakShot, points: pointsBefore, turnSeconds: 52.5f,
            balls: Rack(1, 2, 3, 4, 5, 8));
        // The message is set in all cases, foul or not. It may reach foul_reason only when the
        // events hold a foul, so copying it blindly would fail the clean shots.
        var after = Snapshot(points: pointsAfter, phase: foul ? MatchPhase.BallInHand : MatchPhase.Aiming,
            message: "Фол: биток в лузе", balls: [Ball(0), Ball(1), Ball(2, inPlay: false), Ball(8)]);
        recorder.BeginRack(before);
        recorder.RecordShot(0, before, after, Shot(0f, 1f, 0.6f, 0.25f, -0.5f), events);

        var shot = Assert.Single(OfType(recorder, "shot_end"));
        // Assert.True is used for its message argument, which puts the case name into the failure
        // text.
        Assert.True(shot.GetProperty("shot_number").GetInt32() == 1, name);
        Assert.Equal("", shot.GetProperty("starter").GetString());
        Assert.Equal("", shot.GetProperty("foul_type").GetString());
        Assert.Equal(Anna.Id, shot.GetProperty("player").GetString());
        Assert.Equal(7500, shot.GetProperty("decision_time_ms").GetInt64());
        // The classic column leaves the shot time at zero, while a rotation shot repeats its
        // decision time there.
        Assert.Equal(0, shot.GetProperty("shot_time_ms").GetInt64());
        Assert.Equal(pointsBefore, Ints(shot.GetProperty("score_before")));
        Assert.Equal(pointsAfter, Ints(shot.GetProperty("score_after")));
        Assert.Empty(Ints(shot.GetProperty("captured_before")));
        Assert.Empty(Ints(shot.GetProperty("captured_after")));
        // Object balls in play are counted, without the cue ball. Before the shot they are 1, 2,
        // 3, 4, 5 and 8, six in all. Afterwards only 1 and 8 are left, since ball 2 is listed but
        // out of play.
        Assert.Equal(6, shot.GetProperty("balls_remaining_before").GetInt32());
        Assert.Equal(2, shot.GetProperty("balls_remaining_after").GetInt32());
        Assert.False(shot.GetProperty("black_legal_before").GetBoolean());
        Assert.Equal(potted, Ints(shot.GetProperty("potted_balls")));
        Assert.Equal(credited, Ints(shot.GetProperty("credited_balls")));
        // These three keys belong to the rotation column. They must still be present and empty, so
        // that a reader finds the same keys in both kinds of record.
        foreach (var empty in new[] { "balls_potted", "balls_counted", "balls_respotted" })
            Assert.Empty(Ints(shot.GetProperty(empty)));
        Assert.Equal(foul, shot.GetProperty("foul").GetBoolean());
        Assert.Equal(foul ? "Фол: биток в лузе" : "", shot.GetProperty("foul_reason").GetString());
        Assert.Equal(foul, shot.GetProperty("ball_in_hand_next").GetBoolean());
        Assert.Equal(combos, Strings(shot.GetProperty("combo_events")));
        // The aim is (0, 1), straight along plus y, which is 90 degrees counted from plus x.
        Assert.Equal(90f, shot.GetProperty("aim_angle").GetSingle(), 3);
        Assert.Equal(0.6f, shot.GetProperty("power").GetSingle());
        Assert.Equal(["x", "y"], Keys(shot.GetProperty("spin")));
        Assert.Equal(-0.5f, shot.GetProperty("spin").GetProperty("y").GetSingle());
        Assert.Equal("", shot.GetProperty("ruleset_id").GetString());
        foreach (var zero in new[] { "target_before", "multi_pot_count", "player_clock_before_ms", "player_clock_after_ms" })
            Assert.Equal(0, shot.GetProperty(zero).GetInt32());

        var state = shot.GetProperty("state_before");
        // The state holds the cue ball as well as the six object balls, so it has one entry more
        // than balls_remaining_before.
        Assert.Equal(7, state.GetArrayLength());
        Assert.Equal(["Number", "Position", "Velocity", "Height", "InPlay"], Keys(state[1]));
        Assert.Equal(["x", "y"], Keys(state[1].GetProperty("Position")));
        Assert.Equal(0.1f, state[1].GetProperty("Position").GetProperty("x").GetSingle());
        // A ball that has left play stays in the state with InPlay false instead of being dropped
        // from the list.
        Assert.False(shot.GetProperty("state_after")[2].GetProperty("InPlay").GetBoolean());

        Assert.Equal(foul ? 1 : 0, recorder.Fouls(0));
        Assert.Equal(0, recorder.Fouls(1));
        Assert.Equal(1, recorder.ShotCount);
    }

    /// <summary>
    /// The angle has the sign of y and runs up to 180, as Atan2(y, x) gives it. Straight back along
    /// minus x is 180 and not -180, and a direction with both parts negative lies between -90 and
    /// -180, here -135. Working from y / x alone would lose the quadrant and give 45 for that last
    /// case.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(-0.70710677f, -0.70710677f, -135f)]
    public void Aim_angle_is_in_degrees_from_plus_x(float x, float y, float degrees)
    {
        var recorder = Classic();
        recorder.BeginRack(Snapshot());
        recorder.RecordShot(1, Snapshot(), Snapshot(), Shot(x, y), []);
        var shot = Assert.Single(OfType(recorder, "shot_end"));
        Assert.Equal(degrees, shot.GetProperty("aim_angle").GetSingle(), 3);
        Assert.Equal(Boris.Id, shot.GetProperty("player").GetString());
    }

    /// <summary>
    /// Balls out of play do not count as left, so a table with 1 pocketed and 8 standing is legal.
    /// An empty ball list passes too, because the rule looks for another object ball and finds
    /// none. On the break the answer is false even with the 8 alone.
    /// </summary>
    [Fact]
    public void Black_is_legal_only_off_the_break_with_no_other_object_ball_left()
    {
        Assert.True(PlaytestRecorder.BlackLegal(Snapshot(balls: [Ball(0), Ball(1, inPlay: false), Ball(8)])));
        Assert.True(PlaytestRecorder.BlackLegal(Snapshot(balls: [])));
        Assert.False(PlaytestRecorder.BlackLegal(Snapshot(balls: [Ball(0), Ball(1), Ball(8)])));
        Assert.False(PlaytestRecorder.BlackLegal(Snapshot(breakShot: true, balls: [Ball(0), Ball(8)])));
    }

    /// <summary>
    /// Thinking time is the turn length minus what the clock still shows, 300 - 290 = 10 s. With
    /// the default length the result would come out negative, so a caller with longer turns has to
    /// pass its own.
    /// </summary>
    [Fact]
    public void Classic_decision_time_uses_the_turn_length_the_shooter_had()
    {
        var recorder = Classic();
        recorder.BeginRack(Snapshot());
        recorder.RecordShot(0, Snapshot(turnSeconds: 290f), Snapshot(), Shot(), [], turnLength: 300f);
        Assert.Equal(10000, Assert.Single(OfType(recorder, "shot_end")).GetProperty("decision_time_ms").GetInt64());
    }

    /// <summary>
    /// The first four cases land on a half: 2.5 goes to 2, 3.5 to 4, 0.5 to 0 and 1.5 to 2.
    /// Precision matters as much as the rounding mode. As a double, 0.0005f is slightly more than
    /// 0.0005, so multiplying by 1000 in double precision gives just over 0.5 and rounds to 1. The
    /// single-precision product is exactly 0.5 and gives the expected 0.
    /// </summary>
    [Theory]
    [InlineData(0.0025f, 2)]
    [InlineData(0.0035f, 4)]
    [InlineData(0.0005f, 0)]
    [InlineData(0.0015f, 2)]
    [InlineData(1.2344f, 1234)]
    [InlineData(12.3456f, 12346)]
    public void Milliseconds_round_half_to_even(float seconds, long milliseconds)
    {
        var recorder = Rotation();
        recorder.BeginRack(Snapshot());
        recorder.RecordRotationShot(RotationShot(decision: seconds));
        var shot = Assert.Single(OfType(recorder, "shot_end"));
        Assert.Equal(milliseconds, shot.GetProperty("decision_time_ms").GetInt64());
        Assert.Equal(milliseconds, shot.GetProperty("shot_time_ms").GetInt64());
    }

    /// <summary>
    /// Two players alternate over four recorded turns, and the null at the end must leave no trace.
    /// Shots raise the number and the shot count; the timeout does neither, though it does count as
    /// a foul.
    /// </summary>
    [Fact]
    public void Rotation_shots_fill_the_rotation_column_and_a_timeout_keeps_the_shot_number()
    {
        var recorder = Rotation();
        recorder.BeginRack(Snapshot(player: 0, starter: 1, balls: Rack(1, 2, 3, 4, 5, 6, 8)));
        recorder.RecordRotationShot(RotationShot(shooter: 1, counted: [1, 2]));
        recorder.RecordRotationShot(RotationShot(shooter: 0, counted: [3, 4, 5]));
        recorder.RecordRotationShot(RotationShot(shooter: 1, wasShot: false, foul: "shot_timeout"));
        recorder.RecordRotationShot(RotationShot(shooter: 0, foul: "scratch"));
        recorder.RecordRotationShot(null);

        var start = Assert.Single(OfType(recorder, "rack_start"));
        Assert.Equal(7, start.GetProperty("ball_count").GetInt32());
        // The snapshot has player 0 at the table, yet a rotation rack names no player as breaker.
        // The player who starts is recorded under starter.
        Assert.Equal("neutral_auto", start.GetProperty("breaker").GetString());
        Assert.Equal(Boris.Id, start.GetProperty("starter").GetString());
        Assert.Equal(AlternatingRotationRules.Id, start.GetProperty("ruleset_id").GetString());

        var shots = Records(recorder).Where(r => r.GetProperty("type").GetString() is "shot_end" or "turn_timeout").ToList();
        Assert.Equal(["shot_end", "shot_end", "turn_timeout", "shot_end"], shots.Select(s => s.GetProperty("type").GetString()));
        // The timeout comes after shot 2 and repeats that number, so the scratch that follows is
        // 3. A number therefore identifies a shot only together with the record type.
        Assert.Equal([1, 2, 2, 3], shots.Select(s => s.GetProperty("shot_number").GetInt32()));

        var first = shots[0];
        Assert.Equal(Boris.Id, first.GetProperty("starter").GetString());
        Assert.Equal("", first.GetProperty("foul_type").GetString());
        Assert.Equal(Boris.Id, first.GetProperty("player").GetString());
        Assert.Equal([0, 1], Ints(first.GetProperty("score_before")));
        Assert.Equal([2, 1], Ints(first.GetProperty("score_after")));
        // Rotation fills the captured keys with the scores, whereas classic leaves them empty.
        Assert.Equal([0, 1], Ints(first.GetProperty("captured_before")));
        Assert.Equal([2, 1], Ints(first.GetProperty("captured_after")));
        Assert.Equal(3, first.GetProperty("balls_remaining_before").GetInt32());
        Assert.Equal(1, first.GetProperty("balls_remaining_after").GetInt32());
        Assert.False(first.GetProperty("black_legal_before").GetBoolean());
        // A rotation shot also fills the two classic keys, potted_balls and credited_balls, so
        // both pairs must agree.
        foreach (var key in new[] { "potted_balls", "credited_balls", "balls_potted", "balls_counted" })
            Assert.Equal([1, 2], Ints(first.GetProperty(key)));
        Assert.Empty(Ints(first.GetProperty("balls_respotted")));
        Assert.False(first.GetProperty("foul").GetBoolean());
        Assert.Equal(["double"], Strings(first.GetProperty("combo_events")));
        Assert.Equal(-90f, first.GetProperty("aim_angle").GetSingle(), 3);
        Assert.Equal(0.75f, first.GetProperty("power").GetSingle());
        Assert.Equal(0.1f, first.GetProperty("spin").GetProperty("x").GetSingle());
        Assert.Equal(AlternatingRotationRules.Id, first.GetProperty("ruleset_id").GetString());
        Assert.Equal(1, first.GetProperty("target_before").GetInt32());
        Assert.Equal(2, first.GetProperty("multi_pot_count").GetInt32());
        Assert.Equal(120000, first.GetProperty("player_clock_before_ms").GetInt64());
        Assert.Equal(118500, first.GetProperty("player_clock_after_ms").GetInt64());

        var timeout = shots[2];
        Assert.True(timeout.GetProperty("foul").GetBoolean());
        Assert.Equal("shot_timeout", timeout.GetProperty("foul_type").GetString());
        Assert.Equal("shot_timeout", timeout.GetProperty("foul_reason").GetString());
        // A foul alone does not give ball in hand: the timeout is a foul with the flag false, and
        // the scratch below has it true.
        Assert.False(timeout.GetProperty("ball_in_hand_next").GetBoolean());
        Assert.True(shots[3].GetProperty("ball_in_hand_next").GetBoolean());

        Assert.Equal(3, recorder.ShotCount);
        // Anna's foul is the scratch and Boris's is the timeout.
        Assert.Equal((1, 1), (recorder.Fouls(0), recorder.Fouls(1)));
        // The snapshot's reason is translated on the way out: "first_to_four" is written as
        // "majority". The double is the shot with two counted balls. The triple is the shot with
        // three, which carried no combo name, so triple_count has to come from the number of balls
        // and not from the combo list.
        recorder.EndRack(Snapshot(winner: 0, winReason: "first_to_four", points: [4, 2]));
        var end = Assert.Single(OfType(recorder, "rack_end"));
        Assert.Equal(1, end.GetProperty("double_count").GetInt32());
        Assert.Equal(1, end.GetProperty("triple_count").GetInt32());
        Assert.Equal("majority", end.GetProperty("win_reason").GetString());
        Assert.Equal("neutral_auto", end.GetProperty("breaker").GetString());
        Assert.Equal(Boris.Id, end.GetProperty("starter").GetString());
    }

    /// <summary>
    /// The snapshot names only the winner, 0, so the recorder takes the other player, Boris, as the
    /// one who ran out of time. His total becomes 2: one foul from the wrong_first shot and one
    /// from the lost clock. No shot is added for it.
    /// </summary>
    [Fact]
    public void A_rack_lost_on_the_player_clock_counts_as_the_losers_foul()
    {
        var recorder = Rotation();
        recorder.BeginRack(Snapshot(tick: 1000));
        recorder.RecordRotationShot(RotationShot(shooter: 1, foul: "wrong_first"));
        var lost = Snapshot(tick: 1250, winner: 0, winReason: "player_clock", points: [2, 1]);
        recorder.RecordRotationClockLoss(lost);
        // The foul must be counted before this call, because rack_end writes the totals as they
        // stand. Recording the clock loss after EndRack would leave it out.
        recorder.EndRack(lost);

        var types = Records(recorder).Select(r => r.GetProperty("type").GetString()!).ToArray();
        Assert.Equal(["session_start", "rack_start", "shot_end", "player_timeout", "rack_end"], types);

        var timeout = Assert.Single(OfType(recorder, "player_timeout"));
        Assert.Equal(Boris.Id, timeout.GetProperty("player").GetString());
        Assert.Equal(Anna.Id, timeout.GetProperty("winner").GetString());
        Assert.Equal([2, 1], Ints(timeout.GetProperty("score")));
        Assert.Equal(AlternatingRotationRules.Id, timeout.GetProperty("ruleset_id").GetString());

        var end = Assert.Single(OfType(recorder, "rack_end"));
        // This reason is translated as well: the snapshot's "player_clock" is written as
        // "player_timeout", the name of the record before it.
        Assert.Equal("player_timeout", end.GetProperty("win_reason").GetString());
        Assert.Equal([0, 2], Ints(end.GetProperty("fouls")));
        Assert.Equal(2, end.GetProperty("foul_count").GetInt32());
        Assert.Equal(Anna.Id, end.GetProperty("winner").GetString());
        // The rack ran from tick 1000 to 1250, and 250 ticks of 0.01 s are 2500 ms.
        Assert.Equal(2500, end.GetProperty("duration_ms").GetInt64());
        Assert.Equal(2500, end.GetProperty("rack_duration_ms").GetInt64());
        Assert.Equal(1, end.GetProperty("shot_count").GetInt32());
        Assert.Equal(1, end.GetProperty("total_shots").GetInt32());
        Assert.Equal([2, 1], Ints(end.GetProperty("final_score")));

        // Any other win reason writes no timeout record.
        recorder.BeginRack(Snapshot());
        recorder.RecordRotationClockLoss(Snapshot(winner: 1, winReason: "first_to_four"));
        // The count is taken over the whole session, so it is still the one record from the first
        // rack.
        Assert.Single(OfType(recorder, "player_timeout"));
    }

    /// <summary>
    /// A classic rack does not know its starter when it begins, so rack_start has it empty and a
    /// separate rack_starter record follows. The breaker is known from the snapshot's player, and
    /// rack_end later carries both.
    /// </summary>
    [Fact]
    public void Classic_racks_note_the_starter_once_and_end_with_the_counts()
    {
        var recorder = Classic();
        recorder.BeginRack(Snapshot(tick: 10, player: 1, breakShot: true, balls: Rack(1, 2, 3, 4, 5, 6, 7, 8, 9)));
        // Only the third call takes effect. Players 2 and -1 do not exist and must not use up the
        // single note, and the call with 1 comes too late because 0 is already noted.
        recorder.NoteStarter(2);
        recorder.NoteStarter(-1);
        recorder.NoteStarter(0);
        recorder.NoteStarter(1);
        recorder.RecordShot(1, Snapshot(), Snapshot(), Shot(), [Pocketed(0), FoulEvent(1)]);
        recorder.EndRack(Snapshot(tick: 10 + 12345, winner: -1, points: [2, 2]));
        recorder.RematchRequested(true);
        recorder.BeginRack(Snapshot(player: 0));
        // BeginRack has cleared the earlier note, so the same player who was refused in the first
        // rack is accepted in this one.
        recorder.NoteStarter(1);

        var starters = OfType(recorder, "rack_starter");
        var racks = OfType(recorder, "rack_start");
        Assert.Equal(2, starters.Count);
        Assert.Equal(Anna.Id, starters[0].GetProperty("starter").GetString());
        Assert.Equal(racks[0].GetProperty("rack_id").GetString(), starters[0].GetProperty("rack_id").GetString());
        Assert.Equal(Boris.Id, starters[1].GetProperty("starter").GetString());
        Assert.Equal(racks[1].GetProperty("rack_id").GetString(), starters[1].GetProperty("rack_id").GetString());
        Assert.NotEqual(racks[0].GetProperty("rack_id").GetString(), racks[1].GetProperty("rack_id").GetString());

        Assert.Equal(9, racks[0].GetProperty("ball_count").GetInt32());
        Assert.Equal(Boris.Id, racks[0].GetProperty("breaker").GetString());
        Assert.Equal("", racks[0].GetProperty("starter").GetString());
        Assert.Equal(PlaytestRecorder.Ruleset, racks[0].GetProperty("ruleset_id").GetString());

        var end = Assert.Single(OfType(recorder, "rack_end"));
        // A winner of -1 means that nobody won, and it is written as an empty string instead of a
        // player id.
        Assert.Equal("", end.GetProperty("winner").GetString());
        Assert.Equal(Boris.Id, end.GetProperty("breaker").GetString());
        Assert.Equal(Anna.Id, end.GetProperty("starter").GetString());
        Assert.Equal("", end.GetProperty("win_reason").GetString());
        Assert.Equal([0, 1], Ints(end.GetProperty("fouls")));
        // 12345 ticks of 0.01 s, single precision, truncated
        Assert.Equal(123450, end.GetProperty("duration_ms").GetInt64());
        Assert.Equal(0, end.GetProperty("double_count").GetInt32());

        // The rematch record carries the rack that just ended; the new rack reset the counters.
        Assert.Equal(racks[0].GetProperty("rack_id").GetString(),
            Assert.Single(OfType(recorder, "rematch_requested")).GetProperty("rack_id").GetString());
        Assert.Equal((0, 0, 0), (recorder.ShotCount, recorder.Fouls(0), recorder.Fouls(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.Fouls(2));
    }

    /// <summary>
    /// NoteStarter is the exception among the calls made before a rack: it still writes its record,
    /// with an empty rack_id. The others leave no line and do not raise the shot count.
    /// RematchRequested needs no rack either and writes the same empty id.
    /// </summary>
    [Fact]
    public void Calls_that_need_a_rack_do_nothing_before_the_first()
    {
        var recorder = Classic();
        recorder.RecordShot(0, Snapshot(), Snapshot(), Shot(), [Pocketed(1)]);
        recorder.RecordRotationShot(RotationShot());
        recorder.RecordRotationClockLoss(Snapshot(winner: 0, winReason: "player_clock"));
        recorder.EndRack(Snapshot());
        recorder.NoteStarter(0);
        Assert.Equal(["session_start", "rack_starter"], Records(recorder).Select(r => r.GetProperty("type").GetString()));
        Assert.Equal("", Assert.Single(OfType(recorder, "rack_starter")).GetProperty("rack_id").GetString());

        recorder.RematchRequested(false);
        Assert.Equal("", Assert.Single(OfType(recorder, "rematch_requested")).GetProperty("rack_id").GetString());
        Assert.Equal(0, recorder.ShotCount);
    }

    /// <summary>
    /// The repeated EndSession calls add nothing, even after a later record. The totals are fixed
    /// when session_end is written: of the three rematch answers only the first counts, since the
    /// second is false and the third arrives after the end. That third answer is still logged, so
    /// session_end need not be the last line of a file.
    /// </summary>
    [Fact]
    public void EndSession_writes_once_and_counts_racks_and_rematches()
    {
        var recorder = Classic();
        recorder.BeginRack(Snapshot());
        recorder.EndRack(Snapshot(winner: 0));
        recorder.RematchRequested(true);
        recorder.BeginRack(Snapshot());
        recorder.EndRack(Snapshot(winner: 1));
        recorder.RematchRequested(false);
        recorder.EndSession();
        recorder.EndSession();
        recorder.RematchRequested(true);
        recorder.EndSession();

        var types = Records(recorder).Select(r => r.GetProperty("type").GetString()!).ToArray();
        Assert.Equal(["session_start", "rack_start", "rack_end", "rematch_requested", "rack_start", "rack_end",
            "rematch_requested", "session_end", "rematch_requested"], types);
        var end = Assert.Single(OfType(recorder, "session_end"));
        Assert.Equal(2, end.GetProperty("racks_played").GetInt32());
        Assert.Equal(1, end.GetProperty("rematches").GetInt32());
        Assert.Equal([true, false, true],
            OfType(recorder, "rematch_requested").Select(r => r.GetProperty("rematch_requested").GetBoolean()));
    }

    /// <summary>
    /// Both recorders write by turns into one folder. A line that landed in the wrong file would
    /// show up through its session id, and a torn one would fail to parse.
    /// </summary>
    [Fact]
    public void Two_recorders_keep_whole_lines_in_their_own_files()
    {
        var first = Classic();
        var second = new PlaytestRecorder(folder.Path, LocalPlayerProfile.Guest(), LocalPlayerProfile.Computer(),
            PlaytestRecorder.Ruleset, Platform());
        Assert.NotEqual(first.PathOnDevice, second.PathOnDevice);
        for (int i = 0; i < 20; i++)
        {
            var recorder = i % 2 == 0 ? first : second;
            recorder.BeginRack(Snapshot(tick: i));
            // The message contains a real line break. It must be escaped inside the JSON string,
            // or one record would spread over two lines and break the format of one record per
            // line.
            recorder.RecordShot(i % 2, Snapshot(), Snapshot(message: "строка\nс переводом"), Shot(), [Pocketed(1), FoulEvent()]);
        }
        first.EndSession();
        second.EndSession();

        foreach (var recorder in new[] { first, second })
        {
            var records = Records(recorder);
            // Each recorder gets 10 of the 20 rounds, and a round gives rack_start and shot_end.
            // With session_start and session_end that makes 22.
            Assert.Equal(1 + 10 * 2 + 1, records.Count);
            Assert.All(records, r => Assert.Equal(recorder.SessionId, r.GetProperty("session_id").GetString()));
            Assert.All(OfType(recorder, "shot_end"),
                r => Assert.Equal("строка\nс переводом", r.GetProperty("foul_reason").GetString()));
        }
        var guestStart = Records(second)[0];
        Assert.Equal(["local-guest", "computer-bot"], Strings(guestStart.GetProperty("player_ids")));
        Assert.Equal(["Игрок", "Бот"], Strings(guestStart.GetProperty("player_names")));
    }

    /// <summary>
    /// Removing the folder makes both later appends fail. The recorder must not throw into the
    /// game: it keeps the error text and counts both lost records, yet reports only once, so a
    /// lasting fault does not flood the log.
    /// </summary>
    [Fact]
    public void A_failing_append_drops_the_record_logs_once_and_play_goes_on()
    {
        var log = new LogLines();
        var recorder = Classic(log);
        Directory.Delete(folder.Path, recursive: true);
        recorder.BeginRack(Snapshot());
        recorder.RecordShot(0, Snapshot(), Snapshot(), Shot(), [Pocketed(1)]);

        Assert.NotNull(recorder.WriteError);
        Assert.Equal(2, recorder.LostRecords);
        // The shot counts although its record was lost, since the counters follow the play and not
        // the file.
        Assert.Equal(1, recorder.ShotCount);
        var (level, message) = Assert.Single(log.Lines);
        Assert.Equal(CoreLogLevel.Error, level);
        Assert.StartsWith("Could not write playtest data: ", message);
    }

    /// <summary>
    /// The stream leaves half a line on disk before it throws, so the recorder has to cut the log
    /// back to its earlier length. Otherwise the next record would be glued to the fragment and
    /// both would be unreadable.
    /// </summary>
    [Fact]
    public void A_write_that_fails_half_way_leaves_no_partial_line()
    {
        var recorder = Classic();
        recorder.BeginRack(Snapshot());
        byte[] before = File.ReadAllBytes(recorder.PathOnDevice);

        // OpenLog replaces the way the log is opened for an append, and null brings back the
        // normal way. It is read for each append, so a test can switch it between two calls.
        recorder.OpenLog = file => new HalfWritingStream(file);
        recorder.RecordShot(0, Snapshot(), Snapshot(), Shot(), [Pocketed(1)]);
        Assert.Equal(before, File.ReadAllBytes(recorder.PathOnDevice));
        Assert.Equal("No space left on device", recorder.WriteError);

        recorder.OpenLog = null;
        recorder.EndSession();
        var records = Records(recorder);
        // The lost shot_end leaves a records_lost line in its place, written just before the next
        // record that succeeds.
        Assert.Equal(["session_start", "rack_start", "records_lost", "session_end"],
            records.Select(r => r.GetProperty("type").GetString()!));
        Assert.Equal(1, records[2].GetProperty("count").GetInt32());
    }

    /// <summary>
    /// Two gaps are made. The first loses two shots and the starter note, so the line before the
    /// next shot says 3. The second loses only rack_end and says 1, which shows that the count
    /// restarts once it has been written. The two shots between the gaps have no such line between
    /// them.
    /// </summary>
    [Fact]
    public void Lost_records_are_counted_in_one_line_before_the_next_record_that_reaches_the_file()
    {
        var recorder = Classic();
        recorder.BeginRack(Snapshot());
        recorder.OpenLog = _ => throw new IOException("No space left on device");
        recorder.RecordShot(0, Snapshot(), Snapshot(), Shot(), [Pocketed(1)]);
        recorder.RecordShot(1, Snapshot(), Snapshot(), Shot(), [Pocketed(2)]);
        recorder.NoteStarter(0);
        recorder.OpenLog = null;
        recorder.RecordShot(0, Snapshot(), Snapshot(), Shot(), [Pocketed(3)]);
        recorder.RecordShot(1, Snapshot(), Snapshot(), Shot(), [Pocketed(4)]);
        recorder.OpenLog = _ => throw new IOException("No space left on device");
        recorder.EndRack(Snapshot(tick: 100, winner: 0));
        recorder.OpenLog = null;
        recorder.EndSession();

        var records = Records(recorder);
        Assert.Equal(["session_start", "rack_start", "records_lost", "shot_end", "shot_end", "records_lost", "session_end"],
            records.Select(r => r.GetProperty("type").GetString()!));
        var first = records[2];
        Assert.Equal(["type", "schema_version", "session_id", "timestamp", "count", "first_lost"], Keys(first));
        Assert.Equal((3, 1, recorder.SessionId), (first.GetProperty("count").GetInt32(),
            first.GetProperty("schema_version").GetInt32(), first.GetProperty("session_id").GetString()));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z$", first.GetProperty("first_lost").GetString());
        // The loss line shares the timestamp of the record it precedes, while first_lost tells
        // when the gap began.
        Assert.Equal(first.GetProperty("timestamp").GetString(), records[3].GetProperty("timestamp").GetString());
        Assert.Equal(1, records[5].GetProperty("count").GetInt32());
        // LostRecords is the total for the session, 3 + 1, and is not reset when a gap is
        // reported.
        Assert.Equal(4, recorder.LostRecords);
        // Shots 1 and 2 were lost but kept their numbers, so a reader can see from the jump which
        // shots are missing.
        Assert.Equal(3, records[3].GetProperty("shot_number").GetInt32());
    }

    /// <summary>Gets half of each write onto the disk, then fails as a full disk would.</summary>
    sealed class HalfWritingStream(string path)
        : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 1)
    {
        // A FileStream subclass routes span writes through this overload as well.
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The buffer size of 1 turns off FileStream's own buffering, so these bytes are in the
            // file before the exception. If they stayed in a buffer, the test could pass without a
            // partial line ever having existed.
            base.Write(buffer, offset, count / 2);
            base.Flush();
            throw new IOException("No space left on device");
        }
    }
}
