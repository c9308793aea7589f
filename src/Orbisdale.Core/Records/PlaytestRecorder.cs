using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Orbisdale.Match;

namespace Orbisdale.Records;

/// <summary>
/// Writes the JSON-lines playtest log of one match series: one record per line, appended at once and then mirrored
/// into the Downloads folder.
/// </summary>
public sealed partial class PlaytestRecorder
{
    public const string Ruleset = "ORBISDALE_COMPETITIVE_0_1";
    public const int SchemaVersion = 1;
    /// <summary>The sub-folder of the data folder that holds the logs.</summary>
    public const string FolderName = "playtests";

    const string RotationBreaker = "neutral_auto";

    readonly string sessionId;
    readonly string path;
    readonly LocalPlayerProfile[] players;
    readonly string activeRuleset;
    readonly PlaytestPlatform platform;
    readonly Action<CoreLogLevel, string> log;
    string? downloadUri;
    bool downloadUnavailable;
    string? rackId;
    string breakerId = "";
    string? starterId;
    long rackStartTick;
    int shotCount;
    int racksPlayed;
    int rematches;
    int doubleCount;
    int tripleCount;
    readonly int[] fouls = new int[2];
    bool ended;
    string? writeError;
    int lostRecords;
    // Records lost since the last one that reached the file, and when the first of them was due; the next record
    // that can be written is preceded by a "records_lost" line telling so.
    int unreportedLost;
    string firstUnreportedLost = "";
    // A failed append could not be cut back; the next record starts on a new line.
    bool tornTail;

    public PlaytestRecorder(string directory, LocalPlayerProfile first, LocalPlayerProfile second, string ruleset)
        : this(directory, first, second, ruleset, null)
    {
    }

    public PlaytestRecorder(string directory, LocalPlayerProfile first, LocalPlayerProfile second, string ruleset,
        PlaytestPlatform? platform)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        ArgumentNullException.ThrowIfNull(ruleset);
        this.platform = platform ?? PlaytestPlatform.Current;
        log = this.platform.LogOrDefault;

