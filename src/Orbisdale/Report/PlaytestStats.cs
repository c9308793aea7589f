/*
 * Condenses a PlaytestLogSet into the figures of the report: a line per player and discipline,
 * rates over time, decision times, miss positions, fouls and highlights. Of does all the work in
 * one call and returns an object whose properties have private init accessors, so callers only
 * read it. Most figures rest on a list of shots without turn timeouts, but fouls are counted over
 * timeouts too. The timeline is built from the finished player lines and keyed by their Label.
 */
using System.Globalization;
using System.Numerics;

namespace Orbisdale.Report;

/// <summary>One player's play in one discipline.</summary>
public sealed record PlayerLine(
    string PlayerId,
    string Name,
    string Discipline,
    int Sessions,
    int Racks,
    int RacksWon,
    int Shots,
    int Pots,
    int Fouls,
    double MedianDecisionSeconds)
{
    /// <summary>
    /// The share of shots that earned something, not balls per shot; 0 without shots avoids
    /// dividing by zero.
    /// </summary>
    public double PotRate => Shots == 0 ? 0 : (double)Pots / Shots;
    public double FoulRate => Shots == 0 ? 0 : (double)Fouls / Shots;
    /// <summary>
    /// Also the key into PlaytestStats.Timeline, so a change of format here changes those keys.
    /// </summary>
    public string Label => Name + " · " + Discipline;
}

/// <summary>A player's rates in one step of the timeline (a session, or a rack when there are few sessions).</summary>
public sealed record RatePoint(int Step, int Shots, double PotRate, double FoulRate);

/// <summary>The figures the playtest report draws, taken from a set of logs.</summary>
public sealed class PlaytestStats
{
    /// <summary>Below this many sessions the timeline steps by rack instead.</summary>
    public const int SessionsForSessionTimeline = 3;

    public IReadOnlyList<PlayerLine> Players { get; private init; } = [];
    /// <summary>"session" or "rack".</summary>
    public string TimelineUnit { get; private init; } = "session";
    /// <summary>Labels of the timeline's steps, 1-based positions.</summary>
    public IReadOnlyList<string> TimelineLabels { get; private init; } = [];
    /// <summary>Per player label, the rates at each step the player shot in.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<RatePoint>> Timeline { get; private init; } = new Dictionary<string, IReadOnlyList<RatePoint>>();
    public IReadOnlyList<double> DecisionSeconds { get; private init; } = [];
    /// <summary>Cue-ball spots before shots that earned nothing (the classic break left out: it always starts on the spot).</summary>
    public IReadOnlyList<Vector2> MissSpots { get; private init; } = [];
    /// <summary>
    /// Shot counts of ended racks only, since an unfinished rack has no recorded count.
    /// </summary>
    public IReadOnlyList<int> RackLengths { get; private init; } = [];
    public IReadOnlyList<KeyValuePair<string, int>> FoulsByReason { get; private init; } = [];
    public IReadOnlyList<KeyValuePair<string, int>> Highlights { get; private init; } = [];
    /// <summary>
    /// Leaves out turn timeouts, which TurnTimeouts counts separately.
    /// </summary>
    public int Shots { get; private init; }
    public int TurnTimeouts { get; private init; }
    public int Racks { get; private init; }
    public int FinishedRacks { get; private init; }

    /// <summary>The highlight identifiers the logs can hold, in the order the report lists them.</summary>
    public static readonly string[] HighlightKinds = ["double", "triple_or_more", "seven_in_one_shot", "bank", "kick", "pass", "skewer"];

