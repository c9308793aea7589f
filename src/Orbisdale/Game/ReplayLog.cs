using System.Numerics;
using System.Text.Json;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

/// <summary>
/// A playtest log read back for replay: its racks and shots in order. The log keeps the aim as an angle in degrees
/// and no cue elevation, so each shot is rebuilt from the nearest strokes the numbers allow; a shot none of them
/// reproduces exactly is marked approximate and shown with the table the log kept after it.
/// </summary>
internal sealed class ReplayLog
{
    readonly List<ReplayShot> shots = new();

    public IReadOnlyList<ReplayShot> Shots => shots;
    public int Racks { get; private set; }
    /// <summary>Lines that are not a readable record, or a shot record without its tables.</summary>
    public int DamagedLines { get; private set; }
    public string[] PlayerNames { get; private set; } = ["", ""];
    public string[] PlayerIds { get; private set; } = ["", ""];
    public int ExactShots => shots.Count(s => !s.Approximate);

    public static ReplayLog Read(string path) => Parse(File.ReadLines(path));

    public static ReplayLog Parse(IEnumerable<string> lines)
    {
        var log = new ReplayLog();
        string rack = "";
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                switch (root.GetProperty("type").GetString())
                {
                    case "session_start":
                        log.PlayerIds = Strings(root.GetProperty("player_ids"));
                        log.PlayerNames = Strings(root.GetProperty("player_names"));
                        break;
                    case "rack_start":
                        rack = root.GetProperty("rack_id").GetString() ?? "";
                        log.Racks++;
                        break;
                    case "shot_end":
                        log.shots.Add(log.ShotOf(root, Math.Max(1, log.Racks), rack));
                        break;
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                log.DamagedLines++;
            }
        }
        return log;
    }

    ReplayShot ShotOf(JsonElement root, int rackNumber, string rack)
    {
        var before = States(root.GetProperty("state_before"));
        var after = States(root.GetProperty("state_after"));
        if (before.Length == 0 || after.Length == 0)
            throw new FormatException("a shot without its tables");
        float angle = root.GetProperty("aim_angle").GetSingle();
        float power = root.GetProperty("power").GetSingle();
        var tip = Vec(root.GetProperty("spin"));
        string player = root.GetProperty("player").GetString() ?? "";
        int seat = Array.IndexOf(PlayerIds, player);
        var table = ReplayShot.TableOf(before);
        var (direction, speed, elevation, exact) = Reconstruct(table, after, angle, power, tip);
        return new ReplayShot(table, direction, speed, tip, elevation)
        {
            After = after,
            Approximate = !exact,
            Shooter = seat,
            Player = seat >= 0 && seat < PlayerNames.Length && PlayerNames[seat].Length > 0 ? PlayerNames[seat] : player,
            Rack = rackNumber,
            Number = root.GetProperty("shot_number").GetInt32(),
            ScoreBefore = Ints(root.GetProperty("score_before")),
            ScoreAfter = Ints(root.GetProperty("score_after")),
            Foul = root.GetProperty("foul").GetBoolean(),
        };
    }

    /// <summary>
    /// The stroke of a logged shot: the aim from its angle (worked in single and in double precision, and the
    /// neighbouring floats of each), the speed of its power, the cue level or raised as far as the cue needs. The
    /// first candidate whose replay ends on the logged table wins; otherwise the first one, marked inexact.
    /// </summary>
    internal static (Vector2 Direction, float Speed, float Elevation, bool Exact) Reconstruct(
        PoolSimulation before, IReadOnlyList<MatchBallState> after, float angle, float power, Vector2 tip)
    {
        float speed = PoolSimulation.ShotSpeed(power);
        (Vector2, float, float, bool)? first = null;
        var speeds = Speeds(power);
        foreach (var direction in Directions(angle))
        {
            // The cue was level, or raised as far as it had to be to clear the balls and the frame.
            float raised = before.Balls.Count > 0 && CueClearance.Solve(before, direction, tip, 0f, out float solved) ? solved : 0f;
            first ??= (direction, speed, raised, false);
            foreach (float candidate in speeds)
                foreach (float elevation in raised != 0f ? new[] { raised, 0f } : new[] { 0f })
                {
                    var shot = new ReplayShot(before, direction, candidate, tip, elevation);
                    if (ReplayShot.SameResult(shot.Run(), after))
                        return (direction, candidate, elevation, true);
                }
        }
        return first ?? (Aim(angle), speed, 0f, false);
    }

    /// <summary>
    /// Speeds the logged power stands for: the speed a session makes of it first, then the neighbouring floats that
    /// give the same power back (the table against the computer strikes at a speed and logs its power).
    /// </summary>
    static List<float> Speeds(float power)
    {
        float speed = PoolSimulation.ShotSpeed(power);
        var speeds = new List<float> { speed };
        float up = speed, down = speed;
        for (int k = 0; k < SpeedNeighbours; k++)
        {
            up = MathF.BitIncrement(up);
            down = MathF.BitDecrement(down);
            if (PoolSimulation.PowerForShotSpeed(up) == power)
                speeds.Add(up);
            if (PoolSimulation.PowerForShotSpeed(down) == power)
                speeds.Add(down);
        }
        return speeds;
    }

    const int SpeedNeighbours = 6;

    static Vector2 Aim(float degrees)
    {
        float r = degrees / 57.29578f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>
    /// Unit directions whose logged angle is <paramref name="degrees"/>: the float nearest the angle first, then a
    /// sweep across the angles that round to the same float, each kept once. An angle of over 90 degrees keeps fewer
    /// digits than the vector did, so several directions share one logged angle.
    /// </summary>
    internal static List<Vector2> Directions(float degrees)
    {
        var found = new List<Vector2> { Aim(degrees) };
        var seen = new HashSet<Vector2>(found);
        double low = (double)MathF.BitDecrement(degrees), high = (double)MathF.BitIncrement(degrees);
        double from = (low + degrees) * 0.5, to = (high + degrees) * 0.5;
        for (int k = 0; k <= DirectionSweep; k++)
        {
            double rd = (from + (to - from) * k / DirectionSweep) * (Math.PI / 180.0);
            var d = new Vector2((float)Math.Cos(rd), (float)Math.Sin(rd));
            foreach (var c in new[] { d, Nudge(d, 1, 0), Nudge(d, -1, 0), Nudge(d, 0, 1), Nudge(d, 0, -1) })
                if (MathF.Atan2(c.Y, c.X) * 57.29578f == degrees && seen.Add(c))
                    found.Add(c);
        }
        return found;
    }

    const int DirectionSweep = 48;

    static Vector2 Nudge(Vector2 v, int x, int y) =>
        new(x == 0 ? v.X : x > 0 ? MathF.BitIncrement(v.X) : MathF.BitDecrement(v.X),
            y == 0 ? v.Y : y > 0 ? MathF.BitIncrement(v.Y) : MathF.BitDecrement(v.Y));

    static MatchBallState[] States(JsonElement array)
    {
        var states = new MatchBallState[array.GetArrayLength()];
        int i = 0;
        foreach (var e in array.EnumerateArray())
            states[i++] = new MatchBallState(e.GetProperty("Number").GetInt32(), Vec(e.GetProperty("Position")),
                Vec(e.GetProperty("Velocity")), e.GetProperty("Height").GetSingle(), e.GetProperty("InPlay").GetBoolean());
        return states;
    }

    static Vector2 Vec(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());

    static string[] Strings(JsonElement e) => e.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();

    static int[] Ints(JsonElement e) => e.EnumerateArray().Select(x => x.GetInt32()).ToArray();
}