        sessionId = Guid.NewGuid().ToString("N");
        players = [first, second];
        activeRuleset = ruleset;
        path = Path.Combine(directory, "session_" + sessionId + ".jsonl");
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reported by the first append, which fails the same way.
        }

        Append(new SessionStart
        {
            BuildVersion = this.platform.BuildVersion ?? "",
            Ruleset = ruleset,
            DeviceModel = this.platform.DeviceModel ?? "",
            PlayerIds = [first.Id ?? "", second.Id ?? ""],
            PlayerNames = [first.Name ?? "", second.Name ?? ""],
        }, PlaytestJsonContext.Log.SessionStart);
    }

    public string SessionId => sessionId;

    public string PathOnDevice => path;

    public int ShotCount => shotCount;

    /// <summary>Fouls of a seat in the current rack.</summary>
    public int Fouls(int seat)
    {
        if (seat is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(seat), seat, "Seat must be 0 or 1");
        return fouls[seat];
    }

    /// <summary>
    /// Why records could not be written, from the first failed append; null while every record reached the file.
    /// A failed record is dropped whole and play goes on; later records are tried again.
    /// </summary>
    public string? WriteError => writeError;

    /// <summary>Records that could not be written.</summary>
    public int LostRecords => lostRecords;

    internal string? DownloadUri => downloadUri;

    internal bool DownloadUnavailable => downloadUnavailable;

    /// <summary>Replaces how the log is opened for one append; tests use it to make a write fail part-way.</summary>
    internal Func<string, FileStream>? OpenLog { get; set; }

    bool IsRotation => activeRuleset == AlternatingRotationRules.Id;

    public void BeginRack(MatchSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        rackId = Guid.NewGuid().ToString("N");
        rackStartTick = snapshot.Tick;
        breakerId = IdOf(snapshot.Player);
        starterId = IsRotation ? IdOf(snapshot.Starter) : null;
        shotCount = 0;
        doubleCount = 0;
        tripleCount = 0;
        fouls[0] = 0;
        fouls[1] = 0;

        Append(new RackStart
        {
            RackId = rackId,
            RulesetId = activeRuleset,
            BallCount = (snapshot.Balls?.Length ?? 1) - 1,
            Breaker = IsRotation ? RotationBreaker : breakerId,
            Starter = starterId ?? "",
        }, PlaytestJsonContext.Log.RackStart);
    }

    /// <summary>The first player to move after a Classic break; written once per rack.</summary>
    public void NoteStarter(int seat)
    {
        if (seat is not (0 or 1) || starterId is not null)
            return;
        starterId = IdOf(seat);
        Append(new StarterEvent { RackId = rackId ?? "", Starter = starterId }, PlaytestJsonContext.Log.StarterEvent);
    }

    /// <summary>
    /// A Classic shot that has come to rest. <paramref name="turnLength"/> is the length of the turn clock the
    /// shooter had, so that the decision time is the time taken: the match against the computer runs 60 s turns,
    /// a two-player session runs longer ones.
    /// </summary>
    public void RecordShot(int seat, MatchSnapshot before, MatchSnapshot after, MatchCommand command,
        IReadOnlyList<MatchEvent>? events, float turnLength = MatchSession.TurnDuration)
    {
        if (rackId is null)
            return;
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        shotCount += 1;

        var potted = new List<int>();
        bool foul = false;
        if (events is not null)
        {
            foreach (var e in events)
            {
                if (e.Kind == MatchEventKind.BallPocketed)
                    potted.Add(e.Ball);
                else if (e.Kind == MatchEventKind.Foul)
                    foul = true;
            }
        }
        if (foul && seat is 0 or 1)
            fouls[seat] += 1;

        bool scored = PointsOf(before, seat) < PointsOf(after, seat);
        int[] credited = foul || before.Break || !scored ? [] : potted.Where(b => b != 0).ToArray();
        string[] combos = credited.Length >= 3 ? ["triple_or_more"] : credited.Length == 2 ? ["double"] : [];

        Append(new ShotEnd("shot_end")
        {
            RackId = rackId,
            Starter = "",
            FoulType = "",
            ShotNumber = shotCount,
            Player = IdOf(seat),
            DecisionTimeMs = Milliseconds(turnLength - before.TurnSeconds),
            ShotTimeMs = 0,
            ScoreBefore = before.Points ?? [],
            ScoreAfter = after.Points ?? [],
            BallsRemainingBefore = Remaining(before.Balls),
            BallsRemainingAfter = Remaining(after.Balls),
            BlackLegalBefore = BlackLegal(before),
            PottedBalls = potted.ToArray(),
            CreditedBalls = credited,
            Foul = foul,
            FoulReason = foul ? after.Message ?? "" : "",
            BallInHandNext = after.Phase == MatchPhase.BallInHand,
            ComboEvents = combos,
            AimAngle = AngleDegrees(command.Direction),
            Power = command.Power,
            Spin = command.Tip,
            StateBefore = before.Balls ?? [],
            StateAfter = after.Balls ?? [],
            RulesetId = "",
        }, PlaytestJsonContext.Log.ShotEnd);
    }

    /// <summary>A played Rotation shot ("shot_end") or a shot clock that ran out ("turn_timeout").</summary>
    public void RecordRotationShot(RotationShotRecord? shot)
    {
        if (shot is null || rackId is null)
            return;
        if (shot.WasShot)
            shotCount += 1;
        bool foul = !string.IsNullOrEmpty(shot.FoulType);
        if (foul && shot.Shooter is 0 or 1)
            fouls[shot.Shooter] += 1;
        int[] counted = shot.Counted ?? [];
        if (counted.Length == 2)
            doubleCount += 1;
        else if (counted.Length > 2)
            tripleCount += 1;

        long decision = Milliseconds(shot.DecisionSeconds);
        Append(new ShotEnd(shot.WasShot ? "shot_end" : "turn_timeout")
        {
            RackId = rackId,
            Starter = starterId ?? "",
            FoulType = shot.FoulType ?? "",
            ShotNumber = shotCount,
            Player = IdOf(shot.Shooter),
            DecisionTimeMs = decision,
            ShotTimeMs = decision,
            ScoreBefore = shot.ScoreBefore ?? [],
            ScoreAfter = shot.ScoreAfter ?? [],
            CapturedBefore = shot.ScoreBefore ?? [],
            CapturedAfter = shot.ScoreAfter ?? [],
            BallsRemainingBefore = Remaining(shot.StateBefore),
            BallsRemainingAfter = Remaining(shot.StateAfter),
            BlackLegalBefore = false,
            PottedBalls = shot.Potted ?? [],
            CreditedBalls = counted,
            BallsPotted = shot.Potted ?? [],
            BallsCounted = counted,
            BallsRespotted = shot.Respotted ?? [],
            Foul = foul,
            FoulReason = shot.FoulType ?? "",
            BallInHandNext = shot.FoulType is "scratch" or "cue_off_table",
            ComboEvents = shot.Combos ?? [],
            AimAngle = AngleDegrees(shot.Command.Direction),
            Power = shot.Command.Power,
            Spin = shot.Command.Tip,
            StateBefore = shot.StateBefore ?? [],
            StateAfter = shot.StateAfter ?? [],
            RulesetId = activeRuleset,
            TargetBefore = shot.TargetBefore,
            MultiPotCount = counted.Length,
            PlayerClockBeforeMs = Milliseconds(shot.ClockBefore),
            PlayerClockAfterMs = Milliseconds(shot.ClockAfter),
        }, PlaytestJsonContext.Log.ShotEnd);
    }

    /// <summary>A Rotation rack lost on the player clock; counts as a foul of the loser.</summary>
    public void RecordRotationClockLoss(MatchSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (rackId is null || snapshot.WinReason != "player_clock")
            return;
        int loser = 1 - snapshot.Winner;
        if (loser is 0 or 1)
            fouls[loser] += 1;
        Append(new PlayerTimeout
        {
            RackId = rackId,
            RulesetId = activeRuleset,
            Player = IdOf(loser),
            Winner = IdOf(snapshot.Winner),
            Score = snapshot.Points ?? [],
        }, PlaytestJsonContext.Log.PlayerTimeout);
    }

    public void EndRack(MatchSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (rackId is null)
            return;
        racksPlayed += 1;
        long duration = TicksToMilliseconds(snapshot.Tick - rackStartTick);
        string winReason = snapshot.WinReason == "player_clock" ? "player_timeout" : IsRotation ? "majority" : "";
        Append(new RackEnd
        {
            RackId = rackId,
            Winner = IdOf(snapshot.Winner),
            Breaker = IsRotation ? RotationBreaker : breakerId,
            Starter = starterId ?? "",
            Score = snapshot.Points ?? [],
            Fouls = [fouls[0], fouls[1]],
            DurationMs = duration,
            ShotCount = shotCount,
            RackDurationMs = duration,
            TotalShots = shotCount,
            FoulCount = fouls[0] + fouls[1],
            FinalScore = snapshot.Points ?? [],
            RulesetId = activeRuleset,
            WinReason = winReason,
            DoubleCount = doubleCount,
            TripleCount = tripleCount,
        }, PlaytestJsonContext.Log.RackEnd);
    }

    public void RematchRequested(bool yes)
    {
        Append(new Rematch { RackId = rackId ?? "", RematchRequested = yes }, PlaytestJsonContext.Log.Rematch);
        if (yes)
            rematches += 1;
    }

    /// <summary>Writes "session_end" the first time; later calls do nothing.</summary>
    public void EndSession()
    {
        if (ended)
            return;
        ended = true;
        Append(new SessionEnd { RacksPlayed = racksPlayed, Rematches = rematches }, PlaytestJsonContext.Log.SessionEnd);
    }

    string IdOf(int seat) => seat is 0 or 1 ? players[seat].Id ?? "" : "";

    static int PointsOf(MatchSnapshot snapshot, int seat) =>
        snapshot.Points is { } points && seat >= 0 && seat < points.Length ? points[seat] : 0;

    /// <summary>Seconds to whole milliseconds: the product in single precision, rounded half to even.</summary>
    internal static long Milliseconds(float seconds)
    {
        float product = seconds * 1000f;
        if (!float.IsFinite(product))
            return 0;
        return (long)MathF.Round(product, MidpointRounding.ToEven);
    }

    /// <summary>Session ticks of 0.01 s to milliseconds, single precision, truncated toward zero.</summary>
    internal static long TicksToMilliseconds(long ticks)
    {
        float seconds = (float)ticks * 0.01f;
        float milliseconds = seconds * 1000f;
        return float.IsFinite(milliseconds) ? (long)MathF.Truncate(milliseconds) : 0;
    }

    /// <summary>Direction angle in degrees, -180..180, 0 along +x.</summary>
    internal static float AngleDegrees(Vector2 direction)
    {
        float radians = MathF.Atan2(direction.Y, direction.X);
        return radians * 57.29578f;
    }

    /// <summary>Object balls still on the table, the 8 included.</summary>
    internal static int Remaining(MatchBallState[]? balls)
    {
        int count = 0;
        if (balls is null)
            return 0;
        foreach (var ball in balls)
        {
            if (ball.Number != 0 && ball.InPlay)
                count++;
        }
        return count;
    }

    /// <summary>The 8 may be played: not the break, and no object ball but the 8 left.</summary>
    internal static bool BlackLegal(MatchSnapshot snapshot)
    {
        if (snapshot.Break)
            return false;
        foreach (var ball in snapshot.Balls ?? [])
        {
            if (ball.Number != 0 && ball.Number != 8 && ball.InPlay)
                return false;
        }
        return true;
    }

    void Append<T>(T entry, JsonTypeInfo<T> info) where T : Entry
    {
        entry.SessionId = sessionId;
        entry.Timestamp = DateTime.UtcNow.ToString("O");
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(entry, info);
        byte[] lost = [];
        if (unreportedLost > 0)
        {
            lost = JsonSerializer.SerializeToUtf8Bytes(new RecordsLost
            {
                SessionId = sessionId,
                Timestamp = entry.Timestamp,
                Count = unreportedLost,
                FirstLost = firstUnreportedLost,
            }, PlaytestJsonContext.Log.RecordsLost);
        }
        // One write: a line that ends a torn one, the lost-records line, the record.
        int lead = tornTail ? 1 : 0;
        int lostLength = lost.Length == 0 ? 0 : lost.Length + 1;
        byte[] line = new byte[lead + lostLength + json.Length + 1];
        if (tornTail)
            line[0] = (byte)'\n';
        if (lostLength > 0)
        {
            lost.CopyTo(line, lead);
            line[lead + lost.Length] = (byte)'\n';
        }
        json.CopyTo(line, lead + lostLength);
        line[^1] = (byte)'\n';
        long start;
        try
        {
            using (var stream = OpenLog?.Invoke(path)
                ?? new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 1))
            {
                start = AppendLine(stream, line);
            }
            tornTail = false;
            unreportedLost = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Storage full, folder gone or read-only: the log is a study aid, so the match goes on without this record.
            lostRecords += 1;
            if (unreportedLost++ == 0)
                firstUnreportedLost = entry.Timestamp;
            if (writeError is null)
            {
                writeError = ex.Message;
                log(CoreLogLevel.Error, "Could not write playtest data: " + ex.Message);
            }
            return;
        }
        BrowserStorage.Flush();
        MirrorToDownloads(start, line);
    }

    /// <summary>One write per line; if the write fails part-way the file is cut back so no half line stays. Returns the
    /// length of the file before the line.</summary>
    long AppendLine(FileStream stream, byte[] line)
    {
        long start = stream.Length;
        try
        {
            stream.Write(line);
            stream.Flush();
            return start;
        }
        catch
        {
            try
            {
                stream.SetLength(start);
                if (start == 0)
                {
                    // Nothing of this log reached the disk: leave no empty file for the export to pick.
                    stream.Dispose();
                    File.Delete(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                tornTail = true;
            }
            throw;
        }
    }
}
