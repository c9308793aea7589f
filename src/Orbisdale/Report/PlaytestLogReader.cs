/*
 * Rebuilds sessions, racks and shots from playtest logs that hold one JSON record per line. Read
 * passes each file to ReadFile, which hands each non-empty line to TryApply; that parses the line,
 * and Apply switches on its type to update the model through the typed getters of Fields. One
 * dictionary of sessions is shared by the whole run, so records with the same session id merge
 * even across files. Lines are applied in the order read, and later ones fill in or overwrite what
 * earlier ones set, so the order of the paths matters. A FormatException from Fields is the signal
 * that a line is damaged.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Orbisdale.Match;
using Orbisdale.Records;

namespace Orbisdale.Report;

/// <summary>One struck shot (or a shot clock that ran out) as the log has it.</summary>
public sealed record PlaytestShot(
    string SessionId,
    string RackId,
    string Ruleset,
    bool TurnTimeout,
    string Player,
    int ShotNumber,
    long DecisionMs,
    bool Foul,
    string FoulReason,
    IReadOnlyList<int> Potted,
    IReadOnlyList<int> Credited,
    IReadOnlyList<string> Combos,
    Vector2? CueBefore);

/// <summary>One rack, from its "rack_start" to its "rack_end" (Ended false when the log stops before the end).</summary>
public sealed class PlaytestRack
{
    public string SessionId { get; init; } = "";
    /// <summary>
    /// Empty when the records carry no rack_id; such lines of one session then share a single rack.
    /// </summary>
    public string RackId { get; init; } = "";
    public string Ruleset { get; set; } = "";
    public int BallCount { get; set; }
    public DateTime? Started { get; set; }
    public bool Ended { get; set; }
    public string Winner { get; set; } = "";
    public string WinReason { get; set; } = "";
    /// <summary>
    /// Taken from the "rack_end" record, not counted from Shots, so it stays 0 for a rack that did
    /// not end.
    /// </summary>
    public int ShotCount { get; set; }
    public long DurationMs { get; set; }
    public int FoulCount { get; set; }
    public List<PlaytestShot> Shots { get; } = [];
}

/// <summary>One recorder's session: its players and racks in the order the log wrote them.</summary>
public sealed class PlaytestSession
{
    public string Id { get; init; } = "";
    public string Ruleset { get; set; } = "";
    public DateTime? Started { get; set; }
    public bool Ended { get; set; }
    /// <summary>
    /// Runs parallel to PlayerNames: the name at index i belongs to the id at index i. The log may
    /// give the two different lengths.
    /// </summary>
    public string[] PlayerIds { get; set; } = [];
    public string[] PlayerNames { get; set; } = [];
    public List<PlaytestRack> Racks { get; } = [];
    /// <summary>Rotation racks lost on the player clock: the loser of each.</summary>
    public List<string> ClockLosses { get; } = [];
}

/// <summary>What reading one log file gave.</summary>
public sealed class PlaytestFileRead
{
    public string Path { get; init; } = "";
    /// <summary>Why nothing could be read ("not found", an I/O error), or null.</summary>
    public string? Problem { get; set; }
    /// <summary>
    /// Lines applied without error, including those of an unknown type; empty lines count neither
    /// here nor in SkippedLines.
    /// </summary>
    public int Records { get; set; }
    public int SkippedLines { get; set; }
    /// <summary>Line number of the first damaged line, 0 when none.</summary>
    public int FirstSkippedLine { get; set; }
}

/// <summary>Every session found in a set of playtest logs, oldest first.</summary>
public sealed class PlaytestLogSet
{
    public List<PlaytestFileRead> Files { get; } = [];
    public List<PlaytestSession> Sessions { get; } = [];
    /// <summary>Records the game could not write, as its "records_lost" lines say.</summary>
    public int RecordsLost { get; set; }
    /// <summary>Well-formed records of a type this reader does not know.</summary>
    public int OtherRecords { get; set; }

    public int Records => Files.Sum(f => f.Records);
    public int SkippedLines => Files.Sum(f => f.SkippedLines);
    /// <summary>
    /// Evaluated anew on each enumeration, in session order and then log order; take a list when it
    /// is needed more than once.
    /// </summary>
    public IEnumerable<PlaytestRack> Racks => Sessions.SelectMany(s => s.Racks);
    public IEnumerable<PlaytestShot> Shots => Racks.SelectMany(r => r.Shots);

    /// <summary>A readable name per player id: the profile's name, with its id's head when two ids share a name.</summary>
    public IReadOnlyDictionary<string, string> PlayerNames()
    {
        // Sessions are visited in list order, which Read makes oldest first, so a player who
        // changed names ends up with the latest one. Ids or names that are empty or lack a partner
        // are passed over.
        var names = new Dictionary<string, string>();
        foreach (var s in Sessions)
            for (int i = 0; i < s.PlayerIds.Length; i++)
                if (!string.IsNullOrEmpty(s.PlayerIds[i]) && i < s.PlayerNames.Length && !string.IsNullOrEmpty(s.PlayerNames[i]))
                    names[s.PlayerIds[i]] = s.PlayerNames[i];
        // Players who shot but were never named go by their id; TryAdd leaves the names found
        // above alone.
        foreach (var id in Shots.Select(s => s.Player).Distinct())
            names.TryAdd(id, id);
        // Collects the ids whose name belongs to more than one id. If "a1b2c3d4" and "ffee0011"
        // are both called "Guest", they become "Guest (a1b2c3)" and "Guest (ffee00)". An id
        // serving as its own name stays bare, and Math.Min keeps ids under six characters from
        // overrunning the slice.
        var shared = names.GroupBy(p => p.Value).Where(g => g.Count() > 1).SelectMany(g => g.Select(p => p.Key)).ToHashSet();
        return names.ToDictionary(p => p.Key, p => shared.Contains(p.Key) && p.Key != p.Value
            ? p.Value + " (" + p.Key[..Math.Min(6, p.Key.Length)] + ")"
            : p.Value);
    }
}

/// <summary>
/// Reads JSON-lines playtest logs. A line that is not a whole record (cut short, not JSON, a field of the wrong kind)
/// is skipped and counted; a file that cannot be opened is noted; the rest is still read.
/// </summary>
public static class PlaytestLogReader
{
    /// <summary>The log files of a folder, oldest first by name order of equal times.</summary>
    public static IReadOnlyList<string> LogsIn(string folder)
    {
        if (!Directory.Exists(folder))
            return [];
        return Directory.GetFiles(folder, "session_*.jsonl", SearchOption.TopDirectoryOnly)
            .OrderBy(File.GetLastWriteTimeUtc).ThenBy(p => p, StringComparer.Ordinal).ToList();
    }

    public static PlaytestLogSet Read(IEnumerable<string> paths, Action<int, int>? progress = null)
    {
        var list = paths.ToList();
        var set = new PlaytestLogSet();
        var sessions = new Dictionary<string, PlaytestSession>();
        for (int i = 0; i < list.Count; i++)
        {
            // The same set and dictionary go to each file, so a session split over two logs comes
            // out as one.
            set.Files.Add(ReadFile(list[i], set, sessions));
            // Reports files done and the total, so three files give (1, 3), (2, 3), (3, 3); a file
            // that failed to open counts as done.
            progress?.Invoke(i + 1, list.Count);
        }
        // A session without its own start time is placed by the first rack that has one. With
        // neither it sorts last, and equal times fall back to the id so that the order is
        // repeatable.
        set.Sessions.AddRange(sessions.Values
            .OrderBy(s => s.Started ?? s.Racks.Select(r => r.Started).FirstOrDefault(t => t != null) ?? DateTime.MaxValue)
            .ThenBy(s => s.Id, StringComparer.Ordinal));
        return set;
    }

    static PlaytestFileRead ReadFile(string path, PlaytestLogSet set, Dictionary<string, PlaytestSession> sessions)
    {
        var read = new PlaytestFileRead { Path = path };
        if (!File.Exists(path))
        {
            // File.Exists is also false for a folder, so the two cases are told apart here.
            read.Problem = Directory.Exists(path) ? "is a folder" : "not found";
            return read;
        }
        try
        {
            // The wide sharing mode lets a log be read while another process still has it open for
            // writing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Invalid bytes read as replacement characters; a line they break fails as damaged.
            using var reader = new StreamReader(stream, new UTF8Encoding(false, false));
            // Records without a session id belong to their file.
            string fallbackSession = Path.GetFileNameWithoutExtension(path);
            int number = 0;
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                // Counted before the empty-line test, so that FirstSkippedLine matches the line
                // number an editor shows.
                number++;
                if (line.Length == 0)
                    continue;
                if (TryApply(line, set, sessions, fallbackSession))
                    read.Records++;
                else
                {
                    read.SkippedLines++;
                    if (read.FirstSkippedLine == 0)
                        read.FirstSkippedLine = number;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Lines applied before the error stay in the set, so a file can have both a Problem
            // and a Records count above zero.
            read.Problem = ex.Message;
        }
        return read;
    }

    /// <summary>
    /// Returns false for a damaged line, which the caller counts as skipped. An unknown type is not
    /// damage: Apply counts it and the result is true.
    /// </summary>
    static bool TryApply(string line, PlaytestLogSet set, Dictionary<string, PlaytestSession> sessions, string fallbackSession)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            return false;
        }
        // JsonElement values are readable only while their document is undisposed, so Apply has to
        // finish, and copy out what it keeps, inside this block.
        using (document)
        {
            var r = document.RootElement;
            // Fields needs an object as its root, because TryGetProperty throws
            // InvalidOperationException on other kinds, which the catch below does not handle.
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
                return false;
            try
            {
                Apply(typeElement.GetString()!, new Fields(r), set, sessions, fallbackSession);
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
    }

    static void Apply(string type, Fields f, PlaytestLogSet set, Dictionary<string, PlaytestSession> sessions, string fallbackSession)
    {
        // The session id and timestamp are read ahead of the switch, so a wrong kind in either
        // fails the line whatever its type.
        string sessionId = f.Text("session_id");
        if (sessionId.Length == 0)
            sessionId = fallbackSession;
        DateTime? time = f.Time("timestamp");
        // Finds or creates the session, so a log whose "session_start" is missing or damaged still
        // yields its racks and shots.
        PlaytestSession Session()
        {
            if (!sessions.TryGetValue(sessionId, out var s))
                sessions[sessionId] = s = new PlaytestSession { Id = sessionId };
            return s;
        }
        PlaytestRack Rack(PlaytestSession s, string rackId)
        {
            // The latest rack with this id wins. When there is none, one is created from the
            // current line, taking that line's time as its start and the session's ruleset, so
            // shots survive a lost "rack_start".
            var rack = s.Racks.LastOrDefault(r => r.RackId == rackId);
            if (rack == null)
            {
                rack = new PlaytestRack { SessionId = s.Id, RackId = rackId, Started = time, Ruleset = s.Ruleset };
                s.Racks.Add(rack);
            }
            return rack;
        }

        switch (type)
        {
            case "session_start":
            {
                var s = Session();
                s.Ruleset = f.Text("ruleset");
                // The first known start is kept if the session is announced again, while ruleset
                // and players take the newest values.
                s.Started ??= time;
                s.PlayerIds = f.Texts("player_ids");
                s.PlayerNames = f.Texts("player_names");
                break;
            }
            case "rack_start":
            {
                var s = Session();
                var rack = Rack(s, f.Text("rack_id"));
                rack.Ruleset = f.Text("ruleset_id", s.Ruleset);
                rack.BallCount = f.Int("ball_count");
                // Matters only for a rack that already existed without a time; one just created by
                // Rack has this time already.
                rack.Started ??= time;
                break;
            }
            case "shot_end":
            case "turn_timeout":
            {
                var s = Session();
                var rack = Rack(s, f.Text("rack_id"));
                // The record is built completely before it is added, so a bad field throws without
                // leaving a half-read shot in the rack. The session's ruleset fills in when the
                // rack has none, as when the rack was created before the ruleset was known.
                var shot = new PlaytestShot(
                    s.Id, rack.RackId, string.IsNullOrEmpty(rack.Ruleset) ? s.Ruleset : rack.Ruleset,
                    type == "turn_timeout",
                    f.Text("player"),
                    f.Int("shot_number"),
                    f.Long("decision_time_ms"),
                    f.Bool("foul"),
                    f.Text("foul_reason"),
                    f.Ints("potted_balls"),
                    f.Ints("credited_balls"),
                    f.Texts("combo_events"),
                    f.CueBall("state_before"));
                rack.Shots.Add(shot);
                break;
            }
            case "player_timeout":
            {
                var s = Session();
                // Called only for its effect: the rack is created if this is the first line to
                // mention it.
                Rack(s, f.Text("rack_id"));
                s.ClockLosses.Add(f.Text("player"));
                break;
            }
            case "rack_end":
            {
                var s = Session();
                var rack = Rack(s, f.Text("rack_id"));
                rack.Ended = true;
                rack.Winner = f.Text("winner");
                rack.WinReason = f.Text("win_reason");
                rack.ShotCount = f.Int("shot_count");
                rack.DurationMs = f.Long("duration_ms");
                rack.FoulCount = f.Int("foul_count");
                break;
            }
            case "session_end":
                Session().Ended = true;
                break;
            case "rack_starter":
            case "rematch_requested":
                // These types carry no figures for the report. They still register the session,
                // and listing them keeps them out of OtherRecords.
                Session();
                break;
            case "records_lost":
                // Adds to the whole set, not to a session, and creates no session.
                set.RecordsLost += f.Int("count");
                break;
            default:
                set.OtherRecords++;
                break;
        }
    }

    /// <summary>Typed access to a record's keys: a missing key reads as its empty value, a key of the wrong kind
    /// fails the line.</summary>
    readonly struct Fields(JsonElement root)
    {
        /// <summary>
        /// JSON null counts as a missing key, so both give the caller's empty value. On false the
        /// out value must not be used.
        /// </summary>
        bool Find(string key, out JsonElement value) => root.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

        public string Text(string key, string fallback = "")
        {
            if (!Find(key, out var v))
                return fallback;
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException(key);
        }

        public long Long(string key)
        {
            if (!Find(key, out var v))
                return 0;
            // TryGetInt64 refuses fractions and values beyond 64 bits, so 1.5 fails the line
            // instead of being rounded.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
                return n;
            throw new FormatException(key);
        }

        public int Int(string key)
        {
            long n = Long(key);
            // Checked before the cast, which could otherwise wrap: 3000000000 fits a long but
            // fails the line here.
            return n is >= int.MinValue and <= int.MaxValue ? (int)n : throw new FormatException(key);
        }

        public bool Bool(string key)
        {
            if (!Find(key, out var v))
                return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException(key),
            };
        }

        /// <summary>
        /// Gives UTC: "12:00+02:00" becomes 10:00, and text without an offset is taken as UTC
        /// already. Missing or unparsable text gives null and keeps the line; only a value that is
        /// not a string fails it.
        /// </summary>
        public DateTime? Time(string key)
        {
            string text = Text(key);
            return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
                ? t
                : null;
        }

        /// <summary>
        /// When found is false the returned element is no array, so callers must test found before
        /// they enumerate it.
        /// </summary>
        JsonElement Array(string key, out bool found)
        {
            found = Find(key, out var v);
            if (found && v.ValueKind != JsonValueKind.Array)
                throw new FormatException(key);
            return v;
        }

        public int[] Ints(string key)
        {
            var a = Array(key, out bool found);
            if (!found)
                return [];
            var result = new int[a.GetArrayLength()];
            int i = 0;
            // A single bad element fails the whole line; it is not dropped, so a list is either
            // complete or absent.
            foreach (var e in a.EnumerateArray())
                result[i++] = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) ? n : throw new FormatException(key);
            return result;
        }

        public string[] Texts(string key)
        {
            var a = Array(key, out bool found);
            if (!found)
                return [];
            var result = new string[a.GetArrayLength()];
            int i = 0;
            foreach (var e in a.EnumerateArray())
                result[i++] = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException(key);
            return result;
        }

        /// <summary>Where the cue ball stood, when it was on the table.</summary>
        public Vector2? CueBall(string key)
        {
            var a = Array(key, out bool found);
            if (!found)
                return null;
            // Looks for the ball numbered 0 and stops there. Entries ahead of it must be objects
            // with a valid number, while those after it are not examined.
            foreach (var ball in a.EnumerateArray())
            {
                if (ball.ValueKind != JsonValueKind.Object)
                    throw new FormatException(key);
                var b = new Fields(ball);
                // The keys come from the member names of MatchBallState, so renaming one of those
                // members changes which logs can be read.
                if (b.Number(nameof(MatchBallState.Number)) != 0)
                    continue;
                if (!b.Flag(nameof(MatchBallState.InPlay)))
                    return null;
                if (!b.Find(nameof(MatchBallState.Position), out var p) || p.ValueKind != JsonValueKind.Object)
                    throw new FormatException(key);
                var pos = new Fields(p);
                var v = new Vector2(pos.Float("x"), pos.Float("y"));
                // A number too large for a float can come out as infinity, which would spoil a
                // plot of positions, so it fails the line.
                return float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new FormatException(key);
            }
            return null;
        }

        /// <summary>
        /// Unlike Int, Bool and Long, this getter and the two below treat a missing key as damage:
        /// a ball without its number, state or coordinates has no sensible default.
        /// </summary>
        int Number(string key) => Find(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new FormatException(key);

        bool Flag(string key) => Find(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException(key);

        float Float(string key) => Find(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException(key);
    }

    /// <summary>The rules family of a ruleset id, as the report names it.</summary>
    public static string Discipline(string ruleset) => ruleset switch
    {
        AlternatingRotationRules.Id => "rotation",
        PlaytestRecorder.Ruleset => "classic",
        "" => "unknown",
        _ => ruleset,
    };
}