    public static PlaytestStats Of(PlaytestLogSet logs)
    {
        var names = logs.PlayerNames();
        string Name(string id) => names.TryGetValue(id, out var n) ? n : id;
        // A shot clock that ran out has no stroke behind it, so it would distort rates and
        // decision times.
        var shots = logs.Shots.Where(s => !s.TurnTimeout).ToList();

        var players = new List<PlayerLine>();
        // Someone who played both disciplines gets two lines, so the rates of different rules are
        // not mixed.
        foreach (var g in shots.GroupBy(s => (s.Player, Discipline: PlaytestLogReader.Discipline(s.Ruleset))).OrderBy(g => Name(g.Key.Player), StringComparer.Ordinal).ThenBy(g => g.Key.Discipline))
        {
            // Looks at the rack's full list, timeouts included, so a rack where the player only
            // ran out of time still counts as played, provided the player has a real shot
            // elsewhere in this discipline.
            var racks = logs.Racks.Where(r => PlaytestLogReader.Discipline(r.Ruleset) == g.Key.Discipline && r.Shots.Any(s => s.Player == g.Key.Player)).ToList();
            // Pots counts shots with at least one credited ball: a shot crediting three balls adds
            // 1, and 4 such shots out of 10 give a PotRate of 0.4. A win needs the rack's end
            // record as well as a matching winner.
            players.Add(new PlayerLine(
                g.Key.Player, Name(g.Key.Player), g.Key.Discipline,
                g.Select(s => s.SessionId).Distinct().Count(),
                racks.Count,
                racks.Count(r => r.Ended && r.Winner == g.Key.Player),
                g.Count(),
                g.Count(s => s.Credited.Count > 0),
                g.Count(s => s.Foul),
                Median(g.Select(s => s.DecisionMs / 1000.0))));
        }

        // With two sessions a line would have only two points, so racks serve as steps; from three
        // sessions on, each session is one step.
        bool bySession = logs.Sessions.Count >= SessionsForSessionTimeline;
        var steps = new List<(string Label, List<PlaytestShot> Shots)>();
        if (bySession)
            foreach (var s in logs.Sessions)
                steps.Add((Stamp(s.Started) , s.Racks.SelectMany(r => r.Shots).Where(x => !x.TurnTimeout).ToList()));
        else
            foreach (var r in logs.Racks)
                steps.Add((Stamp(r.Started), r.Shots.Where(x => !x.TurnTimeout).ToList()));
        var timeline = new Dictionary<string, IReadOnlyList<RatePoint>>();
        foreach (var p in players)
        {
            var points = new List<RatePoint>();
            for (int i = 0; i < steps.Count; i++)
            {
                var own = steps[i].Shots.Where(s => s.Player == p.PlayerId && PlaytestLogReader.Discipline(s.Ruleset) == p.Discipline).ToList();
                // A step without shots by this player gets no point, since a rate of 0 would look
                // like poor play. Step keeps its place on the shared axis: shooting in the first
                // and third steps gives points 1 and 3.
                if (own.Count > 0)
                    points.Add(new RatePoint(i + 1, own.Count, own.Count(s => s.Credited.Count > 0) / (double)own.Count, own.Count(s => s.Foul) / (double)own.Count));
            }
            timeline[p.Label] = points;
        }

        // Judged by credited balls, so a shot that potted a ball without credit is a miss too.
        // Shots with no known cue-ball position are left out.
        var misses = shots
            .Where(s => s.Credited.Count == 0 && s.CueBefore != null && !(PlaytestLogReader.Discipline(s.Ruleset) == "classic" && s.ShotNumber == 1))
            .Select(s => s.CueBefore!.Value).ToList();

        var fouls = new Dictionary<string, int>();
        // Reads logs.Shots, not the filtered list, so a timeout marked as a foul is included and
        // the total can exceed the players' Fouls.
        foreach (var s in logs.Shots.Where(s => s.Foul))
        {
            string reason = s.FoulReason.Length > 0 ? s.FoulReason : "unspecified";
            fouls[reason] = fouls.GetValueOrDefault(reason) + 1;
        }
        int clockLosses = logs.Sessions.Sum(s => s.ClockLosses.Count);
        // Clock losses are kept per session and not as shots, so they are added here; the entry
        // appears only when there are some.
        if (clockLosses > 0)
            fouls["player_clock"] = fouls.GetValueOrDefault("player_clock") + clockLosses;

        // Starting each kind at 0 keeps those that never occurred in the result. A combo outside
        // HighlightKinds gets an entry of its own.
        var highlights = HighlightKinds.ToDictionary(k => k, _ => 0);
        foreach (var combo in shots.SelectMany(s => s.Combos))
            highlights[combo] = highlights.GetValueOrDefault(combo) + 1;

        var allRacks = logs.Racks.ToList();
        return new PlaytestStats
        {
            Players = players,
            TimelineUnit = bySession ? "session" : "rack",
            TimelineLabels = steps.Select(s => s.Label).ToList(),
            Timeline = timeline,
            DecisionSeconds = shots.Select(s => s.DecisionMs / 1000.0).ToList(),
            MissSpots = misses,
            RackLengths = allRacks.Where(r => r.Ended).Select(r => r.ShotCount).ToList(),
            FoulsByReason = fouls.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList(),
            Highlights = highlights.ToList(),
            Shots = shots.Count,
            TurnTimeouts = logs.Shots.Count(s => s.TurnTimeout),
            Racks = allRacks.Count,
            FinishedRacks = allRacks.Count(r => r.Ended),
        };
    }

    /// <summary>
    /// Times come from the log reader in UTC and are shown without conversion; "?" marks a step
    /// with no known start.
    /// </summary>
    static string Stamp(DateTime? t) => t?.ToString("MM-dd HH:mm", CultureInfo.InvariantCulture) ?? "?";

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0)
            return 0;
        int mid = sorted.Count / 2;
        // An even count averages the two middle values: for 1, 2, 4, 10 mid is 2, giving (2 + 4) /
        // 2 = 3.
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
